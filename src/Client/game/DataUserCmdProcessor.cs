/*
 * Turns server messages about the map and the main player into changes of DataRepository and
 * events for the scene and interface. The constructor binds each message type to its handler. Map
 * enter is the longest path: it checks the map row, compares old and new map, resets the per-map
 * data, stores the new MapInfo and only then announces the map. Apart from the messages,
 * showPropChange and its timer callback DoShowPropChange space out floating tips through the
 * shared popQueue, prevPopTm and showPropTimer.
 */
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>Main command 3: map enter, the main player's data, hit points and mana, end of initial data.</summary>
    public sealed class DataUserCmdProcessor : BaseCmdProcessor
    {
        /// <summary>
        /// Compared with GameTime() differences; the queue's timer repeats the same gap as a
        /// literal 300, so change both together.
        /// </summary>
        public const float POP_INTERVAL = 0.3f;

        /// <summary>
        /// Stays true when a map enter is refused for a missing row; only a completed enter clears
        /// it.
        /// </summary>
        private bool _firstMap = true;
        private bool _firstPlayerData = true;
        // the server's old display switches; kept for the scripts' records, read by nothing
        public int oldshownum = -1;
        public int oldshowpet;
        public bool oldshoweffect;
        private float prevPopTm;
        private Queue<PopItem>? popQueue;
        /// <summary>
        /// Zero means no timer is running.
        /// </summary>
        private uint showPropTimer;

        public readonly record struct PopItem(string txt, int cfg);

        public DataUserCmdProcessor()
        {
            add<stMapScreenSizeDataUserCmd>(onMapScreenSize);
            add<stMainUserDataUserCmd>(onMainUserData);
            add<stSetHPAndMPDataUserCmd>(setHPAndMP);
            add<stJingjieLevelUpResultUserCmd>(playerJingjieResult);
            add<stEndOfInitDataDataUserCmd>(onEndOfInitData);
            add<stChangeNameUserCmd>(onChangeName);
        }

        public bool FirstMap => _firstMap;

        private void onMapScreenSize(stMapScreenSizeDataUserCmd cmd)
        {
            var repo = DataRepository.Instance;
            // The id arrives unsigned; unchecked lets one above int.MaxValue wrap to a negative
            // key instead of throwing.
            var row = ClientRuntime.Current.Tables.Map(unchecked((int)cmd.mapid));
            if (row == null)
            {
                // entering a map we cannot describe would leave the scene without a map: stay where we are
                LoggerHelper.Error("map enter without a map row: " + cmd.mapid, false);
                EventDispatcher.DispatchEvent(UIEventType.CS_SHOW_ALERT_ONE, ["地图配置缺失：" + cmd.mapid]);
                return;
            }

            ClientRuntime.Current.Game.ClearDynamicStopInfo();
            EventDispatcher.DispatchEvent(UIEventType.CHANGE_GAME_LIFE, [3.0]);
            var scene = ClientRuntime.Current.Game.ActiveSceneName();
            // Must be read before setMapInfo below replaces it: the tile and blur comparisons and
            // lastSceneMapId all need the map being left.
            var old = repo.getMapInfo();
            var oldRow = old != null && old.mapid != 0 ? ClientRuntime.Current.Tables.Map((int)old.mapid) : null;
            var oldTile = old == null ? "" : old.cfg?.mapTileId ?? "";
            var oldBlur = oldRow?.blureffect == 1;
            var newBlur = row.blureffect == 1;
            // An empty scene name, or one other than the row's mapResId, forces a full load. Two
            // map ids sharing a mapResId keep the loaded scene and take the ENTER_MAP_SAME_MODEL
            // branch.
            var fullLoad = string.IsNullOrEmpty(scene) || scene != row.mapResId;
            // Matters only when the scene is kept: listeners are told to reload the grid if the
            // tile id changed or the old map had none.
            var reloadGrid = oldTile.Length == 0 || oldTile != row.mapTileId;
            if (fullLoad)
            {
                Messenger.Broadcast(UIEventType.SHOW_MAP_LOADING, (int)cmd.mapid);
                EventDispatcher.DispatchEvent(UIEventType.SHOW_MAP_LOADING, [(int)cmd.mapid]);
            }

            EventDispatcher.DispatchEvent(UIEventType.REMOVE_ALL_CHILDREN, null);
            EventDispatcher.DispatchEvent(MapEventType.ENTER_MAP_BEGIN, null);
            if (old != null) repo.lastSceneMapId = (int)old.mapid;
            repo.idleTime = TimerManager.getCurrentTime();
            repo.resetMapData();
            // Block counts round up, so a partly filled last block still counts: a width covering
            // 2.5 blocks gives 3.
            var info = new MapInfo
            {
                resId = cmd.pstrFilename,
                setting = cmd.mapSetting,
                maxPieceX = cmd.width,
                maxPieceY = cmd.height,
                roleX = cmd.mainRoleX / 50,
                roleY = cmd.mainRoleY / 50,
                pklimit = cmd.pklimit,
                version = cmd.mapVersion,
                maxBlockX = (int)MathF.Ceiling(cmd.width * 25f / Constants.MapBlockPixel),
                maxBlockY = (int)MathF.Ceiling(cmd.height * 25f / Constants.MapBlockPixel),
                mapid = cmd.mapid,
                lineid = cmd.lineid,
                cfg = row,
            };
            // Stored before the enter events, so a listener that asks the repository already finds
            // the new map.
            repo.setMapInfo(info);
            if (fullLoad)
            {
                EventDispatcher.DispatchEvent(MapEventType.ENTER_MAP, [info]);
                EventDispatcher.DispatchEventMainThread(MapEventType.LOAD_MAP, [info]);
            }
            else
            {
                // Either map's blur setting is enough, so leaving a blurred map for a plain one
                // plays it too.
                if (oldBlur || newBlur) EventDispatcher.DispatchEvent(UIEventType.START_CAMERA_BLUR, [0.8f, 0.8f]);
                EventDispatcher.DispatchEvent(MapEventType.ENTER_MAP_SAME_MODEL, [info, reloadGrid]);
            }

            // Cleared before the event, so listeners reading the repository see no target; both
            // load branches pass here.
            repo.curSelection = null;
            EventDispatcher.DispatchEvent(DataEventType.REMOVE_TARGET_SELECTION, null);
            _firstMap = false;
            EventDispatcher.DispatchEventMainThread(tq.ui.UILayerEvent.SHOW_MAIN_UI, null);
        }

        private void onMainUserData(stMainUserDataUserCmd cmd)
        {
            var repo = DataRepository.Instance;
            var record = repo.mainPlayerData;
            // Taken before the next line overwrites it; checkShentong needs both states.
            var oldData = record.userData;
            record.userData = cmd.data;
            var data = record.userData!;
            record.refreshBiguanTm = (uint)TimerManager.getCurrentTime();
            record.maxHp = data.maxhp;
            record.career = ClientRuntime.Current.Tables.Career((int)data.occupy);
            // Runs the property's setter once the record is filled; assigning earlier would hand
            // it half-updated values.
            repo.mainPlayerData = record;
            ClientRuntime.Current.Game.CheckChangeSpeed();
            EventDispatcher.DispatchEvent(UIEventType.ON_SET_MOMAPBAR_COUNTRY, [(int)data.country]);
            checkShentong(oldData, data);
            if (_firstPlayerData)
            {
                // Dropped before dispatching, so PLAYERDATA_INIT goes out once per processor even
                // if a listener brings on another data message.
                _firstPlayerData = false;
                EventDispatcher.DispatchEvent(tq.ui.UIEventConst.PLAYERDATA_INIT, null);
            }
        }

        /// <summary>
        /// Compares entry 16, so both lists need at least 17 entries. A rise from 3 to 4 dispatches
        /// [3, 4]; an equal or lower value, or no earlier data, dispatches nothing.
        /// </summary>
        public static void checkShentong(t_MainUserData? oldData, t_MainUserData cur)
        {
            if (oldData == null || oldData.shentong.Count <= 16 || cur.shentong.Count <= 16) return;
            if (cur.shentong[16] > oldData.shentong[16])
                EventDispatcher.DispatchEvent(UIEventType.UI_SHOW_SHENTONG_ANIM, [(int)oldData.shentong[16], (int)cur.shentong[16]]);
        }

        private void setHPAndMP(stSetHPAndMPDataUserCmd cmd)
        {
            var repo = DataRepository.Instance;
            // While this is null the values are dropped, not kept for later. A message with id 0
            // counts as the main player's.
            var data = repo.mainPlayerData.userData;
            // the message names its player; another player's values must not land on the main player
            if (data == null || (cmd.dwTempId != 0 && !repo.isSelf(cmd.dwTempId))) return;
            data.hp = cmd.dwHP;
            data.mp = cmd.dwMP;
            data.sp = cmd.dwSP;
            data.fp = cmd.dwFP;
            data.interpower = cmd.dwNg;
            // Not a no-op: mainPlayerData is a property, and this runs its setter, which the field
            // edits above do not.
            repo.mainPlayerData = repo.mainPlayerData;
        }

        private void playerJingjieResult(stJingjieLevelUpResultUserCmd cmd)
        {
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.JINGJIE_LEVEL_UP, [cmd]);
            EventDispatcher.DispatchEvent(UIEventType.UI_SHOW_PALYERMAIN_DUJIE, [cmd.dwUserTempId, false]);
        }

        private void onEndOfInitData(stEndOfInitDataDataUserCmd cmd)
        {
            if (!DataRepository.Instance.dataInited) DataRepository.Instance.dataInited = true;
        }

        /// <summary>
        /// The repository is left alone here; the box receives reloadForNewName as its callback.
        /// </summary>
        private void onChangeName(stChangeNameUserCmd cmd) =>
            EventDispatcher.DispatchEvent(GameStateEventType.MESSAGEBOX_SHOW_OK_CANCEL, ["修改名称成功，生效需重新刷新游戏。立即刷新？", "提示", (Action)reloadForNewName]);

        /// <summary>A floating tip for a change of a value; tips closer than <see cref="POP_INTERVAL"/> wait their turn.</summary>
        public void showPropChange(uint oldVal, uint newVal, string prefix, int neg, int pos)
        {
            if (!ClientRuntime.Current.Game.HasMainPlayer() || oldVal == newVal) return;
            // Subtracts the smaller from the larger, since unsigned values would wrap: 100 to 80
            // gives " -20" with neg, 80 to 100 gives " +20" with pos.
            var tip = newVal < oldVal ? new PopItem(prefix + " -" + (oldVal - newVal), neg) : new PopItem(prefix + " +" + (newVal - oldVal), pos);
            var now = ClientRuntime.Current.Core.GameTime();
            // After a tip at 10.0, one at 10.2 is queued and starts the timer unless it already
            // runs; one at 10.4 shows at once.
            if (now - prevPopTm < POP_INTERVAL)
            {
                (popQueue ??= new()).Enqueue(tip);
                if (showPropTimer == 0) showPropTimer = TimerManager.AddTimer(300, 300, DoShowPropChange);
                return;
            }

            ClientRuntime.Current.Game.ShowTips(tip.txt, tip.cfg);
            prevPopTm = now;
        }

        /// <summary>
        /// Shows one tip per tick: with three queued, the third tick empties the queue and stops
        /// the timer.
        /// </summary>
        public void DoShowPropChange()
        {
            if (!ClientRuntime.Current.Game.HasMainPlayer() || popQueue == null || popQueue.Count == 0)
            {
                StopTips();
                return;
            }

            var tip = popQueue.Dequeue();
            ClientRuntime.Current.Game.ShowTips(tip.txt, tip.cfg);
            if (popQueue.Count == 0) StopTips();
            // Stamped here too, so a direct showPropChange keeps its distance from a queued tip.
            prevPopTm = ClientRuntime.Current.Core.GameTime();
        }

        private void StopTips()
        {
            if (showPropTimer != 0) TimerManager.DelTimer(showPropTimer);
            // Zeroing the id lets the next queued tip start a new timer.
            showPropTimer = 0;
        }

        public void reloadForNewName() => EventDispatcher.DispatchEvent(tq.ui.UILayerEvent.CHANGE_ACCOUNT_HANDLER, [true]);
    }
}
