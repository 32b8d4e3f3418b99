/*
 * Holds the named shader values a material carries, and the global ones that stand in where a
 * material sets none. Setters write to one dictionary per kind of value, matched by ordinal name,
 * but the main colour and a Texture2D main texture go to the material's Color and MainTexture
 * properties. The blit and immediate-draw recorders ask HasSameValues whether last frame's
 * material copy can serve again, so state added to a material must be compared there too. The
 * Resolve methods of ShaderGlobals look in the material first, then in the globals, and give null
 * when neither has the name.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>Named shader values of a material, and the keywords that pick its shader's variant.</summary>
public sealed partial class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    /// <summary>
    /// The setters store only Texture2D or RenderTexture here, and a null removes the name, so a
    /// key that is present has a texture.
    /// </summary>
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);

    public const string MainTextureName = "_MainTex", ColorName = "_Color";

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;
    /// <summary>Textures by name: <see cref="Texture2D"/> or <see cref="RenderTexture"/>.</summary>
    public IReadOnlyDictionary<string, object> Textures => _textures;
    /// <summary>Enabled keywords in ordinal order.</summary>
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;
    /// <summary>How many passes immediate drawing may pick with <see cref="ImmediateDraw.SetPass"/>.</summary>
    public int PassCount { get; set; } = 1;

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// Ints share the float dictionary: SetInt and SetFloat on one name overwrite each other, and
    /// large values are rounded to the nearest float, so 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>
    /// Colours other than the main one are stored as vectors in R, G, B, A order, so SetColor and
    /// SetVector on such a name overwrite each other.
    /// </summary>
    public void SetColor(string name, Color value)
    {
        if (name == ColorName) Color = value;
        else _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);
    }
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public void SetTexture(string name, Texture2D? texture) => SetTextureObject(name, texture);
    public void SetTexture(string name, RenderTexture? texture) => SetTextureObject(name, texture);

    private void SetTextureObject(string name, object? texture)
    {
        // MainTexture takes only a Texture2D, so a render texture under this name goes on to the
        // dictionary, while a null clears the property and returns.
        if (name == MainTextureName && texture is Texture2D or null) { MainTexture = (Texture2D?)texture; return; }
        if (texture is null) _textures.Remove(name);
        else _textures[name] = texture;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0;
    /// <summary>
    /// The cast drops the fraction towards zero: 2.7 gives 2 and -2.7 gives -2. A missing name
    /// gives 0.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// A missing name gives all four channels 0, alpha included, because GetVector falls back to
    /// zero.
    /// </summary>
    public Color GetColor(string name)
    {
        if (name == ColorName) return Color;
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    /// <summary>
    /// Falls back to identity rather than a zero matrix, so a missing name transforms nothing.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;
    public object? GetTexture(string name) => name == MainTextureName ? MainTexture : _textures.GetValueOrDefault(name);

    /// <summary>
    /// The two built-in names count as present even while the main texture is null; other names
    /// count once a setter has stored them.
    /// </summary>
    public bool HasProperty(string name) =>
        name is MainTextureName or ColorName || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _matrices.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Keywords form a set: enabling one twice keeps one entry, and a single disable removes it.
    /// Null and empty names are ignored.
    /// </summary>
    public void EnableKeyword(string keyword) { if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword); }
    public void DisableKeyword(string keyword) { if (keyword is not null) _keywords.Remove(keyword); }
    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    /// <summary>Takes another material's shader, values and keywords (the main texture and colour included).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // Name stays as it was. HasSameValues compares names too, so it can still be false right
        // after this copy.
        Shader = other.Shader;
        MainTexture = other.MainTexture;
        Color = other.Color;
        RenderQueue = other.RenderQueue;
        other.CopyPropertiesTo(this);
    }

    /// <summary>Whether <paramref name="other"/> would draw the same as this material: shader, texture, colour,
    /// queue, passes, every value and keyword.</summary>
    internal bool HasSameValues(Material other)
    {
        // The cheap comparisons and the counts come first. Equal counts also let the loops below
        // look in one direction only, since neither side can then hold an extra name.
        if (!string.Equals(Name, other.Name, StringComparison.Ordinal) || !string.Equals(Shader, other.Shader, StringComparison.Ordinal)
            || MainTexture != other.MainTexture || Color != other.Color || RenderQueue != other.RenderQueue || PassCount != other.PassCount
            || !Same(_floats, other._floats) || !Same(_vectors, other._vectors) || !Same(_matrices, other._matrices)
            || _textures.Count != other._textures.Count || _keywords.Count != other._keywords.Count)
            return false;
        // Textures match by reference: two separate textures with the same pixels count as
        // different.
        foreach (var (k, v) in _textures)
            if (!other._textures.TryGetValue(k, out var o) || !ReferenceEquals(v, o)) return false;
        return _keywords.Count == 0 || _keywords.SetEquals(other._keywords);
    }

    private static bool Same<T>(Dictionary<string, T> a, Dictionary<string, T> b) where T : IEquatable<T>
    {
        // With equal counts, a name missing from b is enough to tell the two apart: {x, y} against
        // {x, z} passes the count and fails at y. Equals is used rather than ==, so a float NaN
        // matches itself and does not force a new copy each frame.
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var o) || !v.Equals(o)) return false;
        return true;
    }

    private Material CopyPropertiesTo(Material m)
    {
        // Clearing first makes this a replacement, not a merge: a name only the target had is gone
        // afterwards.
        m._floats.Clear(); m._vectors.Clear(); m._matrices.Clear(); m._textures.Clear(); m._keywords.Clear();
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _vectors) m._vectors[k] = v;
        foreach (var (k, v) in _matrices) m._matrices[k] = v;
        // Only the reference is copied, so both materials draw with the same texture object and
        // see later changes to its contents.
        foreach (var (k, v) in _textures) m._textures[k] = v;
        // a sorted set's enumerator allocates: copies made every frame (projections) mostly have no keywords
        if (_keywords.Count > 0)
            foreach (var k in _keywords) m._keywords.Add(k);
        m.PassCount = PassCount;
        return m;
    }
}

/// <summary>
/// Values every shader sees unless its material sets its own (the engine's global shader values), and the
/// highest shader level of detail that may draw.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;
    public IReadOnlyDictionary<string, object> Textures => _textures;
    /// <summary>
    /// The default sets no limit, as no int level exceeds it.
    /// </summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    public void SetGlobalFloat(string name, float value) => _floats[name] = value;
    public void SetGlobalVector(string name, Vector4 value) => _vectors[name] = value;
    public void SetGlobalColor(string name, Color value) => _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);
    public void SetGlobalMatrix(string name, Matrix4x4 value) => _matrices[name] = value;
    public void SetGlobalTexture(string name, Texture2D? texture) { if (texture is null) _textures.Remove(name); else _textures[name] = texture; }
    public void SetGlobalTexture(string name, RenderTexture? texture) { if (texture is null) _textures.Remove(name); else _textures[name] = texture; }
    /// <summary>
    /// A missing name and a stored 0 look alike here; ResolveFloat tells them apart by giving null
    /// for the missing one.
    /// </summary>
    public float GetGlobalFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetGlobalVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>The material's value, else the global one, else null.</summary>
    public Vector4? ResolveVector(Material? m, string name) => m is not null && m.Vectors.TryGetValue(name, out var v) ? v : _vectors.TryGetValue(name, out var g) ? g : null;
    /// <summary>
    /// Presence decides, not the value: a material that stores 0 still hides a global of 5.
    /// </summary>
    public float? ResolveFloat(Material? m, string name) => m is not null && m.Floats.TryGetValue(name, out var v) ? v : _floats.TryGetValue(name, out var g) ? g : null;
    /// <summary>
    /// Goes through GetTexture, so the main texture name reads the MainTexture property, and a null
    /// there falls back to the global texture.
    /// </summary>
    public object? ResolveTexture(Material? m, string name) => m?.GetTexture(name) ?? _textures.GetValueOrDefault(name);
    public Matrix4x4? ResolveMatrix(Material? m, string name) => m is not null && m.Matrices.TryGetValue(name, out var v) ? v : _matrices.TryGetValue(name, out var g) ? g : null;
}
