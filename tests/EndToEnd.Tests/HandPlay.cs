using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The game's thread as a test's own thread sees it: the frames it has run, and questions answered between two of
/// its frames (the game's state is only read on its thread).
/// </summary>
internal sealed class GameThread : Behaviour
{
    private static readonly ConcurrentQueue<Action<Realm.Engine.Engine>> s_questions = new();
    private static int s_frames;

    /// <summary>Frames the game has run since the probe started.</summary>
    public static int Frames => Volatile.Read(ref s_frames);

    /// <summary>Puts the probe in a starting engine (kept across map loads).</summary>
    public static void Start(Realm.Engine.Engine engine)
    {
        while (s_questions.TryDequeue(out _)) { }
        Interlocked.Exchange(ref s_frames, 0);
        engine.KeepAcrossLoads(new SceneObject(engine, "game thread probe").AddComponent<GameThread>().SceneObject);
    }

    protected override void Update()
    {
        Interlocked.Increment(ref s_frames);
        while (s_questions.TryDequeue(out var ask)) ask(Engine);
    }

    /// <summary>How long a question waits for the game's next frame, unless the wait it is asked in allows longer.</summary>
    private static readonly TimeSpan s_nextFrame = TimeSpan.FromSeconds(20);

    /// <summary>The answer of <paramref name="question"/>, asked on the game's thread at its next frame.</summary>
    public static T Ask<T>(Func<Realm.Engine.Engine, T> question, CancellationToken stop) => Ask(question, stop, s_nextFrame);

    private static T Ask<T>(Func<Realm.Engine.Engine, T> question, CancellationToken stop, TimeSpan wait)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        s_questions.Enqueue(e =>
        {
            try { answer.SetResult(question(e)); }
            catch (Exception x) { answer.SetException(x); }
        });
        if (!answer.Task.Wait(wait, stop)) throw new TimeoutException("the game ran no frame for " + wait.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        return answer.Task.Result;
    }

    /// <summary>
    /// The bound of one step that waits on the game's answer (a panel shown, a click answered, a setting in force):
    /// the harness's patience with live services, where a loaded machine's window draws a few frames a second.
    /// </summary>
    public static readonly int StepSeconds = (int)HostRunner.Patience.TotalSeconds;

    /// <summary>Asks until the answer is not null (or true), every 100 ms for at most <paramref name="seconds"/>.</summary>
    public static T Until<T>(Func<Realm.Engine.Engine, T?> question, string what, CancellationToken stop, int seconds = 30)
    {
        var bound = TimeSpan.FromSeconds(seconds);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // a frame held up (a map loading on a loaded machine) spends this wait's own bound, not a shorter one
            var left = bound - deadline.Elapsed;
            T? answer;
            try { answer = Ask(question, stop, left > s_nextFrame ? left : s_nextFrame); }
            catch (TimeoutException x) { throw new TimeoutException("waited " + seconds + " s for " + what + ": " + x.Message, x); }
            if (answer is not null && answer is not false) return answer;
            if (deadline.Elapsed > bound) throw new TimeoutException("waited " + seconds + " s for " + what);
            stop.WaitHandle.WaitOne(100);
            stop.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Reads <paramref name="read"/> until <paramref name="done"/> holds for what it read, every 100 ms for at most
    /// <paramref name="seconds"/> (the harness's patience unless given), and hands back the last reading either way:
    /// for a test that asserts on what the game shows, so that a refresh not drawn yet is waited for and one that
    /// never comes fails the assertion with what was there instead.
    /// </summary>
    public static T Awaiting<T>(Func<T> read, Func<T, bool> done, CancellationToken stop, int? seconds = null)
    {
        var bound = TimeSpan.FromSeconds(seconds ?? StepSeconds);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var answer = read();
            if (done(answer) || deadline.Elapsed > bound) return answer;
            stop.WaitHandle.WaitOne(100);
            stop.ThrowIfCancellationRequested();
        }
    }

    /// <summary><see cref="Awaiting{T}(Func{T}, Func{T, bool}, CancellationToken, int?)"/> of a question answered on the game's thread.</summary>
    public static T Awaiting<T>(Func<Realm.Engine.Engine, T> question, Func<T, bool> done, CancellationToken stop, int? seconds = null) =>
        Awaiting(() => Ask(question, stop), done, stop, seconds);

    /// <summary>The first shown element of that name (a path under a canvas: "HUD/BagBtn", "UIRoot/BagUI/Close") with a laid-out rectangle.</summary>
    public static RectTransform? Element(Realm.Engine.Engine e, string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var (canvas, rest) = slash < 0 ? (path, "") : (path[..slash], path[(slash + 1)..]);
        foreach (var c in e.FindObjectsOfType<Canvas>())
        {
            if (c.Name != canvas || !c.SceneObject.ActiveInHierarchy) continue;
            var t = rest.Length == 0 ? c.Transform : c.Transform.Find(rest);
            if (t?.SceneObject is { ActiveInHierarchy: true } o && o.GetComponent<RectTransform>() is { Rect.Width: > 0 } rt) return rt;
        }
        return null;
    }

    /// <summary>An element's rectangle in window pixels (from the upper left, y down).</summary>
    public static WindowRect Window(Realm.Engine.Engine e, RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        var (x0, x1) = (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
        var (y0, y1) = (MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].Y, c[2].Y));
        return new WindowRect(rt.SceneObject.Name, x0, e.ScreenHeight - y1, x1, e.ScreenHeight - y0);
    }

    /// <summary>The window point of an element's centre, or null while it is not shown.</summary>
    public static (int X, int Y)? Centre(Realm.Engine.Engine e, string path) =>
        Element(e, path) is { } rt ? Window(e, rt).Centre : null;

    /// <summary>
    /// The window point of an element's centre while a click there would reach it, what it holds or (a label) what it
    /// lies on: null while it is not shown, or while something drawn above it (a screen on its way out) would take the click.
    /// </summary>
    public static (int X, int Y)? Clickable(Realm.Engine.Engine e, string path)
    {
        if (Element(e, path) is not { } rt || EventSystem.Current(e) is not { } events) return null;
        var (x, y) = Window(e, rt).Centre;
        if (events.Raycast(new Vector2(x, e.ScreenHeight - y))?.Transform is not { } hit) return null;
        // a label takes no click itself: what it lies on (beside it in its panel) does
        var takes = rt.SceneObject.GetComponentsInChildren<Graphic>(false).Any(g => g.RaycastTarget);
        return Within(hit, rt.Transform) || (!takes && rt.Transform.Parent is { } panel && Within(hit, panel)) ? (x, y) : null;
    }

    /// <summary>Why <see cref="Clickable"/> says no: where the element is and what a click at its centre reaches, or,
    /// when it is not shown, which screens are.</summary>
    public static string Describe(Realm.Engine.Engine e, string path)
    {
        if (Element(e, path) is not { } rt)
        {
            var shown = new List<string>();
            foreach (var c in e.FindObjectsOfType<Canvas>())
            {
                if (!c.SceneObject.ActiveInHierarchy) continue;
                foreach (var child in c.Transform.Children)
                    if (child.SceneObject.ActiveSelf) shown.Add(c.Name + "/" + child.SceneObject.Name);
            }
            return "not shown; shown: " + string.Join(", ", shown);
        }
        var r = Window(e, rt);
        var (x, y) = r.Centre;
        var hit = EventSystem.Current(e)?.Raycast(new Vector2(x, e.ScreenHeight - y))?.Transform;
        return $"at {r.Left:0},{r.Top:0}-{r.Right:0},{r.Bottom:0} of {e.ScreenWidth}x{e.ScreenHeight}; a click at its centre reaches " + (hit is null ? "nothing" : PathOf(hit));
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.Parent) names.Add(p.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool Within(Transform inner, Transform outer)
    {
        for (var t = inner; t is not null; t = t.Parent)
            if (t == outer) return true;
        return false;
    }
}

/// <summary>A rectangle in window pixels, y down.</summary>
internal readonly record struct WindowRect(string Name, float Left, float Top, float Right, float Bottom)
{
    public (int X, int Y) Centre => ((int)MathF.Round((Left + Right) / 2), (int)MathF.Round((Top + Bottom) / 2));

    /// <summary>Whether the two share more than a pixel's width of area (touching edges do not count).</summary>
    public bool Overlaps(WindowRect o) =>
        MathF.Min(Right, o.Right) - MathF.Max(Left, o.Left) > 1 && MathF.Min(Bottom, o.Bottom) - MathF.Max(Top, o.Top) > 1;

    public bool Inside(float width, float height) => Left >= -0.5f && Top >= -0.5f && Right <= width + 0.5f && Bottom <= height + 0.5f;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} [{Left:0},{Top:0} - {Right:0},{Bottom:0}]");
}

/// <summary>
/// A player's hand on the X display the window is on (xdotool): clicks whose press and release come a few
/// milliseconds apart, keys, typed text and window sizes, each followed by a wait for the game to run frames, so
/// that it has been read however slow a loaded machine makes the frames.
/// </summary>
internal sealed class Hand(string xdotool, CancellationToken stop)
{
    // this process's window: another program on the same display may have a window of that name too
    private readonly XWindowInput _input = new(xdotool, "Realm", Environment.ProcessId);

    /// <summary>xdotool's path, or null (with the reason printed) where there is none.</summary>
    public static string? Find(string test)
    {
        if (XWindowInput.FindXdotool() is { } found) return found;
        Console.WriteLine(test + " skipped: no xdotool (apt-get install xdotool)");
        return null;
    }

    /// <summary>
    /// Waits <paramref name="ms"/> and for the game to run <paramref name="frames"/> more frames.
    /// </summary>
    public void Settle(int ms, int frames, string what)
    {
        var from = GameThread.Frames;
        var deadline = Stopwatch.StartNew();
        stop.WaitHandle.WaitOne(ms);
        while (GameThread.Frames - from < frames)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("waited for " + frames + " frames after " + what);
            stop.ThrowIfCancellationRequested();
            stop.WaitHandle.WaitOne(20);
        }
    }

    /// <summary>One click of the left button at a window point.</summary>
    public void Click(int x, int y)
    {
        _input.Click(x, y);
        Settle(250, 3, "the click at " + x + "," + y);
    }

    public void Click((int X, int Y) at) => Click(at.X, at.Y);

    public void Type(string text)
    {
        _input.Focus();
        _input.Type(text);
        Settle(250, 3, "typing " + text);
    }

    /// <summary>A key by its X name ("Return", "g").</summary>
    public void Key(string name)
    {
        _input.Focus();
        _input.Key(name);
        Settle(250, 3, "the key " + name);
    }

    /// <summary>
    /// Makes the window <paramref name="width"/> by <paramref name="height"/> pixels, as a window manager would, in
    /// the display's upper left corner.
    /// </summary>
    public void Resize(int width, int height)
    {
        _input.Resize(width, height);
        Settle(250, 3, "the window size " + width + "x" + height);
    }
}

/// <summary>
/// The program in its window with a player's script beside it: the script runs on its own thread once the client
/// starts, playing through <see cref="Hand"/> and reading the game through <see cref="GameThread"/>; the program is
/// asked to quit when the script ends, and the run's outcome is handed back with what the script threw.
/// </summary>
internal static class HandPlayed
{
    public sealed record Outcome(int Code, string Output, Exception? Error, bool HitLimit)
    {
        /// <summary>
        /// Fails unless the script ran through and the program ended by itself with exit 0. The message's first line
        /// says which run (<paramref name="run"/>), what was expected and what came instead (the script's error, or the
        /// program's exit code and its last words); the error's stack and the program's whole output follow.
        /// </summary>
        public void AssertPlayed(string run = "the run")
        {
            if (Failure(run) is { } failure) Assert.Fail(failure);
        }

        /// <summary>What <see cref="AssertPlayed"/> fails with, or null when the run played through.</summary>
        public string? Failure(string run)
        {
            string? said = null;
            if (Error is not null) said = "the player's script failed: " + Error.GetType().Name + ": " + Error.Message;
            else if (HitLimit) said = "the run hit its limit before the program ended";
            else if (Code != 0) said = "the program exited " + Code + ", not 0" + LastWords();
            if (said is null) return null;
            return run + ": " + said + "\n" + (Error is null ? "" : Error + "\n") + "the program's output:\n" + Output;
        }

        // the program's last complaint ("realm: ..." or an error line), so that the first line of the failure says why it ended
        private string LastWords()
        {
            var lines = Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var last = lines.LastOrDefault(l => l.StartsWith("realm:", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase))
                       ?? lines.LastOrDefault();
            return last is null ? " (it wrote nothing)" : "; its last words: " + last;
        }
    }

    /// <summary>Clicks an element's centre once it is shown (a path under its canvas: "HUD/BagBtn").</summary>
    public static void Press(Hand hand, string path, CancellationToken stop)
    {
        (int X, int Y)? at;
        try { at = GameThread.Until(e => GameThread.Clickable(e, path), path + " on the screen, nothing over it", stop, 40); }
        catch (TimeoutException x)
        {
            // what the player would have seen instead, so that a failure names its cause
            string seen;
            try { seen = GameThread.Ask(e => GameThread.Describe(e, path), stop); }
            catch (Exception d) when (d is not OperationCanceledException) { seen = "the game gave no account of it (" + d.GetBaseException().Message + ")"; }
            throw new TimeoutException(x.Message + "; " + seen, x);
        }
        hand.Click(at!.Value);
    }

    /// <summary>Clicks a text field and types <paramref name="text"/> into it, then waits until the field holds it.</summary>
    public static void TypeInto(Hand hand, string path, string text, CancellationToken stop)
    {
        PressField(hand, path, stop);
        hand.Type(text);
        Holds(path, text, stop);
    }

    /// <summary>Clicks a text field and waits until it has the keyboard: keys typed before would go nowhere.</summary>
    public static void PressField(Hand hand, string path, CancellationToken stop)
    {
        Press(hand, path, stop);
        GameThread.Until(e => GameThread.Element(e, path)?.GetComponent<InputField>()?.IsFocused, path + " taking the keyboard", stop, GameThread.StepSeconds);
    }

    /// <summary>Waits until the text field holds <paramref name="text"/>: the window takes typed keys over its next
    /// frames. Fails saying what it holds after a step's bound.</summary>
    public static void Holds(string path, string text, CancellationToken stop)
    {
        var held = GameThread.Awaiting(e => FieldText(e, path), t => t == text, stop);
        if (held != text) throw new InvalidOperationException("the field " + path + " holds \"" + held + "\", not \"" + text + "\"");
    }

    private static string FieldText(Realm.Engine.Engine e, string path) =>
        GameThread.Element(e, path) is { } rt ? tq.ui.UIKit.GetText(rt.SceneObject) : "";

    /// <summary>
    /// From the login screen to the map by hand: the account typed and 进入游戏, the first zone and 进入游戏, a
    /// character made when the account has none (<paramref name="character"/>, the first career), the character
    /// <paramref name="role"/> of the list picked and 进入游戏.
    /// </summary>
    public static void LogIn(Hand hand, string account, CancellationToken stop, string? character = null, int role = 1)
    {
        ToTheCharacters(hand, account, stop);
        var screen = GameThread.Until(e => GameThread.Element(e, "UIRoot/SelectRoleUI/Create/Make") is not null ? "create"
            : GameThread.Element(e, "UIRoot/SelectRoleUI/List/Content/Role1") is not null ? "roles" : null, "the character screen", stop, 40);
        if (screen == "create")
        {
            TypeInto(hand, "UIRoot/SelectRoleUI/Create/Name", character ?? account, stop);
            Press(hand, "UIRoot/SelectRoleUI/Create/Make", stop);
        }
        Press(hand, "UIRoot/SelectRoleUI/List/Content/Role" + role.ToString(CultureInfo.InvariantCulture), stop);
        Press(hand, "UIRoot/SelectRoleUI/Bottom/Enter", stop);
    }

    /// <summary>
    /// The login screen by hand, as far as the character screen: the account (the field remembers the last one; a
    /// player sees it there and types only another), 进入游戏, the first zone and 进入游戏.
    /// </summary>
    public static void ToTheCharacters(Hand hand, string account, CancellationToken stop)
    {
        const string field = "UIRoot/LoginUI/Box/Account";
        PressField(hand, field, stop);
        if (GameThread.Ask(e => FieldText(e, field), stop) != account)
        {
            hand.Key("ctrl+a");
            hand.Type(account);
        }
        Holds(field, account, stop);
        Press(hand, "UIRoot/LoginUI/Box/Login", stop);
        Press(hand, "UIRoot/NServiceUI/List/Content/Zone1", stop);
        Press(hand, "UIRoot/NServiceUI/Bottom/Enter", stop);
    }

    /// <summary>
    /// Runs the program in its window with <paramref name="script"/> playing it by hand. Each of the script's steps
    /// waits for what it needs with its own bound; <paramref name="bound"/> (<see cref="Realm.Tests.Shared.HostRunner.WholeRun"/>
    /// unless given) bounds the whole run only against a hang.
    /// </summary>
    public static Outcome Run(string[] args, string xdotool, Action<Hand, CancellationToken> script,
        Func<IReadOnlyList<Realm.Server.ILocalServiceModule>>? modules = null, TimeSpan? bound = null)
    {
        var output = new StringWriter();
        var program = RealmProgram.CreateApp(output, output);
        using var limit = new CancellationTokenSource(bound ?? Realm.Tests.Shared.HostRunner.WholeRun);
        Exception? error = null;
        Task? playing = null;
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = output,
            Error = output,
            ServiceModules = modules,
            StartClient = (engine, launch) =>
            {
                program.StartClient(engine, launch);
                GameThread.Start(engine);
                playing = Task.Run(() =>
                {
                    try { script(new Hand(xdotool, limit.Token), limit.Token); }
                    catch (Exception e) { error = e; }
                    finally
                    {
                        try { GameThread.Ask(e => { e.Quit(); return true; }, limit.Token); }
                        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { }
                    }
                });
            },
        };
        var code = WindowThread.Run(() => RealmProgram.Run(args, app, limit.Token), (bound ?? Realm.Tests.Shared.HostRunner.WholeRun) + TimeSpan.FromSeconds(20));
        var hitLimit = limit.IsCancellationRequested;
        // the script ends by quitting the program, so it is in its last lines here; a program that ended first (an
        // error, a closed window) leaves the script waiting on a step: it is stopped and waited for before the
        // client's statics go, so that it never runs on under the next boot
        if (playing is not null && !playing.Wait(TimeSpan.FromSeconds(10)))
        {
            limit.Cancel();
            if (!playing.Wait(TimeSpan.FromSeconds(60)))
                error ??= new TimeoutException("the player's script was still running 70 s after the program ended");
        }
        // a next run in the same test starts from a new boot, as a restarted program would
        new ClientStatics().Dispose();
        return new Outcome(code, output.ToString(), error, hitLimit);
    }
}
