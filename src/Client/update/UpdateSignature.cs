using System.Security.Cryptography;
using System.Text;
using Realm.Formats;
using tq.util;

namespace tq.res;

/// <summary>
/// The publisher's public key, read from the package, and the checks made with it: a summary downloaded from
/// the CDN, and the summary and list kept from an earlier update.
/// </summary>
public static class UpdateSignature
{
    public static string KeyPath => UpdateEnv.JarPrefix + ListSignature.PublicKeyFile;

    /// <summary>The package's key; null, with the reason, when it is missing or unusable.</summary>
    public static ECDsa? LoadKey(out string reason)
    {
        var bytes = ClientRuntime.Current.Update.ReadFile(KeyPath);
        if (bytes is null)
        {
            reason = "no update key in the package: " + ListSignature.PublicKeyFile;
            return null;
        }
        var key = ListSignature.ImportKey(Encoding.ASCII.GetString(bytes), out var why);
        reason = key is null ? "update key " + ListSignature.PublicKeyFile + " refused: " + why : "";
        return key;
    }

    public static string LocalSigPath(string list) => ClientRuntime.Current.Update.PersistPath() + "/" + list + ".info" + ListSignature.Suffix;

    public static string LocalListPath(string list) => ClientRuntime.Current.Update.PersistPath() + "/" + list + ".dat";

    /// <summary>
    /// Whether the local state of <paramref name="list"/> (summary <paramref name="md5"/>, <paramref name="version"/>)
    /// can be trusted: nothing yet, the package's own summary, or a kept list whose MD5 matches and whose
    /// signature verifies. Otherwise <paramref name="reason"/> says what failed.
    /// </summary>
    public static bool LocalStateVerifies(ECDsa key, string list, string md5, string version, out string reason)
    {
        reason = "";
        if (md5.Length == 0) return true;
        var packaged = ClientRuntime.Current.Update.ReadFile(UpdateEnv.JarPrefix + list + ".info");
        if (packaged is not null && VerFiles.TryParseInfo(Encoding.UTF8.GetString(packaged), out var pmd5, out _)
            && string.Equals(pmd5.Trim(), md5, StringComparison.Ordinal))
            return true;
        var bytes = ReadLocal(LocalListPath(list));
        if (bytes is null)
        {
            reason = "the kept list is missing";
            return false;
        }
        if (!string.Equals(UpdateText.Md5Sum(bytes), md5, StringComparison.Ordinal))
        {
            reason = "the kept list does not match its summary";
            return false;
        }
        var sig = ReadLocal(LocalSigPath(list));
        if (sig is null || !ListSignature.Verify(key, list, md5, version, Encoding.ASCII.GetString(sig)))
        {
            reason = sig is null ? "the summary has no signature" : "the summary's signature does not verify";
            return false;
        }
        return true;
    }

    private static byte[]? ReadLocal(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Warning("cannot read " + path + ": " + ex.Message);
            return null;
        }
    }
}
