/*
 * Checks how model images get a rig, a place in the world, a model and a camera setting. The Image
 * helper swaps the loader for one that just records requests in a list, so a test answers them by
 * hand, late, out of order or with null. The rigs belong to a static manager, which is reset
 * before and after each test so that slot numbers start again at zero.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.res;
using tq.ui.ext;

namespace Client.Tests.Widgets;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class ModelImageTests : IDisposable
{
    private readonly WidgetBed bed = new();
    /// <summary>
    /// Requests in the order they were made, so asked[1] belongs to the second load. Param has to
    /// go back with the answer as it came.
    /// </summary>
    private readonly List<(string Bundle, LoadAssetCallback Answer, object?[] Param)> asked = new();

    public ModelImageTests() => ModelImageManager.ResetInstance();

    public void Dispose()
    {
        // The manager lets go of its rigs while the bed's engine still exists.
        ModelImageManager.ResetInstance();
        bed.Dispose();
    }

    private ModelImage Image(string name, float size = 512)
    {
        var rt = bed.Element(name, Vector2.Zero, new Vector2(size, size));
        rt.SceneObject.AddComponent<RawImage>();
        var mi = rt.SceneObject.AddComponent<ModelImage>();
        mi.LoadModel = (bundle, cb, param) => asked.Add((bundle, cb, param));
        return mi;
    }

    private SceneObject Model(string name) => new(bed.Engine, name);

    [Fact]
    public void Slots_run_along_x_and_a_freed_slot_folds_into_rows_of_twenty()
    {
        var images = Enumerable.Range(0, 25).Select(i => Image("img" + i)).ToList();
        foreach (var mi in images) mi.Show("");

        // Slot i lies at x = i × 1500 while slots are being appended: 21 gives 31500, 24 gives
        // 36000.
        var at = images.Select(mi => mi.mr!.Transform.LocalPosition).ToList();
        Assert.Equal(Vector3.Zero, at[0]);
        Assert.Equal(new Vector3(1500, 0, 0), at[1]);
        Assert.Equal(new Vector3(31500, 0, 0), at[21]);
        Assert.Equal(new Vector3(36000, 0, 0), at[24]);

        images[21].SceneObject.Destroy();
        bed.Step();
        var next = Image("next");
        next.Show("");
        // The freed slot 21 is taken again, now as column 21 % 20 = 1 and row 21 / 20 = 1, hence
        // 1500 on both axes.
        Assert.Equal(new Vector3(1500, 1500, 0), next.mr!.Transform.LocalPosition);
        Assert.Equal(25, ModelImageManager.instance.roots.Count);
        Assert.Equal(512, next.mr.renderTexture!.Width);
    }

    [Fact]
    public void A_newer_show_supersedes_a_late_answer_which_goes_back_and_reuse_keeps_both()
    {
        var mi = Image("panel");
        mi.Show("a");
        mi.Show("b");
        var lateA = Model("a");
        // The first request is answered after the second was made, so its model must not become
        // the target.
        asked[0].Answer(lateA, asked[0].Param);
        bed.Step();
        Assert.True(lateA.IsDestroyed);            // not left lying in the world
        var b = Model("b");
        asked[1].Answer(b, asked[1].Param);
        Assert.Same(b, mi.target);
        Assert.Same(mi.mr!.cont, b.Transform.Parent);
        Assert.Equal(ModelImageManager.ModelLayer, b.Layer);

        mi.Show("b");
        Assert.Equal(2, asked.Count);               // the same name loads nothing again

        mi.ShowModelByReuse("c", true);
        var c = Model("c");
        asked[2].Answer(c, asked[2].Param);
        // With reuse on, b stays in the list beside c, and the target moves to the newcomer.
        Assert.Equal([b, c], mi.modelList);
        Assert.Same(c, mi.target);
    }

    [Theory]
    // image height, original size, camera scale -> orthographic size (template camera size 5)
    [InlineData(400, 200, 2f, 5f)]
    [InlineData(512, 256, 1f, 10f)]
    public void Effects_fit_the_camera_to_the_image_they_were_made_for(float height, int orig, float scale, float ortho)
    {
        var mi = Image("fx", height);
        mi.ShowFx("", orig, scale, Vector3.Zero);
        Assert.True(mi.mr!.camera!.Orthographic);
        // Both rows agree with 5 × height / original size / scale: 5 × 400 / 200 / 2 = 5 and 5 ×
        // 512 / 256 / 1 = 10.
        Assert.Equal(ortho, mi.mr.camera.OrthographicSize, 3);
    }

    [Fact]
    public void Eight_images_render_at_once_and_an_unknown_model_shows_nothing()
    {
        var images = Enumerable.Range(0, 8).Select(i => Image("img" + i)).ToList();
        foreach (var mi in images) mi.Show("m" + images.IndexOf(mi));
        for (int i = 0; i < 8; i++) asked[i].Answer(i == 3 ? null : Model("m" + i), asked[i].Param);
        bed.Step(2);

        // Image 3 was answered with null and still counts here, since the texture comes with the
        // rig and not with the model.
        Assert.Equal(8, images.Select(mi => mi.mr!.renderTexture).Distinct().Count());
        Assert.All(images, mi => Assert.Same(mi.mr!.renderTexture, mi.GetComponent<RawImage>()!.RenderTexture));
        Assert.Null(images[3].target);
        Assert.Equal(7, images.Count(mi => mi.target is not null));
        // Text that is not a number is refused with false.
        Assert.False(images[0].SetCameraFieldofView("wide"));
        Assert.True(images[0].SetCameraFieldofView("35"));
    }
}
