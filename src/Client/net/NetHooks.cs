using tq.game;

namespace Common;

/// <summary>The login parameters the connection reads at every start and for every preamble.</summary>
public interface ILoginParams
{
    string uid { get; }
    string password { get; }
    string zone { get; }
    string server { get; }
    int port { get; }
    bool sendpxg { get; }
}

/// <summary>Settings of the login; the default login password is one (never logged).</summary>
public static class LoginSettings
{
    /// <summary>The password of the plain account login unless configured otherwise.</summary>
    public const string ShippedDefaultLoginPassword = "mirvex482";

    public static string DefaultLoginPassword = ShippedDefaultLoginPassword;

    [StaticReset("Common.LoginSettings.ResetStatics")]
    internal static void ResetStatics() => DefaultLoginPassword = ShippedDefaultLoginPassword;
}

/// <summary>A plain record of login parameters, used until the client repository provides its own.</summary>
public sealed class LoginParams : ILoginParams
{
    public string uid { get; set; } = "";
    public string password { get; set; } = LoginSettings.DefaultLoginPassword;
    public string zone { get; set; } = "8";
    public string server { get; set; } = "";
    public int port { get; set; }
    public bool sendpxg { get; set; } = true;

    public override string ToString() => "uid:" + uid + ",zone:" + zone + ",server:" + server + ":" + port; // no password
}

/// <summary>The scripts' side of the command hand-over (the script host's functions called by name).</summary>
public interface IScriptCmdHost
{
    /// <summary>Calls a script function without arguments and returns its result as text, or null.</summary>
    string? InvokeFunction(string name);

    /// <summary>A handle of a script function taking one raw command, or null when it does not exist.</summary>
    Action<ByteCmd>? GetFunction(string name);
}

/// <summary>The channel SDK's login result as the connection needs it.</summary>
public sealed record SdkLoginInfo(
    bool IsRv, string? nickName, string? uid, string? accessToken, string? channelId, string? channel,
    string? productId, string? channelUid);

/// <summary>
/// The neighbours of the connection, as replaceable entries: the client repository, the script host, the SDK
/// bridge, the root's URL fetch and the translation of texts. Each holds a working stand-in until its owner
/// installs the real one; <see cref="Reset"/> puts the stand-ins back.
/// </summary>
public sealed class NetHooks
{
    private readonly LoginParams defaultParams = new();

    /// <summary>The login parameters (`DataRepository.paramConfig`).</summary>
    public Func<ILoginParams> LoginParams;

    public NetHooks() => LoginParams = () => defaultParams;

    /// <summary>Sets the repository's first-login flag at every start of a login.</summary>
    public Action OnLoginStart = () => { };

    /// <summary>Clears the client's game state when the scripts stop the reconnection.</summary>
    public Action ResetAllData = () => { };

    /// <summary>The script host, or null while it does not exist (commands then wait in their queues).</summary>
    public Func<IScriptCmdHost?> ScriptHost = () => null;

    /// <summary>The processors registered by the handler's construction, in order (main command, processor).</summary>
    public Func<IEnumerable<(byte tp, ICmdProcessor processor)>> CreateProcessors = () => [];

    /// <summary>The device identifier of the gateway logon.</summary>
    public Func<string> GetImeiStr = () => "";

    /// <summary>Whether a channel SDK is in use (`AppConfig.useSDK`).</summary>
    public Func<bool> UseSdk = () => tq.AppConfig.useSDK;

    /// <summary>The SDK's login result; the zone name is handed to the bridge first.</summary>
    public Func<string, SdkLoginInfo> SdkLogin = _ => new SdkLoginInfo(false, null, null, null, null, null, null, null);

    /// <summary>Translation of update-screen and connection texts; the text itself when untranslated.</summary>
    public Func<string, string> Translate = t => t;

    /// <summary>Starts the root's service-URL fetch; false when there is no root object.</summary>
    public Func<bool> StartGetAllUrl = () => false;

    /// <summary>The platform id and the selected zone's id for the zone-record request.</summary>
    public Func<int> AppPtid = () => 0;

    public Func<string> SelectedZoneId = () => "";

    /// <summary>Applies one zone's record (the "data" object of the answer, as JSON text); false when unusable.</summary>
    public Func<string, bool> ApplyZoneInfo = _ => true;

    /// <summary>Tuning read by the handler (`CommonUtil`): seconds before the gateway opens, congestion bounds.</summary>
    public double ConnectGatewayTime = 1.0;
    public double SocketBeginPassCmdTime = 2000.0;
    public double SocketStopPassCmdTime = 500.0;

    public void Reset()
    {
        defaultParams.uid = "";
        defaultParams.password = LoginSettings.DefaultLoginPassword;
        defaultParams.zone = "8";
        defaultParams.server = "";
        defaultParams.port = 0;
        defaultParams.sendpxg = true;
        LoginParams = () => defaultParams;
        OnLoginStart = () => { };
        ResetAllData = () => { };
        ScriptHost = () => null;
        CreateProcessors = () => [];
        GetImeiStr = () => "";
        UseSdk = () => tq.AppConfig.useSDK;
        SdkLogin = _ => new SdkLoginInfo(false, null, null, null, null, null, null, null);
        Translate = t => t;
        StartGetAllUrl = () => false;
        AppPtid = () => 0;
        SelectedZoneId = () => "";
        ApplyZoneInfo = _ => true;
        ConnectGatewayTime = 1.0;
        SocketBeginPassCmdTime = 2000.0;
        SocketStopPassCmdTime = 500.0;
    }

    /// <summary>The default parameters record (what <see cref="LoginParams"/> returns until replaced).</summary>
    public LoginParams DefaultParams => defaultParams;
}
