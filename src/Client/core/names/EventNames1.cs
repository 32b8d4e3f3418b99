/*
 * Holds the strings that name events as compile-time constants, one static class per feature, from
 * achievements to the hero ranking. There is no state and nothing to run: sender and listener meet
 * only by using equal text, and C# string equality is exact and case-sensitive. The compiler
 * copies a constant into the code that reads it, so an assembly built against an old value keeps
 * it until rebuilt. Dotted lower case, underscores and capitals are mixed, even within one table,
 * so a text can't be worked out from its identifier. FamilyBuildType differs: its values are class
 * names.
 */
namespace tq.game.evt
{
    /// <summary>Event names: Achievement, honour-title and divine-weapon goal screens.</summary>
    public static class AchievementEventType
    {
        /// <summary>
        /// The table mixes two text prefixes, achievement. for achievements and honour names and
        /// goal.shenbing. for the goal screens. Code that filters or logs by prefix has to handle
        /// both to cover the whole table.
        /// </summary>
        public const string ACHIEVEMENT_STATUS_CHANGE = "achievement.status.change";
        /// <summary>
        /// Separate from ACHIEVEMENT_STAGE_LIST_DATA_CHANGE_FINISH below, whose text adds data and
        /// finish. Exact matching makes them two events, so a listener that needs both moments has
        /// to register for both.
        /// </summary>
        public const string ACHIEVEMENT_STAGE_LIST_CHANGE = "achievement.stage.list.change";
        public const string GOAL_SHENBING_STAGE_LIST_REFRESH = "goal.shenbing.stage.list.refresh";
        public const string GOAL_SHENBING_ITEM_LIST_REFRESH = "goal.shenbing.item.list.refresh";
        /// <summary>
        /// CHNAGE occurs only in the identifier; the text ends in status.change. A text search for
        /// one spelling misses the other, so look for both when tracing who uses this event.
        /// </summary>
        public const string GOAL_SHENBING_ITEM_STATUS_CHNAGE = "goal.shenbing.item.status.change";
        public const string GOAL_SHENBING_GOAL_STATUS_CHANGE = "goal.shenbing.goal.status.change";
        public const string GOAL_SHENBING_STAGE_STATUS_CHANGE = "goal.shenbing.stage.status.change";
        /// <summary>
        /// The word order flips between identifier and text: NOTIFY_ACHIEVEMENT stands for
        /// achievement.notify, which keeps the feature prefix first. Lower-casing the identifier
        /// and putting dots in it would give notify.achievement, a different key.
        /// </summary>
        public const string NOTIFY_ACHIEVEMENT = "achievement.notify";
        public const string ACHIEVEMENT_VIEW_TAB_CHANGE_CLICK = "achievement.view.tab.change.click";
        public const string ACHIEVEMENT_VIEW_SUBS_TAB_CHANGE_CLICK = "achievement.view.subs.tab.change.click";
        public const string ACHIEVEMENT_VIEW_HONOR_NAME_SET = "achievement.view.honor.name.set";
        public const string ACHIEVEMENT_STAGE_LIST_DATA_CHANGE_FINISH = "achievement.stage.list.data.change.finish";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Activity lists, activity awards and activity dungeons.</summary>
    public static class ActivityEventType
    {
        public const string SELECT_DAILY_ACTIVITY_ITEM = "select.daily.activity.item";
        /// <summary>
        /// CHAGNE belongs to the identifier alone, and the text reads activity.award.item.change.
        /// The compiler checks a rename of the identifier at each use, but it can't notice that a
        /// changed text no longer matches a copy held elsewhere.
        /// </summary>
        public const string ACTIVITY_AWARD_ITEM_CHAGNE = "activity.award.item.change";
        public const string ACTIVITY_VALUE_CHANGE = "activity.value.change";
        public const string ACTIVITY_DUP_AGENT_STATUS_CHANGE = "activity.dup.agent.status.change";
        public const string ACTIVITY_DUP_AGENT_TIME_LEFT = "activity.dup.agent.time.left";
        /// <summary>
        /// The identifier continues the ACTIVITY_DUP_ group, yet the text switches to capitals. A
        /// filter on activity.dup. therefore finds the two agent events above and none of the
        /// ACTIVITY_DUP_ constants from here on.
        /// </summary>
        public const string ACTIVITY_DUP_REWARD_STATUS_CHANGE = "ACTIVITY_DUP_REWARD_STATUS_CHANGE";
        /// <summary>
        /// Not the same event as DupEventType.DUP_GET_REWARD, whose text is dup_get_reward. The two
        /// differ in both prefix and case, so pick the table by feature before picking the
        /// constant.
        /// </summary>
        public const string ACTIVITY_DUP_GET_REWARD = "ACTIVITY_DUP_GET_REWARD";
        public const string ACTIVITY_DUP_WEITUO_ADD_SPEED = "ACTIVITY_DUP_WEITUO_ADD_SPEED";
        public const string ACTIVITY_DUP_WEITUO_TIER = "ACTIVITY_DUP_WEITUO_TIER";
        /// <summary>
        /// Distinct from ACTIVITY_BTN_REMOVE, whose text is activity.btn.remove. Of the two, only
        /// the plain button has a matching add constant in this table, ACTIVITY_BTN_ADD.
        /// </summary>
        public const string ACTIVITY_TIP_BTN_REMOVE = "activity_tip_btn_remove";
        public const string ACTIVITY_JUBAOPEN_UPDATA = "ACTIVITY_JUBAOPEN_UPDATA";
        public const string ACTIVITY_JUBAOPEN_TIMES = "ACTIVITY_JUBAOPEN_TIMES";
        /// <summary>
        /// Ends in UPDAT in both identifier and text, while ACTIVITY_JUBAOPEN_UPDATA ends in UPDATA
        /// and ACTIVITY_TUANGOU_UPDATE in lower-case update. With three endings in neighbouring
        /// names, take the constant and don't retype the text.
        /// </summary>
        public const string ACTIVITY_WEIDUAN_UPDAT = "ACTIVITY_WEIDUAN_UPDAT";
        public const string ACTIVITY_TUANGOU_UPDATE = "activity_tuangou_update";
        public const string ACTIVITY_BTN_ADD = "activity.btn.add";
        public const string ACTIVITY_BTN_REMOVE = "activity.btn.remove";
        public const string ONLINE_AWARD_STATUS_CHANGE = "online.award.status.change";
        public const string ON_OPEN_DAILY_CIRCLE_IN_ACVALUE = "on.open.daily.circle.in.acvalue";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Music, sound effects, dialog voice and voice recording.</summary>
    public static class AudioEventType
    {
        /// <summary>
        /// The text puts audio. in front, so it isn't the lower-cased identifier. The skill-sound,
        /// environment and mixer names below have no such prefix, which means audio. doesn't select
        /// the whole table.
        /// </summary>
        public const string PLAY_SOUND = "audio.play.sound";
        public const string PLAY_ROLE_SKILL_SOUND = "PLAY_ROLE_SKILL_SOUND";
        /// <summary>
        /// Mixed case is part of the key as well as of the identifier. PLAY_ENVIRONMENT would fail
        /// to compile as a constant and, written as text, would be unequal to this value.
        /// </summary>
        public const string PLAY_Environment = "PLAY_Environment";
        public const string CHANGE_MIXER_VOLUME = "CHANGE_MIXER_VOLUME";
        public const string ONPOOL_ROLE_SKILL_SOUND = "ONPOOL_ROLE_SKILL_SOUND";
        public const string PLAY_DIALOG = "audio.play.dialog";
        public const string STOP_DIALOG = "audio.stop.dialog";
        public const string PLAY_BG = "audio.play.bg";
        /// <summary>
        /// This text is the beginning of SILENCE_LUA's audio.silence.lua. Equality keeps the two
        /// apart, but a StartsWith test on audio.silence would catch both.
        /// </summary>
        public const string SILENCE = "audio.silence";
        public const string SILENCE_LUA = "audio.silence.lua";
        public const string AUDIO_VOLUME_CHANGE = "audio.volume.change";
        public const string START_RECORD = "audio.start.record";
        public const string STOP_RECORD = "audio.stop.record";
        /// <summary>
        /// The two record events above carry the audio. prefix, but this one is plain
        /// set.is.use.audio.record. Grouping the recording events by prefix would leave it out.
        /// </summary>
        public const string SET_IS_USE_AUDIO_RECORD = "set.is.use.audio.record";
        public const string INIT_ULX = "audio.init.ulx";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The treasure-map activity.</summary>
    public static class CangBaoTuEventType
    {
        public const string IF_CANGBAOTU_OPEN = "if_cangbaotu_open";
        public const string IF_FIND_TREASURE = "if_find_treasure";
        /// <summary>
        /// The text is generic and names no feature. The class name isn't part of the string, so
        /// another table that used treasure_data would be sharing this event; check for that before
        /// adding a similar name.
        /// </summary>
        public const string TREASURE_DATA = "treasure_data";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Class change.</summary>
    public static class ChangeJob
    {
        /// <summary>
        /// The class name lacks the EventType ending of most neighbours, as do CommonEvent,
        /// DupEvent, FunctionGuideEvent and FamilyBuildType. A search for event tables by that
        /// ending passes over them.
        /// </summary>
        public const string CHANGE_JOB_SUCCEED = "change_job_succeed";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Chat.</summary>
    public static class ChatEventType
    {
        public const string PARSE_CHAT = "parse_chat";
        /// <summary>
        /// PRASE is spelt the same way in identifier and text, unlike PARSE_CHAT above. The pair
        /// therefore differs by more than the word world: parse_chat against prase_world_chat.
        /// </summary>
        public const string PRASE_WORLD_CHAT = "prase_world_chat";
        /// <summary>
        /// Three send events look alike but use separate texts: send.msg here, send_gm with an
        /// underscore, and send.msg.ex, which extends this one. A listener on send.msg doesn't
        /// receive the longer name under exact matching.
        /// </summary>
        public const string SEND_MSG = "send.msg";
        public const string SEND_GM = "send_gm";
        public const string SEND_MSG_EX = "send.msg.ex";
        public const string ADD_MSG = "add.msg";
        public const string SEND_MYPOS = "send_mypos";
        /// <summary>
        /// The only send event of this table whose text starts with chat.; send.msg, send_gm and
        /// send_mypos go without it. The identifier gives no sign of the extra word.
        /// </summary>
        public const string SEND_ITEM = "chat.send.item";
        public const string CHAT_CLICK_LINK = "chat_click_link";
        public const string CHAT_TOP_SHOW = "chat_top_show";
        public const string CHAT_MY_CHAT = "chat_my_chat";
        /// <summary>
        /// Identifier and text share the spelling priavtechat, so lower-casing the one gives the
        /// other. Changing the spelling in only one of them would break that match without a
        /// compile error.
        /// </summary>
        public const string CHAT_TO_PRIAVTECHAT = "chat_to_priavtechat";
        public const string SHOW_CHATMINI_POINT = "show_chatmini_point";
        public const string GET_CHAT_POINT = "get_chat_point";
        public const string RESET_CHAT_POINT = "reset_chat_point";
        public const string CHAT_LEFT_UPDATA = "CHAT_LEFT_UPDATA";
        public const string CHAT_ADD_FACE = "CHAT_ADD_FACE";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The common status line.</summary>
    public static class CommonEvent
    {
        public const string SHOW_STATUS = "common.show.status";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The daily-activity screen.</summary>
    public static class DailyEventType
    {
        /// <summary>
        /// The text starts with activity.value., like ActivityEventType.ACTIVITY_VALUE_CHANGE,
        /// although the constant lives in the daily table. That event names a change of the value
        /// and this one a click on the award button, so they can't stand in for each other.
        /// </summary>
        public const string ACTIVITY_VALUE_BTN_GET_AWARD_CLICK = "activity.value.btn.get.award.click";
        public const string DAILY_TAB_CLICK_CHANGE = "daily.tab.click.change";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Changes of the player's game data.</summary>
    public static class DataEventType
    {
        public const string END_OF_INIT_DATA = "data.end.of.init.data";
        /// <summary>
        /// Easily confused with SETTING_DATA_CHANGE further down. The texts are
        /// data.systemsetting.change and setting.data.change, so a listener on one hears nothing
        /// sent under the other.
        /// </summary>
        public const string SYSTEM_SETTING_CHANGE = "data.systemsetting.change";
        public const string HIDE_OPTION_CHANGE = "HIDE_OPTION_CHANGE";
        public const string LINGQI_CHANGE = "LINGQI_CHANGE";
        public const string FURY_CHANGE = "FURY_CHANGE";
        /// <summary>
        /// A second fury change beside FURY_CHANGE, with its own dotted text data.show.fury.change.
        /// Sending FURY_CHANGE doesn't imply this one; code that wants both to be heard has to send
        /// both.
        /// </summary>
        public const string SHOW_FURY_CHANGE = "data.show.fury.change";
        public const string FURY_READY = "FURY_READY";
        public const string MONEY_CHANGE = "data.money.change";
        public const string EXP_CHANGE = "data.exp.change";
        public const string ITEM_DROP = "ITEM_DROP";
        /// <summary>
        /// RANK_DATA and RANK_LIST_DATA differ by one word inside the text, so neither is a prefix
        /// of the other. Only exact comparison of the whole string tells which was sent.
        /// </summary>
        public const string RANK_DATA = "RANK_DATA";
        public const string RANK_LIST_DATA = "RANK_LIST_DATA";
        public const string GET_TRANSFORM = "GET_TRANSFORM";
        public const string BOSS_DATA = "BOSS_DATA";
        public const string COUNT_DATA_CHANGE = "COUNT_DATA_CHANGE";
        public const string COUNT_CIRCLEQUEST_CHANGE = "COUNT_CIRCLEQUEST_CHANGE";
        public const string VIP_GOLD_CHANGE = "VIP_GOLD_CHANGE";
        public const string VIP_TIMER_CHANGE = "VIP_TIMER_CHANGE";
        public const string VIP_TIMER_OVER_UP_VIPLEVEL = "VIP_TIMER_OVER_UP_VIPLEVEL";
        public const string TEMP_VIP_EXPIRE = "TEMP_VIP_EXPIRE";
        public const string NETWORK_RATE = "NETWORK_RATE";
        public const string MYSTERY_SUPERMAKET_UPDATA = "MYSTERY_SUPERMAKET_UPDATA";
        public const string MYSTERY_SUPERMAKET_RECORD = "MYSTERY_SUPERMAKET_RECORD";
        public const string LEVEL_AWARD_STATUS_CHANGE = "LEVEL_AWARD_STATUS_CHANGE";
        /// <summary>
        /// Differs from CONTINUE_LOGIN_GIFT_STATUS_CHANGE in a single word, AWARD against GIFT.
        /// Both compile wherever a string is accepted, so the compiler won't catch a mix-up of the
        /// two.
        /// </summary>
        public const string CONTINUE_LOGIN_AWARD_STATUS_CHANGE = "CONTINUE_LOGIN_AWARD_STATUS_CHANGE";
        public const string CONTINUE_LOGIN_GIFT_STATUS_CHANGE = "CONTINUE_LOGIN_GIFT_STATUS_CHANGE";
        public const string JINRISHA_NUM_REFRESH = "JINRISHA_NUM_REFRESH";
        public const string TITLE_CHANGE = "TITLE_CHANGE";
        public const string P_7429_STATUS_CHANGE = "P_7429_STATUS_CHANGE";
        /// <summary>
        /// The result event's text extends that of QUERY_USER, which follows it. They are two keys:
        /// a listener on QUERY_USER doesn't get the result, and a prefix test on QUERY_USER would
        /// match both.
        /// </summary>
        public const string QUERY_USER_RESULT = "QUERY_USER_RESULT";
        public const string QUERY_USER = "QUERY_USER";
        public const string MAP_LINE_INFO = "MAP_LINE_INFO";
        public const string SLASH_STATUS_CHANGE = "SLASH_STATUS_CHANGE";
        public const string FUQI_SHU_DATA_CHANGE = "FUQI_SHU_DATA_CHANGE";
        public const string I_WAN_AWARD_STATUS_CHANGE = "I_WAN_AWARD_STATUS_CHANGE";
        public const string ZHUJIE_BOX_STATUS = "ZHUJIE_BOX_STATUS";
        public const string ZHUJIE_BOX_AWARD_RESULT = "ZHUJIE_BOX_AWARD_RESULT";
        public const string ZHUJIE_BOX_DAILY_REFRESH_TIME = "ZHUJIE_BOX_DAILY_REFRESH_TIME";
        public const string JIUXINGBAMEN_UPDATE = "JIUXINGBAMEN_UPDATE";
        public const string JINGMAI_UPDATE = "JINGMAI_UPDATE";
        public const string JINGMAI_LEVELUP = "JINGMAI_LEVELUP";
        public const string WORLD_GRADE_UPDATE = "WORLD_GRADE_UPDATE";
        public const string QT_ACT_UPDATE = "QT_ACT_UPDATE";
        public const string REMOVE_TARGET_SELECTION = "remove_target_selection";
        /// <summary>
        /// Its counterpart REMOVE_BUFF stands two constants below with UI_SLASH_NUM_CHANGE between
        /// them. Both texts are lower case with a dot, unlike the capitals around them.
        /// </summary>
        public const string ADD_BUFF = "add.buff";
        public const string UI_SLASH_NUM_CHANGE = "UI_SLASH_NUM_CHANGE";
        public const string REMOVE_BUFF = "remove.buff";
        public const string AUTOUSEITEM_ITEMTIPCLOSE = "AUTOUSEITEM_ITEMTIPCLOSE";
        public const string AUTOWIN_CLOSE = "AUTOWIN_CLOSE";
        public const string START_SKILL_CD = "start.skill.cd";
        public const string SETTING_DATA_CHANGE = "setting.data.change";
        public const string SHENTONG_ANIM = "SHENTONG_ANIM";
        public const string SI_LING_DATA = "SI_LING_DATA";
        public const string SI_LING_LEVELUP = "SI_LING_LEVELUP";
        public const string PET_DATA_CHANGE = "PET_DATA_CHANGE";
        public const string CATCH_MONSTER_DATA_CHANGE = "CATCH_MONSTER_DATA_CHANGE";
        /// <summary>
        /// Three separate keys begin with this text: the bare name, one ending in _1 and one ending
        /// in _10. FENTIANSAODANG_1 is also a prefix of FENTIANSAODANG_10, so prefix matching can't
        /// tell them apart where equality can.
        /// </summary>
        public const string FENTIANSAODANG = "FENTIANSAODANG";
        public const string FENTIANSAODANG_1 = "FENTIANSAODANG_1";
        public const string FENTIANSAODANG_10 = "FENTIANSAODANG_10";
        public const string VIPCARD_GET_TOTLEEXP = "VIPCARD_GET_TOTLEEXP";
        public const string SET_LANGUAGE_TYPE = "SET_LANGUAGE_TYPE";
        public const string SET_DATA2 = "SET_DATA2";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The quiz activity.</summary>
    public static class DatiEventType
    {
        /// <summary>
        /// The class says Dati, but the first two texts start with answer.activity. and the third
        /// with add.double. A search of logs for the class name finds none of them.
        /// </summary>
        public const string ANSWER_ACTIVITY_USER_STATE_UPDATE = "answer.activity.user.state.update";
        public const string ANSWER_ACTIVITY_SORT_INFO_UPDATE = "answer.activity.sort.info.update";
        public const string ADD_DOUBLE_AWARD_TIMES_TIPS = "add.double.award.times.tips";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The dragon-war battle.</summary>
    public static class DragWarEventType
    {
        /// <summary>
        /// These texts are camel case inside dotted names, so the capital W in dragWar counts:
        /// dragwar.info.back would be another key. The separators vary too, with a dot after
        /// dragWar here and dragWarHistory run together in the next.
        /// </summary>
        public const string DRAGWAR_INFO_BACK = "dragWar.info.back";
        public const string DRAGWARHISTORY_INFO_BACK = "dragWarHistory.info.back";
        /// <summary>
        /// The identifier reads DRAGWACOUNTRYLIST while the text has dragWarCountryList. The four
        /// identifiers after it drop WAR altogether, although their texts keep it, so search by
        /// text to find the whole group.
        /// </summary>
        public const string DRAGWACOUNTRYLIST_BACK = "dragWarCountryList.info.back";
        public const string DRAGXUANZHANRESULT_BACK = "dragWarXuanZhanResult.info.back";
        public const string DRAGJIEMENGLIST_BACK = "dragWarJieMengList.info.back";
        public const string DRAGSCORE_BACK = "dragWarScore.back";
        public const string DRAGSTART_BACK = "dragWarStart.back";
        /// <summary>
        /// Here the dot comes straight after dragWar and there is no .info part, whereas the list
        /// event is dragWarJieMengList.info.back. The two related names thus share only the first
        /// seven letters.
        /// </summary>
        public const string DRAGJIEMENGRESUL_BACK = "dragWar.jieMengResult.back";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Dungeon instances.</summary>
    public static class DupEvent
    {
        /// <summary>
        /// DupEvent and DupEventType are separate classes with the same summary. Look in both
        /// before adding a dungeon event, because a text declared in each would be one key under
        /// two identifiers.
        /// </summary>
        public const string DUP_POWER_DUP_CHANGE = "DUP_POWER_DUP_CHANGE";
        public const string FTZL_NEXT_DUP = "FTZL_NEXT_DUP";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Dungeon instances.</summary>
    public static class DupEventType
    {
        public const string DUP_DATA_REFRESH = "dup.data.refresh";
        /// <summary>
        /// The capital B in statusBar is part of the key, and the word order is turned round from
        /// the identifier. DUP_STATUS_UPDATE next to it uses underscores, so these neighbours have
        /// no common separator.
        /// </summary>
        public const string REFRESH_DUP_STATUSBAR = "dup.refresh.statusBar";
        public const string DUP_STATUS_UPDATE = "dup_status_update";
        public const string ONE_DUP_OPEN = "one_dup_open";
        public const string DUP_GET_REWARD = "dup_get_reward";
        public const string SHOW_DUP_NEXT_WAVE_TIME = "SHOW_DUP_NEXT_WAVE_TIME";
        public const string STOP_DUP_NEXT_WAVE_TIME = "STOP_DUP_NEXT_WAVE_TIME";
        public const string FENTIANZHILU_STAR_REWARD_DATE = "FENTIANZHILU_STAR_REWARD_DATE";
        public const string TEAM_DUP_INVITE_ANSWER = "team.dup.invite.answer";
        /// <summary>
        /// The text begins with ui., not dup., although the constant sits among the dungeon events.
        /// Sorting events by the first word of their text would place it elsewhere.
        /// </summary>
        public const string SELF_TEAM_CHANGE = "ui.self.team.change";
        public const string DUP_HEGEMON_RECORD_INFO = "dup.hegemon.record.info";
        /// <summary>
        /// The identifier says VIEW and the text says dialog: close.dialog.handler. Nothing in that
        /// text ties it to dungeons either, so a log entry alone won't lead back to this table.
        /// </summary>
        public const string CLOSE_VIEW_HANDLER = "close.dialog.handler";
        public const string DUP_OVER = "DUP_OVER";
        public const string DUP_DO_ACTION = "dup.do.action";
        public const string DUP_SHOW_DUP_GUAJI = "dup.show.dup.guaji";
        public const string DUP_XIANSHOU_SKILL_NOTICE = "DUP_XIANSHOU_SKILL_NOTICE";
        public const string DUP_XIANWANG_SCORE_LIST_DATA = "DUP_XIANWANG_SCORE_LIST_DATA";
        public const string DUP_XIANFU_STATUS_LIST = "dup.xianfu.status.list";
        public const string XIANWANG_RESULT_RES = "XIANWANG_RESULT_RES";
        public const string BATTLE_FIELD_RANKING = "BATTLE_FIELD_RANKING";
        public const string FENTIANZHILU_INIT_STARAWARD = "FENTIANZHILU_INIT_STARAWARD";
        public const string FENTIANZHILU_CHECK_STAR_AWARD = "FENTIANZHILU_CHECK_STAR_AWARD";
        /// <summary>
        /// Three trigger events share the ending but not the style: dup.trigger.event here, and
        /// DUP_DOOR_TRIGGER_EVENT and DUP_KAICHANG_TRIGGER_EVENT in capitals. A case-sensitive
        /// filter on trigger.event catches this one alone.
        /// </summary>
        public const string DUP_TRIGGER_EVENT = "dup.trigger.event";
        public const string DUP_WAVE_OVER = "dup.wave.over";
        public const string DUP_KAICHANG_WAVE_DATA = "dup.kaichang.wave.data";
        public const string DUP_START = "dup.start";
        public const string DUP_DOOR_TRIGGER_EVENT = "DUP_DOOR_TRIGGER_EVENT";
        public const string DUP_KAICHANG_TRIGGER_EVENT = "DUP_KAICHANG_TRIGGER_EVENT";
        public const string DUP_SHOW_SCREENTALK = "dup.show.screentalk";
        public const string DUP_DAMAGE_REFRESH = "DUP_DAMAGE_REFRESH";
        public const string DUP_SHOW_ARROW = "DUP_SHOW_ARROW";
        public const string DUP_REMOVE_ARROW = "DUP_REMOVE_ARROW";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Effect animations.</summary>
    public static class EffectAnimationEventType
    {
        public const string EFFECT_ANIMATION_PLAY_FINISH = "effect.animation.play.finish";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Equipment and its enhancement screens.</summary>
    public static class EquipChangeEventType
    {
        public const string EQUIP_SLOT_CLICK = "equipslot.click";
        /// <summary>
        /// The single click is equipslot.click and the double click equip.doubleclick, so the word
        /// slot is absent from this text. Swapping click for doubleclick in the first text doesn't
        /// produce the second.
        /// </summary>
        public const string EQUIP_SLOT_DOUBLECLICK = "equip.doubleclick";
        /// <summary>
        /// The text starts with equp., while the two wash tips below start with equip. and the next
        /// one ends in porp. Those letters are part of the keys, and a filter on equip.wash.
        /// doesn't catch this one.
        /// </summary>
        public const string EQUIP_WASH_TIPS_STAR = "equp.wash.tips.star";
        public const string EQUIP_WASH_TIPS_PROP = "equip.wash.tips.porp";
        public const string EQUIP_WASH_TIPS_BOTH = "equip.wash.tips.both";
        public const string EQUIP_UPGRADE_TIPS = "equip.upgrade.tips";
        public const string EQUIP_GO_ON_WASH = "equip.go.on.wash";
        public const string SLOT_CLICK_FOR_GEM = "slot.click.for.gem";
        public const string SLOT_EMBED_FOR_GEM = "slot.embed.for.gem";
        public const string SLOT_CLICK_FOR_UNLOAD_GEM = "slot.click.for.unload.gem";
        public const string EQUIP_ENHANCE_SUCC_TIP = "equip.enhance.succ.tip";
        public const string EQUIP_WASH_SUCC_TIP = "equip.wash.succ.tip";
        public const string EQUIP_UPGRADE_SUCC_TIP = "equip.upgrade.succ.tip";
        public const string EQUIP_RESOLVE_SUCC_TIP = "equip.resolve.succ.tip";
        public const string EQUIP_MERGER_SUCC_TIP = "equip.merger.succ.tip";
        /// <summary>
        /// The text contains inheritm where the identifier has INHERIT. Building the key by
        /// replacing one word of a neighbour, such as equip.merger.succ.tip, would give an unequal
        /// string.
        /// </summary>
        public const string EQUIP_INHERIT_SUCC_TIP = "equip.inheritm.succ.tip";
        public const string EQUIP_UPGRADE_QUALTIY_SUCC_TIP = "equip.upgrade.quality.succ.tip";
        public const string EQUIP_ZI_TO_JIN_SLOT_CLICK = "equip.zi.to.jin.slot.click";
        public const string EQUIP_UPGRADE_COMFIRM = "equip.upgrade.comfirm";
        public const string EQUIP_CUILIAN_SUCC_TIP = "equip.cuilian.succ.tip";
        public const string EQUIP_XILIAN_REPLACE = "EQUIP_XILIAN_REPLACE";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Magic treasures.</summary>
    public static class FabaoEventType
    {
        public const string FABAO_TAB_CLICK_CHANGE = "fabao.tab.click.change";
        public const string FABAO_STATUS_CHANGE = "fabao.status.change";
        public const string FABAO_STATUS_CHANGE_COMPARE = "fabao.status.change.compare";
        public const string SOULSTONE_ADD = "soul.stone.add";
        public const string SOULSTONE_DELETE = "soul.stone.delete";
        public const string SOULBEAST_STATUS_CHANGE = "soul.beast.status.change";
        public const string HUNT_SOUL_REMOVE_STONE_SHOW = "hunt.soul.remove.stone.show";
        public const string SOULSTONE_SWAP_PACKFABAO = "soul.stone.swap.pack.fabao";
        public const string SOULSTONE_PICK = "soul.stone.pick";
        public const string FABAO_SLOT_OPEN = "fabao.slot.open";
        public const string HUNT_SOUL_LIST_DROP = "hunt.soul.list.drop";
        /// <summary>
        /// Here soulstone is one word, while SOULSTONE_PICK above is soul.stone.pick. This text is
        /// therefore not an extension of that one, despite what the identifiers suggest.
        /// </summary>
        public const string SOULSTONE_PICK_MO2C = "soulstone.pick.mo2c";
        public const string HUNTSOUL_NO_SPACE = "huntsoul.no.space";
        public const string HUNT_SOUL_SOUL_STONE_PICK_ACTION = "hunt.soul.soul.stone.pick.action";
        public const string FABAO_SKILL_CLICK_INFO_SHOW = "fabao.skill.click.info.show";
        public const string CHOOSE_FABAO_FIGHT_CMD = "choose.fabao.fight.cmd";
        public const string FABAO_UNLOCK_CMD = "fabao.unlock.cmd";
        public const string FABAO_SKILL_UP_CMD = "fabao.skill.up.cmd";
        public const string FABAO_FIGHT_SLOT_UNLOCK_CMD = "fabao.fight.slot.unlock.cmd";
        public const string FABAO_STONE_AUTO_MERGE_CMD = "fabao.stone.auto.merge.cmd";
        public const string SOUL_STONE_LIST_REFRESH_READY = "soul.stone.list.refresh.ready";
        public const string VIP_CALL = "vip.call";
        public const string ON_ONE_KEY_HUNT_SOUL = "on.one.key.hunt.soul";
        public const string ON_ONE_KEY_PICK = "on.one.key.pick";
        public const string ON_ONE_KEY_SELL = "on.one.key.sell";
        public const string ON_SOUL_BTN_CLICK = "on.soul.btn.click";
        public const string FABAO_HUNSHI_OPEN_SLOT = "fabao.hunshi.open.slot";
        public const string FABAO_HUNSHI_ATTACH_AND_DROP_OPTION = "fabao.hunshi.attach.and.drop.option";
        public const string FABAO_HUNSHI_ABSORB_AND_GUP_OPTION = "fabao.hunshi.absorb.and.gup.option";
        public const string FABAO_ABSORB_UPDATE_HUNSHI_LIST = "fabao.absorb.update.hunshi.list";
        public const string FABAO_HUNSHI_PICK_HUNSHI_ACTION = "fabao.hunshi.pick.hunshi.action";
        public const string SUPER_HUNT_OK_CLICK = "super.hunt.ok.click";
        /// <summary>
        /// PetEventType declares a constant of the same identifier with the text
        /// TREASURE_BOX_VIEW_LOTTERY_CLICK. The class in front decides which event is meant, and
        /// using the wrong one still compiles.
        /// </summary>
        public const string TREASURE_BOX_VIEW_LOTTERY_CLICK = "fabao.treasure.box.view.lottery.click";
        public const string TREASURE_BOX_VIEW_LOTTERY_TYPE = "fabao.treasure.box.view.lottery.type";
        public const string TREASURE_BOX_INFO_DATA_SHOW = "fabao.treasure.box.info.data.show";
        public const string TREASURE_BOX_VIEW_LOTTERY_EFFECT_TYPE = "fabao.treasure.box.view.lottery.effect.type";
        public const string FABAO_HINT_TIPS_UPDATE = "fabao.hint.tips.update";
        public const string FABAO_SKILL_CHANGE_DATAREPO = "fabao.skill.change.datarepo";
        public const string UP_DATA_HUNSHI_EXP = "updata.hunshi.exp";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Families (clans).</summary>
    public static class FamilyEventType
    {
        /// <summary>
        /// Identifiers in this table often leave out the feature, which the text supplies as
        /// family. Keep the class name at the point of use, since a bare INFO_CHANGE or
        /// CREATE_SUCCESS wouldn't show whose event it is.
        /// </summary>
        public const string INFO_CHANGE = "family.info.change";
        public const string FAMILY_LIST = "family.list";
        public const string MEMBER_ADD = "family.member.add";
        public const string MEMBER_UPDATE = "family.member.update";
        public const string MEMBER_REMOVE = "family.member.remove";
        public const string CREATE_SUCCESS = "family.create.success";
        public const string INSPECT_RESULT = "family.inspect.result";
        public const string APPLY_LIST = "family.apply.list";
        public const string STORE_OP_LIST = "family.store.op.list";
        /// <summary>
        /// The text is family.donate.op.list without store, and STORE_DISPATCH is plain
        /// family.dispatch. A filter on family.store. finds the other STORE_ names of this table
        /// and misses these two.
        /// </summary>
        public const string STORE_DONATE_LIST = "family.donate.op.list";
        public const string STORE_DISPATCH = "family.dispatch";
        public const string STORE_APPLY_LIST = "family.store.apply.list";
        public const string STORE_APPLY_REPLY = "family.store.apply.reply";
        public const string RECRUIT_REPLY = "family.recruit.reply";
        public const string CHANGE_OFFICER = "family.change.officer";
        public const string FUBEN_OPEN = "family.fuben.open";
        public const string STORE_OP_NOTIFY = "family.store.op.notify";
        public const string USER_CHAT_MESSAGE = "family.chat.message";
        public const string ADD_FPVP_WEEK_DATA = "add_fpvp_week_data";
        public const string FPVP_JIFEN_DATA = "fpvp_jifen_data";
        public const string FPVP_STATUS = "fpvp_status";
        public const string REFRESH_FAMILY_LIST = "refresh.family.list";
        public const string FAMILY_CREATE = "family.create";
        public const string OPEN_FAMILY_INSPECT = "open.family.inspect";
        public const string PANEL_ANNOUNCE_EDIT_CONFIRM = "family.annouce.edit.confirm";
        public const string PANEL_BUILD_UPGRADE = "family.build.upgrade";
        /// <summary>
        /// The identifier has a lower-case l in FAMILYlIST, so C# accepts just that casing. The
        /// text is all lower case and runs familylist together, unlike refresh.family.list above.
        /// </summary>
        public const string PANEL_REQUEST_FAMILYlIST = "family.request.familylist";
        public const string PANEL_REQUEST_INSPECT = "family.request.inspect";
        public const string FAMILY_CHALLENGE_DUP_LIST_UPDATA = "FAMILY_CHALLENGE_DUP_LIST_UPDATA";
        public const string FAMILY_CHALLENGE_LIST_UPDATA = "FAMILY_CHALLENGE_LIST_UPDATA";
        public const string FAMILY_CANGKU_FENPEI_OK = "FAMILY_CANGKU_FENPEI_OK";
        public const string FAMILY_BUILDING_UPDATED = "family.building.updated";
        public const string FAMILY_MEMBER_CHANGED = "family.member.changed";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Family buildings; the values are names of configuration row classes, not events.</summary>
    public static class FamilyBuildType
    {
        /// <summary>
        /// The value must equal the name of a configuration row class, with Config. in front. It is
        /// plain text, so renaming such a class leaves the string behind and the compiler gives no
        /// warning.
        /// </summary>
        public const string mainLvType = "Config.FamilyMainCityConfig";
        public const string shopLvType = "Config.FamilyShopConfig";
        public const string storeLvType = "Config.FamilyStoreConfig";
        /// <summary>
        /// This name and the huanxian one have no Config ending, while the other five do. The class
        /// name can't be formed by wrapping the building's name in a fixed prefix and suffix.
        /// </summary>
        public const string wudaoLvType = "Config.FamilyWudaotang";
        public const string jianglingLvType = "Config.FamilyJianglingtaiConfig";
        public const string fulutangLvType = "Config.FamilyFulutangConfig";
        public const string huanxianLvType = "Config.FamilyHuanxian";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The function guide.</summary>
    public static class FunctionGuideEvent
    {
        public const string START = "functionguide.start";
        public const string END = "functionguide.end";
        /// <summary>
        /// STOP and END are two events, functionguide.stop and functionguide.end. Code that has to
        /// react to either way of finishing needs both, and the assist pair below is separate
        /// again.
        /// </summary>
        public const string STOP = "functionguide.stop";
        public const string START_ASSIST = "functionguide.start.assist";
        public const string STOP_ASSIST = "functionguide.stop.assist";
        public const string EVENT_MESSAGE = "functionguide.event.message";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The furnace.</summary>
    public static class FurnaceEventType
    {
        public const string TP_FUR_TAB = "TP_FUR_TAB";
        public const string TP_FUR_SHUT = "TP_FUR_SHUT";
        public const string TP_FUR_CELLREFRESH = "TP_FUR_CELLREFRESH";
        public const string TP_FUR_REFRESH = "TP_FUR_REFRESH";
        public const string TP_FUR_LVUP = "TP_FUR_LVUP";
        public const string TP_FUR_CLRCD = "TP_FUR_CLRCD";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Game activities.</summary>
    public static class GameActivityEventType
    {
        public const string GAME_ACTIVITY_UPDATE = "game_activity_update";
        public const string GAME_ACTIVITY_SHOW_RED = "game_activity_show_red";
        public const string GAME_ACTIVITY_SEVENDAY_RED = "game_activity_sevenday_red";
        public const string SEVEN_ACT_SELECTACT = "seven_act_selectact";
        /// <summary>
        /// Ends in updata, whereas GAME_ACTIVITY_UPDATE ends in update. Both are lower case with
        /// underscores, so the one letter is easy to miss when comparing logged names.
        /// </summary>
        public const string JINJIE_ACT_UPDATA = "jinjie_act_updata";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The hero ranking.</summary>
    public static class HeroRankingEventType
    {
        /// <summary>
        /// The text spells rangking and the event after it ranking, so hero.ranking. matches only
        /// the second. The word BACK in the identifier has no counterpart in the text.
        /// </summary>
        public const string HERO_INFO_BACK = "hero.rangking.info";
        public const string HERO_RANKING_SUCCESE = "hero.ranking.succese";
    }
}
