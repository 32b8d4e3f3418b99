using System.Numerics;
using ProtoCmd;
using tq.game.ai;
using tq.game.evt;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// Walks the main player to a point: a path on the walk grid, shown leg by leg (from cell centre to cell centre
    /// of the smoothed path), each leg's start and end and every 200 ms between them reported to the server as a
    /// step (where the player is now, and the leg it walks). A leg ends when the display says the main player's move
    /// arrived ("player.main.move.end"). Walks to other maps and through in-map teleports are the route part's
    /// (<c>WalkHelper.Route.cs</c>).
    /// </summary>
    public sealed partial class WalkHelper
    {
        public const int STEP_TIME = 200, MAX_STEP_TIME = 2000, FPS = 25, rideDistense = 25;
        /// <summary>Server units to a grid cell.</summary>
        public const int UnitsPerCell = 50;
        /// <summary>The delayed start of a walk that waits for the player to be ready (ms).</summary>
        public const int GOTO_DELAY = 500;

        private static WalkHelper? _instance;

        private List<WalkStep>? _path;
        private WalkStep? _prevStep, _curStep;
        private IntPoint _stepStartPt, _stepEndPt;
        private bool _running;
        public bool isContinueMoving;
        private bool _clientRunning;
        private Action<IntPoint>? _stepCallback;
        private Action? _endCallback, _endCallback_lua, _warpCallback;
        private bool _isClickGround, _ignoreDoubleSit, _showAutoPath;
        private Vector2 _moveToPt;
        private int _moveToMap;
        private Vector2 prePosition;
        private double gotoListenId = -1, sendWalkListenId = -1;
        private uint _prveSpeed;
        private float _stepLen, _stepCurLen;
        private int _stepBeginTm, _nextTm, _lastTm, _lastStepTm;
        private bool _stopCurNext;
        private MoveData? _lastMoveData;
        private IntPoint _lastStep;
        private uint _runningToRidingTime = 3, _runningTimeId;
        // the ride countdown asks for the mount without naming a rider
        private const uint _userId = 0;
        public int preTimeID;
        private bool _stopOnNextStep;
        private Action? _onNextStepCallback;
        private readonly double _moveEndListenId, _dataChangeListenId;
        // when and how long the current leg runs, so the position along it is known without asking the display
        private int _legBeginTm, _legTm;
        private IntPoint _legFrom, _legTo;
        private readonly TimeCtrl.CompleteHandler _onGoto;
        private readonly TimeCtrl.EveryHandle _onSendWalk;
        private readonly Action _onNext, _updateRideState;

        /// <summary>How near (cells, either way) a way point is used at the end of a tapped walk; the configuration's "WarpRange".</summary>
        public Func<int> WarpRangeCells = static () => WarpRange();

        /// <summary>The walk grid of the current map; none (no grid) walks nowhere.</summary>
        public Func<IPathFinder?> PathFinder = static () => GameScene.HasInstance ? GameScene.Instance.pathFinder : null;

        public static WalkHelper Instance => _instance ??= new WalkHelper();
        internal static bool HasInstance => _instance != null;

        private WalkHelper()
        {
            _onGoto = OnGoto;
            _onSendWalk = onSendWalk;
            _onNext = onNext;
            _updateRideState = updateRideState;
            _moveEndListenId = EventDispatcher.AddEventListener(PlayerCommonEvent.MAIN_PLAYER_MOVE_END, _ => OnMoveEnd());
            // the main user's record came anew: a changed pace re-times the legs
            _dataChangeListenId = EventDispatcher.AddEventListener(PlayerCommonEvent.DATA_CHANGE, _ => CheckChangeSpeed());
        }

        /// <summary>Forgets the single walker; the next read builds a fresh one.</summary>
        [StaticReset("tq.game.WalkHelper.DisposeClass")]
        public static void DisposeClass()
        {
            if (_instance is not { } w) return;
            EventDispatcher.RemoveEventListener(PlayerCommonEvent.MAIN_PLAYER_MOVE_END, w._moveEndListenId);
            EventDispatcher.RemoveEventListener(PlayerCommonEvent.DATA_CHANGE, w._dataChangeListenId);
            RemoveTime(ref w.gotoListenId);
            RemoveTime(ref w.sendWalkListenId);
            TimerManager2.DelTimer(w._onNext);
            TimerManager2.DelTimer(w._updateRideState);
            _instance = null;
        }

        private static DataRepository Repo => DataRepository.Instance;

        /// <summary>The main player as the walker drives it; null without one.</summary>
        private static IMainActor? Actor => PlayerController.HasInstance && PlayerController.Instance.mainActor is { Exists: true } a ? a : null;

        private static bool HasMainData => Repo.mainPlayerData.userData != null;

        /// <summary>Milliseconds to cross one cell: the main user's pace.</summary>
        private static uint MoveSpeed => Actor?.MoveSpeed is > 0 and var s ? s : 400;

        private static int Now => TimerManager.getCurrentTime();

        public bool moving
        {
            get => _running;
            set
            {
                _running = value;
                if (!(isContinueMoving && _clientRunning)) _clientRunning = value;
            }
        }

        public WalkStep? curStep => _curStep;

        /// <summary>Walks asked for on a grid so far (each start that searched its way, found or not).</summary>
        public int WalkCount { get; private set; }

        /// <summary>The cell the last of them headed for.</summary>
        public IntPoint Goal { get; private set; }

        /// <summary>Why the last walk asked for is not under way (put off, refused, no way there), or null while it walks.</summary>
        public string? NotWalking { get; private set; }

        /// <summary>Whether a walk waits for the player to stand ready (an attack's show), and starts then by itself.</summary>
        public bool PutOff => gotoListenId >= 0;

        /// <summary>Why a walk of the main player, asked or by the stick, stands.</summary>
        public const string NotReady = "the main player is not ready (an attack's show has not ended)",
            CannotAct = "the main player cannot act (dead, frozen, asleep, dizzy or tied)";

        // the walk asked for again at every tick of a fight says why it stands without making the text anew
        private const string PutOffNotReady = "put off: " + NotReady, RefusedCannotAct = "refused: " + CannotAct;

        /// <summary>The stored target (world x, z) and its map: where a restart walks to.</summary>
        public Vector2 TargetPoint => _moveToPt;
        public int TargetMap => _moveToMap;

        // ---- small conversions the behaviours share ----

        public static IntPoint CellOf(Vector2 server) => new((int)(server.X / UnitsPerCell), (int)(server.Y / UnitsPerCell));
        /// <summary>Where an object lies on the ground: its record says the grid cell itself, not server units.</summary>
        public static IntPoint CellOf(t_MapObjectData drop) => new((int)drop.x, (int)drop.y);
        public static Vector2 CentreOf(IntPoint cell) => new(cell.x * UnitsPerCell + UnitsPerCell / 2f, cell.y * UnitsPerCell + UnitsPerCell / 2f);
        public static int Chebyshev(IntPoint a, IntPoint b) => Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y));

        /// <summary>Facing in degrees of a step in server axes (x right, y down the map).</summary>
        public static int DirectionOf(Vector2 d) => ((int)MathF.Round(MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI) + 360) % 360;

        /// <summary>The world point (x, z) of a cell's centre.</summary>
        public static Vector2 CellCentre(IntPoint cell) => PathUtil.logicCenter2Real(cell.x, cell.y);

        private static IntPoint ToServer(Vector2 world) => PathUtil.Real2Pixel(world, 2);

        /// <summary>The centre of a cell in server units.</summary>
        private static IntPoint ServerCentre(WalkStep s)
        {
            var p = PathUtil.logicCenter2Pixel(s.pt.x, s.pt.y);
            return new IntPoint(p.x * 2, p.y * 2);
        }

        private static Vector3 WorldOf(IntPoint server) => PathUtil.pixel2Real(new Vector2(server.x * 0.5f, server.y * 0.5f));

        private static IntPoint CellOfServer(IntPoint server) => new((int)(server.x * 0.5f) / 25, (int)(server.y * 0.5f) / 25);

        /// <summary>The main player's position now, in server units: along the running leg, else where it stands.</summary>
        public IntPoint ServerPos()
        {
            if (_running && _legTm > 0)
            {
                var f = Math.Clamp((Now - _legBeginTm) / (float)_legTm, 0, 1);
                var along = IntPoint.Lerp(_legFrom, _legTo, f);
                // a leg between cells that meet at a corner runs through that corner, where a point in whole units
                // can fall in a blocked cell beside it and the world refuses the step: the nearer end is told instead
                return Blocked(along) ? f < 0.5f ? _legFrom : _legTo : along;
            }
            var p = Actor?.ServerPos ?? Vector2.Zero;
            return new IntPoint((int)p.X, (int)p.Y);
        }

        private bool Blocked(IntPoint server)
        {
            if (PathFinder() is not { } finder || Actor is not { } me) return false;
            var c = CellOfServer(server);
            var level = finder.getWalkLevel(c.x, c.y);
            return level >= me.WalkLevel || level == -1;
        }

        // ---- walking ----

        /// <summary>
        /// Walks to world point <paramref name="pt"/> (x, z) on map <paramref name="mapId"/> (below 1 or the current
        /// map: this one). The step callback hears the player's cell at every leg and report, the end callbacks the
        /// arrival, the warp callback a teleport's use.
        /// </summary>
        public void moveTo(Vector2 pt, int mapId, Action<IntPoint>? stepCallback = null, Action? endCallback = null, bool showAutoPath = false,
            Action? warpCallback = null, bool ignoreDoubleSit = false, Action? endCallback_lua = null, bool isClickGround = false)
        {
            if (_running) stop(true);
            NotWalking = null;
            _stepCallback = stepCallback;
            _endCallback = endCallback;
            _showAutoPath = showAutoPath;
            _warpCallback = warpCallback;
            _ignoreDoubleSit = ignoreDoubleSit;
            _endCallback_lua = endCallback_lua;
            _isClickGround = isClickGround;
            _moveToPt = pt;
            _moveToMap = mapId;
            var here = CurrentMap;
            if (mapId >= 1 && mapId != here)
            {
                if (!createMapPath(here, mapId)) return;
                var w = getWaypoint(here, mapId)!;
                _curWayPoint = _curLocalWayPoint = w;
                moveTo(CellCentre(new IntPoint(w.SrcX, w.SrcY)), 0, stepCallback, onLocalWarp, true, null, false, null, false);
                return;
            }
            _curWayPointTarget = 0;
            gotoPt(pt, showAutoPath, 0);
        }

        /// <summary>Walks to world point <paramref name="pt"/> on this map; with <paramref name="skillDis"/> above 0 to a cell that far from it.</summary>
        public void gotoPt(Vector2 pt, bool showAutoPath, int skillDis)
        {
            if (Actor is not { } me)
            {
                Standing("refused: there is no main player");
                return;
            }
            if (!me.Ready && !me.MoveAttacking)
            {
                prePosition = pt;
                RemoveTime(ref gotoListenId);
                gotoListenId = TimeCtrl.Instance.SetCountDownMs(GOTO_DELAY, _onGoto);
                Standing(PutOffNotReady);
                return;
            }
            if (!me.StateReady)
            {
                Standing(RefusedCannotAct);
                return;
            }
            me.SetStandState(false);
            RemoveTime(ref gotoListenId);
            preTimeID = 0;
            var pos = ServerPos();
            if (_running && _curStep != null) SendStepCmd(pos, _stepStartPt, _stepEndPt);
            var finder = PathFinder();
            if (finder == null)
            {
                Standing("refused: the map has no walk grid");
                me.SetStandState(true);
                return;
            }
            var target = PathUtil.Real2Logic(pt);
            var start = CellOfServer(pos);
            var goal = target;
            if (skillDis > 0)
            {
                int dx = start.x - target.x, dy = start.y - target.y;
                goal = Math.Abs(dy) < Math.Abs(dx)
                    ? new IntPoint(target.x, target.y + (dy >= 0 ? skillDis : -skillDis))
                    : new IntPoint(target.x + (dx >= 0 ? skillDis : -skillDis), target.y);
                if (finder.getWalkLevel(goal.x, goal.y) >= me.WalkLevel)
                {
                    LoggerHelper.Debug("战斗寻路，根据技能距离得出来的目标点是阻挡,curX:" + start.x + ",curY:" + start.y + ",targetX:" + goal.x + ",targetY:" + goal.y + ",skillDis:" + skillDis);
                    goal = target;
                }
            }
            WalkCount++;
            Goal = goal;
            var path = PathOf(finder, start, goal, me.WalkLevel);
            if (path is not { Count: > 0 })
            {
                Standing($"refused: no way from {start.x},{start.y} to {goal.x},{goal.y}");
                if (start.distance(goal) >= 2 && TryLocalTeleport(start, goal)) return;
                if (path == null) EventDispatcher.DispatchEventMainThread(MapEventType.MAP_PATH_NOT_FOUND, null);
                onEnd();
                me.SetStandState(true);
                return;
            }
            moving = true;
            NotWalking = null;
            _clientRunning = true;
            if (ShowMapPath.Instance is { isOpen: true } shown)
            {
                // the shown path keeps its steps: copies, as the walker fills its own again at the next walk
                foreach (var p in path) shown.path.Add(new WalkStep { pt = p.pt, dir = p.dir, transparent = p.transparent });
                shown.ShowPath();
            }
            _path = path;
            _prevStep = DequeueStep();
            _curStep = DequeueStep();
            if (_curStep == null)
            {
                // the path was the player's own cell: there is nothing to walk
                Standing("already there");
                onEnd();
                return;
            }
            var toCentre = ServerCentre(_curStep);
            if (finder.hasBarriarPixel2(pos.x, pos.y, toCentre.x, toCentre.y, me.WalkLevel))
            {
                // the way out starts at the centre of the player's own cell
                _path.Add(_curStep);
                _curStep = _prevStep;
            }
            _stepStartPt = pos;
            _stepEndPt = ServerCentre(_curStep!);
            _nextTm = 0;
            _stepLen = getDistance(_prevStep!, _curStep!);
            _stepCurLen = 0;
            _stepBeginTm = _lastTm = Now;
            EventDispatcher.DispatchEventOne(UIEventType.ON_MAINPLAYER_MOVE, Boxed.True);
            RemoveTime(ref sendWalkListenId);
            sendWalkListenId = TimeCtrl.Instance.SetEveryMsByTime(_onSendWalk, STEP_TIME);
            canShowHorse(start, goal, rideDistense);
            doNewStep(_stepStartPt, _stepEndPt, _stepStartPt);
            if (showAutoPath) EventDispatcher.DispatchEventOne(UIEventType.SHOW_HIDE_XUNLU, Boxed.True);
        }

        // the walk's steps: the finder's smoothed path copied into step objects the walker keeps, filled again at
        // each walk (an attack's approach asks for one at every turn of a fight that is out of reach)
        private readonly List<WalkStep> _steps = new(), _stepObjects = new();

        /// <summary>The smoothed path from <paramref name="start"/> to <paramref name="goal"/> (destination first) in the
        /// walker's own steps; empty when they are the same cell, null when there is no way.</summary>
        internal List<WalkStep>? PathOf(IPathFinder finder, IntPoint start, IntPoint goal, int walkLevel)
        {
            if (finder.FindPath(start.x, start.y, goal.x, goal.y, walkLevel, true) is not { } found) return null;
            _steps.Clear();
            for (var i = 0; i < found.Count; i++)
            {
                if (i == _stepObjects.Count) _stepObjects.Add(new WalkStep());
                var (s, p) = (_stepObjects[i], found[i]);
                (s.pt, s.dir, s.transparent) = (p.pt, p.dir, p.transparent);
                _steps.Add(s);
            }
            return _steps;
        }

        private void Standing(string why)
        {
            // a walk put off again at each retry says so once
            if (why == NotWalking) return;
            NotWalking = why;
            LoggerHelper.Debug("walk: " + why);
        }

        private void OnGoto(double tid)
        {
            RemoveTime(ref gotoListenId);
            gotoPt(prePosition, false, 0);
        }

        /// <summary>The attack's approach: a running walk only stops (the attack loop asks again next tick).</summary>
        public void moveToAttackTarget(Vector2 pt, int dis)
        {
            if (_running) stop(true);
            else gotoPt(pt, false, dis);
        }

        public void stopTimer_gotoPtNow()
        {
            if (preTimeID != 0) preTimeID = 0;
        }

        public void gotoPtNow() => gotoPt(prePosition, false, 0);

        /// <summary>A leg begins: shown on the main player, told to the server, heard by the step callback.</summary>
        private void doNewStep(IntPoint from, IntPoint to, IntPoint cur)
        {
            if (!HasMainData) return;
            sendStep2(from, to, cur);
        }

        private void sendStep2(IntPoint from, IntPoint to, IntPoint cur)
        {
            if (Actor is not { } me) return;
            var tm = (int)(cur.distance(to) * 0.5f / 25 * MoveSpeed);
            var m = new MoveData
            {
                dir = _prevStep?.dir ?? 0,
                startPt = WorldOf(cur),
                endPt = WorldOf(to),
                // a leg of no length still ends, as a display reports only moves that take time
                tm = Math.Max(1, tm),
                startTm = 0,
            };
            _lastStep = cur;
            _lastMoveData = m;
            _lastStepTm = Now;
            _legBeginTm = Now;
            _legTm = (int)m.tm;
            _legFrom = cur;
            _legTo = to;
            me.Walk(m);
            SendStepCmd(cur, from, to);
            _stepCallback?.Invoke(CellOfServer(cur));
            Repo.idleTime = Now;
        }

        /// <summary>The display's word that the main player's move arrived: the next leg, or the end.</summary>
        public void OnMoveEnd()
        {
            if (_path == null || Actor == null) return;
            if (_path.Count == 0)
            {
                _stepCallback?.Invoke(CellOfServer(ServerPos()));
                onEnd();
                return;
            }
            SendStepCmd(_stepEndPt, _stepStartPt, _stepEndPt);
            if (!_running) return;
            NextLeg();
            doNewStep(_stepStartPt, _stepEndPt, _stepStartPt);
        }

        private void NextLeg()
        {
            _lastTm = Now;
            _prevStep = _curStep;
            _curStep = DequeueStep();
            _stepStartPt = ServerCentre(_prevStep!);
            _stepEndPt = ServerCentre(_curStep!);
            _stepLen = getDistance(_prevStep!, _curStep!);
            _stepCurLen = 0;
            if (HasMainData) _nextTm = _lastTm + Math.Min((int)(2 * _stepLen * MoveSpeed), STEP_TIME);
        }

        /// <summary>Every 200 ms of a walk: where the player is now, against the current leg.</summary>
        private void onSendWalk(double tid, double left)
        {
            if (_path == null || Actor == null)
            {
                RemoveTime(ref sendWalkListenId);
                return;
            }
            var pos = ServerPos();
            SendStepCmd(pos, _stepStartPt, _stepEndPt);
            if (_path != null) _stepCallback?.Invoke(CellOfServer(pos));
        }

        /// <summary>The step message: the player at <paramref name="cur"/>, on the leg <paramref name="from"/> to <paramref name="to"/> (server units).</summary>
        public void SendStepCmd(IntPoint cur, IntPoint from, IntPoint to)
        {
            if (Actor is not { } me)
            {
                stop(true);
                return;
            }
            if (!((from == to || me.Ready || me.MoveAttacking) && me.StateReady))
            {
                stop(true);
                return;
            }
            me.ServerPos = new Vector2(cur.x, cur.y);
            // the connection and the other listeners read the message in the call and keep no array
            EventDispatcher.DispatchEventOne(global::Common.ServerHandler.SEND_CMD,
                StepMessage(0, cur, from, to, (uint)tq.anim.DirectionType.localToServer((uint)(_prevStep?.dir ?? 0))));
        }

        // the connection's writer gives each step message back once written: a walk's steps (the walker's and the
        // stick's) fill the same few
        internal static readonly global::Common.SentRing<stUserMoveMoveUserCmd> StepMessages = new(4);

        /// <summary>
        /// A step message of the player at <paramref name="cur"/> on the leg <paramref name="from"/> to
        /// <paramref name="to"/> (server units, the low 16 bits each), the stick's direction in thousandths, every
        /// other field as a new message holds it (the message is one the connection wrote already, or new).
        /// </summary>
        internal static stUserMoveMoveUserCmd StepMessage(uint user, IntPoint cur, IntPoint from, IntPoint to, uint direct, int dirX = 0, int dirY = 0)
        {
            var m = StepMessages.Take();
            m.dwUserTempID = user;
            m.dwMoveSpeed = 0;
            m.byDirect = direct;
            m.byStep = 1;
            m.fromx = (uint)(from.x & 0xFFFF);
            m.fromy = (uint)(from.y & 0xFFFF);
            m.x = (uint)(cur.x & 0xFFFF);
            m.y = (uint)(cur.y & 0xFFFF);
            m.toX = (uint)(to.x & 0xFFFF);
            m.toY = (uint)(to.y & 0xFFFF);
            m.dirX = dirX;
            m.dirY = dirY;
            return m;
        }

        /// <summary>Ends the walk, and calls off one put off until the player stands ready; with
        /// <paramref name="updatePos"/> the server hears where it ended.</summary>
        public void stop(bool updatePos)
        {
            // whatever stops the walk supersedes the one put off as well: its retry would start it after all
            if (gotoListenId >= 0)
            {
                RemoveTime(ref gotoListenId);
                Standing("called off before it started");
            }
            if (!_running || Actor is not { } me) return;
            EventDispatcher.DispatchEventOne(UIEventType.ON_MAINPLAYER_MOVE, Boxed.False);
            EventDispatcher.DispatchEventOne(UIEventType.SHOW_HIDE_XUNLU, Boxed.False);
            RemoveTime(ref sendWalkListenId);
            var pos = ServerPos();
            moving = false;
            _stepCallback = null;
            _endCallback = null;
            if (GameScene.HasInstance) GameScene.Instance.resumeSceneEffect();
            if (updatePos && _curStep != null) SendStepCmd(pos, pos, pos);
            else me.ServerPos = new Vector2(pos.x, pos.y);
            me.SetStandState(true);
            _legTm = 0;
            me.Walk(new MoveData { tm = 0, startPt = WorldOf(pos), endPt = WorldOf(pos) });
            _path = null;
            _prevStep = null;
        }

        /// <summary>The walk reached its end: the callbacks, and at a tapped point a way point in reach is used.</summary>
        private void onEnd()
        {
            var end = _endCallback;
            stop(true);
            end?.Invoke();
            _endCallback_lua?.Invoke();
            if (!_isClickGround || Repo.getAllWayPoint() is not { Count: > 0 } points || Actor is not { } me) return;
            var range = WarpRangeCells();
            var cell = CellOf(me.ServerPos);
            foreach (var wp in points.Values)
            {
                if (Math.Max(Math.Abs((int)wp.x - cell.x), Math.Abs((int)wp.y - cell.y)) > range) continue;
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUseWayPointMapScreenUserCmd { index = wp.index }]);
                return;
            }
        }

        /// <summary>How near (cells) a way point must be to be used: the basic configuration's "WarpRange".</summary>
        public static int WarpRange() =>
            int.TryParse(Config2.configutil.BasicConfigUtil.getFuncDesc("WarpRange"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : 0;

        /// <summary>On a change of the main user's pace, a running walk starts again so that its legs take the new time.</summary>
        public void CheckChangeSpeed()
        {
            if (!HasMainData) return;
            var speed = Repo.mainPlayerData.userData!.movespeed;
            if (speed == _prveSpeed) return;
            LoggerHelper.Debug("WalkHelper变速了,from:" + _prveSpeed + ",to:" + speed);
            _prveSpeed = speed;
            if (_running) Restart();
        }

        /// <summary>After a server correction: a running walk starts again from where the player now stands.</summary>
        public void ResetMoveTo()
        {
            if (!HasMainData || !_running) return;
            // the server put the player back: where it stands is the actor's place now, not a point along the old leg
            _legTm = 0;
            Restart();
        }

        private void Restart() =>
            moveTo(_moveToPt, _moveToMap, _stepCallback, _endCallback, _showAutoPath, _warpCallback, _ignoreDoubleSit, _endCallback_lua, _isClickGround);

        /// <summary>Kept for the scripts: the flag and the callback are stored, and nothing reads them.</summary>
        public void stopOnNextStep(Action? callback)
        {
            _stopOnNextStep = true;
            _onNextStepCallback = callback;
        }

        public void onResetPos(object?[]? evt) => stop(false);

        /// <summary>Whether the walk is long enough for a mount (the answer changes nothing about the walk).</summary>
        public static bool canShowHorse(IntPoint cur, IntPoint target, int dis) =>
            Math.Abs(cur.x - target.x) > dis + rideDistense || Math.Abs(cur.y - target.y) > dis + rideDistense;

        /// <summary>The length of a leg between two cells in world units.</summary>
        public static float getDistance(WalkStep step1, WalkStep step2)
        {
            float dx = step1.pt.x - step2.pt.x, dy = step1.pt.y - step2.pt.y;
            return MathF.Sqrt(dx * dx + dy * dy) * 0.5f;
        }

        /// <summary>The next point of the path (paths come destination first); none when it is used up.</summary>
        public WalkStep? DequeueStep()
        {
            if (_path is not { Count: > 0 } p) return null;
            var s = p[^1];
            p.RemoveAt(p.Count - 1);
            return s;
        }

        // ---- the timed stepping: legs by the walker's own clock instead of the display's word ----

        /// <summary>Runs the walk by elapsed time: a frame-timer step that ends legs itself and reports at most every 200 ms.</summary>
        public void StartTimedStepping() => TimerManager2.AddTimer(0, 1, _onNext);

        private void onNext()
        {
            if (PathFinder() == null)
            {
                TimerManager2.DelTimer(_onNext);
                return;
            }
            _stopCurNext = false;
            if (!_running || _path == null || _curStep == null) return;
            var now = Now;
            if (!(_nextTm > 0 && now >= _nextTm) && now - _lastTm <= 199) return;
            _stepCurLen += (now - _lastTm) * (0.5f / MoveSpeed);
            if (_stepLen - _stepCurLen < 0.000001f)
            {
                sendStep2(_stepStartPt, _stepEndPt, _stepEndPt);
                if (_path.Count == 0)
                {
                    onEnd();
                    return;
                }
                if (!_running || _stopCurNext) return;
                NextLeg();
                sendStep2(_stepStartPt, _stepEndPt, _stepStartPt);
                return;
            }
            var l = 1000f / MoveSpeed;
            var m = MAX_STEP_TIME;
            if (_stepCurLen + l > _stepLen)
            {
                l = _stepLen - _stepCurLen;
                m = (int)(2 * l * MoveSpeed);
            }
            var cur = IntPoint.Lerp(_stepStartPt, _stepEndPt, _stepCurLen / _stepLen);
            _nextTm = now + Math.Min(m, STEP_TIME);
            _lastTm = now;
            sendStep2(_stepStartPt, _stepEndPt, cur);
        }

        /// <summary>Starts the ride countdown: three calls of a second apart, then the mount is asked for.</summary>
        public void StartRideCountdown()
        {
            _runningToRidingTime = 3;
            _runningTimeId = TimerManager2.AddTimer(1000, 1000, _updateRideState);
        }

        /// <summary>Whether the ride countdown runs.</summary>
        public bool RideCountdownRunning => _runningTimeId != 0;

        /// <summary>Whether a stop on the next step was asked for (the scripts' flag; nothing acts on it).</summary>
        public bool StopOnNextStepAsked => _stopOnNextStep;

        /// <summary>The ride countdown: after three calls it asks for the mount.</summary>
        private void updateRideState()
        {
            if (_runningToRidingTime > 0) _runningToRidingTime--;
            if (_runningToRidingTime != 0) return;
            TimerManager2.DelTimer(_updateRideState);
            _runningTimeId = 0;
            EventDispatcher.DispatchEvent(HorseEventType.HORSE_RIDING_CLIENT, [_userId]);
        }

        private static void RemoveTime(ref double id)
        {
            if (id < 0) return;
            TimeCtrl.Instance.RemoveTime(id);
            id = -1;
        }

        private static int CurrentMap => (int)(Repo.getMapInfo()?.mapid ?? 0);
    }
}
