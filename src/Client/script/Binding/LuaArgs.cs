using System.Globalization;
using System.Text;
using KeraLua;

namespace ScriptHost;

/// <summary>
/// The arguments of one call from a script into an exported member, and the way results go back.
/// Every read converts explicitly: Lua 5.4 has integers and floats, the client asks for the kind it needs.
/// Strings are bytes in Lua; <see cref="String"/> reads them as UTF-8 text, <see cref="Bytes"/> as they are.
/// </summary>
public readonly struct LuaArgs
{
    public readonly KeraLua.Lua L;
    public readonly LuaBinder Binder;

    internal LuaArgs(KeraLua.Lua l, LuaBinder binder)
    {
        L = l;
        Binder = binder;
    }

    public int Count => L.GetTop();
    public LuaType TypeAt(int i) => L.Type(i);
    public bool IsNil(int i) => L.Type(i) <= LuaType.Nil;

    public long Long(int i)
    {
        switch (L.Type(i))
        {
            case LuaType.Number:
                if (L.IsInteger(i)) return L.ToInteger(i);
                var d = L.ToNumber(i);
                if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 9.2233720368547758e18) return (long)d;
                throw new LuaArgumentException($"argument #{i}: number has no integer representation");
            case LuaType.String:
                var s = String(i)!;
                if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
                throw new LuaArgumentException($"argument #{i}: '{s}' is not an integer");
            default:
                throw new LuaArgumentException($"argument #{i}: integer expected, got {L.TypeName(i)}");
        }
    }

    public int Int(int i)
    {
        var v = Long(i);
        if (v < int.MinValue || v > int.MaxValue) throw new LuaArgumentException($"argument #{i}: {v} is out of 32-bit range");
        return (int)v;
    }

    public double Number(int i)
    {
        switch (L.Type(i))
        {
            case LuaType.Number:
                return L.IsInteger(i) ? L.ToInteger(i) : L.ToNumber(i);
            case LuaType.String:
                var s = String(i)!;
                if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
                throw new LuaArgumentException($"argument #{i}: '{s}' is not a number");
            default:
                throw new LuaArgumentException($"argument #{i}: number expected, got {L.TypeName(i)}");
        }
    }

    public float Float(int i) => (float)Number(i);
    public bool Bool(int i) => L.ToBoolean(i);

    public string? String(int i)
    {
        var t = L.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t == LuaType.Number) return LuaValues.NumberText(L, i);
        if (t != LuaType.String) throw new LuaArgumentException($"argument #{i}: string expected, got {L.TypeName(i)}");
        // decoded from Lua's own bytes: the text is the only thing made, and a short one seen before is not made again
        return ShortTexts.FromLua(L.Handle, i);
    }

    /// <summary>
    /// The string at <paramref name="i"/> as characters in the thread's one builder, made without a string: for a text
    /// written where it shows and not kept (a bar's numbers that change every time). The builder holds them until the
    /// next call on this thread; nil gives null; a number as <see cref="String"/> gives it.
    /// </summary>
    public System.Text.StringBuilder? Chars(int i)
    {
        var t = L.Type(i);
        if (t <= LuaType.Nil) return null;
        var into = t_chars ??= new System.Text.StringBuilder(256);
        if (t == LuaType.Number)
        {
            into.Clear().Append(LuaValues.NumberText(L, i));
            return into;
        }
        if (t != LuaType.String) throw new LuaArgumentException($"argument #{i}: string expected, got {L.TypeName(i)}");
        ShortTexts.CharsFromLua(L.Handle, i, into);
        return into;
    }

    [ThreadStatic]
    [ProcessWide("the characters of the thread's last Chars read: holds nothing another call relies on")]
    private static System.Text.StringBuilder? t_chars;

    public string Text(int i) => String(i) ?? throw new LuaArgumentException($"argument #{i}: string expected, got nil");

    public byte[]? Bytes(int i)
    {
        var t = L.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t == LuaType.String || t == LuaType.Number) return L.ToBuffer(i, false);
        if (t == LuaType.UserData && Binder.ToObject(L, i) is byte[] b) return b;
        throw new LuaArgumentException($"argument #{i}: byte string expected, got {L.TypeName(i)}");
    }

    /// <summary>An exported or opaque client object; nil gives null; another kind is an error.</summary>
    public T? Object<T>(int i) where T : class
    {
        if (L.Type(i) <= LuaType.Nil) return null;
        var o = Binder.ToObject(L, i);
        if (o is T t) return t;
        if (o is null && Binder.IsStale(L, i)) throw new LuaArgumentException($"argument #{i}: {typeof(T).Name} expected, got a destroyed object");
        throw new LuaArgumentException($"argument #{i}: {typeof(T).Name} expected, got {(o?.GetType().Name ?? L.TypeName(i))}");
    }

    public T Self<T>() where T : class
        => Object<T>(1) ?? throw new LuaArgumentException($"{typeof(T).Name} method called without an instance (use ':')");

    /// <summary>A reference the caller owns and must dispose; nil gives null.</summary>
    public LuaFunctionRef? Function(int i)
    {
        var t = L.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t != LuaType.Function) throw new LuaArgumentException($"argument #{i}: function expected, got {L.TypeName(i)}");
        return Binder.RefFunction(L, i);
    }

    /// <summary>A reference the caller owns and must dispose; nil gives null.</summary>
    public LuaTableRef? Table(int i)
    {
        var t = L.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t != LuaType.Table) throw new LuaArgumentException($"argument #{i}: table expected, got {L.TypeName(i)}");
        return Binder.RefTable(L, i);
    }

    /// <summary>Any value: numbers as long (integers) or double (floats), strings as text, tables as references.</summary>
    public object? Value(int i) => Binder.ToValue(L, i);

    /// <summary>A Lua array (or nil) read as an object array; a single non-table value becomes a one-element array.</summary>
    public object?[]? Array(int i) => Binder.ToArray(L, i);

    /// <summary>
    /// A client delegate from a plain Lua function (made by <paramref name="make"/>, the same delegate for the same
    /// function while it lives) or from a delegate a callback constructor made; nil gives null.
    /// </summary>
    public T? Delegate<T>(int i, Func<LuaFunctionRef, T> make) where T : System.Delegate => Binder.DelegateAt(L, i, make);

    /// <summary>A client value type handed out earlier (a boxed struct); nil or another kind gives the default.</summary>
    public T StructAt<T>(int i) where T : struct => Binder.ToObject(L, i) is T v ? v : default;

    /// <summary>A Lua array of texts (numbers in their text form); nil gives null.</summary>
    public string[]? Strings(int i)
    {
        var arr = Array(i);
        if (arr is null) return null;
        var r = new string[arr.Length];
        for (var k = 0; k < arr.Length; k++)
        {
            r[k] = arr[k] switch
            {
                null => "",
                string s => s,
                long n => n.ToString(CultureInfo.InvariantCulture),
                double d => LuaValues.FloatText(d),
                LuaRef x => Release(x),
                var o => o.ToString() ?? "",
            };
        }
        return r;
    }

    private static string Release(LuaRef r)
    {
        r.Dispose();
        return "";
    }

    /// <summary>A Lua array of numbers, booleans or texts as a client array, or a client sequence handed out earlier; nil gives null.</summary>
    public T[]? ArrayOf<T>(int i)
    {
        if (L.Type(i) == LuaType.UserData && Binder.ToObject(L, i) is IEnumerable<T> seq) return seq as T[] ?? seq.ToArray();
        var arr = Array(i);
        if (arr is null) return null;
        var r = new T[arr.Length];
        for (var k = 0; k < arr.Length; k++) r[k] = Element<T>(arr[k], i);
        return r;
    }

    /// <summary>As <see cref="ArrayOf{T}"/>; a client list handed out earlier is the same list (changes reach it).</summary>
    public List<T>? ListOf<T>(int i)
    {
        if (L.Type(i) == LuaType.UserData && Binder.ToObject(L, i) is List<T> list) return list;
        var arr = ArrayOf<T>(i);
        return arr is null ? null : new List<T>(arr);
    }

    private static T Element<T>(object? v, int i)
    {
        if (v is T same) return same;
        if (v is LuaRef r) r.Dispose();
        object? c = v switch
        {
            long n when typeof(T) == typeof(int) => checked((int)n),
            long n when typeof(T) == typeof(uint) => checked((uint)n),
            long n when typeof(T) == typeof(ushort) => checked((ushort)n),
            long n when typeof(T) == typeof(short) => checked((short)n),
            long n when typeof(T) == typeof(byte) => checked((byte)n),
            long n when typeof(T) == typeof(ulong) => unchecked((ulong)n),
            long n when typeof(T) == typeof(double) => (double)n,
            long n when typeof(T) == typeof(float) => (float)n,
            double d when typeof(T) == typeof(float) => (float)d,
            double d when typeof(T) == typeof(long) && Math.Floor(d) == d => checked((long)d),
            double d when typeof(T) == typeof(int) && Math.Floor(d) == d => checked((int)d),
            double d when typeof(T) == typeof(uint) && Math.Floor(d) == d => checked((uint)d),
            long n when typeof(T) == typeof(string) => n.ToString(CultureInfo.InvariantCulture),
            double d when typeof(T) == typeof(string) => LuaValues.FloatText(d),
            _ => null,
        };
        if (c is T t) return t;
        throw new LuaArgumentException($"argument #{i}: array of {typeof(T).Name} expected, got an element of {(v?.GetType().Name ?? "nil")}");
    }

    /// <summary>
    /// The arguments from <paramref name="i"/> on, for members taking a variable count (params); one table
    /// there is read as the array itself.
    /// </summary>
    public object?[] Rest(int i)
    {
        var n = Count - i + 1;
        if (n <= 0) return [];
        if (n == 1 && L.Type(i) == LuaType.Table) return Array(i) ?? [];
        var r = new object?[n];
        for (var k = 0; k < n; k++) r[k] = Value(i + k);
        return r;
    }

    public int Push(object? value)
    {
        Binder.Push(L, value);
        return 1;
    }

    public int PushBytes(byte[]? value)
    {
        if (value is null) L.PushNil(); else L.PushBuffer(value);
        return 1;
    }
}
