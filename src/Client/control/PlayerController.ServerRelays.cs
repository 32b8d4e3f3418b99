using System.Globalization;
using System.Text;
using ProtoCmd;
using tq.util;

namespace tq.game;

/// <summary>How the device reaches the network, for the analytics reports.</summary>
public enum BiNetworkReach
{
    NotReachable,
    CarrierData,
    LocalArea,
}

/// <summary>
/// What an analytics report carries about the channel, the account, the device and the server clock. Only a client
/// with a channel SDK interface has it; <see cref="PlayerController.BiReportSource"/> answers null otherwise.
/// </summary>
public sealed record BiReportInfo
{
    public string sourcePlatform { get; init; } = "";
    public string snid { get; init; } = "";
    public int zone { get; init; }
    public string biUid { get; init; } = "";
    public string udid { get; init; } = "";
    public string loginUin { get; init; } = "";
    public BiNetworkReach reach { get; init; }
    public int screenWidth { get; init; }
    public int screenHeight { get; init; }
    public string biPf { get; init; } = "";
    public string pf { get; init; } = "";
    public string deviceModel { get; init; } = "";
    public string operatingSystem { get; init; } = "";
    public string versionName { get; init; } = "";
    public string localIp { get; init; } = "";
    public DateTime serverTime { get; init; }
}

/// <summary>Script requests that the controller turns into server messages: the client log and analytics.</summary>
public sealed partial class PlayerController
{
    public static void ResetReportHooks()
    {
        ClientRuntime.Current.Control.BiReportSource = () => null;
        ClientRuntime.Current.Control.ReportData = LoggerHelper.reportData;
    }

    /// <summary>"OnMMZFLog"(text): sends the text to the server's client log; a missing or non-text argument sends an empty text.</summary>
    public void onMMZFLog(object?[]? args)
    {
        var text = args is { Length: > 0 } && args[0] is string s ? s : "";
        Send(BuildClientLog(text));
    }

    /// <summary>"bi.report"(metric): builds the analytics query and hands it on, when the channel allows a report.</summary>
    public void onReportBI(object?[]? args)
    {
        if (args is not { Length: > 0 } || args[0] is not string metric)
        {
            LoggerHelper.Warning("bi.report: the metric is not a text", false);
            return;
        }

        var info = ClientRuntime.Current.Control.BiReportSource();
        if (info == null || string.Equals(info.sourcePlatform, "other", StringComparison.Ordinal)) return;

        var query = BuildBiQuery(metric, info);
        if (string.Equals(metric, "Counter", StringComparison.Ordinal)) ClientRuntime.Current.Control.ReportData(query);
        else Send(BuildBiForward(query));
    }

    /// <summary>The client-log message for <paramref name="text"/>: its UTF-8 bytes, cut to fit one frame, and their count.</summary>
    public static stClientLogUserCmd BuildClientLog(string? text) =>
        ReportText.Fill(new stClientLogUserCmd(), text ?? "", static (m, b) =>
        {
            m.str = b;
            m.size = (uint)b.Length;
        });

    /// <summary>The analytics-forward message for <paramref name="query"/> with every blank removed, cut to fit one frame.</summary>
    public static stBiForwordBeginUserCmd BuildBiForward(string? query) =>
        ReportText.Fill(new stBiForwordBeginUserCmd(), (query ?? "").Replace(" ", "", StringComparison.Ordinal), static (m, b) =>
        {
            m.str = b;
            m.size = (uint)b.Length;
        });

    /// <summary>The network kind as the analytics service names it.</summary>
    public static string NetworkKind(BiNetworkReach reach) => reach switch
    {
        BiNetworkReach.CarrierData => "CarrierDataNetwork",
        BiNetworkReach.LocalArea => "wifi",
        _ => "unknow",
    };

    /// <summary>The query of one analytics metric ("Counter" has a form of its own).</summary>
    public static string BuildBiQuery(string metric, BiReportInfo info)
    {
        var inv = CultureInfo.InvariantCulture;
        var clientId = (info.zone + 1000).ToString(inv);
        var ratio = info.screenWidth.ToString(inv) + "*" + info.screenHeight.ToString(inv);
        var device = ",Channel_Type:,phone_type:" + info.deviceModel + ",phone_version:" + info.operatingSystem;
        var genus = NetworkKind(info.reach);
        if (string.Equals(metric, "Counter", StringComparison.Ordinal))
        {
            return "?&metric=Counter&snid=" + info.snid + "&clientid=" + clientId + "&userid=" + info.biUid
                + "&udid=" + info.udid + "&roleid=" + info.loginUin + "&Kingdom=" + info.sourcePlatform
                + "&counter=role_choice&genus=" + genus + "&extra=ratio:" + ratio + ",download_from:" + info.biPf
                + device;
        }

        var q = new StringBuilder();
        q.Append("metric=").Append(metric).Append("&userid=").Append(info.biUid).Append("&clientid=").Append(clientId)
            .Append("&source=").Append(info.sourcePlatform).Append("&genus=").Append(genus)
            .Append("&creative=").Append(info.loginUin.Length == 0 ? info.pf : info.biPf)
            .Append("&timekey=1&udid=").Append(info.udid).Append("&roleid=").Append(info.loginUin)
            .Append("&ip=").Append(info.localIp);
        if (metric is "Dau" or "Install")
        {
            q.Append("&date=").Append(info.serverTime.ToString("yyyy-MM-dd", inv))
                .Append("&time=").Append(info.serverTime.ToString("HH:mm:ss", inv));
        }

        q.Append("&extra=system:").Append(info.versionName).Append(",ratio:").Append(ratio)
            .Append(",download_from:").Append(info.biPf).Append(device);
        return q.ToString();
    }

    private static void Send(BaseCmd cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [cmd]);
}
