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
        // the fallback's timer record, armed again at each cast rather than made anew
        private TimerData? _fxFallbackTimer;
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

        bool IMainActor.Ready => ready || StandsReadyAgain();

        /// <summary>How long after its start an attack counts as playing whatever its body shows (seconds): the body
        /// takes an ask a frame or two later, and may be cross-fading into it.</summary>
        public const float AttackAskBound = 1;

        /// <summary>
        /// A player is "not ready" from an attack's start until its clip says it stood up again. An attack whose clip
        /// never says so (cut off by a hurt or a leap, a clip without the event, a slot the body has no state for, a
        /// body swapped or hidden meanwhile) would leave it so for good, and every later walk put off. When the body
        /// that plays attacks shows none (no one-shot clip playing, no cross-fade, no attack asked in the last moment)
        /// the player stands ready again.
        /// </summary>
        private bool StandsReadyAgain()
        {
            if (!AttackOverUnsaid()) return false;
            LoggerHelper.Debug("the main player stands ready again: its attack ended without its clip saying so");
            ready = true;
            return true;
        }

        /// <summary>
        /// Whether the player waits on an attack that no longer plays: not ready, the attack begun longer ago than
        /// <see cref="AttackAskBound"/>, and the body that plays attacks showing none (an ask no state took by then
        /// is let go).
        /// </summary>
        private bool AttackOverUnsaid()
        {
            if (_ready || _death || _jumping || _jumpFly || _moveAttacking) return false;
            if (ClientRuntime.Current.Core.RealtimeSinceStartup() - AttackAskedAt < AttackAskBound) return false;
            var (a, asked) = dragonStatus ? (dragonAnim, "attack") : (bodyAnim, "attackState");
            if (a is { IsDestroyed: false, IsInitialized: true } && a.SceneObject.ActiveInHierarchy)
            {
                if (a.IsInTransition(0) || !a.GetCurrentAnimatorStateInfo(0).Loop) return false;
                a.ResetTrigger(asked);
            }
            return true;
        }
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
                var show = ShowRecord((uint)cfg.skillid, id, targetId);
                show.attackType = monster is not null ? 1 : 0;
                show.skillLevel = Math.Max(1, skill.level);
                // the attack goes out by the callback alone, whenever the clip's moment comes (or the fallback, or
                // the loop's next skill, fired it first)
                show.SentApart = true;
                PlaySkillShow(show);
            }
            TimerManager2.AddTimer(SkillFxFallbackMs, 0, _fxFallback ??= FirePendingFx, ref _fxFallbackTimer);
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
