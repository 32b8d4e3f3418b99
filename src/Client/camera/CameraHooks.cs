using Realm.Engine.Scene;

namespace tq.camera;

/// <summary>
/// What the camera and the story player need of subsystems written elsewhere (the player controller's joystick
/// and camera setting, the interface's hit test, the quality state, the scene's actors), one set per boot on
/// <see cref="ClientRuntime.Current"/>. The defaults stand in until the owners install theirs.
/// </summary>
public sealed class CameraHooks
{
    /// <summary>The move joystick is being pushed.</summary>
    public Func<bool> JoystickMoving = () => false;

    /// <summary>The finger holding the move joystick; -1 when none.</summary>
    public Func<int> JoystickFingerId = () => -1;

    /// <summary>The player's camera setting: 1 lets walls pull the camera in.</summary>
    public Func<int> CameraPattern = () => 1;

    /// <summary>Whether the pointer (finger id -1 for the mouse) lies over the interface.</summary>
    public Func<int, bool> PointerOverUi = _ => false;

    /// <summary>The quality state's camera distance rate.</summary>
    public Func<float> CamDisRate = () => 1f;

    /// <summary>The main player's body object, copied for the stories ("mymodel"); null without a main player.</summary>
    public Func<SceneObject?> MainPlayerBody = () => null;

    /// <summary>Plays a named state on an actor's object (NPC close-ups, stories).</summary>
    public Action<SceneObject, string> PlayState = (_, _) => { };

    /// <summary>An NPC's object by its configuration id; null when there is none.</summary>
    public Func<int, SceneObject?> NpcByConfigId = _ => null;

    /// <summary>An NPC's object by its temporary id; null when there is none.</summary>
    public Func<uint, SceneObject?> NpcByTempId = _ => null;

    /// <summary>Loads a named shake asset that is on the device; null when it cannot be read.</summary>
    public Func<string, ShakeTemplate?> LoadShake = ShakeTemplate.LoadFromBundle;

    /// <summary>Loads an asset of a "res" bundle and answers with it (null when missing), now or in a later frame.</summary>
    public Action<string, string, Action<object?>> LoadRes = (bundle, asset, done) =>
    {
        var answered = false;
        void Once(object? a)
        {
            if (answered) return;
            answered = true;
            done(a);
        }
        if (tq.res.AssetLoader2.Current is not { } loader || loader.LoadAsset(bundle, asset, tq.res.AssetTypes.Template, (a, _) => Once(a), null) < 0) Once(null);
    };

    /// <summary>Waits until a story's bundles are on the device, then runs its callback.</summary>
    public Action<tq.scene.story.StoryLoadedVO> StoryBundlesToLocal = vo => tq.res.RemoteAssetMgr.Instance.StoryStartLoadAssetToLocal(vo);

    /// <summary>Whether a shake bundle and its dependencies are on the device.</summary>
    public Func<string, bool> ShakeOnDevice = bundle => tq.res.AssetLoader2.Current?.CheckAssetInLocal(bundle) ?? false;
}
