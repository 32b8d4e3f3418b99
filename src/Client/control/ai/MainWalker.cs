using System.Numerics;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// Walks the main player along a path of grid cells: every 100 ms of game time it advances by what the move speed
    /// allows, shows the actor there and sends the step to the server (a step the server can check: from where it
    /// stands, a fraction of a cell long).
    /// </summary>
    public sealed class MainWalker
    {
        public const int INTERVAL = 100;
        public const int UnitsPerCell = 50;

        private readonly List<Vector2> _path = new();
        private readonly Action _tick;
        private int _stopDistance;
        private IntPoint _goal;
        private Action? _onEnd;
        private bool _running;
        private int _lastTm;

        /// <summary>The path finder of the current map; null or empty grids walk straight.</summary>
        public Func<IPathFinder?> PathFinder = () => GameScene.HasInstance ? GameScene.Instance.pathFinder : null;
        public IMainActor Actor = null!;
        public bool isContinueMoving;

        public MainWalker() => _tick = Tick;

        public bool moving => _running;
        /// <summary>Walks begun so far (one a <see cref="MoveTo"/> that found its way).</summary>
        public int WalkCount { get; private set; }
        public IntPoint Goal => _goal;

        public static IntPoint CellOf(Vector2 server) => new((int)(server.X / UnitsPerCell), (int)(server.Y / UnitsPerCell));
        public static Vector2 CentreOf(IntPoint cell) => new(cell.x * UnitsPerCell + UnitsPerCell / 2f, cell.y * UnitsPerCell + UnitsPerCell / 2f);
        public static int Chebyshev(IntPoint a, IntPoint b) => Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y));

        /// <summary>Walks to a cell and stops within <paramref name="stopDistance"/> cells of it. False when there is no way.</summary>
        public bool MoveTo(IntPoint goal, int stopDistance, Action? onEnd)
        {
            if (!Actor.Exists || Dead) return false;
            var from = CellOf(Actor.ServerPos);
            _path.Clear();
            _goal = goal;
            _stopDistance = Math.Max(0, stopDistance);
            _onEnd = onEnd;
            var finder = PathFinder();
            if (finder != null && finder.mapWidth > 0)
            {
                if (!finder.canWalk(goal.x, goal.y, Actor.WalkLevel))
                    goal = finder.getClosestAvailPoint(from, goal.x, goal.y, 0, 10, Actor.WalkLevel, false);
                var steps = finder.FindPath(from.x, from.y, goal.x, goal.y, Actor.WalkLevel, true);
                if (steps == null || steps.Count == 0)
                {
                    if (Chebyshev(from, goal) > _stopDistance) return false;
                }
                // the finder's path (its own, read before any other search) runs from the goal back to the player's own cell, which is left out
                else for (var i = steps.Count - 2; i >= 0; i--) _path.Add(CentreOf(steps[i].pt));
            }
            else _path.Add(CentreOf(goal));
            WalkCount++;
            if (Chebyshev(from, _goal) <= _stopDistance)
            {
                Arrive();
                return true;
            }
            if (!_running)
            {
                _running = true;
                _lastTm = TimerManager2.getCurrentTime();
                TimerManager2.AddTimer(0, INTERVAL, _tick);
            }
            PlayerController.Instance.isMoveing = true;
            return true;
        }

        /// <summary>A walk under way starts again from where the actor stands now (the server put it back): the same
        /// goal, stopping distance and end.</summary>
        public void ResetMoveTo()
        {
            if (!_running || !Actor.Exists || DataRepository.Instance.mainPlayerData.userData is null) return;
            MoveTo(_goal, _stopDistance, _onEnd);
        }

        /// <summary>Ends the walk; with <paramref name="sendPos"/> the server is told where it ended.</summary>
        public void Stop(bool sendPos)
        {
            var was = _running;
            _running = false;
            _path.Clear();
            _onEnd = null;
            TimerManager2.DelTimer(_tick);
            if (PlayerController.HasInstance) PlayerController.Instance.isMoveing = false;
            if (was && sendPos && Actor.Exists) SendStep(Actor.ServerPos, Actor.ServerPos, 0, Vector2.Zero, 0);
        }

        private void Arrive()
        {
            var end = _onEnd;
            Stop(false);
            end?.Invoke();
        }

        private void Tick()
        {
            if (!_running || !Actor.Exists) return;
            if (Dead)
            {
                Stop(false);
                return;
            }
            var now = TimerManager2.getCurrentTime();
            var ms = Math.Clamp(now - _lastTm, 0, 4 * INTERVAL);
            _lastTm = now;
            var budget = ms * UnitsPerCell / (float)Math.Max(1u, Actor.MoveSpeed);
            var from = Actor.ServerPos;
            var pos = from;
            while (budget > 0 && _path.Count > 0)
            {
                var d = Vector2.Distance(pos, _path[0]);
                if (d <= budget)
                {
                    budget -= d;
                    pos = _path[0];
                    _path.RemoveAt(0);
                    if (Chebyshev(CellOf(pos), _goal) <= _stopDistance) { _path.Clear(); break; }
                }
                else
                {
                    pos += (_path[0] - pos) / d * budget;
                    budget = 0;
                }
            }
            if (pos != from)
            {
                var dir = pos - from;
                var deg = DirectionOf(dir);
                Actor.ServerPos = pos;
                Actor.Show(pos, deg);
                SendStep(from, pos, deg, Vector2.Normalize(dir), 1);
            }
            if (_path.Count == 0 || Chebyshev(CellOf(pos), _goal) <= _stopDistance) Arrive();
        }

        /// <summary>Facing in degrees of a step in server axes (x right, y down the map).</summary>
        public static int DirectionOf(Vector2 d) => ((int)MathF.Round(MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI) + 360) % 360;

        // the world refuses every step of a dead player
        private static bool Dead => DataRepository.Instance.isDie();

        internal void SendStep(Vector2 from, Vector2 to, int deg, Vector2 dir, uint step)
        {
            if (Dead) return;
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUserMoveMoveUserCmd
            {
                dwUserTempID = Actor.Id,
                dwMoveSpeed = Actor.MoveSpeed,
                byDirect = (uint)tq.anim.DirectionType.localToServer((uint)deg),
                byStep = step,
                x = (uint)from.X, y = (uint)from.Y,
                toX = (uint)to.X, toY = (uint)to.Y,
                dirX = (int)MathF.Floor(dir.X * 1000), dirY = (int)MathF.Floor(dir.Y * 1000),
                dwTimestamp = (uint)TimerManager.getCurrentTime(),
            }]);
        }
    }
}
