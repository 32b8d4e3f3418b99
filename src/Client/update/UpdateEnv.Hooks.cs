namespace tq.res;

/// <summary>
/// What the hot update asks of start-up and the platform: translations of the screen's texts, the CDN roots,
/// the application version, display versions and restart. The defaults are start-up's own pieces; tests put
/// their own in place.
/// </summary>
public sealed partial class UpdateEnv
{
    /// <summary>The current language's text for a Chinese key of the update-screen table, or the key itself.</summary>
    public Func<string, string> Translate = DefaultTranslate;

    /// <summary>Moves to the next CDN root of the configured list (after a failed version-list check).</summary>
    public Action ChangeCdnRoot = DefaultChangeCdnRoot;

    /// <summary>The CDN number in use (server-assigned when update-by-server gives one).</summary>
    public Func<int> CurCdnNum = DefaultCurCdnNum;

    /// <summary>The application's version name from the platform.</summary>
    public Func<string> AppVersionName = DefaultAppVersionName;

    /// <summary>Receives a track's display version ("data", "res" or "app").</summary>
    public Action<string, string> SetDisplayVersion = DefaultSetDisplayVersion;

    /// <summary>The configured language type (2 rotates the update screen's pictures).</summary>
    public Func<int> LanguageType = DefaultLanguageType;

    /// <summary>Restarts the application after an application file arrived; the desktop has no restart and quits.</summary>
    public Action RestartApp = DefaultRestartApp;

    private static string DefaultTranslate(string text) => tq.ui.view.InitConfig.GetVersonTranslate(text);
    private static void DefaultChangeCdnRoot() => tq.game.GameConfig.ChangeCdnRoot();
    private static int DefaultCurCdnNum() => tq.game.GameConfig.GetCurCDNNum();
    private static string DefaultAppVersionName() => tq.Loader.GetAppVersionName();
    private static int DefaultLanguageType() => tq.ui.view.InitConfig.LanguageType;
    private static string DefaultResBaseUrl() => tq.game.GameConfig.resBaseUrl;
    private static string DefaultDataBaseUrl() => tq.game.GameConfig.dataBaseUrl;

    private static void DefaultSetDisplayVersion(string track, string version)
    {
        switch (track)
        {
            case "data": tq.game.GameConfig.uiVer = version; break;
            case "res": tq.game.GameConfig.resVer = version; break;
            case "app": tq.game.GameConfig.appVer = version; break;
        }
    }

    private static void DefaultRestartApp()
    {
        tq.util.LoggerHelper.Warning("restart requested: the application quits, the next start runs the new files");
        tq.util.CommonUtil.ApplicationQuit();
    }

    private void ResetHooks()
    {
        Translate = DefaultTranslate;
        ChangeCdnRoot = DefaultChangeCdnRoot;
        CurCdnNum = DefaultCurCdnNum;
        AppVersionName = DefaultAppVersionName;
        SetDisplayVersion = DefaultSetDisplayVersion;
        LanguageType = DefaultLanguageType;
        RestartApp = DefaultRestartApp;
    }
}
