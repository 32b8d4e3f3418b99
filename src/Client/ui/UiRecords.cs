/*
 * Holds the constants, lookup tables and plain records that the interface's screens and scripts
 * share, with little behaviour of its own. UITools and ItemMap are reached through an instance
 * made on first use, UITools through the slot in GameSingle and ItemMap through its own slot,
 * which Reset empties. UITools turns a template name into a bundle path and asks the asset loader
 * for an instance or for the bare asset. ItemMenuData carries one menu's state, and its action
 * list holds MenuItemAction codes or -1. The records after the constants are mutable holders:
 * their fields are set from outside, and they check nothing themselves.
 */
using Config2;

namespace tq.ui
{
    /// <summary>The interface's bus event names, shared by the client and the scripts.</summary>
    public static class UIEventConst
    {
    /// <summary>
    /// The string is what the client and a script must agree on, not the constant's name, so
    /// changing a value here means changing it in each script that spells it out. Constants are
    /// also copied into the assemblies that use them when those are compiled, so these need
    /// rebuilding too.
    /// </summary>
    public const string MAINUI_UPDATE_LVPOWER = "mainUI_update_lvpower";
    public const string MAINUI_UPDATE_EXP = "mainUI_update_exp";
    public const string MAINUI_UPDATE_BLOOD = "mainUI_update_blood";
    public const string MAINUI_ENTER_MAP = "mainUI_enterMap";
    public const string PLAYERDATA_INIT = "playerData_init";
    /// <summary>
    /// The value does not follow the constant's name, so a search for one will not find the other.
    /// The same holds for MAINUI_REMOVE_RIGHTTOP_FEATURE, MAINUI_RIGHTTOPBTNOPENORHIDE and
    /// BEIBAO_CLOSE, among others.
    /// </summary>
    public const string MAINUI_FEATUREINIT = "function_init";
    public const string CHATCLICKENTER = "ChatClickEnter";
    public const string UPDATE_PLAYERINFO = "updatePlayerInfo";
    public const string TASKCIRCLE_CLOSE = "taskcircle_close";
    public const string TASKCIRCLE_RECOVERACCEPT = "taskcircle_recoverAccept";
    public const string CLICK_UGUI_JUST = "CLICK_UGUI_JUST";
    public const string MAINUI_ADD_RIGHTBOTTOM_FEATURE = "mainUI_addRightBottomFeature";
    public const string MAINUI_ADD_RIGHTTOP_FEATURE = "mainUI_AddRightTopFeature";
    public const string MAINUI_REMOVE_RIGHTTOP_FEATURE = "function_Hide_rightTop";
    public const string MAINUI_ADD_OTHER_FEATURE = "mainUI_addOtherFeature";
    public const string MAINUI_ADD_OTHER_FEATURE_AFTER = "mainUI_addOtherFeatureAfter";
    public const string MAINUI_ADDFEATURE_BYPOS = "mainUI_addFeatureByPos";
    public const string MAINUI_GUAJICHANGE = "mainUI_guajiChange";
    public const string MAINUI_MODEBTNCLICK = "mainUI_modeBtnClick";
    /// <summary>
    /// This value is the beginning of the next one, so the two events stay apart only when names
    /// are compared whole, not by prefix.
    /// </summary>
    public const string MAINUI_MODECHANGED = "MainUI_modeChanged";
    public const string MAINUI_MODECHANGEDNOTIFY = "MainUI_modeChangedNotify";
    public const string CLICK_SCENE_GROUND = "CLICK_SCENE_GROUND";
    public const string SHOW_COLLEXT_BAR_UI = "SHOW_COLLEXT_BAR_UI";
    public const string MAINUI_CLICKGUAJI = "MainUI_clickGuaji";
    public const string MAINUI_SETPET = "mainUI_setPet";
    public const string MAINUI_SETPETGROUP = "mainUI_setPetGroup";
    public const string MAINUI_PLAYERINFO_ACTIVE = "mainUI_playerInfo_active";
    public const string MAINUI_REMOVESKILL = "mainUI_removeSkill";
    public const string MAINUI_RIGHTTOPBTNOPENORHIDE = "function_ShowOrHide_rightTop";
    public const string MAINUI_GUIDE_RIGHTTOPOPEN = "mainUI_guide_rightTopOpen";
    public const string MAINUI_GUIDE_ATTRIBUTEBTNOPEN = "mainUI_guide_attributeBtnOpen";
    public const string MAINUI_GUIDE_MODECHANGE = "mainUI_guide_modeChange";
    public const string MAINUI_GUIDE_FUNCTIONBTNOPEN = "mainUI_guide_functionBtnOpen";
    public const string MAINUI_ACTIVESHOW = "mainUI_activeShow";
    public const string MAINUI_HONGDIAN = "mainUI_hongdian";
    public const string MAINUI_SHOW = "mainUI_show";
    public const string MAINUI_FABAOSKILL_OPEN = "mainUI_fabaoSkill_Open";
    public const string MAINUI_PLAYEFFECT_UNLOCK = "mainUI_playerEffectUnlock";
    public const string MAINUI_GETRIGHTBOTTOMBTNPOS = "mainUI_getRightBottomBtnPos";
    public const string MAINUI_SENDRIGHTBOTTOMBTNPOS = "mainUI_senRightBottomBtnPos";
    public const string MAINUI_SHOWGUANGGAO = "mainUI_showGuanggao";
    public const string MAINUI_CHANGEFUNCTIONREWARD = "mainUI_changeFunctionReward";
    public const string MAINUI_CHANGE_BATTLEMODESELECT = "mainUI_change_battleModeSelect";
    public const string MAINUI_DELETETASK = "mainUI_deleteTask";
    public const string FAMILY_CLOASE = "family_close";
    public const string MAINUI_SHOWSKILLTIP = "mainUI_showSkillTip";
    public const string MAINUI_KUAIJIEFUNCTION = "mainUI_kuaijieFunction";
    public const string MAINUI_SKILLICONINIT = "mainUI_skillIconInit";
    public const string MAINUI_TEAMMSGBTN_SHAKE = "mainUI.teammsgbtn.shake";
    public const string SAVEDATA_REDPOINT = "mainUI_saveDataRedPoint";
    public const string SHOW_REDPOINT = "mainUI_redPoint";
    public const string BATTLEMODEREDPOINT = "battleModeRedPoint";
    /// <summary>
    /// The value begins with "maskTask", not "mainTask"; a script has to use that exact spelling to
    /// meet this event.
    /// </summary>
    public const string MAINTASKVALUEGET = "maskTaskValueGet";
    public const string MAINUI_CANCLICKFUNCTIONREWARD = "MainUI_canClickFuncionReward";
    public const string GRAVE_DATACHANGE = "grave_dataChange";
    public const string GRAVE_REFRESHCOUNT = "grave_refreshCount";
    public const string CHECK_SKILL_IN_CD = "mainUI_CheckSkillInCD";
    public const string SHILIAN_REFRESHCOUNT = "shilian_refreshCount";
    public const string SHILIAN_SAODANGSTART = "shilian_saodangkaishi";
    public const string MAINUI_ZHUOYAO_BTN_ACTIVE = "mainui_zhuoyao_btn_active";
    public const string MAINUI_ZHUOYAO_SHOW_EFFECT = "mainui_zhuoyao_show_effect";
    public const string MAINUI_ZHUOYAO_CLICKED = "mainui_zhuoyao_clicked";
    public const string MAINUI_EXITDUP = "mainUIExitDup";
    public const string USE_ZHUOYAO_SKILL = "use.zhuoyao.skill";
    public const string MAINUI_WORLDBOSSNOTIFY = "mainUI_worldBossNotify";
    public const string MAINUI_DUPSTATUS_DESTROY = "mainUI_dupStatusDestroy";
    public const string MAINUI_SETBUFFDES = "MAINUI_SETBUFFDES";
    public const string MAINUI_GM_HIDEYAOGAO = "mainUI_gm_hideYaogan";
    public const string MAINUI_EXPLORE_COUNTDOWN = "mainUI_explore_countdown";
    public const string BAOZANG_CLOSE = "baozang_close";
    public const string BEIBAO_CLOSE = "close_bag";
    public const string BEIBAO_GUIDE_SHENMIDAOJU = "beibao_guide_shenmidaoju";
    public const string GETPET_CLOSE = "getPet_close";
    public const string QIANGDUO_CLICK_TIANFU = "qiangduo_click_tianfu";
    public const string SHOW_ALL = "showAllUi";
    public const string HIDE_ALL = "hideAllUi";
    public const string SHOW_COUNTRY_VOICE_BTN = "show_country_voice_btn";
    public const string PLAY_BTN_CLICK_AUDIO = "play.btn.click.audio";
    }

    /// <summary>The single-instance base of the interface's helper classes.</summary>
    public abstract class GameSingle<T> where T : class, new()
    {
        /// <summary>
        /// A static field of a generic class exists once per type argument, so
        /// GameSingle&lt;UITools&gt; has a slot that no other helper's base shares.
        /// </summary>
        [ProcessWide("one slot per closed type, which a registry cannot list; the instances hold no state")]
        private static T? instance;

        /// <summary>
        /// The first read creates the object through the new() constraint, and later reads return
        /// the same one. The constraint demands a public parameterless constructor, so a subclass
        /// can also be constructed directly, and such an object does not become Instance.
        /// </summary>
        public static T Instance => instance ??= new T();
    }

    /// <summary>Item ids and effect names the interface refers to, and its template helpers.</summary>
    public sealed class UITools : GameSingle<UITools>
    {
        public const string itemPackage = "package_item";
        /// <summary>
        /// Item ids are text here, while ConfigAsset2's GetById, as SetConfig calls it, takes an
        /// int; parse the id before looking up its row that way.
        /// </summary>
        public const string EXP_ITEM_ID = "18010049";
        public const string LINGQI_ITEM_ID = "18010050";
        public const string FABAO_JINGHUA_ITEM_ID = "18010046";
        public const string FABAO_JINGPO_ITEM_ID = "18170014";
        public const string SOUL_STONE_PIECE_ITEM_ID = "18999961";
        public const string UI_TEXIAO_SHENGJI = "interface_shengji_UI";
        public const float UI_TEXIAO_SHENGJI_DESTROY_TIME = 3.0f;

        /// <summary>
        /// Accepts null and then does nothing. It calls SetActive only when ActiveSelf differs from
        /// the wanted state, so repeating a call with the same value costs just the comparison.
        /// </summary>
        public static void setActivite(Realm.Engine.Scene.SceneObject? obj, bool active)
        {
            if (obj is not null && obj.ActiveSelf != active) obj.SetActive(active);
        }

        /// <summary>The scene object named "ListView"; the argument is not looked at.</summary>
        public Realm.Engine.Scene.SceneObject? GetListView(Realm.Engine.Scene.SceneObject? obj) => Realm.Engine.Engine.Current?.Find("ListView");

        /// <summary>An instance of the interface template of that name, loaded at once (bundle "prefab/" + its lower-case name).</summary>
        public Realm.Engine.Scene.SceneObject? GetLanguagePre(string name) =>
            string.IsNullOrEmpty(name) ? null : tq.res.AssetLoader2.Instance.LoadUI(Bundle(name), name, tq.res.AssetTypes.Template);

        /// <summary>The same template as an asset, not instantiated.</summary>
        public object? GetLanguageObject(string name) =>
            string.IsNullOrEmpty(name) ? null : tq.res.AssetLoader2.Instance.loadUIObject(Bundle(name), name, tq.res.AssetTypes.Template);

        /// <summary>
        /// "ListView" gives "prefab/listview" plus the suffix. Only the bundle path is lowered;
        /// both loaders above pass the asset name on with its case unchanged. Invariant lowering
        /// keeps the path the same on every system language, where Turkish rules would turn "I"
        /// into a dotless letter. A null name throws here, which is why the loaders test for null
        /// or empty first.
        /// </summary>
        public static string Bundle(string name) => "prefab/" + name.ToLowerInvariant() + tq.res.BundleNames.Suffix;
    }

    /// <summary>Item types to equipment slots and back.</summary>
    public sealed class ItemMap
    {
        private static ItemMap? _instance;
        public static ItemMap Instance => _instance ??= new ItemMap();

        /// <summary>
        /// Drops the tables so that the next read of Instance builds them afresh, losing any change
        /// made to the public dictionaries. A caller that kept the old object goes on using the old
        /// tables.
        /// </summary>
        [StaticReset("tq.ui.ItemMap")]
        internal static void Reset() => _instance = null;

        /// <summary>
        /// Types 10 and 12 have no entry, and the indexer throws for a missing key. With
        /// TryGetValue, check the returned bool and not the number: a miss yields 0, which is also
        /// the real slot of type 1.
        /// </summary>
        public readonly Dictionary<int, int> type2equipt = new();
        /// <summary>
        /// The exact inverse of type2equipt. Slots 11 and 14 have no entry.
        /// </summary>
        public readonly Dictionary<int, int> equipt2type = new();

        private ItemMap()
        {
            // Paired by position with the slots below, so an insertion in one array needs its
            // partner at the same place in the other. The slot is the type minus one, as in 13 to
            // 12, except for type 11, which goes to slot 9, and type 15, which goes to slot 10.
            int[] types = [1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 15, 13, 14, 16, 17, 18, 19];
            int[] slots = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12, 13, 15, 16, 17, 18];
            // The length of types drives the loop: a shorter slots array would throw, and extra
            // slots would be ignored.
            for (int i = 0; i < types.Length; i++)
            {
                // Both directions are written from the same pair, and no type or slot repeats. A
                // repeated value would silently overwrite the earlier entry in one table and leave
                // the two no longer inverse.
                type2equipt[types[i]] = slots[i];
                equipt2type[slots[i]] = types[i];
            }
        }
    }

    /// <summary>The data of an item's context menu: seven button actions (-1 none), labelled values and tabs.</summary>
    public sealed class ItemMenuData
    {
        public sealed class NameVal
        {
            public string name = "", value = "";
        }

        /// <summary>
        /// Joins a tab's flag and title in one object, whereas the menu data's own fields keep them
        /// in two dictionaries under the tab's key.
        /// </summary>
        public sealed class TableItem
        {
            public bool active;
            public string titlename = "";
        }

        public const int ButtonCount = 7;

        /// <summary>The item the menu is for.</summary>
        public global::ItemInfo? info;
        /// <summary>The seven buttons' actions, -1 for none.</summary>
        public List<int> menuItemActionList = Enumerable.Repeat(-1, ButtonCount).ToList();
        /// <summary>The labelled values the menu shows, by key.</summary>
        public Dictionary<string, NameVal> namevalList = new(StringComparer.Ordinal);
        /// <summary>Which tabs are shown, by key.</summary>
        public Dictionary<string, bool> tableitemActiveList = new(StringComparer.Ordinal);
        /// <summary>The tabs' titles, by key.</summary>
        public Dictionary<string, string> tableitemTitleNameList = new(StringComparer.Ordinal);

        /// <summary>Sets every button action to none (-1).</summary>
        public void clearList()
        {
            // Overwrites in place instead of clearing, so the list keeps its seven places and a
            // button's index stays valid.
            for (int i = 0; i < menuItemActionList.Count; i++) menuItemActionList[i] = -1;
            // The labelled values and tabs are emptied too, but info is left alone: the menu still
            // refers to its previous item until SetConfig or a caller replaces it.
            namevalList.Clear();
            tableitemActiveList.Clear();
            tableitemTitleNameList.Clear();
        }

        /// <summary>Makes the menu's item from the item row of that id.</summary>
        public void SetConfig(int id) => info = new global::ItemInfo { cfg = ConfigAsset2.Instance.GetById<ItemConfig>(id) };

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void SetItemInfo(uint serverId) { }
    }

    /// <summary>Action codes of the item menu's buttons.</summary>
    public static class MenuItemAction
    {
        /// <summary>
        /// Codes start at 1 and "none" is -1, so 0 is neither an action nor the empty mark. The
        /// disabled form of ITEM_COMPOUND has a code of its own, 11, and is not a flag added to 10.
        /// </summary>
        public const int USE_ITEM = 1, ITEM_FENJIE = 2, SELL_ITEM = 3, REMOVE_ITEM = 4, UNLOAD_EQUIP = 5, SMELT_VIEW_EQUIPT_MOSAIC = 6,
            SMELT_VIEW_EQUIPT_UNLOAD = 7, EQUIP_SHENGJIE = 8, EQUIP_QIANGHUA = 9, ITEM_COMPOUND = 10, ITEM_COMPOUND_DISABLE = 11;
    }

    /// <summary>Action codes of the pet skill-book menu.</summary>
    public static class MenuPetSkBkAction
    {
        /// <summary>
        /// These numbers overlap with MenuItemAction: 1 is BOOK_UNDERSTAND here and USE_ITEM there.
        /// A code therefore has meaning only together with the menu it came from.
        /// </summary>
        public const int BOOK_UNDERSTAND = 1, BOOK_LEARN = 2, BOOK_DEBLOCKING = 3, BOOK_CHECK = 4;
    }

    /// <summary>Display and privacy switches and the sound setting keys.</summary>
    public static class ModelConstant
    {
        /// <summary>
        /// Consecutive numbers, not bit masks: HIDE_NAME | HIDE_SHOCK is 1 | 2 = 3, which is
        /// HIDE_SKILL.
        /// </summary>
        public const int HIDE_MODEL = 0, HIDE_NAME = 1, HIDE_SHOCK = 2, HIDE_SKILL = 3, HIDE_DYING = 4, HIDE_Player = 5, HIDE_ALL = 6, HIDE_FRIEND = 7, HIDE_ENEMY = 8;
        /// <summary>
        /// Counts from 0 again, so DENY_FRIEND equals HIDE_MODEL; the two groups cannot share one
        /// list or key space.
        /// </summary>
        public const int DENY_FRIEND = 0, DENY_TEAM = 1, DENY_FAMILY = 2, DENY_TRADE = 3, DENY_PRIVATE_CHAT = 4;
        public const int MAX_HELP_NUM = 3;
        /// <summary>
        /// These are keys, so a setting stored under the present text would not be found after the
        /// text is changed.
        /// </summary>
        public const string MUSIC_SILENCE = "MUSIC_SILENCE", SOUND_SILENCE = "SOUND_SILENCE", MUSIC_VALUE_SET = "MUSIC_VALUE_SET", SOUND_VALUE_SET = "SOUND_VALUE_SET";
    }
}

/// <summary>A pet's dot on the interface: its slot and kind.</summary>
public sealed class PetDotData
{
    public uint index;
    public uint type;

    /// <summary>
    /// Both arguments are uint, so swapping them compiles without complaint; the slot comes first,
    /// then the kind.
    /// </summary>
    public PetDotData(uint index, uint type)
    {
        this.index = index;
        this.type = type;
    }
}

/// <summary>An item row with a count and how to show it.</summary>
public sealed class ItemWithNumConfig
{
    /// <summary>
    /// Null until a caller assigns a row, so test it before reading the item's details.
    /// </summary>
    public ItemConfig? cfg;
    public int num;
    public int bind;
    public int useGrayFilter;
    public bool effect;
}

public sealed class EquipUpgradeCostInfo
{
    /// <summary>
    /// Both are text and start empty, not null; an amount kept in value has to be parsed before any
    /// arithmetic.
    /// </summary>
    public string id = "", value = "";
}

/// <summary>One stage of a divine-weapon goal: its progress, the equipment it aims at and the items it needs.</summary>
public sealed class GoalShenbingStageInfo
{
    public int id, status, type, progress, goalEquip;
    /// <summary>
    /// Created with the stage, so it can be filled or looped over without a null test; with no
    /// entries the loop simply does nothing.
    /// </summary>
    public Dictionary<int, ProtoCmd.stGoalStatus> goalItem = new();
    /// <summary>
    /// A plain number that does not run down by itself; whoever shows it has to update it.
    /// </summary>
    public int makeTimeLeft;
}

/// <summary>Scene parts placed from a list in the scene's data, each loaded from its template when wanted.</summary>
public sealed class DynamicStub : Realm.Engine.Scene.Behaviour
{
    /// <summary>
    /// INIT is 0, the default of the enum, so a newly made ItemStub begins there without being set.
    /// The component only holds the data; the code that loads a stub has to move its state on.
    /// </summary>
    public enum StubState { INIT = 0, LOADING = 1, LOADED = 2 }

    public sealed class ItemStub
    {
        public string prefab = "";
        /// <summary>
        /// All three default to zero vectors, scale included, so an entry whose scale is not filled
        /// in describes a part of zero size, not of normal size.
        /// </summary>
        public System.Numerics.Vector3 pos, angle, scale;
        public int layer;
        public List<int> LightmapingIndexList = new();
        public List<System.Numerics.Vector4> LightmapingOffsetList = new();
        public bool hasStaticLight;
        public int lightmapsMode;
        public StubState state;
        public Realm.Engine.Scene.Transform? parent;
        /// <summary>
        /// Starts false and is separate from state, so being loaded and being wanted on show are
        /// two different questions.
        /// </summary>
        public bool show;
    }

    /// <summary>
    /// Empty by default, so it can be looped over before the scene's data is read. An array cannot
    /// grow, so adding a stub means assigning a new one.
    /// </summary>
    public ItemStub[] stubs = [];
}

/// <summary>An empty component some interface assets carry.</summary>
public sealed class Demo : Realm.Engine.Scene.Behaviour
{
}
