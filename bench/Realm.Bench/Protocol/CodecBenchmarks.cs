/*
 * Measures encoding and decoding of one sample message through three codecs. For each Message
 * value Setup builds the codec's object and its protobuf-net twin, encodes the first into a shared
 * body, decodes that body into the Google object, and throws unless all three give the same bytes.
 * The encode methods then write their prepared object into one reused buffer, while the decode
 * methods parse the shared body into a new object. The google alias keeps protoc's ProtoCmd
 * classes apart from the codec's classes of the same names.
 */
extern alias google;
using System.Buffers;
using Google.Protobuf;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ProtoBuf;
using ProtoCmd;

namespace Realm.Bench.Protocol;

/// <summary>
/// Encode and decode of one message per call: our generated codec against the classes protoc generates from the
/// same schema files for Google.Protobuf (the baseline) and against protobuf-net's run-time serializer.
/// dotnet run -c Release --project bench/Realm.Bench -- --filter '*CodecBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    /// <summary>
    /// Shared by the encode methods, which must each rewind it first, or the output would pile up
    /// from call to call. The 64 KiB start means a message that fits causes no buffer growth inside
    /// a measured call.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _output = new(64 * 1024);
    private IProtoObject _ours = null!;
    private object _theirs = null!;
    private IMessage _google = null!;
    private byte[] _body = [];

    public enum Sample
    {
        Move,
        MapScreen50,
        ChatLine,
    }

    [Params(Sample.Move, Sample.MapScreen50, Sample.ChatLine)]
    public Sample Message { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_ours, _theirs) = Message switch
        {
            Sample.Move => ((IProtoObject)Samples.Move(), (object)Samples.PnMove()),
            Sample.MapScreen50 => (Samples.MapScreen(), Samples.PnMapScreen()),
            _ => (Samples.Chat(), (object)Samples.PnChat()),
        };
        // The body must be filled before the next line, because Decode_Google parses it.
        _body = ProtoCodec.ToArray(_ours);
        _google = Decode_Google();
        // Protobuf permits more than one valid encoding of the same values, so equal bytes are
        // demanded: only then do the codecs do comparable work.
        if (!_google.ToByteArray().AsSpan().SequenceEqual(_body))
        {
            throw new InvalidOperationException("protoc's classes encode other bytes than the codec");
        }

        var check = new ArrayBufferWriter<byte>();
        // _theirs is typed as object, so the check uses the non-generic serializer, which goes by
        // run-time type and needs a Stream.
        Serializer.NonGeneric.Serialize(new BufferWriterStream(check), _theirs);
        if (!check.WrittenSpan.SequenceEqual(_body))
        {
            throw new InvalidOperationException("the reference encodes other bytes than the codec");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Encode_Google()
    {
        _output.ResetWrittenCount();
        _google.WriteTo(_output);
        return _output.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Encode_ProtobufNet()
    {
        _output.ResetWrittenCount();
        // The type patterns give the generic Serialize its concrete type. Setup stores only these
        // three types; another would write nothing and return 0.
        switch (_theirs)
        {
            case PnMove m: Serializer.Serialize(_output, m); break;
            case PnMapNpcScreen m: Serializer.Serialize(_output, m); break;
            case PnChat m: Serializer.Serialize(_output, m); break;
        }

        return _output.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public int Encode_Generated()
    {
        _output.ResetWrittenCount();
        return ProtoCodec.Encode(_ours, _output);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public IMessage Decode_Google() => Message switch
    {
        Sample.Move => google::ProtoCmd.stUserMoveMoveUserCmd.Parser.ParseFrom(_body.AsSpan()),
        Sample.MapScreen50 => google::ProtoCmd.stMapNpcDataMapScreenUserCmd.Parser.ParseFrom(_body.AsSpan()),
        _ => google::ProtoCmd.stChannelChatUserCmd.Parser.ParseFrom(_body.AsSpan()),
    };

    [Benchmark, BenchmarkCategory("Decode")]
    public object Decode_ProtobufNet() => Message switch
    {
        Sample.Move => Serializer.Deserialize<PnMove>(_body.AsSpan()),
        Sample.MapScreen50 => Serializer.Deserialize<PnMapNpcScreen>(_body.AsSpan()),
        _ => Serializer.Deserialize<PnChat>(_body.AsSpan()),
    };

    [Benchmark, BenchmarkCategory("Decode")]
    public object? Decode_Generated()
    {
        // The key holds the type above the low eight bits and the subtype in them: type 5 with
        // subtype 10 gives 5 * 256 + 10 = 1290.
        int key = Message switch
        {
            Sample.Move => (stUserMoveMoveUserCmd.TYPE << 8) | stUserMoveMoveUserCmd.SUBTYPE,
            Sample.MapScreen50 => (stMapNpcDataMapScreenUserCmd.TYPE << 8) | stMapNpcDataMapScreenUserCmd.SUBTYPE,
            _ => (stChannelChatUserCmd.TYPE << 8) | stChannelChatUserCmd.SUBTYPE,
        };
        // A failed decode gives null. Returning the message also keeps the JIT from discarding the
        // work.
        return CommandFactory.TryDecode(key, _body, out BaseCmd? msg, out _) ? msg : null;
    }

    /// <summary>Lets the non-generic serializer write into a buffer writer for the set-up check.</summary>
    private sealed class BufferWriterStream(IBufferWriter<byte> output) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Appends just the counted slice. Nothing is held back, which is why Flush can be empty.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => output.Write(buffer.AsSpan(offset, count));
    }
}
