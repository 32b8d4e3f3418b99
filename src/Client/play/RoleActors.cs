using System.Numerics;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game.model;
using tq.scene.view;
using tq.util;

namespace tq.game.play
{
    /// <summary>
    /// The scene's actors made of the actor classes: a <see cref="RoleLayer"/> on each map's role layer, monsters as
    /// <see cref="Boss"/>, NPCs as <see cref="Npc"/>, players as <see cref="Player"/>. The main player is made at once;
    /// other players wait in a queue and come nearest first, at most one per <see cref="PlayerIntervalMs"/>, up to
    /// the quality level's display limit.
    /// </summary>
    public sealed class RoleActors : ISceneActors
    {
        public const double PlayerIntervalMs = 50;

        private RoleLayer? _layer;
        private IRoleGround _ground = new FlatGround();
        private readonly Dictionary<uint, (t_MapUserDataPos Data, Vector3 Pos)> _waiting = new();
        private double _lastPlayerTm = double.NegativeInfinity;
        // a monster without a row is shown without a body; it is said once per monster kind
        private readonly HashSet<uint> _warnedRows = new();

        /// <summary>Called with the new main player each time one is made (the controllers and camera take it).</summary>
        public Action<Player>? MainPlayerMade;

        /// <summary>The registry clock for the player queue (ms); the registry's own by default.</summary>
        public Func<double> Clock = static () => TimerManager.getCurrentTime();

        public RoleLayer? Layer => _layer.IsAlive() ? _layer : null;

        /// <summary>Players known from the game state but not yet made.</summary>
        public int WaitingPlayers => _waiting.Count;

        /// <summary>How many other players may be shown: the player's own count when set, else the level's.</summary>
        public static int DisplayLimit =>
            GameQualityCtrl.screenCurCount > 0 ? GameQualityCtrl.screenCurCount
            : GameQualityCtrl.curQualityLevel switch { <= 1 => 20, 2 => 60, _ => 200 };

        public void OnLayersBuilt(SceneObject roleLayer, manager.ITerrainManager terrain)
        {
            _waiting.Clear();
            _ground = new TerrainGround(terrain);
            _layer = roleLayer.GetComponent<RoleLayer>() ?? roleLayer.AddComponent<RoleLayer>();
            var pump = roleLayer.GetComponent<QueuePump>() ?? roleLayer.AddComponent<QueuePump>();
            pump.Owner = this;
            PlayWiring.OnLayers(roleLayer.Engine);
        }

        public void AddPlayer(t_MapUserDataPos data, bool isSelf, Vector3 pos)
        {
            var id = data.parentfield?.parentfield?.dwUserTempID ?? 0;
            if (Layer is not { } layer || id == 0) return;
            if (layer.getPlayer(id) is { } old && old.IsAlive())
            {
                if (isSelf) old.MainServerPos = new Vector2(data.x, data.y);
                old.SetPos(pos, 0);
                old.updatePlayerModel(data.parentfield);
                return;
            }
            if (isSelf) MakePlayer(layer, data, pos, true);
            else _waiting[id] = (data, pos);
        }

        private Player MakePlayer(RoleLayer layer, t_MapUserDataPos data, Vector3 pos, bool self)
        {
            var u = data.parentfield!.parentfield!;
            var o = new SceneObject(layer.Engine, self ? "mainplayer" : "player" + u.dwUserTempID);
            if (self) o.Tag = "Player";
            var p = o.AddComponent<Player>();
            p.id = u.dwUserTempID;
            p.terrainMan = _ground;
            p.occupy = (int)u.type;
            if (self)
            {
                p.MainServerPos = new Vector2(data.x, data.y);
                // the trigger boxes of the map see the main player by this box
                var box = o.AddComponent<Realm.Engine.Physics.BoxCollider>();
                box.Size = new Vector3(0.6f, 1.8f, 0.6f);
                box.Center = new Vector3(0, 0.9f, 0);
            }
            layer.addPlayer(p, pos);
            p.dir = data.byDir * 45f;
            p.updatePlayerModel(data.parentfield);
            // the head-information event of a new player (a rider's comes from its mount): the scripts' name plates hang on it
            if (!p._m_ride) EventDispatcher.DispatchEvent(Player.HeadInfoEvent, [p.id, null, null, p.trans]);
            if (self)
            {
                MainPlayerMade?.Invoke(p);
                PlayWiring.OnMainPlayer(p);
            }
            return p;
        }

        /// <summary>One waiting player, the nearest to the main player, once the interval has passed and the limit allows.</summary>
        internal void PumpQueue()
        {
            if (_waiting.Count == 0 || Layer is not { } layer) return;
            var now = Clock();
            if (now - _lastPlayerTm < PlayerIntervalMs) return;
            var shown = layer.getUserCount() - (layer.mainNode is null ? 0 : 1);
            if (shown >= DisplayLimit || !GameQualityCtrl.isShowOtherPlayer) return;
            var me = layer.mainNode is { } m && m.IsAlive() ? m.trans.Position : Vector3.Zero;
            var best = 0u;
            var bestD = float.MaxValue;
            foreach (var (id, w) in _waiting)
            {
                var d = Vector2.DistanceSquared(new Vector2(w.Pos.X, w.Pos.Z), new Vector2(me.X, me.Z));
                if (d < bestD || d == bestD && id < best) (best, bestD) = (id, d);
            }
            var next = _waiting[best];
            _waiting.Remove(best);
            _lastPlayerTm = now;
            MakePlayer(layer, next.Data, next.Pos, false);
        }

        public void AddBoss(BossStatus status, bool npc, Vector3 pos)
        {
            if (Layer is not { } layer || status.id == 0) return;
            if (MonsterController.Holds(status, npc)) return;
            if (((Role?)layer.getBoss(status.id) ?? layer.getNpc(status.id)) is { } old && old.IsAlive())
            {
                old.onDataChange(status);
                return;
            }
            var cfg = status.cfg;
            if (cfg is null && _warnedRows.Add(status.dataId))
                LoggerHelper.Warning("actor " + status.id + ": no NpcConfig row " + status.dataId + "; it is shown without a body", false);
            if (npc)
            {
                var n = new SceneObject(layer.Engine, "npc" + status.id).AddComponent<Npc>();
                n.id = status.id;
                n.npcId = (int)status.dataId;
                n.type = cfg?.type ?? 2;
                n.terrainMan = _ground;
                n.SetNpcConfig(cfg);
                n.setName(status);
                layer.addNpc(n, pos);
                n.dir = status.dir * 45f;
                if (cfg?.modelId is { Length: > 0 } model) n.updateBody(model, (Dictionary<string, string>?)null);
                return;
            }
            var b = new SceneObject(layer.Engine, "boss" + status.id).AddComponent<Boss>();
            b.id = status.id;
            b.dataId = (int)status.dataId;
            b.type = cfg?.type ?? 1;
            b.terrainMan = _ground;
            b.SetNpcConfig(cfg);
            b.onDataChange(status);
            b.SetBloodValue(status.hp, status.maxhp, false, true);
            if (cfg is { modelSize: > 0 } c) b.setScale(c.modelSize);
            b.afterLoad_bodyid = cfg?.modelId ?? "";
            layer.addBoss(b, pos);
            b.dir = status.dir * 45f;
            if (status.hp == 0 && status.maxhp > 0) b.death = true;
            b.show = true;
        }

        public void RemovePlayer(uint id)
        {
            _waiting.Remove(id);
            Layer?.onUserRemove(id);
        }

        public void RemoveBoss(uint id) => Layer?.onBossRemove(id);

        public void ClearAll()
        {
            _waiting.Clear();
            if (Layer is not { } layer) return;
            foreach (var id in layer.getUsersDict().Keys.ToList()) layer.onUserRemove(id);
            layer.CleanAllBoss();
        }

        public void OnUserMove(uint id, MoveData data)
        {
            if (_waiting.TryGetValue(id, out var w))
            {
                // not made yet: it will appear where the move ends
                _waiting[id] = (w.Data, data.endPt);
                return;
            }
            Layer?.onUserMove(id, data);
        }

        public void OnBossMove(uint id, MoveData data, bool backoff) => Layer?.onBossMove(id, data, backoff);

        public void PlaceMainPlayer(Vector3 pos)
        {
            if (Layer?.mainNode is { } m && m.IsAlive())
            {
                m.moveData = null;
                m.SetPos(pos with { Y = 0 }, 0);
                var server = PathUtil.Real2Pixel(new Vector2(pos.X, pos.Z), 2);
                m.MainServerPos = new Vector2(server.x, server.y);
            }
        }

        public bool HasMainPlayer => Layer?.mainNode is { } m && m.IsAlive();
        public bool HasPlayer(uint id) => Layer?.getPlayer(id) is { } p && p.IsAlive();
        public bool HasBoss(uint id) => Layer is { } l && (l.getBoss(id) is { } b && b.IsAlive() || l.getNpc(id) is { } n && n.IsAlive());
        public Vector3? MainPlayerPos => Layer?.mainNode is { } m && m.IsAlive() ? m.trans.Position : null;
        public Vector3? PlayerPos(uint id) => Layer?.getPlayer(id) is { } p && p.IsAlive() ? p.trans.Position : null;

        public Vector3? BossPos(uint id) =>
            Layer is { } l && ((Role?)l.getBoss(id) ?? l.getNpc(id)) is { } r && r.IsAlive() ? r.trans.Position : null;

        public Transform? MainPlayerTransform => Layer?.mainNode is { } m && m.IsAlive() ? m.trans : null;
        public int PlayerCount => Layer?.getUserCount() ?? 0;
        public int BossCount => Layer is { } l ? l.getBossCount() + l.getNpcDict().Count : 0;

        /// <summary>Drives the player queue each frame on the role layer's object.</summary>
        public sealed class QueuePump : Behaviour
        {
            public RoleActors? Owner;

            protected override void Update() => Owner?.PumpQueue();
        }
    }

    /// <summary>The scene's terrain as the actors see it: heights from the terrain collider, the walk grid's extent.</summary>
    public sealed class TerrainGround(manager.ITerrainManager terrain) : IRoleGround
    {
        public float GetHeight(float x, float z) => terrain.GetHeight(x, z, 0);

        public bool Contains(float x, float z)
        {
            var f = terrain.pathFinder;
            if (f.mapWidth <= 0 || f.mapHeight <= 0) return true;
            var c = PathUtil.Real2Logic(new Vector2(x, z));
            return c.x >= -1 && c.y >= -1 && c.x <= f.mapWidth && c.y <= f.mapHeight;
        }
    }
}
