/*
 * Registers three animation component kinds with a registry, tying each template field name to a
 * getter and setter on the component.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

/// <summary>The animation kinds templates can carry, with their fields, and the bundles' animation entries.</summary>
public static class AnimationComponents
{
    /// <summary>
    /// May be called again for one registry: finding "Animator" there counts as having all three
    /// kinds, so the rest is skipped.
    /// </summary>
    public static void Register(ComponentRegistry registry)
    {
        // Takes no registry, so it comes before the check and runs on every call.
        AnimationEntryTypes.Register();
        if (registry.TryGet("Animator", out _)) return;
        // Setting the controller builds layers and parameter defaults at once; with no owner yet,
        // entering the first states waits for Awake or Update.
        registry.Register<Animator>("Animator", t => t
            .AssetField<AnimatorController>("controller", c => c.Controller, (c, v) => c.Controller = v)
            .Field("speed", c => c.Speed, (c, v) => c.Speed = v)
            .Field("cullingMode", c => c.CullingMode, (c, v) => c.CullingMode = v)
            .Field("applyRootMotion", c => c.ApplyRootMotion, (c, v) => c.ApplyRootMotion = v));
        // "clips" holds one library asset, not a list of clips.
        registry.Register<LegacyAnimation>("Animation", t => t
            .AssetField<AnimationClipLibrary>("clips", c => c.Library, (c, v) => c.Library = v)
            .Field("playAutomatically", c => c.PlayAutomatically, (c, v) => c.PlayAutomatically = v));
        registry.Register<SkinnedMeshRenderer>("SkinnedMeshRenderer", t => t
            .AssetField<SkinnedMesh>("mesh", c => c.SharedMesh, (c, v) => c.SharedMesh = v)
            .AssetField<Material>("material", c => c.Material, (c, v) => c.Material = v)
            .ObjectField<Transform>("rootBone", c => c.RootBone, (c, v) => c.RootBone = v)
            .Field("sortingOrder", c => c.SortingOrder, (c, v) => c.SortingOrder = v));
    }
}
