using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>
    /// Main command 5: what is on the player's screen. Players, user bosses, monsters, NPCs, pets and objects on the
    /// ground enter and leave the repository, and the scene learns of it through events.
    /// </summary>
    public sealed partial class MapScreenUserCmdProcessor : BaseCmdProcessor
    {
        /// <summary>Raised when an object on the ground goes without the main player picking it up.</summary>
        public const string REMOVE_DROP_ITEM = "scene.removeDropItem";

        private static DataRepository Repo => DataRepository.Instance;

        public MapScreenUserCmdProcessor()
        {
            add<stMapUserDataMapScreenUserCmd>(onBatchAddUser);
            add<stAddUserAndPosMapScreenStateUserCmd>(onAddUser);
            add<stAddMapNpcAndPosMapScreenStateUserCmd>(c => addBoss(c.data ?? throw new ArgumentException("add without its record")));
            add<stMapNpcDataMapScreenUserCmd>(c => { foreach (var d in c.mnd) addBoss(d); });
            add<stRemoveMapNpcMapScreenUserCmd>(c => removeBoss(c.dwMapNpcDataPosition));
            add<stAddMapObjectMapScreenUserCmd>(onAddObj);
            add<stRemoveMapObjectMapScreenUserCmd>(onRemoveObj);
            add<stNPCHPMapScreenUserCmd>(onBossHP);
            add<stMapPetDataMapScreenUserCmd>(c => { foreach (var p in c.mpd) addPet(p); });
            add<stBatchRemoveNpcMapScreenUserCmd>(c => { foreach (var id in c.id) removeBoss(id); });
            add<stBatchRemoveMapObjectMapScreenUserCmd>(onBatchRemoveObject);
            add<stClearObjectOwnerMapScreenUserCmd>(onClearObjectOwner);
            add<stBatchRemoveUserMapScreenUserCmd>(c => { foreach (var id in c.id) onRemoveUser(id); });
            add<stRemoveUserMapScreenUserCmd>(c => onRemoveUser(c.dwUserTempID));
            add<stRTSelectedHpMpPropertyUserCmd>(onSelHpMp);
            add<stSetStateMapScreenUserCmd>(c => onState(c.type, c.dwTempID, (int)c.wdState, true));
            add<stClearStateMapScreenUserCmd>(c => onState(c.type, c.dwTempID, (int)c.wdState, false));
            add<stMapWayPointDataMapScreenUserCmd>(onMapWayPointData);
            add<stUpdateWayPointMapScreenUserCmd>(onUpdateWayPoint);
            add<stAddMapPetMapScreenUserCmd>(c => addPet(c.pet ?? throw new ArgumentException("add without its record")));
            add<stAddUserMapScreenUserCmd>(c => EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.USER_UPDATE, [c.data]));
            add<stRideMapScreenUserCmd>(onRide);
            EventDispatcher.AddEventListener(SceneEventType.CHANGE_MAP_CLEAN_NODE, a => removeBoss(Convert.ToUInt32(a![0])));
            EventDispatcher.AddEventListener(SceneEventType.CHANGE_MAP_CLEAN_PLAYER_NODE, onRemoveAllUser);
        }

        private static uint UserId(t_MapUserDataPos d) => d.parentfield?.parentfield?.dwUserTempID ?? throw new ArgumentException("user record without its user data");

        private void onBatchAddUser(stMapUserDataMapScreenUserCmd cmd)
        {
            foreach (var d in cmd.mud)
                if (!Repo.isSelf(UserId(d))) EventDispatcher.DispatchEvent(PlayerEvent.ADD_PLAYER, [d]);
        }

        private void onAddUser(stAddUserAndPosMapScreenStateUserCmd cmd)
        {
            var d = cmd.data ?? throw new ArgumentException("add without its record");
            var user = d.parentfield?.parentfield ?? throw new ArgumentException("user record without its user data");
            if (user.npcType == 0) EventDispatcher.DispatchEvent(PlayerEvent.ADD_PLAYER, [d]);
            else if (user.npcType == 1) addUserBoss(d);
        }

        public void addUserBoss(t_MapUserDataPos d)
        {
            var id = UserId(d);
            var status = Repo.getBossStatus(id);
            if (Repo.getNpcStatus(id) is { } npc) npc.tempId = id;
            var isNew = status == null;
            if (status == null) status = new BossStatus(d, null);
            else status.updateByUserData(d);
            status.displayName = d.parentfield!.parentfield!.name + "的元魂";
            if (isNew) EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_USER_BOSS, [status]);
            Repo.addBossStatus(status, BossStatus.UPDATE_ALL);
            ClientRuntime.Current.Game.OnBossDataChange(status.id, status);
        }

        public void addBoss(t_MapNpcDataPos d)
        {
            var npc = d.parentfield?.parentfield ?? throw new ArgumentException("NPC record without its NPC data");
            var status = Repo.getBossStatus(npc.dwMapNpcTempID);
            var row = ClientRuntime.Current.Tables.Npc((int)npc.dwNpcDataID);
            if (row == null)
            {
                LoggerHelper.Error("我是打印，服务器要想添加boss，但是客户端配置找不到：" + npc.dwNpcDataID, true);
                return;
            }

            if (status != null)
            {
                status.updateData(d, row);
                ClientRuntime.Current.Game.OnBossDataChange(status.id, status);
            }
            else
            {
                status = new BossStatus(d, row);
                if (row.type == 1 || row.type == 2)
                {
                    Repo.addBossStatus(status, BossStatus.UPDATE_ALL);
                    EventDispatcher.DispatchEventMainThread(row.type == 2 ? SceneEventType.TP_CREATE_NPC : SceneEventType.TP_CREATE_BOSS, [status]);
                }
            }

            if (Repo.getNpcStatus(npc.dwNpcDataID) is { } ns) ns.tempId = npc.dwMapNpcTempID;
        }

        public void addPet(t_MapPetData pet)
        {
            var status = Repo.getBossStatus(pet.tempID);
            if (status == null)
            {
                LoggerHelper.Debug("pet not exist:" + pet.tempID);
                return;
            }

            status.petData = pet;
            EventDispatcher.DispatchEvent(ClientRuntime.Current.Game.HasBoss(pet.tempID) ? SceneEventType.TP_UPDATE_BOSS : SceneEventType.TP_CREATE_BOSS, [status]);
        }

        public void removeBoss(uint id)
        {
            EventDispatcher.DispatchEventMainThread(SceneEventType.TP_REMOVE_BOSS, [id]);
            if (!Repo.removeBossStatus(id)) LoggerHelper.Debug("boss not exists:" + id);
            ClientRuntime.Current.Game.OnBossRemove(id);
            Repo.TryClearSelection(id);
        }

        private static void onRemoveUser(uint id)
        {
            if (Repo.isSelf(id)) return;
            Repo.removeUser(id);
            ClientRuntime.Current.Game.OnUserRemove(id);
            Repo.TryClearSelection(id);
            EventDispatcher.DispatchEvent(PlayerEvent.REMOVE_PLAYER, [id]);
        }

        /// <summary>The map-change clean-up of the other players' actors; a selection on one of them is cleared.</summary>
        private void onRemoveAllUser(object?[]? args)
        {
            if (args is not [IEnumerable<uint> ids, ..]) return;
            foreach (var id in ids.ToArray())
            {
                Repo.removeUser(id);
                ClientRuntime.Current.Game.OnUserRemove(id);
                Repo.TryClearSelection(id);
                EventDispatcher.DispatchEvent(PlayerEvent.REMOVE_PLAYER, [id]);
            }
        }

        private void onAddObj(stAddMapObjectMapScreenUserCmd cmd)
        {
            if (cmd.data is not { } data) return;
            Repo.addDropItemStatus(data);
            if (data.dwOwner == 0 || Repo.isSelf(data.dwOwner)) EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_DROPITEM, [data]);
        }

        private void onRemoveObj(stRemoveMapObjectMapScreenUserCmd cmd)
        {
            var id = cmd.dwMapObjectTempID;
            if (Repo.isSelf(cmd.dwToUsrTempId)) EventDispatcher.DispatchEvent(SceneEventType.TP_PICK_DROPITEM, [id]);
            else EventDispatcher.DispatchEvent(REMOVE_DROP_ITEM, [id]);
            if (!Repo.removeDropItemStatus(id)) LoggerHelper.Debug("dropitem not exists:" + id);
        }

        private void onBatchRemoveObject(stBatchRemoveMapObjectMapScreenUserCmd cmd)
        {
            foreach (var id in cmd.id)
                if (Repo.removeDropItemStatus(id)) EventDispatcher.DispatchEvent(REMOVE_DROP_ITEM, [id]);
        }

        private void onClearObjectOwner(stClearObjectOwnerMapScreenUserCmd cmd)
        {
            if (Repo.getDropItemStatus(cmd.dwMapObjectTempID) is not { } data) return;
            data.dwOwner = 0;
            EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_DROPITEM, [data]);
        }
    }
}
