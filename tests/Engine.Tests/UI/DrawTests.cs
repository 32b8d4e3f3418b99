/*
 * Checks the geometry the UI puts into its overlay: vertex positions, texture coordinates,
 * colours, clips and draw order. Each test builds a small tree in its own UiBed, steps it so the
 * canvases lay out and draw, then reads the overlay's buffers or asks for the colour at a pixel. A
 * change made after a step shows up in the asserts only once the bed steps again. Expected numbers
 * rest on a 1280 x 720 screen: elements are placed from its centre (640, 360) with y up, while
 * overlay positions have y down.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

public class DrawTests
{
    private static Texture2D Texture(UiBed bed, int w, int h) => new("t", w, h);

    [Fact]
    public void A_plain_image_is_one_quad_over_its_rectangle_in_its_colour()
    {
        // The box's centre falls at 640 + 10 and 360 - 20, so (650, 340), and half its size to
        // each side gives 600..700 by 315..365.
        using var bed = new UiBed();
        bed.Box("I", new Vector2(10, 20), new Vector2(100, 50), color: new Color(0, 1, 0));
        bed.Step();
        var v = bed.Overlay.Vertices;
        Assert.Equal(4, v.Length);
        // A quad's corners run from the top left by way of the top right and bottom right to the
        // bottom left, so 0 and 2 are opposite corners. The other tests index vertices by this
        // order too.
        Assert.Equal(new Vector2(600, 315), v[0].Position);
        Assert.Equal(new Vector2(700, 365), v[2].Position);
        Assert.Equal(new Color(0, 1, 0), v[0].Color);
        Assert.Equal(new Color(0, 1, 0), bed.ColourAt(650, 340));
        // One pixel left of the edge nothing is drawn, so the quad is not widened.
        Assert.Null(bed.ColourAt(599, 340));
    }

    [Fact]
    public void Nine_slicing_keeps_the_corners_at_their_border_size_and_stretches_the_middle()
    {
        using var bed = new UiBed();
        var tex = Texture(bed, 64, 32);
        var image = bed.Box("I", Vector2.Zero, new Vector2(200, 100));
        // The texture's sides differ, so a mix-up of width and height would show: 8 of 64 texels
        // across is 0.125, 4 of 32 down is 0.125 from the bottom.
        image.Sprite = Sprite.Whole(tex, new Vector4(8, 4, 8, 4));
        image.Type = ImageType.Sliced;
        bed.Step();
        var v = bed.Overlay.Vertices;
        Assert.Equal(9 * 4, v.Length);
        // first quad: the lower left corner, 8 x 4 on screen, from the texture's lower left 8 x 4 texels
        Assert.Equal(8, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(4, v[3].Position.Y - v[0].Position.Y, 3);
        // Texture coordinates count from the top, so the lowest 4 of 32 rows span 28/32 to 1.
        Assert.Equal(new Vector2(0, 28 / 32f), v[0].Uv);
        Assert.Equal(new Vector2(8 / 64f, 1), v[2].Uv);
        // the centre stretches to what the borders leave
        var centre = 4 * 4;
        // The fifth of the nine quads is the centre, starting at vertex 16; its width is 200 less
        // the two borders of 8, so 184.
        Assert.Equal(200 - 16, v[centre + 1].Position.X - v[centre].Position.X, 3);

        // smaller than its borders: the borders shrink together instead of overlapping
        image.RectTransform.SizeDelta = new Vector2(8, 100);
        bed.Step();
        // Borders of 8 + 8 need 16 where only 8 is left, so each is halved to 4.
        Assert.Equal(4, bed.Overlay.Vertices[1].Position.X - bed.Overlay.Vertices[0].Position.X, 3);
    }

    [Theory]
    // method, origin, amount -> left, right (fraction of the width) or bottom, top (of the height) of the drawn part
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0f, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 0.7f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 0f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0.75f, 1f)]
    public void A_filled_image_draws_the_filled_part_with_its_part_of_the_texture(FillMethod method, int origin, float amount, float from, float to)
    {
        using var bed = new UiBed();
        var image = bed.Box("I", Vector2.Zero, new Vector2(100, 100));
        image.Sprite = Sprite.Whole(Texture(bed, 10, 10));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        bed.Step();
        var v = bed.Overlay.Vertices;
        // The box spans 590..690 across and 310..410 down. Horizontal from origin 1 with amount
        // 0.3 covers 0.7 to 1, so x 660..690, with the same fractions as texture coordinates.
        if (method == FillMethod.Horizontal)
        {
            Assert.Equal(590 + 100 * from, v[0].Position.X, 3);
            Assert.Equal(590 + 100 * to, v[1].Position.X, 3);
            Assert.Equal(from, v[0].Uv.X, 3);
            Assert.Equal(to, v[1].Uv.X, 3);
        }
        else
        {
            // screen y runs down: the part's bottom is the larger y
            Assert.Equal(410 - 100 * from, v[3].Position.Y, 3);
            Assert.Equal(410 - 100 * to, v[0].Position.Y, 3);
            // The top edge's texture coordinate is turned over as well: the bottom quarter (to =
            // 0.25) starts at 0.75, three quarters down the texture.
            Assert.Equal(1 - to, v[0].Uv.Y, 3);
        }
    }

    /// <summary>
    /// A full turn takes 48 triangles and a quarter 48 * 0.25 = 12; an amount of zero must leave no
    /// indices at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 12)]
    [InlineData(1f, 48)]
    public void A_radial_fill_is_a_fan_that_grows_with_the_amount(float amount, int triangles)
    {
        using var bed = new UiBed();
        var image = bed.Box("I", Vector2.Zero, new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        bed.Step();
        Assert.Equal(triangles * 3, bed.Overlay.Indices.Length);
        if (amount == 0.25f)
        {
            // clockwise from the bottom: the lower left quarter is drawn, the lower right is not
            Assert.NotNull(bed.ColourAt(600, 400));
            Assert.Null(bed.ColourAt(680, 400));
        }
    }

    [Fact]
    public void Masks_clip_children_to_their_box_and_nested_masks_intersect()
    {
        using var bed = new UiBed();
        var outer = bed.Element("Outer", Vector2.Zero, new Vector2(200, 100));
        bed.Add<RectMask2D>(outer);
        var inner = bed.Element("Inner", new Vector2(100, 0), new Vector2(100, 200), outer);
        bed.Add<Mask>(inner);
        // The content spans 540..940 by 160..560, larger than both masks, so what is seen of it is
        // decided by the clip alone.
        bed.Box("Content", Vector2.Zero, new Vector2(400, 400), inner);
        bed.Step();
        var batch = bed.Overlay.Batches.Single();
        // the inner box 690..790 x 260..460 cut by the outer 540..740 x 310..410
        Assert.Equal(new ClipRect(690, 310, 50, 100), batch.Clip);
        Assert.NotNull(bed.ColourAt(700, 350));
        // x 680 lies in the outer mask but left of the inner one; 745 below lies in the inner mask
        // but right of the outer one. Each probe fails if the other mask alone were applied.
        Assert.Null(bed.ColourAt(680, 350));
        Assert.Null(bed.ColourAt(745, 350));
    }

    [Fact]
    public void Canvas_groups_multiply_their_alpha_unless_they_ignore_the_groups_above()
    {
        using var bed = new UiBed();
        var a = bed.Element("A", Vector2.Zero, new Vector2(10, 10));
        bed.Add<CanvasGroup>(a).Alpha = 0.5f;
        var b = bed.Element("B", Vector2.Zero, new Vector2(10, 10), a);
        var gb = bed.Add<CanvasGroup>(b);
        gb.Alpha = 0.5f;
        bed.Box("X", Vector2.Zero, new Vector2(10, 10), b, new Color(1, 1, 1, 0.8f));
        bed.Step();
        // 0.8 of the colour times 0.5 for each of the two groups.
        Assert.Equal(0.2f, bed.Overlay.Vertices[0].Color.A, 4);
        gb.IgnoreParentGroups = true;
        bed.Step();
        // With the outer group ignored, only its own 0.5 is left to multiply 0.8.
        Assert.Equal(0.4f, bed.Overlay.Vertices[0].Color.A, 4);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_camera_canvases_under_overlay_ones()
    {
        using var bed = new UiBed();
        bed.Box("Base", Vector2.Zero, new Vector2(10, 10), color: new Color(1, 0, 0));
        var top = Ui.CreateCanvas(bed.Engine, "Top");
        top.SortingOrder = 5;
        bed.Box("Top", Vector2.Zero, new Vector2(10, 10), top.RectTransform, new Color(0, 1, 0));
        var cam = Ui.CreateCanvas(bed.Engine, "World");
        cam.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        // Higher than the overlay canvas's 5, to show that the render mode is compared before the
        // sorting order.
        cam.SortingOrder = 100;
        bed.Box("World", Vector2.Zero, new Vector2(10, 10), cam.RectTransform, new Color(0, 0, 1));
        bed.Step();
        // Each box is one quad of four vertices, so every fourth vertex gives the boxes' colours
        // in the order drawn, lowest first.
        Assert.Equal([new Color(0, 0, 1), new Color(1, 0, 0), new Color(0, 1, 0)], Enumerable.Range(0, 3).Select(i => bed.Overlay.Vertices[i * 4].Color));
        Assert.Equal(new Color(0, 1, 0), bed.ColourAt(640, 360));

        // a nested canvas that overrides sorting draws on its own
        var popup = bed.Element("Popup", Vector2.Zero, new Vector2(10, 10));
        // The popup sits under the bed's own canvas, which draws below the one of order 5; only
        // its own order of 50 brings it on top.
        var nested = bed.Add<Canvas>(popup);
        nested.OverrideSorting = true;
        nested.SortingOrder = 50;
        bed.Box("P", Vector2.Zero, new Vector2(10, 10), popup, new Color(1, 1, 0));
        bed.Step();
        Assert.Equal(new Color(1, 1, 0), bed.ColourAt(640, 360));
    }

    [Fact]
    public void A_camera_canvas_covers_its_cameras_viewport_and_scales_to_it()
    {
        using var bed = new UiBed();
        var cam = new SceneObject(bed.Engine, "UICamera").AddComponent<Realm.Engine.Rendering.Camera>();
        // The right half of the screen: x 640..1280 at full height.
        cam.Rect = new Vector4(0.5f, 0, 0.5f, 1);
        var canvas = Ui.CreateCanvas(bed.Engine, "Hud");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var box = bed.Box("Box", Vector2.Zero, new Vector2(100, 100), canvas.RectTransform, new Color(1, 0, 1));
        bed.Step();
        // 640 wide against the 1280 reference: half scale, centred in the right half
        Assert.Equal(0.5f, canvas.ScaleFactor);
        // The canvas's size is its viewport divided by the scale: 640 / 0.5 by 720 / 0.5.
        Assert.Equal(new Vector2(1280, 1440), canvas.CanvasSize);
        Span<Vector2> c = stackalloc Vector2[4];
        box.RectTransform.GetOverlayCorners(c);
        // The box is 50 pixels wide at half scale, around (960, 360). These corners start at the
        // bottom left, unlike a quad's vertices, so 1 is the top left and 3 the bottom right.
        Assert.Equal(new Vector2(935, 335), c[1]);
        Assert.Equal(new Vector2(985, 385), c[3]);
        Assert.Equal(new ClipRect(640, 0, 640, 720), bed.Overlay.Batches[^1].Clip);
        bed.Click(960, 360);
        // The pointer must find the box through the same viewport offset and scale that the
        // drawing uses.
        Assert.Same(box.SceneObject, EventSystem.Current(bed.Engine)!.CurrentHover);
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_elements_draw_nothing()
    {
        using var bed = new UiBed();
        var a = bed.Box("A", Vector2.Zero, new Vector2(10, 10));
        var b = bed.Box("B", Vector2.Zero, new Vector2(10, 10));
        var c = bed.Box("C", Vector2.Zero, new Vector2(10, 10));
        bed.Box("Child", Vector2.Zero, new Vector2(10, 10), a.RectTransform);
        // Switching the object off also hides its child, whereas disabling below stops only the
        // one graphic.
        a.SceneObject.SetActive(false);
        b.Enabled = false;
        c.SceneObject.Destroy();
        bed.Step(2);
        Assert.Equal(0, bed.Overlay.QuadCount);
    }

    [Fact]
    public void A_raw_image_draws_its_uv_rectangle_of_its_texture()
    {
        using var bed = new UiBed();
        var tex = Texture(bed, 4, 4);
        var raw = bed.Add<RawImage>(bed.Element("R", Vector2.Zero, new Vector2(40, 40)));
        raw.Texture = tex;
        raw.UvRect = new Vector4(0.5f, 0, 0.5f, 0.5f);
        bed.Step();
        Assert.Equal(tex.GetHandle(bed.Engine.Textures), bed.Overlay.Batches.Single().Texture);
        // The rectangle is x, y, width, height and its y is not turned over: the top left vertex
        // takes (0.5, 0), the bottom right (0.5 + 0.5, 0 + 0.5).
        Assert.Equal(new Vector2(0.5f, 0), bed.Overlay.Vertices[0].Uv);
        Assert.Equal(new Vector2(1, 0.5f), bed.Overlay.Vertices[2].Uv);
    }
}
