using Realm.Engine;
using Realm.Engine.Diagnostics;
using Realm.Engine.Raylib;

namespace Realm.Hosting;

/// <summary>The raylib window behind <see cref="IFrameHost"/>; it must run on the thread that created it.</summary>
public sealed class WindowFrameHost : IFrameHost
{
    private readonly RaylibHost _host;

    public WindowFrameHost(EngineOptions options)
    {
        _host = new RaylibHost(new RaylibHostOptions(), options);
        // the running loop, until the client's own screens take over
        _host.Engine.AddOverlayProducer(new DebugOverlay());
    }

    public Engine.Engine Engine => _host.Engine;

    /// <summary>When set, the last frame of a counted run is written there as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Why a window cannot open here, or null.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland) ? "no DISPLAY is set" : null;
    }

    public int Run(int? frames, CancellationToken stop)
    {
        var ran = 0;
        while ((frames is null || ran < frames) && !stop.IsCancellationRequested && !Engine.IsQuitting && !_host.CloseRequested)
        {
            if (ScreenshotPath is { } path && frames is { } n && ran == n - 1)
                _host.CaptureNextFrame(image => Screenshot.WritePng(path, image));
            _host.Run(1);
            ran++;
        }
        if (!Engine.IsQuitting) Engine.NotifyQuit();
        return ran;
    }

    public void Dispose() => _host.Dispose();
}

internal static class Screenshot
{
    public static void WritePng(string path, RgbaImage image)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
    }
}
