/*
 * Times three ways of hashing one generated file: UpdateText.Md5File in process, and two
 * command-line tools started anew for each call. Setup writes the file and requires the three
 * digests to agree before anything is timed, so both tools must be installed and on the path.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using tq.res;

namespace Realm.Bench.Update;

/// <summary>MD5 of a 64 MiB file: the client's check against md5sum and openssl md5 on the same bytes (page cache warm).</summary>
[ShortRunJob]
public class Md5Bench
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "realm-bench-md5-" + Environment.ProcessId + ".bin");

    [GlobalSetup]
    public void Setup()
    {
        // 64 << 20 is 67,108,864 bytes, and the fixed seed gives the same content on every run.
        var bytes = new byte[64 << 20];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        if (Md5File() != Md5Sum() || Md5File() != OpensslMd5()) throw new InvalidOperationException("the two digests differ");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(file);

    [Benchmark(Description = "client: Md5File")]
    public string Md5File() => UpdateText.Md5File(file);

    [Benchmark(Baseline = true, Description = "md5sum")]
    public string Md5Sum()
    {
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // never exit.
        var psi = new ProcessStartInfo("md5sum", file) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text[..32];
    }

    [Benchmark(Description = "openssl md5")]
    public string OpensslMd5()
    {
        // With -r the digest comes first on the line, so the first 32 characters are the hex MD5.
        var psi = new ProcessStartInfo("openssl", "md5 -r " + file) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text[..32];
    }
}
