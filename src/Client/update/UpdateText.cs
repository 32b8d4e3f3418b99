using System.Globalization;
using System.Security.Cryptography;
using Realm.Formats;

namespace tq.res;

/// <summary>The hashing and text rules every part of the update agrees on.</summary>
public static class UpdateText
{
    public const string RES_TREE = FileIds.ResTree;
    public const string UI_TREE = FileIds.UiTree;

    private static readonly object NameLock = new();

    /// <summary>The record's stored name under one lock: the main thread and download threads may ask at once.</summary>
    public static string LocalName(VerData d)
    {
        lock (NameLock) return d.GetFileName();
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex characters.</summary>
    public static string Md5Sum(string text) => FileIds.Md5(text);

    public static string Md5Sum(ReadOnlySpan<byte> bytes) => FileIds.Md5(bytes);

    public static string Md5File(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>Id of a bundle of a tree: MD5 of tree + "/" + the bundle name in lower case.</summary>
    public static string BundleId(string tree, string bundleName) => FileIds.BundleId(tree, bundleName);

    /// <summary>Id of a data or Lua file: MD5 of its relative name as the loaders spell it.</summary>
    public static string PlainId(string relativeName) => FileIds.PlainId(relativeName);

    /// <summary>True for exactly 32 lower-case hexadecimal characters: the only ids and checks the update accepts.</summary>
    public static bool IsHex32(string? s) => FileIds.IsHex32(s);

    /// <summary>
    /// Dotted versions compared part by part as numbers ("1.10" is above "1.9"): positive when a is newer, 0
    /// when equal, negative when older; a missing part counts as 0. A part that is not a number is a failure
    /// (the caller treats the list as bad), never a silent text comparison.
    /// </summary>
    public static int CompareVer(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            long x = i < pa.Length ? ParsePart(pa[i], a) : 0;
            long y = i < pb.Length ? ParsePart(pb[i], b) : 0;
            if (x != y) return x > y ? 1 : -1;
        }
        return 0;
    }

    private static long ParsePart(string part, string whole)
        => long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException("version is not dotted numbers: " + whole);
}
