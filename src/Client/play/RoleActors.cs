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
    /// <see cref="Boss"/>, NPCs as <see cref="Npc"/>, players as <see cref="Player"/>. Each player is made when asked:
    /// the main player by the scene as soon as it is announced, the other players by the player controller's queue
    /// (one a tick, nearest first).
    /// </summary>
    public sealed class RoleActors : ISceneActors
    {
        private RoleLayer? _layer;
        private IRoleGround _ground = new FlatGround();
        // a monster without a row is shown without a body; it is said once per monster kind
        private readonly HashSet<uint> _warnedRows = new();

        /// <summary>Called with the new main player each time one is made (the controllers and camera take it).</summary>
        public Action<Player>? MainPlayerMade;

        public RoleLayer? Layer => _layer.IsAlive() ? _layer : null;

        /// <summary>How many other players may be shown: the player's own count when set, else the level's.</summary>
        public static int DisplayLimit =>
            GameQualityCtrl.screenCurCount > 0 ? GameQualityCtrl.screenCurCount
            : GameQualityCtrl.curQualityLevel switch { <= 1 => 20, 2 => 60, _ => 200 };

        public void OnLayersBuilt(SceneObject roleLayer, manager.ITerrainManager terrain)
        {
            _ground = new TerrainGround(terrain);
            _layer = roleLayer.GetComponent<RoleLayer>() ?? roleLayer.AddComponent<RoleLayer>();
            _layer.Kept ??= new KeptBosses();
            _layer.onMainMoveEnd = static () => { if (GameScene.HasInstance) GameScene.Instance.onMainMoveEnd(); };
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
                if (isSelf) EventDispatcher.DispatchEvent(PlayerController.SELF_RESET, []);
                return;
            }
            // the player controller paces the other players (one a tick, nearest first): asked, it is made
            MakePlayer(layer, data, pos, isSelf);
        }

        public Player? GetPlayer(uint id) => Layer?.getPlayer(id) is { } p && p.IsAlive() ? p : null;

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
                // the trigger boxes of the map see the main player by this box, and know it by the relay beside it
                var box = o.AddComponent<Realm.Engine.Physics.BoxCollider>();
                box.Size = new Vector3(0.6f, 1.8f, 0.6f);
                box.Center = new Vector3(0, 0.9f, 0);
                o.AddComponent<scene.ctrl.RoleCtrl>().id = u.dwUserTempID;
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
        public void AddBoss(BossStatus status, bool npc, Vector3 pos)
        {
            if (Layer is not { } layer || status.id == 0) return;
            if (MonsterController.Holds(status, npc)) return;
            if (((Role?)layer.getBoss(status.id) ?? layer.getNpc(status.id)) is { } old && old.IsAlive())
            {
                old.onDataChange(status);
                return;
            }
            if (!npc && status.userData is { } shape)
            {
                MakeUserBoss(layer, status, shape, pos);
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
            // the actor of a monster of this model taken off before, else a new one: set up alike from here on
            var modelOf = cfg?.modelId ?? "";
            var b = layer.Kept?.Take(modelOf) is { } kept ? Named(kept, status.id) : new SceneObject(layer.Engine, "boss" + status.id).AddComponent<Boss>();
            b.KeptModel = modelOf;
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

        // the kept actor's name reads "boss" and the id as a new one's, made into text only if something reads it
        private static Boss Named(Boss kept, uint id)
        {
            kept.SceneObject.SetName("boss", id);
            return kept;
        }

        // the state bits of a user boss's record that become its flags
        private const int BIT_DEATH = 0, BIT_FROZEN = 17, BIT_WAITING = 86;

        /// <summary>
        /// A user boss: a monster in a player's shape, dressed from its record, registered among the monsters, on the
        /// player layer, and known to a tap as a monster (its relay raises "player.click.boss").
        /// </summary>
        private void MakeUserBoss(RoleLayer layer, BossStatus status, t_MapUserData shape, Vector3 pos)
        {
            var p = new SceneObject(layer.Engine, "userboss" + status.id).AddComponent<Player>();
            p.id = status.id;
            p.terrainMan = _ground;
            p.occupy = (int)(shape.parentfield?.type ?? 0);
            p.OverRender = true;
            var relay = p.SceneObject.GetComponent<tq.view.MonsterCtrl>() ?? p.SceneObject.AddComponent<tq.view.MonsterCtrl>();
            relay.ResetBind();
            relay.id = status.id;
            p.layer = LayerUtil.LayerPlayer;
            p.isBoss = true;
            p.isInScene = true;
            p.type = 0;
            layer.addBoss(p, pos);
            p.dir = status.dir;
            if (status.allState is { } bits)
            {
                if (UState.Check(bits, BIT_FROZEN)) p.frozen = true;
                if (UState.Check(bits, BIT_WAITING)) p.waiting = true;
                if (UState.Check(bits, BIT_DEATH)) p.death = true;
            }
            p.initStatus();
            p.updatePlayerModel(shape);
            p.show = true;
        }

        public void RemovePlayer(uint id) => Layer?.onUserRemove(id);

        public void RemoveBoss(uint id) => Layer?.onBossRemove(id);

        public void ClearAll()
        {
            if (Layer is not { } layer) return;
            foreach (var id in layer.getUsersDict().Keys.ToList()) layer.onUserRemove(id);
            layer.CleanAllBoss();
        }

        public void OnUserMove(uint id, MoveData data) => Layer?.onUserMove(id, data);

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
