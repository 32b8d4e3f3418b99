namespace Realm.Boot;

/// <summary>
/// How far the client came and what stopped it, as the program's last line tells it: the web API that gave no
/// service list (or was still being asked), the login server that could not be reached, an alert left on the
/// screen, a boot that stopped. A run that reached the login screen or the map without trouble says nothing more.
/// </summary>
public static class BootWatch
{
    private static bool urlsAsked, urlsAnswered, loginShown, inMap;
    private static int urlCode;
    private static string? connectFailure, alert, bootFailure;
    private static readonly RootListeners listeners = new();

    public static void Clear()
    {
        urlsAsked = urlsAnswered = loginShown = inMap = false;
        urlCode = 0;
        connectFailure = alert = bootFailure = null;
    }

    /// <summary>Listens from the next root on (the bus is cleared at every restart: again before each new one).</summary>
    public static void Start()
    {
        Clear();
        listeners.Install(Listen);
    }

    private static void Listen(Action<string, EventDispatcher.EventBack> on)
    {
        urlsAsked = true;
        on(tq.game.evt.UIEventType.GET_ALL_URL_RESULT, a =>
        {
            urlsAnswered = true;
            urlCode = a is { Length: > 0 } && a[0] is int c ? c : -1;
        });
        on(AutoLogin.LoginShown, _ => loginShown = true);
        on(AutoLogin.AllReady, _ => (inMap, alert, connectFailure) = (true, null, null));
        on(Common.ServerHandler.CONNECT_FAILED, a => connectFailure = a is { Length: > 1 } ? $"the login server {a[0]} could not be reached ({a[1]})" : null);
        on(Common.ServerHandler.RECONNECT_SUCCESS, _ => connectFailure = null);
        on(tq.game.evt.UIEventType.CS_SHOW_ALERT_ONE, a => alert = a is { Length: > 2 } ? a[2]?.ToString() : null);
        on(tq.game.evt.UIEventType.CALL_CS_ALERT_RESULT, _ => alert = null);
        on(tq.game.evt.StartupEventType.BOOT_FAILED, a => bootFailure = a is { Length: > 0 } ? a[0]?.ToString() : "no reason given");
    }

    /// <summary>What held the client up when the run ended ("was still waiting for ..."), or null when nothing did.</summary>
    public static string? Trouble()
    {
        if (bootFailure is not null) return "stopped its boot: " + bootFailure;
        var web = tq.game.GameConfig.baseUrl ?? "the web API";
        if (urlsAsked && !urlsAnswered && !loginShown) return "was still waiting for the service list of " + web;
        if (urlsAnswered && urlCode < 0 && !loginShown) return $"got no service list from {web} (code {urlCode}): the web API could not be reached or gave no usable answer";
        var shown = alert is null ? null : "showed the alert \"" + alert + "\"";
        if (connectFailure is not null) return "found that " + connectFailure + (shown is null ? "" : ", and " + shown);
        return shown;
    }
}
