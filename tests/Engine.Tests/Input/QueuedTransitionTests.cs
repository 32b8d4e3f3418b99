using System.Numerics;
using Realm.Engine.Hosting;
using Realm.Engine.Input;
using Realm.Engine.Rendering;
using Realm.Engine.Tests.UI;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.Input;

/// <summary>
/// A device that reports its button and key changes as a window host does: every change since the last poll, in
/// order, handed over at the frame's poll.
/// </summary>
public sealed class FakeDeviceHost : IHost, IWindowBackend, IRenderBackend, IInputBackend, IAudioBackend, IDisposable
{
    private readonly DrivenClock _clock = new();
    private readonly List<Action<InputState>> _sincePoll = new();

    public FakeDeviceHost(string folder)
    {
        var registry = new Scene.ComponentRegistry();
        UiComponents.Register(registry);
        Engine = new Engine(this, new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "data"), PackagePath = Path.Combine(folder, "package"),
            Components = registry, EchoLogToConsole = false, MakeCurrent = false,
        });
    }

    public Engine Engine { get; }
    public IClock Clock => _clock;
    public IClipboard Clipboard { get; } = new MemoryClipboard();
    public IWindowBackend Window => this;
    public IRenderBackend Renderer => this;
    public IInputBackend Input => this;
    public IAudioBackend Audio => this;
    public int Width => 1280;
    public int Height => 720;
    public bool CloseRequested => false;
    public ITextureStore Textures { get; } = new MemoryTextureStore();

    /// <summary>The pointer moves to a window point (pixels from the top left).</summary>
    public void Move(float x, float y) => _sincePoll.Add(i => i.SetMousePositionTopDown(new Vector2(x, y)));
    public void Button(int button, bool down, Vector2? at = null) => _sincePoll.Add(i => i.QueueMouseButton(button, down, at));

    /// <summary>A button change the device reports with the moment it saw it, as the window host does.</summary>
    public void TimedButton(int button, bool down)
    {
        var seen = Engine.Time.RealtimeSinceStartup;
        _sincePoll.Add(i => i.QueueMouseButton(button, down, seenAt: seen));
    }

    /// <summary>Lets real time pass between two frames, as a device's changes do while the game works.</summary>
    public void Wait(double seconds) => _clock.Advance(seconds);
    public void Key(Key key, bool down) => _sincePoll.Add(i => i.QueueKey(key, down));

    public void Step(int frames = 1, double seconds = 1.0 / 30)
    {
        for (var f = 0; f < frames; f++)
        {
            _clock.Advance(seconds);
            Engine.RunFrame();
        }
    }

    void IInputBackend.Poll(Engine engine)
    {
        foreach (var change in _sincePoll) change(engine.Input);
        _sincePoll.Clear();
    }

    void IRenderBackend.Render(Engine engine) { }
    void IAudioBackend.Update(Engine engine) { }
    public void Dispose() => Engine.Dispose();
}

public sealed class QueuedTransitionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "realm-engine-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeDeviceHost _host;
    private readonly List<string> _log = new();

    public QueuedTransitionTests()
    {
        _host = new FakeDeviceHost(_folder);
        UiSystem.Of(_host.Engine);
        var canvas = Ui.CreateCanvas(_host.Engine, "Canvas", 0);
        var image = Ui.CreateElement(canvas.RectTransform, "Ok", Vector2.Zero, new Vector2(200, 80)).SceneObject.AddComponent<Image>();
        image.SceneObject.AddComponent<PointerLog>().Log = _log;
        _host.Move(640, 360);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // each string: the changes of one poll, "d" press, "u" release; the pointer stays on the element
    [Theory]
    [InlineData(new[] { "du" }, 1)]
    [InlineData(new[] { "dudu" }, 2)]
    [InlineData(new[] { "d", "u" }, 1)]
    [InlineData(new[] { "d", "", "", "u" }, 1)]
    [InlineData(new[] { "du", "du" }, 2)]
    [InlineData(new[] { "dd", "uu" }, 1)]
    public void Presses_and_releases_between_two_polls_give_down_up_and_click_in_order(string[] polls, int clicks)
    {
        foreach (var poll in polls)
        {
            foreach (var c in poll) _host.Button(0, c == 'd');
            _host.Step();
        }
        _host.Step(4);
        var expected = Enumerable.Repeat(new[] { "Ok:Down", "Ok:Up", "Ok:Click" }, clicks).SelectMany(x => x);
        Assert.Equal(expected, _log.Where(e => !e.EndsWith(":Enter", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_change_queued_with_its_place_lands_there_whatever_the_pointer_does_after()
    {
        _host.Move(10, 10);
        _host.Button(0, true, new Vector2(640, 360));
        _host.Button(0, false, new Vector2(640, 360));
        _host.Move(10, 10);
        _host.Step(3);
        Assert.Equal(["Ok:Down", "Ok:Up", "Ok:Click"], _log.Where(e => e is "Ok:Down" or "Ok:Up" or "Ok:Click"));
    }

    [Fact]
    public void A_key_tapped_between_two_polls_is_down_one_frame_and_up_the_next()
    {
        var input = _host.Engine.Input;
        _host.Key(Realm.Engine.Input.Key.Backspace, true);
        _host.Key(Realm.Engine.Input.Key.Backspace, false);
        var seen = new List<(bool down, bool up)>();
        for (var f = 0; f < 3; f++)
        {
            _host.Step();
            seen.Add((input.GetKeyDown(Realm.Engine.Input.Key.Backspace), input.GetKeyUp(Realm.Engine.Input.Key.Backspace)));
        }
        Assert.Equal([(true, false), (false, true), (false, false)], seen);
    }

    // a click a tool or a quick finger gives, its press and release both seen in one poll, counts as the short
    // press it was, however long the frames that publish them one after the other take on a loaded machine
    [Theory]
    [InlineData(1.0 / 30, 0.005, true)]
    [InlineData(0.5, 0.005, true)]
    [InlineData(2.0, 0.005, true)]
    [InlineData(0.5, 0.2, true)]
    [InlineData(1.0 / 30, 0.6, false)] // a long press
    [InlineData(0.5, 0.6, false)]
    public void A_click_is_a_tap_by_the_times_the_device_saw_it_not_by_the_frames_that_publish_it(double frameSeconds, double heldSeconds, bool tap)
    {
        var game = _host.Engine.GameInput;
        _host.TimedButton(0, true);
        _host.Wait(heldSeconds);
        _host.TimedButton(0, false);
        var tapped = new List<bool>();
        for (var f = 0; f < 3; f++)
        {
            _host.Step(1, frameSeconds);
            tapped.Add(game.Tapped);
        }
        Assert.Equal([false, tap, false], tapped);
    }
}
