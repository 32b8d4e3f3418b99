/*
 * Checks transforms against placements worked out by hand or recomputed without a cache: the euler
 * angle convention, parenting, sibling order and cached world matrices. The cache tests share a
 * pattern: build a tree, read some placements so that they are cached, change something, then
 * compare every live transform with FromScratch, which uses only local values and parents. Which
 * transforms were read before the change matters there, so adding or removing a read alters what a
 * case tests. Tests of pure angle maths use EngineMath alone and need no engine.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, "expected " + expected + " got " + actual);

    /// <summary>
    /// Positive yaw carries +Z to +X, positive pitch dips forward to -Y, and roll leaves it alone
    /// because it turns about forward itself.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> ForwardCases => new()
    {
        // pitch, yaw, roll -> forward
        { 0, 0, 0, 0, 0, 1 },
        { 0, 90, 0, 1, 0, 0 },
        { 0, 180, 0, 0, 0, -1 },
        { 0, 270, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },
        { -90, 0, 0, 0, 1, 0 },
        { 0, 0, 90, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ForwardCases))]
    public void Euler_angles_turn_forward_clockwise_from_z(float x, float y, float z, float fx, float fy, float fz)
    {
        using var t = new TestEngine();
        var o = t.Make("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_holder_with_room_reserved_takes_its_first_children_without_allocating(int reserved)
    {
        // an actor's effect root is made with the actor and gets its first effect at a cast, in play
        using var t = new TestEngine();
        SceneObject[] Effects(string name) => [t.Make(name + " a"), t.Make(name + " b"), t.Make(name + " c"), t.Make(name + " d")];
        // the engine's own first reparenting out of the roots, on another holder
        var warm = t.Make("warm");
        warm.Transform.ReserveChildren(4);
        foreach (var e in Effects("warm")) e.Transform.SetParent(warm.Transform, false);
        var holder = t.Make("holder");
        holder.Transform.ReserveChildren(reserved);
        // Made before the window opens, so that only the SetParent calls are measured.
        var effects = Effects("fx");
        var before = AllocationWindow.Begin();
        foreach (var e in effects) e.Transform.SetParent(holder.Transform, false);
        // Read before the assertions, which may allocate on this thread themselves.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4, holder.Transform.ChildCount);
        // The case with nothing reserved must allocate: it shows that the measurement sees a child
        // list grow, without which a zero in the other case would prove little.
        Assert.True(reserved == 0 ? made > 0 : made == 0, made + " B");
    }

    [Fact]
    public void Roll_turns_right_towards_down_and_up_towards_minus_x()
    {
        // The roll sends (x, y) to (-y, x).
        var q = EngineMath.FromEuler(0, 0, 90);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 90, 0)]
    [InlineData(45, 300, 0)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 135, 15)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var back = EngineMath.ToEuler(EngineMath.FromEuler(x, y, z));
        // Several angle triples describe one rotation, so the rotations are compared too. A
        // quaternion and its negative are also the same rotation, hence the dot product without
        // its sign.
        var a = EngineMath.FromEuler(back);
        var b = EngineMath.FromEuler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, "euler " + back);
        // Angles must come back within 0 to 360, so 350 may not return as -10. Pitches from 90 to
        // 270 are left out because the same rotation has another form outside that range: 100, 0,
        // 0 equals 80, 180, 180.
        if (x < 90 || x > 270) Near(new Vector3(x % 360, y % 360, z % 360), back, 1e-2f);
    }

    [Theory]
    [InlineData(1, 0, 0, 90)]
    [InlineData(0, 0, -1, 180)]
    [InlineData(-1, 0, 1, 315)]
    public void Look_rotation_faces_the_direction(float dx, float dy, float dz, float yaw)
    {
        // The direction (-1, 0, 1) lies 45 degrees to the -X side of +Z, so its yaw of -45 is
        // expected as 315.
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var q = EngineMath.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(yaw, EngineMath.ToEuler(q).Y, 2);
        Assert.Equal(yaw, EngineMath.YawOf(dir), 2);
    }

    [Fact]
    public void Look_at_straight_up_still_gives_a_valid_rotation()
    {
        // Looking along the up axis gives no sideways direction, as the cross product of the two
        // is zero and normalising it would give NaN. The test asks for the right forward and unit
        // length, and leaves the roll open.
        var q = EngineMath.LookRotation(Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        using var t = new TestEngine();
        var parent = t.Make("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Make("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        // Scale, then turn, then move: (0, 0, 1) becomes (0, 0, 2), the quarter turn makes it (2,
        // 0, 0), and the parent's position brings it to (12, 0, 0). The two yaws add up to 180,
        // hence forward -Z.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, -1), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // A world write is solved back into local values: less the parent's position it is (0, 4,
        // 0), which the yaw leaves alone and the scale of 2 halves to (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Transform.Forward);
        // Cancelling the parent's yaw of 90 takes a local yaw of -90, reported as 270.
        Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_placement_as_asked(bool worldPositionStays)
    {
        using var t = new TestEngine();
        var a = t.Make("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.EulerAngles = new Vector3(0, 30, 0);
        var b = t.Make("b");
        b.Transform.Position = new Vector3(-5, 0, 5);
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);

        var worldBefore = a.Transform.Position;
        var forwardBefore = a.Transform.Forward;
        var localBefore = a.Transform.LocalPosition;
        a.Transform.SetParent(b.Transform, worldPositionStays);

        Assert.Same(b.Transform, a.Transform.Parent);
        Assert.Equal(0, a.Transform.GetSiblingIndex());
        if (worldPositionStays)
        {
            Near(worldBefore, a.Transform.Position);
            Near(forwardBefore, a.Transform.Forward);
            // Under a parent of scale 2 the world scale stays 1 only if the local scale drops to
            // 0.5.
            Near(Vector3.One, a.Transform.LossyScale);
        }
        else
        {
            Near(localBefore, a.Transform.LocalPosition);
            // The kept local position (1, 2, 3) doubles to (2, 4, 6), turns to (6, 4, -2) and
            // lands at (1, 4, 3).
            Near(b.Transform.TransformPoint(localBefore), a.Transform.Position);
            Near(new Vector3(2, 2, 2), a.Transform.LossyScale);
        }

        // and back to the top of the scene
        var worldNow = a.Transform.Position;
        // A null parent makes the object a scene root; with true it must stay where it stood.
        a.Transform.SetParent(null, true);
        Assert.Null(a.Transform.Parent);
        Near(worldNow, a.Transform.Position);
        Assert.Contains(a, t.Engine.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void A_parent_cannot_go_under_its_own_descendant()
    {
        using var t = new TestEngine();
        var a = t.Make("a");
        var b = t.Make("b", a);
        // Either link would close a loop, and a walk up the parents such as FromScratch would
        // never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Children_keep_their_sibling_order()
    {
        using var t = new TestEngine();
        var p = t.Make("p");
        var c0 = t.Make("c0", p);
        var c1 = t.Make("c1", p);
        var c2 = t.Make("c2", p);
        c2.Transform.SetAsFirstSibling();
        Assert.Equal(["c2", "c0", "c1"], p.Transform.Children.Select(c => c.Name));
        // The index counts places after the move: c2, c0, c1 becomes c0, c2, c1. Sending c0 last
        // then gives c2, c1, c0.
        c2.Transform.SetSiblingIndex(1);
        Assert.Same(c2.Transform, p.Transform.GetChild(1));
        c0.Transform.SetAsLastSibling();
        Assert.Equal(["c2", "c1", "c0"], p.Transform.Children.Select(c => c.Name));
        Assert.Equal(2, c0.Transform.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Transform.GetChild(3));
    }

    /// <summary>The world matrix worked out from the locals up the chain, as a transform without a cache would.</summary>
    private static Matrix4x4 FromScratch(Transform t)
    {
        // System.Numerics treats vectors as rows, so the leftmost matrix applies first: scale,
        // rotation, translation, then the parent's world matrix. The order of the factors must
        // stay.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * FromScratch(t.Parent);
    }

    internal static void NearMatrix(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, what + ": expected " + expected + " got " + actual);
    }

    /// <summary>
    /// Each label must match a case of the switch below word for word. There is no default case, so
    /// an unmatched label changes nothing and fails on the check that c's version moved.
    /// </summary>
    public static TheoryData<string> PlacementChanges => new()
    {
        "grandparent moved",
        "grandparent turned",
        "parent scaled",
        "child moved by its world position under a moved parent",
        "reparented keeping the world placement",
        "reparented keeping the local placement",
        "moved to the top of the scene",
        "moved, read, moved again in the same frame",
        "disabled, parent moved, enabled",
        "turned by Rotate and by euler angles",
        "looked at a point",
    };

    [Theory]
    [MemberData(nameof(PlacementChanges))]
    public void World_placement_follows_every_change_made_after_it_was_read(string change)
    {
        using var t = new TestEngine();
        // The chain is a, b, c, and other stands apart. Every change touches a, b or c, so c's
        // version must move each time, while other's must not.
        var a = t.Make("a");
        var b = t.Make("b", a);
        var c = t.Make("c", b);
        var other = t.Make("other");
        a.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.LocalPosition = new Vector3(0, 0, 2);
        b.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.Position = new Vector3(-4, 0, 4);
        other.Transform.EulerAngles = new Vector3(0, 90, 0);
        var all = new[] { a, b, c, other };
        // every cache is filled before the change
        foreach (var o in all) _ = (o.Transform.LocalToWorld, o.Transform.WorldToLocal, o.Transform.Rotation, o.Transform.LossyScale);
        var otherVersion = other.Transform.WorldVersion;
        var childVersion = c.Transform.WorldVersion;
        t.Step();

        switch (change)
        {
            case "grandparent moved": a.Transform.Position += new Vector3(5, 0, 0); break;
            case "grandparent turned": a.Transform.Rotation = EngineMath.FromEuler(10, 30, 0); break;
            case "parent scaled": b.Transform.LocalScale = new Vector3(2, 3, 2); break;
            case "child moved by its world position under a moved parent":
                a.Transform.Position = new Vector3(0, 5, 0);
                // The world target must be converted through a's new placement; a stale parent
                // matrix would put c somewhere else.
                c.Transform.Position = new Vector3(7, 7, 7);
                Near(new Vector3(7, 7, 7), c.Transform.Position);
                break;
            case "reparented keeping the world placement": b.Transform.SetParent(other.Transform, true); break;
            case "reparented keeping the local placement": b.Transform.SetParent(other.Transform, false); break;
            case "moved to the top of the scene": b.Transform.SetParent(null, false); break;
            case "moved, read, moved again in the same frame":
                b.Transform.LocalPosition = new Vector3(0, 1, 0);
                // This read fills c's cache again between the moves, so the second move must mark
                // it stale once more within the frame.
                NearMatrix(FromScratch(c.Transform), c.Transform.LocalToWorld, "after the first move");
                b.Transform.LocalPosition = new Vector3(0, 9, 0);
                break;
            case "disabled, parent moved, enabled":
                b.SetActive(false);
                t.Step();
                // The move comes while b and c are inactive, so it must reach switched-off objects
                // too, or they would return with an old placement.
                a.Transform.Position = new Vector3(-3, 0, 0);
                t.Step();
                b.SetActive(true);
                break;
            case "turned by Rotate and by euler angles":
                b.Transform.Rotate(new Vector3(0, 90, 0));
                _ = c.Transform.Forward;
                a.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
                break;
            case "looked at a point": b.Transform.LookAt(new Vector3(10, 0, -10)); break;
        }

        foreach (var o in all)
        {
            var tr = o.Transform;
            var expected = FromScratch(tr);
            NearMatrix(expected, tr.LocalToWorld, o.Name + " world");
            // Catches an inverse that was not refreshed along with its matrix.
            NearMatrix(Matrix4x4.Identity, tr.LocalToWorld * tr.WorldToLocal, o.Name + " world times its inverse");
            Near(expected.Translation, tr.Position);
            Near(Vector3.Transform(Vector3.UnitZ, Matrix4x4.Decompose(expected, out _, out var rot, out _) ? rot : Quaternion.Identity), tr.Forward);
            // The expected lossy scale is the product of local scales up the chain, component by
            // component, with rotation ignored.
            var lossy = tr.LocalScale;
            for (var p = tr.Parent; p is not null; p = p.Parent) lossy *= p.LocalScale;
            Near(lossy, tr.LossyScale);
        }
        Assert.NotEqual(childVersion, c.Transform.WorldVersion);
        // what the change did not reach keeps its version (reparenting under it reaches it only through a child)
        Assert.Equal(otherVersion, other.Transform.WorldVersion);
    }

    /// <summary>
    /// These labels must match their cases exactly as well; an unmatched one would skip the change
    /// and run only the closing checks.
    /// </summary>
    public static TheoryData<string> ReadBelowChanges => new()
    {
        "the last child read, the root moved",
        "the first child read, the root moved",
        "a grandchild read under an unread child, the root turned",
        "a read child reparented under another read object, both roots moved",
        "a read child reparented to the top, the old root moved",
        "a read child destroyed, the root moved",
        "a copy made under a read child, the root moved",
        "read and moved in turn, a different branch read each time",
    };

    /// <summary>
    /// A move marks what was read below it and stops at what was not; whichever of a wide tree's branches were read,
    /// came under it, left it or went, every placement follows the move.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadBelowChanges))]
    public void A_move_reaches_every_placement_read_below_it_whatever_came_went_or_was_left_unread(string change)
    {
        using var t = new TestEngine();
        var root = t.Make("root");
        var other = t.Make("other");
        other.Transform.Position = new Vector3(-3, 1, 2);
        var children = new List<SceneObject>();
        var grandchildren = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            var child = t.Make("child " + i, root);
            child.Transform.LocalPosition = new Vector3(i, 0, 1);
            child.Transform.LocalEulerAngles = new Vector3(0, 20 * i, 0);
            children.Add(child);
            for (var j = 0; j < 3; j++)
            {
                // The list is flat with three entries per child, so grandchild i.j sits at index i
                // * 3 + j: grandchildren[7] is 2.1.
                var g = t.Make("grandchild " + i + "." + j, child);
                g.Transform.LocalPosition = new Vector3(0, j + 1, 0);
                grandchildren.Add(g);
            }
        }
        // Evaluated anew at each use, so copies added to the lists are included and destroyed
        // objects drop out.
        IEnumerable<SceneObject> Live() => new[] { root, other }.Concat(children).Concat(grandchildren).Where(o => !o.IsDestroyed);
        // Comparing reads every live matrix, so after a Check nothing is left unread.
        void Check(string when)
        {
            foreach (var o in Live())
                NearMatrix(FromScratch(o.Transform), o.Transform.LocalToWorld, o.Name + " " + when);
        }
        void Read(params SceneObject[] read)
        {
            foreach (var o in read) _ = o.Transform.LocalToWorld;
        }
        var step = 0;
        void Move(SceneObject o)
        {
            // The growing offset makes each move different: y rises by 0.5 on the first and by 1
            // on the second.
            step++;
            o.Transform.Position += new Vector3(1, 0.5f * step, -2);
        }

        switch (change)
        {
            case "the last child read, the root moved":
                Read(children[^1]);
                Move(root);
                break;
            case "the first child read, the root moved":
                Read(children[0]);
                Move(root);
                break;
            case "a grandchild read under an unread child, the root turned":
                // Child 2 is not asked for itself, so the turn must get past it to reach
                // grandchild 2.1.
                Read(grandchildren[7]);
                root.Transform.Rotation = EngineMath.FromEuler(0, 75, 10);
                break;
            case "a read child reparented under another read object, both roots moved":
                Read(other, children[2], grandchildren[6]);
                // From here child 2 must follow other and no longer root; both are moved in turn
                // to show it.
                children[2].Transform.SetParent(other.Transform, true);
                Read(children[2], grandchildren[7]);
                Move(root);
                Check("after its old root moved");
                Read(children[2], grandchildren[8]);
                Move(other);
                break;
            case "a read child reparented to the top, the old root moved":
                Read(children[1], grandchildren[3]);
                // Child 1 becomes a scene root with its local values kept, so the later move of
                // root must leave it alone.
                children[1].Transform.SetParent(null, false);
                Read(children[3]);
                Move(root);
                Check("after its old root moved");
                Read(grandchildren[3]);
                Move(children[1]);
                break;
            case "a read child destroyed, the root moved":
                Read(children[3], children[4]);
                // Removing child 3 shifts its sibling child 4, also read, from index 4 to 3; the
                // move must still reach it.
                t.Engine.DestroyImmediate(children[3]);
                Move(root);
                break;
            case "a copy made under a read child, the root moved":
                Read(children[0], grandchildren[0]);
                var copy = t.Engine.Instantiate(children[4], children[0].Transform);
                // Reads the copy of grandchild 4.1 and leaves its siblings unread. The copy and
                // its children then join the lists so that Check covers them.
                Read(copy.Transform.GetChild(1).SceneObject);
                children.Add(copy);
                grandchildren.AddRange(copy.Transform.Children.Select(c => c.SceneObject));
                Move(root);
                break;
            case "read and moved in turn, a different branch read each time":
                for (var k = 0; k < 12; k++)
                {
                    // 7 and 15 share no factor, so the twelve rounds read twelve different
                    // grandchildren: 0, 7, 14, 6 and so on.
                    Read(children[k % 5], grandchildren[(k * 7) % 15]);
                    // Every third round moves a child other than the one just read: at k = 0 child
                    // 0 is read and child 2 moves.
                    Move(k % 3 == 0 ? children[(k + 2) % 5] : root);
                    Check("after move " + k);
                }
                break;
        }
        Check("at the end");
        // and once more from placements all read
        Read(Live().ToArray());
        Move(root);
        Check("after a move with everything read");
    }

    [Fact]
    public void Writing_an_unchanged_placement_keeps_the_world_version()
    {
        using var t = new TestEngine();
        var p = t.Make("p");
        var c = t.Make("c", p);
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        var version = c.Transform.WorldVersion;
        p.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Rotation and scale of p were never set, so identity and one are the values it already
        // holds.
        p.Transform.LocalRotation = Quaternion.Identity;
        p.Transform.LocalScale = Vector3.One;
        Assert.Equal(version, c.Transform.WorldVersion);
        p.Transform.LocalPosition = new Vector3(1, 2, 4);
        // A real change, here z from 3 to 4 on the parent, must raise the child's version.
        Assert.True(c.Transform.WorldVersion > version);
        Near(new Vector3(1, 2, 4), c.Transform.Position);
    }

    [Fact]
    public void Layers_are_0_to_31()
    {
        using var t = new TestEngine();
        var o = t.Make("o");
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
        // A refused write must leave the old value in place.
        Assert.Equal(31, o.Layer);
    }
}
