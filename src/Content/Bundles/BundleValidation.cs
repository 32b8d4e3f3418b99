/*
 * Checks a bundle's source assets before anything is packed and collects the other bundles they
 * refer to. The scan of the whole tree must be finished first, because a reference is looked up
 * among all its bundles and their assets. Validate picks a check by asset type; templates, scenes,
 * materials and sprites lead on to Reference, which fills Deps, and the tree manifest is later
 * made from those sets. Failures are reported as BundleBuildException with the source file and,
 * where known, the field. MeshSource serves both this check and the packing that follows.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;

namespace Realm.Content.Bundles;

public static partial class BundlePacker
{
    /// <summary>Checks every asset of the bundle and gathers the bundles its references need.</summary>
    private static void Validate(SourceBundle b, SortedDictionary<string, SourceBundle> all)
    {
        foreach (var a in b.Assets)
        {
            if (a.Bytes is not null) continue; // made and checked by an import step
            // Types without a case, such as text and data, go into the bundle unchecked.
            switch (a.Type)
            {
                case BundleEntryType.Template:
                    // Parsed only for the exceptions it may throw; the result is dropped and the
                    // JSON is read again to walk its references.
                    Guard(a, () => Template.Parse(a.AssetName, File.ReadAllText(a.File)));
                    References(b, all, a, ReadJson(a), "");
                    break;
                case BundleEntryType.Scene:
                    Guard(a, () => SceneAsset.Parse(a.AssetName, File.ReadAllText(a.File)));
                    References(b, all, a, ReadJson(a), "");
                    break;
                case BundleEntryType.Material:
                    Material(b, all, a);
                    break;
                case BundleEntryType.Mesh:
                    MeshSource.Read(a.File, File.ReadAllText(a.File), a.AssetName);
                    break;
                case BundleEntryType.Texture:
                    Guard(a, () => TextureCodec.Decode(a.AssetName, File.ReadAllBytes(a.File)));
                    break;
                case BundleEntryType.Audio:
                    var head = File.ReadAllBytes(a.File).AsSpan();
                    if (!head.StartsWith("RIFF"u8) && !head.StartsWith("OggS"u8))
                        throw new BundleBuildException(a.File, "", "not a WAV or OGG file");
                    break;
                case BundleEntryType.Animation:
                    ReadJson(a);
                    break;
                case SpriteCodec.EntryType:
                    Sprite(b, all, a);
                    break;
            }
        }
    }

    /// <summary>
    /// Runs a parser and rewraps its failure with the asset's file; a TemplateException also gives
    /// the place inside the file. Exception types not listed here pass through unchanged.
    /// </summary>
    private static void Guard(Source a, Action check)
    {
        try { check(); }
        catch (TemplateException ex) { throw new BundleBuildException(a.File, ex.Where, ex.Message); }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or FormatException or InvalidOperationException)
        {
            throw new BundleBuildException(a.File, "", ex.Message);
        }
    }

    /// <summary>
    /// A file holding just the JSON word null parses to a null node and ends as "empty JSON"; a
    /// file with no text at all is a JsonException instead.
    /// </summary>
    private static JsonNode ReadJson(Source a)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(a.File)) ?? throw new BundleBuildException(a.File, "", "empty JSON");
        }
        catch (JsonException ex) { throw new BundleBuildException(a.File, "", "not valid JSON: " + ex.Message); }
    }

    /// <summary>Every {"bundle": ..., "asset": ...} in the tree must name an asset of this tree; other bundles become dependencies.</summary>
    private static void References(SourceBundle self, SortedDictionary<string, SourceBundle> all, Source a, JsonNode? node, string path)
    {
        switch (node)
        {
            // Exactly these two keys make a reference. With a third key, or with a null, object or
            // list under either one, the object is walked like any other.
            case JsonObject o when o.Count == 2 && o["bundle"] is JsonValue bv && o["asset"] is JsonValue av:
                var bundle = bv.TryGetValue<string>(out var bs) ? bs : throw new BundleBuildException(a.File, path + ".bundle", "must be a text");
                var asset = av.TryGetValue<string>(out var s) ? s : throw new BundleBuildException(a.File, path + ".asset", "must be a text");
                Reference(self, all, a, bundle, asset, path);
                break;
            case JsonObject o:
                // The path grows on the way down for error messages: key "nodes", item 2, key
                // "mesh" gives "nodes[2].mesh".
                foreach (var (k, v) in o) References(self, all, a, v, path.Length == 0 ? k : path + "." + k);
                break;
            case JsonArray arr:
                for (var i = 0; i < arr.Count; i++) References(self, all, a, arr[i], path + "[" + i + "]");
                break;
        }
    }

    /// <summary>
    /// The bundle name must match exactly, in lower case and with the suffix, as Scan built it,
    /// while the asset name ignores case. Naming the own bundle is allowed but adds no dependency,
    /// and Deps is a set, so repeated references count once.
    /// </summary>
    private static void Reference(SourceBundle self, SortedDictionary<string, SourceBundle> all, Source a, string bundle, string asset, string path)
    {
        if (!all.TryGetValue(bundle, out var target))
            throw new BundleBuildException(a.File, path, $"bundle '{bundle}' is not in the {self.Tree} tree");
        if (!target.Assets.Exists(x => string.Equals(x.AssetName, asset, StringComparison.OrdinalIgnoreCase)))
            throw new BundleBuildException(a.File, path, $"bundle '{bundle}' has no asset '{asset}'");
        if (bundle != self.Name) self.Deps.Add(bundle);
    }

    /// <summary>
    /// The indexer gives null both for a missing key and for a JSON null, so each field tested here
    /// is optional and only a wrong kind of value fails.
    /// </summary>
    private static void Material(SourceBundle b, SortedDictionary<string, SourceBundle> all, Source a)
    {
        if (ReadJson(a) is not JsonObject o) throw new BundleBuildException(a.File, "", "a material must be an object");
        if (o["shader"] is { } sh && (sh is not JsonValue sv || !sv.TryGetValue<string>(out _)))
            throw new BundleBuildException(a.File, "shader", "must be a shader name");
        if (o["color"] is { } c && (c is not JsonArray ca || ca.Count is < 3 or > 4 || ca.Any(x => x is not JsonValue xv || !xv.TryGetValue<double>(out _))))
            throw new BundleBuildException(a.File, "color", "needs 3 or 4 numbers");
        if (o["renderQueue"] is { } q && (q is not JsonValue qv || !qv.TryGetValue<int>(out _)))
            throw new BundleBuildException(a.File, "renderQueue", "must be a whole number");
        switch (o["mainTexture"])
        {
            case null:
                break;
            // A plain text is looked up in the material's own bundle, so it adds no dependency;
            // another bundle's texture needs the object form.
            case JsonValue v when v.TryGetValue<string>(out var tex):
                if (TextureOf(b, tex) is null)
                    throw new BundleBuildException(a.File, "mainTexture", $"texture '{tex}' is not in bundle '{b.Name}'");
                break;
            case JsonObject r:
                References(b, all, a, r, "mainTexture");
                break;
            default:
                throw new BundleBuildException(a.File, "mainTexture", "must be a texture name or a reference");
        }
    }
}

public static partial class BundlePacker
{
    /// <summary>A sprite names a texture of its bundle or of the tree, and its region and border fit that texture.</summary>
    private static void Sprite(SourceBundle b, SortedDictionary<string, SourceBundle> all, Source a)
    {
        SpriteSource src;
        try { src = SpriteCodec.Parse(a.AssetName, File.ReadAllText(a.File)); }
        catch (InvalidDataException ex) { throw new BundleBuildException(a.File, "", ex.Message); }
        Source? texture;
        if (src.TextureName is { } name)
        {
            texture = TextureOf(b, name) ?? throw new BundleBuildException(a.File, "texture", $"texture '{name}' is not in bundle '{b.Name}'");
        }
        else
        {
            // Counts on the parser having set TextureRef whenever TextureName is null.
            var r = src.TextureRef!.Value;
            // Must come before the lookup in all below: it throws when the bundle is unknown, and
            // it records the dependency. It accepts an asset of any type, hence the separate
            // texture test.
            Reference(b, all, a, r.Bundle, r.Name, "texture");
            texture = TextureOf(all[r.Bundle], r.Name)
                ?? throw new BundleBuildException(a.File, "texture", $"asset '{r.Name}' of bundle '{r.Bundle}' is not a texture");
        }
        Texture2D tex;
        try { tex = TextureCodec.Decode(texture.AssetName, File.ReadAllBytes(texture.File)); }
        catch (InvalidDataException ex) { throw new BundleBuildException(texture.File, "", ex.Message); }
        // Only the error matters here. Its first word picks the reported field, so a message that
        // does not start with "region" is blamed on the border.
        src.RegionOn(tex.Width, tex.Height, out var error);
        if (error is not null) throw new BundleBuildException(a.File, error.StartsWith("region", StringComparison.Ordinal) ? "region" : "border", error);
    }

    /// <summary>
    /// Gives null when the name is missing or belongs to an asset of another type; callers turn
    /// that into their own error.
    /// </summary>
    private static Source? TextureOf(SourceBundle b, string name) =>
        b.Assets.Find(x => x.Type == BundleEntryType.Texture && string.Equals(x.AssetName, name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// The readable mesh source: {"vertices": [[x, y, z], ...], "triangles": [i, ...], optional "normals" [[x, y, z]],
/// "uv" [[u, v]] and "colors" [[r, g, b, a]]}.
/// </summary>
public static class MeshSource
{
    /// <summary>
    /// Called twice per mesh file: validation drops the result, and packing reads the file again
    /// and encodes it.
    /// </summary>
    public static Mesh Read(string file, string json, string name)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(json) as JsonObject ?? throw new BundleBuildException(file, "", "a mesh must be an object");
        }
        catch (JsonException ex) { throw new BundleBuildException(file, "", "not valid JSON: " + ex.Message); }
        // Vectors has checked the length of each inner list, so the fixed indexes are in range; a
        // missing optional list becomes an empty array.
        var mesh = new Mesh(name)
        {
            Vertices = Vectors(file, o, "vertices", 3, required: true).Select(v => new Vector3(v[0], v[1], v[2])).ToArray(),
            Normals = Vectors(file, o, "normals", 3, false).Select(v => new Vector3(v[0], v[1], v[2])).ToArray(),
            Uv = Vectors(file, o, "uv", 2, false).Select(v => new Vector2(v[0], v[1])).ToArray(),
            Colors = Vectors(file, o, "colors", 4, false).Select(v => new Color(v[0], v[1], v[2], v[3])).ToArray(),
        };
        if (o["triangles"] is not JsonArray tris) throw new BundleBuildException(file, "triangles", "missing");
        mesh.Triangles = tris.Select((t, i) => t is JsonValue tv && tv.TryGetValue<int>(out var n) ? n
            : throw new BundleBuildException(file, "triangles[" + i + "]", "must be a whole number")).ToArray();
        // Runs last because it needs the vertices and triangles in place; whatever it rejects is
        // reported under "triangles".
        try { mesh.Validate(); }
        catch (InvalidDataException ex) { throw new BundleBuildException(file, "triangles", ex.Message); }
        return mesh;
    }

    private static float[][] Vectors(string file, JsonObject o, string field, int size, bool required)
    {
        if (o[field] is not JsonArray arr)
        {
            // An optional field may be absent or null, but a value of another kind, such as a
            // text, fails even when optional.
            if (required || o[field] is not null) throw new BundleBuildException(file, field, "must be a list of " + size + "-number lists");
            return [];
        }
        return arr.Select((item, i) =>
        {
            if (item is not JsonArray v || v.Count != size) throw new BundleBuildException(file, field + "[" + i + "]", "needs " + size + " numbers");
            // The finite test refuses numbers too large for a float, such as 1e39. A bad second
            // number in the third uv entry is reported as "uv[2][1]".
            return v.Select((x, j) => x is JsonValue xv && xv.TryGetValue<float>(out var f) && float.IsFinite(f) ? f
                : throw new BundleBuildException(file, field + "[" + i + "][" + j + "]", "must be a number")).ToArray();
        }).ToArray();
    }
}
