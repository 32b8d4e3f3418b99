using System.Numerics;
using Realm.Engine.Scene;

namespace tq.game
{
    /// <summary>
    /// What the combat display needs of one actor in the scene. The actors implement it; until they do, the
    /// scene answers with nothing and every display ends quietly.
    /// </summary>
    public interface ISkillRole
    {
        uint TempId { get; }
        /// <summary>Which life of its actor the view is in now: an actor kept after its monster left stands for the
        /// next one in a new life, and a <see cref="SkillRoleRef"/> taken in the last reads as no actor.</summary>
        int Life => 0;
        /// <summary>Whether the actor is drawn (hidden actors show no effects and no shows).</summary>
        bool show { get; }
        /// <summary>The main player's own actor.</summary>
        bool isSelf { get; }
        /// <summary>A monster-kind actor whose hurt has its own form (a boss or a pet).</summary>
        bool IsBossView { get; }
        bool death { get; set; }
        /// <summary>The server position on the ground plane (world units).</summary>
        Vector3 ServerPosVec3 { get; }
        SceneObject? gameObject { get; }
        Transform? flyingBind { get; }
        Transform? hitBind { get; }

        void SetPos(Vector3 position, float yOffset);
        void setRotation(Vector3 destination, Vector3 current);
        void PlaySkillShow(SkillShowData data);
        /// <summary>A record for this actor's next <see cref="PlaySkillShow"/>, its fields as a new record's but for
        /// the three given; an actor that keeps its shows may hand back one of its own it no longer reads.</summary>
        SkillShowData ShowRecord(uint skillId, uint attackerId, uint defencerId) => new SkillShowData().Renew(skillId, attackerId, defencerId);
        /// <summary>The actor's own hurt; <see cref="PlayBossSkillHurt"/> is the monster form. The record is lent for
        /// the call: read it there, keep none of it.</summary>
        void PlaySkillHurt(SkillShowData data);
        void PlayBossSkillHurt(SkillShowData data);

        void BindSkillOnBody(SceneObject fx);
        void BindSkillOnPos(SceneObject fx);
        void BindSkillOnXpBind(SceneObject fx);
        void BindHitSkillFx(SceneObject fx);
        void BindSkillOnWeaponEffect(SceneObject fx);
    }

    /// <summary>
    /// An actor as a look-up found it: its view and the life the actor was in then. An actor's view is one for all
    /// its lives, so this is what a holder keeps across frames: once the actor is gone or stands for another monster,
    /// <see cref="Live"/> is null and the holder reaches nothing. Read <see cref="Live"/> at each use; keep the ref,
    /// never the view it gives.
    /// </summary>
    public readonly struct SkillRoleRef(ISkillRole? role)
    {
        private readonly ISkillRole? _role = role;
        private readonly int _life = role?.Life ?? 0;

        /// <summary>The actor while it is in the life it was found in, else null.</summary>
        public ISkillRole? Live => _role is { } r && r.Life == _life ? r : null;
    }

    /// <summary>The actors of the scene by temporary id, as the combat display looks them up.</summary>
    public interface ISkillScene
    {
        SkillRoleRef getPlayer(uint id);
        SkillRoleRef getBoss(uint id);
        SkillRoleRef getMainPlayer();
    }

    /// <summary>A scene with no actors: what the display sees before the actors are wired.</summary>
    public sealed class NoSkillScene : ISkillScene
    {
        public static readonly NoSkillScene Instance = new();
        public SkillRoleRef getPlayer(uint id) => default;
        public SkillRoleRef getBoss(uint id) => default;
        public SkillRoleRef getMainPlayer() => default;
    }

    /// <summary>How one projectile is flown: the carrier, the effect under it, the end points, the speed (world
    /// units a second) and what to do one frame after it arrived.</summary>
    public delegate void StartFlyFx(SceneObject carrier, SceneObject fx, Vector3 from, Vector3 to, float speed, Action arrived);

    /// <summary>
    /// The combat display's seams of one boot: the scene's actors, the clocks, the rows it reads and the quality
    /// switches. Tests and the program replace entries; <see cref="Reset"/> puts the defaults back.
    /// </summary>
    public sealed class SkillHooks
    {
        public ISkillScene Scene = NoSkillScene.Instance;
        /// <summary>Server-synchronised milliseconds (skill and group cooldowns).</summary>
        public Func<double> ServerNowMs = () => tq.util.TimeCtrl.Instance.GetNowTimeMs();
        /// <summary>Game-time milliseconds (item cooldowns).</summary>
        public Func<int> GameNowMs = tq.util.TimerManager2.getCurrentTime;
        public Func<int, SkillInfo?> Skill = SkillInfo.FromConfig;
        public Func<int, SkillShowInfo?> SkillShow = SkillShowInfo.FromConfig;
        public Func<int, ItemCdInfo?> Item = ItemCdInfo.FromConfig;
        /// <summary>The time of a cooldown group or item cooldown type by its key text; null without a row.</summary>
        public Func<string, int?> CdTypeTime = CdTypes.FromConfig;
        /// <summary>The quality level's switches and cap on other players' effects.</summary>
        public Func<bool> ShowSelfEffect = () => true;
        public Func<bool> ShowOtherEffect = () => true;
        public Func<bool> ShowAttackSelfEffect = () => false;
        public Func<int> MaxEffectCount = () => 5;
        /// <summary>Flies a projectile; the effects' own mover unless the rendering layer installs one.</summary>
        public StartFlyFx StartFly = tq.manager.SkillFlyMover.Start;
        /// <summary>The 3D camera and the interface's camera (null: the interface is drawn over the screen).</summary>
        public Func<Realm.Engine.Rendering.Camera?> MainCamera = () => Realm.Engine.Engine.Current?.MainCamera;
        public Func<Realm.Engine.Rendering.Camera?> UguiCamera = () => null;
        /// <summary>Server-synchronised seconds: the clock of the interface motions.</summary>
        public Func<double> ServerNowSeconds = () => tq.util.TimeCtrl.Instance.GetNowTime();

        public void Reset()
        {
            Scene = NoSkillScene.Instance;
            ServerNowMs = () => tq.util.TimeCtrl.Instance.GetNowTimeMs();
            GameNowMs = tq.util.TimerManager2.getCurrentTime;
            Skill = SkillInfo.FromConfig;
            SkillShow = SkillShowInfo.FromConfig;
            Item = ItemCdInfo.FromConfig;
            CdTypeTime = CdTypes.FromConfig;
            ShowSelfEffect = () => true;
            ShowOtherEffect = () => true;
            ShowAttackSelfEffect = () => false;
            MaxEffectCount = () => 5;
            StartFly = tq.manager.SkillFlyMover.Start;
            MainCamera = () => Realm.Engine.Engine.Current?.MainCamera;
            UguiCamera = () => null;
            ServerNowSeconds = () => tq.util.TimeCtrl.Instance.GetNowTime();
        }
    }
}
