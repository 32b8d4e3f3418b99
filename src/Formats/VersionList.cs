using System.Globalization;
using System.Text;

namespace Realm.Formats;

/// <summary>Kinds of published files, numbered as version records number them.</summary>
public enum FileKind { DATA = 1, LUA = 2, UI = 3, MODEL_INIT = 4, MODEL_DOWN = 5, DATA_UPDATE = 6, UI_DOWM = 7, DATA2 = 8, DATA2_UPDATE = 9, APP = 10 }

/// <summary>
/// One piece of a version list: id, MD5 of the bytes as served, size, kind and, in the lists a client keeps of
/// its own, where its copy lies. Kind and place stay numbers: a reader keeps values it has no name for.
/// </summary>
public readonly record struct VerEntry(string Id, string Ck, int Len, int Kind, int? Pos = null)
{
    public string ToPiece() => VersionList.Piece(Id, Ck, Len, Kind, Pos);
}

/// <summary>
/// The version lists a CDN publishes ("ver_data.dat", "ver_res.dat": zlib of "|"-joined pieces
/// "id,ck,len,kind[,pos]") and their summaries ("ver_data.info": the list's MD5 as served, ",", its version).
/// </summary>
public static class VersionList
{
    public const string DataList = "ver_data";
    public const string ResList = "ver_res";
    public const char Separator = '|';

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static string Piece(string id, string ck, int len, int kind, int? pos = null)
    {
        var s = id + "," + ck + "," + len.ToString(CultureInfo.InvariantCulture) + "," + kind.ToString(CultureInfo.InvariantCulture);
        return pos is { } p ? s + "," + p.ToString(CultureInfo.InvariantCulture) : s;
    }

    public static string Text(IEnumerable<string> pieces) => string.Join(Separator, pieces);

    /// <summary>A list's bytes from its plain text.</summary>
    public static byte[] Write(string text) => Zlib.Compress(Encoding.UTF8.GetBytes(text));

    public static byte[] Write(IEnumerable<VerEntry> entries) => Write(Text(entries.Select(e => e.ToPiece())));

    /// <summary>A summary: the list's MD5 as served, ",", its version.</summary>
    public static string Info(ReadOnlySpan<byte> list, string version) => FileIds.Md5(list) + "," + version;

    /// <summary>Parses a summary "md5,version"; false for anything else. Fields after the version are ignored.</summary>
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

    /// <summary>The text of an inflated list; a list that is not UTF-8 is refused.</summary>
    public static string DecodeText(ReadOnlySpan<byte> plain)
    {
        try
        {
            return StrictUtf8.GetString(plain);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException("version list is not UTF-8:" + ex.Message);
        }
    }

    /// <summary>
    /// Parses one piece. False when it has fewer than four fields or its id or check is not 32 lower-case hex
    /// characters: such a record could not be checked, or could name a path outside its folder. A size or kind
    /// that is not a number reads as 0; a fifth field that is not a number throws a <see cref="FormatException"/>
    /// (or <see cref="OverflowException"/>): the list was not written by a publisher.
    /// </summary>
    public static bool TryParsePiece(string piece, out VerEntry entry)
    {
        entry = default;
        var f = piece.Split(',');
        if (f.Length < 4) return false;
        if (!FileIds.IsHex32(f[0]) || !FileIds.IsHex32(f[1])) return false;
        int? pos = f.Length >= 5 ? int.Parse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture) : null;
        var len = int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;
        var kind = int.TryParse(f[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        entry = new VerEntry(f[0], f[1], len, kind, pos);
        return true;
    }

    /// <summary>
    /// Hands every well-formed piece of a list's text to <paramref name="each"/> in order; <paramref name="skipped"/>
    /// counts the non-empty pieces skipped as malformed. False, with <paramref name="error"/>, at a piece that
    /// breaks the format outright; the pieces before it were delivered.
    /// </summary>
    public static bool TryWalk(string text, Action<VerEntry> each, out int skipped, out string error)
    {
        skipped = 0;
        error = "";
        foreach (var piece in text.Split(Separator))
        {
            bool ok;
            VerEntry entry;
            try
            {
                ok = TryParsePiece(piece, out entry);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                error = "bad version record:" + piece + "," + ex.Message;
                return false;
            }
            if (ok) each(entry);
            else if (piece.Length > 0) skipped++;
        }
        return true;
    }
}
