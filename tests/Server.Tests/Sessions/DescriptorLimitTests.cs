using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Realm.Server.Tests.World;

namespace Realm.Server.Tests.Sessions;

/// <summary>
/// The stand-alone services in a process of their own under a low descriptor limit, flooded with idle connections
/// on every port: they refuse what is past their caps with one line per listener, keep serving the players already
/// in the world and the web API, and live on.
/// </summary>
public sealed partial class DescriptorLimitTests
{
    private const int Limit = 320;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"login (127\.0\.0\.1:\d+)\s+gateway (127\.0\.0\.1:\d+)")]
    private static partial Regex Ports();

    [GeneratedRegex(@"web (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex WebBase();

    [GeneratedRegex(@"at most (\d+) login, (\d+) gateway and (\d+) web connections")]
    private static partial Regex Caps();

    /// <summary>The services' process and every line it printed.</summary>
    private sealed class Services : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        public Services(string root)
        {
            var exe = Path.Combine(AppContext.BaseDirectory, "Realm.Server");
            var content = Path.Combine(Path.GetDirectoryName(WorldHarness.TablesDir)!);
            var cdn = Directory.CreateDirectory(Path.Combine(root, "cdn")).FullName;
            var args = $"--content '{content}' --cdn '{cdn}' --world-db '{Path.Combine(root, "world.db")}'";
            // the shell's limit is both the soft and the hard one, so the runtime cannot raise it
            var start = new ProcessStartInfo("/bin/sh", ["-c", $"ulimit -n {Limit} && exec '{exe}' {args}"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Take(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
        }

        public string Output
        {
            get { lock (_lines) return string.Join("\n", _lines); }
        }

        public int Count(string part)
        {
            lock (_lines) return _lines.Count(l => l.Contains(part, StringComparison.Ordinal));
        }

        public bool Exited => _process.HasExited;

        public async Task<Match> LineAsync(Regex pattern, string what)
        {
            var until = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < until && !Exited)
            {
                lock (_lines)
                    foreach (var l in _lines)
                        if (pattern.Match(l) is { Success: true } m) return m;
                await Task.Delay(20);
            }

            Assert.Fail($"no line with {what} within {Patience} (exited: {Exited})\n{Output}");
            return null!;
        }

        public async Task<int> StopAsync()
        {
            if (!Exited) Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            await _process.WaitForExitAsync().WaitAsync(Patience);
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static IPEndPoint EndPoint(string text) => IPEndPoint.Parse(text);

    /// <summary>Opens <paramref name="count"/> connections and leaves them idle.</summary>
    private static async Task<List<TcpClient>> FloodAsync(IPEndPoint to, int count)
    {
        var all = new List<TcpClient>();
        for (var i = 0; i < count; i++)
        {
            var c = new TcpClient();
            await c.ConnectAsync(to).WaitAsync(Patience);
            all.Add(c);
        }

        return all;
    }

    /// <summary>How many of the connections the other end has closed, waiting (bounded) for at least <paramref name="atLeast"/>.</summary>
    private static async Task<int> ClosedByServerAsync(List<TcpClient> clients, int atLeast, string what)
    {
        var reads = clients.Select(c => Sockets.ClosedByServer(c, TimeSpan.FromSeconds(5)));
        var closed = (await Task.WhenAll(reads)).Count(x => x);
        Assert.True(closed >= atLeast, $"{what}: {closed} of {clients.Count} closed by the server, expected at least {atLeast}");
        return closed;
    }

    public static TheoryData<string, int, int, int, (int, int, int)> Plans => new()
    {
        { "the usual limit", 1024, 200, 128, (174, 348, 174) },
        { "little left after the reserve", 256, 185, 64, (1, 3, 1) },
        { "nothing left", 256, 250, 64, (1, 1, 1) },
        { "a high limit: the caps hold", 1_048_576, 300, DescriptorBudget.DefaultReserve(1_048_576), (1024, 1024, 1024) },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_budget_shares_what_the_limit_leaves_after_the_open_descriptors_and_the_reserve(string what, int limit, int open, int reserve, (int, int, int) shares)
    {
        var plan = DescriptorBudget.Plan(limit, open, reserve, maxPerListener: 1024);
        Assert.True(shares == (plan.Login, plan.Gateway, plan.Web), $"{what}: {plan}");
    }

    /// <summary>A new player, once the sessions the flood held have ended on the server (it learns of each close a little later).</summary>
    private static async Task<WorldBot> LogInOnceFreedAsync(IPEndPoint login, IPEndPoint gateway)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            try
            {
                return await WorldBot.LogInAsync(login, gateway, "fd-after", 9, CancellationToken.None).WaitAsync(Patience);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task A_flood_past_the_descriptor_budget_is_refused_once_a_listener_and_the_players_in_play_on()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("descriptor limits are a Unix matter; nothing to test here");
            return;
        }

        var root = Directory.CreateTempSubdirectory("realm-fd-").FullName;
        var flood = new List<TcpClient>();
        var bots = new List<WorldBot>();
        using var services = new Services(root);
        try
        {
            var ports = await services.LineAsync(Ports(), "the services' ports");
            var (login, gateway) = (EndPoint(ports.Groups[1].Value), EndPoint(ports.Groups[2].Value));
            var web = new Uri((await services.LineAsync(WebBase(), "the web base")).Groups[1].Value);
            var caps = await services.LineAsync(Caps(), "the descriptor budget");
            int loginCap = int.Parse(caps.Groups[1].Value), gatewayCap = int.Parse(caps.Groups[2].Value), webCap = int.Parse(caps.Groups[3].Value);
            // the limit leaves the listeners some room, and a flood of a few dozen past it would have taken the rest
            Assert.InRange(gatewayCap, 3, Limit / 2);

            for (var i = 0; i < 2; i++)
                bots.Add(await WorldBot.LogInAsync(login, gateway, "fd" + i, i, CancellationToken.None).WaitAsync(Patience));

            var extra = 40;
            var onLogin = await FloodAsync(login, loginCap + extra);
            flood.AddRange(onLogin);
            var onGateway = await FloodAsync(gateway, gatewayCap - bots.Count + extra);
            flood.AddRange(onGateway);
            var onWeb = await FloodAsync(new IPEndPoint(IPAddress.Loopback, web.Port), webCap + extra);
            flood.AddRange(onWeb);

            await ClosedByServerAsync(onLogin, extra, "login");
            await ClosedByServerAsync(onGateway, extra, "gateway");
            await ClosedByServerAsync(onWeb, extra, "web");
            Assert.False(services.Exited, "the services died\n" + services.Output);
            Assert.Equal(1, services.Count("login: " + loginCap + " sessions open, the most it serves at once; refusing new connections"));
            Assert.Equal(1, services.Count("gateway: " + gatewayCap + " sessions open, the most it serves at once; refusing new connections"));
            Assert.Equal(1, services.Count("web: " + webCap + " connections open, the most it serves at once; refusing new connections"));

            // the players already in play on: they walk, chat on the world channel and hear each other
            var before = bots.Select(b => b.Received).ToArray();
            for (var turn = 1; turn <= 20; turn++)
                foreach (var b in bots)
                    await b.ActAsync(turn, CancellationToken.None).WaitAsync(Patience);
            var until = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < until && bots.Select((b, i) => b.Received - before[i]).Any(n => n < 10)) await Task.Delay(20);
            Assert.All(bots, b => Assert.False(b.Closed, "a player in the world lost its connection"));
            Assert.All(bots.Select((b, i) => b.Received - before[i]), n => Assert.True(n >= 10, "a player heard " + n + " messages"));

            // once the flood lets go, the freed places take new players
            foreach (var c in flood) c.Dispose();
            flood.Clear();
            bots.Add(await LogInOnceFreedAsync(login, gateway));
            using (var http = new HttpClient { Timeout = Patience })
                Assert.True((await http.GetAsync(new Uri(web, "health"))).IsSuccessStatusCode, "the web API answers again");

            Assert.DoesNotContain("Out of memory", services.Output, StringComparison.Ordinal);
            Assert.Equal(0, await services.StopAsync());
        }
        finally
        {
            foreach (var c in flood) c.Dispose();
            foreach (var b in bots) await b.DisposeAsync();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
