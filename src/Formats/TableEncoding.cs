using System.Text;

namespace Realm.Formats;

/// <summary>How a column's cells are stored: the kind byte of its descriptor.</summary>
public enum TableColumnKind : byte
{
    /// <summary>Little-endian signed 32-bit.</summary>
    Int32 = 1,
    /// <summary>Little-endian signed 64-bit.</summary>
    Int64 = 2,
    /// <summary>Little-endian IEEE double.</summary>
    Double = 3,
    /// <summary>u32 offset of a [u32 length][UTF-8 bytes] text in the string area.</summary>
    String = 4,
}

/// <summary>One column descriptor: the field name the scripts index rows by, and how its cells are stored.</summary>
public readonly record struct TableColumn(string Name, TableColumnKind Kind);

/// <summary>
/// The encoding of one configuration table inside a container record, made to be decoded lazily by the scripts
/// with string.unpack: "RTB1", u16 columns, u32 rows, u16 lookup column (FFFF: none), u32 row size, then per column
/// [u8 kind][u16 length][UTF-8 name], then fixed-width rows, then the string area ([u32 length][bytes] each,
/// shared by equal texts). Fixed-width rows let the scripts find row i without an index and unpack a whole row
/// with one format. <see cref="TableWriter"/> writes it; <see cref="Read"/> checks every bound the scripts rely on.
/// </summary>
public static partial class TableEncoding
{
    public static ReadOnlySpan<byte> Magic => "RTB1"u8;
    public const int HeaderSize = 16;
    /// <summary>A table without a lookup column; stored as FFFF.</summary>
    public const int NoLookup = -1;
    public const int MaxColumns = ushort.MaxValue;
    public const int MaxNameBytes = ushort.MaxValue;
    /// <summary>Kind, name length.</summary>
    public const int ColumnHeadSize = 3;
    /// <summary>The length before each text of the string area.</summary>
    public const int TextHeadSize = 4;

    private const ushort NoLookupField = 0xFFFF;

    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static bool IsKind(byte kind) => kind is >= (byte)TableColumnKind.Int32 and <= (byte)TableColumnKind.String;

    /// <summary>Bytes a cell of the kind takes in a row.</summary>
    public static int Width(TableColumnKind kind) => kind is TableColumnKind.Int64 or TableColumnKind.Double ? 8 : 4;
}
