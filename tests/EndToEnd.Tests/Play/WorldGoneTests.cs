/*
 * Hosts the login and web services inside the test, runs the headless client against them, and
 * takes them away once auto-play reports a fight. The client start callback registers the
 * listeners; the first fight step starts the shutdown and adds a per-frame counter to the engine.
 * That counter cancels the run's token at 240 frames, which lets the blocking program call return.
 * The assertions then read the locals that the callbacks filled in: the stop flag, the frame count
 * and the recorded connection events.
 */
using Microsoft.Extensions.Logging;
using Realm.Boot;
using Realm.Content;
using Realm.Server;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>The world going away in the middle of a fight: the client takes its reconnect path and plays on, no crash.</summary>
[Collection(ProgramCollection.Name)]
public sealed class WorldGoneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-gone-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    /// <summary>
    /// The pack must be in place before the test body runs, because building the CDN output reads
    /// this folder.
    /// </summary>
    public WorldGoneTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        // A temp folder that is still in use or locked is left behind rather than failing the
        // test.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Services_stopped_mid_fight_send_the_client_to_reconnecting_while_its_frames_go_on()
    {
        // the test's own services, so that it can stop them: the client runs against them with --server and --web
        ContentBuilder.EnsureBuilt(Content, RealmPaths.CdnDir(Content));
        RealmPaths.EnsureShipped(Content);
        var services = new LocalServices(new LocalServicesOptions
        {
            ContentDir = Content,
            CdnRoot = RealmPaths.PublishedCdnDir(Content),
            Logging = l => l.SetMinimumLevel(LogLevel.None),
        }, StandardModules.Create());
        // Must finish before the client is launched: its arguments take the port and web address
        // from the running services.
        await services.StartAsync();
        var events = new List<string>();
        var framesAfter = 0;
        var stopped = false;
        Task? stopping = null;
        var output = new StringWriter();
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                foreach (var name in new[] { Common.ServerHandler.RECONNECTING, Common.ServerHandler.RECONNECT_FAILED, Common.SocketEventType.KICK_OUT })
                    EventDispatcher.AddEventListener(name, _ => events.Add(name));
                EventDispatcher.AddEventListener(AutoPlay.StepEvent, a =>
                {
                    // Acts once only: later fight steps must not stop the services again or add a
                    // second counter. The pattern needs a first element equal to "fight" and
                    // accepts anything after it.
                    if (stopped || a is not ["fight", ..]) return;
                    stopped = true;
                    // Started on the thread pool, so the listener returns at once and frames
                    // continue during the shutdown.
                    stopping = Task.Run(() => services.StopAsync());
                    // the game goes on for a while with the world gone, then the run ends
                    var watch = new Engine.Scene.SceneObject(engine, "watch");
                    engine.KeepAcrossLoads(watch);
                    watch.AddComponent<FrameCounter>().OnFrame = () =>
                    {
                        // Frames after the 240th cancel again, which has no further effect.
                        if (++framesAfter >= 240) stop.Cancel();
                    };
                });
            },
        };
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "fighter", "--auto-play",
            "--server", "127.0.0.1:" + services.LoginEndPoint.Port, "--web", services.WebBaseUri.ToString()], app, stop.Token);
        // Null when no fight was reached. Otherwise the stop has to complete before disposal, and
        // one longer than ten seconds throws a TimeoutException.
        if (stopping is not null) await stopping.WaitAsync(TimeSpan.FromSeconds(10));
        await services.DisposeAsync();

        // Checked first, since the later assertions mean nothing if the services were never
        // stopped.
        Assert.True(stopped, $"never fought (exit {code}): {string.Join(" ", AutoPlay.Steps)} {AutoPlay.Failure}\n{output}");
        Assert.True(framesAfter >= 240, $"the client stopped {framesAfter} frames after the world went (exit {code})\n{output}");
        Assert.True(events.Contains(Common.ServerHandler.RECONNECTING), "events: " + string.Join(" ", events) + "\n" + string.Join("\n", output.ToString().Split('\n').Where(l => l.Contains("onnect", StringComparison.OrdinalIgnoreCase) || l.Contains("close", StringComparison.OrdinalIgnoreCase) || l.Contains("fight", StringComparison.Ordinal)).TakeLast(30)));
        Assert.DoesNotContain("Unhandled", output.ToString(), StringComparison.Ordinal);
    }

    private sealed class FrameCounter : Engine.Scene.Behaviour
    {
        public Action? OnFrame;

        protected override void Update() => OnFrame?.Invoke();
    }
}
