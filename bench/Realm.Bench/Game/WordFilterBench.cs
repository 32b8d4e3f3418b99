using BenchmarkDotNet.Attributes;
using tq.game.wordfilter;

namespace Realm.Bench.Game;

/// <summary>
/// The word filter over a 20,000-word dictionary on 100-character texts, against an Aho-Corasick automaton over the
/// same words (the reference): masking and the contain test.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class WordFilterBench
{
    private const int Words = 20_000;
    private const int Texts = 64;
    private WordFilter _filter = null!;
    private AhoCorasick _ac = null!;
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

/// <summary>The reference matcher: goto function as per-state dictionaries, failure links, longest output per state.</summary>
public sealed class AhoCorasick
{
    private readonly List<Dictionary<char, int>> _next = new() { new() };
    private readonly List<int> _fail = new() { 0 };
    private readonly List<int> _out = new() { 0 };

    public AhoCorasick(IEnumerable<string> words)
    {
        foreach (var w in words)
        {
            var s = 0;
            foreach (var c in w)
            {
                if (!_next[s].TryGetValue(c, out var t))
                {
                    t = _next.Count;
                    _next.Add(new());
                    _fail.Add(0);
                    _out.Add(0);
                    _next[s][c] = t;
                }

                s = t;
            }

            _out[s] = Math.Max(_out[s], w.Length);
        }

        var queue = new Queue<int>();
        foreach (var t in _next[0].Values) queue.Enqueue(t);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var (c, t) in _next[s])
            {
                var f = _fail[s];
                while (f != 0 && !_next[f].ContainsKey(c)) f = _fail[f];
                _fail[t] = _next[f].TryGetValue(c, out var ft) && ft != t ? ft : 0;
                _out[t] = Math.Max(_out[t], _out[_fail[t]]);
                queue.Enqueue(t);
            }
        }
    }

    private int Step(int s, char c)
    {
        while (s != 0 && !_next[s].ContainsKey(c)) s = _fail[s];
        return _next[s].TryGetValue(c, out var t) ? t : 0;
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
