using BenchmarkDotNet.Attributes;
using tq.game.wordfilter;

namespace Realm.Bench.Game;

/// <summary>
/// The word filter over a 20,000-word dictionary on 100-character texts, against the strongest matchers a user would
/// reach for over the same words, with the same rule (forward maximum match): a dense Aho-Corasick automaton and the
/// framework's SearchValues&lt;string&gt;. The set-up checks that all three mask every text alike.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WordFilterBench
{
    private const int Words = 20_000;
    private const int Texts = 64;
    private WordFilter _filter = null!;
    private DenseAhoCorasick _ac = null!;
    private System.Buffers.SearchValues<string> _sv = null!;
    private HashSet<string> _set = null!;
    private int _longest;
    private string[] _texts = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        // 3,000 common code units, words of 2 to 4 of them
        char Unit() => (char)(0x4E00 + rng.Next(3000));
        var words = new HashSet<string>(StringComparer.Ordinal);
        while (words.Count < Words)
        {
            var len = 2 + rng.Next(3);
            words.Add(new string(Enumerable.Range(0, len).Select(_ => Unit()).ToArray()));
        }

        var list = words.ToArray();
        _filter = new WordFilter();
        _filter.LoadDict(list);
        _filter.readComplete = true;
        _ac = new DenseAhoCorasick(list);
        _sv = System.Buffers.SearchValues.Create(list, StringComparison.Ordinal);
        _set = new HashSet<string>(list, StringComparer.Ordinal);
        _longest = list.Max(w => w.Length);
        _texts = new string[Texts];
        MakeTexts(rng, list);
        foreach (var t in _texts)
        {
            var ours = _filter.replace(t);
            if (_ac.Mask(t) != ours || MaskSearchValues(t) != ours || _ac.Contains(t) != _filter.contain(t))
                throw new InvalidOperationException("the matchers disagree on " + t);
        }
    }

    private void MakeTexts(Random rng, string[] list)
    {
        char Unit() => (char)(0x4E00 + rng.Next(3000));
        for (var i = 0; i < Texts; i++)
        {
            var chars = Enumerable.Range(0, 100).Select(_ => Unit()).ToArray();
            // about two dictionary words per text
            for (var k = 0; k < 2; k++)
            {
                var w = list[rng.Next(list.Length)];
                w.CopyTo(0, chars, rng.Next(100 - w.Length), w.Length);
            }

            _texts[i] = new string(chars);
        }
    }

    [Benchmark(Baseline = true)]
    public int Mask_AhoCorasick()
    {
        var n = 0;
        foreach (var t in _texts) n += _ac.Mask(t).Length;
        return n;
    }

    [Benchmark]
    public int Mask_WordFilter()
    {
        var n = 0;
        foreach (var t in _texts) n += _filter.replace(t).Length;
        return n;
    }

    /// <summary>The framework's multi-string search finds the next word; the longest one there is masked.</summary>
    [Benchmark]
    public int Mask_SearchValues()
    {
        var n = 0;
        foreach (var t in _texts) n += MaskSearchValues(t).Length;
        return n;
    }

    private string MaskSearchValues(string t)
    {
        var lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();
        char[]? masked = null;
        var at = 0;
        while (at < t.Length)
        {
            var i = t.AsSpan(at).IndexOfAny(_sv);
            if (i < 0) break;
            at += i;
            var len = Math.Min(_longest, t.Length - at);
            while (!lookup.Contains(t.AsSpan(at, len))) len--;
            masked ??= t.ToCharArray();
            masked.AsSpan(at, len).Fill('*');
            at += len;
        }

        return masked == null ? t : new string(masked);
    }

    [Benchmark]
    public int Contain_SearchValues()
    {
        var n = 0;
        foreach (var t in _texts) n += t.AsSpan().ContainsAny(_sv) ? 1 : 0;
        return n;
    }

    [Benchmark]
    public int Contain_AhoCorasick()
    {
        var n = 0;
        foreach (var t in _texts) n += _ac.Contains(t) ? 1 : 0;
        return n;
    }

    [Benchmark]
    public int Contain_WordFilter()
    {
        var n = 0;
        foreach (var t in _texts) n += _filter.contain(t) ? 1 : 0;
        return n;
    }
}

/// <summary>
/// The reference matcher: a dense Aho-Corasick automaton over the dictionary's own alphabet (code units renumbered
/// 1..K, 0 for a unit no word holds), one row of K + 1 next states per state with the failure links folded in (16
/// bits a state while there are fewer than 65,536, half the memory the rows would take as ints), states numbered
/// breadth first so that the shallow rows, read most, lie together, and a skip at the root past units that start
/// no word. Masking keeps the filter's rule, forward maximum match: the
/// first word end the automaton sees bounds where the leftmost word can start (no word ends earlier, none is
/// longer than the longest), the longest word from there is read off the trie's edges (a step whose depth grows
/// by one), masked, and the scan goes on after it from the root.
/// </summary>
public sealed class DenseAhoCorasick
{
    private readonly ushort[] _sym = new ushort[char.MaxValue + 1];
    private readonly int _k;
    private readonly ushort[] _next;
    private readonly int[] _depth, _out;
    private readonly bool[] _word, _rootDead;
    private readonly int _longest;

    public DenseAhoCorasick(IReadOnlyCollection<string> words)
    {
        foreach (var w in words)
            foreach (var c in w)
                if (_sym[c] == 0) _sym[c] = (ushort)++_k;
        _k++;
        // the trie first, by dictionaries, then every state's row
        var kids = new List<Dictionary<int, int>> { new() };
        var depth = new List<int> { 0 };
        var word = new List<bool> { false };
        foreach (var w in words)
        {
            var s = 0;
            foreach (var c in w)
            {
                if (!kids[s].TryGetValue(_sym[c], out var t))
                {
                    t = kids.Count;
                    kids[s][_sym[c]] = t;
                    kids.Add(new());
                    depth.Add(depth[s] + 1);
                    word.Add(false);
                }
                s = t;
            }
            word[s] = true;
            _longest = Math.Max(_longest, w.Length);
        }
        var n = kids.Count;
        var id = new int[n];
        var order = new List<int>(n) { 0 };
        for (var q = 0; q < order.Count; q++)
            foreach (var t in kids[order[q]].Values)
            {
                id[t] = order.Count;
                order.Add(t);
            }
        if (n > ushort.MaxValue) throw new ArgumentException("more states than 16 bits number", nameof(words));
        _next = new ushort[n * _k];
        _depth = new int[n];
        _word = new bool[n];
        _out = new int[n];
        var fail = new int[n];
        foreach (var old in order)
        {
            var s = id[old];
            _depth[s] = depth[old];
            _word[s] = word[old];
            _out[s] = Math.Max(_word[s] ? _depth[s] : 0, s == 0 ? 0 : _out[fail[s]]);
            var row = s * _k;
            if (s != 0) Array.Copy(_next, fail[s] * _k, _next, row, _k);
            foreach (var (c, t) in kids[old])
            {
                fail[id[t]] = s == 0 ? 0 : _next[fail[s] * _k + c];
                _next[row + c] = (ushort)id[t];
            }
        }
        _rootDead = new bool[_k];
        for (var c = 0; c < _k; c++) _rootDead[c] = _next[c] == 0;
    }

    public bool Contains(string text)
    {
        var s = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = _sym[text[i]];
            if (s == 0 && _rootDead[c]) continue;
            s = _next[s * _k + c];
            if (_out[s] > 0) return true;
        }
        return false;
    }

    public string Mask(string text)
    {
        char[]? masked = null;
        int s = 0, from = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = _sym[text[i]];
            if (s == 0 && _rootDead[c]) continue;
            s = _next[s * _k + c];
            if (_out[s] == 0) continue;
            var at = Math.Max(from, i - _longest + 1);
            int len;
            while ((len = LongestAt(text, at)) == 0) at++;
            masked ??= text.ToCharArray();
            masked.AsSpan(at, len).Fill('*');
            from = at + len;
            i = from - 1;
            s = 0;
        }
        return masked == null ? text : new string(masked);
    }

    private int LongestAt(string text, int at)
    {
        int s = 0, best = 0;
        for (var j = at; j < text.Length; j++)
        {
            var t = _next[s * _k + _sym[text[j]]];
            if (_depth[t] != j - at + 1) break;
            s = t;
            if (_word[s]) best = j - at + 1;
        }
        return best;
    }
}
