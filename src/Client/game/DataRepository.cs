using Config2;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// The client's copy of the game state: the main player, the others on the map, monsters, NPCs, pets, drops,
    /// statuses, way points, items, skills, the target, readiness flags and the server clock. One per process; a
    /// reconnect empties the character's part and every map enter the map's part. Main thread only.
    /// </summary>
    public sealed partial class DataRepository : IDataRepository
    {
        public const int UPDATE_DATA_DELAY = 2000;

        private static DataRepository? _instance;

        private PlayerData _mainPlayerData = new();
        private bool isLianfu;
        private ParamConfig? _paramConfig;
        private bool _updateLater;
        private float _lastDataTm;

        private MapInfo? _mapInfo;
        private Dictionary<uint, PlayerData> _userDict = new();
        private Dictionary<uint, BossStatus> _bossStatus = new();
        private BossStatus? _petStatus;
        private Dictionary<uint, NpcStatus> _npcStatus = new();
        private Dictionary<uint, t_MapObjectData> _dropItemStatus = new(DropCapacity);
        private Dictionary<int, t_WayPoint> _wayPointDict = new();
        private Dictionary<uint, PlayerStatus> _userStatus = new();
        private Dictionary<int, t_PetData> _petData = new();
        private Dictionary<int, int> _petIndexByPetId = new();

        private uint _serverTime;
        private int _serverStartTm;

        /// <summary>The role the player created last.</summary>
        public SelectUserInfo? createRole { get; set; }
        /// <summary>Set at the start of every login; while set the map-loading screen is skipped.</summary>
        public bool firstloing { get; set; }
        /// <summary>The quality level the scripts chose (3 at first).</summary>
        public int qualityLevel = 3;
        /// <summary>The current pet; kept for the scripts.</summary>
        public int curPet;
        /// <summary>The current pet's place in the pet list; kept for the scripts.</summary>
        public int curPetListIndex;
        /// <summary>The task of the current guide stage; kept for the scripts.</summary>
        public int curGuideStageTaskId { get; set; }
        /// <summary>The task of the current screen talk; kept for the scripts.</summary>
        public int curScreenTalkTaskId { get; set; }
        /// <summary>The map id of the map left at the last map enter.</summary>
        public int lastSceneMapId;
        /// <summary>The current mount; kept for the scripts.</summary>
        public int curHorse;
        /// <summary>The NPC the current task leads to; kept for the scripts.</summary>
        public int needToDoNpcId { get; set; }
        /// <summary>Kept for the scripts.</summary>
        public bool isMainTask;
        /// <summary>Kept for the scripts.</summary>
        public bool isShenBing;
        /// <summary>Kept for the scripts.</summary>
        public bool isShowAutoItem;
        /// <summary>The answer to the last started payment; kept for the scripts.</summary>
        public stMobileChargeBeginReturnUserCmd? curMobileChargeBeginReturnUserCmd { get; set; }
        /// <summary>The settings stored on the server.</summary>
        public SystemSetting? systemSetting;
        /// <summary>The dragon's flame skill as last read; kept for the scripts.</summary>
        public int _dragonFlaming;
        /// <summary>The scene level to load next (empty when none).</summary>
        public string level2Load = "";
        /// <summary>Whether the next scene level loads alone.</summary>
        public bool levelLoadOnly;
        /// <summary>The dungeon the player is in, as the server last described it.</summary>
        public stDupDataUserCmd? curDupData { get; set; }
        /// <summary>The dungeon the player was in before the current one.</summary>
        public stDupDataUserCmd? oldDupData { get; set; }
        /// <summary>The dungeon being played; kept for the scripts.</summary>
        public DupInfo? curPlayingDup;
        /// <summary>The dungeon's NPC; kept for the scripts.</summary>
        public int curDupNpc { get; set; }
        /// <summary>The team's dungeon; kept for the scripts.</summary>
        public uint curTeamDup { get; set; }
        /// <summary>Whether dungeons are run by the scripts; kept for them.</summary>
        public bool DupUseLuaScript = true;
        /// <summary>Always false.</summary>
        public bool inDup => false;
        /// <summary>A flag the scripts set while the scene should take no input.</summary>
        public bool blockScene { get; set; }

        private readonly List<(string, double)> _listeners = new();

        private DataRepository()
        {
            _itemDict = new();
            _itemPosDict = new();
            _drugDict = new();
            Listen(global::Common.ServerHandler.RECONNECTING, _ => resetAllData());
            Listen(global::Common.ServerHandler.CHANGE_CHARACTER, _ => resetAllData());
            Listen(MapEventType.ENTER_MAP_BEGIN, _ => ForceClearSelection(null));
            Listen(SceneEventType.FORCE_CLEAR_SELECTION, ForceClearSelection);
            // the id typed: the removal's id goes out unboxed when its listeners all take it so
            _listeners.Add((SceneEventType.TP_REMOVE_BOSS, EventDispatcher.AddIdListener(SceneEventType.TP_REMOVE_BOSS, OnBossRemoved)));
            ClientRuntime.Current.Core.userStateOf = id => getUser(id)?.mapData?.state;
        }

        private void Listen(string evt, EventDispatcher.EventBack back) => _listeners.Add((evt, EventDispatcher.AddEventListener(evt, back)));

        /// <summary>The one store of the client's game state.</summary>
        public static DataRepository Instance => _instance ??= new DataRepository();

        /// <summary>Forgets the single instance and its listeners (tests, restart of the process's game state).</summary>
        public static void DisposeClass()
        {
            LuaSelection = null;
            if (_instance == null) return;
            foreach (var (evt, id) in _instance._listeners) EventDispatcher.RemoveEventListener(evt, id);
            _instance = null;
            ClientRuntime.Current.Core.userStateOf = null;
        }

        /// <summary>The main player's record; writing it marks a change to announce.</summary>
        public PlayerData mainPlayerData
        {
            get => _mainPlayerData ??= new PlayerData();
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                _mainPlayerData = value;
                value.isLianfu = isLianfu;
                _updateLater = true;
                value.origPackSize = value.userData?.packSize ?? value.origPackSize;
            }
        }

        /// <summary>
        /// Announces a pending change of the main record at most every <see cref="UPDATE_DATA_DELAY"/> ms; the frame
        /// runner calls it once per frame.
        /// </summary>
        public void checkNotifyMainData()
        {
            var now = ClientRuntime.Current.Core.GameTime();
            if (_updateLater && (now - _lastDataTm) * 1000 > UPDATE_DATA_DELAY)
            {
                notifyMainData();
                _lastDataTm = now;
            }
        }

        private void notifyMainData()
        {
            _updateLater = false;
            // its listeners read the record in the call: the bus lends the array
            if (_mainPlayerData.userData != null) EventDispatcher.DispatchEventOne(tq.game.PlayerCommonEvent.DATA_CHANGE, _mainPlayerData);
        }

        /// <summary>Whether the current map belongs to a union of servers.</summary>
        public bool isUnionServer => isLianfu;

        /// <summary>The login parameters.</summary>
        public ParamConfig paramConfig => _paramConfig ??= new ParamConfig();

        /// <summary>The configuration tables' facade; a written value does not change what is read.</summary>
        public ConfigAsset2 configAsset
        {
            get => ConfigAsset2.Instance;
            set { }
        }

        /// <summary>Whether the temporary id is the main player's.</summary>
        public bool isSelf(uint id) => _mainPlayerData.userData != null && _mainPlayerData.userData.dwUserTempID == id;

        /// <summary>Whether the account user id is the main player's.</summary>
        public bool isSelfUid(uint id) => _mainPlayerData.userData != null && _mainPlayerData.userData.dwUserID == id;

        /// <summary>Whether the main player is dead.</summary>
        public bool isDie() => _mainPlayerData.State(USTATE.USTATE_DEATH);

        // other players

        /// <summary>
        /// Stores another player on the map under its temporary id, replacing, and announces the change.
        /// </summary>
        public void addUser(PlayerData data)
        {
            var key = data.mapData?.parentfield?.dwUserTempID ?? 0;
            _userDict[key] = data;
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.USER_DATA_CHANGE, [data]);
            if (_curSelection is { type: enumMapDataType.MAPDATATYPE_USER } sel && sel.id == key)
            {
                sel.data = data;
                EventDispatcher.DispatchEvent(SceneEventType.TP_SELECTION_DATA_CHANGE, [sel]);
            }
        }

        /// <summary>
        /// The player of that temporary id: the main player's record for its own id, else the stored one, or nil.
        /// </summary>
        public PlayerData? getUser(uint id) => isSelf(id) ? _mainPlayerData : _userDict.GetValueOrDefault(id);

        /// <summary>The other players on the map by temporary id (the store itself).</summary>
        public Dictionary<uint, PlayerData> getAllUser() => _userDict;

        /// <summary>
        /// Removes another player of that temporary id (announcing a lost target); false when there was none.
        /// </summary>
        public bool removeUser(uint id)
        {
            if (!_userDict.ContainsKey(id)) return false;
            if (_curSelection is { type: enumMapDataType.MAPDATATYPE_USER } sel && sel.id == id)
                EventDispatcher.DispatchEvent(SceneEventType.TP_SELECTION_CHANGE, [null, null]);
            _userDict.Remove(id);
            return true;
        }

        /// <summary>Removes every other player; a selection that pointed at one of them is cleared.</summary>
        public void removeAllUser()
        {
            foreach (var id in _userDict.Keys.ToArray())
            {
                removeUser(id);
                TryClearSelection(id);
            }
        }

        /// <summary>Calls the function with every other player on the map.</summary>
        public void forEachUser(Action<PlayerData> fun, object? obj = null)
        {
            foreach (var u in _userDict.Values) fun(u);
        }

        // statuses

        /// <summary>Stores a player's movement status under its id, replacing, and announces it.</summary>
        public void addUserStatus(PlayerStatus status)
        {
            _userStatus[status.id] = status;
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.USER_STATUS_CHANGE, [status]);
        }

        /// <summary>The movement status of that player; with create, a new one is stored when there is none.</summary>
        public PlayerStatus? getUserStatus(uint id, bool create)
        {
            if (_userStatus.TryGetValue(id, out var s)) return s;
            if (!create) return null;
            s = new PlayerStatus { id = id };
            _userStatus[id] = s;
            return s;
        }

        // monsters, NPCs, pets, drops, way points

        /// <summary>
        /// Stores a monster, boss or pet on the map under its id, replacing; one with pet data becomes petStatus.
        /// </summary>
        public void addBossStatus(BossStatus data, uint updateFlag = BossStatus.UPDATE_ALL)
        {
            _bossStatus[data.id] = data;
            if (data.petData != null) _petStatus = data;
        }

        /// <summary>The monster, boss or pet of that temporary id, or nil.</summary>
        public BossStatus? getBossStatus(uint id) => _bossStatus.GetValueOrDefault(id);

        /// <summary>The monsters, bosses and pets on the map by temporary id (the store itself).</summary>
        public Dictionary<uint, BossStatus> getAllBossStatus() => _bossStatus;

        /// <summary>The same store: temporary id to monster, boss or pet.</summary>
        public Dictionary<uint, BossStatus> bossStatus => _bossStatus;

        /// <summary>Removes the monster, boss or pet of that temporary id; false when there was none.</summary>
        public bool removeBossStatus(uint id) => _bossStatus.Remove(id);

        /// <summary>How many records of monsters gone are kept for the next monsters at the most.</summary>
        public const int MaxSpareBossStatus = 128;

        // records of monsters gone, for the next monsters to enter: a fight makes and loses one at every respawn
        private readonly Stack<BossStatus> _spareBossStatus = new();

        /// <summary>How many records of monsters gone wait for the next monsters.</summary>
        public int SpareBossStatusCount => _spareBossStatus.Count;

        /// <summary>How many spare records are made beside a new one when none is kept.</summary>
        public const int SpareBossStatusGrowth = 8;

        /// <summary>
        /// A record for a monster or NPC entering: one of a monster gone, reset, else a new one. When none is kept,
        /// a few spares are made beside it: monsters that leave before their actor is made, pets and NPCs do not give
        /// theirs back, so the spares run dry now and then, and one frame making several spares spares the next
        /// entering frames from making one each.
        /// </summary>
        public BossStatus NewBossStatus(t_MapNpcDataPos data, NpcConfig? cfg)
        {
            if (!_spareBossStatus.TryPop(out var s))
            {
                for (var i = 0; i < SpareBossStatusGrowth && _spareBossStatus.Count < MaxSpareBossStatus; i++)
                    _spareBossStatus.Push(new BossStatus(null, null));
                return new BossStatus(data, cfg);
            }
            s.Reset();
            s.updateData(data, cfg);
            return s;
        }

        // records of monsters that left, until the bus delivers their removal: a creation queued before it on the
        // main thread's queue holds the record until then
        private readonly List<BossStatus> _leavingBossStatus = new();

        /// <summary>
        /// Hands the record of a monster gone to the next monster, once the bus has delivered the monster's removal
        /// ("scene.remove.boss", queued for the main thread). The caller hands over only a record that nothing else
        /// keeps: out of the store, out of the selection, and out of the monster controller's queues.
        /// </summary>
        public void LeaveBossStatus(BossStatus s)
        {
            if (_leavingBossStatus.Count >= MaxSpareBossStatus) _leavingBossStatus.RemoveAt(0);
            _leavingBossStatus.Add(s);
        }

        // the removal's own event: the oldest record left under its id is free now
        private void OnBossRemoved(uint id)
        {
            for (var i = 0; i < _leavingBossStatus.Count; i++)
            {
                var s = _leavingBossStatus[i];
                if (s.id != id) continue;
                _leavingBossStatus.RemoveAt(i);
                ReleaseBossStatus(s);
                return;
            }
        }

        /// <summary>Keeps the record of a monster gone for the next one; one still stored or kept already is not.</summary>
        internal void ReleaseBossStatus(BossStatus s)
        {
            if (_spareBossStatus.Count >= MaxSpareBossStatus) return;
            // still stored, or kept already: two monsters would share it
            if (_bossStatus.TryGetValue(s.id, out var held) && held == s || _spareBossStatus.Contains(s)) return;
            _spareBossStatus.Push(s);
        }

        /// <summary>Calls the function with every monster, boss and pet on the map.</summary>
        public void forEachBossStatus(Action<BossStatus> fun, object? obj = null)
        {
            foreach (var b in _bossStatus.Values) fun(b);
        }

        /// <summary>The last monster status stored that carries pet data.</summary>
        public BossStatus? petStatus => _petStatus;

        /// <summary>Stores an NPC record under its id, replacing.</summary>
        public void addNpcStatus(NpcStatus data) => _npcStatus[data.id] = data;

        /// <summary>The NPC record of that id, or nil.</summary>
        public NpcStatus? getNpcStatus(uint dataId) => _npcStatus.GetValueOrDefault(dataId);

        /// <summary>
        /// How many objects lying on the map the store holds before it grows: a fight's drops lie two minutes, and
        /// under play-load some two hundred lay in sight; grown a step at a time, the table was made again in a frame
        /// of its own at each new high.
        /// </summary>
        public const int DropCapacity = 512;

        /// <summary>Stores an object lying on the map under its temporary id, replacing.</summary>
        public void addDropItemStatus(t_MapObjectData data) => _dropItemStatus[data.dwMapObjectTempID] = data;

        /// <summary>The object lying on the map under that temporary id, or nil.</summary>
        public t_MapObjectData? getDropItemStatus(uint id) => _dropItemStatus.GetValueOrDefault(id);

        /// <summary>Removes the object lying on the map under that temporary id; false when there was none.</summary>
        public bool removeDropItemStatus(uint id) => _dropItemStatus.Remove(id);

        /// <summary>The number of objects lying on the map.</summary>
        public int DropCount => _dropItemStatus.Count;

        /// <summary>The temporary ids of the objects lying on the map.</summary>
        public IEnumerable<uint> getAllDrops() => _dropItemStatus.Keys;

        /// <summary>Stores a way point of the map under its index; false for nil.</summary>
        public bool addWayPoint(t_WayPoint? waypoint)
        {
            if (waypoint == null) return false;
            _wayPointDict[(int)waypoint.index] = waypoint;
            return true;
        }

        /// <summary>Empties the way points.</summary>
        public bool resetWayPointDict()
        {
            _wayPointDict = new();
            return true;
        }

        /// <summary>The way point at that index, or nil.</summary>
        public t_WayPoint? getWayPoint(int index) => _wayPointDict.GetValueOrDefault(index);

        /// <summary>The map's way points by index (the store itself).</summary>
        public Dictionary<int, t_WayPoint> getAllWayPoint() => _wayPointDict;

        /// <summary>Stores one of the account's pets under its index, and its pet id's index.</summary>
        public void addPetData(t_PetData data)
        {
            _petData[(int)data.index] = data;
            _petIndexByPetId[(int)data.id] = (int)data.index;
        }

        /// <summary>The account's pet at that index, or nil.</summary>
        public t_PetData? getPetData(int idx) => _petData.GetValueOrDefault(idx);

        /// <summary>The account's pet of that pet id, or nil.</summary>
        public t_PetData? getPetDataByPetId(int petId) =>
            _petIndexByPetId.TryGetValue(petId, out var idx) ? _petData.GetValueOrDefault(idx) : null;

        // map

        /// <summary>The current map's record, or nil.</summary>
        public MapInfo? getMapInfo() => _mapInfo;

        /// <summary>The current map's record; set as <see cref="setMapInfo"/> sets it.</summary>
        public MapInfo? mapInfo { get => _mapInfo; set => setMapInfo(value); }

        /// <summary>Stores the current map's record and whether it belongs to a union of servers.</summary>
        public void setMapInfo(MapInfo? data)
        {
            _mapInfo = data;
            if (data != null) isLianfu = (data.setting & 65536) != 0;
        }

        /// <summary>
        /// The flame skill of the main player's dragon at its current grade (the last one known without an actor or
        /// row).
        /// </summary>
        public int dragonFlaming
        {
            get => ClientRuntime.Current.Processors.DragonFlameSkill() is { } v ? _dragonFlaming = v : _dragonFlaming;
            set => _dragonFlaming = value;
        }

        /// <summary>Names the scene level to load next, and whether to load it alone.</summary>
        public void SetLoadLevel(string n, bool isOnly)
        {
            level2Load = n;
            levelLoadOnly = isOnly;
        }

        /// <summary>Not implemented; fails.</summary>
        public void setLoadResFrom(string name) => throw new NotImplementedException();

        /// <summary>Not implemented; fails.</summary>
        public void sceneReady() => throw new NotImplementedException();

        // resets

        /// <summary>Empties what belongs to the current map: players, monsters, NPCs, drops and way points.</summary>
        public void resetMapData()
        {
            _npcStatus = new();
            _bossStatus = new();
            _dropItemStatus = new(DropCapacity);
            _userDict = new();
            _wayPointDict.Clear();
            _playerModelReady = false;
            _playerReady = false;
            _mapReady = false;
        }

        /// <summary>
        /// Empties the character's state: players, monsters, pets, skills, statuses and the main record.
        /// </summary>
        public void resetAllData()
        {
            ClientRuntime.Current.Game.ClearAllCD();
            ClientRuntime.Current.Game.ClearAllGroupList();
            dataInited = false;
            _npcStatus = new();
            _bossStatus = new();
            _leavingBossStatus.Clear();
            _userDict = new();
            _petData = new();
            _petIndexByPetId = new();
            _mainPlayerData = new PlayerData();
            _skills = new();
            // the skill bar and the skill keys read the list by its order: a character of another career would
            // otherwise find the last one's skills in the first places
            _skillList.Clear();
            _userStatus = new();
            _wayPointDict = new();
            curSelSkill = null;
            basicSkill = null;
            furySkill = null;
            bishaSkill = null;
        }

        // server clock, in seconds; the start-up clock in milliseconds

        /// <summary>Takes the server's time in seconds.</summary>
        public void setServerTime(uint secTime)
        {
            _serverTime = secTime;
            _serverStartTm = TimerManager.getCurrentTime();
        }

        /// <summary>The server's time in seconds: the last time message plus the time since it came.</summary>
        public uint GetServerTimeSec() => unchecked(_serverTime + (uint)((TimerManager.getCurrentTime() - _serverStartTm) / 1000));

        /// <summary>The server's time as a local date and time.</summary>
        public DateTime getServerTime() =>
            TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, CoreClock.LocalZone).AddSeconds(GetServerTimeSec());

        /// <summary>The start-up clock in milliseconds at the last map enter.</summary>
        public int idleTime { get; set; }
        /// <summary>The automatic play's kind; kept for the scripts and the controllers.</summary>
        public int aiType { get; set; }
        /// <summary>What automatic play does after a jump lands.</summary>
        public object? jumpToDoAI { get; set; }
        /// <summary>While set, dungeon actions are locked.</summary>
        public bool dupActionLock { get; set; }
        /// <summary>While set, the player controller refuses jumps.</summary>
        public bool banJump { get; set; }
    }
}
