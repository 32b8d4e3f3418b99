using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Realm.Server.Cdn;

namespace Realm.Bench.Update;

internal static class LocalCdn
{
    /// <summary>A started CDN over a published cdn/ folder on a free loopback port, quiet.</summary>
    public static WebApplication Start(string cdnDir, params int[] numbers)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapCdn(new CdnOptions { RootDir = cdnDir, Numbers = numbers });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }
}
