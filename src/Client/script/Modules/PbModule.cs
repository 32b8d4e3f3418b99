using System.Text;
using KeraLua;

namespace ScriptHost.Modules;

/// <summary>
/// The protocol catalogue as the scripts' "pb" module sees it: encode a message, given as fields, to bytes, and
/// decode bytes to fields. Field values: long (integers), double, bool, byte[] for Lua strings going in (the codec
/// knows which fields are text), string or byte[] coming out, nested dictionaries for messages and lists for
/// repeated fields.
/// </summary>
public interface IProtoCodecRegistry
{
    bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, out string? error);
    bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, out IReadOnlyDictionary<string, object?>? fields, out string? error);
}

/// <summary>"pb" and "protobuf_c": encode(name, table) gives a byte string, decode(name, bytes) a table.</summary>
/// <remarks>
/// The catalogue's messages are decoded straight into the tables (<see cref="PbLuaDecoder"/>); another registry's
/// fields are pushed as tables.
/// </remarks>
public static class PbModule
{
    /// <summary>The generated catalogue by default; tests may put a fake here.</summary>
    public static IProtoCodecRegistry? Registry = new CatalogueCodecRegistry();

    [StaticReset("ScriptHost.Modules.PbModule.ResetStatics")]
    internal static void ResetStatics() => Registry = new CatalogueCodecRegistry();

    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["encode"] = "encode(name, fields): the message named (\"ProtoCmd.x\") encoded from a table of its fields, as a byte string",
        ["decode"] = "decode(name, bytes): the message named decoded into a table of its fields",
    };

    public static void Open(LuaBinder b, string name)
    {
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["encode"] = Encode,
            ["decode"] = Decode,
        };
        b.InstallModule(name, name, fns);
    }

    private static IProtoCodecRegistry Codec => Registry ?? throw new LuaArgumentException("pb: no protocol catalogue is loaded");

    private static int Encode(LuaArgs a)
    {
        var msg = a.Text(1);
        if (a.TypeAt(2) != LuaType.Table) throw new LuaArgumentException("pb.encode: table expected for " + msg);
        var fields = ReadMessage(a.L, 2, 0);
        if (!Codec.TryEncode(msg, fields, out var bytes, out var err)) throw new LuaArgumentException("pb.encode " + msg + ": " + err);
        a.L.PushBuffer(bytes);
        return 1;
    }

    private static unsafe int Decode(LuaArgs a)
    {
        var codec = Codec;
        if (codec is not CatalogueCodecRegistry) return DecodeThrough(codec, a);

        // the catalogue's messages go straight into tables, the name and the body read where Lua holds them
        var l = a.L;
        Span<char> chars = stackalloc char[128];
        scoped ReadOnlySpan<char> name;
        string? nameText = null;
        if (l.Type(1) == LuaType.String)
        {
            var p = Config2.LuaNative.lua_tolstring(l.Handle, 1, out var length);
            var bytes = new ReadOnlySpan<byte>(p, checked((int)length));
            if (Encoding.UTF8.GetMaxCharCount(bytes.Length) <= chars.Length) name = chars[..Encoding.UTF8.GetChars(bytes, chars)];
            else name = nameText = a.Text(1);
        }
        else
            name = nameText = a.Text(1);

        ReadOnlySpan<byte> body;
        if (l.Type(2) == LuaType.String)
        {
            var q = Config2.LuaNative.lua_tolstring(l.Handle, 2, out var length);
            body = new ReadOnlySpan<byte>(q, checked((int)length));
        }
        else
            body = a.Bytes(2) ?? [];

        var err = PbLuaDecoder.TryPush(l, name, body);
        if (err is not null) throw new LuaArgumentException("pb.decode " + (nameText ?? name.ToString()) + ": " + err);
        return 1;
    }

    /// <summary>Through a codec of fields (a registry put in by tests, or another catalogue): its maps pushed as tables.</summary>
    private static int DecodeThrough(IProtoCodecRegistry codec, LuaArgs a)
    {
        var msg = a.Text(1);
        var data = a.Bytes(2) ?? [];
        if (!codec.TryDecode(msg, data, out var fields, out var err) || fields is null)
            throw new LuaArgumentException("pb.decode " + msg + ": " + err);
        PushValue(a.L, fields, 0);
        return 1;
    }

    private static Dictionary<string, object?> ReadMessage(KeraLua.Lua l, int t, int depth)
    {
        if (depth > 100) throw new LuaArgumentException("pb.encode: nesting too deep");
        t = l.AbsIndex(t);
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        l.PushNil();
        while (l.Next(t))
        {
            if (l.Type(-2) == LuaType.String) d[System.Text.Encoding.UTF8.GetString(l.ToBuffer(-2, false))] = ReadValue(l, -1, depth);
            l.Pop(1);
        }
        return d;
    }

    private static object? ReadValue(KeraLua.Lua l, int i, int depth)
    {
        switch (l.Type(i))
        {
            case LuaType.Boolean: return l.ToBoolean(i);
            case LuaType.Number: return l.IsInteger(i) ? (object)l.ToInteger(i) : l.ToNumber(i);
            case LuaType.String: return l.ToBuffer(i, false);
            case LuaType.Table:
                var n = l.RawLen(i);
                if (n == 0) return ReadMessage(l, i, depth + 1);
                var abs = l.AbsIndex(i);
                var list = new List<object?>((int)n);
                for (var k = 1; k <= n; k++)
                {
                    l.RawGetInteger(abs, k);
                    list.Add(ReadValue(l, -1, depth + 1));
                    l.Pop(1);
                }
                return list;
            default: return null;
        }
    }

    private static void PushField(KeraLua.Lua l, string key, object? value, int depth)
    {
        PushValue(l, value, depth + 1);
        l.SetField(-2, key);
    }

    private static void PushValue(KeraLua.Lua l, object? v, int depth)
    {
        if (!l.CheckStack(3) || depth > 100) throw new LuaArgumentException("pb.decode: nesting too deep");
        switch (v)
        {
            case null: l.PushNil(); break;
            case bool b: l.PushBoolean(b); break;
            case long n: l.PushInteger(n); break;
            case int n: l.PushInteger(n); break;
            case uint n: l.PushInteger(n); break;
            case ulong n: l.PushInteger(unchecked((long)n)); break;
            case double d: l.PushNumber(d); break;
            case float f: l.PushNumber(f); break;
            case string s: l.PushString(s); break;
            case byte[] bytes: l.PushBuffer(bytes); break;
            case Dictionary<string, object?> d:
                // the decoder's own kind, walked without boxing its enumerator
                l.CreateTable(0, d.Count);
                foreach (var (k, x) in d) PushField(l, k, x, depth);
                break;
            case IReadOnlyDictionary<string, object?> m:
                l.CreateTable(0, m.Count);
                foreach (var (k, x) in m) PushField(l, k, x, depth);
                break;
            case System.Collections.IList list:
                l.CreateTable(list.Count, 0);
                for (var k = 0; k < list.Count; k++)
                {
                    PushValue(l, list[k], depth + 1);
                    l.RawSetInteger(-2, k + 1);
                }
                break;
            default: l.PushNil(); break;
        }
    }

}

/// <summary>The scripts' message tables over the generated catalogue: the same bytes as the client's own codec.</summary>
public sealed class CatalogueCodecRegistry : IProtoCodecRegistry
{
    public bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, out string? error) =>
        ProtoCmd.DictionaryCodec.TryEncode(messageName, fields, out bytes, out error);

    public bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, out IReadOnlyDictionary<string, object?>? fields, out string? error) =>
        ProtoCmd.DictionaryCodec.TryDecode(messageName, bytes, out fields, out error);
}
