namespace Realm.Engine.Hosting;

/// <summary>A monotonic clock in seconds; the host owns it so tests can drive it.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>What a backend shows the engine of its window (none for the headless host).</summary>
public interface IWindowBackend
{
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
}

/// <summary>Draws the scene and then the overlay after late update; the headless host draws nothing.</summary>
public interface IRenderBackend
{
    Rendering.ITextureStore Textures { get; }
    void Render(Engine engine);

    /// <summary>
    /// Whether <see cref="Render"/> draws <see cref="Engine.Overlay"/>: when it does not, the canvases build no geometry
    /// until something else reads the overlay.
    /// </summary>
    bool DrawsOverlay => true;
}

/// <summary>Samples the devices once at the start of each frame, feeding <see cref="Engine.Input"/>.</summary>
public interface IInputBackend
{
    void Poll(Engine engine);
}

/// <summary>Sound output; grows with the audio work.</summary>
public interface IAudioBackend
{
    void Update(Engine engine);
}

/// <summary>The system's text clipboard: what text fields copy to and paste from.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this process only: the headless host's, and a stand-in for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}

/// <summary>Everything a backend provides. One engine per host.</summary>
public interface IHost
{
    IClock Clock { get; }
    IClipboard Clipboard { get; }
    IWindowBackend Window { get; }
    IRenderBackend Renderer { get; }
    IInputBackend Input { get; }
    IAudioBackend Audio { get; }
}
