using System.Runtime.InteropServices;

namespace Realm.Server;

/// <summary>
/// How many connections the services may hold at once, from the process's descriptor limit. The runtime aborts the
/// whole process when one of its own threads cannot get a descriptor (loading an assembly, opening a file), so the
/// listeners never take the last ones: a reserve is kept for the runtime, the files and, embedded, the client, and
/// the rest is shared out: a quarter to the login server, half to the gateway (its sessions last), a quarter to
/// the web server.
/// </summary>
public sealed partial record DescriptorBudget(int Limit, int Open, int Reserve, int Login, int Gateway, int Web)
{
    /// <summary>Descriptors always kept out of the listeners' reach, whatever the limit.</summary>
    public const int MinReserve = 64;

    /// <summary>The reserve when none is set: <see cref="MinReserve"/>, or an eighth of the limit when that is more.</summary>
    public static int DefaultReserve(int limit) => Math.Max(MinReserve, limit / 8);

    /// <summary>
    /// The reserve of services that share their process with a client: its window, fonts, sounds, bundles, stores
    /// and its own connections to the web API and the CDN come out of the same table.
    /// </summary>
    public static int EmbeddedReserve(int limit) => Math.Max(4 * MinReserve, limit / 4);

    /// <summary>
    /// The shares of what the limit leaves after the descriptors open now and the reserve; each listener gets at least
    /// one and at most <paramref name="maxPerListener"/>.
    /// </summary>
    public static DescriptorBudget Plan(int limit, int open, int reserve, int maxPerListener)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPerListener, 1);
        var spare = Math.Max(0, (long)limit - open - reserve);
        int Share(long n) => (int)Math.Clamp(n, 1, maxPerListener);
        return new DescriptorBudget(limit, open, reserve, Share(spare / 4), Share(spare / 2), Share(spare / 4));
    }

    /// <summary>The budget of this process now; null where the limit cannot be read (no such limit: the caps stand).</summary>
    public static DescriptorBudget? ForThisProcess(int? reserve, int maxPerListener)
    {
        if (SoftLimit() is not { } limit || OpenDescriptors() is not { } open) return null;
        return Plan(limit, open, reserve ?? DefaultReserve(limit), maxPerListener);
    }

    public override string ToString() =>
        $"descriptor limit {Limit}, {Open} open, {Reserve} kept in reserve: at most {Login} login, {Gateway} gateway and {Web} web connections";

    /// <summary>
    /// Raises the soft limit of open descriptors to the hard one, where the system allows it; answers the soft limit
    /// after, or null where there is none to read.
    /// </summary>
    public static int? RaiseSoftLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            if (Native.getrlimit(Native.RlimitNofile, out var lim) != 0) return null;
            var hard = lim.Max;
            // macOS reports an unlimited hard limit that the kernel then refuses above its own ceiling
            if (OperatingSystem.IsMacOS()) hard = Math.Min(hard, 10240UL);
            if (lim.Current < hard)
            {
                var raised = lim with { Current = hard };
                if (Native.setrlimit(Native.RlimitNofile, ref raised) == 0) lim = raised;
            }
            return (int)Math.Min(lim.Current, int.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The soft limit of open descriptors, or null where there is none to read.</summary>
    public static int? SoftLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            return Native.getrlimit(Native.RlimitNofile, out var lim) == 0 ? (int)Math.Min(lim.Current, int.MaxValue) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Descriptors this process has open now (its descriptor folder), or null where it cannot be read.</summary>
    public static int? OpenDescriptors()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder)) return Directory.EnumerateFileSystemEntries(folder).Count();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the listing itself may need the descriptor that is not there
            }
        }

        return null;
    }

    private static partial class Native
    {
        public static readonly int RlimitNofile = OperatingSystem.IsMacOS() ? 8 : 7;

        [StructLayout(LayoutKind.Sequential)]
        public record struct RLimit(ulong Current, ulong Max);

        public static int getrlimit(int resource, out RLimit limit) =>
            OperatingSystem.IsMacOS() ? getrlimitMac(resource, out limit) : getrlimitLinux(resource, out limit);

        public static int setrlimit(int resource, ref RLimit limit) =>
            OperatingSystem.IsMacOS() ? setrlimitMac(resource, ref limit) : setrlimitLinux(resource, ref limit);

        [LibraryImport("libc.so.6", EntryPoint = "getrlimit")] private static partial int getrlimitLinux(int resource, out RLimit limit);
        [LibraryImport("libc.so.6", EntryPoint = "setrlimit")] private static partial int setrlimitLinux(int resource, ref RLimit limit);
        [LibraryImport("libSystem.dylib", EntryPoint = "getrlimit")] private static partial int getrlimitMac(int resource, out RLimit limit);
        [LibraryImport("libSystem.dylib", EntryPoint = "setrlimit")] private static partial int setrlimitMac(int resource, ref RLimit limit);
    }
}
