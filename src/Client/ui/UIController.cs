using System.Globalization;
using tq.ui;
using tq.ui.ctrl;
using tq.util;

namespace tq.game;

/// <summary>
/// The dialog router: forwards dialog requests to the scripts ("CS_SAY_LUA_SHOW_UI" at the next pump), hides script
/// controllers, shows or hides all dialogs, and starts the game-server login once a zone was chosen. It draws nothing
/// and has nothing exported; everything reaches it through the bus.
/// </summary>
public sealed class UIController
{
    public const string CS_SAY_LUA_SHOW_UI = "CS_SAY_LUA_SHOW_UI";

    private static UIController? _instance;
    public static UIController Instance => _instance ??= new UIController();

    public readonly Dictionary<string, IUIController> allCtrls = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaUICtrl> allCtrls_lua = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LuaUICtrl> allLuaCtrls = new(StringComparer.Ordinal);
    public bool SkillBtnEnable = true;
    public readonly Dictionary<string, bool> mChatPts = new(StringComparer.Ordinal);

    /// <summary>The default login password: a setting (never logged) with the shipped value.</summary>
    public const string ShippedLoginPassword = "mirvex482";
    public static string DefaultLoginPassword = ShippedLoginPassword;

    private UIController()
    {
        Listen(UIEventType.SELECT_PANEL, onSkillButton);
        foreach (var name in new[] { UIEventType.SHOW_DIALOG, UIEventType.SHOW_SUB_DIALOG, UIEventType.SHOW_THIRD_DIALOG, UIEventType.SHOW_ADD_DIALOG })
            Listen(name, onShowDialog);
        Listen(UIEventType.HIDE_DIALOG, onHideDialog);
        Listen(UIEventType.START_LOGIN, onLogin);
        Listen(SceneEventType.TP_SELECTION_CHANGE, onSelectionChange);
        Listen(UIEventType.UI_SHOW_ALL, onShowAll);
        Listen(UIEventType.YUYIN_VIEW, a =>
        {
            if (a is { Length: > 0 } && a[0] is true)
                EventDispatcher.DispatchEvent(UIEventType.SHOW_DIALOG, ["YuYinView", new ShowDialogData(ShowDialogData.LayerType.TOPMOST) { hideMain = false }]);
        });
        Listen(ServerListEventType.BACK_SELECT_SERVICE, _ => ClientRuntime.Current.Ui.LoginOut());
        Listen(UIEventType.CHANGE_QUALITY_LEVEL, a => ClientRuntime.Current.Ui.QualityLevel?.Invoke(a));
        Listen(UIEventType.CHANGE_SCREEN_CUR_COUNT, a => ClientRuntime.Current.Ui.ScreenCount?.Invoke(a));
        Listen(UIEventType.GAME_OPTION_SWITCH, a => ClientRuntime.Current.Ui.OptionSwitch?.Invoke(a));
        Listen(UIEventType.REFRESH_ALL_SKILL_CD, _ => CDManager.Instance.RefreshAllSkillCD());
    }

    private static void Listen(string name, EventDispatcher.EventBack fn) => EventDispatcher.AddEventListener(name, fn);

    [StaticReset("tq.game.UIController.Dispose")]
    public static void Dispose() => _instance = null;

    /// <summary>A new boot takes its settings again.</summary>
    [StaticReset("tq.game.UIController.ResetStatics")]
    internal static void ResetStatics() => DefaultLoginPassword = ShippedLoginPassword;

    private static void onShowDialog(object?[]? args)
    {
        if (args is not { Length: >= 2 } || args[0] is not string name || args[1] is not ShowDialogData data)
            throw new ArgumentException("dialog request: a name and show data expected");
        EventDispatcher.DispatchEventMainThread(CS_SAY_LUA_SHOW_UI, [name, data.data]);
    }

    /// <summary>"bag.main" gives "ctrl/Bag/mainCtrl".</summary>
    public static string LuaCtrlKey(string name)
    {
        return "ctrl/" + Capitalise(name).Replace('.', '/') + "Ctrl";
    }

    private void onHideDialog(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not string name) return;
        if (allLuaCtrls.TryGetValue(LuaCtrlKey(name), out var ctrl)) ctrl.Hide();
    }

    private void onShowAll(object?[]? args)
    {
        bool show = args is { Length: > 0 } && args[0] is true;
        List<IUIController>? except = null;
        if (args is { Length: > 1 } && args[1] is object?[] { Length: > 0 } names)
        {
            except = new List<IUIController>();
            foreach (var n in names)
                if (n is string s && createUICtrl(s) is { } c && !except.Contains(c)) except.Add(c);
        }
        UILayer.Instance.ShowAll(show, except);
    }

    /// <summary>The login start: the parameter record takes the account, the zone and the default password, then the game-server login starts.</summary>
    private static void onLogin(object?[]? args)
    {
        if (args is not { Length: >= 2 } || args[1] is not LoginMsg zone) throw new ArgumentException("ui.start.login: account and zone expected");
        var account = args[0]?.ToString() ?? "";
        ClientRuntime.Current.Ui.ApplyLoginParams(account, zone, DefaultLoginPassword);
        EventDispatcher.DispatchEvent(UILayerEventType.PARAM_CONFIG, [DataRepository.Instance.paramConfig]);
        ClientRuntime.Current.Ui.StartGameLogin();
    }

    /// <summary>
    /// A skill button of the HUD: the skill of that id (0 the basic attack of the current combo step) is used, or
    /// during automatic fighting queued for the fight when it waits for its cooldown or is an area skill.
    /// </summary>
    private void onSkillButton(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is null) return;
        var repo = DataRepository.Instance;
        bool auto = repo.aiType == tq.game.ai.PlayerAIType.AUTO_ATTACK;
        var me = ClientRuntime.Current.Ui.MainActor();
        if (!auto && me?.RoleCanControl() != true) return;
        double raw;
        try
        {
            raw = Convert.ToDouble(args[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            LoggerHelper.Warning("skill button: not a skill id: " + args[0]);
            return;
        }
        bool hasPos = args.Length >= 4 && args[1] is true;
        double x = args.Length >= 4 ? Number(args[2]) : 0, y = args.Length >= 4 ? Number(args[3]) : 0;
        var rounded = Math.Round(raw, MidpointRounding.ToEven);
        if (rounded < 0 || rounded > uint.MaxValue) return;
        var id = (uint)rounded;
        if (!SkillBtnEnable || repo.mainPlayerData.userData is null) return;
        if (id == 0)
        {
            var basics = repo.basicSkillArray;
            if (basics is not { Length: > 0 }) return;
            var k = me is tq.scene.view.Player p ? p.skillCommonAtkId : -1;
            var basic = k < basics.Length - 1 ? basics[Math.Max(k + 1, 0)] : basics[0];
            if (basic is null) return;
            id = basic.id;
        }
        var skill = repo.getSkill(id);
        if (skill?.cfg is not { } cfg) return;
        bool attacking = PlayerController.HasInstance && PlayerController.Instance.isAtking;
        if (CDManager.Instance.checkSkillCD(cfg.skillid) && !attacking)
        {
            if ((cfg.enemyType & 4) == 0 || !auto) EventDispatcher.DispatchEvent(PlayerController.USE_SKILL, [id, hasPos, x, y]);
            else EventDispatcher.DispatchEvent(PlayerController.ADD_AUTOFIGHT_SKILL, [id]);
        }
        else if (auto) EventDispatcher.DispatchEvent(PlayerController.ADD_AUTOFIGHT_SKILL, [id]);
    }

    private static double Number(object? v)
    {
        try
        {
            return v is null ? 0 : Convert.ToDouble(v, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>The current target: cleared by an empty change, filled with the repository's record of a player or a monster.</summary>
    private static void onSelectionChange(object?[]? args)
    {
        var repo = DataRepository.Instance;
        if (args is not { Length: > 0 } || args[0] is null)
        {
            repo.curSelection = null;
            return;
        }
        if (args[0] is not tq.game.model.TargetSelection sel) return;
        if (repo.curSelection is { } cur && cur.type == sel.type && cur.id == sel.id) return;
        switch (sel.type)
        {
            case ProtoCmd.enumMapDataType.MAPDATATYPE_USER:
                sel.data = repo.getUser(sel.id);
                break;
            case ProtoCmd.enumMapDataType.MAPDATATYPE_NPC or ProtoCmd.enumMapDataType.MAPDATATYPE_PET:
                sel.data = repo.getBossStatus(sel.id);
                break;
            default:
                return;
        }
        repo.curSelection = sel;
    }

    /// <summary>A controller by dialog name: the scripts' when they have "ctrl." + name + "Ctrl" and it says UseLua.</summary>
    public IUIController? createUICtrl(string name)
    {
        var lua = ScriptHost.LuaManager.Instance;
        if (lua?.luaState is not null && CanPrepare(lua, "ctrl." + name + "Ctrl"))
        {
            if (!allCtrls_lua.TryGetValue(name, out var c)) c = new LuaUICtrl(name);
            bool use = lua.InvokeFunction<bool>(name + "Ctrl.UseLua");
            allCtrls_lua[name] = c;
            if (use) return c;
        }
        return ClassCtrl(FullClassName(name));
    }

    /// <summary>A controller by dialog name from the script "ctrl/Bag/mainCtrl" (for "bag.main"), else the client's class.</summary>
    public IUIController? createLuaUICtrl(string name)
    {
        var path = LuaCtrlKey(name);
        var lua = ScriptHost.LuaManager.Instance;
        if (lua?.luaState is not null && CanPrepare(lua, path))
        {
            if (!allLuaCtrls.TryGetValue(path, out var c)) allLuaCtrls[path] = c = new LuaUICtrl(Capitalise(name));
            return c;
        }
        return ClassCtrl(FullClassName(name).Replace('/', '.'));
    }

    public static string FullClassName(string name) => (name.Contains("tq.", StringComparison.Ordinal) ? name : "tq.ui.ctrl." + name) + "Ctrl";

    private static string Capitalise(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>
    /// The controller class of a full name, created once. The name comes from the scripts, so only concrete dialog
    /// controllers with a parameterless constructor are made: no other type of the process can be built this way.
    /// </summary>
    private IUIController? ClassCtrl(string full)
    {
        if (allCtrls.TryGetValue(full, out var known)) return known;
        var type = FindControllerType(full);
        if (type is null)
        {
            LoggerHelper.Warning("dialog name not found:" + full);
            return null;
        }
        var ctrl = (IUIController)Activator.CreateInstance(type)!;
        ctrl.Initial();
        allCtrls[full] = ctrl;
        return ctrl;
    }

    private static Type? FindControllerType(string full)
    {
        static bool Usable(Type? t) => t is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false }
            && typeof(IUIController).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;
        var own = typeof(UIController).Assembly.GetType(full, throwOnError: false);
        if (Usable(own)) return own;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm == typeof(UIController).Assembly || asm.IsDynamic) continue;
            var t = asm.GetType(full, throwOnError: false);
            if (Usable(t)) return t;
        }
        return null;
    }

    private static bool CanPrepare(ScriptHost.LuaManager lua, string file)
    {
        try
        {
            return lua.PrepareFile(file);
        }
        catch (ScriptHost.LuaScriptException)
        {
            return false;
        }
    }

    public void showChatPoint(string channel, bool flag) => EventDispatcher.DispatchEvent(ChatEventType.RESET_CHAT_POINT, [channel, flag]);
    public void resetChatPoint(string channel, bool flag) => mChatPts[channel] = flag;
    public object getChatPoint(string channel) => mChatPts.TryGetValue(channel, out var v) && v;
    public tq.game.model.PlayerData onGetMainInfo() => DataRepository.Instance.mainPlayerData;
    public void onMoreGet_Money(int moneyType) { }

    /// <summary>Numbers on the bus are doubles; truncated toward zero.</summary>
    public static int Truncate(object? v) => (int)Math.Truncate(Convert.ToDouble(v, CultureInfo.InvariantCulture));
}
