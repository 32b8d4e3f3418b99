/*
 * Writes a name-to-value map as a message body, led by the class description. Encode checks the
 * names, then walks the declared fields and passes each value to EncodeSingle or EncodeList;
 * records come back to Encode through EncodeRecord, one level deeper. Errors travel up as text,
 * with null meaning success, and the first one stops the work. A sink may then hold half a body,
 * so callers must drop it on error, as TryEncode and EncodeRecord do. Numbers pass through
 * TryNumber, which brings them to one 64-bit pattern for comparing, sizing and writing.
 */
using System.Collections;
using System.Text;

namespace ProtoCmd;

public static partial class DictionaryCodec
{
    private static string? Encode(ProtoClassInfo info, IReadOnlyDictionary<string, object?> values, Sink sink, int depth)
    {
        // The outermost class has depth 0. The limit also ends the recursion for a map that
        // contains itself, which would otherwise overflow the stack.
        if (depth > ProtoReader.MaxDepth)
        {
            return $"records nested deeper than {ProtoReader.MaxDepth}";
        }

        // Names are checked up front because the loop below asks only for declared fields and
        // would silently pass over a misspelt one.
        foreach (string name in values.Keys)
        {
            if (info.FieldByName(name) is null)
            {
                return $"{info.Name} has no field {name}";
            }
        }

        // Going by the description rather than the map gives ascending tags, so the bytes do not
        // depend on the order of the map's keys.
        foreach (ProtoFieldInfo field in info.Fields)
        {
            if (!values.TryGetValue(field.Name, out object? value) || value is null)
            {
                // a generated class always holds its lists, and writes an empty packed one as key and zero length:
                // an absent list must give the same bytes
                if (!(field.Repeated && field.Packed && field.IsNumber))
                {
                    continue;
                }

                value = Array.Empty<object>();
            }

            string? error = field.Repeated ? EncodeList(info, field, value, sink, depth) : EncodeSingle(info, field, value, sink, depth);
            if (error is not null)
            {
                return error;
            }
        }

        return null;
    }

    private static string? EncodeSingle(ProtoClassInfo info, ProtoFieldInfo field, object value, Sink sink, int depth)
    {
        if (field.IsNumber)
        {
            if (!TryNumber(field.Kind, value, out ulong bits))
            {
                return Mismatch(info, field, value);
            }

            // Both sides are 64-bit patterns, so negative defaults compare correctly. A value left
            // out here is restored on decoding, where Construct fills in the same default.
            if (bits != field.DefaultNumber)
            {
                Key(sink, field, 0);
                sink.Varint(bits);
            }

            return null;
        }

        if (field.Kind == ProtoFieldKind.Record)
        {
            return EncodeRecord(info, field, value, sink, depth);
        }

        byte[]? bytes = Bytes(value);
        if (bytes is null)
        {
            return Mismatch(info, field, value);
        }

        // a string equal to its default stays out; bytes go out whenever present
        if (field.Kind == ProtoFieldKind.String
            && (field.DefaultText.Length == 0 ? bytes.Length == 0 : bytes.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(field.DefaultText))))
        {
            return null;
        }

        Key(sink, field, 2);
        sink.Delimited(bytes);
        return null;
    }

    private static string? EncodeList(ProtoClassInfo info, ProtoFieldInfo field, object value, Sink sink, int depth)
    {
        // Only an empty map passes as a list; one with entries becomes null here and is reported
        // below.
        IList? list = value as IList ?? (value is IReadOnlyDictionary<string, object?> { Count: 0 } ? Array.Empty<object>() : null);
        if (list is null)
        {
            return $"{info.Name}.{field.Name} expects a list, not {value.GetType().Name}";
        }

        if (field.IsNumber)
        {
            // The elements are converted before anything is written, because a packed list needs
            // its byte length ahead of them.
            var numbers = new ulong[list.Count];
            for (int i = 0; i < numbers.Length; i++)
            {
                if (list[i] is not { } item || !TryNumber(field.Kind, item, out numbers[i]))
                {
                    return Mismatch(info, field, list[i]);
                }
            }

            if (field.Packed)
            {
                // The size must be counted with the 64-bit rule that Varint writes by. For 1, 300
                // and -1 it is 1 + 2 + 10 = 13, as a negative int32 also takes ten bytes.
                int size = 0;
                foreach (ulong n in numbers)
                {
                    size += ProtoWriter.SizeVarint64(n);
                }

                Key(sink, field, 2);
                sink.Varint((uint)size);
            }

            // Without packing, each element carries its own key, so an empty list writes nothing
            // at all.
            foreach (ulong n in numbers)
            {
                if (!field.Packed)
                {
                    Key(sink, field, 0);
                }

                sink.Varint(n);
            }

            return null;
        }

        foreach (object? item in list)
        {
            if (item is null)
            {
                return $"{info.Name}.{field.Name} holds no null element";
            }

            string? error = field.Kind == ProtoFieldKind.Record ? EncodeRecord(info, field, item, sink, depth) : EncodeElement(info, field, item, sink);
            if (error is not null)
            {
                return error;
            }
        }

        return null;
    }

    /// <summary>
    /// Unlike EncodeSingle, this compares with no default: an empty string is written as key and
    /// zero length, since leaving it out would shorten the list.
    /// </summary>
    private static string? EncodeElement(ProtoClassInfo info, ProtoFieldInfo field, object item, Sink sink)
    {
        byte[]? bytes = Bytes(item);
        if (bytes is null)
        {
            return Mismatch(info, field, item);
        }

        Key(sink, field, 2);
        sink.Delimited(bytes);
        return null;
    }

    private static string? EncodeRecord(ProtoClassInfo info, ProtoFieldInfo field, object value, Sink sink, int depth)
    {
        if (value is not IReadOnlyDictionary<string, object?> record)
        {
            return Mismatch(info, field, value);
        }

        // The record goes into a sink of its own because its length precedes its body and is known
        // only afterwards. An empty body still yields key and zero length, which keeps a present
        // record apart from an absent one.
        var inner = new Sink();
        string? error = Encode(ProtoSchema.Find(field.RecordName!)!, record, inner, depth + 1);
        if (error is null)
        {
            Key(sink, field, 2);
            sink.Delimited(inner.AsSpan());
        }

        return error;
    }

    /// <summary>
    /// The low three bits hold the wire type and the tag sits above them: tag 5 with wire type 2
    /// gives 42.
    /// </summary>
    private static void Key(Sink sink, ProtoFieldInfo field, int wireType) => sink.Varint(((ulong)(uint)field.Tag << 3) | (uint)wireType);

    private static byte[]? Bytes(object value) => value switch
    {
        byte[] b => b,
        string s => Encoding.UTF8.GetBytes(s),
        _ => null,
    };

    /// <summary>The value's 64-bit wire pattern, when it fits the field's type.</summary>
    private static bool TryNumber(ProtoFieldKind kind, object value, out ulong bits)
    {
        bits = 0;
        long signed;
        switch (value)
        {
            case long l: signed = l; break;
            case int i: signed = i; break;
            case uint u: signed = u; break;
            // Only a uint64 field takes a ulong above long.MaxValue; for other kinds such a value
            // matches no case and is refused.
            case ulong u when kind == ProtoFieldKind.UInt64:
                bits = u;
                return true;
            case ulong u when u <= long.MaxValue: signed = (long)u; break;
            // The upper bound is 2^63 and exclusive, as long ends one below it. Fractions and NaN
            // fail the Floor comparison, infinities the range.
            case double d when d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18: signed = (long)d; break;
            case bool b: signed = b ? 1 : 0; break;
            default: return false;
        }

        bool fits = kind switch
        {
            ProtoFieldKind.UInt32 => signed is >= 0 and <= uint.MaxValue,
            ProtoFieldKind.Int32 => signed is >= int.MinValue and <= int.MaxValue,
            _ => true, // a uint64 above 2^63 reaches here as its negative 64-bit pattern
        };
        // The cast keeps the sign extension, so int32 -1 becomes 64 one-bits, the same ten bytes
        // WriteInt32 produces. The bits are set even when the value does not fit, so callers must
        // go by the result.
        bits = (ulong)signed;
        return fits;
    }

    /// <summary>
    /// The value is null only for a null element in a number list; the other callers pass values
    /// already checked.
    /// </summary>
    private static string Mismatch(ProtoClassInfo info, ProtoFieldInfo field, object? value) =>
        $"{info.Name}.{field.Name} ({field.Kind}) cannot hold {(value is null ? "null" : value.GetType().Name + " " + value)}";
}
