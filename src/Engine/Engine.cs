using Realm.Engine.Diagnostics;
using Realm.Engine.Hosting;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.Storage;

namespace Realm.Engine;

/// <summary>Settings of one engine instance.</summary>
public sealed record EngineOptions
{
    /// <summary>The per-user data folder; by default $XDG_DATA_HOME/Realm or ~/.local/share/Realm.</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>The package's read-only folder (streaming assets); by default "package" beside the program.</summary>
    public string? PackagePath { get; init; }
    /// <summary>Built-in text resources; by default the "resources" folder of the package.</summary>
    public ITextResourceProvider? TextResources { get; init; }
    /// <summary>Component kinds known by name; a fresh registry with the engine's own kinds by default.</summary>
    public ComponentRegistry? Components { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    /// <summary>Makes this engine <see cref="Engine.Current"/> when created.</summary>
    public bool MakeCurrent { get; init; } = true;
}

/// <summary>
/// One instance of the platform layer: its clock, log, objects, scenes, routines, paths and preferences.
/// A host creates it and calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? s_current;
    private int _nextInstanceId;

    public Engine(IHost host, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Host = host;
        Log = new EngineLog { EchoToConsole = options.EchoLogToConsole };
        Time = new EngineTime(host.Clock);
        Components = options.Components ?? new ComponentRegistry();
        Paths = new EnginePaths(options.PersistentDataPath, options.PackagePath);
        TextResources = options.TextResources ?? new FolderTextResources(Path.Combine(Paths.PackagePath, "resources"));
        Routines = new RoutineRunner(this);
        Invokes = new InvokeQueue(this);
        _preferences = new Lazy<Preferences>(() => new Preferences(Path.Combine(Paths.PersistentDataPath, Preferences.FileName), Log));
        InitScenes();
        Time.Begin();
        if (options.MakeCurrent) s_current = this;
    }

    /// <summary>The engine most recently created (or made current); for the client's static helpers. Tests reset it.</summary>
    public static Engine? Current => s_current;

    public static void SetCurrent(Engine? engine) => s_current = engine;

    public IHost Host { get; }
    public EngineLog Log { get; }
    public EngineTime Time { get; }
    public ComponentRegistry Components { get; }
    public EnginePaths Paths { get; }
    public ITextResourceProvider TextResources { get; }
    internal RoutineRunner Routines { get; }
    internal InvokeQueue Invokes { get; }

    private readonly Lazy<Preferences> _preferences;
    /// <summary>Stored preferences, read from the persistent folder on first use.</summary>
    public Preferences Preferences => _preferences.Value;

    /// <summary>The graphics adapter and API the host draws with; the null device until a window host tells it.</summary>
    public Rendering.GraphicsInfo Graphics { get; set; } = Rendering.GraphicsInfo.Null;

    public int ScreenWidth => Host.Window.Width;
    public int ScreenHeight => Host.Window.Height;

    public bool IsQuitting { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    internal int NextInstanceId() => ++_nextInstanceId;

    // Placement epochs: a transform whose descendants moved relative to it is stamped with the epoch of the
    // move. Taking a snapshot closes the epoch when anything was stamped in it, so a later move always bears a
    // greater epoch than the snapshot.
    private long _placementEpoch = 1;
    private bool _placementWritten;

    internal long PlacementWriteEpoch()
    {
        _placementWritten = true;
        return _placementEpoch;
    }

    internal long PlacementSnapshot()
    {
        if (_placementWritten)
        {
            _placementEpoch++;
            _placementWritten = false;
        }
        return _placementEpoch - 1;
    }

    /// <summary>Changes whenever any object changes parent.</summary>
    internal int HierarchyVersion;

    /// <summary>The thread that runs the frames (until the first frame, the one that created the engine); game logic runs there only.</summary>
    public int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Stops a worker that touches game state (workers post to a queue instead). In every build: one comparison,
    /// and the tests run the builds that ship.
    /// </summary>
    public void AssertMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("game logic off the main thread (thread " + Environment.CurrentManagedThreadId + ")");
    }

    /// <summary>Asks the host to end the loop after this frame; quit callbacks run then.</summary>
    public void Quit() => IsQuitting = true;

    public void Dispose()
    {
        if (_preferences.IsValueCreated) _preferences.Value.Save();
        if (s_current == this) s_current = null;
    }
}
