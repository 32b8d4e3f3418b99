/*
 * Checks how the camera fades its target's materials when it comes close, and how it holds photo
 * poses, guards the pitch, adds colour grading and shakes. The fade tests set CurrentDistance,
 * step the host once and look at the renderers. A material may be shared with others, so the rule
 * throughout is that fading swaps in another material on the target and later gives back the very
 * object that was worn. Tests of the pose and pitch send events or keys and read the orbit's
 * transform and angles.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Cameras;

[Collection(CoreCollection.Name)]
public sealed class PhotoPoseAndFadeTests(CoreFixture core)
{
    /// <summary>The player and a monster wearing one shared material, the player being the camera's target.</summary>
    private static (CameraWorld w, MeshRenderer player, MeshRenderer monster, Material shared) Dressed(CoreFixture core)
    {
        var w = new CameraWorld(core);
        var shared = new Material("skin", "Realm/Actor");
        var body = new SceneObject(w.Engine, "body");
        body.Transform.SetParent(w.Player.Transform, false);
        var player = body.AddComponent<MeshRenderer>();
        player.Material = shared;
        var monster = new SceneObject(w.Engine, "monster").AddComponent<MeshRenderer>();
        monster.Material = shared;
        // renderers are gathered when the target is set
        w.Orbit.SetTarget(w.Player.Transform);
        // The world is handed over undisposed; the caller has to take it into a using.
        return (w, player, monster, shared);
    }

    /// <summary>
    /// Past the fade distance of 1 the alpha is the distance beyond it: 1.25 gives 0.25 and 1.5
    /// gives 0.5. It never drops below 0.25, and from 2 on the target is solid. Null means that the
    /// shared material itself must be worn.
    /// </summary>
    public static TheoryData<string, float, float?> Fades => new()
    {
        { "a quarter of a unit past the fade distance", 1.25f, 0.25f },
        { "half a unit past it", 1.5f, 0.5f },
        // a camera pulled in to its least distance by a lintel overhead or a cliff behind must not make the
        // player vanish: the fade stops at the fade amount
        { "inside the fade distance the target stays faintly there", 0.5f, 0.25f },
        { "at the least distance the collision leaves", 1f, 0.25f },
        { "a whole unit past it the target is solid", 2f, null },
        { "at the usual distance nothing fades", 6f, null },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void A_close_camera_fades_only_the_target_and_a_far_one_gives_its_material_back(string name, float distance, float? alpha)
    {
        var (w, player, monster, shared) = Dressed(core);
        // A deconstructed tuple can't be declared with using, so this second variable disposes the
        // world when the test ends.
        using var _ = w;
        w.Orbit.CurrentDistance = distance;
        w.Host.Step();

        if (alpha is { } a)
        {
            // The fade must work on a separate material: changing the shared one would fade the
            // monster too.
            Assert.NotSame(shared, player.Material);
            Assert.True(MathF.Abs(player.Material!.Color.A - a) < 1e-3f, name + ": " + player.Material.Color.A);
            Assert.True(player.Material.Transparent, name);
        }
        else Assert.Same(shared, player.Material);
        Assert.Same(shared, monster.Material);
        Assert.Equal(1f, shared.Color.A);

        // Backing off must return the same material object in every case, including those that
        // never faded.
        w.Orbit.CurrentDistance = 6;
        w.Host.Step();
        Assert.Same(shared, player.Material);
        Assert.False(w.Orbit.TargetFaded, name);
    }

    [Fact]
    public void A_new_target_gives_the_old_one_its_materials_back()
    {
        var (w, player, _, shared) = Dressed(core);
        using var __ = w;
        w.Orbit.CurrentDistance = 1.2f;
        w.Host.Step();
        Assert.NotSame(shared, player.Material);
        // Set through the controller and checked without a step: the change of target itself must
        // undo the fade, as later frames deal with the new target.
        w.Ctrl.target = new SceneObject(w.Engine, "another").Transform;
        Assert.Same(shared, player.Material);
    }

    [Fact]
    public void A_body_part_worn_after_the_target_was_set_fades_too()
    {
        using var w = new CameraWorld(core);
        var late = new SceneObject(w.Engine, "weapon");
        // The world's target is already set and SetTarget isn't called again, so the step below
        // has to find this renderer by itself.
        late.Transform.SetParent(w.Player.Transform, false);
        var r = late.AddComponent<MeshRenderer>();
        var worn = new Material("blade");
        r.Material = worn;
        w.Orbit.CurrentDistance = 1.5f;
        w.Host.Step();
        Assert.NotSame(worn, r.Material);
        Assert.Equal(0.5f, r.Material!.Color.A, 3);
    }

    [Fact]
    public void A_dress_changed_while_faded_fades_and_is_kept_when_the_camera_backs_off()
    {
        var (w, player, _, shared) = Dressed(core);
        using var __ = w;
        w.Orbit.CurrentDistance = 1.5f;
        w.Host.Step();
        var dress = new Material("new dress");
        // Replaces the faded material directly, as a change of clothes would. The next step must
        // take the dress as the material to fade and later give back; returning the shared one
        // would undo the change.
        player.Material = dress;
        w.Host.Step();
        Assert.NotSame(dress, player.Material);
        Assert.Equal(0.5f, player.Material!.Color.A, 3);
        w.Orbit.CurrentDistance = 6;
        w.Host.Step();
        Assert.Same(dress, player.Material);
        Assert.Equal(1f, dress.Color.A);
    }

    public static TheoryData<string, Vector3> Poses => new()
    {
        { "a pose near the present distance is taken at once", new Vector3(3, 4, -5) },
        { "a far pose is swung to first", new Vector3(0, 8, -24) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_fixed_photo_pose_is_reached_and_held_until_the_close(string name, Vector3 at)
    {
        using var w = new CameraWorld(core);
        // The event carries the position, then the pitch of 20 and the yaw of 30.
        EventDispatcher.DispatchEvent("SET_CAMERE_PORO", [(double)at.X, (double)at.Y, (double)at.Z, 20.0, 30.0]);
        Assert.True(w.Orbit.isPhotograp_ui);
        // Enough frames for the far pose to finish its swing; the near one only has to hold.
        w.Host.Step(300);
        Assert.True(w.Orbit.set_camera_bool_reach, name);
        Assert.True(Vector3.Distance(at, w.Orbit.Transform.Position) < 1e-3f, name + ": " + w.Orbit.Transform.Position);
        var e = w.Orbit.Transform.EulerAngles;
        Assert.True(MathF.Abs(e.X - 20) < 1e-2f && MathF.Abs(e.Y - 30) < 1e-2f, name + ": " + e);

        // the player walks off: the pose stays
        w.Player.Transform.Position = new Vector3(2, 0, 2);
        w.Host.Step(10);
        Assert.True(Vector3.Distance(at, w.Orbit.Transform.Position) < 1e-3f, name);

        EventDispatcher.DispatchEvent("CLOSE_PHOTOGRAP", null);
        Assert.False(w.Orbit.set_camera_bool);
        // Gives the camera time to return to its orbit; ending more than 0.5 from the pose shows
        // that it is no longer held.
        w.Host.Step(300);
        Assert.True(Vector3.Distance(at, w.Orbit.Transform.Position) > 0.5f, name + ": the camera follows the player again");
    }

    /// <summary>
    /// One key step lowers the pitch by 3, so 10 becomes 7. From 4 it would reach 1, which the
    /// guard raises to 2.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float> Guards => new()
    {
        // name, view shifted, ground within a unit below the camera, pitch before, pitch after one key step down
        { "without a photo shift the step is taken", false, true, 10, 7 },
        { "a shifted view near the ground takes the step back", true, true, 10, 10 },
        { "a shifted view high above the ground takes the step", true, false, 10, 7 },
        { "the pitch is kept at 2 or more", true, false, 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void The_pitch_guard_keeps_a_shifted_photo_view_off_the_ground(string name, bool shifted, bool groundNear, float before, float after)
    {
        using var w = new CameraWorld(core);
        // With the orbit's own lower limit at 0, a result of 2 can only come from the guard.
        w.Orbit.minAngleY = 0;
        w.Orbit.CurrentRotation = new Vector2(0, before);
        w.Host.Step();
        if (groundNear)
        {
            var ground = new SceneObject(w.Engine, "ground") { Layer = 13 };
            // Placed after a step, when the camera's position is known. The box is 0.2 high and
            // centred 0.6 below, so its top is 0.5 under the camera, within the one unit that
            // counts as near.
            ground.Transform.Position = w.Orbit.Transform.Position - new Vector3(0, 0.6f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.2f, 0.5f);
        }
        // Set after the first step, so that only the frame with the key down sees the shift.
        if (shifted) w.Orbit.Phptograp_move_vec = new Vector3(0, 0.1f, 0);
        w.Engine.GameInput.SetKeypadDigit(2, true);
        w.Host.Step();
        Assert.True(MathF.Abs(w.Orbit.CurrentRotation.Y - after) < 1e-3f, name + ": " + w.Orbit.CurrentRotation.Y);
    }

    [Fact]
    public void A_view_shifted_far_down_with_nothing_below_tilts_up_each_frame()
    {
        using var w = new CameraWorld(core);
        w.Orbit.CurrentRotation = new Vector2(0, 20);
        w.Orbit.CurrentDistance = 12;
        w.Orbit.maxDistance = 14;
        w.Host.Step();
        // This world has no ground, so nothing lies below the lowered view.
        w.Orbit.Phptograp_move_vec = new Vector3(0, -3, 0);
        w.Host.Step();
        // A single step adds 2 degrees to the pitch of 20, with no key pressed.
        Assert.Equal(22, w.Orbit.CurrentRotation.Y, 3);
    }

    [Fact]
    public void A_photo_tone_without_rows_leaves_the_colour_grading_off()
    {
        using var w = new CameraWorld(core);
        var cam = new SceneObject(w.Engine, "photo camera");
        // Tone 99 is the one without rows: the component is still added to the camera, but must
        // stay disabled.
        EventDispatcher.DispatchEvent("SET_PHOTOGRAP_COLOR", [cam, 99.0]);
        var grading = cam.GetComponent<Realm.Engine.Rendering.PostProcessing.ColorCorrectionCurves>();
        Assert.NotNull(grading);
        Assert.False(grading.Enabled);
    }

    [Fact]
    public void The_rock_shake_sways_and_ends_on_the_pose_it_was_armed_on()
    {
        using var w = new CameraWorld(core);
        var rock = w.Ctrl.camRock!;
        var o = new SceneObject(w.Engine, "rocked");
        // The pose is set before the shake is armed, since this is the one it has to return to.
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        rock.gameObject = o;
        // A delay of 0.1 s and a run of 0.5 s end the shake at 0.6 s. The steps below reach 0.1,
        // 0.3 and 0.7 s: in the delay, in the sway and past the end.
        rock.StartShake(CameraRock.Big, 0.5f, 1, 0.1f);
        rock.Step(0.1f);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);      // still in its delay
        rock.Step(0.2f);
        Assert.NotEqual(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        rock.Step(0.4f);
        Assert.False(rock.isShake);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }
}
