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
        private Dictionary<uint, t_MapObjectData> _dropItemStatus = new();
        private Dictionary<int, t_WayPoint> _wayPointDict = new();
        private Dictionary<uint, PlayerStatus> _userStatus = new();
        private Dictionary<int, t_PetData> _petData = new();
        private Dictionary<int, int> _petIndexByPetId = new();

        private uint _serverTime;
        private int _serverStartTm;

        public SelectUserInfo? createRole { get; set; }
        public bool firstloing { get; set; }
        public int qualityLevel = 3;
        public int curPet;
        public int curPetListIndex;
        public int curGuideStageTaskId { get; set; }
        public int curScreenTalkTaskId { get; set; }
        public int lastSceneMapId;
        public int curHorse;
        public int needToDoNpcId { get; set; }
        public bool isMainTask;
        public bool isShenBing;
        public bool isShowAutoItem;
        public stMobileChargeBeginReturnUserCmd? curMobileChargeBeginReturnUserCmd { get; set; }
        public SystemSetting? systemSetting;
        public int _dragonFlaming;
        public string level2Load = "";
        public bool levelLoadOnly;
        public stDupDataUserCmd? curDupData { get; set; }
        public stDupDataUserCmd? oldDupData { get; set; }
        public DupInfo? curPlayingDup;
        public int curDupNpc { get; set; }
        public uint curTeamDup { get; set; }
        public bool DupUseLuaScript = true;
        public bool inDup => false;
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
            ClientRuntime.Current.Core.userStateOf = id => getUser(id)?.mapData?.state;
        }

        private void Listen(string evt, EventDispatcher.EventBack back) => _listeners.Add((evt, EventDispatcher.AddEventListener(evt, back)));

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
            if (_mainPlayerData.userData != null) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.DATA_CHANGE, [_mainPlayerData]);
        }

        public bool isUnionServer => isLianfu;

        public ParamConfig paramConfig => _paramConfig ??= new ParamConfig();

        public ConfigAsset2 configAsset
        {
            get => ConfigAsset2.Instance;
            set { }
        }

        public bool isSelf(uint id) => _mainPlayerData.userData != null && _mainPlayerData.userData.dwUserTempID == id;

        public bool isSelfUid(uint id) => _mainPlayerData.userData != null && _mainPlayerData.userData.dwUserID == id;

        public bool isDie() => _mainPlayerData.State(USTATE.USTATE_DEATH);

        // other players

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

        public PlayerData? getUser(uint id) => isSelf(id) ? _mainPlayerData : _userDict.GetValueOrDefault(id);

        public Dictionary<uint, PlayerData> getAllUser() => _userDict;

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

        public void forEachUser(Action<PlayerData> fun, object? obj = null)
        {
            foreach (var u in _userDict.Values) fun(u);
        }

        // statuses

        public void addUserStatus(PlayerStatus status)
        {
            _userStatus[status.id] = status;
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.USER_STATUS_CHANGE, [status]);
        }

        public PlayerStatus? getUserStatus(uint id, bool create)
        {
            if (_userStatus.TryGetValue(id, out var s)) return s;
            if (!create) return null;
            s = new PlayerStatus { id = id };
            _userStatus[id] = s;
            return s;
        }

        // monsters, NPCs, pets, drops, way points

        public void addBossStatus(BossStatus data, uint updateFlag = BossStatus.UPDATE_ALL)
        {
            _bossStatus[data.id] = data;
            if (data.petData != null) _petStatus = data;
        }

        public BossStatus? getBossStatus(uint id) => _bossStatus.GetValueOrDefault(id);

        public Dictionary<uint, BossStatus> getAllBossStatus() => _bossStatus;

        public bool removeBossStatus(uint id) => _bossStatus.Remove(id);

        public void forEachBossStatus(Action<BossStatus> fun, object? obj = null)
        {
            foreach (var b in _bossStatus.Values) fun(b);
        }

        public BossStatus? petStatus => _petStatus;

        public void addNpcStatus(NpcStatus data) => _npcStatus[data.id] = data;

        public NpcStatus? getNpcStatus(uint dataId) => _npcStatus.GetValueOrDefault(dataId);

        public void addDropItemStatus(t_MapObjectData data) => _dropItemStatus[data.dwMapObjectTempID] = data;

        public t_MapObjectData? getDropItemStatus(uint id) => _dropItemStatus.GetValueOrDefault(id);

        public bool removeDropItemStatus(uint id) => _dropItemStatus.Remove(id);

        public int DropCount => _dropItemStatus.Count;

        public IEnumerable<uint> getAllDrops() => _dropItemStatus.Keys;

        public bool addWayPoint(t_WayPoint? waypoint)
        {
            if (waypoint == null) return false;
            _wayPointDict[(int)waypoint.index] = waypoint;
            return true;
        }

        public bool resetWayPointDict()
        {
            _wayPointDict = new();
            return true;
        }

        public t_WayPoint? getWayPoint(int index) => _wayPointDict.GetValueOrDefault(index);

        public Dictionary<int, t_WayPoint> getAllWayPoint() => _wayPointDict;

        public void addPetData(t_PetData data)
        {
            _petData[(int)data.index] = data;
            _petIndexByPetId[(int)data.id] = (int)data.index;
        }

        public t_PetData? getPetData(int idx) => _petData.GetValueOrDefault(idx);

        public t_PetData? getPetDataByPetId(int petId) =>
            _petIndexByPetId.TryGetValue(petId, out var idx) ? _petData.GetValueOrDefault(idx) : null;

        // map

        public MapInfo? getMapInfo() => _mapInfo;

        public void setMapInfo(MapInfo? data)
        {
            _mapInfo = data;
            if (data != null) isLianfu = (data.setting & 65536) != 0;
        }

        public int dragonFlaming
        {
            get => ClientRuntime.Current.Processors.DragonFlameSkill() is { } v ? _dragonFlaming = v : _dragonFlaming;
            set => _dragonFlaming = value;
        }

        public void SetLoadLevel(string n, bool isOnly)
        {
            level2Load = n;
            levelLoadOnly = isOnly;
        }

        public void setLoadResFrom(string name) => throw new NotImplementedException();

        public void sceneReady() => throw new NotImplementedException();

        // resets

        public void resetMapData()
        {
            _npcStatus = new();
            _bossStatus = new();
            _dropItemStatus = new();
            _userDict = new();
            _wayPointDict.Clear();
            _playerModelReady = false;
            _playerReady = false;
            _mapReady = false;
        }

        public void resetAllData()
        {
            ClientRuntime.Current.Game.ClearAllCD();
            dataInited = false;
            _npcStatus = new();
            _bossStatus = new();
            _userDict = new();
            _petData = new();
            _petIndexByPetId = new();
            _mainPlayerData = new PlayerData();
            _skills = new();
            _userStatus = new();
            _wayPointDict = new();
            curSelSkill = null;
            basicSkill = null;
            furySkill = null;
            bishaSkill = null;
        }

        // server clock, in seconds; the start-up clock in milliseconds

        public void setServerTime(uint secTime)
        {
            _serverTime = secTime;
            _serverStartTm = TimerManager.getCurrentTime();
        }

        public uint GetServerTimeSec() => unchecked(_serverTime + (uint)((TimerManager.getCurrentTime() - _serverStartTm) / 1000));

        public DateTime getServerTime() =>
            TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, CoreClock.LocalZone).AddSeconds(GetServerTimeSec());

        public int idleTime { get; set; }
        public int aiType { get; set; }
        public object? jumpToDoAI { get; set; }
        public bool dupActionLock { get; set; }
        public bool banJump { get; set; }
    }
}
