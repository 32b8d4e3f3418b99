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
        /// <summary>The strategies by name (<see cref="attack"/>, <see cref="addStrategy"/>).</summary>
        public const string NORMAL_CHOOSE_STRATEGY = "normal", AUTOFIGHT_CHOOSE_STRATEGY = "autofight";
        public const string RESOURCE_CHOOSE_STRATEGY = "resource", CATCH_MONSTER_CHOOSE_STRATEGY = "catchmonster";
        /// <summary>The least time between two skills shown (game milliseconds).</summary>
        public const int DO_ATTACK_SPACE_TIME = 100;
        /// <summary>How long one attack holds the loop before the next skill (game milliseconds).</summary>
        public const int ATTACK_TIME = 600;
        /// <summary>How long a single attack waits for its show's effect moment before it ends without it (game
        /// milliseconds): longer than a body's own fallback for a clip that never reaches its moment.</summary>
        public const int ATTACK_WAIT_BOUND = 1000;

        private static AttackHelper? _instance;
        public static AttackHelper Instance => _instance ??= new AttackHelper();

        [StaticReset("tq.game.ai.AttackHelper.Dispose")]
        public static void Dispose()
        {
            _instance?.stop(true);
            _instance = null;
        }

        private readonly Action _tick;
        private PlayerAIRequest? _action;
        private IChooseSkillStrategy? _chooseSkillStrategy;
        private Func<PlayerAIRequest, bool>? _onTargetLost;
        private bool _running, _pause, _ownsStrategy, _singleAttack, _stopAfterPlay;
        private string? _skillStrategy;
        /// <summary>The skill taken from the pressed-skill queue and not yet played; the skill whose show runs.</summary>
        private MainPlayerSkill? _insertSkill, _playingSkill;
        private Action? _endCallback;
        private int _lastSkillTm = int.MinValue / 2;
        private readonly Dictionary<string, IChooseSkillStrategy> _allChooseSkillStrategies = new(StringComparer.Ordinal);
        private int _busyUntil;
        private readonly Queue<uint> _insertSkills = new();
        private double addSkillListenId = -1;

        private AttackHelper() => _tick = Tick;

        /// <summary>Skills pressed during an automatic fight: played before the strategy's choice, in order.</summary>
        public int InsertCount => _insertSkills.Count;

        public void InsertSkill(uint id) => _insertSkills.Enqueue(id);
        public void ClearInsert() => _insertSkills.Clear();

        private void OnInsert(object?[]? a)
        {
            if (a is not { Length: > 0 }) return;
            switch (a[0])
            {
                case uint id: _insertSkills.Enqueue(id); break;
                case double d when d >= 0 && d <= uint.MaxValue: _insertSkills.Enqueue((uint)d); break;
                case long l when l >= 0 && l <= uint.MaxValue: _insertSkills.Enqueue((uint)l); break;
                default: LoggerHelper.Warning("automatic fight: a skill press of a wrong kind: " + a[0], false); break;
            }
        }

        // a pressed skill first (unknown or not ready ones are dropped with a line), then the strategy's choice
        private MainPlayerSkill? NextSkill(int now)
        {
            while (_insertSkills.Count > 0)
            {
                var id = _insertSkills.Dequeue();
                var s = Repo.getSkill(id);
                if (s?.cfg == null)
                {
                    LoggerHelper.Warning("automatic fight: unknown skill " + id, false);
                    continue;
                }
                if (CDManager.Instance.checkSkillCD(s.cfg.skillid)) return _insertSkill = s;
            }
            return _chooseSkillStrategy?.getNextSkill(now);
        }

        /// <summary>The skill chosen for the next attack (a skill press waits here until it is played).</summary>
        public MainPlayerSkill? CurrentSkill { get; private set; }
        public bool running => _running;
        public PlayerAIRequest? Request => _action;

        private static DataRepository Repo => DataRepository.Instance;
        private static PlayerController Ctrl => PlayerController.Instance;

        /// <param name="onTargetLost">asked when the target is gone or dead: true when it put a new target into the request</param>
        public void start(PlayerAIRequest act, IChooseSkillStrategy strategy, Func<PlayerAIRequest, bool>? onTargetLost)
        {
            if (Repo.isDie()) return;
            _action = act;
            if (_ownsStrategy && !ReferenceEquals(_chooseSkillStrategy, strategy)) _chooseSkillStrategy?.Dispose();
            _chooseSkillStrategy = strategy;
            _ownsStrategy = !_allChooseSkillStrategies.ContainsValue(strategy);
            _onTargetLost = onTargetLost;
            CurrentSkill = act.data as MainPlayerSkill;
            _pause = false;
            if (addSkillListenId < 0) addSkillListenId = EventDispatcher.AddEventListener(PlayerController.ADD_AUTOFIGHT_SKILL, OnInsert);
            if (_running) return;
            _running = true;
            TimerManager2.AddTimer(0, INTERVAL, _tick);
        }

        public void pause() => _pause = true;
        public void resume() => _pause = false;

        public void stop(bool resetScene)
        {
            _running = false;
            _inFlight = 0;
            _pause = false;
            TimerManager2.DelTimer(_tick);
            if (addSkillListenId >= 0) EventDispatcher.RemoveEventListener(PlayerController.ADD_AUTOFIGHT_SKILL, addSkillListenId);
            addSkillListenId = -1;
            _insertSkills.Clear();
            if (_ownsStrategy) _chooseSkillStrategy?.Dispose();
            _chooseSkillStrategy = null;
            _skillStrategy = null;
            _singleAttack = _stopAfterPlay = false;
            _action = null;
            _onTargetLost = null;
            CurrentSkill = null;
            _insertSkill = _playingSkill = null;
            var end = _endCallback;
            _endCallback = null;
            if (PlayerController.HasInstance)
            {
                Ctrl.isAtking = false;
                Ctrl.walker.stop(!resetScene);
            }
            end?.Invoke();
        }

        /// <summary>Where a target stands (server units), or null when it is gone or dead.</summary>
        public static Vector2? TargetPos(uint id, int type)
        {
            if (id == 0) return null;
            if (type == enumMapDataType.MAPDATATYPE_USER)
                return Repo.getUserStatus(id, false) is { } u ? WalkHelper.CentreOf(u.curPos) : null;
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
            if (!_running || _pause) return;
            var act = _action;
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
                // without a taker for a new target the loop ends with its target
                if (_onTargetLost == null)
                {
                    stop(false);
                    return;
                }
                Ctrl.walker.stop(true);
                if (!_onTargetLost(act) || (at = TargetPos(act.targetId, act.targetType)) == null) return;
            }
            var target = WalkHelper.CellOf(at.Value);
            act.targetX = target.x;
            act.targetY = target.y;
            act.realPt = at.Value;
            if (now < _busyUntil) return;
            var skill = CurrentSkill ?? NextSkill(now);
            if (skill == null)
            {
                // a single attack ends with its skill; one whose attack still waits for its show's effect moment
                // (a long clip's comes after this turn) ends when it has gone out, or when no moment came in time
                if (_chooseSkillStrategy is SingleSkillStrategy && (_inFlight == 0 || now - _lastSkillTm >= ATTACK_WAIT_BOUND)) stop(false);
                return;
            }
            CurrentSkill = skill;
            // the last skill's attack has not gone out (its clip's moment comes later than the next turn): its cooldown
            // starts with that attack, and until then the strategy takes it for ready. Played again now, it would send
            // a second use at once, which the world refuses for the first one's cooldown; it waits for that attack
            if (skill.id == _inFlight) return;
            // a self skill the actor cannot show now goes at once, aimed at the player
            if (((skill.cfg?.enemyType ?? 4) & 4) == 0 && !actor.Ready)
            {
                useBuffSkill();
                return;
            }
            var range = RangeCells(skill);
            var me = WalkHelper.CellOf(actor.ServerPos);
            if (WalkHelper.Chebyshev(me, target) > range)
            {
                // out of reach: the approach, once the walk under way has ended
                if (!Ctrl.walker.moving && Repo.canMove)
                {
                    LoggerHelper.Debug("AttackHelper moveToTarget");
                    Ctrl.walker.moveToAttackTarget(WalkHelper.CellCentre(target), range);
                }
                return;
            }
            if (Ctrl.walker.moving)
            {
                LoggerHelper.Debug("AttackHelper stop move");
                Ctrl.walker.stop(true);
            }
            if (skill.cfg != null && !CDManager.Instance.checkSkillCD(skill.cfg.skillid))
            {
                CurrentSkill = null;
                return;
            }
            if (now - _lastSkillTm < DO_ATTACK_SPACE_TIME) return;
            _busyUntil = now + ATTACK_TIME;
            _lastSkillTm = now;
            Ctrl.isAtking = true;
            if (_singleAttack) _stopAfterPlay = true;
            Play(actor, skill, act.targetId, act.targetType);
            CurrentSkill = null;
        }

        private void Play(IMainActor actor, MainPlayerSkill skill, uint id, int type)
        {
            _playingSkill = skill;
            _insertSkill = null;
            _inFlight = skill.id;
            actor.PlaySkill(skill, id, PlayedAttack.Take(this, skill, id, type));
        }

        /// <summary>
        /// A played attack waiting for its effect moment, with what it goes out with. The actor runs <see cref="Fire"/>
        /// once; then it goes back to the loop's spares for a later play, so that a turn that plays makes nothing (a
        /// closure at each play was the turn's own allocation). A run after the first does nothing.
        /// </summary>
        private sealed class PlayedAttack
        {
            public readonly Action Fire;
            private AttackHelper? _loop;
            private MainPlayerSkill? _skill;
            private uint _targetId;
            private int _targetType;

            private PlayedAttack() => Fire = Run;

            public static Action Take(AttackHelper loop, MainPlayerSkill skill, uint targetId, int targetType)
            {
                var played = loop._spareAttacks.Count > 0 ? loop._spareAttacks.Pop() : new PlayedAttack();
                (played._loop, played._skill, played._targetId, played._targetType) = (loop, skill, targetId, targetType);
                return played.Fire;
            }

            private void Run()
            {
                if (_loop is not { } loop || _skill is not { } skill) return;
                var (id, type) = (_targetId, _targetType);
                _loop = null;
                _skill = null;
                // given back before the send: what the send sets off (the end of a single attack, a new one) may play again
                loop._spareAttacks.Push(this);
                loop.OnPlayFx(skill, id, type);
            }
        }

        private readonly Stack<PlayedAttack> _spareAttacks = new();

        // the skill this loop played and sends itself at its effect moment
        private uint _inFlight;

        /// <summary>
        /// Whether the loop played this skill and its attack has not gone out: its show runs up to its effect moment,
        /// and its cooldown starts only then.
        /// </summary>
        public bool AttackWaits(MainPlayerSkill skill) => _inFlight != 0 && _inFlight == skill.id;

        /// <summary>The effect moment of the skill animation: the attack goes to the server now.</summary>
        public void OnPlayFx(MainPlayerSkill skill, uint targetId, int targetType)
        {
            _inFlight = 0;
            var actor = Ctrl.mainActor;
            Ctrl.isAtking = false;
            _playingSkill = null;
            if (!_running || !actor.Exists || Repo.isDie()) return;
            var sent = SendAttack(actor, skill.id, targetId, targetType);
            if (sent && skill.cfg != null) CDManager.Instance.useSkill(skill.cfg);
            // a single attack ends with its one skill, once its message has gone
            if (_stopAfterPlay) stop(true);
        }

        /// <summary>The attack message of a skill at a target, aimed at where the target stands; false when it is gone.</summary>
        private static bool SendAttack(IMainActor actor, uint skillId, uint targetId, int targetType)
        {
            var at = TargetPos(targetId, targetType);
            if (at == null)
            {
                LoggerHelper.Debug($"attack target gone before the hit: {targetId}");
                return false;
            }
            var dir = WalkHelper.DirectionOf(at.Value - actor.ServerPos);
            Send(AttackMessage(actor.Id, targetId, skillId, targetType == enumMapDataType.MAPDATATYPE_USER ? 0u : 1u,
                (uint)at.Value.X, (uint)at.Value.Y, 0, 0, (uint)tq.anim.DirectionType.localToServer((uint)dir)));
            return true;
        }

        /// <summary>The current attack target's temporary id; 0 without a request.</summary>
        public uint GetTargetID() => _action?.targetId ?? 0;

        /// <summary>The attack message of the main player's skill at its animation's effect event (the show's own
        /// record of that slot); the result boxed (the flag's one box).</summary>
        public object onSendAttackSkillCmd(uint skillId, SkillShowData? data) => Boxed.Bool(sendAttackSkillCmd(skillId, true, data));

        /// <summary>
        /// Sends the attack message of a skill the main player holds: at the request's target while the loop runs
        /// one, else at the show's ground point. The skill's cooldown starts and a walk under way stops. False for no
        /// skill, one the player lacks, a show without a record and no request, a target gone, and the loop's own
        /// attack, which goes out at its own effect moment.
        /// </summary>
        public bool sendAttackSkillCmd(uint skillId, bool hasAnim, SkillShowData? data)
        {
            if (skillId == 0 || skillId == _inFlight || Repo.getSkill(skillId) is not { } skill) return false;
            skill.lastTm = TimerManager2.getCurrentTime();
            if (skill.cfg != null) CDManager.Instance.useSkill(skill.cfg);
            if (!PlayerController.HasInstance) return false;
            var ctrl = Ctrl;
            // a walk under way stops; one put off until this skill's show ends starts after it
            if (ctrl.walker.moving) ctrl.walker.stop(true);
            var actor = ctrl.mainActor;
            if (!actor.Exists) return false;
            var sent = _action is { } act ? SendAttack(actor, skillId, act.targetId, act.targetType) : data is not null && SendAtGround(actor, skillId, data);
            if (sent && (Repo.collectSkill?.id == skillId || Repo.catchMonsterSkill?.id == skillId)) Repo.lastCollectId = _action?.targetId ?? 0;
            return sent;
        }

        // a skill shown in place: at the cell of the show's ground point, from the main player's own cell
        private static bool SendAtGround(IMainActor actor, uint skillId, SkillShowData data)
        {
            var me = WalkHelper.CellOf(actor.ServerPos);
            var (x, y) = (PathUtil.Real2LogicX((float)data.xDes), PathUtil.Real2LogicZ((float)data.yDes));
            var dir = WalkHelper.DirectionOf(WalkHelper.CentreOf(new IntPoint(x, y)) - actor.ServerPos);
            Send(AttackMessage(actor.Id, 0, skillId, 0, (uint)x & 0xFFFF, (uint)y & 0xFFFF, (uint)me.x & 0xFFFF, (uint)me.y & 0xFFFF,
                (uint)tq.anim.DirectionType.localToServer((uint)dir)));
            return true;
        }

        private readonly SkillShowData _injuredShow = new();

        /// <summary>The hurt of the monsters the main player's skill will hit round <paramref name="atkTargetID"/>,
        /// played on their actors ahead of the server's answer.</summary>
        public void PlayInjuredBoss(uint atkTargetID, Config2.SkillConfig skillCfg)
        {
            var scene = ClientRuntime.Current.Skills.Scene;
            var facing = scene.getMainPlayer().Live?.gameObject?.Transform.EulerAngles.Y ?? 0;
            GetInjuredBoss(atkTargetID, skillCfg, ClientRuntime.Current.Game.MainUserPos(), facing);
            // one record for every victim and every hit, filled for each: the actors read it in the call and keep nothing
            foreach (var b in injuredBossList)
                (scene.getBoss(b.id).Live ?? scene.getPlayer(b.id).Live)?.PlaySkillHurt(_injuredShow.Renew((uint)injuredBossSkillID, 0, b.id));
            injuredBossList.Clear();
        }

        /// <summary>
        /// A self skill (one not aimed at an enemy) the main actor could not show: its message goes at once, aimed at
        /// the player himself, its cooldown starts and the show plays on the player.
        /// </summary>
        public void useBuffSkill()
        {
            if (!PlayerController.HasInstance || CurrentSkill is not { } skill) return;
            var actor = Ctrl.mainActor;
            if (!actor.Exists) return;
            CurrentSkill = null;
            _insertSkill = null;
            var me = WalkHelper.CellOf(actor.ServerPos);
            Send(AttackMessage(actor.Id, actor.Id, skill.id, 0, (uint)me.x & 0xFFFF, (uint)me.y & 0xFFFF, 0, 0,
                (uint)tq.anim.DirectionType.localToServer((uint)(GameScene.HasInstance && GameScene.Instance.getMainPlayer() is { } p ? Math.Max(0, (int)p.dir) : 0))));
            if (skill.cfg != null) CDManager.Instance.useSkill(skill.cfg);
            actor.PlaySkill(skill, actor.Id, static () => { });
        }

        // the connection and the other listeners take the command and keep no array
        private static void Send(stAttackMagicUserCmd cmd) => EventDispatcher.DispatchEventOne(global::Common.ServerHandler.SEND_CMD, cmd);

        // the connection's writer gives each attack message back once written: a run of attacks fills the same few
        private static readonly global::Common.SentRing<stAttackMagicUserCmd> AttackMessages = new(4);

        /// <summary>
        /// An attack message with these values and every other field as a new message holds them (the message is
        /// one the connection wrote already, or new).
        /// </summary>
        internal static stAttackMagicUserCmd AttackMessage(uint user, uint defence, uint skill, uint attackType, uint x, uint y, uint posX, uint posY, uint direct)
        {
            var m = AttackMessages.Take();
            m.dwUserTempID = user;
            m.dwDefenceTempID = defence;
            m.wdMagicType = skill;
            m.level = 0;
            m.xDes = x;
            m.yDes = y;
            m.byDirect = direct;
            m.byAttackType = attackType;
            m.attackPosX = posX;
            m.attackPosY = posY;
            m.step = 0;
            m.pad = 0;
            m.sceneUId = 0;
            m.aPosX = 0;
            m.aPosY = 0;
            m.useByServer = 0;
            return m;
        }
    }
}