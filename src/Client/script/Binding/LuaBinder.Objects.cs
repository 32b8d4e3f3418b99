using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    private readonly List<object?> objects = new();
    // the userdata each handle is held by now: a userdata collected after its object took another is not the handle's
    private readonly List<IntPtr> holders = new();
    private readonly Stack<int> freeHandles = new();
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> typeMeta = new();
    private int opaqueMetaRef;

    /// <summary>Client objects currently held by scripts.</summary>
    public int LiveObjects => ids.Count;

    internal object? ToObject(KeraLua.Lua l, int index) =>
        HandleAt(l, index) is { } h && h >= 0 && h < objects.Count ? objects[h] : null;

    // the handle a userdata of ours carries, or null for any other value
    private static int? HandleAt(KeraLua.Lua l, int index)
    {
        if (l.Type(index) != LuaType.UserData || !l.GetMetaTable(index)) return null;
        l.PushLightUserData(MarkerKey);
        var ours = l.RawGet(-2) == LuaType.Boolean;
        l.Pop(2);
        return ours ? Marshal.ReadInt32(l.ToUserData(index)) : null;
    }

    /// <summary>Pushes a client value: text as a Lua string, byte arrays as byte strings, arrays as tables, objects as handles.</summary>
    public void Push(KeraLua.Lua l, object? v)
    {
        switch (v)
        {
            case null: l.PushNil(); return;
            case bool b: l.PushBoolean(b); return;
            case string s: PushText(l, s); return;
            case int i: l.PushInteger(i); return;
            case long i: l.PushInteger(i); return;
            case double d: l.PushNumber(d); return;
            case float f: l.PushNumber(f); return;
            case short i: l.PushInteger(i); return;
            case ushort i: l.PushInteger(i); return;
            case byte i: l.PushInteger(i); return;
            case sbyte i: l.PushInteger(i); return;
            case uint i: l.PushInteger(i); return;
            case ulong i: l.PushInteger(unchecked((long)i)); return;
            case decimal m: l.PushNumber((double)m); return;
            case char c: PushText(l, new ReadOnlySpan<char>(in c)); return;
            case byte[] bytes: l.PushBuffer(bytes); return;
            case LuaRef r:
                if (r.IsAlive) r.PushValue(l); else l.PushNil();
                return;
            case Enum e: l.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case object?[] arr:
                l.CreateTable(arr.Length, 0);
                for (var k = 0; k < arr.Length; k++)
                {
                    Push(l, arr[k]);
                    l.RawSetInteger(-2, k + 1);
                }
                return;
            default: PushObject(l, v); return;
        }
    }

    private void PushObject(KeraLua.Lua l, object o)
    {
        if (IsClosed) { l.PushNil(); return; }
        if (ids.TryGetValue(o, out var h))
        {
            l.RawGetInteger(LuaRegistry.Index, boxRef);
            if (l.RawGetInteger(-1, h) == LuaType.UserData)
            {
                l.Remove(-2);
                return;
            }
            l.Pop(2);
        }
        // the userdata is made before its handle is chosen: making it may run a step of Lua's collector, and the
        // finalizers of that step may give handles back, this object's own among them (its old userdata awaiting its
        // finalizer): chosen before, the new userdata would carry a handle the binder counts as free, which the next
        // object pushed takes while the scripts still hold this one by it
        var p = l.NewUserData(4);
        if (!ids.TryGetValue(o, out h))
        {
            h = freeHandles.Count > 0 ? freeHandles.Pop() : objects.Count;
            if (h == objects.Count)
            {
                objects.Add(o);
                holders.Add(IntPtr.Zero);
                // every handle may come back to the free list at once, from the finalizers of one of Lua's
                // collections, which run inside whatever script call allocates at the time: room is made here
                freeHandles.EnsureCapacity(objects.Capacity);
            }
            else objects[h] = o;
            ids[o] = h;
        }
        // else the old userdata still awaits its finalizer: the object takes the fresh one under the same handle,
        // which that finalizer then leaves alone (no handle is taken, so nothing grows: a warmed call stays free)
        Marshal.WriteInt32(p, h);
        holders[h] = p;
        l.RawGetInteger(LuaRegistry.Index, MetaFor(o.GetType()));
        l.SetMetaTable(-2);
        l.RawGetInteger(LuaRegistry.Index, boxRef);
        l.PushCopy(-2);
        l.RawSetInteger(-2, h);
        l.Pop(1);
    }

    /// <summary>
    /// Lets the scripts' handle of an object that lives on as something else go stale (an actor kept for the next
    /// monster of its model): the handle given out before reads as a destroyed object from now on (nil to every
    /// export, "IsDestroyed" true), and the object's next push makes a new one. Nothing is made.
    /// </summary>
    public void Retire(object o)
    {
        if (IsClosed || !ids.Remove(o, out var h)) return;
        // the handle stays taken until its userdata is collected; its finalizer then frees it as usual
        objects[h] = null;
    }

    /// <summary>Whether the value is a handle whose object was retired or let go.</summary>
    internal bool IsStale(KeraLua.Lua l, int index) =>
        HandleAt(l, index) is { } h && (h < 0 || h >= objects.Count || objects[h] is null);

    private static int ObjectGc(IntPtr state)
    {
        var binder = BinderOf(state, out var l);
        if (binder is null || binder.IsClosed) return 0;
        var p = l.ToUserData(1);
        var h = Marshal.ReadInt32(p);
        // a userdata its object outlived (the object holds a newer one under the handle) gives nothing back
        if (h < 0 || h >= binder.objects.Count || binder.holders[h] != p) return 0;
        var o = binder.objects[h];
        if (o is not null && binder.ids.TryGetValue(o, out var cur) && cur == h) binder.ids.Remove(o);
        binder.objects[h] = null;
        binder.holders[h] = IntPtr.Zero;
        binder.freeHandles.Push(h);
        return 0;
    }

    private static int ObjectToString(IntPtr state)
    {
        var binder = BinderOf(state, out var l);
        var o = binder?.ToObject(l, 1);
        string text;
        try { text = o?.ToString() ?? "null"; }
        catch (Exception) { text = o?.GetType().Name ?? "null"; }
        l.PushString(text);
        return 1;
    }

    private static int ObjectEq(IntPtr state)
    {
        var binder = BinderOf(state, out var l);
        l.PushBoolean(binder is not null && ReferenceEquals(binder.ToObject(l, 1), binder.ToObject(l, 2)) && binder.ToObject(l, 1) is not null);
        return 1;
    }

    /// <summary>Reads any Lua value; tables and functions become references the caller owns.</summary>
    public object? ToValue(KeraLua.Lua l, int i)
    {
        switch (l.Type(i))
        {
            case LuaType.Boolean: return NumberBoxes.Of(l.ToBoolean(i));
            case LuaType.Number: return l.IsInteger(i) ? NumberBoxes.Of(l.ToInteger(i)) : NumberBoxes.Of(l.ToNumber(i));
            case LuaType.String: return ShortTexts.FromLua(l.Handle, i);
            case LuaType.Table: return RefTable(l, i);
            case LuaType.Function: return RefFunction(l, i);
            case LuaType.UserData: return ToObject(l, i);
            default: return null;
        }
    }

    internal object?[]? ToArray(KeraLua.Lua l, int i)
    {
        var t = l.Type(i);
        if (t <= LuaType.Nil) return null;
        if (t != LuaType.Table) return new[] { ToValue(l, i) };
        var n = (int)l.RawLen(i);
        var arr = new object?[n];
        var abs = l.AbsIndex(i);
        for (var k = 0; k < n; k++)
        {
            l.RawGetInteger(abs, k + 1);
            arr[k] = ToValue(l, -1);
            l.Pop(1);
        }
        return arr;
    }

    /// <summary>The metatable of a client type: the members of its nearest exported classes, or none (opaque).</summary>
    private int MetaFor(Type type)
    {
        if (typeMeta.TryGetValue(type, out var r)) return r;
        var chain = new List<ScriptClass>();
        var all = ScriptExports.Classes;
        for (var t = type; t is not null; t = t.BaseType)
            foreach (var c in all)
                if (c.Type == t) chain.Add(c);
        if (chain.Count == 0)
        {
            if (opaqueMetaRef == 0) opaqueMetaRef = BuildMeta(new List<ScriptClass>(), "userdata");
            typeMeta[type] = opaqueMetaRef;
            return opaqueMetaRef;
        }
        r = BuildMeta(chain, chain[0].FullName);
        typeMeta[type] = r;
        return r;
    }

    private int BuildMeta(List<ScriptClass> chain, string name)
    {
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, classMtRef);
        PushMembers(l, chain, c => c.Methods);
        PushMembers(l, chain, c => c.Getters);
        PushMembers(l, chain, c => c.Setters);
        l.PushString(name);
        ProtectedCall(l, 4, 1);
        l.PushLightUserData(MarkerKey);
        l.PushBoolean(true);
        l.RawSet(-3);
        l.PushCFunction(GcFn);
        l.SetField(-2, "__gc");
        l.PushCFunction(ToStringFn);
        l.SetField(-2, "__tostring");
        l.PushCFunction(EqFn);
        l.SetField(-2, "__eq");
        l.PushString(name);
        l.SetField(-2, "__name");
        // operators a class exports as methods of their metamethod's name ("__mul", "__eq") work as operators too;
        // a value type's "__eq" takes the place of the identity test, which two copies of one value never pass
        for (var k = chain.Count - 1; k >= 0; k--)
            foreach (var (n, fn) in chain[k].Methods)
                if (Operators.Contains(n))
                {
                    PushFunction(l, fn);
                    l.SetField(-2, n);
                }
        // scripts may not swap or read an object's metatable
        l.PushBoolean(false);
        l.SetField(-2, "__metatable");
        var r = Ref(l);
        Interlocked.Decrement(ref liveRefs);
        l.SetTop(top);
        return r;
    }

    private static readonly HashSet<string> Operators = new(StringComparer.Ordinal)
    {
        "__add", "__sub", "__mul", "__div", "__unm", "__eq", "__lt", "__le",
    };

    private void PushMembers(KeraLua.Lua l, List<ScriptClass> chain, Func<ScriptClass, Dictionary<string, LuaCsFunction>> pick)
    {
        l.NewTable();
        // the most derived class is first and wins
        for (var k = chain.Count - 1; k >= 0; k--)
            foreach (var (n, fn) in pick(chain[k]))
            {
                PushFunction(l, fn);
                l.SetField(-2, n);
            }
    }
}
