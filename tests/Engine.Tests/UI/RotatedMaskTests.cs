using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>Free triangles whose uv and colour run across the rectangle: uv 0..1 left to right and top to bottom, red 0..1 left to right.</summary>
public sealed class GradientGraphic : Graphic
{
    protected internal override void Populate(UiMeshBuilder mesh, UiRect rect)
    {
        Span<OverlayVertex> v =
        [
            new(new Vector2(rect.X, rect.YMax), new Vector2(0, 0), new Color(0, 0, 1)),
            new(new Vector2(rect.XMax, rect.YMax), new Vector2(1, 0), new Color(1, 0, 1)),
            new(new Vector2(rect.XMax, rect.Y), new Vector2(1, 1), new Color(1, 0, 1)),
            new(new Vector2(rect.X, rect.Y), new Vector2(0, 1), new Color(0, 0, 1)),
        ];
        mesh.AddTriangles(v, [0, 1, 2, 0, 2, 3], TextureHandle.None);
    }
}

/// <summary>Draws twice its rectangle's size about the pivot but is cut to its rectangle, as a scrolled input text is.</summary>
public sealed class SpillingGraphic : Graphic
{
    internal override bool ClipsToRect => true;

    protected internal override void Populate(UiMeshBuilder mesh, UiRect rect) =>
        mesh.AddQuad(rect.Min * 2, rect.Max * 2, new Vector4(0, 0, 1, 1), Color, TextureHandle.None);
}

public class RotatedMaskTests
{
    private const float Tolerance = 0.01f;

    private static RectTransform RotatedMask(UiBed bed, float degrees, Vector2 size, Component? parent = null, Vector2 position = default)
    {
        var mask = bed.Element("Mask", position, size, parent);
        mask.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        bed.Add<RectMask2D>(mask);
        return mask;
    }

    private static Vector2[] Quad(RectTransform rt)
    {
        var c = new Vector2[4];
        rt.GetOverlayCorners(c);
        return c;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // signed distance inside the quad (positive inside), taking the nearest edge
    private static float Inside(Vector2[] q, Vector2 p)
    {
        var winding = MathF.Sign(Cross(q[1] - q[0], q[2] - q[0]));
        var d = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var e = q[(i + 1) & 3] - a;
            d = MathF.Min(d, Cross(e, p - a) * winding / e.Length());
        }
        return d;
    }

    private static float TriangleArea(OverlayDrawList list)
    {
        var v = list.Vertices;
        var idx = list.Indices;
        var area = 0f;
        for (var i = 0; i < idx.Length; i += 3)
            area += MathF.Abs(Cross(v[idx[i + 1]].Position - v[idx[i]].Position, v[idx[i + 2]].Position - v[idx[i]].Position)) / 2;
        return area;
    }

    private static ClipRect BoxOf(Vector2[] q)
    {
        var min = Vector2.Min(Vector2.Min(q[0], q[1]), Vector2.Min(q[2], q[3]));
        var max = Vector2.Max(Vector2.Max(q[0], q[1]), Vector2.Max(q[2], q[3]));
        int x0 = (int)MathF.Floor(min.X), y0 = (int)MathF.Floor(min.Y);
        return new ClipRect(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
    }

    private static Graphic Content(UiBed bed, RectTransform parent, bool triangles, Vector2 size)
    {
        if (!triangles)
        {
            var image = bed.Box("Content", Vector2.Zero, size, parent);
            image.Sprite = Sprite.Whole(new Texture2D("t", 8, 8));
            return image;
        }
        return bed.Add<GradientGraphic>(bed.Element("Content", Vector2.Zero, size, parent));
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(30, true)]
    [InlineData(45, false)]
    [InlineData(45, true)]
    [InlineData(-60, false)]
    [InlineData(120, true)]
    public void A_rotated_mask_cuts_a_larger_child_to_its_quad_with_uv_and_colour_interpolated(float degrees, bool triangles)
    {
        using var bed = new UiBed();
        var mask = RotatedMask(bed, degrees, new Vector2(100, 60));
        var content = Content(bed, mask, triangles, new Vector2(400, 400));
        bed.Step();
        var q = Quad(mask);
        var list = bed.Overlay;
        Assert.True(list.Vertices.Length > 0);
        foreach (var v in list.Vertices) Assert.True(Inside(q, v.Position) >= -Tolerance, v.Position + " lies outside the mask");
        // the child covers the whole mask, so what is left is the mask itself
        Assert.Equal(100 * 60, TriangleArea(list), 0.5f);
        // cut vertices carry the uv (and colour) of where they lie on the child: both run linearly across it
        var cut = 0;
        foreach (var v in list.Vertices)
        {
            // the child turns with the mask: uv runs along its own axes, v down from its top edge
            Assert.True(content.RectTransform.OverlayPointToLocalPoint(v.Position, out var local));
            var rel = new Vector2(local.X + 200, 200 - local.Y) / 400;
            Assert.Equal(rel.X, v.Uv.X, 3);
            Assert.Equal(rel.Y, v.Uv.Y, 3);
            if (triangles) Assert.Equal(rel.X, v.Color.R, 3);
            if (MathF.Abs(Inside(q, v.Position)) < Tolerance) cut++;
        }
        Assert.True(cut >= 4);
        // the scissor still bounds it: the quad's screen box
        Assert.All(list.Batches, b => Assert.Equal(BoxOf(q), b.Clip));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(90, false)]
    [InlineData(180, true)]
    [InlineData(-90, true)]
    public void An_axis_aligned_mask_emits_the_child_unchanged_and_clips_by_scissor(float degrees, bool triangles)
    {
        using var bed = new UiBed();
        var mask = RotatedMask(bed, degrees, new Vector2(100, 60));
        Content(bed, mask, triangles, new Vector2(400, 400));
        var rm = mask.SceneObject.GetComponent<RectMask2D>()!;
        rm.Enabled = false;
        bed.Step();
        var unmasked = bed.Overlay.Vertices.ToArray();
        var unmaskedIndices = bed.Overlay.Indices.ToArray();
        rm.Enabled = true;
        bed.Step();
        Assert.Equal(unmasked, bed.Overlay.Vertices.ToArray());
        Assert.Equal(unmaskedIndices, bed.Overlay.Indices.ToArray());
        var expected = degrees % 180 == 0 ? new ClipRect(590, 330, 100, 60) : new ClipRect(610, 310, 60, 100);
        Assert.Equal(expected, bed.Overlay.Batches.Single().Clip);
    }

    public static TheoryData<float, float, Vector2> Nested => new()
    {
        // outer angle, inner angle (relative to the outer), inner position in the outer
        { 45, 0, new Vector2(0, 0) },
        { 0, 30, new Vector2(40, 10) },
        { 30, -30, new Vector2(30, -20) },
        { 45, 20, new Vector2(-30, 15) },
    };

    [Theory]
    [MemberData(nameof(Nested))]
    public void Nested_masks_show_only_what_lies_inside_both(float outerDegrees, float innerDegrees, Vector2 innerPosition)
    {
        using var bed = new UiBed();
        var outer = RotatedMask(bed, outerDegrees, new Vector2(160, 100));
        var inner = RotatedMask(bed, innerDegrees, new Vector2(120, 80), outer, innerPosition);
        bed.Box("Content", Vector2.Zero, new Vector2(600, 600), inner);
        bed.Step();
        var qo = Quad(outer);
        var qi = Quad(inner);
        for (var y = 250; y <= 470; y += 4)
            for (var x = 500; x <= 780; x += 4)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var depth = MathF.Min(Inside(qo, p), Inside(qi, p));
                if (MathF.Abs(depth) < 1) continue; // too near an edge to call
                Assert.True((bed.ColourAt(p.X, p.Y) is not null) == depth > 0, p + (depth > 0 ? " should show" : " should be cut"));
            }
        // an axis-aligned mask in the chain stays a scissor: only rotated ones cut vertices
        var axisAligned = (outerDegrees % 90 == 0 ? qo : outerDegrees + innerDegrees == 0 ? qi : null);
        if (axisAligned is not null)
            Assert.Contains(bed.Overlay.Vertices.ToArray(), v => Inside(axisAligned, v.Position) < -1);
        var rotated = outerDegrees % 90 != 0 ? qo : qi;
        foreach (var v in bed.Overlay.Vertices) Assert.True(Inside(rotated, v.Position) >= -Tolerance);
    }

    [Theory]
    // inside the quad the child is hit; in the corners of the screen box outside the quad the pointer falls through
    [InlineData(670, 360, "Child")]
    [InlineData(640, 400, "Child")]
    [InlineData(690, 410, "Under")]
    [InlineData(585, 305, "Under")]
    [InlineData(700, 380, "Under")]
    public void A_pointer_outside_a_rotated_mask_misses_its_children(float x, float y, string expected)
    {
        using var bed = new UiBed();
        var log = new List<string>();
        var under = bed.Box("Under", Vector2.Zero, new Vector2(600, 600));
        under.SceneObject.AddComponent<PointerLog>().Log = log;
        var mask = RotatedMask(bed, 45, new Vector2(100, 100));
        var child = bed.Box("Child", Vector2.Zero, new Vector2(400, 400), mask);
        child.SceneObject.AddComponent<PointerLog>().Log = log;
        bed.Step();
        // the quad is the diamond |dx| + |dy| <= 70.7 about the centre; its screen box reaches 70.7 each way
        Assert.Equal(new ClipRect(569, 289, 142, 142), bed.Overlay.Batches[^1].Clip);
        bed.Click(x, y);
        Assert.Contains(expected + ":Click", log);
        Assert.DoesNotContain((expected == "Child" ? "Under" : "Child") + ":Click", log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(-45)]
    public void A_graphic_cut_to_its_own_rectangle_stays_inside_it_when_turned(float degrees)
    {
        using var bed = new UiBed();
        var holder = bed.Element("Holder", Vector2.Zero, new Vector2(100, 40));
        holder.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var g = bed.Add<SpillingGraphic>(holder);
        bed.Step();
        var q = Quad(g.RectTransform);
        var batch = bed.Overlay.Batches.Single();
        Assert.Equal(BoxOf(q), batch.Clip);
        if (degrees == 0)
        {
            // turned by nothing it is one quad cut by the scissor alone
            Assert.Equal(4, bed.Overlay.Vertices.Length);
            return;
        }
        foreach (var v in bed.Overlay.Vertices) Assert.True(Inside(q, v.Position) >= -Tolerance);
        Assert.Equal(100 * 40, TriangleArea(bed.Overlay), 0.5f);
    }
}
