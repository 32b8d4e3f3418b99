using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.view;

namespace tq.camera;

/// <summary>
/// Joins the camera rig to what asks things of it: the actors' shakes and boss-entrance moves go to the rig of the
/// running client, a camera the role-selection scene shakes gets the camera's own shake component, and the shadow
/// hears the game's life state. Called once per boot from the client's wiring.
/// </summary>
public static class CameraWiring
{
    public static void Install()
    {
        var rt = ClientRuntime.Current;
        RoleCamera.Use(new RigCamera());
        rt.Render.AddCamShake = static o => o.GetComponent<CamShake>() ?? o.AddComponent<CamShake>();
        // the shadow is placed only while the game plays; the bus is cleared at every restart, so listen again before each root
        var life = GameLifeState.READY;
        rt.Render.GameLife = () => life;
        var before = rt.Boot.BeforeStartGame;
        rt.Boot.BeforeStartGame = () =>
        {
            before();
            life = GameLifeState.READY;
            EventDispatcher.AddEventListener(tq.game.evt.UIEventType.CHANGE_GAME_LIFE, a =>
            {
                if (a is { Length: > 0 }) life = CameraCtrl.Num(a[0]);
            });
        };
    }

    /// <summary>The rig of the running client, found by name once and kept while it lives.</summary>
    private sealed class RigCamera : IRoleCamera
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

        public void StartShakeKaiChangBoss(float seconds, float strength) => Rig?.StartShakeKaiChangBoss(seconds, strength);

        public void PlayCamRecoverAni(float seconds) => Rig?.PlayCamRecoverAni(seconds);

        public void XPskillSwitch(bool enter, Vector3 position, Quaternion rotation) => Rig?.XPskillSwitch(enter, position, rotation);

        public void Follow(Transform target)
        {
            if (Rig is { } rig) rig.target = target;
        }
    }
}
