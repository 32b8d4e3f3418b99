/*
 * Converts between Lua values and JSON text for scripts, and lets client code encode a value on
 * the Lua stack. Encoding walks the value recursively and appends bytes to one growing buffer;
 * decoding runs a single forward reader and builds the result on the Lua stack. Open is called
 * with safe on or off for the two variants, which share the same functions and differ in whether
 * encode and decode pass through Safe. Both variants also share one static setting for empty
 * tables, so changing it through either affects both. Failures travel as LuaArgumentException,
 * which Safe turns into results.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;

namespace ScriptHost.Modules;

/// <summary>
/// The scripts' JSON module under the names "cjson" and "cjson.safe". JSON null is the light userdata
/// <c>cjson.null</c>; an empty table encodes as an object; integral floats encode without a fraction, and
/// integral numbers decode as Lua integers. The safe module answers nil and the message instead of raising.
/// </summary>
public static class CJsonModule
{
    /// <summary>
    /// Limits both directions: EncodeTable checks it by hand, and the JSON reader gets it as an
    /// option.
    /// </summary>
    private const int MaxDepth = 1000;
    private static bool emptyTableAsObject = true;

    /// <summary>
    /// The setting is static and so outlives a Lua state; without this, one script's choice would
    /// carry over to the next state.
    /// </summary>
    [StaticReset("ScriptHost.Modules.CJsonModule.ResetStatics")]
    internal static void ResetStatics() => emptyTableAsObject = true;

    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["encode"] = "encode(value): the value as JSON text (the safe module gives nil and the message instead of raising)",
        ["decode"] = "decode(text): the JSON text as a Lua value (the safe module gives nil and the message instead of raising)",
        ["new"] = "kept for scripts that ask for an instance of their own: nil, use the module itself",
        ["encode_empty_table_as_object"] = "encode_empty_table_as_object([on]): whether an empty table encodes as {} (the default) or []",
        ["encode_sparse_array"] = "accepted and ignored: sparse arrays always encode as objects",
        ["encode_max_depth"] = "the deepest nesting encoded (1000)",
        ["decode_max_depth"] = "the deepest nesting decoded (1000)",
        ["encode_number_precision"] = "the significant digits of encoded numbers (14)",
        ["encode_keep_buffer"] = "accepted and ignored",
        ["null"] = "the value JSON null decodes to and encodes from",
    };

    public static void Open(LuaBinder b, bool safe)
    {
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["encode"] = safe ? a => Safe(a, EncodeFn) : EncodeFn,
            ["decode"] = safe ? a => Safe(a, DecodeFn) : DecodeFn,
            ["new"] = a => a.Push(null),
            ["encode_empty_table_as_object"] = a =>
            {
                // A nil or missing argument only reads the setting; the value in force afterwards
                // is returned either way.
                if (!a.IsNil(1)) emptyTableAsObject = a.Bool(1) || a.String(1) == "on";
                return a.Push(emptyTableAsObject);
            },
            ["encode_sparse_array"] = a => a.Push(false),
            ["encode_max_depth"] = a => a.Push((long)MaxDepth),
            ["decode_max_depth"] = a => a.Push((long)MaxDepth),
            ["encode_number_precision"] = a => a.Push(14L),
            ["encode_keep_buffer"] = a => a.Push(true),
        };
        // The safe variant passes no global name.
        b.InstallModule(safe ? "cjson.safe" : "cjson", safe ? null : "cjson", fns, l =>
        {
            // Decode pushes this same null pointer and Encode recognises it, so null survives a
            // round trip. A Lua nil could not, because storing nil in a table leaves no entry.
            l.PushLightUserData(IntPtr.Zero);
            l.SetField(-2, "null");
            l.PushString("cjson");
            l.SetField(-2, "_NAME");
            l.PushString("2.1.0");
            l.SetField(-2, "_VERSION");
        });
    }

    private static int Safe(LuaArgs a, LuaCsFunction fn)
    {
        // The height is noted first because a failure deep inside a table leaves keys, values and
        // half-built tables on the stack. Only LuaArgumentException becomes nil and a message;
        // other exceptions pass through.
        var top = a.L.GetTop();
        try { return fn(a); }
        catch (LuaArgumentException ex)
        {
            a.L.SetTop(top);
            a.L.PushNil();
            a.L.PushString(ex.Message);
            return 2;
        }
    }

    private static int EncodeFn(LuaArgs a)
    {
        // An explicit nil counts as an argument and encodes as null; only a call with no argument
        // at all raises.
        if (a.Count < 1) throw new LuaArgumentException("bad argument #1 to 'encode' (expected 1 argument)");
        var w = new ArrayBufferWriter<byte>(256);
        Encode(a.L, 1, w, 0);
        a.L.PushBuffer(w.WrittenSpan.ToArray());
        return 1;
    }

    /// <summary>Encodes the value at an index as JSON bytes (also used by the client's own callers).</summary>
    public static byte[] Encode(KeraLua.Lua l, int index)
    {
        var w = new ArrayBufferWriter<byte>(256);
        // The walk pushes keys and values, so a relative index such as -1 would soon point at
        // something else; it is made absolute before anything is pushed.
        Encode(l, l.AbsIndex(index), w, 0);
        return w.WrittenSpan.ToArray();
    }

    private static void Put(ArrayBufferWriter<byte> w, string ascii)
    {
        // Each char is cut to one byte, so callers must pass ASCII text only.
        var span = w.GetSpan(ascii.Length);
        for (var i = 0; i < ascii.Length; i++) span[i] = (byte)ascii[i];
        w.Advance(ascii.Length);
    }

    private static void Put(ArrayBufferWriter<byte> w, byte b)
    {
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    private static void Encode(KeraLua.Lua l, int i, ArrayBufferWriter<byte> w, int depth)
    {
        // Index i must be absolute. Depth grows only on entering a table, so the outermost table
        // is at depth 1. Light userdata other than the null pointer falls through to the error.
        switch (l.Type(i))
        {
            case LuaType.Nil: Put(w, "null"); return;
            case LuaType.Boolean: Put(w, l.ToBoolean(i) ? "true" : "false"); return;
            case LuaType.Number: Put(w, NumberJson(l, i)); return;
            case LuaType.String: EncodeString(l.ToBuffer(i, false), w); return;
            case LuaType.LightUserData when l.ToUserData(i) == IntPtr.Zero: Put(w, "null"); return;
            case LuaType.Table: EncodeTable(l, i, w, depth + 1); return;
            default: throw new LuaArgumentException("Cannot serialise " + l.TypeName(i) + ": type not supported");
        }
    }

    private static string NumberJson(KeraLua.Lua l, int i)
    {
        if (l.IsInteger(i)) return l.ToInteger(i).ToString(CultureInfo.InvariantCulture);
        var d = l.ToNumber(i);
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaArgumentException("Cannot serialise number: must not be NaN or Infinity");
        // Whole floats are written as integers, so 3.0 gives "3". From 1e15 upwards the text comes
        // from FloatText, with a closing ".0" cut off.
        if (Math.Floor(d) == d && Math.Abs(d) < 1e15) return ((long)d).ToString(CultureInfo.InvariantCulture);
        var s = LuaValues.FloatText(d);
        return s.EndsWith(".0", StringComparison.Ordinal) ? s[..^2] : s;
    }

    private static void EncodeString(byte[] s, ArrayBufferWriter<byte> w)
    {
        Put(w, (byte)'"');
        foreach (var c in s)
        {
            switch (c)
            {
                case (byte)'"': Put(w, "\\\""); break;
                case (byte)'\\': Put(w, "\\\\"); break;
                case (byte)'/': Put(w, "\\/"); break;
                case (byte)'\n': Put(w, "\\n"); break;
                case (byte)'\r': Put(w, "\\r"); break;
                case (byte)'\t': Put(w, "\\t"); break;
                case (byte)'\b': Put(w, "\\b"); break;
                case (byte)'\f': Put(w, "\\f"); break;
                default:
                    if (c < 0x20 || c == 0x7f) Put(w, "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else Put(w, c);
                    break;
            }
        }
        Put(w, (byte)'"');
    }

    private static void EncodeTable(KeraLua.Lua l, int t, ArrayBufferWriter<byte> w, int depth)
    {
        // A nesting of 1000 tables passes and the 1001st raises, which also ends the walk of a
        // table that contains itself.
        if (depth > MaxDepth) throw new LuaArgumentException("Cannot serialise, excessive nesting (" + depth + ")");
        if (!l.CheckStack(4)) throw new LuaArgumentException("Cannot serialise, out of stack");
        // an array when every key is a positive integer and the holes are few
        long max = 0, count = 0;
        var isArray = true;
        l.PushNil();
        while (l.Next(t))
        {
            // Drops the value but leaves the key on top, where the checks below read it and Next
            // needs it to go on. The loop runs to the end even once isArray is false, since
            // leaving early would strand the key.
            l.Pop(1);
            if (isArray && l.Type(-1) == LuaType.Number && l.IsInteger(-1) && l.ToInteger(-1) >= 1)
            {
                max = Math.Max(max, l.ToInteger(-1));
                count++;
            }
            else isArray = false;
        }
        // Both limits must be passed: keys 1 and 11 (count 2, max 11) raise, while keys 1 and 10
        // are written as an array of ten elements.
        if (isArray && count > 0 && max > count * 2 && max > 10) throw new LuaArgumentException("Cannot serialise table: excessively sparse array");
        // An empty table reaches this with isArray true and count 0, so the setting decides; as an
        // array, max is 0 and the loop writes nothing between the brackets.
        if (isArray && (count > 0 || !emptyTableAsObject))
        {
            Put(w, (byte)'[');
            for (long k = 1; k <= max; k++)
            {
                if (k > 1) Put(w, (byte)',');
                // A hole reads as nil and is written as null, so later elements keep their
                // positions.
                l.RawGetInteger(t, k);
                Encode(l, l.GetTop(), w, depth);
                l.Pop(1);
            }
            Put(w, (byte)']');
            return;
        }
        Put(w, (byte)'{');
        var first = true;
        l.PushNil();
        while (l.Next(t))
        {
            if (!first) Put(w, (byte)',');
            first = false;
            // The key's type is tested before it is read as a string, because Lua's string
            // conversion changes a number key in place and would upset Next. Number keys become
            // text: a table with keys 1 and "a" gives the names "1" and "a".
            var kt = l.Type(-2);
            if (kt == LuaType.String) EncodeString(l.ToBuffer(-2, false), w);
            else if (kt == LuaType.Number) EncodeString(Encoding.ASCII.GetBytes(LuaValues.NumberText(l, -2)), w);
            else
            {
                l.Pop(2);
                throw new LuaArgumentException("Cannot serialise " + l.TypeName(kt) + ": table key must be a number or string");
            }
            Put(w, (byte)':');
            Encode(l, l.GetTop(), w, depth);
            l.Pop(1);
        }
        Put(w, (byte)'}');
    }

    private static int DecodeFn(LuaArgs a)
    {
        var bytes = a.Bytes(1) ?? throw new LuaArgumentException("bad argument #1 to 'decode' (string expected, got nil)");
        var top = a.L.GetTop();
        try
        {
            // The reader rejects nesting beyond MaxDepth with a JsonException, which is reported
            // below like any syntax error.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read()) throw new LuaArgumentException("Expected value but found T_END at character 1");
            Decode(a.L, ref reader);
            // The text must hold exactly one value; only white space may follow it.
            if (reader.Read()) throw new LuaArgumentException("Expected the end but found more at character " + (reader.TokenStartIndex + 1));
            return 1;
        }
        catch (JsonException ex)
        {
            // Removes the partly built tables before the error goes on.
            a.L.SetTop(top);
            throw new LuaArgumentException("cjson decode error: " + ex.Message);
        }
    }

    private static void Decode(KeraLua.Lua l, ref Utf8JsonReader r)
    {
        // Expects the reader on the first token of a value, leaves it on the last, and pushes
        // exactly one Lua value. The reader is a struct passed by ref, so nested calls move the
        // same position.
        if (!l.CheckStack(4)) throw new LuaArgumentException("Found too many nested data structures");
        switch (r.TokenType)
        {
            case JsonTokenType.Null: l.PushLightUserData(IntPtr.Zero); return;
            case JsonTokenType.True: l.PushBoolean(true); return;
            case JsonTokenType.False: l.PushBoolean(false); return;
            case JsonTokenType.String: l.PushString(r.GetString()); return;
            case JsonTokenType.Number:
                var raw = r.ValueSpan;
                // The spelling decides the Lua subtype: 5 becomes an integer, 5.0 and 5e0 become
                // floats, and whole numbers too large for 64 bits fall back to a float.
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && r.TryGetInt64(out var n)) l.PushInteger(n);
                else l.PushNumber(r.GetDouble());
                return;
            case JsonTokenType.StartArray:
                l.NewTable();
                long k = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    Decode(l, ref r);
                    // The element is on top with its table below it. Indexes start at 1, and a
                    // JSON null is stored as light userdata, so it leaves no hole.
                    l.RawSetInteger(-2, ++k);
                }
                return;
            case JsonTokenType.StartObject:
                l.NewTable();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    // The key is pushed before the reader moves to the value, as RawSet wants the
                    // key below the value. When a name is repeated, the last value stays.
                    l.PushString(r.GetString());
                    r.Read();
                    Decode(l, ref r);
                    l.RawSet(-3);
                }
                return;
            default:
                throw new LuaArgumentException("Expected value but found " + r.TokenType + " at character " + (r.TokenStartIndex + 1));
        }
    }
}
