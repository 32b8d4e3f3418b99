using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>One way point as route planning reads it: where it stands (map and source cell) and where it leads.</summary>
    public sealed record WayPointRow(int MapId, int SrcX, int SrcY, int X, int Y, int DestMapId, string Name = "")
    {
        public static WayPointRow From(Config2.WaypointConfig r) => new(r.id, r.srcX, r.srcY, r.x, r.y, r.destMapId1, r.name ?? "");
    }

    /// <summary>What the route needs of the main player's walker: walk to a cell, stop, and where it stands.</summary>
    public interface IRouteWalker
    {
        /// <summary>Starts a walk to a cell; <paramref name="onEnd"/> runs on arrival. False when no walk could start.</summary>
        bool WalkTo(IntPoint cell, Action onEnd);
        /// <summary>Ends the walk; with <paramref name="sendPos"/> the server is told where it ended.</summary>
        void Stop(bool sendPos = true);
        /// <summary>The main player's cell, or null without a main player.</summary>
        IntPoint? Cell { get; }
        int WalkLevel { get; }
    }

    /// <summary>The route walker over the player controller's walker, when one is installed.</summary>
    public sealed class ControllerRouteWalker : IRouteWalker
    {
        private static ai.MainWalker? Walker => PlayerController.HasInstance ? PlayerController.Instance.walker : null;

        public bool WalkTo(IntPoint cell, Action onEnd) => Walker is { } w && w.MoveTo(cell, 0, onEnd);
        public void Stop(bool sendPos = true) => Walker?.Stop(sendPos);
        public IntPoint? Cell => Walker is { Actor: { Exists: true } a } ? ai.MainWalker.CellOf(a.ServerPos) : null;
        public int WalkLevel => Walker?.Actor is { Exists: true } a ? a.WalkLevel : 1;
    }

    /// <summary>
    /// Walks to a cell of any map: on another map it plans the chain of way points (first found in table order, each
    /// map entered once), walks to the next way point's source cell and asks the server to use it; once the next map
    /// is ready it goes on until the target map is reached. A target on this map that no path reaches may be reached
    /// through an in-map teleport. A walk that cannot go on runs its failure callback and raises <see cref="ROUTE_FAILED"/>.
    /// </summary>
    public sealed class MapRoute : IDisposable
    {
        /// <summary>Raised when a walk cannot go on: target map id, target cell x, y, why.</summary>
        public const string ROUTE_FAILED = "walk.route.failed";

        private readonly Dictionary<string, WayPointRow> _mapPathCache = new(StringComparer.Ordinal);
        private readonly Dictionary<int, List<WayPointRow>> mapWayPointDict = new();
        private WayPointRow? _curWayPoint, _curLocalWayPoint;
        private IntPoint _moveToPt;
        private int _moveToMap;
        private Action? _onArrive;
        private Action<string>? _onFail;
        private bool _pending;
        private readonly double _readyId, _enterId;

        /// <summary>The way point rows of a map (table order); the configuration's rows by default.</summary>
        public Func<int, IEnumerable<WayPointRow>> WayPointRows = DefaultRows;
        /// <summary>The path finder of the current map.</summary>
        public Func<IPathFinder?> PathFinder = () => GameScene.HasInstance ? GameScene.Instance.pathFinder : null;
        public IRouteWalker Walker = new ControllerRouteWalker();

        public MapRoute()
        {
            _readyId = EventDispatcher.AddEventListener(SceneEventType.TP_ALL_READY, _ => OnMapReady());
            _enterId = EventDispatcher.AddEventListener(MapEventType.ENTER_MAP, _ => OnMapEnter());
        }

        public void Dispose()
        {
            EventDispatcher.RemoveEventListener(SceneEventType.TP_ALL_READY, _readyId);
            EventDispatcher.RemoveEventListener(MapEventType.ENTER_MAP, _enterId);
        }

        // the server carried the player on before the walk reached the way point: the rest of that walk belongs to
        // the old map, and its position is not where the player now stands
        private void OnMapEnter()
        {
            if (_pending && _curLocalWayPoint != null) Walker.Stop(false);
        }

        private static IEnumerable<WayPointRow> DefaultRows(int mapId) =>
            Config2.ConfigAsset2.Instance.ready
                ? (Config2.ConfigAsset2.Instance.getByField<Config2.WaypointConfig>("id", mapId) ?? []).Select(WayPointRow.From)
                : [];

        private static int CurrentMap => (int)(DataRepository.Instance.getMapInfo()?.mapid ?? 0);

        /// <summary>Whether a walk is on its way (also while a map switch carries it on).</summary>
        public bool Walking => _pending;
        public WayPointRow? CurWayPoint => _curWayPoint;

        /// <summary>
        /// Walks to <paramref name="pt"/> on map <paramref name="mapId"/> (0 or the current map: this map). The
        /// arrival callback runs on the target map at the target; the failure callback with the reason otherwise.
        /// </summary>
        public void moveTo(IntPoint pt, int mapId, Action? onArrive, Action<string>? onFail = null)
        {
            Walker.Stop();
            _moveToPt = pt;
            _moveToMap = mapId < 1 ? CurrentMap : mapId;
            _onArrive = onArrive;
            _onFail = onFail;
            _pending = true;
            Step();
        }

        public void stop()
        {
            _pending = false;
            _onArrive = null;
            _onFail = null;
            Walker.Stop();
        }

        // one leg: to the target on its map, or to the next way point toward it
        private void Step()
        {
            var here = CurrentMap;
            if (_moveToMap == here)
            {
                gotoPt(_moveToPt);
                return;
            }
            if (!createMapPath(here, _moveToMap))
            {
                Fail("no route from map " + here + " to map " + _moveToMap);
                return;
            }
            var w = getWaypoint(here, _moveToMap)!;
            _curWayPoint = _curLocalWayPoint = w;
            WalkToWayPoint(w);
        }

        private void gotoPt(IntPoint pt)
        {
            _curLocalWayPoint = null;
            if (Walker.WalkTo(pt, Arrived)) return;
            if (Walker.Cell is { } from && PathFinder() is { mapWidth: > 0 } && Math.Max(Math.Abs(from.x - pt.x), Math.Abs(from.y - pt.y)) >= 2
                && GetTargetWaypoint(CurrentMap, from.x, from.y, pt.x, pt.y) is { } tp)
            {
                _curLocalWayPoint = tp;
                WalkToWayPoint(tp);
                return;
            }
            Fail("no way to cell " + pt.x + "," + pt.y + " on map " + CurrentMap);
        }

        private void WalkToWayPoint(WayPointRow w)
        {
            if (!Walker.WalkTo(new IntPoint(w.SrcX, w.SrcY), onLocalWarp))
                Fail("no way to the way point at " + w.SrcX + "," + w.SrcY + " on map " + w.MapId);
        }

        private void Arrived()
        {
            var done = _onArrive;
            _pending = false;
            _onArrive = null;
            _onFail = null;
            done?.Invoke();
        }

        private void Fail(string why)
        {
            var fail = _onFail;
            _pending = false;
            _onArrive = null;
            _onFail = null;
            LoggerHelper.Warning("walk to map " + _moveToMap + " cell " + _moveToPt.x + "," + _moveToPt.y + " stopped: " + why, false);
            EventDispatcher.DispatchEvent(ROUTE_FAILED, [_moveToMap, _moveToPt.x, _moveToPt.y, why]);
            fail?.Invoke(why);
        }

        // the next map (or the teleport's arrival) is in: go on toward the target
        private void OnMapReady()
        {
            if (_pending && _curLocalWayPoint != null) Step();
        }

        /// <summary>The end of a walk to a way point: asks the server to use it (the server's entry of that cell).</summary>
        public void onLocalWarp()
        {
            var w = _curLocalWayPoint;
            if (w == null) return;
            foreach (var p in DataRepository.Instance.getAllWayPoint().Values)
            {
                if (p.x != w.SrcX || p.y != w.SrcY) continue;
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUseWayPointMapScreenUserCmd { index = p.index }]);
                return;
            }
        }

        /// <summary>Fills the route cache for the map pair; false when no chain of way points links them.</summary>
        public bool createMapPath(int from, int to)
        {
            if (_mapPathCache.ContainsKey(Key(from, to))) return true;
            var result = new List<WayPointRow>();
            if (!DFS_VISIT(from, to, new HashSet<int>(), result)) return false;
            foreach (var w in result)
            {
                _mapPathCache[Key(from, to)] = w;
                from = w.DestMapId;
            }
            return true;
        }

        public WayPointRow? getWaypoint(int from, int to) => _mapPathCache.GetValueOrDefault(Key(from, to));

        private static string Key(int from, int to) =>
            from.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + to.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Depth first in table order: the first chain found, not the shortest; each map entered once.</summary>
        public bool DFS_VISIT(int curMap, int targetMap, HashSet<int> visited, List<WayPointRow> result)
        {
            visited.Add(curMap);
            foreach (var w in GetMapWayPoints(curMap) ?? [])
            {
                result.Add(w);
                var d = w.DestMapId;
                if (visited.Add(d))
                {
                    if (d == targetMap) return true;
                    if (DFS_VISIT(d, targetMap, visited, result)) return true;
                }
                result.RemoveAt(result.Count - 1);
            }
            return false;
        }

        public List<WayPointRow>? GetMapWayPoints(int id)
        {
            if (mapWayPointDict.TryGetValue(id, out var list)) return list;
            list = WayPointRows(id).Where(w => w.MapId == id).ToList();
            if (list.Count == 0) return null;
            return mapWayPointDict[id] = list;
        }

        /// <summary>An in-map teleport whose arrival reaches the target and whose source the player reaches, or null.</summary>
        public WayPointRow? GetTargetWaypoint(int mapId, int fromX, int fromY, int toX, int toY)
        {
            var finder = PathFinder();
            if (finder == null || GetMapWayPoints(mapId) is not { Count: > 0 } pts) return null;
            var level = Walker.WalkLevel;
            foreach (var w in pts)
            {
                if (w.DestMapId != mapId || (w.SrcX == toX && w.SrcY == toY)) continue;
                if (finder.FindPath(w.X, w.Y, toX, toY, level, false) == null) continue;
                if (finder.FindPath(fromX, fromY, w.SrcX, w.SrcY, level, false) != null) return w;
            }
            return null;
        }
    }
}
