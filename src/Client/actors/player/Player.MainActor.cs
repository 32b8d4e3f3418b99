using System.Numerics;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The main player as the controllers drive it: where the server stands it, its display at each step, and its
    /// skill show, whose effect event is the moment the attack goes out.
    /// </summary>
    public partial class Player : IMainActor
    {
        public const uint DefaultMoveSpeed = 400;
        /// <summary>A skill whose animation never reaches its effect event (no body yet, a clip without one) still
        /// fires after this long, so the fight never waits on a missing model.</summary>
        public const int SkillFxFallbackMs = 700;

        private Action? _pendingFx;
        private Action? _fxFallback;
        private DelegateOnPlaySkill? _onPlaySkill;

        bool IMainActor.Exists => !disposed && !IsDestroyed;
        uint IMainActor.Id => id;

        /// <summary>Where the server last accepted the main player, plus the steps sent since (server units; the
        /// role's own <see cref="Role.ServerPos"/> is in world units).</summary>
        public Vector2 MainServerPos { get; set; }

        Vector2 IMainActor.ServerPos { get => MainServerPos; set => MainServerPos = value; }

        // the server's pace when it gave one: a faster walk than it allows has its steps refused
        uint IMainActor.MoveSpeed => game.DataRepository.Instance.mainPlayerData.userData?.movespeed is > 0 and var ms ? ms : DefaultMoveSpeed;
        int IMainActor.WalkLevel => 1;
        bool IMainActor.MoveAttacking => _moveAttacking;

        void IMainActor.SetStandState(bool stand) => run = !stand && !_death;

        /// <summary>The world point of a server position on this actor's ground.</summary>
        public static Vector3 ServerToWorld(Vector2 serverPos) => PathUtil.pixel2Real(serverPos / 2);

        bool IMainActor.Ready => ready;
        bool IMainActor.StateReady => isStateReady();

        // the walker's legs are shown by the role layer, which says when each arrives
        void IMainActor.Walk(MoveData leg)
        {
            if (IsDestroyed) return;
            if (isSelf) rolePos = trans.Position;
            if (game.GameScene.HasInstance) game.GameScene.Instance.onRolePlayerMove(leg);
        }

        void IMainActor.PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx)
        {
            FirePendingFx();
            _pendingFx = onFx;
            var repo = game.DataRepository.Instance;
            var monster = repo.getBossStatus(targetId);
            if (!IsDestroyed && monster is not null)
                setRotation(PathUtil.pixel2Real(new Vector2(monster.x, monster.y) / 2), trans.Position);
            // the show plays the skill's animation; its effect event plays the skill's effects and reports the skill
            // here, and the attack goes out then
            OnPlaySkill = _onPlaySkill ??= (_, _) => FirePendingFx();
            if (skill.cfg is { } cfg && !_death && !IsDestroyed)
            {
                run = false;
                PlaySkillShow(new game.SkillShowData
                {
                    skillId = (uint)cfg.skillid, attackerId = id, defencerId = targetId,
                    attackType = monster is not null ? 1 : 0, skillLevel = Math.Max(1, skill.level),
                });
            }
            TimerManager2.AddTimer(SkillFxFallbackMs, 0, _fxFallback ??= FirePendingFx);
        }

        private void FirePendingFx()
        {
            TimerManager2.DelTimer(_fxFallback);
            var fx = _pendingFx;
            _pendingFx = null;
            fx?.Invoke();
        }
    }
}
