/*
 * Turns encoded bodies into the protobuf-net contract classes, reading one field at a time from a
 * CodedInputStream. The public methods start from a byte array, and each nested record goes to a
 * private reader with a stream of its own, so a map screen passes through MapScreen, NpcPos,
 * MapNpc and Npc. Every reader runs the same loop: read a tag, switch on its field number, store
 * or skip the value, and stop at tag 0. The case numbers and read methods must agree with the
 * ProtoMember numbers and field types in the contracts.
 */
using Google.Protobuf;

namespace Realm.Bench.Protocol;

/// <summary>
/// Decoders for the benchmarked messages written by hand over Google.Protobuf's CodedInputStream, as its users write
/// them without generated code: nested records through ReadBytes, unknown fields skipped.
/// </summary>
public static class GoogleDecoders
{
    /// <summary>
    /// Fields may arrive in any order. A repeated number overwrites the earlier value, and an
    /// absent one leaves the contract's initializer in place, so an empty body gives byCmd 6 and
    /// byParam 2. A body cut off inside a field makes the reader throw.
    /// </summary>
    public static PnMove Move(byte[] body)
    {
        var m = new PnMove();
        var input = new CodedInputStream(body);
        uint tag;
        // ReadTag returns 0 only at the end of the input; a zero tag within the data throws
        // instead.
        while ((tag = input.ReadTag()) != 0)
        {
            // The low three bits of a tag are the wire type and the rest is the field number: 24
            // >> 3 is 3, the timestamp, with wire type 0.
            switch (tag >> 3)
            {
                case 1: m.byCmd = input.ReadUInt32(); break;
                case 2: m.byParam = input.ReadUInt32(); break;
                case 3: m.dwTimestamp = input.ReadUInt32(); break;
                case 4: m.dwUserTempID = input.ReadUInt32(); break;
                case 5: m.dwMoveSpeed = input.ReadUInt32(); break;
                case 6: m.byDirect = input.ReadUInt32(); break;
                case 7: m.byStep = input.ReadUInt32(); break;
                case 8: m.fromx = input.ReadUInt32(); break;
                case 9: m.fromy = input.ReadUInt32(); break;
                case 10: m.x = input.ReadUInt32(); break;
                case 11: m.y = input.ReadUInt32(); break;
                case 12: m.toX = input.ReadUInt32(); break;
                case 13: m.toY = input.ReadUInt32(); break;
                // A negative value arrives as a ten-byte varint, and ReadInt32 keeps its low 32
                // bits, which restores -1.
                case 14: m.dirX = input.ReadInt32(); break;
                case 15: m.dirY = input.ReadInt32(); break;
                // Steps over the value according to the wire type of the tag just read. Without
                // this the next ReadTag would take the value's bytes for a tag.
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    /// <summary>
    /// The number of entries comes from how often field 5 occurs; size is stored as read and
    /// neither reserves nor limits the list.
    /// </summary>
    public static PnMapNpcScreen MapScreen(byte[] body)
    {
        var m = new PnMapNpcScreen();
        var input = new CodedInputStream(body);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                case 1: m.byCmd = input.ReadUInt32(); break;
                case 2: m.byParam = input.ReadUInt32(); break;
                case 3: m.dwTimestamp = input.ReadUInt32(); break;
                case 4: m.size = input.ReadUInt32(); break;
                // ReadBytes takes the length prefix and copies that many bytes. The stream made
                // from them ends where the record ends, so the inner loop stops there and does not
                // run on into the next entry.
                case 5: m.mnd.Add(NpcPos(input.ReadBytes().CreateCodedInput())); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    /// <summary>
    /// Numbers in the contract's gaps, such as 9, 10 or 12, reach the default case and are skipped.
    /// </summary>
    public static PnChat Chat(byte[] body)
    {
        var m = new PnChat();
        var input = new CodedInputStream(body);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                case 1: m.byCmd = input.ReadUInt32(); break;
                case 2: m.byParam = input.ReadUInt32(); break;
                case 3: m.dwTimestamp = input.ReadUInt32(); break;
                case 4: m.dwType = input.ReadUInt32(); break;
                case 5: m.dwFromUserId = input.ReadUInt32(); break;
                case 6: m.dwFromID = input.ReadUInt32(); break;
                case 7: m.toName = input.ReadString(); break;
                case 8: m.velmorFlag = input.ReadUInt32(); break;
                case 11: m.dwFaceID = input.ReadUInt32(); break;
                case 14: m.zoneName = input.ReadString(); break;
                case 15: m.pstrName = input.ReadString(); break;
                // The length prefix counts UTF-8 bytes, not characters: three Chinese characters
                // of the common range take nine.
                case 16: m.pstrChat = input.ReadString(); break;
                case 18: m.country = input.ReadUInt32(); break;
                case 19: m.vipLevel = input.ReadUInt32(); break;
                case 21: m.level = input.ReadUInt32(); break;
                case 25: m.dwChatTime = input.ReadUInt32(); break;
                // Each occurrence of the field appends one link, so wire order is kept.
                case 29: m.hyperLinkParams.Add(HyperLink(input.ReadBytes().CreateCodedInput())); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    /// <summary>
    /// Reads its stream to the end, so the caller must pass one that holds this record alone.
    /// </summary>
    private static PnMapNpcDataPos NpcPos(CodedInputStream input)
    {
        var m = new PnMapNpcDataPos();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                // The record is assigned, not merged: if field 1 occurs twice, the later one
                // replaces the earlier whole.
                case 1: m.parentfield = MapNpc(input.ReadBytes().CreateCodedInput()); break;
                case 2: m.x = input.ReadUInt32(); break;
                case 3: m.y = input.ReadUInt32(); break;
                case 4: m.byDir = input.ReadUInt32(); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    private static PnMapNpcData MapNpc(CodedInputStream input)
    {
        var m = new PnMapNpcData();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                case 1: m.parentfield = Npc(input.ReadBytes().CreateCodedInput()); break;
                // ByteString is immutable, so the bytes are copied into an array that the contract
                // owns. The field stays null when it is absent.
                case 2: m.byState = input.ReadBytes().ToByteArray(); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    private static PnNpcData Npc(CodedInputStream input)
    {
        var m = new PnNpcData();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                case 1: m.dwMapNpcTempID = input.ReadUInt32(); break;
                case 2: m.dwNpcDataID = input.ReadUInt32(); break;
                // Both hit point fields are 64 bits wide; a 32-bit read would drop the high half
                // of a larger value.
                case 3: m.hp = input.ReadUInt64(); break;
                case 4: m.maxhp = input.ReadUInt64(); break;
                case 5: m.movespeed = input.ReadUInt32(); break;
                case 6: m.byDirect = input.ReadUInt32(); break;
                case 7: m.level = input.ReadUInt32(); break;
                case 8: m.sideId = input.ReadUInt32(); break;
                case 9: m.star = input.ReadUInt32(); break;
                case 10: m.summonType = input.ReadUInt32(); break;
                case 11: m.summonID = input.ReadUInt32(); break;
                case 12: m.AI = input.ReadUInt32(); break;
                case 13: m.foeFriendId = input.ReadUInt32(); break;
                case 14: m.belongUsrName = input.ReadString(); break;
                case 15: m.belongUsrID = input.ReadUInt32(); break;
                case 16: m.maxHurtUsrID = input.ReadUInt32(); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }

    private static PnHyperLink HyperLink(CodedInputStream input)
    {
        var m = new PnHyperLink();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag >> 3)
            {
                case 1: m.type = input.ReadUInt32(); break;
                case 2: m.req = input.ReadUInt32(); break;
                case 3: m.ret = input.ReadUInt64(); break;
                default: input.SkipLastField(); break;
            }
        }

        return m;
    }
}
