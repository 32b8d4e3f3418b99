/*
 * Field-only classes that protobuf-net serializes by attribute: the three benchmarked messages and
 * the records nested in them. Each ProtoMember number is the field's tag on the wire and must
 * agree with the generated codec, because the benchmark set-up compares the encoded bytes.
 * GoogleDecoders fills the same classes by the same numbers, so a tag changed here must change
 * there too.
 */
using System.ComponentModel;
using ProtoBuf;

namespace Realm.Bench.Protocol;

// The benchmarked catalogue classes as protobuf-net contracts: same tags, same defaults.
#pragma warning disable SA1402, IDE1006

[ProtoContract]
public sealed class PnMove
{
    /// <summary>
    /// The attribute and the initializer must name the same value. protobuf-net leaves out a member
    /// equal to its declared default, and on reading, the initializer supplies it again: 6 is not
    /// written and comes back as 6.
    /// </summary>
    [ProtoMember(1), DefaultValue(6u)] public uint byCmd = 6;
    [ProtoMember(2), DefaultValue(2u)] public uint byParam = 2;
    [ProtoMember(3)] public uint dwTimestamp;
    [ProtoMember(4)] public uint dwUserTempID;
    [ProtoMember(5)] public uint dwMoveSpeed;
    [ProtoMember(6)] public uint byDirect;
    [ProtoMember(7)] public uint byStep;
    [ProtoMember(8)] public uint fromx;
    [ProtoMember(9)] public uint fromy;
    [ProtoMember(10)] public uint x;
    [ProtoMember(11)] public uint y;
    [ProtoMember(12)] public uint toX;
    [ProtoMember(13)] public uint toY;
    /// <summary>
    /// Signed without zigzag, so a negative value is sign-extended to 64 bits: -1 takes ten bytes
    /// after its tag.
    /// </summary>
    [ProtoMember(14)] public int dirX;
    [ProtoMember(15)] public int dirY;
}

[ProtoContract]
public sealed class PnNpcData
{
    [ProtoMember(1)] public uint dwMapNpcTempID;
    [ProtoMember(2)] public uint dwNpcDataID;
    [ProtoMember(3)] public ulong hp;
    [ProtoMember(4)] public ulong maxhp;
    [ProtoMember(5)] public uint movespeed;
    [ProtoMember(6)] public uint byDirect;
    [ProtoMember(7)] public uint level;
    [ProtoMember(8)] public uint sideId;
    [ProtoMember(9)] public uint star;
    [ProtoMember(10)] public uint summonType;
    [ProtoMember(11)] public uint summonID;
    [ProtoMember(12)] public uint AI;
    [ProtoMember(13)] public uint foeFriendId;
    [ProtoMember(14), DefaultValue("")] public string belongUsrName = "";
    [ProtoMember(15)] public uint belongUsrID;
    [ProtoMember(16)] public uint maxHurtUsrID;
}

[ProtoContract]
public sealed class PnMapNpcData
{
    /// <summary>
    /// Null means that the record is absent and nothing is written for it.
    /// </summary>
    [ProtoMember(1)] public PnNpcData? parentfield;
    [ProtoMember(2)] public byte[]? byState;
}

[ProtoContract]
public sealed class PnMapNpcDataPos
{
    [ProtoMember(1)] public PnMapNpcData? parentfield;
    [ProtoMember(2)] public uint x;
    [ProtoMember(3)] public uint y;
    [ProtoMember(4)] public uint byDir;
}

[ProtoContract]
public sealed class PnMapNpcScreen
{
    [ProtoMember(1), DefaultValue(5u)] public uint byCmd = 5;
    [ProtoMember(2), DefaultValue(10u)] public uint byParam = 10;
    [ProtoMember(3)] public uint dwTimestamp;
    [ProtoMember(4)] public uint size;
    /// <summary>
    /// Starts empty so that a decoder can add without a null check. The size field above is a
    /// separate value that does not follow this list's count.
    /// </summary>
    [ProtoMember(5)] public List<PnMapNpcDataPos> mnd = [];
}

[ProtoContract]
public sealed class PnHyperLink
{
    [ProtoMember(1)] public uint type;
    [ProtoMember(2)] public uint req;
    [ProtoMember(3)] public ulong ret;
}

[ProtoContract]
public sealed class PnChat
{
    [ProtoMember(1), DefaultValue(14u)] public uint byCmd = 14;
    [ProtoMember(2), DefaultValue(1u)] public uint byParam = 1;
    [ProtoMember(3)] public uint dwTimestamp;
    [ProtoMember(4)] public uint dwType;
    [ProtoMember(5)] public uint dwFromUserId;
    [ProtoMember(6)] public uint dwFromID;
    [ProtoMember(7), DefaultValue("")] public string toName = "";
    [ProtoMember(8)] public uint velmorFlag;
    /// <summary>
    /// The numbers jump from 8 to 11 and have more gaps below; they are wire tags, so closing the
    /// gaps would break the format.
    /// </summary>
    [ProtoMember(11)] public uint dwFaceID;
    [ProtoMember(14), DefaultValue("")] public string zoneName = "";
    [ProtoMember(15), DefaultValue("")] public string pstrName = "";
    /// <summary>
    /// From number 16 on the tag takes two bytes, as 16 &lt;&lt; 3 is 128 and one varint byte holds
    /// at most 127.
    /// </summary>
    [ProtoMember(16), DefaultValue("")] public string pstrChat = "";
    [ProtoMember(18)] public uint country;
    [ProtoMember(19)] public uint vipLevel;
    [ProtoMember(21)] public uint level;
    [ProtoMember(25)] public uint dwChatTime;
    [ProtoMember(29)] public List<PnHyperLink> hyperLinkParams = [];
}
