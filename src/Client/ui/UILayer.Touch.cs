using Realm.Engine.Scene;
using tq.res;
using tq.ui.ext;
using Color = Realm.Engine.Scene.Color;

namespace tq.ui;

/// <summary>
/// The touch control of the HUD: loaded once from the interface bundles, kept across scene changes, shown as the
/// window stack asks; its move joystick brightens while moved and fades 5 s after a move ends.
/// </summary>
public sealed partial class UILayer
{
    public const string TouchTemplate = "TouchControl";
    public const int JoystickFadeMs = 5000;
    public static readonly Color AreaColor = new(1, 1, 1, 202 / 255f), TouchColor = new(1, 1, 1, 1);
    public static readonly Color FadedAreaColor = new(1, 1, 1, 80 / 255f), FadedTouchColor = new(1, 1, 1, 110 / 255f);

    public static SceneObject? TouchCtrl;

    [StaticReset("tq.ui.UILayer.TouchCtrl")]
    internal static void ResetTouch() => TouchCtrl = null;

    public TouchJoystick? joyStick;
    public bool loadTounch, showTounch, isTouchJoyStick;
    /// <summary>The skill effects' preload: the skill display's.</summary>
    public Action<uint>? PreloadSkillEffect = static id => tq.manager.SceneFxManager.Instance.PreloadSkillEffect(unchecked((int)id));
    private Action? fadeTimer;

    public static string TouchBundle => "prefab/main/" + TouchTemplate.ToLowerInvariant() + BundleNames.Suffix;

    private void initHudEvents()
    {
        Listen(UIEventType.SHOW_HIDE_YAOGAN, a => ShowTouchCtrl(a is { Length: > 0 } && a[0] is true));
        Listen(UILayerEventType.GM_RESET_JOYSTICK, onResetJoystick);
        Listen(SceneEventType.TP_ALL_READY_FIRST, _ => onAllReady());
        Listen(UIEventType.PRELOAD_SKILL_EFFECT, OnPreloadSkillEffect);
    }

    /// <summary>The visibility the window stack asks of the touch control: recorded, and applied once it is loaded.</summary>
    private void RequestTouch(bool visible)
    {
        ClientRuntime.Current.Ui.TouchShowRequest(visible);
        ShowTouchCtrl(visible);
    }

    /// <summary>The touch control's object, or nil before it loads.</summary>
    public SceneObject? GetTouchCtrl() => TouchCtrl;

    /// <summary>Shows or hides the touch control, loading it on first need.</summary>
    public void ShowTouchCtrl(bool show)
    {
        showTounch = show;
        if (TouchCtrl.IsAlive())
        {
            if (TouchCtrl!.ActiveSelf != show) TouchCtrl.SetActive(show);
            return;
        }
        if (loadTounch) return;
        loadTounch = true;
        // without the interface bundles (before the loaders start) there is nothing to wait for: the next request tries again
        if (AssetLoader2.Instance.LoadUIAsync(TouchBundle, TouchTemplate, AssetTypes.Template, OnTouchLoaded, [true]) < 0) loadTounch = false;
    }

    private void OnTouchLoaded(object? asset, object?[]? param)
    {
        if (asset is not Realm.Engine.Templates.Template template)
        {
            loadTounch = false;
            return;
        }
        var obj = tq.util.GameObjectUtil.Instantiate(template);
        AttachTouch(obj);
    }

    /// <summary>Takes an instantiated touch control: its "MoveJoystick", kept across scenes, shown as last asked.</summary>
    public void AttachTouch(SceneObject obj)
    {
        TouchCtrl = obj;
        joyStick = obj.Transform.Find("MoveJoystick")?.SceneObject.GetComponent<TouchJoystick>();
        if (joyStick is not null)
        {
            joyStick.onMove += OnJoystickMove;
            joyStick.onMoveEnd += OnJoystickMoveEnd;
        }
        tq.util.SceneUtil.AddToNoDestroy(obj);
        obj.SetActive(showTounch);
    }

    public void OnJoystickMove(JoystickMove move)
    {
        isTouchJoyStick = true;
        if (joyStick is null) return;
        joyStick.areaColor = AreaColor;
        joyStick.touchColor = TouchColor;
    }

    public void OnJoystickMoveEnd(JoystickMove move)
    {
        if (move.name != "MoveJoystick") return;
        isTouchJoyStick = false;
        fadeTimer ??= FadeJoystick;
        tq.util.TimerManager2.AddTimer(JoystickFadeMs, 0, fadeTimer);
    }

    private void FadeJoystick()
    {
        if (isTouchJoyStick || joyStick is null) return;
        joyStick.areaColor = FadedAreaColor;
        joyStick.touchColor = FadedTouchColor;
    }

    private void onResetJoystick(object?[]? args)
    {
        if (joyStick is null || args is not { Length: > 0 }) return;
        joyStick.ResetControlScale(Convert.ToSingle(args[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    private void onAllReady()
    {
        EventDispatcher.DispatchEvent(UILayerEvent.CHANGE_SCENE_ALL_READY, null);
        UpdateTouchShow();
    }

    private void OnPreloadSkillEffect(object?[]? args)
    {
        if (args is { Length: > 0 } && args[0] is { } id) PreloadSkillEffect?.Invoke(Convert.ToUInt32(id, System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowTouchUI(bool show) => joyStick?.SetVisible(show);

    public void onJumpEnd()
    {
        if (joyStick is null) return;
        joyStick.Enabled = true;
        joyStick.activated = joyStick.inertia = joyStick.isSelected = true;
    }

    public void onHideLoading() => UpdateTouchShow();

    /// <summary>A map's loading screen: the touch control goes away, except on the first entry after a login.</summary>
    public void onShowMapLoading(uint mapId)
    {
        if (!tq.game.DataRepository.Instance.firstloing) ShowTouchCtrl(false);
    }

    /// <summary>Once the map is ready: unused assets and script memory are released and this stops being asked.</summary>
    public void doRelease()
    {
        if (!tq.game.DataRepository.Instance.allReady()) return;
        tq.res.CollectUtil.UnloadUnusedAssets();
        ClientRuntime.Current.Startup.UnloadUnusedAssets();
        tq.util.TimerManager2.DelTimer(doRelease);
    }
    public void onShowLoading() { }
    public void ShowLoadingBack() { }
    public void PlayerTaskFinished(uint value) { }
    public void PlayerLevelUp(uint value) { }

    public void onEnterMap()
    {
        CloseAll();
        main?.Show(1);
    }
}
