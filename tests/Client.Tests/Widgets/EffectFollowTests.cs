/*
 * Tests effects that follow a UI element: their position, visibility, particle control and end of
 * life. The layer asks for a model through LoadModel, which the fixture replaces with a list of
 * callbacks, so a test chooses whether the model arrives before or after a blur, a removal or the
 * loss of the target. After each such event a step of the bed lets the followers update, and the
 * scene object is then inspected. The last test skips the layer and sets up a follower by hand
 * inside a model image.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.res;
using tq.ui.ext;
using uiext;

namespace Client.Tests.Widgets;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class EffectFollowTests : IDisposable
{
    private readonly WidgetBed bed = new();
    /// <summary>
    /// Requests waiting for an answer, in order. Param must be handed back unchanged, as it is what
    /// the layer passed along with the callback.
    /// </summary>
    private readonly List<(LoadAssetCallback Answer, object?[] Param)> asked = new();

    // a class that ran before in this process may have left the manager's root in its own engine
    public EffectFollowTests() => ModelImageManager.ResetInstance();

    public void Dispose()
    {
        // The manager is reset while the bed's engine still exists, because its root may live in
        // that engine.
        ModelImageManager.ResetInstance();
        bed.Dispose();
    }

    private (UIEffectLayer Layer, RectTransform Target) Layer()
    {
        var layer = bed.Element("fxUI", Vector2.Zero, new Vector2(1280, 720)).SceneObject.AddComponent<UIEffectLayer>();
        layer.LoadModel = (_, cb, param) => asked.Add((cb, param));
        return (layer, bed.Element("Button", new Vector2(100, 50), new Vector2(80, 40)));
    }

    [Fact]
    public void A_follower_arriving_at_a_blurred_target_starts_hidden_and_shows_on_focus()
    {
        var (layer, target) = Layer();
        var id = layer.Add("model/fx", target, Vector3.Zero, Vector3.One, Quaternion.Identity, null);
        // The target loses focus before the model is there, so the follower has to take the state
        // from the target on arrival instead of waiting for an event.
        target.GetComponent<UIEffectTarget>()!.OnBlur();
        var fx = new SceneObject(bed.Engine, "fx");
        asked[0].Answer(fx, asked[0].Param);
        bed.Step();
        Assert.False(fx.ActiveSelf);
        target.GetComponent<UIEffectTarget>()!.OnFocus();
        bed.Step();
        Assert.True(fx.ActiveSelf);
        Assert.Equal(new Vector2(100, 50), new Vector2(fx.Transform.Position.X, fx.Transform.Position.Y));
        Assert.Same(fx, layer.ItemGo(id));
    }

    [Fact]
    public void A_stub_follows_its_target_and_an_items_particles_pause_and_go_on_by_its_id()
    {
        var (layer, target) = Layer();
        var stub = layer.AddStub(target, new Vector3(10, 0, 0), Vector3.One, Quaternion.Identity);
        bed.Step();
        Assert.Equal("stub", stub.Name);
        // The offset is added to the target's position: 100 + 10 across, and 50 unchanged.
        Assert.Equal(new Vector2(110, 50), new Vector2(stub.Transform.Position.X, stub.Transform.Position.Y));

        var id = layer.Add("model/fx", target, Vector3.Zero, Vector3.One, Quaternion.Identity, null);
        var fx = new SceneObject(bed.Engine, "fx");
        var spark = new SceneObject(bed.Engine, "spark");
        // The particle system sits on a child, so pausing has to reach below the model's root.
        spark.Transform.SetParent(fx.Transform, false);
        var ps = spark.AddComponent<Realm.Engine.Effects.ParticleSystem>();
        ps.Play();
        asked[0].Answer(fx, asked[0].Param);
        layer.PauseEffectItem(id);
        Assert.True(ps.IsPaused);
        // An id that no item has is ignored, without an exception.
        layer.PauseEffectItem(id + 100);
        layer.ContinueEffectItem(id);
        Assert.True(ps.IsPlaying);
    }

    [Theory]
    // what goes first -> the model is left in the world
    [InlineData("target")]
    [InlineData("remove while loading")]
    public void Followers_go_with_their_target_and_a_removed_load_never_shows(string first)
    {
        var (layer, target) = Layer();
        var id = layer.Add("model/fx", target, Vector3.Zero, Vector3.One, Quaternion.Identity, null);
        var fx = new SceneObject(bed.Engine, "fx");
        if (first == "target")
        {
            asked[0].Answer(fx, asked[0].Param);
            bed.Step();
            target.SceneObject.Destroy();
        }
        else
        {
            layer.Remove(id);
            // The model arrives after its item was removed. The layer has no one to give it to, so
            // it must destroy the object or it would stay in the scene.
            asked[0].Answer(fx, asked[0].Param);
        }
        bed.Step(2);
        Assert.True(fx.IsDestroyed);
        Assert.Empty(layer.items);
    }

    [Fact]
    public void Inside_a_model_image_a_follower_stands_where_its_camera_sees_the_target()
    {
        var image = bed.Element("Image", Vector2.Zero, new Vector2(512, 512));
        image.SceneObject.AddComponent<RawImage>();
        var mi = image.SceneObject.AddComponent<ModelImage>();
        mi.Show("");
        var corner = bed.Element("Corner", Vector2.Zero, Vector2.Zero, image);
        // Both anchors at zero and no size make this a single point in the image's corner, which
        // corresponds to pixel (0, 0) of the image's camera.
        corner.AnchorMin = corner.AnchorMax = Vector2.Zero;
        corner.AnchoredPosition = Vector2.Zero;
        var fx = new SceneObject(bed.Engine, "fx");
        var follow = fx.AddComponent<UIEffectFollow>();
        follow.target = corner;
        follow.dest = mi.mr!.camera;
        follow.targetImg = image;
        bed.Step(2);

        // The expected place is worked out by the camera itself from the same screen point that
        // the follower recorded in prevPos.
        var want = mi.mr.camera!.ScreenToWorldPoint(new Vector3(0, 0, 11));
        Assert.Equal(new Vector3(0, 0, 11), follow.prevPos);
        Assert.True(Vector3.Distance(want, fx.Transform.Position) < 1e-3f, $"{fx.Transform.Position} is not {want}");
    }
}
