/*
 * Checks the engine's physics queries from outside: it places colliders in a fresh TestEngine,
 * casts rays or spheres through Engine.Physics and compares the hits with distances worked out by
 * hand or by a plain loop. The table-driven tests build their scene through Make, which puts one
 * collider of a named kind at a known place, so the expected numbers in the tables depend on the
 * sizes chosen there. Other tests cover when moved colliders are seen, the cost of the search
 * tree, templates, refused input and clicks through a camera. A transform changed after its
 * collider was added is followed by a step or a SyncTransforms before the next query that relies
 * on it. ColliderSetup at the end lets a collider be added and configured in one expression.
 */
using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    private const int Layer = 5;
    private const int TerrainLayer = 13;
    /// <summary>
    /// Bit 13 alone, 1 &lt;&lt; 13 = 8192, so this must change together with TerrainLayer.
    /// </summary>
    private const int TerrainMask = 8192;
    private const float Inf = float.PositiveInfinity;

    /// <summary>One collider of the named kind; all but the terrain stand 10 m ahead of the origin on +z.</summary>
    private static Collider Make(TestEngine t, string kind)
    {
        var o = t.Make(kind);
        o.Layer = Layer;
        // The place is set before the collider is added, so the tests can query straight away
        // without a step or a sync. The terrain case below replaces both this position and the
        // layer.
        o.Transform.Position = new Vector3(0, 0, 10);
        switch (kind)
        {
            // Size is the full edge length: 2 m gives a half extent of 1, so the box spans z 9 to
            // 11 and a ray from the origin meets it at 9.
            case "box":
                return o.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(2));
            case "stretched box":
                // The scale multiplies the box's half depth from 1 to 3, which brings the near
                // face to 10 - 3 = 7.
                o.Transform.LocalScale = new Vector3(1, 1, 3);
                return o.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(2));
            case "sphere":
                return o.AddComponent<SphereCollider>().With(s => s.Radius = 1);
            // Height includes the round caps: 3 m reaches 1.5 m above the centre, so a ray coming
            // down from y = 5 travels 3.5.
            case "capsule y":
                return o.AddComponent<CapsuleCollider>().With(c => { c.Radius = 0.5f; c.Height = 3; });
            // Direction 2 lays the capsule along z. Its half length of 2 puts the near tip at z =
            // 8, and its top is only the radius, 0.5, above the axis.
            case "capsule z":
                return o.AddComponent<CapsuleCollider>().With(c => { c.Radius = 0.5f; c.Height = 4; c.Direction = 2; });
            case "mesh":
                // A flat square from -1 to 1 in x and y, two triangles wound the same way. The ray
                // table hits it from both sides and expects the normal to face the ray each time.
                var quad = new Mesh("quad")
                {
                    Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                    Triangles = [0, 1, 2, 0, 2, 3],
                };
                return o.AddComponent<MeshCollider>().With(m => m.Mesh = quad);
            case "terrain":
                // Terrain gets its own layer so that a mask can pick it out. The corner at -8
                // centres the 16 m grid on the origin, as 17 samples make 16 cells.
                o.Layer = TerrainLayer;
                o.Transform.Position = new Vector3(-8, 0, -8);
                // a slope y = (x + 8) / 2 in world x over a 17 × 17 grid of 1 m cells: exact whatever the split
                var heights = new float[17 * 17];
                // Samples are stored row by row, x running fastest. Column 16 holds 8, so the
                // ground climbs from 0 at world x = -8 to 8 at x = 8.
                for (var z = 0; z < 17; z++)
                for (var x = 0; x < 17; x++) heights[z * 17 + x] = x * 0.5f;
                return o.AddComponent<TerrainCollider>().With(c => c.HeightField = new HeightField(17, 17, 1, heights));
            default:
                // An unknown name throws, so a misspelt kind in a table fails its test instead of
                // passing as a miss.
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Distances are in metres whatever the direction's length, as the row with UnitZ * 5 still
    /// expects 9. The maximum is inclusive: 9 hits the box face at 9, 8.9 does not. On the terrain,
    /// x = 3.3 gives a height of 11.3 / 2 = 5.65, hence 994.35 from y = 1000. The slanting ray
    /// meets the slope after 20 / 3 m in x, and √2 times that along the ray, about 9.43.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, float?, Vector3> Rays => new()
    {
        // kind, origin, direction, max distance, mask, expected distance (null: miss), expected normal
        { "box", Vector3.Zero, Vector3.UnitZ, Inf, -1, 9f, -Vector3.UnitZ },
        { "box", Vector3.Zero, Vector3.UnitZ * 5, Inf, 1 << Layer, 9f, -Vector3.UnitZ },
        { "box", Vector3.Zero, Vector3.UnitZ, 9f, -1, 9f, -Vector3.UnitZ },
        { "box", Vector3.Zero, Vector3.UnitZ, 8.9f, -1, null, default },
        { "box", Vector3.Zero, Vector3.UnitZ, Inf, TerrainMask, null, default },
        { "box", new Vector3(0, 0, 10), Vector3.UnitZ, Inf, -1, null, default }, // starts inside
        { "box", new Vector3(0, 5, 10), -Vector3.UnitY, Inf, -1, 4f, Vector3.UnitY },
        { "stretched box", Vector3.Zero, Vector3.UnitZ, Inf, -1, 7f, -Vector3.UnitZ },
        { "sphere", Vector3.Zero, Vector3.UnitZ, Inf, -1, 9f, -Vector3.UnitZ },
        { "sphere", new Vector3(0, 0, 20), -Vector3.UnitZ, Inf, -1, 9f, Vector3.UnitZ },
        { "sphere", new Vector3(1.5f, 0, 0), Vector3.UnitZ, Inf, -1, null, default },
        { "sphere", Vector3.Zero, Vector3.UnitZ, Inf, ~(1 << Layer), null, default },
        { "capsule y", Vector3.Zero, Vector3.UnitZ, Inf, -1, 9.5f, -Vector3.UnitZ },
        { "capsule y", new Vector3(0, 5, 10), -Vector3.UnitY, Inf, -1, 3.5f, Vector3.UnitY },
        { "capsule z", Vector3.Zero, Vector3.UnitZ, Inf, -1, 8f, -Vector3.UnitZ },
        { "capsule z", new Vector3(0, 5, 11), -Vector3.UnitY, Inf, -1, 4.5f, Vector3.UnitY },
        { "mesh", Vector3.Zero, Vector3.UnitZ, Inf, -1, 10f, -Vector3.UnitZ },
        { "mesh", new Vector3(0.5f, 0.5f, 20), -Vector3.UnitZ, Inf, -1, 10f, Vector3.UnitZ },
        { "mesh", new Vector3(1.5f, 0, 0), Vector3.UnitZ, Inf, -1, null, default },
        { "mesh", Vector3.Zero, Vector3.UnitZ, 9.99f, -1, null, default },
        // the ground-height ray: from y 1000 down over 1500 on the terrain mask
        { "terrain", new Vector3(3.3f, 1000, 4.7f), -Vector3.UnitY, 1500, TerrainMask, 1000 - 11.3f * 0.5f, Vector3.Normalize(new Vector3(-0.5f, 1, 0)) },
        { "terrain", new Vector3(-7.9f, 1000, 7.9f), -Vector3.UnitY, 1500, TerrainMask, 1000 - 0.05f, Vector3.Normalize(new Vector3(-0.5f, 1, 0)) },
        { "terrain", new Vector3(3.3f, 1000, 4.7f), -Vector3.UnitY, 500, TerrainMask, null, default },
        { "terrain", new Vector3(3.3f, 1000, 4.7f), -Vector3.UnitY, 1500, 1 << Layer, null, default },
        { "terrain", new Vector3(9f, 1000, 0), -Vector3.UnitY, 1500, TerrainMask, null, default }, // beyond the grid
        // a slanting ray walks the cells: from above the low side towards the slope, meets it at x where 10 - (x + 8) = (x + 8) / 2
        { "terrain", new Vector3(-8, 10, 0.5f), Vector3.Normalize(new Vector3(1, -1, 0)), Inf, TerrainMask, (20f / 3) * MathF.Sqrt(2), Vector3.Normalize(new Vector3(-0.5f, 1, 0)) },
    };

    /// <summary>
    /// Casts one table row through the whole world, then repeats the hits on the collider alone, so
    /// the two routes must give the same distance.
    /// </summary>
    [Theory, MemberData(nameof(Rays))]
    public void Ray_casts_hit_each_kind_within_mask_and_distance(string kind, Vector3 origin, Vector3 direction, float max, int mask, float? distance, Vector3 normal)
    {
        using var t = new TestEngine();
        var collider = Make(t, kind);
        var hit = t.Engine.Physics.Raycast(origin, direction, out var h, max, mask);
        Assert.Equal(distance.HasValue, hit);
        // A row that expects a miss ends here, since there is no hit to compare.
        if (!hit) return;
        Assert.Same(collider, h.Collider);
        Assert.Equal(distance!.Value, h.Distance, 3);
        AssertNear(normal, h.Normal);
        // The direction is normalised here because one row passes a longer one, while Distance is
        // measured along the unit direction.
        AssertNear(origin + Vector3.Normalize(direction) * h.Distance, h.Point);
        // the one-collider cast agrees with the world's
        Assert.True(collider.Raycast(new Ray(origin, direction), out var alone, max));
        Assert.Equal(h.Distance, alone.Distance, 4);
    }

    /// <summary>
    /// Distance is how far the sphere's centre travels. For the sphere at x = 1.2 the radii add to
    /// 1.5, so the centres are √(2.25 - 1.44) = 0.9 apart in z at contact, and the distance is 9.1.
    /// The mesh edge works the same way: √(0.25 - 0.09) = 0.4 gives 9.6. A sphere that overlaps the
    /// box at the start reports no hit. The terrain row's null is not a miss, as the test checks
    /// that kind in a branch of its own.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, int, float?, Vector3, Vector3> Sweeps => new()
    {
        // kind, origin, direction, radius, max, mask, expected distance, contact point, normal
        { "sphere", Vector3.Zero, Vector3.UnitZ, 0.5f, Inf, -1, 8.5f, new Vector3(0, 0, 9), -Vector3.UnitZ },
        { "sphere", new Vector3(1.2f, 0, 0), Vector3.UnitZ, 0.5f, Inf, -1, 10 - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f), new Vector3(0.8f, 0, 10 - 0.6f), Vector3.Normalize(new Vector3(1.2f, 0, -0.9f)) },
        { "sphere", new Vector3(1.6f, 0, 0), Vector3.UnitZ, 0.5f, Inf, -1, null, default, default },
        { "sphere", Vector3.Zero, Vector3.UnitZ, 0.5f, 8f, -1, null, default, default },
        { "box", Vector3.Zero, Vector3.UnitZ, 0.5f, Inf, -1, 8.5f, new Vector3(0, 0, 9), -Vector3.UnitZ },
        // past the box's side the sphere catches its vertical edge at x = 1
        { "box", new Vector3(1.2f, 0, 0), Vector3.UnitZ, 0.5f, Inf, -1, 9 - MathF.Sqrt(0.25f - 0.04f), new Vector3(1, 0, 9), Vector3.Normalize(new Vector3(0.2f, 0, -MathF.Sqrt(0.21f))) },
        { "box", Vector3.Zero, Vector3.UnitZ, 0.5f, Inf, TerrainMask, null, default, default },
        { "box", new Vector3(0, 0, 9.7f), Vector3.UnitZ, 0.5f, Inf, -1, null, default, default }, // overlapping at the start
        { "capsule y", Vector3.Zero, Vector3.UnitZ, 0.5f, Inf, -1, 9f, new Vector3(0, 0, 9.5f), -Vector3.UnitZ },
        { "mesh", Vector3.Zero, Vector3.UnitZ, 0.5f, Inf, -1, 9.5f, new Vector3(0, 0, 10), -Vector3.UnitZ },
        // beside the quad the sphere catches its edge x = 1
        { "mesh", new Vector3(1.3f, 0, 0), Vector3.UnitZ, 0.5f, Inf, -1, 10 - 0.4f, new Vector3(1, 0, 10), Vector3.Normalize(new Vector3(0.3f, 0, -0.4f)) },
        { "terrain", new Vector3(0, 20, 0), -Vector3.UnitY, 0.5f, Inf, TerrainMask, null, default, default },
    };

    [Theory, MemberData(nameof(Sweeps))]
    public void Sphere_casts_touch_each_kind(string kind, Vector3 origin, Vector3 direction, float radius, float max, int mask, float? distance, Vector3 point, Vector3 normal)
    {
        using var t = new TestEngine();
        var collider = Make(t, kind);
        var hit = t.Engine.Physics.SphereCast(origin, radius, direction, out var h, max, mask);
        // Terrain is checked by geometry instead of by table values, and the branch returns before
        // the null distance could be read as an expected miss.
        if (kind == "terrain")
        {
            // the slope y = (x + 8) / 2 under x = 0 is at 4; a sphere coming down touches it where its normal meets the centre line
            Assert.True(hit);
            var n = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
            AssertNear(n, h.Normal);
            // The centre at the moment of touch; the contact point lies one radius from it, back
            // along the surface normal.
            var centre = origin - Vector3.UnitY * h.Distance;
            AssertNear(centre - n * radius, h.Point);
            // The gap from the slope to the centre is the radius when measured along the normal,
            // so straight up it is radius / n.Y: 0.5 / 0.894 = 0.559, which puts the centre at
            // about 4.559.
            Assert.Equal(4 + radius / n.Y, centre.Y, 3);
            return;
        }
        Assert.Equal(distance.HasValue, hit);
        if (!hit) return;
        Assert.Same(collider, h.Collider);
        Assert.Equal(distance!.Value, h.Distance, 3);
        AssertNear(point, h.Point);
        AssertNear(normal, h.Normal);
    }

    [Fact]
    public void Raycast_all_gives_every_hit_nearest_first_and_the_first_hit_is_the_nearest()
    {
        using var t = new TestEngine();
        var boxes = new Dictionary<float, BoxCollider>();
        // The boxes are made out of distance order, so returning them in order of creation could
        // not pass for nearest first.
        foreach (var z in new[] { 15f, 5f, 10f, 20f })
        {
            var o = t.Make("box" + z);
            o.Transform.Position = new Vector3(0, 0, z);
            // The farthest box is on another layer. Its face at 19.5 is within the 30 m limit
            // below, so only the mask can leave it out.
            o.Layer = z == 20 ? 7 : Layer;
            boxes[z] = o.AddComponent<BoxCollider>();
        }
        var physics = t.Engine.Physics;
        var all = physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 30, 1 << Layer);
        Assert.Equal([boxes[5], boxes[10], boxes[15]], all.Select(h => (Collider)h.Collider));
        Assert.Equal([4.5f, 9.5f, 14.5f], all.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(4, physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Length);
        // The near faces are at 4.5, 9.5, 14.5 and 19.5, so a limit of 12 keeps two.
        Assert.Equal(2, physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 12).Length);
        // Starting at z = 7 leaves the box at 5 behind. The next one is at 10, although the box at
        // 15 was made earlier.
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 0, 7), Vector3.UnitZ), out var first));
        Assert.Same(boxes[10], first.Collider);
    }

    [Fact]
    public void Colliders_follow_moves_from_the_next_frame_or_a_sync_and_leave_when_switched_off()
    {
        using var t = new TestEngine();
        var o = t.Make("mover");
        var box = o.AddComponent<BoxCollider>();
        var physics = t.Engine.Physics;
        // The ray runs along x = 50, so it misses the box while that still stands at its first
        // place.
        var ray = new Ray(new Vector3(50, 0, -10), Vector3.UnitZ);
        Assert.False(physics.Raycast(ray, out _));
        o.Transform.Position = new Vector3(50, 0, 0);
        // The box was moved after its collider was added, so a sync brings the new place into the
        // world before the query. Its near face is then at z = -0.5, 9.5 from the ray's start.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(ray, out var h));
        Assert.Equal(9.5f, h.Distance, 4);
        o.Transform.Position = new Vector3(50, 0, 5);
        // A frame step does the same work as the explicit sync: the face is now at 4.5, so the
        // distance is 14.5.
        t.Step();
        Assert.True(physics.Raycast(ray, out h));
        Assert.Equal(14.5f, h.Distance, 4);
        // The half depth grows from 0.5 to 1.5, which brings the face 1 m nearer, from 14.5 to
        // 13.5.
        box.Size = new Vector3(1, 1, 3); // a size change applies at once
        Assert.True(physics.Raycast(ray, out h));
        Assert.Equal(13.5f, h.Distance, 4);
        // Switching the component or its object off or on takes effect at the next query, with no
        // step or sync between.
        box.Enabled = false;
        Assert.False(physics.Raycast(ray, out _));
        box.Enabled = true;
        o.SetActive(false);
        Assert.False(physics.Raycast(ray, out _));
        o.SetActive(true);
        Assert.True(physics.Raycast(ray, out _));
        o.Destroy();
        t.Step();
        Assert.False(physics.Raycast(ray, out _));
        Assert.Equal(0, physics.ColliderCount);
    }

    /// <summary>
    /// These names are matched as plain strings by both switches in the test below. A name found in
    /// neither changes nothing and expects 9, so a new entry needs a case in each.
    /// </summary>
    public static TheoryData<string> StandingChanges() => new()
    {
        "nothing", "the object moved", "the parent moved", "the grandparent turned", "the parent grew",
        "the object went under the other parent", "the object went to the top", "the size changed",
    };

    [Theory]
    [MemberData(nameof(StandingChanges))]
    public void A_collider_that_stood_through_syncs_is_found_where_a_change_put_it(string change)
    {
        using var t = new TestEngine();
        var grand = t.Make("grand");
        var parent = t.Make("parent", grand);
        var other = t.Make("other");
        other.Transform.Position = new Vector3(0, 0, 4);
        var o = t.Make("box", parent);
        // Grand and parent stay at the origin, so the box starts with its centre at z = 10 and its
        // face at 9.
        o.Transform.LocalPosition = new Vector3(0, 0, 10);
        var box = o.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(2));
        var physics = t.Engine.Physics;
        // the world stood through frames and syncs before the change
        t.Step(3);
        physics.SyncTransforms();
        Hit(out var before);
        Assert.Equal(9f, before, 4);

        switch (change)
        {
            case "the object moved": o.Transform.LocalPosition = new Vector3(0, 0, 20); break;
            case "the parent moved": parent.Transform.LocalPosition = new Vector3(0, 0, 5); break;
            // Half a turn about y swings the box to z = -10, behind the ray's start, so a miss is
            // expected.
            case "the grandparent turned": grand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            // Scaling the parent doubles both the offset and the size: centre at 20, half depth 2,
            // face at 18.
            case "the parent grew": parent.Transform.LocalScale = new Vector3(2); break;
            // With worldPositionStays false the local offset of 10 is kept and now counts from z =
            // 4: 4 + 10 - 1 = 13.
            case "the object went under the other parent": o.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            // The local offset is kept here too, and the old parents were at the origin, so the
            // box does not move and the default of 9 applies.
            case "the object went to the top": o.Transform.SetParent(null, worldPositionStays: false); break;
            case "the size changed": box.Size = new Vector3(4); break;
        }
        var expected = change switch
        {
            "the object moved" => 19f,
            "the parent moved" => 14f,
            "the grandparent turned" => (float?)null,
            "the parent grew" => 18f,
            "the object went under the other parent" => 13f,
            "the size changed" => 8f,
            _ => 9f,
        };
        // by the next frame's sync, and by one asked for in the same frame
        t.Step();
        Assert.Equal(expected, Hit(out var next) ? next : null);
        // The step has already applied the change, so this further sync must leave the answer as
        // it is.
        physics.SyncTransforms();
        Assert.Equal(expected, Hit(out next) ? next : null);

        bool Hit(out float distance)
        {
            // The ray starts 1 m behind the origin, and that metre is taken off again so that
            // distances read as from the origin.
            var found = physics.Raycast(new Ray(new Vector3(0, 0, -1), Vector3.UnitZ), out var h, 100);
            distance = found ? h.Distance - 1 : 0;
            return found;
        }
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_ignores_them()
    {
        using var t = new TestEngine();
        var o = t.Make("zone");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var physics = t.Engine.Physics;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(physics.Raycast(ray, out _));
        // The query's own argument overrides the world setting in both directions: Ignore skips
        // the trigger while QueriesHitTriggers is on, and Collide finds it after the setting is
        // turned off.
        Assert.False(physics.Raycast(ray, out _, triggers: QueryTriggers.Ignore));
        physics.QueriesHitTriggers = false;
        Assert.False(physics.Raycast(ray, out _));
        Assert.True(physics.Raycast(ray, out _, triggers: QueryTriggers.Collide));
    }

    [Fact]
    public void The_tree_stays_shallow_and_agrees_with_a_plain_loop()
    {
        using var t = new TestEngine();
        // A fixed seed repeats the same scene and rays on each run. Adding or reordering calls to
        // random changes everything drawn after them.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 1000; i++)
        {
            var o = t.Make("c" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 20, random.NextSingle() * 200 - 100);
            colliders.Add(i % 2 == 0
                ? o.AddComponent<SphereCollider>().With(s => s.Radius = 0.5f + random.NextSingle() * 2)
                : o.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(1 + random.NextSingle() * 3)));
        }
        var physics = t.Engine.Physics;
        // A binary tree with 1000 leaves needs a height of at least 10, since 2^9 is only 512. The
        // upper bound leaves room for some imbalance but fails a tree that grows like a list.
        Assert.InRange(physics.TreeHeight, 10, 24);
        for (var i = 0; i < 300; i++)
        {
            var origin = new Vector3(random.NextSingle() * 200 - 100, 10, random.NextSingle() * 200 - 100);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var hit = physics.Raycast(origin, dir, out var h, 150);
            Collider? best = null;
            var bestT = 150f;
            // The best distance so far becomes the limit for the next collider, and an equal
            // distance keeps the first one found. This uses each collider's own Raycast, so it
            // checks the tree's search and not the shape maths.
            foreach (var c in colliders)
                if (c.Raycast(new Ray(origin, dir), out var ch, bestT) && (best is null || ch.Distance < bestT)) { best = c; bestT = ch.Distance; }
            Assert.Equal(best is not null, hit);
            // Only distances are compared, so two colliders met at the same distance may be
            // reported either way round.
            if (hit) Assert.Equal(bestT, h.Distance, 4);
        }
    }

    [Fact]
    public void A_huge_ground_collider_does_not_widen_the_tree_for_everything_else()
    {
        using var t = new TestEngine();
        var ground = t.Make("ground");
        // This box covers the whole area the spheres are scattered over, so its bounds overlap
        // those of nearly everything else.
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);
        var random = new Random(3);
        for (var i = 0; i < 2000; i++)
        {
            var o = t.Make("c" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 1000 - 500, 2, random.NextSingle() * 1000 - 500);
            o.AddComponent<SphereCollider>();
        }
        var physics = t.Engine.Physics;
        var visits = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            // The mask ~1 takes every layer but 0. The hit itself is ignored, as only the work
            // done matters here.
            physics.Raycast(new Vector3(random.NextSingle() * 1000 - 500, 1000, random.NextSingle() * 1000 - 500), -Vector3.UnitY, out _, 1500, ~1);
            // Read straight after its own query, so that each entry belongs to one ray.
            visits.Add(physics.LastQueryVisits);
        }
        // a walk down to the few leaves under the ray, not through every subtree the ground box was pushed into
        Assert.InRange(visits.Average(), 1, 60);
    }

    [Fact]
    public void Collider_kinds_go_through_templates_and_the_copies_join_the_world()
    {
        // The physics components are registered with the engine so that the template can write
        // them out and build them again.
        using var t = new TestEngine(PhysicsComponents.Register);
        var zone = t.Make("Zone");
        zone.AddComponent<BoxCollider>().With(b => { b.IsTrigger = true; b.Size = new Vector3(4, 20, 4); b.Center = new Vector3(0, 10, 0); });
        zone.AddComponent<CapsuleCollider>().With(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Direction = 2; });
        zone.AddComponent<SphereCollider>().Radius = 2;
        // Goes through JSON text and back, so the copy is built only from what the template wrote.
        // The source has to be saved before it is destroyed.
        var json = t.Engine.SaveTemplate(zone, "zone").ToJson();
        zone.Destroy();
        t.Step();
        var copy = t.Engine.Instantiate(Realm.Engine.Templates.Template.Parse("zone", json), new Vector3(100, 0, 0), Quaternion.Identity);
        var box = copy.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector3(4, 20, 4), box.Size);
        Assert.Equal(new Vector3(0, 10, 0), box.Center);
        var capsule = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.3f, 1.8f, 2), (capsule.Radius, capsule.Height, capsule.Direction));
        Assert.Equal(2, copy.GetComponent<SphereCollider>()!.Radius);
        // No step or sync comes between Instantiate and this ray, so the copy must be in the world
        // at once. The box is centred at y = 10 with a half height of 10, so its top is at 20, 30
        // below the start and above the other two shapes.
        Assert.True(t.Engine.Physics.Raycast(new Vector3(100, 50, 0), -Vector3.UnitY, out var hit, 100));
        Assert.Same(box, hit.Collider);
        Assert.Equal(30, hit.Distance, 4);
    }

    [Fact]
    public void A_large_mesh_answers_rays_and_sweeps_as_a_test_of_every_triangle_would()
    {
        using var t = new TestEngine();
        // a bumpy 40 × 40 grid of quads (3,200 triangles) on a turned, unevenly scaled object
        const int n = 40;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // The bounds include n: 40 quads a side need 41 × 41 vertices.
        for (var z = 0; z <= n; z++)
        for (var x = 0; x <= n; x++) vertices.Add(new Vector3(x, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z));
        for (var z = 0; z < n; z++)
        for (var x = 0; x < n; x++)
        {
            // Index of the quad's corner; adding n + 1 moves one row on in z. The first quad gives
            // the triangles 0, 41, 1 and 1, 41, 42.
            var i = z * (n + 1) + x;
            triangles.AddRange([i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2]);
        }
        var o = t.Make("rocks");
        o.Transform.Position = new Vector3(-20, 0, -20);
        o.Transform.EulerAngles = new Vector3(5, 30, 0);
        o.Transform.LocalScale = new Vector3(1.5f, 2, 1);
        var mesh = new Mesh("rocks") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        o.AddComponent<MeshCollider>().Mesh = mesh;
        var physics = t.Engine.Physics;
        // Taken once the position, rotation and scale are all set, since the world vertices below
        // are computed from it.
        var toWorld = o.Transform.LocalToWorld;
        var world = vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
        var random = new Random(5);
        for (var k = 0; k < 200; k++)
        {
            var origin = new Vector3(random.NextSingle() * 60 - 30, 10 + random.NextSingle() * 10, random.NextSingle() * 60 - 30);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1, random.NextSingle() - 0.5f));
            // Even rounds cast a ray, odd ones a sphere with a radius from 0.2 to 1.2. The exact
            // comparisons with 0 below rely on the ray rounds getting precisely 0.
            var radius = k % 2 == 0 ? 0 : 0.2f + random.NextSingle();
            float? expected = null;
            for (var i = 0; i < triangles.Count; i += 3)
            {
                var (a, b, c) = (world[triangles[i]], world[triangles[i + 1]], world[triangles[i + 2]]);
                // The nearest hit so far limits the next test, so expected ends as the smallest
                // distance, or null when no triangle is hit, and then the world query must miss
                // too.
                var limit = expected ?? 100;
                var hit = radius == 0
                    ? Geometry.RayTriangle(origin, dir, a, b, c, limit, out var ti, out _)
                    : Geometry.SweepTriangle(origin, dir, radius, a, b, c, limit, out ti, out _);
                if (hit && ti <= limit) expected = ti;
            }
            var got = radius == 0 ? physics.Raycast(origin, dir, out var h, 100) : physics.SphereCast(origin, radius, dir, out h, 100);
            Assert.Equal(expected.HasValue, got);
            if (got) Assert.Equal(expected!.Value, h.Distance, 0.002);
        }
    }

    /// <summary>
    /// The last column is a piece of the exception's message, so a ray refused for some other
    /// reason still fails the test.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, string> BadRays => new()
    {
        { new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 10, "origin is not finite" },
        { Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), 10, "direction is not finite" },
        { Vector3.Zero, Vector3.Zero, 10, "direction is zero" },
        { Vector3.Zero, Vector3.UnitZ, float.NaN, "max distance" },
        { Vector3.Zero, Vector3.UnitZ, -1, "max distance" },
    };

    [Theory, MemberData(nameof(BadRays))]
    public void Rays_that_cannot_be_cast_are_refused(Vector3 origin, Vector3 direction, float max, string message)
    {
        using var t = new TestEngine();
        var physics = t.Engine.Physics;
        // The engine holds no colliders, so the refusal cannot depend on there being something to
        // hit. All three kinds of query must give the same reason.
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => physics.Raycast(origin, direction, out _, max)).Message);
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => physics.RaycastAll(new Ray(origin, direction), max)).Message);
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => physics.SphereCast(origin, 1, direction, out _, max)).Message);
        Assert.Contains("radius", Assert.Throws<ArgumentException>(() => physics.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _)).Message);
    }

    [Fact]
    public void Bad_shapes_are_refused_and_leave_the_collider_as_it_was()
    {
        var heights = new float[4];
        // Index 1 in a grid two wide is column 1 of row 0, the place the message must name.
        heights[1] = float.NaN;
        Assert.Contains("height at column 1, row 0 is NaN", Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1, heights)).Message);
        // A 3 × 2 field needs 6 heights and is given 4.
        Assert.Contains("4 heights for 3 × 2", Assert.Throws<ArgumentException>(() => new HeightField(3, 2, 1, new float[4])).Message);
        Assert.Contains("cell size", Assert.Throws<ArgumentException>(() => new HeightField(2, 2, float.PositiveInfinity, new float[4])).Message);

        using var t = new TestEngine();
        var o = t.Make("prop");
        o.Transform.Position = new Vector3(0, 0, 10);
        var mc = o.AddComponent<MeshCollider>();
        var good = new Mesh("good") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        // A valid mesh goes in first, so that the refused one below has something to leave in
        // place, both in the property and in the answers to queries.
        mc.Mesh = good;
        var bad = new Mesh("broken") { Vertices = [new(-1, -1, 0), new(1, -1, 0)], Triangles = [0, 1, 2] };
        Assert.Contains("mesh 'broken' has index 2 outside its 2 vertices", Assert.Throws<ArgumentException>(() => mc.Mesh = bad).Message);
        Assert.Same(good, mc.Mesh);
        Assert.True(t.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // AddComponent has finished before the radius is refused, so the sphere stays on prop. At
        // z = 10 it is farther off than the box placed at z = 3 below.
        Assert.Throws<ArgumentException>(() => o.AddComponent<SphereCollider>().Radius = float.NaN);

        // an object placed at NaN sits out of queries, with one warning, until it is placed again
        var lost = t.Make("lost");
        lost.AddComponent<BoxCollider>();
        lost.Transform.Position = new Vector3(float.NaN, 0, 0);
        // Two frames, so that a warning repeated each frame would show up as a second line.
        t.Step(2);
        // The ray may still hit prop, so the check is only that it does not report lost.
        Assert.False(t.Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out var h) && h.SceneObject == lost);
        Assert.Single(t.Lines, l => l.Message.Contains("collider on lost has a non-finite placement", StringComparison.Ordinal));
        lost.Transform.Position = new Vector3(0, 0, 3);
        t.Step();
        Assert.True(t.Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out h));
        Assert.Same(lost, h.SceneObject);
        Assert.Throws<NotSupportedException>(() => mc.IsTrigger = true);
    }

    [Fact]
    public void A_click_through_the_camera_reaches_the_clicked_objects_OnClick()
    {
        // Registering ClickLog makes its OnClick method known to the engine, which is how the
        // click reaches the component.
        using var t = new TestEngine(r => ClickLog.Register(r));
        var cam = t.Make("camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var near = t.Make("near");
        // A layer of its own lets the second click mask this object out and reach the one behind
        // it.
        near.Layer = 11;
        near.AddComponent<BoxCollider>();
        var nearLog = near.AddComponent<ClickLog>();
        var far = t.Make("far");
        far.Transform.Position = new Vector3(0, 0, 5);
        far.AddComponent<BoxCollider>().Size = new Vector3(4);
        var farLog = far.AddComponent<ClickLog>();
        var centre = new Vector2(t.Engine.ScreenWidth / 2f, t.Engine.ScreenHeight / 2f);
        var physics = t.Engine.Physics;

        // Click both returns the hit and calls OnClick on the object hit, so the logs are checked
        // as well as the result.
        Assert.True(physics.Click(camera, centre, out var hit));
        Assert.Same(near, hit.SceneObject);
        // from the hit collider to the components beside it, and back
        Assert.Same(nearLog, hit.Collider.GetComponent<ClickLog>());
        Assert.Same(hit.Collider, near.GetComponent<Collider>());
        Assert.Single(nearLog.Hits);
        AssertNear(new Vector3(0, 0, -0.5f), nearLog.Hits[0].Point);
        Assert.Empty(farLog.Hits);

        Assert.True(physics.Click(camera, centre, out hit, layerMask: ~(1 << 11)));
        Assert.Same(far, hit.SceneObject);
        Assert.Single(farLog.Hits);

        // Near the corner of the screen the ray passes both boxes, so the click returns false and
        // the near log keeps its single entry.
        Assert.False(physics.Click(camera, new Vector2(1, 1), out _));
        Assert.Single(nearLog.Hits);
        // every hit along the camera ray, nearest first
        var all = physics.RaycastAll(camera.ScreenPointToRay(new Vector3(centre, 0)));
        Assert.Equal([near, far], all.Select(h => h.SceneObject));
    }

    /// <summary>
    /// Records each OnClick it receives, so a test can see which object was clicked and with what
    /// hit.
    /// </summary>
    public sealed class ClickLog : Behaviour
    {
        public readonly List<RaycastHit> Hits = [];

        public static void Register(ComponentRegistry r) =>
            r.Register<ClickLog>("ClickLog", t => t.Method("OnClick", (c, a) => c.Hits.Add((RaycastHit)a!)));
    }

    /// <summary>
    /// Allows 2 mm between the two points as a whole, not per axis. A NaN in either vector makes
    /// the comparison false, so it fails the test.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 2e-3f, $"expected {expected}, got {actual}");
    }
}

internal static class ColliderSetup
{
    /// <summary>
    /// Runs the action on the value and hands the same value back with its own type, so a case in
    /// Make can return the configured collider directly. The component is already on its object by
    /// then, so the settings are applied to a live collider.
    /// </summary>
    public static T With<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
