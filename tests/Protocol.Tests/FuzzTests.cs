/*
 * Feeds random and damaged bodies to the generated decoder and requires either a clean refusal or
 * a stable round trip. RandomFill builds valid objects whose encodings serve as seeds, Mutate
 * damages them, and RandomBody adds plain noise. For the classes of the ProtoCmd assembly,
 * DictionaryCodec must accept and refuse the same bodies. The loop runs in a task of its own so
 * that the test can put a time limit on it. RandomFill also serves the dictionary codec tests.
 */
using System.Collections;
using System.Reflection;
using ProtoCmd;

namespace Realm.Protocol.Tests;

/// <summary>
/// Random and mutated bodies decode or fail with an error, never with another exception and never without end;
/// whatever decodes encodes again to bytes that decode to the same bytes.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Names with the fixture prefix are looked up through SchemaCompiler, the rest by full name in
    /// the ProtoCmd assembly. A new entry has to follow one of these two forms.
    /// </summary>
    public static TheoryData<string> Families => new()
    {
        "fixture:fxScalarsCmd",
        "fixture:fxTreeCmd",
        "fixture:fxReasonFirstCmd",
        typeof(stMapNpcDataMapScreenUserCmd).FullName!,
        typeof(stChannelChatUserCmd).FullName!,
        typeof(s_cKPVipPrivilegeRwdInfo).FullName!,
        typeof(stSkillState).FullName!,
    };

    [Theory]
    [MemberData(nameof(Families))]
    public async Task Bad_bodies_fail_cleanly(string family)
    {
        Type type = family.StartsWith("fixture:", StringComparison.Ordinal)
            ? SchemaCompiler.TypeOf(family["fixture:".Length..])
            : typeof(stSkillState).Assembly.GetType(family, throwOnError: true)!;
        // Controls the comparison with DictionaryCodec below, which is made only for classes
        // outside the fixture.
        bool real = !family.StartsWith("fixture:", StringComparison.Ordinal);
        // The seed depends on the name's length alone, so it is the same on each run;
        // string.GetHashCode would change from process to process.
        var random = new Random(family.Length * 7919);
        // ToList fixes the 32 bodies now. A lazy query would draw new ones at each use and shift
        // the random sequence.
        List<byte[]> seeds = Enumerable.Range(0, 32).Select(_ => ProtoCodec.ToArray(RandomFill.New(type, random, 0))).ToList();

        var run = Task.Run(() =>
        {
            int decoded = 0;
            for (int i = 0; i < 100_000; i++)
            {
                // One body in four is pure noise. The others start from a valid encoding, which
                // gets the decoder deeper before it meets the damage.
                byte[] body = i % 4 == 0 ? RandomBody(random) : Mutate(seeds[random.Next(seeds.Count)], random);
                // TryMerge adds to what the object already holds, so each round needs a fresh one.
                var target = (IProtoObject)Activator.CreateInstance(type)!;
                bool accepted = ProtoCodec.TryMerge(target, body, out string? error);

                // the scripts' map codec accepts and refuses exactly what the generated one does
                Assert.True(!real || DictionaryCodec.TryDecode(type.Name, body, out _, out _) == accepted, Hex.Of(body));
                if (!accepted)
                {
                    Assert.False(string.IsNullOrEmpty(error));
                    continue;
                }

                decoded++;
                byte[] again = ProtoCodec.ToArray(target);
                var second = (IProtoObject)Activator.CreateInstance(type)!;
                Assert.True(ProtoCodec.TryMerge(second, again, out error), error);
                // The first re-encoding may differ from the input, for instance where repeated
                // records were merged, so it is the second encoding that must equal the first.
                Assert.Equal(again, ProtoCodec.ToArray(second));
            }

            return decoded;
        });

        // a decoder that loops forever shows as a time-out here rather than a hung run
        int decodedCount = await run.WaitAsync(TimeSpan.FromMinutes(2));
        // At least one body must have been accepted, otherwise the round-trip checks never ran.
        Assert.InRange(decodedCount, 1, 100_000);
    }

    private static byte[] RandomBody(Random random)
    {
        byte[] body = new byte[random.Next(48)];
        random.NextBytes(body);
        return body;
    }

    /// <summary>
    /// Works on a copy, as the seeds are used again, and applies one to three edits, each on the
    /// result of the one before.
    /// </summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var body = new List<byte>(seed);
        for (int n = random.Next(1, 4); n > 0; n--)
        {
            int at = body.Count == 0 ? 0 : random.Next(body.Count);
            // The guards on cases 0, 2 and 4 skip the edit when an earlier one has emptied the
            // body; the other cases work on an empty list with position 0. Setting 80 or FF turns
            // on a varint's continuation bit, and case 5 repeats up to seven bytes in place.
            switch (random.Next(6))
            {
                case 0 when body.Count > 0: body[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: body.Insert(at, (byte)random.Next(256)); break;
                case 2 when body.Count > 0: body.RemoveAt(at); break;
                case 3: body.RemoveRange(at, body.Count - at); break;
                case 4 when body.Count > 0: body[at] = random.Next(2) == 0 ? (byte)0x80 : (byte)0xFF; break;
                case 5: body.InsertRange(at, body.GetRange(at, Math.Min(random.Next(8), body.Count - at))); break;
            }
        }

        return [.. body];
    }
}

/// <summary>Fills a generated class's properties with random values, records a few levels deep.</summary>
internal static class RandomFill
{
    public static IProtoObject New(Type type, Random random, int depth)
    {
        object value = Activator.CreateInstance(type)!;
        foreach (PropertyInfo p in type.GetProperties())
        {
            // The header keeps its construction values under both of its names. Other properties
            // are skipped one time in three and stay at their defaults.
            if (p.Name is "byCmd" or "byParam" or "cmdVal" or "paramVal" || random.Next(3) == 0)
            {
                continue;
            }

            Type t = p.PropertyType;
            if (t.IsGenericType)
            {
                // Lists are filled through the getter, so the class must have created them
                // already.
                var list = (IList)p.GetValue(value)!;
                Type element = t.GetGenericArguments()[0];
                // Gives zero to three entries at depth 0 and 1, and none below that, since Next(1)
                // is 0. This bounds the growth of records that contain lists of records.
                for (int i = random.Next(depth > 1 ? 1 : 4); i > 0; i--)
                {
                    list.Add(Scalar(element, random, depth));
                }
            }
            else if (p.CanWrite && (t != typeof(object) && (typeof(IProtoObject).IsAssignableFrom(t) ? depth < 3 : true)))
            {
                // Single records are set only while the depth is below 3, which ends the recursion
                // for a class that contains itself.
                p.SetValue(value, Scalar(t, random, depth));
            }
        }

        return (IProtoObject)value;
    }

    /// <summary>
    /// The random right shift spreads unsigned numbers over short and long varints. Types not
    /// listed are taken as records and filled one level deeper.
    /// </summary>
    private static object Scalar(Type t, Random random, int depth) => t switch
    {
        _ when t == typeof(uint) => (uint)random.NextInt64(0, 1L << 32) >> random.Next(32),
        _ when t == typeof(int) => random.Next(int.MinValue, int.MaxValue),
        _ when t == typeof(ulong) => (ulong)random.NextInt64() >> random.Next(64),
        _ when t == typeof(long) => random.NextInt64(long.MinValue, long.MaxValue),
        _ when t == typeof(string) => random.Next(2) == 0 ? "name" : "名字",
        _ when t == typeof(byte[]) => new byte[random.Next(4)],
        _ => New(t, random, depth + 1),
    };
}
