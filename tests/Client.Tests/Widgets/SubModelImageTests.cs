/*
 * Drives a SubModelImage whose loads finish only when the test says so. LoadModel is a recorder
 * here, so held keeps the requests in call order, and calling held[n].Done with its own Param
 * plays the answer to request n. That lets an answer arrive after its request was replaced or
 * cleared.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>Models inside a model image that follow interface elements of it.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class SubModelImageTests
{
    [Fact]
    public void One_model_per_element_a_late_model_after_clearing_is_dropped_and_placed_ones_follow()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<uiext.UIEffectFollow>("UIEffectFollow", _ => { });
        bed.Engine.Components.Register<uiext.UIEffectTarget>("UIEffectTarget", _ => { });
        var held = new List<(string Name, tq.res.LoadAssetCallback Done, object?[] Param)>();
        var cont = new SceneObject(bed.Engine, "cont").Transform;
        var sub = new uiext.SubModelImage(cont, 30, Vector3.Zero, null) { LoadModel = (n, cb, p) => held.Add((n, cb, p)) };
        var slot = bed.Element("Slot", Vector2.Zero, new Vector2(50, 50));
        var loaded = new List<string>();
        sub.Add("model/fx_a", slot, null, Vector3.Zero, Vector3.One, Quaternion.Identity, t => loaded.Add("a:" + t.SceneObject.Name));
        var second = sub.Add("model/fx_b", slot, null, Vector3.Zero, Vector3.One, Quaternion.Identity, t => loaded.Add("b:" + t.SceneObject.Name));
        Assert.Single(sub.items);                                  // the same element: the second replaces the first
        Assert.Equal(second, sub.items[0].id);
        Assert.NotNull(slot.SceneObject.GetComponent<uiext.UIEffectTarget>());

        var a = new SceneObject(bed.Engine, "fx_a");
        held[0].Done(a, held[0].Param);                            // the replaced one answers late: dropped
        var b = new SceneObject(bed.Engine, "fx_b");
        held[1].Done(b, held[1].Param);
        // The callback is handed the followed element and not the model, hence "b:Slot"; an answer
        // to the first request would have added an "a:" entry.
        Assert.Equal(["b:Slot"], loaded);
        Assert.Same(cont, b.Transform.Parent);
        Assert.Equal(30, b.Layer);
        Assert.Same(slot, b.GetComponent<uiext.UIEffectFollow>()!.target);

        var other = bed.Element("Other", Vector2.Zero, new Vector2(50, 50));
        sub.Add("model/fx_c", other, null, Vector3.Zero, Vector3.One, Quaternion.Identity, null);
        // Clear runs while fx_c is still loading, so the answer on the next line meets a request
        // that is already gone.
        sub.Clear();
        held[2].Done(new SceneObject(bed.Engine, "fx_c"), held[2].Param);
        Assert.DoesNotContain(sub.items, i => i.prefab == "model/fx_c");
        // Assert.All also passes on an empty list, so the placed fx_b may either have left items
        // or remain there as DELETED.
        Assert.All(sub.items, i => Assert.Equal(uiext.SubModelImage.EffectStatus.DELETED, i.status));
    }
}
