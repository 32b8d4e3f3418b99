using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using ProtoCmd;
using tq.game.ai;
using tq.game.model;
using tq.scene.view;

namespace tq.game;

/// <summary>
/// Which monster or NPC a click means: the one whose drawn body the camera's ray through the click meets first. The
/// ray is tried against the triangles the body draws (skinned meshes in their pose of this frame), so a click on a
/// head or a shoulder counts as well as one at the feet, and the box around a body (which reaches as far as a held
/// sword could swing, every way) neither takes a click on the figure standing in front of it nor one on the empty
/// air beside it.
/// </summary>
public static class ActorPick
{
    /// <summary>The box of a standing figure around the feet, for an actor whose body is not drawn yet.</summary>
    public static readonly Vector3 StandIn = new(0.8f, 1.8f, 0.8f);

    /// <summary>The living actor of <paramref name="actors"/> whose body <paramref name="ray"/> meets first, and how far along the ray.</summary>
    public static (BossStatus Actor, float Distance)? First(Ray ray, RoleLayer? layer, IEnumerable<BossStatus> actors)
    {
        if (layer is null) return null;
        (BossStatus, float)? best = null;
        foreach (var b in actors)
        {
            if (AttackHelper.TargetPos(b.id, enumMapDataType.MAPDATATYPE_NPC) is null) continue;
            if (((Role?)layer.getBoss(b.id) ?? layer.getNpc(b.id)) is not { } role || !role.IsAlive() || !role.show) continue;
            if (BodyHit(role, ray, best?.Item2 ?? float.MaxValue) is { } t) best = (b, t);
        }
        return best;
    }

    /// <summary>
    /// How far along <paramref name="ray"/> (in units of its direction) it first meets the body an actor draws, when
    /// nearer than <paramref name="maxT"/>; an actor whose body is not drawn yet is met by its <see cref="StandIn"/>.
    /// </summary>
    public static float? BodyHit(Role role, Ray ray, float maxT = float.MaxValue)
    {
        var inverse = new Vector3(1 / ray.Direction.X, 1 / ray.Direction.Y, 1 / ray.Direction.Z);
        var drawn = false;
        float? nearest = null;
        foreach (var (r, min, max) in DrawnParts(role))
        {
            drawn = true;
            var limit = nearest ?? maxT;
            var toWorld = r.Transform.LocalToWorld;
            // the box only passes over the parts the ray misses by far; the triangles say whether it meets them
            if (!(WorldBox(min, max, toWorld).RayEntry(ray.Origin, inverse, limit) <= limit)) continue;
            if (SurfaceOf(r) is not { } mesh || !Matrix4x4.Invert(toWorld, out var toLocal)) continue;
            var o = Vector3.Transform(ray.Origin, toLocal);
            var d = Vector3.TransformNormal(ray.Direction, toLocal);
            if (mesh.RayHit(o, d) is not { } local) continue;
            // the same point in the world, as far along the world's ray
            var t = Vector3.Dot(Vector3.Transform(o + d * local, toWorld) - ray.Origin, ray.Direction) / ray.Direction.LengthSquared();
            if (t <= limit) nearest = t;
        }
        if (drawn) return nearest;
        var entry = StandInBox(role).RayEntry(ray.Origin, inverse, maxT);
        return float.IsFinite(entry) ? entry : null;
    }

    /// <summary>The world box of an actor's body: what its body model draws, or <see cref="StandIn"/> at its feet.</summary>
    public static Aabb BodyBox(Role role)
    {
        Aabb? box = null;
        foreach (var (r, min, max) in DrawnParts(role))
        {
            var world = WorldBox(min, max, r.Transform.LocalToWorld);
            box = box is { } so ? so.Union(world) : world;
        }
        return box ?? StandInBox(role);
    }

    /// <summary>
    /// The top of what an actor's body draws in the world, from the vertices where they are now (a skinned mesh
    /// in its pose); null when nothing is drawn under <paramref name="body"/>.
    /// </summary>
    public static float? DrawnTop(Transform body)
    {
        var top = float.NegativeInfinity;
        // the renderers gathered into one scratch list, walked without an enumerator: every new actor's plate
        // measures its body
        var renderers = body.SceneObject.GetComponentsInChildren(false, t_renderers ??= []);
        try
        {
            foreach (var r in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers))
            {
                if (Bounds(r) is null || SurfaceOf(r) is not { } mesh) continue;
                var toWorld = r.Transform.LocalToWorld;
                foreach (var v in mesh.Vertices) top = MathF.Max(top, Vector3.Transform(v, toWorld).Y);
            }
        }
        finally
        {
            renderers.Clear();
        }
        return float.IsFinite(top) ? top : null;
    }

    [ThreadStatic, ProcessWide("a thread's scratch list of one body's renderers, emptied as each measure ends")]
    private static List<Renderer>? t_renderers;

    private static Aabb StandInBox(Role role)
    {
        var feet = role.trans.Position;
        return new Aabb(feet - new Vector3(StandIn.X / 2, 0, StandIn.Z / 2), feet + new Vector3(StandIn.X / 2, StandIn.Y, StandIn.Z / 2));
    }

    // the meshes and skinned meshes an actor's body model draws, with their boxes in their own space
    private static IEnumerable<(Renderer Renderer, Vector3 Min, Vector3 Max)> DrawnParts(Role role)
    {
        var body = role switch { Boss b => b.body, Npc n => n.body, _ => null };
        return body.IsAlive() && body!.ActiveInHierarchy ? Parts(body.Transform) : [];
    }

    private static IEnumerable<(Renderer Renderer, Vector3 Min, Vector3 Max)> Parts(Transform body)
    {
        foreach (var r in body.SceneObject.GetComponentsInChildren<Renderer>(false))
            if (Bounds(r) is var (min, max)) yield return (r, min, max);
    }

    // the box of what a part draws in its own space; null for one that draws nothing (disabled, inactive, no mesh)
    private static (Vector3 Min, Vector3 Max)? Bounds(Renderer r)
    {
        if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) return null;
        var local = r switch
        {
            SkinnedMeshRenderer { SharedMesh: not null } s => s.LocalBounds,
            MeshRenderer { Mesh: { } mesh } => mesh.Bounds,
            _ => ((Vector3, Vector3)?)null,
        };
        return local is var (min, max) && min.X <= max.X ? (min, max) : null;
    }

    [ThreadStatic, ProcessWide("a thread's scratch meshes by vertex count, each read only until the next part of that count is baked into it")]
    private static Dictionary<int, Mesh>? t_baked;

    // the models' vertex counts a thread keeps a scratch mesh for; past it they start again
    private const int BakedCounts = 32;

    // the triangles a part draws now, in its own space: a skinned mesh deformed by its bones' pose of this frame,
    // baked into a scratch mesh of its vertex count (every new actor's plate measures its body: one mesh for all
    // made its arrays anew whenever the next body had another count)
    private static Mesh? SurfaceOf(Renderer r) => r switch
    {
        SkinnedMeshRenderer { SharedMesh: { } shared } s => s.BakeMesh(BakedMesh(shared.Mesh.Vertices.Length)),
        MeshRenderer { Mesh: { } mesh } => mesh,
        _ => null,
    };

    private static Mesh BakedMesh(int vertices)
    {
        var meshes = t_baked ??= new Dictionary<int, Mesh>();
        if (meshes.TryGetValue(vertices, out var mesh)) return mesh;
        if (meshes.Count >= BakedCounts) meshes.Clear();
        meshes.Add(vertices, mesh = new Mesh("picked body (baked)"));
        return mesh;
    }

    private static Aabb WorldBox(Vector3 min, Vector3 max, Matrix4x4 toWorld)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, toWorld);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return new Aabb(lo, hi);
    }
}
