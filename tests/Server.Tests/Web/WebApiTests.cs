/*
 * Starts the health and web API modules over a temporary CDN folder and calls the endpoints with
 * signed queries, as the client does. The test framework runs InitializeAsync before a test and
 * DisposeAsync after it on a fresh instance, so tests share no server, folder or remembered
 * accounts. Signed adds the sign to a query, Get returns the status with the parsed body, and
 * State looks into the server's own memory to see what a request left behind.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Web;

namespace Realm.Server.Tests.Web;

public sealed class WebApiTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of one another's folders.
    /// </summary>
    private readonly string cdn = Path.Combine(Path.GetTempPath(), "realm-webapi-" + Guid.NewGuid().ToString("N"));
    private LocalServices services = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(cdn);
        // Fetching this file is how the tests prove that a CDN address named by the API really
        // leads to the CDN folder.
        File.WriteAllText(Path.Combine(cdn, "probe.txt"), "here");
        services = new LocalServices(new LocalServicesOptions { CdnRoot = cdn, Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new HealthModule(), new WebApiModule()]);
        await services.StartAsync();
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before its CDN folder is deleted, so nothing is being served from it by
        // then.
        await services.DisposeAsync();
        Directory.Delete(cdn, true);
    }

    /// <summary>
    /// The sign is the lowercase hex MD5 of the query, still escaped, with the key appended. The
    /// query is hashed in the order given, and the callers here write their parameters in name
    /// order.
    /// </summary>
    private static string Signed(string query)
        => query + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(query + "&key=" + SignatureOptions.DEFAULT_SIGN_KEY)));

    private static string Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<(HttpStatusCode, JsonNode?)> Get(string url)
    {
        using var r = await http.GetAsync(url);
        var text = await r.Content.ReadAsStringAsync();
        // An empty body becomes null, since JsonNode.Parse throws on empty text.
        return (r.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    private WebApiState State => services.Services.GetRequiredService<WebApiState>();

    [Fact]
    public async Task The_service_url_list_names_bases_where_the_endpoints_and_the_cdn_answer()
    {
        var t = Now();
        var (code, body) = await Get(services.WebBaseUri + "Server/geturl?" + Signed("platform=0&time=" + t + "&ts=" + t + "&version=1.0.1"));
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal("0", body!["stat"]!.GetValue<string>());
        var data = body["data"]!;
        var api = data["apiUrl"]!.GetValue<string>();
        Assert.Equal(services.WebBaseUri.ToString(), api);
        Assert.Equal(api, data["commurl"]!.GetValue<string>());
        Assert.NotNull(data["zcdnnum"]); // present: not in review
        Assert.Equal("0", data["forceUpdate"]!.GetValue<string>());

        // the client's list base is the web-API base + its packaged "srvUrl" + "/"
        var (notice, _) = await Get(api + "Server/notice?" + Signed("ptid=0&ts=" + t + "&version=1.0.1"));
        Assert.Equal(HttpStatusCode.OK, notice);

        // the client's CDN root: the address alone for number 0, else the address + number + "/"
        var number = int.Parse(data["cdnnum"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        var root = data["cdnUrl"]!.GetValue<string>() + (number < 1 ? "" : number + "/");
        Assert.Equal("here", await http.GetStringAsync(root + "probe.txt"));
    }

    [Fact]
    public async Task A_zones_record_names_a_cdn_root_that_is_served()
    {
        var t = Now();
        var (code, body) = await Get(services.WebBaseUri + "Server/info?" + Signed("ptid=0&ts=" + t + "&version=1.0.1&zid=1"));
        Assert.Equal(HttpStatusCode.OK, code);
        var zone = body!["data"]!;
        Assert.Equal("1", zone["zid"]!.GetValue<string>());
        // The record must name the port the login server is really listening on, and names it as a
        // string.
        Assert.Equal(services.LoginEndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), zone["port"]!.GetValue<string>());
        var number = zone["cdn_num"]!.GetValue<string>();
        // The probe must also answer under the zone's CDN number, not just at the bare root.
        Assert.Equal("here", await http.GetStringAsync(services.CdnBaseUri + number + "/probe.txt"));

        (code, body) = await Get(services.WebBaseUri + "Server/info?" + Signed("ptid=0&ts=" + t + "&version=1.0.1&zid=99"));
        // Zone 99 is not in the list. The request is properly signed, so the answer is 400 with
        // stat 1 and not the 403 of a bad sign.
        Assert.Equal(HttpStatusCode.BadRequest, code);
        Assert.Equal("1", body!["stat"]!.GetValue<string>());
    }

    /// <summary>
    /// The large pages guard against overflow. Skipping (2147483647 - 1) * 100 records wraps to
    /// -200 in 32 bits, and Skip with a negative count would return the first zones. For page
    /// 21474837 the start, 2147483600, still fits, but adding the 100 rows does not.
    /// </summary>
    [Theory]
    [InlineData(1, 100, true)]
    [InlineData(2, 100, false)]
    [InlineData(2147483647, 1, false)]
    [InlineData(2147483647, 100, false)]
    [InlineData(21474837, 100, false)]
    public async Task A_zone_page_past_the_end_is_empty(int page, int row, bool any)
    {
        var t = Now();
        var (code, body) = await Get(services.WebBaseUri + "Server/getzones?" + Signed("page=" + page + "&ptid=0&row=" + row + "&ts=" + t + "&version=1.0.1"));
        Assert.Equal(HttpStatusCode.OK, code);
        Assert.Equal(any, body!["zones"]!.AsArray().Count > 0);
    }

    [Theory]
    [InlineData("Server/geturl", "bad")]
    [InlineData("Server/info", "nosign")]
    [InlineData("Open/addlog", "old")]
    [InlineData("Open/addlog", "tampered")]
    [InlineData("Open/addlog", "other key")]
    [InlineData("Login/userlogin", "old")]
    [InlineData("Login/userlogin", "tampered")]
    [InlineData("Server/selectzone", "nosign")]
    [InlineData("Sdk/login", "bad")]
    public async Task Bad_signatures_are_refused_and_change_nothing(string path, string fault)
    {
        var t = Now();
        var query = "account=eve&appid=1&phonecode=dev1&ptid=1&ts=" + t + "&version=1.0.1&zid=1";
        // "old" carries a correct sign over a time in 1970, so only the age can refuse it. "other
        // key" is well formed but made with a different key. The last arm serves "tampered": it
        // signs first and changes the device and zone afterwards, so the sign no longer fits the
        // values.
        var q = fault switch
        {
            "bad" => query + "&sign=" + new string('0', 32),
            "nosign" => query,
            "old" => Signed(query.Replace("ts=" + t, "ts=1000", StringComparison.Ordinal)),
            "other key" => query + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(query + "&key=" + new string('1', 32)))),
            _ => Signed(query).Replace("phonecode=dev1", "phonecode=dev2", StringComparison.Ordinal).Replace("zid=1", "zid=2", StringComparison.Ordinal),
        };
        var (code, body) = await Get(services.WebBaseUri + path + "?" + q);
        Assert.Equal(HttpStatusCode.Forbidden, code);
        Assert.Equal("403", body!["stat"]!.GetValue<string>());
        // The status alone would not show a request that was recorded first and refused
        // afterwards, so the state is read as well.
        Assert.Equal(0, State.ActivationCount);
        Assert.Empty(State.Recent("eve"));
    }

    [Fact]
    public async Task A_devices_activation_is_kept_once()
    {
        var t = Now();
        // The same device reports twice with different versions, and both calls succeed.
        foreach (var version in new[] { "1.0.1", "1.0.2" })
        {
            var (code, body) = await Get(services.WebBaseUri + "Open/addlog?" + Signed("appid=1&phonecode=dev%201&ptid=3&ts=" + t + "&version=" + version));
            Assert.Equal(HttpStatusCode.OK, code);
            Assert.Equal("0", body!["stat"]!.GetValue<string>());
        }
        // One record remains, with the version of the first call, and the device code is stored
        // unescaped: dev%201 was signed in escaped form and is kept as "dev 1".
        Assert.Equal(new Activation("3", "dev 1", "1.0.1"), Assert.Single(State.Activations));
        // The sign is good but phonecode is missing, which is a bad request and not a refused
        // signature.
        var (missing, _) = await Get(services.WebBaseUri + "Open/addlog?" + Signed("appid=1&ptid=3&ts=" + t + "&version=1.0.1"));
        Assert.Equal(HttpStatusCode.BadRequest, missing);
    }
}
