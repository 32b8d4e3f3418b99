/*
 * Checks how a skinned body is placed by its bones, how meshes are merged, and how animation
 * assets are stored and refused. Arm makes the mesh, Skeleton hangs it on a two-bone model and Rig
 * adds an animator playing one clip; the scene tests build on these or on longer chains of their
 * own, change something, step the engine, then compare palettes, baked vertices or bounds with
 * values worked out independently. Reads made before a change matter, because they leave results
 * behind that could go stale. The asset tests encode with the codecs, load through an in-memory
 * bundle, and look at the object returned or at the one error logged.
 */
using System.Numerics;
using System.Text;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using Xunit;

namespace Realm.Engine.Tests.Animation;

/// <summary>
/// Matrices here act on row vectors, as in System.Numerics, so a product reads left to right: the
/// bind pose first, then the bone, then whatever space comes after.
/// </summary>
public sealed class SkinningTests
{
    /// <summary>Two bones: "root" at the origin and "tip" one metre up; a quad whose top half follows the tip.</summary>
    private static SkinnedMesh Arm(string name = "arm", params string[] bones)
    {
        // The two upper vertices stand at y = 1.5, half a metre past the tip, so a turn or growth
        // of the tip moves them visibly instead of leaving them on its pivot.
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.1f, 0, 0), new(0.1f, 0, 0), new(0.1f, 1.5f, 0), new(-0.1f, 1.5f, 0)],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.MarkChanged();
        // With no names passed the bones are "root" and "tip". Any other call must give exactly
        // two names, since the weights and the two bind poses below are fixed.
        bones = bones.Length == 0 ? ["root", "tip"] : bones;
        // The last vertex is split evenly between tip and root, the one case where two bones
        // blend. Its record is also the one BadAssets patches at the end of the encoded mesh, so
        // reordering the vertices changes what that test breaks.
        return new SkinnedMesh(mesh, [BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), new BoneWeight4(1, 0, 0, 0, 0.5f, 0.5f, 0, 0)],
            bones, [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)]);
    }

    /// <summary>A model with the two bones of <see cref="Arm"/> and a body drawing it.</summary>
    private static (SceneObject Model, SceneObject Root, SceneObject Tip, SceneObject Body, SkinnedMeshRenderer Renderer) Skeleton(TestEngine t)
    {
        var model = t.Make("model");
        var root = t.Make("root", model);
        var tip = t.Make("tip", root);
        // The second bind pose moves down by one, so a tip one metre up cancels it: at rest both
        // palette matrices are the identity and the body stands as its mesh was made.
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var body = t.Make("body", model);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        // The mesh goes on after the bones are in the model, because the renderer finds them by
        // the names the mesh carries.
        r.SharedMesh = Arm();
        return (model, root, tip, body, r);
    }

    /// <summary>
    /// Puts the animator on the model, above the bones, so that the clip's curves find "root" and
    /// "tip" by name below it. The controller has a single state "s" with no parameters or
    /// transitions, so nothing but Play decides the pose.
    /// </summary>
    private static (SceneObject Model, SkinnedMeshRenderer Renderer, Animator Animator) Rig(TestEngine t, AnimationClip clip)
    {
        var (model, _, _, _, r) = Skeleton(t);
        var animator = model.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c", [], [new AnimatorLayer("Base", 1, "s", [new AnimatorState("s", clip)], [])]);
        return (model, r, animator);
    }

    /// <summary>
    /// Over one second the root turns from 0 to 90 degrees about z while the tip rises from y = 1
    /// to 2 and doubles in size. All curves have keys at just 0 and 1, so one fraction describes
    /// the whole pose. It does not loop, so time 1 gives the last key and does not wrap to the
    /// first.
    /// </summary>
    private static AnimationClip Bend(KeyInterpolation interpolation) => new("bend", 1, loop: false, curves:
    [
        new BoneCurve("root") { Rotation = new KeyChannel<Quaternion>([0, 1], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)], interpolation) },
        new BoneCurve("tip")
        {
            Position = new KeyChannel<Vector3>([0, 1], [new(0, 1, 0), new(0, 2, 0)], interpolation),
            Scale = new KeyChannel<Vector3>([0, 1], [Vector3.One, new(2, 2, 2)], interpolation),
        },
    ], events: null);

    /// <summary>
    /// The linear cases take both ends and the middle. The step cases must still show the first
    /// key, even at 0.99, just before the second one.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.0f)]
    [InlineData(KeyInterpolation.Linear, 0.5f)]
    [InlineData(KeyInterpolation.Linear, 1.0f)]
    [InlineData(KeyInterpolation.Step, 0.5f)]
    [InlineData(KeyInterpolation.Step, 0.99f)]
    public void Palettes_match_hand_computed_poses(KeyInterpolation interpolation, float time)
    {
        using var t = new TestEngine();
        var (_, renderer, animator) = Rig(t, Bend(interpolation));
        // The clip lasts one second, so a start given as a fraction of it and one given in seconds
        // are the same number. The update by zero then poses the bones without moving the time on.
        animator.Play("s", 0, time);
        animator.Update(0);

        // by hand: the root turns about z, the tip moves up and grows, each by the same fraction
        var f = interpolation == KeyInterpolation.Step ? 0 : time;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * f);
        var tipLocal = new Vector3(0, 1 + f, 0);
        var tipScale = 1 + f;
        // Takes the vertex relative to the tip's bind place, scales it, puts it at the tip's new
        // place, and only then turns it with the root. For (0.1, 1.5, 0) at linear 0.5: (0.1, 0.5,
        // 0) grows to (0.15, 0.75, 0), moves to (0.15, 2.25, 0), then turns by 45 degrees.
        Vector3 ByTip(Vector3 v) => Vector3.Transform((v - new Vector3(0, 1, 0)) * tipScale + tipLocal, turn);
        Vector3 ByRoot(Vector3 v) => Vector3.Transform(v, turn);

        var palette = renderer.ComputePalette().ToArray();
        var baked = renderer.BakeMesh();
        var v = renderer.SharedMesh!.Mesh.Vertices;
        // Follows the weights of Arm: two vertices by the root, one by the tip, and the last
        // midway between where each bone alone would put it. The body stands at the model's
        // origin, so baked vertices can be compared without another transform.
        var expected = new[] { ByRoot(v[0]), ByRoot(v[1]), ByTip(v[2]), (ByTip(v[3]) + ByRoot(v[3])) * 0.5f };
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i], baked.Vertices[i]) < 1e-4f, $"vertex {i}: {baked.Vertices[i]} where {expected[i]} was computed");
        }
        // This vertex follows the tip alone, so the tip's palette matrix by itself must carry it
        // from the bind pose to its final place.
        Assert.True(Vector3.Distance(ByTip(v[2]), Vector3.Transform(v[2], palette[1])) < 1e-4f);

        // the bounds hold every skinned vertex
        var (min, max) = renderer.LocalBounds;
        // Only x and y are compared: the quad is flat at z = 0 and the pose turns it about z, so
        // no vertex leaves that plane.
        foreach (var p in baked.Vertices)
            Assert.True(p.X >= min.X - 1e-4f && p.Y >= min.Y - 1e-4f && p.X <= max.X + 1e-4f && p.Y <= max.Y + 1e-4f, $"{p} outside {min}..{max}");
    }

    /// <summary>
    /// Each string is both the test's label and the key of the switch below, so the two must be
    /// spelled alike. "nothing" has no case there and checks that an untouched body still reads
    /// right.
    /// </summary>
    public static TheoryData<string> PaletteChanges => new()
    {
        "nothing",
        "the model walked and turned",
        "a bone turned by hand",
        "a bone moved by the bone above it",
        "the body moved under the model",
        "a bone taken out of the model, then its new parent moved",
        "the bones set again",
    };

    [Theory]
    [MemberData(nameof(PaletteChanges))]
    public void The_palette_and_bounds_follow_every_change_of_the_bones_made_after_they_were_read(string change)
    {
        using var t = new TestEngine();
        var (model, root, tip, body, r) = Skeleton(t);
        // the bounds that follow the bones (by default the culling goes by the reach about the root bone, below)
        r.UpdateWhenOffscreen = true;
        var elsewhere = t.Make("elsewhere");
        t.Step();
        // Reads the palette and bounds once before the change, so that there is an earlier result
        // the later reads could wrongly give back.
        _ = (r.GetPalette().ToArray(), r.WorldBounds);

        switch (change)
        {
            case "the model walked and turned":
                model.Transform.Position = new Vector3(7, 0, 3);
                model.Transform.EulerAngles = new Vector3(0, 60, 0);
                break;
            case "a bone turned by hand": tip.Transform.LocalEulerAngles = new Vector3(0, 0, 45); break;
            case "a bone moved by the bone above it": root.Transform.LocalPosition = new Vector3(0, 2, 0); break;
            case "the body moved under the model": body.Transform.LocalPosition = new Vector3(0, -1, 0); break;
            case "a bone taken out of the model, then its new parent moved":
                // The tip keeps its local (0, 1, 0) under the new parent. The step and read that
                // follow settle the body on this arrangement first; moving the parent afterwards
                // then shows whether the body follows a bone through an ancestor outside its
                // model. The tip ends at y = 6.
                tip.Transform.SetParent(elsewhere.Transform, false);
                t.Step();
                _ = r.GetPalette().ToArray();
                elsewhere.Transform.Position = new Vector3(0, 5, 0);
                break;
            // Swaps the two bones while the bind poses keep their order, so the first bind pose
            // now goes with the tip. The expected matrix below reads the bones from the renderer
            // and so swaps as well.
            case "the bones set again": r.Bones = [tip.Transform, root.Transform]; break;
        }
        t.Step();

        var palette = r.GetPalette();
        var mesh = r.SharedMesh!;
        for (var i = 0; i < palette.Length; i++)
        {
            // Goes from mesh to bone space, out to the world by the bone's present place, then
            // into the body's space. The last factor is why moving only the body must change the
            // palette too.
            TransformTests.NearMatrix(mesh.BindPoses[i] * r.Bones[i]!.LocalToWorld * body.Transform.WorldToLocal, palette[i], "bone " + i);
        }
        // the bounds hold every skinned vertex where the world has it
        var (center, radius) = r.WorldBounds;
        var baked = r.BakeMesh();
        foreach (var v in baked.Vertices)
        {
            // Baked vertices are in the body's space and the sphere is in the world's, so each is
            // brought out before measuring.
            var world = Vector3.Transform(v, body.Transform.LocalToWorld);
            Assert.True(Vector3.Distance(world, center) <= radius + 1e-3f, $"{world} outside the sphere at {center} of {radius}");
        }
    }

    [Fact]
    public void The_culling_sphere_goes_with_the_root_bone_and_holds_the_body_however_its_bones_turn()
    {
        using var t = new TestEngine();
        // three bones bent in the bind pose (the tip 1.41 m from the root), so that a pose straightening them reaches
        // further than the bind pose does; the body stands off the model, the bones do not follow it
        var model = t.Make("model");
        // Each bone is one metre from the one above it. At rest the tip is at (1, 1, 0), 1.41 from
        // the root; laid out straight it is 2 away.
        var root = t.Make("root", model);
        var mid = t.Make("mid", root);
        var tip = t.Make("tip", mid);
        mid.Transform.LocalPosition = new Vector3(1, 0, 0);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("bent")
        {
            Vertices = [new(0, -0.1f, 0), new(0, 0.1f, 0), new(1, -0.1f, 0), new(1.1f, 0, 0), new(1, 1.2f, 0), new(1, 1.1f, 0.1f)],
            Triangles = [0, 2, 1, 2, 3, 1, 3, 4, 5],
        };
        mesh.MarkChanged();
        var body = t.Make("body", model);
        body.Transform.LocalPosition = new Vector3(0, 0, -2);
        var r = body.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = new SkinnedMesh(mesh, [BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), BoneWeight4.Single(1), BoneWeight4.Single(2), BoneWeight4.Single(2)],
            ["root", "mid", "tip"], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0), Matrix4x4.CreateTranslation(-1, -1, 0)]);
        // The poses add up: each starts from what the one before left, so their order matters.
        // From the second on the tip's local offset is (1, 0, 0), and the last pose still has the
        // model at twice its size.
        var poses = new (string What, Action Pose)[]
        {
            ("the bind pose", () => { }),
            ("the tip turned straight out", () => tip.Transform.LocalPosition = new Vector3(1, 0, 0)),
            ("the middle bone turned up, the tip folded back", () =>
            {
                mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            }),
            ("the root bone walked and turned, the model standing", () =>
            {
                root.Transform.LocalPosition = new Vector3(4, 1, 3);
                root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f);
            }),
            ("the model walked, turned and grew", () =>
            {
                model.Transform.Position = new Vector3(-20, 0, 8);
                model.Transform.EulerAngles = new Vector3(0, 135, 0);
                model.Transform.LocalScale = new Vector3(2, 2, 2);
            }),
            ("the body moved under the model, the bones standing", () => body.Transform.LocalPosition = new Vector3(3, 3, 3)),
        };
        foreach (var (what, pose) in poses)
        {
            pose();
            t.Step();
            var (center, radius) = r.WorldBounds;
            // The centre must be the root bone's own position in every pose, including those where
            // only the body or the other bones moved.
            Assert.True(Vector3.Distance(center, root.Transform.Position) < 1e-4f, $"{what}: the sphere at {center}, the root bone at {root.Transform.Position}");
            foreach (var v in r.BakeMesh().Vertices)
            {
                var world = Vector3.Transform(v, body.Transform.LocalToWorld);
                Assert.True(Vector3.Distance(world, center) <= radius + 1e-3f, $"{what}: {world} outside the sphere at {center} of {radius}");
            }
        }
        // the reach about the root bone, not a sphere about everything: the unscaled body lies within 2.3 m of it
        model.Transform.LocalScale = Vector3.One;
        t.Step();
        // Two bones of one metre and the tip's farthest vertex, 0.2 from it, make 2.2, the
        // furthest any turning of the bones can reach with this layout. A sphere that also took in
        // the body, now standing well away from the root, would fall outside the range.
        Assert.InRange(r.WorldBounds.Radius, 2.1f, 2.3f);
    }

    /// <summary>A main camera looking at the model from in front, so the renders cull the bodies.</summary>
    private static void Eye(TestEngine t)
    {
        var eye = t.Make("Main Camera");
        (eye.Tag, eye.Transform.Position) = (Camera.MainCameraTag, new Vector3(0, 1, -10));
        eye.AddComponent<Camera>();
    }

    public static TheoryData<string> HierarchyChanges => new() { "under one of its bones", "elsewhere, its bones on another model" };

    /// <summary>
    /// In a fight something comes or goes under a model (an effect on a bone) or elsewhere in most frames, and each
    /// such change has the bodies look again for their model: a look that finds the model it found before leaves
    /// the culling sphere as it was, and neither it nor the sphere it has made again allocates.
    /// </summary>
    [Theory]
    [MemberData(nameof(HierarchyChanges))]
    public void A_body_looks_again_for_its_model_when_objects_come_and_go_without_allocating(string where)
    {
        using var t = new TestEngine();
        Eye(t);
        var (_, _, tip, _, r) = Skeleton(t);
        var away = t.Make("away");
        Transform comes = tip.Transform;
        // In this case the body draws with bones of a second model and the effect comes and goes
        // below an object in neither, so the change touches nothing the body uses.
        if (where != "under one of its bones")
        {
            var other = t.Make("other");
            var otherRoot = t.Make("root", other);
            var otherTip = t.Make("tip", otherRoot);
            otherTip.Transform.LocalPosition = new Vector3(0, 1, 0);
            r.Bones = [otherRoot.Transform, otherTip.Transform];
            comes = t.Make("elsewhere").Transform;
        }
        var effect = t.Make("effect");
        // the first comings and goings make what every later one uses
        for (var i = 0; i < 6; i++)
        {
            // Even turns hang the effect on its target and odd ones put it away. Six turns end
            // with it away, and so do the twenty measured below, so the two spheres compared
            // belong to the same arrangement.
            effect.Transform.SetParent(i % 2 == 0 ? comes : away.Transform);
            t.Step();
        }
        var sphere = r.WorldBounds;
        // The message is joined before the window opens, since making the string would itself
        // allocate inside it.
        var what = "objects coming and going " + where;

        var before = AllocationWindow.Begin();
        for (var i = 0; i < 20; i++)
        {
            effect.Transform.SetParent(i % 2 == 0 ? comes : away.Transform);
            t.Step();
        }
        AllocationWindow.AssertNone(before, what);
        Assert.Equal(sphere, r.WorldBounds);
    }

    /// <summary>
    /// A body given its mesh again (a pooled actor dressed anew) looks its bones up by name again: the same bones
    /// are found without allocating, and a mesh naming other bones, or the same in another order, finds those.
    /// </summary>
    [Fact]
    public void A_body_given_its_mesh_again_finds_its_bones_by_name_without_allocating()
    {
        using var t = new TestEngine();
        Eye(t);
        var (_, root, tip, _, r) = Skeleton(t);
        var mesh = r.SharedMesh!;
        // These first rounds let whatever is made once be made before measuring. The mesh assigned
        // is the very same object each time.
        for (var i = 0; i < 3; i++)
        {
            r.SharedMesh = mesh;
            t.Step();
        }
        Assert.Equal([root.Transform, tip.Transform], r.Bones);
        var sphere = r.WorldBounds;

        var before = AllocationWindow.Begin();
        for (var i = 0; i < 5; i++)
        {
            r.SharedMesh = mesh;
            t.Step();
        }
        AllocationWindow.AssertNone(before);
        Assert.Equal([root.Transform, tip.Transform], r.Bones);
        Assert.Equal(sphere, r.WorldBounds);

        // another mesh: its own names in its own order, one of them on no object
        var held = r.Bones;
        // The new names come in another order, and "nowhere" matches no object. Its place must
        // stay in the list as null, because the weights refer to bones by position and a shortened
        // list would shift them.
        r.SharedMesh = Arm("other", "tip", "nowhere");
        t.Step();
        Assert.Equal([tip.Transform, null], r.Bones);
        // The array taken before the change must still hold the old bones: the new look-up may not
        // write into a list someone already has.
        Assert.Equal([root.Transform, tip.Transform], held);
        r.SharedMesh = mesh;
        t.Step();
        Assert.Equal([root.Transform, tip.Transform], r.Bones);
    }

    /// <summary>
    /// Compares one renderer that carries results over with another forced to start again, after a
    /// series of changes that add up. Between them the changes move the first bone, the middle one
    /// and the last, so a bone that did not move itself is also tried below one that did.
    /// </summary>
    [Fact]
    public void Placements_kept_over_frames_are_those_made_afresh_whichever_bones_moved()
    {
        using var t = new TestEngine();
        // a chain of three bones, each with vertices of its own, and two bodies drawing it: the first keeps its
        // placements from frame to frame, the second is made to find its bones (and so make every placement) again
        // each frame
        var model = t.Make("model");
        var root = t.Make("root", model);
        var mid = t.Make("mid", root);
        var tip = t.Make("tip", mid);
        // With both offsets one metre up, the bones stand at y = 0, 1 and 2, which the bind poses'
        // shifts of 0, -1 and -2 undo.
        mid.Transform.LocalPosition = tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("chain")
        {
            Vertices = [new(-0.1f, 0.2f, 0), new(0.1f, 0.2f, 0), new(0.1f, 1.2f, 0), new(-0.1f, 1.2f, 0), new(0, 2.4f, 0.1f), new(0, 2.2f, -0.1f)],
            Triangles = [0, 2, 1, 0, 3, 2, 2, 3, 4, 3, 5, 4],
        };
        mesh.MarkChanged();
        var chain = new SkinnedMesh(mesh, [BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), BoneWeight4.Single(1), BoneWeight4.Single(2), BoneWeight4.Single(2)],
            ["root", "mid", "tip"], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -2, 0)]);
        var kept = t.Make("body", model).AddComponent<SkinnedMeshRenderer>();
        var fresh = t.Make("reference", model).AddComponent<SkinnedMeshRenderer>();
        kept.SharedMesh = fresh.SharedMesh = chain;
        var changes = new (string What, Action Change)[]
        {
            ("nothing", () => { }),
            ("the tip turned", () => tip.Transform.LocalEulerAngles = new Vector3(0, 0, 30)),
            ("nothing again", () => { }),
            ("the root moved: the bones below, still themselves, go with it", () => root.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0)),
            ("the middle bone grew", () => mid.Transform.LocalScale = new Vector3(1, 1.5f, 1)),
            ("the middle bone turned back and the tip with it", () => mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)),
            // (the model moving alone keeps the placements, which are relative to the body: a bone moves too)
            ("the model walked and turned as the tip turned", () =>
            {
                model.Transform.Position = new Vector3(7, 0, 3);
                model.Transform.EulerAngles = new Vector3(0, 60, 0);
                tip.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
            }),
            ("both bodies moved under the model", () => kept.Transform.LocalPosition = fresh.Transform.LocalPosition = new Vector3(0, -1, 0.5f)),
            ("the tip given the placement it already had", () => tip.Transform.LocalEulerAngles = tip.Transform.LocalEulerAngles),
            ("the root turned while the tip went back", () => { root.Transform.LocalEulerAngles = new Vector3(0, 20, 0); tip.Transform.LocalRotation = Quaternion.Identity; }),
        };
        foreach (var (what, change) in changes)
        {
            change();
            t.Step();
            // Binding again comes after the step and before the read, so the reference is made
            // from the bones as they now stand. The other body is left alone; binding it too would
            // make the comparison empty.
            fresh.BindBones();
            var expected = fresh.GetPalette().ToArray();
            var palette = kept.GetPalette().ToArray();
            // Compares matrices for exact equality, with no tolerance: a kept placement has to be
            // the same number for number as one just made, so a small drift also fails.
            for (var i = 0; i < expected.Length; i++) Assert.True(expected[i] == palette[i], $"{what}: bone {i} placed at {palette[i]}, made afresh {expected[i]}");
            Assert.Equal(fresh.LocalBounds, kept.LocalBounds);
        }
    }

    /// <summary>
    /// Poses the bones in plain arrays, with no scene objects, and holds the result to the same
    /// arithmetic as the hand-computed poses.
    /// </summary>
    [Fact]
    public void Sampling_arrays_matches_the_scene_path()
    {
        var clip = Bend(KeyInterpolation.Linear);
        var index = new Dictionary<string, int> { ["root"] = 0, ["tip"] = 1 };
        var binding = PoseSampling.Bind(clip, index);
        // The arrays start at the rest pose because sampling writes only what the clip has curves
        // for. The root has no position or scale curve and the tip no rotation, so those values
        // must already be there.
        Span<Vector3> pos = [Vector3.Zero, new(0, 1, 0)];
        Span<Quaternion> rot = [Quaternion.Identity, Quaternion.Identity];
        Span<Vector3> scl = [Vector3.One, Vector3.One];
        PoseSampling.Sample(clip, binding, 0.5f, pos, rot, scl);
        Span<Matrix4x4> world = new Matrix4x4[2], palette = new Matrix4x4[2];
        // The parents are given as indices, -1 meaning none: the root stands alone and the tip
        // hangs from bone 0.
        PoseSampling.ComputePalette([-1, 0], pos, rot, scl, [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)], world, palette);
        // At half time the point 0.5 above the tip grows to 0.75, the tip itself is at 1.5,
        // together 2.25, and the root turns it all by 45 degrees.
        var expected = Vector3.Transform(new Vector3(0, 0.5f * 1.5f + 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        Assert.True(Vector3.Distance(expected, Vector3.Transform(new Vector3(0, 1.5f, 0), palette[1])) < 1e-4f);
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, so blending towards the negated one must
    /// not go the long way round. Halfway from 0.1 to 0.3 radians is 0.2, and the dot product is
    /// taken without its sign because either sign is right.
    /// </summary>
    [Fact]
    public void Slerp_takes_the_short_way_and_keeps_unit_length()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
        var b = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); // the same turn, the other sign
        var mid = BoneCurve.Slerp(a, b, 0.5f);
        Assert.Equal(1, mid.Length(), 5);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f))) > 0.99999f);
    }

    /// <summary>
    /// Two textures of 512 would need 1024 side by side, so each becomes 256 and they fill 512 by
    /// 256. Five of them do not fit at 256 either, since 512 by 512 holds four; at 128 they take
    /// one row of four and a second row. In the first case the 128 has no room beside the two 256s,
    /// so the height doubles.
    /// </summary>
    [Theory]
    [InlineData(new[] { 256, 256, 128 }, 512, 512)]
    [InlineData(new[] { 512, 512 }, 512, 256)]       // too big together: both are halved
    [InlineData(new[] { 64 }, 64, 64)]
    [InlineData(new[] { 512, 512, 512, 512, 512 }, 512, 256)] // halved twice
    public void Merged_parts_share_bones_by_name_and_one_packed_texture(int[] sizes, int atlasW, int atlasH)
    {
        var parts = sizes.Select((s, i) =>
        {
            // Each part has its own red, an eighth more than the last, so a pixel in the packed
            // texture tells which part it came from.
            var tex = Texture2D.SolidColor("t" + i, new Color(i / 8f, 0.5f, 1, 1), s);
            // Even parts share "tip" and each odd part brings a hand of its own, while all share
            // "root". The merge thus meets both names to join and names to add.
            var bones = i % 2 == 0 ? new[] { "root", "tip" } : new[] { "root", "hand" + i };
            return new SkinnedPart(Arm("part" + i, bones), new Material("m" + i) { MainTexture = tex });
        }).ToArray();
        var combined = SkinnedMeshCombiner.Combine("avatar", parts);

        Assert.Equal(atlasW, combined.Texture.Width);
        Assert.Equal(atlasH, combined.Texture.Height);
        Assert.True(combined.Texture.Width <= SkinnedMeshCombiner.MaxTextureSize);
        // Bones come in the order they are first met. For five parts that is root, tip, hand1,
        // hand3: four bones out of the ten names given.
        var expectedBones = new[] { "root", "tip" }.Concat(Enumerable.Range(0, sizes.Length).Where(i => i % 2 == 1).Select(i => "hand" + i)).ToArray();
        Assert.Equal(expectedBones, combined.Mesh.BoneNames);
        Assert.Equal(4 * sizes.Length, combined.Mesh.Mesh.Vertices.Length);
        Assert.Equal(6 * sizes.Length, combined.Mesh.Mesh.Triangles.Length);
        Assert.Same(combined.Texture, combined.Material.MainTexture);
        for (var p = 0; p < parts.Length; p++)
        {
            // A rectangle holds its corner in X and Y and its size in Z and W, as fractions of the
            // packed texture, so pixels come from multiplying by its width and height.
            var r = combined.Rects[p];
            for (var v = 0; v < 4; v++)
            {
                var merged = p * 4 + v;
                // each vertex still follows the bone of the same name
                var w = combined.Mesh.Weights[merged];
                // Compares names and not indices, because merging renumbers the bones: "hand3" is
                // bone 1 in its part and bone 3 in the merged mesh.
                Assert.Equal(parts[p].Mesh.BoneNames[parts[p].Mesh.Weights[v].Bone0], combined.Mesh.BoneNames[w.Bone0]);
                var uv = combined.Mesh.Mesh.Uv[merged];
                Assert.InRange(uv.X, r.X - 1e-6f, r.X + r.Z + 1e-6f);
                Assert.InRange(uv.Y, r.Y - 1e-6f, r.Y + r.W + 1e-6f);
            }
            // the part's colour lands inside its own rectangle
            var cx = (int)((r.X + r.Z / 2) * combined.Texture.Width);
            var cy = (int)((r.Y + r.W / 2) * combined.Texture.Height);
            // Reads the first of the four bytes of the pixel at the rectangle's middle, away from
            // its edges. The fraction is cut and not rounded: part 1 gives 31.875, stored as 31.
            Assert.Equal((byte)(p / 8f * 255), combined.Texture.Pixels[(cy * combined.Texture.Width + cx) * 4]);
        }
        // rectangles do not overlap
        for (var a = 0; a < parts.Length; a++)
            for (var b = a + 1; b < parts.Length; b++)
            {
                var (ra, rb) = (combined.Rects[a], combined.Rects[b]);
                // Two rectangles overlap only when they do so on both axes. The small margin lets
                // neighbours share an edge despite rounding.
                Assert.False(ra.X < rb.X + rb.Z - 1e-6f && rb.X < ra.X + ra.Z - 1e-6f && ra.Y < rb.Y + rb.W - 1e-6f && rb.Y < ra.Y + ra.W - 1e-6f);
            }
    }

    [Fact]
    public void Property_blocks_override_per_renderer_without_touching_the_material()
    {
        using var t = new TestEngine();
        var shared = new Material("skin") { Color = Color.White };
        var a = t.Make("a").AddComponent<SkinnedMeshRenderer>();
        var b = t.Make("b").AddComponent<SkinnedMeshRenderer>();
        // Both renderers hold the same material object, so a colour written into it would show on
        // the second one, which has no block and must stay white.
        a.Material = b.Material = shared;
        var block = new MaterialPropertyBlock();
        block.SetColor(MaterialPropertyBlock.ColorProperty, new Color(1, 0, 0, 1));
        block.SetFloat("_XRay", 1);
        a.SetPropertyBlock(block);
        block.Clear(); // the renderer keeps its own copy
        Assert.Equal(new Color(1, 0, 0, 1), MaterialPropertyBlock.EffectiveColor(a.Material, a.PropertyBlock));
        Assert.Equal(Color.White, MaterialPropertyBlock.EffectiveColor(b.Material, b.PropertyBlock));
        Assert.Equal(Color.White, shared.Color);
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(1, read.GetFloat("_XRay"));
    }

    // ---- codecs and refusals at load ----

    private static AnimationClip Clip() => new("walk", 0.5f,
    [
        new BoneCurve("root") { Rotation = new KeyChannel<Quaternion>([0, 0.5f], [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1)], KeyInterpolation.Step) },
        new BoneCurve("tip") { Position = new KeyChannel<Vector3>([0, 0.25f, 0.5f], [Vector3.Zero, Vector3.UnitX, Vector3.Zero]) },
    ], [new AnimationEvent(0.1f, "OnShake", EventArgument.String, String: "small"), new AnimationEvent(0.2f, "OnGrip", EventArgument.Int, Int: 1), new AnimationEvent(0.3f, "OnFloat", EventArgument.Float, Float: 2.5f)], loop: false);

    /// <summary>
    /// The defaults give a valid controller; a caller changes one name to break one reference: the
    /// transition's target, its condition's parameter, or the clip of a state. The doubled dollar
    /// sign makes single braces plain JSON, and only double braces are filled in.
    /// </summary>
    private static string ControllerJson(string state = "walk", string parameter = "run", string clip = "walk") => $$"""
        { "parameters": [ {"name": "run", "type": "bool", "default": true}, {"name": "injure", "type": "trigger"} ],
          "layers": [ { "name": "Base", "defaultState": "idle",
            "states": [ {"name": "idle", "clip": "walk"}, {"name": "walk", "clip": "{{clip}}", "speed": 2} ],
            // comments are allowed, as in hand-written files
            "transitions": [ {"from": "idle", "to": "{{state}}", "conditions": [ {"parameter": "{{parameter}}", "mode": "if"} ], "duration": 0.1} ] } ] }
        """;

    /// <summary>
    /// Registers the animation entry types before loading, so that their entries can be read. The
    /// ".name" entry goes first and names the bundle "model/test.ab", the name expected in the
    /// message about a missing clip.
    /// </summary>
    private static AssetBundle Bundle(TestEngine t, params (string Name, string Type, byte[] Bytes)[] entries)
    {
        AnimationEntryTypes.Register();
        var bytes = BundleFile.Write(new[] { (".name", "meta", Encoding.UTF8.GetBytes("model/test.ab")) }.Concat(entries));
        return AssetBundle.LoadFromMemory(t.Engine, bytes, "test")!;
    }

    [Fact]
    public void Good_assets_round_trip_through_a_bundle()
    {
        using var t = new TestEngine();
        var clip = Clip();
        var bundle = Bundle(t,
            ("walk.anim", AnimationEntryTypes.Clip, AnimationClipCodec.Encode(clip)),
            ("arm", AnimationEntryTypes.SkinnedMesh, SkinnedMeshCodec.Encode(Arm())),
            ("hero", AnimationEntryTypes.Controller, Encoding.UTF8.GetBytes(ControllerJson())),
            ("clips", AnimationEntryTypes.ClipLibrary, Encoding.UTF8.GetBytes(AnimationEntryTypes.EncodeLibrary(["walk"], "walk"))));
        var back = bundle.LoadAsset<AnimationClip>("walk.anim")!;
        Assert.Equal(clip.Length, back.Length);
        Assert.False(back.Loop);
        Assert.Equal(clip.Events, back.Events);
        Assert.Equal(KeyInterpolation.Step, back.Curves[0].Rotation!.Interpolation);
        Assert.Equal(clip.Curves[1].Position!.Values, back.Curves[1].Position!.Values);
        var arm = bundle.LoadAsset<SkinnedMesh>("arm")!;
        Assert.Equal(Arm().Weights, arm.Weights);
        Assert.Equal(["root", "tip"], arm.BoneNames);
        var controller = bundle.LoadAsset<AnimatorController>("hero")!;
        // The state names its clip "walk" while the entry is "walk.anim". It must get the very
        // object loaded above, not a second decoding, and the clip library is held to the same.
        Assert.Same(back, controller.Layers[0].Find("walk")!.Clip);
        Assert.True(controller.Parameters[0].DefaultBool);
        Assert.Same(back, bundle.LoadAsset<AnimationClipLibrary>("clips")!.Clips[0]);
        Assert.DoesNotContain(t.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Each row has the entry's name, its type, its bytes and the words expected in the error.
    /// Every one is a valid asset with a single thing spoiled, so the reason logged can only be
    /// that one.
    /// </summary>
    public static TheoryData<string, string, byte[], string> BadAssets()
    {
        var clipBytes = AnimationClipCodec.Encode(new AnimationClip("spin", 1, [new BoneCurve("root") { Position = new KeyChannel<Vector3>([0], [Vector3.One]) }]));
        // the one position key's x, patched to NaN after the header, length, loop, count, bone name and channel head
        var at = 4 + 4 + 1 + 4 + 5 + 1 + 4 + 4;
        // The sum above is 27, where the key's x begins. It counts the bone's name as five bytes,
        // so a longer name or a change in the encoding moves the place and this would patch
        // something else.
        BitConverter.GetBytes(float.NaN).CopyTo(clipBytes, at);
        var mesh = SkinnedMeshCodec.Encode(Arm());
        var badIndex = (byte[])mesh.Clone();
        var badZero = (byte[])mesh.Clone();
        // the last vertex's record: four u16 bones then four f32 weights
        var last = mesh.Length - 24;
        // The record is 24 bytes, 8 of bones and 16 of weights. Only its first bone is changed, to
        // 9 in a mesh of two, and the weights stay good.
        BitConverter.GetBytes((ushort)9).CopyTo(badIndex, last);
        // Skips the 8 bytes of bones and clears the four weights, leaving the bones valid so that
        // the sum is what gets refused.
        for (var k = 0; k < 4; k++) BitConverter.GetBytes(0f).CopyTo(badZero, last + 8 + k * 4);
        return new()
        {
            { "spin.anim", AnimationEntryTypes.Clip, clipBytes, "bone 'root' translation key 0 is not a finite value" },
            { "arm", AnimationEntryTypes.SkinnedMesh, badIndex, "vertex 3 names bone 9 of 2" },
            { "arm", AnimationEntryTypes.SkinnedMesh, badZero, "the weights of vertex 3 sum to zero" },
            { "hero", AnimationEntryTypes.Controller, Encoding.UTF8.GetBytes(ControllerJson(state: "fly")), "goes to a missing state 'fly'" },
            { "hero", AnimationEntryTypes.Controller, Encoding.UTF8.GetBytes(ControllerJson(parameter: "swim")), "names a missing parameter 'swim'" },
            { "hero", AnimationEntryTypes.Controller, Encoding.UTF8.GetBytes(ControllerJson(clip: "jump")), "plays clip 'jump', which bundle 'model/test.ab' does not have" },
        };
    }

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void Bad_assets_are_refused_at_load_naming_the_asset(string name, string type, byte[] bytes, string reason)
    {
        using var t = new TestEngine();
        // A good "walk" clip goes in beside the bad asset. The controllers need it for their other
        // state; without it they would be refused for a missing clip and not for the reason under
        // test.
        var bundle = Bundle(t, ("walk.anim", AnimationEntryTypes.Clip, AnimationClipCodec.Encode(Clip())), (name, type, bytes));
        var roots = t.Engine.ActiveScene.RootCount;
        // Refusal means a null result and one error in the log, not an exception. The count of
        // root objects taken before must be unchanged after, so a failed load leaves nothing half
        // made in the scene.
        Assert.Null(bundle.LoadAsset(name));
        var line = Assert.Single(t.Lines, l => l.Type == LogType.Error);
        Assert.Contains($"asset '{name}'", line.Message, StringComparison.Ordinal);
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
        Assert.Equal(roots, t.Engine.ActiveScene.RootCount);
        t.Step(); // the frame goes on
    }
}
