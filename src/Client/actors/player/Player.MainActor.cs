using System.Numerics;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The main player as the controllers drive it: where the server stands it, its display at each step, and its
    /// skill animation, whose attack event is the moment the attack goes out.
    /// </summary>
    public partial class Player : IMainActor
    {
        public const uint DefaultMoveSpeed = 400;
        /// <summary>A skill whose animation never reaches its attack event (no body yet, a clip without one) still
        /// fires after this long, so the fight never waits on a missing model.</summary>
        public const int SkillFxFallbackMs = 700;

        private Action? _pendingFx;
        private Action? _fxFallback;
        private int _attackCycle;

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
            if (!IsDestroyed && game.DataRepository.Instance.getBossStatus(targetId) is { } b)
                setRotation(PathUtil.pixel2Real(new Vector2(b.x, b.y) / 2), trans.Position);
            OnPlayFxCallback = OnBodyEvent;
            var a = bodyAnim;
            var pos = skill.cfg?.skillPos ?? 0;
            if (a is not null && !_death)
            {
                run = false;
                if (pos <= 1) a.SetInteger("attack", _attackCycle = _attackCycle % 3 + 1);
                else a.SetInteger("skill", Math.Min(3, pos - 1));
            }
            TimerManager2.AddTimer(SkillFxFallbackMs, 0, _fxFallback ??= FirePendingFx);
        }

        // the body's attack event carries no text; its effect event names the effect
        private void OnBodyEvent(string? param)
        {
            if (string.IsNullOrEmpty(param)) FirePendingFx();
        }

        private void FirePendingFx()
        {
            TimerManager2.DelTimer(_fxFallback);
            var fx = _pendingFx;
            _pendingFx = null;
            if (bodyAnim is { } a)
            {
                a.SetInteger("attack", 0);
                a.SetInteger("skill", 0);
            }
            fx?.Invoke();
        }
    }
}
