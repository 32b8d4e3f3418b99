using System.Numerics;
using Realm.Engine.Physics;

namespace Realm.Engine.Tests.Physics;

/// <summary>
/// A straight up or down ray is answered by the tree's columns instead of its walk: every answer must be the walk's,
/// bit for bit (hit or miss, distance, normal), on the ground shapes where an answer could differ.
/// </summary>
public class TriangleTreeColumnTests
{
    /// <summary>A grid of n × n cells of the given size from (x0, z0), two triangles a cell, heights from the function.</summary>
    private static (List<Vector3> v, List<int> t) Grid(int n, float size, float x0, float z0, Func<float, float, float> height, bool flipDiagonal = false)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
            {
                float wx = x0 + x * size, wz = z0 + z * size;
                v.Add(new Vector3(wx, height(wx, wz), wz));
            }
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                if (flipDiagonal && (x + z) % 2 == 1) t.AddRange([a, c, b, b, c, d]);
                else t.AddRange([a, c, d, a, d, b]);
            }
        return (v, t);
    }

    private static TriangleTree Tree(params (List<Vector3> v, List<int> t)[] parts)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (pv, pt) in parts)
        {
            var at = v.Count;
            v.AddRange(pv);
            t.AddRange(pt.Select(i => i + at));
        }
        return new TriangleTree([.. v], [.. t]);
    }

    public static TheoryData<string> Shapes => new() { "flat", "slope", "hills", "bridge", "steps", "odd cells", "one column" };

    private static TriangleTree Shape(string name) => name switch
    {
        "flat" => Tree(Grid(16, 1, -8, -8, (_, _) => 0)),
        // a cell edge between two slopes: a point on it is on two triangles at once
        "slope" => Tree(Grid(12, 1.5f, -9, -9, (x, _) => MathF.Abs(x) * 0.7f, flipDiagonal: true)),
        "hills" => Tree(Grid(20, 0.75f, 100, -340, (x, z) => MathF.Sin(x * 0.9f) * 2 + MathF.Cos(z * 1.3f) * 1.5f)),
        // a deck over the ground: a ray from above meets the deck first, one from below the ground
        "bridge" => Tree(Grid(10, 1, -5, -5, (_, _) => 0), Grid(4, 1, -2, -2, (_, _) => 3)),
        // vertical risers: triangles standing on their side over a cell edge
        "steps" => Tree(Steps()),
        "odd cells" => Tree(Grid(7, 3.1f, -10.3f, 4.7f, (x, z) => x * 0.3f - z * 0.1f)),
        // too narrow to make columns pay: the walk answers
        "one column" => Tree(Grid(1, 1, 0, 0, (_, _) => 1)),
        _ => throw new ArgumentException(name),
    };

    private static (List<Vector3>, List<int>) Steps()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            float x0 = i, x1 = i + 1, y = i * 0.25f;
            var at = v.Count;
            // the tread, then the riser up to the next one
            v.AddRange([new(x0, y, 0), new(x1, y, 0), new(x1, y, 4), new(x0, y, 4), new(x1, y + 0.25f, 0), new(x1, y + 0.25f, 4)]);
            t.AddRange([at, at + 3, at + 2, at, at + 2, at + 1, at + 1, at + 2, at + 5, at + 1, at + 5, at + 4]);
        }
        return (v, t);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Straight_rays_give_the_walks_answer_bit_for_bit(string shape)
    {
        var tree = Shape(shape);
        var random = new Random(7);
        var points = new List<Vector2>();
        // on the vertices, the cell edges and the diagonals (where two triangles meet), inside, and past the edges
        for (var i = -24; i <= 24; i++)
            for (var j = -24; j <= 24; j++)
                points.Add(new Vector2(i * 0.5f, j * 0.5f));
        for (var i = 0; i < 3000; i++)
            points.Add(new Vector2(random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30));
        // the "hills" lie far from the origin
        for (var i = 0; i < 2000; i++)
            points.Add(new Vector2(100 + random.NextSingle() * 16 - 1, -340 + random.NextSingle() * 16 - 1));
        var hits = 0;
        foreach (var p in points)
            foreach (var (top, dir, maxT) in new[] { (66f, -1f, 132f), (-66f, 1f, 132f), (2f, -1f, 132f), (66f, -1f, 64f), (66f, -0.5f, 300f) })
            {
                var o = new Vector3(p.X, top, p.Y);
                var d = new Vector3(-0f, dir, -0f);
                var fast = tree.Raycast(o, d, maxT, out var t1, out var n1);
                var walk = tree.RaycastTree(o, d, maxT, out var t2, out var n2);
                Assert.True(fast == walk, $"{shape}: hit {fast} against the walk's {walk} at {o} along {d}");
                Assert.True(BitConverter.SingleToInt32Bits(t1) == BitConverter.SingleToInt32Bits(t2) && n1.Equals(n2),
                    $"{shape}: {t1} {n1} against the walk's {t2} {n2} at {o} along {d}");
                if (fast) hits++;
            }
        Assert.True(hits > 0, shape + ": no ray met the shape");
    }

    [Fact]
    public void A_slanted_ray_and_a_point_that_is_no_number_are_the_walks_alone()
    {
        var tree = Shape("hills");
        var o = new Vector3(106, 66, -333);
        foreach (var d in new[] { Vector3.Normalize(new Vector3(0.001f, -1, 0)), Vector3.Normalize(new Vector3(0, -1, 0.3f)) })
        {
            Assert.Equal(tree.RaycastTree(o, d, 200, out var t2, out _), tree.Raycast(o, d, 200, out var t1, out _));
            Assert.Equal(t2, t1);
        }
        var nan = new Vector3(float.NaN, 66, -333);
        var walk = tree.RaycastTree(nan, -Vector3.UnitY, 132, out var tw, out _);
        Assert.Equal(walk, tree.Raycast(nan, -Vector3.UnitY, 132, out var tf, out _));
        Assert.Equal(BitConverter.SingleToInt32Bits(tw), BitConverter.SingleToInt32Bits(tf));
    }
}
