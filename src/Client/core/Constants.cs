/*
 * Holds the client's shared numbers, link event names, colour tables and display texts. The const
 * members are fixed at compile time and copied into the code that uses them, so a changed value
 * reaches another assembly only when that is rebuilt. The static fields, arrays included, can be
 * written while the client runs, and ResetStatics gives each of them its initial value again. A
 * static field added here therefore needs its value in two places, the initialiser and
 * ResetStatics, and the two must agree.
 */
using Realm.Engine.Scene;

namespace tq.util;

/// <summary>Constants shared across the client, among them the grid units.</summary>
public static class Constants
{
    public const int rideDistense = 25;
    public static int MapBlockPixel = 512;
    /// <summary>
    /// Has no initialiser, so it reads 0 until other code sets it, and a reset takes it back to 0.
    /// Do not divide by it before then.
    /// </summary>
    public static float MapBlockSize;
    public static float ZScale = 1.0f;
    public static float ZScale2 = 1.0f;
    public static float XRotation = 45.0f;
    public const int MapGridWidth = 25;
    public const int MapGridHeight = 25;
    /// <summary>
    /// Equals MapGridWidth over UnitPixel, 25 / 50 = 0.5. The three are separate literals, so a
    /// change to one has to be carried to the others by hand.
    /// </summary>
    public const float GRID_SIZE = 0.5f;
    public const float UnitPixel = 50.0f;
    public const int RQGameObject = 3000;
    public const int RQMap = 1;
    public const int RQBack = 0;
    public const float LAYER_GAP = 0.001f;
    public const float SubMapMoveRatio = 0.1f;
    public const float SubMapSizeRatio = 0.25f;
    public const int MAX_PANEL_ITEM = 8;
    public static bool SHOW_DEBUG_INFO = true;
    public const float DYING_PERCENT = 0.25f;
    public const float TOP_PERCENT = 0.6f;
    public const int RANK_PAGE_NUM = 7;
    public const int ENHANCE_MIN_QUALITY = 1;
    public const int WASH_QUALITY = 3;
    public const int UPGRADE_QUALITY = 1;
    /// <summary>
    /// The highest index of the six-entry quality tables below, which run from 0 to 5. A further
    /// quality needs a new entry in each of them and in their copies in ResetStatics.
    /// </summary>
    public const int MAX_EQUIP_QUALITY = 5;
    public const int ENHANCE_LEVEL = 20;
    public const int EMBED_PLAYER_EQUIP_START = 0;
    public const int EMBED_PLAYER_EQUIP_END = 18;
    /// <summary>
    /// The pet range 14 to 17 lies inside the player range 0 to 18, so a slot number alone does not
    /// tell which of the two is meant.
    /// </summary>
    public const int EMBED_PET_EQUIP_START = 14;
    public const int EMBED_PET_EQUIP_END = 17;
    public const int EMBED_GEM_NUM = 8;
    public const int SLASH_MAX_TIME = 1800000;
    public const int SHOP_NPC_TEMP_ID = 0;
    public const int MAX_PET_SKILL_NUM = 8;
    public const string LINK_EVENT_PLAYS = "plays";
    public const string LINK_EVENT_PETSS = "pets";
    public const string LINK_EVENT_HORSE = "horse";
    public const string LINK_EVENT_ITEMS = "items";
    public const string LINK_EVENT_FABAO = "fabao";
    public const string LINK_EVENT_STALL = "stall";
    public const string LINK_EVENT_DUPNPC = "dupnpc";
    public const string LINK_EVENT_OPENWIN = "openwin";
    public const string LINK_EVENT_TOMAPPOS = "toMapPos";
    public const string LINK_EVENT_JUMP = "jump";
    public const string LINK_EVENT_JOIN_TEAM = "jointeam";
    public const string LINK_EVENT_INVITE_TEAM = "inviteteam";
    public const string LINK_EVENT_WALK_TO = "walkto";
    public const string LINK_EVENT_FAMILY_WELCOME = "welcome";
    public const string LINK_EVENT_SELECT_PLAYER = "selectplayer";
    public const string LINK_EVENT_HUNYU = "hunyu";
    public const string LINK_EVENT_VOICE = "datas_bytes_kwm";
    public const string LINK_EVENT_VOICE_NEW = "VOICE_KWM";
    public const string LINK_EVENT_SELECT_WING = "wing";
    public const int QUESTION_TYPE_LINK = 1;
    public const int QUESTION_TYPE_SCAN = 2;
    public const int LIMIT_GOODS_NUM = 3;
    public static string[] QualityColor = { "ffffff", "00ff00", "00beff", "ff00ff", "f0ee49", "FF0000" };
    public static string[] QualityName = { "白", "绿", "蓝", "紫", "金", "红" };
    public static string[] CuilianQualityName = { "凡铁", "黑铁", "白银", "黄金", "暗金", "红玉", "灵器", "宝器", "仙器", "神器", "远古", "洪荒" };
    /// <summary>
    /// The same six colours as QualityColor in the same order, as numbers instead of hex text;
    /// index 4 is f0ee49 in both. itemColor has shades of its own, wrapped in brackets.
    /// </summary>
    public static uint[] Color = { 0xFFFFFF, 0x00FF00, 0x00BEFF, 0xFF00FF, 0xF0EE49, 0xFF0000 };
    public static string[] itemColor = { "[ffffff]", "[59fd43]", "[56b0fc]", "[c583fd]", "[ffca34]", "[f1502b]" };
    public const int SMALL_MAP_MAX_WIDTH = 610;
    public const int SMALL_MAP_MAX_HEIGHT = 415;
    public const int MAX_BISHA = 5;
    public const int EFFECT_QUALITY = 3;
    public const int GOLD_EQUIP_QUALITY = 4;
    public const int CHAT_CD = 3500;
    public const int USER_MSG_NORMAL = 1;
    public const int USER_MSG_ERROR = 3;
    public const int USER_MSG_WARNING = 2;
    public const string ERROR_SOCKET_CLOSED = "亲爱的仙友，因为网络原因，您暂时与服务器失去连接。我们已为您保存数据，请点击重新登录。";
    public const string ERROR_SERVER_MAINTAIN = "亲爱的仙友，因为服务器维护，您暂时与服务器失去连接。请等待维护完成后再点击重新登录。";
    public static string[] ZHENYING_NAME = { "逆仙保护者", "弑神保护者" };
    public static string[] PETZHENYING_NAME = { "逆仙魔兽", "弑神魔兽" };
    public const int FENTIANDOUFA_DUP_ID = 16001;
    public const int CHECK_FPS_MIN_LEVEL = 13;
    public const int CHECK_FPS_MIN_USER = 30;
    /// <summary>
    /// Starts with Sunday, so the number of a .NET DayOfWeek indexes it directly: Wednesday is 3
    /// and gives "三".
    /// </summary>
    public static string[] DayAry = { "日", "一", "二", "三", "四", "五", "六" };
    public const int YAODIZHENGBA_DUP_ID = 22001;
    public const int LIANFU_CIRCLE_ID = 4001;
    public const int BLOCK_DAILY_ACTIVITY_ID = 1801;
    public const int XIANWANGZHENGBA_ONE_DUP_ID = 24001;
    public const int XIANWANGZHENGBA_TWO_DUP_ID = 24002;
    public const int XIANWANGZHENGBA_THREE_DUP_ID = 24003;
    public const string OPEN_VM_TIME_YEAR = "year";
    public const string OPEN_VM_TIME_MONTH = "month";
    public const string JINJIE_ACT = "jinjieact";
    public static int[] SHENGJIAN_ID_ARR = { 19017001, 19017002, 19017003, 19017004 };
    public const int BASE_RALATION_TYPE = 7;
    public const string WORLD_GRADE_TIPS = "world_grade_tips";
    public const int WANGZHE_DUP_ID = 27003;
    /// <summary>
    /// Color in a type position means the colour type, because the lookup of a type name passes
    /// over the array field called Color.
    /// </summary>
    public static Color HurtColor = new(0.8f, 0.6f, 0.6f, 0f);
    public static Color NormalColor = new(0f, 0f, 0f, 0f);
    public const int XIANCHENGZHENGBADUPID = 14101;
    public static string CHAT_PRE_LABEL = "Chat_AutoPlayVoice_";

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.util.Constants")]
    internal static void ResetStatics()
    {
        // Arrays are built anew, not refilled, so a changed element is undone as well. Code that
        // kept a reference to the old array goes on seeing the old one and should read the field
        // again after a reset.
        QualityColor = new string[] { "ffffff", "00ff00", "00beff", "ff00ff", "f0ee49", "FF0000" };
        QualityName = new string[] { "白", "绿", "蓝", "紫", "金", "红" };
        CuilianQualityName = new string[] { "凡铁", "黑铁", "白银", "黄金", "暗金", "红玉", "灵器", "宝器", "仙器", "神器", "远古", "洪荒" };
        Color = new uint[] { 0xFFFFFF, 0x00FF00, 0x00BEFF, 0xFF00FF, 0xF0EE49, 0xFF0000 };
        itemColor = new string[] { "[ffffff]", "[59fd43]", "[56b0fc]", "[c583fd]", "[ffca34]", "[f1502b]" };
        ZHENYING_NAME = new string[] { "逆仙保护者", "弑神保护者" };
        PETZHENYING_NAME = new string[] { "逆仙魔兽", "弑神魔兽" };
        DayAry = new string[] { "日", "一", "二", "三", "四", "五", "六" };
        SHENGJIAN_ID_ARR = new int[] { 19017001, 19017002, 19017003, 19017004 };
        MapBlockPixel = 512;
        MapBlockSize = default;
        ZScale = 1.0f;
        ZScale2 = 1.0f;
        XRotation = 45.0f;
        SHOW_DEBUG_INFO = true;
        HurtColor = new(0.8f, 0.6f, 0.6f, 0f);
        NormalColor = new(0f, 0f, 0f, 0f);
        CHAT_PRE_LABEL = "Chat_AutoPlayVoice_";
    }
}
