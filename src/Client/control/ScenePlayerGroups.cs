using System.Numerics;
using Realm.Engine.Scene;
using tq.scene.view;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The player groups over the scene's actors: each other player the scene makes is grouped (and hidden) as it
    /// appears, each user boss as it is announced; every two seconds the nearest up to the display limit are drawn.
    /// The groups start again at every map entry.
    /// </summary>
    public sealed class ScenePlayerGroups : IGroupedActors
    {
        /// <summary>How often the scene is looked at for players it has made since.</summary>
        public const int SCAN_MS = 100;
        private static ScenePlayerGroups? _instance;

        private readonly Func<RoleLayer?> _layer;
        // other players grouped, and user bosses grouped (these are not among the scene's players)
        private readonly HashSet<uint> _grouped = new(), _bosses = new();
        private readonly List<(string Name, double Id)> _listeners = new();
        private readonly Action _scan;
        public readonly PlayerGroups Groups;

        public static ScenePlayerGroups? Instance => _instance;

        public static ScenePlayerGroups Install(Func<RoleLayer?>? layer = null)
        {
            Dispose();
            return _instance = new ScenePlayerGroups(layer ?? (static () => play.PlayWiring.Layer));
        }

        [StaticReset("tq.game.ScenePlayerGroups.Dispose")]
        public static void Dispose()
        {
            if (_instance is not { } g) return;
            foreach (var (name, id) in g._listeners) EventDispatcher.RemoveEventListener(name, id);
            g._listeners.Clear();
            TimerManager2.DelTimer(g._scan);
            g.Groups.RemoveTimeCtrl_Dist();
            g.Groups.ClearAllGroupList();
            _instance = null;
        }

        private ScenePlayerGroups(Func<RoleLayer?> layer)
        {
            _layer = layer;
            // the limit counts the main player: the scene's display limit is of other players
            Groups = new PlayerGroups(this)
            {
                isShowOtherPlayer = static () => GameQualityCtrl.isShowOtherPlayer,
                screenCurCount = static () => play.RoleActors.DisplayLimit + 1,
            };
            Listen(MapEventType.ENTER_MAP_BEGIN, _ =>
            {
                Groups.InitTypeGroupList();
                _grouped.Clear();
                _bosses.Clear();
                Groups.AddTimeCtrl_Dist();
            });
            Listen(PlayerEvent.REMOVE_PLAYER, a =>
            {
                if (a is { Length: > 0 } && a[0] is uint id) Forget(id);
            });
            // the id typed: the removal's id goes out unboxed when its listeners all take it so
            _listeners.Add((SceneEventType.TP_REMOVE_BOSS, EventDispatcher.AddIdListener(SceneEventType.TP_REMOVE_BOSS, id =>
            {
                if (_bosses.Contains(id)) Forget(id);
            })));
            Listen(BossController.ADD_USER_BOSS, a =>
            {
                if (a is not { Length: > 0 } || a[0] is not uint id || !_bosses.Add(id)) return;
                Groups.onAddUserBoss(id);
            });
            // "hide.player" and "show.player" are the player controller's, over the actors it made
            _scan = Scan;
            TimerManager2.AddTimer(SCAN_MS, SCAN_MS, _scan);
        }

        private void Listen(string name, EventDispatcher.EventBack handler) => _listeners.Add((name, EventDispatcher.AddEventListener(name, handler)));

        private void Forget(uint id)
        {
            _grouped.Remove(id);
            _bosses.Remove(id);
            Groups.RemovePlayer(id);
        }

        /// <summary>Groups the other players the scene has made since the last look.</summary>
        public void Scan()
        {
            if (_layer() is not { } layer || layer.mainNode is not { } me || !me.IsAlive()) return;
            var users = layer.getUsersDict();
            if (users.Count - 1 <= _grouped.Count && AllPresent(users)) return;
            Regroup(users, me);
        }

        private readonly List<uint> _gone = new();

        private void Regroup(IReadOnlyDictionary<uint, Player> users, Player me)
        {
            foreach (var id in _grouped)
                if (!users.ContainsKey(id)) _gone.Add(id);
            foreach (var id in _gone) Forget(id);
            _gone.Clear();
            foreach (var (id, p) in users)
            {
                if (p == me || p.isSelf || !p.IsAlive() || _grouped.Contains(id)) continue;
                var user = DataRepository.Instance.getUser(id)?.mapData?.parentfield;
                _grouped.Add(id);
                Groups.AddPlayer(id, user?.userId ?? 0, user?.familyName);
            }
        }

        // looked at ten times a second: no allocation while nothing changed
        private bool AllPresent(IReadOnlyDictionary<uint, Player> users)
        {
            foreach (var id in _grouped)
                if (!users.ContainsKey(id)) return false;
            return true;
        }

        private Role? Actor(uint id)
        {
            if (_layer() is not { } layer) return null;
            Role? r = layer.getPlayer(id);
            if (r is Player p && (p == layer.mainNode || p.isSelf)) return null;
            r ??= layer.getBoss(id);
            return r is not null && r.IsAlive() && !r.disposed ? r : null;
        }

        public Vector2? MainGround => _layer()?.mainNode is { } me && me.IsAlive() ? Flat(me.trans.Position) : null;
        public Vector2? Ground(uint id) => Actor(id) is { } r ? Flat(r.trans.Position) : null;
        public bool IsEnemy(uint id) => DataRepository.Instance.isEnemyUser(id);
        public bool Shown(uint id) => Actor(id)?.show ?? false;

        public void Show(uint id, bool show)
        {
            if (Actor(id) is { } r && r.show != show) r.show = show;
        }

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
    }
}
