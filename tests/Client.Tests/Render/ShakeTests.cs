/*
 * Checks three kinds of shaking: the camera's viewport jitter, an object's keyed bounce, and the
 * role selection camera's shake driven by events. The first is advanced by calling Step with
 * chosen times, the second by engine frames, and the third by dispatching events to a recording
 * fake.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class ShakeTests : EngineTest
{
    /// <summary>
    /// Writes each call down as text in one list, so a test can compare arguments and order
    /// together.
    /// </summary>
    private sealed class FakeShake : ICamShake
    {
        public readonly List<string> Calls = new();
        public void SetBaseFOV(float fov) => Calls.Add("fov " + fov);
        public void Shake(string name) => Calls.Add("shake " + name);
        public void StopShake() => Calls.Add("stop");
    }

    [Fact]
    public void The_viewport_jitters_for_a_second_and_comes_back_whole()
    {
        var cam = new SceneObject(f.Engine, "cam").AddComponent<Camera>();
        var shake = cam.SceneObject.AddComponent<ShakeCamera>();
        shake.shakeCamera();
        var moves = new HashSet<Vector4>();
        // 59 steps of 1/60 end just short of one second, and the 1/30 step after the loop passes
        // it. Only 15 to 21 different viewports are expected, so an offset is held for about three
        // steps before it changes.
        for (var i = 0; i < 59; i++)
        {
            shake.Step(1f / 60);
            Assert.InRange(cam.Rect.X, -0.005f, 0.005f);
            Assert.InRange(cam.Rect.Y, -0.005f, 0.005f);
            moves.Add(cam.Rect);
        }
        Assert.InRange(moves.Count, 15, 21);
        shake.Step(1f / 30);
        Assert.Equal(new Vector4(0, 0, 1, 1), cam.Rect);
        Assert.False(shake.isshakeCamera);
    }

    [Fact]
    public void The_bounce_waits_then_plays_its_keys_however_late_it_starts()
    {
        // The object is made only after these frames, so a bounce timed by the engine's clock
        // instead of its own start would already be over.
        for (var i = 0; i < 300; i++) f.Frame(0.02);   // a session already six seconds old
        var o = new SceneObject(f.Engine, "stone");
        o.Transform.Position = new Vector3(0, 1, 0);
        var y = o.AddComponent<y_shake>();
        y.startTime = 0.2f;
        var heights = new List<float>();
        for (var i = 0; i < 60; i++) { f.Frame(0.02); heights.Add(o.Transform.Position.Y); }
        // Five frames of 0.02 make 0.1 seconds, well inside the 0.2 second wait, so the height is
        // still 1.
        Assert.All(heights.Take(5), h => Assert.Equal(1, h, 3));
        Assert.True(heights.Max() > 1.2f, "the bounce never showed");
        Assert.Equal(1, heights[^1], 2);
    }

    [Fact]
    public void The_role_selection_camera_gets_its_shake_once()
    {
        var made = new List<FakeShake>();
        // Each call of the hook adds a fake to the list, so its count tells how often a shake was
        // attached.
        ClientRuntime.Current.Render.AddCamShake = _ => { var s = new FakeShake(); made.Add(s); return s; };
        var cam = new SceneObject(f.Engine, "RoleCam").AddComponent<Camera>();
        cam.FieldOfView = 42;
        var light = new SceneObject(f.Engine, "lights").AddComponent<RoleSelectMapLight>();
        light.sceneCam = cam;
        EventDispatcher.DispatchEvent("CAM_SHAKE", ["small"]);
        EventDispatcher.DispatchEvent("CAM_SHAKE", ["big"]);
        EventDispatcher.DispatchEvent("CAM_SHAKE_STOP", []);
        Assert.Single(made);
        Assert.Equal(["fov 42", "shake small", "shake big", "stop"], made[0].Calls);
        Assert.Equal("CamRoot", cam.Transform.Parent!.SceneObject.Name);
        light.SceneObject.Destroy();
        // After the destruction has taken effect the event must no longer reach the fake, whose
        // list stays at four calls.
        f.Frame();
        EventDispatcher.DispatchEvent("CAM_SHAKE", ["after"]);
        Assert.Equal(4, made[0].Calls.Count);
    }
}
