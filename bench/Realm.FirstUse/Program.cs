using System.Diagnostics;
using System.Globalization;
using ProtoCmd;

// One pass over the whole catalogue in a fresh process: create, encode and decode each registered message once.
// `empty` does nothing, as the floor of the same form; `phases` splits the pass into steps (below). The launcher
// passes its clock before starting the process (FIRSTUSE_T0, Unix nanoseconds), so "since start" includes the
// runtime's own start; without it the figure is from the process's start time, which the kernel keeps only to 10 ms.
var since = SinceStart();
if (args.Length > 0 && args[0] == "phases")
{
    Phases();
    return;
}

var empty = args.Length > 0 && args[0] == "empty";
var loop = Stopwatch.StartNew();
var messages = 0;
var bytes = 0L;
if (!empty)
{
    var buffer = new byte[1 << 20];
    foreach (var key in CommandFactory.Keys)
    {
        var message = CommandFactory.Create(key) ?? throw new InvalidOperationException($"no class for key {key}");
        var length = ProtoCodec.Encode((IProtoObject)message, buffer);
        if (!CommandFactory.TryDecode(key, buffer.AsSpan(0, length), out _, out var error))
            throw new InvalidOperationException($"key {key}: {error}");
        messages++;
        bytes += length;
    }
}
var loopMs = loop.Elapsed.TotalMilliseconds;
var totalMs = since();
// zero under NativeAOT, which compiles nothing at run time
var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{(empty ? "empty" : "catalogue")}: {messages} messages ({bytes} bytes), loop {loopMs:F1} ms, since process start {totalMs:F1} ms, jitted {jitted} methods in {jitMs:F1} ms"));

static Func<double> SinceStart()
{
    if (long.TryParse(Environment.GetEnvironmentVariable("FIRSTUSE_T0"), NumberStyles.None, CultureInfo.InvariantCulture, out var t0))
        return () => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100.0 / 1e6 - t0 / 1e6;
    var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    return () => (DateTime.UtcNow - start).TotalMilliseconds;
}

// `phases` times the same work in steps over the whole catalogue, each step over every message before the next:
// the class loads (typeof), construction, sizing, encoding, decoding into the existing objects, and a second
// decoding through the registry with everything already bound.
static void Phases()
{
    var keys = CommandFactory.Keys.ToArray();
    var objects = new IProtoObject[keys.Length];
    var buffer = new byte[1 << 20];
    var clock = Stopwatch.StartNew();
    double Lap()
    {
        var ms = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        return ms;
    }

    foreach (var key in keys)
        _ = CommandFactory.TypeOf(key);
    var load = Lap();
    for (var i = 0; i < keys.Length; i++)
        objects[i] = (IProtoObject)CommandFactory.Create(keys[i])!;
    var create = Lap();
    foreach (var o in objects)
        _ = ProtoCodec.GetSize(o);
    var size = Lap();
    foreach (var o in objects)
        _ = ProtoCodec.Encode(o, buffer);
    var encode = Lap();
    foreach (var o in objects)
        _ = ProtoCodec.TryMerge(o, ReadOnlySpan<byte>.Empty, out _);
    var merge = Lap();
    foreach (var key in keys)
        _ = CommandFactory.TryDecode(key, ReadOnlySpan<byte>.Empty, out _, out _);
    var again = Lap();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"phases: class loads {load:F1} ms, create {create:F1} ms, size {size:F1} ms, encode {encode:F1} ms, decode {merge:F1} ms, decode again {again:F1} ms"));
}
