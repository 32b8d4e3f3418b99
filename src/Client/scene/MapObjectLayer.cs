using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.view;
using tq.util;

namespace tq.game
{
    /// <summary>The map's object rows, by map id (table order).</summary>
    public sealed class MapObjectRows
    {
        public Func<int, IEnumerable<TriggerBoxData>> Triggers = id => Each(id, "trigger", Rows<Config2.MapTriggerConfig>(id), TriggerBoxData.From);
        public Func<int, IEnumerable<MapSafeAreaData>> SafeAreas = id => Each(id, "safe area", Rows<Config2.MapZoneConfig>(id), MapSafeAreaData.From);
        public Func<int, IEnumerable<DoorData>> Doors = id => Each(id, "door", Rows<Config2.MapDoorConfig>(id), DoorData.From);
        public Func<int, IEnumerable<DoorData>> Gates = id => Each(id, "barrier gate", Rows<Config2.MapBarrierGateConfig>(id), g =>
        {
            var d = DoorData.From(g);
            d.ResetPts(Rows<Config2.MapBarrierGateColumnConfig>(id).Where(c => c.zoneid == g.zoneid).Select(c => (c.y, c.xRow ?? "")));
            return d;
        });

        private static List<T> Rows<T>(int mapId) where T : class, Config2.IConfigObj, new() =>
            Config2.ConfigAsset2.Instance.ready ? Config2.ConfigAsset2.Instance.getByField<T>("id", mapId) ?? [] : [];

        /// <summary>Each row's record; a row that cannot be read is refused alone, with a line naming the map and why.</summary>
        public static IEnumerable<TData> Each<TRow, TData>(int mapId, string what, IEnumerable<TRow> rows, Func<TRow, TData> make)
        {
            foreach (var r in rows)
            {
                TData d;
                try
                {
                    d = make(r);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
                {
                    LoggerHelper.Error("map " + mapId + ": a " + what + " row is refused: " + e.Message, false);
                    continue;
                }
                yield return d;
            }
        }
    }

    /// <summary>
    /// The current map's trigger boxes, safe areas, doors and barrier gates. Doors and gates block their cells in the
    /// walk grid (through the path finder's helper); each frame the main player's position is tested against the
    /// volumes, and entering or leaving one runs its reaction.
    /// </summary>
    public sealed class MapObjectLayer : IPathFinderHelper
    {
        private readonly List<TriggerBox> _triggers = new();
        private readonly List<MapSafeArea> _safeAreas = new();
        private readonly List<Door> _doors = new();
        private IPathFinder? _finder;
        private int _mapId;

        public MapObjectRows Rows = new();

        /// <summary>Where door models are placed: the role layer's door root.</summary>
        public Func<Transform?> DoorParent = () => GameScene.HasInstance ? GameScene.Instance.GetDoorParent() : null;

        /// <summary>A trigger box fired (entered by the main player, or by its dungeon event): its record.</summary>
        public event Action<TriggerBoxData>? TriggerFired;
        /// <summary>The main player entered (true) or left (false) an admitting safe area.</summary>
        public event Action<MapSafeAreaData, bool>? SafeAreaChanged;

        public IReadOnlyList<TriggerBox> Triggers => _triggers;
        public IReadOnlyList<MapSafeArea> SafeAreas => _safeAreas;
        public IReadOnlyList<Door> Doors => _doors;
        /// <summary>Whether the main player stands in a safe area that admits it.</summary>
        public bool InSafeArea { get; private set; }
        public int MapId => _mapId;

        /// <summary>Builds the objects of a map whose grid is in; the previous map's go. A bad row is refused alone.</summary>
        public void Build(int mapId, IPathFinder finder)
        {
            Clear();
            _mapId = mapId;
            _finder = finder;
            foreach (var d in Read("trigger", () => Rows.Triggers(mapId)))
            {
                var t = TriggerBox.Create(d);
                t.AddOnEndCallback(() => TriggerFired?.Invoke(d));
                _triggers.Add(t);
            }
            foreach (var d in Read("safe area", () => Rows.SafeAreas(mapId))) _safeAreas.Add(MapSafeArea.Create(d));
            var parent = DoorParent();
            foreach (var d in Read("door", () => Rows.Doors(mapId)).Concat(Read("barrier gate", () => Rows.Gates(mapId))))
            {
                var door = Door.Create(d);
                if (parent.IsAlive()) door.trans.SetParent(parent, true);
                door.StatusChanged = _ => Reindex();
                _doors.Add(door);
            }
            Reindex();
            finder.BindHelper(this);
        }

        // the blocked cells of all doors in one table, so the path finder's look-up stays one probe a cell
        private readonly Dictionary<long, Node> _blocked = new();

        private void Reindex()
        {
            _blocked.Clear();
            foreach (var d in _doors)
                if (d.Blocks)
                    foreach (var c in d.Cells) _blocked.TryAdd(((long)c.x << 32) + c.y, d.getNode(c.x, c.y)!);
        }

        private List<T> Read<T>(string what, Func<IEnumerable<T>> rows)
        {
            var list = new List<T>();
            try
            {
                foreach (var r in rows()) list.Add(r);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
            {
                LoggerHelper.Error("map " + _mapId + ": a " + what + " row is refused: " + e.Message, false);
            }
            return list;
        }

        public void Clear()
        {
            foreach (var t in _triggers) t.OnEnd();
            foreach (var a in _safeAreas) a.OnEnd();
            _triggers.Clear();
            _safeAreas.Clear();
            // doors of a scene that was unloaded went with it
            foreach (var d in _doors)
                if (d.SceneObject.IsAlive())
                {
                    d.toDestroy();
                    d.SceneObject.Engine.Destroy(d.SceneObject);
                }
            _doors.Clear();
            _blocked.Clear();
            InSafeArea = false;
            _finder?.UnbindHelper(this);
            _finder = null;
        }

        /// <summary>Opens or closes the doors with a door id; their cells follow at once.</summary>
        public void SetDoorStatus(int doorId, int status)
        {
            foreach (var d in _doors)
                if (d.doorId == doorId) d.status = status;
        }

        /// <summary>The frame's test of the main player against the volumes: entering and leaving.</summary>
        public void Tick(Vector3? mainPlayer)
        {
            if (mainPlayer is not { } p) return;
            // by index: a trigger's listener may clear the layer (a map left from a trigger)
            for (var i = 0; i < _triggers.Count; i++) Cross(_triggers[i], p);
            var safe = false;
            var country = DataRepository.Instance.mainPlayerData.mapData?.parentfield?.country ?? 0;
            for (var i = 0; i < _safeAreas.Count; i++)
            {
                var a = _safeAreas[i];
                var was = a.inside;
                Cross(a, p);
                var admitted = a.colliderEnabled && a.Admits(country);
                if (a.inside != was && admitted) SafeAreaChanged?.Invoke(a.mData!, a.inside);
                safe |= a.inside && admitted;
            }
            InSafeArea = safe;
        }

        private static void Cross(MapObject o, Vector3 p)
        {
            var now = o.Contains(p);
            if (now == o.inside) return;
            o.inside = now;
            if (now) o.OnEnter();
            else o.OnExit();
        }

        public int getWalkLevel(int x, int y) => getNode(x, y)?.walkLevel ?? 0;

        public Node? getNode(int x, int y) => _blocked.Count == 0 ? null : _blocked.GetValueOrDefault(((long)x << 32) + y);
    }

    /// <summary>Runs the map objects' frame test on the scene root.</summary>
    public sealed class MapObjectWatch : Behaviour
    {
        protected override void Update()
        {
            if (GameScene.HasInstance) GameScene.Instance.mapObjects.Tick(GameScene.Instance.actors.MainPlayerPos);
        }
    }
}
