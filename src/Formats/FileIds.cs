using System.Security.Cryptography;
using System.Text;

namespace Realm.Formats;

/// <summary>How published files are named: ids and checks are MD5s written as 32 lower-case hex characters.</summary>
public static class FileIds
{
    public const string ResTree = "res";
    public const string UiTree = "ui";

    /// <summary>MD5 of the bytes as 32 lower-case hex characters.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 of the UTF-8 bytes.</summary>
    public static string Md5(string text) => Md5(Encoding.UTF8.GetBytes(text));

    /// <summary>Id of a bundle of a tree: MD5 of tree + "/" + the bundle name in lower case.</summary>
    public static string BundleId(string tree, string bundleName) => Md5(tree + "/" + bundleName.ToLowerInvariant());

    /// <summary>Id of a data or Lua file: MD5 of its relative name as the loaders spell it.</summary>
    public static string PlainId(string relativeName) => Md5(relativeName);

    /// <summary>Where a file lies on the CDN and in the package: first character of the id, "/", the id.</summary>
    public static string UrlName(string id) => id.Length == 0 ? "/" : id[0] + "/" + id;

    /// <summary>True for exactly 32 lower-case hexadecimal characters: the only ids and checks a reader accepts.</summary>
    public static bool IsHex32(string? s)
    {
        if (s is null || s.Length != 32) return false;
        foreach (var c in s)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
