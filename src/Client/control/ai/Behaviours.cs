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

        public void start(PlayerAIRequest act)
        {
            _curAct = act;
            var goal = Destination(act);
            if (!ctrl.walker.MoveTo(goal, act.stopDistance, () => OnEnd(act)))
                LoggerHelper.Debug("no way to " + goal.x + "," + goal.y);
        }

        private void OnEnd(PlayerAIRequest act)
        {
            if (_curAct != act) return;
            _curAct = null;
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
            var keep = ctrl.walker.isContinueMoving;
            ctrl.walker.isContinueMoving = false;
            if (!keep) ctrl.walker.Stop(!resetScene);
        }
    }

    /// <summary>
    /// Walks by the stick: every 100 ms the stick (turned by the camera) gives a ground direction; when the way is
    /// blocked, directions turned by 5 to 95 degrees, positive first, are tried. Each step is shown and sent.
    /// </summary>
    public sealed class JoystickWalkAI(PlayerController ctrl) : IGameAI
    {
        public const int INTERVAL = 100, FIND_MAX_DIST = 50;
        public const string ON_MAINPLAYER_MOVE = "ON_MAINPLAYER_MOVE";
        public int _nextTp;
        private PlayerAIRequest? curAct;
        private RoleInput? input;
        private bool running;
        private int _lastTm;
        private Action? _tick;

        public bool available => true;
        public bool Running => running;

        public void start(PlayerAIRequest act)
        {
            EventDispatcher.DispatchEvent(ON_MAINPLAYER_MOVE, [true]);
            curAct = act;
            input = act.data as RoleInput;
            if (!running)
            {
                _tick ??= Step;
                _lastTm = TimerManager2.getCurrentTime();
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

        private void Step()
        {
            var now = TimerManager2.getCurrentTime();
            var ms = Math.Clamp(now - _lastTm, 0, 4 * INTERVAL);
            _lastTm = now;
            var actor = ctrl.mainActor;
            if (input == null || !actor.Exists || !input.IsAlive()) return;
            var engine = input.Engine;
            var dir = GroundDirection(input.joystickAxis, engine.MainCamera?.Transform);
            if (dir == Vector2.Zero) return;
            var from = actor.ServerPos;
            var finder = ctrl.walker.PathFinder();
            var grid = finder != null && finder.mapWidth > 0 ? finder : null;
            // the finder walks from a point in server units, not from a cell
            var open = OpenDirection(dir, d =>
                grid == null || grid.findByDir((int)from.X, (int)from.Y, d, actor.WalkLevel, 1, FIND_MAX_DIST) is var p && (p.x != 0 || p.y != 0));
            if (open == null) return;
            var len = ms * MainWalker.UnitsPerCell / (float)Math.Max(1u, actor.MoveSpeed);
            if (len <= 0) return;
            var to = from + open.Value * len;
            if (to.X < 0 || to.Y < 0) return;
            if (grid != null && MainWalker.CellOf(to) is var c && !grid.canWalk(c.x, c.y, actor.WalkLevel)) return;
            var deg = MainWalker.DirectionOf(open.Value);
            actor.ServerPos = to;
            actor.Show(to, deg);
            ctrl.walker.SendStep(from, to, deg, open.Value, 1);
        }

        public void pause() => stop(false);
        public void resume() { if (curAct != null) start(curAct); }
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            if (!running) return;
            running = false;
            if (_tick != null) TimerManager2.DelTimer(_tick);
            var actor = ctrl.mainActor;
            if (actor.Exists) ctrl.walker.SendStep(actor.ServerPos, actor.ServerPos, 0, Vector2.Zero, 0);
            EventDispatcher.DispatchEvent(ON_MAINPLAYER_MOVE, [false]);
        }
    }

    /// <summary>Fights one target (or the nearest monster in reach when none is given) until it dies.</summary>
    public sealed class FightAI(PlayerController ctrl) : IGameAI
    {
        public const int SEARCH_CELLS = 12;
        public int _nextTp;
        private PlayerAIRequest? _act;

        public bool available => true;

        public void start(PlayerAIRequest act)
        {
            _act = act;
            if (act.targetId == 0 && AutoFightAI.Nearest(ctrl, SEARCH_CELLS) is { } near)
            {
                act.targetId = near.id;
                act.targetType = enumMapDataType.MAPDATATYPE_NPC;
            }
            if (act.targetId == 0)
            {
                // an untargeted press still plays on the spot
                return;
            }
            // a resource is collected with the collect skill; anything else fought by the occupation's settings
            IChooseSkillStrategy strategy = act.targetType == enumMapDataType.MAPDATATYPE_NPC && DataRepository.Instance.getBossStatus(act.targetId)?.cfg is { type: 1, kind: 1 }
                ? new CollectChooseSkillStrategy()
                : new PriorityChooseSkillStrategy(ctrl.mainActor, ctrl.autoFightTables);
            AttackHelper.Instance.start(act, strategy, OnLost);
        }

        // the fight ends with its target
        private bool OnLost(PlayerAIRequest act)
        {
            TimerManager2.CallNextFrame(() =>
            {
                if (_act == act) EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIRequest(PlayerAIType.NULL) { fromUser = false }]);
            });
            return false;
        }

        public void pause() => AttackHelper.Instance.pause();
        public void resume() => AttackHelper.Instance.resume();
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene)
        {
            _act = null;
            AttackHelper.Instance.stop(resetScene);
        }
    }
}
