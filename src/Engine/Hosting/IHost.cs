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

/// <summary>Draws the scene after late update; the headless host draws nothing.</summary>
public interface IRenderBackend
{
    void Render(Engine engine);
}

/// <summary>Samples the devices once at the start of each frame.</summary>
public interface IInputBackend
{
    void Poll(Engine engine);
}

/// <summary>Sound output; grows with the audio work.</summary>
public interface IAudioBackend
{
    void Update(Engine engine);
}

/// <summary>Everything a backend provides. One engine per host.</summary>
public interface IHost
{
    IClock Clock { get; }
    IWindowBackend Window { get; }
    IRenderBackend Renderer { get; }
    IInputBackend Input { get; }
    IAudioBackend Audio { get; }
}
