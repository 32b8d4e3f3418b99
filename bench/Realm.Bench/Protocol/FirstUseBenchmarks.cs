using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ProtoBuf;
using ProtoCmd;

namespace Realm.Bench.Protocol;

/// <summary>
/// What the first use of the codec costs in a fresh process: every registered message created, encoded and
/// decoded once, against protobuf-net's first use of the three benchmark contracts (it compiles a serializer per
/// type on first use).
/// dotnet run -c Release --project bench/Realm.Bench -- --filter '*FirstUseBenchmarks*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
[MemoryDiagnoser]
public class FirstUseBenchmarks
{
    [Benchmark]
    public int AllMessages_Generated()
    {
        int bytes = 0;
        foreach (int key in CommandFactory.Keys)
        {
            var message = (IProtoObject)CommandFactory.Create(key)!;
            byte[] body = ProtoCodec.ToArray(message);
            bytes += body.Length;
            if (!CommandFactory.TryDecode(key, body, out _, out string? error))
            {
                throw new InvalidOperationException(error);
            }
        }

        return bytes;
    }

    [Benchmark(Baseline = true)]
    public int ThreeContracts_ProtobufNet()
    {
        int bytes = 0;
        foreach (object sample in new object[] { Samples.PnMove(), Samples.PnMapScreen(), Samples.PnChat() })
        {
            using var stream = new MemoryStream();
            Serializer.NonGeneric.Serialize(stream, sample);
            stream.Position = 0;
            bytes += (int)stream.Length;
            Serializer.NonGeneric.Deserialize(sample.GetType(), stream);
        }

        return bytes;
    }
}
