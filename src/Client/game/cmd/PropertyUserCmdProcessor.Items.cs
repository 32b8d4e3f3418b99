/*
 * Applies the server's item, money and fury messages to the shared repository and tells the rest
 * of the client through events. The handlers store the new state first and dispatch afterwards, so
 * listeners that read the repository find it already changed. For single objects two values choose
 * the events: the item's Location (its container) and the action or reason code in the message.
 * The list handlers load many objects without an event per item. Player-facing tips and the family
 * chat line are built here as well.
 */
using System.Globalization;
using ProtoCmd;
using tq.util;

namespace tq.game.cmd
{
    public sealed partial class PropertyUserCmdProcessor
    {
        /// <summary>Colour markup of item qualities 0 to 5.</summary>
        public static readonly string[] itemColor = ["[ffffff]", "[59fd43]", "[56b0fc]", "[c583fd]", "[ffca34]", "[f1502b]"];

        /// <summary>
        /// Handles both a new object and a fresh copy of a known one. A message without an object,
        /// or with an object id that has no table row, ends here before anything is stored or
        /// announced.
        /// </summary>
        private void addObj(stAddObjectPropertyUserCmd cmd)
        {
            if (cmd.@object is not { } obj) return;
            var row = ClientRuntime.Current.Tables.Item((int)obj.dwObjectID);
            if (row == null) return;
            // A known object keeps its ItemInfo record and only the fields below are replaced; a
            // new record is made just when the id is unknown.
            var info = Repo.getItem(obj.qwThisID) ?? new ItemInfo();
            info.obj = obj;
            info.equip = cmd.equip;
            info.state = (int)cmd.byActionType;
            info.cfg = row;
            Repo.addItem(info);
            var loc = info.Location;
            // Location 7 has its own refresh event and stops here, so such objects cause no
            // package events, tips or action-specific events.
            if (loc == 7)
            {
                EventDispatcher.DispatchEvent(ItemEventType.DUPAGENT_WAREHOUSE_REFRESH, null);
                return;
            }

            // The flag is set before the dispatches so that their listeners already see it. Action
            // 3 leaves it as it was, and action 17 clears it again in the switch below.
            if (cmd.byActionType != 3 && loc == 1)
            {
                info.newItem = true;
                EventDispatcher.DispatchEvent(ItemEventType.ITEM_INIT_AND_ADD, null);
            }

            // Raised for every location except 7, despite its name, so a listener has to look at
            // Location if only the package matters to it.
            EventDispatcher.DispatchEvent(ItemEventType.PACKAGE_ITEM_UPDATE, [info]);
            if (loc == 1)
            {
                EventDispatcher.DispatchEvent(NotifyEventType.FAMILY_STORE_TO_PACKAGE, null);
                EventDispatcher.DispatchEvent(ItemEventType.ITEM_INIT_AND_ADD, null);
            }

            // The action code picks the extra events. Codes in the first case add nothing at this
            // step, and a code without a case falls to default, which only tries the obtained-item
            // tip; that tip in turn appears only for location 1.
            switch (cmd.byActionType)
            {
                case 1: case 3: case 11: case 27: case 60: case 167: break;
                // For action 2 the container decides which event goes out, so the choice is left
                // to AnnounceByContainer.
                case 2:
                    AnnounceByContainer(info);
                    showObtainObjMsg(info, (int)obj.dwNum);
                    break;
                case 4: case 137: Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info); break;
                case 5:
                    Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info);
                    if (row.kind == 15) showObtainObjMsg(info, (int)obj.dwNum);
                    Raise(EquipChangeEventType.EQUIP_UPGRADE_SUCC_TIP, info);
                    break;
                case 6: Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info); Raise(EquipChangeEventType.EQUIP_INHERIT_SUCC_TIP, info); break;
                case 8: EventDispatcher.DispatchEvent(EquipChangeEventType.EQUIP_MERGER_SUCC_TIP, null); break;
                case 9: case 10: case 12: Raise(EquipChangeEventType.SLOT_EMBED_FOR_GEM, info); break;
                case 13: Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info); Raise(EquipChangeEventType.EQUIP_UPGRADE_QUALTIY_SUCC_TIP, info); break;
                case 14: Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info); Raise(GameStateEventType.ITEM_ZISHENGJIN_ADD, info); break;
                // Runs after the package events above but before PACKAGE_ITEM_ADD below, so
                // listeners of the latter find the flag cleared.
                case 17: info.newItem = false; break;
                case 18:
                    showObtainObjMsg(info, (int)obj.dwNum);
                    if (row.cat == 22 && row.kind == 2) EventDispatcher.DispatchEvent(UIEventType.CATCH_MONSTER_GET_ITEM, [info, false]);
                    break;
                case 56: EventDispatcher.DispatchEvent(GameStateEventType.XIANJING_WAREHOUSE_REFRESH, null); break;
                case 99: EventDispatcher.DispatchEvent(ItemEventType.ROAD_WAREHOUSE_REFRESH, null); break;
                case 142: Raise(EquipChangeEventType.EQUIP_CUILIAN_SUCC_TIP, info); Raise(ItemEventType.EQUIPT_ITEM_PROP_CHANGE, info); break;
                default: showObtainObjMsg(info, (int)obj.dwNum); break;
            }

            // Applies on top of the switch, also to codes that are quiet there, such as 3 or 27.
            // Only action 1 is kept out, so objects arriving with it raise no add event and no
            // item-use check.
            if (loc == 1 && cmd.byActionType != 1)
            {
                Raise(ItemEventType.PACKAGE_ITEM_ADD, info);
                Raise(NotifyEventType.CHECK_ITEM_USE, info);
                if (IsExpandPackage(info)) EventDispatcher.DispatchEvent(NotifyEventType.OPEN_BAG_SIZE, null);
                if (row.cat == 5 && row.kind == 13) EventDispatcher.DispatchEvent(WingEventType.WING_UPDATA, null);
            }
        }

        /// <summary>
        /// Wraps the item as the single event argument. Events with no argument, or with more than
        /// one, are dispatched directly instead.
        /// </summary>
        private static void Raise(string evt, ItemInfo info) => EventDispatcher.DispatchEvent(evt, [info]);

        /// <summary>
        /// Expects a record whose obj and cfg are filled, as addObj does before the call. Locations
        /// without a case raise nothing here.
        /// </summary>
        private static void AnnounceByContainer(ItemInfo info)
        {
            Repo.addItem(info);
            switch (info.Location)
            {
                case 1: Raise(ItemEventType.PACKAGE_ITEM_ADD, info); break;
                case 3: Raise(GameStateEventType.ITEM_WAREHOUSE_ADD, info); break;
                case 4: EventDispatcher.DispatchEvent(ItemEventType.SHOP_BUY_BACK_CHANGE, null); break;
                case 6:
                    EventDispatcher.DispatchEvent(NotifyEventType.FAMILY_PACKGE_TO_STORE, null);
                    // The count is the whole number held by the object, not a difference from an
                    // earlier count.
                    showFamilyItemMsg(info, (int)info.obj!.dwNum);
                    break;
            }
        }

        /// <summary>A family-channel line for the chat view only; nothing goes to the server.</summary>
        private static void showFamilyItemMsg(ItemInfo info, int num)
        {
            var chat = new stChannelChatUserCmd { pstrChat = "家族仓库增加了物品:" + info.cfg!.name + "×" + num.ToString(CultureInfo.InvariantCulture), dwType = 3 };
            EventDispatcher.DispatchEvent(ChatEventType.CHAT_MY_CHAT, [chat]);
        }

        /// <summary>
        /// Shows nothing unless the item lies in location 1 and has its table row, so callers can
        /// call it for any container.
        /// </summary>
        private static void showObtainObjMsg(ItemInfo item, int cnt)
        {
            if (item.Location != 1 || item.cfg == null) return;
            var q = item.cfg.quality;
            // an unknown quality shows in the plain colour rather than failing the whole message
            var colour = q < itemColor.Length ? itemColor[q] : itemColor[0];
            // The colour tag opens before the name and [-] closes it, leaving the count
            // uncoloured: quality 2 and count 3 give 获得道具[56b0fc]name[-]x3.
            ClientRuntime.Current.Game.ShowTipsOneByOne(string.Format(CultureInfo.InvariantCulture, "获得道具{0}{1}[-]x{2}", colour, item.cfg.name, cnt));
        }

        /// <summary>
        /// An id the repository doesn't know is ignored. The record is fetched before the removal
        /// because its Location and cfg are still needed to choose the events.
        /// </summary>
        private void removeObj(stRemoveObjectPropertyUserCmd cmd)
        {
            if (Repo.getItem(cmd.qwThisID) is not { } info) return;
            Repo.removeItem(cmd.qwThisID);
            switch (info.Location)
            {
                case 1:
                    Raise(ItemEventType.PACKAGE_ITEM_REMOVE, info);
                    // Bag size and wings depend on which items are in the package, so removal
                    // raises the same two events that addObj raises when such an item arrives.
                    if (IsExpandPackage(info)) EventDispatcher.DispatchEvent(NotifyEventType.OPEN_BAG_SIZE, null);
                    if (info.cfg is { cat: 5, kind: 13 }) EventDispatcher.DispatchEvent(WingEventType.WING_UPDATA, null);
                    if (info.cfg is { cat: 21 }) EventDispatcher.DispatchEvent(ItemEventType.CLOSE_AWARDBOX, null);
                    break;
                case 2: Raise(GameStateEventType.EQUIPED_ON_REMOVE, info); break;
                case 3: EventDispatcher.DispatchEvent(GameStateEventType.ITEM_WAREHOUSE_REFRESH_ALL, null); break;
                case 4: EventDispatcher.DispatchEvent(ItemEventType.SHOP_BUY_BACK_CHANGE, null); break;
                case 6: EventDispatcher.DispatchEvent(NotifyEventType.FAMILY_PACKGE_TO_STORE, null); break;
                case 7: EventDispatcher.DispatchEvent(ItemEventType.DUPAGENT_WAREHOUSE_REFRESH, null); break;
                case 8: EventDispatcher.DispatchEvent(GameStateEventType.XIANJING_WAREHOUSE_REFRESH, null); break;
                case 13: EventDispatcher.DispatchEvent(ItemEventType.ROAD_WAREHOUSE_REFRESH, null); break;
                case 15: Raise(ItemEventType.EQUIP_GEM_REMOVE, info); break;
            }
        }

        /// <summary>
        /// The message carries the new total, not the change. Objects that were never added, or
        /// whose record has no obj, are skipped.
        /// </summary>
        private void refCount(stRefCountObjectPropertyUserCmd cmd)
        {
            if (Repo.getItem(cmd.qwThisID) is not { obj: { } obj } info) return;
            // Must be computed before the next line overwrites the old count. From 5 to 8 gives 3;
            // from 8 to 5 gives -3, as the unchecked cast keeps the sign instead of throwing.
            var diff = unchecked((int)(cmd.dwNum - obj.dwNum));
            obj.dwNum = cmd.dwNum;
            Repo.addItem(info);
            // The tips show the difference, whereas addObj shows the full count. Reasons in the
            // first case change the stored count without any event.
            switch (cmd.reason)
            {
                case 1: case 3: case 60: case 167: break;
                case 10: Raise(EquipChangeEventType.SLOT_EMBED_FOR_GEM, info); Raise(GameStateEventType.EQUIP_GEM_ON, info); break;
                case 18:
                    Raise(ItemEventType.PACKAGE_ITEM_REF_PICK_UP, info);
                    showObtainObjMsg(info, diff);
                    if (info.cfg is { cat: 22, kind: 2 }) EventDispatcher.DispatchEvent(UIEventType.CATCH_MONSTER_GET_ITEM, [info, false]);
                    break;
                case 27: Raise(ItemEventType.PACKAGE_ITEM_ADD, info); break;
                case 56: EventDispatcher.DispatchEvent(GameStateEventType.XIANJING_WAREHOUSE_REFRESH, null); break;
                case 99: EventDispatcher.DispatchEvent(ItemEventType.ROAD_WAREHOUSE_REFRESH, null); break;
                default: showObtainObjMsg(info, diff); break;
            }
        }

        /// <summary>
        /// Bulk load: each usable entry gets a new ItemInfo with only obj and cfg set, and
        /// listeners hear once after the loop rather than per item.
        /// </summary>
        private void addObjList(stAddObjectListPropertyUserCmd cmd)
        {
            ItemInfo? last = null;
            foreach (var entry in cmd.list)
            {
                // An entry without an object or table row is passed over silently and doesn't
                // become the last one.
                if (entry.@object is not { } obj || ClientRuntime.Current.Tables.Item((int)obj.dwObjectID) is not { } row) continue;
                last = new ItemInfo { obj = obj, cfg = row };
                Repo.addItem(last);
            }

            // The location of the last stored entry stands for the whole list, so this relies on a
            // list describing one container. The refresh after it goes out even for an empty list.
            if (last is { Location: 6 }) EventDispatcher.DispatchEvent(NotifyEventType.FAMILY_PACKGE_TO_STORE, null);
            EventDispatcher.DispatchEvent(ItemEventType.ITEM_INIT_AND_ADD, null);
        }

        /// <summary>
        /// Unlike addObjList, this keeps the equip data of each entry, reports entries it can't
        /// store and dispatches no event. One refused entry doesn't stop the rest.
        /// </summary>
        private void addEquipList(stAddEquipListPropertyUserCmd cmd)
        {
            foreach (var entry in cmd.list)
            {
                if (entry.@object is not { } obj)
                {
                    RefuseEquip("info.obj 不存在");
                    continue;
                }

                if (ClientRuntime.Current.Tables.Item((int)obj.dwObjectID) is not { } row)
                {
                    RefuseEquip("道具表里没有 " + obj.dwObjectID.ToString(CultureInfo.InvariantCulture));
                    continue;
                }

                Repo.addItem(new ItemInfo { obj = obj, equip = entry.equip, cfg = row });
            }
        }

        // an entry of the equipment list that cannot be stored: the player is told, the log keeps it
        private static void RefuseEquip(string text)
        {
            LoggerHelper.Warning(text, false);
            ClientRuntime.Current.Game.ShowTips(text, 0);
        }

        /// <summary>
        /// Money types count from 1 while the list counts from 0: type 1 is index 0 and type Count
        /// is the last entry. The bounds check also covers a player whose money list isn't there
        /// yet.
        /// </summary>
        private void onMoneyChange(stMoneyChangePropertyUserCmd cmd)
        {
            var me = Repo.mainPlayerData;
            var moneys = me.userData?.moneys;
            if (moneys == null || cmd.moneyType < 1 || cmd.moneyType > moneys.Count)
            {
                LoggerHelper.Warning("money change of unknown type " + cmd.moneyType + " ignored", false);
                return;
            }

            // moneyNum replaces the old amount, so it is a balance and not an increment; the event
            // follows once it is stored.
            moneys[(int)cmd.moneyType - 1] = cmd.moneyNum;
            Repo.mainPlayerData = me;
            EventDispatcher.DispatchEvent(DataEventType.MONEY_CHANGE, [cmd]);
        }

        /// <summary>
        /// Replaces the fury value without raising an event here. A message that comes before the
        /// player's userData exists is dropped.
        /// </summary>
        private void onFuryChange(stFuryChangePropertyUserCmd cmd)
        {
            var me = Repo.mainPlayerData;
            if (me.userData == null) return;
            me.userData.fp = cmd.fp;
            Repo.mainPlayerData = me;
        }
    }
}
