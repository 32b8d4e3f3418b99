using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using EngineKey = Realm.Engine.Input.Key;

namespace Realm.Engine.Raylib;

public sealed record RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Realm";
    public bool Resizable { get; init; } = true;
    /// <summary>Background of frames before any camera clears.</summary>
    public Scene.Color ClearColor { get; init; } = new(0.08f, 0.09f, 0.12f);
}

/// <summary>
/// The window host: opens a raylib window and runs the engine's loop in it at the engine's target frame rate,
/// without vertical sync. raylib is one global window with a thread-bound GL context, so a process has at most one
/// host and every call into it happens on the thread that created it.
/// </summary>
public sealed partial class RaylibHost : IHost, IWindowBackend, IRenderBackend, IInputBackend, IAudioBackend, IClock, IDisposable
{
    private static int s_open;
    private readonly RaylibHostOptions _options;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibTextureStore _textures = new();
    private readonly int _ownerThread;
    private readonly List<Action<RgbaImage>> _captures = new();
    private bool _closeRequested;
    private bool _disposed;

    public RaylibHost(RaylibHostOptions? options = null, EngineOptions? engineOptions = null)
    {
        if (Interlocked.Exchange(ref s_open, 1) == 1)
            throw new InvalidOperationException("a process opens one window");
        _options = options ?? new RaylibHostOptions();
        _ownerThread = Environment.CurrentManagedThreadId;
        RaylibLog.WarningsOnly();
        var flags = _options.Resizable ? ConfigFlags.ResizableWindow : 0;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // the host paces frames itself, reading the devices while it waits (RaylibHost.Input)
        Raylib_cs.Raylib.SetTargetFPS(0);
        Engine = new Engine(this, engineOptions) { Graphics = RaylibGraphicsInfo.Read() };
        OpenAudio();
    }

    public Engine Engine { get; }
    public int FramesRendered { get; private set; }

    public IClock Clock => this;
    public IWindowBackend Window => this;
    public IRenderBackend Renderer => this;
    public IInputBackend Input => this;
    public IAudioBackend Audio => this;
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public ITextureStore Textures => _textures;

    double IClock.Now => _clock.Elapsed.TotalSeconds;
    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();
    // raylib answers the window manager's close request only until its next poll, and the host polls many times
    // a frame: the request is kept from the poll that saw it
    public bool CloseRequested => _closeRequested || Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Every frame waits for the target rate, unpaced or not: a counted run's frames are its time budget.</summary>
    public bool KeepsTargetRate { get; set; }

    /// <summary>Runs frames until the window is closed, the engine quits, or <paramref name="maxFrames"/> have run (0: no limit).</summary>
    public void Run(int maxFrames = 0)
    {
        CheckThread();
        var frames = 0;
        var started = _clock.Elapsed.TotalSeconds;
        while (!Engine.IsQuitting && !CloseRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            Engine.RunFrame();
            frames++;
            // the boot's frames may run unpaced (EngineTime.BeginUnpacedFrames); play keeps the game's rate
            var fps = KeepsTargetRate ? Engine.Time.TargetFrameRate : Engine.Time.PacedFrameRate;
            var due = started + (fps > 0 ? 1.0 / fps : 0);
            WaitPolling(due);
            // a late frame does not make the next ones hurry
            var now = _clock.Elapsed.TotalSeconds;
            started = now - due < (fps > 0 ? 1.0 / fps : 0) ? due : now;
        }
        // a frame budget that ran out is not a quit; a closed window is
        if (CloseRequested && !Engine.IsQuitting)
        {
            Closing?.Invoke();
            Engine.NotifyQuit();
        }
    }

    /// <summary>The window was closed and the game is about to be told it quits (its logs are still open).</summary>
    public event Action? Closing;

    /// <summary>Reads back the next frame once it is drawn, before it is presented; every capture asked for before
    /// that frame gets it.</summary>
    public void CaptureNextFrame(Action<RgbaImage> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        _captures.Add(onCaptured);
    }

    void IRenderBackend.Render(Engine engine)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRaylib(_options.ClearColor));
        DrawCameras(engine);
        DrawOverlay(engine.Overlay);
        if (_captures.Count > 0)
        {
            // taken first: a capture may ask for the next frame's
            var captures = _captures.ToArray();
            _captures.Clear();
            Rlgl.DrawRenderBatchActive();
            var image = ReadScreen();
            foreach (var capture in captures) capture(image);
        }
        Raylib_cs.Raylib.EndDrawing();
        GatherPoll();
        FramesRendered++;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the window host is used from the thread that opened it");
    }

    internal static Color ToRaylib(Scene.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        ReleaseScene();
        CloseAudio();
        _textures.Dispose();
        _rawButtons?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}

/// <summary>A frame read back from the window: RGBA rows from the top.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
