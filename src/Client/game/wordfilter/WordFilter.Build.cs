/*
 * Grows the trie dictionary one word at a time. AddLemma passes a word's code units to
 * InsertDentry, which finds or creates the child node at each step, then stores the word's lemma
 * index on the last node. A node's children sit in a collision-free table; a clash builds a larger
 * one and repoints the node, leaving the old table in seinfo until ResizeInfo compacts the list.
 * InsertDentry and ResizeInfo need cfg set, which AddLemma ensures by calling Init.
 */
namespace tq.game.wordfilter
{
    /// <summary>Building a dictionary from words: perfect-hash child tables grown one slot at a time.</summary>
    public sealed partial class WordFilter
    {
        public void Init()
        {
            DropFlat();
            cfg = new WordFilterCfg { dentry = new(), seinfo = new(), lmlist = new(), sebufsize = DM_DEFAULT_SEBUFSIZE, entrance = 0 };
            cfg.seinfo.Add(InitSufentry(1, DM_DENTRY_FIRST));
        }

        /// <summary>
        /// Slots hold dentry indexes, -1 when empty; backsepos names the owning node, through which
        /// ResizeInfo tells whether the table is still in use.
        /// </summary>
        public static sufentry InitSufentry(int hashsize, int backsepos)
        {
            var s = new sufentry { hashsize = hashsize, backsepos = backsepos, hashList = new List<int>(hashsize) };
            for (var i = 0; i < hashsize; i++) s.hashList.Add(-1);
            return s;
        }

        /// <summary>
        /// A term that is only a prefix of longer words ends on a node whose lemma_pos is -1, so it
        /// counts as absent.
        /// </summary>
        public int SeekLemma(string term)
        {
            if (cfg == null || term.Length == 0) return -1;
            var node = DM_DENTRY_FIRST;
            foreach (var c in term)
            {
                node = SeekEntry(node, c);
                if (node < 0) return -1;
            }

            return cfg.dentry[node].lemma_pos;
        }

        /// <summary>
        /// Gives 1 when added, 0 for an empty or known word, and -1 when a node cannot be inserted,
        /// which makes LoadDict stop.
        /// </summary>
        public int AddLemma(string strTerm, int prop)
        {
            if (cfg == null) Init();
            DropFlat();
            if (string.IsNullOrEmpty(strTerm) || SeekLemma(strTerm) != -1) return 0;
            var node = DM_DENTRY_FIRST;
            foreach (var c in strTerm)
            {
                node = InsertDentry(node, c);
                if (node < 0) return -1;
            }

            cfg!.dentry[node].lemma_pos = cfg.lmlist.Count;
            cfg.lmlist.Add(new Lemma { prop = prop, len = strTerm.Length });
            return 1;
        }

        private int TableOf(int lastpos) => lastpos == DM_DENTRY_FIRST ? cfg!.entrance : cfg!.dentry[lastpos].suffix_pos;

        private void SetTable(int lastpos, int table)
        {
            if (lastpos == DM_DENTRY_FIRST) cfg!.entrance = table;
            else cfg!.dentry[lastpos].suffix_pos = table;
        }

        public int InsertDentry(int lastpos, int value)
        {
            var d = cfg!;
            var table = TableOf(lastpos);
            if (table < 0)
            {
                if (d.seinfo.Count > d.sebufsize && !ResizeInfo()) return -1;
                d.seinfo.Add(InitSufentry(1, lastpos));
                table = d.seinfo.Count - 1;
                SetTable(lastpos, table);
            }

            var t = d.seinfo[table];
            var h = t.hashsize;
            var s = value % h;
            if (t.hashList[s] >= 0 && d.dentry[t.hashList[s]].value == value) return t.hashList[s];
            d.dentry.Add(new dm_entry_t { value = value });
            var n = d.dentry.Count - 1;
            if (t.hashList[s] < 0)
            {
                t.hashList[s] = n;
                return n;
            }

            // Tries sizes upward until all children and the new value get separate slots: with 97
            // stored and 99 arriving, size 2 puts both in slot 1, size 3 gives 1 and 0. The values
            // differ, so a size above the largest always fits.
            for (var size = h + 1; ; size++)
            {
                if (d.seinfo.Count > d.sebufsize)
                {
                    if (!ResizeInfo()) return -1;
                    // Compaction renumbers tables, so the node is asked again for its index.
                    t = d.seinfo[TableOf(lastpos)];
                }

                var trial = InitSufentry(size, lastpos);
                var ok = true;
                foreach (var child in t.hashList)
                {
                    if (child < 0) continue;
                    var slot = d.dentry[child].value % size;
                    if (trial.hashList[slot] >= 0)
                    {
                        ok = false;
                        break;
                    }

                    trial.hashList[slot] = child;
                }

                if (!ok || trial.hashList[value % size] >= 0) continue;
                trial.hashList[value % size] = n;
                SetTable(lastpos, d.seinfo.Count);
                d.seinfo.Add(trial);
                return n;
            }
        }

        public bool ResizeInfo()
        {
            var d = cfg!;
            var w = 0;
            for (var i = 0; i < d.seinfo.Count; i++)
            {
                var t = d.seinfo[i];
                bool live;
                if (t.backsepos == DM_DENTRY_FIRST) live = d.entrance == i;
                else if (t.backsepos < 0 || t.backsepos >= d.dentry.Count) return false;
                else live = d.dentry[t.backsepos].suffix_pos == i;
                if (!live) continue;
                // w never passes i, so moving a table down overwrites no unvisited entry, and a
                // rewritten index cannot match a later i.
                d.seinfo[w] = t;
                SetTable(t.backsepos, w);
                w++;
            }

            d.seinfo.RemoveRange(w, d.seinfo.Count - w);
            // Doubles the limit when over half is still live, so the next compaction is not due
            // almost at once.
            if (d.seinfo.Count > d.sebufsize / 2) d.sebufsize *= 2;
            return true;
        }
    }
}
