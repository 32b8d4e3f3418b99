using Realm.Engine.Raylib;

namespace Realm.Tests.Shared;

/// <summary>
/// The waits of the window tests: frames until what a capture needs has happened (a load landed, the picture held
/// still, an effect made), each failing with what it waited for. Loads land from other threads, so a count of frames
/// alone says nothing of what a loaded machine has done by then: a wait gives up only once it has run its frames
/// and <see cref="Floor"/> has passed as well.
/// </summary>
public static class WindowWaits
{
    /// <summary>Frames most waits allow before they fail.</summary>
    public const int Most = 300;

    /// <summary>The least wall time a wait runs before it fails, however many frames it ran.</summary>
    public static readonly TimeSpan Floor = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="frame"/> until <paramref name="done"/> holds; false once at least <paramref name="most"/>
    /// frames ran and <see cref="Floor"/> passed without it.
    /// </summary>
    public static bool FramesUntil(Action frame, Func<bool> done, int most = Most)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(done);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 0; f < most || watch.Elapsed < Floor; f++)
        {
            if (done()) return true;
            frame();
        }
        return done();
    }

    /// <summary>The next frame drawn, read back.</summary>
    public static RgbaImage Capture(RaylibHost host) => Capture(host, () => host.Run(1));

    /// <summary>The frame <paramref name="frame"/> draws, read back.</summary>
    public static RgbaImage Capture(RaylibHost host, Action frame)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(frame);
        RgbaImage? shot = null;
        host.CaptureNextFrame(img => shot = img);
        frame();
        return shot ?? throw new InvalidOperationException("the frame asked for drew no picture");
    }

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="most"/>, failing with <paramref name="what"/>.</summary>
    public static void Until(RaylibHost host, Func<bool> done, string what, int most = Most)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!FramesUntil(() => host.Run(1), done, most))
            throw new TimeoutException("not reached in " + most + " frames and " + Floor.TotalSeconds + " s: " + what);
    }

    /// <summary>
    /// Captures frames until two in a row show the same picture (no pixel apart by more than noise) and returns
    /// the last: uploads, loads and a first layout that land a frame or more late are in it. At most
    /// <paramref name="most"/> frames, failing with <paramref name="what"/> when the picture never held still.
    /// </summary>
    /// <param name="watched">the pixels that must hold still (x, y from the top left; all of them unless given): a
    /// frame counter or a clock drawn in the corner changes every frame</param>
    public static RgbaImage Settled(RaylibHost host, string what, int most = Most, Func<int, int, bool>? watched = null)
        => Settled(host, () => host.Run(1), what, most, watched);

    /// <summary>As <see cref="Settled(RaylibHost, string, int, Func{int, int, bool})"/>, each frame run by <paramref name="frame"/>.</summary>
    public static RgbaImage Settled(RaylibHost host, Action frame, string what, int most = Most, Func<int, int, bool>? watched = null)
    {
        var last = Capture(host, frame);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var f = 1; f < most || watch.Elapsed < Floor; f++)
        {
            var next = Capture(host, frame);
            if (Alike(last, next, watched)) return next;
            last = next;
        }
        throw new TimeoutException($"not reached in {most} frames: {what} (the picture never held still)");
    }

    /// <summary>Two captures of one size whose every (watched) pixel is within noise of the other's.</summary>
    public static bool Alike(RgbaImage a, RgbaImage b, Func<int, int, bool>? watched = null)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Width != b.Width || a.Height != b.Height) return false;
        var p = a.Pixels;
        var q = b.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            if (Math.Abs(p[i] - q[i]) + Math.Abs(p[i + 1] - q[i + 1]) + Math.Abs(p[i + 2] - q[i + 2]) <= 30) continue;
            if (watched is null || watched(i / 4 % a.Width, i / 4 / a.Width)) return false;
        }
        return true;
    }
}
