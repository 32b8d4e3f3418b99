using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Web;

namespace Realm.Server.Tests.Web;

public sealed class WebApiTests : IAsyncLifetime
{
    private readonly LocalServices services = new(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
        [new HealthModule(), new WebApiModule()]);
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task InitializeAsync() => services.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await services.DisposeAsync();
    }

    private static string Signed(string query)
        => query + "&sign=" + Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(query + "&key=" + SignatureOptions.DEFAULT_SIGN_KEY)));

    private static string Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task Service_url_list_points_at_these_services()
    {
        var t = Now();
        var body = await http.GetStringAsync(new Uri(services.WebBaseUri, "Server/geturl?" + Signed("platform=0&time=" + t + "&ts=" + t + "&version=1.0.1")));
        using var doc = JsonDocument.Parse(body);
        var data = doc.RootElement.GetProperty("data");
        Assert.Equal(services.WebBaseUri.ToString(), data.GetProperty("apiUrl").GetString());
        Assert.Equal(services.CdnBaseUri.ToString(), data.GetProperty("cdnUrl").GetString());
        foreach (var k in new[] { "commurl", "zcdnnum", "forceUpdate", "cdn2", "cdnnum" }) Assert.True(data.TryGetProperty(k, out _), k);
    }

    [Theory]
    [InlineData("Server/geturl", "bad")]
    [InlineData("Server/info", "nosign")]
    [InlineData("Open/addlog", "old")]
    [InlineData("Open/addlog", "tampered")]
    public async Task Bad_signatures_are_refused(string path, string fault)
    {
        var t = Now();
        var q = fault switch
        {
            "bad" => "ts=" + t + "&sign=" + new string('0', 32),
            "nosign" => "ts=" + t,
            "old" => Signed("ts=1000"),
            _ => Signed("platform=1&ts=" + t).Replace("platform=1", "platform=2", StringComparison.Ordinal),
        };
        using var resp = await http.GetAsync(new Uri(services.WebBaseUri, path + "?" + q));
        Assert.Equal(HttpStatusCode.Forbidden, resp.StatusCode);
        Assert.Equal(0, services.Services.GetRequiredService<ActivationLog>().Count);
    }

    [Fact]
    public async Task Activation_log_and_info_answer_signed_requests()
    {
        var t = Now();
        using var resp = await http.GetAsync(new Uri(services.WebBaseUri, "Open/addlog?" + Signed("platform=3&ts=" + t + "&version=2.0")));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(("3", "2.0"), Assert.Single(services.Services.GetRequiredService<ActivationLog>().Entries));
        var info = await http.GetStringAsync(new Uri(services.WebBaseUri, "Server/info?" + Signed("ts=" + t)));
        Assert.Contains("\"code\":0", info);
    }
}
