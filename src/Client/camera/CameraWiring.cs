using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.view;

namespace tq.camera;

/// <summary>
/// What joins the camera rig to what asks things of it, for the program's composition: the actors' shakes and
/// boss-entrance moves go to the rig of the running client, a camera the role-selection scene shakes gets the
/// camera's own shake component, and the shadow hears the game's life state.
/// </summary>
public static class CameraWiring
{
    /// <summary>The actors' camera requests, sent to the rig of the running client.</summary>
    public static IRoleCamera RigCamera() => new RigCameraMoves();

    /// <summary>The shake component of a camera's object, added when it has none.</summary>
    public static ICamShake AddCamShake(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<CamShake>() ?? o.AddComponent<CamShake>();
    }

    /// <summary>
    /// The shadow is placed only while the game plays: the render hooks' life state follows "change.game.life"
    /// from ready. The bus is cleared at every restart, so this runs again before each root.
    /// </summary>
    public static void FollowGameLife(tq.render.RenderHooks render)
    {
        ArgumentNullException.ThrowIfNull(render);
        var life = GameLifeState.READY;
        render.GameLife = () => life;
        EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CHANGE_GAME_LIFE, a =>
        {
            if (a is { Length: > 0 }) life = CameraCtrl.Num(a[0]);
        });
    }

    /// <summary>The rig of the running client, found by name once and kept while it lives.</summary>
    private sealed class RigCameraMoves : IRoleCamera
    {
        private CameraCtrl? _rig;

        private CameraCtrl? Rig
        {
            get
            {
                if (_rig.IsAlive()) return _rig;
                _rig = ClientRuntime.Current.Engine?.Find(CameraRig.RigName)?.GetComponent<CameraCtrl>();
                return _rig;
            }
        }

        public void Shake(string? param) => Rig?.camShake?.Shake(param);

        public void PlayCamAni(Vector3 pos, Vector3 euler, float seconds) => Rig?.PlayCamAni(pos, euler, seconds);

        public void StartShakeKaiChangBoss(float range, float time) => Rig?.StartShakeKaiChangBoss(range, time);

        public void PlayCamRecoverAni(float seconds) => Rig?.PlayCamRecoverAni(seconds);

        public void XPskillSwitch(bool enter, Vector3 position, Quaternion rotation) => Rig?.XPskillSwitch(enter, position, rotation);

        public void Follow(Transform target)
        {
            if (Rig is { } rig) rig.target = target;
        }
    }
}
