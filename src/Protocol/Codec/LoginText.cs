using System.Text;

namespace ProtoCmd;

/// <summary>
/// The parameter texts of the channel-SDK login messages ("Pf=AMD&amp;Zone=...&amp;channel=..."). The message
/// carries the text's UTF-8 bytes in <c>str</c> and its length in UTF-16 code units in <c>size</c>.
/// </summary>
/// <remarks>
/// SDK values come from outside the client (a nickname, a token), so each value is escaped: '%', '&amp;' and '='
/// become %25, %26 and %3D, and a value can neither add a parameter nor change another's. Values without those
/// three characters go out exactly as before; the server reads each value with ordinary percent-decoding.
/// </remarks>
public static class LoginText
{
    /// <summary>The text for the login message of a channel SDK other than the Rv channel.</summary>
    public static string MobileLogin(string zone, string? channel, string? channelId, string? channelUid, string? uid, string? accessToken, string? productId) =>
        Build(
        [
            ("Pf", "AMD"), ("Zone", zone), ("channel", channel), ("channelId", channelId), ("channelUid", channelUid),
            ("Uin", uid), ("SessionId", accessToken), ("productId", productId),
        ]);

    /// <summary>The text for the Rv channel's login message.</summary>
    public static string TospAndrMobileLogin(
        string zone, string? gameId, string? subGameId, string? channelId, string? accessToken, string? channel,
        string? nickName, string? uid, string? productId, string? channelUid) =>
        Build(
        [
            ("Pf", "AMD"), ("Zone", zone), ("gameId", gameId), ("subGameId", subGameId), ("channelId", channelId),
            ("accessToken", accessToken), ("channel", channel), ("userName", nickName), ("userId", uid),
            ("SessionId", accessToken), ("productId", productId), ("channelUid", channelUid),
        ]);

    /// <summary>Joins key=value pairs with '&amp;', escaping each value; a missing value leaves its key empty.</summary>
    public static string Build(ReadOnlySpan<(string Key, string? Value)> parameters)
    {
        var sb = new StringBuilder();
        foreach ((string key, string? value) in parameters)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(key).Append('=');
            AppendEscaped(sb, value);
        }

        return sb.ToString();
    }

    public static string Escape(string? value)
    {
        var sb = new StringBuilder();
        AppendEscaped(sb, value);
        return sb.ToString();
    }

    /// <summary>The SDK login message of a channel other than Rv, for a text from <see cref="MobileLogin"/>.</summary>
    public static stMobileLoginUserCmd MobileLoginCmd(string text)
    {
        Encode(text, out uint size, out byte[] str);
        return new stMobileLoginUserCmd { size = size, str = str };
    }

    /// <summary>The Rv channel's login message, for a text from <see cref="TospAndrMobileLogin"/>.</summary>
    public static stTospAndrMobileLoginUserCmd TospAndrMobileLoginCmd(string text)
    {
        Encode(text, out uint size, out byte[] str);
        return new stTospAndrMobileLoginUserCmd { size = size, str = str };
    }

    /// <summary>The two fields of a login message for <paramref name="text"/>.</summary>
    public static void Encode(string text, out uint size, out byte[] str)
    {
        size = (uint)text.Length;
        str = Encoding.UTF8.GetBytes(text);
    }

    private static void AppendEscaped(StringBuilder sb, string? value)
    {
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '%': sb.Append("%25"); break;
                case '&': sb.Append("%26"); break;
                case '=': sb.Append("%3D"); break;
                default: sb.Append(c); break;
            }
        }
    }
}
