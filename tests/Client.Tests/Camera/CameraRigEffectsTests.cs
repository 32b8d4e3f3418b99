using System.Numerics;
using Client.Tests.Core;
using Realm.Client.Tests.Config;
using Realm.Engine.Tweens;

namespace Client.Tests.Cameras;

/// <summary>
/// The rig's screen effects as the map and the quality level switch them (bloom from the map's effect row, the
/// projected shadow at the map's angles with the player's blob shadow the other way round), and the shakes moving
/// the camera below the orbit camera, which places itself every frame.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class CameraRigEffectsTests(CoreFixture core)
{
    private const int Town = 1001;

    public static TheoryData<object[], bool, bool> Switches => new()
    {
        // "change.camctrl.show" events after the town's effects are applied → bloom on, shadow object active
        { [], true, true },
        { new object[] { new object[] { 1, 0 } }, false, true },
        { new object[] { new object[] { 2, false } }, true, false },
        { new object[] { new object[] { 1, 0 }, new object[] { 1, 1 } }, true, true },
        { new object[] { new object[] { 2, false }, new object[] { 2, false }, new object[] { 2, true } }, true, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_quality_switches_turn_the_maps_bloom_and_the_projected_shadow(object[] events, bool bloom, bool shadow)
    {
        using var w = new CameraWorld(core);
        using var tables = new LuaWorld(LuaWorld.ContentPack);
        var ctrl = w.Ctrl;
        ctrl.OnLoadedMap(Town);
        foreach (object[] e in events) EventDispatcher.DispatchEvent("change.camctrl.show", e);
        Assert.Equal(bloom, ctrl.bloom!.Enabled);
        Assert.Equal(shadow, ctrl.shadowCtrl!.SceneObject.ActiveSelf);
        // the actors' blob shadows hide exactly while the projected one is drawn
        Assert.Equal(shadow, tq.scene.view.RoleQuality.Current.showShadow);
        if (bloom) Assert.Equal((1.1f, 0.65f, 2), (ctrl.bloom.Intensity, ctrl.bloom.Threshold, ctrl.bloom.BloomBlurIterations));
        if (shadow) Assert.Equal((50f, -30f), (ctrl.shadowCtrl.angleX, ctrl.shadowCtrl.angleY));
    }

    [Fact]
    public void A_named_shake_moves_the_camera_off_the_orbits_point_and_puts_it_back_when_its_curves_end()
    {
        using var w = new CameraWorld(core);
        var hooks = ClientRuntime.Current.Camera;
        hooks.ShakeOnDevice = _ => true;
        hooks.LoadShake = _ => new ShakeTemplate
        {
            curve = [AnimationCurve.Linear(0, 0.5f, 0.3f, 0.5f), null, null, null],
            isUsed = [true, false, false, false],
        };
        var cam = w.Ctrl.camera!.Transform;
        HostSteps(w, () => cam.Position == w.Orbit.Transform.Position, "the camera on its orbit's point");
        Assert.Equal(w.Orbit.Transform.Position, cam.Position);
        EventDispatcher.DispatchEvent("CAM_SHAKE", ["quake"]);
        HostSteps(w, () => MathF.Abs(Vector3.Distance(w.Orbit.Transform.Position, cam.Position) - 0.5f) < 1e-3f, "the shake's offset");
        // the orbit placed itself this frame as every frame; the camera below it stands half a unit to its right
        Assert.Equal(0.5f, Vector3.Distance(w.Orbit.Transform.Position, cam.Position), 3);
        HostSteps(w, () => !w.Ctrl.camShake!.isShaking, "the shake's end");
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
    }

    [Fact]
    public void The_boss_entrance_shake_moves_the_camera_and_returns_it_to_its_rest()
    {
        using var w = new CameraWorld(core);
        var cam = w.Ctrl.camera!.Transform;
        w.Ctrl.StartShakeKaiChangBoss(0.5f, 0.3f);
        var moved = false;
        HostSteps(w, () => (moved |= cam.LocalPosition != Vector3.Zero) && w.Ctrl._curShakeTime >= 0.3f, "the entrance shake's end");
        HostSteps(w, () => cam.LocalPosition == Vector3.Zero, "the camera back at its rest");
        Assert.True(moved, "the entrance shake never moved the camera");
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
    }

    private static void HostSteps(CameraWorld w, Func<bool> until, string what) =>
        Realm.Tests.Shared.HostRunner.RunUntil(w.Host, until, what, paced: false);
}
