using ProtoCmd;

/// <summary>
/// A command whose body the scripts encode and decode themselves. The body travels exactly as <see cref="data"/>;
/// the time stamp never goes on the wire.
/// </summary>
public class ByteCmd : BaseCmd
{
    /// <summary>The time stamp every new raw command takes; the scripts may change it.</summary>
    public static uint ByteCmdTimestamp = 0xFFFFFFFF;

    private uint _timestamp;

    public ByteCmd() => _timestamp = ByteCmdTimestamp;

    /// <summary>The main command byte (only its low 8 bits go on the wire).</summary>
    public uint cmdVal { get; set; }

    /// <summary>The sub-command byte (only its low 8 bits go on the wire).</summary>
    public uint paramVal { get; set; }

    /// <summary>The time stamp, kept on the client; a new command starts from ByteCmdTimestamp.</summary>
    public uint timestampVal { get => _timestamp; set => _timestamp = value; }

    /// <summary>The body without header and command bytes; owned by the command (received bodies are copies).</summary>
    public byte[]? data;

    /// <summary>The body, all of it, without copying; fails when there is none.</summary>
    public byte[] ReadBuffer() => data ?? throw new InvalidOperationException("ByteCmd has no data");

    /// <summary>Replaces the body with a copy of <paramref name="strBuffer"/>.</summary>
    public void WriteBuffer(byte[] strBuffer) => data = (byte[])strBuffer.Clone();

    public override string ToString() => "ByteCmd:" + cmdVal + "," + paramVal + ",len:" + (data?.Length ?? 0);

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("ByteCmd.ResetStatics")]
    internal static void ResetStatics()
    {
        ByteCmdTimestamp = 0xFFFFFFFF;
    }
}
