using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.util;

namespace Client.Tests.Control;

/// <summary>
/// The role input's events and gestures: the scripts' joysticks, the interface click that keeps a tap from walking,
/// the pick of an actor through the camera's ray (its tap does not walk), the gesture buttons and the developer
/// switches.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class RoleInputEventTests : IDisposable
{
    /// <summary>A click receiver on an actor's object.</summary>
    private sealed class Receiver : Behaviour
    {
        public int Clicks;
    }

    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly RoleInput _input;
    private readonly List<string> _asked = new();
    private readonly List<string> _raised = new();

    public RoleInputEventTests(CoreFixture core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        StubMainActor.InstallReady(new(1025, 1025));
        // past the moment joystick walking is blocked for at start
        core.Clock.Advance(1000);
        foreach (var name in new[] { PlayerController.DO_AI, PlayerController.CHANGE_AI })
            EventDispatcher.AddEventListener(name, a => _asked.Add((a![0] as PlayerAIRequest)?.tp + (a[0] is PlayerAIRequest { isClickGround: true } ? " ground" : "")));
        foreach (var name in new[] { "player.use.skill", "ui.select.panel" })
            EventDispatcher.AddEventListener(name, a => _raised.Add(name + " " + a![0]));
        _host.Engine.Components.Register<Receiver>("Receiver", t => t.Method(PhysicsWorld.ClickMessage, (c, _) => c.Clicks++));
        _input = new SceneObject(_host.Engine, "roleinput").AddComponent<RoleInput>();
        _input.GroundAt = _ => new Vector3(10, 0, -10);
        _host.Step();
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        WalkHelper.DisposeClass();
        EventDispatcher.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_scripts_joystick_asks_once_per_new_axis_and_its_release_stops_even_without_a_walk()
    {
        EventDispatcher.DispatchEvent(RoleInput.STOP_MOVE_JOYSTICK, []);
        Assert.Equal(["0"], _asked);
        EventDispatcher.DispatchEvent(RoleInput.START_MOVE_JOYSTICK, [new Vector2(0, 1), 2.0]);
        Assert.Equal(2, PlayerController.Instance.JoyStickFingerId);
        Assert.Equal(new Vector2(0, -1), _input.joystickAxis);
        EventDispatcher.DispatchEvent(RoleInput.START_MOVE_JOYSTICK, [new Vector2(0, 1), 2.0]);
        EventDispatcher.DispatchEvent(RoleInput.STOP_MOVE_JOYSTICK, []);
        Assert.False(PlayerController.Instance.JoystickMoving);
        EventDispatcher.DispatchEvent(RoleInput.START_MOVE_JOYSTICK, [new Vector2(0, 1), 2.0]);
        Assert.Equal(["0", "10", "0", "10"], _asked);
    }

    public static TheoryData<string, string, Vector2> NewGameSticks => new()
    {
        { "0.26", "-0.44", new Vector2(0.6f, 0.8f) },
        // a half goes to the even digit: 0.25 is 0.2
        { "0.25", "0", new Vector2(1, 0) },
        { "0", "0", Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(NewGameSticks))]
    public void The_new_game_stick_rounds_its_texts_to_a_tenth_and_walks(string x, string y, Vector2 axis)
    {
        EventDispatcher.DispatchEvent(RoleInput.NEWGAME_YAOGAN_MOVE, [new object[] { x, y }]);
        Assert.True(Vector2.Distance(axis, _input.joystickAxis) < 1e-5f, _input.joystickAxis.ToString());
        Assert.True(PlayerController.Instance.JoystickMoving);
        Assert.Equal("10", _asked[0]);
        EventDispatcher.DispatchEvent(RoleInput.NEWGAME_YAOGAN_MOVE_UP, []);
        Assert.False(PlayerController.Instance.JoystickMoving);
        Assert.Equal("0", _asked[^1]);
    }

    [Fact]
    public void A_tap_right_after_an_interface_click_does_not_walk_and_the_next_one_does()
    {
        EventDispatcher.DispatchEvent(RoleInput.CLICK_UGUI_JUST, []);
        _input.OnSimpleTap(new Vector2(100, 100));
        Assert.Empty(_asked);
        _input.OnSimpleTap(new Vector2(100, 100));
        Assert.Equal(["1 ground"], _asked);
    }

    // a hill 4 wide and 2 high on the terrain's layer, seen from a camera 10 up and 10 before it at 45 degrees: where
    // a tap shows a point of the ground, and where the walk it asks for goes
    public static TheoryData<string, Vector3, Vector2> TerrainTaps => new()
    {
        // the hill's top: the ray crosses height 0 behind the hill, at z 2.5
        { "the hill's top", new Vector3(0, 2, 0), new Vector2(0, 0) },
        // the level ground just behind the hill is hidden by it: the point that shows there is on the hill's top
        { "behind the hill", new Vector3(0, 0, 4), new Vector2(0, 1.2f) },
        // past the hill the ray meets no terrain: level ground at height 0
        { "past the hill", new Vector3(0, 0, 12), new Vector2(0, 12) },
    };

    [Theory]
    [MemberData(nameof(TerrainTaps))]
    public void A_ground_tap_walks_to_the_terrain_that_shows_under_it(string where, Vector3 shown, Vector2 walk)
    {
        var e = _host.Engine;
        // an input with its own ground (the fixture's stands on a fixed point)
        var input = new SceneObject(e, "roleinput on the terrain").AddComponent<RoleInput>();
        var walks = new List<Vector2>();
        EventDispatcher.AddEventListener(PlayerController.CHANGE_AI, a => { if (a![0] is PlayerAIRequest { isClickGround: true } r) walks.Add(r.targetPt); });
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.EulerAngles = new Vector3(45, 0, 0);
        var hill = new SceneObject(e, "hill") { Layer = LayerUtil.LayerTile };
        hill.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        _host.Step();

        var s = cam.WorldToScreenPoint(shown);
        input.OnSimpleTap(new Vector2(s.X, s.Y));

        var to = Assert.Single(walks);
        Assert.True(Vector2.Distance(walk, to) < 0.05f, where + ": " + to);
    }

    [Fact]
    public void A_touch_that_picks_an_actor_sends_it_the_click_and_its_tap_does_not_walk()
    {
        _input.playing = () => true;
        var e = _host.Engine;
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var monster = new SceneObject(e, "monster") { Layer = LayerUtil.LayerMonster };
        monster.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var receiver = monster.AddComponent<Receiver>();
        _host.Step();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var screen = new Vector2(centre.X, centre.Y);

        _input.OnScreenTouchDown(screen);
        Assert.Equal(1, receiver.Clicks);
        Assert.True(_input.groundReture);
        _input.OnSimpleTap(screen);
        Assert.Empty(_asked);
        // within half a second the touch does not pick again: its tap follows the first touch's result
        _input.OnScreenTouchDown(screen);
        Assert.Equal(1, receiver.Clicks);
        Assert.Equal(receiver, Assert.IsType<Receiver>(monster.GetComponent<Receiver>()));
    }

    // what stands between the camera and a tapped monster: the map's trigger box about it, the main player's own box
    // (there for the trigger boxes), a house's or a tree crown's camera collider, or another player, who is picked
    public static TheoryData<string, int, string, bool, bool> Blockers => new()
    {
        { "trigger box", LayerUtil.LayerNpc, "", true, true },
        { "trigger box", LayerUtil.LayerNpc, "", true, false },
        { "own body", LayerUtil.LayerPlayer, "Player", false, true },
        { "own body", LayerUtil.LayerPlayer, "Player", false, false },
        { "house", LayerUtil.SceneModelLayer, "", false, true },
        { "tree crown", LayerUtil.ScenePlant, "", false, true },
        { "another player", LayerUtil.LayerPlayer, "", false, true },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_tap_on_a_monster_behind_a_trigger_the_own_body_or_a_camera_collider_picks_the_monster(string blocker, int layer, string tag, bool trigger, bool monsterCollider)
    {
        _input.playing = () => true;
        var e = _host.Engine;
        var cam = new SceneObject(e, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // the monster: a collider of its own, or (as the game's monsters) only its body's box, which the tap's
        // body test meets ten units along the ray
        var monster = new SceneObject(e, "monster") { Layer = LayerUtil.LayerMonster };
        var receiver = monster.AddComponent<Receiver>();
        var status = new tq.game.model.BossStatus(null, null) { id = 77 };
        if (monsterCollider) monster.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        else _input.BodyAt = _ => (status, 10f);
        var before = new SceneObject(e, blocker) { Layer = layer, Tag = tag };
        before.Transform.Position = new Vector3(0, 0, -5);
        var box = before.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 3);
        box.IsTrigger = trigger;
        var blockerReceiver = before.AddComponent<Receiver>();
        var clicked = new List<uint>();
        EventDispatcher.AddEventListener(RoleInput.CLICK_BOSS, a => clicked.Add(Convert.ToUInt32(a![0], System.Globalization.CultureInfo.InvariantCulture)));
        _host.Step();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var screen = new Vector2(centre.X, centre.Y);

        _input.OnScreenTouchDown(screen);
        _input.OnSimpleTap(screen);

        if (blocker == "another player")
        {
            Assert.Equal((1, 0), (blockerReceiver.Clicks, receiver.Clicks));
            return;
        }
        Assert.Equal(0, blockerReceiver.Clicks);
        if (monsterCollider)
        {
            Assert.Equal(1, receiver.Clicks);
            Assert.Empty(_asked);
        }
        else
        {
            Assert.Equal([77u], clicked);
            Assert.Equal(["3"], _asked);
        }
    }

    public static TheoryData<string, string?> Buttons => new()
    {
        { "Skill_01", "player.use.skill 3211" },
        { "Skill_04", "player.use.skill 3511" },
        { "Skill_05", "ui.select.panel 0" },
        { "Hosting", null },
        { "Nothing", null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void The_gesture_buttons_press_skills_open_the_panel_or_fight_by_themselves(string button, string? raised)
    {
        _input.OnFightSceneSkill(button);
        Assert.Equal(raised is null ? [] : [raised], _raised);
        Assert.Equal(button == "Hosting" ? ["5"] : [], _asked);
    }

    [Fact]
    public void The_developer_switch_turns_the_debug_lines_on_and_off()
    {
        EventDispatcher.DispatchEvent(RoleInput.CLIENT_GM, ["debug", true]);
        Assert.False(tq.AppConfig.noDebug);
        Assert.Equal((LogLevel)63, LoggerHelper.CurrentLogLevels);
        EventDispatcher.DispatchEvent(RoleInput.CLIENT_GM, ["debug", false]);
        Assert.True(tq.AppConfig.noDebug);
        Assert.Equal((LogLevel)62, LoggerHelper.CurrentLogLevels);
        EventDispatcher.DispatchEvent(RoleInput.CLIENT_GM, ["unknown", true]);
        Assert.True(tq.AppConfig.noDebug);
    }

    [Fact]
    public void The_developer_keys_act_once_a_press_and_a_held_chord_once()
    {
        var heard = new List<string>();
        foreach (var name in new[] { tq.ui.UIEventConst.MAINUI_SHOW, tq.game.evt.UIEventType.CLOSE_CHATVIEW, tq.ui.UIEventConst.MAINUI_GM_HIDEYAOGAO,
                     tq.game.evt.UIEventType.SHOW_DIALOG, UIController.CS_SAY_LUA_SHOW_UI })
            EventDispatcher.AddEventListener(name, a => heard.Add(name + (a is { Length: > 0 } ? " " + a[0] : "")));
        var input = _host.Engine.Input;
        // the keys are a build's without the channel SDK
        var sdk = tq.AppConfig.useSDK;
        tq.AppConfig.useSDK = false;
        void Press(params Realm.Engine.Input.Key[] keys)
        {
            foreach (var k in keys) input.SetKey(k, true);
            // held for a few frames: a chord still acts once
            _host.Step(3);
            foreach (var k in keys) input.SetKey(k, false);
            _host.Step();
        }

        Press(Realm.Engine.Input.Key.F3);
        Press(Realm.Engine.Input.Key.F3);
        Press(Realm.Engine.Input.Key.F7);
        Press(Realm.Engine.Input.Key.LeftControl, Realm.Engine.Input.Key.G);
        Press(Realm.Engine.Input.Key.LeftControl, Realm.Engine.Input.Key.L);
        Press(Realm.Engine.Input.Key.G);
        tq.AppConfig.useSDK = sdk;
        Assert.Equal([
            "mainUI_show False", "close_chatview", "mainUI_gm_hideYaogan False",
            "mainUI_show True", "mainUI_gm_hideYaogan True",
            "ui.show.dialog LogView",
            "CS_SAY_LUA_SHOW_UI GMUI",
            "CS_SAY_LUA_SHOW_UI LuaConsoleUI",
        ], heard);
    }
}
