/*
 * Sends the web API the very requests the client code builds, and checks both the answers and the
 * state they leave. InitializeAsync starts the services, points the client's statics at them and
 * replaces its web getters with ones that only note the address. Request then runs a client
 * routine up to its first wait, Built returns the noted address, and Send fetches it over real
 * HTTP. One theory expects each request to be taken; the other spoils its time or signature and
 * expects a refusal. ResetClient clears the statics before and after each test.
 */
using System.Collections;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Tests.WebLogin;
using Realm.Server.Web;
using Realm.Server.Web.Login;
using tq.platform;

namespace Realm.Server.Tests.Web;

/// <summary>
/// The client keeps its state in statics, so two tests running at once would overwrite each other's
/// addresses, keys and clock. Tests that touch these statics belong in this collection, which does
/// not run in parallel with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStaticsCollection
{
    public const string Name = "client statics";
}

/// <summary>
/// The web API against the requests the client's own code builds: its login manager's routines and records and its
/// signed-request manager, their addresses taken as they start and sent as they stand. The client is pointed at
/// the services by the services' own service-URL answer and the packaged configuration's paths.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ClientRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The space and the non-ASCII characters make each request that carries the account depend on
    /// client and server agreeing on its encoding, in the address as in the signature.
    /// </summary>
    private const string Account = "张 三";
    /// <summary>
    /// The web API reads this clock directly, while the client's clock is set from it once, during
    /// set-up. Moving it later therefore ages a request that has already been built.
    /// </summary>
    private readonly HandClock clock = new();
    /// <summary>
    /// Addresses the client asked for, in order. Built clears the list before each routine so that
    /// only that routine's address is left.
    /// </summary>
    private readonly List<string> sent = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private LocalServices services = null!;

    private WebApiState State => services.Services.GetRequiredService<WebApiState>();

    /// <summary>
    /// The numbers are relied on below: three zones make up the list page, and zone 1 is the
    /// recommended one.
    /// </summary>
    private static ZoneFile Zones() => new()
    {
        zones = Enumerable.Range(1, 3).Select(i => new ZoneRecord { zid = i, zname = "区" + i, cdn_num = "1" }).ToList(),
        recommended = [1],
        notice = new ZoneNotice { title = "标题", content = "内容" },
    };

    public async Task InitializeAsync()
    {
        // Also done first, since code run earlier in the process may have left the statics
        // changed.
        ResetClient();
        services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new HealthModule(), new WebApiModule(new WebApiOptions { Zones = Zones(), Time = clock })]);
        await services.StartAsync();

        ClientRuntime.Current.Update.Clock = new tq.res.ManualUpdateClock { UnixMs = clock.Now.ToUnixTimeMilliseconds() };
        // The client has two ways to start a web request, this one and Updates.StartGet below.
        // Both are caught, so no request leaves by itself and the tests alone decide when it is
        // sent.
        ClientRuntime.Current.Platform.StartGet = url =>
        {
            sent.Add(url);
            return new Pending();
        };
        ClientRuntime.Current.Updates.StartGet = url =>
        {
            sent.Add(url);
            return new Pending();
        };
        LoginMgr.Prefs = new MemoryPrefs();
        ClientRuntime.Current.Platform.DeviceCode = () => "device 1";
        LoginConfig.appPtid = 3;
        // The paths come from the packaged configuration rather than from constants here, so a
        // path changed there without the server following fails these tests.
        using (var packaged = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "resources", "config.json"))))
        {
            string P(string key) => packaged.RootElement.GetProperty(key).GetString()!;
            LoginConfig.serverUrl = P("srvUrl");
            LoginConfig.selectzoneUrl = P("selectzoneUrl");
            LoginConfig.noticUrl = P("noticUrl");
            LoginConfig.getzonesUrl = P("getzonesUrl");
            LoginConfig.mineUrl = P("mineUrl");
        }

        // the service-URL fetch as the client starts it, its answer applied as the client applies it
        LoginConfig.baseUrlArr = [services.WebBaseUri + WebApiModule.UrlListPath.TrimStart('/')];
        // Must come after the getters and the base address are set, and before any other request
        // is built: the answer's data gives the client the remaining addresses. The text of the
        // base address ends with a slash, hence the trimmed path above.
        var (code, answer) = await Send(Built(LoginMgr.Instance.GetAllUrl()));
        Assert.Equal(HttpStatusCode.OK, code);
        // The answer was parsed as a JsonNode, but the client takes a JsonElement, so it is
        // written out and parsed again.
        using var doc = JsonDocument.Parse(answer!.ToJsonString());
        LoginMgr.Instance.CreateAllParam(doc.RootElement.GetProperty("data"));
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The services go before the statics are reset.
        await services.DisposeAsync();
        ResetClient();
    }

    /// <summary>
    /// Puts the login and web managers, the getters, preferences, device code, signing key and
    /// clock back to their ordinary values. A static that a test newly changes has to be restored
    /// here, or it leaks into the next test.
    /// </summary>
    private static void ResetClient()
    {
        LoginMgr.DisposeClass();
        WWWMgr.DisposeClass();
        LoginConfig.Reset();
        LoginWeb.Reset();
        ClientRuntime.Current.Updates.StartGet = url => new TaskWebGet(url);
        LoginMgr.Prefs = new EnginePrefs();
        ClientRuntime.Current.Platform.DeviceCode = () => DeviceId.Get();
        LoginMgr.md5Key = WWWMgr.DEFAULT_SIGN_KEY;
        ClientRuntime.Current.Update.Clock = new tq.res.CoreUpdateClock();
        EventDispatcher.Dispose();
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding Realm.slnx. If no folder up to
        // the root has it, d ends as null and the return throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
        return d!.FullName;
    }

    /// <summary>A request that never finishes: the client's routine stops at its first wait.</summary>
    private sealed class Pending : ILoginGet, IWebGet
    {
        public bool isDone => false;
        public string? error => null;
        public string? text => null;
        public void Dispose() { }
    }

    private sealed class MemoryPrefs : ILoginPrefs
    {
        private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
        public bool HasKey(string key) => values.ContainsKey(key);
        public string GetString(string key) => values.GetValueOrDefault(key) ?? "";
        /// <summary>
        /// A missing key reads as the empty string, which does not parse, and so gives 0, as does a
        /// value that is no number.
        /// </summary>
        public int GetInt(string key) => int.TryParse(GetString(key), out var v) ? v : 0;
        public void SetString(string key, string value) => values[key] = value;
        public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public void Save() { }
    }

    /// <summary>The one address a client routine asks for before its first wait.</summary>
    private string Built(IEnumerator routine)
    {
        sent.Clear();
        // A single step runs the routine to its first yield, by which time it has asked for its
        // address. Disposing it then runs any finally blocks of the abandoned routine. Single
        // fails if it asked for nothing or for more than one address.
        routine.MoveNext();
        (routine as IDisposable)?.Dispose();
        return Assert.Single(sent);
    }

    /// <summary>
    /// For client calls that start their request directly instead of returning a routine to step
    /// through.
    /// </summary>
    private string Built(Action start)
    {
        sent.Clear();
        start();
        return Assert.Single(sent);
    }

    private async Task<(HttpStatusCode, JsonNode?)> Send(string url)
    {
        // Guards against an address the client took from somewhere other than the services under
        // test. An empty body comes back as null, which the callers that read the answer do not
        // expect.
        Assert.StartsWith(services.WebBaseUri.ToString(), url);
        using var r = await http.GetAsync(url);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>What the client sends for each request, and what the web API must have done when it took it.</summary>
    private string Request(string which)
    {
        var mgr = LoginMgr.Instance;
        // Set before the routine is built, since the address is made and signed in that step.
        mgr.PlayIDName = Account;
        return which switch
        {
            "service config" => Built(mgr.GetAllUrl()),
            "user login" => Built(() => mgr.PhpUserLogin(Account, 2)),
            "activation" => Built(mgr.SendActiveLog()),
            "recommended and recent" => Built(mgr.OnGetZuiJinMsg()),
            "notice" => Built(mgr.OnGetGongGao()),
            "list page" => Built(mgr.OnGetSerList(1)),
            "last server" => Built(mgr.OnGetLastLgn()),
            "zone record" => Built(() => WWWMgr.Instance.AddNewRequire("zone", "Server/info",
                new Dictionary<string, string> { ["ptid"] = LoginConfig.Ptid, ["zid"] = "2", ["version"] = tq.util.LoggerHelper.appver })),
            // as the desktop's test channel SDK asks for its token
            "sdk login" => Built(() => LoginWeb.Get(LoginConfig.phpUrl + tq.platform.android.FakeChannelSdk.SdkLoginPath + "?"
                + LoginMgr.SortedQuery(("account", Account)))),
            _ => throw new ArgumentOutOfRangeException(nameof(which)),
        };
    }

    /// <summary>
    /// Checks one telling effect or value for each request. User login and activation are read from
    /// the server's own state, the rest from the answer; the SDK token is handed back to the
    /// service that issues it.
    /// </summary>
    private void AssertTaken(string which, JsonNode answer)
    {
        switch (which)
        {
            case "service config": Assert.Equal(services.WebBaseUri.ToString(), answer["data"]!["apiUrl"]!.GetValue<string>()); break;
            // The login was sent for zone 2, so that zone alone must be listed as recent.
            case "user login": Assert.Equal([2], State.Recent(Account)); break;
            case "activation": Assert.Equal(new Activation("3", "device 1", tq.util.LoggerHelper.appver), Assert.Single(State.Activations)); break;
            case "recommended and recent": Assert.Equal("1", answer["data"]!["tj"]![0]!["zid"]!.GetValue<string>()); break;
            case "notice": Assert.Equal("标题", answer["data"]!["title"]!.GetValue<string>()); break;
            case "list page": Assert.Equal(3, answer["zones"]!.AsArray().Count); break;
            // No login has been recorded in this test's fresh services, and the answer is still a
            // zone: number 1.
            case "last server": Assert.Equal("1", answer["data"]!["zid"]!.GetValue<string>()); break;
            case "zone record": Assert.Equal("2", answer["data"]!["zid"]!.GetValue<string>()); break;
            case "sdk login":
                Assert.True(services.Services.GetRequiredService<SdkTokenService>().Check(Account, answer["data"]!["accessToken"]!.GetValue<string>()));
                break;
        }
        // Not each answer has a stat, but where there is one it must be the text "0", not a
        // number.
        if (answer["stat"] is { } stat) Assert.Equal("0", stat.GetValue<string>());
    }

    /// <summary>
    /// Feeds both theories. A name added here also needs a case in Request, which throws on unknown
    /// names, and one in AssertTaken, which passes over them silently.
    /// </summary>
    private static readonly string[] Names =
        ["service config", "user login", "activation", "recommended and recent", "notice", "list page", "last server", "zone record", "sdk login"];

    public static TheoryData<string> Requests => new(Names);

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task What_the_client_sends_is_accepted(string which)
    {
        var (code, answer) = await Send(Request(which));
        Assert.Equal(HttpStatusCode.OK, code);
        AssertTaken(which, answer!);
    }

    public static TheoryData<string, string> Refusals()
    {
        var data = new TheoryData<string, string>();
        // Nine names less "last server" leave eight requests; with three faults each that makes 24
        // rows.
        foreach (var which in Names.Where(r => r != "last server"))
            foreach (var fault in new[] { "stale", "tampered", "other key" })
                data.Add(which, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_or_stale_signature_is_refused_and_changes_nothing(string which, string fault)
    {
        // The key has to change before Request, because the address is signed there. The server
        // keeps its own key, and ResetClient restores the client's after the test.
        if (fault == "other key") LoginMgr.md5Key = new string('7', 32);
        var url = Request(which);
        // Moved after signing, so the signature is still right and only the age is wrong: one
        // second more than the window allows.
        if (fault == "stale") clock.Now = clock.Now.AddSeconds(new SignatureOptions().WindowSeconds + 1);
        if (fault == "tampered")
        {
            // a time still inside the window, so only the signature can refuse it
            var ts = "ts=" + clock.Now.ToUnixTimeSeconds();
            // Makes sure the time is in the address as expected; otherwise Replace would change
            // nothing and an untouched request would be sent.
            Assert.Contains(ts, url);
            url = url.Replace(ts, "ts=" + (clock.Now.ToUnixTimeSeconds() + 1), StringComparison.Ordinal);
        }
        var (code, answer) = await Send(url);
        Assert.Equal(HttpStatusCode.Forbidden, code);
        // The refusal is given twice, as the HTTP status and as text in the body's stat.
        Assert.Equal("403", answer!["stat"]!.GetValue<string>());
        // Nothing may have been recorded before the signature was checked. This matters most for
        // user login and activation, which would otherwise leave an entry.
        Assert.Empty(State.Recent(Account));
        Assert.Equal(0, State.ActivationCount);
    }
}
