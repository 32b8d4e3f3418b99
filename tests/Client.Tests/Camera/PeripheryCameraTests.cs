/*
 * Drives the camera by dispatched events, added components and simulated fingers, then reads the
 * resulting state back. Each test builds its own CameraWorld and disposes it at the end. Some
 * effects must show as soon as the event is dispatched, such as the distance limits, the home
 * angles and the photo shift; others need host steps first, such as zooms, shakes, screen effects
 * and touches. Where a test asserts without stepping, that lack of a step is part of what it
 * checks.
 */
using System.Numerics;
using Client.Tests.Core;

namespace Client.Tests.Cameras;

[Collection(CoreCollection.Name)]
public sealed class PeripheryCameraTests(CoreFixture core)
{
    /// <summary>
    /// Only the distance differs between calls; numbers are passed as doubles, as in the other
    /// events here.
    /// </summary>
    private static object?[] Open(double distance) => [distance, false, null, 180.0, 5.0, false, null, false, null];

    [Fact]
    public void Photo_mode_settles_at_the_whole_photo_distance_and_the_close_restores_the_limits()
    {
        using var w = new CameraWorld(core);
        (w.Orbit.minDistance, w.Orbit.maxDistance) = (1, 10);
        // Sent before the open; once both events are handled, 3 and 20 are the orbit's limits.
        EventDispatcher.DispatchEvent("SET_PHOTOGRAP_DISTANCE", [3.0, 20.0]);
        EventDispatcher.DispatchEvent("OPEN_PHOTOGRAP", Open(4.7));
        Assert.True(w.Orbit.isPhotograp_ui);
        Assert.Equal((3f, 20f), (w.Orbit.minDistance, w.Orbit.maxDistance));
        w.Host.Step(200);
        // 4.7 settles at 4, so the fraction is dropped; rounding would give 5. The result also
        // lies inside the limits of 3 and 20.
        Assert.Equal(4, w.Orbit.CurrentDistance, 3);
        // Must be in place before the close is dispatched, as the close decides about rotation
        // from it.
        ClientRuntime.Current.Camera.CameraPattern = () => 2;
        EventDispatcher.DispatchEvent("CLOSE_PHOTOGRAP", null);
        Assert.Equal((1f, 10f), (w.Orbit.minDistance, w.Orbit.maxDistance));
        Assert.False(w.Orbit.allowRotation);      // pattern 2 keeps rotation off after the close
        Assert.False(w.Orbit.isPhotograp_ui);
    }

    [Fact]
    public void After_a_scene_change_without_a_swing_the_camera_faces_its_home_angles_at_once()
    {
        using var w = new CameraWorld(core);
        w.Orbit.originRotation = new Vector2(60, 20);
        EventDispatcher.DispatchEvent("CAMERA__CHANGE_SCENE_OVER", null);
        // No step comes between the event and this check, so the event itself has to turn the
        // camera.
        Assert.Equal(new Vector2(60, 20), w.Orbit.CurrentRotation);
        var euler = w.Orbit.Transform.EulerAngles;
        // The orbit keeps yaw in X and pitch in Y, while Euler angles have pitch in X and yaw in
        // Y, so (60, 20) reads back as 20 and 60. Rounding absorbs the float error.
        Assert.Equal((20f, 60f), (MathF.Round(euler.X, 3), MathF.Round(euler.Y, 3)));
    }

    /// <summary>
    /// Each row is a walk as moving or standing spells, with the distance expected at its end. A
    /// stop of 1 s stays under the 1.5 s limit and keeps 12; one of 1.6 s passes it and gives 6.
    /// </summary>
    public static TheoryData<string, (bool moving, float seconds)[], float> Walks => new()
    {
        { "a short stop keeps the wide view", [(true, 0.5f), (false, 1f), (true, 0.5f)], 12 },
        { "a stop of 1.5 s narrows it", [(true, 0.5f), (false, 1.6f)], 6 },
        { "still walking", [(true, 2f)], 12 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_adventure_zoom_widens_while_walking_and_narrows_after_a_stop(string name, (bool moving, float seconds)[] walk, float expected)
    {
        using var w = new CameraWorld(core);
        var adventure = w.Orbit.SceneObject.AddComponent<AdventureCam>();
        w.Host.Step();
        foreach (var (moving, seconds) in walk)
        {
            EventDispatcher.DispatchEvent(AdventureCam.CHANGE_MOVE_STATE, [moving]);
            w.Host.RunFor(seconds, 0.05);
        }
        // The comparison is exact: a distance part way between 6 and 12 fails. Assert.True lets
        // the message carry the case name and the value found.
        Assert.True(expected == w.Orbit.distance, name + ": " + w.Orbit.distance);
    }

    [Fact]
    public void The_wave_transition_ends_on_the_first_third_frame_after_its_total_time()
    {
        using var w = new CameraWorld(core);
        var wave = w.Ctrl.SceneObject.AddComponent<Marker>();
        w.Ctrl.WaterWaveEffect = wave;
        // The two times add up to 1.6 s, which the 3 + 13 steps of 0.1 s below just reach.
        EventDispatcher.DispatchEvent("start.camera.blur", [0.8, 0.8]);
        w.Host.Step(3, 0.1);
        Assert.True(w.Ctrl.isBluring && wave.Enabled);
        w.Host.Step(13, 0.1);          // 1.6 s
        Assert.True(w.Ctrl.isBluring);
        // The end is looked for on every third frame only, so the effect may outlast its time by a
        // little. Any three steps in a row contain such a frame, so these are enough.
        w.Host.Step(3, 0.1);
        Assert.False(w.Ctrl.isBluring);
        Assert.False(wave.Enabled);
    }

    /// <summary>
    /// Has no behaviour of its own: the test needs just a component whose Enabled flag the
    /// transition can switch.
    /// </summary>
    private sealed class Marker : Realm.Engine.Scene.Behaviour { }

    [Fact]
    public void The_boss_camera_holds_its_follow_while_it_shakes_and_returns_to_the_offset()
    {
        using var w = new CameraWorld(core);
        var cam = new Realm.Engine.Scene.SceneObject(w.Engine, "boss_cam").AddComponent<KaiChangBossCameraCtrl>();
        cam.Target = w.Player.Transform;
        w.Host.Step();
        Assert.Equal(new Vector3(10, 10, 10), cam.Transform.LocalPosition);
        cam.ShakeCamera(0.5f, 0.3f);
        w.Player.Transform.Position = new Vector3(5, 0, 0);
        // 0.15 s into the shake, less than either number given to ShakeCamera.
        w.Host.Step(3, 0.05);
        Assert.True(cam.isShake);
        // The player has moved 5 along X, so a camera still following would be near 15. Staying
        // within 0.5 of 10 shows that only the shake moves it.
        Assert.True(MathF.Abs(cam.Transform.LocalPosition.X - 10) <= 0.5f);
        w.Host.Step(20, 0.05);
        Assert.False(cam.isShake);
        // With the shake over, the follow resumes exactly: player at 5 plus the offset of 10 gives
        // 15, with no trace of the sway.
        Assert.Equal(new Vector3(15, 10, 10), cam.Transform.LocalPosition);
    }
}

[Collection(CoreCollection.Name)]
public sealed class ScreenEffectTests(CoreFixture core)
{
    /// <summary>
    /// A zero in either setting is enough to reduce the effect to one plain copy; only with both
    /// set are there three blits.
    /// </summary>
    [Theory]
    [InlineData(0.17f, 0f, 1)]
    [InlineData(0f, 2.09f, 1)]
    [InlineData(0.17f, 2.09f, 3)]
    public void The_radial_blur_passes_the_picture_unchanged_without_a_distance_or_strength(float dist, float strength, int blits)
    {
        using var w = new CameraWorld(core);
        var blur = w.Ctrl.camera!.SceneObject.AddComponent<ImageEffect_RadialBlur>();
        (blur.SampleDist, blur.SampleStrength) = (dist, strength);
        w.Host.Step();
        var list = w.Engine.RenderLists.Single(l => l.Camera == w.Ctrl.camera);
        Assert.Equal(blits, list.PostEffects.Count);
        // A blit without a material leaves the picture as it is. Otherwise the first blit goes to
        // a target an eighth of the screen each way, 160 by 90.
        if (blits == 1) Assert.Null(list.PostEffects[0].Material);
        else Assert.Equal((1280 / 8, 720 / 8), (list.PostEffects[0].Destination!.Width, list.PostEffects[0].Destination!.Height));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    public void A_camera_fog_switch_holds_only_while_its_camera_draws(bool world, bool mine, bool drawnWith)
    {
        using var w = new CameraWorld(core);
        w.Engine.RenderSettings.Fog = world;
        w.Ctrl.camera!.SceneObject.AddComponent<CameraFog>().enableFog = mine;
        w.Host.Step();
        // The render list keeps the fog state the camera drew with, so it can be checked after the
        // step, when the world's own setting must be back as it was. The rows try the switch in
        // both directions.
        Assert.Equal(drawnWith, w.Engine.RenderLists.Single(l => l.Camera == w.Ctrl.camera).Fog);
        Assert.Equal(world, w.Engine.RenderSettings.Fog);
    }

    [Fact]
    public void The_dying_effect_is_on_only_while_dying_and_light_are_both_set()
    {
        using var w = new CameraWorld(core);
        var fx = w.Ctrl.camera!.SceneObject.AddComponent<CameraEffect>();
        // Setting this alone enables the effect, so isLight is already true at the start. The
        // setters act at once, which is why no step is needed here.
        fx.isDying = true;
        Assert.True(fx.Enabled);
        Assert.Equal(CameraEffect.BloodShader, fx.mat!.Shader);
        fx.isLight = false;
        Assert.False(fx.Enabled);
        // Changed while the effect is off; switching it on again must pick the death shader
        // instead of the blood one.
        fx.m_percent = 1;
        fx.isLight = true;
        Assert.Equal(CameraEffect.DeathShader, fx.mat!.Shader);
        fx.isDying = false;
        Assert.False(fx.Enabled);
    }
}

[Collection(CoreCollection.Name)]
public sealed class PhotoShiftTests(CoreFixture core)
{
    /// <summary>
    /// Gives a world with ground under the player and the camera settled at a pitch of 30. The box
    /// is 1 high and centred at -0.5, so its top lies at height 0. The caller disposes the world.
    /// </summary>
    private static CameraWorld Framed(CoreFixture core)
    {
        var w = new CameraWorld(core);
        var ground = new Realm.Engine.Scene.SceneObject(w.Engine, "ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Realm.Engine.Physics.BoxCollider>().Size = new Vector3(100, 1, 100);
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        w.Host.Step(5);
        return w;
    }

    [Fact]
    public void Moving_up_stops_once_the_shift_reaches_8_and_centre_clears_it()
    {
        using var w = Framed(core);
        // Far more moves than needed, so the shift is sure to have reached its stop. Each event
        // moves the view at once, without a step.
        for (var i = 0; i < 200; i++) EventDispatcher.DispatchEvent("PHOTOGRAP_MOVING", [1.0]);
        var shift = w.Orbit.Phptograp_move_vec;
        // The last move may carry the shift slightly past 8, hence the room above it.
        Assert.InRange(shift.Y, 8f, 8.11f);
        EventDispatcher.DispatchEvent("PHOTOGRAP_MOVING", [1.0]);
        Assert.Equal(shift, w.Orbit.Phptograp_move_vec);
        EventDispatcher.DispatchEvent("PHOTOGRAP_MOVING", [5.0]);
        Assert.Equal(Vector3.Zero, w.Orbit.Phptograp_move_vec);
        Assert.False(w.Orbit.isPhptograp_move);
    }

    [Fact]
    public void Right_does_nothing_while_the_player_is_off_the_left_edge()
    {
        using var w = Framed(core);
        w.Ctrl.screenRect = new Vector4(0, 0, w.Engine.ScreenWidth, w.Engine.ScreenHeight);
        // The offset is given in the camera's own space, 60 to the left and 5 ahead, then rotated
        // into the world, so the player is off the left edge whatever way the camera faces. No
        // step follows, or the camera could move after the player.
        w.Player.Transform.Position = w.Orbit.Transform.Position + Vector3.Transform(new Vector3(-60, 0, 5), w.Orbit.Transform.Rotation);
        EventDispatcher.DispatchEvent("PHOTOGRAP_MOVING", [4.0]);
        Assert.Equal(Vector3.Zero, w.Orbit.Phptograp_move_vec);
    }

    [Fact]
    public void Down_does_not_move_a_camera_with_nothing_below_it()
    {
        // A plain world instead of Framed, with the same pitch and steps: the missing ground is
        // the difference under test.
        using var w = new CameraWorld(core);
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        w.Host.Step(5);
        EventDispatcher.DispatchEvent("PHOTOGRAP_MOVING", [2.0]);
        Assert.Equal(Vector3.Zero, w.Orbit.Phptograp_move_vec);
    }
}

[Collection(CoreCollection.Name)]
public sealed class TouchCameraTests(CoreFixture core)
{
    /// <summary>
    /// Finger 5 plays the joystick finger and counts as lying on the interface; other ids are free
    /// to turn the camera. Without a joystick the finger id is -1, which matches no finger.
    /// </summary>
    private static CameraWorld Touching(CoreFixture core, Camrig.RotationControlType kind, bool joystick)
    {
        var w = new CameraWorld(core);
        w.Orbit.allowTouch = true;
        w.Orbit.mobileRotationType = kind;
        w.Orbit.stayBehindTarget = false;
        var hooks = ClientRuntime.Current.Camera;
        hooks.JoystickMoving = () => joystick;
        hooks.JoystickFingerId = () => joystick ? 5 : -1;
        hooks.PointerOverUi = id => id == 5;      // the joystick lies on the interface
        w.Orbit.CurrentRotation = new Vector2(0, 30);
        return w;
    }

    [Fact]
    public void A_second_finger_turns_the_camera_while_the_joystick_finger_never_does()
    {
        using var w = Touching(core, Camrig.RotationControlType.Drag, joystick: true);
        var input = w.Engine.GameInput;
        // A drag takes two frames: one to put the finger down, one to see how far it moved.
        input.SetFinger(5, new Vector2(100, 100));
        w.Host.Step();
        input.SetFinger(5, new Vector2(140, 100));
        w.Host.Step();
        Assert.Equal(0, w.Orbit.CurrentRotation.X, 3);
        input.SetFinger(6, new Vector2(800, 400));
        w.Host.Step();
        input.SetFinger(6, new Vector2(810, 400));
        w.Host.Step();
        // Only the 10 pixels of finger 6 count; the 40 that finger 5 travelled must add nothing.
        Assert.Equal(10 * w.Orbit.touchSensitivity, w.Orbit.CurrentRotation.X, 2);
    }

    [Theory]
    [InlineData(300f, 45f)]       // far enough: one fixed step
    [InlineData(-300f, -45f)]
    [InlineData(100f, 0f)]        // too short
    public void A_swipe_turns_by_its_fixed_amount_when_the_finger_lifts(float travel, float expected)
    {
        using var w = Touching(core, Camrig.RotationControlType.Swipe, joystick: false);
        var input = w.Engine.GameInput;
        input.SetFinger(6, new Vector2(500, 300));
        w.Host.Step();
        input.SetFinger(6, new Vector2(500 + travel, 300));
        w.Host.Step();
        // The swipe is measured from where the finger went down to where it lifts, and the turn is
        // read only after the frame of the release.
        input.ReleaseFinger(6);
        w.Host.Step();
        Assert.Equal(expected, w.Orbit.CurrentRotation.X, 2);
    }

    [Fact]
    public void Two_fingers_turning_about_each_other_turn_the_yaw()
    {
        using var w = Touching(core, Camrig.RotationControlType.TwoTouchRotate, joystick: false);
        w.Orbit.touchSensitivity = 1;
        var input = w.Engine.GameInput;
        input.SetFinger(6, new Vector2(400, 300));
        input.SetFinger(7, new Vector2(600, 300));
        w.Host.Step();
        // Finger 7 moves 0.2 radians around finger 6 on a circle of radius 200, to about (596,
        // 340). Their distance stays the same, so the gesture is a pure turn with no pinch in it.
        input.SetFinger(7, new Vector2(400 + 200 * MathF.Cos(0.2f), 300 + 200 * MathF.Sin(0.2f)));
        w.Host.Step();
        // 0.2 radians is about 11.46 degrees; the yaw turns the opposite way to the fingers, one
        // to one at a sensitivity of 1.
        Assert.Equal(-0.2f * 180 / MathF.PI, w.Orbit.CurrentRotation.X, 1);
    }
}
