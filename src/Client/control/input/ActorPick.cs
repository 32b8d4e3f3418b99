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
/// Which monster or NPC a click means: the one whose body the camera's ray through the click meets first. A body is
/// the box its drawn parts fill (meshes and skinned meshes under the actor's body model), so a click on a head or a
/// shoulder counts as well as one at the feet.
/// </summary>
public static class ActorPick
{
    /// <summary>The box of a standing figure around the feet, for an actor whose body is not drawn yet.</summary>
    public static readonly Vector3 StandIn = new(0.8f, 1.8f, 0.8f);

    /// <summary>The living actor of <paramref name="actors"/> whose body <paramref name="ray"/> enters first, and how far along the ray.</summary>
    public static (BossStatus Actor, float Distance)? First(Ray ray, RoleLayer? layer, IEnumerable<BossStatus> actors)
    {
        if (layer is null) return null;
        var inverse = new Vector3(1 / ray.Direction.X, 1 / ray.Direction.Y, 1 / ray.Direction.Z);
        (BossStatus, float)? best = null;
        foreach (var b in actors)
        {
            if (AttackHelper.TargetPos(b.id, enumMapDataType.MAPDATATYPE_NPC) is null) continue;
            if (((Role?)layer.getBoss(b.id) ?? layer.getNpc(b.id)) is not { } role || !role.IsAlive() || !role.show) continue;
            var t = BodyBox(role).RayEntry(ray.Origin, inverse, float.MaxValue);
            if (float.IsFinite(t) && (best is null || t < best.Value.Item2)) best = (b, t);
        }
        return best;
    }

    /// <summary>The world box of an actor's body: what its body model draws, or <see cref="StandIn"/> at its feet.</summary>
    public static Aabb BodyBox(Role role)
    {
        var body = role switch { Boss b => b.body, Npc n => n.body, _ => null };
        Aabb? box = null;
        if (body.IsAlive() && body!.ActiveInHierarchy)
        {
            foreach (var r in body.GetComponentsInChildren<Renderer>(false))
            {
                if (!r.Enabled) continue;
                var local = r switch
                {
                    SkinnedMeshRenderer s => s.LocalBounds,
                    MeshRenderer { Mesh: { } mesh } => mesh.Bounds,
                    _ => ((Vector3, Vector3)?)null,
                };
                if (local is not var (min, max) || min.X > max.X) continue;
                var world = WorldBox(min, max, r.Transform.LocalToWorld);
                box = box is { } so ? so.Union(world) : world;
            }
        }
        if (box is { } found) return found;
        var feet = role.trans.Position;
        return new Aabb(feet - new Vector3(StandIn.X / 2, 0, StandIn.Z / 2), feet + new Vector3(StandIn.X / 2, StandIn.Y, StandIn.Z / 2));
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
