using System.Text;
using tq.util;

namespace tq.game.wordfilter
{
    public interface IWordFilter
    {
        string replace(string str);
        bool contain(string str);
        void loadCfg(WordFilterCfg cfg);
        bool replaceToRed(string str, out string s);
        void LoadDict(string[] arr);
    }

    /// <summary>
    /// The sensitive-word filter over a hashed character trie: masks words with "*", marks them in red, tells
    /// whether a text holds one, and builds dictionaries from word lists.
    /// </summary>
    public sealed partial class WordFilter : IWordFilter
    {
        public const int DM_DENTRY_NULL = -1, DM_DENTRY_FIRST = -2, DM_SUFENTRY_NULL = -1, DM_LEMMA_NULL = -1, DM_COMMON_NULL = -1;
        public const int DM_OUT_FMM = 1, DM_OUT_ALL = 2, DM_OUT_CONTAIN = 3;
        public const string DEFAULT_REPLACEMENT = "*";
        public const int DM_DEFAULT_SEBUFSIZE = 1024000;
        public const string VOICE_MARKER = "VOICE_KWM";

        private static WordFilter? _instance;

        /// <summary>The dictionary in force, or nil.</summary>
        public WordFilterCfg? cfg;
        private readonly List<Lemma> lemmaPool = new();
        private ByteArray? data;
        /// <summary>Whether dictionary bytes have been handed over.</summary>
        public bool loadComplete;
        /// <summary>Whether the dictionary in force has been read.</summary>
        public bool readComplete;

        /// <summary>The one sensitive-word filter.</summary>
        public static WordFilter Instance => _instance ??= new WordFilter();

        /// <summary>Forgets the filter; the next Instance is a new, empty one.</summary>
        public static void Dispose() => _instance = null;

        /// <summary>Hands over the dictionary's bytes; they are read when first needed.</summary>
        public void loadData(ByteArray bytes)
        {
            data = bytes;
            loadComplete = true;
        }

        /// <summary>Puts the dictionary in force.</summary>
        public void loadCfg(WordFilterCfg cfg)
        {
            DropFlat();
            this.cfg = cfg;
            readComplete = true;
        }

        /// <summary>Builds a new dictionary in force from the words.</summary>
        public void LoadDict(string[] arr)
        {
            Init();
            foreach (var w in arr)
                if (AddLemma(w, 0) < 0) break;
        }

        /// <summary>The dictionary in force, reading handed-over bytes first when none was read yet.</summary>
        private WordFilterCfg? Dictionary()
        {
            if (!readComplete && data != null)
            {
                var c = new WordFilterCfg();
                c.readData(data);
                cfg = c;
                readComplete = true;
            }

            return cfg;
        }

        /// <summary>The text with every dictionary word masked.</summary>
        public string replace(string str) => Mask(str, Dictionary());

        /// <summary>
        /// A chat text built by the client's voice code: the text before the marker is filtered, the marker and
        /// everything after it (the voice payload) are kept as they are.
        /// </summary>
        public string replaceVoice(string str)
        {
            var at = str.IndexOf(VOICE_MARKER, StringComparison.Ordinal);
            if (at < 2) return replace(str);
            return string.Concat(Mask(str[..at], Dictionary()), str.AsSpan(at));
        }

        private string Mask(string piece, WordFilterCfg? dict)
        {
            var trie = Flat(dict);
            if (trie == null) return piece;
            // forward maximum match: the longest word at each place, then on past it
            for (var i = 0; i < piece.Length; i++)
            {
                var len = trie.Longest(piece, i);
                if (len == 0) continue;
                return string.Create(piece.Length, (trie, piece, i, len), static (dest, st) =>
                {
                    var (t, text, at, first) = st;
                    text.AsSpan(0, at).CopyTo(dest);
                    var k = at;
                    var n = first;
                    while (true)
                    {
                        dest.Slice(k, n).Fill('*');
                        k += n;
                        while (k < text.Length && (n = t.Longest(text, k)) == 0)
                        {
                            dest[k] = text[k];
                            k++;
                        }

                        if (k >= text.Length) return;
                    }
                });
            }

            return piece;
        }

        /// <summary>
        /// Marks finds in red. Without a dictionary it answers false with the text unchanged; the text between and
        /// inside finds is escaped, so player text cannot add markup of its own.
        /// </summary>
        public bool replaceToRed(string str, out string s)
        {
            var dict = Dictionary();
            if (dict == null)
            {
                s = str;
                return false;
            }

            var trie = Flat(dict)!;
            var sb = new StringBuilder(str.Length + 64);
            var start = 0;
            var any = false;
            for (var at = 0; at < str.Length;)
            {
                var len = trie.Longest(str, at);
                if (len == 0)
                {
                    at++;
                    continue;
                }

                any = true;
                Escape(sb, str.AsSpan(start, at - start));
                for (var i = 0; i < len; i++)
                {
                    sb.Append("<font color='#ff0000'>");
                    Escape(sb, str.AsSpan(at + i, 1));
                    sb.Append("</font>");
                }

                at += len;
                start = at;
            }

            Escape(sb, str.AsSpan(start));
            s = sb.ToString();
            return any;
        }

        private static void Escape(StringBuilder sb, ReadOnlySpan<char> text)
        {
            foreach (var c in text)
            {
                switch (c)
                {
                    case '<': sb.Append("&lt;"); break;
                    case '>': sb.Append("&gt;"); break;
                    case '&': sb.Append("&amp;"); break;
                    case '\'': sb.Append("&#39;"); break;
                    case '"': sb.Append("&quot;"); break;
                    default: sb.Append(c); break;
                }
            }
        }

        /// <summary>Whether the text holds a dictionary word.</summary>
        public bool contain(string str)
        {
            var dict = Dictionary();
            if (dict == null) return false;
            var trie = Flat(dict)!;
            // the first find answers: walk without collecting finds
            for (var i = 0; i < str.Length; i++)
            {
                if (trie.AnyAt(str, i)) return true;
            }

            return false;
        }

        /// <summary>The finds of the dictionary's words in the text, in the search mode.</summary>
        public List<Lemma> Search(string inbuf, int opertype) => cfg == null ? new() : Search(inbuf, opertype, cfg);

        private List<Lemma> Search(string inbuf, int opertype, WordFilterCfg dict)
        {
            var result = new List<Lemma>();
            if (opertype is not (DM_OUT_FMM or DM_OUT_ALL or DM_OUT_CONTAIN)) return result;
            var i = 0;
            while (i < inbuf.Length)
            {
                var node = DM_DENTRY_FIRST;
                var best = -1;
                var bestEnd = 0;
                for (var j = i; j < inbuf.Length; j++)
                {
                    node = SeekEntry(dict, node, inbuf[j]);
                    if (node < 0) break;
                    var lp = dict.dentry[node].lemma_pos;
                    if (lp < 0) continue;
                    if (opertype == DM_OUT_FMM)
                    {
                        best = lp;
                        bestEnd = j + 1;
                        continue;
                    }

                    var find = dict.lmlist[lp].Clone();
                    find.poff = i;
                    result.Add(find);
                    if (opertype == DM_OUT_CONTAIN) return result;
                }

                if (opertype == DM_OUT_FMM && best >= 0)
                {
                    var l = GetLemma();
                    dict.lmlist[best].CopyTo(l);
                    l.poff = i;
                    l.len = bestEnd - i;
                    result.Add(l);
                    i = bestEnd;
                }
                else
                {
                    i++;
                }
            }

            return result;
        }

        /// <summary>One lookup step: the child of <paramref name="lde"/> (or of the root, -2) for the code unit.</summary>
        public int SeekEntry(int lde, int value) => cfg == null ? -1 : SeekEntry(cfg, lde, value);

        private static int SeekEntry(WordFilterCfg d, int lde, int value)
        {
            int table;
            if (lde == DM_DENTRY_FIRST) table = d.entrance;
            else if (lde < 0 || lde >= d.dentry.Count) return -1;
            else table = d.dentry[lde].suffix_pos;
            if (table < 0 || table >= d.seinfo.Count) return -1;
            var t = d.seinfo[table];
            if (t.hashsize < 1 || t.hashList.Count < t.hashsize) return -1;
            var n = t.hashList[value % t.hashsize];
            if (n < 0 || n >= d.dentry.Count) return -1;
            return d.dentry[n].value == value ? n : -1;
        }

        private Lemma GetLemma()
        {
            if (lemmaPool.Count == 0) return new Lemma();
            var l = lemmaPool[^1];
            lemmaPool.RemoveAt(lemmaPool.Count - 1);
            return l;
        }

        private void DisposeLemma(Lemma l) => lemmaPool.Add(l);
    }
}
