using System.Text.Json;
using System.Text.Json.Nodes;
using tq.util;
using System.Globalization;
using Realm.Engine;
using Realm.Engine.Scene;
using tq.platform.android;
using tq.game;
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Realm.Engine.Routines;
using tq.platform;
using System.Text;
using tq;
using tq.res;
using Realm.Engine.Web;

namespace tq.platform;

/// <summary>One boot's seams of the login platform's web reads, SDK and device calls (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class PlatformHooks
{
    /// <summary>LoginWeb's seam.</summary>
    public Func<string, ILoginGet> StartGet = LoginWeb.EngineStartGet;

    /// <summary>The check for bundles no longer in use (the asset loader's); urgent.</summary>
    public Action<bool> CheckUnusedBundles = urgent => tq.res.AssetsWeakMgr.Instance.checkGC(urgent);

    /// <summary>The component the resolver's routine runs on: the game root, else the login road's root.</summary>
    public Func<Behaviour?> HttpDnsHost = () => (Behaviour?)tq.ProjectRoot.Instance ?? ClientRuntime.Current.Ui.RootComponent();

    /// <summary>The application's quit (the start-up's); the engine's by default.</summary>
    public Action QuitApplication = () => Engine.Current?.Quit();

    /// <summary>The start-up's translation of loading texts; the text itself by default.</summary>
    public Func<string, string> Translate = t => t;

    /// <summary>Called after the configuration's CDN values changed: the start-up rebuilds its CDN root.</summary>
    public Action InitCdnRoot = GameConfig.InitCdnRoot;

    /// <summary>The device code of the activation record: a random id made once per install.</summary>
    public Func<string> DeviceCode = () => DeviceId.Get();

    /// <summary>The channel SDK interface when a build installs one (never in this build).</summary>
    public Func<tq.sdk.IHomeInterface?> Sdk = () => tq.sdk.SDKFactory.getInterface();

    /// <summary>The BI start counter: the start-up's report.</summary>
    public Action<string, string> ReportHook = tq.util.ReportUtil.onReportBiStartCounter;
}
