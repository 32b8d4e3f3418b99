/*
 * Checks how the orbit camera's focal point moves once it may leave the player: pushed by held
 * keys, dragged or swiped by fingers, stopped by a box, set on the ground and locked to the player
 * again. Tests start from a CameraWorld prepared by Free for keys or Panning for touch; both turn
 * movement smoothing off and look along +z, so an expected move is a plain sum. A test feeds input
 * to the engine, steps the headless host and then reads the focal point, so input must be set
 * before the frames that should act on it.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Input;
using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace Client.Tests.Cameras;

/// <summary>
/// Building a CameraWorld resets the shared core and the static story controller. xUnit runs the
/// tests of one collection one after another, which keeps two worlds from overlapping.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class FreeFocalTests(CoreFixture core)
{
    private static CameraWorld Free(CoreFixture core)
    {
        var w = new CameraWorld(core);
        w.Orbit.allowEdgeKeys = true;
        // Smoothing would make the focal point lag behind the key, and the distance would no
        // longer be speed times time.
        w.Orbit.movementSmoothing = false;
        w.Orbit.scrollSpeed = 10;
        // looking along +z, so "up" moves the focal point forward
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        // One frame lets the settings and the rotation take hold before a test reads its starting
        // position.
        w.Host.Step();
        return w;
    }

    public static TheoryData<string, Key, Vector3> Keys => new()
    {
        { "up moves away from the camera", Key.W, new Vector3(0, 0, 1) },
        { "down moves towards it", Key.S, new Vector3(0, 0, -1) },
        { "left", Key.A, new Vector3(-1, 0, 0) },
        { "right", Key.D, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_move_keys_move_the_focal_point_over_the_ground_at_the_scroll_speed(string name, Key key, Vector3 along)
    {
        using var w = Free(core);
        var before = w.Orbit.FocalPoint!.Position;
        w.Engine.Input.SetKey(key, true);
        var t0 = w.Engine.Time.Time;
        w.Host.Step(10);
        var moved = w.Orbit.FocalPoint.Position - before;
        var seconds = (float)(w.Engine.Time.Time - t0);
        // At 30 frames a second ten frames should cover 10 x 0.333 = 3.33 units; the tolerance of
        // 0.35 leaves room for about one frame of travel.
        Assert.True(Vector3.Distance(along * 10 * seconds, moved) < 0.35f, name + ": " + moved + " in " + seconds + " s");
    }

    [Fact]
    public void The_follow_key_locks_the_focal_point_to_the_player_again()
    {
        using var w = Free(core);
        w.Engine.Input.SetKey(Key.W, true);
        w.Host.Step(10);
        w.Engine.Input.SetKey(Key.W, false);
        // Without this check the test would also pass if the key had never moved the focal point
        // off the player.
        Assert.True(w.Orbit.FocalPoint!.Position.Z > 0.5f);
        w.Engine.Input.SetKey(Key.Space, true);
        w.Host.Step(2);
        Assert.True(w.Orbit.lockToTarget);
        Assert.True(Vector3.Distance(w.Player.Transform.Position + w.Orbit.targetOffset, w.Orbit.FocalPoint.Position) < 0.1f, w.Orbit.FocalPoint.Position.ToString());
    }

    [Fact]
    public void A_bounded_focal_point_stops_at_the_box_and_rides_on_the_ground()
    {
        using var w = Free(core);
        (w.Orbit.limitBounds, w.Orbit.boundOrigin, w.Orbit.boundSize) = (true, Vector3.Zero, new Vector3(4, 40, 4));
        // Centred at height 1 and 2 high, the hill has its top at 2; 40 wide, it lies under the
        // whole 4 by 4 box.
        var hill = new SceneObject(w.Engine, "hill") { Layer = 13 };
        hill.Transform.Position = new Vector3(0, 1, 0);
        hill.AddComponent<BoxCollider>().Size = new Vector3(40, 2, 40);
        (w.Orbit.movementCollisionLayers, w.Orbit.movementCollisionSmoothing, w.Orbit.highpointDetection) = (1 << 13, false, false);
        w.Engine.Input.SetKey(Key.W, true);
        // Unbounded, 60 frames at speed 10 would go about 20 units, so a stop at 2 can only come
        // from the box.
        w.Host.Step(60);
        var p = w.Orbit.FocalPoint!.Position;
        Assert.Equal(2, p.Z, 3);                                   // half the box
        Assert.Equal(2 + w.Orbit.movementHitBuffer, p.Y, 3);       // the hill's top plus the buffer
    }

    /// <summary>
    /// Rotation is off so that the fingers cannot also turn the view, and the automatic drag
    /// sensitivity is off so that the pan test can work out its distance from the fixed
    /// mouseMinDragSensitivity.
    /// </summary>
    private static CameraWorld Panning(CoreFixture core, Camrig.PanControlType type)
    {
        var w = new CameraWorld(core);
        (w.Orbit.allowTouch, w.Orbit.allowMouseDrag, w.Orbit.allowRotation) = (true, true, false);
        (w.Orbit.movementSmoothing, w.Orbit.autoAdjustDragSensitivity, w.Orbit.mobilePanType) = (false, false, type);
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        w.Host.Step();
        return w;
    }

    /// <summary>Puts fingers down at the given points, then moves them all by <paramref name="step"/> a frame for <paramref name="frames"/> frames and lifts them.</summary>
    private static void Fingers(CameraWorld w, Vector2[] at, Vector2 step, int frames)
    {
        var input = w.Engine.GameInput;
        for (var i = 0; i < at.Length; i++) input.SetFinger(i, at[i]);
        // The fingers need a frame at rest first, so that the next one has a starting point to
        // measure from.
        w.Host.Step();
        for (var f = 1; f <= frames; f++)
        {
            // Positions are counted from the starting points, not added up: with a step of 10,
            // frame 3 puts a finger 30 px from its start.
            for (var i = 0; i < at.Length; i++) input.SetFinger(i, at[i] + step * f);
            w.Host.Step();
        }
        for (var i = 0; i < at.Length; i++) input.ReleaseFinger(i);
        // A last frame lets the camera see that the fingers are up.
        w.Host.Step();
    }

    private static readonly Vector2[] Three = [new(300, 300), new(340, 300), new(380, 300)];

    /// <summary>
    /// The columns are pan type, fingers, pixels a frame, frames and expected move. Drag rows give
    /// a direction, which the test scales; swipe rows give the full distance. The swipes travel 40
    /// x 5 = 200 px in 0.17 s, 20 x 5 = 100 px, and 10 x 20 = 200 px in 0.67 s, so the last two
    /// each miss just one condition.
    /// </summary>
    public static TheoryData<string, Camrig.PanControlType, int, Vector2, int, Vector3> Pans => new()
    {
        // what the fingers do, and how the focal point moves over the ground (camera looking along +z)
        { "three fingers dragging right drag the ground: the focal point goes left", Camrig.PanControlType.Drag, 3, new(10, 0), 6, new(-1, 0, 0) },
        { "three fingers dragging up (y up) move it towards the camera", Camrig.PanControlType.Drag, 3, new(0, 10), 6, new(0, 0, -1) },
        { "two fingers are a pinch, not a pan", Camrig.PanControlType.Drag, 2, new(10, 0), 6, Vector3.Zero },
        { "a quick swipe right of 200 px steps it 5 to the left", Camrig.PanControlType.Swipe, 3, new(40, 0), 5, new(-5, 0, 0) },
        { "a swipe shorter than 150 px does nothing", Camrig.PanControlType.Swipe, 3, new(20, 0), 5, Vector3.Zero },
        { "a swipe slower than half a second does nothing", Camrig.PanControlType.Swipe, 3, new(10, 0), 20, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Touch_panning_moves_the_focal_point_with_the_set_number_of_fingers(string name, Camrig.PanControlType type, int fingers, Vector2 step, int frames, Vector3 expected)
    {
        using var w = Panning(core, type);
        var before = w.Orbit.FocalPoint!.Position;
        Fingers(w, Three[..fingers], step, frames);
        var moved = w.Orbit.FocalPoint.Position - before;
        if (type == Camrig.PanControlType.Drag && expected != Vector3.Zero)
        {
            // a drag goes as far as the mouse would over the same pixels: pixels x 0.1 x sensitivity x frame time
            var pixels = step.Length() * frames;
            // Ten pixels over six frames make 60 px, and 60 / 30 gives 2 times the product of the
            // two sensitivities.
            expected *= pixels * w.Engine.GameInput.MouseAxisSensitivity * w.Orbit.mouseMinDragSensitivity.X / 30f;
        }
        Assert.True(Vector3.Distance(expected, moved) < 0.05f, name + ": " + moved);
    }
}
