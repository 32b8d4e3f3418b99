/*
 * Describes the calls game code can make on a platform SDK, supplies neutral answers for running
 * without one, and holds the one object in use. Callers fetch that object through
 * SDKFactory.getInterface and must be ready for null, because the holder starts empty and Reset
 * empties it again. BaseHomeInterface is not put there automatically; it has to be assigned to the
 * static field. Its methods are virtual, so a real SDK can derive from it and override just the
 * calls it supports.
 */
namespace tq.sdk;

/// <summary>A platform SDK object with synchronous calls; no build of this client installs one.</summary>
public interface IHomeInterface
{
    /// <summary>
    /// No member here has a default body, so a new one must also be added to BaseHomeInterface or
    /// it stops compiling as an implementation.
    /// </summary>
    void Init();
    void Login(int param);
    void GuestLogin();
    int Logout(int param);
    int IsSdkPause();
    void ZF(string orderId, string productId, string productName, float price, int count, string description, object?[]? parameters);
    void ShowToolBar(int point);
    void ShowUserCenter();
    void HideToolBar();
    void Pause();
    bool IsLogined();
    void OnServerMMZFSuccess(string orderId);
    void CheckFailedMMZF();
    void OnServerLogined();
    void OnGetToken(int reason);
    string loginUin { get; }
    string sessionId { get; }
    string nickName { get; }
    string extraInfo { get; }
    string biUid { get; }
    int subChannel { get; }
    string biChannnel { get; }
    void RegisterWithAccountID(string accountId);
    void LoginWithAccountID(string accountId, int level, string zone);
    /// <summary>
    /// The amount travels as text here, while the price in ZF is a float, so the caller chooses the
    /// number format.
    /// </summary>
    void ZFment(string transactionId, string payment, string currency, string currencyAmount);
    bool bAutoUpdate { get; }
    void CheckUpdate();
    void DoUpdate(int param);
    void OpenKPVip(int type);
    void SdkOpenUrl(string urlPath);
    /// <summary>
    /// This call and the two after it take the same seven texts in the same order. Since all are
    /// strings, two swapped arguments still compile; level and balance must be turned into text by
    /// the caller.
    /// </summary>
    void SdkUpExternData(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName);
    void SdkUpExternDataCreateRole(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName);
    void SdkUpExternDataLevelup(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName);
    /// <summary>
    /// The server id comes last here, although it comes first in the three role-data calls above.
    /// </summary>
    void setRegisterWithAccountID(string accountId, string accountType, int gender, int age, string serverId);
    void setQuest(string questId, string status, string questType, int level);
    void setEvent(string eventName);
    void CopyLabelText(string text);
    void LoaderStart();
    float screenBrightness { get; }
    void PSMStart();
    void PSMEnd();
    void PSMScreenBrightness(float value);
    void PSMDelayTime(float seconds);
    /// <summary>
    /// The unit is not fixed by the type; AndroidUtil.getUnixTimeByCalendar, a separate route to
    /// the host, answers in milliseconds.
    /// </summary>
    long unixTime { get; }
    int batteryLevel { get; }
    bool isbatteryCharge { get; }
    bool isWifiNet { get; }
    int wifiLevel { get; }
    int netWorkType { get; }
    int wifiStrength { get; }
    int wifiLinkSpeed { get; }
    string wifiLinkSpeedUnits { get; }
    string wifissid { get; }
    /// <summary>
    /// A text, while pfptid below is an int; the base class answers "-1" and -1, so a check for the
    /// unset value must match the type.
    /// </summary>
    string ptchannel { get; }
    int pfptid { get; }
}

/// <summary>
/// The answers of a platform without an SDK (a desktop or the editor): logged in as "test", no tool bar, no battery,
/// no Wi-Fi, network class 2, brightness unknown (-1), no platform channel (-1).
/// </summary>
public class BaseHomeInterface : IHomeInterface
{
    /// <summary>
    /// These two fields are not part of IHomeInterface, so code holding the object from
    /// getInterface must cast to reach them.
    /// </summary>
    public string ryAppkey = "";
    public string ryChannelId = "";

    /// <summary>
    /// Readiness is announced through the event dispatcher and not by a return value, so listeners
    /// have to be registered before Init is called. An override that drops this dispatch leaves
    /// them without the signal.
    /// </summary>
    public virtual void Init() => EventDispatcher.DispatchEvent(SDKEventType.INIT_READY, null);
    /// <summary>
    /// Does nothing and raises no event, so code that waits for a login result gets none from here;
    /// IsLogined is already true.
    /// </summary>
    public virtual void Login(int param) { }
    public virtual void GuestLogin() { }
    /// <summary>
    /// Returns 0 without changing any state: IsLogined still answers true afterwards.
    /// </summary>
    public virtual int Logout(int param) => 0;
    public virtual int IsSdkPause() => 0;
    /// <summary>
    /// Returns without an event or an error, so the caller sees no outcome of the call.
    /// </summary>
    public virtual void ZF(string orderId, string productId, string productName, float price, int count, string description, object?[]? parameters) { }
    public virtual void ShowToolBar(int point) { }
    public virtual void ShowUserCenter() { }
    public virtual void HideToolBar() { }
    public virtual void Pause() { }
    public virtual bool IsLogined() => true;
    public virtual void OnServerMMZFSuccess(string orderId) { }
    public virtual void CheckFailedMMZF() { }
    public virtual void OnServerLogined() { }
    public virtual void OnGetToken(int reason) { }
    public virtual string loginUin => "test";
    public virtual string sessionId => "test";
    public virtual string nickName => "test";
    public virtual string extraInfo => "";
    public virtual string biUid => "";
    public virtual int subChannel => 0;
    public virtual string biChannnel => "";
    public virtual void RegisterWithAccountID(string accountId) { }
    public virtual void LoginWithAccountID(string accountId, int level, string zone) { }
    public virtual void ZFment(string transactionId, string payment, string currency, string currencyAmount) { }
    /// <summary>
    /// True although CheckUpdate and DoUpdate below are empty, so a caller that starts an update on
    /// this answer gets no progress or completion from this class.
    /// </summary>
    public virtual bool bAutoUpdate => true;
    public virtual void CheckUpdate() { }
    public virtual void DoUpdate(int param) { }
    public virtual void OpenKPVip(int type) { }
    public virtual void SdkOpenUrl(string urlPath) { }
    public virtual void SdkUpExternData(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName) { }
    public virtual void SdkUpExternDataCreateRole(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName) { }
    public virtual void SdkUpExternDataLevelup(string serverId, string serverName, string roleLevel, string balance, string vipLevel, string faction, string roleName) { }
    public virtual void setRegisterWithAccountID(string accountId, string accountType, int gender, int age, string serverId) { }
    public virtual void setQuest(string questId, string status, string questType, int level) { }
    public virtual void setEvent(string eventName) { }
    public virtual void CopyLabelText(string text) { }
    public virtual void LoaderStart() { }
    public virtual float screenBrightness => -1;
    public virtual void PSMStart() { }
    public virtual void PSMEnd() { }
    public virtual void PSMScreenBrightness(float value) { }
    public virtual void PSMDelayTime(float seconds) { }
    /// <summary>
    /// A constant and not a clock reading, so time differences computed from it are 0.
    /// </summary>
    public virtual long unixTime => 0;
    public virtual int batteryLevel => 0;
    public virtual bool isbatteryCharge => false;
    /// <summary>
    /// Independent of the desktop host activity, which answers 1 to the Wi-Fi query behind
    /// AndroidUtil.isWifiNet. Code that switches between the two sources sees different answers.
    /// </summary>
    public virtual bool isWifiNet => false;
    public virtual int wifiLevel => 0;
    /// <summary>
    /// The same class number that the desktop host gives for getNetworkClass; keep both in step
    /// when changing one.
    /// </summary>
    public virtual int netWorkType => 2;
    public virtual int wifiStrength => 0;
    public virtual int wifiLinkSpeed => 0;
    public virtual string wifiLinkSpeedUnits => "";
    public virtual string wifissid => "";
    public virtual string ptchannel => "-1";
    public virtual int pfptid => -1;
}

/// <summary>Holder of the platform SDK object; empty in this build, so every caller takes its path without one.</summary>
public sealed class SDKFactory
{
    /// <summary>
    /// Public and set by plain assignment; getInterface returns whatever is here at that moment, so
    /// a reference a caller kept earlier outlives Reset.
    /// </summary>
    public static IHomeInterface? sdk;

    /// <summary>The platform SDK object, or nil when none is installed (always, on this client).</summary>
    public static IHomeInterface? getInterface() => sdk;

    /// <summary>Empties the holder (restart and tests).</summary>
    [StaticReset("tq.sdk.SDKFactory.Reset")]
    public static void Reset() => sdk = null;
}
