namespace Realm.Server.Web.Login;

/// <summary>
/// Signature check of the login road's requests. The client signs two ways: a query already in name order (signed
/// as it stands), and an address that lists its parameters in a fixed order while the signature covers them in
/// name order. Both are checked over the raw parameter texts as received: the segments before "&amp;sign=" are put
/// in name order without decoding and the result goes through <see cref="SignatureCheck"/> with its time window.
/// </summary>
public static class LoginSignature
{
    public static SignatureResult Verify(string? rawQuery, SignatureOptions options, long nowUnixSeconds)
    {
        var q = rawQuery ?? "";
        if (q.StartsWith('?')) q = q[1..];
        int at = q.LastIndexOf(SignatureCheck.SIGN, StringComparison.Ordinal);
        if (at < 0) return SignatureResult.Missing;
        return SignatureCheck.Verify(SortedSource(q[..at]) + q[at..], options, nowUnixSeconds);
    }

    /// <summary>The segments of a raw query in ordinal order of their (raw) names; a stable sort keeps repeats in order.</summary>
    public static string SortedSource(string rawQuery)
    {
        var parts = rawQuery.Split('&', StringSplitOptions.RemoveEmptyEntries);
        var sorted = parts.OrderBy(Name, StringComparer.Ordinal).ToArray();
        return string.Join('&', sorted);
    }

    private static string Name(string segment)
    {
        int eq = segment.IndexOf('=');
        return eq < 0 ? segment : segment[..eq];
    }
}
