using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.res;

namespace tq.scene.view
{
    /// <summary>The player's remaining state: records the scripts and later steps read, and the XP-skill camera's end.</summary>
    public partial class Player
    {
        public const string XpCameraEndEvent = "ui.pop.text.change.main.camera", MainUiShowEvent = "mainUI_show", ResumeAiEvent = "player.resume.ai";

        public Vector3 npcRelativePostion = new(0, 0, -2);
        public Config2.DressSysDefaultDressConfig? defaultDressConfig;
        /// <summary>Bind point of the wing; nothing assigns it.</summary>
        public Transform? wingBindTrans;
        public object? cameraCtrl;
        public SceneObject? xpLong;
        /// <summary>The main camera's shaker, taken when the actor is made and looked up again while missing.</summary>
        public CamShake? camShake;
        public readonly Dictionary<string, string> bodyeffectids = new(StringComparer.Ordinal);
        /// <summary>An XP-skill camera sequence is running; nothing starts one yet, so <see cref="endXPSkill"/> returns at once.</summary>
        public bool mXPSkillStart;
        public uint fabaoStepTimer;
        public int _fabaoTime;
        public SceneObject? mObject_DuJieEffectRoot;
        public bool _incart, _sitting1, _sitting2;
        /// <summary>The mount's riding row; nothing assigns it.</summary>
        public Config2.HorseRideConfig? horseRideCfg;
        public bool updateDragonModelAgain;
        public double delayUpdateStatusTimeId = -1;
        public bool _horseVisible = true;
        public bool mShowModel = true;
        public AssetBundleModelData? realGuardData, realFollowNPCData, realFabaoData;
        public double guardLoadListenerId = -1, npcLoadListenerId = -1, fabaoLoadListenerId = -1, modelListenerId = -1;
        public double followNPCCfgId;
        public AssetBundleModelData? bodyFirstLoadData, wingFirstLoadData, horseFirstLoadData, bodyBFirstLoadData,
            leftWeaponFirstLoadData, rightWeaponFirstLoadData;

        public Animator? BodyAnimator => bodyAnim;
        public Animator? HorseAnimator => horseAnim;
        public Animator? WindAnimator => windAnim;

        public bool isHideWeaponOnHorse => horseRideCfg is { weaponType: not 0 };

        public bool incart { set { if (_incart == value) return; _incart = value; updateStatus(); } }
        public bool sitting1 { set { if (_sitting1 == value) return; _sitting1 = value; updateStatus(); } }
        public bool sitting2 { set { if (_sitting2 == value) return; _sitting2 = value; updateStatus(); } }
        public bool semiTransparent { set { } }

        public static readonly Vector3 BODY_EFFECT_OFFSET = new(0, 0.1f, 0);

        // what the scripts may call that the client leaves to them
        /// <summary>Does nothing; kept for the scripts.</summary>
        public void showBoss(string? icon, string? name) { }
        public void onPlayerDataChange(object? data) { }
        public void onBossDataChange(object? data) { }
        public void canShow() { }

        /// <summary>Disposes the weapons, the magic treasure, the wing, the body and the mount.</summary>
        public void destory()
        {
            foreach (var o in new[] { weapon1, weapon2, fabao, wing, body, _horseBody }) destroyObject(o);
            weapon1 = weapon2 = fabao = wing = body = _horseBody = null;
            bodyAnim = horseAnim = null;
        }

        /// <summary>Through the object's pool component when it has one, else destroyed.</summary>
        public void destroyObject(SceneObject? obj) => DisposePart(obj);

        /// <summary>Leaves an XP-skill camera sequence: the camera goes back from the sequence's camera pose.</summary>
        public void endXPSkill()
        {
            if (!isSelf || !mXPSkillStart) return;
            mXPSkillStart = false;
            EventDispatcher.DispatchEvent(XpCameraEndEvent, null);
            if (xpLong is not null)
            {
                ModelPool.Despawn(xpLong);
                xpLong = null;
            }
            if (xpCam is { } cam)
            {
                RoleCamera.Current.XPskillSwitch(false, cam.Transform.Position, cam.Transform.Rotation);
                cam.Transform.SetParent(null, true);
                ModelPool.Despawn(cam);
                xpCam = null;
            }
            EventDispatcher.DispatchEvent(MainUiShowEvent, [true]);
            EventDispatcher.DispatchEvent(ResumeAiEvent, null);
        }
    }
}
