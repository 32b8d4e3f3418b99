using ScriptHost;

namespace Common;

/// <summary>What the scripts see of the connection: the raw command they build and receive, and the chat lines the client makes.</summary>
public static class NetExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(new ScriptClass("", "ByteCmd", typeof(ByteCmd))
            .Constructor(_ => new ByteCmd())
            .StaticProperty("ByteCmdTimestamp", () => (long)ByteCmd.ByteCmdTimestamp, a => ByteCmd.ByteCmdTimestamp = (uint)a.Long(3))
            .Property("data", a => a.Self<ByteCmd>().data, a => a.Self<ByteCmd>().data = a.Bytes(3))
            .IntegerProperty("cmdVal", a => a.Self<ByteCmd>().cmdVal, a => a.Self<ByteCmd>().cmdVal = (uint)a.Long(3))
            .IntegerProperty("paramVal", a => a.Self<ByteCmd>().paramVal, a => a.Self<ByteCmd>().paramVal = (uint)a.Long(3))
            .IntegerProperty("timestampVal", a => a.Self<ByteCmd>().timestampVal, a => a.Self<ByteCmd>().timestampVal = (uint)a.Long(3))
            .Method("ReadBuffer", a => a.Self<ByteCmd>().data ?? [])
            .MethodVoid("WriteBuffer", a => a.Self<ByteCmd>().WriteBuffer(a.Bytes(2) ?? [])));
        // a chat line the client makes itself (not sent) reaches the chat view as the message object
        ScriptExports.Add(new ScriptClass("ProtoCmd", "stChannelChatUserCmd", typeof(ProtoCmd.stChannelChatUserCmd))
            { InstanceOnly = true, Summary = "a chat line: its channel, who said it and what" }
            .IntegerProperty("dwType", a => a.Self<ProtoCmd.stChannelChatUserCmd>().dwType).Doc("the channel (1 world, 3 family, 5 system, 16 local)")
            .Property("pstrName", a => a.Self<ProtoCmd.stChannelChatUserCmd>().pstrName).Doc("who said it")
            .Property("pstrChat", a => a.Self<ProtoCmd.stChannelChatUserCmd>().pstrChat).Doc("what was said"));
    }
}
