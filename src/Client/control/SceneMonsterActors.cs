using System.Globalization;
using System.Numerics;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game.model;
using tq.scene.view;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The monster and boss controllers' way into the scene's actors: creation goes through the scene's
    /// <see cref="ISceneActors"/> (the same road the scene takes), what the controllers add on top (kind, rank,
    /// strategy, state flags, the appearance effect, pet links, visibility) is set on the actor it made.
    /// </summary>
    public sealed class SceneMonsterActors : IMonsterActors, IUserBossActors
    {
        public const string WAYPOINT_PREFIX = "waypoint_", WARP_EFFECT_KEY = "WarpEffectId";
        public const float REFRESH_EFFECT_TIME = 2000;
        // state bits of the record that become the actor's flags
        public const int BIT_DEATH = 0, BIT_FROZEN = 17, BIT_SLEEP = 19, BIT_DIZZY = 71, BIT_WAITING = 86, BIT_TIED = 93;

        private readonly List<(t_WayPoint Point, Npc? Actor)> _NodePool = new();
        private readonly Func<ISceneActors?> _actors;
        private readonly Func<RoleLayer?> _layer;

        /// <summary>Over the scene root's actors and role layer (tests hand in their own).</summary>
        public SceneMonsterActors(Func<ISceneActors?>? actors = null, Func<RoleLayer?>? layer = null)
        {
            _actors = actors ?? (static () => GameScene.HasInstance ? GameScene.Instance.actors : null);
            _layer = layer ?? (static () => play.PlayWiring.Layer);
        }

        private ISceneActors? Actors => _actors();
        private RoleLayer? Layer => _layer();

        public int WayPointCount => _NodePool.Count(w => w.Actor.IsAlive());

        /// <summary>
        /// Where a record stands on the ground, as the scene places it: the last place the store heard of. The message
        /// that brought the monster says where it stood then; a monster waiting in the creation queue may have moved
        /// on since, and its moves found no actor to carry them.
        /// </summary>
        public static Vector3 GroundOf(BossStatus s) => GameScene.ServerToWorld(s.x, s.y);

        public bool HasBoss(uint id) => Layer?.getBoss(id) is { } b && b.IsAlive();

        public bool HasNpc(uint tempId) => Layer?.getNpc(tempId) is { } n && n.IsAlive();

        public void CreateBoss(BossStatus status, int kind, bool show)
        {
            var pos = GroundOf(status);
            Actors?.AddBoss(status, false, pos);
            if (Layer?.getBoss(status.id) is not Boss b || !b.IsAlive()) return;
            var cfg = status.cfg;
            b.roleKind = kind;
            b.MonsterType = cfg?.rank ?? 0;
            var ai = status.data?.parentfield?.parentfield?.AI ?? 0;
            if (ai != 0 && Config2.ConfigAsset2.Instance.GetById<Config2.NpcStrategyConfig>(ai.ToString(CultureInfo.InvariantCulture)) is { } strategy)
                b.StrategyID = strategy.AIF_ACTIVE_MODE ?? "";
            b.npcScaleValue = cfg?.modelSize ?? 0;
            if (status.allState is { } bits)
            {
                b.frozen = Bit(bits, BIT_FROZEN);
                b.waiting = Bit(bits, BIT_WAITING);
                b.sleep = Bit(bits, BIT_SLEEP);
                b.dizzy = Bit(bits, BIT_DIZZY);
                b.Tied = Bit(bits, BIT_TIED);
                if (Bit(bits, BIT_DEATH)) b.death = true;
            }
            if (kind == MonsterController.KIND_PET && status.petData is { } pet)
            {
                b.pet = true;
                if (DataRepository.Instance.isSelf(pet.masterID))
                {
                    b.myPet = true;
                    b.masterID = pet.masterID;
                }
            }
            if (!b.death && cfg?.refreshEffect is { Length: > 0 } fx)
                manager.SceneFxManager.Instance.AddCurPosFx(pos with { Y = PathUtil.GetHeight(pos.X, pos.Z) }, fx, REFRESH_EFFECT_TIME);
            if (kind != 1) b.SetBloodValue(status.hp, status.maxhp, kind == MonsterController.KIND_PET, DataRepository.Instance.isEnemyNpc(status.id));
            if (!show) b.show = false;
        }

        // the scene's add refreshes an actor it already holds
        public void UpdatePet(BossStatus status) => Actors?.AddBoss(status, false, GroundOf(status));

        public void CreateNpc(BossStatus status) => Actors?.AddBoss(status, true, GroundOf(status));

        public void ShowBoss(uint id, bool show)
        {
            if (Layer?.getBoss(id) is { } b && b.IsAlive() && b.show != show) b.show = show;
        }

        public void CleanAllBoss() => Layer?.CleanAllBoss();

        /// <summary>
        /// A way point's marker: an NPC actor of the warp effect's model at the centre of its cell. A list that
        /// comes before the map's role layer (a map entry tells the way points before the scene is in) is kept and
        /// its markers are made when the map is ready.
        /// </summary>
        public void CreateWayPoint(t_WayPoint point)
        {
            var at = _NodePool.FindIndex(w => w.Point.index == point.index);
            if (at >= 0) _NodePool.RemoveAt(at);
            _NodePool.Add((point, Layer is { } layer ? Marker(layer, point) : null));
        }

        private static Npc Marker(RoleLayer layer, t_WayPoint point)
        {
            var model = Config2.configutil.BasicConfigUtil.getFuncDesc(WARP_EFFECT_KEY);
            var o = new SceneObject(layer.Engine, WAYPOINT_PREFIX + point.name);
            var n = o.AddComponent<Npc>();
            n.id = point.index;
            n.type = 7;
            // a plate over it would be one the plates cannot name, and its number may be a monster's id as well
            n.headPlate = false;
            n.loginPos = new Vector2(point.x, point.y);
            layer.addResModel(n, CellCentre(n.loginPos), 0);
            if (model.Length > 0) n.updateBody(model, (Dictionary<string, string>?)null);
            return n;
        }

        public void ClearWayPoints()
        {
            foreach (var (_, n) in _NodePool)
            {
                if (!n.IsAlive()) continue;
                n!.toDestroy();
                n.trans.SetParent(null, false);
                n.SceneObject.Engine.Destroy(n.SceneObject);
            }
            _NodePool.Clear();
        }

        /// <summary>The markers at their cells again; one whose actor went with an unloaded scene (or never came) is made anew.</summary>
        public void PlaceWayPoints()
        {
            if (Layer is not { } layer) return;
            for (var i = 0; i < _NodePool.Count; i++)
            {
                var (point, n) = _NodePool[i];
                if (!n.IsAlive() || n!.trans.Root != layer.trans.Root) _NodePool[i] = (point, Marker(layer, point));
                else if (n.SceneObject.Name.Contains(WAYPOINT_PREFIX, StringComparison.Ordinal)) layer.addResModel(n, CellCentre(n.loginPos), 0);
            }
        }

        /// <summary>The way-point markers standing in the scene.</summary>
        public IEnumerable<Npc> WayPointMarkers => _NodePool.Select(w => w.Actor).Where(n => n.IsAlive())!;

        public bool CreateUserBoss(BossStatus status)
        {
            if (Actors is not { } actors) return false;
            actors.AddBoss(status, false, GroundOf(status));
            return actors.HasBoss(status.id);
        }

        private static Vector3 CellCentre(Vector2 cell) => PathUtil.LogicCenter2Real(new IntPoint((int)cell.X, (int)cell.Y)) with { Y = 0 };

        private static bool Bit(byte[] bits, int at) => at / 8 < bits.Length && CommandUtil.checkUState(at, bits);
    }
}
