using System.Security.Cryptography;
using System.Text;

namespace Realm.Formats;

/// <summary>
/// The detached signature of a version list's summary ("ver_data.info.sig" beside "ver_data.info"): ECDSA
/// P-256 with SHA-256 over the list's name, MD5 and version, written as base64 of r||s. The summary carries
/// the list's MD5 and the list every file's MD5, so one signature vouches for everything the list names.
/// The name is signed too, so one list's signature never passes for the other's.
/// </summary>
public static class ListSignature
{
    public const string Suffix = ".sig";

    /// <summary>The public key the client carries in its package (PEM, SubjectPublicKeyInfo).</summary>
    public const string PublicKeyFile = "verlist_key.pem";

    private const string CurveOid = "1.2.840.10045.3.1.7";

    public static byte[] Message(string list, string md5, string version)
        => Encoding.UTF8.GetBytes("realm version list\n" + list + "\n" + md5 + "," + version);

    public static string Sign(ECDsa key, string list, string md5, string version)
        => Convert.ToBase64String(key.SignData(Message(list, md5, version), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True only for a well-formed signature of exactly this list, MD5 and version by <paramref name="key"/>.</summary>
    public static bool Verify(ECDsa key, string list, string md5, string version, string? signature)
    {
        if (signature is null) return false;
        var raw = new byte[64];
        if (!Convert.TryFromBase64String(signature.Trim(), raw, out var n) || n != raw.Length) return false;
        return key.VerifyData(Message(list, md5, version), raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public static string PublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>A P-256 key from PEM text; null, with the reason, for anything else.</summary>
    public static ECDsa? ImportKey(string pem, out string reason)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid.Value != CurveOid)
            {
                reason = "the key is not a P-256 key";
                key.Dispose();
                return null;
            }
            reason = "";
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            reason = "the key does not read: " + e.Message;
            key.Dispose();
            return null;
        }
    }
}
