/*
 * Tests the camera shake on a CameraWorld whose hooks hand out a synthetic template instead of a
 * real asset. Shake requests come by direct call or by the CAM_SHAKE event, and stepping the host
 * in 0.1 s slices moves the shake along its curves. The loads list shows which assets were asked
 * for, while isShaking and the field of view show what was played. The base field of view is 50
 * throughout, so the peak of the test curve reads 60.
 */
using Client.Tests.Core;
using Realm.Engine.Tweens;

namespace Client.Tests.Cameras;

[Collection(CoreCollection.Name)]
public sealed class CamShakeTests(CoreFixture core)
{
    /// <summary>A shake whose only used curve is the field of view's, rising to +10 and back by 0.6 s.</summary>
    private static ShakeTemplate FovShake()
    {
        // Only used curves may set the duration: slot 0 runs to 5 s but is unflagged, so the shake
        // ends at 0.6 s with slot 3.
        var t = new ShakeTemplate();
        t.curve[3] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 10), new Keyframe(0.6f, 0));
        t.isUsed[3] = true;
        t.curve[0] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(5, 1));   // not used: its length must not count
        return t;
    }

    /// <summary>
    /// Each call of the loader is recorded in loads, so a test can tell a cached template from a
    /// new load. The static base and the camera both start at 50, which makes any remaining offset
    /// visible.
    /// </summary>
    private static CameraWorld World(CoreFixture core, List<string> loads)
    {
        var w = new CameraWorld(core);
        ClientRuntime.Current.Camera.ShakeOnDevice = _ => true;
        ClientRuntime.Current.Camera.LoadShake = name =>
        {
            loads.Add(name);
            return FovShake();
        };
        CamShake.SetBaseFOV(50);
        w.Ctrl.camera!.FieldOfView = 50;
        return w;
    }

    [Fact]
    public void A_shake_ending_at_0_6_s_restores_the_field_of_view_at_0_6_s()
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        var shake = w.Ctrl.camShake!;
        shake.Shake("Boss_Hit");
        w.Host.Step(3, 0.1);      // 0.3 s: the peak
        Assert.Equal(60, w.Ctrl.camera!.FieldOfView, 2);
        w.Host.Step(2, 0.1);      // 0.5 s: still shaking
        Assert.True(shake.isShaking);
        // Between the peak at 0.3 s and the end at 0.6 s the curve is still above zero, so the
        // view cannot be back at 50.
        Assert.NotEqual(50, w.Ctrl.camera.FieldOfView, 2);
        w.Host.Step(1, 0.1);      // 0.6 s: over
        Assert.False(shake.isShaking);
        // Compared without a tolerance: the end has to put the base value back exactly, with no
        // remainder from the curve.
        Assert.Equal(50, w.Ctrl.camera.FieldOfView);
    }

    [Fact]
    public void A_shake_runs_on_unscaled_time()
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        // At half scale six steps of 0.1 s are only 0.3 s of scaled time, which would be the peak;
        // the shake being over shows that it counted 0.6 s of unscaled time.
        w.Engine.Time.TimeScale = 0.5f;
        w.Ctrl.camShake!.Shake("hit");
        w.Host.Step(6, 0.1);
        Assert.False(w.Ctrl.camShake.isShaking);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(null)]
    public void Empty_names_and_zero_play_nothing(string? name)
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        w.Ctrl.camShake!.Shake(name);
        Assert.False(w.Ctrl.camShake.isShaking);
        // Nothing is even asked of the loader, so these names are turned away before the asset
        // lookup.
        Assert.Empty(loads);
    }

    [Fact]
    public void Names_in_any_case_share_one_loaded_asset()
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        w.Ctrl.camShake!.Shake("BIG");
        w.Ctrl.camShake.Shake("big");
        // The third request comes through the event and must reach the same cached template; the
        // one load is under the lower-cased name.
        EventDispatcher.DispatchEvent("CAM_SHAKE", new object?[] { "Big" });
        Assert.Equal(["big"], loads);
        Assert.True(w.Ctrl.camShake.isShaking);
    }

    [Fact]
    public void A_shake_not_on_the_device_is_queued_for_download_and_not_played()
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        // Overrides the hook set in World, so the name is known but its bundle is absent.
        ClientRuntime.Current.Camera.ShakeOnDevice = _ => false;
        var queued = new List<string>();
        EventDispatcher.AddEventListener(tq.res.RemoteAssetMgr.ADD_TO_FIRST_LOAD, a => queued.Add((string)a![0]!));
        w.Ctrl.camShake!.Shake("far");
        Assert.False(w.Ctrl.camShake.isShaking);
        // The queued entry is a bundle path, "fx/" plus the name plus the bundle suffix, and not
        // the bare shake name.
        Assert.Equal(["fx/far" + tq.res.BundleNames.Suffix], queued);
    }

    [Fact]
    public void Switched_off_shakes_stop_at_once_and_play_again_once_switched_on()
    {
        var loads = new List<string>();
        using var w = World(core, loads);
        var shake = w.Ctrl.camShake!;
        shake.Shake("hit");
        w.Host.Step(2, 0.1);
        // Sent 0.2 s into a 0.6 s shake, so the stop and the return to 50 come from the switch and
        // not from the curve's end; both hold without a further step.
        EventDispatcher.DispatchEvent(CamShake.ScreenShakeEnable, new object?[] { false });
        Assert.False(shake.isShaking);
        Assert.Equal(50, w.Ctrl.camera!.FieldOfView);
        shake.Shake("hit");
        Assert.False(shake.isShaking);
        EventDispatcher.DispatchEvent(CamShake.ScreenShakeEnable, new object?[] { true });
        shake.Shake("hit");
        Assert.True(shake.isShaking);
    }

    /// <summary>
    /// The rows are three curves against four flags, a key whose value is text, and input that is
    /// no JSON. Each must give null and a log line naming the asset, not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"curves": [[], [], []], "isUsed": [true, true, true, true]}""")]
    [InlineData("""{"curves": [[], [], [], [[0, "x"]]], "isUsed": [false, false, false, true]}""")]
    [InlineData("""not json""")]
    public void Malformed_shake_assets_are_refused_with_a_log_line(string json)
    {
        // No CameraWorld is built here, so the fixture is reset directly.
        core.Reset();
        Assert.Null(ShakeTemplate.Parse("bad_shake", json));
        Assert.Contains(core.Lines(), l => l.Contains("shake bad_shake refused", StringComparison.Ordinal));
    }
}
