/*
 * Checks the quality settings, the frame-rate monitor that steps the engine level, and the
 * frame-rate display. GameQualityCtrl is static: rows go in through Prime, SetQualityLevel applies
 * one to the engine and to its own fields, and option switches change what is shown. Some events
 * are raised at once and others wait for EventDispatcher.OnUpdate, so the tests pump the
 * dispatcher before reading the queued ones. Heard records the named events for as long as it is
 * in scope. The monitor and the display are driven directly, with made-up frame times and touch
 * counts.
 */
using Client.Tests.Login;
using Client.Tests.UI;
using Realm.Engine.Scene;
using tq.view;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class QualityTests : EngineTest
{
    // the content's three rows: id, lodBias, engine level, bloom, shadow, color, camEffect, attackSelf, cap, ..., camDisRate
    private static readonly QualityRow[] Rows =
    [
        new(1, 0.5f, 0, 0, 0, 0, 0, 1, 10, 1, 0, 0, 0.75f, 30, 0),
        new(2, 1f, 2, 0, 1, 1, 1, 1, 30, 1, 0, 1, 1f, 30, 0.5f),
        new(3, 1.5f, 5, 1, 1, 1, 1, 1, 60, 1, 1, 1, 1f, 60, 1f),
    ];

    /// <summary>
    /// Has to run before SetQualityLevel, which ignores a level whose row is not there.
    /// </summary>
    private static void PrimeRows()
    {
        foreach (var r in Rows) GameQualityCtrl.Prime(r);
    }

    /// <summary>
    /// The values mostly mirror the rows, but level 1 expects a camera rate of 1 although its row
    /// holds 0.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 1.0f, false, 0, 300, false)]
    [InlineData(2, 30, 0.5f, true, 2, 300, false)]
    [InlineData(3, 60, 1.0f, true, 5, 400, true)]
    public void Each_level_switches_what_is_drawn(int level, int cap, float camRate, bool shadows, int engineLevel, int shaderLod, bool bloom)
    {
        PrimeRows();
        using var heard = new Heard("change.camctrl.show", "change.explore.by.quality", "REFRESH_CAM_PARAM");
        GameQualityCtrl.SetQualityLevel(level);

        Assert.Equal(level, GameQualityCtrl.curQualityLevel);
        Assert.Equal(cap, GameQualityCtrl.maxEffectCount);
        Assert.Equal(camRate, GameQualityCtrl.camDisRate);
        Assert.Equal(shadows, GameQualityCtrl.showShadow);
        Assert.Equal(bloom, GameQualityCtrl.showBloom);
        Assert.Equal(engineLevel, f.Engine.Quality.Level);
        // Ids run from 1 and array positions from 0, hence the minus one.
        Assert.Equal(Rows[level - 1].lodBias, f.Engine.Quality.LodBias);
        Assert.Equal(shaderLod, f.Engine.Shaders.MaximumLod);
        // the camera switches arrive at once, in order; the rest on the next pump
        var show = heard.Of("change.camctrl.show");
        Assert.Equal([1, 2, 3], show.Select(a => (int)a[0]!));
        // Each event carries a kind and a flag; the second one, kind 2, must carry the shadow
        // flag.
        Assert.Equal(shadows, show[1][1]);
        Assert.Empty(heard.Of("change.explore.by.quality"));
        EventDispatcher.OnUpdate();
        Assert.Equal(level, heard.Of("change.explore.by.quality").Single()[0]);
        Assert.Single(heard.Of("REFRESH_CAM_PARAM"));
        // the engine's level decides whether projected shadows are drawn at all
        Assert.Equal(shadows, f.Engine.Quality.Current.Shadows);
    }

    [Fact]
    public void A_level_without_a_row_changes_nothing()
    {
        PrimeRows();
        // Starting from level 2 gives values that differ from the defaults of level 3 and cap 5,
        // so a silent reset to the defaults would be noticed too.
        GameQualityCtrl.SetQualityLevel(2);
        using var heard = new Heard("change.camctrl.show");
        GameQualityCtrl.SetQualityLevel(9);
        Assert.Equal(2, GameQualityCtrl.curQualityLevel);
        Assert.Equal(30, GameQualityCtrl.maxEffectCount);
        Assert.Empty(heard.Events);
    }

    [Fact]
    public void The_router_event_sets_the_level_cut_toward_zero()
    {
        PrimeRows();
        Realm.Boot.ClientComposition.QualityEvents(ClientRuntime.Current.Ui);
        // Only reading Instance matters here: it makes sure the controller exists before the event
        // is sent, and the string is thrown away.
        tq.game.UIController.Instance.ToString();
        // 1.7 tells cutting from rounding, which would give level 2.
        EventDispatcher.DispatchEvent("change.quality.level", [1.7]);
        Assert.Equal(1, GameQualityCtrl.curQualityLevel);
    }

    /// <summary>
    /// The first two options share kind 1, so either of them hides the same group.
    /// </summary>
    [Theory]
    [InlineData("hideOtherPlayer", 1, 1, false)]
    [InlineData("hideOtherPlayerTemp", 1, 1, false)]
    [InlineData("hidePet", 1, 2, false)]
    [InlineData("hideWing", 1, 3, false)]
    [InlineData("HIDE_SHOW_NPC", 1, 4, false)]
    [InlineData("HIDE_SHOW_MONSTER", 1, 5, false)]
    public void A_hide_switch_raises_its_kind_once(string option, double number, int kind, bool show)
    {
        using var heard = new Heard("res.show.hide.model");
        GameQualityCtrl.OnOptionSwitch(option, number);
        // The repeat finds the kind already hidden and raises nothing, so three calls leave two
        // events: one hiding and one showing.
        GameQualityCtrl.OnOptionSwitch(option, number);
        GameQualityCtrl.OnOptionSwitch(option, 0.5);   // not 1: shown again
        EventDispatcher.OnUpdate();
        var events = heard.Of("res.show.hide.model");
        Assert.Equal(2, events.Count);
        Assert.Equal(new object?[] { kind, show }, events[0]);
        Assert.Equal(new object?[] { kind, true }, events[1]);
    }

    [Fact]
    public void Showing_what_is_shown_raises_nothing()
    {
        using var heard = new Heard("res.show.hide.model");
        // Pets are shown by default, so this call asks for the state already in force.
        GameQualityCtrl.SetShowPet(true);
        EventDispatcher.OnUpdate();
        Assert.Empty(heard.Events);
    }

    /// <summary>
    /// With nothing playing, the attack-self row still refuses an effect that does not involve the
    /// main player and lets one through that does. Either hide switch refuses even an effect that
    /// involves the main player.
    /// </summary>
    [Theory]
    // cap 5 by default; playing, involves main player, attack-self row, all effects hidden, others hidden -> may play
    [InlineData(4, false, false, false, false, true)]
    [InlineData(5, false, false, false, false, false)]
    [InlineData(0, false, true, false, false, false)]
    [InlineData(0, true, true, false, false, true)]
    [InlineData(0, true, false, true, false, false)]
    [InlineData(0, true, false, false, true, false)]
    public void Other_actors_effects_keep_to_the_cap_and_the_switches(int playing, bool mine, bool attackSelf, bool hideAll, bool hideOthers, bool may)
    {
        GameQualityCtrl.showAttackSelfEffect = attackSelf;
        // Both switches are written in each case, off as well as on, so a value left by an earlier
        // case cannot decide the result.
        GameQualityCtrl.OnOptionSwitch("noShowAllEffect", hideAll ? 1 : 0);
        GameQualityCtrl.OnOptionSwitch("noShowOtherEffect", hideOthers ? 1 : 0);
        Assert.Equal(may, GameQualityCtrl.MayPlayOtherEffect(playing, mine));
    }

    [Fact]
    public void The_restart_keeps_the_camera_rate_and_drops_the_rest()
    {
        PrimeRows();
        GameQualityCtrl.SetQualityLevel(2);
        GameQualityCtrl.SetShowMonster(false);
        // Level 2 had set a rate of 0.5 and a cap of 30; afterwards the rate is still 0.5, while
        // the level is back at 3, the cap at 5 and monsters are shown.
        GameQualityCtrl.Dispose();
        Assert.Equal(0.5f, GameQualityCtrl.camDisRate);
        Assert.Equal(3, GameQualityCtrl.curQualityLevel);
        Assert.Equal(5, GameQualityCtrl.maxEffectCount);
        Assert.True(GameQualityCtrl.isShowMonster);
    }

    [Fact]
    public void Fog_is_shielded_and_put_back()
    {
        f.Engine.RenderSettings.Fog = true;
        // The argument says whether fog may show, not whether it is shielded: false turns it off
        // and true brings it back.
        GameQualityCtrl.TempShieldFog(false);
        Assert.False(f.Engine.RenderSettings.Fog);
        GameQualityCtrl.TempShieldFog(true);
        Assert.True(f.Engine.RenderSettings.Fog);
    }

    /// <summary>
    /// Shares of slow frames: 280 of 300 is 93% and takes level 4 down to 1; 200 is 67% and takes
    /// one step, but not below 1; 150 is 50% and 60 is 20%, and both leave the level alone; 20 is
    /// 7% and goes up one step, but not above 6.
    /// </summary>
    [Theory]
    // frames in a 10 s window, slow ones, engine level before, level after, event raised
    [InlineData(300, 280, 4, 1, true)]
    [InlineData(300, 200, 4, 3, true)]
    [InlineData(300, 200, 1, 1, false)]
    [InlineData(300, 20, 4, 5, true)]
    [InlineData(300, 20, 6, 6, false)]
    [InlineData(300, 150, 4, 4, false)]
    [InlineData(300, 60, 4, 4, false)]
    public void The_monitor_steps_the_engine_level_by_the_share_of_slow_frames(int frames, int slow, int before, int after, bool raised)
    {
        var light = new SceneObject(f.Engine, "ShadowLight");
        var monitor = new SceneObject(f.Engine, "monitor").AddComponent<FPSMonitor>();
        // Level and running flag are set by hand, so no map event is needed to start the sampling.
        monitor.curQuality = before;
        monitor.running = true;
        // slow frames at 20 a second, the others at 60; the window closes on the last frame
        const float slowStep = 1f / 20, fastStep = 1f / 60;
        // The window is the sum of all the steps less 1 ms, so it closes on the last sample and
        // not before, even with float rounding. With 200 slow frames of 300 that is 10 + 1.667 -
        // 0.001, about 11.666 s.
        monitor.timeleft = slow * slowStep + (frames - slow) * fastStep - 1e-3f;
        using var heard = new Heard(FPSMonitor.QUALITY_CHANGE);
        for (var i = 0; i < frames; i++)
        {
            monitor.Sample(i < slow ? slowStep : fastStep, 1);
            if (i < frames - 1) Assert.Empty(heard.Events);
        }
        Assert.Equal(after, monitor.curQuality);
        Assert.Equal(raised, heard.Events.Count == 1);
        // The window starts over whether or not the level moved.
        Assert.Equal(0, monitor.frames);
        Assert.Equal(monitor.updateInterval, monitor.timeleft);
        // The light follows the new level, on from 3 upward; it is checked only when a change was
        // raised, as otherwise nothing need have touched it.
        if (raised) Assert.Equal(after >= 3, light.ActiveSelf);
    }

    [Fact]
    public void The_monitor_waits_for_the_map_and_pauses_on_a_map_change()
    {
        var monitor = new SceneObject(f.Engine, "monitor").AddComponent<FPSMonitor>();
        Assert.False(monitor.running);
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        Assert.True(monitor.running);
        EventDispatcher.DispatchEvent("map.enter.begin", []);
        Assert.False(monitor.running);
        f.Engine.Destroy(monitor.SceneObject);
        // The frame lets the destruction go through before the next event is sent.
        f.Frame();
        // a destroyed monitor is no longer called back
        EventDispatcher.DispatchEvent("scene.all.ready", []);
        Assert.False(monitor.running);
    }

    /// <summary>
    /// In the first row the first 3 flips the display, the held 3s do nothing, and after the 0 the
    /// last 3 flips it again: two flips. One or two fingers never flip it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 3, 3, 0, 3 }, 2)]
    [InlineData(new[] { 3, 3, 3, 3 }, 1)]
    [InlineData(new[] { 0, 1, 2, 1, 0 }, 0)]
    public void Three_fingers_flip_the_display_once_per_touch(int[] touches, int flips)
    {
        // Starts from a fresh manager, so a touch still held from an earlier case cannot swallow
        // the first flip.
        FpsMgr.Reset();
        var changes = 0;
        var was = FpsMgr.Instance.Shown;
        foreach (var t in touches)
        {
            FpsMgr.Instance.OnTouchCount(t);
            if (FpsMgr.Instance.Shown != was) changes++;
            was = FpsMgr.Instance.Shown;
        }
        Assert.Equal(flips, changes);
    }

    [Fact]
    public void The_display_is_one_kept_object_whose_component_the_switch_enables()
    {
        FpsMgr.Reset();
        FpsMgr.Instance.ShowFps(true);
        var o = f.Engine.Find(FpsMgr.ObjectName)!;
        Assert.Equal(Realm.Engine.Engine.PersistentSceneName, o.Scene?.Name);
        Assert.True(o.GetComponent<ShowFPS>()!.Enabled);
        FpsMgr.Instance.ShowOrHideFps();
        Assert.False(FpsMgr.Instance.Shown);
        FpsMgr.Instance.ShowFps(true);
        // Hiding and showing again must reuse the object and its single component, not build
        // another.
        Assert.Same(o, f.Engine.Find(FpsMgr.ObjectName));
        Assert.Single(o.GetComponents<ShowFPS>());
        // The manager is reached through a static, so a display left on could carry over into
        // later tests.
        FpsMgr.Instance.ShowFps(false);
    }
}
