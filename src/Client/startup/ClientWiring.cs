using System.Globalization;
using tq.game;
using tq.platform;

namespace tq.startup;

/// <summary>
/// Joins the login road to the connection: the SDK's login result feeds the login server's text, the chosen zone
/// and account feed the login parameters, and the login screen's "enter" starts the game-server login. Called
/// once before the boot, after the subsystems' own defaults.
/// </summary>
public static class ClientWiring
{
    public static void Install()
    {
        // scripts see the dialog framework from their first line
        tq.ui.UiExports.Register();
        tq.ui.UiExtExports.Register();
        global::Common.NetExports.Register();
        tq.util.CoreExports.Register();
        tq.ConfigExports.Register();
        tq.startup.StartupExports.Register();
        tq.game.GameExports.Register();
        tq.res.AssetExports.Register();
        tq.game.SceneExports.Register();
        tq.res.UpdateExports.Register();
        tq.game.SkillExports.Register();
        tq.game.SkillWiring.Install();
        tq.scene.view.ActorExports.Register();
        tq.camera.CameraExports.Register();
        tq.camera.CameraWiring.Install();
        tq.render.RenderExports.Register();
        tq.audio.AudioExports.Register();
        tq.audio.AudioWiring.Install();
        tq.platform.PlatformExports.Register();
        tq.platform.PlatformExports.Install();
        tq.scene.view.PlayerExports.Register();
        tq.game.ControlExports.Register();
        tq.game.ControlWiring.Install();
        tq.game.play.PlayWiring.Install();
        tq.game.play.PlayExports.Register();

        ClientRuntime.Current.Net.SdkLogin = zone =>
        {
            var home = BaseHome.Instance;
            home.SetZoneName(zone);
            var d = home.loginInfo.callbackData;
            return new global::Common.SdkLoginInfo(BaseHome.IsRV, d.nickName, d.uid, d.accessToken, d.channelId, d.channel, d.productId, d.channelUid);
        };
        ClientRuntime.Current.Ui.ApplyLoginParams = static (uid, zone, password) =>
        {
            var p = DataRepository.Instance.paramConfig;
            if (uid.Length > 0) p.uid = uid;
            p.zone = zone.zid.ToString(CultureInfo.InvariantCulture);
            p.server = zone.ip ?? "";
            p.port = zone.port;
            p.password = password;
        };
        ClientRuntime.Current.Ui.StartGameLogin = static () => global::Common.LoginHandler.Instance.start();
        ClientRuntime.Current.Ui.LoginOut = static () => global::Common.LoginHandler.Instance.onLoginOut([]);
    }
}
