namespace Realm.Engine.Hosting;

/// <summary>A clock that moves only when told to.</summary>
public sealed class DrivenClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock does not run backwards");
        Now += seconds;
    }
}

/// <summary>
/// Runs the engine's loop without a window on a driven clock: tests and headless runs step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IHost, IWindowBackend, IRenderBackend, IInputBackend, IAudioBackend, IDisposable
{
    private readonly DrivenClock _clock = new();

    public HeadlessHost(EngineOptions? options = null, int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
        Engine = new Engine(this, options);
    }

    public Engine Engine { get; }
    public DrivenClock DrivenClock => _clock;
    public int FramesRendered { get; private set; }

    public IClock Clock => _clock;
    public IWindowBackend Window => this;
    public IRenderBackend Renderer => this;
    public IInputBackend Input => this;
    public IAudioBackend Audio => this;
    /// <summary>In memory by default; a test may put in one of its own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public int Width { get; set; }
    public int Height { get; set; }
    public bool CloseRequested { get; set; }

    /// <summary>Advances the clock by <paramref name="delta"/> seconds and runs one frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, double delta = 1.0 / 30.0)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(delta);
            Engine.RunFrame();
        }
    }

    /// <summary>Steps frames of <paramref name="delta"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, double delta = 1.0 / 30.0)
    {
        var end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end)
            Step(1, delta);
    }

    /// <summary>Textures the headless renderer keeps as pixels.</summary>
    public Rendering.MemoryTextureStore TextureStore { get; } = new();
    Rendering.ITextureStore IRenderBackend.Textures => TextureStore;
    void IRenderBackend.Render(Engine engine) => FramesRendered++;

    /// <summary>
    /// Whether the overlay is built every frame as a window's is; left unset, nothing is drawn and the canvases make
    /// their geometry only once something reads <see cref="Engine.Overlay"/>.
    /// </summary>
    public bool DrawsOverlay { get; set; }
    void IInputBackend.Poll(Engine engine) { }
    void IAudioBackend.Update(Engine engine) => engine.Audio.Update(AudioRecorder);

    /// <summary>What the engine's sources played, silently: tests read it.</summary>
    public Audio.AudioRecorder AudioRecorder => _recorder ??= new Audio.AudioRecorder(() => Engine.Time.RealtimeSinceStartup);
    private Audio.AudioRecorder? _recorder;

    public void Dispose() => Engine.Dispose();
}
