using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using System.Text;

namespace Config2;

/// <summary>
/// A column of a row class: its table, its script field name and that name as a 0-ended UTF-8 string kept in
/// pinned memory, so a column read hands Lua a pointer and allocates nothing.
/// </summary>
public sealed unsafe class ColumnKey
{
    public string Table { get; }
    public string Field { get; }
    internal readonly byte* Utf8;

    public ColumnKey(string table, string field)
    {
        Table = table;
        Field = field;
        var bytes = GC.AllocateArray<byte>(Encoding.UTF8.GetByteCount(field) + 1, pinned: true);
        Encoding.UTF8.GetBytes(field, bytes);
        Utf8 = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
        _keepAlive = bytes;
    }

    private readonly byte[] _keepAlive;

    public override string ToString() => Table + "." + Field;
}
