using System.Numerics;

namespace Realm.Engine.Rendering;

public enum RenderItemKind { Mesh, Sprite, Line, Effect, SkinnedMesh }

/// <summary>One thing to draw for one camera.</summary>
public readonly record struct RenderItem(Renderer Renderer, RenderItemKind Kind, Material? Material, Matrix4x4 World, float Distance, int Queue);

/// <summary>What one camera draws this frame, in order: opaque queues front to back, transparent ones back to front.</summary>
public sealed partial class CameraRenderList
{
    public CameraRenderList(Camera camera) => Camera = camera;

    public Camera Camera { get; }
    public List<RenderItem> Items { get; } = new();
    public int Culled { get; internal set; }

    internal void Build(IReadOnlyList<Renderer> renderers)
    {
        Items.Clear();
        Culled = 0;
        var camera = Camera;
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // a shadow's casters are the solid bodies: see-through quads (blob shadows, effects, plates) throw none
        var solidOnly = camera.ReplacementShader == ReplacementShaders.ShadowCaster;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.IsVisible = false;
            if (!r.IsActiveAndEnabled || !camera.Draws(r.SceneObject.Layer)) continue;
            var (center, radius) = r.WorldBounds;
            if (radius > 0 && !InFrustum(camera, center, radius)) { Culled++; continue; }
            var kind = r switch { SpriteRenderer => RenderItemKind.Sprite, LineRenderer => RenderItemKind.Line, SkinnedMeshRenderer => RenderItemKind.SkinnedMesh, _ => RenderItemKind.Mesh };
            if (r is Effects.ParticleSystemRenderer or Effects.TrailRenderer) kind = RenderItemKind.Effect;
            // quality levels without effects draw none
            if (kind == RenderItemKind.Effect && !camera.Engine.Quality.Current.Effects) continue;
            if (kind == RenderItemKind.Mesh && (r is not MeshRenderer { Mesh: not null })) continue;
            if (kind == RenderItemKind.SkinnedMesh && r is SkinnedMeshRenderer { SharedMesh: null }) continue;
            var queue = r.Material?.RenderQueue ?? (kind == RenderItemKind.Sprite ? Material.QueueTransparent : Material.QueueGeometry);
            // effects never write depth, so they follow the opaque geometry whatever their material's queue
            if (kind == RenderItemKind.Effect && queue < Material.QueueTransparent) queue = Material.QueueTransparent;
            if (solidOnly && queue >= Material.QueueTransparent) continue;
            r.IsVisible = true;
            Items.Add(new RenderItem(r, kind, r.Material, r.Transform.LocalToWorld, Vector3.Dot(center - camPos, forward), queue));
        }
        Items.Sort(static (a, b) =>
        {
            var q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            var s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (s != 0) return s;
            return a.Queue >= Material.QueueTransparent ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
        });
    }

    /// <summary>Sphere against the view volume, in camera space.</summary>
    internal static bool InFrustum(Camera camera, Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, camera.Transform.WorldToLocal);
        if (p.Z + radius < camera.NearClipPlane || p.Z - radius > camera.FarClipPlane) return false;
        float halfH, halfW;
        if (camera.Orthographic)
        {
            halfH = camera.OrthographicSize;
            halfW = halfH * camera.Aspect;
            return MathF.Abs(p.X) <= halfW + radius && MathF.Abs(p.Y) <= halfH + radius;
        }
        var t = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        halfH = t;
        halfW = t * camera.Aspect;
        // distance to the side planes x = ±halfW z, y = ±halfH z
        var nx = 1f / MathF.Sqrt(1 + halfW * halfW);
        var ny = 1f / MathF.Sqrt(1 + halfH * halfH);
        return (MathF.Abs(p.X) - halfW * p.Z) * nx <= radius && (MathF.Abs(p.Y) - halfH * p.Z) * ny <= radius;
    }
}
