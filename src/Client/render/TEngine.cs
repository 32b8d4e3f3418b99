using System.Globalization;
using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>Hierarchy walks, searches by name and the ground height for effect and scene code.</summary>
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

    /// <summary>The ground height under (x, z): the scene's provider when it installed one, else 0.</summary>
    public static float GetAbsoluteTerrHei(float x, float z)
    {
        var h = ClientRuntime.Current.Render.GroundHeight;
        return h is null ? 0 : h(x, z);
    }

    public static float GetAbsoluteTerrHei(float x, float z, int mask, out Transform? ts)
    {
        ts = null;
        return GetAbsoluteTerrHei(x, z);
    }

    public static float GetRefTerrHei(Vector3 curpos, float refhei) => GetAbsoluteTerrHei(curpos.X, curpos.Z);

    public static float GetRefTerrHei(Vector3 curpos, float refhei, int mask, out Transform? ts) => GetAbsoluteTerrHei(curpos.X, curpos.Z, mask, out ts);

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

    private static void Materials(Transform t, Action<Material> f)
    {
        foreach (var r in t.SceneObject.GetComponents<Renderer>())
            if (r.Material is { } m) f(m);
    }

    public static void SetLayer(Transform? ts, int layer) { if (ts is not null) Walk(ts, t => t.SceneObject.Layer = layer); }

    /// <summary>The centre of the unit cell of the point (truncated toward zero).</summary>
    public static Vector3 NormalizeGridPos(Vector3 p) => new(MathF.Truncate(p.X) + 0.5f, p.Y, MathF.Truncate(p.Z) + 0.5f);

    public static byte GetByteFromString(string? str) => byte.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;
    public static int GetIntFromString(string? str) => int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    public static float GetFloatFromString(string? str) => float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static string GetFileNameNoExt(string instr)
    {
        var i = instr.LastIndexOf('.');
        return i < 0 ? instr : instr[..i];
    }
}
