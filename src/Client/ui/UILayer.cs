using tq.ui.ctrl;
using tq.util;
using LayerType = tq.ui.ctrl.ShowDialogData.LayerType;

namespace tq.ui;

/// <summary>The event names of the window stack and the loading screens.</summary>
public static class UILayerEvent
{
    public const string SHOW_LOADING = "uilayer.show.loading";
    public const string HIDE_LOADING = "uilayer.hide.loading";
    public const string SHOW_LOADING_INFO = "uilayer.show.loading.info";
    public const string SHOW_LOGIN = "uilayer.show.login";
    public const string SHOW_CREATEROLE = "uilayer.show.createrole";
    public const string SHOW_MAIN = "uilayer.show.main";
    public const string SHOW_MAIN_UI = "ui.show.main";
    public const string CHANGE_ACCOUNT_HANDLER = "change.account.handler";
    public const string CHANGE_SCENE_ALL_READY = "CHANGE_SCENE_ALL_READY";
    public const string SHOW_ACT_DESC = "uilayer.show.act.desc";
    public const string SHOW_MAP_LOADING = "uilayer.show.map.laoding";
    public const string SHOW_LOADING_BACK = "uilayer.show.laoding.back";
    public const string HIDE_MAP_LOADING = "uilayer.hide.map.laoding";
    public const string MMZF_SUCCEED_HANDLER = "mmzf.succeed.handler";
    public const string SHOW_LOGIN_SCENEEFFECT = "uilayer.show.login.effect";
    public const string CLOSE_LOGIN_SCENEEFFECT = "uilayer.close.login.effect";
    public const string HIDE_LOGIN_SCENEEFFECT = "uilayer.hide.login.effect";
    public const string CLOSE_LOGIN_SCENEEFFECTEND = "uilayer.close.login.effect.end";
    public const string GET_TOUCHCTRL = "uilayer.get.touchctrl";
    public const string ADD_LODING = "ADD_LODING";
    public const string DESTROY_UI_ROOT = "destroy_ui_root";
}

/// <summary>
/// The window stack: the open dialog controllers with their layer and sort order, same-name dialogs hidden when one
/// opens, the main view hidden and restored around dialogs that ask for it. The scripts drive it; it also carries the
/// login screens' glue (the partial file beside this one). Main thread.
/// </summary>
public sealed partial class UILayer
{
    public struct UIItem
    {
        public IUIController ui;
        public LayerType layer;
        public int order;
    }

    public const int NORMAL_BASE = 100;
    public const int TOPMOST_BASE = 1000;

    private static UILayer? _instance;
    /// <summary>The interface's window stack.</summary>
    public static UILayer Instance => _instance ??= new UILayer();

    public bool IsLogin;
    public UIBase? main;
    public IUIController? prevUI;
    public bool showFeatureFly;
    public bool hideAll;
    public List<IUIController>? showall_exceptuis;
    public readonly List<UIItem> uiStack = new();
    public readonly Dictionary<string, bool> onShowDic = new(StringComparer.Ordinal);
    private readonly List<(string name, double id)> listeners = new();

    private UILayer() => initEvent();

    /// <summary>Whether the new-feature flight is showing.</summary>
    public bool IsFeatureFly => showFeatureFly;

    public void initEvent()
    {
        RemoveListeners();
        Listen(UILayerEvent.SHOW_LOGIN, onShowLoginUI);
        Listen(UILayerEvent.SHOW_MAIN_UI, onShowMain);
        Listen(UILayerEvent.CHANGE_ACCOUNT_HANDLER, OnChangeAccountHandler);
        Listen(ServerListEventType.BACK_SELECT_SERVICE, OnChangeAccountHandler2);
        Listen(UILayerEventType.ON_ENTER_GAME, onEnterGame);
        Listen(UIEventType.REQUIRE_PHP, a => onRequirePhp(a, common: false));
        Listen(UIEventType.REQUIRE_PHP_COMMON, a => onRequirePhp(a, common: true));
        Listen(ServerListEventType.REQUEST_PAGE_SERVICE_LIST, onRequestPage);
        Listen(ServerListEventType.REQUEST_SERVICE_LIST, onRequestServiceList);
        Listen(UIEventType.SERVER_REQUEST_URL, onRequestServerUrl);
        Listen(ServerListEventType.ALL_SERVICE_LIST, AllServiceListComplete);
        initHudEvents();
    }

    /// <summary>The main interface shows: the login is over.</summary>
    private void onShowMain(object?[]? args) => IsLogin = false;

    private void Listen(string name, EventDispatcher.EventBack fn) => listeners.Add((name, EventDispatcher.AddEventListener(name, fn)));

    private void RemoveListeners()
    {
        foreach (var (name, id) in listeners) EventDispatcher.RemoveEventListener(name, id);
        listeners.Clear();
    }

    /// <summary>Removes the stack's listeners and forgets it.</summary>
    [StaticReset("tq.ui.UILayer.Dispose")]
    public static void Dispose()
    {
        if (_instance is null) return;
        _instance.RemoveListeners();
        _instance.StopPageRequest();
        _instance = null;
    }

    /// <summary>The main view.</summary>
    public UIBase? getMianView() => main;

    /// <summary>Makes the view the main one: the old one hides, the new one shows.</summary>
    public void SetMainUI(UIBase? view)
    {
        main?.Hide();
        main = view;
        main?.Show(1);
        RequestTouch(false);
    }

    /// <summary>Opens a dialog: placed by its layer, same-name dialogs hidden, the main view hidden when asked.</summary>
    public void ShowDialog(IUIController ui, ShowDialogData? data)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (uiStack.Count > 0 && ReferenceEquals(uiStack[^1].ui, ui))
        {
            if (data is not null) ui.ChangeDate(data);
            return;
        }
        ArgumentNullException.ThrowIfNull(data);
        var (position, order) = Placement(uiStack, data.layer);
        uiStack.Insert(position, new UIItem { ui = ui, layer = data.layer, order = order });
        try
        {
            ui.OnHideCallback = onDialogHide;
            ui.sortOrder = order;
            ui.Show(data);
            var same = new List<IUIController>();
            foreach (var item in uiStack)
                if (!ReferenceEquals(item.ui, ui) && item.ui.GetDilogName() == ui.GetDilogName()) same.Add(item.ui);
            foreach (var other in same) other.Hide();
            if (main is not null && data.hideMain) showMainUI(false);
            if (ui.win is { } w)
            {
                if (w.getPanelName() != "KaiChangGuide" && w.showData is { hideMain: true }) RequestTouch(false);
                if (ui.GetDilogName() is { } name) onShowDic[name] = true;
            }
        }
        catch (Exception e)
        {
            if (e is not LevelLimitException) LoggerHelper.Error("show ui error:" + e);
            // a dialog that never showed leaves the stack, or later placements count it
            for (int i = uiStack.Count - 1; i >= 0; i--)
                if (ReferenceEquals(uiStack[i].ui, ui)) { uiStack.RemoveAt(i); break; }
            ui.Hide();
            UpdateTouchShow();
            return;
        }
        prevUI = ui;
    }

    /// <summary>Where a dialog of a layer goes on a stack (list position) and the sort order it gets.</summary>
    public static (int position, int order) Placement(IReadOnlyList<UIItem> stack, LayerType layer)
    {
        int Top(Func<UIItem, bool> match)
        {
            for (int i = stack.Count - 1; i >= 0; i--)
                if (match(stack[i])) return i;
            return -1;
        }
        switch (layer)
        {
            case LayerType.LOWEST:
            {
                int p = Top(e => e.layer == LayerType.LOWEST);
                return p >= 0 ? (p + 1, stack[p].order + 1) : (0, 0);
            }
            case LayerType.NORMAL:
            {
                int p = Top(e => e.layer != LayerType.TOPMOST);
                return p >= 0 ? (p + 1, stack[p].order + 1) : (0, NORMAL_BASE);
            }
            case LayerType.TOPMOST:
            {
                int p = Top(e => e.layer == LayerType.TOPMOST);
                return p >= 0 ? (p + 1, stack[p].order + 1) : (0, TOPMOST_BASE);
            }
            default:
                return (0, 0);
        }
    }

    /// <summary>A dialog closed: its entries go, and the main view comes back unless another open dialog still hides it.</summary>
    public void onDialogHide(IUIController ui)
    {
        for (int i = uiStack.Count - 1; i >= 0; i--)
            if (ReferenceEquals(uiStack[i].ui, ui)) uiStack.RemoveAt(i);
        for (int i = uiStack.Count - 1; i >= 0; i--)
        {
            var w = uiStack[i].ui.win;
            if (w?.NowUIPanel is { ActiveSelf: true } && (w.showData is null || w.showData.hideMain)) return;
        }
        prevUI = null;
        if (ui.win is null || ui.win.showData is { hideMain: true })
        {
            showMainUI(true);
            var name = ui.GetDilogName();
            if (!string.IsNullOrEmpty(name) && onShowDic.ContainsKey(name)) onShowDic[name] = false;
        }
    }

    /// <summary>The shown dialog of that name ("UIMainView": the main view), or nil.</summary>
    public UIBase? GetDialogByName(string name)
    {
        if (name == "UIMainView") return main;
        foreach (var item in uiStack)
            if (item.ui.GetDilogName() == name) return item.ui.win;
        return null;
    }

    /// <summary>Hides the last dialog when it has that name.</summary>
    public void closeDialog(string name)
    {
        if (prevUI?.win is { } w && w.getUIName() == name) w.Hide();
    }

    /// <summary>Whether the window of that name is shown.</summary>
    public bool isShow(string name) => onShowDic.TryGetValue(name, out var v) && v;

    public void ShowAll(bool show, List<IUIController>? except = null)
    {
        showall_exceptuis = show ? null : except;
        hideAll = !show;
        foreach (var item in uiStack)
        {
            if (except is not null && except.Contains(item.ui)) continue;
            if (item.ui.win?.NowUIPanel is { } panel) panel.SetActive(show);
        }
    }

    public void showMainUI(bool show)
    {
        if (main is null) return;
        if (main.NowUIPanel is { } panel && panel.ActiveSelf != show) panel.SetActive(show);
        EventDispatcher.DispatchEvent(UIEventType.SET_MAIN_SHOWORHIDE, [show]);
    }

    /// <summary>Hides every open panel but the indicator, once, and shows the main view.</summary>
    public void HideAll()
    {
        if (hideAll) return;
        hideAll = true;
        foreach (var item in uiStack)
            if (item.ui.win?.NowUIPanel is { ActiveSelf: true } panel && panel.Name != "Indicator") panel.SetActive(false);
        showMainUI(true);
    }

    /// <summary>Shows every open panel again.</summary>
    public void ShowAll(object?[]? ignored)
    {
        hideAll = false;
        SetPanels(true);
    }

    public void setBeforeHide() => SetPanels(false);
    public void setBeforeShow() => SetPanels(true);

    private void SetPanels(bool active)
    {
        foreach (var item in uiStack)
            if (item.ui.win?.NowUIPanel is { } panel) panel.SetActive(active);
    }

    public void onHideDesc() => main?.Show(1);
    public void ShowFeature() => showFeatureFly = true;
    public void hideFeaturefly() => showFeatureFly = false;
    public tq.game.IDataRepository ReturnDataRepo() => tq.game.DataRepository.Instance;
    /// <summary>The map's walk helper.</summary>
    public tq.game.WalkHelper getWalkHelper() => tq.game.WalkHelper.Instance;
    public void showReconnecting() { }
    public void hideReconnecting() { }

    public void CloseAll()
    {
        if (uiStack.Count == 0) return;
        foreach (var item in uiStack.ToArray()) item.ui.Hide();
        uiStack.Clear();
    }

    public void UpdateTouchShow()
    {
        bool visible = !IsLogin;
        if (visible)
        {
            for (int i = uiStack.Count - 1; i >= 0; i--)
            {
                var w = uiStack[i].ui.win;
                if (w?.NowUIPanel is { ActiveSelf: true } && w.showData is { hideMain: true })
                {
                    visible = false;
                    break;
                }
            }
        }
        RequestTouch(visible);
    }
}
