/*
 * Turns the bytes and JSON text of bundle entries into engine objects: textures, materials and
 * scenes. A material or scene is parsed from JSON whose outermost value must be an object, and
 * content that breaks the format is mostly reported as InvalidDataException carrying the asset's
 * name. Decoding a material can load further assets, from its own bundle or through the engine's
 * resolver. Scenes work in two stages: parsing yields templates without touching the engine, and
 * building later instantiates them. The scene provider joins the two by handing out a builder that
 * loads the scene only when it is run.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine.Bundles;

/// <summary>PNG (or any format stb_image reads) to RGBA pixels.</summary>
public static class TextureCodec
{
    /// <summary>
    /// Asking for RGBA makes the decoder expand every image to four channels, whatever the source
    /// holds. Decoder failures become InvalidDataException so that callers see one exception type
    /// for bad data; running out of memory says nothing about the image and passes through.
    /// </summary>
    public static Texture2D Decode(string name, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(name, image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"texture '{name}' is not a readable image: {ex.Message}");
        }
    }
}

/// <summary>
/// Materials as JSON: {"shader": "Unlit/Texture", "color": [r, g, b, a], "renderQueue": 2000, "mainTexture": "name"}
/// where the texture is an asset of the same bundle, or {"bundle": "...", "asset": "..."} through the engine's
/// asset resolver.
/// </summary>
public static class MaterialCodec
{
    /// <summary>
    /// Absent fields keep the new material's own values, and an absent shader falls back to the
    /// default one. Malformed JSON text throws JsonException from the parser, before the object
    /// check.
    /// </summary>
    public static Material Decode(string name, string json, AssetBundle bundle, Engine engine)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"material '{name}' is not an object");
        var material = new Material(name, node["shader"]?.GetValue<string>() ?? Material.DefaultShader);
        if (node["color"] is JsonArray c)
        {
            if (c.Count is < 3 or > 4) throw new InvalidDataException($"material '{name}': colour needs 3 or 4 numbers");
            // Alpha is optional: [1, 0.5, 0] gives an opaque colour with alpha 1, while [1, 0.5,
            // 0, 0.25] keeps 0.25.
            material.Color = new Color(c[0]!.GetValue<float>(), c[1]!.GetValue<float>(), c[2]!.GetValue<float>(), c.Count > 3 ? c[3]!.GetValue<float>() : 1f);
        }
        if (node["renderQueue"] is { } q) material.RenderQueue = q.GetValue<int>();
        switch (node["mainTexture"])
        {
            // A missing key and an explicit JSON null both arrive here, so the null that Encode
            // writes without a texture name reads back as no texture.
            case null:
                break;
            case JsonValue v:
                var texName = v.GetValue<string>();
                material.MainTexture = bundle.LoadAsset<Texture2D>(texName)
                    ?? throw new InvalidDataException($"material '{name}': texture '{texName}' is not in bundle '{bundle.Name}'");
                break;
            case JsonObject o:
                var reference = new AssetRef(o["bundle"]?.GetValue<string>() ?? "", o["asset"]?.GetValue<string>() ?? "");
                // With no resolver installed the result is null, so it fails just like an unknown
                // asset or one that is not a texture.
                material.MainTexture = engine.AssetResolver?.Resolve(reference, typeof(Texture2D)) as Texture2D
                    ?? throw new InvalidDataException($"material '{name}': texture {reference.Bundle}/{reference.Name} is not available");
                break;
            default:
                throw new InvalidDataException($"material '{name}': mainTexture must be a name or a reference");
        }
        return material;
    }

    public static string Encode(Material m, string? textureName = null) => new JsonObject
    {
        ["shader"] = m.Shader,
        ["color"] = new JsonArray(m.Color.R, m.Color.G, m.Color.B, m.Color.A),
        ["renderQueue"] = m.RenderQueue,
        ["mainTexture"] = textureName,
    }.ToJsonString();
}

/// <summary>A scene carried by a bundle: root object trees in the template format, built in order.</summary>
public sealed class SceneAsset
{
    private SceneAsset(string name, Template[] roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }
    public IReadOnlyList<Template> Roots { get; }

    /// <summary>{"roots": [ template, ... ]}</summary>
    public static SceneAsset Parse(string name, string json)
    {
        var node = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"scene '{name}' is not an object");
        if (node["roots"] is not JsonArray roots) throw new InvalidDataException($"scene '{name}' has no roots");
        // Each template is named after the scene and its position, so the second root of "town" is
        // parsed as "town#1". ToArray parses all roots here, so a bad one fails the parse rather
        // than a later build.
        var templates = roots.Select((r, i) => Template.Parse(name + "#" + i, r?.ToJsonString() ?? "null")).ToArray();
        return new SceneAsset(name, templates);
    }

    internal void Build(Engine engine)
    {
        foreach (var t in Roots)
        {
            var o = engine.Instantiate(t);
            o.Name = t.Root.Name; // scene objects keep their own names
        }
    }
}

internal sealed class BundleSceneProvider(AssetBundle bundle) : Scenes.ISceneProvider
{
    /// <summary>
    /// Only the entry's type is checked here; nothing is decoded. An unloaded bundle, an unknown
    /// name or an entry of another kind gives false and a null builder.
    /// </summary>
    public bool TryGetScene(string name, out Scenes.SceneBuilder? builder)
    {
        builder = null;
        if (bundle.IsUnloaded || !bundle.TryGetEntry(name, out var e) || e.Type != BundleEntryType.Scene) return false;
        // The builder captures the bundle and name and loads on each run. If the load yields no
        // SceneAsset, it builds nothing.
        builder = (engine, _) => (bundle.LoadAsset(name) as SceneAsset)?.Build(engine);
        return true;
    }
}
