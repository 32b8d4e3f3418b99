using tq.util;

namespace tq.game.wordfilter
{
    /// <summary>One trie node: a UTF-16 code unit, the word ending here and the child table.</summary>
    public sealed class dm_entry_t
    {
        public int value;
        public int lemma_pos = -1;
        public int suffix_pos = -1;
    }

    /// <summary>A node's child table: a perfect hash of its children's code units.</summary>
    public sealed class sufentry
    {
        public int hashsize;
        public int backsepos;
        public List<int> hashList = new();
    }

    /// <summary>A word of the dictionary, or a find in a searched text.</summary>
    public sealed class Lemma
    {
        public int prop;
        public int len;
        public int poff;

        public void CopyTo(Lemma other)
        {
            other.prop = prop;
            other.len = len;
            other.poff = poff;
        }

        public Lemma Clone() => new() { prop = prop, len = len, poff = poff };
    }

    /// <summary>
    /// One dictionary in the in-memory layout the data file holds. The reader bounds every count by the bytes left
    /// and every stored index by its list, so a damaged file gives a smaller dictionary, never an out-of-range read.
    /// </summary>
    public sealed class WordFilterCfg
    {
        public List<dm_entry_t> dentry = null!;
        public List<sufentry> seinfo = null!;
        public int sebufsize;
        public List<Lemma> lmlist = null!;
        public int entrance;

        public void readData(ByteArray data)
        {
            dentry = new();
            seinfo = new();
            lmlist = new();
            var n = Count(data, 16);
            for (var i = 0; i < n; i++)
            {
                data.readInt();
                dentry.Add(new dm_entry_t { value = data.readInt(), lemma_pos = data.readInt(), suffix_pos = data.readInt() });
            }

            var t = Count(data, 16);
            for (var i = 0; i < t; i++)
            {
                data.readInt();
                var e = new sufentry { hashsize = data.readInt(), backsepos = data.readInt() };
                var s = Count(data, 4);
                e.hashList = new List<int>(s);
                for (var j = 0; j < s; j++) e.hashList.Add(data.readInt());
                seinfo.Add(e);
            }

            sebufsize = data.readInt();
            var l = Count(data, 16);
            for (var i = 0; i < l; i++)
            {
                data.readInt();
                lmlist.Add(new Lemma { prop = data.readInt(), len = data.readInt(), poff = data.readInt() });
            }

            entrance = data.readInt();
            Sanitize();
        }

        /// <summary>A record count, no larger than the records the remaining bytes can hold.</summary>
        private static int Count(ByteArray data, int recordBytes)
        {
            var n = data.readInt();
            if (n < 1) return 0;
            var fit = data.size() / recordBytes;
            if (n > fit)
            {
                LoggerHelper.Warning("word dictionary: count " + n + " exceeds the " + fit + " records left", false);
                n = fit;
            }

            return n;
        }

        /// <summary>Cuts every index that points outside its list, and every table whose slot list disagrees with its size.</summary>
        private void Sanitize()
        {
            foreach (var d in dentry)
            {
                if (d.lemma_pos >= lmlist.Count || d.lemma_pos < -1) d.lemma_pos = -1;
                if (d.suffix_pos >= seinfo.Count || d.suffix_pos < -1) d.suffix_pos = -1;
            }

            foreach (var s in seinfo)
            {
                if (s.hashsize < 1 || s.hashList.Count != s.hashsize)
                {
                    s.hashsize = Math.Max(1, s.hashList.Count);
                    while (s.hashList.Count < s.hashsize) s.hashList.Add(-1);
                }

                for (var i = 0; i < s.hashList.Count; i++)
                    if (s.hashList[i] >= dentry.Count || s.hashList[i] < -1) s.hashList[i] = -1;
            }

            if (entrance < 0 || entrance >= seinfo.Count) entrance = -1;
        }
    }
}
