/*
 * Checks the orbit camera's distance, rotation and following, its response to walls and overhead
 * blocks, and its settings as Lua scripts reach them. Tests build a CameraWorld, write the orbit's
 * settings, step the headless host and read back where the camera stands. CurrentDistance is where
 * the camera is now, while distance is the goal it eases towards. Tests of one input step an exact
 * number of frames; those where a buffer or distance changes gradually start from AtHomePitch and
 * wait with Until.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Script;
using ScriptHost;

namespace Client.Tests.Cameras;

/// <summary>
/// The tests replace hooks on ClientRuntime.Current and add global event listeners, so they share
/// one xUnit collection, whose tests do not run in parallel.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class OrbitCameraTests(CoreFixture core)
{
    /// <summary>
    /// The columns are camera pattern, photo mode and expected distance. Where walls count, the
    /// result is 3 - 1 = 2; otherwise the camera keeps the 7 it was given.
    /// </summary>
    public static TheoryData<string, int, bool, float> Walls => new()
    {
        { "the player's camera setting lets walls pull the camera in", 1, false, 2 },
        { "another setting keeps the camera where it is", 2, false, 7 },
        { "photo mode keeps the walls whatever the setting", 2, true, 2 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_3_behind_the_focal_point_with_a_buffer_of_1_leaves_the_camera_2_away(string name, int pattern, bool photo, float expected)
    {
        using var w = new CameraWorld(core);
        ClientRuntime.Current.Camera.CameraPattern = () => pattern;
        w.Orbit.collisionBuffer = 1;
        w.Orbit.isPhotograp_ui = photo;
        // A level view from straight behind meets the wall head on, so the distance along the view
        // line equals the wall's distance and the camera's offset is purely along z.
        w.Orbit.CurrentRotation = new Vector2(0, 0);
        w.Orbit.CurrentDistance = 7;
        w.Wall(3);
        // A single frame has to be enough: the camera is pulled in at once, with no easing.
        w.Host.Step();

        Assert.True(MathF.Abs(w.Orbit.CurrentDistance - expected) < 1e-4f, name + ": " + w.Orbit.CurrentDistance);
        var camera = w.Orbit.Transform.Position - w.Orbit.FocalPoint!.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -expected), camera) < 1e-3f, name + ": " + camera);
    }

    /// <summary>
    /// Yaw wraps at 180: 179 + 3 = 182 becomes -178, and -179 - 3 = -182 becomes 178. The key stays
    /// down, so a second frame would add another step.
    /// </summary>
    [Theory]
    [InlineData(179, 1, -178)]     // keypad 1 turns left: +3
    [InlineData(-179, 3, 178)]     // keypad 3 turns right: -3
    [InlineData(10, 1, 13)]
    public void Key_rotation_adds_its_step_and_wraps_the_yaw(float yaw, int keypad, float expected)
    {
        using var w = new CameraWorld(core);
        w.Orbit.CurrentRotation = new Vector2(yaw, 30);
        w.Engine.GameInput.SetKeypadDigit(keypad, true);
        w.Host.Step();
        Assert.Equal(expected, w.Orbit.CurrentRotation.X, 3);
    }

    [Fact]
    public void Key_rotation_keeps_the_pitch_in_its_limits_even_when_pitch_limits_are_off()
    {
        using var w = new CameraWorld(core);
        w.Orbit.limitAngleY = false;
        w.Orbit.minAngleY = 5;
        w.Orbit.CurrentRotation = new Vector2(0, 6);
        w.Engine.GameInput.SetKeypadDigit(2, true);     // keypad 2 lowers the pitch by 3 a frame
        // Unclamped, three frames would take the pitch from 6 to -3; the limit holds it at 5 from
        // the first frame on.
        w.Host.Step(3);
        Assert.Equal(5, w.Orbit.CurrentRotation.Y, 3);
    }

    /// <summary>
    /// The sign alone counts: a positive tick takes the goal from 8 to 7 and a negative one to 9.
    /// The test reads the goal, so the easing of CurrentDistance plays no part.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 7)]
    [InlineData(5f, 7)]
    [InlineData(-0.01f, 9)]
    [InlineData(-40f, 9)]
    public void A_wheel_tick_of_any_size_moves_the_distance_by_one_step(float wheel, float expected)
    {
        using var w = new CameraWorld(core);
        w.Orbit.distance = 8;
        w.Orbit.zoomSpeed = 1;
        w.Engine.Input.AddScroll(wheel);
        w.Host.Step();
        Assert.Equal(expected, w.Orbit.distance, 4);
    }

    [Fact]
    public void The_smoothed_distance_reaches_its_goal_exactly()
    {
        using var w = new CameraWorld(core);
        w.Orbit.CurrentDistance = 5;
        w.Orbit.distance = 9;
        w.Host.Step(200);
        // The comparison has no tolerance, so easing that stops just short of 9 fails here.
        Assert.Equal(9f, w.Orbit.CurrentDistance);
    }

    [Fact]
    public void Writing_the_rotation_without_a_target_changes_nothing()
    {
        using var w = new CameraWorld(core);
        var before = w.Orbit.CurrentRotation;
        // The rotation setter ignores writes while there is no target, so set-up code must write
        // the rotation after the target is in place.
        w.Orbit.target = null;
        w.Orbit.CurrentRotation = before + new Vector2(40, 10);
        Assert.Equal(before, w.Orbit.CurrentRotation);
    }

    [Fact]
    public void The_camera_follows_the_player_and_raises_the_late_placement_event()
    {
        using var w = new CameraWorld(core);
        var raised = 0;
        // The listener is added after the world's own first frame, so the count covers just the
        // 120 frames below: one event a frame.
        EventDispatcher.AddEventListener(Camrig.Orbitrail.UpdateSceneNamePosByLate, _ => raised++);
        w.Player.Transform.Position = new Vector3(10, 0, 10);
        w.Host.Step(120);
        var focal = w.Orbit.FocalPoint!.Position;
        Assert.True(Vector3.Distance(new Vector3(10, 0, 10) + w.Orbit.targetOffset, focal) < 0.01f, focal.ToString());
        Assert.True(MathF.Abs(Vector3.Distance(focal, w.Orbit.Transform.Position) - w.Orbit.CurrentDistance) < 1e-3f);
        Assert.Equal(120, raised);
    }

    // the scripts tune the camera through its settings, of every kind the settings come in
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
        // Read before the script runs, so the copied sensitivity is compared with the value the
        // script started from.
        var joystick = w.Orbit.joystickSensitivity;
        var back = tune.Call(w.Orbit, other)!;
        Assert.Equal((false, 61, Camrig.RotationControlType.Swipe, joystick, 0.5f, "Turn"),
            (w.Orbit.lockToTarget, w.Orbit.keyZoomIn, w.Orbit.mobileRotationType, w.Orbit.rotationSensitivity, w.Orbit.fadeAmount, w.Orbit.mouseHorizontalAxis));
        // The script gets the list object itself, not a copy, while the enum comes back to it as
        // its number.
        Assert.Same(w.Orbit.secondaryTargets, back[0]);
        Assert.Equal([other], w.Orbit.secondaryTargets);
        Assert.Equal(0L, Convert.ToInt64(back[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_ground_clearance_grown_over_a_crown_shrinks_back_once_the_camera_has_passed_it()
    {
        // zoomed out past 8: the camera stands at (0, 6.2, -8.66) behind the player
        using var w = AtHomePitch(10);
        // a crown just under and behind the camera, clear of the rays from the focal point
        var crown = w.Block("crown", 17, new Vector3(0, 4.9f, -10), new Vector3(2, 1.8f, 2));
        // The crown's top is at 4.9 + 0.9 = 5.8, which is 0.4 under the camera. That grows the
        // buffer from 1 to 5, yet the distance stays at 10 because nothing blocks the view line.
        Until(w, () => w.Orbit.collisionBuffer >= 5 - 1e-3f, "the buffer grown over the crown");
        Assert.Equal(10, w.Orbit.CurrentDistance, 3);

        // the player walks on: no crown under the camera, a wall 11.5 back along the view line, which the rig's
        // buffer of 1 leaves the camera at its 10 for
        crown.Destroy();
        // At a pitch of 30 a wall 10 back is met at 10 / cos 30 = 11.55. The grown buffer leaves
        // 11.55 - 5 = 6.55, the normal one 10.55, which is more than the wanted 10.
        w.Wall(10);
        // Seeing the camera pulled in first matters: it still stands at 10 here, so the next wait
        // alone would pass at once.
        Until(w, () => w.Orbit.CurrentDistance < 9, "the camera pulled in by the wall through the grown buffer");
        Until(w, () => MathF.Abs(w.Orbit.CurrentDistance - 10) < 1e-3f, "the camera back at its distance of 10");
        Assert.Equal(1, w.Orbit.collisionBuffer, 3);
    }

    [Fact]
    public void An_awning_over_the_view_line_holds_the_camera_under_it_only_while_the_player_stands_beside_it()
    {
        using var w = AtHomePitch(8);
        // a roof slab 3 to 3.3 m up, its near edge 2.6 m behind the player: the view line meets its underside 3.6 out
        w.Block("awning", 16, new Vector3(0, 3.15f, -3.6f), new Vector3(6, 0.3f, 2));
        // The focal point is 1.2 up, so the underside at 3 is met (3 - 1.2) / sin 30 = 3.6 out;
        // less the buffer of 1 that leaves 2.6.
        Until(w, () => MathF.Abs(w.Orbit.CurrentDistance - 2.6f) < 0.05f, "the camera in under the awning");

        // three steps on, the view line passes over the slab
        w.Player.Transform.Position = new Vector3(0, 0, 3);
        // From z = 3 the view line reaches the slab's near edge 5.6 / cos 30 = 6.47 out, at a
        // height of about 4.4, well over the top at 3.3.
        Until(w, () => MathF.Abs(w.Orbit.CurrentDistance - 8) < 1e-3f, "the camera back at its distance of 8");
    }

    /// <summary>The rig's collision setting and buffer, the camera behind the player (yaw 0) at the home pitch of 30.</summary>
    private CameraWorld AtHomePitch(float distance)
    {
        // No frame is stepped here, so callers can place their blocks before the camera first
        // reacts. Pattern 1 is the setting under which walls pull the camera in.
        var w = new CameraWorld(core);
        ClientRuntime.Current.Camera.CameraPattern = () => 1;
        w.Orbit.collisionBuffer = 1;
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        w.Orbit.CurrentDistance = distance;
        return w;
    }

    /// <summary>
    /// Waits for a state instead of counting frames, since the buffer and the distance take several
    /// frames to settle; the text says what was being waited for.
    /// </summary>
    private static void Until(CameraWorld w, Func<bool> condition, string what) =>
        Realm.Tests.Shared.HostRunner.RunUntil(w.Host, condition, what, paced: false);
}
