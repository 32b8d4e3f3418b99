using tq.res;
using tq.startup;

namespace Realm.Boot;

/// <summary>Points the hot update at this run's folders and CDN and gives the boot the real update screen.</summary>
public static class HotUpdateWiring
{
    public static void Install(ClientLaunch launch)
    {
        ClientRuntime.Current.Update.Reset();
        ClientRuntime.Current.Update.PersistPath = () => launch.DataDir;
        // the program carries the last publish's package; the CDN serves what changed since
        ClientRuntime.Current.Update.StreamingPath = () => launch.PackageDir ?? Path.Combine(launch.DataDir, "package");
        ClientRuntime.Current.Update.ResBaseUrl = () => tq.game.GameConfig.resBaseUrl;
        ClientRuntime.Current.Update.DataBaseUrl = () => tq.game.GameConfig.dataBaseUrl;
        ClientRuntime.Current.Update.ChangeCdnRoot = tq.game.GameConfig.ChangeCdnRoot;
        ClientRuntime.Current.Update.CurCdnNum = tq.game.GameConfig.GetCurCDNNum;
        ClientRuntime.Current.Update.Translate = tq.ui.view.InitConfig.GetVersonTranslate;
        ClientRuntime.Current.Update.LanguageType = static () => tq.ui.view.InitConfig.LanguageType;
        ResUpdateMgr.DisposeClass();
        VerMgr.Dispose();
        ClientRuntime.Current.Boot.LoadVersionCheck = UpdateScreen.Create;
        // scripts are downloaded code: found and checked through the version store
        ScriptHost.ScriptFiles.PackageFolder = ClientRuntime.Current.Update.StreamingPath();
        ScriptHost.ScriptFiles.Locator = new VersionStoreLocator();
        ScriptHost.ScriptFiles.Verifier = new VersionStoreVerifier();
        ClientRuntime.Current.Boot.GetDataRealPath = name => (VerMgr.Instance.GetRealPath(name, out var pos), (int)pos);
        // the content publish stores scripts as they are written: nothing to descramble
        ScriptHost.ScriptFiles.luaEncryptKey = "";
    }
}
