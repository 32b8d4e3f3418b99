using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Cdn;
using Realm.Server.Web.Login;

namespace Realm.Server.Web;

/// <summary>
/// The local web API, rooted at the web base: the service-URL list the client fetches first, one zone's record, the
/// server lists (recommended and recent, pages, last server), the notice, the user-login and activation records,
/// the test channel SDK's login that issues access tokens, and the CDN tree under /cdn/. The service-URL list names
/// this same base as "apiUrl" and "commurl", so the client's records and its server lists ("Server/" after the
/// base, the packaged "srvUrl") land here. Signed requests pass one check (<see cref="SignatureCheck"/>) with a time
/// window; a bad or stale signature is answered 403 and changes nothing. Answers are {"stat": "0", "data": ...}.
/// </summary>
public sealed partial class WebApiModule : ILocalServiceModule
{
    /// <summary>The server-list folder after the base: the client's "srvUrl".</summary>
    public const string ServerDir = "Server";

    public const string UrlListPath = "/Server/geturl";
    public const string InfoPath = "/Server/info";
    public const string SelectZonePath = "/Server/selectzone";
    public const string NoticePath = "/Server/notice";
    public const string ZonesPath = "/Server/getzones";
    public const string MinePath = "/Server/mine";
    public const string UserLoginPath = "/Login/userlogin";
    public const string AddLogPath = "/Open/addlog";
    public const string SdkLoginPath = "/Sdk/login";
    public const string SdkCheckPath = "/Sdk/check";

    /// <summary>The CDN number the service-URL list gives: the unnumbered root.</summary>
    public const int CdnNumber = 0;

    private readonly WebApiOptions _options;

    public WebApiModule(WebApiOptions? options = null) => _options = options ?? new WebApiOptions();

    // the zone file, read from the start's beginning beside the web host's set-up (its JSON's first use with it)
    private Task<ZoneFile>? _zones;

    // the zones the services were set up with: the CDN's roots are mapped from them, not from the state, whose making
    // (the recent zones' file) waits for the first request that asks for it
    private ZoneFile? _configured;

    public void Begin(LocalServicesOptions options)
    {
        var contentDir = options.ContentDir;
        _zones = _options.Zones is null ? Task.Run(() => LoadZones(contentDir)) : null;
    }

    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
    {
#pragma warning disable RS0030 // the services' start waits here, never the game's main thread; a bad file throws as a read here would
        var zones = _options.Zones ?? (_zones is { } reading ? reading.GetAwaiter().GetResult() : LoadZones(options.ContentDir));
#pragma warning restore RS0030
        _configured = zones;
        services.AddSingleton(_options);
        services.AddSingleton(sp =>
        {
            var log = sp.GetService<ILoggerFactory>()?.CreateLogger("Realm.Server.Web");
            return new WebApiState(zones, _options, m => log?.LogWarning("{Message}", m));
        });
        services.AddSingleton(new SdkTokenService(_options.TokenSecret, null, _options.Time));
        services.AddSingleton<Realm.Server.Login.ISdkTokenCheck>(sp => sp.GetRequiredService<SdkTokenService>());
    }

    private static ZoneFile LoadZones(string? contentDir)
    {
        if (contentDir is null) return ZoneFile.Default();
        var path = Path.Combine(contentDir, ZoneFile.RelativePath);
        return File.Exists(path) ? ZoneFile.Load(path) : ZoneFile.Default();
    }

    public void Configure(WebApplication app)
    {
        Map(app, UrlListPath, UrlList);
        Map(app, InfoPath, Info);
        Map(app, SelectZonePath, SelectZone);
        Map(app, NoticePath, Notice);
        Map(app, ZonesPath, ZonePage);
        Map(app, MinePath, Mine, signed: false);
        Map(app, UserLoginPath, UserLogin);
        Map(app, AddLogPath, AddLog);
        Map(app, SdkLoginPath, SdkLogin);
        Map(app, SdkCheckPath, SdkCheck, signed: false);
        FaceEndpoints.Map(app, _options);
        var options = app.Services.GetRequiredService<LocalServicesOptions>();
        if (options.CdnRoot is { } cdn)
            app.MapCdn(new CdnOptions
            {
                RootDir = cdn,
                PathPrefix = LocalServices.CdnPath.TrimEnd('/'),
                Numbers = CdnNumbers(_configured ?? app.Services.GetRequiredService<WebApiState>().Zones),
            });
    }

    /// <summary>
    /// The roots the CDN serves, all the same tree: the service-URL list's number and every zone's "cdn_num", so a
    /// client that takes its zone's number (updating by server) finds the files too.
    /// </summary>
    public static IReadOnlyCollection<int> CdnNumbers(ZoneFile zones)
    {
        var numbers = new SortedSet<int> { CdnNumber };
        foreach (var z in zones.zones)
            if (int.TryParse(z.cdn_num, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
        return numbers;
    }

    private void Map(WebApplication app, string path, Func<HttpContext, Dictionary<string, string>, IResult> handler, bool signed = true) =>
        app.MapGet(path, PlainHandlers.Of(c =>
        {
            var q = Query(c);
            return Oversized(q) ?? (signed ? Signed(c, q, handler) : handler(c, q));
        }));

    private static Dictionary<string, string> Query(HttpContext c) => SignatureCheck.SignedParameters(c.Request.QueryString.Value);

    /// <summary>The names the API keeps: capped as the login server caps account names.</summary>
    private static readonly HashSet<string> KeptNames = new(StringComparer.Ordinal) { "account", "phonecode", "ptid", "version" };

    /// <summary>A 400 naming the first parameter over its length, or null: nothing of a request that long is read or kept.</summary>
    private IResult? Oversized(Dictionary<string, string> q)
    {
        foreach (var (name, value) in q)
            if (name.Length > _options.MaxNameLength || value.Length > (KeptNames.Contains(name) ? _options.MaxNameLength : _options.MaxFieldLength))
                return Bad((name.Length > _options.MaxNameLength ? name[.._options.MaxNameLength] : name) + " too long");
        return null;
    }

    private readonly ThrottledLog _refusals = new(ThrottledLog.Usual);

    private IResult Signed(HttpContext c, Dictionary<string, string> q, Func<HttpContext, Dictionary<string, string>, IResult> handler)
    {
        var now = _options.Time.GetUtcNow().ToUnixTimeSeconds();
        var result = SignatureCheck.Verify(c.Request.QueryString.Value, _options.Signature, now);
        if (result != SignatureResult.Ok)
        {
            // a stream of forged requests is told now and then, not one line each
            if (_refusals.Take(out var skipped))
                Log(c).LogWarning("{Path}: refused, signature {Result}{More}", c.Request.Path.Value, result, ThrottledLog.More(skipped, "refused"));
            return Json(new JsonObject { ["stat"] = "403", ["msg"] = "sign " + result.ToString().ToLowerInvariant() }, 403);
        }
        return handler(c, q);
    }

    private static ILogger Log(HttpContext c) =>
        c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Web");

    private static readonly JsonSerializerOptions JsonText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(JsonText), "application/json; charset=utf-8", null, status);

    private static IResult Ok(JsonNode? data) => Json(new JsonObject { ["stat"] = "0", ["data"] = data });

    private static IResult Bad(string what) => Json(new JsonObject { ["stat"] = "1", ["msg"] = what }, 400);

    private static WebApiState State(HttpContext c) => c.RequestServices.GetRequiredService<WebApiState>();

    private static LocalServices Services(HttpContext c) => c.RequestServices.GetRequiredService<LocalServices>();

    private static IResult UrlList(HttpContext c, Dictionary<string, string> q) => Ok(UrlList(Services(c)));

    /// <summary>
    /// The service-URL list's "data": this web API as the client's web-API and common base, no forced update, this
    /// CDN at its number. "zcdnnum" is present, which the client reads as "not in review".
    /// </summary>
    public static JsonObject UrlList(LocalServices services)
    {
        var web = services.WebBaseUri.ToString();
        var number = CdnNumber.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["apiUrl"] = web,
            ["commurl"] = web,
            ["zcdnnum"] = number,
            ["forceUpdate"] = "0",
            ["cdnUrl"] = services.CdnBaseUri.ToString(),
            ["cdn2"] = "",
            ["cdnnum"] = number,
        };
    }
}
