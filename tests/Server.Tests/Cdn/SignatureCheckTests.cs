/*
 * Tests SignatureCheck against queries that the tests sign themselves. Signed appends the MD5 of
 * the query text and key, and a fixed Now stands in for the clock, so the edges of the time window
 * can be hit to the second. Verify covers the signature and the time, while Parse is tested on its
 * own for decoding.
 */
using System.Security.Cryptography;
using System.Text;
using Realm.Server.Web;

namespace Realm.Server.Tests.Cdn;

public class SignatureCheckTests
{
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const long Now = 1_700_000_000;

    /// <summary>
    /// Hashes the text as given, without sorting or decoding: "a=1" gives "a=1&amp;sign=" plus the
    /// lowercase MD5 of "a=1&amp;key=" and the key. Callers must put names in order first.
    /// </summary>
    private static string Signed(string query, string key = Key)
        => query + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(query + "&key=" + key)));

    /// <summary>
    /// The window includes its edge: 1699999700 is exactly 300 seconds old and passes, while 301
    /// seconds in either direction is Expired. A missing or non-numeric ts gives NoTime even though
    /// the signature matches.
    /// </summary>
    [Theory]
    [InlineData("ptid=12&ts=1700000000&zid=3", 0, SignatureResult.Ok)]
    [InlineData("n=a%20b%26c&ts=1700000000", 0, SignatureResult.Ok)]
    [InlineData("ts=1699999700&zid=3", 0, SignatureResult.Ok)]
    [InlineData("ts=1699999699&zid=3", 0, SignatureResult.Expired)]
    [InlineData("ts=1700000301&zid=3", 0, SignatureResult.Expired)]
    [InlineData("zid=3", 0, SignatureResult.NoTime)]
    [InlineData("ts=abc&zid=3", 0, SignatureResult.NoTime)]
    public void Signed_queries_within_the_window_pass(string query, int _, SignatureResult expect)
    {
        var opts = new SignatureOptions { Key = Key, WindowSeconds = 300 };
        Assert.Equal(expect, SignatureCheck.Verify("?" + Signed(query), opts, Now));
    }

    [Fact]
    public void A_changed_query_a_wrong_key_or_no_signature_fail()
    {
        var opts = new SignatureOptions { Key = Key };
        var good = Signed("ts=1700000000&zid=3");
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(good.Replace("zid=3", "zid=4"), opts, Now));
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(Signed("ts=1700000000&zid=3", "ffffffffffffffffffffffffffffffff"), opts, Now));
        Assert.Equal(SignatureResult.Missing, SignatureCheck.Verify("ts=1700000000&zid=3", opts, Now));
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify("ts=1700000000&sign=abc", opts, Now));
        // the raw text is what was signed: the same parameters escaped differently do not pass
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(Signed("n=a%20b&ts=1700000000").Replace("%20", "+"), opts, Now));
    }

    /// <summary>
    /// The third case has a broken escape, "%E5%9", and still passes, because the signature covers
    /// the raw text.
    /// </summary>
    [Theory]
    [InlineData("zid=3&ptid=12&ts=1700000000", SignatureResult.Ok)]
    [InlineData("ts=1700000000&b=2&a=1", SignatureResult.Ok)]
    [InlineData("n=%E5%9&ts=1700000000", SignatureResult.Ok)]
    [InlineData("zid=3&ptid=12&ts=1699999000", SignatureResult.Expired)]
    public void An_address_listed_in_its_own_order_is_checked_over_its_names_in_order(string listed, SignatureResult expect)
    {
        // Ordinal order by the name before '=': "zid=3&ptid=12&ts=1700000000" becomes
        // "ptid=12&ts=1700000000&zid=3".
        var sorted = string.Join('&', listed.Split('&').OrderBy(p => p[..p.IndexOf('=')], StringComparer.Ordinal));
        // Cuts off the sorted query and the marker, leaving just the digest to attach to the
        // listed order.
        var sign = Signed(sorted)[(sorted.Length + SignatureCheck.SIGN.Length)..];
        var opts = new SignatureOptions { Key = Key };
        // The third case is already in order and skips this. The last one is 1000 seconds old yet
        // gives Mismatch here, so a wrong signature is reported before an expired time.
        Assert.Equal(expect, SignatureCheck.Verify(listed + SignatureCheck.SIGN + sign, opts, Now));
        // signed in the listed order instead: not what the client signs
        if (listed != sorted) Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(Signed(listed), opts, Now));
    }

    /// <summary>
    /// Splitting comes before decoding, so %26 ends up as '&amp;' inside the value instead of
    /// starting a new parameter.
    /// </summary>
    [Fact]
    public void Parameters_decode_per_component()
    {
        var p = SignatureCheck.Parse("n=a%20b%26c&ts=1&n2=%E5%90%8D");
        Assert.Equal("a b&c", p["n"]);
        Assert.Equal("名", p["n2"]);
    }
}
