using System.Globalization;
using tq.util;

public partial class StringTools
{
    /// <summary>Whether the remote version is newer; missing parts count as 0.</summary>
    public static bool isNeedUpdata(string? wwwVer, string? localVer)
    {
        if (Empty(localVer)) return true;
        var remote = (wwwVer ?? "").Split('.');
        var local = localVer!.Split('.');
        var n = Math.Max(remote.Length, local.Length);
        for (var i = 0; i < n; i++)
        {
            var r = i < remote.Length ? Part(remote[i], wwwVer) : 0;
            var l = i < local.Length ? Part(local[i], localVer) : 0;
            if (l < r) return true;
            if (r < l) return false;
        }
        return false;
    }

    /// <summary>Whether ver1 is newer than ver2; more parts after an equal prefix count as newer.</summary>
    public static bool CompareVer(string? ver1, string? ver2)
    {
        var a = (ver1 ?? "").Split('.');
        var b = (ver2 ?? "").Split('.');
        for (var i = 0; i < a.Length; i++)
        {
            if (i >= b.Length) return true;
            var x = Part(a[i], ver1);
            var y = Part(b[i], ver2);
            if (x > y) return true;
            if (x < y) return false;
        }
        return false;
    }

    /// <summary>A version part; one that is not a number reads as 0, with a warning, instead of failing the check.</summary>
    private static int Part(string part, string? whole)
    {
        if (int.TryParse(part, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var v)) return v;
        LoggerHelper.Warning("bad version text, part read as 0: " + whole, false);
        return 0;
    }
}
