using System.Diagnostics;
using System.Globalization;
using ProtoCmd;

// One pass over the whole catalogue in a fresh process: create, encode and decode each registered message once.
// `empty` does nothing, as the floor of the same form. The launcher passes its clock before starting the process
// (FIRSTUSE_T0, Unix nanoseconds), so "since start" includes the runtime's own start; without it the figure is
// from the process's start time, which the kernel keeps only to 10 ms.
var since = SinceStart();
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
