using System.Numerics;
using Realm.Engine.Scene;
using tq.res;

namespace tq.scene.view
{
    /// <summary>
    /// The quality switches and tuning values the actors read. The quality service owns the values and writes
    /// them here, raising "res.show.hide.model" when a visibility switch changes.
    /// </summary>
    public sealed class RoleQuality
    {
        public const int KindOtherPlayer = 1, KindPet = 2, KindWing = 3, KindNpc = 4, KindMonster = 5;

        private static RoleQuality current = new();

        public static RoleQuality Current => current;

        [StaticReset("tq.scene.view.RoleQuality.Reset")]
        public static void Reset() => current = new RoleQuality();

        public bool isShowMonster = true;
        public bool isShowNPC = true;
        public bool isShowOtherPet = true;
        public bool isShowSelfEffect = true;
        public bool isShowOtherEffect = true;
        public bool isShowOtherWing = true;
        /// <summary>Real-time shadows are drawn (the main player's blob shadow then hides).</summary>
        public bool showShadow;
        public bool showNPCNodeEffect = true;
        /// <summary>Brightness of the hit tint ("bossAtkedColorNum").</summary>
        public float bossAtkedColorNum = 0.5f;
        /// <summary>Whether the players controller's display slots show player id (all until the controller says).</summary>
        public Func<uint, bool> IsShowingPlayer = static _ => true;
        /// <summary>Where pulled monsters are dragged to.</summary>
        public Vector3 gripCenterPos;

        /// <summary>Changes a visibility switch and tells the actors, as the quality service does.</summary>
        public void SetShow(int kind, bool value)
        {
            ref var flag = ref isShowMonster;
            switch (kind)
            {
                case KindMonster: break;
                case KindNpc: flag = ref isShowNPC; break;
                case KindPet: flag = ref isShowOtherPet; break;
                case KindWing: flag = ref isShowOtherWing; break;
                default: return;
            }
            if (flag == value) return;
            flag = value;
            EventDispatcher.DispatchEventMainThread(Role.ShowHideModelEvent, [kind, value]);
        }
    }

    /// <summary>What a monster asks of the camera: shakes and the boss entrance's camera move.</summary>
    public interface IRoleCamera
    {
        void Shake(string? param);
        void PlayCamAni(Vector3 pos, Vector3 euler, float seconds);
        /// <summary>The boss-entrance shake: its range and its time in seconds.</summary>
        void StartShakeKaiChangBoss(float range, float time);
        void PlayCamRecoverAni(float seconds);

        /// <summary>Enters or leaves the XP-skill view at a camera pose (the camera controller's; nothing by default).</summary>
        void XPskillSwitch(bool enter, Vector3 position, Quaternion rotation) { }

        /// <summary>The main camera follows <paramref name="target"/> (a passenger's camera follows its driver; nothing by default).</summary>
        void Follow(Transform target) { }
    }

    /// <summary>
    /// The camera seam: the camera controller installs itself here; until then the main camera is moved directly
    /// and put back where it was.
    /// </summary>
    public static class RoleCamera
    {
        private static IRoleCamera current = new MainCameraMove();

        public static IRoleCamera Current => current;

        public static void Use(IRoleCamera camera) => current = camera ?? throw new ArgumentNullException(nameof(camera));

        [StaticReset("tq.scene.view.RoleCamera.Reset")]
        public static void Reset() => current = new MainCameraMove();

        private sealed class MainCameraMove : IRoleCamera
        {
            private (Vector3 Pos, Quaternion Rot)? saved;

            private static Realm.Engine.Rendering.Camera? Main => AssetEnv.Engine.MainCamera;

            public void Shake(string? param) { }

            public void PlayCamAni(Vector3 pos, Vector3 euler, float seconds)
            {
                if (Main is not { } cam) return;
                saved ??= (cam.Transform.Position, cam.Transform.Rotation);
                cam.Transform.Position = pos;
                cam.Transform.EulerAngles = euler;
            }

            public void StartShakeKaiChangBoss(float range, float time) { }

            /// <summary>The map's camera rig follows the target (a passenger's camera its driver).</summary>
            public void Follow(Transform target)
            {
                if (Main?.Engine.FindObjectsOfType<CameraCtrl>().FirstOrDefault() is { } rig) rig.target = target;
            }

            public void PlayCamRecoverAni(float seconds)
            {
                if (Main is not { } cam || saved is not { } s) return;
                cam.Transform.SetPositionAndRotation(s.Pos, s.Rot);
                saved = null;
            }
        }
    }
}
