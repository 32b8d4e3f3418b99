using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using tq.platform;
using tq.util;

public sealed partial class LoginMgr
{
    /// <summary>
    /// The HTTP-DNS resolver's host (and port), a setting of the deployment. Empty, the step is off: nothing in the
    /// client is sent to an outside resolver unless a deployment names one.
    /// </summary>
    public static string HttpDnsResolver = "";

    /// <summary>
    /// Asks the resolver for the CDN host's address and, when it answers, points the resource and data bases at that
    /// address (with the CDN address's folder). Returns the running routine, or null when the step is off.
    /// </summary>
    public Routine? CheckHttpDNS(string cdnUrl)
    {
        var (host, folder) = SplitCdn(cdnUrl ?? "");
        if (HttpDnsResolver.Length == 0)
        {
            LoggerHelper.Warning("httpdns: no resolver configured");
            return null;
        }
        if (host.Length == 0)
        {
            LoggerHelper.Warning("httpdns: no host in " + cdnUrl);
            return null;
        }
        var dn = EncryptUtil.Encrypt_DES(host, EncryptUtil.HTTP_DNS_KEY);
        var request = "http://" + HttpDnsResolver + "/d?dn=" + dn + "&id=" + EncryptUtil.HTTP_DNS_ID.ToString(CultureInfo.InvariantCulture) + "&ttl=1";
        LoggerHelper.Debug("httpdns cdn:" + cdnUrl + " dn:" + dn + " request:" + request);
        var runner = ClientRuntime.Current.Platform.HttpDnsHost();
        if (runner is null)
        {
            LoggerHelper.Warning("httpdns: no component to run on");
            return null;
        }
        return runner.StartRoutine(HttpDNSStart(request, folder));
    }

    /// <summary>"http://cdn.example/game/" gives the host "cdn.example" and the folder "/game/".</summary>
    public static (string host, string folder) SplitCdn(string cdnUrl)
    {
        var rest = cdnUrl.Replace("http://", "", StringComparison.Ordinal);
        int slash = rest.IndexOf('/');
        return slash < 0 ? (rest, "") : (rest[..slash], rest[slash..]);
    }

    public IEnumerator HttpDNSStart(string request, string folder)
    {
        using var get = LoginWeb.Get(request);
        while (!get.isDone) yield return null;
        if (get.error is not null)
        {
            LoggerHelper.Error("httpdns.得到的值有异常：" + get.error);
            yield break;
        }
        var answer = (get.text ?? "").Trim();
        if (answer.Length == 0) yield break;
        var address = ResolvedAddress(answer);
        if (address is null) yield break;
        var baseUrl = "http://" + address + folder;
        LoginConfig.resBaseUrl = baseUrl + GetResBaseUrl();
        LoginConfig.dataBaseUrl = baseUrl + GetDataBaseUrl();
        LoggerHelper.Debug("httpdns resBaseUrl:" + LoginConfig.resBaseUrl);
    }

    /// <summary>
    /// The first address of a resolver answer ("ip,port;..." enciphered) as "ip:port", or null with a log line. Only an
    /// IP address (with a port) passes: the answer rewrites where every resource comes from.
    /// </summary>
    public static string? ResolvedAddress(string answer)
    {
        string plain;
        try
        {
            plain = EncryptUtil.Decrypt_DES(answer, EncryptUtil.HTTP_DNS_KEY);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            LoggerHelper.Error("httpdns answer cannot be deciphered: " + e.Message);
            return null;
        }
        int semi = plain.IndexOf(';');
        var first = (semi < 0 ? plain : plain[..semi]).Replace(',', ':').Trim();
        if (IsIPv4Address(first)) return first;
        LoggerHelper.Error("httpdns answer is no address: " + first);
        return null;
    }

    /// <summary>"1.2.3.4" or "1.2.3.4:80": the resolver answers IPv4 addresses, with a port or without.</summary>
    private static bool IsIPv4Address(string s)
    {
        int colon = s.LastIndexOf(':');
        var host = colon < 0 ? s : s[..colon];
        if (!IPAddress.TryParse(host, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork || host.Count(c => c == '.') != 3) return false;
        return colon < 0 || int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535;
    }
}
