using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.Tests.World;
using Realm.Server.Web;

namespace Realm.Server.Tests.Web;

/// <summary>The web API under a stream of signed requests with the longest fields it takes, and longer ones: what it keeps stays bounded.</summary>
[Collection(HeapCollection.Name)]
public sealed class WebMemoryTests
{
    private const int Requests = 10_000;

    private static string Signed(string path, params (string Name, string Value)[] fields)
    {
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var query = string.Join('&', fields.Append((Name: "ts", Value: ts)).Select(f => f.Name + "=" + Uri.EscapeDataString(f.Value)));
        var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(SignatureCheck.SortedSource(query) + "&key=" + SignatureOptions.DEFAULT_SIGN_KEY)));
        return path.TrimStart('/') + "?" + query + "&sign=" + sign;
    }

    /// <summary>A name of <paramref name="length"/> characters, distinct for each <paramref name="i"/>.</summary>
    private static string Name(int i, int length) => i.ToString("D8", CultureInfo.InvariantCulture).PadRight(length, 'x');

    /// <summary>A user-login and an activation per <paramref name="count"/>: accounts and device codes of <paramref name="length"/> characters, the other names of at most 64.</summary>
    private static async Task<HttpStatusCode[]> SendAll(HttpClient http, int from, int count, int length)
    {
        var other = Math.Min(length, 64);
        var codes = new HttpStatusCode[count * 2];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (k, token) =>
        {
            var i = from + k;
            var login = Signed(WebApiModule.UserLoginPath, ("ptid", Name(i, other)), ("account", Name(i, length)), ("version", Name(i, other)), ("zid", "1"));
            var device = Signed(WebApiModule.AddLogPath, ("ptid", Name(i, other)), ("appid", "1"), ("phonecode", Name(i, length)), ("version", Name(i, other)));
            using (var a = await http.GetAsync(login, token)) codes[k * 2] = a.StatusCode;
            using (var b = await http.GetAsync(device, token)) codes[k * 2 + 1] = b.StatusCode;
        });
        return codes;
    }

    [Fact]
    public async Task Signed_requests_with_the_longest_fields_leave_the_heap_flat_and_longer_ones_are_refused()
    {
        var options = new WebApiOptions();
        await using var services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new WebApiModule(options)]);
        await services.StartAsync();
        var state = services.Services.GetRequiredService<WebApiState>();
        using var http = new HttpClient { BaseAddress = services.WebBaseUri, Timeout = TimeSpan.FromSeconds(30) };
        Assert.All(await SendAll(http, 0, 200, options.MaxNameLength), c => Assert.Equal(HttpStatusCode.OK, c));
        var before = HeapCollection.LiveBytes();

        // what a hostile client sent before: 4,000 characters a name, each a new account and device
        Assert.All(await SendAll(http, 1_000_000, Requests / 2, 4000), c => Assert.Equal(HttpStatusCode.BadRequest, c));
        // the longest names taken, each new
        Assert.All(await SendAll(http, 2_000_000, Requests / 2, options.MaxNameLength), c => Assert.Equal(HttpStatusCode.OK, c));

        var after = HeapCollection.LiveBytes();
        Console.WriteLine($"{Requests * 2} signed requests: heap {before / 1048576.0:F1} MB -> {after / 1048576.0:F1} MB, "
                          + $"{state.RememberedAccounts} accounts and {state.ActivationCount} devices remembered");
        Assert.InRange(after - before, long.MinValue, 10L << 20);
        Assert.Equal(options.RememberedAccounts, state.RememberedAccounts);
        Assert.Equal(options.RememberedDevices, state.ActivationCount);
        // the accounts seen last are the ones remembered
        Assert.NotEmpty(state.Recent(Name(2_000_000 + Requests / 2 - 1, options.MaxNameLength)));
        Assert.Empty(state.Recent(Name(0, options.MaxNameLength)));
    }
}
