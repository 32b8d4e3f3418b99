/*
 * Supplies the string keys that name events, grouped by feature into static classes of
 * compile-time constants. Nothing here raises or handles an event: there are no methods, no state
 * and no order of calls, so a sender and a listener meet only by using the same text. The values
 * follow several styles (dotted lower case, camel case, underscores, or the member name repeated),
 * so a key has to be taken from its constant and not rebuilt from the member name. No two
 * constants here share a value, and a new one must keep that true or two events become
 * indistinguishable. Because C# copies a const into the code that uses it, assemblies that
 * reference a changed value must be rebuilt too.
 */
namespace tq.game.evt
{
    /// <summary>Event names: Resource downloading and loading.</summary>
    public static class ResEventType
    {
        public const string CHECK_SILENT_DOWNLOAD = "res.check.silent.download";
        /// <summary>
        /// The value has no "first" in it. Lower-casing the member name would give
        /// "res.add.to.force.first.load", which equals no constant in this class.
        /// </summary>
        public const string ADD_TO_FORCE_FIRST_LOAD = "res.add.to.force.load";
        public const string ADD_TO_FIRST_UI_LOAD = "res.add.to.first.ui.load";
        /// <summary>
        /// Compare the whole value, because the neighbouring keys overlap. A test for the ending
        /// "first.load" accepts this one and "res.add.to.normal.first.load", but rejects
        /// "res.add.to.first.ui.load" and "res.add.to.force.load".
        /// </summary>
        public const string ADD_TO_FIRST_LOAD = "res.add.to.first.load";
        public const string ADD_TO_NORMAL_FIRST_LOAD = "res.add.to.normal.first.load";
        public const string ADD_TO_NORMAL_SECOND_LOAD = "res.add.to.normal.second.load";
        public const string LOAD_NORMAL_SECOND_LIST = "res.load.normal.second.list";
        public const string FIRST_UI_LOAD_COMPLETE = "res.first.ui.load.complete";
        public const string ADD_TO_PRELOAD_RES = "res.add.to.preload.res";
        public const string ADD_TO_PRELOAD_UI = "res.add.to.preload.ui";
        /// <summary>
        /// One word separates this from "res.first.ui.load.complete", and LOAD_UI_COMPLETE is a
        /// third key whose value is its own name. Code that waits for one of the three is not
        /// matched by the other two.
        /// </summary>
        public const string FIRST_LOAD_COMPLETE = "res.first.load.complete";
        public const string LOAD_SCENE_COMPLETE = "res.load.scene.complete";
        /// <summary>
        /// This key and the next three stand outside the "res." prefix. A filter on "res." misses
        /// all four, while a filter on "res" without the dot catches the two that start with
        /// "resupdate" and still misses the two that start with "require".
        /// </summary>
        public const string REQUIRE_RESUPDATE = "require.resupdate";
        public const string RESUPDATE_RESULT = "resupdate.result";
        public const string RESUPDATE_RESTARTAPP = "resupdate.restartapp";
        public const string REQUIRE_ROOT_CHECK_VER = "require.root.check.ver";
        /// <summary>
        /// Both directions share this one key, so the text alone cannot tell a listener whether to
        /// show or to hide.
        /// </summary>
        public const string SHOW_HIDE_MODEL = "res.show.hide.model";
        public const string CHANG_ROLE_MODEL = "res.change.role.model";
        /// <summary>
        /// From here to the end of the class the value repeats the member name exactly. Renaming a
        /// member leaves its key unchanged as long as the literal stays; writing the value with
        /// nameof would tie the two together, and a rename would then change the key.
        /// </summary>
        public const string STATIC_BATCHING_MESH = "STATIC_BATCHING_MESH";
        public const string PRELOAD_MAP_NPC = "PRELOAD_MAP_NPC";
        public const string START_DOWNLOAD_NORMAL = "START_DOWNLOAD_NORMAL";
        public const string START_DOWNLOAD_SECOND = "START_DOWNLOAD_SECOND";
        public const string START_DOWNLOAD_ALL = "START_DOWNLOAD_ALL";
        public const string LOAD_UI_COMPLETE = "LOAD_UI_COMPLETE";
        public const string WAIT_USER_SELECT_DOWNLOAD = "WAIT_USER_SELECT_DOWNLOAD";
        /// <summary>
        /// Contains the whole of WAIT_USER_SELECT_DOWNLOAD, so a substring or ends-with test for
        /// the shorter key also accepts this one. Equality keeps them apart.
        /// </summary>
        public const string SEND_WAIT_USER_SELECT_DOWNLOAD = "SEND_WAIT_USER_SELECT_DOWNLOAD";
        public const string CS_CLOSE_GAME_APP = "CS_CLOSE_GAME_APP";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Character selection.</summary>
    public static class RoleSelectEventType
    {
        /// <summary>
        /// In this class the value is the member name in lower case with dots for underscores:
        /// ROLE_SELECT_CAREER becomes "role.select.career". Keep new entries to that pattern.
        /// </summary>
        public const string ROLE_SELECT_CAREER = "role.select.career";
        public const string ROLE_SELECT_LEFT_CLICK = "role.select.left.click";
        public const string ROLE_SELECT_RIGHT_CLICK = "role.select.right.click";
        /// <summary>
        /// Side and gesture are both part of the key, which gives four values for left or right and
        /// click or press. Code that handles only the click pair does not match a press.
        /// </summary>
        public const string ROLE_SELECT_LEFT_PRESS = "role.select.left.press";
        public const string ROLE_SELECT_RIGHT_PRESS = "role.select.right.press";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The slaying activity.</summary>
    public static class SanWanShaEventType
    {
        /// <summary>
        /// The values in this class keep underscores. Splitting one at dots returns a single piece,
        /// so code that reads a feature prefix from the first dotted segment gets the whole key.
        /// </summary>
        public const string SANWANSHA_DATA_UPDATE = "sanwansha_data_update";
        public const string SANWANSHA_GET_EXP = "sanwansha_get_exp";
        public const string SANWANSHA_TISHI_REDPOINT = "sanwansha_tishi_redpoint";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The scene.</summary>
    public static class SceneEvent
    {
        /// <summary>
        /// Shares the "scene." prefix with many values of SceneEventType but is a different key
        /// from TP_ENTER_MAP there, whose value is its own name. Check which class a listener
        /// refers to before moving it from one to the other.
        /// </summary>
        public const string ENTER = "scene.enter";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The scene, its actors and camera.</summary>
    public static class SceneEventType
    {
        /// <summary>
        /// Where a value in this class is dotted, the TP_ of the member name is left out; where the
        /// value repeats the member name, as in TP_RESET_SCENE, it stays. The text therefore shows
        /// TP_ for only some of the TP_ members.
        /// </summary>
        public const string TP_SHOW_WARNING_TIP = "scene.show.warning.tip";
        public const string TP_CREATE_DELAY_BOSS = "scene.create.delay.boss";
        public const string TP_RESET_SCENE = "TP_RESET_SCENE";
        public const string TP_ENTER_MAP = "TP_ENTER_MAP";
        public const string TP_MAP_CLEAR_READY = "scene.map.clear.ready";
        public const string TP_ALL_READY = "scene.all.ready";
        /// <summary>
        /// Extends "scene.all.ready" with one more segment, so a starts-with test for TP_ALL_READY
        /// accepts this key as well.
        /// </summary>
        public const string TP_ALL_READY_FIRST = "scene.all.ready.first";
        public const string TP_CLOSE_SOCKET = "scene.close.socket";
        public const string TP_CREATE_NPC = "scene.createnpc";
        public const string TP_CREATE_RESOURCE = "TP_CREATE_RESOURCE";
        /// <summary>
        /// Case matters, since C# string equality is ordinal: "scene.createboss" would not equal
        /// this value. The NPC key just above is all lower case ("scene.createnpc"), so neither
        /// casing can be assumed for the group.
        /// </summary>
        public const string TP_CREATE_BOSS = "scene.createBoss";
        public const string TP_UPDATE_BOSS = "scene.updateBoss";
        public const string TP_CREATE_USER_BOSS = "scene.createUserBoss";
        public const string TP_CREATE_DROPITEM = "scene.createDropItem";
        public const string TP_PICK_DROPITEM = "scene.pickDropItem";
        public const string TP_CREATE_WAYPOINT = "scene.createWayPoint";
        public const string TP_CREATE_XIANSHOU_SHIELD = "TP_CREATE_XIANSHOU_SHIELD";
        /// <summary>
        /// Create and pick for drop items have "scene." keys, but remove repeats its member name. A
        /// filter on "scene." would see an item appear and be picked, and miss this event.
        /// </summary>
        public const string TP_REMOVE_DROPITEM = "TP_REMOVE_DROPITEM";
        public const string TP_BOSS_DEATH = "TP_BOSS_DEATH";
        public const string TP_BOSS_MOVE = "TP_BOSS_MOVE";
        /// <summary>
        /// Boss keys are split between two styles. Create, update and remove start with "scene.",
        /// while death, move, direction and back-off use the member name, so no single prefix
        /// covers them all.
        /// </summary>
        public const string TP_REMOVE_BOSS = "scene.remove.boss";
        public const string TP_CHANGE_BOSS_DIR = "TP_CHANGE_BOSS_DIR";
        public const string TP_BOSS_BACKOFF = "TP_BOSS_BACKOFF";
        public const string TP_USER_MOVE = "TP_USER_MOVE";
        public const string TP_MAINPLAYER_MOVE = "TP_MAINPLAYER_MOVE";
        public const string TP_SELECTION_CHANGE = "scene.selectionChange";
        /// <summary>
        /// The last segment starts with a capital C, and the words are separated by dots, unlike
        /// "scene.selectionChange" above. Typing "scene.selection.data.change" gives a string that
        /// does not match.
        /// </summary>
        public const string TP_SELECTION_DATA_CHANGE = "scene.selection.data.Change";
        public const string SCENE_CLICK_MONSTER = "SCENE_CLICK_MONSTER";
        public const string TP_MAINPLAYER_POS_CHANGE = "TP_MAINPLAYER_POS_CHANGE";
        public const string TP_SCENE_RECT_CHANGE = "TP_SCENE_RECT_CHANGE";
        public const string TP_ATTACK_RETURN = "TP_ATTACK_RETURN";
        public const string TP_ATTACK_RESULT = "TP_ATTACK_RESULT";
        public const string TP_ATTACK_HIT_EFFECT = "TP_ATTACK_HIT_EFFECT";
        public const string TP_GAMESCENE_READY = "TP_GAMESCENE_READY";
        public const string FORCE_CLEAR_SELECTION = "FORCE_CLEAR_SELECTION";
        public const string TP_SHOW_PK_SCENE = "TP_SHOW_PK_SCENE";
        public const string TP_PLAY_PK_SCENE = "TP_PLAY_PK_SCENE";
        public const string TP_REPLAY_PK_SCENE = "TP_REPLAY_PK_SCENE";
        public const string TP_BATTLESCENE_READY = "TP_BATTLESCENE_READY";
        public const string TP_ADD_DROPITEM_TO_SCENE = "TP_ADD_DROPITEM_TO_SCENE";
        /// <summary>
        /// One underscore in the member name separates this from TP_PICK_DROPITEM, yet the values
        /// are unrelated: "scene.pick.dropitem.to.scene" here and "scene.pickDropItem" there. Using
        /// the wrong one still compiles, and the sender and listener then no longer match.
        /// </summary>
        public const string TP_PICK_DROP_ITEM = "scene.pick.dropitem.to.scene";
        public const string TP_INIT_ZONE_BLOCK = "TP_INIT_ZONE_BLOCK";
        public const string TP_SET_ZONE_BLOCK = "TP_SET_ZONE_BLOCK";
        public const string PLAYER_LIGHT_ON_OFF = "PLAYER_LIGHT_ON_OFF";
        public const string HIDE_PLAYER_PET = "hide.player.pet";
        public const string SHOW_PLAYER_PET = "show.player.pet";
        /// <summary>
        /// This is the opening part of "hide.player.pet", so a starts-with test for hiding the
        /// player would also accept the key for hiding the pet. The show pair overlaps in the same
        /// way.
        /// </summary>
        public const string HIDE_PLAYER = "hide.player";
        public const string SHOW_PLAYER = "show.player";
        public const string CHANGE_SHOW_NUM = "CHANGE_SHOW_NUM";
        public const string HIDE_ALL_PET = "HIDE_ALL_PET";
        /// <summary>
        /// The opposite key cannot be made by swapping a word. Changing "hide" to "show" works for
        /// "hide.player.pet", but HIDE_ALL_PET has its own name as value, and the swap would give
        /// "SHOW_ALL_PET" where this key is "show.all.pet".
        /// </summary>
        public const string SHOW_ALL_PET = "show.all.pet";
        /// <summary>
        /// The text starts with "clean.map", although the member name starts with CHANGE_MAP. A
        /// search through logs or scripts has to use the value. The player variant below follows
        /// the same form with "player" added before "node".
        /// </summary>
        public const string CHANGE_MAP_CLEAN_NODE = "clean.map.clean.node";
        public const string CHANGE_MAP_CLEAN_PLAYER_NODE = "clean.map.clean.player.node";
        /// <summary>
        /// Kept with the scene keys although the value starts with "story."; StoryEventType has no
        /// counterpart. It is also distinct from ResEventType.LOAD_SCENE_COMPLETE, whose value is
        /// "res.load.scene.complete".
        /// </summary>
        public const string STORY_SCENE_LOAD_COMPLETE = "story.scene.load.complete";
        public const string REQUIRE_LOAD_SCENE = "require.load.scene";
        public const string SCENE_INIT_MODEL_LOAED = "scene.init.model.loaded";
        public const string QUAD_TREE_BUILD = "quad.tree.build";
        public const string CHANGE_EXPLORE_BY_QUALITY = "change.explore.by.quality";
        /// <summary>
        /// This key and the next three each cover both directions, unlike the separate SHOW_PLAYER
        /// and HIDE_PLAYER. The wanted state has to reach the listener by some means other than the
        /// event name.
        /// </summary>
        public const string SHOW_OR_HIDE_CAMERA_EFFECT = "SHOW_OR_HIDE_CAMERA_EFFECT";
        public const string SHOW_OR_HIDE_PLAYER_FABAO = "SHOW_OR_HIDE_PLAYER_FABAO";
        public const string SHOW_OR_HIDE_PLAYER_GUARD = "SHOW_OR_HIDE_PLAYER_GUARD";
        public const string SHOW_OR_HIDE_NPC_FOLLOW = "SHOW_OR_HIDE_NPC_FOLLOW";
        public const string TEMP_SHIELD_FOG = "TEMP_SHIELD_FOG";
        public const string REFRESH_NODE_EFFECT_SHOW = "REFRESH_NODE_EFFECT_SHOW";
        public const string REFRESH_CAM_PARAM = "REFRESH_CAM_PARAM";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The channel SDK bridge.</summary>
    public static class SDKEventType
    {
        /// <summary>
        /// SDK_EVENT_ shrinks to "s." in the text. Every value in this class starts that way and no
        /// value in the other classes does, so a new key elsewhere starting with "s." would break
        /// that separation. "s.login" is also the start of "s.login.success" and "s.login.failed",
        /// so test for it by equality.
        /// </summary>
        public const string SDK_EVENT_LOGIN = "s.login";
        public const string SDK_EVENT_LOGOUT = "s.logout";
        public const string SDK_EVENT_EXIT = "s.exit";
        public const string SDK_EVENT_MMZF = "s.mmzf";
        /// <summary>
        /// "s.new.ext.data" and "s.rv.ext.data" end with the same two segments as this key. An
        /// ends-with test on "ext.data" accepts all three.
        /// </summary>
        public const string SDK_EVENT_EXT_DATA = "s.ext.data";
        public const string SDK_EVENT_NEW_EXT_DATA = "s.new.ext.data";
        public const string SDK_EVENT_RV_EXT_DATA = "s.rv.ext.data";
        public const string SDK_EVENT_GET_SERVERS = "s.get.servers";
        public const string SDK_EVENT_SELECT_SERVER = "s.select.server";
        public const string SDK_EVENT_SEND_BI_DATA = "s.send.bi.data";
        public const string SDK_EVENT_INVOKE_SPECIAL = "s.invoke.special";
        /// <summary>
        /// The value adds ".sender", which the member name does not show; the RV key below does the
        /// same. The callback key ends in ".listener" in both name and value.
        /// </summary>
        public const string SDK_EVENT_KPHULIAN = "s.kphulian.sender";
        public const string SDK_EVENT_KPHULIAN_RV = "s.kphulian.rv.sender";
        public const string SDK_EVENT_KPHULIAN_CALLBACK_LISTENER = "s.kphulian.callback.listener";
        public const string SDK_EVENT_SHARE_FACEBOOK = "s.share.facebook";
        /// <summary>
        /// The callback has its own key, made by adding ".callback" to the share key. Code that
        /// needs both the request and its callback has to refer to both constants.
        /// </summary>
        public const string SDK_EVENT_SHARE_FACEBOOK_CALLBACK = "s.share.facebook.callback";
        public const string SDK_EVENT_OPEN_OPPO_GAME_CENTER = "s.open.oppo.game.center";
        /// <summary>
        /// Request and return keys pair up by one word: replacing "request" with "return" here
        /// gives SDK_EVENT_RETURN_IS_OPEN_BY_OPPO_CENTER. The VIP level keys pair in the same way,
        /// so keep the rest of the text identical if either half changes.
        /// </summary>
        public const string SDK_EVENT_REQUEST_IS_OPEN_BY_OPPO_CENTER = "s.request.is.open.by.oppo.center";
        public const string SDK_EVENT_REQUEST_OPPO_VIP_LEVEL = "s.request.oppo.vip.level";
        public const string SDK_EVENT_RETURN_IS_OPEN_BY_OPPO_CENTER = "s.return.is.open.by.oppo.center";
        public const string SDK_EVENT_RETURN_OPPO_VIP_LEVEL = "s.return.oppo.vip.level";
        /// <summary>
        /// The words change order between name and text: RV_CALL in the member is "call.rv" in the
        /// value. The callback key below appends ".cb" to this one.
        /// </summary>
        public const string SDK_EVENT_RV_CALL_EXT_METHOD = "s.call.rv.ext.method";
        public const string SDK_EVENT_RV_CALL_EXT_METHOD_CB = "s.call.rv.ext.method.cb";
        public const string INIT_READY = "s.init.ready";
        public const string LOGIN_SUCCESS = "s.login.success";
        public const string LOGIN_FAILED = "s.login.failed";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Skills.</summary>
    public static class SkillEventType
    {
        public const string PLAY_ROLE_SKILL = "skill.play.role.skill";
        public const string SHOW_POP = "skill.show.pop";
        public const string USE_SKILL = "skill.use.skill";
        /// <summary>
        /// "Skill" appears once, as the prefix, giving "skill.learn.book". USE_SKILL and
        /// UPGRADE_SKILL repeat it instead ("skill.use.skill", "skill.upgrade.skill").
        /// </summary>
        public const string LEARN_SKILL_BOOK = "skill.learn.book";
        public const string UPGRADE_SKILL = "skill.upgrade.skill";
        public const string GET_SKILL_TIPINFO = "skill.get.tipinfo";
        public const string GET_MAIN_PLAYER_SKILL_INFO = "skill.get.mainplayerskill.info";
        public const string USE_FURY_SKILL = "skill.use.fury";
        public const string ADD_TO_AUTO_FIGHT = "skill.add.autofight";
        public const string LEVEL_UP = "skill.level.up";
        public const string COLLECT_STOP = "skill.collect.stop";
        public const string ATTACK_RESULT = "skill.attack.result";
        /// <summary>
        /// Differs from ATTACK_RESULT only in the last word. SceneEventType has TP_ATTACK_RETURN
        /// and TP_ATTACK_RESULT as well, with values equal to their names, so the skill keys and
        /// the scene keys do not match each other.
        /// </summary>
        public const string ATTACK_RETURN = "skill.attack.return";
        public const string OBJECT_HP_MP_POP = "skill.object.hp.mp.pop";
        public const string BACK_OFF = "skill.attack.backoff";
        public const string NPC_DEATH = "skill.attack.npcdeath";
        /// <summary>
        /// The start of this key is the whole of NPC_DEATH, so a starts-with test on
        /// "skill.attack.npcdeath" accepts both.
        /// </summary>
        public const string NPC_DEATH_ID = "skill.attack.npcdeath.id";
        public const string SHOW_ATTACK_RESULT = "skill.show.attack.result";
        public const string SHOW_NPC_DEATH_RESULT = "skill.show.death.result";
        /// <summary>
        /// The "show" keys do not follow one rule from their plain forms. "skill.attack.result"
        /// becomes "skill.show.attack.result", but "skill.attack.backoff" becomes
        /// "skill.show.backoff" and "skill.attack.npcdeath" becomes "skill.show.death.result".
        /// </summary>
        public const string SHOW_NPC_BACKOFF_RESULT = "skill.show.backoff";
        /// <summary>
        /// The "skill." prefix stops here: this value and the five after it do not have it, so a
        /// filter on that prefix sees only the keys above.
        /// </summary>
        public const string USE_NORMAL_SKILL_CMD = "use.normal.skill.cmd";
        public const string FLY_SKILL_SHOW_CTRL = "fly.skill.show.ctrl";
        public const string CONNECT_SKILL_BEGIN = "connect.skill.begin";
        public const string CONNECT_SKILL_STOP = "connect.skill.stop";
        public const string CONNECT_SKILL_HIT_EFFECT = "connect.skill.hit.effect";
        public const string FLY_SKILL_HIT = "FLY_SKILL_HIT";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The smelting screen.</summary>
    public static class SmeltViewEventType
    {
        public const string SMELT_VIEW_STRENGTHEN_CLICK = "smeltview.strengthen.click";
        public const string SMELT_VIEW_MAXLEVEL_SHOW_CLICK = "smeltview.maxleve.show.click";
        public const string SMELT_VIEW_WASHLOCK_CLICK = "smeltview.washlock.click";
        public const string SMELT_VIEW_WASHLOCK_CHECK_STATE = "smeltview.washlock.check.state";
        public const string SMELT_VIEW_WASHLOCK_CLEAR_ARRAY = "smeltview.washlock.clear.array";
        public const string SMELT_VIEW_WASHLOCK_GETLOCK_COUNT = "smeltview.washlock.getlock.count";
        public const string SMELT_VIEW_WASH_REPLACE_CLICK = "smeltview.wash.replace.click";
        public const string SMELT_VIEW_WASHBTN_CLICK = "smeltview.washbtn.click";
        /// <summary>
        /// Neither the lock tips nor the change in the member name shows in the text. This key and
        /// the star key below differ only in the fourth segment, "wash" here and "star" there.
        /// </summary>
        public const string SMELT_VIEW_WASH_LOCKTIPS_ATTRI_CHANGE = "smeltview.wash.attri.wash.send";
        public const string SMELT_VIEW_WASH_LOCKTIPS_STAR_CHANGE = "smeltview.wash.attri.star.send";
        public const string SMELT_VIEW_MOSAIC_EQUIPT_GEM_SLOT_NUM = "smeltview.mosaic.equipt.gem.slot.num";
        public const string SMELT_VIEW_MOSAIC_EQUIPT_GEM_MOSAIC_INFO = "smeltview.mosaic.equipt.gem.mosaic.info";
        public const string SMELT_VIEW_MOSAIC_EQUIPT_GEM_DATA_SHOW = "smeltview.mosaic.equipt.gem.data.show";
        public const string SMELT_VIEW_MOSAIC_EQUIPT_GEM_REFRESH = "smeltview.mosaic.equipt.gem.refresh";
        /// <summary>
        /// The prefix is "smelt.view." here and in the next key, where the keys above use
        /// "smeltview."; the last key of the class returns to "smeltview.". A search for one form
        /// misses the other.
        /// </summary>
        public const string SMELT_VIEW_MOSAIC_EQUIPT_GEM_ITEMTIPS_BTN_SATATE_CHANGE = "smelt.view.mosaic.equipt.gem.itemtips.btn.state.change";
        public const string SMELT_VIEW_RESOLVE_CLICK = "smelt.view.resolve.click";
        public const string RESOLVE_VIEW_ITEM_UPDATA = "resolve.view.item.updata";
        public const string MOSAIC_VIEW_ITEM_UPDATA = "mosaic.view.item.updata";
        /// <summary>
        /// Separate from SMELT_VIEW_STRENGTHEN_CLICK, whose value is "smeltview.strengthen.click".
        /// A listener on one does not match a click reported under the other.
        /// </summary>
        public const string ENHANCE_VIEW_STRENGTHEN_CLICK = "enhance.view.strengthen.click";
        public const string ENHANCE_VIEW_CUILIAN_CLICK = "enhance.view.cuilian.click";
        public const string ENHANCE_VIEW_CUILIAN_ONE_KEY_CLICK = "enhance.view.cuilian.one.key.click";
        public const string RESOLEVE_VIEW_TAB_CHANGE = "resoleve.view.tab.change";
        public const string RESOLEVE_VIEW_PROP_SLOT_CLICK = "resoleve.view.prop.slot.click";
        public const string RESOLEVE_VIEW_RESOLVE_PROP_CLICK = "resoleve.view.resolve.prop.click";
        public const string PROP_RESOLVE_SUCC_TIP = "prop.resolve.succ.tip";
        public const string RESOLVE_VIEW_ITEM_PROP_UPDATA = "resolve.view.item.prop.updata";
        public const string ENHANCE_VIEW_WASHLOCK_FINISH_STATE = "enhance.view.washlock.finish.state";
        public const string ENHANCE_VIEW_STRENGTHEN_COST_LABLE_CLICK = "enhance.view.strengthen.cost.lable.click";
        public const string SMELT_VIEW_RESOLVE_SELECT_EQUIPT = "smeltview.resolve.select.equipt";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Stories (cut-scenes).</summary>
    public static class StoryEventType
    {
        /// <summary>
        /// The only dotted value in this class; the rest repeat their member names. A filter on
        /// "STORY_" misses it, along with the three fade UI keys, SET_PARENT_TO_MYMODEL and
        /// HIDE_MODEL_NODE.
        /// </summary>
        public const string TP_START_STORY = "start.story";
        public const string STORY_PLAY_ANIMATOR_EFFECT = "STORY_PLAY_ANIMATOR_EFFECT";
        public const string STORY_PLAY_EFFECT = "STORY_PLAY_EFFECT";
        public const string STORY_STOP_EFFECT = "STORY_STOP_EFFECT";
        public const string STORY_RESET_SETTING = "STORY_RESET_SETTING";
        public const string STORY_SHOWDIALOG = "STORY_SHOWDIALOG";
        public const string STORY_CURRENT_DIALOG_OVER = "STORY_CURRENT_DIALOG_OVER";
        public const string STORY_SKIP = "STORY_SKIP";
        public const string OPEN_STORY_FADE_UI = "OPEN_STORY_FADE_UI";
        public const string HIDE_STORY_FADE_UI = "HIDE_STORY_FADE_UI";
        public const string UPDATE_STORY_FADE_UI = "UPDATE_STORY_FADE_UI";
        public const string STORY_PLAY_MUSIC = "STORY_PLAY_MUSIC";
        public const string STORY_PRELOAD = "STORY_PRELOAD";
        public const string STORY_CANCEL = "STORY_CANCEL";
        public const string SET_PARENT_TO_MYMODEL = "SET_PARENT_TO_MYMODEL";
        public const string HIDE_MODEL_NODE = "HIDE_MODEL_NODE";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Tasks.</summary>
    public static class TaskEventType
    {
        /// <summary>
        /// Some task keys use camel case, such as this one and "task.doneImmediate", while
        /// "task.showintaskinfo" is all lower case. Copy the exact casing if a key must be written
        /// outside C#.
        /// </summary>
        public const string DO_ACTION = "task.doAction";
        public const string CHANGE = "task.change";
        public const string OPEN_TASKINFO = "open.taskInfo";
        public const string TASK_SELTASKS = "task.sel.tasks";
        public const string TASK_AVAILABLETASKS = "task.available.tasks";
        public const string TASK_DONEIMMEDIATE = "task.doneImmediate";
        public const string TASK_ABANDON = "task.abandon";
        public const string TAST_SHOWINTASKINFO = "task.showintaskinfo";
        public const string TAST_SHOW_BRANCH_TASK = "task.show.branch.task";
        public const string TASK_SHOW_SCREENTALK = "task.show.screentalk";
        public const string TASK_SCREENTALK_END = "task.screentalk.end";
        public const string CHECK_CIRCLE_TASK_OPEN = "check.circle.task.open";
        public const string TASK_PANEL_UPDATA = "task.panel.updata";
        public const string DO_SOMETHING_OVER_CONTINU_TASK = "DO_SOMETHING_OVER_CONTINU_TASK";
        public const string TASK_CIRCLE_TASK_ID = "task.circle.task.id";
        public const string TASK_GET_NPC_TEMP_ID = "task.get.npc.temp.id";
        public const string TASK_SET_CONVOY_TIME = "task.set.convoy.time";
        /// <summary>
        /// WEEKCIRCLE is one word in the member name but two segments in the text, "week.circle".
        /// The reward key for the same circle splits it in the same way.
        /// </summary>
        public const string TASK_WEEKCIRCLE_STATUS = "task.week.circle.status";
        public const string TASK_SHILIAN_CIRCLE_STATUS = "task.shilian.circle.status";
        public const string TASK_WEEKCIRCLE_GETREWARD = "task.week.circle.get.reward";
        public const string TAKS_SUBMIT = "task.sumbit";
        public const string INIT_END = "task.init.end";
        /// <summary>
        /// The four cart keys gain a "task." that their member names lack, so "task.cart." picks
        /// out the group.
        /// </summary>
        public const string CART_RESUME = "task.cart.resume";
        public const string CART_HELP = "task.cart.help";
        public const string CART_REPAIR = "task.cart.repair";
        public const string CART_UPDOWN = "task.cart.updown";
        public const string FIRST_TASK_START_GAME = "first.task.start.game";
        public const string CHECK_FAMILY_TASK_TIMES_FULL = "check.family.task.times.full";
        public const string CLEAR_TASK_INDICATOR = "task.clear.indicator";
        public const string GET_MAIN_TASK_ID = "get.main.task.id";
        /// <summary>
        /// The one value here with a "ui." prefix, so filtering task events by "task." leaves it
        /// out.
        /// </summary>
        public const string TALK_TO_NPC = "ui.talk.to.npc";
        /// <summary>
        /// The verb comes after the prefix in the text: ACCEPT_TASK is "task.accept", just as
        /// CLEAR_TASK_INDICATOR is "task.clear.indicator".
        /// </summary>
        public const string ACCEPT_TASK = "task.accept";
        public const string TASK_JUMP = "task.jump";
        public const string DAILY_TASK_CIRCLE_UPDATA = "daily.task.circle.updata";
        public const string GONGHUI_TASK_CIRCLE_UPDATE = "gonghui.task.circle.update";
        /// <summary>
        /// Written with underscores, so it does not share the "daily.task." start of
        /// DAILY_TASK_CIRCLE_UPDATA.
        /// </summary>
        public const string DAILY_TASK_TAKE = "daily_task_take";
        public const string LIANFU_TASK_CIRCLE_UPDATE = "lianfu.task.circle.update";
        public const string ZHUANSHENG_TASK_SHOWINTASKINFO = "zhuansheng.task.showintaskinfo";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Teams.</summary>
    public static class TeamEventType
    {
        /// <summary>
        /// MY_TEAM becomes the single word "myteam" in the text, and every key in this class starts
        /// with "myteam.".
        /// </summary>
        public const string MY_TEAM_LEAVE_TEAM = "myteam.leave.team";
        public const string MY_TEAM_REMOVE_TEAM = "myteam.remove.team";
        public const string MY_TEAM_CREATE_TEAM = "myteam.create.team";
        public const string MY_TEAM_REQUEST_TEAM = "myteam.request.team";
        public const string MY_TEAM_APPOINT_CAPTAIN = "myteam.appoint.captain";
        public const string MY_TEAM_REFRESH = "myteam.refresh";
        public const string MY_TEAM_SHOW_MENU = "myteam.show.menu";
        public const string MY_TEAM_SHOW_MENU_EMPLOYEE = "myteam.show.menu.employee";
        public const string MY_TEAM_ENTER_DUP = "myteam.enter.dup";
        public const string MY_TEAM_CLOSE_WINDOW = "myteam.close.window";
        public const string MY_TEAM_BROADCAST = "myteam.broadcast";
        public const string MY_TEAM_GETTEAMLIST = "myteam.getteamlist";
        public const string MY_TEAM_INVITE = "myteam.invite";
        public const string MY_TEAM_ANSWER_REQUEST = "myteam.answer.request";
        public const string MY_TEAM_REQUEST_JOIN = "myteam.reuqest.join";
        /// <summary>
        /// Subject first, then "answer"; the reply to a request has the reverse order,
        /// "myteam.answer.request". This value also begins with the whole of MY_TEAM_INVITE, so
        /// compare by equality.
        /// </summary>
        public const string MY_TEAM_INVITE_ANSWER = "myteam.invite.answer";
        public const string MY_TEAM_CHANGE_TARGET = "myteam.change.target";
        public const string MY_TEAM_EMPLOY = "myteam.employ";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The realm contest.</summary>
    public static class TianJieWenDingEventType
    {
        /// <summary>
        /// Values in this class repeat their member names and share no prefix. Texts such as
        /// "UPDATA_POINT_DATA" do not say which feature they belong to, so check the other classes
        /// before reusing such wording for a new key.
        /// </summary>
        public const string UPDATA_SEPT_SCORE_RANKING = "UPDATA_SEPT_SCORE_RANKING";
        public const string UPDATA_SEPT_KILL_RANKING = "UPDATA_SEPT_KILL_RANKING";
        public const string UPDATA_SEPT_USER_SCORE_RANKING = "UPDATA_SEPT_USER_SCORE_RANKING";
        public const string TIANJIEWENDING_SKILL = "TIANJIEWENDING_SKILL";
        public const string QUIT_TIANJIEWENDING_DUP = "QUIT_TIANJIEWENDING_DUP";
        public const string APPLY_SUCCEED_INFORM = "APPLY_SUCCEED_INFORM";
        public const string UPDATA_POINT_DATA = "UPDATA_POINT_DATA";
        public const string UPDATA_CURCLICK_POINT_DATA = "UPDATA_CURCLICK_POINT_DATA";
        public const string UPDATA_FAMILY_LIST = "UPDATA_FAMILY_LIST";
        public const string OFFLINE_FAMILY_LIST = "OFFLINE_FAMILY_LIST";
        public const string UPDATA_DAQI_POINT = "UPDATA_DAQI_POINT";
        public const string UPDATA_ZHANKUANGHUIGU_DATA = "UPDATA_ZHANKUANGHUIGU_DATA";
        public const string UPDATA_REWARD_STATE = "UPDATA_REWARD_STATE";
        public const string UPTATA_LIJIEBAZHU_LIST_DATA = "UPTATA_LIJIEBAZHU_LIST_DATA";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Trade, stalls and payment.</summary>
    public static class TradeEventType
    {
        /// <summary>
        /// Prefixes vary within this class: the first four values start with "trace.", four of the
        /// others with "trade.", and HALVORN_OPEN_VIP with "halvorn.". No one prefix selects them
        /// all.
        /// </summary>
        public const string SELF_STALL_CHANGE = "trace.self.stall.change";
        public const string STALL_RESULT = "trace.stall.result";
        public const string STALL_INFO = "trace.stall.info";
        public const string TRADE_INFO = "trace.trade.info";
        public const string SELF_STALL_NAME_CHANGE = "trade.stall.name.change";
        public const string HALVORN_OPEN_VIP = "halvorn.open.vip";
        public const string DO_MMZF = "trade.do.mmzf";
        /// <summary>
        /// Success and failure are separate keys, so code that must react to either outcome has to
        /// refer to both. Neither equals DO_MMZF ("trade.do.mmzf") or the SDK key "s.mmzf".
        /// </summary>
        public const string MMZF_SDK_SUCCESS = "trade.mmzf.sdk.success";
        public const string MMZF_SDK_FAILED = "trade.mmzf.sdk.failed";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Treasure boxes.</summary>
    public static class TreasureBoxEventType
    {
        public const string TREASURE_BOX_VIEW_LOTTERY_CLICK = "treasure.box.view.lottery.click";
        public const string TREASURE_BOX_VIEW_LOTTERY_TYPE = "treasure.box.view.lottery.type";
        public const string TREASURE_BOX_INFO_DATA_SHOW = "treasure.box.info.data.show";
        public const string TREASURE_BOX_VIEW_TAB_CHANGE = "treasure.box.view.tab.change";
        public const string TREASURE_BOX_VIEW_COUNT_DOWN = "treasure.box.view.count.down";
        /// <summary>
        /// Only the segment "effect" separates this from "treasure.box.view.lottery.type". Both
        /// start with "treasure.box.view.lottery." and end in "type", so neither end of the text
        /// identifies one alone.
        /// </summary>
        public const string TREASURE_BOX_VIEW_LOTTERY_EFFECT_TYPE = "treasure.box.view.lottery.effect.type";
    }
}
