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
    /// walk grid (through the path finder's helper); trigger boxes and safe areas are actors whose trigger colliders
    /// meet the main player's collider, and entering or leaving one runs its reaction.
    /// </summary>
    public sealed class MapObjectLayer : IPathFinderHelper
    {
        private readonly List<TriggerBox> _triggers = new();
        private readonly List<MapSafeArea> _safeAreas = new();
        private readonly List<Door> _doors = new();
        private IPathFinder? _finder;
        private int _mapId;

        public MapObjectRows Rows = new();

        /// <summary>The engine the trigger boxes and safe areas are made on; the boot's by default.</summary>
        public Func<Realm.Engine.Engine?> Engine = static () => ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;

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
                var t = TriggerBox.Create(d, Engine() ?? throw new InvalidOperationException("map objects need an engine"));
                t.ResetPosition();
                t.Fired = _ => TriggerFired?.Invoke(d);
                _triggers.Add(t);
            }
            foreach (var d in Read("safe area", () => Rows.SafeAreas(mapId)))
            {
                var a = MapSafeArea.Create(d, Engine() ?? throw new InvalidOperationException("map objects need an engine"));
                a.ResetPosition();
                a.Crossed = OnCrossed;
                _safeAreas.Add(a);
            }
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

        // the areas the main player stands in
        private readonly HashSet<MapSafeArea> _inside = new();

        private void OnCrossed(MapSafeArea a, bool entered)
        {
            if (entered) _inside.Add(a);
            else _inside.Remove(a);
            InSafeArea = _inside.Count > 0;
            SafeAreaChanged?.Invoke(a.mData!, entered);
        }

        public void Clear()
        {
            foreach (var o in _triggers.Cast<MapObject>().Concat(_safeAreas))
            {
                if (!o.IsAlive()) continue;
                o.toDestroy();
                o.SceneObject.Engine.Destroy(o.SceneObject);
            }
            _triggers.Clear();
            _safeAreas.Clear();
            _inside.Clear();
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

        public int getWalkLevel(int x, int y) => getNode(x, y)?.walkLevel ?? 0;

        public Node? getNode(int x, int y) => _blocked.Count == 0 ? null : _blocked.GetValueOrDefault(((long)x << 32) + y);
    }
}
