/*
 * Gives tests a running engine without a window, and a component that logs its own callbacks. The
 * constructor fills the registry, builds the host and then ties the engine to Events through
 * Recorder.Sinks, so Recorders that wake afterwards write there. A test builds objects with Make,
 * advances time with Step, reads Lines and Events, and disposes the engine at the end.
 */
using Realm.Engine;
using Realm.Engine.Diagnostics;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests;

/// <summary>A headless engine on a private temporary folder that records its log lines.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(Action<ComponentRegistry>? register = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "realm-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var registry = new ComponentRegistry();
        Recorder.Register(registry);
        register?.Invoke(registry);
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "data"),
            PackagePath = Path.Combine(Folder, "package"),
            Components = registry,
            EchoLogToConsole = false,
            MakeCurrent = false,
        });
        Engine.Log.MessageReceived += (m, _, t) => Lines.Add((t, m));
        // Needs the finished engine as its key; Add throws if that engine already has a list.
        Recorder.Sinks.Add(Engine, Events);
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public List<(LogType Type, string Message)> Lines { get; } = [];
    public List<string> Events { get; } = [];

    public SceneObject Make(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(Engine, name);
        // With false the child keeps its local values and so takes on its parent's placement.
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    public void Step(int frames = 1, double delta = 1.0 / 30) => Host.Step(frames, delta);

    public void Dispose()
    {
        // The host goes first, so files it may hold are closed before the delete. An IOException
        // leaves the folder behind instead of failing the test.
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Writes every callback it receives to its engine's event list as "object:Callback".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Weak keys let a finished engine be collected although the table is static.
    /// </summary>
    public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<string>> Sinks = new();
    private string? _id;
    /// <summary>
    /// Follows the object's current name until an id is set.
    /// </summary>
    public string Id { get => _id ?? Name; set => _id = value; }
    public Action<Recorder>? OnUpdate { get; set; }

    internal static void Register(ComponentRegistry registry) =>
        registry.Register<Recorder>("Recorder", t => t
            .Field("id", c => c.Id, (c, v) => c.Id = v)
            .Method("Ping", (c, a) => c.Note("Ping(" + (a ?? "null") + ")"))
            .Method("Tick", c => c.Note("Tick@" + c.Engine.Time.FrameCount)));

    public void Note(string what)
    {
        if (Sinks.TryGetValue(Engine, out var list)) list.Add(Id + ":" + what);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Noted before the hook runs, so events the hook causes come after it in the list.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
