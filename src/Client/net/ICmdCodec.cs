using System.Diagnostics.CodeAnalysis;
using ProtoCmd;

namespace Cmd;

/// <summary>
/// What the connection needs of the message registry and the body codec. <see cref="ProtoCmdCodec"/> serves the
/// generated catalogue; tests and benchmarks may put a fake in its place.
/// </summary>
public interface ICmdCodec
{
    /// <summary>The class registered under the pair, or null.</summary>
    Type? GetType(byte byCmd, byte byParam);

    /// <summary>Decodes a body of the class registered under key byCmd × 256 + byParam.</summary>
    bool TryDecode(int key, ReadOnlySpan<byte> body, [NotNullWhen(true)] out BaseCmd? cmd, [NotNullWhen(false)] out string? error);

    /// <summary>Encoded body size of <paramref name="cmd"/>; throws when it cannot be encoded.</summary>
    int GetBodySize(BaseCmd cmd);

    /// <summary>Writes the body into <paramref name="destination"/> of <see cref="GetBodySize"/> bytes.</summary>
    void EncodeBody(BaseCmd cmd, Span<byte> destination);
}

/// <summary>The generated catalogue: <see cref="CommandFactory"/> and <see cref="ProtoCodec"/>.</summary>
public sealed class ProtoCmdCodec : ICmdCodec
{
    public static readonly ProtoCmdCodec Instance = new();

    public Type? GetType(byte byCmd, byte byParam) => CommandFactory.getType(byCmd, byParam);

    public bool TryDecode(int key, ReadOnlySpan<byte> body, [NotNullWhen(true)] out BaseCmd? cmd, [NotNullWhen(false)] out string? error)
        => CommandFactory.TryDecode(key, body, out cmd, out error);

    public int GetBodySize(BaseCmd cmd) => cmd switch
    {
        ByteCmd raw => raw.data?.Length ?? throw new InvalidOperationException("raw command " + raw.cmdVal + "," + raw.paramVal + " has no data"),
        IProtoObject msg => ProtoCodec.GetSize(msg),
        _ => throw new InvalidOperationException(cmd.GetType().Name + " is not a protocol message"),
    };

    public void EncodeBody(BaseCmd cmd, Span<byte> destination)
    {
        if (cmd is ByteCmd raw) raw.data.AsSpan().CopyTo(destination);
        else ProtoCodec.Encode((IProtoObject)cmd, destination);
    }
}
