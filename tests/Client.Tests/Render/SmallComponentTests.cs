/*
 * Checks three small components: the render queue of a model shown on the interface, a rotator,
 * and a tappable resource model. The first two work during engine frames, so their results are
 * read after f.Frame; the tap is called directly and reports through the event dispatcher.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class SmallComponentTests : EngineTest
{
    [Fact]
    public void A_model_on_the_interface_takes_its_queue_once_per_change_and_leaves_a_shared_material_alone()
    {
        // One material serves the model, its child and an unrelated object, so a change made to
        // the material itself would show on the unrelated one.
        var shared = new Material("skin");
        var model = new SceneObject(f.Engine, "model");
        var own = model.AddComponent<MeshRenderer>();
        own.Material = shared;
        var part = new SceneObject(f.Engine, "part");
        part.Transform.SetParent(model.Transform, false);
        var child = part.AddComponent<MeshRenderer>();
        child.Material = shared;
        var world = new SceneObject(f.Engine, "world").AddComponent<MeshRenderer>();
        world.Material = shared;
        var ui = model.AddComponent<tq.view.ModelOnUI>();

        f.Frame(0.1);
        Assert.Same(shared, own.Material);                       // queue 0: nothing touched
        ui.RenderQ = 3100;
        f.Frame(0.1);
        Assert.Equal((3100, 3100), (own.Material!.RenderQueue, child.Material!.RenderQueue));
        // Kept to tell a second queue change on the same copy from a fresh copy.
        var copy = child.Material;
        ui.RenderQ = 3200;
        f.Frame(0.1);
        f.Frame(0.1);
        Assert.Same(copy, child.Material);                       // the copy is kept, not copied again
        Assert.Equal((3200, 3200, 3200), (own.Material!.RenderQueue, child.Material.RenderQueue, ui.last));
        Assert.Same(shared, world.Material);
        Assert.Equal(Material.QueueGeometry, shared.RenderQueue);
    }

    [Fact]
    public void A_rotator_at_90_degrees_a_second_turns_a_full_circle_in_4_seconds()
    {
        var r = new SceneObject(f.Engine, "fan").AddComponent<rot>();
        r.rotspeed = new Vector3(0, 90, 0);
        Assert.Equal(TEffectScriptType.TEffectScriptType_RotObject, r.mEffectType);
        var turned = 0f;
        var before = r.Transform.EulerAngles.Y;
        for (var i = 0; i < 40; i++)
        {
            f.Frame(0.1);
            var now = r.Transform.EulerAngles.Y;
            // The angle wraps at 360, so each difference is brought into 0 to 360 before adding. A
            // turn from 351 to 0 gives -351, which becomes 9, the 90 * 0.1 degrees of one frame;
            // 40 frames make 360.
            turned += ((now - before) % 360 + 360) % 360;
            before = now;
        }
        Assert.Equal(360, turned, 1);
    }

    [Fact]
    public void A_tap_on_a_resource_model_reports_its_id()
    {
        var raised = new List<object?[]?>();
        EventDispatcher.AddEventListener(tq.view.ResourceCtrl.ClickEvent, a => raised.Add(a));
        var r = new SceneObject(f.Engine, "herb").AddComponent<tq.view.ResourceCtrl>();
        r.id = 4001;
        r.OnClick(null);
        // Single also requires that the tap raised the event exactly once. The id arrives as an
        // unsigned number, so the expected value is written 4001u.
        Assert.Equal([4001u], raised.Single()!);
    }
}
