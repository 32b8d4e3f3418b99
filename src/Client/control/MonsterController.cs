using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>What the monster controller asks of the scene: its monster, pet, NPC and way-point actors.</summary>
    public interface IMonsterActors
    {
        bool HasBoss(uint id);
        /// <summary>Creates a monster or a pet (its row's kind) from its record, shown or hidden, with its common set-up, at its ground point.</summary>
        void CreateBoss(BossStatus status, int kind, bool show);
        void UpdatePet(BossStatus status);
        bool HasNpc(uint tempId);
        void CreateNpc(BossStatus status);
        void ShowBoss(uint id, bool show);
        void CleanAllBoss();
        void CreateWayPoint(t_WayPoint point);
        void ClearWayPoints();
        /// <summary>Places the way-point markers again at their cells (the map is ready).</summary>
        void PlaceWayPoints();
    }

    /// <summary>A pending creation (0) or pet update (1).</summary>
    public readonly record struct CreateBossItem(uint id, int x, int y, int type);

    /// <summary>
    /// Turns the game state's monsters, pets, NPCs and way points into actors: monsters and pets one per 100 ms tick
    /// in arrival order, a pet not before its master's show state is known, monsters announced for a delayed
    /// entrance held until released; pets shown and hidden with their masters; everything cleared on a map change.
    /// </summary>
    public sealed class MonsterController
    {
        public const int CREATE_INTERVAL = 100, KIND_NPC = 2, KIND_PET = 2, KIND_PET_MONSTER = 3;
        private static MonsterController? _instance;

        private readonly IMonsterActors _actors;
        private readonly Dictionary<uint, List<uint>> _dicPetByMasterId = new();
        private readonly Dictionary<uint, uint> _dicMasterIdByPet = new();
        private readonly Dictionary<uint, bool> _dicPlayerShowData = new();
        private readonly Dictionary<uint, int> allNodeId = new();
        private readonly List<BossStatus> _delayCreateBossQueue = new();
        private readonly List<int> _delayCreateBossList = new();
        private readonly List<CreateBossItem> _createBossQueue = new();
        private readonly Action _tick;
        public bool showPet = true;
        private bool mapSwitching;
        // the temp id being handed to the scene by this controller now: the scene's gate lets it through
        private uint _releasing;

        /// <summary>The kind of a record's NPC row (2 a pet, 3 a monster with pet data); null without a row.</summary>
        public Func<BossStatus, int?> kindOf = s => s.cfg?.kind;

        /// <summary>Whether other players' pets may be shown (the quality setting); all of them unless set.</summary>
        public Func<bool> isShowOtherPet = () => true;

        public static MonsterController? Instance => _instance;

        /// <summary>Replaces the controller with one over the scene's actors.</summary>
        public static MonsterController Install(IMonsterActors actors)
        {
            Dispose();
            return _instance = new MonsterController(actors);
        }

        [StaticReset("tq.game.MonsterController.Dispose")]
        public static void Dispose()
        {
            var c = _instance;
            if (c == null) return;
            foreach (var (name, field) in c.Registrations()) Unlisten(name, ref field.Id);
            TimerManager2.DelTimer(c._tick);
            c.doCreateBossTimeId = 0;
            _instance = null;
        }

        /// <summary>A listener id of the controller, -1 while not registered.</summary>
        public sealed class ListenId
        {
            public double Id = -1;
        }

        public readonly ListenId enterMapListenId = new(), mapClearReadyListenId = new(), createBossListenId = new(), updateBossListenId = new();
        public readonly ListenId createNpcListenId = new(), removeBossListenId = new(), createWayPointListenId = new(), createDropItemListenId = new();
        public readonly ListenId disposeNodeListenId = new(), allReadyListenId = new(), hidePetListenId = new(), showPetListenId = new();
        public readonly ListenId showAllPetListenId = new(), warningTipListenId = new(), createDelayBossListenId = new();
        /// <summary>The creation timer's id; 0 when none runs.</summary>
        public uint doCreateBossTimeId;

        private IEnumerable<(string Name, ListenId Field)> Registrations() =>
        [
            (MapEventType.ENTER_MAP_BEGIN, enterMapListenId), (SceneEventType.TP_MAP_CLEAR_READY, mapClearReadyListenId), (SceneEventType.TP_CREATE_BOSS, createBossListenId),
            (SceneEventType.TP_UPDATE_BOSS, updateBossListenId), (SceneEventType.TP_CREATE_NPC, createNpcListenId), (SceneEventType.TP_REMOVE_BOSS, removeBossListenId),
            (SceneEventType.TP_CREATE_WAYPOINT, createWayPointListenId), (SceneEventType.TP_CREATE_DROPITEM, createDropItemListenId), (UIEventType.REMOVE_ALL_CHILDREN, disposeNodeListenId),
            (SceneEventType.TP_ALL_READY, allReadyListenId), (SceneEventType.HIDE_PLAYER_PET, hidePetListenId), (SceneEventType.SHOW_PLAYER_PET, showPetListenId),
            (SceneEventType.SHOW_ALL_PET, showAllPetListenId), (SceneEventType.TP_SHOW_WARNING_TIP, warningTipListenId), (SceneEventType.TP_CREATE_DELAY_BOSS, createDelayBossListenId),
        ];

        public MonsterController(IMonsterActors actors)
        {
            _actors = actors;
            _tick = doCreateBoss;
            Listen(enterMapListenId, MapEventType.ENTER_MAP_BEGIN, _ => onEnterMap());
            Listen(mapClearReadyListenId, SceneEventType.TP_MAP_CLEAR_READY, _ => onMapClearEnd());
            Listen(createBossListenId, SceneEventType.TP_CREATE_BOSS, a => { if (Status(a) is { } s) onCreateBoss(s); });
            Listen(updateBossListenId, SceneEventType.TP_UPDATE_BOSS, a => { if (Status(a) is { } s) onUpdateBoss(s); });
            Listen(createNpcListenId, SceneEventType.TP_CREATE_NPC, a => { if (Status(a) is { } s) onCreateNpc(s); });
            // the id typed: the removal's id goes out unboxed when its listeners all take it so
            ListenTyped(removeBossListenId, SceneEventType.TP_REMOVE_BOSS, onRemoveBoss);
            Listen(createWayPointListenId, SceneEventType.TP_CREATE_WAYPOINT, a => { if (a is { Length: > 0 } && a[0] is IEnumerable<t_WayPoint?> list) onCreateWayPoint(list); });
            Listen(createDropItemListenId, SceneEventType.TP_CREATE_DROPITEM, onCreateDropItem);
            Listen(disposeNodeListenId, UIEventType.REMOVE_ALL_CHILDREN, _ => OnDisposeNode());
            Listen(allReadyListenId, SceneEventType.TP_ALL_READY, _ => onAllReady());
            Listen(hidePetListenId, SceneEventType.HIDE_PLAYER_PET, a => { if (a is { Length: > 0 } && a[0] is uint id) onHidePet(id); });
            Listen(showPetListenId, SceneEventType.SHOW_PLAYER_PET, a => { if (a is { Length: > 0 } && a[0] is uint id) onShowPet(id); });
            Listen(showAllPetListenId, SceneEventType.SHOW_ALL_PET, a => { if (a is { Length: > 0 } && a[0] is bool b) changeShowPet(b); });
            Listen(warningTipListenId, SceneEventType.TP_SHOW_WARNING_TIP, a => { if (DataId(a) is { } d) addMonsterId(d); });
            Listen(createDelayBossListenId, SceneEventType.TP_CREATE_DELAY_BOSS, a => { if (DataId(a) is { } d) createDelayBoss(d); });
            doCreateBossTimeId = TimerManager2.AddTimer(0, CREATE_INTERVAL, _tick);
        }

        private static void Listen(ListenId field, string name, EventDispatcher.EventBack handler)
        {
            if (field.Id >= 0) EventDispatcher.RemoveEventListener(name, field.Id);
            field.Id = EventDispatcher.AddEventListener(name, handler);
        }

        private static void ListenTyped(ListenId field, string name, EventDispatcher.IdBack handler)
        {
            if (field.Id >= 0) EventDispatcher.RemoveEventListener(name, field.Id);
            field.Id = EventDispatcher.AddIdListener(name, handler);
        }

        private static void Unlisten(string name, ref double id)
        {
            if (id >= 0) EventDispatcher.RemoveEventListener(name, id);
            id = -1;
        }

        /// <summary>"scene.updateBoss": the record's actor is refreshed in turn (a pet's look follows its record).</summary>
        public void onUpdateBoss(BossStatus s) => Queue(s, 1);

        /// <summary>"scene.createDropItem": the drops are the scene's to show; nothing here.</summary>
        public void onCreateDropItem(object?[]? args) { }

        /// <summary>"scene.show.warning.tip": a monster of this data id enters later, on its own event.</summary>
        public void addMonsterId(int dataId) => _delayCreateBossList.Add(dataId);

        /// <summary>"scene.map.clear.ready": the old map is gone, what waited may come.</summary>
        public void onMapClearEnd() => mapSwitching = false;

        /// <summary>"scene.all.ready": the way-point markers stand in the new scene.</summary>
        public void onAllReady()
        {
            ScriptHost.LuaUtil.BeginSample("MonsterOnAllReady");
            try
            {
                _actors.PlaceWayPoints();
            }
            finally
            {
                ScriptHost.LuaUtil.EndSample();
            }
        }

        // operations nothing in the client calls

        public void onHorseUnRide() => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUnrideHorseCmd()]);

        public void onHorseFree() { }

        public void updateNpcTaskTag() { }

        public void updateBossNode() { }

        public void byDupShowPetName() { }

        private static BossStatus? Status(object?[]? a) => a is { Length: > 0 } ? a[0] as BossStatus : null;
        private static int? DataId(object?[]? a) => a is { Length: > 0 } && a[0] is double d && !double.IsNaN(d) ? (int)d : null;
        private static DataRepository Repo => DataRepository.Instance;

        public int QueueLength => _createBossQueue.Count;
        public IReadOnlyCollection<uint> NodeIds => allNodeId.Keys;
        public IReadOnlyList<uint> PetsOf(uint master) => _dicPetByMasterId.TryGetValue(master, out var l) ? l : [];

        /// <summary>
        /// Calls <paramref name="action"/> once for each pet recorded for the master, in recording order, with the
        /// pet's monster actor in the scene, or with nothing when the scene holds none under that id.
        /// </summary>
        public void forEachPetByMasterId(uint masterId, Action<tq.scene.view.Role?> action)
        {
            if (!_dicPetByMasterId.TryGetValue(masterId, out var pets)) return;
            foreach (var id in pets.ToArray())
                action(GameScene.HasInstance && GameScene.Instance.getBoss(id) is { IsDestroyed: false } pet ? pet : null);
        }

        public void onCreateBoss(BossStatus s)
        {
            if (_delayCreateBossList.Count > 0 && _delayCreateBossList.Contains((int)s.dataId))
            {
                // the scene's gate and this controller's own listener may both bring the same record
                if (!Waits(s.id)) _delayCreateBossQueue.Add(s);
                return;
            }
            Queue(s, 0);
        }

        // a loop, not a search with a closure: a closure over the record would be made at every creation
        private bool Waits(uint id)
        {
            foreach (var b in _delayCreateBossQueue)
                if (b.id == id) return true;
            return false;
        }

        /// <summary>
        /// The scene's gate: whether this controller makes the record's actor (paced by its tick) rather than the
        /// scene at once. Monsters and pets not yet in the scene are taken into the queue; NPCs, user bosses, updates
        /// of actors the scene holds and the controller's own creations pass.
        /// </summary>
        public static bool Holds(BossStatus s, bool npc) => _instance?.Hold(s, npc) == true;

        private bool Hold(BossStatus s, bool npc)
        {
            if (npc || s.id == 0 || s.id == _releasing || s.userData != null || _actors.HasBoss(s.id)) return false;
            onCreateBoss(s);
            return true;
        }

        private void Queue(BossStatus s, int type)
        {
            foreach (var q in _createBossQueue)
                if (q.id == s.id) return;
            _createBossQueue.Add(new CreateBossItem(s.id, s.gridPt.x, s.gridPt.y, type));
        }

        /// <summary>One monster or pet per tick; items whose record is gone cost nothing.</summary>
        public void doCreateBoss()
        {
            while (!mapSwitching && _createBossQueue.Count > 0)
            {
                var item = _createBossQueue[0];
                _createBossQueue.RemoveAt(0);
                if (Repo.getBossStatus(item.id) is not { } s) continue;
                Create(item, s);
                return;
            }
        }

        private void Create(CreateBossItem item, BossStatus s)
        {
            if (kindOf(s) is not { } kind)
            {
                LoggerHelper.Error("invalid npc id:" + s.dataId, false);
                return;
            }
            if (_actors.HasBoss(item.id))
            {
                if (item.type == 1 && kind == KIND_PET) _actors.UpdatePet(s);
                return;
            }
            switch (kind)
            {
                case KIND_PET:
                {
                    if (s.petData is not { } pet) return;
                    var master = pet.masterID;
                    var mine = Repo.isSelf(master);
                    // a pet whose master the game state does not know would wait for a show state that never comes
                    if (!mine && Repo.getUser(master) == null)
                    {
                        LoggerHelper.Warning("pet " + item.id + " of an unknown master " + master + " dropped", false);
                        return;
                    }
                    if (!mine && !_dicPlayerShowData.ContainsKey(master))
                    {
                        _createBossQueue.Add(item);
                        return;
                    }
                    allNodeId.TryAdd(item.id, kind);
                    showPet = isShowOtherPet();
                    Release(s, kind, mine || (showPet && _dicPlayerShowData.GetValueOrDefault(master)));
                    onCreatePet(item.id, master);
                    return;
                }
                case KIND_PET_MONSTER when s.petData == null:
                    return;
                default:
                    allNodeId.TryAdd(item.id, kind);
                    Release(s, kind, true);
                    return;
            }
        }

        private void Release(BossStatus s, int kind, bool show)
        {
            _releasing = s.id;
            try { _actors.CreateBoss(s, kind, show); }
            finally { _releasing = 0; }
        }

        public void onCreateNpc(BossStatus s)
        {
            if (kindOf(s) == null)
            {
                LoggerHelper.Error("invalid npc id:" + s.id, false);
                return;
            }
            if (!_actors.HasNpc(s.id)) _actors.CreateNpc(s);
            allNodeId.TryAdd(s.id, KIND_NPC);
        }

        public void onCreateWayPoint(IEnumerable<t_WayPoint?> list)
        {
            foreach (var wp in list)
            {
                if (wp == null)
                {
                    LoggerHelper.Error("invalid waypoint:", false);
                    return;
                }
                _actors.CreateWayPoint(wp);
            }
        }

        public void createDelayBoss(int dataId)
        {
            var at = _delayCreateBossQueue.FindIndex(s => s.dataId == (uint)dataId);
            if (at < 0)
            {
                _delayCreateBossList.Clear();
                return;
            }
            var s = _delayCreateBossQueue[at];
            _delayCreateBossQueue.RemoveAt(at);
            _delayCreateBossList.Remove(dataId);
            Queue(s, 0);
        }

        public void onRemoveBoss(uint id)
        {
            if (_dicMasterIdByPet.Remove(id, out var master) && _dicPetByMasterId.TryGetValue(master, out var list))
            {
                list.Remove(id);
                if (list.Count == 0) _dicPetByMasterId.Remove(master);
            }
            // a loop, not a search with a closure: every monster a fight kills leaves through here
            for (var at = 0; at < _createBossQueue.Count; at++)
            {
                if (_createBossQueue[at].id != id) continue;
                _createBossQueue.RemoveAt(at);
                break;
            }
            // one waiting for its announced entrance goes too: its release would take the place of a monster of the
            // same kind that came after it, which would then wait for a release that never comes
            for (var at = _delayCreateBossQueue.Count - 1; at >= 0; at--)
                if (_delayCreateBossQueue[at].id == id) _delayCreateBossQueue.RemoveAt(at);
            if (!mapSwitching) allNodeId.Remove(id);
        }

        private void ShowPets(uint master, bool show)
        {
            if (!_dicPetByMasterId.TryGetValue(master, out var list)) return;
            foreach (var pet in list)
                if (_actors.HasBoss(pet)) _actors.ShowBoss(pet, show);
        }

        public void onShowPet(uint master)
        {
            _dicPlayerShowData[master] = true;
            if (showPet || Repo.isSelf(master)) ShowPets(master, true);
        }

        public void onHidePet(uint master)
        {
            _dicPlayerShowData[master] = false;
            ShowPets(master, false);
        }

        /// <summary>A pet actor made: filed under its master, in order.</summary>
        public void onCreatePet(uint petId, uint master)
        {
            if (!_dicPetByMasterId.TryGetValue(master, out var list)) _dicPetByMasterId[master] = list = new();
            list.Add(petId);
            _dicMasterIdByPet[petId] = master;
        }

        public void changeShowPet(bool show)
        {
            if (show) onshowAllpet();
            else onHideAllpet();
        }

        /// <summary>Other players' pets shown: those of every player shown.</summary>
        public void onshowAllpet()
        {
            showPet = true;
            foreach (var (master, shown) in _dicPlayerShowData)
                if (shown) ShowPets(master, true);
        }

        /// <summary>Other players' pets hidden (the main player's too), when they were shown.</summary>
        public void onHideAllpet()
        {
            if (!showPet) return;
            showPet = false;
            foreach (var master in _dicPetByMasterId.Keys) ShowPets(master, false);
        }

        /// <summary>The processors clear each record made on this map; the list starts again.</summary>
        public void cleanrNode()
        {
            foreach (var id in allNodeId.Keys.ToList()) EventDispatcher.DispatchEvent(SceneEventType.CHANGE_MAP_CLEAN_NODE, [id]);
            allNodeId.Clear();
        }

        // a new map: the old map's records and actors go, what arrives meanwhile waits for the clear
        private void onEnterMap()
        {
            mapSwitching = true;
            cleanrNode();
            _actors.CleanAllBoss();
            _actors.ClearWayPoints();
            _createBossQueue.Clear();
            _dicPetByMasterId.Clear();
        }

        private void OnDisposeNode()
        {
            _actors.ClearWayPoints();
            mapSwitching = true;
            _createBossQueue.Clear();
        }
    }
}

namespace tq.game
{
    /// <summary>Declared beside the monster and boss controllers, without state or operations; nothing makes one.</summary>
    public sealed class NpcController
    {
    }

    /// <summary>What the boss controller asks of the scene: a player-shaped actor for a user boss's record.</summary>
    public interface IUserBossActors
    {
        /// <summary>Creates the actor (clickable as a monster, on the player layer, shown, at its ground point); false when it cannot.</summary>
        bool CreateUserBoss(BossStatus status);
    }

    /// <summary>User bosses: monsters shaped like a player. A new one is announced as "ADD_USER_BOSS" for the player groups.</summary>
    public sealed class BossController
    {
        public const string ADD_USER_BOSS = PlayerEvent.ADD_USER_BOSS;
        private static BossController? _instance;
        private readonly IUserBossActors _actors;
        private double createUserBossListenId = -1;

        public static BossController? Instance => _instance;

        public static BossController Install(IUserBossActors actors)
        {
            Dispose();
            return _instance = new BossController(actors);
        }

        [StaticReset("tq.game.BossController.Dispose")]
        public static void Dispose()
        {
            if (_instance is not { } c) return;
            if (c.createUserBossListenId >= 0) EventDispatcher.RemoveEventListener(SceneEventType.TP_CREATE_USER_BOSS, c.createUserBossListenId);
            _instance = null;
        }

        public BossController(IUserBossActors actors)
        {
            _actors = actors;
            createUserBossListenId = EventDispatcher.AddEventListener(SceneEventType.TP_CREATE_USER_BOSS, a =>
            {
                if (a is { Length: > 0 } && a[0] is BossStatus s) onCreateUserBoss(s);
            });
        }

        public void onCreateUserBoss(BossStatus s)
        {
            if (s.userData == null) return;
            if (_actors.CreateUserBoss(s)) EventDispatcher.DispatchEvent(ADD_USER_BOSS, [s.id]);
        }
    }
}
