using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Camrig;

/// <summary>
/// Target fading: when the camera comes within a unit or so of the target, the target's materials turn
/// see-through so the view is not filled by the player's back.
/// </summary>
public sealed partial class Orbitrail
{
    public bool fadeCurrentTarget = true;
    public float fadeDistance = 1, fadeAmount = 0.25f;
    public float alphaFadeSpeed = 10;
    public bool replaceShaders;
    public string? transparentShader;

    private readonly List<Renderer> _targetRenderers = new();
    // each faded renderer wears its own copy, so a material shared with other actors keeps its alpha; the value
    // is the material it wore before, put back when the fade ends
    private readonly Dictionary<Renderer, (Material worn, Material copy)> _targetMats = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _activeFadedMats = new();

    /// <summary>The materials faded this frame (emptied after every placement).</summary>
    public IReadOnlyList<Material> ActiveFadedMaterials => _activeFadedMats;

    /// <summary>Whether any of the target's renderers wears a faded copy now.</summary>
    public bool TargetFaded => _targetMats.Count > 0;

    /// <summary>Orbits a new target (the old one's faded look is put back).</summary>
    public void SetTarget(Transform? newTarget)
    {
        if (target is not null && _targetMats.Count > 0) RestoreFaded();
        target = newTarget;
        GatherTargetRenderers();
    }

    private void GatherTargetRenderers()
    {
        _targetRenderers.Clear();
        target?.SceneObject.GetComponentsInChildren(true, _targetRenderers);
    }

    /// <summary>Alpha from the smoothed distance: see-through below the fade distance, whole a unit beyond it,
    /// never below <see cref="fadeAmount"/>: a camera pulled right up to the player (by a lintel or a cliff
    /// behind it) still shows where the player stands.</summary>
    private void FadeTarget()
    {
        if (!fadeCurrentTarget) return;
        var t = Math.Clamp(_oldDistance - fadeDistance, 0, 1);
        if (t >= 1)
        {
            if (_targetMats.Count > 0) RestoreFaded();
            return;
        }
        // the body's parts load after the target is set and change with its dress: gather them when a fade begins
        if (_targetMats.Count == 0) GatherTargetRenderers();
        foreach (var r in _targetRenderers)
        {
            if (r.SceneObject.IsDestroyed || r.Material is not { } worn) continue;
            // a material swapped in while faded (a new dress) is the one to fade and to give back
            if (!_targetMats.TryGetValue(r, out var faded) || !ReferenceEquals(faded.copy, worn))
            {
                var copy = worn.Clone();
                if (replaceShaders) copy.Shader = transparentShader ?? "Standard";
                if (copy.Shader == "Standard")
                {
                    copy.SetFloat("_Mode", 2);
                    copy.SetInt("_SrcBlend", 5);
                    copy.SetInt("_DstBlend", 10);
                    copy.SetInt("_ZWrite", 1);
                    copy.DisableKeyword("_ALPHATEST_ON");
                    copy.EnableKeyword("_ALPHABLEND_ON");
                    copy.DisableKeyword("_ALPHAPREMULTIPLY_ON");
                }
                // the renderer blends by queue: a faded copy is drawn with the transparent ones whatever its shader
                copy.RenderQueue = Material.QueueTransparent;
                _targetMats[r] = (worn, copy);
                r.Material = copy;
            }
            var m = r.Material!;
            var c = m.Color;
            m.SetColor(Material.ColorName, new Color(c.R, c.G, c.B, MathF.Max(t, fadeAmount)));
            _activeFadedMats.Add(m);
        }
    }

    private void RestoreFaded()
    {
        // a renderer whose material was changed meanwhile keeps the new one
        foreach (var (r, (worn, copy)) in _targetMats)
            if (!r.SceneObject.IsDestroyed && ReferenceEquals(r.Material, copy)) r.Material = worn;
        _targetMats.Clear();
    }
}
