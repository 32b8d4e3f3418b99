using System.Numerics;
using ProtoCmd;
using tq.game.model;
using Common;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// The main player's attack loop: every 100 ms it checks its target, walks into the skill's range, and plays
    /// the next skill; the attack message goes out at the skill's effect moment.
    /// </summary>
    public sealed partial class AttackHelper
    {
        public const int INTERVAL = 100;
        /// <summary>How long one attack holds the loop before the next skill (game milliseconds).</summary>
        public const int ATTACK_TIME = 600;

        private static AttackHelper? _instance;
        public static AttackHelper Instance => _instance ??= new AttackHelper();

        [StaticReset("tq.game.ai.AttackHelper.Dispose")]
        public static void Dispose()
        {
            _instance?.stop(true);
            _instance = null;
        }

        private readonly Action _tick;
        private PlayerAIRequest? _act;
        private IChooseSkillStrategy? _strategy;
        private Func<PlayerAIRequest, bool>? _onTargetLost;
        private bool _running, _paused;
        private int _busyUntil;
        private readonly Queue<uint> _insert = new();
        private double _insertListenId = -1;

        private AttackHelper() => _tick = Tick;

        /// <summary>Skills pressed during an automatic fight: played before the strategy's choice, in order.</summary>
        public int InsertCount => _insert.Count;

        public void InsertSkill(uint id) => _insert.Enqueue(id);
        public void ClearInsert() => _insert.Clear();

        private void OnInsert(object?[]? a)
        {
            if (a is not { Length: > 0 }) return;
            switch (a[0])
            {
                case uint id: _insert.Enqueue(id); break;
                case double d when d >= 0 && d <= uint.MaxValue: _insert.Enqueue((uint)d); break;
                case long l when l >= 0 && l <= uint.MaxValue: _insert.Enqueue((uint)l); break;
                default: LoggerHelper.Warning("automatic fight: a skill press of a wrong kind: " + a[0], false); break;
            }
        }

        // a pressed skill first (unknown or not ready ones are dropped with a line), then the strategy's choice
        private MainPlayerSkill? NextSkill(int now)
        {
            while (_insert.Count > 0)
            {
                var id = _insert.Dequeue();
                var s = Repo.getSkill(id);
                if (s?.cfg == null)
                {
                    LoggerHelper.Warning("automatic fight: unknown skill " + id, false);
                    continue;
                }
                if (CDManager.Instance.checkSkillCD(s.cfg.skillid)) return s;
            }
            return _strategy?.getNextSkill(now);
        }

        /// <summary>The skill chosen for the next attack (a skill press waits here until it is played).</summary>
        public MainPlayerSkill? CurrentSkill { get; private set; }
        public bool running => _running;
        public PlayerAIRequest? Request => _act;

        private static DataRepository Repo => DataRepository.Instance;
        private static PlayerController Ctrl => PlayerController.Instance;

        /// <param name="onTargetLost">asked when the target is gone or dead: true when it put a new target into the request</param>
        public void start(PlayerAIRequest act, IChooseSkillStrategy strategy, Func<PlayerAIRequest, bool>? onTargetLost)
        {
            if (Repo.isDie()) return;
            _act = act;
            _strategy?.Dispose();
            _strategy = strategy;
            _onTargetLost = onTargetLost;
            CurrentSkill = act.data as MainPlayerSkill;
            _paused = false;
            if (_insertListenId < 0) _insertListenId = EventDispatcher.AddEventListener(PlayerController.ADD_AUTOFIGHT_SKILL, OnInsert);
            if (_running) return;
            _running = true;
            TimerManager2.AddTimer(0, INTERVAL, _tick);
        }

        public void pause() => _paused = true;
        public void resume() => _paused = false;

        public void stop(bool resetScene)
        {
            _running = false;
            _inFlight = 0;
            _paused = false;
            TimerManager2.DelTimer(_tick);
            if (_insertListenId >= 0) EventDispatcher.RemoveEventListener(PlayerController.ADD_AUTOFIGHT_SKILL, _insertListenId);
            _insertListenId = -1;
            _insert.Clear();
            _strategy?.Dispose();
            _strategy = null;
            _act = null;
            _onTargetLost = null;
            CurrentSkill = null;
            if (PlayerController.HasInstance)
            {
                Ctrl.isAtking = false;
                Ctrl.walker.Stop(!resetScene);
            }
        }

        /// <summary>Where a target stands (server units), or null when it is gone or dead.</summary>
        public static Vector2? TargetPos(uint id, int type)
        {
            if (id == 0) return null;
            if (type == enumMapDataType.MAPDATATYPE_USER)
                return Repo.getUserStatus(id, false) is { } u ? MainWalker.CentreOf(u.curPos) : null;
            var b = Repo.getBossStatus(id);
            if (b == null || b.status == BossStatus.STATUS_DIE || (b.maxhp > 0 && b.hp == 0)) return null;
            return new Vector2(b.x, b.y);
        }

        /// <summary>The Chebyshev reach in cells that the server's straight-line range surely covers.</summary>
        public static int RangeCells(MainPlayerSkill skill)
        {
            var metres = skill.cfg?.distance ?? 0;
            return Math.Max(1, (int)(metres * 2 * 0.7f));
        }

        private void Tick()
        {
            if (!_running || _paused) return;
            var act = _act;
            if (act == null) return;
            var actor = Ctrl.mainActor;
            if (Repo.isDie() || !actor.Exists)
            {
                stop(false);
                return;
            }
            var now = TimerManager2.getCurrentTime();
            var at = TargetPos(act.targetId, act.targetType);
            if (at == null)
            {
                Ctrl.walker.Stop(true);
                if (_onTargetLost == null || !_onTargetLost(act) || (at = TargetPos(act.targetId, act.targetType)) == null) return;
            }
            var target = MainWalker.CellOf(at.Value);
            act.targetX = target.x;
            act.targetY = target.y;
            act.realPt = at.Value;
            if (now < _busyUntil) return;
            var skill = CurrentSkill ?? NextSkill(now);
            if (skill == null)
            {
                // a single attack ends with its skill
                if (_strategy is SingleSkillStrategy) stop(false);
                return;
            }
            CurrentSkill = skill;
            var range = RangeCells(skill);
            var me = MainWalker.CellOf(actor.ServerPos);
            if (MainWalker.Chebyshev(me, target) > range)
            {
                if (!Ctrl.walker.moving || Ctrl.walker.Goal != target) Ctrl.walker.MoveTo(target, range, null);
                return;
            }
            if (Ctrl.walker.moving) Ctrl.walker.Stop(true);
            if (skill.cfg != null && !CDManager.Instance.checkSkillCD(skill.cfg.skillid))
            {
                CurrentSkill = null;
                return;
            }
            _busyUntil = now + ATTACK_TIME;
            Ctrl.isAtking = true;
            Play(actor, skill, act.targetId, act.targetType);
            CurrentSkill = null;
        }

        // apart from the tick, so that a tick that does not attack makes no closure
        private void Play(IMainActor actor, MainPlayerSkill skill, uint id, int type)
        {
            _inFlight = skill.id;
            actor.PlaySkill(skill, id, () => OnPlayFx(skill, id, type));
        }

        // the skill this loop played and sends itself at its effect moment
        private uint _inFlight;

        /// <summary>The effect moment of the skill animation: the attack goes to the server now.</summary>
        public void OnPlayFx(MainPlayerSkill skill, uint targetId, int targetType)
        {
            _inFlight = 0;
            var actor = Ctrl.mainActor;
            Ctrl.isAtking = false;
            if (!_running || !actor.Exists || Repo.isDie()) return;
            if (!SendAttack(actor, skill.id, targetId, targetType)) return;
            if (skill.cfg != null) CDManager.Instance.useSkill(skill.cfg);
        }

        /// <summary>The attack message of a skill at a target, aimed at where the target stands; false when it is gone.</summary>
        private static bool SendAttack(IMainActor actor, uint skillId, uint targetId, int targetType)
        {
            var at = TargetPos(targetId, targetType);
            if (at == null)
            {
                LoggerHelper.Debug("attack target gone before the hit: " + targetId);
                return false;
            }
            var dir = MainWalker.DirectionOf(at.Value - actor.ServerPos);
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stAttackMagicUserCmd
            {
                dwUserTempID = actor.Id,
                dwDefenceTempID = targetId,
                wdMagicType = skillId,
                byAttackType = targetType == enumMapDataType.MAPDATATYPE_USER ? 0u : 1u,
                xDes = (uint)at.Value.X,
                yDes = (uint)at.Value.Y,
                byDirect = (uint)tq.anim.DirectionType.localToServer((uint)dir),
            }]);
            return true;
        }

        /// <summary>The current attack target's temporary id; 0 without a request.</summary>
        public uint GetTargetID() => _act?.targetId ?? 0;

        /// <summary>The attack message of the main player's skill at its animation's effect event (the show's own
        /// record of that slot); the result boxed.</summary>
        public object onSendAttackSkillCmd(uint skillId, SkillShowData? data) => sendAttackSkillCmd(skillId, true, data);

        /// <summary>
        /// Sends the attack message of a skill the main player holds: at the request's target while the loop runs
        /// one, else at the show's ground point. The skill's cooldown starts and the walk stops. False for no skill,
        /// one the player lacks, a show without a record and no request, a target gone, and the loop's own attack,
        /// which goes out at its own effect moment.
        /// </summary>
        public bool sendAttackSkillCmd(uint skillId, bool hasAnim, SkillShowData? data)
        {
            if (skillId == 0 || skillId == _inFlight || Repo.getSkill(skillId) is not { } skill) return false;
            skill.lastTm = TimerManager2.getCurrentTime();
            if (skill.cfg != null) CDManager.Instance.useSkill(skill.cfg);
            if (!PlayerController.HasInstance) return false;
            var ctrl = Ctrl;
            ctrl.walker.Stop(true);
            var actor = ctrl.mainActor;
            if (!actor.Exists) return false;
            var sent = _act is { } act ? SendAttack(actor, skillId, act.targetId, act.targetType) : data is not null && SendAtGround(actor, skillId, data);
            if (sent && (Repo.collectSkill?.id == skillId || Repo.catchMonsterSkill?.id == skillId)) Repo.lastCollectId = _act?.targetId ?? 0;
            return sent;
        }

        // a skill shown in place: at the cell of the show's ground point, from the main player's own cell
        private static bool SendAtGround(IMainActor actor, uint skillId, SkillShowData data)
        {
            var me = MainWalker.CellOf(actor.ServerPos);
            var (x, y) = (PathUtil.Real2LogicX((float)data.xDes), PathUtil.Real2LogicZ((float)data.yDes));
            var dir = MainWalker.DirectionOf(MainWalker.CentreOf(new IntPoint(x, y)) - actor.ServerPos);
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stAttackMagicUserCmd
            {
                dwUserTempID = actor.Id,
                wdMagicType = skillId,
                xDes = (uint)x & 0xFFFF,
                yDes = (uint)y & 0xFFFF,
                attackPosX = (uint)me.x & 0xFFFF,
                attackPosY = (uint)me.y & 0xFFFF,
                byDirect = (uint)tq.anim.DirectionType.localToServer((uint)dir),
            }]);
            return true;
        }

        /// <summary>The hurt of the monsters the main player's skill will hit round <paramref name="atkTargetID"/>,
        /// played on their actors ahead of the server's answer.</summary>
        public void PlayInjuredBoss(uint atkTargetID, Config2.SkillConfig skillCfg)
        {
            var scene = ClientRuntime.Current.Skills.Scene;
            var facing = scene.getMainPlayer()?.gameObject?.Transform.EulerAngles.Y ?? 0;
            GetInjuredBoss(atkTargetID, skillCfg, ClientRuntime.Current.Game.MainUserPos(), facing);
            // one record for every victim, its defender changed before each
            var data = new SkillShowData { attackerId = 0, skillId = (uint)injuredBossSkillID };
            foreach (var b in injuredBossList)
            {
                data.defencerId = b.id;
                (scene.getBoss(b.id) ?? scene.getPlayer(b.id))?.PlaySkillHurt(data);
            }
            injuredBossList.Clear();
        }
    }
}
