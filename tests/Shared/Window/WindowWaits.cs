using Realm.Engine.Raylib;

namespace Realm.Tests.Shared;

/// <summary>
/// The waits of the window tests: frames until what a capture needs has happened (a load landed, the picture held
/// still, an effect made), each bounded by a count of frames and failing with what it waited for. The window's
/// frames follow the wall clock, so a count of frames alone says nothing of what a loaded machine has drawn by then.
/// </summary>
public static class WindowWaits
{
    /// <summary>Frames most waits allow before they fail.</summary>
    public const int Most = 300;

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
        HostRunner.RunUntil(_ => host.Run(1), done, what, paced: false, maxFrames: most);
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
        for (var f = 1; f < most; f++)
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
