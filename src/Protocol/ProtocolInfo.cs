namespace ProtoCmd;

/// <summary>The message catalogue is generated from the schema files beside this project.</summary>
public static class ProtocolInfo
{
    public const string Package = "ProtoCmd";
}
