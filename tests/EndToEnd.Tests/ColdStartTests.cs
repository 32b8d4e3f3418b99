using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Realm.Engine.Scene;
using Realm.Server;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The program from a cold start, headless, in process, against its embedded services on loopback: content build
/// and publish, real boot, real hot update, login screen, --auto-login, gateway, character, first map. Runs follow the wall clock with a hard limit.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class ColdStartTests : IDisposable
{
    [Fact]
    public void The_packs_routing_list_is_the_game_processors_own() =>
        Assert.Equal(string.Join(",", tq.game.GameProcessors.Routing.Split(',').Order(StringComparer.Ordinal)), ColdStartPack.PackRouting());

    private static readonly TimeSpan Limit = Realm.Tests.Shared.HostRunner.WholeRun;
    private const string AllReady = "scene.all.ready";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-cold-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new();
    private readonly ConcurrentQueue<string> _cdn = new();
    private readonly ConcurrentQueue<(string Path, int Status)> _web = new();

    private readonly ClientStatics _statics = new();

    public ColdStartTests()
    {
        ColdStartPack.CopyTo(Content);
    }

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed record Reached(int Code, int LoginShown, string Stage, IReadOnlyList<ResUpdateUI.Status> Update, List<string> Downloads,
        uint MainPlayer, int Monsters, int Npcs, bool? ServerListOpenInMap, IReadOnlyList<(string Path, int Status)> Web, string View);

    /// <summary>One start of the program on <paramref name="data"/> until the login server takes the auto-login, or the limit.</summary>
    private Reached Start(string data)
    {
        var shown = 0;
        bool? serverListOpen = null;
        Probe? probe = null;
        _cdn.Clear();
        _web.Clear();
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            ServiceModules = () => [new CdnLog(_cdn, _web), .. StandardModules.Create()],
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                EventDispatcher.AddEventListener(Boot.AutoLogin.LoginShown, _ => shown++);
                // the scripts close the login road's dialogs once the map is entered: look a frame later
                EventDispatcher.AddEventListener(AllReady, _ => tq.util.TimerManager2.CallNextFrame(() =>
                    serverListOpen = ScriptHost.LuaManager.Instance?.InvokeFunction<bool>("DialogMgr.IsOpen", "NServiceUI")));
                probe = new SceneObject(engine, "probe").AddComponent<Probe>();
                // the first map's scene replaces the boot's: the probe must live on to see the map and quit
                engine.KeepAcrossLoads(probe.SceneObject);
            },
        };
        using var stop = new CancellationTokenSource(Limit);
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, data), "--content", Content, "--auto-login", "hero"], app, stop.Token);
        var downloads = _cdn.Where(p => !p.EndsWith(".info", StringComparison.Ordinal) && !p.EndsWith(".dat", StringComparison.Ordinal)
            && !p.EndsWith(".info" + Realm.Formats.ListSignature.Suffix, StringComparison.Ordinal)).ToList();
        var repo = tq.game.DataRepository.Instance;
        var actors = repo.getAllBossStatus().Values.ToList();
        return new Reached(code, shown, Boot.AutoLogin.Stage, probe?.Statuses ?? [], downloads, repo.mainPlayerData.dwUserTempID,
            actors.Count(b => b.cfg?.type == 1), actors.Count(b => b.cfg?.type == 2), serverListOpen, _web.ToArray(),
            tq.ui.DebugView.Describe(repo, Boot.AutoLogin.Stage));
    }

    [Fact]
    public void Cold_starts_unpack_the_package_and_download_what_changed_a_warm_start_downloads_nothing_all_reach_the_first_map()
    {
        var shipped = Start("device1");

        Assert.True(shipped.Code == 0, _out.ToString());
        Assert.Contains("package shipped", _out.ToString());
        Assert.Contains(ResUpdateUI.Status.Unzipping, shipped.Update);
        Assert.Contains(ResUpdateUI.Status.CheckHot, shipped.Update);
        Assert.Equal(ResUpdateUI.Status.Success, shipped.Update[^1]);
        // the update downloads nothing; entering the first map fetches that map's own bundles on demand (the res
        // tree's manifest, the town's scene and grid, the materials they share) and the models of the actors it
        // shows (monsters, NPCs, players' parts, shadows, its doors), which the package does not carry
        var models = Directory.GetDirectories(Path.Combine(Content, "bundles", "res", "model")).Select(d => "model/" + Path.GetFileName(d) + ".ab");
        string[] firstMap = ["res", "scene/1001.ab", "map/1001.ab", "mat/common.ab", "scene/door_stone.ab", .. models];
        var onDemand = firstMap.Select(b => tq.res.UpdateText.BundleId("res", b)).ToArray();
        Assert.All(shipped.Downloads, p => Assert.Contains(onDemand, id => p.EndsWith(id, StringComparison.Ordinal)));
        Assert.Equal(1, shipped.LoginShown);
        AssertLoggedIn(shipped);
        Assert.Contains((Realm.Server.Web.WebApiModule.AddLogPath, 200), shipped.Web);

        // the content moves on after the program shipped: a new device unpacks the package, then fetches the change
        File.AppendAllText(Path.Combine(Content, "lua", "LuaGameStart.lua"), "\n-- a later build\n");
        var cold = Start("device2");

        Assert.Contains("content built", _out.ToString());
        var script = tq.res.UpdateText.PlainId("lua/LuaGameStart.lua");
        Assert.Single(cold.Downloads, p => p.EndsWith(script, StringComparison.Ordinal));
        Assert.Contains(ResUpdateUI.Status.Downloading, cold.Update);
        Assert.Equal(1, cold.LoginShown);
        AssertLoggedIn(cold);
        Assert.True(File.Exists(Path.Combine(_root, "device2", "ver_data.info")), "the version store was not saved");

        var warm = Start("device2");

        // what the last run fetched on demand is on the device now: a warm start downloads nothing
        Assert.Empty(warm.Downloads);
        Assert.DoesNotContain(ResUpdateUI.Status.Unzipping, warm.Update);
        Assert.Equal(1, warm.LoginShown);
        AssertLoggedIn(warm);
    }

    /// <summary>In the first map: all ready, with the main player, a monster and an NPC in the repository.</summary>
    private void AssertLoggedIn(Reached r)
    {
        Assert.True(r.Stage == AllReady, $"stopped at \"{r.Stage}\" after the update's {string.Join(",", r.Update)}\n{_out}");
        Assert.NotEqual(0u, r.MainPlayer);
        Assert.True(r.Monsters > 0, "no monster in the repository");
        Assert.True(r.Npcs > 0, "no NPC in the repository");
        Assert.False(r.ServerListOpenInMap, "the server list stayed open in the map");
        // the world's player starts at full health: the view shows the server's points, not the record's defaults
        Assert.Contains("hp 500/500  mp 100/100", r.View);
        // the web API took every request of the login road, the user-login record among them
        Assert.Contains((Realm.Server.Web.WebApiModule.UserLoginPath, 200), r.Web);
        Assert.All(r.Web, w => Assert.True(w.Status == 200, $"{w.Path} answered {w.Status}"));
    }

    [Theory]
    [InlineData("--auto-login", "")]
    [InlineData("--auto-login", "two words")]
    [InlineData("--auto-login", "abcdefghijklmnopqrstuvwxyz0123456")]
    [InlineData("--services-only", "--auto-login", "hero")]
    public void Unusable_auto_login_flags_exit_2_with_a_message(params string[] args)
    {
        var error = new StringWriter();
        var code = RealmProgram.Run([.. args, "--data", Path.Combine(_root, "data")], new RealmApp { Out = _out, Error = error }, CancellationToken.None);

        Assert.Equal(ExitCodes.BadFlags, code);
        Assert.StartsWith("realm: ", error.ToString());
    }

    /// <summary>Every path the CDN is asked for, and every other web request with its answer's status.</summary>
    private sealed class CdnLog(ConcurrentQueue<string> cdn, ConcurrentQueue<(string, int)> web) : ILocalServiceModule
    {
        public void Configure(WebApplication app) => app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "";
            var isCdn = path.StartsWith(LocalServices.CdnPath, StringComparison.Ordinal);
            if (isCdn) cdn.Enqueue(path);
            await next();
            if (!isCdn) web.Enqueue((path, ctx.Response.StatusCode));
        });
    }

    /// <summary>Keeps the update screen's statuses and quits once the login has gone as far as it goes.</summary>
    private sealed class Probe : Behaviour
    {
        public IReadOnlyList<ResUpdateUI.Status> Statuses = [];

        protected override void Update()
        {
            if (Engine.FindObjectOfType<ResUpdateUI>() is { } screen) Statuses = screen.History.ToArray();
            if (Boot.AutoLogin.Stage != AllReady) return;
            // the map's actors fetch their models on demand: a run that quits before they arrive leaves them to the next
            _readyAt ??= Engine.Time.RealtimeSinceStartup;
            var now = Engine.Time.RealtimeSinceStartup;
            if (_dressedAt is null && ActorsDressed()) _dressedAt = now;
            // their shadows and the rest of the same requests come just after the bodies
            if (now - _dressedAt > 2 || now - _readyAt > 12) Engine.Quit();
        }

        private double? _readyAt, _dressedAt;

        private static bool ActorsDressed()
        {
            if (tq.game.play.PlayWiring.Layer is not { } layer) return false;
            return layer.getNpcDict().Values.All(n => n.body.IsAlive())
                   && layer.getBossDict().Values.OfType<tq.scene.view.Boss>().All(b => b.death || b.body.IsAlive() || b.afterLoad_bodyid.Length == 0);
        }
    }
}
