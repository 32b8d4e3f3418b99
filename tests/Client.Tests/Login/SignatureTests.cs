/*
 * Builds signed queries with LoginMgr.SortedQuery and LoginMgr.ListedQuery and passes them to the
 * server's SignatureCheck.Verify, first intact, then altered in one respect at a time. The
 * constructor pins the client's clock to Now, so the signing time is known and the verifying time
 * can be chosen relative to it. Clock and signing key are static, so Dispose puts both back for
 * the tests that follow.
 */
using Realm.Server.Web;
using tq.platform;

namespace Client.Tests.Login;

/// <summary>The client's two signing forms against the web API's check over the raw query.</summary>
public sealed class SignatureTests : IDisposable
{
    private const long Now = 1_700_000_000;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the clock before it is
    /// replaced.
    /// </summary>
    private readonly tq.res.IUpdateClock savedClock = ClientRuntime.Current.Update.Clock;

    /// <summary>
    /// Now is in seconds and the clock in milliseconds, hence the factor of 1000.
    /// </summary>
    public SignatureTests() => ClientRuntime.Current.Update.Clock = new tq.res.ManualUpdateClock { UnixMs = Now * 1000 };

    public void Dispose()
    {
        ClientRuntime.Current.Update.Clock = savedClock;
        LoginMgr.md5Key = WWWMgr.DEFAULT_SIGN_KEY;
    }

    /// <summary>
    /// The first sorted row hands over its account raw, with a space, &amp; and =, while the listed
    /// row with an account escapes it beforehand. Each row needs version=1.0.1, which the tampering
    /// test searches for.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Forms => new()
    {
        { "sorted", [("account", "张 三&x=1"), ("ptid", "1"), ("version", "1.0.1"), ("isAuditing", "0")] },
        { "sorted", [("platform", "1"), ("time", "1700000000"), ("version", "1.0.1")] },
        { "listed", [("ptid", "1"), ("page", "3"), ("row", "20"), ("isAuditing", "0"), ("version", "1.0.1")] },
        { "listed", [("ptid", "1"), ("account", Uri.EscapeDataString("玩 家")), ("version", "1.0.1"), ("zid", "9")] },
        { "listed", [("ptid", "1"), ("appid", "1"), ("phonecode", "0123abcd"), ("version", "1.0.1")] },
    };

    private static string Build(string form, (string, string)[] pairs) =>
        form == "sorted" ? LoginMgr.SortedQuery(pairs) : LoginMgr.ListedQuery(pairs);

    [Theory]
    [MemberData(nameof(Forms))]
    public void Both_forms_pass_the_check(string form, (string, string)[] pairs)
    {
        var q = Build(form, pairs);
        Assert.Equal(SignatureResult.Ok, SignatureCheck.Verify(q, new SignatureOptions(), Now + 10));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Tampering_a_key_or_a_stale_time_fails(string form, (string, string)[] pairs)
    {
        var q = Build(form, pairs);
        var options = new SignatureOptions();
        // One second beyond the window is already too late; the checks below verify at the signing
        // time, so age cannot be their cause.
        Assert.Equal(SignatureResult.Expired, SignatureCheck.Verify(q, options, Now + options.WindowSeconds + 1));
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(q, new SignatureOptions { Key = new string('0', 32) }, Now));
        var at = q.IndexOf("version=1.0.1", StringComparison.Ordinal);
        // version=1.0.1 is 13 characters long, so the tail resumes right behind it and only the
        // last digit differs from the signed text.
        Assert.Equal(SignatureResult.Mismatch, SignatureCheck.Verify(q[..at] + "version=1.0.2" + q[(at + 13)..], options, Now));
        Assert.Equal(SignatureResult.Missing, SignatureCheck.Verify(q[..q.IndexOf("&sign=", StringComparison.Ordinal)], options, Now));
    }

    [Fact]
    public void The_listed_form_keeps_its_address_order_and_signs_in_name_order()
    {
        LoginMgr.md5Key = "0123456789abcdef0123456789abcdef";
        var q = LoginMgr.ListedQuery(("ptid", "1"), ("page", "2"), ("row", "20"));
        Assert.StartsWith("ptid=1&page=2&row=20&ts=1700000000&sign=", q);
        // The address keeps the caller's order ptid, page, row, but the signature covers page,
        // ptid, row, ts with the key appended last.
        var expect = tq.res.UpdateText.Md5Sum("page=2&ptid=1&row=20&ts=1700000000&key=0123456789abcdef0123456789abcdef");
        Assert.EndsWith(expect, q);
    }

    [Fact]
    public void A_request_without_its_time_fails()
    {
        var query = "a=1&b=2";
        // The signature is correct for this query, so the missing time is the only thing left to
        // reject.
        var sign = tq.res.UpdateText.Md5Sum(query + "&key=" + WWWMgr.DEFAULT_SIGN_KEY);
        Assert.Equal(SignatureResult.NoTime, SignatureCheck.Verify(query + "&sign=" + sign, new SignatureOptions(), Now));
    }
}
