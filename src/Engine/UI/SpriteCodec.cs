using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Templates;

namespace Realm.Engine.UI;

/// <summary>
/// What a sprite entry says: the texture (a texture asset of the same bundle, or a reference through the engine's
/// asset resolver), the region in pixels from the texture's top left (null: the whole texture), the nine-slice
/// border (left, bottom, right, top) and the pixels per unit.
/// </summary>
public sealed record SpriteSource(string? TextureName, AssetRef? TextureRef, UiRect? Region, Vector4 Border, float PixelsPerUnit)
{
    /// <summary>The region on a texture of that size, or why it does not fit.</summary>
    public UiRect RegionOn(int width, int height, out string? error)
    {
        var r = Region ?? new UiRect(0, 0, width, height);
        error = null;
        if (r.X < 0 || r.Y < 0 || r.XMax > width || r.Y + r.Height > height)
            error = $"region [{r.X}, {r.Y}, {r.Width}, {r.Height}] is outside the {width}×{height} texture";
        else if (Border.X + Border.Z > r.Width || Border.Y + Border.W > r.Height)
            error = $"border [{Border.X}, {Border.Y}, {Border.Z}, {Border.W}] is wider than the {r.Width}×{r.Height} region";
        return r;
    }
}

/// <summary>
/// Sprite entries of bundles: {"texture": "name" or {"bundle": ..., "asset": ...}, "region": [x, y, w, h],
/// "border": [left, bottom, right, top], "pixelsPerUnit": 1}; only the texture is required. The UI toolkit registers
/// the decoder (<see cref="UiComponents.Register"/>); the content packer checks sources with <see cref="Parse"/>.
/// </summary>
public static class SpriteCodec
{
    public const string EntryType = "sprite";

    private static int s_registered;

    /// <summary>Registers the decoder once; it reaches other assets, so it runs on the main thread.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        BundleDecoders.Register(EntryType, (ctx, bytes) => Decode(ctx.AssetName, System.Text.Encoding.UTF8.GetString(bytes), ctx.Bundle, ctx.Engine),
            mainThreadOnly: true);
    }

    /// <summary>The entry's fields; a malformed entry throws <see cref="InvalidDataException"/> naming the field.</summary>
    public static SpriteSource Parse(string name, string json)
    {
        JsonObject o;
        try
        {
            // source files written by editors may start with a byte order mark
            o = JsonNode.Parse(json.TrimStart('\uFEFF')) as JsonObject ?? throw new InvalidDataException($"sprite '{name}' is not an object");
        }
        catch (JsonException ex) { throw new InvalidDataException($"sprite '{name}' is not valid JSON: {ex.Message}"); }

        string? texName = null;
        AssetRef? texRef = null;
        switch (o["texture"])
        {
            case JsonValue v when v.TryGetValue<string>(out var s) && s.Length > 0:
                texName = s;
                break;
            case JsonObject r when r.Count == 2 && r["bundle"] is JsonValue bv && bv.TryGetValue<string>(out var b)
                                   && r["asset"] is JsonValue av && av.TryGetValue<string>(out var a) && b.Length > 0 && a.Length > 0:
                texRef = new AssetRef(b, a);
                break;
            default:
                throw new InvalidDataException($"sprite '{name}': texture must be a texture name or {{\"bundle\": ..., \"asset\": ...}}");
        }
        UiRect? region = null;
        if (o["region"] is { } rn)
        {
            var r = Numbers(name, "region", rn, 4);
            if (r[2] <= 0 || r[3] <= 0) throw new InvalidDataException($"sprite '{name}': region needs a positive width and height");
            region = new UiRect(r[0], r[1], r[2], r[3]);
        }
        var border = Vector4.Zero;
        if (o["border"] is { } bn)
        {
            var b = Numbers(name, "border", bn, 4);
            if (b.Any(x => x < 0)) throw new InvalidDataException($"sprite '{name}': border cannot be negative");
            border = new Vector4(b[0], b[1], b[2], b[3]);
        }
        var ppu = 1f;
        if (o["pixelsPerUnit"] is { } pn)
        {
            ppu = Numbers(name, "pixelsPerUnit", new JsonArray(pn.DeepClone()), 1)[0];
            if (ppu <= 0) throw new InvalidDataException($"sprite '{name}': pixelsPerUnit must be positive");
        }
        foreach (var (k, _) in o)
            if (k is not ("texture" or "region" or "border" or "pixelsPerUnit"))
                throw new InvalidDataException($"sprite '{name}': unknown field '{k}'");
        return new SpriteSource(texName, texRef, region, border, ppu);
    }

    /// <summary>The sprite over its texture; a texture that is missing or too small for the region is refused.</summary>
    public static Sprite Decode(string name, string json, AssetBundle bundle, Engine engine)
    {
        var src = Parse(name, json);
        Texture2D texture;
        if (src.TextureName is { } texName)
            texture = bundle.LoadAsset<Texture2D>(texName)
                ?? throw new InvalidDataException($"sprite '{name}': texture '{texName}' is not in bundle '{bundle.Name}'");
        else
            texture = engine.AssetResolver?.Resolve(src.TextureRef!.Value, typeof(Texture2D)) as Texture2D
                ?? throw new InvalidDataException($"sprite '{name}': texture {src.TextureRef!.Value} is not available");
        var region = src.RegionOn(texture.Width, texture.Height, out var error);
        if (error is not null) throw new InvalidDataException($"sprite '{name}': {error}");
        return new Sprite(texture, region, src.Border, name) { PixelsPerUnit = src.PixelsPerUnit };
    }

    private static float[] Numbers(string name, string field, JsonNode node, int count)
    {
        if (node is not JsonArray arr || arr.Count != count)
            throw new InvalidDataException($"sprite '{name}': {field} needs {count} number{(count == 1 ? "" : "s")}");
        return arr.Select(x => x is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d
            : throw new InvalidDataException($"sprite '{name}': {field} needs {count} number{(count == 1 ? "" : "s")}")).ToArray();
    }
}
