/*
 * Plays an attack command as timed display steps and keeps back the outcome messages that arrive
 * meanwhile. The expected order is init, start, then onFrame with the time in ms until it returns
 * false; results, deaths, knock-backs and fury changes can come in between and are queued in
 * BaseSkillHandler until onEnd raises them. The shared _ended flag decides whether most of these
 * messages are queued or raised at once. StageSkillHandler walks a table of stage times and calls
 * virtual hooks, which NormalSkillHandler fills with movement, animation and flight.
 * FlySkillHandler instead chains delegates, each step naming the next one and its time.
 */
using System.Numerics;
using ProtoCmd;
using tq.game.evt;
using tq.util;

namespace tq.game.skill
{
    /// <summary>One use of a skill played as a timeline on the frame time, holding back what its attack caused.</summary>
    public interface ISkillHandler : IDisposable
    {
        /// <summary>
        /// Call it before start: the stage times and the actor look-ups depend on the rows and the
        /// scene stored here.
        /// </summary>
        bool init(SkillInfo cfg, int level, ISkillScene gameScene);
        /// <summary>Advances to frame time <paramref name="tm"/> (ms); false once the handler has ended.</summary>
        bool onFrame(int tm);
        void start(int tm, stAttackMagicUserCmd cmd);
        void stop();
        bool inited { get; }
        void onAttackResult(stRTMagicUserCmd cmd);
        void addBossDeath(stNpcDeathUserCmd cmd);
        void addBossDeathCallback(Action callback);
        void addBackoff(stBackOffMagicUserCmd cmd);
        void addFuryChange(stFuryChangePropertyUserCmd cmd);
        int tp { get; }
        string key { get; set; }
        void onEnd();
    }

    /// <summary>What the staged shows ask of an actor beyond the plain display; actors without it are left alone.</summary>
    public interface ISkillStageRole
    {
        void FaceServerDirection(uint direct);
        bool attacking { set; }
        void PlaySkill(SkillShowData data);
        void startJump(Vector2 cell, int speed);
        void startAssault(Vector2 cell, int speed);
        void ResetCollectState(bool state);
    }

    /// <summary>Holds a show's results, deaths, knock-backs and fury changes until it ends, then releases them in order.</summary>
    public class BaseSkillHandler : ISkillHandler
    {
        protected stAttackMagicUserCmd? _attack;
        protected bool _inited;
        protected SkillInfo? cfg;
        protected int level;
        protected SkillShowInfo? showConfig;
        protected ISkillScene? scene;
        protected bool _ended;
        protected List<stRTMagicUserCmd>? _results;
        protected List<stNpcDeathUserCmd>? _npcDeath;
        protected List<Action> _npcDeathCallback = new();
        protected List<stBackOffMagicUserCmd>? _npcBackoff;
        protected List<stFuryChangePropertyUserCmd>? _furys;

        public string key { get; set; } = "";
        public bool inited => _inited;
        public virtual int tp => 0;
        public bool ended => _ended;

        /// <summary>
        /// A skill without a presentation row leaves showConfig null and init still returns true,
        /// so later steps have to cope with null, mostly by counting its times as 0.
        /// </summary>
        public virtual bool init(SkillInfo cfg, int level, ISkillScene gameScene)
        {
            this.cfg = cfg;
            this.level = level;
            scene = gameScene;
            showConfig = ClientRuntime.Current.Skills.SkillShow(cfg.skillid);
            _inited = true;
            return true;
        }

        /// <summary>
        /// The base has no timeline, so it reports its end at the first frame; a subclass that
        /// plays something has to override this.
        /// </summary>
        public virtual bool onFrame(int tm) => false;

        public virtual void start(int tm, stAttackMagicUserCmd cmd)
        {
            _attack = cmd;
            // Clearing the flag makes the add methods queue again. The lists are not emptied here,
            // so a message added before start is released with this show.
            _ended = false;
        }

        public virtual void stop() { }

        /// <summary>
        /// The same message takes one of two ways: before onEnd it waits in the list, afterwards it
        /// goes straight to the listeners, so a late result is not stuck behind a finished show.
        /// </summary>
        public void onAttackResult(stRTMagicUserCmd cmd)
        {
            // the shows' results go out in an argument array the bus lends: their listeners keep none
            if (_ended) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_ATTACK_RESULT, cmd);
            else (_results ??= new()).Add(cmd);
        }

        public void addBossDeath(stNpcDeathUserCmd cmd)
        {
            if (_ended) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_NPC_DEATH_RESULT, cmd);
            else (_npcDeath ??= new()).Add(cmd);
        }

        public void addBossDeathCallback(Action callback)
        {
            if (_ended) callback();
            else _npcDeathCallback.Add(callback);
        }

        public void addBackoff(stBackOffMagicUserCmd cmd)
        {
            if (_ended) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_NPC_BACKOFF_RESULT, cmd);
            else (_npcBackoff ??= new()).Add(cmd);
        }

        public void addFuryChange(stFuryChangePropertyUserCmd cmd) => (_furys ??= new()).Add(cmd);

        /// <summary>
        /// The release order is attack results, deaths, death callbacks, knock-backs, then fury
        /// changes. A callback can therefore count on the death events of this show having been
        /// raised already.
        /// </summary>
        public virtual void onEnd()
        {
            // one release per show: what comes after it is raised at once or, for fury, kept
            if (_ended) return;
            if (_results is { } r)
            {
                // The list is detached before the walk. A listener that adds a result during the
                // dispatch would otherwise change the list under the foreach, which throws.
                _results = null;
                foreach (var c in r) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_ATTACK_RESULT, c);
            }
            if (_npcDeath is { } d)
            {
                _npcDeath = null;
                foreach (var c in d) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_NPC_DEATH_RESULT, c);
            }
            if (_npcDeathCallback.Count > 0)
            {
                // The callbacks run from a copy, for the same reason: one of them may register
                // another while the loop is going.
                var cbs = _npcDeathCallback.ToArray();
                _npcDeathCallback.Clear();
                foreach (var cb in cbs) cb();
            }
            if (_npcBackoff is { } b)
            {
                _npcBackoff = null;
                foreach (var c in b) EventDispatcher.DispatchEventOne(SkillEventType.SHOW_NPC_BACKOFF_RESULT, c);
            }
            if (_furys is { } f)
            {
                _furys = null;
                foreach (var c in f) EventDispatcher.DispatchEvent(DataEventType.SHOW_FURY_CHANGE, [c]);
            }
            _ended = true;
        }

        public virtual void Dispose()
        {
            // Held commands are dropped here without being raised; a caller that still wants them
            // shown has to let onEnd run first.
            _results = null;
            _npcDeath = null;
            _npcBackoff = null;
            _furys = null;
            GC.SuppressFinalize(this);
        }

        /// <summary>The attacker and the defender by the attack kind.</summary>
        protected ISkillRole? Sender()
        {
            // Finds the actor anew at each call, as a player or a boss by what Sides says of the
            // attack type. The result is null before start, for a type with no known side, and
            // when the actor has left, so callers must check it and not keep it across frames.
            if (_attack is null || scene is null) return null;
            return SkillShowData.Sides((int)_attack.byAttackType).SenderIsPlayer switch
            {
                true => scene.getPlayer(_attack.dwUserTempID).Live,
                false => scene.getBoss(_attack.dwUserTempID).Live,
                null => null,
            };
        }

        protected ISkillRole? Target()
        {
            if (_attack is null || scene is null) return null;
            return SkillShowData.Sides((int)_attack.byAttackType).TargetIsPlayer switch
            {
                true => scene.getPlayer(_attack.dwDefenceTempID).Live,
                false => scene.getBoss(_attack.dwDefenceTempID).Live,
                null => null,
            };
        }

        /// <summary>
        /// Without an attack the ids fall back to 0 and the attack type to 1; the level is the one
        /// given to init.
        /// </summary>
        protected SkillShowData ShowData() => new()
        {
            skillId = _attack?.wdMagicType ?? 0, attackerId = _attack?.dwUserTempID ?? 0, defencerId = _attack?.dwDefenceTempID ?? 0,
            attackType = (int)(_attack?.byAttackType ?? 1), skillLevel = level,
        };
    }

    /// <summary>
    /// Prepare, self, fly, skill and end stages over a timeline built at the start. A stage whose time is 0 is
    /// over as soon as it is entered, so several stages can pass in one frame.
    /// </summary>
    public class StageSkillHandler : BaseSkillHandler
    {
        /// <summary>
        /// The numbers serve as indexes into _timeline and _stageFun and are stepped through with
        /// ++, so their order is the order of play.
        /// </summary>
        public const int STAGE_PREPARE = 0, STAGE_SELF = 1, STAGE_FLY = 2, STAGE_SKILL = 3, STAGE_END = 4, STAGE_FINISH = 5;
        public const int END_TIME = 2000;

        protected int startTm;
        protected int _nextTm;
        /// <summary>
        /// Entry n is the frame time at which stage n begins, and entry n + 1 is where it ends. Six
        /// entries are needed because STAGE_END is closed by the time of STAGE_FINISH.
        /// </summary>
        protected readonly int[] _timeline = new int[6];
        /// <summary>
        /// Starting at STAGE_FINISH makes a handler that was not started end at its first onFrame
        /// instead of walking an empty timeline.
        /// </summary>
        protected int _curStage = STAGE_FINISH;
        protected readonly Action<int>[] _stageFun;
        protected Vector2 _targetPt;

        /// <summary>
        /// The order must match the stage constants 0 to 3, as onFrame picks the entry by
        /// _curStage. The delegates are bound to virtual methods, so they reach a subclass's
        /// overrides.
        /// </summary>
        public StageSkillHandler() => _stageFun = [onPrepare, onSelf, onFly, onSkill];

        public override int tp => 1;
        public int curStage => _curStage;
        public IReadOnlyList<int> timeline => _timeline;

        public override void start(int tm, stAttackMagicUserCmd cmd)
        {
            startTm = tm;
            _attack = cmd;
            _ended = false;
            var show = showConfig;
            _timeline[0] = tm;
            // Each entry adds one length to the entry before. With tm 1000, no prepare time,
            // selfTm 300, flyTm 500, effectTm 400 and kind 7 the table is 1000, 1000, 1300, 1800,
            // 2200, 4200.
            _timeline[1] = _timeline[0] + getPrepareTime();
            _timeline[2] = _timeline[1] + (show?.selfTm ?? 0);
            _timeline[3] = _timeline[2] + (show?.flyTm ?? 0);
            // Only kind 7 gives the skill stage a length. For other kinds it is entered and left
            // in the same frame: onSkillStart runs, onSkill does not.
            _timeline[4] = _timeline[3] + (cfg?.kind == 7 ? show?.effectTm ?? 0 : 0);
            // The held messages are released on entering STAGE_END, yet the handler lives on for
            // END_TIME more. Results that arrive in this tail find _ended set and are raised at
            // once.
            _timeline[5] = _timeline[4] + END_TIME;
            _curStage = STAGE_PREPARE;
            _targetPt = new Vector2(cmd.xDes, cmd.yDes);
            // The prepare stage is entered by hand because onFrame calls Enter only for the stages
            // it steps into.
            Enter(STAGE_PREPARE, tm);
        }

        private void Enter(int stage, int tm)
        {
            switch (stage)
            {
                case STAGE_PREPARE: onPrepareStart(tm); break;
                case STAGE_SELF: onSelfStart(); break;
                case STAGE_FLY: onFlyStart(tm); break;
                case STAGE_SKILL: onSkillStart(); break;
                case STAGE_END: onEnd(); break;
            }
        }

        public override bool onFrame(int tm)
        {
            // Reached after stop, or when onFrame is called again after the finish. The held
            // messages go out here unless guaRole is 3; a missing presentation row counts as not
            // 3.
            if (_curStage >= STAGE_FINISH)
            {
                if (showConfig?.guaRole != 3) onEnd();
                return false;
            }
            // A late frame catches up by entering each passed stage in turn, so no start hook is
            // skipped. With the table 1000, 1000, 1300, 1800 a frame at 1350 enters self and then
            // fly, and runs onFly once.
            while (_curStage < STAGE_FINISH)
            {
                if (tm < _timeline[_curStage + 1])
                {
                    // STAGE_END is index 4 and has no entry among the four functions, so it only
                    // waits for its time to run out.
                    if (_curStage < _stageFun.Length) _stageFun[_curStage](tm);
                    return true;
                }
                _curStage++;
                Enter(_curStage, tm);
            }
            onEnd();
            return false;
        }

        /// <summary>
        /// Only moves the stage on; the release of held messages is left to the next onFrame.
        /// </summary>
        public override void stop() => _curStage = STAGE_FINISH;

        protected virtual int getPrepareTime() => 0;
        protected virtual void onPrepare(int tm) { }
        protected virtual void onPrepareStart(int tm) { }
        protected virtual void onSelf(int tm) { }
        protected virtual void onFly(int tm) { }
        protected virtual void onSkill(int tm) { }
        protected virtual void onSelfStart() { }
        protected virtual void onFlyStart(int tm) { }
        protected virtual void onSkillStart() { }
    }

    /// <summary>The common skill: an optional dash or jump before it, the sender's animation, a projectile's flight.</summary>
    public class NormalSkillHandler : StageSkillHandler
    {
        public new const int END_TIME = 2000;
        public const float MIN_ROTATION = 0.1f;
        public const int MIN_FLY_TIME = 200;

        /// <summary>The flight's way points (none are laid down: the flight goes straight at the target).</summary>
        protected List<Vector2>? _destList;
        /// <summary>The projectile's display node while it flies; nothing here makes one, the flight moves one it is given.</summary>
        public tq.anim.AnimNode? _flyNode;
        protected float _flySpeed = 1;
        protected Vector2 _flyDir;
        protected int _lastFlyTm, _endFlyTm;
        protected Vector2 _lastFlyPos;
        protected float _lastRotation;

        public override int tp => 1;

        protected override int getPrepareTime()
        {
            // A moveSpeed below 1 means no dash or jump, and the prepare stage then takes no time.
            if (cfg is null || cfg.moveSpeed < 1) return 0;
            var min = ClientRuntime.Current.Tables.TuningInt("shandunMinTime", 0);
            var me = PathUtil.Real2Logic(ClientRuntime.Current.Game.MainUserPos());
            // The longer axis counts, so a diagonal step costs the same as a straight one. From
            // cell (10, 20) to (14, 22) it is 4 cells, and a moveSpeed of 50 gives 200 ms, raised
            // to the tuning minimum if that is larger.
            var cells = Math.Max(Math.Abs(me.x - (int)_targetPt.X), Math.Abs(me.y - (int)_targetPt.Y));
            return Math.Max(min, (int)((long)cells * cfg.moveSpeed));
        }

        protected override void onPrepareStart(int tm)
        {
            if (cfg is null || cfg.moveSpeed < 1 || _attack is null) return;
            if (Sender() is not ISkillStageRole p || SkillShowData.Sides((int)_attack.byAttackType).SenderIsPlayer != true) return;
            p.FaceServerDirection(_attack.byDirect);
            // Half a cell is added to aim at the middle of the cell: position 12 becomes 12.5.
            var cell = new Vector2(_attack.attackPosX + 0.5f, _attack.attackPosY + 0.5f);
            // Other moveType values start no movement, though the turn above has been made and the
            // prepare time still runs.
            if (cfg.moveType == 1) p.startJump(cell, cfg.moveSpeed);
            else if (cfg.moveType == 2) p.startAssault(cell, cfg.moveSpeed);
        }

        protected override void onSelfStart()
        {
            if (_attack is null) return;
            var sides = SkillShowData.Sides((int)_attack.byAttackType);
            if (sides.SenderIsPlayer == true)
            {
                // Players using kinds 7 and 8 get neither the attack state nor the turn from this
                // step.
                if (Sender() is ISkillStageRole p && cfg?.kind is not (7 or 8))
                {
                    p.attacking = true;
                    p.FaceServerDirection(_attack.byDirect);
                }
            }
            else if (sides.SenderIsPlayer == false && DataRepository.Instance.getBossStatus(_attack.dwUserTempID) is not null
                     && Sender() is ISkillStageRole m)
            {
                m.FaceServerDirection(_attack.byDirect);
                // A boss without a presentation row falls back to the plain attack state; with a
                // row whose act is 0 it only turns.
                if (showConfig is null) m.attacking = true;
                else if (showConfig.act != 0) m.PlaySkill(ShowData());
            }
        }

        protected override void onFlyStart(int tm)
        {
            if (showConfig is null || showConfig.flyId.Length == 0 || _attack is null) return;
            // The flight is worked out only for the main player's own attacks.
            if (!DataRepository.Instance.isSelf(_attack.dwUserTempID)) return;
            var from = Sender()?.ServerPosVec3 ?? Vector3.Zero;
            var to = Target()?.ServerPosVec3 ?? Vector3.Zero;
            var dir = new Vector2(to.X - from.X, to.Z - from.Z);
            var len = dir.Length();
            // The floor of 1e-3 prevents a division by zero, and MIN_FLY_TIME keeps a short flight
            // visible. A length of 100 at speed 1 would take 100 ms and is stretched to 200.
            var flight = Math.Max(MIN_FLY_TIME, (int)(len / Math.Max(_flySpeed, 1e-3f)));
            _flyDir = len > 0 ? dir / len : Vector2.Zero;
            _lastFlyTm = tm;
            _endFlyTm = tm + flight;
            // The speed is set again to fit the final flight time, in world units per ms: 100
            // units in 200 ms gives 0.5, so the node arrives when the time is up and not halfway
            // through.
            _flySpeed = len / flight;
            _lastFlyPos = new Vector2(from.X, from.Z);
        }

        /// <summary>
        /// Moves the fly node on towards the target by the time gone at the flight's speed, turning it to a heading
        /// that changed by more than <see cref="MIN_ROTATION"/> while it is not within 5 units of the target on both
        /// axes; the node goes when the flight's time is over.
        /// </summary>
        protected override void onFly(int tm)
        {
            if (_flyNode is null) return;
            if (tm >= _endFlyTm)
            {
                RemoveFlyNode();
                return;
            }
            // The target is read each frame, so the flight follows one that moves. If it is gone,
            // a point one unit ahead on the starting direction takes its place and the node keeps
            // going straight.
            var target = Target()?.ServerPosVec3 is { } t ? new Vector2(t.X, t.Z) : _lastFlyPos + _flyDir;
            var way = target - _lastFlyPos;
            // Normalising a zero vector would give NaN, so a node already at the target keeps the
            // starting direction.
            var dir = way.LengthSquared() > 0 ? Vector2.Normalize(way) : _flyDir;
            // Only the time since the last step counts: 16 ms at speed 0.5 moves the node 8 units,
            // whatever the frame rate was before.
            var pos = _lastFlyPos + dir * ((tm - _lastFlyTm) * _flySpeed);
            _lastFlyTm = tm;
            _lastFlyPos = pos;
            _flyNode.SetPos(pos.X, pos.Y);
            if (MathF.Abs(target.X - pos.X) < 5 && MathF.Abs(target.Y - pos.Y) < 5) return;
            // The Y of these 2D vectors holds the world Z, so this is the angle about the up axis
            // measured from +Z: a flight along +X gives a quarter turn.
            var heading = MathF.Atan2(dir.X, dir.Y);
            if (MathF.Abs(heading - _lastRotation) <= MIN_ROTATION) return;
            _lastRotation = heading;
            _flyNode.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        }

        /// <summary>
        /// The stage can change before _endFlyTm, as flyTm and the computed flight time are
        /// independent, so the node is removed here too.
        /// </summary>
        protected override void onSkillStart() => RemoveFlyNode();

        private void RemoveFlyNode()
        {
            _flyNode?.Dispose();
            _flyNode = null;
        }

        public override void Dispose()
        {
            base.Dispose();
            RemoveFlyNode();
            _destList = null;
            GC.SuppressFinalize(this);
        }

        public override void onEnd()
        {
            base.onEnd();
            // This is the same moveSpeed limit that onPrepareStart uses to start a movement, and
            // it is narrowed to the main player.
            if (cfg is { moveSpeed: >= 1 } && _attack is not null && DataRepository.Instance.isSelf(_attack.dwUserTempID))
                DataRepository.Instance.stopJump();
        }
    }

    /// <summary>A collect skill: its end closes the collect bar and ends the collect state.</summary>
    public sealed class CollectSkillHandler : StageSkillHandler
    {
        internal int _collectTm;

        public override int tp => 7;

        public override void stop()
        {
            if (!_ended) CollectEnd();
            _curStage = STAGE_FINISH;
        }

        public override void onEnd()
        {
            // The check must come before base.onEnd, which sets _ended; after it the collect bar
            // would not be closed.
            if (!_ended) CollectEnd();
            base.onEnd();
        }

        private void CollectEnd()
        {
            EventDispatcher.DispatchEvent(UIEventType.COLLECT_CLOSE, null);
            if (_attack is not null)
            {
                EventDispatcher.DispatchEvent(UIEventType.COLLECT_SKILL_END, [_attack.wdMagicType]);
                // Looked up as a player directly, without asking Sides; if the actor has left,
                // only the two events are raised.
                if (scene?.getPlayer(_attack.dwUserTempID).Live is ISkillStageRole p) p.ResetCollectState(false);
            }
        }
    }

    /// <summary>A projectile skill played as steps: self, flight, hit, then the end after the hit delay.</summary>
    public sealed class FlySkillHandler : BaseSkillHandler
    {
        public const int MIN_FLY_TIME = 200;
        public const float MIN_ROTATION = 0.1f, MAX_ROTATION = MathF.PI / 2;

        /// <summary>
        /// _nextTm is the time at which _nextFun falls due, while _endFlyTm ends the flight by
        /// distance; whichever comes first decides how the flight step is left.
        /// </summary>
        private int _startTm, _nextTm, _lastFlyTm, _endFlyTm;
        /// <summary>
        /// _nextFun is a single step that is cleared before it runs; _tmFun runs on each frame
        /// until that step is due or it removes itself.
        /// </summary>
        private Action<int>? _nextFun, _tmFun;
        public uint delayTm;

        public override int tp => 0;

        public override void start(int tm, stAttackMagicUserCmd cmd)
        {
            _attack = cmd;
            _ended = false;
            _startTm = _nextTm = tm;
            _nextFun = onSelf;
            _tmFun = null;
        }

        public override bool onFrame(int tm)
        {
            // One step runs per frame at most, even if the following one is already due. Both
            // delegates are cleared before the call because the step itself sets the new ones.
            if (_nextFun is { } next && tm >= _nextTm)
            {
                _nextFun = null;
                _tmFun = null;
                next(tm);
                return true;
            }
            if (_tmFun is { } step)
            {
                step(tm);
                return true;
            }
            // With no step left the handler counts as running until the frame time passes _nextTm.
            return _nextTm >= tm;
        }

        private void onSelf(int tm)
        {
            // The next step is set before the early return, so the chain goes on even when the
            // sender has left.
            _nextTm = tm + (showConfig?.selfTm ?? 0);
            _nextFun = startFly;
            if (_attack is null || Sender() is not ISkillStageRole s) return;
            s.FaceServerDirection(_attack.byDirect);
            var player = SkillShowData.Sides((int)_attack.byAttackType).SenderIsPlayer == true;
            // Only players with kinds 7 and 8 are spared the attack state; unlike in
            // NormalSkillHandler, they are still turned.
            if (!player || cfg?.kind is not (7 or 8)) s.attacking = true;
        }

        private void startFly(int tm)
        {
            if (showConfig is null) return;
            delayTm = (uint)Math.Max(0, showConfig.flyDelayTm);
            // Counted from the start of the show and not from this frame, so a late frame does not
            // push the hit back.
            _nextTm = _startTm + showConfig.selfTm + showConfig.flyTm;
            _nextFun = startHit;
            var from = Sender()?.ServerPosVec3 ?? Vector3.Zero;
            var to = Target()?.ServerPosVec3 ?? Vector3.Zero;
            var len = Vector3.Distance(from, to);
            // World units per ms, from the skill's range at 25 units per distance step. Distance 8
            // and flyTm 400 give 0.5, so a target 150 units away is reached in 300 ms. A zero
            // distance or flyTm gives speed 0, and the minimum flight time is used.
            var speed = showConfig.flyTm > 0 ? (cfg?.distance ?? 0) * 25f / showConfig.flyTm : 0;
            _lastFlyTm = tm;
            _endFlyTm = tm + Math.Max(MIN_FLY_TIME, speed > 0 ? (int)(len / speed) : MIN_FLY_TIME);
            _tmFun = flyStep;
        }

        private void flyStep(int tm)
        {
            if (tm >= _endFlyTm)
            {
                _tmFun = null;
                // An arrival before _nextTm replaces the pending startHit with showSkill, due at
                // once and so run on the next frame; this puts effectTm between arrival and hit.
                _nextFun = showSkill;
                _nextTm = tm;
                return;
            }
            _lastFlyTm = tm;
        }

        private void showSkill(int tm)
        {
            delayTm = (uint)Math.Max(0, showConfig?.flyDelayTm ?? 0);
            _nextTm = tm + (showConfig?.effectTm ?? 0);
            _nextFun = startHit;
        }

        /// <summary>
        /// Leaves no further step set, so with a delay onFrame soon returns false and the release
        /// of the held messages rests on the timer alone.
        /// </summary>
        private void startHit(int tm)
        {
            if (delayTm == 0)
            {
                onEnd();
                return;
            }
            // Declared first and assigned after, because the callback has to name itself to remove
            // its own timer.
            Action end = null!;
            end = () =>
            {
                TimerManager2.DelTimer(end);
                onEnd();
            };
            TimerManager2.AddTimer(delayTm, 0, end);
        }
    }
}
