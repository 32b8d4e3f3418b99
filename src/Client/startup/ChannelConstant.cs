namespace tq.util;

/// <summary>The publishing channel's identifiers used in web requests and analytics records. Process-wide.</summary>
public static class ChannelConstant
{
    public static string pf = "default";
    public static string snid = "15";
    public static string? sourcePlatform;
    private static int _appPtid;

    /// <summary>The platform id; <see cref="AppConfig.testPTID"/> wins whenever it is not 0.</summary>
    public static int appPtid
    {
        get => AppConfig.testPTID != 0 ? AppConfig.testPTID : _appPtid;
        set => _appPtid = value;
    }

    public static int subChannel;
    public static string extraChannel = "";
    public static string productName = "";
    public static string pfChannel = "-1";
    public static int pfptid = -1;
    public static string versionCheckBG = "";

    /// <summary>No SDK interface is installed, so its sub-channel number is empty.</summary>
    public static string biPf => pf + "-" + (extraChannel.Length > 0 ? "_" + extraChannel : "");

    public static string biUID() => "";

    [StaticReset("tq.util.ChannelConstant.ResetForTests")]
    internal static void ResetForTests()
    {
        pf = "default";
        snid = "15";
        sourcePlatform = null;
        _appPtid = 0;
        subChannel = 0;
        extraChannel = productName = versionCheckBG = "";
        pfChannel = "-1";
        pfptid = -1;
    }
}
