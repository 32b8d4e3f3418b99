namespace tq.res;

/// <summary>
/// What the hot update asks of start-up and the platform: translations of the screen's texts, the CDN roots,
/// the application version, display versions, analytics and restart. Start-up assigns the real ones; the
/// defaults keep a bare client and the tests working.
/// </summary>
public static partial class UpdateEnv
{
    /// <summary>The current language's text for a Chinese key of the update-screen table, or the key itself.</summary>
    public static Func<string, string> Translate = static t => t;

    /// <summary>Moves to the next CDN root of the configured list (after a failed version-list check).</summary>
    public static Action ChangeCdnRoot = static () => { };

    /// <summary>The CDN number in use (server-assigned when update-by-server gives one).</summary>
    public static Func<int> CurCdnNum = static () => 0;

    /// <summary>The application's version name from the platform.</summary>
    public static Func<string> AppVersionName = static () => "1.0.0";

    /// <summary>Receives a track's display version ("data", "res" or "app"); start-up keeps them for its screens.</summary>
    public static Action<string, string> SetDisplayVersion = static (_, _) => { };

    /// <summary>The configured language type (2 rotates the update screen's pictures).</summary>
    public static Func<int> LanguageType = static () => 0;

    /// <summary>Restarts the application (after an application file arrived).</summary>
    public static Action RestartApp = static () => tq.util.LoggerHelper.Warning("restart requested; no platform restart here");

    private static void ResetHooks()
    {
        Translate = static t => t;
        ChangeCdnRoot = static () => { };
        CurCdnNum = static () => 0;
        AppVersionName = static () => "1.0.0";
        SetDisplayVersion = static (_, _) => { };
        LanguageType = static () => 0;
        RestartApp = static () => tq.util.LoggerHelper.Warning("restart requested; no platform restart here");
    }
}
