using System.Numerics;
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

    /// <summary>An entry of the search over same-map teleports: from its arrival to its source, with its cost so far.</summary>
    public sealed class WayPointPathData(Vector2 startPoint, Vector2 endPoint)
    {
        public int id;
        public Vector2 startPoint = startPoint, endPoint = endPoint;
        public int cost;
        public bool isOpen = true;
    }

    /// <summary>
    /// The route side of the walker: which way point leads toward another map (the first chain of way points in
    /// table order, each map entered once, cached per map pair), an in-map teleport when no path reaches a target on
    /// this map, and the use of a way point when the walk to it ends. One map at a time: once the server has moved
    /// the player, a caller that wants to go on walks again on the new map and the cache names the next way point.
    /// </summary>
    public sealed partial class WalkHelper
    {
        private readonly Dictionary<string, WayPointRow> _mapPathCache = new(StringComparer.Ordinal);
        private Dictionary<int, List<WayPointRow>>? mapWayPointDict;
        private WayPointRow? _curWayPoint, _curLocalWayPoint;
        private readonly List<WayPointRow> localWaypoint = new();
        private int _curWayPointTarget;

        /// <summary>The way point rows of a map (table order); the configuration's rows by default.</summary>
        public Func<int, IEnumerable<WayPointRow>> WayPointRows = DefaultRows;

        /// <summary>Whether a map has a configuration row (a map without one is no step of a route).</summary>
        public Func<int, bool> MapKnown = DefaultMapKnown;

        public WayPointRow? CurWayPoint => _curWayPoint;
        /// <summary>The teleport target of the walk under way (0: none).</summary>
        public int CurWayPointTarget => _curWayPointTarget;
        public WayPointRow? CurLocalWayPoint => _curLocalWayPoint;

        private static IEnumerable<WayPointRow> DefaultRows(int mapId) =>
            Config2.ConfigAsset2.Instance.ready
                ? (Config2.ConfigAsset2.Instance.getByField<Config2.WaypointConfig>("id", mapId) ?? []).Select(WayPointRow.From)
                : [];

        private static bool DefaultMapKnown(int mapId) =>
            !Config2.ConfigAsset2.Instance.ready || Config2.ConfigAsset2.Instance.GetById<Config2.MapConfig>(mapId) != null;

        private static string Key(int from, int to) =>
            from.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + to.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Fills the route cache for the map pair; false when no chain of way points links them.</summary>
        public bool createMapPath(int from, int to)
        {
            if (_mapPathCache.ContainsKey(Key(from, to))) return true;
            var result = new List<WayPointRow>();
            var country = Repo.mainPlayerData.mapData?.parentfield?.country ?? 0;
            if (!MapKnown(to) || !DFS_VISIT(from, to, new HashSet<int>(), result, country)) return false;
            foreach (var w in result)
            {
                _mapPathCache[Key(from, to)] = w;
                from = w.DestMapId;
            }
            return true;
        }

        public WayPointRow? getWaypoint(int from, int to) => _mapPathCache.GetValueOrDefault(Key(from, to));

        /// <summary>Depth first in table order: the first chain found, not the shortest; each map entered once.</summary>
        public bool DFS_VISIT(int curMap, int targetMap, HashSet<int> pathMapDict, List<WayPointRow> result, uint country)
        {
            if (!MapKnown(curMap)) return false;
            pathMapDict.Add(curMap);
            foreach (var w in GetMapWayPoints(curMap) ?? [])
            {
                result.Add(w);
                var d = w.DestMapId;
                if (pathMapDict.Add(d))
                {
                    if (d == targetMap) return true;
                    if (MapKnown(d) && DFS_VISIT(d, targetMap, pathMapDict, result, country)) return true;
                }
                result.RemoveAt(result.Count - 1);
            }
            return false;
        }

        public List<WayPointRow>? GetMapWayPoints(int id)
        {
            mapWayPointDict ??= new();
            if (mapWayPointDict.TryGetValue(id, out var list)) return list;
            list = WayPointRows(id).Where(w => w.MapId == id).ToList();
            if (list.Count == 0) return null;
            return mapWayPointDict[id] = list;
        }

        /// <summary>The chain of way points from the current map to <paramref name="mapId"/>, or null.</summary>
        public List<WayPointRow>? getMapPath(int mapId)
        {
            var result = new List<WayPointRow>();
            return DFS_VISIT(CurrentMap, mapId, new HashSet<int>(), result, 0) ? result : null;
        }

        /// <summary>An in-map teleport whose arrival reaches the target and whose source the player reaches, or null.</summary>
        public WayPointRow? GetTargetWaypoint(int mapId, int fromX, int fromY, int toX, int toY)
        {
            var finder = PathFinder();
            if (finder == null || GetMapWayPoints(mapId) is not { Count: > 0 } pts) return null;
            var level = Actor?.WalkLevel ?? 1;
            foreach (var w in pts)
            {
                if (w.DestMapId != mapId || (w.SrcX == toX && w.SrcY == toY)) continue;
                if (finder.FindPath(w.X, w.Y, toX, toY, level, false) == null) continue;
                if (finder.FindPath(fromX, fromY, w.SrcX, w.SrcY, level, false) != null) return w;
            }
            return null;
        }

        // no path on this map reaches the target: a teleport whose arrival does
        private bool TryLocalTeleport(IntPoint start, IntPoint goal)
        {
            _curLocalWayPoint = GetTargetWaypoint(CurrentMap, start.x, start.y, goal.x, goal.y);
            if (_curLocalWayPoint is not { } w) return false;
            moveTo(CellCentre(new IntPoint(w.SrcX, w.SrcY)), 0, null, onLocalWarp, true, _warpCallback, false, null, false);
            return true;
        }

        /// <summary>The end of a walk to a way point: the server is asked to use it (its entry of that source cell).</summary>
        public void onLocalWarp()
        {
            var w = _curLocalWayPoint;
            UseWayPoint(w, p => p.x == w!.SrcX && p.y == w.SrcY);
        }

        /// <summary>Like <see cref="onLocalWarp"/> for the cross-map way point, matched by the map it leads to.</summary>
        public void onWarp()
        {
            var w = _curWayPoint;
            UseWayPoint(w, p => p.destMapId == w!.DestMapId);
        }

        // stops, tells the warp callback, and asks the server to use the first of its way points that matches
        private void UseWayPoint(WayPointRow? w, Func<t_WayPoint, bool> matches)
        {
            stop(true);
            _warpCallback?.Invoke();
            if (w == null) return;
            foreach (var p in Repo.getAllWayPoint().Values)
            {
                if (!matches(p)) continue;
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUseWayPointMapScreenUserCmd { index = p.index }]);
                return;
            }
        }

        public WayPointRow? getLocalWaypoint()
        {
            if (localWaypoint.Count == 0) return null;
            var w = localWaypoint[0];
            localWaypoint.RemoveAt(0);
            return w;
        }

        public static int getDestMapId(WayPointRow? node) => node?.DestMapId ?? 0;

        /// <summary>Sorts in place by the squared distance of each source cell from <paramref name="from"/>; equal ones keep their order.</summary>
        public static void sortWayPoints(List<WayPointRow> pts, IntPoint from)
        {
            long D(WayPointRow w) => (long)(w.SrcX - from.x) * (w.SrcX - from.x) + (long)(w.SrcY - from.y) * (w.SrcY - from.y);
            var sorted = pts.Select((w, i) => (w, i)).OrderBy(t => D(t.w)).ThenBy(t => t.i).Select(t => t.w).ToList();
            pts.Clear();
            pts.AddRange(sorted);
        }

        /// <summary>Whether a path joins two cells on this map.</summary>
        public bool CheckPointIsConnect(IntPoint a, IntPoint b) =>
            PathFinder() is { } f && f.FindPath(a.x, a.y, b.x, b.y, Actor?.WalkLevel ?? 1, false) != null;

        /// <summary>
        /// The same-map teleport to walk to first on the way to <paramref name="target"/>'s source cell: the target
        /// itself when the player reaches it, else the search widens through teleports whose arrival joins an entry
        /// already found, at most 100 rounds; null when none is reached.
        /// </summary>
        public WayPointRow? GetCurWayPoint(WayPointRow target)
        {
            if (Actor is not { } me) return null;
            var here = CellOf(me.ServerPos);
            var goal = new IntPoint(target.SrcX, target.SrcY);
            if (CheckPointIsConnect(here, goal)) return target;
            var teleports = (GetMapWayPoints(target.MapId) ?? []).Where(w => w.DestMapId == w.MapId).ToList();
            var open = new List<(WayPointRow W, WayPointPathData D)>();
            var closed = new HashSet<WayPointRow>();
            foreach (var w in teleports)
                if (CheckPointIsConnect(new IntPoint(w.X, w.Y), goal))
                    open.Add((w, new WayPointPathData(CellCentre(new IntPoint(w.X, w.Y)), CellCentre(new IntPoint(w.SrcX, w.SrcY))) { cost = 1 }));
            for (var round = 0; round < 100 && open.Count > 0; round++)
            {
                var (w, d) = open.OrderBy(o => o.D.cost).First();
                open.RemoveAll(o => o.W == w);
                d.isOpen = false;
                closed.Add(w);
                if (CheckPointIsConnect(here, new IntPoint(w.SrcX, w.SrcY))) return w;
                foreach (var n in teleports)
                    if (!closed.Contains(n) && open.All(o => o.W != n) && CheckPointIsConnect(new IntPoint(n.X, n.Y), new IntPoint(w.SrcX, w.SrcY)))
                        open.Add((n, new WayPointPathData(CellCentre(new IntPoint(n.X, n.Y)), CellCentre(new IntPoint(n.SrcX, n.SrcY))) { cost = d.cost + 1 }));
            }
            return null;
        }

        /// <summary>A chain of same-map teleports from <paramref name="from"/> to <paramref name="target"/> (nearest sources first, each used once).</summary>
        public bool DFS_VISIT_LOCAL(int mapid, List<WayPointRow> result, IntPoint from, IntPoint target, uint country, List<WayPointRow> mapWayPoints)
        {
            var candidates = mapWayPoints.Where(w => w.DestMapId == mapid && !result.Contains(w)).ToList();
            sortWayPoints(candidates, from);
            foreach (var w in candidates)
            {
                if (!CheckPointIsConnect(from, new IntPoint(w.SrcX, w.SrcY))) continue;
                result.Add(w);
                var arrival = new IntPoint(w.X, w.Y);
                if (CheckPointIsConnect(arrival, target) || DFS_VISIT_LOCAL(mapid, result, arrival, target, country, mapWayPoints)) return true;
                result.RemoveAt(result.Count - 1);
            }
            return false;
        }
    }
}
