/*
 * Supplies the event names for features from mounts, invitations and items to friends, again as
 * constants in static classes without state. A class is only a C# scope and adds nothing to the
 * string, so wherever events are told apart by text, equal values in two tables would be one
 * event. Check a new value against the other tables as well as its own. Identifiers do repeat
 * between tables with different texts, as the TREASURE_BOX_ names do. One mount text and three pet
 * texts begin with a space that counts in comparison. OptionSwitchType holds setting keys instead
 * of events.
 */
namespace tq.game.evt
{
    /// <summary>Event names: Mounts.</summary>
    public static class HorseEventType
    {
        public const string TP_HORSE_RELIVE = "TP_HORSE_RELIVE";
        public const string TP_HORSE_CALL = "TP_HORSE_CALL";
        public const string TP_HORSE_PUT = "TP_HORSE_PUT";
        public const string TP_HORSE_RIDE = "TP_HORSE_RIDE";
        public const string TP_HORSE_UNRIDE = "TP_HORSE_UNRIDE";
        public const string TP_HORSE_FREE = "TP_HORSE_FREE";
        public const string TP_PANEL_REFRESH = "TP_PANEL_REFRESH";
        /// <summary>
        /// The text begins with a space, making it 20 characters long, and equality counts that
        /// space. Trimming the string on one side, or typing it without the space, gives a key that
        /// doesn't match.
        /// </summary>
        public const string TP_PANEL_TRAIN_REFRESH = " panel.train.refresh";
        public const string TP_PANEL_START_TRAIN = "TP_PANEL_START_TRAIN";
        public const string TP_PANEL_REQUEST_DATA = "TP_PANEL_REQUEST_DATA";
        public const string TP_PANEL_REQUEST_TRAIN = "TP_PANEL_REQUEST_TRAIN";
        public const string TP_PANEL_ACCELERATE_TRAIN = "TP_PANEL_ACCELERATE_TRAIN";
        /// <summary>
        /// The unride text is panel.horse.unride, while the ride event next to it repeats its
        /// identifier in capitals. Replacing unride with ride in this text doesn't give the other
        /// half of the pair.
        /// </summary>
        public const string TP_PANEL_HORSE_UNRIDE = "panel.horse.unride";
        /// <summary>
        /// Not the same as TP_HORSE_RIDE above: the word PANEL makes it a separate key. The same
        /// split exists for unride, so choose between the two groups by who sends the event.
        /// </summary>
        public const string TP_PANEL_HORSE_RIDE = "TP_PANEL_HORSE_RIDE";
        public const string TP_PANEL_HORSE_RANKUP = "TP_PANEL_HORSE_RANKUP";
        public const string TP_PANEL_REFRESH_OBJECT_NUM = "TP_PANEL_REFRESH_OBJECT_NUM";
        public const string TP_PANEL_REFRESH_MONEY = "TP_PANEL_REFRESH_MONEY";
        public const string TP_CHANGE_HORSE = "TP_CHANGE_HORSE";
        public const string TP_HORSE_ADD = "TP_HORSE_ADD";
        public const string TP_HORSE_REFRESH = "TP_HORSE_REFRESH";
        public const string TP_HORSE_TRAIN_REFRESH = "TP_HORSE_TRAIN_REFRESH";
        public const string TP_CHANGE_MAIN = "TP_CHANGE_MAIN";
        public const string OPEN_HORSE_SPALLATION = "OPEN_HORSE_SPALLATION";
        public const string DO_HORSE_SPALLATION = "DO_HORSE_SPALLATION";
        /// <summary>
        /// The text doesn't mention horses and resembles ItemEventType.ITEM_ADD, which is a
        /// different string. A log line with NEW_ITEM_ADD belongs to this table, not to the item
        /// table.
        /// </summary>
        public const string NEW_ITEM_ADD = "NEW_ITEM_ADD";
        public const string DO_HORSE_QUALITYUP = "DO_HORSE_QUALITYUP";
        public const string DO_HORSE_SHAPE_HUANHUA = "DO_HORSE_SHAPE_HUANHUA";
        public const string DO_HORSE_FASHION_HUANHUA = "DO_HORSE_FASHION_HUANHUA";
        public const string DO_HORSE_PANEL_CLOSE = "DO_HORSE_PANEL_CLOSE";
        /// <summary>
        /// Contains the whole of DO_HORSE_QUALITYUP after the word AUTO_. A substring search for
        /// the shorter name returns both events, while an equality test keeps the automatic one
        /// apart.
        /// </summary>
        public const string AUTO_DO_HORSE_QUALITYUP = "AUTO_DO_HORSE_QUALITYUP";
        /// <summary>
        /// The last word is lower case in identifier and text alike. DO_HORSE_TRAIN would not
        /// compile as a constant and, as a string, would be unequal to this one.
        /// </summary>
        public const string DO_HORSE_train = "DO_HORSE_train";
        public const string DO_HORSE_WASHBONE = "DO_HORSE_WASHBONE";
        public const string HORSE_WASHBONE_RESULT = "HORSE_WASHBONE_RESULT";
        public const string HORSE_BUY_PROMPT = "HORSE_BUY_PROMPT";
        /// <summary>
        /// Together with DO_HORSE_WASHBONE and HORSE_WASHBONE_RESULT this forms a group joined by a
        /// word in the middle. No common prefix selects the three, so search for WASHBONE.
        /// </summary>
        public const string RESET_HORSE_WASHBONE_ATTRIBUTE = "RESET_HORSE_WASHBONE_ATTRIBUTE";
        public const string HORSE_SUB_WINDOW_OPEN = "HORSE_SUB_WINDOW_OPEN";
        public const string HORSE_YUN_LING_FREE_TIMES_LEFT = "HORSE_YUN_LING_FREE_TIMES_LEFT";
        public const string HORSE_ENLIGHTEN_RESULT = "HORSE_ENLIGHTEN_RESULT";
        public const string HORSE_FREE_HORSE = "HORSE_FREE_HORSE";
        public const string HORSE_TUI_BIAN_MATERIAL_ENOUGH = "HORSE_TUI_BIAN_MATERIAL_ENOUGH";
        /// <summary>
        /// The one text of this table in the horse. form; most others repeat their identifier. A
        /// filter on horse. finds this event alone, because comparison is case-sensitive.
        /// </summary>
        public const string HORSE_RIDING_CLIENT = "horse.riding.client";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Invitations.</summary>
    public static class InviteEventType
    {
        public const string DOUBLE_SIT_INVITE = "double.sit.invite";
        /// <summary>
        /// Acceptance and refusal are separate events that differ in the last word, ok or no. A
        /// listener that has to clean up after either answer must register for both.
        /// </summary>
        public const string DOUBLE_SIT_ANSWER_OK = "double.sit.answer.ok";
        public const string DOUBLE_SIT_ANSWER_NO = "double.sit.answer.no";
        public const string ADD_FRIEND_INVITE = "add.friend.invite";
        public const string ADD_FRIEND_ANSWER_OK = "add.friend.answer.ok";
        /// <summary>
        /// FRTEND is in the identifier only, and the text reads add.friend.answer.no, in line with
        /// the ok event above. Searching the code for FRIEND_ANSWER finds one of the two.
        /// </summary>
        public const string ADD_FRTEND_ANSWER_NO = "add.friend.answer.no";
        /// <summary>
        /// A generic answer beside the double-sit and friend answers, whose texts end in the same
        /// words. It equals neither of them, so sending it doesn't reach listeners of the specific
        /// ones.
        /// </summary>
        public const string INVITE_ANSWER_OK = "invite.answer.ok";
        public const string INVITE_ANSWER_NO = "invite.answer.no";
        public const string REMOVE_INVITE_BUTTON = "remove.invite.button";
        /// <summary>
        /// The prefix TYPE_ isn't in the text, which is just team.invite, and the same holds for
        /// team.request. Look for the text, not the identifier, when reading logged names.
        /// </summary>
        public const string TYPE_TEAM_INVITE = "team.invite";
        public const string TYPE_TEAM_REQUEST = "team.request";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Items, the package and item screens.</summary>
    public static class ItemEventType
    {
        public const string PACKAGE_ITEM_TIDY_START = "PACKAGE_ITEM_TIDY_START";
        public const string PACKAGE_ITEM_TIDY_END = "PACKAGE_ITEM_TIDY_END";
        public const string PACKAGE_ITEM_CLICK = "PACKAGE_ITEM_CLICK";
        public const string PACKAGE_ITEM_DOUBLE_CLICK = "PACKAGE_ITEM_DOUBLE_CLICK";
        public const string PACKAGE_ITEM_MOVE = "PACKAGE_ITEM_MOVE";
        /// <summary>
        /// Remove, add and update use dotted texts in the order item.package., while the click and
        /// move events above repeat their identifiers. The three belong together even though the
        /// table's style changes here.
        /// </summary>
        public const string PACKAGE_ITEM_REMOVE = "item.package.remove";
        public const string PACKAGE_ITEM_ADD = "item.package.add";
        public const string PACKAGE_ITEM_UPDATE = "item.package.update";
        public const string PACKAGE_ITEM_REFCOUNT = "PACKAGE_ITEM_REFCOUNT";
        public const string PACKAGE_ITEM_TAB_UPDATE = "PACKAGE_ITEM_TAB_UPDATE";
        public const string PACKAGE_ITEM_REFRESH_ALL = "PACKAGE_ITEM_REFRESH_ALL";
        public const string PACKAGE_ITEM_ADD_PICK_UP = "PACKAGE_ITEM_ADD_PICK_UP";
        /// <summary>
        /// Goes with PACKAGE_ITEM_ADD_PICK_UP above, but that text is in capitals and this one is
        /// dotted. The pair can't be matched by swapping ADD for ref in the string.
        /// </summary>
        public const string PACKAGE_ITEM_REF_PICK_UP = "item.package.ref.pick.up";
        /// <summary>
        /// PACAKGE is spelt the same in identifier and text, so a search for PACKAGE_ passes over
        /// this constant. Any change to the spelling has to be made in both places to keep them
        /// equal.
        /// </summary>
        public const string PACAKGE_ITEM_INITIATE = "PACAKGE_ITEM_INITIATE";
        public const string PACKAGE_CLOSE = "PACKAGE_CLOSE";
        public const string PACKAGE_GRIDCELL_CHANGE = "PACKAGE_GRIDCELL_CHANGE";
        public const string PACKAGE_ITEM_SELL = "PACKAGE_ITEM_SELL";
        /// <summary>
        /// The digit makes this a different key from PACKAGE_ITEM_SELL, of which it is an
        /// extension. The names don't show how the two sales differ, so read the senders before
        /// replacing one with the other.
        /// </summary>
        public const string PACKAGE_ITEM_SELL2 = "PACKAGE_ITEM_SELL2";
        public const string PACKAGE_GET_ITEM_NUM = "PACKAGE_GET_ITEM_NUM";
        public const string PACKAGE_CTRL_DOWN = "PACKAGE_CTRL_DOWN";
        public const string PACKAGE_CTRL_UP = "PACKAGE_CTRL_UP";
        public const string PACKAGE_ITEM_BLANK_SPACE = "PACKAGE_ITEM_BLANK_SPACE";
        public const string WAREHOUSE_ITEM_CLICK = "WAREHOUSE_ITEM_CLICK";
        public const string WAREHOUSE_ITEM_DOUBLE_CLICK = "WAREHOUSE_ITEM_DOUBLE_CLICK";
        /// <summary>
        /// The warehouse add, remove and update events are capitals throughout, whereas their
        /// package counterparts are dotted. Code can't derive one set from the other by replacing
        /// PACKAGE with WAREHOUSE.
        /// </summary>
        public const string WAREHOUSE_ITEM_ADD = "WAREHOUSE_ITEM_ADD";
        public const string WAREHOUSE_ITEM_REMOVE = "WAREHOUSE_ITEM_REMOVE";
        public const string WAREHOUSE_ITEM_UPDATE = "WAREHOUSE_ITEM_UPDATE";
        public const string WAREHOUSE_NUM_CHANGE = "WAREHOUSE_NUM_CHANGE";
        public const string WAREHOUSE_GRIDCELL_CHANGE = "WAREHOUSE_GRIDCELL_CHANGE";
        public const string WAREHOUSE_ITEM_REFRESH_ALL = "WAREHOUSE_ITEM_REFRESH_ALL";
        public const string EQUIPT_ITEM_REMOVE = "item.equipt.remove";
        /// <summary>
        /// Adding is EQUIPT_ITEM_ADD, but removing, just above, is item.equipt.remove. Both keep
        /// the T in equipt, so neither is found by a search for equip_item or item.equip. with the
        /// dot.
        /// </summary>
        public const string EQUIPT_ITEM_ADD = "EQUIPT_ITEM_ADD";
        public const string EQUIPT_WUHUN_ITEM_REMOVE = "EQUIPT_WUHUN_ITEM_REMOVE";
        public const string EQUIPT_WUHUN_ITEM_ADD = "EQUIPT_WUHUN_ITEM_ADD";
        public const string EQUIPT_ITEM_TAB_UPDATE = "EQUIPT_ITEM_TAB_UPDATE";
        public const string EQUIPT_ITEM_UNLOAD = "EQUIPT_ITEM_UNLOAD";
        public const string EQUIPT_ITEM_UNLOAD2 = "EQUIPT_ITEM_UNLOAD2";
        public const string EQUIPT_ITEM_PROP_CHANGE = "item.equipt.prop.change";
        public const string EQUIPT_BATCH_WASH_RESULT = "EQUIPT_BATCH_WASH_RESULT";
        public const string EQUIPT_BATCH_WASH_SWITCH = "EQUIPT_BATCH_WASH_SWITCH";
        /// <summary>
        /// ROMOVE stands in both identifier and text. A search for REMOVE shows the other removal
        /// events of this table and not this one.
        /// </summary>
        public const string EQUIPED_ON_ROMOVE = "EQUIPED_ON_ROMOVE";
        public const string EQUIP_MERGER_ADD = "EQUIP_MERGER_ADD";
        public const string EQUIP_ZISHENGJI_ADD = "EQUIP_ZISHENGJI_ADD";
        public const string EQUIP_SLOT_CHANGE = "EQUIP_SLOT_CHANGE";
        public const string EQUIP_GEM_PUT_ON = "EQUIP_GEM_PUT_ON";
        public const string EQUIP_GEM_ON = "EQUIP_GEM_ON";
        /// <summary>
        /// The one dotted text in the gem group, equip.gem.remove; the put-on, on, open-hole and
        /// inlay events repeat their identifiers. A case-sensitive search for EQUIP_GEM finds this
        /// constant by its identifier only.
        /// </summary>
        public const string EQUIP_GEM_REMOVE = "equip.gem.remove";
        public const string EQUIP_OPEN_GEM_HOLE = "EQUIP_OPEN_GEM_HOLE";
        public const string EQUIP_INLAY_ALL_GEM = "EQUIP_INLAY_ALL_GEM";
        public const string SHOP_BUY_BACK_CHANGE = "shop.buy.back.change";
        public const string DUP_USE_ITEM_PROMPT = "DUP_USE_ITEM_PROMPT";
        public const string PACKAGE_NUM_CHANGE = "PACKAGE_NUM_CHANGE";
        public const string SELF_DROPITEM_ADDED = "SELF_DROPITEM_ADDED";
        public const string DROP_ITEM_ADD = "DROP_ITEM_ADD";
        public const string GET_EQUIP_CAN_UPGRADE = "GET_EQUIP_CAN_UPGRADE";
        public const string ITEM_ADD = "ITEM_ADD";
        public const string ITEM_UPDATE = "ITEM_UPDATE";
        /// <summary>
        /// Of the four basic item events, add, update and swap repeat their identifiers, while
        /// removal is item.remove. Lower-casing the others doesn't give their keys, and
        /// upper-casing this one doesn't give its own.
        /// </summary>
        public const string ITEM_REMOVE = "item.remove";
        /// <summary>
        /// The identifier has AND between its two parts, but the text is item.init.add. It is
        /// separate from ITEM_ADD, so a listener on that event isn't told of items sent under this
        /// one.
        /// </summary>
        public const string ITEM_INIT_AND_ADD = "item.init.add";
        public const string ITEM_SWAP = "ITEM_SWAP";
        public const string USE_ITEM = "USE_ITEM";
        public const string USE_ITEM2 = "USE_ITEM2";
        /// <summary>
        /// The refresh text is dotted, but the click event after it is in capitals.
        /// ROAD_WAREHOUSE_REFRESH and its click event at the end of the table follow the same
        /// split.
        /// </summary>
        public const string DUPAGENT_WAREHOUSE_REFRESH = "dupagent.warehouse.refresh";
        public const string DUPAGENT_WAREHOUSE_CLICK = "DUPAGENT_WAREHOUSE_CLICK";
        public const string XIANJING_WAREHOUSE_REFRESH = "XIANJING_WAREHOUSE_REFRESH";
        public const string XIANJING_WAREHOUSE_CLICK_REFRESH = "XIANJING_WAREHOUSE_CLICK_REFRESH";
        public const string XIANJING_ITEM_RECORD_LIST = "XIANJING_ITEM_RECORD_LIST";
        public const string XIANJING_MY_ITEM_LIST = "XIANJING_MY_ITEM_LIST";
        public const string XIANJING_LUCK_VALUE_CHANGE = "XIANJING_LUCK_VALUE_CHANGE";
        public const string ZADAN_PACK_REFRESH = "ZADAN_PACK_REFRESH";
        public const string ZADAN_PACK_CLICK_REFRESH = "ZADAN_PACK_CLICK_REFRESH";
        public const string ZHUANPAN_PACK_REFRESH = "ZHUANPAN_PACK_REFRESH";
        public const string ZHUANPAN_PACK_CLICK_REFRESH = "ZHUANPAN_PACK_CLICK_REFRESH";
        public const string ZHUJIE_BOX_PACK_REFRESH = "ZHUJIE_BOX_PACK_REFRESH";
        public const string ZHUJIE_BOX_PACK_CLICK_REFRESH = "ZHUJIE_BOX_PACK_CLICK_REFRESH";
        public const string FAIRY_LAND_RESULT_TOTAL = "FAIRY_LAND_RESULT_TOTAL";
        public const string SHIZHUANG_CHANGE_BAG = "SHIZHUANG_CHANGE_BAG";
        public const string SHIZHUANG_CHANGE_TGT = "SHIZHUANG_CHANGE_TGT";
        public const string SHIZHUANG_ADD = "SHIZHUANG_ADD";
        public const string SHIZHUANG_REMOVE = "SHIZHUANG_REMOVE";
        public const string SHIZHUANG_ADD_TGT = "SHIZHUANG_ADD_TGT";
        public const string SHIZHUANG_REMOVE_TGT = "SHIZHUANG_REMOVE_TGT";
        /// <summary>
        /// A pet event placed in the item table, close in spelling to
        /// PetEventType.TP_PET_SKILL_STORE_UPDATA. The two have different texts, and looking
        /// through the pet table alone won't turn this one up.
        /// </summary>
        public const string TP_PET_SKILL_STORE_GRID = "TP_PET_SKILL_STORE_GRID";
        public const string ROAD_WAREHOUSE_CLICK_REFRESH = "ROAD_WAREHOUSE_CLICK_REFRESH";
        public const string ROAD_WAREHOUSE_REFRESH = "road.warehouse.refresh";
        public const string CLOSE_AWARDBOX = "CLOSE_AWARDBOX";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The cross-server championship.</summary>
    public static class LianFuZhengBaEventType
    {
        /// <summary>
        /// The words XIANWANG and LIST_DATA also appear in
        /// DupEventType.DUP_XIANWANG_SCORE_LIST_DATA, which is another string. Only the start of
        /// the text separates the record list from the score list.
        /// </summary>
        public const string RECORD_XIANWANG_LIST_DATA = "RECORD_XIANWANG_LIST_DATA";
        public const string XIANWANG_REWARD_STATE = "XIANWANG_REWARD_STATE";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The talisman-looting activity.</summary>
    public static class LootMingFuEventType
    {
        public const string RECEIVE_LOOT_TARGET_LIST = "receive_loot_target_list";
        /// <summary>
        /// TRCEIVE is limited to the identifier, and the text begins with receive, as the event
        /// above does. Both texts can be selected by receive_, the two identifiers by no common
        /// start.
        /// </summary>
        public const string TRCEIVE_INFO_DATA = "receive_info_data";
        public const string USE_PEACE_ITEM_FOR_PROTECT = "use_peace_item_for_protect";
        public const string REFRESH_ITEM_MESSAGE = "refresh_item_message";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Mail.</summary>
    public static class MailEventType
    {
        public const string MAIL_LIST_END = "mail.list.end";
        public const string READ_MAIL_CONTENT = "read.mail.content";
        /// <summary>
        /// The text keeps the identifier's word order, request.mail.list, whereas the end event is
        /// mail.list.end. Only that one starts with mail., so the prefix can't be used to pick out
        /// mail events.
        /// </summary>
        public const string REQUEST_MAIL_LIST = "request.mail.list";
        public const string DELETE_MAILS_TIP = "delete.mails.tip";
        public const string DELETE_MAIL_SUCC = "delete.mail.succ";
        public const string DELETE_CUR_MAIL = "delete.cur.mail";
        public const string DELETE_NONITEM_MAIL = "delete.non.item.mail";
        /// <summary>
        /// The text get.all.item says nothing of mail, so a logged name gives no hint of its table.
        /// The same goes for get.attach.item, and an item feature needs a different text for its
        /// own event.
        /// </summary>
        public const string GET_ALL_ITEM = "get.all.item";
        public const string DELETE_ITEM_IN_MAIL = "delete.item.in.mail";
        /// <summary>
        /// One of several deletions whose texts differ by a word or a letter: delete.mails.tip,
        /// delete.mail.succ, delete.cur.mail, delete.mails.read. Note the plural mails here and the
        /// singular mail in the success event.
        /// </summary>
        public const string DELETE_MAILS_READ = "delete.mails.read";
        public const string GET_ATTACH_ITEM = "get.attach.item";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The map.</summary>
    public static class MapEventType
    {
        /// <summary>
        /// The capital B in addBlocks is part of the text, as in removeBlocks and the C of
        /// dataChange. Most other map texts are lower case, so converting them all to lower case
        /// would break these three.
        /// </summary>
        public const string ADD_MAP_BLOCKS = "map.addBlocks";
        public const string REMOVE_MAP_BLOCKS = "map.removeBlocks";
        public const string MAP_DATA_CHANGE = "map.dataChange";
        public const string GOTO_POS = "map.goto";
        /// <summary>
        /// Not an extension of GOTO_POS: that text is map.goto, this one goto.pos.lineid without
        /// the map. prefix. The shared start exists in the identifiers only.
        /// </summary>
        public const string GOTO_POS_LINEID = "goto.pos.lineid";
        public const string ENTER_MAP_BEGIN = "map.enter.begin";
        /// <summary>
        /// The texts map.enter.begin and map.enter.end both extend this one. Exact matching
        /// delivers three separate events, while a StartsWith test on map.enter would treat all
        /// three as the same.
        /// </summary>
        public const string ENTER_MAP = "map.enter";
        /// <summary>
        /// The word order changes to enter.map, so this variant falls outside the map.enter texts
        /// around it. A listener on ENTER_MAP isn't reached by it and needs its own registration.
        /// </summary>
        public const string ENTER_MAP_SAME_MODEL = "enter.map.same.model";
        public const string ENTER_MAP_END = "map.enter.end";
        public const string MAP_CLICK = "map.click";
        public const string MAP_INIT_END = "map.init.end";
        public const string CREATE_PATH = "map.create.path";
        public const string START_INIT_MAP = "map.start.init";
        public const string MAP_TILE_LOAD_END = "map.tile.load.end";
        public const string END_INIT_LOADING = "end_init_loading";
        public const string JUMP_TO_POS_DOINGAI = "jump_to_pos_doingai";
        public const string LOAD_MAP = "map.load_map";
        public const string LOAD_MAP_NAME = "map.load_map_name";
        /// <summary>
        /// LOAD_MAP, LOAD_MAP_NAME and this constant are each a longer form of the one before:
        /// map.load_map, map.load_map_name, map.load_map_name_complete. They mix a dot with
        /// underscores, so splitting on the dot gives two parts in each case.
        /// </summary>
        public const string LOAD_MAP_NAME_COMPLETE = "map.load_map_name_complete";
        /// <summary>
        /// The identifier speaks of a boss, but the text is map.timescale.change. Searching logs
        /// for boss misses it, and a second time-scale event would need a text of its own.
        /// </summary>
        public const string BOSS_TIMESCALE_CHANGE = "map.timescale.change";
        public const string MAP_PATH_NOT_FOUND = "MAP_PATH_NOT_FOUND";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Mines.</summary>
    public static class MineMgrEventType
    {
        public const string MINE_GET_INIT_DATA = "mine_get_init_data";
        /// <summary>
        /// Differs from MINE_GET_INIT_DATA by the missing word init. Neither text is a prefix of
        /// the other, so the initial data and the later data need separate registrations.
        /// </summary>
        public const string MINE_GET_DATA = "mine_get_data";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Monsters.</summary>
    public static class MonsterEvent
    {
        public const string ADD_MONSTER = "monster.add";
        public const string DO_MONSTER_AI = "monster.do.ai";
        /// <summary>
        /// The text reorders the identifier's words to put monster. first. PlayerEvent.STOP_ALL_AI
        /// has the parallel text player.stop.all.ai, so stopping monsters and stopping players take
        /// two events.
        /// </summary>
        public const string STOP_ALL_MONSTER_AI = "monster.stop.all.ai";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Notifications.</summary>
    public static class NotifyEventType
    {
        public const string FAMILY_INVITE = "notify.family.invite";
        public const string FAMILY_CHAT = "notify.family.chat";
        /// <summary>
        /// Adds .min to FAMILY_CHAT's text, and the union and private chat events are paired in the
        /// same way. The longer name is its own key, so sending the plain event doesn't trigger
        /// this one.
        /// </summary>
        public const string FAMILY_CHAT_MIN = "notify.family.chat.min";
        public const string UNION_CHAT = "notify.union.chat";
        public const string UNION_INVITE = "notify.union.invite";
        public const string UNION_CHAT_MIN = "notify.union.chat.min";
        public const string PRIVATE_CHAT = "notify.private.chat";
        public const string PRIVATE_CHAT_MIN = "notify.private.chat.min";
        public const string UI_INDICATOR = "notify.ui.indicator";
        public const string OPEN_WIN_CLOSED = "notify.open.win.closed";
        public const string CHECK_ITEM_USE = "notify.check.item.use";
        /// <summary>
        /// BUTTON is shortened to bt in the text, notify.functionbt.added. CHECK_AUTOITEM_CLOSE in
        /// turn loses its CHECK, which makes the texts of this table unsafe to rebuild from the
        /// identifiers.
        /// </summary>
        public const string FUNCTION_BUTTON_ADDED = "notify.functionbt.added";
        public const string CHECK_AUTOITEM_CLOSE = "notify.autoitem.close";
        /// <summary>
        /// The text starts with uesr, while the two related events below have user in that place.
        /// The first letters are part of the key, so a filter on user_bag_item finds those two and
        /// not this one.
        /// </summary>
        public const string USER_BAG_ITEM = "uesr_bag_item";
        public const string REMOVE_USER_BAG_ITEM = "remove_user_bag_item";
        public const string USER_BAG_ITEM_IS_SHOW = "user_bag_item_is_show";
        public const string OPEN_BAG_SIZE = "open_bag_size";
        public const string ADD_SUCCESS_NOTIFY = "ADD_SUCCESS_NOTIFY";
        public const string REMOVE_SUCCESS_NOTIFY = "REMOVE_SUCCESS_NOTIFY";
        public const string RECEVIE_UPDATE = "recevie_update";
        /// <summary>
        /// PACKGE is in the identifier alone; the text has package, like its reverse
        /// FAMILY_STORE_TO_PACKAGE. Neither text starts with notify., although both constants are
        /// in this table.
        /// </summary>
        public const string FAMILY_PACKGE_TO_STORE = "family.package.to.store";
        public const string FAMILY_STORE_TO_PACKAGE = "family.store.to.package";
        public const string ADD_ACT_BTN = "ADD_ACT_BTN";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Game options; the values are option keys.</summary>
    public static class OptionSwitchType
    {
        /// <summary>
        /// The value is the key of an option, in camel case, not an event sent around. Changing it
        /// cuts the link to whatever is looked up under the old key, so treat it as a data format.
        /// </summary>
        public const string HIDE_PLAYER_TITLE = "hidePlayerTitle";
        public const string REFUSE_TEAM = "refuseTeam";
        public const string REFUSE_FRIEND = "refuseFriend";
        public const string HIDE_PET = "hidePet";
        public const string HIDE_WING = "hideWing";
        public const string HIDE_OTHER_PLAYER = "hideOtherPlayer";
        /// <summary>
        /// This key and HIDE_SHOW_MONSTER repeat their identifiers in capitals, while the other
        /// keys are camel case. Converting an identifier to camel case therefore fails for these
        /// two.
        /// </summary>
        public const string HIDE_SHOW_NPC = "HIDE_SHOW_NPC";
        public const string HIDE_SHOW_MONSTER = "HIDE_SHOW_MONSTER";
        /// <summary>
        /// The temporary switch has a key of its own, which extends hideOtherPlayer. Setting one
        /// doesn't change the other by itself, and code that reads the option has to decide how the
        /// two combine.
        /// </summary>
        public const string HIDE_OTHER_PLAYER_TEMP = "hideOtherPlayerTemp";
        public const string HIDE_REDPOINT_AFTER_READ = "hideRedpointAfterRead";
        public const string MAX_PLAYER_NUM = "maxPlayerNum";
        public const string RECEIVE_PUSH_MSG = "receivePushMsg";
        /// <summary>
        /// This identifier and the next are camel case and identical to their keys. They refer to
        /// other players' effects and to all effects, two independent keys, so neither lookup
        /// returns the value of the other.
        /// </summary>
        public const string noShowOtherEffect = "noShowOtherEffect";
        public const string noShowAllEffect = "noShowAllEffect";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Pets.</summary>
    public static class PetEventType
    {
        /// <summary>
        /// A leading space is part of the text, so " pet.relive" has 11 characters and is unequal
        /// to "pet.relive" with 10. TP_PET_CALL and TP_PET_PUT follow the same form.
        /// </summary>
        public const string TP_PET_RELIVE = " pet.relive";
        public const string TP_PET_CALL = " pet.call";
        public const string TP_PET_TOGGLE = "TP_PET_TOGGLE";
        public const string TP_PET_PUT = " pet.put";
        public const string TP_PET_REFRESH = "TP_PET_REFRESH";
        public const string TP_PET_ADD = "TP_PET_ADD";
        public const string TP_CHANGE_PET = "TP_CHANGE_PET";
        public const string TP_PET_REQUEST = "TP_PET_REQUEST";
        /// <summary>
        /// The life and soul training texts are single lower-case words, petlifetrain and
        /// petsoultrain, whereas the upgrade one repeats its identifier. The matching refresh
        /// events below are all in capitals.
        /// </summary>
        public const string TP_PET_LIFE_TRAIN = "petlifetrain";
        public const string TP_PET_SOUL_TRAIN = "petsoultrain";
        public const string TP_PET_UPGRADE_TRAIN = "TP_PET_UPGRADE_TRAIN";
        public const string TP_PET_LIFE_TRAIN_REFRESH = "TP_PET_LIFE_TRAIN_REFRESH";
        public const string TP_PET_SOUL_TRAIN_REFRESH = "TP_PET_SOUL_TRAIN_REFRESH";
        public const string TP_PET_UPGRADE_REFRESH = "TP_PET_UPGRADE_REFRESH";
        public const string TP_PET_CHANGE_REFRESH = "TP_PET_CHANGE_REFRESH";
        public const string TP_PET_TRANS_REFRESH = "TP_PET_TRANS_REFRESH";
        public const string TP_CLOSE_ALL_ABOUT_PET_WIN = "TP_CLOSE_ALL_ABOUT_PET_WIN";
        /// <summary>
        /// COMFIRM is spelt alike in identifier and text.
        /// EquipChangeEventType.EQUIP_UPGRADE_COMFIRM uses the same spelling, so a search for
        /// CONFIRM finds neither.
        /// </summary>
        public const string TP_PET_TRANS_COMFIRM = "TP_PET_TRANS_COMFIRM";
        public const string TP_PET_UP_LEVEL_CAP_REFRESH = "TP_PET_UP_LEVEL_CAP_REFRESH";
        /// <summary>
        /// The text says nothing of pets and is close to TP_PET_TAB and TP_PET_ADV_TAB further
        /// down. These are three keys, so make sure which tab strip is meant before sending one.
        /// </summary>
        public const string TP_CHANGE_TAB = "TP_CHANGE_TAB";
        public const string TP_PET_LEARN_BOOK = "TP_PET_LEARN_BOOK";
        public const string TP_PET_CUR_SKILL = "TP_PET_CUR_SKILL";
        public const string TP_PET_FORGET_SKILL = "TP_PET_FORGET_SKILL";
        public const string TP_PET_SAVE_SKILL = "TP_PET_SAVE_SKILL";
        public const string TP_PET_BOOK_BATCH_REFRESH_RESULT = "TP_PET_BOOK_BATCH_REFRESH_RESULT";
        public const string TP_PET_GET_AWARD_REFRESH = "TP_PET_GET_AWARD_REFRESH";
        public const string TP_PET_BATCH_REFRESH_TIP = "TP_PET_BATCH_REFRESH_TIP";
        public const string TP_PET_FIGHT_TO_FUTI_TIP = "TP_PET_FIGHT_TO_FUTI_TIP";
        public const string TP_PET_FUTI_DATA_REFRESH = "TP_PET_FUTI_DATA_REFRESH";
        public const string TP_FUTI_CHANGE_PET_SHOW = "TP_FUTI_CHANGE_PET_SHOW";
        public const string TP_UNLOCK_RESULT = "TP_UNLOCK_RESULT";
        public const string TP_PET_CARD_ACTIVATE = "TP_PET_CARD_ACTIVATE";
        public const string TP_PET_HUANHUA = "TP_PET_HUANHUA";
        public const string TP_PET_HUANHUA_UPDATA = "TP_PET_HUANHUA_UPDATA";
        public const string CLOSE_HUANKAHUANHUA_PANEL = "CLOSE_HUANKAHUANHUA_PANEL";
        public const string TP_PET_CLICK_STORE = "TP_PET_CLICK_STORE";
        /// <summary>
        /// Ends in UPDATA like TP_PET_HUANHUA_UPDATA, while many other pet events end in REFRESH.
        /// No single ending selects every event that asks for a redraw.
        /// </summary>
        public const string TP_PET_SKILL_STORE_UPDATA = "TP_PET_SKILL_STORE_UPDATA";
        public const string TP_PET_SELECT_PET_SKILL = "TP_PET_SELECT_PET_SKILL";
        public const string TP_PET_REMOVE_SELECT_SKILL = "TP_PET_REMOVE_SELECT_SKILL";
        public const string TP_PET_SKILL_TAYIN = "TP_PET_SKILL_TAYIN";
        public const string TP_PET_REQUIRE = "TP_PET_REQUIRE";
        public const string TP_PET_TAB = "TP_PET_TAB";
        public const string TP_PET_REFLV = "TP_PET_REFLV";
        public const string TP_PET_GOLDREFRESH = "TP_PET_GOLDREFRESH";
        public const string TP_PET_SKLSELECT = "TP_PET_SKLSELECT";
        public const string TP_PET_SWALIST = "TP_PET_SWALIST";
        public const string TP_PET_SHUT = "TP_PET_SHUT";
        public const string TP_PET_SWASHUT = "TP_PET_SWASHUT";
        public const string TP_PET_POSSESS = "TP_PET_POSSESS";
        public const string TP_PET_SKLPIC = "TP_PET_SKLPIC";
        /// <summary>
        /// Opening and shutting are two events here, TP_PET_SKLPIC and this one, whose text extends
        /// it. A prefix test on the first would also react to the closing.
        /// </summary>
        public const string TP_PET_SKLPICSHUT = "TP_PET_SKLPICSHUT";
        public const string TP_PET_SKILL_SHOWSTUDY = "TP_PET_SKILL_SHOWSTUDY";
        public const string TP_PET_SKILL_SHOWTAYIN = "TP_PET_SKILL_SHOWTAYIN";
        public const string TP_PET_SKILL_SHOWMAIN = "TP_PET_SKILL_SHOWMAIN";
        public const string TP_PET_SKILL_SHOWACTPIC = "TP_PET_SKILL_SHOWACTPIC";
        public const string TP_PET_SKILL_SHOWPASPIC = "TP_PET_SKILL_SHOWPASPIC";
        public const string TP_PET_BATCH_REFRESH = "TP_PET_BATCH_REFRESH";
        public const string TP_PET_ADVANCE = "TP_PET_ADVANCE";
        public const string TP_PET_ADV_TAB = "TP_PET_ADV_TAB";
        public const string TP_PET_TRAIN_AUTOLIFE = "TP_PET_TRAIN_AUTOLIFE";
        public const string TP_PET_TRAIN_AUTOSOUL = "TP_PET_TRAIN_AUTOSOUL";
        public const string TP_PET_TRAIN_AUTOGRADE = "TP_PET_TRAIN_AUTOGRADE";
        public const string TP_PET_ADV_UPGRADETIPS = "TP_PET_ADV_UPGRADETIPS";
        public const string TP_PET_SKILL_TABBOOKLIST = "TP_PET_SKILL_TABBOOKLIST";
        public const string TP_PET_SKILL_UNDERSTAND = "TP_PET_SKILL_UNDERSTAND";
        public const string TP_PET_SKILL_LEARN = "TP_PET_SKILL_LEARN";
        public const string TP_PET_SKILL_GETAWARD = "TP_PET_SKILL_GETAWARD";
        public const string TP_PET_POSSESS_REFRESHMETHOD = "TP_PET_POSSESS_REFRESHMETHOD";
        public const string TP_PET_SWATAB = "TP_PET_SWATAB";
        public const string TP_PET_ILLU_REFRESH = "TP_PET_ILLU_REFRESH";
        public const string TP_PET_ILLUSION = "TP_PET_ILLUSION";
        public const string TP_PET_ZERO = "TP_PET_ZERO";
        public const string TP_PET_ADV_ITEMTIPS = "TP_PET_ADV_ITEMTIPS";
        /// <summary>
        /// FabaoEventType has the same identifier with the text
        /// fabao.treasure.box.view.lottery.click. The lottery type, effect type and info events are
        /// doubled in the same way, so a using static directive for both classes would make the
        /// bare names ambiguous.
        /// </summary>
        public const string TREASURE_BOX_VIEW_LOTTERY_CLICK = "TREASURE_BOX_VIEW_LOTTERY_CLICK";
        public const string TREASURE_BOX_VIEW_LOTTERY_TYPE = "TREASURE_BOX_VIEW_LOTTERY_TYPE";
        public const string TREASURE_BOX_INFO_DATA_SHOW = "TREASURE_BOX_INFO_DATA_SHOW";
        /// <summary>
        /// Unlike the other TREASURE_BOX_ constants here, this one has no counterpart in
        /// FabaoEventType. Code written to work with either table can't expect a countdown event
        /// from both.
        /// </summary>
        public const string TREASURE_BOX_VIEW_COUNT_DOWN = "TREASURE_BOX_VIEW_COUNT_DOWN";
        public const string TREASURE_BOX_VIEW_LOTTERY_EFFECT_TYPE = "TREASURE_BOX_VIEW_LOTTERY_EFFECT_TYPE";
        public const string TP_PET_CHECK_PET_LEVELUP = "TP_PET_CHECK_PET_LEVELUP";
        public const string TP_PET_CHECK_PET_STARUP = "TP_PET_CHECK_PET_STARUP";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Players.</summary>
    public static class PlayerEvent
    {
        public const string ADD_PLAYER = "player.add";
        /// <summary>
        /// Short identifiers such as DO_AI, USE_SKILL and RESET get their subject from the class
        /// and, in the text, from player. MonsterEvent.DO_MONSTER_AI is the parallel monster.do.ai.
        /// </summary>
        public const string DO_AI = "player.do.ai";
        public const string STOP_ALL_AI = "player.stop.all.ai";
        public const string USE_SKILL = "player.use.skill";
        public const string NORMAL_ATTACK = "player.normal.attack";
        public const string RESET = "player.reset";
        /// <summary>
        /// IIT is in both identifier and text here and in PLAYER_DATA_IIT. The two differ by the
        /// word MAP in the middle, so neither is a prefix of the other.
        /// </summary>
        public const string PLAYER_MAP_DATA_IIT = "PLAYER_MAP_DATA_IIT";
        public const string PLAYER_DATA_IIT = "PLAYER_DATA_IIT";
        /// <summary>
        /// The text is self.reset, not player.reset, which belongs to RESET above. A listener on
        /// RESET isn't told of this event, and the prefix player. doesn't select it.
        /// </summary>
        public const string RESET_SELF = "self.reset";
        public const string ADD_PLAYER_END = "player.add.end";
        public const string REMOVE_PLAYER = "player.remove";
        public const string NEWGAME_YAOGAN_MOVE = "newgame_yaogan_move";
        /// <summary>
        /// Extends NEWGAME_YAOGAN_MOVE by _up. Movement and release have separate keys, so a
        /// listener that only takes the shorter one gets no signal when the move ends.
        /// </summary>
        public const string NEWGAME_YAOGAN_MOVE_UP = "newgame_yaogan_move_up";
        public const string MAIN_PLAYER_RIDE_STATE = "main_player_ride_state";
        /// <summary>
        /// The text is in a form of its own, with two capitals and a double underscore before data:
        /// Friend_Refresh__data. It matches the identifier in neither spelling nor length, so the
        /// constant is the practical way to refer to it.
        /// </summary>
        public const string FRINED_RESFRESH = "Friend_Refresh__data";
        public const string PLAYER_COMBINE_OVER = "PLAYER_COMBINE_OVER";
        public const string LOAD_PLAYER_AVATAR_ROOT_OVER = "LOAD_PLAYER_AVATAR_ROOT_OVER";
        public const string DOUBLE_RIDE_CAN_NOT_USE_SKILL_TIP = "DOUBLE_RIDE_CAN_NOT_USE_SKILL_TIP";
        public const string ADD_USER_BOSS = "ADD_USER_BOSS";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Player-versus-player challenges.</summary>
    public static class PVPEventType
    {
        public const string PVP_CHALLENGE_LIST_DATA = "pvp.challenge.list.data";
        public const string PVP_MY_STATUS_INFO = "pvp.my.status.info";
        public const string PVP_RANK_LIST_RETURN = "pvp.rank.list.return";
        public const string PVP_MY_CHALLENGE_RECORDS = "pvp.my.challenge.records";
        public const string PVP_ESCORT_BUS_INFO = "pvp.escort.bus.info";
        public const string PVP_ESCORT_USR_INFO = "pvp.escort.usr.info";
        /// <summary>
        /// RECOR appears in identifier and text alike. The event belongs to the pvp.escort. group,
        /// whose four texts share that prefix and can be filtered by it.
        /// </summary>
        public const string PVP_ESCORT_RECOR_INFO = "pvp.escort.recor.info";
        public const string PVP_ESCORT_CLOSE_VIEW = "pvp.escort.close.view";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Rankings.</summary>
    public static class RankEventType
    {
        public const string TP_RANK_SHOWRANK = "TP_RANK_SHOWRANK";
        public const string TP_RANK_SHOWPERSON = "TP_RANK_SHOWPERSON";
        public const string TP_RANK_CLOSEALL = "TP_RANK_CLOSEALL";
        public const string TP_RANK_SHOWFAMEHALL = "TP_RANK_SHOWFAMEHALL";
        /// <summary>
        /// REQURE is spelt the same in identifier and text. This is a different event from
        /// TP_RANK_SHOWFAMEHALL above, with the words hall and fame divided between the two names.
        /// </summary>
        public const string TP_RANK_REQUREHALL = "TP_RANK_REQUREHALL";
        public const string TP_RANK_CLOSETIPS = "TP_RANK_CLOSETIPS";
        public const string TP_RANK_SEVERCHANGE = "TP_RANK_SEVERCHANGE";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Privilege rewards.</summary>
    public static class RealPrivilegeEventType
    {
        /// <summary>
        /// Two prefixes are used in this table: reward.get.panel. for this event and the next, and
        /// real.privilege. for the rest. Left and right are separate events, so a handler for both
        /// sides registers twice.
        /// </summary>
        public const string REWARD_GET_PANEL_LEFT_ICON_CLICK = "reward.get.panel.left.icon.click";
        public const string REWARD_GET_PANEL_RIGHT_ICON_CLICK = "reward.get.panel.right.icon.click";
        public const string REAL_PRIVILEGE_LEFT_CLICK = "real.privilege.left.click";
        public const string REAL_PRIVILEGE_RIGHT_CLICK = "real.privilege.right.click";
        public const string REAL_PRIVILEGE_VIP_CARD_UPDATE = "real.privilege.vip.card.update";
        public const string REAL_PRIVILEGE_PANEL_TITLE_UPDATE = "real.privilege.panel.title.update";
        public const string REAL_PRIVILEGE_PANEL_REWARD_BTN_CLICK = "real.privilege.panel.reward.btn.click";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Friends and other relations.</summary>
    public static class RelationEventType
    {
        public const string ONE_RELATION_CHANGE = "oneRelationChange";
        /// <summary>
        /// The text starts with realtion, while RELATION_SHOW_MAIN below starts with relation. A
        /// filter on relation. finds only the second, and ONE_RELATION_CHANGE is camel case without
        /// dots.
        /// </summary>
        public const string RELATION_TAB_CHANGE = "realtion.tab.change";
        public const string RELATION_SHOW_MAIN = "relation.show.main";
        public const string FRIENDS_SUCCESS = "FRIENDS_SUCCESS";
        public const string FRIENDS_SUCCESS_STATE = "FRIENDS_SUCCESS_STATE";
        public const string KUNG_BLESS_FU_STATE = "KUNG_BLESS_FU_STATE";
        public const string KUNG_BLESS_FU_REWARD_NUM = "KUNG_BLESS_FU_REWARD_NUM";
        public const string KUNG_BLESS_NEED_MONEY_FU_REWARD_NUM = "KUNG_BLESS_NEED_MONEY_FU_REWARD_NUM";
        public const string RELATION_REMOVE = "RELATION_REMOVE";
        public const string OLD_RECORD_UP_DATA = "OLD_RECORD_UP_DATA";
        public const string SELECT_USER = "SELECT_USER";
        public const string MENU_USER_ACTION = "MENU_USER_ACTION";
        public const string CLICK_CIFU = "CLICK_CIFU";
        /// <summary>
        /// The lower-case text stands among capitals here, so the key isn't TUI_JIAN_FRIENDS.
        /// Nothing in it points to the relation table, as with SELECT_USER and MENU_USER_ACTION.
        /// </summary>
        public const string TUI_JIAN_FRIENDS = "tui_jian_friends";
    }
}
