using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Realm.Server.Web;

/// <summary>The signing settings of the local web API.</summary>
public sealed class SignatureOptions
{
    /// <summary>Development key shared with the client's default; a deployment sets its own.</summary>
    public const string DEFAULT_SIGN_KEY = "8b286c2bf66315cd1d9402258f25d428";

    public string Key { get; set; } = DEFAULT_SIGN_KEY;

    /// <summary>How far a request's time may be from the server's, either way.</summary>
    public int WindowSeconds { get; set; } = 300;
}

public enum SignatureResult { Ok, Missing, Mismatch, NoTime, Expired }

/// <summary>
/// Checks a signed web-API query. The client signs its parameters in name order but lists some addresses in a
/// fixed order of their own, so the raw segments before "&amp;sign=" are put in name order (a stable sort: repeats
/// keep their order) and the signature is verified over that text, never decoded, so the escaping the client chose
/// cannot be re-interpreted. The request's "ts" (Unix seconds) must lie within the window, so a captured address
/// cannot be replayed later.
/// </summary>
public static class SignatureCheck
{
    public const string SIGN = "&sign=";
    public const string TIME_PARAM = "ts";

    /// <param name="rawQuery">the query as received, with or without its leading "?"</param>
    public static SignatureResult Verify(string? rawQuery, SignatureOptions options, long nowUnixSeconds)
        => Verify(rawQuery, options.Key, options.WindowSeconds, nowUnixSeconds);

    public static SignatureResult Verify(string? rawQuery, string key, int windowSeconds, long nowUnixSeconds)
    {
        var q = TrimQuery(rawQuery);
        int at = q.LastIndexOf(SIGN, StringComparison.Ordinal);
        if (at < 0) return SignatureResult.Missing;
        var signed = SortedSource(q[..at]);
        var given = q[(at + SIGN.Length)..];
        if (given.Length != 32) return SignatureResult.Mismatch;
        var expect = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed + "&key=" + key)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expect), Encoding.ASCII.GetBytes(given.ToLowerInvariant())))
            return SignatureResult.Mismatch;
        var ts = Parse(signed).GetValueOrDefault(TIME_PARAM);
        if (ts is null || !long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var t)) return SignatureResult.NoTime;
        return Math.Abs(nowUnixSeconds - t) <= windowSeconds ? SignatureResult.Ok : SignatureResult.Expired;
    }

    /// <summary>The segments of a raw query in ordinal order of their raw names.</summary>
    public static string SortedSource(string rawQuery)
    {
        var parts = rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries);
        return string.Join('&', parts.OrderBy(Name, StringComparer.Ordinal));
    }

    /// <summary>The parameters of a signed query, without its sign; see <see cref="Parse"/>.</summary>
    public static Dictionary<string, string> SignedParameters(string? rawQuery)
    {
        var q = TrimQuery(rawQuery);
        int at = q.LastIndexOf(SIGN, StringComparison.Ordinal);
        return Parse(at < 0 ? q : q[..at]);
    }

    /// <summary>The parameters of a query text, names and values decoded; a repeated name keeps its last value.</summary>
    public static Dictionary<string, string> Parse(string query)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in TrimQuery(query).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            map[Uri.UnescapeDataString(name)] = Uri.UnescapeDataString(value);
        }
        return map;
    }

    private static string TrimQuery(string? q) => q is null ? "" : q.StartsWith('?') ? q[1..] : q;

    private static string Name(string segment)
    {
        int eq = segment.IndexOf('=');
        return eq < 0 ? segment : segment[..eq];
    }
}
