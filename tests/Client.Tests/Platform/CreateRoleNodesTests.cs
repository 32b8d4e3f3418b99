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
        host.Engine.DestroyImmediate(go);
        Assert.Null(CreateRoleNodes.Current);
    }
}
