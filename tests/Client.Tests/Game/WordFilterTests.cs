using Client.Tests.Core;
using Realm.Content.Words;
using tq.game.wordfilter;
using tq.util;

namespace Client.Tests.Game;

[Collection(CoreCollection.Name)]
public sealed class WordFilterTests(CoreFixture core) : GameTestBase(core)
{
    private static WordFilter Built(params string[] words)
    {
        var f = new WordFilter();
        f.LoadDict(words);
        f.readComplete = true;
        return f;
    }

    /// <summary>A filter over the dictionary file the content builder writes.</summary>
    private static WordFilter FromFile(params string[] words)
    {
        var f = new WordFilter();
        Assert.True(f.loadFile(WordDictionaryStep.Compress(WordDictionaryStep.Encode(words))));
        return f;
    }

    public static TheoryData<bool, string[], string, string> Replaces => new()
    {
        { false, ["ab", "abc"], "abcd", "***d" },
        { false, ["ab", "bc"], "abc", "**c" },
        { true, ["外挂", "外挂程序"], "买外挂程序吗", "买****吗" },
        { true, ["诈骗"], "无关文字", "无关文字" },
        { true, ["a", "c"], "xaycz", "x*y*z" },
        { false, ["a", "c"], "", "" },
    };

    [Theory]
    [MemberData(nameof(Replaces))]
    public void Replace_masks_the_longest_word_at_each_place_built_or_read_from_file(bool fromFile, string[] words, string text, string masked)
    {
        var f = fromFile ? FromFile(words) : Built(words);
        Assert.Equal(masked, f.replace(text));
        Assert.Equal(masked != text, f.contain(text));
    }

    // the chat path walks its own flat copy of the trie behind a hashed test of each place's first two units: it
    // must answer what the dictionary's tables answer, over a small alphabet (many shared prefixes and colliding
    // slots) and over a wide one (thousands of two-unit starts, the hash's false alarms), built or read from the file
    [Theory]
    [InlineData(1, false, 6, 120)]
    [InlineData(2, true, 6, 120)]
    [InlineData(3, false, 6, 120)]
    [InlineData(4, false, 3000, 6000)]
    [InlineData(5, true, 3000, 6000)]
    public void Masking_and_contain_agree_with_a_walk_of_the_dictionary_tables(int seed, bool fromFile, int units, int tries)
    {
        var rng = new Random(seed);
        var first = units <= 26 ? 'a' : '\u4E00';
        string Random(int min, int max) => new(Enumerable.Range(0, rng.Next(min, max + 1)).Select(_ => (char)(first + rng.Next(units))).ToArray());
        var words = Enumerable.Range(0, tries).Select(_ => Random(1, 5)).Where(w => rng.Next(4) > 0 && (units <= 26 || w.Length > 1 || rng.Next(20) == 0)).Distinct().ToArray();
        var f = fromFile ? FromFile(words) : Built(words);
        f.replace("");   // a file is read on first use; Search looks only at what was read
        for (var t = 0; t < 300; t++)
        {
            var text = Random(0, 40);
            // a wide alphabet rarely makes a word by chance: put some in, whole or cut short
            for (var k = rng.Next(3); units > 26 && k > 0; k--)
            {
                var w = words[rng.Next(words.Length)];
                var at = rng.Next(text.Length + 1);
                text = text[..at] + w[..rng.Next(1, w.Length + 1)] + text[at..];
            }
            var expected = text.ToCharArray();
            foreach (var l in f.Search(text, WordFilter.DM_OUT_FMM)) Array.Fill(expected, '*', l.poff, l.len);
            Assert.Equal(new string(expected), f.replace(text));
            Assert.Equal(f.Search(text, WordFilter.DM_OUT_CONTAIN).Count > 0, f.contain(text));
        }

        // words added after a first use are seen at once
        Assert.Equal("xyz", f.replace("xyz"));
        f.AddLemma("yz", 0);
        Assert.Equal("x**", f.replace("xyz"));
    }

    [Fact]
    public void Search_all_finds_every_word_shorter_first()
    {
        var f = Built("ab", "abc");
        var all = f.Search("abcd", WordFilter.DM_OUT_ALL);
        Assert.Equal([(0, 2), (0, 3)], all.Select(l => (l.poff, l.len)));
        Assert.Empty(f.Search("abcd", 0));
        Assert.Empty(f.Search("abcd", 4));
    }

    [Fact]
    public void Colliding_roots_grow_the_table_and_leave_the_old_one_dead()
    {
        var f = Built("a", "c");
        Assert.Equal(3, f.cfg!.seinfo[f.cfg.entrance].hashsize);
        Assert.Equal(2, f.cfg.seinfo.Count);
        Assert.Equal(0, f.AddLemma("a", 0));
        Assert.Equal(0, f.AddLemma("", 0));
    }

    [Fact]
    public void Red_marking_escapes_player_text_and_answers_false_without_a_dictionary()
    {
        var none = new WordFilter();
        Assert.False(none.replaceToRed("<b>x</b>", out var same));
        Assert.Equal("<b>x</b>", same);
        var f = Built("ab");
        Assert.True(f.replaceToRed("<i>ab", out var red));
        Assert.Equal("&lt;i&gt;<font color='#ff0000'>a</font><font color='#ff0000'>b</font>", red);
        Assert.False(f.replaceToRed("xy", out var plain));
        Assert.Equal("xy", plain);
    }

    [Fact]
    public void Contain_reads_handed_over_bytes_first()
    {
        var f = FromFile("赌博");
        Assert.True(f.contain("来赌博"));
    }

    [Theory]
    [InlineData("ab VOICE_KWM ab tail VOICE_KWM more", "** VOICE_KWM ab tail VOICE_KWM more")]
    [InlineData("VOICE_KWM ab", "VOICE_KWM **")]
    public void Only_voice_texts_keep_the_text_after_the_marker_whole(string text, string voice)
    {
        var f = Built("ab");
        Assert.Equal(voice, f.replaceVoice(text));
        // any other text is filtered whole, marker included
        Assert.DoesNotContain("ab", f.replace(text), StringComparison.Ordinal);
    }

    public static TheoryData<byte[]> Damaged => new()
    {
        // a huge node count over a few bytes
        new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3 },
        // one node pointing at a table and a word that do not exist, root entrance out of range
        Ints(1, 0, 97, 5, 9, 0, 0, 0, 99),
        // a table whose slot count lies about its size and points past the nodes
        Ints(1, 0, 97, -1, -1, 1, 0, 4, -2, 1, 7, 0, 0, 0),
        new byte[0],
    };

    private static byte[] Ints(params int[] v)
    {
        var b = new byte[v.Length * 4];
        for (var i = 0; i < v.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_dictionary_reads_without_reading_outside_its_lists(byte[] raw)
    {
        var f = new WordFilter();
        f.loadData(new ByteArray(raw));
        Assert.Equal("aab", f.replace("aab"));
        Assert.False(f.contain("a"));
    }

    [Fact]
    public void A_stream_that_is_not_zlib_is_refused_with_a_log_line()
    {
        var f = new WordFilter();
        Assert.False(f.loadFile([1, 2, 3, 4]));
        Assert.False(f.loadComplete);
        Assert.Contains(Core.Lines(), l => l.Contains("word dictionary refused", StringComparison.Ordinal));
    }
}
