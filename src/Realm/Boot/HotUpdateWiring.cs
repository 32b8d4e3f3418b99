using tq.res;
using tq.startup;

namespace Realm.Boot;

/// <summary>Points the hot update at this run's folders and CDN and gives the boot the real update screen.</summary>
public static class HotUpdateWiring
{
    public static void Install(ClientLaunch launch)
    {
        UpdateEnv.Reset();
        UpdateEnv.PersistPath = () => launch.DataDir;
        // the program carries the last publish's package; the CDN serves what changed since
        UpdateEnv.StreamingPath = () => launch.PackageDir ?? Path.Combine(launch.DataDir, "package");
        UpdateEnv.ResBaseUrl = () => tq.game.GameConfig.resBaseUrl;
        UpdateEnv.DataBaseUrl = () => tq.game.GameConfig.dataBaseUrl;
        UpdateEnv.ChangeCdnRoot = tq.game.GameConfig.ChangeCdnRoot;
        UpdateEnv.CurCdnNum = tq.game.GameConfig.GetCurCDNNum;
        UpdateEnv.Translate = tq.ui.view.InitConfig.GetVersonTranslate;
        UpdateEnv.LanguageType = static () => tq.ui.view.InitConfig.LanguageType;
        ResUpdateMgr.DisposeClass();
        VerMgr.Dispose();
        BootHooks.LoadVersionCheck = UpdateScreen.Create;
        // scripts are downloaded code: found and checked through the version store
        ScriptHost.ScriptFiles.PackageFolder = UpdateEnv.StreamingPath();
        ScriptHost.ScriptFiles.Locator = new VersionStoreLocator();
        ScriptHost.ScriptFiles.Verifier = new VersionStoreVerifier();
        BootHooks.GetDataRealPath = name => (VerMgr.Instance.GetRealPath(name, out var pos), (int)pos);
        // the content publish stores scripts as they are written: nothing to descramble
        ScriptHost.ScriptFiles.luaEncryptKey = "";
        BootHooks.BeforeStartGame = static () => { };
    }
}
