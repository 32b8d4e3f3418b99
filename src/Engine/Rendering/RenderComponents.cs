/*
 * Fills a ComponentRegistry with component kinds, each under a string name with a getter and
 * setter for every field it exposes. Register is the single entry point: it adds the audio and
 * physics kinds, then the drawing kinds listed here, then the effect and tween kinds. It keeps no
 * state of its own; the registry holds the result.
 */
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>The drawing kinds templates can carry, with their fields, and the colliders scenes carry beside them.</summary>
public static class RenderComponents
{
    public static void Register(ComponentRegistry registry)
    {
        // "Camera" stands for the whole set: once that name is known, a repeated call returns
        // before touching anything, the audio, physics, effect and tween kinds included. A Camera
        // registered elsewhere beforehand would therefore suppress them all.
        if (registry.TryGet("Camera", out _)) return;
        Audio.AudioComponents.Register(registry);
        Physics.PhysicsComponents.Register(registry);
        // The quoted keys are independent of the C# property names, so renaming a property leaves
        // its key alone, while editing a string changes the name the field is registered under.
        registry.Register<Camera>("Camera", t => t
            .Field("clearFlags", c => c.ClearFlags, (c, v) => c.ClearFlags = v)
            .Field("backgroundColor", c => c.BackgroundColor, (c, v) => c.BackgroundColor = v)
            .Field("cullingMask", c => c.CullingMask, (c, v) => c.CullingMask = v)
            .Field("depth", c => c.Depth, (c, v) => c.Depth = v)
            .Field("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Field("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Field("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Field("nearClipPlane", c => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Field("farClipPlane", c => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Field("rect", c => c.Rect, (c, v) => c.Rect = v));
        // References to meshes, materials and textures go through AssetField with the asset type
        // spelled out; plain values such as numbers, colours and flags use Field.
        registry.Register<MeshFilter>("MeshFilter", t => t
            .AssetField<Mesh>("mesh", c => c.Mesh, (c, v) => c.Mesh = v));
        registry.Register<MeshRenderer>("MeshRenderer", t => t
            .AssetField<Material>("material", c => c.Material, (c, v) => c.Material = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v));
        registry.Register<SpriteRenderer>("SpriteRenderer", t => t
            .AssetField<Texture2D>("texture", c => c.Texture, (c, v) => c.Texture = v)
            .AssetField<Material>("material", c => c.Material, (c, v) => c.Material = v)
            .Field("uvRect", c => c.UvRect, (c, v) => c.UvRect = v)
            .Field("color", c => c.Color, (c, v) => c.Color = v)
            .Field("size", c => c.Size, (c, v) => c.Size = v)
            .Field("flipX", c => c.FlipX, (c, v) => c.FlipX = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v));
        // Lens fields repeat Camera's keys because each kind declares its own table; nothing is
        // shared between the two, so a change to one does not reach the other.
        registry.Register<Projector>("Projector", t => t
            .AssetField<Material>("material", c => c.Material, (c, v) => c.Material = v)
            .Field("nearClipPlane", c => c.NearClipPlane, (c, v) => c.NearClipPlane = v)
            .Field("farClipPlane", c => c.FarClipPlane, (c, v) => c.FarClipPlane = v)
            .Field("fieldOfView", c => c.FieldOfView, (c, v) => c.FieldOfView = v)
            .Field("aspectRatio", c => c.AspectRatio, (c, v) => c.AspectRatio = v)
            .Field("orthographic", c => c.Orthographic, (c, v) => c.Orthographic = v)
            .Field("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Field("ignoreLayers", c => c.IgnoreLayers, (c, v) => c.IgnoreLayers = v));
        registry.Register<Light>("Light", t => t
            .Field("type", c => c.Type, (c, v) => c.Type = v)
            .Field("color", c => c.Color, (c, v) => c.Color = v)
            .Field("intensity", c => c.Intensity, (c, v) => c.Intensity = v)
            .Field("range", c => c.Range, (c, v) => c.Range = v));
        // These fields cover width, colour, looping and space, but not the line's points, which
        // this table gives no way to set.
        registry.Register<LineRenderer>("LineRenderer", t => t
            .Field("useWorldSpace", c => c.UseWorldSpace, (c, v) => c.UseWorldSpace = v)
            .Field("color", c => c.Color, (c, v) => c.Color = v)
            .Field("loop", c => c.Loop, (c, v) => c.Loop = v)
            .Field("startWidth", c => c.StartWidth, (c, v) => c.StartWidth = v)
            .Field("endWidth", c => c.EndWidth, (c, v) => c.EndWidth = v));
        Effects.EffectComponents.Register(registry);
        Tweens.TweenComponents.Register(registry);
    }
}
