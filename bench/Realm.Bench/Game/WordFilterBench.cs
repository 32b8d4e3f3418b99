using BenchmarkDotNet.Attributes;
using tq.game.wordfilter;

namespace Realm.Bench.Game;

/// <summary>
/// The word filter over a 20,000-word dictionary on 100-character texts, against the strongest matchers a user would
/// reach for over the same words: a flat-array Aho-Corasick automaton and the framework's SearchValues&lt;string&gt;.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WordFilterBench
{
    private const int Words = 20_000;
    private const int Texts = 64;
    private WordFilter _filter = null!;
    private AhoCorasick _ac = null!;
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
        _ac = new AhoCorasick(list);
        _sv = System.Buffers.SearchValues.Create(list, StringComparison.Ordinal);
        _set = new HashSet<string>(list, StringComparer.Ordinal);
        _longest = list.Max(w => w.Length);
        _texts = new string[Texts];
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
        var lookup = _set.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var t in _texts)
        {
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

            n += masked?.Length ?? t.Length;
        }

        return n;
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
/// The reference matcher, laid out flat: a direct table for the root's transitions, every other transition in one
/// open-addressing table keyed by (state, code unit), failure links and the longest output per state in arrays.
/// </summary>
public sealed class AhoCorasick
{
    private readonly int[] _root = new int[char.MaxValue + 1];
    private long[] _keys = null!;
    private int[] _vals = null!;
    private int _mask;
    private readonly int[] _fail;
    private readonly int[] _out;

    public AhoCorasick(IEnumerable<string> words)
    {
        // build as a plain trie first, then flatten
        var next = new List<Dictionary<char, int>> { new() };
        var outLen = new List<int> { 0 };
        foreach (var w in words)
        {
            var s = 0;
            foreach (var c in w)
            {
                if (!next[s].TryGetValue(c, out var t))
                {
                    t = next.Count;
                    next.Add(new());
                    outLen.Add(0);
                    next[s][c] = t;
                }

                s = t;
            }

            outLen[s] = Math.Max(outLen[s], w.Length);
        }

        var edges = next.Sum(d => d.Count) - next[0].Count;
        var cap = 16;
        while (cap < edges * 2) cap <<= 1;
        _keys = new long[cap];
        Array.Fill(_keys, -1L);
        _vals = new int[cap];
        _mask = cap - 1;
        Array.Fill(_root, 0);
        foreach (var (c, t) in next[0]) _root[c] = t;
        for (var s = 1; s < next.Count; s++)
            foreach (var (c, t) in next[s]) Put(s, c, t);

        _fail = new int[next.Count];
        _out = outLen.ToArray();
        var queue = new Queue<int>();
        foreach (var t in next[0].Values) queue.Enqueue(t);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var (c, t) in next[s])
            {
                var f = _fail[s];
                int ft;
                while ((ft = Go(f, c)) < 0) f = _fail[f];
                _fail[t] = ft != t ? ft : 0;
                _out[t] = Math.Max(_out[t], _out[_fail[t]]);
                queue.Enqueue(t);
            }
        }
    }

    private static long Key(int s, char c) => ((long)s << 16) | c;

    private void Put(int s, char c, int t)
    {
        var k = Key(s, c);
        var i = (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _mask;
        while (_keys[i] != -1) i = (i + 1) & _mask;
        _keys[i] = k;
        _vals[i] = t;
    }

    // the transition, or -1 where the goto function has none (the root always has one)
    private int Go(int s, char c)
    {
        if (s == 0) return _root[c];
        var k = Key(s, c);
        var i = (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _mask;
        while (true)
        {
            var at = _keys[i];
            if (at == k) return _vals[i];
            if (at == -1) return -1;
            i = (i + 1) & _mask;
        }
    }

    private int Step(int s, char c)
    {
        int t;
        while ((t = Go(s, c)) < 0) s = _fail[s];
        return t;
    }

    public bool Contains(string text)
    {
        var s = 0;
        foreach (var c in text)
        {
            s = Step(s, c);
            if (_out[s] > 0) return true;
        }

        return false;
    }

    /// <summary>Masks every code unit that some word covers (the longest word ending at each place).</summary>
    public string Mask(string text)
    {
        char[]? masked = null;
        var s = 0;
        for (var i = 0; i < text.Length; i++)
        {
            s = Step(s, text[i]);
            var len = _out[s];
            if (len == 0) continue;
            masked ??= text.ToCharArray();
            for (var k = i - len + 1; k <= i; k++) masked[k] = '*';
        }

        return masked == null ? text : new string(masked);
    }
}
