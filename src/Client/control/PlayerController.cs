namespace tq.game;

/// <summary>
/// The hub between the client game state, the player actors and the server. This file holds the instance, the
/// listener registrations and their teardown; each concern lives in a partial file of its own.
/// </summary>
public sealed partial class PlayerController
{
    public const string ON_MMZF_LOG = "OnMMZFLog";
    public const string BI_REPORT = "bi.report";

    private static PlayerController? _instance;

    private double reportBIListenId = -1;
    private double mmzfLogListenId = -1;

    /// <summary>The single controller; the first read constructs it.</summary>
    public static PlayerController Instance => _instance ??= new PlayerController();
    public static bool HasInstance => _instance != null;

    /// <summary>Replaces the single controller with one over the given main actor (the player actor, once it exists).</summary>
    public static PlayerController Install(ai.IMainActor actor)
    {
        Dispose();
        return _instance = new PlayerController(actor);
    }

    public PlayerController() : this(new ai.StateMainActor()) { }

    public PlayerController(ai.IMainActor actor)
    {
        mainActor = actor;
        walker = new ai.MainWalker();
        InitAI(actor);
        InitRelays();
        InitClicks();
        InitEffects();
        reportBIListenId = Listen(BI_REPORT, reportBIListenId, onReportBI);
        mmzfLogListenId = Listen(ON_MMZF_LOG, mmzfLogListenId, onMMZFLog);
    }

    /// <summary>Removes every registration of the instance and forgets it; the next read builds a fresh one.</summary>
    [StaticReset("tq.game.PlayerController.Dispose")]
    public static void Dispose()
    {
        var c = _instance;
        if (c == null) return;
        c.DisposeAI();
        c.DisposeRelays();
        c.DisposeClicks();
        c.DisposeEffects();
        Unlisten(BI_REPORT, ref c.reportBIListenId);
        Unlisten(ON_MMZF_LOG, ref c.mmzfLogListenId);
        _instance = null;
    }

    // an earlier registration is removed first so that a listener never runs twice
    private static double Listen(string name, double previous, EventDispatcher.EventBack handler)
    {
        if (previous >= 0) EventDispatcher.RemoveEventListener(name, previous);
        return EventDispatcher.AddEventListener(name, handler);
    }

    private static void Unlisten(string name, ref double id)
    {
        if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
        id = -1;
    }
}
