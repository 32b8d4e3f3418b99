/*
 * Holds small data carriers for achievements, unions, teams, menus and pets, which other code
 * fills through public fields, and groups of constants to compare against. Behaviour sits in
 * ZoneConfigAsset, which turns the zone settings text into a lookup table, in GameState, which
 * answers what kind of server the player is on, and in BaseCmdProcessor2, which routes a message
 * to a handler by its sub-command. ZoneConfigAsset and GameState are created on first use and
 * dropped by their static resets, so their contents have to be loaded or set again afterwards.
 */
namespace tq.game.model
{
    public sealed class AchievementInfo
    {
        public int allAchievementPoints;
        /// <summary>
        /// This list and the two after it start empty, not null, so a fresh record can be
        /// enumerated or added to at once.
        /// </summary>
        public List<object> points = new();
        public List<object> levelGeted = new();
        public List<object> catLevel = new();
    }

    public sealed class AchievementStatus
    {
        public uint id;
        public uint progress;
        public int status;
        public uint order;
        public uint justGeted;
    }

    public sealed class DeathInfo
    {
        public string? killBy;
        public uint freeReliveCount;
        public int freeLv;
        public bool canLocal;
        public bool hasRelivePoint;
    }

    public sealed class ItemGetWayInfo
    {
        public int id;
        public int num;
        public string? winName;
        public int buyType;
        public string? type;
        public string? shopItemType;
        public object? cmd;
    }

    /// <summary>
    /// The constructor values are copied into the public fields once; after that the fields can be
    /// changed freely.
    /// </summary>
    public sealed class MenuLabelData(string _label, int _type, object? _data)
    {
        public string label = _label;
        public int type = _type;
        public object? data = _data;
    }

    /// <summary>
    /// Parameters and fields share names: in an initializer such as userId = userId the right side
    /// is the parameter. No method uses the parameters, so the fields are the only state.
    /// </summary>
    public sealed class MenuUserAction(string name, string zone, uint userId, int countryId, object? data)
    {
        /// <summary>
        /// The codes have gaps (8 to 11, 18 and 20) and do not match those of LabelMenuType:
        /// sending mail is 13 here and 6 there. A code of one group must not be tested against the
        /// other.
        /// </summary>
        public const int PK = 1, MAKE_FRIEND = 2, DRAG_INTO_BLACKLIST = 3, REMOVE_RELATION = 4, RELATION_TYPE_CHANGE = 5,
            START_CHAT = 6, START_CHAT_USING_ID = 7, SCAN_INFO = 12, SEND_MAIL = 13, TEAM = 14, JOIN_TEAM = 15,
            FAMILY_INVITE = 16, COPY_NAME = 17, START_DOUBLE_SIT = 19, CREATE_NEW_TEAM = 21, APPOINT_TEAM_LEADER = 22,
            TEAM_REMOVE_MEMBER = 23, TEAM_REMOVE = 24, VIEW_STALL = 25, VIEW_SHENTONG = 26, COMPARE_ACHIEVE = 27,
            SCAN_PET = 28, SCAN_HORSE = 29, SCAN_FABAO = 30, SCAN_EQUIPT = 31, DETECTUSER = 32, SENDFLOWER = 33,
            YAOQING = 34, TICHUROOM = 35, PROPOSE = 36, CHUANGONG = 37;

        public uint userId = userId;
        public string name = name;
        public string zone = zone;
        public int country = countryId;
        public object? data = data;
    }

    public sealed class MenuData(int id, MenuUserAction? data)
    {
        public int id = id;
        public MenuUserAction? data = data;
    }

    public sealed class MemberInfo;

    public sealed class HunYuInfo
    {
        public uint bang;
        public uint bless;
        public uint id;
        public bool isActive;
        public uint level;
        public string? name;
        public uint preId;
        public List<uint>? propid;
        public List<uint>? propvalue;
        public uint shentong;
    }

    public sealed class UnionInfo
    {
        /// <summary>
        /// False in a fresh record, whose names and lists are still null, so check before reading
        /// the rest.
        /// </summary>
        public bool haveUnion;
        public int unionId;
        public string? name;
        public uint icon;
        public string? chiefName;
        public string? chiefZone;
        public string? announce;
        public int fanrongdu;
        public uint contribution;
        public uint maxMember;
        public uint selfContribution;
        public uint shentongTotal;
        public List<int>? buildingLevel;
        public uint ranking;
        public List<int>? donateNumToday;
        public int officer;
    }

    public sealed class OnlineAwardData
    {
        public int startTm;
    }

    public sealed class TeamInviteInfo
    {
        public string? curState, fromUsrName, fromUsrZone, toUsrZone, toUsrName;
        public uint targetType;
        public uint targetId;
    }

    public sealed class TitleInfo
    {
        public int curTitleId;
        public List<object>? titles;
    }

    public static class TEAM_STATE
    {
        /// <summary>
        /// The first state is 0, the default of an int field, so a team state that was never
        /// assigned reads as no team.
        /// </summary>
        public const int TEAD_STATE_NONE = 0, TEAD_STATE_MEMBER = 1, TEAM_STATE_LEADER = 2;
    }

    public static class LabelMenuType
    {
        public const int showInfo = 1, copyName = 2, privateChat = 3, showPos = 4, sendFlower = 5, sendMail = 6,
            addFriend = 7, takeTeam = 8, shuangxiu = 9, kantan = 10, takeFamily = 11, marry = 12, removeRoom = 13,
            yaoqing = 14, kickteam = 15, appointcaptain = 16, chuangong = 17;
    }

    public static class ItemType
    {
        public const string MONEY_GET_WAY = "money.get.way", ITEM_GET_WAY = "item.get.way";
    }

    public static class ShopItemType
    {
        public const string BASSIC_CONFIG = "super.market.basicConfig", SHOP_ITEM = "st.shop.item";
    }

    public static class NoticeItemConfigType
    {
        public const string NOTICE_MONEY_ITEM_CONFIG = "NoticeMoneyItemConfig", NOTICE_OBJECT_ITEM_CONFIG = "NoticeObjItemConfig";
    }

    public static class ConvoyMode
    {
        /// <summary>
        /// Runs in parallel with VEGUCLE: entry 2 is 3467FF here and the word for blue there, so
        /// entries have to be added, removed or reordered in both. The codes carry no leading
        /// number sign, and readonly protects the array reference, not its elements.
        /// </summary>
        public static readonly string[] COLOR = ["FFFFFF", "00ff00", "3467FF", "9400d3", "ffd700"];
        public static readonly string[] VEGUCLE = ["白色", "绿色", "蓝色", "紫色", "金色"];
    }

    /// <summary>The zone settings text: records split at ";", fields at ":", values and keys at ",".</summary>
    public sealed class ZoneConfigAsset
    {
        private static ZoneConfigAsset? _instance;

        /// <summary>
        /// Code that kept a reference from before still holds the old object; the next read of
        /// instance builds a new one without a table.
        /// </summary>
        [StaticReset("tq.game.model.ZoneConfigAsset.ResetStatics")]
        internal static void ResetStatics() => _instance = null;

        /// <summary>
        /// Null until readData has run. Keys are compared character by character, case included.
        /// </summary>
        public Dictionary<string, string>? zoneConfigDict;

        public static ZoneConfigAsset instance
        {
            get => _instance ??= new ZoneConfigAsset();
            set => _instance = value;
        }

        public void readData(string data)
        {
            // Each call starts a new table, so entries of an earlier text do not survive. Within
            // one text, a key that comes twice keeps the later value.
            zoneConfigDict = new(StringComparer.Ordinal);
            foreach (var record in data.Split(';'))
            {
                // Nothing is trimmed here or below, so a space beside a key becomes part of that
                // key.
                var fields = record.Split(':');
                // Passes over incomplete records and also the empty piece that Split returns after
                // a closing ";".
                if (fields.Length < 4) continue;
                // Values come before their keys: the record "1:x:10,20:a,b" stores a = 10 and b =
                // 20. The first two fields and those after the fourth are not used.
                var values = fields[2].Split(',');
                var keys = fields[3].Split(',');
                // a value list shorter than its keys leaves the keys without a value unset
                for (var i = 0; i < keys.Length && i < values.Length; i++) zoneConfigDict[keys[i]] = values[i];
            }
        }
    }
}

namespace tq.game
{
    /// <summary>Keys of the engine's stored preferences.</summary>
    public static class PlayerPrefsKey
    {
        /// <summary>
        /// Preferences are found again by these exact strings, so changing one leaves values stored
        /// under the old key unread.
        /// </summary>
        public const string shownum = "cur_screen_count", showpet = "showpet", qualitylv = "qualitylv";
    }

    /// <summary>The cross-server state.</summary>
    public sealed class GameState
    {
        public const string CROSSSERVER_3V3 = "cross.server.3v3", CROSSSERVER_UNION = "cross.server.union";

        private static GameState? _instance;

        [StaticReset("tq.game.model.GameState.ResetStatics")]
        internal static void ResetStatics() => _instance = null;

        /// <summary>
        /// Despite the name, 0 means the player's own server and 1 a cross server, as inSelfServer
        /// and inCrossServer test; for other values both are false.
        /// </summary>
        public int IsMyServer;
        public bool TopBtnDisplay = true;
        /// <summary>
        /// One field holds either tag, so setting the union kind replaces the 3v3 kind and the
        /// reverse. No method here clears it.
        /// </summary>
        private string _crossServerState = "";
        private int _mapSetting;

        public static GameState Instance() => _instance ??= new GameState();

        public bool check(int st) => st == IsMyServer;
        public bool inSelfServer() => IsMyServer == 0;
        public bool inCrossServer() => IsMyServer == 1;
        public void setCrossServerState3v3() => _crossServerState = CROSSSERVER_3V3;
        public void setCrossServerStateUnion() => _crossServerState = CROSSSERVER_UNION;
        /// <summary>
        /// Both tests are needed because the tag outlives the visit: after setCrossServerState3v3
        /// this is true while IsMyServer is 1, and false once it is 0 although the tag still
        /// stands.
        /// </summary>
        public bool is3v3CS() => IsMyServer == 1 && _crossServerState == CROSSSERVER_3V3;
        public bool isUnionCs() => IsMyServer == 1 && _crossServerState == CROSSSERVER_UNION;
        public int mapSetting { set => _mapSetting = value; }
        public bool isUnionServer() => false;
    }

    /// <summary>A team invitation.</summary>
    public sealed class InviteTeamData
    {
        public uint userId;
        public uint userlevel;
        public string? username;
        public string? userzone;
    }
}

namespace tq.game.cmd
{
    /// <summary>The second processor interface; its table is keyed by the unsigned sub-command.</summary>
    public interface ICmdProcessor2
    {
        bool process(ProtoCmd.BaseCmd cmd);
    }
}

namespace tq.game.model.config
{
    public sealed class PetConfig
    {
        public int id;
        public string? name;
        public Dictionary<int, int>? model;
        public int qualityColor;
        public Dictionary<int, int>? icon;
        public int type;
        public string? desc;
        public int fps;
        public int petAI;
        public int damagetype;
        public int fushenId;
    }
}

namespace tq.game
{
    using ProtoCmd;
    using tq.util;

    /// <summary>The base of the second processor kind: as <see cref="BaseCmdProcessor"/>, keyed by the unsigned sub-command.</summary>
    public class BaseCmdProcessor2 : cmd.ICmdProcessor2
    {
        /// <summary>
        /// Derived classes fill this through addProcessor; a sub-command has to be registered
        /// before its message comes, or process returns false.
        /// </summary>
        protected readonly Dictionary<uint, ICmdHandler?> _subFun = new();

        protected void addProcessor(uint tp, ICmdHandler? d)
        {
            if (d == null) LoggerHelper.Error("delegate should not be null", true);
            // The indexer lets a later registration replace an earlier one for the same
            // sub-command, where Add would throw.
            _subFun[tp] = d;
        }

        /// <summary>
        /// False has two sources: no entry for cmd.paramVal, in which case Run is not called, or a
        /// false result from Run itself.
        /// </summary>
        public virtual bool process(BaseCmd cmd) => _subFun.TryGetValue(cmd.paramVal, out var handler) && BaseCmdProcessor.Run(handler, cmd);
    }
}
