/*
 * Gathers the string keys by which the client's events and chat links are known, so that the two
 * ends of an event can share one constant instead of each typing the text. The classes are static
 * and hold only constants: no state, no methods, no order of calls. At run time only the text
 * counts, so two constants with equal text are one key, whichever class declares them. The
 * compiler copies each value into the assembly that uses it, so after changing one, rebuild each
 * assembly that refers to it, or old and new text will no longer match.
 */
namespace tq.game.evt
{
    /// <summary>Event names: The user interface.</summary>
    public static class UIEventType
    {
        /// <summary>
        /// Values here come in several styles: dotted lower case as in this one, or the constant's
        /// own name repeated as in the next. The text can't be worked out from the name, so refer
        /// to the constant. A typed "SELECT_PANEL" would compile, yet it equals no key in these
        /// classes.
        /// </summary>
        public const string SELECT_PANEL = "ui.select.panel";
        public const string SELECT_FABAO_SKILL = "SELECT_FABAO_SKILL";
        public const string FOCUS_PANEL = "FOCUS_PANEL";
        /// <summary>
        /// The text ends in "click", which the name doesn't show. Someone reading the raw key in a
        /// log has to search for the value, "main.jump.click", to get back to this constant.
        /// </summary>
        public const string MAIN_JUMP = "main.jump.click";
        public const string CHECK_NEXT_OFFAWARD = "CHECK_NEXT_OFFAWARD";
        public const string DIALOG_CLOSED = "DIALOG_CLOSED";
        public const string CLOSE_DIALOG_ABOVE_ORDER = "CLOSE_DIALOG_ABOVE_ORDER";
        public const string ITEM_GET_WAY = "ITEM_GET_WAY";
        public const string ITEM_ENOUGH = "ITEM_ENOUGH";
        /// <summary>
        /// This text is also the start of the sub, third and add dialog keys below. Compare whole
        /// strings: a prefix test for "ui.show.dialog" would accept "ui.show.dialog.sub" too and
        /// mix up the four requests.
        /// </summary>
        public const string SHOW_DIALOG = "ui.show.dialog";
        public const string SHOW_SUB_DIALOG = "ui.show.dialog.sub";
        public const string SHOW_THIRD_DIALOG = "ui.show.dialog.third";
        public const string SHOW_ADD_DIALOG = "ui.show.dialog.add";
        public const string CHECK_DIALOG_IS_SHOW = "CHECK_DIALOG_IS_SHOW";
        public const string CHECK_OPEN_DIALOG = "CHECK_OPEN_DIALOG";
        /// <summary>
        /// HIDE_DIALOG, DIALOG_CLOSED and ON_DIALOG_HIDE hold three unequal texts. Code that waits
        /// on one of them isn't reached through the other two, so check which one the sender uses
        /// before subscribing.
        /// </summary>
        public const string HIDE_DIALOG = "ui.hide.dialog";
        public const string SET_MAIN_SHOWORHIDE = "SET_MAIN_SHOWORHIDE";
        /// <summary>
        /// Three talk keys stand side by side, and this one is the beginning of SHOW_NPC_TALK2.
        /// Only full equality separates them; a "contains NPC_TALK" test would catch
        /// SHOW_TASK_NPC_TALK as well.
        /// </summary>
        public const string SHOW_NPC_TALK = "SHOW_NPC_TALK";
        public const string SHOW_NPC_TALK2 = "SHOW_NPC_TALK2";
        public const string SHOW_TASK_NPC_TALK = "SHOW_TASK_NPC_TALK";
        public const string CLICK_AND_MOVE_TO_NPC = "CLICK_AND_MOVE_TO_NPC";
        public const string FINISH_TASK = "FINISH_TASK";
        public const string ACCEPT_TASK = "ACCEPT_TASK";
        public const string START_LOGIN = "ui.start.login";
        /// <summary>
        /// The prefix here is "uilayer.", not the "ui." of START_LOGIN. A filter on "ui." drops
        /// this key, because its third character is "l" and not a dot; the loading keys further
        /// down that begin with "uilayer." behave the same way.
        /// </summary>
        public const string SHOW_LOGIN_END = "uilayer.show.login.end";
        public const string UI_READY = "UI_READY";
        public const string JUMP_TEST = "JUMP_TEST";
        public const string ON_DIALOG_HIDE = "ON_DIALOG_HIDE";
        public const string INVITE_BE_FRIEND = "INVITE_BE_FRIEND";
        public const string FUNCTION_GET_EFFECT = "FUNCTION_GET_EFFECT";
        public const string SHOW_ITEM_MENU = "SHOW_ITEM_MENU";
        public const string SHOW_ITEM_COMPARE_MENU = "SHOW_ITEM_COMPARE_MENU";
        /// <summary>
        /// Two keys ask for a menu, SHOW_ITEM_MENU and SHOW_ITEM_COMPARE_MENU, but this is the one
        /// item-menu key that hides. The FURNACEREF, PETSKBK and PETSKILL menus below have one show
        /// key and one hide key each.
        /// </summary>
        public const string HIDE_ITEM_MENU = "HIDE_ITEM_MENU";
        public const string SHOW_FURNACEREF_MENU = "SHOW_FURNACEREF_MENU";
        public const string HIDE_FURNACEREF_MENU = "HIDE_FURNACEREF_MENU";
        public const string SHOW_PETSKBK_MENU = "SHOW_PETSKBK_MENU";
        public const string HIDE_PETSKBK_MENU = "HIDE_PETSKBK_MENU";
        public const string SHOW_PETSKILL_MENU = "SHOW_PETSKILL_MENU";
        public const string HIDE_PETSKILL_MENU = "HIDE_PETSKILL_MENU";
        public const string SHOW_SKILL_TIPS = "SHOW_SKILL_TIPS";
        public const string BUY_ITEM_NUM = "BUY_ITEM_NUM";
        public const string ITEM_GET_FINISH = "ITEM_GET_FINISH";
        /// <summary>
        /// Spelled UPDATA in both name and text, while UPDATE_DUP_DATA uses UPDATE. Renaming the
        /// constant is checked by the compiler wherever it is used; changing the text is not, and
        /// any code that types the text by hand would silently stop matching.
        /// </summary>
        public const string UPDATA_DAILYTIP = "UPDATA_DAILYTIP";
        public const string FTZL_INIT_DATA = "FTZL_INIT_DATA";
        public const string FTZL_ADD_TIMES_TOTAL = "FTZL_ADD_TIMES_TOTAL";
        public const string INSPECT_USER_RETURN = "INSPECT_USER_RETURN";
        public const string SUPERMARKET_SET_TI_SHI = "SUPERMARKET_SET_TI_SHI";
        public const string SUPERMARKET_BUY_RECORD_REFRESH = "SUPERMARKET_BUY_RECORD_REFRESH";
        public const string SUPERMARKET_BUY_SINGLE_REFRESH = "SUPERMARKET_BUY_SINGLE_REFRESH";
        public const string SUPERMARKET_BUY_ALL_REFRESH = "SUPERMARKET_BUY_ALL_REFRESH";
        public const string SUPERMARKET_SHOW_TI_SHI = "SUPERMARKET_SHOW_TI_SHI";
        public const string FAMILY_SHOP_ADD_ITEMS = "FAMILY_SHOP_ADD_ITEMS";
        /// <summary>
        /// Shop keys can't be built from a shop name and a suffix. "FAMILY_SHOP" plus "_ADD_ITEMS"
        /// gives a real key, but "FAMILY_SHOP" plus "_BUY_RECORD_REFRESH" gives none: this one has
        /// no SHOP and uses the plural RECORDS.
        /// </summary>
        public const string FAMILY_BUY_RECORDS_REFRESH = "FAMILY_BUY_RECORDS_REFRESH";
        public const string DUP_SHOP_ADD_ITEMS = "DUP_SHOP_ADD_ITEMS";
        public const string DUP_SHOP_BUY_RECORD_REFRESH = "DUP_SHOP_BUY_RECORD_REFRESH";
        /// <summary>
        /// The showing key carries a UI_ prefix and its closing partner doesn't, so swapping the
        /// verb in the text, to "UI_CLOSE_DUP_STATUSBAR", yields no key. Name both constants when
        /// opening and closing the bar.
        /// </summary>
        public const string UI_SHOW_DUP_STATUSBAR = "UI_SHOW_DUP_STATUSBAR";
        public const string CLOSE_DUP_STATUSBAR = "CLOSE_DUP_STATUSBAR";
        public const string HIDE_TOP_RIGHT_BTN = "HIDE_TOP_RIGHT_BTN";
        public const string NOTIFY_NEW_MAIL = "NOTIFY_NEW_MAIL";
        public const string MENU_ACTION = "MENU_ACTION";
        public const string UPDATE_DUP_DATA = "UPDATE_DUP_DATA";
        public const string DAILY_SIGNIN_REFRESH = "DAILY_SIGNIN_REFRESH";
        public const string TOTAL_LOGIN_REFRESH = "TOTAL_LOGIN_REFRESH";
        /// <summary>
        /// Lower-casing the name and turning underscores into dots gives
        /// "ui.show.palyermain.dujie", which isn't this value. The text in quotes is the key, so
        /// copy it from here and don't derive it.
        /// </summary>
        public const string UI_SHOW_PALYERMAIN_DUJIE = "ui.show.playermain.dujie";
        public const string SEND_FLOWER = "SEND_FLOWER";
        public const string SET_MOCHATBAR_ISLIANFU = "SET_MOCHATBAR_ISLIANFU";
        public const string SHOW_RANK_MENU = "SHOW_RANK_MENU";
        public const string HIDE_RANK_MENU = "HIDE_RANK_MENU";
        public const string CHILD_UI_CLOSE = "CHILD_UI_CLOSE";
        /// <summary>
        /// This key and the next use the same words in opposite order, and the order is all that
        /// tells the two directions apart. Swapping them by mistake compiles without a warning,
        /// since both are plain strings.
        /// </summary>
        public const string STORE_TO_PACKAGE = "STORE_TO_PACKAGE";
        public const string PACKAGE_TO_STORE = "PACKAGE_TO_STORE";
        public const string EXP_BALL_FLY = "EXP_BALL_FLY";
        public const string FURY_BALL_FLY = "FURY_BALL_FLY";
        public const string SELF_TEAM_CHANGE = "SELF_TEAM_CHANGE";
        public const string INVITE_OR_REQUEST_TEAM = "INVITE_OR_REQUEST_TEAM";
        public const string TEAM_INVITE = "TEAM_INVITE";
        /// <summary>
        /// TEAM_REQUEST is also the beginning of TEAM_REQUEST_LIST_REFRESH, and
        /// INVITE_OR_REQUEST_TEAM is a third, separate key. Match the full text, or a list refresh
        /// would be taken for a request.
        /// </summary>
        public const string TEAM_REQUEST = "TEAM_REQUEST";
        public const string TEAM_INFO_CHANGE = "TEAM_INFO_CHANGE";
        public const string TEAM_MEMBERS_POS = "TEAM_MEMBERS_POS";
        public const string TEAM_LIST_REFRESH = "TEAM_LIST_REFRESH";
        public const string TEAM_REQUEST_LIST_REFRESH = "TEAM_REQUEST_LIST_REFRESH";
        public const string TEAM_NEARLY_LIST_REFRESH = "TEAM_NEARLY_LIST_REFRESH";
        public const string TEAM_EMPLOY_LIST_REFRESH = "TEAM_EMPLOY_LIST_REFRESH";
        public const string TEAM_EMPLOY_COUNT_REFRESH = "TEAM_EMPLOY_COUNT_REFRESH";
        public const string CS_SAY_LUA_SHOW_UI = "CS_SAY_LUA_SHOW_UI";
        public const string CS_SAY_LUA_CLOSE_UI = "CS_SAY_LUA_CLOSE_UI";
        /// <summary>
        /// Name and text are spelled differently, so a search of the sources for one doesn't find
        /// uses of the other. Look for both before changing either.
        /// </summary>
        public const string CHOICE_OBJJCET_HANDLER = "choice.object.handler";
        public const string UPDATA_TARGET_HP = "UPDATA_TARGET_HP";
        public const string CLOSE_FENTIANZHILU_PANEL = "CLOSE_FENTIANZHILU_PANEL";
        public const string CLOSE_FENTIANZHILU_SELECT_GUANKA_PANEL = "CLOSE_FENTIANZHILU_SELECT_GUANKA_PANEL";
        /// <summary>
        /// String equality in C# is case-sensitive: "close_chatview" and "CLOSE_CHATVIEW" are two
        /// different keys, and only the lower-case one is this event.
        /// </summary>
        public const string CLOSE_CHATVIEW = "close_chatview";
        public const string UP_DATA_DUP_STATE = "UP_DATA_DUP_STATE";
        public const string POP_OUT_INVITITE_PANEL = "POP_OUT_INVITITE_PANEL";
        public const string CLOSE_CHANLLENGE_DUP = "CLOSE_CHANLLENGE_DUP";
        public const string SCAN_OTHER_PET = "SCAN_OTHER_PET";
        public const string SCAN_OTHER_HORSE = "SCAN_OTHER_HORSE";
        /// <summary>
        /// The text begins with "SCAN_OTHRE_", while the pet, horse and equipt keys around it begin
        /// with "SCAN_OTHER_". A prefix test on the latter passes over this key, and so does code
        /// that joins "SCAN_OTHER_" to a kind.
        /// </summary>
        public const string SCAN_OTHRE_FABAO = "SCAN_OTHRE_FABAO";
        public const string SCAN_OTHER_EQUIPT = "SCAN_OTHER_EQUIPT";
        public const string SHOW_ITEM_INFO_IN_WORLD = "SHOW_ITEM_INFO_IN_WORLD";
        public const string USER_BLOOD_POOL_REFRESH = "USER_BLOOD_POOL_REFRESH";
        public const string SHOUCHONG_STATUS_CHANGE = "SHOUCHONG_STATUS_CHANGE";
        public const string CHARGE_CHARGE = "CHARGE_CHARGE";
        /// <summary>
        /// One key names both directions, as do SHOW_HIDE_GUAJI and SHOW_HIDE_XUNLU below. The key
        /// alone can't tell a listener whether to show or to hide; that has to come from the data
        /// sent with it or from the listener's own state.
        /// </summary>
        public const string SHOW_HIDE_YAOGAN = "SHOW_HIDE_YAOGAN";
        public const string PK_PROTECT_STATUS_CHANGE = "PK_PROTECT_STATUS_CHANGE";
        public const string NEW_FEATURE_SHOW = "NEW_FEATURE_SHOW";
        public const string NEW_SHOW_COMPLETE = "NEW_SHOW_COMPLETE";
        /// <summary>
        /// PlayerCommonEvent.NEW_SKILL_SHOW holds the very same text, so the two constants are
        /// equal. If both are used with one dispatcher they are a single event: listeners of either
        /// are called for both, and the data sent must suit both. Change one text and that link is
        /// cut.
        /// </summary>
        public const string NEW_SKILL_SHOW = "NEW_SKILL_SHOW";
        public const string TOGGLE_STATS = "TOGGLE_STATS";
        public const string SHOW_HIDE_GUAJI = "SHOW_HIDE_GUAJI";
        public const string SHOW_HIDE_XUNLU = "SHOW_HIDE_XUNLU";
        public const string SHOW_ALL_BUTTON = "SHOW_ALL_BUTTON";
        public const string PLYAER_DATA_ALL_READY = "PLYAER_DATA_ALL_READY";
        public const string SHOW_USER_MENU = "SHOW_USER_MENU";
        public const string REMOVE_ALL_CHILDREN = "remove.all.children";
        public const string USER_SYS_MESSAGE_COMES = "USER_SYS_MESSAGE_COMES";
        public const string UI_SHOW_ROLL_MESSAGE = "UI_SHOW_ROLL_MESSAGE";
        public const string CLOSE_UI_DUP_MAP_PANEL = "CLOSE_UI_DUP_MAP_PANEL";
        public const string UI_SHOW_SHENTONG_ANIM = "UI_SHOW_SHENTONG_ANIM";
        public const string UI_SHOW_FEATUREFLY = "UI_SHOW_FEATUREFLY";
        public const string UI_HIDE_FEATUREFLY = "UI_HIDE_FEATUREFLY";
        public const string UI_SHOW_ALL = "UI_SHOW_ALL";
        public const string UI_HIDE_POP = "UI_HIDE_POP";
        public const string UI_HIDE_CUR = "UI_HIDE_CUR";
        public const string UI_CLOSE_ALL = "UI_CLOSE_ALL";
        public const string UI_DISPOSE_ALREADY_DIALOG = "UI_DISPOSE_ALREADY_DIALOG";
        public const string UI_HINT_EVENT_BY_HEAD = "UI_HINT_EVENT_BY_HEAD";
        public const string UI_HINT_EVENT_BY_MAINUI = "UI_HINT_EVENT_BY_MAINUI";
        public const string UI_MAIN_TASK_PANEL_RED_POINT = "UI_MAIN_TASK_PANEL_RED_POINT";
        public const string UI_GET_REWARD_BTN_HINT_EVENT = "UI_GET_REWARD_BTN_HINT_EVENT";
        /// <summary>
        /// The text has GER where UI_GET_REWARD_BTN_HINT_EVENT above has GET, so a search for
        /// "GET_REWARD_BTN" finds only the hint key. The DUP_MAP pair below shares "DUP_MAP_BTN"
        /// and is found together.
        /// </summary>
        public const string UI_SHOW_GER_REWARD_BTN_POINT = "UI_SHOW_GER_REWARD_BTN_POINT";
        public const string UI_DUP_MAP_BTN_HINT_EVENT = "UI_DUP_MAP_BTN_HINT_EVENT";
        public const string UI_SHOW_DUP_MAP_BTN_POINT = "UI_SHOW_DUP_MAP_BTN_POINT";
        public const string UI_SHOW_SHENBING_POINT = "UI_SHOW_SHENBING_POINT";
        public const string COLLECT_CLOSE = "collect_close";
        /// <summary>
        /// Stands between two collect keys, but the order of declaration has no effect. Each
        /// constant carries its own explicit text, unlike enum members with implied numbers, so
        /// entries can be inserted, moved or regrouped freely.
        /// </summary>
        public const string INIT_FEATURE_HINT_LIST = "INIT_FEATURE_HINT_LIST";
        public const string COLLECT_SKILL_END = "collect_skill_end";
        public const string SHOW_ACT_RED = "SHOW_ACT_RED";
        public const string SHOW_TIAN_ZUN_RED = "SHOW_TIAN_ZUN_RED";
        public const string GET_JOYSTICK_DIR = "GET_JOYSTICK_DIR";
        public const string UI_SHOW_OFFLINE_AWARD = "UI_SHOW_OFFLINE_AWARD";
        public const string UI_HIDE_OFFLINE_AWARD = "UI_HIDE_OFFLINE_AWARD";
        public const string UI_MONEY_EFFECT_END = "UI_MONEY_EFFECT_END";
        public const string UI_HIDE_AUTOGETACHIEVE = "UI_HIDE_AUTOGETACHIEVE";
        public const string UI_RIGHT_TOP_SHOW = "UI_RIGHT_TOP_SHOW";
        public const string UI_INQUIRE_HAS_HORSE = "UI_INQUIRE_HAS_HORSE";
        public const string RIGHT_TOP_FLY_START = "RIGHT_TOP_FLY_START";
        public const string UI_SHOW_EFF_DOPITEM = "UI_SHOW_EFF_DOPITEM";
        public const string CHANLLENGE_DUP_START = "CHANLLENGE_DUP_START";
        public const string CHANGE_RI_CHANGE_RED_POINT = "CHANGE_RI_CHANGE_RED_POINT";
        public const string RELOGIN_GAME_HANDLER = " reLogin.game.handler";
        public const string STRENGTHEN_INFO_UPDATA = "STRENGTHEN_INFO_UPDATA";
        public const string GET_SHEN_TONG_INFO = "GET_SHEN_TONG_INFO";
        public const string SHOW_3V3_MENU = "SHOW_3V3_MENU";
        public const string SHOW_3V3_GAMEROOM = "SHOW_3V3_GAMEROOM";
        public const string SHOW_3V3_GAMEMAIN = "SHOW_3V3_GAMEMAIN";
        /// <summary>
        /// Here HIDE comes before SHOW, the reverse of the SHOW_HIDE_ keys. A search for
        /// "SHOW_HIDE_" therefore misses this toggle.
        /// </summary>
        public const string HIDE_SHOW_ACTIVITY_BTN = "HIDE_SHOW_ACTIVITY_BTN";
        public const string SERVERHANDLER_START = "SERVERHANDLER_START";
        public const string RESTART_GAME = "restart.game";
        public const string SHOW_SEVENDAY_ACT_BTN_RED = "SHOW_SEVENDAY_ACT_BTN_RED";
        public const string GUIDE_SHOW_ITEM_SOURCE = "GUIDE_SHOW_ITEM_SOURCE";
        public const string WO_YAO_BIAN_QIANG_RED_PIONT = "WO_YAO_BIAN_QIANG_RED_PIONT";
        public const string HIDE_DUP_MAP_PANEL = "HIDE_DUP_MAP_PANEL";
        public const string CHARGE_CHOU_JIANG_MSG = "CHARGE_CHOU_JIANG_MSG";
        public const string ON_SET_MOMAPBAR_COUNTRY = "ON_SET_MOMAPBAR_COUNTRY";
        public const string GET_YUXI_POINT = "GET_YUXI_POINT";
        public const string JINGYANZHUIHUI_UP_DATA = "JINGYANZHUIHUI_UP_DATA";
        public const string SHIZHUANG_UPDATA_TJ = "SHIZHUANG_UPDATA_TJ";
        public const string DAQI_POINT = "DAQI_POINT";
        /// <summary>
        /// Also the first 18 characters of BAGUALU_TAB_CHANGE_BACK. CHECK_DIALOG_POINT stands in
        /// the same relation to CHECK_DIALOG_POINT_MODIFY_DATA, so in both cases only full equality
        /// keeps the shorter key from swallowing the longer.
        /// </summary>
        public const string BAGUALU_TAB_CHANGE = "BAGUALU_TAB_CHANGE";
        public const string BAGUALU_TAB_CHANGE_BACK = "BAGUALU_TAB_CHANGE_BACK";
        public const string ACTIVITY_DIALY = "ACTIVITY_DIALY";
        public const string MORE_GET_MONEY = "MORE_GET_MONEY";
        public const string MORE_GET_SP = "MORE_GET_SP";
        public const string CHECK_HAVE_ANY = "CHECK_HAVE_ANY";
        public const string CHECK_DIALOG_POINT = "CHECK_DIALOG_POINT";
        public const string CHECK_DIALOG_POINT_MODIFY_DATA = "CHECK_DIALOG_POINT_MODIFY_DATA";
        /// <summary>
        /// This and the six keys after it all begin with "MONSTERDROP_", and no other key in these
        /// classes does. The group can therefore be picked out by prefix when tracing events; keep
        /// the prefix on new members so that this stays true.
        /// </summary>
        public const string MONSTERDROP_ACTIVITY_STATUS_CHANGE = "MONSTERDROP_ACTIVITY_STATUS_CHANGE";
        public const string MONSTERDROP_RESET_MONSTERDROP = "MONSTERDROP_RESET_MONSTERDROP";
        public const string MONSTERDROP_SET_MONSTERDROP_SHOW_BOOLEAN = "MONSTERDROP_SET_MONSTERDROP_SHOW_BOOLEAN";
        public const string MONSTERDROP_SET_MONSTERDROPING = "MONSTERDROP_SET_MONSTERDROPING";
        public const string MONSTERDROP_CHECK_CANMONSTERDROP = "MONSTERDROP_CHECK_CANMONSTERDROP";
        public const string MONSTERDROP_CHECK_ZHUAN_MULTIPLY_TIMES = "MONSTERDROP_CHECK_ZHUAN_MULTIPLY_TIMES";
        public const string MONSTERDROP_ITEM_FOR_MONSTERDROP_RESULT = "MONSTERDROP_ITEM_FOR_MONSTERDROP_RESULT";
        public const string SHOW_DIALOG_BUY_PROP = "SHOW_DIALOG_BUY_PROP";
        public const string SHOW_QIANG_HONG_BAO_INFO = "SHOW_QIANG_HONG_BAO_INFO";
        public const string SHOW_HONG_BAO_RESULT_INFO = "SHOW_HONG_BAO_RESULT_INFO";
        public const string CATCH_MONSTER_GET_ITEM = "catch.monster.get.item";
        /// <summary>
        /// The matching key without BOX is dotted lower case, this one is upper case. Extending the
        /// other's pattern gives "catch.monster.get.box.item", which no constant holds.
        /// </summary>
        public const string CATCH_MONSTER_GET_BOX_ITEM = "CATCH_MONSTER_GET_BOX_ITEM";
        public const string YUYIN_VIEW = "yuyin.view";
        public const string UI_POP_TEXT_CHANGE_MAIN_CAMERA = "ui.pop.text.change.main.camera";
        public const string OPENBOX_TO_FENTIAN = "OPENBOX_TO_FENTIAN";
        public const string OPENBOX_TO_DUP = "OPENBOX_TO_DUP";
        public const string UITAB_RRD_UPDATE = "UITAB_RRD_UPDATE";
        public const string BAGUALU_UPDATA = "BAGUALU_UPDATA";
        public const string CLOSE_ALL_PANEL = "CLOSE_ALL_PANEL";
        public const string OPEN_YUANZHENG_SUBVIEW = "OPEN_YUANZHENG_SUBVIEW";
        public const string YUANZHENG_LAST_CARD = "YUANZHENG_LAST_CARD";
        public const string SYSTEM_INFO = "SYSTEM_INFO";
        public const string GAME_GC = "game_gc";
        public const string NEW_GAME_DOWN = "NEW_GAME_DOWN";
        public const string NETWORK_CHANGE = "NETWORK_CHANGE";
        public const string BATTERY_CHANGE = "BATTERY_CHANGE";
        public const string LUA_UPDATE = "LUA_UPDATE";
        public const string LUA_FIXEDUPDATE = "LUA_FIXEDUPDATE";
        public const string LUA_LATEUPDATE = "LUA_LATEUPDATE";
        /// <summary>
        /// Dotted, while MESSAGEBOX_SHOWEXPTIPS right below repeats its name in upper case. A log
        /// filter on "messagebox." shows one and hides the other, unless it ignores case and leaves
        /// out the dot.
        /// </summary>
        public const string MESSAGEBOX_SHOWTIPS = "messagebox.showtips";
        public const string MESSAGEBOX_SHOWEXPTIPS = "MESSAGEBOX_SHOWEXPTIPS";
        public const string SERVER_REQUEST_URL = "server.request_url";
        /// <summary>
        /// The text is SERVER_REQUEST_URL's with "_error" added, although this name has no URL in
        /// it. A prefix test for "server.request_url" would take an error for an ordinary request.
        /// </summary>
        public const string SERVER_REQUEST_ERROR = "server.request_url_error";
        public const string ON_RECORD_VOLUME = "ON_RECORD_VOLUME";
        /// <summary>
        /// Stopping, cancelling and stopping with a parse are separate keys from one another, and
        /// recording and parsing each have their own start, stop and cancel. Sending
        /// STOP_RECORD_SOUND is thus not the same signal as CANCEL_RECORD_SOUND or
        /// STOP_RECORD_AND_PARSE; choose by what should happen to the sound.
        /// </summary>
        public const string START_RECORD_SOUND = "START_RECORD_SOUND";
        public const string STOP_RECORD_SOUND = "STOP_RECORD_SOUND";
        public const string STOP_RECORD_AND_PARSE = "STOP_RECORD_AND_PARSE";
        public const string CANCEL_RECORD_SOUND = "CANCEL_RECORD_SOUND";
        public const string PLAY_RECORD_URL = "PLAY_RECORD_URL";
        public const string STOP_PLAY_RECORD = "STOP_PLAY_RECORD";
        public const string PLAY_RECORD_COMPLETE = "PLAY_RECORD_COMPLETE";
        public const string START_PARSE_SOUND = "START_PARSE_SOUND";
        public const string STOP_PARSE_SOUND = "STOP_PARSE_SOUND";
        public const string CANCEL_PARSE_SOUND = "CANCEL_PARSE_SOUND";
        public const string CHANGE_VOICE_MIC_VOLUME = "CHANGE_VOICE_MIC_VOLUME";
        /// <summary>
        /// Success and failure are two keys, here and again for PARSE_SOUND below. Code that waits
        /// for an outcome has to listen for both: with only the success key, a failure never
        /// reaches it and the wait doesn't end.
        /// </summary>
        public const string RECORD_UPLOAD_SUCCESS = "RECORD_UPLOAD_SUCCESS";
        public const string RECORD_UPLOAD_FAIL = "RECORD_UPLOAD_FAIL";
        public const string PARSE_SOUND_SUCCESS = "PARSE_SOUND_SUCCESS";
        public const string PARSE_SOUND_FAIL = "PARSE_SOUND_FAIL";
        public const string PARSE_SOUND_RETURN_URL = "PARSE_SOUND_RETURN_URL";
        public const string SHOW_VOLOUME_UI = "SHOW_VOLOUME_UI";
        public const string SET_SELECT_ATTACK_TARGET = "set_select_attack_target";
        public const string MAINPLAYER_DEATHSTATE = "mainplayer.deathstate";
        public const string MAPCAM_CHANGE = "mapcam.change";
        public const string MOVE_STATE_CHANGE = "move.state.change";
        public const string TOP_DAMAGE_IN_BOSS_HOUSE = "top_damage_in_boss_house";
        /// <summary>
        /// Not the same key as CLICK_GAME_SCREEN further down, whose text is upper case and has
        /// GAME in it. Listening for one doesn't bring the other.
        /// </summary>
        public const string CLICK_SCREEN = "click.screen";
        public const string UPDATE_UNZIP_NUM = "UPDATE_UNZIP_NUM";
        public const string UPDATE_UNZIP_RATE = "UPDATE_UNZIP_RATE";
        /// <summary>
        /// There is a single result key, not a success and failure pair as for uploads, so the
        /// arrival of this key alone says nothing about how the unzip went.
        /// </summary>
        public const string UNZIP_RESULT = "unzip.result";
        public const string CLIENT_GM = "client.gm";
        public const string SHOW_SHELTER = "SHOW_SHELTER";
        public const string MOVE_JOY_STICK = "MOVE_JOY_STICK";
        public const string START_CAMERA_BLUR = "start.camera.blur";
        public const string UI_PRELOAD_COMPLETE = "ui.preload.complete";
        public const string CHANGE_QUALITY_LEVEL = "change.quality.level";
        public const string CHANGE_SCREEN_CUR_COUNT = "change.screen.cur.count";
        public const string CHANGE_CAMCTRL_SHOW = "change.camctrl.show";
        /// <summary>
        /// These 17 characters are also the start of CAM_TARGET_TO_NPC_TEMP, which only adds
        /// ".temp". Test for equality, or the temporary variant is handled as this one.
        /// </summary>
        public const string CAM_TARGET_TO_NPC = "cam.target.to.npc";
        public const string CAM_TARGET_TO_NPC_TEMP = "cam.target.to.npc.temp";
        public const string GAME_OPTION_SWITCH = "GAME_OPTION_SWITCH";
        public const string ON_MAINPLAYER_MOVE = "ON_MAINPLAYER_MOVE";
        public const string SHOW_LOADING = "uilayer.show.loading";
        /// <summary>
        /// The showing key is "uilayer.show.loading", yet this text just repeats the name.
        /// Replacing "show" with "hide" in the former gives "uilayer.hide.loading", which matches
        /// nothing here.
        /// </summary>
        public const string HIDE_LOADING = "HIDE_LOADING";
        public const string SHOW_LOADING_INFO = "uilayer.show.loading.info";
        /// <summary>
        /// The last segment of the text is "laoding", so a filter on "loading" finds SHOW_LOADING
        /// and SHOW_LOADING_INFO but not this key. Code that types the key by hand has to match it
        /// letter for letter.
        /// </summary>
        public const string SHOW_MAP_LOADING = "uilayer.show.map.laoding";
        public const string SHOW_LOADING_BACK = "SHOW_LOADING_BACK";
        public const string CHANGE_CURRECT_TARGET = "change.currect.target";
        public const string CANCEL_CURRECT_TARGET = "cancel.currect.target";
        public const string REFRESH_ALL_SKILL_CD = "refresh.all.skill.cd";
        public const string REFRESH_AUTOFIGHT_SHOW = "REFRESH_AUTOFIGHT_SHOW";
        public const string PLAYER_MANUAL_INPUT = "PLAYER_MANUAL_INPUT";
        public const string CAM_SHAKE = "CAM_SHAKE";
        public const string CAM_SHAKE_STOP = "CAM_SHAKE_STOP";
        public const string CHANGE_GAME_LIFE = "CHANGE_GAME_LIFE";
        public const string UPDATEUI_SHOW_TIPS = "UPDATEUI_SHOW_TIPS";
        public const string GET_ALL_URL_RESULT = "GET_ALL_URL_RESULT";
        public const string PRELOAD_SKILL_EFFECT = "PRELOAD_SKILL_EFFECT";
        public const string CS_SHOW_ALERT_ONE = "CS_SHOW_ALERT_ONE";
        public const string CS_SHOW_ALERT_TWO = "CS_SHOW_ALERT_TWO";
        /// <summary>
        /// One result key stands beside two alert keys, CS_SHOW_ALERT_ONE and CS_SHOW_ALERT_TWO.
        /// Its text doesn't say which alert an answer belongs to, so with both in play something
        /// else must tell them apart.
        /// </summary>
        public const string CALL_CS_ALERT_RESULT = "CALL_CS_ALERT_RESULT";
        public const string REQUIRE_PHP = "REQUIRE_PHP";
        public const string REQUIRE_PHP_COMMON = "REQUIRE_PHP_COMMON";
        /// <summary>
        /// Names neither REQUIRE_PHP nor REQUIRE_PHP_COMMON, so the key doesn't identify the
        /// request it answers. Don't assume a match from the key alone when several requests may be
        /// open.
        /// </summary>
        public const string PHP_CALLBACK = "PHP_CALLBACK";
        public const string CLICK_GAME_SCREEN = "CLICK_GAME_SCREEN";
        public const string DESTROY_ALL_NODE = "DESTROY_ALL_NODE";
        public const string SHOW_DOWNLOAD_MAP_TIPS = "SHOW_DOWNLOAD_MAP_TIPS";
        public const string UPDATE_DOWNLOAD_MAP_TIPS = "UPDATE_DOWNLOAD_MAP_TIPS";
        /// <summary>
        /// Separate from RESTART_GAME, whose text is the dotted "restart.game". A listener for the
        /// plain restart isn't reached by this key.
        /// </summary>
        public const string REPAIR_RESTART_GAME = "REPAIR_RESTART_GAME";
        public const string QUIT_APP = "QUIT_APP";
        public const string FOCUS_APP = "FOCUS_APP";
        /// <summary>
        /// This key and the three after it are spelled DOWMLOAD, while the map tips above are
        /// spelled DOWNLOAD; a filter on either spelling misses the other set. The prefix
        /// "HOT_DOWMLOAD_" covers three of the four, as the last begins with "LIST_".
        /// </summary>
        public const string HOT_DOWMLOAD_RATE = "HOT_DOWMLOAD_RATE";
        public const string HOT_DOWMLOAD_ONE_FILE = "HOT_DOWMLOAD_ONE_FILE";
        public const string HOT_DOWMLOAD_COMPLETE = "HOT_DOWMLOAD_COMPLETE";
        public const string LIST_DOWMLOAD_ONE_FILE = "LIST_DOWMLOAD_ONE_FILE";
        public const string ON_PHONE_KEY_PRESS = "ON_PHONE_KEY_PRESS";
        public const string SHOW_HIDE_WAITTING = "SHOW_HIDE_WAITTING";
        public const string UPDATE_DOUBLEHORSE_OPT = "update_doublehorse_opt";
        public const string SHOW_GAME_EXIT_ALERT = "SHOW_GAME_EXIT_ALERT";
        public const string CHECK_NOTCH = "CHECK_NOTCH";
        public const string CLICK_PHOTO = "CLICK_PHOTO";
        public const string CLICK_PHOTO_FINISH = "CLICK_PHOTO_FINISH";
        public const string SAVE_PHOTO = "SAVE_PHOTO";
        public const string OPEN_PHOTOGRAP = "OPEN_PHOTOGRAP";
        public const string SET_CAMERE_PORO = "SET_CAMERE_PORO";
        public const string CLOSE_PHOTOGRAP = "CLOSE_PHOTOGRAP";
        /// <summary>
        /// The task variant has its own open and close keys, apart from OPEN_PHOTOGRAP and
        /// CLOSE_PHOTOGRAP. Close with the key of the same set that was opened.
        /// </summary>
        public const string OPEN_TASK_PHOTOGRAP = "OPEN_TASK_PHOTOGRAP";
        public const string CLOSE_TASK_PHOTOGRAP = "CLOSE_TASK_PHOTOGRAP";
        public const string PHOTOGRAP_MOVING = "PHOTOGRAP_MOVING";
        /// <summary>
        /// Two underscores follow CAMERA in both name and text. Typed with one, the key doesn't
        /// match; split at "_", it gives five parts, the second of them empty.
        /// </summary>
        public const string CAMERA__CHANGE_SCENE_OVER = "CAMERA__CHANGE_SCENE_OVER";
        public const string SET_PHOTOGRAP_COLOR = "SET_PHOTOGRAP_COLOR";
        public const string SET_PHOTOGRAP_DISTANCE = "SET_PHOTOGRAP_DISTANCE";
        public const string UPDATE_FOLLOW_NPC_HEADINFO = "UPDATE_FOLLOW_NPC_HEADINFO";
        public const string DISPOSE_FOLLOW_NPC_HEADINFO = "DISPOSE_FOLLOW_NPC_HEADINFO";
        public const string RECOVER_PHOTOGRAP_DISTANCE = "RECOVER_PHOTOGRAP_DISTANCE";
        public const string TASK_LOOKINGFOR = "TASK_LOOKINGFOR";
        public const string CHANGE_PLAYER = "CHANGE_PLAYER";
        public const string CS_UPDATE_FAIL = "CS_UPDATE_FAIL";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Unions.</summary>
    public static class UnionEventType
    {
        /// <summary>
        /// Each text in this class begins with "union.", so that prefix selects the whole class.
        /// The longer "union.eventtype." selects only the first three keys; the member keys and
        /// those after them go without that segment.
        /// </summary>
        public const string UNION_INFO_UPDATE = "union.eventtype.union.info.update";
        public const string UNION_LIST = "union.eventtype.union.list";
        public const string UNION_JOIN = "union.eventtype.union.join";
        public const string UNION_MEMBER_UPDATE = "union.member.update";
        public const string UNION_MEMBER_REMOVE = "union.member.remove";
        public const string UNION_APPLY_LIST = "union.apply.list";
        public const string UNION_FAMILY_USER_LIST = "union.family.user.list";
        /// <summary>
        /// Differs from UNION_FAMILY_USER_LIST only in the second segment of the text, "union"
        /// against "family". Look at that segment when reading raw keys, as the rest is identical.
        /// </summary>
        public const string UNION_UIION_USER_LIST = "union.union.user.list";
        public const string UNION_UIION_FAMILY_LEADER_LIST = "union.union.family.leader.list";
        /// <summary>
        /// The name has UNION twice but the text only once. Following the two keys above would give
        /// "union.union.donate.list", which isn't a key.
        /// </summary>
        public const string UNION_UNION_DONATE_LIST = "union.donate.list";
        /// <summary>
        /// The name doesn't mention unions, but the text places it under "union.", so code that
        /// treats that prefix as a group takes in this event as well.
        /// </summary>
        public const string SOCIAL_WINDOW_CLOSE = "union.event.social.window.close";
        public const string UNION_VIEW_UNION = "union.view.union";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Wings.</summary>
    public static class WingEventType
    {
        public const string WING_UPDATA = "wing_updata";
        public const string WING_JINJIE_TIPS = "wing_jinjie_tips";
        public const string WING_SHENGJI_TIPS = "wing_shengji_tips";
        /// <summary>
        /// From here the texts are upper case, while the three above are lower case. A
        /// case-sensitive filter on "wing_" returns only those three; one that ignores case returns
        /// all six.
        /// </summary>
        public const string WING_USE_CARD = "WING_USE_CARD";
        public const string WING_HUANHUA_TIPS = "WING_HUANHUA_TIPS";
        public const string WING_UPDATA_RED = "WING_UPDATA_RED";
    }
}

namespace tq.game
{
    /// <summary>Event names: The main player and other players.</summary>
    public static class PlayerCommonEvent
    {
        /// <summary>
        /// The words are in another order than in the name: "player.main.move.end". Only some texts
        /// in this class begin with "player.", so that prefix can't be used to select its events.
        /// </summary>
        public const string MAIN_PLAYER_MOVE_END = "player.main.move.end";
        /// <summary>
        /// Short, general texts such as this one, SHARE, LEVEL_UP and GET_DATA carry no mark of
        /// their class. Before adding a key elsewhere, check that its text isn't already taken
        /// here, since equal texts can't be told apart.
        /// </summary>
        public const string DO_ACTION = "DO_ACTION";
        /// <summary>
        /// Case inside the text matters: "player.dataChange" has a capital C, and
        /// "player.datachange" is a different string. SKILL_LIST_CHANGE and the USER_ forms of data
        /// and status change are written in the same way.
        /// </summary>
        public const string DATA_CHANGE = "player.dataChange";
        public const string MAIN_STATE_CHANGE = "MAIN_STATE_CHANGE";
        public const string GET_DATAREPO_INTERFACE = "GET_DATAREPO_INTERFACE";
        public const string JINGJIE_LEVEL_UP = "jingjielevelup";
        public const string JINGJIE_DU_JIE = "JINGJIE_DU_JIE";
        public const string CHAR_INFO = "CHAR_INFO";
        public const string SKILL_LIST_CHANGE = "player.skillListChange";
        public const string SKILL_UPDATE = "SKILL_UPDATE";
        public const string SKILL_LEVELUP = "player.skilllevelup";
        /// <summary>
        /// Equal to UIEventType.NEW_SKILL_SHOW, so the two can't both be case labels in one switch
        /// (the compiler rejects the duplicate), and adding both to one dictionary with Add throws
        /// on the second.
        /// </summary>
        public const string NEW_SKILL_SHOW = "NEW_SKILL_SHOW";
        public const string NEW_SKILL_SHOW_CUSTOM_POSITION = "NEW_SKILL_SHOW_CUSTOM_POSITION";
        public const string REMOVE_SKILL_ICON = "REMOVE_SKILL_ICON";
        public const string REMOVE_SKILL_ICON_BY_POSITION = "REMOVE_SKILL_ICON_BY_POSITION";
        public const string DISPOSE_SCENE_OBJECT = "dispose.scene.object";
        public const string MAIN_PLAYER_PLAY_SKILL = "MAIN_PLAYER_PLAY_SKILL";
        /// <summary>
        /// Data, status and position changes each have two keys, a plain one and a USER_ one, with
        /// unequal texts. Code that must follow both has to subscribe twice.
        /// </summary>
        public const string STATUS_CHANGE = "STATUS_CHANGE";
        public const string USER_STATUS_CHANGE = "player.user.statusChange";
        public const string RESET_POS = "RESET_POS";
        public const string MOVE_ERROR = "player.move.error";
        public const string POS_CHANGE = "POS_CHANGE";
        public const string CHANGE_AI = "player.change.ai";
        /// <summary>
        /// Contains the whole text of CHANGE_AI after "lua_". A "contains" or "ends with" test for
        /// "player.change.ai" takes both, while a prefix test on "player." leaves this one out.
        /// </summary>
        public const string LUA_CHANGE_AI = "lua_player.change.ai";
        public const string STOP_ALL_AI = "player.stop.all.ai";
        /// <summary>
        /// The word CURRENT appears only in the name, here and in RESUME_CURRENT_AI; the texts are
        /// "player.pause.ai" and "player.resume.ai". Pausing and stopping are different keys too,
        /// and STOP_ALL_AI isn't answered by a resume key of its own.
        /// </summary>
        public const string PAUSE_CURRENT_AI = "player.pause.ai";
        public const string RESUME_CURRENT_AI = "player.resume.ai";
        public const string STOP_WALK_AI = "STOP_WALK_AI";
        public const string WALK_PATH = "WALK_PATH";
        public const string LEVEL_UP = "LEVEL_UP";
        public const string HORSE_RIDE_TOGGLE = "HORSE_RIDE_TOGGLE";
        public const string TOGGLE_SIT = "TOGGLE_SIT";
        public const string DO_DODGE = "DO_DODGE";
        public const string DO_JUMP = "player.do.jump";
        public const string JUMP_END = "player.jump.end";
        public const string CHANGE_ATTACK_STATE = "CHANGE_ATTACK_STATE";
        public const string CHANGE_MOVE_STATE = "CHANGE_MOVE_STATE";
        /// <summary>
        /// One character longer than DO_JUMP's text, so a prefix test for the first jump key also
        /// accepts this one. START_JUMP is a third key, with neither text in it.
        /// </summary>
        public const string DO_JUMP2 = "player.do.jump2";
        public const string FAMILY_SKILL_CHANGE = "player.family.skill.change";
        public const string START_JUMP = "START_JUMP";
        public const string SELECT_USER = "SELECT_USER";
        public const string CLICK_USER = "player.click.user";
        public const string CLICK_BOSS = "player.click.boss";
        public const string CLICK_RESOURCE = "player.click.resource";
        /// <summary>
        /// The user, boss and resource clicks are "player.click." plus a kind. This one repeats its
        /// name instead, so "player.click.drop.item" reaches nothing.
        /// </summary>
        public const string CLICK_DROP_ITEM = "CLICK_DROP_ITEM";
        public const string USER_DATA_CHANGE = "player.user.dataChange";
        public const string USER_POS_CHANGE = "USER_POS_CHANGE";
        public const string USER_ADD = "USER_ADD";
        public const string USER_UPDATE = "player.user.update";
        /// <summary>
        /// Name and text are both in mixed case, unlike the entries around it. The text has to be
        /// typed with these capitals if it is ever written by hand.
        /// </summary>
        public const string SaveAutoFightConfig = "SaveAutoFightConfig";
        public const string BUFFER_STATUS_ADD = "player.buffer.status.add";
        public const string BUFFER_STATUS_REMOVE = "player.buffer.status.remove";
        public const string PREPARE_SELECT_ROLE = "PREPARE_SELECT_ROLE";
        public const string SELECT_ROLE = "SELECT_ROLE";
        public const string GET_FIGHTING_POINT = "GET_FIGHTING_POINT";
        public const string GET_EQUIPT_INFO = "GET_EQUIPT_INFO";
        public const string GET_MAIN_INFO = "GET_MAIN_INFO";
        public const string GET_HAS_SKILL_PANEL = "GET_HAS_SKILL_PANEL";
        public const string GET_EQUIPT_SUIT_INFO = "GET_EQUIPT_SUIT_INFO";
        public const string ADD_POP_TEXT_QUEUE = "player.add.pop.text.queue";
        public const string INVITE_FRIEND = "INVITE_FRIEND";
        public const string SHARE = "SHARE";
        public const string PACKAGE_FULL = "PACKAGE_FULL";
        public const string TREASURE_MAP_ARROW_POS = "TREASURE_MAP_ARROW_POS";
        public const string GET_DATA = "GET_DATA";
        public const string PLAYER_CHANGE_NAME_REFRESH = "PLAYER_CHANGE_NAME_REFRESH";
        public const string PLAYER_JINGJIE_UPLEVEL = "PLAYER_JINGJIE_UPLEVEL";
        public const string MAIN_VIEW_PLAYER_EXP_EXCHANGE = "MAIN_VIEW_PLAYER_EXP_EXCHANGE";
        public const string CAMERA_MOVE = "CAMERA_MOVE";
        public const string GET_GAME_DATA = "get_game_data";
        public const string MMZF_FROM_KP_RESULT = "MMZF_FROM_KP_RESULT";
        public const string GET_TOKEN_RESULT = "player.get.token.result";
        public const string CHECK_UPDATE_INFO = "CHECK_UPDATE_INFO";
        public const string GET_WALKHELPER = "GET_WALKHELPER";
        /// <summary>
        /// Not to be confused with CHANGE_MOVE_STATE above or UIEventType.MOVE_STATE_CHANGE,
        /// "move.state.change": three keys with similar names and unequal texts.
        /// </summary>
        public const string PLAYER_MOVING_STATE = "PLAYER_MOVING_STATE";
    }
}

namespace tq.game
{
    /// <summary>Event names: Guide and function-opening events.</summary>
    public static class GameEventConst
    {
        public const string PRINT_CURRENTEVENT = "print_currentEvent";
        /// <summary>
        /// ACTION is in the name only; the text is "enter_event", and END_ACTIONEVENT likewise
        /// holds "end_event". Searching a log for "actionevent" finds neither.
        /// </summary>
        public const string ENTER_ACTIONEVENT = "enter_event";
        public const string END_ACTIONEVENT = "end_event";
        public const string CLEAR_EVENT = "clear_event";
        /// <summary>
        /// A separate key from PlayerCommonEvent.LEVEL_UP, whose text is "LEVEL_UP". Even a
        /// comparison that ignores case keeps them apart, because this one begins with "show" and
        /// has no underscore.
        /// </summary>
        public const string SHOW_LEVELUP = "showLevelup";
        public const string SHOW_GETITEMPANEL = "showGetItemPanel";
        public const string FUNCTIONOPEN_TASK = "functionOpen_task";
        public const string FUNCTIONOPEN_LEVEL = "functionOpen_level";
        public const string SHOW_FUNCTIONGUIDE = "showFunctionGuide";
    }
}

namespace tq.util
{
    /// <summary>Event names: Kinds of chat links.</summary>
    public static class ChatEvtClickConstants
    {
        /// <summary>
        /// The texts for pets and items are plural, the other four singular. A link kind written as
        /// "pet" or "item" therefore matches no constant here, while "horse" does.
        /// </summary>
        public const string PET = "pets";
        public const string ITEM = "items";
        public const string HORSE = "horse";
        public const string FABAO = "fabao";
        /// <summary>
        /// Also the first four letters of "wing_updata" and the other lower-case keys in
        /// WingEventType. Compare the whole kind so that a longer text isn't read as a wing link.
        /// </summary>
        public const string WING = "wing";
        public const string HUNYU = "hunyu";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: the AR placement mode (the scene's controller and the scripts).</summary>
    public static class ArEvent
    {
        /// <summary>
        /// In this class each text equals its constant's name, capitals included, so nameof gives
        /// the same string. Renaming a constant without its text ends that, and changing the text
        /// breaks any script that spells the key out.
        /// </summary>
        public const string AddAnchor = "AddAnchor";
        public const string RayHitPoint = "RayHitPoint";
        /// <summary>
        /// A failed check has its own key, apart from RayHitPoint. Code that listens only for the
        /// hit point isn't told through that key when the check fails.
        /// </summary>
        public const string RayCheckFail = "RayCheckFail";
        public const string DoubleTouch = "DoubleTouch";
        public const string ClonePlayerComp = "ClonePlayerComp";
        public const string ProgressComp = "ProgressComp";
    }

    /// <summary>Event names: the SDK bridge's analytics records.</summary>
    public static class SdkDataEvent
    {
        /// <summary>Asks the SDK bridge to send its extended data record of a kind (2: the first player data).</summary>
        public const string TODOSETEXTERNDATA = "TODOSETEXTERNDATA";
    }
}
