using System.Buffers.Binary;
using System.Text;

namespace Realm.Content.Tables;

/// <summary>
/// Our encoding of one table inside the container, made to be decoded lazily by the scripts with string.unpack:
/// "RTB1", u16 columns, u32 rows, u16 lookup column, u32 row size, then per column [u8 kind][u16 length][UTF-8 name],
/// then fixed-width rows, then the string area ([u32 length][bytes] each, shared by equal texts).
/// Kinds: 1 i32, 2 i64, 3 f64, 4 string (u32 offset into the string area). Fixed-width rows let the scripts find
/// row i without an index and unpack a whole row with one format.
/// </summary>
public static class TableEncoder
{
    public static ReadOnlySpan<byte> Magic => "RTB1"u8;
    public const byte KindInt32 = 1, KindInt64 = 2, KindDouble = 3, KindString = 4;

    public static byte Kind(ColumnType type) => type switch
    {
        ColumnType.Int or ColumnType.Short or ColumnType.Byte => KindInt32,
        ColumnType.UInt or ColumnType.Long => KindInt64,
        ColumnType.Float or ColumnType.WholeInt or ColumnType.WholeFloat => KindDouble,
        _ => KindString,
    };

    public static int Width(byte kind) => kind switch { KindInt32 => 4, KindString => 4, _ => 8 };

    public static byte[] Encode(SourceTable table)
    {
        var columns = table.Columns;
        var kinds = columns.Select(c => Kind(c.Type)).ToArray();
        var rowSize = kinds.Sum(Width);
        var lookup = table.IndexOf(table.Schema.LookupColumn);

        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write((ushort)columns.Count);
        w.Write((uint)table.Rows.Count);
        w.Write((ushort)lookup);
        w.Write((uint)rowSize);
        for (var i = 0; i < columns.Count; i++)
        {
            var name = Encoding.UTF8.GetBytes(columns[i].Key);
            w.Write(kinds[i]);
            w.Write((ushort)name.Length);
            w.Write(name);
        }

        var strings = new MemoryStream();
        var offsets = new Dictionary<string, uint>(StringComparer.Ordinal);
        Span<byte> cell = stackalloc byte[8];
        foreach (var row in table.Rows)
        {
            for (var i = 0; i < columns.Count; i++)
            {
                var v = row.Cells[i];
                switch (kinds[i])
                {
                    case KindInt32: BinaryPrimitives.WriteInt32LittleEndian(cell, checked((int)v.Integer)); w.Write(cell[..4]); break;
                    case KindInt64: BinaryPrimitives.WriteInt64LittleEndian(cell, v.Integer); w.Write(cell); break;
                    case KindDouble: BinaryPrimitives.WriteDoubleLittleEndian(cell, v.Number); w.Write(cell); break;
                    default:
                        var text = v.Text ?? "";
                        if (!offsets.TryGetValue(text, out var at))
                        {
                            at = checked((uint)strings.Length);
                            offsets[text] = at;
                            var bytes = Encoding.UTF8.GetBytes(text);
                            BinaryPrimitives.WriteUInt32LittleEndian(cell, (uint)bytes.Length);
                            strings.Write(cell[..4]);
                            strings.Write(bytes);
                        }
                        BinaryPrimitives.WriteUInt32LittleEndian(cell, at);
                        w.Write(cell[..4]);
                        break;
                }
            }
        }
        w.Flush();
        strings.Position = 0;
        strings.CopyTo(ms);
        return ms.ToArray();
    }
}
