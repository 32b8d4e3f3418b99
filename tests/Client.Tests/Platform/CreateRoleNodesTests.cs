using Client.Tests.Audio;
using Client.Tests.Core;
using Realm.Engine.Rendering;
using Realm.Engine.Templates;

namespace Client.Tests.PlatformBridges;

/// <summary>Meshes and materials made up on the spot: the scene's wiring is what is looked at.</summary>
internal sealed class AnyAsset : IAssetResolver
{
    public object? Resolve(AssetRef reference, Type assetType) =>
        assetType == typeof(Mesh) ? new Mesh(reference.Name) : assetType == typeof(Material) ? new Material(reference.Name) : null;
    public AssetRef? Describe(object asset) => null;
}

[Collection(CoreCollection.Name)]
public sealed class CreateRoleNodesTests(CoreFixture fx)
{
    [Fact]
    public void The_content_scene_hands_its_cameras_lights_roots_and_effects_to_the_nodes()
    {
        using var host = fx.NewHost();
        fx.Reset(host.Engine);
        CreateRoleNodes.Register(host.Engine.Components);
        host.Engine.AssetResolver = new AnyAsset();
        var json = File.ReadAllText(Path.Combine(AudioWorld.RepoRoot(), "content/bundles/res/scene/createrole/createrole.scene.json"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(json)!["roots"]![0]!.ToJsonString();
        var go = host.Engine.Instantiate(Template.Parse("createrole", root));
        host.Step();
        var nodes = CreateRoleNodes.Current;
        Assert.NotNull(nodes);
        Assert.Same(go.GetComponent<CreateRoleNodes>(), nodes);
        foreach (var p in typeof(CreateRoleNodes).GetProperties().Where(p => p.DeclaringType == typeof(CreateRoleNodes) && p.CanWrite))
        {
            var v = p.GetValue(nodes);
            Assert.True(v is not null, p.Name + " is not set by the scene");
            var name = v is Camera c ? c.SceneObject.Name : ((Realm.Engine.Scene.SceneObject)v!).Name;
            Assert.Equal(p.Name, name);
        }
        // A figure's face is on its -z side (the import mirrors glTF's z), so a career's root turned as its camera
        // looks shows the figure's face; turned about (as it once was) the screen showed each figure's back.
        foreach (var career in new[] { "Arch", "Warrior", "Priest", "Mage" })
        {
            var cam = (Camera)typeof(CreateRoleNodes).GetProperty("Career" + career + "Cam")!.GetValue(nodes)!;
            var figure = (Realm.Engine.Scene.SceneObject)typeof(CreateRoleNodes).GetProperty("Career" + career + "Root")!.GetValue(nodes)!;
            var toCamera = cam.Transform.Position - figure.Transform.Position;
            Assert.True(System.Numerics.Vector3.Dot(figure.Transform.Forward, toCamera) < 0, career + ": the figure's face is turned away from its camera");
            Assert.True(System.Numerics.Vector3.Dot(cam.Transform.Forward, -toCamera) > 0, career + ": the camera looks away from its figure");
        }
        host.Engine.DestroyImmediate(go);
        Assert.Null(CreateRoleNodes.Current);
    }
}
