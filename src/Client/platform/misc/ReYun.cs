using Realm.Engine.Scene;
using tq.util;

/// <summary>
/// The analytics bridge a scene may carry. There is no analytics SDK on the desktop: the two events it listens to
/// are read and dropped, and the SDK calls are only logged.
/// </summary>
public sealed class ReYun : Behaviour
{
    public const string ENTERGAME = "re_enter_game";
    public const string REGISTER = "re_register";
    public const string MYEVENT = "re_myevent";

    public enum Gender { reyun_m = 0, reyun_f = 1, reyun_o = 2 }

    private bool listening;
    private double enterId = -1, registerId = -1;

    protected override void OnEnable()
    {
        if (listening) return;
        listening = true;
        enterId = EventDispatcher.AddEventListener(ENTERGAME, OnEnterGame);
        registerId = EventDispatcher.AddEventListener(REGISTER, OnRegister);
    }

    protected override void OnDestroy()
    {
        if (enterId >= 0) EventDispatcher.RemoveEventListener(ENTERGAME, enterId);
        if (registerId >= 0) EventDispatcher.RemoveEventListener(REGISTER, registerId);
        enterId = registerId = -1;
    }

    /// <summary>Calls the bridge took: what an SDK would have been told (tests, and the log).</summary>
    public List<string> Asked { get; } = [];

    private void OnEnterGame(object?[]? args) =>
        Ask("enter game", Arg(args, 0), Arg(args, 1), Arg(args, 2));

    private void OnRegister(object?[]? args) => Ask("register", Arg(args, 0), Arg(args, 1));

    private static string Arg(object?[]? args, int i) =>
        args is not null && i < args.Length ? Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    private void Ask(string what, params string[] values)
    {
        var line = what + " " + string.Join(",", values);
        Asked.Add(line);
        LoggerHelper.Debug("analytics (no SDK here): " + line);
    }

    internal void Game_SetPayment(string transactionId, string paymentType, string currencyType, float currencyAmount, float virtualCoinAmount,
        string iapName, long iapAmount, int level) =>
        Ask("setPayment", transactionId, paymentType, currencyType, F(currencyAmount), F(virtualCoinAmount), iapName, L(iapAmount), L(level));

    internal void Game_SetEconomy(string itemName, long itemAmount, float itemTotalPrice, int level) =>
        Ask("setEconomy", itemName, L(itemAmount), F(itemTotalPrice), L(level));

    internal void Game_Quest(string questId, string status, string questType, int level) => Ask("setNQuest", questId, status, questType, L(level));

    internal void Game_SetEvent(string eventName, string key, string value) => Ask("setNEvent", eventName, key, value);

    /// <summary>Would go to the channel SDK's interface; this build has none.</summary>
    internal void Game_Login(string accountId, int level) => Ask("login", accountId, L(level));

    internal void Game_Register(string accountId, Gender gender, int age) => Ask("register", accountId, gender.ToString(), L(age));

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static string L(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
