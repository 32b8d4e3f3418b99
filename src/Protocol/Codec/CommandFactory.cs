using System.Diagnostics.CodeAnalysis;

namespace ProtoCmd;

/// <summary>
/// The registry of message classes by key main command × 256 + sub-command. Its table is generated from the schema
/// as switches, so it costs nothing until used and a lookup touches only the class it returns.
/// </summary>
#pragma warning disable IDE1006 // the protocol's own member names
public static partial class CommandFactory
{
    /// <summary>Number of registered classes.</summary>
    public static int Count => RegisteredKeys.Length;

    /// <summary>Every registered key, ascending.</summary>
    public static ReadOnlySpan<int> Keys => RegisteredKeys;

    /// <summary>The class registered under byParam + byCmd × 256 (32-bit arithmetic), or null.</summary>
    public static Type? getType(uint byCmd, uint byParam) => TypeOf(unchecked((int)(byParam + (byCmd * 256))));

    /// <summary>The class registered under <paramref name="key"/>, or null.</summary>
    public static Type? TypeOf(int key) => key < 0 ? null : _cmdMap(key);

    /// <summary>A new instance of the class registered under <paramref name="key"/>, or null.</summary>
    public static BaseCmd? Create(int key) => key < 0 ? null : CreateByKey(key);

    /// <summary>
    /// Decodes a frame's body into a new instance of the class registered under <paramref name="key"/>. On failure
    /// there is no message and <paramref name="error"/> says why (for the "Deserialize error:" log line).
    /// </summary>
    public static bool TryDecode(int key, ReadOnlySpan<byte> body, [NotNullWhen(true)] out BaseCmd? msg, [NotNullWhen(false)] out string? error)
    {
        msg = null;
        BaseCmd? created = Create(key);
        if (created is not IProtoObject target)
        {
            error = $"no class registered for {key >> 8},{key & 0xFF}";
            return false;
        }

        if (!ProtoCodec.TryMerge(target, body, out error))
        {
            return false;
        }

        msg = created;
        return true;
    }

    /// <summary>As above, over <paramref name="length"/> bytes of <paramref name="array"/> from <paramref name="offset"/>.</summary>
    public static bool TryDecode(int key, byte[] array, int offset, int length, [NotNullWhen(true)] out BaseCmd? msg, [NotNullWhen(false)] out string? error) =>
        TryDecode(key, array.AsSpan(offset, length), out msg, out error);
}
#pragma warning restore IDE1006
