namespace tq.game.evt
{
    /// <summary>Event names: Start-up, restart and lifecycle, beyond the game's tables.</summary>
    public static class StartupEventType
    {
        public const string CONFIG_ASSET_CLOSE = "ConfigAsset.Close";
        public const string BOOT_FAILED = "boot.failed";
        public const string RE_MYEVENT = "re_myevent";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The command processors and the client repository, beyond the game's tables.</summary>
    public static class GameStateEventType
    {
        public const string MESSAGEBOX_SHOW_OK_CANCEL = "MessageBox.ShowOKCancel";
        public const string TODOSETEXTERNDATA = "TODOSETEXTERNDATA";
        public const string EQUIP_GEM_ON = "equip.gem.on";
        public const string EQUIPED_ON_REMOVE = "equiped.on.remove";
        public const string ITEM_WAREHOUSE_ADD = "item.warehouse.add";
        public const string ITEM_WAREHOUSE_REFRESH_ALL = "item.warehouse.refresh.all";
        public const string ITEM_ZISHENGJIN_ADD = "item.zishengjin.add";
        public const string SHIZHUANG_REMOVE = "shizhuang_remove";
        public const string SHIZHUANG_REMOVE_TGT = "shizhuang_remove_tgt";
        public const string XIANJING_WAREHOUSE_REFRESH = "xianjing.warehouse.refresh";
        public const string QUEST_CHANGED = "quest.changed";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The scripts' per-frame beats, beyond the game's tables.</summary>
    public static class ScriptEventType
    {
        public const string LUA_UPDATE = "lua_Update";
        public const string LUA_LATE_UPDATE = "lua_LateUpdate";
        public const string LUA_FIXED_UPDATE = "lua_FixedUpdate";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Developer commands to the scene's display limits.</summary>
    public static class ScreenShowEventType
    {
        public const string GM_DISPLAY_NUM_LIMIT = "gm.cmd.displaynumlimit";
        public const string GM_DISPLAY_NUM_LIMIT_SHOWNUM = "gm.cmd.displaynumlimit_shownum";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The server list, between the login manager and the login screens.</summary>
    public static class ServerListEventType
    {
        public const string ALL_SERVICE_LIST = "AllServiceList";
        public const string REQUEST_SERVICE_LIST = "RequestServiceList";
        public const string REQUEST_PAGE_SERVICE_LIST = "RequestPageServiceList";
        public const string REFRESH_PAGE_SERVICE = "RefreshPageService";
        public const string SERVICE_LIST_MSG = "ServiceListMsg";
        public const string BACK_SELECT_SERVICE = "BackSelectService";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: The dialog router and the window layer, beyond the game's tables.</summary>
    public static class UILayerEventType
    {
        public const string ON_ENTER_GAME = "OnEnterGame";
        public const string PARAM_CONFIG = "paramConfig";
        public const string GM_RESET_JOYSTICK = "gm.cmd.resetjoystick";
    }
}

namespace tq.game.evt
{
    /// <summary>Event names: Voice messages: recording, upload, playback and speech-to-text, between the voice manager and the scripts.</summary>
    public static class VoiceEventType
    {
        public const string START_RECORD_SOUND = "start_record_sound";
        public const string STOP_RECORD_SOUND = "stop_record_sound";
        public const string CANCEL_RECORD_SOUND = "cancel_record_sound";
        public const string STOP_RECORD_AND_PARSE = "stop_record_and_parse";
        public const string RECORD_SOUND_FAIL = "record_sound_fail";
        public const string RECORD_UPLOAD_SUCCESS = "record_upload_success";
        public const string RECORD_UPLOAD_FAIL = "record_upload_fail";
        public const string ON_RECORD_VOLUME = "on_record_volume";
        public const string SHOW_VOLOUME_UI = "show_voloume_ui";
        public const string PLAY_RECORD_URL = "play_record_url";
        public const string PLAY_RECORD_COMPLETE = "play_record_complete";
        public const string STOP_PLAY_RECORD = "stop_play_record";
        public const string START_PARSE_SOUND = "start_parse_sound";
        public const string STOP_PARSE_SOUND = "stop_parse_sound";
        public const string CANCEL_PARSE_SOUND = "cancel_parse_sound";
        public const string PARSE_SOUND_RETURN_URL = "parse_sound_return_url";
    }
}
