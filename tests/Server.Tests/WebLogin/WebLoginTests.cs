/*
 * Exercises the zone lists, user login and test SDK tokens of the web API against a server with 25
 * made-up zones and a clock moved by hand. Requests are signed with the time of that same clock,
 * so signatures and tokens grow old only when a test moves it. Login results are checked both
 * through later requests and in the server's WebApiState. ZoneFileTests needs no server: it loads
 * the zone file of the content pack and feeds broken ones to the parser.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Web;
using Realm.Server.Web.Login;

namespace Realm.Server.Tests.WebLogin;

/// <summary>A clock the tests move by hand.</summary>
public sealed class HandClock : TimeProvider
{
    /// <summary>
    /// A fixed start makes runs repeatable. Time stands still until a test assigns a new value.
    /// </summary>
    public DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The test framework makes a new instance per test, so a clock moved or a login recorded in one
/// test does not reach the next.
/// </summary>
public sealed class WebLoginTests : IAsyncLifetime
{
    private readonly HandClock clock = new();
    private LocalServices services = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Zone 2 alone has state 3 and zone 5 alone is shielded. The recommended ids are out of number
    /// order on purpose of the check: a list that came back sorted would show.
    /// </summary>
    private static ZoneFile Zones() => new()
    {
        zones = Enumerable.Range(1, 25).Select(i => new ZoneRecord { zid = i, zname = "区" + i, state = i == 2 ? 3 : 2, isShield = i == 5 ? 1 : 0 }).ToList(),
        recommended = [4, 1],
        notice = new ZoneNotice { title = "标题", content = "内容" },
    };

    public async Task InitializeAsync()
    {
        // The server gets the same clock that Ts reads. With the system clock instead, the signed
        // times would lie years apart from the server's and be refused.
        services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new HealthModule(), new WebApiModule(new WebApiOptions { Zones = Zones(), Time = clock })]);
        await services.StartAsync();
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await services.DisposeAsync();
    }

    private long Ts => clock.Now.ToUnixTimeSeconds();

    /// <summary>A query in name order, escaped per component, with its time and sign.</summary>
    private string Signed(params (string k, string v)[] pairs)
    {
        // The time is added before sorting because the sign covers it too. Ordinal order keeps the
        // result independent of the machine's culture.
        var all = pairs.Append(("ts", Ts.ToString(System.Globalization.CultureInfo.InvariantCulture))).OrderBy(p => p.Item1, StringComparer.Ordinal);
        var q = string.Join('&', all.Select(p => p.Item1 + "=" + Uri.EscapeDataString(p.Item2)));
        return q + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(q + "&key=" + SignatureOptions.DEFAULT_SIGN_KEY)));
    }

    private async Task<(HttpStatusCode, JsonNode?)> Get(string path, string query)
    {
        using var r = await http.GetAsync(new Uri(services.WebBaseUri, path.TrimStart('/') + "?" + query));
        // The body is parsed whatever the status, so refusals must answer with JSON as well.
        return (r.StatusCode, JsonNode.Parse(await r.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task Lists_pages_and_recent_servers_follow_the_zones()
    {
        var (code, sel) = await Get(WebApiModule.SelectZonePath, Signed(("account", "张 三"), ("isAuditing", "0"), ("ptid", "1"), ("version", "1")));
        Assert.Equal(HttpStatusCode.OK, code);
        // Recommended zones come in the order the zone file gives them, 4 before 1.
        Assert.Equal(["4", "1"], sel!["data"]!["tj"]!.AsArray().Select(z => z!["zid"]!.GetValue<string>()));
        Assert.Empty(sel["data"]!["mine"]!.AsArray());
        // The total counts all 25 zones, the shielded one included.
        Assert.Equal("25", sel["data"]!["total"]!.GetValue<string>());
        Assert.Equal(services.LoginEndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), sel["data"]!["tj"]![0]!["port"]!.GetValue<string>());

        // This login is what puts zone 7 among the account's recent ones; the same selection
        // request had an empty "mine" before it. The name with a space and non-ASCII letters also
        // checks that escaping and signing agree.
        Assert.Equal(HttpStatusCode.OK, (await Get(WebApiModule.UserLoginPath, Signed(("account", "张 三"), ("ptid", "1"), ("version", "1"), ("zid", "7")))).Item1);
        (_, sel) = await Get(WebApiModule.SelectZonePath, Signed(("account", "张 三"), ("isAuditing", "0"), ("ptid", "1"), ("version", "1")));
        Assert.Equal("7", sel!["data"]!["mine"]![0]!["zid"]!.GetValue<string>());
        // This path is asked without a time or a sign.
        var (_, mine) = await Get(WebApiModule.MinePath, "ptid=1&account=" + Uri.EscapeDataString("张 三"));
        Assert.Equal("7", mine!["data"]!["zid"]!.GetValue<string>());

        var (_, page) = await Get(WebApiModule.ZonesPath, Signed(("isAuditing", "0"), ("page", "2"), ("ptid", "1"), ("row", "20"), ("version", "1")));
        // Page 2 of 20 rows starts after the first 20 of 25 zones, which leaves 21 to 25.
        Assert.Equal(Enumerable.Range(21, 5).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            page!["zones"]!.AsArray().Select(z => z!["zid"]!.GetValue<string>()));
        // With isAuditing set to 1 only the shielded zone 5 is listed.
        var (_, review) = await Get(WebApiModule.ZonesPath, Signed(("isAuditing", "1"), ("page", "1"), ("ptid", "1"), ("row", "20"), ("version", "1")));
        Assert.Equal(["5"], review!["zones"]!.AsArray().Select(z => z!["zid"]!.GetValue<string>()));

        var (_, notice) = await Get(WebApiModule.NoticePath, Signed(("ptid", "1"), ("version", "1")));
        Assert.Equal("标题", notice!["data"]!["title"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("stale")]
    [InlineData("unsigned")]
    [InlineData("no time")]
    public async Task Bad_signatures_are_refused_and_change_nothing(string how)
    {
        // Signed at the current hand time and valid as it stands; the cases below spoil it in one
        // way apiece.
        var query = Signed(("account", "eve"), ("ptid", "1"), ("version", "1"), ("zid", "3"));
        switch (how)
        {
            case "tampered": query = query.Replace("zid=3", "zid=4", StringComparison.Ordinal); break;
            // The sign itself stays right. The server's clock moves six minutes past the signed
            // time, which is more than it accepts.
            case "stale": clock.Now = clock.Now.AddMinutes(6); break;
            case "unsigned": query = query[..query.IndexOf("&sign=", StringComparison.Ordinal)]; break;
            case "no time":
                // The sign matches this query, so the missing ts is the only ground for refusal.
                var q = "account=eve&ptid=1&version=1&zid=3";
                query = q + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(q + "&key=" + SignatureOptions.DEFAULT_SIGN_KEY)));
                break;
        }
        var (code, body) = await Get(WebApiModule.UserLoginPath, query);
        Assert.Equal(HttpStatusCode.Forbidden, code);
        Assert.Equal("403", body!["stat"]!.GetValue<string>());
        // A refused login must not leave zone 3 or 4 among the account's recent zones.
        Assert.Empty(services.Services.GetRequiredService<WebApiState>().Recent("eve"));
    }

    [Theory]
    [InlineData("page", "0")]
    [InlineData("page", "x")]
    [InlineData("row", "1000")]
    public async Task Bad_page_requests_are_refused(string key, string value)
    {
        // Starts from a request that would be accepted and replaces one value, so the refusal can
        // only come from that value. Signed sorts the pairs, so the order here does not matter.
        var pairs = new Dictionary<string, string> { ["isAuditing"] = "0", ["page"] = "1", ["ptid"] = "1", ["row"] = "20", ["version"] = "1" };
        pairs[key] = value;
        var (code, _) = await Get(WebApiModule.ZonesPath, Signed(pairs.Select(p => (p.Key, p.Value)).ToArray()));
        Assert.Equal(HttpStatusCode.BadRequest, code);
    }

    [Fact]
    public async Task The_test_sdk_issues_tokens_the_login_server_can_check()
    {
        var (code, login) = await Get(WebApiModule.SdkLoginPath, Signed(("account", "alice")));
        Assert.Equal(HttpStatusCode.OK, code);
        var token = login!["data"]!["accessToken"]!.GetValue<string>();
        var tokens = services.Services.GetRequiredService<SdkTokenService>();
        Assert.True(tokens.Check("alice", token));
        // A token is bound to the account it was issued for.
        Assert.False(tokens.Check("bob", token));
        Assert.False(tokens.Check("alice", token + "0"));
        // Text that is no token at all gives false and not an exception.
        Assert.False(tokens.Check("alice", "1.2.3"));
        var (_, check) = await Get(WebApiModule.SdkCheckPath, "account=alice&token=" + Uri.EscapeDataString(token));
        Assert.Equal("0", check!["stat"]!.GetValue<string>());
        // One second past the lifetime the same token is refused. The checks that expect it to
        // pass must stay above this line.
        clock.Now = clock.Now.Add(tokens.Lifetime).AddSeconds(1);
        Assert.False(tokens.Check("alice", token));
    }

    [Fact]
    public void Tokens_of_another_service_instance_are_refused()
    {
        var a = new SdkTokenService();
        var b = new SdkTokenService();
        // Both sides use the same account name, so the refusal rests on the issuing instance
        // alone.
        Assert.False(b.Check("alice", a.Issue("alice")));
    }
}

public sealed class ZoneFileTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder that holds Realm.slnx, so the tests have to run
    /// from a build output inside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
        return d!.FullName;
    }

    [Fact]
    public void The_content_packs_zones_are_valid()
    {
        var file = ZoneFile.Load(Path.Combine(RepoRoot(), "content", ZoneFile.RelativePath));
        Assert.NotEmpty(file.zones);
        // Recommending an id without a zone behind it would give clients an entry that leads
        // nowhere; an empty list passes.
        Assert.All(file.recommended, id => Assert.Contains(file.zones, z => z.zid == id));
    }

    /// <summary>
    /// The rows break one rule apiece: no zones, a repeated id, a state of 4, an empty name, a
    /// recommended id without a zone, an unknown property, and JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData("{\"zones\":[]}", "no zones")]
    [InlineData("{\"zones\":[{\"zid\":1,\"zname\":\"a\"},{\"zid\":1,\"zname\":\"b\"}]}", "repeated")]
    [InlineData("{\"zones\":[{\"zid\":1,\"zname\":\"a\",\"state\":4}]}", "state")]
    [InlineData("{\"zones\":[{\"zid\":1,\"zname\":\"\"}]}", "no name")]
    [InlineData("{\"zones\":[{\"zid\":1,\"zname\":\"a\"}],\"recommended\":[2]}", "not listed")]
    [InlineData("{\"zones\":[{\"zid\":1,\"zname\":\"a\",\"typo\":1}]}", "typo")]
    [InlineData("{\"zones\":", "zones.json")]
    public void Bad_zone_files_are_refused_with_the_reason(string json, string reason)
    {
        // The second argument is the name used in the message, which the cut-off JSON row looks
        // for.
        var e = Assert.Throws<InvalidDataException>(() => ZoneFile.Parse(json, "zones.json"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
