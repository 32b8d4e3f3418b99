using System.Numerics;
using Realm.Engine.UI;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// --auto-login: does at the screens what the player does, through the engine's pointer and keyboard input: clicks
/// the account field, selects what it offers (Ctrl+A) and types the account over it, clicks 进入游戏, clicks the
/// first zone of the server list and 进入游戏, creates a character when the account has none (its name typed and
/// checked, the first career, then the answer waited for without filling the form again), clicks the first character and
/// 进入游戏. Each stage it reaches is logged and kept in <see cref="Stage"/>; a run that cannot go on keeps why in
/// <see cref="Failure"/> and ends.
/// </summary>
public static class AutoLogin
{
    public const string LoginShown = "uilayer.show.login";
    public const string AllReady = "scene.all.ready";
    public const string StageEvent = "autologin.stage";

    /// <summary>Real seconds a stage may last before the run is given up.</summary>
    public const double StallSeconds = 60;

    /// <summary>How far the run has come: "", "login screen", "server list", "logging in", "character list",
    /// "creating a character", "entering the map", "scene.all.ready".</summary>
    public static string Stage { get; private set; } = "";

    /// <summary>Why the run could not go on, or null.</summary>
    public static string? Failure { get; private set; }

    public static bool Reached => Stage == AllReady;

    /// <summary>This run logs in by itself.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Before a run: no auto-login until <see cref="Start"/>.</summary>
    public static void Clear()
    {
        Installed = false;
        Stage = "";
        Failure = null;
        steps.Clear();
    }

    private static string account = "";
    private static Engine.Engine? engine;
    private static readonly Queue<Func<bool>> steps = new();
    private static double stageSince;
    private static readonly RootListeners listeners = new();
    private static int pause;

    /// <summary>This run logs in as <paramref name="forAccount"/>; the composition has <see cref="Listen"/> run
    /// before each new root.</summary>
    public static void Start(string forAccount, Engine.Engine forEngine)
    {
        Clear();
        Installed = true;
        account = forAccount;
        engine = forEngine;
        steps.Clear();
        pause = 0;
        refusals = 0;
        retyped = 0;
        lastConnectFailure = null;
        driver = null;
        stageSince = forEngine.Time.RealtimeSinceStartup;
        // the bus and the timers are cleared at every restart: listen again before each new root
        listeners.Install(Listen);
    }

    private static void Listen(Action<string, EventDispatcher.EventBack> on)
    {
        on(LoginShown, _ => Plan("login screen", LoginSteps()));
        on(LoginMgr.RequestUrlError, _ => Fail("the web API did not give the server list"));
        on(Common.SocketEventType.NORMAL_LOGIN_FAILED, a => Fail("the login was refused (code " + (a is { Length: > 0 } ? a[0] : "?") + ")"));
        on(Common.SocketEventType.KICK_OUT, _ => Fail("the server closed the session"));
        // what the player would see: the login server's failures as they come, and an alert the run cannot answer
        on(Common.ServerHandler.CONNECT_FAILED, a =>
            lastConnectFailure = a is { Length: > 1 } ? "the login server " + a[0] + " could not be reached (" + a[1] + ")" : null);
        on(Common.ServerHandler.RECONNECT_FAILED, _ => Fail((lastConnectFailure ?? "the login server could not be reached") + ", and the client gave up trying"));
        on(tq.game.evt.UIEventType.CS_SHOW_ALERT_ONE, a => Fail("the client shows the alert \"" + (a is { Length: > 2 } ? a[2] : "") + "\""
                                                             + (lastConnectFailure is null ? "" : " after " + lastConnectFailure)));
        on(AllReady, _ => Reach(AllReady));
        on(MessageBox.SHOW_TIPS, a =>
        {
            tips++;
            lastTip = a is { Length: > 0 } ? a[0]?.ToString() : null;
        });
        // a boot that stopped itself waits for a repair by hand: nothing an automatic run can wait for
        on(tq.game.evt.StartupEventType.BOOT_FAILED, a => Fail("the boot stopped: " + (a is { Length: > 0 } ? a[0] : "no reason given")));
        if (driver is not { IsDestroyed: false } && engine is { } e)
        {
            driver = new Engine.Scene.SceneObject(e, "AutoLogin");
            e.KeepAcrossLoads(driver);
            driver.AddComponent<Driver>();
        }
    }

    private static Engine.Scene.SceneObject? driver;

    /// <summary>Takes the run's steps one frame at a time.</summary>
    private sealed class Driver : Engine.Scene.Behaviour
    {
        protected override void Update() => Tick();
    }

    private static void Plan(string stage, IEnumerable<Func<bool>> plan)
    {
        steps.Clear();
        foreach (var s in plan) steps.Enqueue(s);
        Reach(stage);
    }

    /// <summary>One step a frame: a step that returns false waits for its screen and is asked again next frame.</summary>
    private static void Tick()
    {
        if (engine is null || Failure is not null || Reached) return;
        // a control acted on gets the frames its press, release and typing take before the next step
        if (pause > 0) pause--;
        else if (steps.TryPeek(out var step) && step()) steps.Dequeue();
        if (engine.Time.RealtimeSinceStartup - stageSince > StallSeconds)
        {
            Fail($"nothing came for {StallSeconds:0} s" + (lastConnectFailure is null ? "" : "; last: " + lastConnectFailure));
        }
    }

    private static IEnumerable<Func<bool>> LoginSteps()
    {
        yield return () => Click("LoginUI/Box/Account");
        // the box offers the last account: select it all so the typing replaces it
        yield return SelectAll;
        yield return () => Type(account);
        yield return () => Typed("LoginUI/Box/Account", account, static step => step);
        yield return () => Click("LoginUI/Box/Login", then: "server list");
        yield return () => Click(FirstChild("NServiceUI/List/Content", "Zone"));
        yield return () => Click("NServiceUI/Bottom/Enter", then: "logging in");
        yield return CharacterScreen;
    }

    private const string CreateName = "SelectRoleUI/Create/Name";

    /// <summary>The character screen: a new account makes its character first, then the first one enters.</summary>
    private static bool CharacterScreen()
    {
        var e = engine!;
        if (e.Find(CreateName) is not null)
        {
            var name = CharacterName(account, refusals);
            Plan("creating a character", [
                OnCreation(() => Click(CreateName)),
                OnCreation(() => Type(name)),
                OnCreation(() => Typed(CreateName, name, OnCreation)),
                OnCreation(() => Click("SelectRoleUI/Create/Career1")),
                OnCreation(() => Click("SelectRoleUI/Create/Make") && Asked()),
                Answered,
                CharacterScreen,
            ]);
            return false;
        }
        if (FirstChild("SelectRoleUI/List/Content", "Role") is not { } first) return false;
        Plan("character list", [
            () => Click(first),
            () => Click("SelectRoleUI/Bottom/Enter", then: "entering the map"),
        ]);
        return false;
    }

    /// <summary>A step of the creation form: once the form is gone (the server's list replaced it), the rest of
    /// the form's steps are dropped and the screen is looked at again.</summary>
    private static Func<bool> OnCreation(Func<bool> step) => () =>
    {
        if (engine!.Find(CreateName) is null)
        {
            steps.Clear();
            steps.Enqueue(CharacterScreen);
            return false;
        }
        return step();
    };

    // the tips shown so far: a refusal of the creation comes as a tip
    private static int tips;
    private static int tipsAtAsk;

    private static bool Asked()
    {
        tipsAtAsk = tips;
        return true;
    }

    // refusals of the creation so far: each one tries the next name
    private static int refusals;
    private const int MaxRefusals = 5;

    /// <summary>The name the creation tries after <paramref name="refused"/> refusals: the account, then the account
    /// with a number, within the longest name.</summary>
    public static string CharacterName(string account, int refused)
    {
        var max = Realm.Server.Login.CharacterCreation.MaxNameLength;
        var suffix = refused == 0 ? "" : (refused + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (account.Length > max - suffix.Length ? account[..(max - suffix.Length)] : account) + suffix;
    }

    /// <summary>After 创建角色, as a player does: waits for the answer (the form replaced by the list) and does not
    /// fill the form again meanwhile; a refusal (a tip: the name is taken or not allowed) fills it again with the
    /// next name.</summary>
    private static bool Answered()
    {
        if (engine!.Find(CreateName) is null) return true;
        if (tips == tipsAtAsk) return false;
        if (++refusals > MaxRefusals)
        {
            Fail("the character was not made: " + (lastTip ?? "refused"));
            return false;
        }
        LoggerHelper.Info("auto-login: the creation was refused (" + lastTip + "); trying " + CharacterName(account, refusals));
        steps.Clear();
        steps.Enqueue(CharacterScreen);
        return false;
    }

    private static string? lastTip;
    private static string? lastConnectFailure;

    private static int retyped;
    private const int MaxRetypes = 3;

    /// <summary>The field at <paramref name="path"/> holds what was typed; when it holds anything else (the typing was
    /// lost before the field took the focus, or went after a remembered value) the field is emptied and the click
    /// and typing are done again.</summary>
    private static bool Typed(string path, string text, Func<Func<bool>, Func<bool>> wrap)
    {
        if (engine!.Find(path)?.GetComponent<InputField>() is not { } field || field.Value == text) return true;
        // a field that will not hold the text as typed (a limit of its own) is left to the server's answer
        if (++retyped > MaxRetypes) return true;
        LoggerHelper.Info("auto-login: " + path + " holds \"" + field.Value + "\"; typing it again");
        field.Value = "";
        var rest = steps.ToArray();
        steps.Clear();
        steps.Enqueue(wrap(() => Click(path)));
        steps.Enqueue(wrap(() => Type(text)));
        foreach (var s in rest) steps.Enqueue(s);
        return false;
    }

    private static string? FirstChild(string path, string prefix)
    {
        if (engine!.Find(path) is not { } list) return null;
        for (var i = 0; i < list.Transform.ChildCount; i++)
        {
            var child = list.Transform.GetChild(i);
            if (child.Name.StartsWith(prefix, StringComparison.Ordinal) && child.SceneObject.ActiveInHierarchy) return path + "/" + child.Name;
        }
        return null;
    }

    /// <summary>Presses and releases the left button at the middle of the control at <paramref name="path"/>, once
    /// it is shown and laid out; false while it is not.</summary>
    private static bool Click(string? path, string? then = null)
    {
        if (path is null || engine!.Find(path)?.GetComponent<RectTransform>() is not { } rt) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        rt.GetScreenCorners(corners);
        var at = (corners[0] + corners[2]) / 2;
        if (rt.Rect.Width <= 0 || !rt.ContainsScreenPoint(at)) return false;
        engine.Input.QueueMouseButton(0, true, at);
        engine.Input.QueueMouseButton(0, false, at);
        pause = 3;
        LoggerHelper.Info("auto-login: click " + path);
        if (then is not null) Reach(then);
        return true;
    }

    private static bool SelectAll()
    {
        var input = engine!.Input;
        input.QueueKey(Realm.Engine.Input.Key.LeftControl, true);
        input.QueueKey(Realm.Engine.Input.Key.A, true);
        input.QueueKey(Realm.Engine.Input.Key.A, false);
        input.QueueKey(Realm.Engine.Input.Key.LeftControl, false);
        pause = 3;
        return true;
    }

    private static bool Type(string text)
    {
        engine!.Input.AddText(text);
        pause = 2;
        return true;
    }

    private static void Reach(string stage)
    {
        if (Stage == stage) return;
        Stage = stage;
        stageSince = engine?.Time.RealtimeSinceStartup ?? 0;
        LoggerHelper.Info("auto-login: " + stage);
        // the start's measure splits the way to the map at these stages
        tq.startup.BootTrace.Mark("auto-login: " + stage);
        // screenshots of a demonstration wait on the stages (named without blanks)
        EventDispatcher.DispatchEvent(StageEvent, [stage.Replace(' ', '-')]);
    }

    private static void Fail(string why)
    {
        if (Failure is not null || Reached) return;
        Failure = why;
        LoggerHelper.Error("auto-login: stopped at " + (Stage.Length == 0 ? "the start" : Stage) + ": " + why, false);
        engine?.Quit();
    }
}
