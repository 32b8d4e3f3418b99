/*
 * Tells a component registry how to build the box, sphere, capsule, mesh and terrain colliders by
 * name, giving for each listed field a getter and a setter.
 */
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Physics;

/// <summary>The collider kinds templates can carry, with their fields (a terrain's height field is set by code).</summary>
public static class PhysicsComponents
{
    public static void Register(ComponentRegistry registry)
    {
        // One name stands for the whole set, which makes repeated calls harmless. A registry that
        // already knows a BoxCollider gets none of the other kinds either.
        if (registry.TryGet("BoxCollider", out _)) return;
        registry.Register<BoxCollider>("BoxCollider", t => t
            .Field("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Field("center", c => c.Center, (c, v) => c.Center = v)
            .Field("size", c => c.Size, (c, v) => c.Size = v));
        registry.Register<SphereCollider>("SphereCollider", t => t
            .Field("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Field("center", c => c.Center, (c, v) => c.Center = v)
            .Field("radius", c => c.Radius, (c, v) => c.Radius = v));
        registry.Register<CapsuleCollider>("CapsuleCollider", t => t
            .Field("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Field("center", c => c.Center, (c, v) => c.Center = v)
            .Field("radius", c => c.Radius, (c, v) => c.Radius = v)
            .Field("height", c => c.Height, (c, v) => c.Height = v)
            .Field("direction", c => c.Direction, (c, v) => c.Direction = v));
        // The mesh is registered as an asset field rather than a plain value, and no isTrigger or
        // centre is offered here.
        registry.Register<MeshCollider>("MeshCollider", t => t
            .AssetField<Mesh>("mesh", c => c.Mesh, (c, v) => c.Mesh = v));
        // Registered by name alone, so a template can add it but sets no field through this entry.
        registry.Register<TerrainCollider>("TerrainCollider");
    }
}
