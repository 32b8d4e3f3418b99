namespace tq.util;

/// <summary>The publishing channel's identifiers used in web requests and analytics records. Process-wide.</summary>
public static class ChannelConstant
{
    /// <summary>The platform tag of the analytics records.</summary>
    public static string pf = "default";
    /// <summary>The channel number of the analytics records.</summary>
    public static string snid = "15";
    /// <summary>The platform of the analytics records ("andriod", "ios" or "other", which sends none).</summary>
    public static string? sourcePlatform;
    private static int _appPtid;

    /// <summary>The platform id; <see cref="AppConfig.testPTID"/> wins whenever it is not 0.</summary>
    public static int appPtid
    {
        get => AppConfig.testPTID != 0 ? AppConfig.testPTID : _appPtid;
        set => _appPtid = value;
    }

    /// <summary>Added to the platform id to form the web requests' platform.</summary>
    public static int subChannel;
    /// <summary>When set, appended with "_" to the analytics records' download source.</summary>
    public static string extraChannel = "";
    /// <summary>Kept for the scripts.</summary>
    public static string productName = "";
    /// <summary>The channel tag of the analytics records.</summary>
    public static string pfChannel = "-1";
    /// <summary>When not -1 at start-up, the platform id in place of the package's channel id.</summary>
    public static int pfptid = -1;
    /// <summary>Kept for the scripts.</summary>
    public static string versionCheckBG = "";

    /// <summary>No SDK interface is installed, so its sub-channel number is empty.</summary>
    public static string biPf => pf + "-" + (extraChannel.Length > 0 ? "_" + extraChannel : "");

    /// <summary>The analytics user id of the installed SDK (empty: none is installed).</summary>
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
