/*
 * Checks how ShortTexts turns UTF-8 bytes from scripts into C# strings, keeping short ones so that
 * a repeated text returns the same instance. Results are compared with Encoding.UTF8, first for
 * single texts, then for texts competing for the same slots, and finally through a real Lua call.
 * Kept texts sit behind static methods and may outlive a test, so tests that check identity or
 * allocation first decode the texts they rely on.
 */
using System.Text;
using Realm.Tests.Shared;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>The short texts the scripts hand in, decoded once and kept.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class ShortTextsTests
{
    /// <summary>
    /// Takes an array so that it can be passed straight to Select over byte arrays.
    /// </summary>
    private static string Decode(byte[] bytes) => ShortTexts.Decode(bytes);

    /// <summary>
    /// The cases sit on the edges: a prefix must not match the longer text, and the two runs of k
    /// lie on either side of MaxBytes. Broken input has to match the decoder as well, so 0xff, x,
    /// 0xc3 gives a replacement character, x and another one. The last case is 60 times 21 bytes,
    /// 1,260 in all.
    /// </summary>
    public static TheoryData<string, byte[]> Bytes() => new()
    {
        { "empty", [] },
        { "ascii", "tq.scene.view.Boss"u8.ToArray() },
        { "a prefix of the one before", "tq.scene.view.Bo"u8.ToArray() },
        { "CJK", Encoding.UTF8.GetBytes("系统消息") },
        { "an embedded zero", [(byte)'a', 0, (byte)'b'] },
        { "not UTF-8", [0xff, (byte)'x', 0xc3] },
        { "a sequence cut at the end", [(byte)'a', 0xe7, 0xb3] },
        { "the longest kept", Encoding.ASCII.GetBytes(new string('k', ShortTexts.MaxBytes)) },
        { "one byte past the longest kept", Encoding.ASCII.GetBytes(new string('k', ShortTexts.MaxBytes + 1)) },
        { "long, past the decoding buffer's first size", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("很长的一句话，", 60))) },
    };

    [Theory]
    [MemberData(nameof(Bytes))]
    public void A_text_decodes_as_the_decoder_does_the_first_time_and_again(string what, byte[] bytes)
    {
        var expected = Encoding.UTF8.GetString(bytes);
        Assert.True(expected == Decode(bytes), what);
        // The second call may be answered from the kept text, so both paths are compared with the
        // decoder.
        Assert.True(expected == Decode(bytes), what + ", again");
        // the bytes changed in place after the first decode: the kept text is not handed out for them
        if (bytes.Length == 0) return;
        var changed = (byte[])bytes.Clone();
        // Flipping the lowest bit keeps the length and alters one byte, so "Boss" becomes "Bosr".
        // The clone leaves the original bytes intact for the last check.
        changed[^1] ^= 0x01;
        Assert.True(Encoding.UTF8.GetString(changed) == Decode(changed), what + ", its last byte changed");
        Assert.True(expected == Decode(bytes), what + ", after the change");
    }

    [Fact]
    public void Texts_that_take_each_others_slots_each_come_back_as_their_own()
    {
        // 2,000 texts of one length over a few hundred slots: many share a slot, and a slot taken by one text
        // must give nothing of the one it held before to the next
        var texts = Enumerable.Range(0, 2000).Select(i => "row" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var bytes = texts.Select(Encoding.UTF8.GetBytes).ToArray();
        for (var round = 0; round < 2; round++)
            for (var k = 0; k < texts.Length; k++)
            {
                // The second round runs backwards, from row1999 to row0000, so texts sharing a
                // slot also meet in the opposite order.
                var i = round == 0 ? k : texts.Length - 1 - k;
                Assert.Equal(texts[i], Decode(bytes[i]));
                // The call before may have just taken the slot; this one reads what was stored
                // there.
                Assert.Equal(texts[i], Decode(bytes[i]));
            }
    }

    [Fact]
    public void Names_in_use_stay_kept_while_texts_seen_once_pass_through_their_sets()
    {
        // the names a frame asks for again and again, and two more that share a set with the first: a set holding
        // three names in use keeps them all
        var names = new List<string> { "hud.chat.line", "#F2C14E", "#8C2E2EE0", "Drop", "Icon", "icons", "item_20001", "DropPoint", "Level", "Head", "发送" };
        var set = ShortTexts.Set(Encoding.UTF8.GetBytes(names[0]));
        // Tries name0, name1 and so on until two fall into the same set as the first name; Take
        // ends the search there.
        names.AddRange(Enumerable.Range(0, 100_000).Select(i => "name" + i).Where(n => ShortTexts.Set(Encoding.UTF8.GetBytes(n)) == set).Take(2));
        var bytes = names.Select(Encoding.UTF8.GetBytes).ToArray();
        foreach (var b in bytes) Decode(b);
        // The first pass brings the names in; this one takes the instances that later look-ups
        // must return.
        var kept = bytes.Select(Decode).ToArray();
        // a message's numbers and chat lines, each seen once, between two look-ups of every name
        for (var i = 0; i < 3000; i++)
        {
            var once = i % 2 == 0 ? $"{999_000 + i}/1000150" : $"[路人{i}] 有人一起打怪吗？";
            Assert.Equal(once, Decode(Encoding.UTF8.GetBytes(once)));
            // Compares references, since a name that was dropped and decoded again would still
            // have equal text.
            for (var k = 0; k < bytes.Length; k++) Assert.Same(kept[k], Decode(bytes[k]));
        }
    }

    [Theory]
    [MemberData(nameof(Bytes))]
    public void Characters_written_in_place_equal_the_decoded_text(string what, byte[] bytes)
    {
        // The old content must be replaced, not appended to.
        var into = new StringBuilder("what was there before");
        unsafe
        {
            // For an empty array, fixed yields a null pointer, so DecodeInto is also tried with
            // null and length 0.
            fixed (byte* p = bytes) ShortTexts.DecodeInto(p, bytes.Length, into);
        }
        Assert.True(Encoding.UTF8.GetString(bytes) == into.ToString(), what);
    }

    [Fact]
    public void A_warmed_short_text_comes_back_without_allocating_and_a_long_one_is_made_each_time()
    {
        var names = new[] { "tq.scene.view.Boss", "#E8ECF4", "Line", "UpdateSceneMonsterHeadInfo", "系统" }.Select(Encoding.UTF8.GetBytes).ToArray();
        // Decoded before the window opens, so the first-time strings are not counted.
        foreach (var n in names) Decode(n);
        var before = AllocationWindow.Begin();
        for (var round = 0; round < 10; round++)
            foreach (var n in names) Decode(n);
        AllocationWindow.AssertNone(before);

        var line = Encoding.UTF8.GetBytes(new string('x', ShortTexts.MaxBytes + 1));
        var first = Decode(line);
        Assert.NotSame(first, Decode(line));
    }

    [Fact]
    public void A_script_hands_in_short_and_long_texts_whole_and_a_repeated_name_makes_nothing()
    {
        using var h = new LuaHost();
        var m = h.Start();
        var seen = new List<string?>();
        ScriptExports.Add(new ScriptClass("tq.test", "ShortTexts", null).StaticVoid("Hand", a => seen.Add(a.String(1))));
        m.DoString("""
            function HandAll(...) for _, s in ipairs({...}) do tq.test.ShortTexts.Hand(s) end end
            function HandName() tq.test.ShortTexts.Hand('tq.scene.view.Boss') end
            """);
        // The embedded zero shows that a text's length travels with it and does not end at the
        // first zero.
        var texts = new[] { "tq.scene.view.Boss", "tq.scene.view.Npc", "系统", new string('y', 200), "", "a\0b" };
        ((LuaFunctionRef)m.Binder!.Find("HandAll")!).Invoke(texts.Cast<object?>().ToArray());
        Assert.Equal(texts, seen);

        var handName = (LuaFunctionRef)m.Binder.Find("HandName")!;
        // One call outside the measurement gets first-time work done.
        handName.Invoke();
        seen.Clear();
        // Room for the ten additions below, so the list does not grow and allocate while measured.
        seen.Capacity = 16;
        // With the Lua collector stopped, no automatic collection can call finalizers into C#
        // during the measurement.
        m.DoString("collectgarbage('collect'); collectgarbage('stop')");
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 10; i++) handName.Invoke();
        // Read before the collector is restarted, so that DoString call stays out of the count.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        m.DoString("collectgarbage('restart')");
        Assert.Equal(0, made);
        Assert.Equal(Enumerable.Repeat("tq.scene.view.Boss", 10), seen);
    }
}
