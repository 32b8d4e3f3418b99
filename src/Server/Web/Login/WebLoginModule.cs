/*
 * Answers the login road's HTTP requests from services that ConfigureServices registers and
 * Configure's routes resolve per request. Most routes run through Signed, which checks the raw
 * query first and only then hands the decoded parameters to a handler; Mine and SdkCheck take the
 * decoded query directly. Handlers share one WebLoginState, so the zone that UserLogin records is
 * what SelectZone and Mine later report. Tokens issued by SdkLogin are checked by the same
 * SdkTokenService instance in SdkCheck.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Realm.Server.Web.Login;

/// <summary>
/// The web API of the login road under "/api/": the service configuration, the server lists (recommended and
/// recent, pages, last server), the notice, the user-login and activation records, and the test channel SDK's
/// login that issues access tokens. Signed requests are checked over their raw query with a time window; a bad or
/// stale signature is answered 403 and changes nothing.
/// </summary>
public sealed class WebLoginModule : ILocalServiceModule
{
    public const string ApiPath = "/api/";
    public const string ConfigPath = "/api/Config/getallurl";
    public const string SelectZonePath = "/api/Server/selectzone";
    public const string NoticePath = "/api/Server/notice";
    public const string ZonesPath = "/api/Server/getzones";
    public const string MinePath = "/api/Server/mine";
    public const string UserLoginPath = "/api/Login/userlogin";
    public const string AddLogPath = "/api/Open/addlog";
    public const string SdkLoginPath = "/api/Sdk/login";
    public const string SdkCheckPath = "/api/Sdk/check";

    /// <summary>
    /// Its clock drives both the signature time window in Signed and the expiry of the SDK tokens.
    /// </summary>
    private readonly WebLoginOptions _options;

    public WebLoginModule(WebLoginOptions? options = null) => _options = options ?? new WebLoginOptions();

    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
    {
        // Zones given in the options win and do not pass through ZoneFile.Parse, so its rules
        // (positive unique ids, a non-empty list) are then the caller's to keep.
        var zones = _options.Zones ?? LoadZones(options.ContentDir);
        services.AddSingleton(_options);
        services.AddSingleton(new WebLoginState(zones, _options));
        // The null lifetime selects the token service's default of 30 minutes. Without a secret of
        // at least 16 bytes it draws a random one, and tokens then hold only for this instance.
        services.AddSingleton(new SdkTokenService(_options.TokenSecret, null, _options.Time));
        // Forwards to the instance registered above instead of creating a second one, which with a
        // random secret would refuse every token SdkLogin issues.
        services.AddSingleton<Realm.Server.Login.ISdkTokenCheck>(sp => sp.GetRequiredService<SdkTokenService>());
    }

    /// <summary>
    /// Only an absent directory or file leads to the default zone; a file that exists but fails
    /// Parse throws InvalidDataException and stops the service setup.
    /// </summary>
    private static ZoneFile LoadZones(string? contentDir)
    {
        if (contentDir is null) return ZoneFile.Default();
        var path = Path.Combine(contentDir, ZoneFile.RelativePath);
        return File.Exists(path) ? ZoneFile.Load(path) : ZoneFile.Default();
    }

    /// <summary>
    /// The casts select MapGet's Delegate overload, where the framework writes the returned IResult
    /// as the response; the RequestDelegate overload would want a Task.
    /// </summary>
    public void Configure(WebApplication app)
    {
        app.MapGet(ConfigPath, (Func<HttpContext, IResult>)(c => Signed(c, ConfigAnswer)));
        app.MapGet(SelectZonePath, (Func<HttpContext, IResult>)(c => Signed(c, SelectZone)));
        app.MapGet(NoticePath, (Func<HttpContext, IResult>)(c => Signed(c, Notice)));
        app.MapGet(ZonesPath, (Func<HttpContext, IResult>)(c => Signed(c, ZonePage)));
        app.MapGet(MinePath, (Func<HttpContext, IResult>)(c => Mine(c, Query(c))));
        app.MapGet(UserLoginPath, (Func<HttpContext, IResult>)(c => Signed(c, UserLogin)));
        app.MapGet(AddLogPath, (Func<HttpContext, IResult>)(c => Signed(c, AddLog)));
        app.MapGet(SdkLoginPath, (Func<HttpContext, IResult>)(c => Signed(c, SdkLogin)));
        app.MapGet(SdkCheckPath, (Func<HttpContext, IResult>)(c => SdkCheck(c, Query(c))));
    }

    private static Dictionary<string, string> Query(HttpContext c)
    {
        var raw = c.Request.QueryString.Value ?? "";
        try
        {
            return SignatureCheck.Parse(raw.TrimStart('?'));
        }
        catch (UriFormatException)
        {
            // An undecodable query becomes an empty one, so Mine answers 400 for the missing
            // account and SdkCheck answers "1", instead of the exception ending the request.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private IResult Signed(HttpContext c, Func<HttpContext, Dictionary<string, string>, IResult> handler)
    {
        var now = _options.Time.GetUtcNow().ToUnixTimeSeconds();
        // Takes the query text as received, because the signature covers the undecoded segments;
        // decoding and re-encoding could change the bytes and break the match.
        var result = LoginSignature.Verify(c.Request.QueryString.Value, _options.Signature, now);
        if (result != SignatureResult.Ok)
        {
            Log(c).LogWarning("{Path}: refused, signature {Result}", c.Request.Path.Value, result);
            // The refusal stands both in the HTTP status and in "stat"; a query without a
            // signature, for example, gives the message "sign missing".
            return Json(new JsonObject { ["stat"] = "403", ["msg"] = "sign " + result.ToString().ToLowerInvariant() }, 403);
        }
        var query = Query(c);
        return handler(c, query);
    }

    private static ILogger Log(HttpContext c) =>
        c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Web.Login");

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }),
            "application/json; charset=utf-8", null, status);

    /// <summary>
    /// Null data still appears in the answer as "data":null, and "stat" is a string, not a number.
    /// </summary>
    private static IResult Ok(JsonNode? data) => Json(new JsonObject { ["stat"] = "0", ["data"] = data });

    private static IResult Bad(string what) => Json(new JsonObject { ["stat"] = "1", ["msg"] = what }, 400);

    private static WebLoginState State(HttpContext c) => c.RequestServices.GetRequiredService<WebLoginState>();

    private IResult ConfigAnswer(HttpContext c, Dictionary<string, string> q)
    {
        var services = c.RequestServices.GetRequiredService<LocalServices>();
        // The slash is cut from ApiPath below because the base address's text is expected to end
        // with one.
        var web = services.WebBaseUri.ToString();
        return Ok(new JsonObject
        {
            ["apiUrl"] = web + ApiPath.TrimStart('/'),
            ["commurl"] = web + ApiPath.TrimStart('/'),
            ["zcdnnum"] = "1",
            ["forceUpdate"] = "0",
            ["cdnUrl"] = services.CdnBaseUri.ToString(),
            ["cdnnum"] = "1",
        });
    }

    /// <summary>A zone as the client reads it: every value a string.</summary>
    public static JsonObject ZoneJson(ZoneRecord z, int localLoginPort)
    {
        // Invariant digits keep the server's culture out of the answer. A zone with port 0 and a
        // local login port of 7000 goes out as "7000"; one with port 8001 keeps "8001".
        static string S(long v) => v.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["state"] = S(z.state),
            ["zid"] = S(z.zid),
            ["zname"] = z.zname,
            ["ip"] = z.ip,
            ["port"] = S(z.port == 0 ? localLoginPort : z.port),
            ["open_time"] = S(z.open_time),
            ["maintain_starttime"] = S(z.maintain_starttime),
            ["maintain_endtime"] = S(z.maintain_endtime),
            ["isShield"] = S(z.isShield),
            ["cdn_num"] = z.cdn_num,
            ["cancreate"] = z.cancreate ? "1" : "0",
        };
    }

    /// <summary>
    /// Read on each request, since the end point is known only while the services run; before that
    /// the result is 0.
    /// </summary>
    private static int LoginPort(HttpContext c)
    {
        var services = c.RequestServices.GetRequiredService<LocalServices>();
        return services.IsRunning ? services.LoginEndPoint.Port : 0;
    }

    /// <summary>
    /// An auditing client gets only zones with isShield 1; others get the whole list, shielded
    /// zones included.
    /// </summary>
    private static IEnumerable<ZoneRecord> Visible(WebLoginState state, Dictionary<string, string> q) =>
        q.GetValueOrDefault("isAuditing") == "1" ? state.Zones.zones.Where(z => z.isShield == 1) : state.Zones.zones;

    private IResult SelectZone(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        var state = State(c);
        int port = LoginPort(c);
        var visible = Visible(state, q).ToList();
        var tj = new JsonArray();
        // Keeps the order of the recommended ids and drops those the caller may not see.
        foreach (var id in state.Zones.recommended)
            if (visible.Find(z => z.zid == id) is { } z) tj.Add(ZoneJson(z, port));
        // With zones 1 and 2 visible and only 3 recommended, zone 1 is offered, so the list is
        // empty only when no zone is visible.
        if (tj.Count == 0 && visible.Count > 0) tj.Add(ZoneJson(visible[0], port));
        var mine = new JsonArray();
        foreach (var id in state.Recent(account))
            if (state.Zone(id) is { } z) mine.Add(ZoneJson(z, port));
        return Ok(new JsonObject
        {
            ["tj"] = tj,
            ["mine"] = mine,
            ["total"] = visible.Count.ToString(CultureInfo.InvariantCulture),
        });
    }

    private static IResult Notice(HttpContext c, Dictionary<string, string> q)
    {
        var n = State(c).Zones.notice;
        return Ok(new JsonObject { ["title"] = n.title, ["content"] = n.content });
    }

    private static IResult ZonePage(HttpContext c, Dictionary<string, string> q)
    {
        // NumberStyles.None accepts digits only, so a sign, a blank or a missing value is refused
        // like page 0.
        if (!int.TryParse(q.GetValueOrDefault("page"), NumberStyles.None, CultureInfo.InvariantCulture, out var page) || page < 1)
            return Bad("page");
        if (!int.TryParse(q.GetValueOrDefault("row"), NumberStyles.None, CultureInfo.InvariantCulture, out var row) || row is < 1 or > 100)
            return Bad("row");
        var state = State(c);
        int port = LoginPort(c);
        var zones = new JsonArray();
        // Sorting by id makes pages independent of the file's order. With 25 zones and row 10,
        // page 3 skips 20 and returns 5, and page 4 is empty.
        foreach (var z in Visible(state, q).OrderBy(z => z.zid).Skip((page - 1) * row).Take(row))
            zones.Add(ZoneJson(z, port));
        return Json(new JsonObject { ["zones"] = zones });
    }

    /// <summary>Unsigned, as the client asks for it: it tells no more than the account's own last zone.</summary>
    private static IResult Mine(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        var state = State(c);
        var recent = state.Recent(account);
        var zone = recent.Count > 0 ? state.Zone(recent[0]) : null;
        // An account with no recorded zone gets the first recommended one, else the first listed.
        // The index needs a non-empty list, which Parse and Default ensure.
        zone ??= state.Zones.recommended.Count > 0 ? state.Zone(state.Zones.recommended[0]) : state.Zones.zones[0];
        return Ok(zone is null ? null : ZoneJson(zone, LoginPort(c)));
    }

    private static IResult UserLogin(HttpContext c, Dictionary<string, string> q)
    {
        var account = q.GetValueOrDefault("account") ?? "";
        if (account.Length == 0) return Bad("account");
        if (!int.TryParse(q.GetValueOrDefault("zid"), NumberStyles.None, CultureInfo.InvariantCulture, out var zid)) return Bad("zid");
        var state = State(c);
        // Only listed ids reach the recent list, so later lookups by those ids find a zone.
        if (state.Zone(zid) is null) return Bad("zid");
        // Moves the zone to the front: recent zones 2, 5 become 5, 2 after a login to 5.
        state.AddRecent(account, zid);
        return Ok(null);
    }

    private static IResult AddLog(HttpContext c, Dictionary<string, string> q)
    {
        var code = q.GetValueOrDefault("phonecode") ?? "";
        if (code.Length == 0) return Bad("phonecode");
        // The result is dropped, so a repeated code gets the same answer as a new one and is
        // counted once.
        State(c).Activate(code);
        return Ok(null);
    }

    /// <summary>The test channel SDK's login: any account name, answered with the SDK's fields and an access token.</summary>
    private static IResult SdkLogin(HttpContext c, Dictionary<string, string> q)
    {
        // The token covers the trimmed name, which is also returned as "uid"; Check does not trim,
        // so the client must present that exact form.
        var account = (q.GetValueOrDefault("account") ?? "").Trim();
        if (account.Length == 0 || account.Length > 64) return Bad("account");
        var token = c.RequestServices.GetRequiredService<SdkTokenService>().Issue(account);
        return Ok(new JsonObject
        {
            ["uid"] = account,
            ["channelUid"] = account,
            ["nickName"] = account,
            ["accessToken"] = token,
        });
    }

    /// <summary>For a login server outside this process: "0" when the token is good for the account.</summary>
    private static IResult SdkCheck(HttpContext c, Dictionary<string, string> q)
    {
        // A missing, malformed or expired token gives "1" with HTTP status 200, so callers must
        // read "stat".
        var ok = c.RequestServices.GetRequiredService<SdkTokenService>().Check(q.GetValueOrDefault("account"), q.GetValueOrDefault("token"));
        return Json(new JsonObject { ["stat"] = ok ? "0" : "1" });
    }
}
