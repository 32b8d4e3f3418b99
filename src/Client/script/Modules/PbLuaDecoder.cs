using System.Collections.Concurrent;
using System.Text;
using System.Text.Unicode;
using Config2;
using KeraLua;
using ProtoCmd;

namespace ScriptHost.Modules;

/// <summary>
/// Decodes a catalogue message straight into Lua tables: every field is pushed as the wire reader reaches it,
/// numbers as Lua integers, texts and bytes from the body's own bytes, records and lists as tables of their own.
/// A warmed decode makes nothing on the managed heap.
/// </summary>
/// <remarks>
/// The tables are those <see cref="DictionaryCodec"/>'s maps give: every number and string field holds its
/// construction value when absent and every list is there (empty when absent); bytes and records are there only when
/// they came; a record or bytes field that comes again is merged into (joined to) the first, a number or string is
/// replaced (and so are the bytes of a message of main commands 61 to 126); fields the class does not declare are
/// read past. A text that is not valid UTF-8 is given with its bad sequences replaced, as the maps' strings give it.
/// </remarks>
[ProcessWide("the fields' keys and defaults are read from the catalogue's schema, which never changes in a process; the lists are one thread's scratch")]
internal static unsafe class PbLuaDecoder
{
    private static readonly ConcurrentDictionary<string, Plan> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Plan>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
    private static readonly ConcurrentDictionary<ProtoClassInfo, Plan> ByClass = new(ReferenceEqualityComparer.Instance);

    // a number list goes through the reader's own list reads; these take it on its way into the table
    [ThreadStatic] private static List<uint>? t_uint32s;
    [ThreadStatic] private static List<int>? t_int32s;
    [ThreadStatic] private static List<ulong>? t_uint64s;
    [ThreadStatic] private static List<long>? t_int64s;

    /// <summary>
    /// Pushes the message named <paramref name="name"/> decoded from <paramref name="body"/> as one table and returns
    /// null; or pushes nothing and returns what is wrong (an unknown name, a malformed body).
    /// </summary>
    public static string? TryPush(KeraLua.Lua l, ReadOnlySpan<char> name, ReadOnlySpan<byte> body)
    {
        var plan = Find(name);
        if (plan is null) return "no class named " + name.ToString();
        var top = l.GetTop();
        var reader = new ProtoReader(body);
        var error = Push(l, plan) ?? Merge(l, plan, top + 1, ref reader, body, 0);
        error ??= reader.Error;
        if (error is null) return null;
        l.SetTop(top);
        return error;
    }

    private static Plan? Find(ReadOnlySpan<char> name)
    {
        if (ByNameSpan.TryGetValue(name, out var plan)) return plan;
        var text = name.ToString();
        var info = ProtoSchema.Find(text);
        // unknown names are not kept, as the schema keeps none
        if (info is null) return null;
        plan = PlanOf(info);
        ByName.TryAdd(text, plan);
        return plan;
    }

    private static Plan PlanOf(ProtoClassInfo info) => ByClass.GetOrAdd(info, static i => new Plan(i));

    /// <summary>A fresh table of the class: its numbers and strings at their construction values, its lists empty.</summary>
    private static string? Push(KeraLua.Lua l, Plan plan)
    {
        // a table, a list or record under it, the value going in: checked at every level
        if (!l.CheckStack(4)) return "nesting too deep";
        var h = l.Handle;
        l.CreateTable(0, plan.Slots.Length);
        foreach (var slot in plan.Slots)
        {
            var field = slot.Field;
            if (field.Repeated) l.CreateTable(0, 0);
            else if (field.IsNumber) l.PushInteger(slot.DefaultNumber);
            else if (field.Kind == ProtoFieldKind.String) LuaNative.PushBytes(h, slot.DefaultText);
            else continue;
            SetField(h, -2, slot);
        }
        return null;
    }

    private static string? Merge(KeraLua.Lua l, Plan plan, int table, ref ProtoReader reader, ReadOnlySpan<byte> body, int endGroupTag)
    {
        var h = l.Handle;
        while (reader.NextField(endGroupTag, out var tag, out var wireType))
        {
            var slot = plan.At(tag);
            if (slot is null)
            {
                reader.SkipField(tag, wireType);
                continue;
            }

            var field = slot.Field;
            if (field.IsNumber)
            {
                if (field.Repeated)
                {
                    AppendNumbers(l, slot, table, ref reader, wireType);
                    continue;
                }
                l.PushInteger(field.Kind switch
                {
                    ProtoFieldKind.UInt32 => reader.ReadUInt32(wireType),
                    ProtoFieldKind.Int32 => reader.ReadInt32(wireType),
                    ProtoFieldKind.UInt64 => unchecked((long)reader.ReadUInt64(wireType)),
                    _ => reader.ReadInt64(wireType),
                });
                SetField(h, table, slot);
            }
            else if (field.Kind == ProtoFieldKind.Record)
            {
                var error = MergeRecord(l, slot, table, ref reader, body, tag, wireType);
                if (error is not null) return error;
            }
            else
            {
                PutText(l, slot, table, ref reader, body, wireType);
            }
        }

        reader.EndMerge(endGroupTag);
        return null;
    }

    private static void AppendNumbers(KeraLua.Lua l, Slot slot, int table, ref ProtoReader reader, int wireType)
    {
        var h = l.Handle;
        GetField(h, table, slot);
        var list = l.GetTop();
        var n = l.RawLen(list);
        switch (slot.Field.Kind)
        {
            case ProtoFieldKind.UInt32:
                reader.ReadUInt32List(wireType, Scratch(ref t_uint32s));
                Append(l, list, n, t_uint32s!, static v => v);
                break;
            case ProtoFieldKind.Int32:
                reader.ReadInt32List(wireType, Scratch(ref t_int32s));
                Append(l, list, n, t_int32s!, static v => v);
                break;
            case ProtoFieldKind.UInt64:
                reader.ReadUInt64List(wireType, Scratch(ref t_uint64s));
                Append(l, list, n, t_uint64s!, static v => unchecked((long)v));
                break;
            default:
                reader.ReadInt64List(wireType, Scratch(ref t_int64s));
                Append(l, list, n, t_int64s!, static v => v);
                break;
        }
        l.Pop(1);
    }

    private static List<T> Scratch<T>(ref List<T>? list)
    {
        list ??= new List<T>();
        list.Clear();
        return list;
    }

    private static void Append<T>(KeraLua.Lua l, int list, long n, List<T> values, Func<T, long> integer)
    {
        for (var i = 0; i < values.Count; i++)
        {
            l.PushInteger(integer(values[i]));
            l.RawSetInteger(list, ++n);
        }
    }

    /// <summary>
    /// A string or bytes field, pushed from the body's bytes: a string replaces, bytes join (or replace, by the
    /// message's main command), a list appends.
    /// </summary>
    private static void PutText(KeraLua.Lua l, Slot slot, int table, ref ProtoReader reader, ReadOnlySpan<byte> body, int wireType)
    {
        var field = slot.Field;
        var isString = field.Kind == ProtoFieldKind.String;
        if (wireType != 2)
        {
            // refused by the reader, in its own words
            if (isString) _ = reader.ReadString(wireType);
            else _ = reader.ReadBytes(wireType);
            return;
        }

        // the reader checks the length and steps past the value; the value is what follows its length
        var start = reader.Position;
        reader.SkipField(slot.Field.Tag, wireType);
        if (reader.Error is not null) return;
        var value = body[start..reader.Position];
        var prefix = 0;
        while (value[prefix] >= 0x80) prefix++;
        value = value[(prefix + 1)..];

        var h = l.Handle;
        if (field.Repeated)
        {
            GetField(h, table, slot);
            PushText(h, value, isString);
            l.RawSetInteger(-2, l.RawLen(-2) + 1);
            l.Pop(1);
            return;
        }

        var joins = !isString && !slot.LastBytesWins;
        if (joins && GetField(h, table, slot) == LuaNative.TString && l.RawLen(-1) > 0)
        {
            // bytes that come again are joined to those before
            LuaNative.PushBytes(h, value);
            l.Concat(2);
        }
        else
        {
            if (joins) l.Pop(1);
            PushText(h, value, isString);
        }
        SetField(h, table, slot);
    }

    private static void PushText(IntPtr h, ReadOnlySpan<byte> value, bool isString)
    {
        if (isString && !Utf8.IsValid(value)) LuaNative.PushBytes(h, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(value)));
        else LuaNative.PushBytes(h, value);
    }

    private static string? MergeRecord(KeraLua.Lua l, Slot slot, int table, ref ProtoReader reader, ReadOnlySpan<byte> body, int tag, int wireType)
    {
        if (!reader.EnterRecord(tag, wireType, out var end, out var saved)) return null;
        var h = l.Handle;
        var record = slot.Record ??= PlanOf(ProtoSchema.Find(slot.Field.RecordName!)!);
        var top = l.GetTop();
        string? error;
        if (slot.Field.Repeated)
        {
            GetField(h, table, slot);
            var n = l.RawLen(-1);
            error = Push(l, record);
            if (error is not null) return error;
            l.PushCopy(-1);
            l.RawSetInteger(-3, n + 1);
        }
        else if (GetField(h, table, slot) != LuaNative.TTable)
        {
            // the first of this record; one that comes again merges into it
            l.Pop(1);
            error = Push(l, record);
            if (error is not null) return error;
            l.PushCopy(-1);
            SetField(h, table, slot);
        }

        error = Merge(l, record, l.GetTop(), ref reader, body, end);
        reader.LeaveRecord(saved);
        l.SetTop(top);
        return error;
    }

    private static void SetField(IntPtr h, int table, Slot slot)
    {
        fixed (byte* k = slot.Key) LuaNative.lua_setfield(h, table, k);
    }

    private static int GetField(IntPtr h, int table, Slot slot)
    {
        fixed (byte* k = slot.Key) return LuaNative.lua_getfield(h, table, k);
    }

    /// <summary>A class's fields as the tables need them, ascending by tag.</summary>
    private sealed class Plan
    {
        public readonly Slot[] Slots;
        private readonly int[] tags;

        public Plan(ProtoClassInfo info)
        {
            Slots = new Slot[info.Fields.Count];
            tags = new int[Slots.Length];
            for (var i = 0; i < Slots.Length; i++)
            {
                Slots[i] = new Slot(info.Fields[i], info.IsMessage && ProtoReader.KeepsLastBytes(info.Type));
                tags[i] = info.Fields[i].Tag;
            }
        }

        public Slot? At(int tag)
        {
            var i = Array.BinarySearch(tags, tag);
            return i >= 0 ? Slots[i] : null;
        }
    }

    private sealed class Slot(ProtoFieldInfo field, bool lastBytesWins)
    {
        public readonly ProtoFieldInfo Field = field;

        /// <summary>A bytes field that comes again replaces the earlier value instead of joining it (as the maps do).</summary>
        public readonly bool LastBytesWins = lastBytesWins;

        /// <summary>The name as Lua's C calls take it: UTF-8, ended by a zero.</summary>
        public readonly byte[] Key = ZeroEnded(field.Name);

        public readonly byte[] DefaultText = Encoding.UTF8.GetBytes(field.DefaultText);

        /// <summary>The construction value of a number field, as the Lua integer its type gives.</summary>
        public readonly long DefaultNumber = field.Kind switch
        {
            ProtoFieldKind.UInt32 => (uint)field.DefaultNumber,
            ProtoFieldKind.Int32 => (int)field.DefaultNumber,
            _ => unchecked((long)field.DefaultNumber),
        };

        /// <summary>The record's plan, once a record of this field was read.</summary>
        public Plan? Record;

        // the name's bytes and the zero after them, written straight into the key (the array's last byte stays 0)
        private static byte[] ZeroEnded(string name)
        {
            var key = new byte[Encoding.UTF8.GetByteCount(name) + 1];
            Encoding.UTF8.GetBytes(name, key);
            return key;
        }
    }
}
