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
            add<stAddMapNpcAndPosMapScreenStateUserCmd>(onAddBoss);
            add<stMapNpcDataMapScreenUserCmd>(onBathAddMonster);
            add<stRemoveMapNpcMapScreenUserCmd>(onRemoveBoss);
            add<stAddMapObjectMapScreenUserCmd>(onAddObj);
            add<stRemoveMapObjectMapScreenUserCmd>(onRemoveObj);
            add<stNPCHPMapScreenUserCmd>(onBossHP);
            add<stMapPetDataMapScreenUserCmd>(onBatchAddPet);
            add<stBatchRemoveNpcMapScreenUserCmd>(onBatchRemoveBoss);
            add<stBatchRemoveMapObjectMapScreenUserCmd>(onBatchRemoveObject);
            add<stClearObjectOwnerMapScreenUserCmd>(onClearObjectOwner);
            add<stBatchRemoveUserMapScreenUserCmd>(onBatchRemoveUser);
            add<stRemoveUserMapScreenUserCmd>(onRemoveUser);
            add<stRTSelectedHpMpPropertyUserCmd>(onSelHpMp);
            add<stSetStateMapScreenUserCmd>(onSetState);
            add<stClearStateMapScreenUserCmd>(onClearState);
            add<stMapWayPointDataMapScreenUserCmd>(onMapWayPointData);
            add<stUpdateWayPointMapScreenUserCmd>(onUpdateWayPoint);
            add<stAddMapPetMapScreenUserCmd>(onAddPet);
            add<stAddUserMapScreenUserCmd>(updateUser);
            add<stRideMapScreenUserCmd>(onRide);
            EventDispatcher.AddEventListener(SceneEventType.CHANGE_MAP_CLEAN_NODE, removeBoss);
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

        private void updateUser(stAddUserMapScreenUserCmd cmd) => EventDispatcher.DispatchEvent(global::tq.game.PlayerCommonEvent.USER_UPDATE, [cmd.data]);

        public void addUserBoss(t_MapUserDataPos d)
        {
            var id = UserId(d);
            var status = Repo.getBossStatus(id);
            var cell = PathUtil.pixel2Logic(new IntPoint((int)(d.x / 2), (int)(d.y / 2)));
            if (Repo.getNpcStatus(id) is { } npc) npc.tempId = id;
            var isNew = status == null;
            var moved = false;
            if (status == null) status = new BossStatus(d, null);
            else
            {
                moved = !status.gridPt.Equals(cell);
                status.updateByUserData(d);
            }
            status.displayName = d.parentfield!.parentfield!.name + "的元魂";
            if (isNew) EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_USER_BOSS, [status]);
            Repo.addBossStatus(status, BossStatus.UPDATE_ALL);
            var game = ClientRuntime.Current.Game;
            game.OnBossDataChange(status.id, status);
            if (!game.HasBoss(status.id)) return;
            game.RefreshUserBossHead(status.id);
            if (moved) game.PlaceBoss(status.id, status.pt);
        }

        private void onAddBoss(stAddMapNpcAndPosMapScreenStateUserCmd cmd) => addBoss(cmd.data ?? throw new ArgumentException("add without its record"), 0);

        private void onBathAddMonster(stMapNpcDataMapScreenUserCmd cmd)
        {
            foreach (var d in cmd.mnd) addBoss(d, 0);
        }

        /// <summary>A monster or NPC entering or changing; without its configuration row nothing is stored.</summary>
        public void addBoss(t_MapNpcDataPos d, int tp = 0)
        {
            var npc = d.parentfield?.parentfield ?? throw new ArgumentException("NPC record without its NPC data");
            var status = Repo.getBossStatus(npc.dwMapNpcTempID);
            var row = ClientRuntime.Current.Tables.Npc((int)npc.dwNpcDataID);
            if (row == null)
            {
                LoggerHelper.Error("我是打印，服务器要想添加boss，但是客户端配置找不到：" + npc.dwNpcDataID, true);
                return;
            }

            if (status != null) UpdateBossFun(d, status, row);
            else AddBossFun(d, row);
            if (Repo.getNpcStatus(npc.dwNpcDataID) is { } ns) UpdateNpcFun(d, ns);
        }

        /// <summary>A new monster (type 1) or NPC (type 2) is stored and its creation queued; other types are neither.</summary>
        public void AddBossFun(t_MapNpcDataPos d, Config2.NpcConfig row)
        {
            if (row.type != 1 && row.type != 2) return;
            var status = Repo.NewBossStatus(d, row);
            Repo.addBossStatus(status, BossStatus.UPDATE_ALL);
            // the scene and the monster controller read the record and keep no array: it is queued without one
            EventDispatcher.DispatchEventMainThreadOne(row.type == 2 ? SceneEventType.TP_CREATE_NPC : SceneEventType.TP_CREATE_BOSS, status);
        }

        /// <summary>A known monster or NPC changed in place: its actor gets the data and, when it moved to another cell, the new place.</summary>
        public void UpdateBossFun(t_MapNpcDataPos d, BossStatus status, Config2.NpcConfig row)
        {
            var cell = PathUtil.pixel2Logic(new IntPoint((int)(d.x / 2), (int)(d.y / 2)));
            var moved = !status.gridPt.Equals(cell);
            status.updateData(d, row);
            if (row.type == 1 && row.kind != 2) updateBossName(status);
            var game = ClientRuntime.Current.Game;
            game.OnBossDataChange(status.id, status);
            if (moved && game.HasBoss(status.id)) game.PlaceBoss(status.id, status.pt);
        }

        public void UpdateNpcFun(t_MapNpcDataPos d, NpcStatus npc) => npc.tempId = d.parentfield!.parentfield!.dwMapNpcTempID;

        // naming hooks: monsters, NPCs and pets keep the names their rows give
        public void updateBossName(BossStatus status) { }
        public void updateNpcName(BossStatus status) { }
        public void updatePetName(BossStatus status) { }

        private void onBatchAddPet(stMapPetDataMapScreenUserCmd cmd)
        {
            foreach (var p in cmd.mpd) addPet(p);
        }

        private void onAddPet(stAddMapPetMapScreenUserCmd cmd) => addPet(cmd.pet ?? throw new ArgumentException("add without its record"));

        public void addPet(t_MapPetData pet)
        {
            var status = Repo.getBossStatus(pet.tempID);
            if (status == null)
            {
                LoggerHelper.Debug($"pet not exist:{pet.tempID}");
                return;
            }

            status.petData = pet;
            EventDispatcher.DispatchEvent(ClientRuntime.Current.Game.HasBoss(pet.tempID) ? SceneEventType.TP_UPDATE_BOSS : SceneEventType.TP_CREATE_BOSS, [status]);
        }

        private void onRemoveBoss(stRemoveMapNpcMapScreenUserCmd cmd) => removeBoss(cmd.dwMapNpcDataPosition);

        private void onBatchRemoveBoss(stBatchRemoveNpcMapScreenUserCmd cmd)
        {
            foreach (var id in cmd.id) removeBoss(id);
        }

        /// <summary>The map-change clean-up of one monster, NPC or pet actor: its id first.</summary>
        public void removeBoss(object?[]? args) => removeBoss(Convert.ToUInt32(args![0], System.Globalization.CultureInfo.InvariantCulture));

        public void removeBoss(uint id)
        {
            EventDispatcher.DispatchEventMainThreadOne(SceneEventType.TP_REMOVE_BOSS, id);
            var status = Repo.getBossStatus(id);
            var game = ClientRuntime.Current.Game;
            // a plain monster's record goes to the next monster once the bus has delivered the removal, whether its
            // actor was made or not: its creation, queued before the removal, has been delivered by then, the monster
            // controller keeps only its id in the creation queue and lets a delayed entrance's record go at the
            // removal. Kept back, the records of monsters that left before their turn to be made (a fifth of those
            // leaving under play-load) ran the spares dry. A pet's (the game state's pet record), a user boss's
            // and an NPC's (its actor keeps it) stay theirs.
            var spare = status is { petData: null, userData: null, cfg.type: 1 };
            if (!Repo.removeBossStatus(id)) LoggerHelper.Debug($"boss not exists:{id}");
            game.OnBossRemove(id);
            Repo.TryClearSelection(id);
            if (spare) Repo.LeaveBossStatus(status!);
        }

        private void onRemoveUser(stRemoveUserMapScreenUserCmd cmd) => onRemoveUser(cmd.dwUserTempID);

        private void onBatchRemoveUser(stBatchRemoveUserMapScreenUserCmd cmd)
        {
            foreach (var id in cmd.id) onRemoveUser(id);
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
            if (data.dwOwner == 0 || Repo.isSelf(data.dwOwner)) EventDispatcher.DispatchEventOne(SceneEventType.TP_CREATE_DROPITEM, data);
        }

        private void onRemoveObj(stRemoveMapObjectMapScreenUserCmd cmd)
        {
            var id = cmd.dwMapObjectTempID;
            if (Repo.isSelf(cmd.dwToUsrTempId)) EventDispatcher.DispatchEventOne(SceneEventType.TP_PICK_DROPITEM, id);
            else EventDispatcher.DispatchEventOne(REMOVE_DROP_ITEM, id);
            if (!Repo.removeDropItemStatus(id)) LoggerHelper.Debug($"dropitem not exists:{id}");
        }

        private void onBatchRemoveObject(stBatchRemoveMapObjectMapScreenUserCmd cmd)
        {
            foreach (var id in cmd.id)
                if (Repo.removeDropItemStatus(id)) EventDispatcher.DispatchEventOne(REMOVE_DROP_ITEM, id);
        }

        private void onClearObjectOwner(stClearObjectOwnerMapScreenUserCmd cmd)
        {
            if (Repo.getDropItemStatus(cmd.dwMapObjectTempID) is not { } data) return;
            data.dwOwner = 0;
            EventDispatcher.DispatchEventOne(SceneEventType.TP_CREATE_DROPITEM, data);
        }
    }
}
