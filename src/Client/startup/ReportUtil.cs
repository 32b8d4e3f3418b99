using System.Text;

namespace tq.util;

/// <summary>The start-up analytics record ("Equipment") for a step of the player's way into the game.</summary>
public static class ReportUtil
{
    /// <summary>The device's unique identifier, as the reports carry it.</summary>
    public static string UDID => ClientRuntime.Current.Startup.DeviceId();

    /// <summary>
    /// This machine's address on its network: the first IPv4 address of an interface that is up and not the loopback,
    /// else the loopback's. Read from the interfaces, never from a name lookup, so it answers at once.
    /// </summary>
    public static string localIPAddress()
    {
        try
        {
            foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up
                    || nic.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a.Address))
                        return a.Address.ToString();
            }
        }
        catch (System.Net.NetworkInformation.NetworkInformationException ex)
        {
            LoggerHelper.Warning("local address: " + ex.Message);
        }
        return System.Net.IPAddress.Loopback.ToString();
    }

    public static string BuildRecord(string optionStr, string state)
    {
        var id = UDID;
        var (w, h) = ClientRuntime.Current.Startup.Screen();
        var sb = new StringBuilder();
        sb.Append("&creative=").Append(ChannelConstant.pfChannel)
          .Append("&metric=Equipment&snid=").Append(ChannelConstant.snid)
          .Append("&clientid=0&userid=").Append(id)
          .Append("&roleid=")
          .Append("&udid=").Append(id)
          .Append("&genus=").Append(ClientRuntime.Current.Startup.Network())
          .Append("&equipment=early&kingdom=").Append(optionStr)
          .Append("&phylum=").Append(state)
          .Append("&extra=").Append("ratio:").Append(w).Append('*').Append(h)
          .Append(",download_from:").Append(ChannelConstant.pf);
        if (ChannelConstant.extraChannel.Length > 0) sb.Append('_').Append(ChannelConstant.extraChannel);
        sb.Append(",Channel_Type:")
          .Append(",udid:").Append(id)
          .Append(",phone_type:").Append(ClientRuntime.Current.Startup.DeviceModel())
          .Append(",phone_version:").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription);
        return sb.ToString();
    }

    public static void onReportBiStartCounter(string optionStr, string state)
    {
        var record = BuildRecord(optionStr, state);
        LoggerHelper.reportData(record);
        EventDispatcher.DispatchEvent(ReYun.MYEVENT, new object?[] { optionStr + "_" + state, record });
    }

}
