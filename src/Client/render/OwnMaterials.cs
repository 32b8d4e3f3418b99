using System.Runtime.CompilerServices;
using Realm.Engine.Rendering;

namespace tq.render;

/// <summary>
/// A renderer's material of its own, copied from the one it shares on the first change: a template's instances share
/// their materials, and a value set for one object must not reach the others.
/// </summary>
public static class OwnMaterials
{
    [ProcessWide("weak keys: an entry lives only as long as its renderer, whatever boot made it")]
    private static readonly ConditionalWeakTable<Renderer, Material> Made = new();

    /// <summary>The renderer's own material (made now when it still shows a shared one); null without a material.</summary>
    public static Material? Of(Renderer r)
    {
        if (r.Material is not { } current) return null;
        if (Made.TryGetValue(r, out var own) && ReferenceEquals(own, current)) return own;
        own = current.Clone();
        r.Material = own;
        Made.AddOrUpdate(r, own);
        return own;
    }
}
