using System.Text;
using CommonLib.zlib;
using tq.util;

namespace tq.res;

/// <summary>The version lists (".dat") and their summaries (".info").</summary>
public static class VerFiles
{
    public const string VER_DATA = "ver_data";
    public const string VER_RES = "ver_res";

    /// <summary>
    /// Inflates a list and hands every record to the callback, one reused object (keep a clone). False when the
    /// list does not inflate or a piece is malformed beyond skipping; the records before it were delivered.
    /// </summary>
    public static bool walkVerData(byte[]? bytes, Action<VerData> callback)
    {
        var plain = ZlibUtil.Decompress(bytes);
        if (plain is null) return false;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException ex)
        {
            LoggerHelper.Error("version list is not UTF-8:" + ex.Message);
            return false;
        }
        return WalkText(text, callback);
    }

    /// <summary>Walks the text of a list; pieces that do not parse are skipped.</summary>
    public static bool WalkText(string text, Action<VerData> callback)
    {
        var record = new VerData();
        int skipped = 0;
        foreach (var piece in text.Split('|'))
        {
            bool ok;
            try
            {
                ok = record.FromStr(piece);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                LoggerHelper.Error("bad version record:" + piece + "," + ex.Message);
                return false;
            }
            if (ok) callback(record);
            else if (piece.Length > 0) skipped++;
        }
        if (skipped > 0) LoggerHelper.Warning("version list: skipped " + skipped + " malformed records");
        return true;
    }

    /// <summary>Builds a list's bytes (zlib of the "|"-joined text form).</summary>
    public static byte[] BuildList(IEnumerable<VerData> records, bool withPos)
    {
        var sb = new StringBuilder();
        foreach (var r in records)
        {
            if (sb.Length > 0) sb.Append('|');
            sb.Append(r.ToListPiece(withPos));
        }
        return ZlibUtil.Compress(Encoding.UTF8.GetBytes(sb.ToString()))!;
    }

    /// <summary>A list's bytes from its plain text.</summary>
    public static byte[] BuildListText(string text) => ZlibUtil.Compress(Encoding.UTF8.GetBytes(text))!;

    /// <summary>Parses a summary "md5,version"; false for anything else.</summary>
    public static bool TryParseInfo(string? text, out string md5, out string version)
    {
        md5 = version = "";
        if (string.IsNullOrEmpty(text)) return false;
        int comma = text.IndexOf(',');
        if (comma < 0) return false;
        md5 = text[..comma];
        version = text[(comma + 1)..];
        int next = version.IndexOf(',');
        if (next >= 0) version = version[..next];
        // a summary saved by an editor may end in a line break; it is not part of the version
        md5 = md5.Trim();
        version = version.Trim();
        return true;
    }
}
