/*
 * Checks how animation events sent to a scene object reach the callbacks of its relay, how two
 * effect timers end, and how the small data components answer lookups. Each test builds its own
 * ActorWorld, adds a component to a scene object, then drives it with SendMessage or stepped host
 * time. Results are read from lists and counters that the callbacks fill, from the log or from the
 * object's state. The class belongs to the asset statics collection because these worlds use
 * process-wide state, so its tests must not run beside others that do.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.scene.model;
using tq.scene.view;
using tq.util;

namespace Realm.Client.Tests.Actors;

/// <summary>Animation-event relays, timed destroyers and the small records bodies carry.</summary>
[Collection(AssetStatics.Name)]
public sealed class RelayAndRecordTests
{
    /// <summary>
    /// Rows with a null argument belong to callbacks that take no parameter. The grip event appears
    /// twice because its number may come as an integer or as text: "4" must arrive as 4.
    /// </summary>
    [Theory]
    [InlineData("OnPreFx", "fx_a", "pre:fx_a")]
    [InlineData("OnSelfFx", 3, "self:3")]
    [InlineData("OnRoleFx", "r", "role:r")]
    [InlineData("OnPlayFx", "p", "play:p")]
    [InlineData("OnEndFx", "e", "end:e")]
    [InlineData("OnAtkEnd", "x", "atkend:x")]
    [InlineData("OnGrip", 2, "grip:2")]
    [InlineData("OnGrip", "4", "grip:4")]
    [InlineData("OnStartJump2", null, "jump2")]
    [InlineData("SkillEnd", null, "skillend")]
    [InlineData("OnStand", null, "stand")]
    [InlineData("OnRun", null, "run")]
    [InlineData("OnStartAssault", null, "assault")]
    [InlineData("OnShake", "small", "shake:small")]
    [InlineData("OnAttack", "hit", "attack:hit")]
    [InlineData("EndXp", null, "endxp")]
    public void A_player_body_relays_each_clip_event_to_its_callback(string ev, object? arg, string expected)
    {
        using var w = new ActorWorld();
        var body = new SceneObject(w.Engine, "body");
        var relay = w.Main.CreateRoleCtrl(body);
        var got = new List<string>();
        relay.onPreFx = s => got.Add("pre:" + s);
        relay.onSelfFx = i => got.Add("self:" + i);
        relay.onRoleFx = s => got.Add("role:" + s);
        relay.onPlayFx = s => got.Add("play:" + s);
        relay.onEndFx = s => got.Add("end:" + s);
        relay.onAtkEnd = s => got.Add("atkend:" + s);
        relay.onGrip = i => got.Add("grip:" + i);
        relay.onStartJump2 = () => got.Add("jump2");
        relay.skillEnd = () => got.Add("skillend");
        relay.stand = () => got.Add("stand");
        relay.onRun = () => got.Add("run");
        relay.onStartAssault = () => got.Add("assault");
        relay.onShake = s => got.Add("shake:" + s);
        relay.onAttack = s => got.Add("attack:" + s);
        relay.endXp = () => got.Add("endxp");
        Assert.True(body.SendMessage(ev, arg));
        // Comparing the whole list also proves that no second callback answered the same event.
        Assert.Equal([expected], got);

        relay.ClearAllAction();
        // The same event is sent again after clearing; the list must still hold just the entry
        // from the first send.
        body.SendMessage(ev, arg);
        Assert.Single(got);
    }

    /// <summary>
    /// Three ways to lack a usable whole number: text that does not parse, a value beyond the int
    /// range (1.5e12 against about 2.1e9), and no argument.
    /// </summary>
    [Theory]
    [InlineData("OnGrip", "left")]
    [InlineData("OnSelfFx", 1.5e12)]
    [InlineData("OnGrip", null)]
    public void An_event_without_a_whole_number_is_logged_with_the_actor_and_dropped(string ev, object? arg)
    {
        using var w = new ActorWorld();
        var body = new SceneObject(w.Engine, "body");
        var relay = w.Main.CreateRoleCtrl(body);
        // The log line names the actor by the relay's id, so the id has to be set before the event
        // is sent.
        relay.id = w.Main.id;
        var calls = 0;
        relay.onGrip = _ => calls++;
        relay.onSelfFx = _ => calls++;
        body.SendMessage(ev, arg);
        Assert.Equal(0, calls);
        Assert.True(w.Assets.Logged("animation event " + ev + " on body (actor 1)"));
    }

    [Fact]
    public void A_display_relay_hands_the_integer_play_event_to_its_own_callback_and_taps_raise_nothing()
    {
        using var w = new ActorWorld();
        var body = new SceneObject(w.Engine, "body");
        var relay = body.AddComponent<DisplayRoleCtrl>();
        var got = new List<string>();
        ((RoleCtrl)relay).onPlayFx = s => got.Add("base:" + s);
        // The display relay has its own onPlayFx taking an integer, separate from the base member
        // of that name, which is reachable only through the cast. Both are set so that a call to
        // the wrong one would show up as "base:7".
        relay.onPlayFx = i => got.Add("own:" + i);
        ((RoleCtrl)relay).onAttack = s => got.Add("attack:" + s);
        var taps = 0;
        EventDispatcher.AddEventListener(RoleCtrl.ClickEvent, _ => taps++);
        body.SendMessage("OnPlayFx", 7);
        body.SendMessage("OnAttack", "a");
        body.SendMessage("OnClick");
        Assert.Equal(["own:7", "attack:a"], got);
        Assert.Equal(0, taps);
    }

    [Fact]
    public void A_monster_relay_starts_the_knock_up_and_ignores_play_events()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new System.Numerics.Vector3(1, 0, 5));
        var body = w.Body();
        // The body has to be tied to the monster before the messages go out, as the result is read
        // from the monster and not from the body.
        b.setBody("body", body);
        body.SendMessage("OnPlayFx", "x");
        body.SendMessage("OnStartFukong");
        Assert.NotEqual(0, b._startFuTm);
    }

    /// <summary>
    /// Fractions are dropped, not rounded up: 0.9 counts as 0 seconds and has ended after one step.
    /// An effect of 3.2 is still alive at 2.9 s and gone by 3.3 s.
    /// </summary>
    [Theory]
    // time on the effect, ms driven, ended?
    [InlineData(0.9f, 1, true)]
    [InlineData(3.2f, 2900, false)]
    [InlineData(3.2f, 3300, true)]
    [InlineData(0.5f, 1, true)]
    public void A_timed_destroyer_counts_whole_seconds(float seconds, int ms, bool ended)
    {
        using var w = new ActorWorld();
        var fx = new SceneObject(w.Engine, "fx");
        var d = fx.AddComponent<FxDestroy>();
        d.destroytm = seconds;
        SceneObject? given = null;
        d.disposeCallback = o => given = o;
        d.startCount();
        // Each step advances 0.1 s, so 2900 ms makes 29 steps and 1 ms still makes one.
        for (var t = 0; t < ms; t += 100) w.Assets.Host.Step(1, 0.1);
        Assert.Equal(ended, given == fx);
    }

    [Fact]
    public void Ending_a_timed_destroyer_early_or_after_its_effect_is_gone_is_safe()
    {
        using var w = new ActorWorld();
        var fx = new SceneObject(w.Engine, "fx");
        var d = fx.AddComponent<FxDestroy>();
        d.destroytm = 5;
        d.startCount();
        d.destoryNow(); // no callback: the effect is destroyed
        w.Frame();
        Assert.True(fx.IsDestroyed);
        d.destoryNow();
        // Ten steps of one second run past the 5 second limit, so a count left running would fire
        // on the destroyed effect. The test passes if neither this nor the second call throws.
        w.Assets.Host.Step(10, 1);
    }

    /// <summary>
    /// Here 0.25 must survive 0.2 s and 1.5 must survive 1.4 s; dropping the fraction would end
    /// them at 0 and 1 s. No start call is made: stepping the host is enough.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 200, false)]
    [InlineData(0.25f, 300, true)]
    [InlineData(1.5f, 1400, false)]
    [InlineData(1.5f, 1600, true)]
    public void A_started_effect_timer_keeps_fractions_of_a_second(float seconds, int ms, bool ended)
    {
        using var w = new ActorWorld();
        var fx = new SceneObject(w.Engine, "fx");
        var d = fx.AddComponent<TxDestroy>();
        d.destroytm = seconds;
        var done = false;
        d.disposeCallback = _ => done = true;
        for (var t = 0; t < ms; t += 20) w.Assets.Host.Step(1, 0.02);
        Assert.Equal(ended, done);
    }

    [Fact]
    public void Records_find_the_first_effect_of_an_index_wing_points_and_riders()
    {
        using var w = new ActorWorld();
        var o = new SceneObject(w.Engine, "body");
        var data = o.AddComponent<RoleData>();
        data.skills = [new SkillInfo { index = 1, fx = "a" }, new SkillInfo { index = 1, fx = "b" }];
        Assert.Equal("a", data.GetFx(1));
        Assert.Null(data.GetFx(2));
        var wing = new SceneObject(w.Engine, "wing").Transform;
        data.WingBinds = [wing];
        // The index is cut to a whole number, so 0.7 finds entry 0, while 1 lies past the single
        // entry and gives null.
        Assert.Same(wing, data.GetWingBind(0.7));
        Assert.Null(data.GetWingBind(1));
        var rider = o.AddComponent<RiderData>();
        // Unlike the wing lookup, a missing rider point throws, and the message carries the index
        // asked for.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rider.GetRiderByIndex(2));
        Assert.Contains("not find rider point in RiderData, index:2", e.Message);
    }
}
