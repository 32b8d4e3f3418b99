/*
 * Takes the player from a chosen zone into the game when the server decides updates.
 * SelectZoneCheckCDN checks the zone's content; the result either reopens the version-check screen
 * for an update or starts InitCheckHot, which repeats the initialisation on the living root.
 * CheckLoginOrEnterGame then enters the zone if one was wanted and has an address, else shows the
 * login. Entering first hands the zone, its shield state and the notice to the scripts as
 * generated Lua text, and preloads interface bundles a frame later. LuaString must wrap any free
 * text put into such a chunk.
 */
using System.Collections;
using tq.game;
using tq.startup;
using tq.util;

namespace tq;

public sealed partial class ProjectRoot
{
    /// <summary>
    /// Keeps one delegate for PreloadUI, so repeated entries pass the same instance to the timer
    /// instead of making a new one.
    /// </summary>
    private static Action? preloadHandler;

    /// <summary>The player chose a zone (with the server deciding updates): check its content, update or enter.</summary>
    public void SelectZoneCheckCDN()
    {
        // With updates off there is nothing to ask, so the initialisation follows directly.
        if (AppConfig.noUpdate)
        {
            StartRoutine(InitCheckHot());
            return;
        }
        // Registered before the check starts, so a result raised at once still finds its handler.
        Listen(tq.res.ResUpdateMgr.RESUPDATE_RESULT, ref checkHotResultListenId, OnZoneCheckResult);
        Guard.Step("tq.res.ResUpdateMgr.CheckHot", ClientRuntime.Current.Boot.CheckHot);
    }

    private void OnZoneCheckResult(object?[]? args)
    {
        // Results of other steps pass by and leave the listener in place; only step 5 ends the
        // wait.
        if (args is not { Length: >= 2 } || args[0] is not int step || step != 5) return;
        Unlisten(tq.res.ResUpdateMgr.RESUPDATE_RESULT, ref checkHotResultListenId);
        if (args[1] is not true)
        {
            EventDispatcher.DispatchEvent(UIEventType.CS_UPDATE_FAIL, null);
            return;
        }
        // A true fourth argument sends the player through the update screen; false or absent, the
        // content is used as it is.
        if (args.Length > 3 && args[3] is true) ShowVersionCheck(true);
        else StartRoutine(InitCheckHot());
    }

    /// <summary>The initialisation again on the running root, ending in the zone.</summary>
    private IEnumerator InitCheckHot()
    {
        // Follows the order of Init, again spread over frames so that the screen keeps drawing
        // between the steps.
        LoggerHelper.Debug("ProjectRoot Init");
        yield return null;
        yield return null;
        CreateSceneObjs();
        yield return null;
        InitSingleton();
        yield return null;
        InitRunners();
        // Audio is already running from the first initialisation, so it is taken down before it is
        // started anew.
        Guard.Step("AudioManager.DisposeClass", ClientRuntime.Current.Boot.DisposeAudio);
        Guard.Step("AudioManager.Start", ClientRuntime.Current.Boot.StartAudio);
        if (bUIManifestReady)
        {
            // Lets the next "ui" manifest event run the start scripts again; left true, InitLua
            // would return at once.
            luaInited = false;
            if (AppConfig.updateByServer) CheckLoginOrEnterGame();
            else LoginMgr.Instance.OnEnterGame();
        }
        else
        {
            // As in Init, the opening is left to PrepareLogin when the manifest has not arrived.
            bDelayShowLogin = true;
        }
        if (AppConfig.ShowFPS) Guard.Step("FpsMgr.ShowFps", () => FpsMgr.Instance.ShowFps(true));
        Guard.Step("VoiceMgr.SetIsUseAudioRec", () => ClientRuntime.Current.Boot.SetIsUseAudioRec(true));
        // Comes last, so an update screen still present covers the rebuilding until it is done.
        HideUpdateUI();
    }

    /// <summary>Straight into the zone chosen before an update restart, else the login screen.</summary>
    public void CheckLoginOrEnterGame()
    {
        if (BootError != null) return;
        Guard.Step("InitShaders", () => ClientRuntime.Current.Boot.InitShaders(ShaderBundles.Ui, ShaderBundles.Scene));
        var want = GameConfig.hasWantToZone;
        // The wish is used up as soon as it is read, so a later call without a new choice goes to
        // the login screen.
        GameConfig.hasWantToZone = false;
        // A zone without an address cannot be entered, and that case falls through to the login.
        if (want && !string.IsNullOrEmpty(LoginMgr.Instance.GetNowSelectSer().ip))
        {
            InitSilentDownload();
            Guard.Step("UIManager.checkMainUIAb", StartCheckMainUI);
            StartEnterGame();
            return;
        }
        startLogin();
    }

    /// <summary>The scripts check the main view's bundle before the zone is entered.</summary>
    private static void StartCheckMainUI() => ClientRuntime.Current.Boot.Scripts.DoString("UIManager.checkMainUIAb()");

    /// <summary>The scripts' options model reads every stored option.</summary>
    private static void InitOption() => ClientRuntime.Current.Boot.Scripts.DoString("modelMgr:instance(\"OptionsData\"):init_all()");

    /// <summary>
    /// The scripts' tables are filled before OnEnterGame, so that code run by the entry finds the
    /// selected zone there. Preloading waits for the next frame to keep its work out of this one.
    /// </summary>
    private static void StartEnterGame()
    {
        Guard.Step("SetSelectZoneId", SetSelectZoneId);
        Guard.Step("SetZoneIsShield", SetZoneIsShield);
        Guard.Step("SetNoticMsg", SetNoticMsg);
        Guard.Step("LoginMgr.OnEnterGame", () => LoginMgr.Instance.OnEnterGame());
        TimerManager2.CallNextFrame(preloadHandler ??= PreloadUI);
    }

    /// <summary>The selected zone for the scripts: ServiceInfoData.ServiceListData.select_service.</summary>
    private static void SetSelectZoneId()
    {
        // Builds one Lua chunk that does nothing when the global ServiceInfoData is missing.
        // Tables that exist are kept and only the listed fields overwritten, so references held by
        // scripts stay valid. For zid 7 and zname "S1" it contains: t.zid=7 t.zname="S1".
        var z = LoginMgr.Instance.GetNowSelectSer();
        var s = new System.Text.StringBuilder();
        s.Append("if ServiceInfoData then ")
         .Append("if type(ServiceInfoData.ServiceListData) ~= 'table' then ServiceInfoData.ServiceListData = {} end ")
         .Append("local l = ServiceInfoData.ServiceListData ")
         .Append("if type(l.select_service) ~= 'table' then l.select_service = {} end ")
         .Append("local t = l.select_service ");
        // Numbers are written in the invariant culture because Lua reads them as source text. The
        // trailing space separates one assignment from the next.
        void Num(string k, int v) => s.Append("t.").Append(k).Append('=').Append(v.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
        void Str(string k, string? v) => s.Append("t.").Append(k).Append('=').Append(LuaString(v)).Append(' ');
        Num("state", z.state);
        Num("zid", z.zid);
        Str("zname", z.zname);
        Str("ip", z.ip);
        Num("port", z.port);
        Str("cdn_num", z.cdn_num);
        Num("open_time", z.open_time);
        s.Append("t.cancreate=").Append(z.cancreate ? "true" : "false").Append(' ');
        Str("auditing_show_en", z.auditing_show_en);
        Str("auditing_jump_role", z.auditing_jump_role);
        Num("maintain_starttime", z.maintain_starttime);
        Num("maintain_endtime", z.maintain_endtime);
        Num("isShield", z.isShield);
        s.Append("end");
        ClientRuntime.Current.Boot.Scripts.DoString(s.ToString());
    }

    private static void SetZoneIsShield()
    {
        // Only the value 1 switches the shield on; any other number gives false.
        var shield = LoginMgr.Instance.GetNowSelectSer().isShield == 1;
        ClientRuntime.Current.Boot.Scripts.DoString("if GameController then GameController.isAudit = " + (shield ? "true" : "false") + " end");
    }

    private static void SetNoticMsg()
    {
        var n = LoginMgr.Instance.Get_GameNotice();
        ClientRuntime.Current.Boot.Scripts.DoString(
            "if ServiceInfoData then if type(ServiceInfoData.ServiceListData) ~= 'table' then ServiceInfoData.ServiceListData = {} end " +
            "local l = ServiceInfoData.ServiceListData if type(l.game_notice) ~= 'table' then l.game_notice = {} end " +
            "local t = l.game_notice t.title=" + LuaString(n.title) + " t.content=" + LuaString(n.content) + " t.ptip=" + LuaString(n.ptid) + " end");
    }

    /// <summary>A Lua string literal: every byte outside plain ASCII letters and digits is escaped, so no text closes it.</summary>
    internal static string LuaString(string? v)
    {
        // Works on UTF-8 bytes, so a character such as é becomes \195\169. Space, dot and
        // underscore pass unchanged besides letters and digits, and null gives an empty literal.
        var sb = new System.Text.StringBuilder("\"");
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(v ?? ""))
        {
            if (char.IsAsciiLetterOrDigit((char)b) || b == (byte)' ' || b == (byte)'.' || b == (byte)'_') sb.Append((char)b);
            else sb.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Preloads the interface bundles of the "UIPreload" rows, then raises "ui.preload.complete".</summary>
    public static void PreloadUI()
    {
        var list = new List<string>();
        // Rows gathered before a failure stay in the list, and preloading goes on with those.
        Guard.Step("UIPreload", () =>
        {
            foreach (var res in ClientRuntime.Current.Boot.UIPreloadRows())
            {
                LoggerHelper.Debug("preload:" + res);
                list.Add(res);
            }
        });
        if (!AppConfig.useInsideUI) Guard.Step("tq.res.AssetLoader2.PreLoadUI", () => ClientRuntime.Current.Boot.PreLoadUI(list));
        // Raised even when the preload was skipped or failed, so whoever waits for it is not held
        // up.
        EventDispatcher.DispatchEvent(UIEventType.UI_PRELOAD_COMPLETE, null);
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.ProjectRoot.ResetStatics")]
    internal static void ResetStatics()
    {
        // With the field empty, the next zone entry creates the delegate again through its ??=
        // assignment.
        preloadHandler = default;
        // a boot's root is made on its own engine; one left from another boot is gone with it
        Instance = null;
    }
}
