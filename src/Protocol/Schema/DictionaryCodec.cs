using System.Diagnostics.CodeAnalysis;

namespace ProtoCmd;

/// <summary>
/// Encodes and decodes catalogue classes given as name-to-value maps, working from the schema descriptions: what
/// the scripts' protocol module needs. Same wire rules as the generated codec, because it reads and writes through
/// the same reader and writer primitives.
/// </summary>
/// <remarks>
/// Values going in: integers as long, int, uint or ulong (a double only when it holds a whole number, a bool as 1 or
/// 0), text and bytes as string or byte[] (UTF-8 either way), a record as a map, a list as an <see cref="IList"/>
/// (an empty map stands for an empty list, since an empty script table looks like one). A name the class does not
/// declare fails the encoding. Values coming out: every number and string field, holding its construction value
/// when absent (uint, int, ulong or long by type); bytes as byte[] and records as maps, only when present; every
/// list, as a List of the number type or a List of object. Undeclared fields of a body are read past and dropped.
/// </remarks>
public static partial class DictionaryCodec
{
    public static bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, [NotNullWhen(false)] out string? error)
    {
        bytes = [];
        ProtoClassInfo? info = ProtoSchema.Find(messageName);
        if (info is null)
        {
            error = $"no class named {messageName}";
            return false;
        }

        var sink = new Sink();
        error = Encode(info, fields, sink, 0);
        if (error is not null)
        {
            return false;
        }

        bytes = sink.ToArray();
        return true;
    }

    public static bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out IReadOnlyDictionary<string, object?>? fields, [NotNullWhen(false)] out string? error)
    {
        fields = null;
        ProtoClassInfo? info = ProtoSchema.Find(messageName);
        if (info is null)
        {
            error = $"no class named {messageName}";
            return false;
        }

        var reader = new ProtoReader(bytes);
        Dictionary<string, object?> result = Construct(info);
        Merge(info, result, ref reader, 0);
        error = reader.Error;
        if (error is not null)
        {
            return false;
        }

        fields = result;
        return true;
    }

    /// <summary>A growable byte buffer with the two writes encoding needs.</summary>
    private sealed class Sink
    {
        private byte[] _buffer = new byte[64];
        private int _length;

        public int Length => _length;

        public void Varint(ulong value)
        {
            Span<byte> span = Reserve(10);
            var writer = new ProtoWriter(span);
            writer.WriteVarint64(value);
            _length -= 10 - writer.Position;
        }

        public void Raw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

        public void Delimited(ReadOnlySpan<byte> bytes)
        {
            Varint((uint)bytes.Length);
            Raw(bytes);
        }

        public ReadOnlySpan<byte> AsSpan() => _buffer.AsSpan(0, _length);

        public byte[] ToArray() => AsSpan().ToArray();

        private Span<byte> Reserve(int count)
        {
            if (_length + count > _buffer.Length)
            {
                Array.Resize(ref _buffer, Math.Max(_length + count, _buffer.Length * 2));
            }

            Span<byte> span = _buffer.AsSpan(_length, count);
            _length += count;
            return span;
        }
    }
}
