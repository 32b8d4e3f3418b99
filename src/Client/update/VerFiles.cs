using CommonLib.zlib;
using Realm.Formats;
using tq.util;

namespace tq.res;

/// <summary>The version lists (".dat") and their summaries (".info"); the format is <see cref="VersionList"/>'s.</summary>
public static class VerFiles
{
    public const string VER_DATA = VersionList.DataList;
    public const string VER_RES = VersionList.ResList;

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
            text = VersionList.DecodeText(plain);
        }
        catch (InvalidDataException ex)
        {
            LoggerHelper.Error(ex.Message);
            return false;
        }
        return WalkText(text, callback);
    }

    /// <summary>Walks the text of a list; pieces that do not parse are skipped.</summary>
    public static bool WalkText(string text, Action<VerData> callback)
    {
        var record = new VerData();
        if (!VersionList.TryWalk(text, e =>
            {
                record.Set(e);
                callback(record);
            }, out var skipped, out var error))
        {
            LoggerHelper.Error(error);
            return false;
        }
        if (skipped > 0) LoggerHelper.Warning("version list: skipped " + skipped + " malformed records");
        return true;
    }

    /// <summary>Builds a list's bytes (zlib of the "|"-joined text form).</summary>
    public static byte[] BuildList(IEnumerable<VerData> records, bool withPos)
        => VersionList.Write(VersionList.Text(records.Select(r => r.ToListPiece(withPos))));

    /// <summary>A list's bytes from its plain text.</summary>
    public static byte[] BuildListText(string text) => VersionList.Write(text);

    /// <summary>Parses a summary "md5,version"; false for anything else.</summary>
    public static bool TryParseInfo(string? text, out string md5, out string version) => VersionList.TryParseInfo(text, out md5, out version);
}
