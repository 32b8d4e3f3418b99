using System.Globalization;
using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>Hierarchy walks, searches by name, the ground height, outlined labels and small parsers for effect and scene code.</summary>
public static class TEngine
{
    public delegate float RefHeightProvider(int mask, out Transform? ts, Vector3 point, float refhei);
    public delegate float HeightProvider(float x, float z, int mask, out Transform? ts);

    // the first matching name, ignoring case; the walk is the object first, then its children depth first, active or not
    public static Transform? GetChildByName(Transform? ts, string name)
    {
        if (ts is null) return null;
        if (string.Equals(ts.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) return ts;
        foreach (var c in ts.Children)
            if (GetChildByName(c, name) is { } hit) return hit;
        return null;
    }

    public static void GetChildByName(Transform? ts, string name, List<Transform> list)
    {
        if (ts is null) return;
        if (string.Equals(ts.SceneObject.Name, name, StringComparison.Ordinal)) list.Add(ts);
        foreach (var c in ts.Children) GetChildByName(c, name, list);
    }

    public static Transform[] GetAllChildByName(Transform? ts, string name)
    {
        var list = new List<Transform>();
        GetChildByName(ts, name, list);
        return list.ToArray();
    }

    private static tq.render.RenderHooks Render => ClientRuntime.Current.Render;

    /// <summary>The height provider of this boot (x, z, layer mask, the object hit); none answers 0.</summary>
    public static HeightProvider? pcallbackgethei
    {
        get => Render.GroundHeight;
        set => Render.GroundHeight = value;
    }

    /// <summary>The reference-height provider of this boot (layer mask, the object hit, point, reference height); none answers 0.</summary>
    public static RefHeightProvider? pcallbackgetrefhei
    {
        get => Render.RefGroundHeight;
        set => Render.RefGroundHeight = value;
    }

    /// <summary>The mask of the ground: the layer the terrain height test hits.</summary>
    public static int GroundMask => tq.util.SceneUtil.terrainMask;

    /// <summary>The ground height under (x, z) on the ground's layer.</summary>
    public static float GetAbsoluteTerrHei(float x, float z) => GetAbsoluteTerrHei(x, z, GroundMask, out _);

    public static float GetAbsoluteTerrHei(float x, float z, int mask, out Transform? ts)
    {
        ts = null;
        return pcallbackgethei is { } h ? h(x, z, mask, out ts) : 0;
    }

    public static float GetRefTerrHei(Vector3 curpos, float refhei) => GetRefTerrHei(curpos, refhei, GroundMask, out _);

    public static float GetRefTerrHei(Vector3 curpos, float refhei, int mask, out Transform? ts)
    {
        ts = null;
        return pcallbackgetrefhei is { } h ? h(mask, out ts, curpos, refhei) : 0;
    }

    private static void Walk(Transform ts, Action<Transform> f)
    {
        f(ts);
        foreach (var c in ts.Children.ToArray()) Walk(c, f);
    }

    public static void EnableObject(Transform pf, bool v) => Walk(pf, t => t.SceneObject.SetActive(v));

    public static void TEnableMeshCollider(Transform pf, bool tv) => Walk(pf, t => { if (t.SceneObject.GetComponent<Collider>() is { } c) c.Enabled = tv; });

    public static void SetShader(Transform? ts, string sd) { if (ts is not null) Walk(ts, t => Materials(t, m => m.Shader = sd)); }
    public static void SetShaderFloatValue(Transform? ts, string v, float value) { if (ts is not null) Walk(ts, t => Materials(t, m => m.SetFloat(v, value))); }
    public static void SetShaderTexture(Transform? ts, string v, Texture2D? value) { if (ts is not null) Walk(ts, t => Materials(t, m => m.SetTexture(v, value))); }
    public static void SetShaderColor(Transform? ts, string v, Color value) { if (ts is not null) Walk(ts, t => Materials(t, m => m.SetColor(v, value))); }

    // each renderer's own copy: the template's other instances keep their look
    private static void Materials(Transform t, Action<Material> f)
    {
        foreach (var r in t.SceneObject.GetComponents<Renderer>())
            if (tq.render.OwnMaterials.Of(r) is { } m) f(m);
    }

    public static void SetLayer(Transform? ts, int layer) { if (ts is not null) Walk(ts, t => t.SceneObject.Layer = layer); }

    /// <summary>The centre of the unit cell of the point (truncated toward zero).</summary>
    public static Vector3 NormalizeGridPos(Vector3 p) => new(MathF.Truncate(p.X) + 0.5f, p.Y, MathF.Truncate(p.Z) + 0.5f);

    public static byte GetByteFromString(string? str) => byte.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;
    public static int GetIntFromString(string? str) => int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static float GetFloatFromString(string? str) => float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// A label with an outline, for a producer building the overlay: the text in the outline colour moved up, down,
    /// left and right by the width, then in its own colour in place. The label's colour is the text's afterwards.
    /// </summary>
    public static void MakeStroke(OverlayDrawList list, DebugOverlay label, UiRect position, string txt, Color txtColor, Color outlineColor, float outlineWidth)
    {
        var at = new Vector2(position.X, position.Y);
        label.Color = outlineColor;
        label.DrawLabel(list, at - new Vector2(0, outlineWidth), txt);
        label.DrawLabel(list, at + new Vector2(0, outlineWidth), txt);
        label.DrawLabel(list, at - new Vector2(outlineWidth, 0), txt);
        label.DrawLabel(list, at + new Vector2(outlineWidth, 0), txt);
        label.Color = txtColor;
        label.DrawLabel(list, at, txt);
    }

    /// <summary>
    /// A file URL beside the package folder, slashes only. An absolute folder that starts with a slash (a Unix
    /// path) gives it up, so the URL keeps three slashes after "file:".
    /// </summary>
    public static string GetFilePath(string dataname)
    {
        var folder = (Realm.Engine.Engine.Current?.Paths.PackagePath ?? "").Replace('\\', '/');
        return ("file:///" + folder.TrimStart('/') + "/../" + dataname).Replace('\\', '/');
    }

    public static string GetFileNameNoExt(string instr)
    {
        var i = instr.LastIndexOf('.');
        return i < 0 ? instr : instr[..i];
    }
}
