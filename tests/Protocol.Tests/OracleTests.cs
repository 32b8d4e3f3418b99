/*
 * Compares ProtoCodec with two established protobuf libraries on the fixture message fxScalarsCmd.
 * PnScalars and PnPoint describe the same fields to protobuf-net, RandomScalars fills them, and
 * ToFixture copies the values into the class compiled from the fixture schema. Objects are
 * compared through their encoded bytes, not field by field. Google.Protobuf has no contract class
 * here, so ReadWithGoogle reads the tags by hand. A field added to fxScalarsCmd has to be added to
 * the contract, the random values, the copy and the reader.
 */
using System.ComponentModel;
using Google.Protobuf;
using ProtoBuf;
using ProtoCmd;
using static Realm.Protocol.Tests.SchemaCompiler;

namespace Realm.Protocol.Tests;

/// <summary>
/// protobuf-net and Google.Protobuf as oracles, where they keep the same rules: random objects of every field kind
/// encode to the same bytes and each side reads the other's bytes back to the same object.
/// </summary>
public class OracleTests
{
    [ProtoContract]
    public sealed class PnPoint
    {
        [ProtoMember(1)] public uint x;
        [ProtoMember(2)] public uint y;
        /// <summary>
        /// protobuf-net leaves out a null string but writes an empty one unless the empty string is
        /// declared as the default.
        /// </summary>
        [ProtoMember(3), DefaultValue("")] public string label = "";
    }

    /// <summary>The fixture's fxScalarsCmd as a protobuf-net contract.</summary>
    [ProtoContract]
    public sealed class PnScalars
    {
        /// <summary>
        /// The attribute makes protobuf-net omit the value 200, and the initialiser puts it back
        /// when the field is missing on reading. The two must match, or a left-out value would come
        /// back changed.
        /// </summary>
        [ProtoMember(1), DefaultValue(200u)] public uint byCmd = 200;
        [ProtoMember(2), DefaultValue(3u)] public uint byParam = 3;
        [ProtoMember(3)] public uint dwTimestamp;
        [ProtoMember(4)] public int i32;
        [ProtoMember(5)] public uint u32;
        [ProtoMember(6)] public long i64;
        [ProtoMember(7)] public ulong u64;
        [ProtoMember(8), DefaultValue("")] public string name = "";
        /// <summary>
        /// Null means absent and writes nothing, while an empty array is present and writes the key
        /// with length zero.
        /// </summary>
        [ProtoMember(9)] public byte[]? data;
        [ProtoMember(10)] public PnPoint? pos;
        [ProtoMember(11)] public List<PnPoint> points = [];
        [ProtoMember(12)] public List<uint> loose = [];
        [ProtoMember(13)] public List<string> names = [];
        /// <summary>
        /// Packed means one key and one length for all numbers, in contrast to loose, which repeats
        /// its key for each entry.
        /// </summary>
        [ProtoMember(14, IsPacked = true)] public List<int> signedIds = [];
        [ProtoMember(15)] public uint @object;
        [ProtoMember(16)] public List<byte[]> blobs = [];
    }

    [Fact]
    public void Random_objects_match_protobuf_net_both_ways()
    {
        var random = new Random(4101);
        for (int i = 0; i < 2000; i++)
        {
            PnScalars source = RandomScalars(random);
            byte[] ours = ProtoCodec.ToArray(ToFixture(source));
            byte[] theirs = Serialize(source);

            // protobuf-net writes a one-element packed list unpacked; both forms read alike
            if (source.signedIds.Count != 1)
            {
                // Empty lists are compared as well, so both sides must write an empty packed list
                // in the same way.
                Assert.Equal(Hex.Of(theirs), Hex.Of(ours));
            }

            var decoded = (IProtoObject)New("fxScalarsCmd");
            Assert.True(ProtoCodec.TryMerge(decoded, theirs, out string? error), error);
            // Encoding the decoded object again brings a one-element list back to the packed form,
            // so this holds for the lengths skipped above too.
            Assert.Equal(Hex.Of(ours), Hex.Of(ProtoCodec.ToArray(decoded)));
            // The opposite direction: protobuf-net reads our bytes, and its own encoding of the
            // result must equal that of the source.
            Assert.Equal(Hex.Of(theirs), Hex.Of(Serialize(Serializer.Deserialize<PnScalars>(ours.AsSpan()))));
        }
    }

    [Fact]
    public void Random_objects_read_alike_with_google_protobuf()
    {
        var random = new Random(4102);
        for (int i = 0; i < 2000; i++)
        {
            PnScalars source = RandomScalars(random);
            byte[] ours = ProtoCodec.ToArray(ToFixture(source));
            // Both objects go through protobuf-net's writer, so a difference can only come from
            // what the Google reader took out of our bytes.
            Assert.Equal(Hex.Of(Serialize(source)), Hex.Of(Serialize(ReadWithGoogle(ours))));
        }
    }

    /// <summary>
    /// The bodies cover repeated single fields, a record sent as a group (53 to 54), fixed-width
    /// numbers for varint fields and broken input. 28 80 80 80 80 10 is 2^32 and overflows the
    /// uint32, while 20 FF FF FF FF 0F is a 32-bit pattern that the int32 takes. 2C ends a group
    /// that was not opened, and 02 00 uses field number 0.
    /// </summary>
    [Theory]
    [InlineData("4A 01 AA 4A 01 BB", true)]
    [InlineData("52 02 08 01 52 02 10 02", true)]
    [InlineData("53 08 01 54", true)]
    [InlineData("2D 01 00 00 00", true)]
    [InlineData("20 FF FF FF FF FF FF FF FF FF 01", true)]
    [InlineData("42 03 41 FF 42", true)]
    [InlineData("35 FF FF FF FF", true)]
    [InlineData("3D FF FF FF FF", true)]
    [InlineData("21 FF FF FF FF FF FF FF FF", true)]
    [InlineData("20 FF FF FF FF 0F", true)]
    [InlineData("28 80 80 80 80 10", false)]
    [InlineData("42 05 41", false)]
    [InlineData("28 80", false)]
    [InlineData("38 FF FF FF FF FF FF FF FF FF 7F", false)]
    [InlineData("20 80 80 80 80 10", false)]
    [InlineData("2C", false)]
    [InlineData("02 00", false)]
    public void Bodies_protobuf_net_reads_the_same_way(string body, bool accepted)
    {
        var ours = (IProtoObject)New("fxScalarsCmd");
        Assert.Equal(accepted, ProtoCodec.TryMerge(ours, Hex.Parse(body), out _));
        // Stays null when protobuf-net throws one of the three listed exceptions, and that null
        // stands for a refusal below. Another exception type fails the test.
        PnScalars? theirs = null;
        try
        {
            theirs = Serializer.Deserialize<PnScalars>(Hex.Parse(body).AsSpan());
        }
        catch (Exception e) when (e is ProtoBuf.ProtoException or OverflowException or EndOfStreamException)
        {
        }

        Assert.Equal(accepted, theirs is not null);
        if (accepted)
        {
            // None of the accepted bodies contains signedIds, so the difference in writing a
            // one-element packed list does not arise here.
            Assert.Equal(Hex.Of(Serialize(theirs!)), Hex.Of(ProtoCodec.ToArray(ours)));
        }
    }

    private static byte[] Serialize(PnScalars value)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, value);
        return stream.ToArray();
    }

    private static PnScalars RandomScalars(Random random)
    {
        // byParam is left at 3, and ToFixture and ReadWithGoogle rely on that. byCmd takes a
        // random byte one time in four, so both the omitted and the written header occur.
        var value = new PnScalars
        {
            byCmd = random.Next(4) == 0 ? (uint)random.Next(256) : 200,
            dwTimestamp = Number(random),
            i32 = random.Next(3) switch { 0 => 0, 1 => -random.Next(), _ => random.Next() },
            u32 = Number(random),
            i64 = random.NextInt64(long.MinValue, long.MaxValue) >> random.Next(64),
            u64 = (ulong)random.NextInt64() >> random.Next(64),
            name = Text(random),
            data = random.Next(3) == 0 ? null : Bytes(random),
            pos = random.Next(2) == 0 ? null : new PnPoint { x = Number(random), label = Text(random) },
            @object = Number(random),
        };
        // One count of zero to three serves all five lists, so about a quarter of the objects have
        // exactly one signedIds entry.
        for (int i = random.Next(4); i > 0; i--)
        {
            value.points.Add(new PnPoint { x = Number(random), y = Number(random), label = Text(random) });
            value.loose.Add(Number(random));
            value.names.Add(Text(random));
            value.signedIds.Add(random.Next(int.MinValue, int.MaxValue));
            value.blobs.Add(Bytes(random));
        }

        return value;
    }

    /// <summary>
    /// A third of the numbers are 0, the value that is not written for a single field; the shift
    /// spreads the rest over varints of one to five bytes.
    /// </summary>
    private static uint Number(Random random) => random.Next(3) == 0 ? 0 : (uint)random.NextInt64(0, 1L << 32) >> random.Next(32);

    /// <summary>
    /// Text of 128 bytes or more needs a length prefix of two bytes, which the run of up to 199
    /// letters reaches; the third text has characters of several bytes.
    /// </summary>
    private static string Text(Random random) => random.Next(4) switch { 0 => "", 1 => "abc", 2 => "龙门 ✓", _ => new string('x', random.Next(200)) };

    private static byte[] Bytes(Random random)
    {
        byte[] bytes = new byte[random.Next(6)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static IProtoObject ToFixture(PnScalars source)
    {
        // The fixture class exists only after SchemaCompiler has compiled it, so its members are
        // reached through dynamic and a wrong name fails at run time.
        dynamic m = New("fxScalarsCmd");
        m.byCmd = source.byCmd;
        m.dwTimestamp = source.dwTimestamp;
        m.i32 = source.i32;
        m.u32 = source.u32;
        m.i64 = source.i64;
        m.u64 = source.u64;
        m.name = source.name;
        m.data = source.data;
        m.pos = source.pos is null ? null : ToFixture(source.pos);
        // The element type is known only at run time, so points are converted and added one by
        // one, in order; the number lists can be cast and filled at once.
        foreach (PnPoint p in source.points)
        {
            m.points.Add(ToFixture(p));
        }

        ((List<uint>)m.loose).AddRange(source.loose);
        foreach (string s in source.names)
        {
            m.names.Add(s);
        }

        ((List<int>)m.signedIds).AddRange(source.signedIds);
        m.@object = source.@object;
        foreach (byte[] b in source.blobs)
        {
            m.blobs.Add(b);
        }

        return (IProtoObject)m;
    }

    private static dynamic ToFixture(PnPoint p)
    {
        dynamic point = New("fxPoint");
        point.x = p.x;
        point.y = p.y;
        point.label = p.label;
        return point;
    }

    /// <summary>A reader over Google.Protobuf's CodedInputStream, written as its users write one.</summary>
    private static PnScalars ReadWithGoogle(byte[] body)
    {
        // Starts from the contract's defaults, because fields that were left out of the body never
        // reach the switch.
        var value = new PnScalars();
        var input = new CodedInputStream(body);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            // A tag is the field number times 8 plus the wire type, so 114 is field 14 with a
            // length. byParam (16) has no case: it stays at its default, and if it were written
            // the reader would throw.
            switch (tag)
            {
                case 8: value.byCmd = input.ReadUInt32(); break;
                case 24: value.dwTimestamp = input.ReadUInt32(); break;
                case 32: value.i32 = input.ReadInt32(); break;
                case 40: value.u32 = input.ReadUInt32(); break;
                case 48: value.i64 = input.ReadInt64(); break;
                case 56: value.u64 = input.ReadUInt64(); break;
                case 66: value.name = input.ReadString(); break;
                case 74: value.data = input.ReadBytes().ToByteArray(); break;
                case 82: value.pos = ReadPoint(input.ReadBytes()); break;
                case 90: value.points.Add(ReadPoint(input.ReadBytes())); break;
                case 96: value.loose.Add(input.ReadUInt32()); break;
                case 106: value.names.Add(input.ReadString()); break;
                case 114:
                    // The packed numbers have no keys of their own, so a second stream over just
                    // this payload is read until it ends.
                    var run = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!run.IsAtEnd)
                    {
                        value.signedIds.Add(run.ReadInt32());
                    }

                    break;
                case 120: value.@object = input.ReadUInt32(); break;
                case 130: value.blobs.Add(input.ReadBytes().ToByteArray()); break;
                default: throw new InvalidDataException("unexpected tag " + tag);
            }
        }

        return value;
    }

    /// <summary>
    /// Reads the payload of one record, with y staying 0 and label empty when they were not sent.
    /// An unknown tag throws here too, so a stray field cannot pass unnoticed.
    /// </summary>
    private static PnPoint ReadPoint(ByteString bytes)
    {
        var point = new PnPoint();
        var input = new CodedInputStream(bytes.ToByteArray());
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: point.x = input.ReadUInt32(); break;
                case 16: point.y = input.ReadUInt32(); break;
                case 26: point.label = input.ReadString(); break;
                default: throw new InvalidDataException("unexpected tag " + tag);
            }
        }

        return point;
    }
}
