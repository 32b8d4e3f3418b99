/*
 * Collects words from the text lists and packs them into a compressed trie. Run gathers the lines
 * in a fixed file order, Encode builds and serialises the trie, and Compress wraps the bytes.
 * Encode works in two passes: words first become linked nodes, then a breadth-first walk numbers
 * nodes and tables, since the records refer to each other by number.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Realm.Content.Words;

/// <summary>
/// Builds "data2/essword.dat" from the word lists in content/words/*.txt: a zlib stream of the dictionary's node,
/// table and word records (little-endian 32-bit integers), each node's child table a perfect hash of its
/// children's UTF-16 code units.
/// </summary>
public sealed class WordDictionaryStep : IBuildStep
{
    public const string OutputPath = "data2/essword.dat";
    public const string Folder = "words";
    /// <summary>
    /// A lower bound for the number written after the tables; twice the table count replaces it
    /// when that is larger.
    /// </summary>
    public const int TableBudget = 1024000;

    public string Name => "words";
    public string Version => "1";

    public bool Claims(ContentFile file) => file.IsUnder(Folder);

    public void Run(BuildContext context)
    {
        var words = new List<string>();
        // Words are numbered in reading order, so a fixed file order keeps the output the same
        // between builds.
        foreach (var file in context.Files.Where(f => f.IsUnder(Folder)).OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            if (file.Extension != ".txt") throw new ContentBuildException(file.Path, "word lists are .txt files, one word a line");
            var n = 0;
            foreach (var raw in File.ReadAllLines(file.FullPath, Encoding.UTF8))
            {
                // Counted before blank and "#" lines are skipped, so the error names the real line
                // in the file.
                n++;
                var w = raw.Trim();
                if (w.Length == 0 || w.StartsWith('#')) continue;
                if (w.Any(char.IsControl)) throw new ContentBuildException(file.Path, "line " + n + ": control character in a word");
                words.Add(w);
            }
        }

        if (words.Count == 0) return;
        context.WriteFile(OutputPath, Compress(Encode(words)));
    }

    public static byte[] Compress(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because closing it writes the last block and
        // checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// One UTF-16 code unit on the way to a word. Lemma is the number of the word ending here and
    /// Table the node's child table, each -1 for none.
    /// </summary>
    private sealed class Node(int value)
    {
        public readonly int Value = value;
        public readonly SortedDictionary<int, Node> Children = new();
        public int Index;
        public int Lemma = -1;
        public int Table = -1;
    }

    /// <summary>The inflated dictionary bytes of <paramref name="words"/> (duplicates and empty words are skipped).</summary>
    public static byte[] Encode(IEnumerable<string> words)
    {
        var root = new Node(0);
        var lengths = new List<int>();
        foreach (var w in words)
        {
            if (w.Length == 0) continue;
            var at = root;
            foreach (var c in w)
            {
                if (!at.Children.TryGetValue(c, out var next)) at.Children[c] = next = new Node(c);
                at = next;
            }

            // A repeated word keeps its first number: "go", "god", "go" gives 0 and 1.
            if (at.Lemma >= 0) continue;
            at.Lemma = lengths.Count;
            lengths.Add(w.Length);
        }

        // breadth first: nodes numbered in order, one table per node with children, the root's first
        var nodes = new List<Node>();
        var tables = new List<(int Owner, int[] Slots)>();
        var queue = new Queue<Node>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var parent = queue.Dequeue();
            // Leaves keep table -1. The root gets a table even without children, so the final
            // number always points to one.
            if (parent.Children.Count == 0 && parent != root) continue;
            var kids = parent.Children.Values.ToList();
            foreach (var k in kids)
            {
                // Children need their numbers before the slots below can store them.
                k.Index = nodes.Count;
                nodes.Add(k);
            }

            var size = PerfectSize(kids);
            var slots = Enumerable.Repeat(-1, size).ToArray();
            // For 'a' (97) and 'c' (99), size 2 puts both in slot 1, so size 3 is used: 'a' in
            // slot 1, 'c' in slot 0, and slot 2 stays -1.
            foreach (var k in kids) slots[k.Value % size] = k.Index;
            parent.Table = tables.Count;
            // The root is not in the node list and has no number, so -2 stands for it.
            tables.Add((parent == root ? -2 : parent.Index, slots));
            foreach (var k in kids) queue.Enqueue(k);
        }

        using var ms = new MemoryStream();
        void Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            ms.Write(b);
        }

        Int(nodes.Count);
        foreach (var n in nodes)
        {
            Int(0);
            Int(n.Value);
            Int(n.Lemma);
            Int(n.Table);
        }

        Int(tables.Count);
        foreach (var (owner, slots) in tables)
        {
            Int(0);
            Int(slots.Length);
            Int(owner);
            Int(slots.Length);
            foreach (var s in slots) Int(s);
        }

        Int(Math.Max(TableBudget, tables.Count * 2));
        Int(lengths.Count);
        foreach (var len in lengths)
        {
            Int(0);
            Int(0);
            Int(len);
            Int(0);
        }

        Int(root.Table);
        return ms.ToArray();
    }

    /// <summary>The smallest table size at which no two children share a slot.</summary>
    private static int PerfectSize(List<Node> kids)
    {
        // Starting at 1 avoids a division by zero for a childless root. The search ends because
        // siblings differ: once the size exceeds the largest value, each remainder is the value
        // itself.
        for (var size = Math.Max(1, kids.Count); ; size++)
        {
            var used = new HashSet<int>();
            if (kids.All(k => used.Add(k.Value % size))) return size;
        }
    }
}
