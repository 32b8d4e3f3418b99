using ProtoCmd;

namespace Client.Tests.Net;

/// <summary>
/// What a test keeps of a message sent to a connection: a copy read from its bytes. Some senders fill a message the
/// connection has written again for their next send, so the message itself may hold a later send's values.
/// </summary>
internal static class SentCopy
{
    public static BaseCmd Of(BaseCmd cmd)
    {
        if (cmd is not IProtoObject proto) return cmd;
        var copy = (IProtoObject)Activator.CreateInstance(cmd.GetType())!;
        if (!ProtoCodec.TryMerge(copy, ProtoCodec.ToArray(proto), out var error)) throw new InvalidOperationException(error);
        return (BaseCmd)copy;
    }
}
