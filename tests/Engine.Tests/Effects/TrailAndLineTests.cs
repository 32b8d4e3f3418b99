/*
 * Checks trail, line and particle effects at two levels: the points, draw order and vertices they
 * produce, and their place in a camera's render list. Each test builds its own TestEngine, adds
 * components to objects made there and compares the results with values worked out by hand. Where
 * time matters, the test moves an object or changes a setting first and then calls Step, so that
 * the new state is what the frame sees. Geometry tests pass the eye position, and for particles
 * the camera axes, straight to BuildQuads and need no camera object.
 */
using System.Numerics;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Effects;

public class TrailAndLineTests
{
    /// <summary>
    /// Points is the count left after the last frame. With a 1 s life and a point every 0.25 s,
    /// ages 0, 0.25, 0.5 and 0.75 remain, because a point is gone once its age reaches 1. With
    /// steps of 0.2 and a minimum of 0.5, a point drops every third frame (0.6 moved); frame 19
    /// drops one and the one from frame 16 is 0.75 s old, so two remain. One frame more would
    /// expire that older point, so the count depends on Frames.
    /// </summary>
    public sealed record TrailCase(string Name, float Time, float MinDistance, float StepPerFrame, int Frames, int Points)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list all the properties, so a case
        /// reads as its description.
        /// </summary>
        public override string ToString() => Name;
    }

    // frames of 0.25 s
    public static TheoryData<TrailCase> TrailCases() => new()
    {
        new("points live 1 s: four stay behind a moving object", 1, 0.1f, 1, 20, 4),
        new("a longer life keeps more", 2, 0.1f, 1, 20, 8),
        new("steps shorter than the minimum distance drop no point", 1, 0.5f, 0.2f, 19, 2),
        new("a still object keeps one point, renewed as it expires", 1, 0.1f, 0, 20, 1),
        new("before the first point expires every frame adds one", 1, 0.1f, 1, 3, 3),
    };

    [Theory]
    [MemberData(nameof(TrailCases))]
    public void Trail_points_drop_with_distance_and_expire_with_age(TrailCase c)
    {
        using var t = new TestEngine();
        var o = t.Make("blade");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = c.Time;
        trail.MinVertexDistance = c.MinDistance;
        for (var i = 0; i < c.Frames; i++)
        {
            o.Transform.Position += new Vector3(c.StepPerFrame, 0, 0);
            t.Step(1, 0.25);
        }
        Assert.Equal(c.Points, trail.PositionCount);
        for (var i = 0; i < trail.PositionCount; i++) Assert.InRange(trail.AgeOf(i), 0, c.Time);
    }

    [Fact]
    public void A_trail_that_stops_emitting_fades_out_and_clear_empties_it()
    {
        using var t = new TestEngine();
        var o = t.Make("arrow");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 1;
        // Eight frames outlast the 1 s life, so the count is steady: the points left are at x 5,
        // 6, 7 and 8, oldest first.
        for (var i = 0; i < 8; i++) { o.Transform.Position += Vector3.UnitX; t.Step(1, 0.25); }
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(8, 0, 0), trail.GetPosition(3));   // the newest last
        trail.Emitting = false;
        o.Transform.Position += Vector3.UnitX;
        // Ages go from 0, 0.25, 0.5, 0.75 to 0.5, 0.75, 1, 1.25, so two points expire. The move
        // just before would have dropped a point if the trail were still emitting.
        t.Step(2, 0.25);
        Assert.Equal(2, trail.PositionCount);
        t.Step(2, 0.25);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        t.Step(1, 0.25);
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Trail_quads_narrow_and_fade_along_the_ribbon_from_the_object_to_the_oldest_point()
    {
        using var t = new TestEngine();
        var o = t.Make("arrow");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 1;
        trail.StartWidth = 1;
        trail.EndWidth = 0.25f;
        trail.EndColor = new Color(1, 1, 1, 0);
        for (var i = 0; i < 8; i++) { o.Transform.Position += Vector3.UnitX; t.Step(1, 0.25); }
        var v = Array.Empty<EffectVertex>();
        // The array starts empty and is passed by ref, so the call has to supply one large enough
        // for the vertices read below.
        var quads = trail.BuildQuads(new Vector3(6, 0, -10), ref v);
        Assert.Equal(3, quads);                   // points at x 8 (the object), 7, 6 and 5
        (int Vertex, int Other, float X, float Width, float Alpha)[] along =
        [
            (0, 3, 8, 1, 1),
            (1, 2, 7, 0.75f, 2f / 3),
            (5, 6, 6, 0.5f, 1f / 3),
            (9, 10, 5, 0.25f, 0),
        ];
        // A quad takes four vertices: 0 and 3 are the two sides of its near end, 1 and 2 those of
        // its far end, and the next quad starts at 4. Width and alpha move a third of the way per
        // point, so the second has width 1 - 0.75 / 3 = 0.75 and alpha 2/3.
        foreach (var (a, b, x, width, alpha) in along)
        {
            Assert.Equal(new Vector3(x, 0, 0), (v[a].Position + v[b].Position) / 2);
            Assert.Equal(width, Vector3.Distance(v[a].Position, v[b].Position), 4);
            Assert.Equal(alpha, v[a].Color.A, 4);
        }
        // the ribbon faces the eye: its width lies across the view
        Assert.Equal(0, Vector3.Dot(v[0].Position - v[3].Position, Vector3.UnitZ), 4);
    }

    [Fact]
    public void A_wide_line_is_a_ribbon_of_one_quad_a_segment_and_a_loop_closes_it()
    {
        using var t = new TestEngine();
        var line = t.Make("path").AddComponent<LineRenderer>();
        line.Positions = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2)];
        line.StartWidth = 0.5f;
        line.EndWidth = 0.5f;
        var v = Array.Empty<EffectVertex>();
        Assert.Equal(2, EffectGeometry.BuildQuads(line, new Vector3(1, 10, 1), ref v));
        Assert.Equal(0.5f, Vector3.Distance(v[0].Position, v[3].Position), 4);
        line.Loop = true;
        // Three points give two segments; the loop adds a third from the last point back to the
        // first.
        Assert.Equal(3, EffectGeometry.BuildQuads(line, new Vector3(1, 10, 1), ref v));
        // A single point has no segment, so there is nothing to draw even with Loop still on.
        line.Positions = [Vector3.Zero];
        Assert.Equal(0, EffectGeometry.BuildQuads(line, Vector3.One, ref v));
    }

    [Fact]
    public void Particles_sort_by_distance_and_age_and_make_camera_facing_quads()
    {
        using var t = new TestEngine();
        var o = t.Make("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        var r = o.AddComponent<ParticleSystemRenderer>();
        var set = new Particle[3];
        float[] z = [1, 5, 3];
        float[] age = [0.2f, 0.1f, 0.3f];
        for (var i = 0; i < 3; i++)
            set[i] = new Particle { Position = new Vector3(0, 0, z[i]), StartLifetime = 1, RemainingLifetime = 1 - age[i], StartSize = 2, StartColor = Color.White };
        // The particles are set by hand and no frame is stepped, so their positions and ages stay
        // exactly as the sort cases expect.
        ps.SetParticles(set, 3);

        (ParticleSystemSortMode Mode, int[] Order)[] cases =
        [
            (ParticleSystemSortMode.None, [0, 1, 2]),
            (ParticleSystemSortMode.Distance, [1, 2, 0]),        // farthest first
            (ParticleSystemSortMode.OldestInFront, [1, 0, 2]),    // the oldest drawn last
            (ParticleSystemSortMode.YoungestInFront, [2, 0, 1]),
        ];
        // Sort returns particle indices in drawing order. Ages are 0.2, 0.1 and 0.3, so putting
        // the oldest in front draws index 1, then 0, then 2.
        foreach (var (mode, order) in cases)
        {
            r.SortMode = mode;
            Assert.Equal(order, r.Sort(Vector3.Zero).ToArray());
        }

        r.SortMode = ParticleSystemSortMode.Distance;
        var v = Array.Empty<EffectVertex>();
        // Corners lie half of StartSize from the centre along the given right and up axes: vertex
        // 0 is left and up, vertex 2 the opposite corner.
        Assert.Equal(3, r.BuildQuads(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, ref v));
        // the farthest (z 5) first: a 2 x 2 square in the camera's plane around it
        Assert.Equal(new Vector3(-1, 1, 5), v[0].Position);
        Assert.Equal(new Vector3(1, -1, 5), v[2].Position);
        Assert.Equal(new Vector2(0, 0), v[0].Uv);
        Assert.Equal(new Vector2(1, 1), v[2].Uv);

        // The blend follows the material's shader name, and is read again after the material is
        // swapped.
        r.Material = new Material("add", "Particles/Additive");
        Assert.Equal(EffectBlend.Additive, r.Blend);
        r.Material = new Material("alpha", "Particles/Alpha Blended");
        Assert.Equal(EffectBlend.Alpha, r.Blend);
    }
}

public class EffectRenderListTests
{
    [Fact]
    public void Effects_join_the_cameras_transparent_list_and_are_culled_by_their_particles_bounds()
    {
        using var t = new TestEngine();
        var cam = t.Make("cam");
        cam.AddComponent<Camera>();
        var fx = t.Make("fx");
        fx.Transform.Position = new Vector3(0, 0, 10);
        var ps = fx.AddComponent<ParticleSystem>();
        // With no steady rate and no speed, the five particles of the burst at time 0 are the only
        // ones and do not fly off, which keeps the bounds predictable.
        ps.RateOverTime = 0;
        ps.StartSpeed = 0;
        ps.Bursts.Add(new ParticleBurst(0, 5));
        fx.AddComponent<ParticleSystemRenderer>().Material = new Material("fire", "Particles/Additive");   // queue 2000 as made
        var trail = t.Make("trail");
        trail.Transform.Position = new Vector3(1, 0, 8);
        trail.AddComponent<TrailRenderer>();
        t.Step();
        var items = t.Engine.RenderLists[0].Items;
        Assert.Equal(2, items.Count(i => i.Kind == RenderItemKind.Effect));
        // Effects are queued as transparent whatever queue their material carries, so the 2000
        // above has no say here.
        Assert.All(items, i => Assert.Equal(Material.QueueTransparent, i.Queue));
        Assert.Equal("fx", items[0].Renderer.Name);                // farther, so first

        fx.Transform.Position = new Vector3(0, 0, -10);            // behind the camera, particles and all
        t.Step();
        Assert.DoesNotContain(t.Engine.RenderLists[0].Items, i => i.Renderer.Name == "fx");
        // Only the particle effect is culled; the trail at z 8 is still in view.
        Assert.Equal(1, t.Engine.RenderLists[0].Culled);
    }
}
