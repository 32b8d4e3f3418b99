using System.Numerics;
using ProtoCmd;
using tq.game.model;
using tq.util;
using Realm.Engine.Scene;

namespace tq.game.ai
{
    /// <summary>Walks to a point (a grid cell or a ground point) through the main player's walker.</summary>
    public sealed class PlayerWalkAI(PlayerController ctrl) : IGameAI
    {
        public const string STOP_WALK_AI = "STOP_WALK_AI";
        public int _nextTp;
        private PlayerAIRequest? _curAct;

        public bool available => true;

        /// <summary>The cell a request walks to: the grid cell when both are set, else the ground point's cell.</summary>
        public static IntPoint Destination(PlayerAIRequest act) => act.logicPt.X > 0 && act.logicPt.Y > 0
            ? new IntPoint((int)act.logicPt.X, (int)act.logicPt.Y)
            : PathUtil.Real2Logic(act.targetPt);

        /// <summary>The world point (x, z) a request walks to: the centre of its cell when set, else its ground point.</summary>
        public static Vector2 DestinationPoint(PlayerAIRequest act) => act.logicPt.X > 0 && act.logicPt.Y > 0
            ? PathUtil.logicCenter2Real((int)act.logicPt.X, (int)act.logicPt.Y)
            : act.targetPt;

        private static DataRepository Repo => DataRepository.Instance;
        private static bool OnTargetMap(PlayerAIRequest act) => Repo.getMapInfo() is { } map && act.targetMapId == map.mapid;

        public void start(PlayerAIRequest act)
        {
            if (act == null) return;
            if (!Repo.canMove)
            {
                LoggerHelper.Debug("walk: refused: a jump holds the main player");
                return;
            }
            _curAct = act;
            var dest = DestinationPoint(act);
            if (OnTargetMap(act) && Arrived(Destination(act))) return;
            ctrl.walker.moveTo(dest, act.targetMapId, OnStep, () => OnEnd(act), false, () => { }, false, null, act.isClickGround);
        }

        // within the request's stop distance of its cell: the walk ends here
        private bool Arrived(IntPoint goal)
        {
            var act = _curAct;
            if (act == null) return false;
            var me = WalkHelper.CellOf(ctrl.mainActor.ServerPos);
            if (WalkHelper.Chebyshev(me, goal) > act.stopDistance) return false;
            ctrl.walker.stop(true);
            // the request put the body in its running pose; a walk that never started has no stop of its own to
            // take it off, and the player ran on the spot where it stood
            ctrl.mainActor.SetStandState(true);
            act.callback_end?.Invoke();
            act.callback_end_lua?.Invoke();
            return true;
        }

        private void OnStep(IntPoint cell)
        {
            if (_curAct is not { } act || !OnTargetMap(act)) return;
            Arrived(Destination(act));
            Repo.PlayerMoveTryClearSelection();
        }

        private static void OnEnd(PlayerAIRequest act)
        {
            act.callback_end?.Invoke();
            act.callback_end_lua?.Invoke();
        }

        public void pause() => stop(false);
        public void resume() { if (_curAct != null) start(_curAct); }
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            if (_curAct != null)
            {
                if (!_curAct.isClickGround && _nextTp != _curAct.tp) EventDispatcher.DispatchEvent(STOP_WALK_AI, null);
                _curAct = null;
            }
            // a walk handed on to the next walking behaviour goes on without a halt
            var keep = ctrl.walker.isContinueMoving;
            ctrl.walker.isContinueMoving = false;
            if (!keep) ctrl.walker.stop(!resetScene);
        }
    }

    /// <summary>
    /// Walks by the stick: every 100 ms the stick (turned by the camera) gives a ground direction and the farthest
    /// walkable point up to 50 cells along it (directions turned by 5 to 95 degrees round walls, positive first). The
    /// move there is shown and the server told where the player is and where it heads; while the stick holds its
    /// direction only that message goes again. Way points in reach are used on the way.
    /// </summary>
    public sealed class JoystickWalkAI(PlayerController ctrl) : IGameAI
    {
        public const int FIND_DIST = 3, INTERVAL = 100, FIND_MAX_DIST = 50, rideDistense = 540;
        public const string ON_MAINPLAYER_MOVE = tq.game.evt.UIEventType.ON_MAINPLAYER_MOVE;
        /// <summary>cos 20°: a stick turned by less keeps its destination.</summary>
        public static readonly float MIN_ANGLE = MathF.Cos(20 * MathF.PI / 180);
        public const int WAYPOINT_BLOCK_MS = 1000;

        public int _nextTp;
        private RoleInput? input;
        private uint _userId;
        private Vector2 prevDir;
        private IntPoint destPt, startPt;
        private int curDir;
        private bool running;
        private PlayerAIRequest? curAct;
        private Realm.Engine.Scene.Transform? cameraTran;
        private bool _isCanSendMapMsg = true;
        private Vector3 oldDir;
        private uint _prveSpeed;
        private Action? _tick, _allowWaypoints;
        // the shown move: where it began, when, and for how long, so the position along it is known
        private int _legBeginTm, _legTm;

        public bool available => true;
        public bool Running => running;
        public IntPoint Destination => destPt;

        private static DataRepository Repo => DataRepository.Instance;

        public void start(PlayerAIRequest act)
        {
            if (!Repo.canMove) return;
            EventDispatcher.DispatchEventOne(ON_MAINPLAYER_MOVE, Boxed.True);
            curAct = act;
            input = act.data as RoleInput;
            cameraTran = (input?.Engine ?? ClientRuntime.Current.Engine)?.MainCamera?.Transform;
            _userId = Repo.mainPlayerData.userData?.dwUserTempID ?? 0;
            if (!running)
            {
                _tick ??= Step;
                TimerManager2.AddTimer(0, INTERVAL, _tick);
                running = true;
            }
            EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_MODECHANGED, [true]);
        }

        /// <summary>The stick in server axes (x right, y down the map), turned by the camera's yaw.</summary>
        public static Vector2 GroundDirection(Vector2 stick, Realm.Engine.Scene.Transform? camera)
        {
            var local = new Vector3(stick.X, 0, -stick.Y);
            var r = camera != null ? camera.TransformDirection(local) : local;
            var g = new Vector2(r.X, -r.Z);
            return g.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(g);
        }

        public static Vector2 Turn(Vector2 d, float degrees)
        {
            var a = degrees * MathF.PI / 180f;
            var (s, c) = MathF.SinCos(a);
            return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }

        /// <summary>The first open direction: the stick's own, then turned by ±5° steps up to ±95°; null when walled in.</summary>
        public static Vector2? OpenDirection(Vector2 dir, Func<Vector2, bool> open)
        {
            if (open(dir)) return dir;
            for (var i = 1; i < 20; i++)
            {
                var plus = Turn(dir, 5 * i);
                if (open(plus)) return plus;
                var minus = Turn(dir, -5 * i);
                if (open(minus)) return minus;
            }
            return null;
        }

        /// <summary>Where the player is now (server units): along the shown move, else where it stands.</summary>
        public IntPoint CurrentPos()
        {
            if (running && _legTm > 0 && (startPt.x != 0 || startPt.y != 0))
            {
                var f = Math.Clamp((TimerManager.getCurrentTime() - _legBeginTm) / (float)_legTm, 0, 1);
                return IntPoint.Lerp(startPt, destPt, f);
            }
            var p = ctrl.mainActor.ServerPos;
            return new IntPoint((int)p.X, (int)p.Y);
        }

        // why the held stick last walked nowhere, said once a reason
        private string? _stands;

        private void Stands(string why)
        {
            if (why == _stands) return;
            _stands = why;
            LoggerHelper.Debug("walk: the stick stands: " + why);
        }

        private void Step()
        {
            var actor = ctrl.mainActor;
            if (!_isCanSendMapMsg) return;
            var finder = ctrl.walker.PathFinder();
            if (finder == null || !actor.Exists || Repo.mainPlayerData.userData == null) return;
            if (input == null || !input.IsAlive() || input.joystickAxis.LengthSquared() == 0) return;
            if (!(actor.Ready || actor.MoveAttacking) || !actor.StateReady)
            {
                Stands(!actor.StateReady ? WalkHelper.CannotAct : WalkHelper.NotReady);
                return;
            }
            _stands = null;
            var stick = input.joystickAxis;
            var from = CurrentPos();
            var speed = actor.MoveSpeed;
            if (Vector2.Dot(prevDir, stick) >= MIN_ANGLE && speed == _prveSpeed && (destPt.x != 0 || destPt.y != 0)
                && Vector2.Dot(prevDir, new Vector2(destPt.x - from.x, destPt.y - from.y)) > FIND_DIST)
            {
                Send(from, destPt, Vector2.Zero);
                return;
            }
            _prveSpeed = speed;
            var dir = GroundDirection(stick, cameraTran ?? input.Engine.MainCamera?.Transform);
            oldDir = new Vector3(dir.X, 0, dir.Y);
            IntPoint found = default;
            var open = OpenDirection(dir, d =>
            {
                found = finder.findByDir(from.x, from.y, d, actor.WalkLevel, 1, FIND_MAX_DIST);
                return found.x != 0 || found.y != 0;
            });
            if (open == null) return;
            destPt = found;
            startPt = from;
            var start = PathUtil.pixel2Real(new Vector2(from.x * 0.5f, from.y * 0.5f));
            var target = PathUtil.pixel2Real(new Vector2(destPt.x * 0.5f, destPt.y * 0.5f));
            curDir = tq.anim.DirectionType.calcDirection((int)start.X, -(int)start.Z, (int)target.X, -(int)target.Z, 0);
            var tm = (int)(Vector3.Distance(start, target) * speed * 2);
            _legBeginTm = TimerManager.getCurrentTime();
            _legTm = tm;
            actor.Walk(new MoveData { startPt = start, endPt = target, dir = curDir, tm = Math.Max(1, tm) });
            Send(from, destPt, open.Value);
            prevDir = stick;
            UseWayPoints(WalkHelper.CellOf(new Vector2(from.x, from.y)));
            Repo.PlayerMoveTryClearSelection();
        }

        private void Send(IntPoint at, IntPoint to, Vector2 dir)
        {
            ctrl.mainActor.ServerPos = new Vector2(at.x, at.y);
            EventDispatcher.DispatchEventOne(global::Common.ServerHandler.SEND_CMD, WalkHelper.StepMessage(_userId, at, startPt, to,
                (uint)tq.anim.DirectionType.localToServer((uint)curDir), (int)MathF.Floor(dir.X * 1000), (int)MathF.Floor(dir.Y * 1000)));
        }

        // every way point in reach is used, then none for a second
        private void UseWayPoints(IntPoint cell)
        {
            if (!_isCanSendMapMsg || Repo.getAllWayPoint() is not { Count: > 0 } points) return;
            var range = ctrl.walker.WarpRangeCells();
            var sent = false;
            foreach (var wp in points.Values)
            {
                if (Math.Max(Math.Abs((int)wp.x - cell.x), Math.Abs((int)wp.y - cell.y)) > range) continue;
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUseWayPointMapScreenUserCmd { index = wp.index }]);
                sent = true;
            }
            if (!sent) return;
            _isCanSendMapMsg = false;
            _allowWaypoints ??= AllowWayPoints;
            TimerManager2.AddTimer(WAYPOINT_BLOCK_MS, 0, _allowWaypoints);
        }

        private void AllowWayPoints()
        {
            _isCanSendMapMsg = true;
            TimerManager2.DelTimer(_allowWaypoints);
        }

        public void pause() => stop(false);
        public void resume() { if (curAct != null) start(curAct); }
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            oldDir = Vector3.Zero;
            if (!running) return;
            var actor = ctrl.mainActor;
            var at = CurrentPos();
            if (actor.Exists)
            {
                actor.Walk(new MoveData());
                Send(at, at, Vector2.Zero);
            }
            prevDir = Vector2.Zero;
            startPt = default;
            _legTm = 0;
            if (_tick != null) TimerManager2.DelTimer(_tick);
            running = false;
            AllowWayPoints();
            EventDispatcher.DispatchEventOne(ON_MAINPLAYER_MOVE, Boxed.False);
        }
    }

    /// <summary>
    /// Carries out one fight order: a pressed skill is used once at its target (found by the skill's own target
    /// kinds when none is given); without a skill the target is fought with the strategy its kind asks for, until
    /// the attack loop stops by itself (the target gone or dead, another selection).
    /// </summary>
    public sealed class FightAI : IGameAI
    {
        public int _nextTp;
        private PlayerAIRequest? _action;

        public bool available => true;

        private static DataRepository Repo => DataRepository.Instance;

        public void start(PlayerAIRequest act)
        {
            _action = act;
            var skill = act.data as MainPlayerSkill;
            string? strategy = null;
            if (skill == null)
            {
                switch (act.targetType)
                {
                    case enumMapDataType.MAPDATATYPE_USER:
                        if (Repo.getUser(act.targetId) == null) return;
                        break;
                    case enumMapDataType.MAPDATATYPE_NPC:
                        if (Repo.getBossStatus(act.targetId) is not { } b) return;
                        if (b.cfg is { type: 1, kind: 1 }) strategy = AttackHelper.RESOURCE_CHOOSE_STRATEGY;
                        break;
                }
                strategy ??= AttackHelper.NORMAL_CHOOSE_STRATEGY;
            }
            if (act.targetId == 0)
            {
                var found = skill != null
                    ? skill.cfg != null && AttackHelper.Instance.GetNewTargetBySkill(act, 1, skill.cfg)
                    : AttackHelper.Instance._getNewTarget(act, 1);
                if (!found)
                {
                    LoggerHelper.Debug("fight: nothing to fight in reach");
                    return;
                }
            }
            AttackHelper.Instance.attack(act, strategy, null, skill != null, null);
        }

        public void pause() => AttackHelper.Instance.pause();
        public void resume() => AttackHelper.Instance.resume();
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene)
        {
            _action = null;
            AttackHelper.Instance.stop(resetScene);
        }
    }
}
