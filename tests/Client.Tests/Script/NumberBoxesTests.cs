/*
 * Checks how a plain Lua number or boolean turns into a .NET object when a script passes it to
 * client code. Each test starts its own Lua state and exports a function, Hand, whose handler
 * reads the arguments with LuaArgs.Value and keeps the results for comparison. Because different
 * values can share a slot among the kept boxes, the tests look at exact type and bits, at values
 * that push each other out, and at allocations once the boxes exist.
 */
using Realm.Tests.Shared;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>The numbers and booleans scripts hand in as plain values, boxed once and kept.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class NumberBoxesTests
{
    // a state whose scripts hand their values to the client as tq.test.Boxes.Hand(...)
    private static LuaManager Start(LuaHost h, Action<LuaArgs> hand)
    {
        var m = h.Start();
        ScriptExports.Add(new ScriptClass("tq.test", "Boxes", null).StaticVoid("Hand", hand));
        return m;
    }

    /// <summary>
    /// The second column is Lua source pasted into a chunk, the third the exact .NET result: an
    /// integer must arrive as long and a float as double, even when the float is integral.
    /// </summary>
    public static TheoryData<string, string, object> Values() => new()
    {
        { "zero", "0", 0L },
        { "minus one", "-1", -1L },
        { "the largest integer", "math.maxinteger", long.MaxValue },
        { "the smallest integer", "math.mininteger", long.MinValue },
        { "an integral float stays a float", "2.0", 2.0 },
        { "a float", "1.5", 1.5 },
        { "negative zero keeps its sign", "-0.0", -0.0 },
        { "positive zero after negative zero", "0.0", 0.0 },
        { "not a number", "0/0", double.NaN },
        { "infinity", "math.huge", double.PositiveInfinity },
        { "true", "true", true },
        { "false", "false", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_comes_in_as_its_own_kind_and_value_the_first_time_and_again(string what, string lua, object expected)
    {
        using var h = new LuaHost();
        var seen = new List<object?>();
        var m = Start(h, a => seen.Add(a.Value(1)));
        // a value of the other zero's sign goes first, so that a slot it took cannot pass for this one
        m.DoString($"tq.test.Boxes.Hand(0.0) tq.test.Boxes.Hand(-0.0) tq.test.Boxes.Hand({lua}) tq.test.Boxes.Hand({lua})");
        // The first two entries are the zeros that went ahead. The remaining two are the same
        // value twice, once newly boxed and once found again.
        foreach (var v in seen.Skip(2))
        {
            Assert.True(expected.GetType() == v!.GetType(), what);
            Assert.True(expected.Equals(v), what);
            // Equals holds for 0.0 and -0.0, so only the bits can show that the sign was kept.
            if (expected is double d) Assert.True(BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)v), what + ", to the bit");
        }
    }

    [Fact]
    public void Values_that_take_each_others_slots_each_come_back_as_their_own()
    {
        using var h = new LuaHost();
        var seen = new List<object?>();
        var m = Start(h, a => seen.Add(a.Value(1)));
        // 2,000 ids and hit points over a few hundred slots, up and down, each read twice
        m.DoString("""
            for round = 1, 2 do
              for k = 1, 2000 do
                local i = round == 1 and k or 2001 - k
                for _ = 1, 2 do tq.test.Boxes.Hand(100000 + i * 7) tq.test.Boxes.Hand(i / 4) end
              end
            end
            """);
        // Mirrors the Lua loops: for i = 1 the pair is 100007 and 0.25, handed in twice. Division
        // in Lua gives a float, so i = 4 must arrive as the double 1.0, not as an integer.
        var expected = new List<object?>();
        for (var round = 1; round <= 2; round++)
            for (var k = 1; k <= 2000; k++)
            {
                var i = round == 1 ? k : 2001 - k;
                for (var n = 0; n < 2; n++)
                {
                    expected.Add(100000L + i * 7L);
                    expected.Add(i / 4.0);
                }
            }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_warmed_script_handing_in_numbers_and_booleans_as_values_makes_nothing()
    {
        using var h = new LuaHost();
        // A fixed array, so that the handler itself allocates nothing during the count.
        var seen = new object?[4];
        var m = Start(h, a =>
        {
            for (var i = 0; i < 4; i++) seen[i] = a.Value(i + 1);
        });
        m.DoString("function HandHit() tq.test.Boxes.Hand(9001, 1234.5, true, false) end");
        var hand = (LuaFunctionRef)m.Binder!.Find("HandHit")!;
        // The first call makes the boxes and has the code compiled; only later calls are measured.
        hand.Invoke();
        // With Lua's collector stopped, no finalizer can call into managed code during the count.
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 10; i++) hand.Invoke();
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.True(made == 0, made + " B allocated where nothing should be");
        Assert.Equal([9001L, 1234.5, true, false], seen);
    }
}
