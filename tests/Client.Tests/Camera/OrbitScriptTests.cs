/*
 * Runs a Lua function against a live orbit camera and checks from C# that each setting arrived in
 * its own type. The camera exports are registered and the host started, then the function gets the
 * orbit component and a second transform and hands back what it read.
 */
using Client.Tests.Core;
using Client.Tests.Script;
using ScriptHost;

namespace Client.Tests.Cameras;

/// <summary>The scripts tune the orbit camera through its settings, of every kind the settings come in.</summary>
[Collection(CoreCollection.Name)]
public sealed class OrbitScriptTests(CoreFixture core)
{
    [Fact]
    public void A_script_sets_and_reads_the_orbit_cameras_settings()
    {
        using var w = new CameraWorld(core);
        tq.camera.CameraExports.Register();
        using var lua = new LuaHost(packContent: false);
        lua.Start();
        var other = new Realm.Engine.Scene.SceneObject(w.Engine, "other").Transform;
        var tune = lua.Eval<LuaFunctionRef>("""
            return function(o, t)
              o.lockToTarget = false
              o.keyZoomIn = 61
              o.mobileRotationType = 0
              o.rotationSensitivity = o.joystickSensitivity
              o.fadeAmount = 0.5
              o.mouseHorizontalAxis = "Turn"
              o:AddSecondaryTarget(t)
              return o.secondaryTargets, o.mobileRotationType
            end
            """)!;
        // Read before the call, because the script copies this value into rotationSensitivity.
        var joystick = w.Orbit.joystickSensitivity;
        var back = tune.Call(w.Orbit, other)!;
        // The plain 0 from the script must arrive as the enum member Swipe.
        Assert.Equal((false, 61, Camrig.RotationControlType.Swipe, joystick, 0.5f, "Turn"),
            (w.Orbit.lockToTarget, w.Orbit.keyZoomIn, w.Orbit.mobileRotationType, w.Orbit.rotationSensitivity, w.Orbit.fadeAmount, w.Orbit.mouseHorizontalAxis));
        Assert.Same(w.Orbit.secondaryTargets, back[0]);
        Assert.Equal([other], w.Orbit.secondaryTargets);
        // Convert takes a boxed number of whatever width Lua hands back.
        Assert.Equal(0L, Convert.ToInt64(back[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
