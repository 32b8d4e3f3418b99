using Realm.Engine;
using Realm.Engine.Raylib;

namespace Realm.Hosting;

/// <summary>The raylib window behind <see cref="IFrameHost"/>; it must run on the thread that created it.</summary>
public sealed class WindowFrameHost : IFrameHost
{
    private readonly RaylibHost _host;
    private List<EventShot> _missed = [];

    public WindowFrameHost(EngineOptions options)
    {
        _host = new RaylibHost(new RaylibHostOptions(), options);
        _host.Engine.AddOverlayProducer(Overlay);
        // the window manager's close (its title bar's button, Alt+F4): the game quits as by its own quit, at once
        _host.Closing += () => tq.util.LoggerHelper.Info("the window was closed: the game quits", false);
    }

    public Engine.Engine Engine => _host.Engine;

    /// <summary>The developer overlay (F3).</summary>
    public DeveloperOverlay Overlay { get; } = new();

    /// <summary>When set, the last frame of a counted run is written there as a PNG.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames to write when client events fire; a run without a frame count ends once all are taken.</summary>
    public IReadOnlyList<EventShot> ScreenshotsOn { get; set; } = [];

    /// <summary>Where a screenshot that could not be written is reported.</summary>
    public TextWriter Error { get; set; } = Console.Error;

    /// <summary>After <see cref="Run"/>: the <see cref="ScreenshotsOn"/> whose file was not written.</summary>
    public IReadOnlyList<EventShot> MissedScreenshots => _missed;

    /// <summary>After a counted <see cref="Run"/> with <see cref="ScreenshotPath"/>: false when its file was not written
    /// (the run ended early, or the file could not be made).</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Why a window cannot open here, or null.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland) ? "no DISPLAY is set" : null;
    }

    /// <summary>Runs the loop; the client has started, so the event captures listen from here.</summary>
    public int Run(int? frames, CancellationToken stop)
    {
        var shots = ScreenshotsOn.Count == 0 ? null : new EventScreenshots(ScreenshotsOn, _host.CaptureNextFrame, Error);
        var beforeStart = ClientRuntime.Current.Boot.BeforeStartGame;
        Action relisten = () => { beforeStart(); shots?.Listen(); };
        if (shots is not null)
        {
            shots.Listen();
            ClientRuntime.Current.Boot.BeforeStartGame = relisten;
        }
        var ran = 0;
        ScreenshotWritten = false;
        // --frames N is a budget of frames at the game's rate (to a screenshot, a login): none runs unpaced
        _host.KeepsTargetRate = frames is not null;
        try
        {
            while ((frames is null || ran < frames) && !(frames is null && shots is { AllTaken: true })
                   && !stop.IsCancellationRequested && !Engine.IsQuitting && !_host.CloseRequested)
            {
                if (ScreenshotPath is { } path && frames is { } n && ran == n - 1)
                    _host.CaptureNextFrame(image => ScreenshotWritten = Screenshot.TryWritePng(path, image, Error));
                shots?.BeforeFrame();
                _host.Run(1);
                ran++;
            }
        }
        finally
        {
            if (ReferenceEquals(ClientRuntime.Current.Boot.BeforeStartGame, relisten)) ClientRuntime.Current.Boot.BeforeStartGame = beforeStart;
            _missed = shots?.Missed.ToList() ?? [];
        }
        if (!Engine.IsQuitting) Engine.NotifyQuit();
        return ran;
    }

    public void Dispose() => _host.Dispose();
}

internal static class Screenshot
{
    /// <summary>Writes <paramref name="image"/> as a PNG; false, reported on <paramref name="error"/>, when the file
    /// cannot be made (the run goes on).</summary>
    public static bool TryWritePng(string path, RgbaImage image, TextWriter error)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            new StbImageWriteSharp.ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"realm: the screenshot {path} could not be written: {e.Message}");
            return false;
        }
    }
}
