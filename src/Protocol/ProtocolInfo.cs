using System.Diagnostics.CodeAnalysis;

// the schema holds two messages whose names differ only by case (stDupStatusShilian, stDupStatusShiLian); peers and
// the scripts' protocol module name both as the schema spells them
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "message names as the schema spells them")]

namespace ProtoCmd;

/// <summary>The message catalogue is generated from the schema files beside this project.</summary>
public static class ProtocolInfo
{
    public const string Package = "ProtoCmd";
}
