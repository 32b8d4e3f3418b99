using System.Numerics;

namespace Realm.ContentGen;

public sealed class Joint(string name, Joint? parent, Vector3 local)
{
    public string Name { get; } = name;
    public Joint? Parent { get; } = parent;
    /// <summary>Offset from the parent in the bind pose; joints carry no bind rotation.</summary>
    public Vector3 Local { get; } = local;
    public Vector3 World => (Parent?.World ?? Vector3.Zero) + Local;
    public int Index { get; set; }
}

public sealed class Skeleton
{
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<string, Joint> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Joint> Joints => _joints;
    public Joint Root => _joints[0];

    public Joint Add(string name, string? parent, Vector3 local)
    {
        var j = new Joint(name, parent is null ? null : _byName[parent], local) { Index = _joints.Count };
        _joints.Add(j);
        _byName.Add(name, j);
        return j;
    }

    public Joint this[string name] => _byName[name];
    public bool Has(string name) => _byName.ContainsKey(name);
}

/// <summary>A triangle mesh whose vertices are each bound wholly to one joint (or to none, for static models).</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> JointOf { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/> in model space, each face
    /// mapped to the texture rectangle <paramref name="uv"/> (u0, v0, u1, v1).</summary>
    public MeshData Box(Vector3 min, Vector3 max, int joint, Vector4? uv = null)
    {
        var r = uv ?? new Vector4(0, 0, 1, 1);
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // two axes spanning the face, chosen so the winding faces outward (clockwise seen from outside in a
            // left-handed frame is what the engine culls against; glTF wants counter-clockwise in its own frame)
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, normal);
            var v = Vector3.Cross(normal, u);
            var c = (min + max) / 2;
            var half = (max - min) / 2;
            var centre = c + normal * half;
            var hu = u * Vector3.Dot(Vector3.Abs(u), half);
            var hv = v * Vector3.Dot(Vector3.Abs(v), half);
            var b = Positions.Count;
            Add(centre - hu - hv, normal, new Vector2(r.X, r.W), joint);
            Add(centre + hu - hv, normal, new Vector2(r.Z, r.W), joint);
            Add(centre + hu + hv, normal, new Vector2(r.Z, r.Y), joint);
            Add(centre - hu + hv, normal, new Vector2(r.X, r.Y), joint);
            Indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return this;
    }

    /// <summary>A box centred on <paramref name="centre"/> with full extents <paramref name="size"/>.</summary>
    public MeshData BoxAt(Vector3 centre, Vector3 size, int joint, Vector4? uv = null) => Box(centre - size / 2, centre + size / 2, joint, uv);

    /// <summary>A flat disc in the xz plane, facing up.</summary>
    public MeshData Disc(Vector3 centre, float radius, int segments, int joint)
    {
        var b = Positions.Count;
        Add(centre, Vector3.UnitY, new Vector2(0.5f, 0.5f), joint);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, Vector3.UnitY,
                new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), joint);
        }
        for (var i = 0; i < segments; i++) Indices.AddRange([b, b + 1 + (i + 1) % segments, b + 1 + i]);
        return this;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, int joint)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        JointOf.Add(joint);
    }

    public void Append(MeshData other)
    {
        var b = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        JointOf.AddRange(other.JointOf);
        Indices.AddRange(other.Indices.Select(i => i + b));
    }
}

/// <summary>One mesh node of a model: a part ("body", "head", "weapon_r" ...) with its one material.</summary>
public sealed record ModelPart(string Name, MeshData Mesh, Image Texture, bool Transparent = false);

/// <summary>An empty node under a joint (or the model root when <see cref="Joint"/> is null).</summary>
public sealed record BindPoint(string Name, string? Joint, Vector3 Offset);

public sealed record ClipEvent(float Time, string Function, object? Argument = null);

/// <summary>A procedural clip: joint name and time give the joint's local rotation, and optionally its offset from
/// the bind pose (for the joints named in <see cref="Moves"/>).</summary>
public sealed class Clip(string name, float length, bool loop, Func<string, float, Quaternion> rotate)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public Func<string, float, Quaternion> Rotate { get; } = rotate;
    public Dictionary<string, Func<float, Vector3>> Moves { get; } = new(StringComparer.Ordinal);
    public List<ClipEvent> Events { get; } = new();
}

public sealed class ModelPlan(string name)
{
    public string Name { get; } = name;
    public Skeleton? Skeleton { get; set; }
    public List<ModelPart> Parts { get; } = new();
    public List<BindPoint> BindPoints { get; } = new();
    public List<Clip> Clips { get; } = new();
    /// <summary>Component data the client reads from the model root (RoleData, RiderData), as glTF extras.</summary>
    public System.Text.Json.Nodes.JsonObject? Extras { get; set; }
    /// <summary>Animator parameters beyond the clip-driven ones, for the controller beside the model.</summary>
    public string Kind { get; set; } = "static";
}
