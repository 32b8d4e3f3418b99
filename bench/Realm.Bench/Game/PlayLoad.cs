using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Realm.Engine;
using Realm.Engine.Input;
using Realm.Formats.Tables;
using Realm.Hosting;
using Realm.Server;
using Realm.Server.World;
using ScottPlot;

namespace Realm.Bench.Game;

/// <summary>
/// The playing client under load: the program's own run (embedded services with N bots the world plays, extra
/// monsters and every bot on the start map, the client headless with an automatic login) in this process; once the map is
/// reached, G is pressed through the engine's input and automatic fighting runs for the minutes asked. Every frame
/// records the main thread's time in each step of the engine's frame (the render step's lists included; the headless
/// host draws nothing) and the bytes the main thread allocated; every minute, the managed heap, the working set, frame p50/p99, the world's tick and its send queues.
/// A floor run follows: the same client with no bots and no extra monsters.
/// dotnet run -c Release --project bench/Realm.Bench -- play-load [--bots 200] [--monsters 300] [--minutes 10] [--floor-minutes 1] [--out docs]
/// </summary>
public static class PlayLoad
{
    /// <summary>Seconds after a press of G before automatic fighting is checked and pressed again if it went off.</summary>
    private const double RepressSeconds = 5;

    public static int Run(string[] args)
    {
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }

        var bots = Arg("--bots", 200);
        var monsters = Arg("--monsters", 300);
        var minutes = Arg("--minutes", 10);
        var floorMinutes = Arg("--floor-minutes", 1);
        var root = Realm.Formats.RepositoryLayout.FindRoot() ?? throw new InvalidOperationException("run from the checkout");
        var outIndex = Array.IndexOf(args, "--out");
        var outDir = Path.GetFullPath(outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : Path.Combine(root, "docs"));
        Directory.CreateDirectory(outDir);

        var load = Measure(bots, monsters, minutes, "load");
        if (load is null) return 1;
        var floor = floorMinutes > 0 ? Measure(0, 0, floorMinutes, "floor") : null;

        var name = "play-load";
        WriteMinutes(Path.Combine(outDir, name + ".csv"), load, floor);
        // every frame of the run: beside the minutes in a folder of the run's own, in the temporary folder when the
        // minutes go to docs/ (too long for it)
        var framesCsv = Path.Combine(outIndex >= 0 ? outDir : Path.GetTempPath(), name + "-frames.csv");
        WriteFrames(framesCsv, load);
        Plot(Path.Combine(outDir, name + ".png"), load, floor, bots, monsters);

        Console.WriteLine();
        Console.WriteLine("| what | frames | frame p50 | frame p99 | max | render step p50 | allocated per frame: median / p95 / mean | frames at 0 B | heap at 1 min / end | working set at 1 min / end |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        if (floor is not null) Console.WriteLine(floor.Row($"floor: no bots, no extra monsters, {floorMinutes} min"));
        Console.WriteLine(load.Row($"{bots} bots, {monsters} extra monsters, {minutes} min"));
        if (minutes > 1) Console.WriteLine(load.Row($"the same after its first minute", from: 60));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"G presses: {load.Presses}; frames with automatic fighting on: {load.FightingShare:P0}; world tick p50/p99 at the end: {load.Minutes[^1].TickP50:F0} / {load.Minutes[^1].TickP99:F0} µs"));
        Console.WriteLine("load: " + load.Breakdown());
        if (floor is not null) Console.WriteLine("floor: " + floor.Breakdown());
        Console.WriteLine($"wrote {Path.Combine(outDir, name + ".csv")} and {name}.png; every frame in {framesCsv}");
        return 0;
    }

    private sealed record Minute(double At, int Frames, double P50, double P99, double Max, double AllocMedian, double AllocMean,
        long Heap, long WorkingSet, int Gen0, int Gen1, int Gen2, int QueuedTotal, int QueuedLongest, double TickP50, double TickP99,
        int Players, double FightingShare, long GcCommitted, long LuaBytes, long PrivateBytes);

    private sealed class Result
    {
        public readonly List<(double At, double LogicUs, double RenderUs, long Alloc, bool Fighting)> Frames = new(1 << 16);
        public readonly List<Minute> Minutes = new();
        public int Presses;
        public readonly double[] StepTotals = new double[Enum.GetValues<FrameStep>().Length];
        public readonly double[] CpuTotals = new double[Enum.GetValues<FrameStep>().Length];
        public readonly long[] AllocTotals = new long[Enum.GetValues<FrameStep>().Length];
        // frames in which each step allocated anything, and the client's steps the same way
        public readonly int[] AllocFrames = new int[Enum.GetValues<FrameStep>().Length];
        public readonly Dictionary<string, (long Bytes, int Frames)> ClientAlloc = new(StringComparer.Ordinal);
        public readonly Dictionary<string, double> ClientStepTotals = new(StringComparer.Ordinal);
        public int ClientSamples;

        /// <summary>Where the frame goes: mean microseconds a frame of each engine step, and of the client's own
        /// steps (read every tenth frame).</summary>
        public string Breakdown()
        {
            var n = Math.Max(1, Frames.Count);
            var engine = Enum.GetValues<FrameStep>().Where(st => StepTotals[(int)st] / n >= 10)
                .OrderByDescending(st => StepTotals[(int)st]).Select(st => string.Create(CultureInfo.InvariantCulture, $"{st} {StepTotals[(int)st] / n:F0}"));
            var client = ClientStepTotals.Where(kv => kv.Value / Math.Max(1, ClientSamples) >= 10).OrderByDescending(kv => kv.Value)
                .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value / Math.Max(1, ClientSamples):F0}"));
            var cpu = Enum.GetValues<FrameStep>().Where(st => CpuTotals[(int)st] / n >= 10)
                .OrderByDescending(st => CpuTotals[(int)st]).Select(st => string.Create(CultureInfo.InvariantCulture, $"{st} {CpuTotals[(int)st] / n:F0}"));
            var cpuFrame = Enum.GetValues<FrameStep>().Sum(st => CpuTotals[(int)st]) / n;
            var alloc = Enum.GetValues<FrameStep>().Where(st => AllocTotals[(int)st] > 0).OrderByDescending(st => AllocTotals[(int)st])
                .Select(st => string.Create(CultureInfo.InvariantCulture, $"{st} {AllocTotals[(int)st] / (double)n:F0}"));
            var allocFrames = Enum.GetValues<FrameStep>().Where(st => AllocFrames[(int)st] > 0).OrderByDescending(st => AllocFrames[(int)st])
                .Select(st => string.Create(CultureInfo.InvariantCulture, $"{st} {AllocFrames[(int)st] / (double)n:P0}"));
            var clientAlloc = ClientAlloc.Where(kv => kv.Value.Frames > 0).OrderByDescending(kv => kv.Value.Frames)
                .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value.Frames / (double)n:P0} ({kv.Value.Bytes / (double)n:F0} B)"));
            return "mean bytes allocated a frame by engine step: " + string.Join(", ", alloc)
                + "; share of frames in which a step allocated: " + string.Join(", ", allocFrames) + "; of the client's steps (mean bytes a frame): " + string.Join(", ", clientAlloc) + "; mean µs a frame by engine step: " + string.Join(", ", engine) + "; of the client step: " + string.Join(", ", client)
                + (ThreadCpu.Available ? string.Create(CultureInfo.InvariantCulture, $"; main-thread processor time a frame {cpuFrame:F0} µs in all: ") + string.Join(", ", cpu) : "");
        }
        public long StartHeap, StartSet;

        public double FightingShare => Frames.Count == 0 ? 0 : Frames.Count(f => f.Fighting) / (double)Frames.Count;

        public string Row(string what, double from = 0)
        {
            var whole = Frames.Where(f => f.At >= from).Select(f => f.LogicUs + f.RenderUs).Order().ToArray();
            var render = Frames.Where(f => f.At >= from).Select(f => f.RenderUs).Order().ToArray();
            var alloc = Frames.Where(f => f.At >= from).Select(f => (double)f.Alloc).Order().ToArray();
            var zero = alloc.Count(a => a == 0) / (double)Math.Max(1, alloc.Length);
            var first = Minutes[0];
            var last = Minutes[^1];
            return string.Create(CultureInfo.InvariantCulture,
                $"| {what} | {whole.Length} | {Pct(whole, 0.5) / 1000:F2} ms | {Pct(whole, 0.99) / 1000:F2} ms | {whole[^1] / 1000:F1} ms | {Pct(render, 0.5) / 1000:F2} ms | "
                + $"{Pct(alloc, 0.5):F0} / {Pct(alloc, 0.95):F0} / {alloc.Average():F0} B | {zero:P0} | {first.Heap / 1048576.0:F0} / {last.Heap / 1048576.0:F0} MB | {first.WorkingSet / 1048576.0:F0} / {last.WorkingSet / 1048576.0:F0} MB |");
        }
    }

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static Result? Measure(int bots, int monsters, int minutes, string label)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-play-load-" + label + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        // wolves on a grid every second cell beside the start, so most of them are in the client's view; every bot on
        // the start map too (by default they are spread over the field maps as well)
        var spawns = Enumerable.Range(0, monsters).Select(i => new MapNpcSpawn(1001, 20001, 30 + i % 20 * 2, 30 + i / 20 * 2, 1, 1)).ToList();
        // the player holds a million hit points, as in the play-through: an hour of fighting three hundred wolves is
        // then an hour of fighting, not of lying dead after the third minute
        var world = EmbeddedWorld.Options(data, bots) with { AdditionalSpawns = spawns, BotMaps = [1001], PlayerHp = 1_000_000 };
        WorldState? state = null;
        var result = new Result();
        using var stop = new CancellationTokenSource();
        var app = new RealmApp
        {
            Hosts = new HostFactory(),
            ServiceModules = () => StandardModules.Create(world),
            ServicesStarted = s => state = (WorldState?)s.Services.GetService(typeof(WorldState)),
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                engine.StepObserver = new Sampler(engine, result, minutes, () => state, label).Observe;
            },
            Out = TextWriter.Null,
            Error = Console.Error,
        };
        Console.WriteLine($"play-load {label}: {bots} bots, {monsters} extra monsters, {minutes} min of automatic fighting, data {data}");
        var code = RealmProgram.Run(["--headless", "--auto-login", "soak" + label, "--bots", bots.ToString(CultureInfo.InvariantCulture), "--data", data], app, stop.Token);
        if (code != 0 || result.Minutes.Count == 0)
        {
            Console.Error.WriteLine($"play-load {label}: the run ended with {code} after {result.Minutes.Count} sampled minutes; auto-login at \"{Boot.AutoLogin.Stage}\" {Boot.AutoLogin.Failure}");
            return result.Minutes.Count == 0 ? null : result;
        }
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // a file still held: the temporary folder keeps it
        }
        return result;
    }

    /// <summary>Called after each step of the frame on the main thread; a frame closes at its last step.</summary>
    private sealed class Sampler(global::Realm.Engine.Engine engine, Result result, int minutes, Func<WorldState?> world, string label)
    {
        private readonly Stopwatch _clock = new();
        private double _logic, _render, _lastPress = double.NegativeInfinity, _nextMinute = 60;
        private int _minuteStart;
        private bool _running;

        private long _cpuMark = ThreadCpu.Nanoseconds();

        public void Observe(FrameStep step, TimeSpan took)
        {
            // what a step allocated, from the end of this observer's last call to the start of this one: the
            // sampler's own bookkeeping (its lists, the minute's figures) is not the frame's
            var entered = GC.GetAllocatedBytesForCurrentThread();
            var stepAlloc = entered - _stepMark;
            _frameAlloc += stepAlloc;
            if (_running)
            {
                result.AllocTotals[(int)step] += stepAlloc;
                if (stepAlloc > 0) result.AllocFrames[(int)step]++;
            }
            try
            {
                ObserveStep(step, took);
            }
            finally
            {
                _stepMark = GC.GetAllocatedBytesForCurrentThread();
            }
        }

        private long _stepMark = GC.GetAllocatedBytesForCurrentThread(), _frameAlloc;

        private void ObserveStep(FrameStep step, TimeSpan took)
        {
            // the main thread's own processor time since the last step ended: what the step cost without the time
            // the machine gave to other work
            var cpu = ThreadCpu.Nanoseconds();
            if (_running) result.CpuTotals[(int)step] += (cpu - _cpuMark) / 1000.0;
            _cpuMark = cpu;
            if (step == FrameStep.Render) _render += took.TotalMicroseconds;
            else _logic += took.TotalMicroseconds;
            if (_running) result.StepTotals[(int)step] += took.TotalMicroseconds;
            if (_running && step == FrameStep.Client && engine.ClientSteps is { } steps)
                for (var i = 0; i < steps.Count; i++)
                {
                    var (name, bytes) = steps.LastAllocation(i);
                    if (bytes <= 0) continue;
                    var (total, frames) = result.ClientAlloc.GetValueOrDefault(name);
                    result.ClientAlloc[name] = (total + bytes, frames + 1);
                }
            if (_running && step == FrameStep.Client && result.Frames.Count % 10 == 0 && engine.ClientSteps is { } table)
            {
                result.ClientSamples++;
                foreach (var (name, filled, last) in table.Timings())
                    if (filled) result.ClientStepTotals[name] = result.ClientStepTotals.GetValueOrDefault(name) + last.TotalMicroseconds;
            }
            if (step != FrameStep.Destroys) return;
            var logic = _logic;
            var render = _render;
            _logic = _render = 0;
            var alloc = _frameAlloc;
            _frameAlloc = 0;
            if (_running) Probe.ProbeFrames.Log.Frame(result.Frames.Count, alloc);
            if (!_running)
            {
                if (!Boot.AutoLogin.Reached) return;
                _running = true;
                _clock.Start();
                result.StartHeap = GC.GetTotalMemory(false);
                using (var self = Process.GetCurrentProcess()) result.StartSet = self.WorkingSet64;
                Press();
                Console.WriteLine($"play-load {label}: in the map, G pressed");
                return;
            }
            var at = _clock.Elapsed.TotalSeconds;
            var fighting = tq.game.DataRepository.Instance.aiType == tq.game.ai.PlayerAIType.AUTO_ATTACK;
            if (!fighting && at - _lastPress > RepressSeconds) Press();
            result.Frames.Add((at, logic, render, alloc, fighting));
            if (at < _nextMinute) return;
            CloseMinute(at);
            _nextMinute += 60;
            if (result.Minutes.Count >= minutes) engine.Quit();
        }

        private void Press()
        {
            _lastPress = _clock.Elapsed.TotalSeconds;
            engine.Input.QueueKey(Key.G, true);
            engine.Input.QueueKey(Key.G, false);
            result.Presses++;
        }

        private void CloseMinute(double at)
        {
            var frames = result.Frames.Skip(_minuteStart).ToArray();
            _minuteStart = result.Frames.Count;
            var logic = frames.Select(f => f.LogicUs + f.RenderUs).Order().ToArray();
            var alloc = frames.Select(f => (double)f.Alloc).Order().ToArray();
            var w = world();
            var (queued, longest) = w?.QueuedMessages() ?? (0, 0);
            var spawnsWaiting = tq.res.SceneObjectPool.HasInstance ? tq.res.SceneObjectPool.Instance.WaitingCount : 0;
            var ticks = (w?.TickDurationsMicroseconds() ?? []).TakeLast(600).Order().ToArray();
            using var self = Process.GetCurrentProcess();
            var m = new Minute(at, frames.Length, Pct(logic, 0.5), Pct(logic, 0.99), logic.Length == 0 ? 0 : logic[^1], Pct(alloc, 0.5),
                alloc.Length == 0 ? 0 : alloc.Average(), GC.GetTotalMemory(false), self.WorkingSet64, GC.CollectionCount(0), GC.CollectionCount(1),
                GC.CollectionCount(2), queued, longest, Pct(ticks, 0.5), Pct(ticks, 0.99), w?.PlayerCount ?? 0,
                frames.Length == 0 ? 0 : frames.Count(f => f.Fighting) / (double)frames.Length,
                // where the working set goes: the collector's committed memory, the script heap, the process's own pages
                GC.GetGCMemoryInfo().TotalCommittedBytes, (ScriptHost.LuaManager.Instance?.GetMem() ?? 0) * 1024L, self.PrivateMemorySize64);
            result.Minutes.Add(m);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"play-load {label} minute {result.Minutes.Count}: {m.Frames} frames, frame p50 {m.P50 / 1000:F2} ms p99 {m.P99 / 1000:F2} ms, "
                + $"alloc/frame median {m.AllocMedian:F0} B mean {m.AllocMean:F0} B, heap {m.Heap / 1048576.0:F0} MB, working set {m.WorkingSet / 1048576.0:F0} MB, "
                + $"gc committed {m.GcCommitted / 1048576.0:F0} MB, lua {m.LuaBytes / 1048576.0:F1} MB, gen0/1/2 {m.Gen0}/{m.Gen1}/{m.Gen2}, queued {m.QueuedTotal} (longest {m.QueuedLongest}), tick p50 {m.TickP50:F0} µs p99 {m.TickP99:F0} µs, fighting {m.FightingShare:P0}, spawns waiting {spawnsWaiting}, "
                + $"log levels {(int)tq.util.LoggerHelper.CurrentLogLevels}, debug lines {tq.util.LoggerHelper.DebugIndex} so far"));
        }
    }

    private static void WriteMinutes(string path, Result load, Result? floor)
    {
        var sb = new StringBuilder("run,minute,at_s,frames,frame_p50_us,frame_p99_us,frame_max_us,alloc_median_b,alloc_mean_b,heap_b,working_set_b,gen0,gen1,gen2,queued_total,queued_longest,tick_p50_us,tick_p99_us,players,fighting_share,gc_committed_b,lua_b,private_b\n");
        void Rows(string run, Result r)
        {
            for (var i = 0; i < r.Minutes.Count; i++)
            {
                var m = r.Minutes[i];
                sb.Append(string.Create(CultureInfo.InvariantCulture,
                    $"{run},{i + 1},{m.At:F1},{m.Frames},{m.P50:F0},{m.P99:F0},{m.Max:F0},{m.AllocMedian:F0},{m.AllocMean:F0},{m.Heap},{m.WorkingSet},{m.Gen0},{m.Gen1},{m.Gen2},{m.QueuedTotal},{m.QueuedLongest},{m.TickP50:F0},{m.TickP99:F0},{m.Players},{m.FightingShare:F3},{m.GcCommitted},{m.LuaBytes},{m.PrivateBytes}\n"));
            }
        }

        Rows("load", load);
        if (floor is not null) Rows("floor", floor);
        File.WriteAllText(path, sb.ToString());
    }

    private static void WriteFrames(string path, Result load)
    {
        var sb = new StringBuilder("at_s,logic_us,render_us,alloc_b,fighting\n");
        foreach (var f in load.Frames)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{f.At:F3},{f.LogicUs:F0},{f.RenderUs:F0},{f.Alloc},{(f.Fighting ? 1 : 0)}\n"));
        File.WriteAllText(path, sb.ToString());
    }

    private static void Plot(string path, Result load, Result? floor, int bots, int monsters)
    {
        var multi = new ScottPlot.Multiplot();
        multi.AddPlots(3);
        var frames = multi.GetPlot(0);
        var allocs = multi.GetPlot(1);
        var memory = multi.GetPlot(2);

        // per-second p50 and p99 of the frame, so ten minutes of frames stay readable
        var seconds = load.Frames.GroupBy(f => (int)f.At).OrderBy(g => g.Key)
            .Select(g => (At: g.Key / 60.0, Logic: g.Select(f => (f.LogicUs + f.RenderUs) / 1000).Order().ToArray(), Alloc: g.Select(f => f.Alloc / 1024.0).Average())).ToArray();
        var x = seconds.Select(s => s.At).ToArray();
        var p50 = frames.Add.ScatterLine(x, seconds.Select(s => Pct(s.Logic, 0.5)).ToArray());
        p50.LegendText = "frame p50 per second";
        var p99 = frames.Add.ScatterLine(x, seconds.Select(s => Pct(s.Logic, 0.99)).ToArray());
        p99.LegendText = "frame p99 per second";
        var goal = frames.Add.HorizontalLine(2);
        goal.LegendText = "goal 2 ms";
        goal.LinePattern = ScottPlot.LinePattern.Dashed;
        if (floor is not null)
        {
            var floorLogic = floor.Frames.Select(f => (f.LogicUs + f.RenderUs) / 1000).Order().ToArray();
            var fl = frames.Add.HorizontalLine(Pct(floorLogic, 0.5));
            fl.LegendText = "floor p50 (no bots)";
            fl.LinePattern = ScottPlot.LinePattern.Dotted;
        }
        frames.Title($"Playing client, headless, automatic fighting: {bots} bots, {monsters} extra monsters");
        frames.YLabel("main thread per frame, every step (ms)");
        // the first seconds (compiling, the crowd arriving) would flatten the rest: the axis stops at twice the
        // run's own p99 and the tall ones are clipped
        var runP99 = Pct(load.Frames.Select(f => (f.LogicUs + f.RenderUs) / 1000).Order().ToArray(), 0.99);
        frames.Axes.SetLimitsY(0, Math.Max(4, runP99 * 2));
        frames.ShowLegend(ScottPlot.Alignment.UpperRight);

        var a = allocs.Add.ScatterLine(x, seconds.Select(s => s.Alloc).ToArray());
        a.LegendText = "allocated per frame, mean per second";
        allocs.YLabel("main thread KB per frame");
        if (floor is not null)
        {
            var fa = allocs.Add.HorizontalLine(floor.Frames.Average(f => f.Alloc / 1024.0));
            fa.LegendText = "floor mean (no bots)";
            fa.LinePattern = ScottPlot.LinePattern.Dotted;
        }
        var allocTop = seconds.Length == 0 ? 1 : Pct(seconds.Select(s => s.Alloc).Order().ToArray(), 0.95) * 2;
        allocs.Axes.SetLimitsY(0, Math.Max(1, allocTop));
        allocs.ShowLegend(ScottPlot.Alignment.UpperRight);

        var mx = load.Minutes.Select(m => m.At / 60).Prepend(0).ToArray();
        var heap = memory.Add.Scatter(mx, load.Minutes.Select(m => m.Heap / 1048576.0).Prepend(load.StartHeap / 1048576.0).ToArray());
        heap.LegendText = "managed heap";
        var set = memory.Add.Scatter(mx, load.Minutes.Select(m => m.WorkingSet / 1048576.0).Prepend(load.StartSet / 1048576.0).ToArray());
        set.LegendText = "working set";
        memory.YLabel("MB, each minute");
        memory.XLabel("minutes of automatic fighting");
        memory.Axes.SetLimitsY(0, load.Minutes.Max(m => m.WorkingSet) / 1048576.0 * 1.15);
        memory.ShowLegend(ScottPlot.Alignment.LowerRight);

        var right = Math.Max(1, x.Length == 0 ? 1 : x[^1]);
        foreach (var p in new[] { frames, allocs, memory }) p.Axes.SetLimitsX(0, right);
        multi.SavePng(path, 1200, 1100);
    }
}

/// <summary>The calling thread's processor time (Linux), which a loaded machine does not inflate as it does the clock.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec value);

    public static bool Available { get; } = OperatingSystem.IsLinux();

    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }
}
