using System.Globalization;
using System.Text;
using ProtoCmd;
using tq.game.model;
using tq.ui;
using tq.util;

namespace tq.game;

/// <summary>
/// Relays between the game state, the interface and the server: buff-bar events of the main player, its pet and
/// the selection; money and experience kept on the main record; the low-health overlay; spirit and experience
/// potions used by themselves; purchase, token and game-data requests of the scripts.
/// </summary>
public sealed partial class PlayerController
{
    public const int PILL_INTERVAL = 3000, DRUG_CHECK_INTERVAL = 500;
    public const int DRUG_SPIRIT = 8, DRUG_EXP = 9;
    /// <summary>The map setting that allows potions to be used by themselves, and the user state that wants spirit.</summary>
    public const uint MAP_AUTO_DRUG = 0x800;
    public const int STATE_WANTS_SPIRIT = 27;

    public int _lastUseLingqiDrug, _lastUseExpDrug;
    private Action? checkDrugUseTimeId;
    private IUILayer? _ui;

    /// <summary>The main player's potions of a kind, in bag order (the repository's unless replaced).</summary>
    public Func<int, IReadOnlyList<ItemInfo>?> drugsOf = kind => Repo.getDrug(kind);

    /// <summary>The window stack the relays show through; the client's own unless replaced.</summary>
    public IUILayer ui
    {
        get => _ui ??= UILayer.Instance;
        set => _ui = value;
    }

    /// <summary>The event name of a character report for a channel SDK (the report kind its argument).</summary>
    public const string TODOSETEXTERNDATA = GameStateEventType.TODOSETEXTERNDATA;
    /// <summary>The kinds of character report to a channel SDK (<see cref="setExternData"/>).</summary>
    public const int EXTRNDATA_ENTER_SERVER = 1, EXTRNDATA_CREATE_ROLE = 2, EXTRNDATA_LEVELUP = 3;
    public const string BUFFER_ADD = global::tq.game.PlayerCommonEvent.BUFFER_STATUS_ADD, BUFFER_REMOVE = global::tq.game.PlayerCommonEvent.BUFFER_STATUS_REMOVE;
    public const string MONEY_CHANGE = DataEventType.MONEY_CHANGE, EXP_CHANGE = DataEventType.EXP_CHANGE, MAIN_DATA_CHANGE = global::tq.game.PlayerCommonEvent.DATA_CHANGE;
    public const string DO_MMZF = TradeEventType.DO_MMZF, MMZF_SUCCESS = TradeEventType.MMZF_SDK_SUCCESS, MMZF_FAILED = TradeEventType.MMZF_SDK_FAILED;
    public const string GET_TOKEN_RESULT = global::tq.game.PlayerCommonEvent.GET_TOKEN_RESULT, GET_GAME_DATA = global::tq.game.PlayerCommonEvent.GET_GAME_DATA;

    private double bufferAddListenId = -1, buffRemoveListenId = -1, moneyChangeListenId = -1, expChangeListenId = -1, mainDataChangeListenId = -1;
    private double doMMZFListenId = -1, mmzfSuccessListenId = -1, mmzfFailListenId = -1, getTokenListenId = -1, getGameDataListenId = -1, setExternDataListenId = -1;

    private void InitRelays()
    {
        bufferAddListenId = Listen(BUFFER_ADD, bufferAddListenId, a =>
        {
            if (Args3(a, out var id, out var type) && a![2] is stSkillState st) onBufferAdd(id, type, st);
        });
        buffRemoveListenId = Listen(BUFFER_REMOVE, buffRemoveListenId, a =>
        {
            if (Args3(a, out var id, out var type) && ToUInt(a![2]) is { } state) onBufferRemove(id, type, state);
        });
        moneyChangeListenId = Listen(MONEY_CHANGE, moneyChangeListenId, a => { if (a is { Length: > 0 } && a[0] is stMoneyChangePropertyUserCmd c) onMoneyChange(c); });
        expChangeListenId = Listen(EXP_CHANGE, expChangeListenId, a => { if (a is { Length: > 0 } && a[0] is stObtainExpUserCmd c) onExpChange(c); });
        mainDataChangeListenId = Listen(MAIN_DATA_CHANGE, mainDataChangeListenId, a => { if (a is { Length: > 0 } && a[0] is PlayerData d) onMainDataChange(d); });
        doMMZFListenId = Listen(DO_MMZF, doMMZFListenId, onDoMMZF);
        mmzfSuccessListenId = Listen(MMZF_SUCCESS, mmzfSuccessListenId, _ => onMMZFResultSuccess());
        mmzfFailListenId = Listen(MMZF_FAILED, mmzfFailListenId, _ => onMMZFResultFailed());
        getTokenListenId = Listen(GET_TOKEN_RESULT, getTokenListenId, a => onGetTokenResult(a is { Length: > 0 } ? a[0] as string : null));
        getGameDataListenId = Listen(GET_GAME_DATA, getGameDataListenId, onGetDate);
        setExternDataListenId = Listen(TODOSETEXTERNDATA, setExternDataListenId, doSetExternData);
        checkDrugUseTimeId = checkDrugUse;
        TimerManager2.AddTimer(0, DRUG_CHECK_INTERVAL, checkDrugUseTimeId);
    }

    private void DisposeRelays()
    {
        Unlisten(BUFFER_ADD, ref bufferAddListenId);
        Unlisten(BUFFER_REMOVE, ref buffRemoveListenId);
        Unlisten(MONEY_CHANGE, ref moneyChangeListenId);
        Unlisten(EXP_CHANGE, ref expChangeListenId);
        Unlisten(MAIN_DATA_CHANGE, ref mainDataChangeListenId);
        Unlisten(DO_MMZF, ref doMMZFListenId);
        Unlisten(MMZF_SUCCESS, ref mmzfSuccessListenId);
        Unlisten(MMZF_FAILED, ref mmzfFailListenId);
        Unlisten(GET_TOKEN_RESULT, ref getTokenListenId);
        Unlisten(GET_GAME_DATA, ref getGameDataListenId);
        Unlisten(TODOSETEXTERNDATA, ref setExternDataListenId);
        if (checkDrugUseTimeId != null) TimerManager2.DelTimer(checkDrugUseTimeId);
        checkDrugUseTimeId = null;
    }

    /// <summary>The purchase SDK's answers: nothing follows here (the server tells the outcome).</summary>
    public void onMMZFResultSuccess() { }

    public void onMMZFResultFailed() { }

    /// <summary>"TODOSETEXTERNDATA"(report kind): taken and left alone.</summary>
    public void doSetExternData(object?[]? args) { }

    /// <summary>
    /// The character report a channel SDK's enter-server, create-role or level-up call would carry (kinds 1, 2, 3):
    /// zone, server name, level, name, money of kinds 1 and 3, VIP level and family name. This client has no
    /// channel SDK, so a line of the report (server name, level, user) is only logged.
    /// </summary>
    public void setExternData(int type)
    {
        var user = Repo.mainPlayerData.userData;
        var server = preferences()?.GetString("serName", "") ?? "";
        var kind = type switch { EXTRNDATA_ENTER_SERVER => "enter server", EXTRNDATA_CREATE_ROLE => "create role", EXTRNDATA_LEVELUP => "level up", _ => "kind " + type.ToString(CultureInfo.InvariantCulture) };
        LoggerHelper.Info("channel report " + kind + ": server " + server + ", level " + (user?.level ?? 0).ToString(CultureInfo.InvariantCulture)
            + ", user " + (user?.dwUserID ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    private static uint? ToUInt(object? v) => v switch
    {
        uint u => u,
        int i when i >= 0 => (uint)i,
        long l when l >= 0 && l <= uint.MaxValue => (uint)l,
        double d when d >= 0 && d <= uint.MaxValue && d == Math.Floor(d) => (uint)d,
        _ => null,
    };

    private static bool Args3(object?[]? a, out uint id, out int type)
    {
        id = 0;
        type = -1;
        if (a is not { Length: >= 3 } || ToUInt(a[0]) is not { } i || ToUInt(a[1]) is not { } t) return false;
        id = i;
        type = (int)t;
        return true;
    }

    private static string Tuning(string key) => ClientRuntime.Current.Tables.Tuning(key);
    private static bool IsTuning(uint stateId, string key) =>
        string.Equals(stateId.ToString(CultureInfo.InvariantCulture), Tuning(key), StringComparison.Ordinal);

    // the carrier is the main player (1), or another actor the buff bars show: the selection or the player's own pet
    private static bool OnMain(uint id, int type) => type == enumMapDataType.MAPDATATYPE_USER && Repo.isSelf(id);
    private static bool Shown(uint id, int type) =>
        (Repo.curSelection is { } sel && sel.type == type && sel.id == id)
        || (type == enumMapDataType.MAPDATATYPE_NPC && Repo.getBossStatus(id)?.petData is { } pet && Repo.isSelf(pet.masterID));

    public void onBufferAdd(uint id, int type, stSkillState state)
    {
        if (OnMain(id, type))
        {
            EventDispatcher.DispatchEvent(DataEventType.ADD_BUFF, [new BuffVo((int)state.id, state.maxtime, "", (int)state.skillid, (int)state.sourceType)]);
            if (IsTuning(state.id, "vipbuffid")) ui.onVipTimeLeft(state);
            else if (IsTuning(state.id, "blackScreedEffectId"))
            {
                Repo.curSelection = null;
                ui.showSelectTarget(null);
                onStopAllAI();
                ui.showBlackS();
            }
            return;
        }
        if (Shown(id, type)) EventDispatcher.DispatchEvent(DataEventType.ADD_BUFF, [new BuffVo((int)state.id, state.time, "", 0, 0)]);
    }

    public void onBufferRemove(uint id, int type, uint stateId)
    {
        if (OnMain(id, type))
        {
            EventDispatcher.DispatchEvent(DataEventType.REMOVE_BUFF, [(int)stateId]);
            if (IsTuning(stateId, "vipbuffid")) ui.onVipTimeLeftRemove();
            else if (IsTuning(stateId, "blackScreedEffectId")) ui.endShowBlackS();
            return;
        }
        if (Shown(id, type)) EventDispatcher.DispatchEvent(DataEventType.REMOVE_BUFF, [(int)stateId]);
    }

    public void onMoneyChange(stMoneyChangePropertyUserCmd cmd)
    {
        var main = Repo.mainPlayerData;
        var moneys = main.userData?.moneys;
        if (moneys == null) return;
        var at = (int)cmd.moneyType - 1;
        if (at < 0 || at >= moneys.Count)
        {
            LoggerHelper.Warning("money change of an unknown type: " + cmd.moneyType, false);
            return;
        }
        moneys[at] = cmd.moneyNum;
        Repo.mainPlayerData = main;
        if (cmd.moneyType == MoneyType.XIANYUAN) EventDispatcher.DispatchEvent(WingEventType.WING_UPDATA, null);
    }

    public void onExpChange(stObtainExpUserCmd cmd)
    {
        if (cmd.reason == 1) return;
        var main = Repo.mainPlayerData;
        if (main.userData == null) return;
        main.exp = cmd.userExp > main.nextexp ? main.userData.nextexp : cmd.userExp;
        Repo.mainPlayerData = main;
    }

    public void onMainDataChange(PlayerData data)
    {
        if (data.userData is not { } u) return;
        if (u.hp != 0 && u.maxhp > 0 && u.hp < u.maxhp * 0.25 && Repo.inDup) ui.showDying(true, 0.6f - 0.6f * u.hp / u.maxhp);
        else if (u.hp == 0) ui.showDying(true, 1.0f);
        else ui.showDying(false, 0);
    }

    /// <summary>Every 500 ms: a spirit or experience potion when the map allows it and the player wants one.</summary>
    public void checkDrugUse()
    {
        if (Repo.isDie() || Repo.getMapInfo() is not { } map) return;
        var main = Repo.mainPlayerData;
        if (main.userData == null || main.mapData == null || (map.setting & MAP_AUTO_DRUG) == 0) return;
        var now = TimerManager2.getCurrentTime();
        if (now - _lastUseLingqiDrug > PILL_INTERVAL && main.State(STATE_WANTS_SPIRIT) && checkBuffPill(DRUG_SPIRIT, "doubleZhenqiBuffId"))
            _lastUseLingqiDrug = now;
        if (now - _lastUseExpDrug > PILL_INTERVAL && Repo.aiType == ai.PlayerAIType.AUTO_ATTACK && checkBuffPill(DRUG_EXP, "doubleExpBuffId"))
            _lastUseExpDrug = now;
    }

    // true when a potion was tried (sent or refused): the next try of that kind waits its interval either way
    private bool checkBuffPill(int kind, string buffKey)
    {
        var drugs = drugsOf(kind);
        if (drugs is not { Count: > 0 }) return false;
        _ = uint.TryParse(Tuning(buffKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var buff);
        foreach (var s in Repo.mainPlayerData.skillStates)
            if (s.id == buff) return false;
        useDrug(drugs[0]);
        return true;
    }

    public bool useDrug(ItemInfo item)
    {
        if (item.cfg == null || item.obj == null || !Repo.canUseObj(item.cfg) || !CDManager.Instance.checkItemCD(item.cfg.id)) return false;
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stUseObjectPropertyUserCmd { qwThisID = item.obj.qwThisID, dwNumber = 1 }]);
        return true;
    }

    public void onDoMMZF(object?[]? args)
    {
        if (args is not { Length: >= 3 } || ToUInt(args[0]) is not { } obj || ToUInt(args[1]) is not { } num || ToUInt(args[2]) is not { } price)
        {
            LoggerHelper.Warning("purchase request without object, count and price", false);
            return;
        }
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stMobileChargeBeginUserCmd { objid = obj, num = num, price = price }]);
    }

    /// <summary>"reason:tokens": the reason a number from 0 to 255; anything after a second colon is not sent.</summary>
    public void onGetTokenResult(string? text)
    {
        if (text == null) return;
        var parts = text.Split(':');
        if (parts.Length < 2) return;
        if (!byte.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var reason))
        {
            LoggerHelper.Warning("login tokens with a reason that is not 0-255: " + parts[0], false);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(parts[1]);
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stPkitTokensUserCmd { reason = reason, tokens = bytes, size = (uint)(ushort)bytes.Length }]);
    }

    private void onGetDate(object?[]? args)
    {
        switch (args is { Length: > 0 } ? args[0] : null)
        {
            case Action<DataRepository> cs: cs(Repo); break;
            case ScriptHost.LuaFunctionRef lua: lua.Invoke(Repo); break;
        }
    }
}
