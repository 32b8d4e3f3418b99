using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>
/// Per-renderer colour and float values that take the place of the material's for that renderer only (hit flashes,
/// tints), so that one shared material serves every renderer. "_Color" overrides the material's colour.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;

    public void SetColor(string name, Color value) => _colors[name] = value;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool HasColor(string name) => _colors.ContainsKey(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : default;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    public void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
    }

    /// <summary>The colour a renderer draws with: the block's "_Color" when set, else the material's.</summary>
    public static Color EffectiveColor(Material? material, MaterialPropertyBlock? block) =>
        block is not null && block._colors.TryGetValue(ColorProperty, out var c) ? c : material?.Color ?? Color.White;
}
