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
    private readonly List<(string Name, double Id)> _relayListeners = new();
    private IUILayer? _ui;

    /// <summary>The main player's potions of a kind, in bag order (the repository's unless replaced).</summary>
    public Func<int, IReadOnlyList<ItemInfo>?> drugsOf = kind => Repo.getDrug(kind);

    /// <summary>The window stack the relays show through; the client's own unless replaced.</summary>
    public IUILayer ui
    {
        get => _ui ??= UILayer.Instance;
        set => _ui = value;
    }

    private void InitRelays()
    {
        Relay(tq.game.PlayerCommonEvent.BUFFER_STATUS_ADD, a =>
        {
            if (Args3(a, out var id, out var type) && a![2] is stSkillState st) onBufferAdd(id, type, st);
        });
        Relay(tq.game.PlayerCommonEvent.BUFFER_STATUS_REMOVE, a =>
        {
            if (Args3(a, out var id, out var type) && ToUInt(a![2]) is { } state) onBufferRemove(id, type, state);
        });
        Relay(DataEventType.MONEY_CHANGE, a => { if (a is { Length: > 0 } && a[0] is stMoneyChangePropertyUserCmd c) onMoneyChange(c); });
        Relay(DataEventType.EXP_CHANGE, a => { if (a is { Length: > 0 } && a[0] is stObtainExpUserCmd c) onExpChange(c); });
        Relay(tq.game.PlayerCommonEvent.DATA_CHANGE, a => { if (a is { Length: > 0 } && a[0] is PlayerData d) onMainDataChange(d); });
        Relay(TradeEventType.DO_MMZF, onDoMMZF);
        Relay(TradeEventType.MMZF_SDK_SUCCESS, _ => { });
        Relay(TradeEventType.MMZF_SDK_FAILED, _ => { });
        Relay(tq.game.PlayerCommonEvent.GET_TOKEN_RESULT, a => onGetTokenResult(a is { Length: > 0 } ? a[0] as string : null));
        Relay(tq.game.PlayerCommonEvent.GET_GAME_DATA, onGetDate);
        Relay(GameStateEventType.TODOSETEXTERNDATA, _ => { });
        checkDrugUseTimeId = checkDrugUse;
        TimerManager2.AddTimer(0, DRUG_CHECK_INTERVAL, checkDrugUseTimeId);
    }

    private void DisposeRelays()
    {
        foreach (var (name, id) in _relayListeners) EventDispatcher.RemoveEventListener(name, id);
        _relayListeners.Clear();
        if (checkDrugUseTimeId != null) TimerManager2.DelTimer(checkDrugUseTimeId);
        checkDrugUseTimeId = null;
    }

    private void Relay(string name, EventDispatcher.EventBack handler) => _relayListeners.Add((name, EventDispatcher.AddEventListener(name, handler)));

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
