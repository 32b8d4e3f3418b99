/*
 * Exercises what runs beside or after a hot update: the background downloader, recovery from a
 * failed store save, and signed web calls. Each test prepares the world, starts the services and
 * then a ClientStart, and Until steps host frames while worker threads and sockets make progress.
 * Listeners are added after ClientStart, because its constructor clears the event bus.
 * SignedEchoModule is the server end of the web test, and WebPump delivers the answers on the
 * client.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Realm.Server;
using Realm.Server.Web;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.EndToEnd.Tests;

/// <summary>A signed web-API call for the test: answers the decoded "name" when the signature checks, 403 otherwise.</summary>
internal sealed class SignedEchoModule : ILocalServiceModule
{
    public const string Path = "/test/echo";

    public void Configure(WebApplication app) => app.MapGet(Path, (HttpContext ctx) =>
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The check takes the raw query, still escaped and with its "?". Only after it passes is
        // the query parsed, without that first character.
        var result = SignatureCheck.Verify(ctx.Request.QueryString.Value, SignatureOptions.DEFAULT_SIGN_KEY, 300, now);
        if (result != SignatureResult.Ok) return Results.Text("refused:" + result, statusCode: 403);
        return Results.Text("hello " + SignatureCheck.Parse(ctx.Request.QueryString.Value![1..])["name"]);
    });
}

/// <summary>What follows a hot update on the same services: the background downloader, a store crash, the signed web API.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HotUpdateSideTests : IDisposable
{
    private readonly HotUpdateWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps frames until the condition holds. The condition is tested first, so no frame runs if
    /// it is already true, and the cap is looked at only between frames, so a frame that blocks is
    /// not cut short.
    /// </summary>
    private static void Until(Func<bool> done, Action frame, double capSeconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > capSeconds) throw new TimeoutException();
            frame();
            Thread.Yield();
        }
    }

    [Fact]
    public async Task A_force_request_for_a_map_bundle_overtakes_the_normal_stage_on_one_connection()
    {
        // Written before the publish so that it is part of it. The name does not end in "0.ab", so
        // the bundle is not initial and is left to the background download.
        world.Put("res/map/1001.ab", "walk grid of 1001");
        // big enough that the throttled normal stage is still running when the map is asked for
        world.PublishFirst(modelPadding: 4000);
        // The CDN module copies this value when the services start, so setting it later would have
        // no effect. The 36 models that are not initial hold about 4,010 bytes each, some 144 KB,
        // which takes roughly 0.7 seconds at this rate if sent as they are.
        world.BytesPerSecond = 200_000;
        await world.StartServicesAsync();
        using var start = new ClientStart(world);
        start.Screen.StartCheck(true);
        start.RunUntilSettled();
        Assert.True(start.Ready);
        // Drops the requests of the start itself, so the counts below cover the background
        // download alone.
        world.Connections.Clear();

        var silent = SilentDownloadMgr.Instance;
        silent.Init();
        silent.Start();
        EventDispatcher.DispatchEvent("START_DOWNLOAD_ALL", new object?[] { true });
        var map = VerMgr.Instance.GetVerData(UpdateText.RES_TREE, "map/1001.ab")!;
        var model = VerMgr.Instance.GetVerData(UpdateText.RES_TREE, "model/m1.ab")!;
        // Two logged requests show that the normal stage is under way before the map is asked for.
        Until(() => world.Connections.Count >= 2, () => start.Host.Step());
        EventDispatcher.DispatchEvent("res.add.to.force.load", new object?[] { "map/1001.ab" });
        Until(() => map.pos == Pos.LOCAL, () => start.Host.Step());
        var seen = world.Connections.ToArray();
        // Of the forty models, 36 are not initial. Fewer than 36 requests in the log means at
        // least one of them had not been requested when the map arrived.
        Assert.True(seen.Length < 36, "the map came after the whole normal stage");
        Until(() => silent.isDownloadComplete && silent.downloadThread is not { IsAlive: true }, () => start.Host.Step());
        Assert.Equal(Pos.LOCAL, model.pos);
        // one keep-alive connection served the whole background download
        Assert.Single(world.Connections.Select(c => c.connection).Distinct());
    }

    [Fact]
    public async Task A_crash_while_the_merge_saves_the_store_keeps_the_old_store_and_the_retry_completes()
    {
        world.PublishFirst();
        world.Put("data/lua/main.lua", "print('v2')");
        world.Publish();
        await world.StartServicesAsync();
        var lua = UpdateText.PlainId("lua/main.lua");
        using var start = new ClientStart(world);
        // armed when the check has answered (its saves are done), so only the merge's save meets the power cut
        var armed = false;
        // ClientStart's constructor disposes the dispatcher, so a listener added before it would
        // be lost.
        EventDispatcher.AddEventListener(ResUpdateMgr.RESUPDATE_RESULT, a =>
        {
            if (armed || a is not { Length: > 0 } || a[0] is not ResUpdateResultType.CHECK_HOT) return;
            armed = true;
            ClientRuntime.Current.Updates.SaveProbe = i => { if (i == 3) throw new IOException("power cut"); };
        });
        start.Screen.StartCheck(true);
        start.RunUntilSettled();
        Assert.True(start.BoxShown);
        // Cleared before the retry, whose own save would otherwise fail in the same way.
        ClientRuntime.Current.Updates.SaveProbe = null;

        var stored = File.ReadAllBytes(world.Persist + VerMgr.VER2);
        // The store is a row of fixed-size records, so a remainder would mean a record was cut off
        // in the middle.
        Assert.Equal(0, stored.Length % VerData.DATA_LEN);
        // Dropping the instance forces the next one to load from disk, so the state checked is the
        // saved one and not what was left in memory.
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        // the last good table: the script is still due
        Assert.Equal(Pos.REMOTE_DATA, VerMgr.Instance.GetVerDataById(lua)!.pos);

        start.Screen.tipsBox!.OnClick();
        start.RunUntilSettled();
        Assert.True(start.Ready, "retry failed: " + start.Screen.tipsBox.contentText!.Value);
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetVerDataById(lua)!.pos);
    }

    [Fact]
    public async Task A_signed_web_call_completes_its_round_trip_and_a_forged_one_is_refused()
    {
        // Extra modules are read when the services start, so this has to come first.
        world.ExtraModules.Add(new SignedEchoModule());
        world.PublishFirst();
        await world.StartServicesAsync();
        using var start = new ClientStart(world);
        new Realm.Engine.Scene.SceneObject(start.Host.Engine, "web").AddComponent<WebPump>();
        var answers = new List<object?[]>();
        EventDispatcher.AddEventListener(WWWMgr.PHP_CALLBACK, a => answers.Add(a!));
        WWWMgr.phpUrl = world.WebBase.ToString().TrimEnd('/');
        // The name holds non-ASCII letters, a space and "&". Left unescaped, the "&" would end the
        // value early and "co" would become a parameter of its own.
        WWWMgr.Instance.AddNewRequire("echo", SignedEchoModule.Path, new Dictionary<string, string> { ["name"] = "张 三&co" });
        var key = WWWMgr.md5Key;
        try
        {
            WWWMgr.md5Key = new string('0', 32);
            // The key is restored before any frame runs, so the refusal expected below also shows
            // that a request is signed when it is queued.
            WWWMgr.Instance.AddNewRequire("forged", SignedEchoModule.Path, new Dictionary<string, string> { ["name"] = "x" });
        }
        finally { WWWMgr.md5Key = key; }
        Until(() => answers.Count == 2, () => start.Host.Step());
        // Answers are picked by request name, as the two may arrive in either order. Slot 1 holds
        // the error text, empty on success, and slot 2 the body.
        var ok = answers.Single(a => (string)a[0]! == "echo");
        Assert.Equal("", ok[1]);
        Assert.Equal("hello 张 三&co", ok[2]);
        var forged = answers.Single(a => (string)a[0]! == "forged");
        Assert.NotEqual("", forged[1]);
    }
}

/// <summary>Web-API answers reach the bus once a frame, as the game root does it.</summary>
internal sealed class WebPump : Realm.Engine.Scene.Behaviour
{
    protected override void Update() => WWWMgr.Instance.OnUpdate();
}
