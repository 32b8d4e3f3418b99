namespace ProtoCmd;

/// <summary>
/// The undeclared fields of a decoded object, in arrival order, each as its key and value in canonical form
/// (minimal varints, fixed values at their width, length-delimited values byte for byte, groups field by field).
/// The encoder writes these bytes unchanged after the declared fields.
/// </summary>
public sealed class ExtensionStore
{
    private byte[] _data = [];
    private int _length;

    public int Length => _length;

    public ReadOnlySpan<byte> AsSpan() => _data.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>Appends encoded fields as they are; the caller vouches that they are well formed.</summary>
    public void Append(ReadOnlySpan<byte> fields) => fields.CopyTo(Reserve(fields.Length));

    internal void AppendVarint(ulong value)
    {
        Span<byte> span = Reserve(ProtoWriter.SizeVarint64(value));
        int i = 0;
        while (value >= 0x80)
        {
            span[i++] = (byte)(value | 0x80);
            value >>= 7;
        }

        span[i] = (byte)value;
    }

    internal Span<byte> Reserve(int count)
    {
        int needed = _length + count;
        if (needed > _data.Length)
        {
            Array.Resize(ref _data, Math.Max(needed, Math.Max(16, _data.Length * 2)));
        }

        Span<byte> span = _data.AsSpan(_length, count);
        _length = needed;
        return span;
    }
}
