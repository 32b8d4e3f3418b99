using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Storage;
using Realm.Server;
using tq;
using tq.startup;

namespace Realm.EndToEnd.Tests;

// the program runs boot the same static client, so they share one collection
[Collection(ProgramCollection.Name)]
public sealed class StartupTests
{
    [Fact]
    public async Task Cold_start_against_the_local_services_reaches_the_login()
    {
        var texts = new MemoryTextResources().Add("AppConfig", "useSDK false\nlogtxt false\n")
            .Add("config", "{\"baseUrl\":\"http://127.0.0.1:1/none\",\"srvUrl\":\"Server\",\"snid\":\"15\",\"errorReportUrl\":\"x\"}");
        // the loader brings the client's own frame runners
        await using var client = new Realm.Tests.Shared.ClientHarness(engine: o => o with { TextResources = texts }, coreRunners: false);
        var services = await client.StartServicesAsync(StandardModules.Create());
        var data = client.DataDir;
        var steps = new List<int>();
        var login = 0;
        try
        {
            var launch = new ClientLaunch(data, new System.Net.DnsEndPoint("127.0.0.1", services.LoginEndPoint.Port), services.WebBaseUri, services.CdnBaseUri, true);
            RealmApp.BootClient(client.Engine, launch);
            ClientRuntime.Current.Boot.Scripts = new NoScripts();
            // the hot update and the UI layer are faked where they are not built: steps pass, the login is counted;
            // nothing was downloaded, so both trees are announced as the loaders would once they had their manifests
            ClientRuntime.Current.Boot.StartAssetLoaders = _ =>
            {
                EventDispatcher.DispatchEventMainThread("assetloader.load.manifest.ready", new object?[] { "ui" });
                EventDispatcher.DispatchEventMainThread("assetloader.load.manifest.ready", new object?[] { "res" });
            };
            ClientRuntime.Current.Boot.BeforeStartGame = () =>
            {
                EventDispatcher.AddEventListener("require.resupdate", a =>
                {
                    steps.Add((int)a![0]!);
                    EventDispatcher.DispatchEventMainThread("resupdate.result", new object?[] { a[0], true, "", false });
                });
                EventDispatcher.AddEventListener("uilayer.show.login", _ => login++);
            };
            // engine time follows the wall clock: the web requests' time-outs run on it, the answers on real sockets
            client.RunUntil(() => login != 0, "login screen", paced: true, delta: 1.0);
            Assert.Equal(1, login);
            Assert.Equal(1, steps[0]);
            Assert.Equal(services.WebBaseUri.ToString(), tq.game.GameConfig.phpUrl);
            Assert.StartsWith(services.CdnBaseUri.ToString(), tq.game.GameConfig.resBaseUrl);
            Assert.True(File.Exists(Path.Combine(data, "config", "urls.txt")));
        }
        finally
        {
            client.Engine.NotifyQuit();
            BuiltInText.ClearOverrides();
        }
    }

    [Fact]
    public async Task Url_fetch_tries_every_base_then_falls_back_to_its_stored_copy_when_the_server_is_down()
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-e2e-urls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // no engine: this test is the main thread wherever its awaits resume, not an engine an earlier test left
        ClientRuntime.Begin(null);
        tq.util.FileUtilNew.SetPersisitPath(data);
        var codes = new List<int>();
        EventDispatcher.Dispose();
        EventDispatcher.AddEventListener(LoginMgr.GET_ALL_URL_RESULT, a => codes.Add((int)a![0]!));
        // the login road's GETs through the signed-request manager's plain GET, so no engine is needed here
        tq.platform.LoginWeb.Use(url => ClientRuntime.Current.Updates.StartGet(url));
        try
        {
            var services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) }, StandardModules.Create());
            await services.StartAsync();
            var live = new Uri(services.WebBaseUri, "Server/geturl").ToString();
            tq.game.GameConfig.baseUrlArr = new List<string> { "http://127.0.0.1:1/none", live };
            Drive(LoginMgr.Instance.GetAllUrl());
            var cdn = services.CdnBaseUri.ToString();
            await services.DisposeAsync();
            Assert.Equal(new[] { 0 }, codes);
            Assert.Equal(cdn, tq.game.GameConfig.cdnUrl);

            // the server is gone: both bases fail three times, the stored answer is used
            tq.game.GameConfig.cdnUrl = null;
            var tried = 0;
            var inner = ClientRuntime.Current.Updates.StartGet;
            ClientRuntime.Current.Updates.StartGet = url => { tried++; return inner(url); };
            try { Drive(LoginMgr.Instance.GetAllUrl()); }
            finally { ClientRuntime.Current.Updates.StartGet = inner; }
            Assert.Equal(6, tried);
            Assert.Equal(new[] { 0, 0 }, codes);
            Assert.Equal(cdn, tq.game.GameConfig.cdnUrl);
        }
        finally
        {
            tq.platform.LoginWeb.Reset();
            EventDispatcher.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs a routine's steps as frames would, draining the main-thread queue after each, for at most 20 s.</summary>
    private static void Drive(System.Collections.IEnumerator routine)
    {
        var wall = Stopwatch.StartNew();
        while (routine.MoveNext())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("routine did not finish");
            Thread.Yield();
        }
        EventDispatcher.OnUpdate();
    }

    private sealed class NoScripts : IBootScripts
    {
        public bool HasHost => false;
        public void AddHost(Engine.Scene.SceneObject root) { }
        public void DoFile(string name) { }
        public void CallFunction(string name, params object?[] args) { }
        public void DoString(string chunk) { }
        public void Close() { }
    }
}
