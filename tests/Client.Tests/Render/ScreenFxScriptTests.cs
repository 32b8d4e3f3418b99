using Realm.Tests.Shared;
using Client.Tests.Login;
using Client.Tests.Script;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

/// <summary>
/// The HUD script's screen effects on the main camera: one it plays for a time stops when the time is up, but not
/// an effect something else put on the camera in the meantime.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ScreenFxScriptTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();
    private LuaHost? lua;
    private ScreenEffectCtrl _screen = null!;

    public Task InitializeAsync()
    {
        tq.util.CoreExports.Register();
        tq.render.RenderExports.Register();
        tq.render.RenderKinds.Register(f.Engine.Components);
        tq.game.SceneExports.Register();
        tq.camera.CameraExports.Register();
        tq.scene.view.ActorExports.Register();
        lua = new LuaHost();
        lua.StartGame();
        lua.M.DoString("require('hud.ScreenFx')");
        var rig = new SceneObject(f.Engine, "CameraCtrl");
        var ctrl = rig.AddComponent<CameraCtrl>();
        var cam = new SceneObject(f.Engine, "Main Camera");
        ctrl.mainCam = cam.AddComponent<Camera>();
        _screen = ScreenEffectCtrl.AddTo(cam);
        tq.game.GameScene.Instance.CameraC = ctrl;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        tq.game.GameScene.DisposeClass();
        lua?.Dispose();
        await f.DisposeAsync();
    }

    private void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += 0.05)
        {
            f.Frame(0.05);
            EventDispatcher.OnUpdate();
        }
    }

    private string Playing() => _screen.Effects.Keys.SingleOrDefault(_screen.IsPlaying) ?? "none";

    public static TheoryData<string?, string> Cases => new()
    {
        // nothing else: the speed lines end with their time
        { null, "none" },
        // the old-television look put on meanwhile stays after the speed lines' time
        { "ScreenEffectTV", "ScreenEffectTV" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_timed_effect_stops_itself_and_nothing_put_on_after_it(string? meanwhile, string after)
    {
        lua!.M.DoString("ScreenFx.Play('ScreenEffectDrawLine', 300)");
        Assert.Equal("ScreenEffectDrawLine", Playing());
        if (meanwhile is not null) _screen.PlayEffect(meanwhile);
        Run(0.8);
        Assert.Equal(after, Playing());
    }

    [Fact]
    public void Each_monster_seen_is_looked_at_once_for_a_boss_and_only_a_shown_boss_makes_its_entrance_once()
    {
        // stand-ins for the actors: a head-information target whose object holds the monster component; a look at
        // the monster's rank is written down
        lua!.M.DoString("""
            ScreenFx.Init()
            Entered, Looked, Ranks, Live = {}, {}, {}, {}
            -- the scene's monsters by id: the stand-ins are registered as they are seen
            ScreenFx.Holds = function(id, boss) return Live[id] == boss end
            function Seen(id, rank, show)
              local boss = setmetatable({ show = show, PlayState = function(self, s) Entered[#Entered + 1] = id .. ':' .. s end },
                { __index = function(_, k) if k == 'MonsterType' then Looked[id] = (Looked[id] or 0) + 1; return Ranks[id] end end })
              local target = { gameObject = { GetComponent = function(self, name) return name == 'tq.scene.view.Boss' and boss or nil end } }
              Live[id] = boss
              Ranks[id] = 0
              ScreenFx.BossSeen(id, target)
              -- the monster controller records the rank after the head information
              Ranks[id] = rank
              return boss
            end
            function LookedAt(...) for _, id in ipairs({...}) do if Looked[id] == nil then return false end end return true end
            function EnteredText() local e = {} for i, v in ipairs(Entered) do e[i] = v end table.sort(e) return table.concat(e, ',') end
            ScreenFx.BossSeen(1, { gameObject = { GetComponent = function() return nil end } })
            Seen(2, 0, true)
            Seen(3, 2, true)
            local hidden = Seen(4, 2, true)
            hidden.show = false
            Seen(5, 3, true)
            """);
        f.RunUntil(() => lua.Eval<bool>("return LookedAt(2, 3, 4, 5)"), delta: 0.05, paced: false);
        Assert.Equal("3:kaichang,5:kaichang", lua.Eval<string>("return EnteredText()"));

        // seen again after its entrance: not looked at again; monsters seen after the line emptied still are
        lua.M.DoString("Seen(3, 2, true); Seen(6, 0, true); Seen(7, 2, true)");
        f.RunUntil(() => lua.Eval<bool>("return LookedAt(6, 7)"), delta: 0.05, paced: false);
        Assert.Equal("3:kaichang,5:kaichang,7:kaichang", lua.Eval<string>("return EnteredText()"));
        Assert.Equal(1L, lua.Eval<long>("return Looked[3]"));
    }

    /// <summary>
    /// The look a third of a second after a monster is seen is at the monster the scene still holds under that id:
    /// one taken off meanwhile (its object may stand on for the next monster of its model, under another id) makes
    /// no entrance.
    /// </summary>
    [Fact]
    public void A_boss_taken_off_before_its_look_makes_no_entrance_and_one_still_held_does()
    {
        var scene = tq.game.GameScene.Instance;
        scene.initScene();
        tq.scene.view.Boss Boss(uint id)
        {
            var b = new SceneObject(f.Engine, "boss" + id).AddComponent<tq.scene.view.Boss>();
            b.id = id;
            scene.addBossNode2(b, System.Numerics.Vector3.Zero);
            b.show = true;
            b.SendUpdateSceneHeadInfo();
            // the monster controller records the rank after the head information
            b.MonsterType = 2;
            return b;
        }
        lua!.M.DoString("ScreenFx.Init()");
        var (kept, removed) = (Boss(41), Boss(42));
        scene.onBossRemove(removed.id);
        // seen last: once it has made its entrance, every look before it has been made (the looks wait alike)
        var last = Boss(43);
        bool Entered(uint id) => lua.Eval<bool>($"return ScreenFx.bosses[{id}] == true");
        f.RunUntil(() => Entered(last.id), delta: 0.05, paced: false);
        (uint Id, bool Entrance)[] expected = [(41, true), (42, false), (43, true)];
        Assert.Equal(expected, expected.Select(e => (e.Id, Entered(e.Id))).ToArray());
        Assert.True(kept.IsAlive());
    }

    /// <summary>
    /// A dash's speed lines played again while the last play's stopping timer waits make nothing on the way from the
    /// skill's moment to the timer (the script hands the timer the stopping function it keeps for the effect, which
    /// the client still holds for the waiting timer, not a new closure each time), and they stop at their time.
    /// </summary>
    [Fact]
    public void Speed_lines_played_again_make_nothing_and_stop_at_their_time()
    {
        // the scene, its camera rig, the camera's object and its screen effects held by the scripts, as the HUD's
        // views hold them while the scene stands: their handles are the scripts' already
        lua!.M.DoString("""
            ScreenFx.Init()
            local scene = tq.game.GameScene.Instance
            Held = { scene, scene.CameraC, scene.CameraC.mainCam, scene.CameraC.mainCam.gameObject,
              scene.CameraC.mainCam.gameObject:GetComponent('ScreenEffectCtrl') }
            """);
        var moment = new object?[] { 1L, 105L };
        void Dash() => EventDispatcher.DispatchEvent("MAIN_PLAYER_PLAY_SKILL", moment);
        // until the lines are off and their stopping timers have all run
        void UntilStopped() => f.RunUntil(() => { EventDispatcher.OnUpdate(); return Playing() == "none" && tq.util.TimerManager.Count == 0; }, delta: 0.05, paced: false);
        // two plays at once, to their end, so that each call on the way has been made and two timers have been held
        Dash();
        Dash();
        Assert.Equal("ScreenEffectDrawLine", Playing());
        UntilStopped();

        Dash();
        lua.M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        long made;
        try
        {
            var before = AllocationWindow.Begin();
            Dash();
            made = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            lua.M.DoString("collectgarbage('restart')");
        }
        Assert.True(made == 0, made + " B allocated where nothing should be");
        Assert.Equal("ScreenEffectDrawLine", Playing());
        UntilStopped();
    }

    /// <summary>
    /// A monster seen while another look waits queues its own without making anything, under a new id too: the
    /// look's timer takes the record of a timer that has run (the waiting look holds the scripts' check function for
    /// the client), and the id goes out in the bus's lent box.
    /// </summary>
    [Fact]
    public void A_monster_seen_while_a_look_waits_queues_its_look_without_making_anything()
    {
        var scene = tq.game.GameScene.Instance;
        scene.initScene();
        var b = new SceneObject(f.Engine, "boss51").AddComponent<tq.scene.view.Boss>();
        b.id = 51;
        scene.addBossNode2(b, System.Numerics.Vector3.Zero);
        b.show = true;
        // the head plates hold the monster's objects while it lives, so their handles are the scripts' already
        lua!.M.DoString("""
            ScreenFx.Init()
            Bus.On('UpdateSceneMonsterHeadInfo', function(args) Plate = { args[4], args[4].gameObject, args[4].gameObject:GetComponent('tq.scene.view.Boss') } end)
            Looks = 0
            local holds = ScreenFx.Holds
            ScreenFx.Holds = function(id, boss) Looks = Looks + 1; return holds(id, boss) end
            """);
        long Looks() => lua.Eval<long>("return Looks");
        b.SendUpdateSceneHeadInfo();
        f.RunUntil(() => Looks() == 1, delta: 0.05, paced: false);
        b.SendUpdateSceneHeadInfo();
        var ran = false;
        tq.util.TimerManager.AddTimer(0, 0, () => ran = true);
        f.RunUntil(() => ran, delta: 0.05, paced: false);
        Assert.Equal(1, Looks());
        // the actor's next life under a new id, as a kept actor takes the next monster of its model: heard by the
        // scripts alone, the id goes out in the bus's lent box
        b.id = 52;
        scene.addBossNode2(b, System.Numerics.Vector3.Zero);
        lua.M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        b.SendUpdateSceneHeadInfo();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        lua.M.DoString("collectgarbage('restart')");
        Assert.True(made == 0, made + " B allocated where nothing should be");
        f.RunUntil(() => Looks() == 3, delta: 0.05, paced: false);
        Assert.False(lua.Eval<bool>("return ScreenFx.bosses[51] == true or ScreenFx.bosses[52] == true"));
    }
}
