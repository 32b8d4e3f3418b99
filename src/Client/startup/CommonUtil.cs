using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Realm.Engine.Scene;
using tq.startup;

namespace tq.util;

/// <summary>
/// Shared client utilities, also called by the scripts: MD5 digests, the path cipher, the stored name of a version
/// record under a lock, the connection's tuning values, the application's version and exit.
/// </summary>
public static class CommonUtil
{
    /// <summary>Seconds from the login server's answer to the gateway connection (the connection reads it).</summary>
    public static double ConnectGatewayTime
    {
        get => ClientRuntime.Current.Net.ConnectGatewayTime;
        set => ClientRuntime.Current.Net.ConnectGatewayTime = value;
    }

    /// <summary>Queued received commands above which the connection's pass mode goes on.</summary>
    public static double SocketBeginPassCmdTime
    {
        get => ClientRuntime.Current.Net.SocketBeginPassCmdTime;
        set => ClientRuntime.Current.Net.SocketBeginPassCmdTime = value;
    }

    /// <summary>Queued received commands below which the pass mode goes off again.</summary>
    public static double SocketStopPassCmdTime
    {
        get => ClientRuntime.Current.Net.SocketStopPassCmdTime;
        set => ClientRuntime.Current.Net.SocketStopPassCmdTime = value;
    }
    /// <summary>The key text of Decrypt.</summary>
    public static string encryptKey = "";
    private static byte[] key = Array.Empty<byte>();
    private static readonly byte[] vk = new byte[8];
    /// <summary>A table of local file names; only ClearData touches it.</summary>
    public static Dictionary<string, string>? localEncryptDict;
    private static readonly object lockObj = new();

    /// <summary>The MD5 of the text's UTF-8 bytes (or of the bytes), as lower-case hex.</summary>
    public static string Md5Sum(string strToEncrypt) => Md5Sum(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));

    public static string Md5Sum(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The MD5 of the file's contents, as lower-case hex.</summary>
    public static string Md5File(string fn)
    {
        using var fs = new FileStream(fn, FileMode.Open, FileAccess.Read, FileShare.Read, 8192);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>The path cipher's key, blank-padded or cut to 8 characters.</summary>
    public static void SetKey(string k)
    {
        k ??= "";
        if (k.Length > 0 && k.Length < 8) k = k.PadRight(8, ' ');
        else if (k.Length > 8) k = k[..8];
        var bytes = Encoding.UTF8.GetBytes(k);
        if (bytes.Length > 8) throw new ArgumentException("the path cipher's key must be 8 bytes in UTF-8", nameof(k));
        encryptKey = k;
        key = bytes;
    }

    /// <summary>A stored path decrypted with the configured key; the text itself when no key is set.</summary>
    public static string Decrypt(string str)
    {
        if (string.IsNullOrEmpty(encryptKey)) return str;
        var data = Convert.FromBase64String(str.Replace('_', '/'));
        // a cipher object per call: one shared object is not safe across the download threads that read paths
#pragma warning disable CA5351 // the stored paths' format fixes the cipher
        using var descsp = DES.Create();
#pragma warning restore CA5351
        descsp.Key = key;
        return Encoding.UTF8.GetString(descsp.DecryptCbc(data, vk, PaddingMode.PKCS7));
    }

    /// <summary>The text unchanged.</summary>
    public static string Encrypt(string str) => str;

    /// <summary>The stored file name of a name or version record: its first character, "/", then the name.</summary>
    public static string GetLocalEncryptPath(string str) => str.Length == 0 ? "/" : str[0] + "/" + str;

    public static string GetLocalEncryptPath(VerData data)
    {
        lock (lockObj) return data.GetFileName(false);
    }

    /// <summary>Forgets the table of local file names.</summary>
    [StaticReset("tq.util.CommonUtil.ClearData")]
    public static void ClearData() => localEncryptDict = null;

    /// <summary>A new boot takes its local encryption key again.</summary>
    [StaticReset("tq.util.CommonUtil.ResetStatics")]
    internal static void ResetStatics()
    {
        lock (lockObj)
        {
            encryptKey = "";
            key = Array.Empty<byte>();
        }
    }

    /// <summary>The application's version name.</summary>
    public static string GetAppVersionName() => LoggerHelper.appver;

    /// <summary>Ends the application.</summary>
    public static void ApplicationQuit() => Platform.Current.ExitGame();

    /// <summary>Logs the error text when the condition is false; gives the condition.</summary>
    public static bool Verify(bool boolCondition, string errorString)
    {
        if (!boolCondition) LoggerHelper.Error(errorString, true);
        return boolCondition;
    }

    /// <summary>Sets the object's active state when it differs.</summary>
    public static void SetActiveSelf(SceneObject? go, bool state)
    {
        if (go != null && go.ActiveSelf != state) go.SetActive(state);
    }

    /// <summary>The number of elements of the list.</summary>
    public static int countArray(IEnumerable? arr)
    {
        if (arr == null) return 0;
        var n = 0;
        foreach (var _ in arr) n++;
        return n;
    }

    /// <summary>Whether the host grants the permission (the photo gallery's write check, the voice recorder).</summary>
    public static bool GetPermission(string permission) => tq.platform.android.AndroidHost.Call<bool>("GetPermission", permission);

    /// <summary>Asks the host for its memory text and drops it: a probe that shows and returns nothing.</summary>
    public static void ShowMemInfo(string prefix) => _ = AndroidUtil.GetMemInfo();

    /// <summary>Always -1.</summary>
    public static int GetObjSize(object? obj) => -1;

    /// <summary>Whether link sharing to Facebook is offered (always true).</summary>
    public static bool CheckApishareLinkFacebook() => true;

    /// <summary>Whether sharing to Kakao is offered (always true).</summary>
    public static bool CheckHasKakaoShare() => true;

    /// <summary>The relation's three lowest bits.</summary>
    public static int simpleRelation(int n) => n & 7;

    /// <summary>Whether item1 ranks above item2: by quality, then by aptitude.</summary>
    public static bool CompareEquip(Config2.ItemConfig item1, Config2.ItemConfig item2)
        => CompareEquip(item1.quality, item1.zizhi, item2.quality, item2.zizhi);

    internal static bool CompareEquip(byte quality1, byte zizhi1, byte quality2, byte zizhi2)
        => quality1 != quality2 ? quality1 > quality2 : zizhi1 > zizhi2;

    /// <summary>Decodes image bytes into the texture, resized to the image, and answers a sprite over all of it; null,
    /// with a log line, when the bytes are not an image.</summary>
    public static Realm.Engine.UI.Sprite? LoadImage(Realm.Engine.Rendering.Texture2D tex, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (bytes is null || !tex.LoadImage(bytes))
        {
            LoggerHelper.Error("LoadImage: the bytes are not an image (" + (bytes?.Length ?? 0) + " bytes) for " + tex.Name);
            return null;
        }
        return Realm.Engine.UI.Sprite.Whole(tex, name: tex.Name);
    }

    /// <summary>The colour of six hexadecimal digits (red, green, blue), fully opaque.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex is null || hex.Length < 6) throw new ArgumentException("six hexadecimal digits expected", nameof(hex));
        byte P(int at) => Convert.ToByte(hex.Substring(at, 2), 16);
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, 1f);
    }

    /// <summary>
    /// Whether an attribute applies to the career (15 to careers 1 to 4, 16 to 1 and 2, others to all).
    /// </summary>
    public static bool properlyToOccupation(int occ, int properly) => properly switch
    {
        15 => occ is >= 1 and <= 4,
        16 => occ is 1 or 2,
        _ => true,
    };

    /// <summary>The id for a career from four comma-separated ids, else the one id.</summary>
    public static int getIdByOccupy(string ids, int occupy)
    {
        var parts = ids.Split(',');
        if (parts.Length == 4)
        {
            if (occupy is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(occupy), occupy, "occupation 1 to 4 expected");
            return int.Parse(parts[occupy - 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        return int.Parse(ids, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A public field, else property, of an object whose class the scripts may see; anything else reads null, so a
    /// script cannot walk into client internals by name.
    /// </summary>
    public static object? getObjectValue(string id, object? obj)
    {
        if (obj == null || !ExportedTypes.IsExported(obj.GetType())) return null;
        try
        {
            var t = obj.GetType();
            var f = t.GetField(id, BindingFlags.Public | BindingFlags.Instance);
            if (f != null) return f.GetValue(obj);
            var p = t.GetProperty(id, BindingFlags.Public | BindingFlags.Instance);
            return p != null && p.GetIndexParameters().Length == 0 ? p.GetValue(obj) : null;
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or MethodAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores into a public field of an exported class; another target or a missing field is refused with an error.</summary>
    public static void setObjectValue(string id, object? obj, object? data)
    {
        if (obj == null || !ExportedTypes.IsExported(obj.GetType()))
            throw new ArgumentException("setObjectValue: " + (obj?.GetType().Name ?? "null") + " is not a class the scripts may change");
        var f = obj.GetType().GetField(id, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ArgumentException("setObjectValue: no public field " + id + " on " + obj.GetType().Name);
        if (f.IsInitOnly) throw new ArgumentException("setObjectValue: field " + id + " is read-only");
        var value = data == null || f.FieldType.IsInstanceOfType(data)
            ? data
            : Convert.ChangeType(data, Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType, System.Globalization.CultureInfo.InvariantCulture);
        f.SetValue(obj, value);
    }
}

/// <summary>Which client types the scripts may reach by reflection: those listed with the script host's exports.</summary>
public static class ExportedTypes
{

    public static bool IsExported(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (ClientRuntime.Current.Startup.IsExportedTest(x)) return true;
        return false;
    }

    internal static bool DefaultTest(Type t)
    {
        foreach (var c in ScriptHost.ScriptExports.Classes)
            if (c.Type == t) return true;
        return false;
    }

}
