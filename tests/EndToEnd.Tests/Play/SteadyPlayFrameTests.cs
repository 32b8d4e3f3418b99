using System.Globalization;
using Realm.Engine;
using Realm.Server;
using Realm.Server.World;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// The playing client's frame, not only the bare engine's, allocates nothing once it stands in a map: the HUD and its
/// minimap refreshing, other players walking past, monsters wandering, the animators and the recorded
/// post-processing. What a frame does only on an event (a body made, a path found, a hit) is not in it.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class SteadyPlayFrameTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-steady-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public SteadyPlayFrameTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Frames let pass after the map is ready: the bodies, the HUD's first refresh, the first moves.</summary>
    private const int Settle = 240;

    /// <summary>Frames measured: many HUD refreshes (every half second) and moves.</summary>
    private const int Measured = 240;

    /// <summary>Game seconds after a wolf came or went that are its event's, not the steady frame's.</summary>
    private const double AfterArrival = 1.0;

    /// <summary>
    /// The town, where its own wolves wander. No other players: the world's bots fight the wolves they meet, and a
    /// fight is events (hits, deaths, bodies made), not a steady frame. Frames where something happened are left
    /// out: a wolf walking into or out of the view (the world adds or removes it, its body is made or parked) and
    /// for <see cref="AfterArrival"/> of game time after it, the time its consequences take to run (the body made
    /// from the creation queue, its plate and the HUD's refresh every half second, the scripts' look at a boss
    /// 0.3 s after it shows; a loaded machine's slow frames make a measured stretch longer in game time, so more
    /// wolves come and go in it), a wolf walking into or out of the minimap (the HUD adds a dot and tells so), and a
    /// frame that ran code for the first time (its first, unoptimised
    /// compilation may box what the optimised one does not; a loaded machine reaches such a path later). The
    /// developer list writes a new text when an actor it lists has moved, so it is stopped once the frames are
    /// measured: that is the one allocation left in such a frame.
    /// </summary>
    [Fact]
    public void A_frame_in_the_town_with_the_hud_and_wandering_monsters_allocates_nothing()
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        // the world asks for the client's time every second instead of every half minute, so that the measured
        // frames meet its requests and the client's answers on any machine, not only on one slow enough
        var world = EmbeddedWorld.Options(data, 0) with { HeartbeatInterval = TimeSpan.FromSeconds(1) };
        var output = new StringWriter();
        var probe = new Probe(Settle, Measured);
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            ServiceModules = () => StandardModules.Create(world),
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                probe.Engine = engine;
                engine.StepObserver = probe.Observe;
                EventDispatcher.AddEventListener("hud.minimap", _ => probe.Happened = true);
            },
        };
        var code = RealmProgram.Run(["--headless", "--bots", "0", "--data", data, "--content", Content, "--auto-login", "steady"], app, stop.Token);

        Assert.True(probe.Done, $"the run ended (exit {code}) after {probe.Seen} measured frames, auto-login at \"{Boot.AutoLogin.Stage}\"\n{output}");
        // the scene was a live one: the wolves moved while it was measured
        Assert.True(probe.Moves > 0, "nothing moved while the frames were measured");
        Assert.True(probe.Total == 0, $"{probe.Total} bytes over {Measured} frames; by step: {probe.ByStep()}; frames: {probe.Frames()}");
    }

    private sealed class Probe(int settle, int measured)
    {
        public global::Realm.Engine.Engine? Engine;
        public bool Done, Happened;
        public int Seen, Moves, LeftOut;
        public long Total;
        private int _settled, _lastMoves, _actors = -1, _bodies = -1;
        private double _eventUntil;
        private long _compiled;
        private int _firstRuns;
        private long _mark;
        private readonly long[] _steps = new long[Enum.GetValues<FrameStep>().Length], _frameSteps = new long[Enum.GetValues<FrameStep>().Length];
        private readonly long[] _frames = new long[measured];
        private readonly Dictionary<string, long> _clientSteps = new(StringComparer.Ordinal);
        private readonly List<(string Name, long Bytes)> _frameClient = new();

        public void Observe(FrameStep step, TimeSpan took)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_settled >= settle && !Done)
            {
                _frameSteps[(int)step] += now - _mark;
                if (step == FrameStep.Client && Engine?.ClientSteps is { } table)
                    for (var i = 0; i < table.Count; i++)
                        if (table.LastAllocation(i) is var (name, bytes) && bytes != 0)
                            _frameClient.Add((name, bytes));
                if (step == FrameStep.Destroys) CloseFrame();
            }
            else if (step == FrameStep.Destroys)
            {
                _compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                if (Boot.AutoLogin.Reached && ++_settled == settle && Engine?.FindObjectOfType<tq.ui.DebugView>() is { } list)
                    list.Enabled = false;
            }
            if (step == FrameStep.Destroys) Happened = false;
            // the probe's own work is not the frame's
            _mark = GC.GetAllocatedBytesForCurrentThread();
        }

        private void CloseFrame()
        {
            var moves = MovesSoFar();
            if (Seen > 0 && moves != _lastMoves) Moves++;
            _lastMoves = moves;
            // an actor that came into the view or left it (its record, its body made or parked) is an event too,
            // in this frame and for a game second after it
            var actors = tq.game.DataRepository.Instance.getAllBossStatus().Count;
            var bodies = tq.game.play.PlayWiring.Layer?.getBossDict().Count ?? 0;
            var now = Engine?.Time.Time ?? 0;
            if (actors != _actors || bodies != _bodies) _eventUntil = now + AfterArrival;
            (_actors, _bodies) = (actors, bodies);
            // methods compiled on this thread are ones called for the first time; the later tiers compile elsewhere
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var firstRun = compiled != _compiled;
            _compiled = compiled;
            if (firstRun) _firstRuns++;
            if (Happened || now <= _eventUntil || firstRun)
                LeftOut++;
            else
            {
                long frame = 0;
                for (var i = 0; i < _steps.Length; i++)
                {
                    _steps[i] += _frameSteps[i];
                    frame += _frameSteps[i];
                }
                foreach (var (name, bytes) in _frameClient) _clientSteps[name] = _clientSteps.GetValueOrDefault(name) + bytes;
                Total += frame;
                _frames[Seen++] = frame;
            }
            Array.Clear(_frameSteps);
            _frameClient.Clear();
            if (Seen == measured || LeftOut > 5 * measured)
            {
                Done = Seen == measured;
                Engine?.Quit();
            }
        }

        /// <summary>A sum over where the monsters stand: it changes when one of them moved.</summary>
        private static int MovesSoFar()
        {
            var sum = 0f;
            foreach (var b in tq.game.DataRepository.Instance.getAllBossStatus().Values) sum += b.x * 3 + b.y;
            return (int)sum;
        }

        public string ByStep() => string.Join(", ", Enum.GetValues<FrameStep>().Where(s => _steps[(int)s] != 0)
            .Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {_steps[(int)s]}")))
            + " (of the client step: " + string.Join(", ", _clientSteps.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value}")))
            + string.Create(CultureInfo.InvariantCulture, $"); {LeftOut} frames left out, {_firstRuns} of them for code run the first time");

        public string Frames() => string.Join(" ", _frames.Take(Seen).Select(f => f.ToString(CultureInfo.InvariantCulture)));
    }
}
