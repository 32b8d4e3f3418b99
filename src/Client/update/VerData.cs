using System.Globalization;
using System.Text;
using Realm.Formats;
using SQLiteWrapper;
using tq.res;

/// <summary>
/// The version record of one file: its id, expected MD5, size, kind, where its current copy is and the revision
/// under which the device copy is stored. Shared by reference between the store, the queues and the loaders.
/// </summary>
public class VerData
{
    public enum ResPos { ORIG = 1, LOCAL = 2, REMOTE_RES = 3, REMOTE_DATA = 4, REMOTE_APP = 5, NULL = 6 }

    public enum ResType
    {
        DATA = 1, LUA = 2, UI = 3, MODEL_INIT = 4, MODEL_DOWN = 5, DATA_UPDATE = 6, UI_DOWM = 7,
        DATA2 = 8, DATA2_UPDATE = 9, APP = 10, NULL = 11,
    }

    public const int DATA_LEN = 71;

    /// <summary>Handed out by workers that have no finished file.</summary>
    public static readonly VerData empty = new();

    public string id = "";
    public string ck = "";
    public int len;
    public ResPos pos;
    public ResType tp;
    public int idx;
    public int silentLoadType;
    public bool dirty;
    private int _sub;
    public string? filename;
    public string? saltFilename;

    public int sub
    {
        get => _sub;
        set
        {
            _sub = value;
            filename = null;
            saltFilename = null;
        }
    }

    /// <summary>True when the id can name a file: 32 lower-case hex characters, so no name built from it leaves its folder.</summary>
    public bool HasValidId => UpdateText.IsHex32(id);

    public VerData clone() => (VerData)MemberwiseClone();

    public string GetFileName(bool forceUpdate = false)
    {
        if (filename is null || forceUpdate) filename = StoredName(id, _sub);
        return filename;
    }

    public string GetSaltFileName(string? salt, bool forceUpdate = false)
    {
        if (string.IsNullOrEmpty(salt)) return GetFileName(forceUpdate);
        if (saltFilename is null || forceUpdate) saltFilename = StoredName(UpdateText.Md5Sum(id + salt), _sub);
        return saltFilename;
    }

    public string GetUrlName() => FileIds.UrlName(id);

    private static string StoredName(string id, int sub)
    {
        var head = FileIds.UrlName(id);
        return sub >= 1 ? head + sub.ToString(CultureInfo.InvariantCulture) : head;
    }

    /// <summary>
    /// Parses one piece of a version list (<see cref="VersionList.TryParsePiece"/>). False, leaving the record
    /// unchanged, when the piece has fewer than four fields or its id or check is not 32 lower-case hex
    /// characters. A fifth field that is not a number is a format failure.
    /// </summary>
    public bool FromStr(string piece)
    {
        if (!VersionList.TryParsePiece(piece, out var e)) return false;
        Set(e);
        return true;
    }

    internal void Set(VerEntry e)
    {
        id = e.Id;
        ck = e.Ck;
        len = e.Len;
        tp = (ResType)e.Kind;
        pos = e.Pos is { } p ? (ResPos)p : ResPos.NULL;
        filename = null;
        saltFilename = null;
    }

    /// <summary>The text form: id, ck, len, tp and, when known, pos.</summary>
    public string ToListPiece(bool withPos) => VersionList.Piece(id, ck, len, (int)tp, withPos ? (int)pos : null);

    public void readData(SQliteDataReader reader) => reader.ReadRow(OnReadRow);

    public void OnReadRow(string column, object val, SQLiteBase.SQLiteDataTypes type)
    {
        switch (column)
        {
            case "id": id = tq.config.SqlUtil.SafeGetStr(val, type); break;
            case "ck": ck = tq.config.SqlUtil.SafeGetStr(val, type); break;
            case "pos": pos = (ResPos)tq.config.SqlUtil.SafeGetInt(val, type); break;
            case "tp": tp = (ResType)tq.config.SqlUtil.SafeGetInt(val, type); break;
            case "len": len = tq.config.SqlUtil.SafeGetInt(val, type); break;
            case "sub": sub = tq.config.SqlUtil.SafeGetInt(val, type); break;
        }
    }

    /// <summary>Reads one 71-byte record; false, reading nothing, when fewer than 71 bytes are left.</summary>
    public bool read(BinaryReader reader)
    {
        var s = reader.BaseStream;
        if (s.CanSeek && s.Length - s.Position < DATA_LEN) return false;
        Span<byte> b = stackalloc byte[DATA_LEN];
        if (reader.Read(b) < DATA_LEN) return false;
        return Decode(b);
    }

    internal bool Decode(ReadOnlySpan<byte> b)
    {
        id = Encoding.ASCII.GetString(b[..32]);
        ck = Encoding.ASCII.GetString(b.Slice(32, 32));
        len = BitConverter.ToInt32(b.Slice(64, 4));
        pos = (ResPos)b[68];
        tp = (ResType)b[69];
        sub = b[70];
        return true;
    }

    /// <summary>Writes one 71-byte record; nothing when id or ck is shorter than 32 characters.</summary>
    public void write(BinaryWriter writer)
    {
        Span<byte> b = stackalloc byte[DATA_LEN];
        if (Encode(b)) writer.Write(b);
    }

    internal bool Encode(Span<byte> b)
    {
        if (id.Length < 32 || ck.Length < 32) return false;
        Encoding.ASCII.GetBytes(id.AsSpan(0, 32), b[..32]);
        Encoding.ASCII.GetBytes(ck.AsSpan(0, 32), b.Slice(32, 32));
        BitConverter.TryWriteBytes(b.Slice(64, 4), len);
        b[68] = (byte)pos;
        b[69] = (byte)tp;
        b[70] = (byte)Math.Clamp(_sub, 0, 255);
        return true;
    }

    public override string ToString()
        => "id:" + id + ",pos:" + pos + ",tp:" + tp + ",ck:" + ck + ",sub:" + _sub.ToString(CultureInfo.InvariantCulture) + ",filename:" + filename;
}
