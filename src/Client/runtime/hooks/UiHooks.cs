using System.Numerics;
using Realm.Engine.Scene;
using tq.ui.ctrl;
using System.Globalization;
using tq.ui;
using tq.util;
using ProtoCmd;
using tq.game;
using tq.game.model;
using System.Collections;
using Realm.Engine;
using Realm.Engine.Routines;
using tq.platform;
using LayerType = tq.ui.ctrl.ShowDialogData.LayerType;

namespace tq.ui;

/// <summary>One boot's seams of the interface's clock, templates and login calls (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class UiHooks
{
    /// <summary>The touch control's visibility request of the HUD hooks; nothing until they exist.</summary>
    public Action<bool> TouchShowRequest = _ => { };

    /// <summary>Finds the dying overlay's effect: the main camera's effect component (<see cref="UILayer.MainCameraEffect"/>).</summary>
    public Func<IDyingEffect?> FindCameraEffect = UILayer.MainCameraEffect;

    /// <summary>What a hide with a kept panel asks of the asset loader (a release of unused assets).</summary>
    public Action ReleaseUnusedAssets = () => { };

    /// <summary>The asset loader's synchronous template load under a parent (bundle, template name, parent).</summary>
    public Func<string, string, Transform, SceneObject?> LoadTemplate = (bundle, name, parent) => tq.res.AssetLoader2.Instance.LoadUI(bundle, name, tq.res.AssetTypes.Template, parent);

    /// <summary>The tip root's template when the scene has none; nothing is made when it is null.</summary>
    public Func<SceneObject?> MakeTipRoot = () => null;

    /// <summary>The engine's time in seconds.</summary>
    public Func<float> Now = () => (float)(Realm.Engine.Engine.Current?.Time.Time ?? 0);

    /// <summary>Re-enables the touch input a box blocked (the touch package's); nothing until it exists.</summary>
    public Action EnableTouch = () => { };

    /// <summary>The login parameter record's writer and the game-server login (the repository's and the connection's).</summary>
    public Action<string, LoginMsg, string> ApplyLoginParams = (_, _, _) => { };

    /// <summary>UIController's seam.</summary>
    public Action StartGameLogin = () => { };

    /// <summary>UIController's seam.</summary>
    public Action LoginOut = () => { };

    /// <summary>The component the login manager's routines run on: the root object's ("gameroot").</summary>
    public Func<Behaviour?> RootComponent = UILayer.DefaultRoot;

    /// <summary>The start-up's zone update check after a zone was picked (with updates from the server); false (or null)
    /// when it could not start, and the zone is entered at once.</summary>
    public Func<LoginMsg, bool>? SelectZoneCheckCDN;

    /// <summary>The start-up's preloading of interface templates.</summary>
    public Action PreloadUI = () => { };

    /// <summary>The application's version name sent with the scripts' web requests.</summary>
    public Func<string> AppVersionName = () => LoggerHelper.appver;

    /// <summary>Handlers of the quality events (the quality state's).</summary>
    public EventDispatcher.EventBack? QualityLevel, ScreenCount, OptionSwitch;

    /// <summary>The main player's actor the skill buttons act for: the scene root's.</summary>
    public Func<tq.scene.view.Role?> MainActor = static () => GameScene.HasInstance ? GameScene.Instance.getMainPlayer() : null;
}
