/*
 * Keeps one simple scene object per actor and drives it from the scene's calls. OnLayersBuilt has
 * to come first: Make hangs markers under its layer, hands them its terrain, and returns null
 * while no layer is alive. The main player sits in _main with its id in _mainId, while other
 * players and bosses are held in dictionaries by id. Add calls place a marker at once; move calls
 * only hand it a MoveData, which Marker.Update then plays out against TimerManager's clock. A
 * marker can be destroyed while still referenced here, so IsAlive is asked before one is used.
 */
using System.Numerics;
using ProtoCmd;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The stand-in for the actor classes: each actor is a coloured column on the ground (gold for the main player,
    /// blue for other players, red for monsters, green for NPCs) that follows its server moves in straight lines.
    /// </summary>
    public sealed class MarkerActors : ISceneActors
    {
        /// <summary>
        /// _bosses holds NPCs as well as monsters, so both share one id space and RemoveBoss serves
        /// either.
        /// </summary>
        private readonly Dictionary<uint, Marker> _players = new(), _bosses = new();
        private Marker? _main;
        private uint _mainId;
        private SceneObject? _layer;
        private manager.ITerrainManager? _terrain;

        private static readonly Mesh Column = Mesh.Cube("marker");

        /// <summary>
        /// Drops the references without destroying anything, since the old markers are children of
        /// the earlier layer. Later Add calls build anew under this layer.
        /// </summary>
        public void OnLayersBuilt(SceneObject roleLayer, manager.ITerrainManager terrain)
        {
            _layer = roleLayer;
            _terrain = terrain;
            _players.Clear();
            _bosses.Clear();
            _main = null;
        }

        private Marker? Make(string name, Color color, Vector3 pos, float height, int layer)
        {
            if (!_layer.IsAlive()) return null;
            var o = new SceneObject(_layer!.Engine, name) { Layer = layer };
            o.Transform.SetParent(_layer.Transform, false);
            var body = new SceneObject(_layer.Engine, "body") { Layer = layer };
            body.Transform.SetParent(o.Transform, false);
            body.Transform.LocalScale = new Vector3(0.5f, height, 0.5f);
            // Only the body is scaled and raised, so the root stays on the ground point. At height
            // 1.8 the centre sits 0.9 up, which puts the foot of a unit cube at 0.
            body.Transform.LocalPosition = new Vector3(0, height / 2, 0);
            body.AddComponent<MeshFilter>().Mesh = Column;
            body.AddComponent<MeshRenderer>().Material = new Material(name + "_marker", "Standard") { Color = color };
            var m = o.AddComponent<Marker>();
            m.Terrain = _terrain;
            m.Place(pos);
            return m;
        }

        public void AddPlayer(t_MapUserDataPos data, bool isSelf, Vector3 pos)
        {
            var id = data.parentfield?.parentfield?.dwUserTempID ?? 0;
            // The main player stays out of _players, so PlayerCount does not include it;
            // OnUserMove finds it through _mainId.
            if (isSelf)
            {
                if (!_main.IsAlive()) _main = Make("player", new Color(1f, 0.8f, 0.2f), pos, 1.8f, LayerUtil.LayerPlayer);
                else _main!.Place(pos);
                _mainId = id;
                return;
            }
            if (_players.TryGetValue(id, out var old) && old.IsAlive()) { old.Place(pos); return; }
            if (Make("player", new Color(0.3f, 0.55f, 1f), pos, 1.7f, LayerUtil.LayerPlayer) is { } m) _players[id] = m;
        }

        public void AddBoss(BossStatus status, bool npc, Vector3 pos)
        {
            if (_bosses.TryGetValue(status.id, out var old) && old.IsAlive()) { old.Place(pos); return; }
            var m = npc ? Make("npc", new Color(0.3f, 0.85f, 0.35f), pos, 1.7f, LayerUtil.LayerNpc)
                : Make("boss", new Color(0.9f, 0.25f, 0.2f), pos, 1.2f, LayerUtil.LayerMonster);
            if (m != null) _bosses[status.id] = m;
        }

        public void RemovePlayer(uint id)
        {
            if (_players.Remove(id, out var m) && m.IsAlive()) m.Engine.Destroy(m.SceneObject);
        }

        public void RemoveBoss(uint id)
        {
            if (_bosses.Remove(id, out var m) && m.IsAlive()) m.Engine.Destroy(m.SceneObject);
        }

        public void ClearAll()
        {
            // Walks a copy of the keys because each removal changes the dictionary. The main
            // marker is left standing.
            foreach (var id in _players.Keys.ToList()) RemovePlayer(id);
            foreach (var id in _bosses.Keys.ToList()) RemoveBoss(id);
        }

        public void OnUserMove(uint id, MoveData data)
        {
            var m = id == _mainId && _main.IsAlive() ? _main : _players.GetValueOrDefault(id);
            if (m.IsAlive()) m!.Move(data);
        }

        public void OnBossMove(uint id, MoveData data, bool backoff)
        {
            if (_bosses.GetValueOrDefault(id) is { } m && m.IsAlive()) m.Move(data);
        }

        public void PlaceMainPlayer(Vector3 pos)
        {
            if (_main.IsAlive()) _main!.Place(pos);
        }

        public bool HasMainPlayer => _main.IsAlive();
        public bool HasPlayer(uint id) => _players.GetValueOrDefault(id).IsAlive();
        public bool HasBoss(uint id) => _bosses.GetValueOrDefault(id).IsAlive();
        public Vector3? MainPlayerPos => _main.IsAlive() ? _main!.Transform.Position : null;
        public Vector3? PlayerPos(uint id) => _players.GetValueOrDefault(id) is { } m && m.IsAlive() ? m.Transform.Position : null;
        public Vector3? BossPos(uint id) => _bosses.GetValueOrDefault(id) is { } m && m.IsAlive() ? m.Transform.Position : null;
        public Transform? MainPlayerTransform => _main.IsAlive() ? _main!.Transform : null;
        public int PlayerCount => _players.Count;
        public int BossCount => _bosses.Count;

        /// <summary>One marker: stands on the ground and plays its current move out by the client clock.</summary>
        public sealed class Marker : Behaviour
        {
            public manager.ITerrainManager? Terrain;
            private MoveData? _move;

            public void Place(Vector3 pos)
            {
                // The running move must go, or the next Update would pull the marker back onto its
                // line.
                _move = null;
                Transform.Position = Ground(pos);
            }

            public void Move(MoveData data)
            {
                // A move without duration stops the marker where it stands, and keeps zero out of
                // Update's division.
                if (data.tm <= 0) { _move = null; return; }
                // A zero start point or start time counts as not given and is filled in here, in
                // the caller's own MoveData object.
                if (data.startPt == Vector3.Zero) data.startPt = Transform.Position;
                if (data.startTm == 0) data.startTm = TimerManager.getCurrentTime();
                _move = data;
            }

            private Vector3 Ground(Vector3 p) => new(p.X, Terrain?.GetHeight(p.X, p.Z, p.Y) ?? p.Y, p.Z);

            protected override void Update()
            {
                if (_move is not { } m) return;
                // With startTm 1000 and tm 500, f reaches 1 at 1500 and the marker snaps to endPt.
                // A start still ahead of the clock gives a negative f, which Math.Max below turns
                // into waiting at startPt.
                var f = (float)((TimerManager.getCurrentTime() - m.startTm) / m.tm);
                if (f >= 1)
                {
                    Transform.Position = Ground(m.endPt);
                    _move = null;
                    return;
                }
                Transform.Position = Ground(Vector3.Lerp(m.startPt, m.endPt, Math.Max(0, f)));
            }
        }
    }
}
