using System.Security.Cryptography;
using System.Text;

namespace tq.platform;

/// <summary>
/// The HTTP-DNS resolver's cipher: DES in ECB mode with PKCS#7 padding, the key being the 8 bytes of the key text,
/// cipher text as upper-case hexadecimal digits. The resolver fixes this form, so it cannot be strengthened here.
/// </summary>
public static class EncryptUtil
{
    public const string ShippedHttpDnsKey = "Qw3rLpXe";
    public const int ShippedHttpDnsId = 753;

    private static string _httpDnsKey = ShippedHttpDnsKey;

    /// <summary>The key shared with the resolver: a setting of 8 ASCII characters, with the shipped value; never logged.</summary>
    public static string HTTP_DNS_KEY
    {
        get => _httpDnsKey;
        set => _httpDnsKey = CheckKey(value);
    }

    /// <summary>The account id sent to the resolver; a setting.</summary>
    public static int HTTP_DNS_ID = ShippedHttpDnsId;

    public static string Encrypt_DES(string text, string key)
    {
        using var des = Cipher(key);
        return Convert.ToHexString(des.EncryptEcb(Encoding.UTF8.GetBytes(text ?? ""), PaddingMode.PKCS7));
    }

    /// <summary>Deciphers hexadecimal digits (either case); <see cref="FormatException"/> or <see cref="CryptographicException"/> for a damaged text.</summary>
    public static string Decrypt_DES(string hex, string key)
    {
        using var des = Cipher(key);
        var data = Convert.FromHexString(hex ?? "");
        return Encoding.UTF8.GetString(des.DecryptEcb(data, PaddingMode.PKCS7));
    }

    private static DES Cipher(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(CheckKey(key));
#pragma warning disable CA5351 // the resolver speaks DES; the cipher only hides which host is asked for
        var des = DES.Create();
#pragma warning restore CA5351
        des.Key = bytes;
        des.IV = bytes;
        return des;
    }

    private static string CheckKey(string? key)
    {
        if (key is null || key.Length != 8 || !Ascii.IsValid(key))
            throw new ArgumentException("the HTTP-DNS key must be 8 ASCII characters", nameof(key));
        return key;
    }

    [StaticReset("tq.platform.EncryptUtil.Reset")]
    public static void Reset()
    {
        _httpDnsKey = ShippedHttpDnsKey;
        HTTP_DNS_ID = ShippedHttpDnsId;
    }
}
