using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.Engine.Templates;

/// <summary>A reference to an asset by its bundle and its name inside the bundle.</summary>
public readonly record struct AssetRef(string Bundle, string Name)
{
    public override string ToString() => Bundle + ":" + Name;
}

/// <summary>Finds assets for template fields, and names them when a tree is saved.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of that reference and type, or null when it is missing.</summary>
    object? Resolve(AssetRef reference, Type assetType);

    /// <summary>The reference of a loaded asset, or null when it did not come from a bundle.</summary>
    AssetRef? Describe(object asset);
}

/// <summary>A template was refused: which template, where in it and why.</summary>
public sealed class TemplateException(string template, string path, string message)
    : Exception("template '" + template + "': " + (path.Length > 0 ? path + ": " : "") + message)
{
    public string Template { get; } = template;
    public string Where { get; } = path;
}

/// <summary>
/// An object tree as data ("prefab"): instantiate it with <see cref="Engine.Instantiate(Template, Scene.Transform?, bool)"/>.
/// JSON: {"name", "active", "layer", "tag", "position": [x,y,z], "rotation": [x,y,z,w] or Euler [x,y,z],
/// "scale", "components": [{"type", "enabled", "fields": {...}}], "children": [...]}; asset fields are
/// {"bundle": "...", "asset": "..."}.
/// </summary>
public sealed class Template
{
    public Template(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The template's own name (its file or asset name), used in error messages.</summary>
    public string Name { get; }

    /// <summary>Made for one copy of a live tree and dropped after it: nothing of its reading is kept for a next copy.</summary>
    internal bool CopiedOnce { get; init; }
    public TemplateNode Root { get; }

    public static Template Parse(string name, string json)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(name, "", "not valid JSON (" + e.Message + ")");
        }
        if (doc is not JsonObject obj) throw new TemplateException(name, "", "the document must be an object");
        return new Template(name, TemplateNode.Read(name, obj, ""));
    }

    public string ToJson() => Root.Write().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
}

/// <summary>One object of a template.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "New Object";
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = Scene.SceneObject.Untagged;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];

    internal static TemplateNode Read(string template, JsonObject o, string parentPath)
    {
        var node = new TemplateNode();
        var name = o["name"];
        node.Name = name is null ? node.Name : Str(template, parentPath, "name", name);
        var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "name": break;
                case "active": node.Active = Bool(template, path, key, value); break;
                case "layer":
                    var layer = Int(template, path, key, value);
                    if ((uint)layer > 31) throw new TemplateException(template, path, "layer " + layer + " is not 0 to 31");
                    node.Layer = layer;
                    break;
                case "tag": node.Tag = Str(template, path, key, value); break;
                case "position": node.Position = Vec3(template, path, key, value); break;
                case "scale": node.Scale = Vec3(template, path, key, value); break;
                case "rotation": node.Rotation = Rot(template, path, value); break;
                case "components":
                    foreach (var c in Arr(template, path, key, value))
                        node.Components.Add(TemplateComponent.Read(template, path, c));
                    break;
                case "children":
                    foreach (var c in Arr(template, path, key, value))
                        node.Children.Add(c is JsonObject co ? Read(template, co, path) : throw new TemplateException(template, path, "a child must be an object"));
                    break;
                default: throw new TemplateException(template, path, "unknown property '" + key + "'");
            }
        }
        return node;
    }

    internal JsonObject Write()
    {
        var o = new JsonObject { ["name"] = Name };
        if (!Active) o["active"] = false;
        if (Layer != 0) o["layer"] = Layer;
        if (Tag != Scene.SceneObject.Untagged) o["tag"] = Tag;
        if (Position != Vector3.Zero) o["position"] = new JsonArray(Position.X, Position.Y, Position.Z);
        if (Rotation != Quaternion.Identity) o["rotation"] = new JsonArray(Rotation.X, Rotation.Y, Rotation.Z, Rotation.W);
        if (Scale != Vector3.One) o["scale"] = new JsonArray(Scale.X, Scale.Y, Scale.Z);
        if (Components.Count > 0)
        {
            var a = new JsonArray();
            foreach (var c in Components) a.Add(c.Write());
            o["components"] = a;
        }
        if (Children.Count > 0)
        {
            var a = new JsonArray();
            foreach (var c in Children) a.Add(c.Write());
            o["children"] = a;
        }
        return o;
    }

    private static Quaternion Rot(string template, string path, JsonNode? value)
    {
        var f = Floats(template, path, "rotation", value);
        return f.Length switch
        {
            3 => EngineMath.FromEuler(f[0], f[1], f[2]),
            4 when new Quaternion(f[0], f[1], f[2], f[3]).LengthSquared() > 1e-6f => Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])),
            _ => throw new TemplateException(template, path, "rotation must be Euler [x,y,z] or a non-zero quaternion [x,y,z,w]"),
        };
    }

    private static Vector3 Vec3(string template, string path, string key, JsonNode? value)
    {
        var f = Floats(template, path, key, value);
        return f.Length == 3 ? new Vector3(f[0], f[1], f[2]) : throw new TemplateException(template, path, key + " must be [x,y,z]");
    }

    internal static float[] Floats(string template, string path, string key, JsonNode? value)
    {
        var a = Arr(template, path, key, value);
        var f = new float[a.Count];
        for (var i = 0; i < f.Length; i++)
            f[i] = FieldValues.TryFloat(a[i], out var x) ? x : throw new TemplateException(template, path, key + " must hold numbers");
        return f;
    }

    private static JsonArray Arr(string template, string path, string key, JsonNode? value) =>
        value as JsonArray ?? throw new TemplateException(template, path, key + " must be an array");

    private static string Str(string template, string path, string key, JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new TemplateException(template, path, key + " must be a string");

    private static bool Bool(string template, string path, string key, JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new TemplateException(template, path, key + " must be true or false");

    private static int Int(string template, string path, string key, JsonNode? value) =>
        value is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new TemplateException(template, path, key + " must be an integer");
}

/// <summary>One component of a template node: its registered type name and its field values as JSON.</summary>
public sealed class TemplateComponent
{
    public required string Type { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Carried over from a model file's node extras: the type may be a unique short name, an object field may name
    /// a node of the tree, and what does not fit is logged and left out instead of refusing the tree.
    /// </summary>
    public bool FromExtras { get; set; }
    public Dictionary<string, JsonNode?> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>What staging read of these fields, for the next copy of the template; checked against the fields each time.</summary>
    internal StagedFields? Staged { get; set; }

    internal static TemplateComponent Read(string template, string path, JsonNode? node)
    {
        if (node is not JsonObject o) throw new TemplateException(template, path, "a component must be an object");
        var type = o["type"] is JsonValue tv && tv.TryGetValue<string>(out var t) && t.Length > 0
            ? t
            : throw new TemplateException(template, path, "a component needs a \"type\"");
        var c = new TemplateComponent { Type = type };
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "type": break;
                case "enabled":
                    c.Enabled = value is JsonValue ev && ev.TryGetValue<bool>(out var e) ? e : throw new TemplateException(template, path, type + ".enabled must be true or false");
                    break;
                case "extras":
                    c.FromExtras = value is JsonValue xv && xv.TryGetValue<bool>(out var x) ? x : throw new TemplateException(template, path, type + ".extras must be true or false");
                    break;
                case "fields":
                    if (value is not JsonObject fields) throw new TemplateException(template, path, type + ".fields must be an object");
                    foreach (var (fk, fv) in fields) c.Fields[fk] = fv?.DeepClone();
                    break;
                default: throw new TemplateException(template, path, type + ": unknown property '" + key + "'");
            }
        }
        return c;
    }

    internal JsonObject Write()
    {
        var o = new JsonObject { ["type"] = Type };
        if (!Enabled) o["enabled"] = false;
        if (FromExtras) o["extras"] = true;
        if (Fields.Count > 0)
        {
            var f = new JsonObject();
            foreach (var (k, v) in Fields) f[k] = v?.DeepClone();
            o["fields"] = f;
        }
        return o;
    }
}
