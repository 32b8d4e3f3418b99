using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Cdn;

namespace Realm.Server.Web;

/// <summary>
/// The web API's service endpoints: the service-URL list the client fetches first, "Server/info" and the
/// activation log "Open/addlog". Every query must carry a valid signature and a fresh time; anything else is
/// refused with 403 and a JSON error. The CDN tree is served under /cdn/ when the services have one.
/// </summary>
public sealed class WebApiModule : ILocalServiceModule
{
    public const string UrlListPath = "/Server/geturl";
    public const string InfoPath = "/Server/info";
    public const string AddLogPath = "/Open/addlog";

    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
    {
        services.AddSingleton(new SignatureOptions());
        services.AddSingleton<ActivationLog>();
    }

    public void Configure(WebApplication app)
    {
        var options = app.Services.GetRequiredService<LocalServicesOptions>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Web");
        app.MapGet(UrlListPath, (HttpContext ctx, LocalServices services, SignatureOptions sign) =>
            Signed(ctx, sign, log, _ => Results.Json(new { code = 0, data = UrlList(services) })));
        app.MapGet(InfoPath, (HttpContext ctx, SignatureOptions sign) =>
            Signed(ctx, sign, log, _ => Results.Json(new { code = 0, data = new { name = "realm-local", time = Now() } })));
        app.MapGet(AddLogPath, (HttpContext ctx, SignatureOptions sign, ActivationLog activations) =>
            Signed(ctx, sign, log, q =>
            {
                activations.Add(q.GetValueOrDefault("platform") ?? "", q.GetValueOrDefault("version") ?? "");
                return Results.Json(new { code = 0, data = new { } });
            }));
        if (options.CdnRoot is { } cdn)
            app.MapCdn(new CdnOptions { RootDir = cdn, PathPrefix = LocalServices.CdnPath.TrimEnd('/') });
    }

    /// <summary>The answer's "data": web API and CDN of these services, no forced update, the unnumbered CDN root.</summary>
    public static Dictionary<string, string> UrlList(LocalServices services)
    {
        var web = services.WebBaseUri.ToString();
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["apiUrl"] = web,
            ["commurl"] = web,
            ["zcdnnum"] = "0",
            ["forceUpdate"] = "0",
            ["cdnUrl"] = services.CdnBaseUri.ToString(),
            ["cdn2"] = "",
            ["cdnnum"] = "0",
        };
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static IResult Signed(HttpContext ctx, SignatureOptions sign, ILogger log, Func<Dictionary<string, string>, IResult> answer)
    {
        var raw = ctx.Request.QueryString.Value;
        var result = SignatureCheck.Verify(raw, sign, Now());
        if (result != SignatureResult.Ok)
        {
            log.LogWarning("refused {Path}: signature {Result}", ctx.Request.Path.Value, result);
            return Results.Json(new { code = 403, msg = "bad signature: " + result.ToString().ToLowerInvariant() }, statusCode: StatusCodes.Status403Forbidden);
        }
        var q = raw ?? "";
        if (q.StartsWith('?')) q = q[1..];
        var at = q.LastIndexOf(SignatureCheck.SIGN, StringComparison.Ordinal);
        return answer(SignatureCheck.Parse(at < 0 ? q : q[..at]));
    }
}

/// <summary>The activation reports received, for tests and the services' own log.</summary>
public sealed class ActivationLog
{
    private readonly List<(string Platform, string Version)> entries = new();

    public void Add(string platform, string version)
    {
        lock (entries) entries.Add((platform, version));
    }

    public IReadOnlyList<(string Platform, string Version)> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public int Count
    {
        get { lock (entries) return entries.Count; }
    }
}
