/*
 * Feeds finger detectors made-up pointer frames and checks when they call back, without real touch
 * input. Most tests go through Drive, which presses, holds along a line and releases, and returns
 * the time of every call. The remaining tests step a detector by hand, invoke its callbacks
 * directly, or attach it to an object in a headless scene so that its ray can hit colliders.
 */
using System.Numerics;
using Client.Tests.Core;

namespace Client.Tests.Control;

/// <summary>The gesture detectors fed frame by frame: when each calls back.</summary>
[Collection(CoreCollection.Name)]
public sealed class FingerGestureTests
{
    private const float Dt = 1f / 30;

    private readonly CoreFixture _core;

    public FingerGestureTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
    }

    /// <summary>Presses at the first point, holds along the path for the given seconds, releases at its end; the calls made.</summary>
    private static List<float> Drive(FingerEvent d, Vector2 from, Vector2 to, float seconds, float dt = Dt)
    {
        var calls = new List<float>();
        var t = 0f;
        // The callback reads the shared t, which is set before each step, so a call is stamped
        // with the time of the frame that caused it; a call on the press itself gets 0.
        d.RegisteEvent(_ => calls.Add(t));
        // The three flags are true, in this order, on the frame of the press, on the frame of the
        // release, and while the finger is down.
        d.Step(new FingerEvent.Pointer(true, false, true, from, dt));
        var frames = (int)MathF.Round(seconds / dt);
        for (var i = 1; i <= frames; i++)
        {
            t = i * dt;
            d.Step(new FingerEvent.Pointer(false, false, true, Vector2.Lerp(from, to, (float)i / frames), dt));
        }
        // The release takes a frame of its own after the hold: 2.2 s at 30 frames a second is 66
        // frames, and the release falls at about 2.23 s.
        t += dt;
        d.Step(new FingerEvent.Pointer(false, true, false, to, dt));
        return calls;
    }

    [Fact]
    public void A_steady_long_press_calls_after_half_a_second_each_second_and_at_the_release()
    {
        // The calls fall at about 0.5 s, 1.5 s and at the release. The ranges leave room for a
        // frame, since a limit is noticed on the first frame past it.
        var calls = Drive(new FingerLongPress(), new Vector2(200, 200), new Vector2(200, 200), 2.2f);
        Assert.Equal(3, calls.Count);
        Assert.InRange(calls[0], 0.5f, 0.6f);
        Assert.InRange(calls[1], 1.5f, 1.6f);
        Assert.InRange(calls[2], 2.2f, 2.3f);
    }

    [Fact]
    public void A_long_press_that_moves_sixteen_pixels_first_never_calls()
    {
        Assert.Empty(Drive(new FingerLongPress(), new Vector2(200, 200), new Vector2(216, 200), 0.4f));
    }

    /// <summary>
    /// The square is half open: an offset of -100 is still a tap and +100 is not, on both axes. The
    /// axes are checked apart, so (99, 99) is a tap although it is about 140 pixels away.
    /// </summary>
    [Theory]
    // release offset from the press, tapped
    [InlineData(100, 0, false)]
    [InlineData(0, 100, false)]
    [InlineData(-100, 0, true)]
    [InlineData(0, -100, true)]
    [InlineData(99, 99, true)]
    public void A_tap_is_a_release_inside_the_square_round_the_press(int dx, int dy, bool tapped)
    {
        var calls = Drive(new FingerSingleTap(), new Vector2(300, 300), new Vector2(300 + dx, 300 + dy), 0.1f);
        Assert.Equal(tapped ? 1 : 0, calls.Count);
    }

    /// <summary>
    /// A drag of 100 pixels is too short, and 150 pixels in 0.5 s is too slow. Where both axes
    /// moved equally far the vertical one wins: (150, 150) is UP and (-150, -150) is DOWN.
    /// </summary>
    [Theory]
    // drag, seconds, direction (NONE: no call)
    [InlineData(100, 0, 0.1f, FingerDirection.DIRECTION.NONE)]
    [InlineData(150, 0, 0.1f, FingerDirection.DIRECTION.RIGHT)]
    [InlineData(-150, 20, 0.1f, FingerDirection.DIRECTION.LEFT)]
    [InlineData(150, 150, 0.1f, FingerDirection.DIRECTION.UP)]
    [InlineData(-150, -150, 0.1f, FingerDirection.DIRECTION.DOWN)]
    [InlineData(150, 0, 0.5f, FingerDirection.DIRECTION.NONE)]
    public void A_quick_long_drag_gives_its_direction(int dx, int dy, float seconds, FingerDirection.DIRECTION expected)
    {
        var d = new FingerDirection();
        var seen = new List<FingerDirection.DIRECTION>();
        // The detector passes itself to the callback, so the direction is read at the moment of
        // the call.
        d.RegisteEvent(x => seen.Add(((FingerDirection)x).direction));
        d.Step(new FingerEvent.Pointer(true, false, true, new Vector2(400, 400), Dt));
        var frames = (int)MathF.Round(seconds / Dt);
        // No release is fed, so the direction has to be reported while the finger is still down.
        // The quick drags take 3 frames and the slow one 15.
        for (var i = 1; i <= frames; i++)
            d.Step(new FingerEvent.Pointer(false, false, true, new Vector2(400 + dx * i / (float)frames, 400 + dy * i / (float)frames), Dt));
        Assert.Equal(expected == FingerDirection.DIRECTION.NONE ? [] : [expected], seen);
    }

    [Fact]
    public void A_held_press_calls_every_tenth_of_a_second()
    {
        // Two frames of 0.05 s only reach 0.1 s; the third passes it and the held time starts
        // again.
        var calls = Drive(new FingerPress(), new Vector2(10, 10), new Vector2(10, 10), 0.5f, 0.05f);
        // the press, each time the held time passes 0.1 s (the 3rd, 6th and 9th of ten frames), the release
        Assert.Equal(1 + 3 + 1, calls.Count);
    }

    [Fact]
    public void Callbacks_run_last_first_a_failing_one_is_dropped_and_the_last_unregistering_disables()
    {
        var d = new FingerSingleTap();
        var log = new List<string>();
        FingerEvent.FingerEventCallBack first = _ => log.Add("first");
        // Declared before it is assigned so that the lambda can name itself when it unregisters.
        FingerEvent.FingerEventCallBack self = null!;
        self = x => { log.Add("self"); x.UnRegisteEvent(self); };
        d.RegisteEvent(first);
        d.RegisteEvent(_ => throw new InvalidOperationException("broken"));
        d.RegisteEvent(self);
        // Runs self, then the throwing one, then first. Self leaves the list during the run and
        // the throwing one is removed for failing, yet first is still reached; it is the one
        // callback left.
        d.CallBack();
        Assert.Equal(["self", "first"], log);
        Assert.Equal(1, d.CallBackCount);
        d.UnRegisteEvent(first);
        Assert.False(d.Enabled);
        d.RegisteEvent(first);
        Assert.True(d.Enabled);
    }

    [Fact]
    public void A_tap_on_a_detectors_object_records_what_lies_under_it_on_the_ray_casters_layers()
    {
        using var host = _core.NewHost();
        // Resets the fixture once more, now on this host's engine, where the scene below is built.
        _core.Reset(host.Engine);
        var e = host.Engine;
        var cam = new Realm.Engine.Scene.SceneObject(e, "Main Camera") { Tag = "MainCamera" }.AddComponent<Realm.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tile = new Realm.Engine.Scene.SceneObject(e, "tile") { Layer = tq.util.LayerUtil.LayerTile };
        tile.AddComponent<Realm.Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 2);
        var other = new Realm.Engine.Scene.SceneObject(e, "other") { Layer = 0 };
        other.AddComponent<Realm.Engine.Physics.BoxCollider>().Size = new Vector3(2, 2, 2);
        other.Transform.Position = new Vector3(4, 0, 0);
        var hub = new Realm.Engine.Scene.SceneObject(e, "finger");
        var tap = hub.AddComponent<FingerSingleTap>();
        host.Step();
        // Turns a world position into the screen point where the finger has to go down to aim at
        // it.
        Vector2 At(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }

        Drive(tap, At(Vector3.Zero), At(Vector3.Zero), 0.1f);
        Assert.True(tap.IsHit());
        Assert.Same(tile, tap.hit!.Value.Collider.SceneObject);
        // off the ray caster's layer: nothing is recorded
        Drive(tap, At(new Vector3(4, 0, 0)), At(new Vector3(4, 0, 0)), 0.1f);
        // The miss also clears the hit left by the tap before it.
        Assert.False(tap.IsHit());
        // The mask has one bit per layer; 1 is the bit of layer 0, where the other box lies.
        tap.raycaster.RaycastLayerMask = 1;
        Drive(tap, At(new Vector3(4, 0, 0)), At(new Vector3(4, 0, 0)), 0.1f);
        Assert.Same(other, tap.hit!.Value.Collider.SceneObject);
    }
}
