using System.Runtime.CompilerServices;

namespace tq.game.wordfilter
{
    /// <summary>
    /// The dictionary's trie laid out flat for the chat path: a direct table for the first code unit and small
    /// power-of-two probe tables below it, with two bit sets in front that turn most offsets of a line away before
    /// the trie is read: the code units that are words alone, and a hash of the two-unit starts of longer words
    /// (a set bit may be a false alarm, a clear one never misses). It answers exactly what the dictionary's own
    /// perfect-hash tables answer, built from them and rebuilt when they change.
    /// </summary>
    public sealed partial class WordFilter
    {
        private FlatTrie? flat;

        private FlatTrie? Flat(WordFilterCfg? dict)
        {
            if (dict == null) return null;
            var f = flat;
            if (f == null || !f.Matches(dict)) flat = f = FlatTrie.Build(dict);
            return f;
        }

        private void DropFlat() => flat = null;

        internal sealed class FlatTrie
        {
            private readonly WordFilterCfg source;
            private readonly int dentryCount, seinfoCount, lemmaCount, entrance;

            // child of the root by code unit, -1 for none
            private readonly int[] root = new int[char.MaxValue + 1];

            // per node: where its probe table starts in the slot arrays, its mask (-1 for no children), whether a word ends there
            private readonly int[] start;
            private readonly int[] mask;
            private readonly bool[] word;
            private readonly char[] slotKey;
            private readonly int[] slotChild;

            // a bit per code unit that is a word by itself, and the hashed two-unit starts, pairShift = 32 - log2(bits)
            private readonly ulong[] single = new ulong[(char.MaxValue + 1) / 64];
            private ulong[] pairs = [];
            private int pairShift;

            private FlatTrie(WordFilterCfg d, int nodes, int slots)
            {
                source = d;
                dentryCount = d.dentry.Count;
                seinfoCount = d.seinfo.Count;
                lemmaCount = d.lmlist.Count;
                entrance = d.entrance;
                start = new int[nodes];
                mask = new int[nodes];
                word = new bool[nodes];
                slotKey = new char[slots];
                slotChild = new int[slots];
            }

            public bool Matches(WordFilterCfg d)
                => ReferenceEquals(d, source) && d.dentry.Count == dentryCount && d.seinfo.Count == seinfoCount
                   && d.lmlist.Count == lemmaCount && d.entrance == entrance;

            /// <summary>The children a node's table really answers: those stored in the slot their code unit hashes to.</summary>
            private static List<(char Key, int Child)> Children(WordFilterCfg d, int table)
            {
                var found = new List<(char, int)>();
                if (table < 0 || table >= d.seinfo.Count) return found;
                var t = d.seinfo[table];
                if (t.hashsize < 1 || t.hashList.Count < t.hashsize) return found;
                for (var s = 0; s < t.hashsize; s++)
                {
                    var n = t.hashList[s];
                    if (n < 0 || n >= d.dentry.Count) continue;
                    var v = d.dentry[n].value;
                    if (v < 0 || v > char.MaxValue || v % t.hashsize != s) continue;
                    found.Add(((char)v, n));
                }

                return found;
            }

            public static FlatTrie Build(WordFilterCfg d)
            {
                var nodes = d.dentry.Count;
                var tables = new List<(char, int)>[nodes];
                var slots = 0;
                for (var n = 0; n < nodes; n++)
                {
                    var kids = Children(d, d.dentry[n].suffix_pos);
                    tables[n] = kids;
                    if (kids.Count > 0) slots += Capacity(kids.Count);
                }

                var f = new FlatTrie(d, nodes, slots);
                Array.Fill(f.root, -1);
                foreach (var (key, child) in Children(d, d.entrance)) f.root[key] = child;
                var at = 0;
                for (var n = 0; n < nodes; n++)
                {
                    f.word[n] = d.dentry[n].lemma_pos >= 0;
                    var kids = tables[n];
                    if (kids.Count == 0)
                    {
                        f.mask[n] = -1;
                        continue;
                    }

                    var cap = Capacity(kids.Count);
                    f.start[n] = at;
                    f.mask[n] = cap - 1;
                    Array.Fill(f.slotChild, -1, at, cap);
                    foreach (var (key, child) in kids)
                    {
                        var s = key & (cap - 1);
                        while (f.slotChild[at + s] >= 0) s = (s + 1) & (cap - 1);
                        f.slotKey[at + s] = key;
                        f.slotChild[at + s] = child;
                    }

                    at += cap;
                }

                f.TakeStarts(tables);
                return f;
            }

            private void TakeStarts(List<(char Key, int Child)>[] tables)
            {
                var count = 0;
                for (var c = 0; c <= char.MaxValue; c++)
                    if (root[c] >= 0) count += tables[root[c]].Count;
                // about 32 bits a start keeps false alarms near 3 %, and the set within the second-level cache
                var log = 12;
                while (log < 23 && 1L << log < count * 32L) log++;
                pairs = new ulong[(1 << log) / 64];
                pairShift = 32 - log;
                for (var c = 0; c <= char.MaxValue; c++)
                {
                    var node = root[c];
                    if (node < 0) continue;
                    if (word[node]) single[c >> 6] |= 1UL << c;
                    foreach (var (key, _) in tables[node])
                    {
                        var h = PairHash((char)c, key);
                        pairs[h >> 6] |= 1UL << (int)h;
                    }
                }
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private uint PairHash(char a, char b) => ((uint)a << 16 | b) * 0x9E3779B1u >> pairShift;

            /// <summary>Whether a word may start at <paramref name="i"/>: false means none does.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            private bool MayStart(ReadOnlySpan<char> text, int i)
            {
                var c = text[i];
                if ((single[c >> 6] & 1UL << c) != 0) return true;
                if (i + 1 >= text.Length) return false;
                var h = PairHash(c, text[i + 1]);
                return (pairs[h >> 6] & 1UL << (int)h) != 0;
            }

            // at most half full, so a miss ends at an empty slot soon
            private static int Capacity(int count)
            {
                var cap = 2;
                while (cap < count * 2) cap <<= 1;
                return cap;
            }

            private int Child(int node, char c)
            {
                var m = mask[node];
                if (m < 0) return -1;
                var b = start[node];
                var s = c & m;
                while (true)
                {
                    var child = slotChild[b + s];
                    if (child < 0 || slotKey[b + s] == c) return child;
                    s = (s + 1) & m;
                }
            }

            /// <summary>Length of the longest word starting at <paramref name="i"/>, 0 for none.</summary>
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public int Longest(ReadOnlySpan<char> text, int i) => MayStart(text, i) ? LongestFrom(text, i) : 0;

            private int LongestFrom(ReadOnlySpan<char> text, int i)
            {
                var node = root[text[i]];
                var best = 0;
                for (var j = i + 1; node >= 0; j++)
                {
                    if (word[node]) best = j - i;
                    if (j == text.Length) break;
                    node = Child(node, text[j]);
                }

                return best;
            }

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public bool AnyAt(ReadOnlySpan<char> text, int i) => MayStart(text, i) && AnyFrom(text, i);

            private bool AnyFrom(ReadOnlySpan<char> text, int i)
            {
                var node = root[text[i]];
                for (var j = i + 1; node >= 0; j++)
                {
                    if (word[node]) return true;
                    if (j == text.Length) return false;
                    node = Child(node, text[j]);
                }

                return false;
            }
        }
    }
}
