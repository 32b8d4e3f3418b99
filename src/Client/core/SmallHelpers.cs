using System.Globalization;
using tq.util;

namespace tq.util
{
    /// <summary>Bit tests over the server's user-state bytes, and experience figures carried as two 32-bit words.</summary>
    public static class CommandUtil
    {

        /// <summary>Whether the state's bit is set in a player's state byte array.</summary>
        public static bool checkUState(int state, byte[] stateArr) => (stateArr[state / 8] & (1 << (state % 8))) != 0;

        /// <summary>
        /// The state byte array with the state's bit set (add true) or cleared; the array itself is changed.
        /// </summary>
        public static byte[] setUState(int state, byte[] stateArr, bool add)
        {
            var bit = (byte)(1 << (state % 8));
            if (add) stateArr[state / 8] |= bit;
            else stateArr[state / 8] &= (byte)~bit;
            return stateArr;
        }

        /// <summary>
        /// Whether the player of that temporary id is in the state; false when there is no such player.
        /// </summary>
        public static bool CheckStateEquals(double tempID, double state)
        {
            var arr = ClientRuntime.Current.Core.userStateOf?.Invoke(unchecked((uint)(long)tempID));
            return arr != null && checkUState((int)state, arr);
        }

        /// <summary>Whether bit (state mod 8) of the byte is set.</summary>
        public static bool CheckStateByNum(int state, byte num) => (num & (1 << (state % 8))) != 0;

        /// <summary>Whether bit (pos mod 32) of the value is set.</summary>
        public static bool checkBit(uint val, int pos) => (val & (1u << (pos % 32))) != 0;

        /// <summary>The value with bit (pos mod 32) set.</summary>
        public static uint setBit(uint val, int pos) => val | (1u << (pos % 32));

        /// <summary>The value with bit (pos mod 32) cleared.</summary>
        public static uint clearBit(uint val, int pos) => val & ~(1u << (pos % 32));

        /// <summary>The 64-bit experience of its high and low 32-bit words.</summary>
        public static ulong getExp(IReadOnlyList<uint> exps) => ((ulong)exps[0] << 32) + exps[1];

        /// <summary>
        /// The experience of a script table's array elements (numbers rounded half to even, or decimal text); an element
        /// that does not convert to an unsigned 32-bit number is logged and skipped.
        /// </summary>
        public static ulong getLuaExp(IEnumerable<object?> exps)
        {
            var words = new List<uint>(2);
            foreach (var e in exps)
            {
                if (ToWord(e) is { } w) words.Add(w);
                else LoggerHelper.Warning("exp element skipped: " + e, false);
            }
            return getExp(words);
        }

        /// <summary>The experience of a table of high and low words, as decimal text.</summary>
        public static string getStrExp(IEnumerable<object?> exps) => getLuaExp(exps).ToString(CultureInfo.InvariantCulture);

        /// <summary>The first experience (a table of high and low words) as a share of the second.</summary>
        public static float getExpProportion(IEnumerable<object?> now_exp, IEnumerable<object?> max_exp)
            => (float)getLuaExp(now_exp) / (float)getLuaExp(max_exp);

        private static uint? ToWord(object? e)
        {
            double d;
            switch (e)
            {
                case string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d): break;
                case IConvertible c when e is not string and not bool:
                    try { d = c.ToDouble(CultureInfo.InvariantCulture); }
                    catch (FormatException) { return null; }
                    catch (InvalidCastException) { return null; }
                    break;
                default: return null;
            }
            d = Math.Round(d, MidpointRounding.ToEven);
            return d is >= 0 and <= uint.MaxValue ? (uint)d : null;
        }

}
}

/// <summary>A free-list pool: the most recently returned object is handed out first.</summary>
public class ObjectPool<T> where T : class
{
    public delegate T CreatorDelegate();
    public delegate T CreatorDelegate1(object? arg);
    public delegate void CleanerDelegate(T obj);

    private readonly CreatorDelegate mCreator;
    /// <summary>Makes an object from one argument; the client's pools leave it empty.</summary>
    public CreatorDelegate1? mCreator1;
    /// <summary>Kept with the pool; returning an object does not call it.</summary>
    public readonly CleanerDelegate? mCleaner;
    private readonly List<T?> mFreeList = new();

    public ObjectPool(CreatorDelegate creator, CleanerDelegate? cleaner)
    {
        mCreator = creator;
        mCleaner = cleaner;
    }

    public int FreeCount => mFreeList.Count;

    public T GetObject()
    {
        if (mFreeList.Count == 0) return mCreator();
        var last = mFreeList[^1];
        mFreeList.RemoveAt(mFreeList.Count - 1);
        return last ?? mCreator();
    }

    public void DisposeObject(T? obj)
    {
        if (obj != null) mFreeList.Add(obj);
    }
}

/// <summary>One lazily created instance per derived type. Main thread only.</summary>
public abstract class Singleton<T> where T : class, new()
{
    [ProcessWide("one slot per closed type, which a registry cannot list; each user disposes its own instance")]
    private static T? mInstance;

    protected Singleton() { }

    /// <summary>The one instance of the type, made on first use.</summary>
    public static T Instance
    {
        get
        {
            mInstance ??= new T();
            if (mInstance == null) LoggerHelper.Error("Problem during the creation of" + typeof(T).Name);
            return mInstance!;
        }
    }
}

/// <summary>One serialised binding entry of a script-driven component.</summary>
[Serializable]
public class BindItem
{
    /// <summary>The name the script's table holds the bound object under.</summary>
    public string name = "";
    /// <summary>The bound object (a scene object or component), or nil when the entry is an array.</summary>
    public object? obj;
    public object?[]? objArr;

    public BindItem() { }

    public BindItem(string name, object? obj, object?[]? objArr = null)
    {
        this.name = name;
        this.obj = obj;
        this.objArr = objArr;
    }
}
