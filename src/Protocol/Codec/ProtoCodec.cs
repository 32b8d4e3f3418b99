using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace ProtoCmd;

/// <summary>
/// Encoding and decoding of any generated message or record. Encoding sizes the object first and writes it in one
/// pass into caller memory, so a send path can put the frame header and the body into one pooled buffer:
/// <code>
/// int size = ProtoCodec.GetSize(msg);
/// Span&lt;byte&gt; frame = output.GetSpan(6 + size);      // header and the two command bytes first
/// ProtoCodec.Encode(msg, frame.Slice(6, size));
/// </code>
/// </summary>
public static class ProtoCodec
{
    /// <summary>Encoded size of the body. Throws <see cref="ProtoException"/> for a record nested in itself.</summary>
    public static int GetSize(IProtoObject value) => value.CalculateSize(0);

    /// <summary>Writes the body into <paramref name="destination"/>, which must hold <see cref="GetSize"/> bytes.</summary>
    public static int Encode(IProtoObject value, Span<byte> destination)
    {
        int size = value.CalculateSize(0);
        if (destination.Length < size)
        {
            throw new ArgumentException($"the body takes {size} bytes, the destination holds {destination.Length}", nameof(destination));
        }

        WriteSized(value, destination.Slice(0, size));
        return size;
    }

    /// <summary>Appends the body to <paramref name="output"/> and returns its length.</summary>
    public static int Encode(IProtoObject value, IBufferWriter<byte> output)
    {
        int size = value.CalculateSize(0);
        WriteSized(value, output.GetSpan(size).Slice(0, size));
        output.Advance(size);
        return size;
    }

    public static byte[] ToArray(IProtoObject value)
    {
        int size = value.CalculateSize(0);
        byte[] body = size == 0 ? [] : new byte[size];
        WriteSized(value, body);
        return body;
    }

    /// <summary>
    /// Reads <paramref name="body"/> into an existing object (fields merge as when they arrive in one body).
    /// On failure the object holds part of the body and should be dropped.
    /// </summary>
    public static bool TryMerge(IProtoObject target, ReadOnlySpan<byte> body, [NotNullWhen(false)] out string? error)
    {
        var reader = new ProtoReader(body);
        target.MergeFrom(ref reader, 0);
        error = reader.Error;
        return error is null;
    }

    /// <summary>A new <typeparamref name="T"/> from <paramref name="body"/>, or null and the reason.</summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> body, [NotNullWhen(true)] out T? value, [NotNullWhen(false)] out string? error)
        where T : class, IProtoObject, new()
    {
        var decoded = new T();
        if (TryMerge(decoded, body, out error))
        {
            value = decoded;
            return true;
        }

        value = null;
        return false;
    }

    private static void WriteSized(IProtoObject value, Span<byte> destination)
    {
        var writer = new ProtoWriter(destination);
        value.WriteTo(ref writer);
        if (writer.Position != destination.Length)
        {
            throw new ProtoException("the object changed while it was being encoded");
        }
    }
}
