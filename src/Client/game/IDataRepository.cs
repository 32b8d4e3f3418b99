/*
 * Declares the shared state that message handlers fill and others read: the main player, the
 * current map, and users, bosses and NPCs by uint id, where a nullable result obliges callers to
 * handle an unknown id.
 */
using tq.game.model;

namespace tq.game
{
    /// <summary>How the scene, controllers, skill helpers and interface reach the client repository.</summary>
    public interface IDataRepository
    {
        PlayerData mainPlayerData { get; set; }
        MapInfo? getMapInfo();
        void setMapInfo(MapInfo? data);
        void addNpcStatus(NpcStatus data);
        NpcStatus? getNpcStatus(uint dataId);
        void addBossStatus(BossStatus data, uint updateFlag);
        BossStatus? getBossStatus(uint id);
        Dictionary<uint, BossStatus> getAllBossStatus();
        bool removeBossStatus(uint id);
        void addUser(PlayerData data);
        PlayerData? getUser(uint id);
        Dictionary<uint, PlayerData> getAllUser();
        bool removeUser(uint id);
        void resetMapData();
        void resetAllData();
        TargetSelection? curSelection { get; set; }
        bool isSelf(uint id);
        bool isDie();
        void mapReady();
        void playerReady();
        bool allReady();
        bool dataInited { get; set; }
        /// <summary>
        /// Takes whole seconds: TimerUserCmdProcessor divides the server's milliseconds by 1000 and
        /// caps at uint.MaxValue before calling.
        /// </summary>
        void setServerTime(uint secTime);
        uint GetServerTimeSec();
    }
}
