using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.ui.ctrl;

namespace tq.ui;

/// <summary>The window stack as the rest of the client and the scripts hold it.</summary>
public interface IUILayer
{
    UIBase? getMianView();
    void ShowDialog(IUIController ui, ShowDialogData? data);
    void SetMainUI(UIBase? view);
    UIBase? GetDialogByName(string name);
    void closeDialog(string name);
    void onMainPlayerDie(DeathInfo? death, tq.game.MapInfo? map, DataRepository? repo, int value);
    void onMainPlayerRelive();
    void addMainBuffer(stSkillState? state, string? text);
    void removeMainBuffer(uint id);
    void addFriendBuffer(stSkillState? state);
    void removeFriendBuffer(uint id);
    void addPetBuffer(stSkillState? state);
    void removePetBuffer(uint id);
    void showDying(bool show, float percent);
    void showSelectTarget(TargetSelection? target);
    void onVipTimeLeft(stSkillState? state);
    void onVipTimeLeftRemove();
    void showBlackS();
    void endShowBlackS();
    bool IsFeatureFly { get; }
    void ShowAll(bool show, List<IUIController>? except = null);
    bool isShow(string name);
}

/// <summary>The low-health overlay of the main camera, as the camera's effect component offers it.</summary>
public interface IDyingEffect
{
    bool isDying { get; set; }
    bool enabled { get; set; }
    void setMateria(float percent, float radios);
}

/// <summary>
/// The HUD hooks of the window stack: the dying overlay on the main camera's effect, and the buff, target, VIP and
/// black-screen hooks the player controller calls, which this client leaves to the scripts' own HUD.
/// </summary>
public sealed partial class UILayer : IUILayer
{
    public const float DyingRadius = 0.27f;

    private IDyingEffect? cameraEffect;
    private float _dyingPercent = float.NaN;

    public float DyingPercent => _dyingPercent;

    /// <summary>Shows the low-health screen effect at a strength (or switches it off).</summary>
    public void showDying(bool show, float percent)
    {
        if (show)
        {
            _dyingPercent = percent;
            updateDying();
            return;
        }
        _dyingPercent = float.NaN;
        if (cameraEffect is not null) cameraEffect.enabled = false;
    }

    /// <summary>The camera-effect component of the engine's main camera, when it has one. The camera is the one
    /// drawing at the time of the look-up: the window stack is made before the first map brings its camera.</summary>
    public static IDyingEffect? MainCameraEffect() => Realm.Engine.Engine.Current?.MainCamera?.SceneObject.GetComponent<CameraEffect>();

    /// <summary>Applies the low-health effect's strength again.</summary>
    public void updateDying()
    {
        if (float.IsNaN(_dyingPercent)) return;
        if (cameraEffect is null)
        {
            cameraEffect = ClientRuntime.Current.Ui.FindCameraEffect();
            if (cameraEffect is null) return;
            cameraEffect.isDying = true;
        }
        // shown again after it was switched off: the effect is on whenever a strength is set
        cameraEffect.enabled = true;
        cameraEffect.setMateria(_dyingPercent, DyingRadius);
    }

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void onMainPlayerDie(DeathInfo? death, tq.game.MapInfo? map, DataRepository? repo, int value) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void onMainPlayerRelive() { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void addMainBuffer(stSkillState? state, string? text) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void removeMainBuffer(uint id) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void addFriendBuffer(stSkillState? state) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void removeFriendBuffer(uint id) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void addPetBuffer(stSkillState? state) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void removePetBuffer(uint id) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void showSelectTarget(TargetSelection? target) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void onVipTimeLeft(stSkillState? state) { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void onVipTimeLeftRemove() { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void showBlackS() { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void endShowBlackS() { }
}
