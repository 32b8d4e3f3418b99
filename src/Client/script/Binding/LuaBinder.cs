using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace ScriptHost;

/// <summary>
/// The binding runtime: a curated bridge between one Lua state and the client. Scripts reach only what
/// <see cref="ScriptExports"/> lists; client objects cross as handles in userdata, never as reflective proxies.
/// A client function never raises a Lua error itself (a longjmp across managed frames is undefined): it
/// returns a sentinel and a message, and a small Lua wrapper raises the error on the script's side.
/// </summary>
public sealed partial class LuaBinder : IDisposable
{
    // one native entry for every exported function, kept in a static so the GC never moves or frees it
    private static readonly LuaFunction DispatchFn = Dispatch;
    private static readonly LuaFunction GcFn = ObjectGc;
    private static readonly LuaFunction ToStringFn = ObjectToString;
    private static readonly LuaFunction EqFn = ObjectEq;
    private static readonly ConcurrentDictionary<IntPtr, LuaBinder> live = new();
    [ProcessWide("the live binder; it clears itself when it closes")]
    private static LuaBinder? last;

    // key of the marker field that tells our object metatables apart from any other userdata's
    private static readonly IntPtr MarkerKey = new(0x5eed);

    public KeraLua.Lua State { get; }
    public bool IsClosed { get; private set; }
    private readonly IntPtr mainHandle;

    private readonly List<LuaCsFunction> functions = new();
    private readonly ConcurrentQueue<int> finalizedRefs = new();
    private int liveRefs;

    private int sentinelRef, wrapRef, tracebackRef, tsetRef, tgetRef, findRef, classMtRef, boxRef, bindRef;

    /// <summary>Registry references handed out and not yet released.</summary>
    public int LiveReferences => Volatile.Read(ref liveRefs);

    public LuaBinder(KeraLua.Lua state)
    {
        State = state;
        state.Encoding = Encoding.UTF8;
        mainHandle = state.Handle;
        live[mainHandle] = this;
        last = this;
        Bootstrap();
    }

    private const string BootstrapChunk = """
        local SENT = ...
        local error, tostring, type, gmatch, traceback = error, tostring, type, string.gmatch, debug.traceback
        local function chk(...)
          local a, b = ...
          if a == SENT then error(b, 2) end
          return ...
        end
        local function wrap(f)
          return function(...) return chk(f(...)) end
        end
        local function handler(msg)
          if type(msg) ~= "string" then msg = tostring(msg) end
          return traceback(msg, 2)
        end
        local function tset(t, k, v) t[k] = v end
        local function tget(t, k) return t[k] end
        local function find(path)
          local v = _G
          for part in gmatch(path, "[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
          end
          return v
        end
        local function class_mt(methods, getters, setters, name)
          local mt = {}
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(o) end
            return nil
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            if s == nil then error("cannot set field '" .. tostring(k) .. "' of " .. name, 2) end
            s(o, k, v)
          end
          return mt
        end
        local function bind(f, s)
          return function(...) return f(s, ...) end
        end
        return wrap, handler, tset, tget, find, class_mt, bind
        """;

    private void Bootstrap()
    {
        var l = State;
        l.NewTable();
        sentinelRef = Ref(l);
        // weak-valued map from object handle to its userdata, so one client object keeps one Lua identity
        l.NewTable();
        l.NewTable();
        l.PushString("v");
        l.SetField(-2, "__mode");
        l.SetMetaTable(-2);
        boxRef = Ref(l);

        if (l.LoadString(BootstrapChunk, "=binder") != LuaStatus.OK) throw new LuaScriptException(l.ToString(-1));
        l.RawGetInteger(LuaRegistry.Index, sentinelRef);
        if (l.PCall(1, 7, 0) != LuaStatus.OK) throw new LuaScriptException(l.ToString(-1));
        bindRef = Ref(l);
        classMtRef = Ref(l);
        findRef = Ref(l);
        tgetRef = Ref(l);
        tsetRef = Ref(l);
        tracebackRef = Ref(l);
        wrapRef = Ref(l);
        // the runtime's own references are not the scripts' and not counted as handed out
        liveRefs = 0;
    }

    private int Ref(KeraLua.Lua l)
    {
        var r = l.Ref(LuaRegistry.Index);
        Interlocked.Increment(ref liveRefs);
        return r;
    }

    internal void Unref(int reference)
    {
        if (IsClosed || reference <= 0) return;
        State.Unref(LuaRegistry.Index, reference);
        Interlocked.Decrement(ref liveRefs);
    }

    internal void UnrefLater(int reference) => finalizedRefs.Enqueue(reference);

    /// <summary>Releases references whose holders were collected without disposing them; main thread.</summary>
    public void Pump()
    {
        while (finalizedRefs.TryDequeue(out var r)) Unref(r);
    }

    internal LuaFunctionRef RefFunction(KeraLua.Lua l, int index)
    {
        l.PushCopy(index);
        return new LuaFunctionRef(this, Ref(l));
    }

    internal LuaTableRef RefTable(KeraLua.Lua l, int index, bool pop = false)
    {
        l.PushCopy(index);
        var r = new LuaTableRef(this, Ref(l));
        if (pop) l.Pop(1);
        return r;
    }

    /// <summary>Pushes a client function as a Lua function that raises the function's exceptions as Lua errors.</summary>
    public void PushFunction(LuaCsFunction fn) => PushFunction(State, fn);

    internal void PushFunction(KeraLua.Lua l, LuaCsFunction fn)
    {
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, wrapRef);
        functions.Add(fn);
        l.PushInteger(functions.Count - 1);
        l.PushCClosure(DispatchFn, 1);
        if (l.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var msg = l.ToString(-1);
            l.SetTop(top);
            throw new LuaScriptException(msg);
        }
    }

    private readonly Dictionary<LuaCsFunction, int> shared = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pushes a function made once per state for the delegate (for functions handed out again and again).</summary>
    public void PushShared(KeraLua.Lua l, LuaCsFunction fn)
    {
        if (!shared.TryGetValue(fn, out var r))
        {
            PushFunction(l, fn);
            r = l.Ref(LuaRegistry.Index);
            shared[fn] = r;
        }
        l.RawGetInteger(LuaRegistry.Index, r);
    }

    private static LuaBinder? BinderOf(IntPtr l, out KeraLua.Lua lua)
    {
        var b = last;
        if (b is not null && b.mainHandle == l && !b.IsClosed)
        {
            lua = b.State;
            return b;
        }
        lua = KeraLua.Lua.FromIntPtr(l);
        if (lua is null) return null;
        return live.TryGetValue(lua.MainThread.Handle, out b) ? b : null;
    }

    private static int Dispatch(IntPtr l)
    {
        var binder = BinderOf(l, out var lua);
        if (binder is null) return 0;
        try
        {
            var idx = (int)lua.ToInteger(KeraLua.Lua.UpValueIndex(1));
            return binder.functions[idx](new LuaArgs(lua, binder));
        }
        catch (Exception ex)
        {
            lua.RawGetInteger(LuaRegistry.Index, binder.sentinelRef);
            lua.PushString(ex is LuaArgumentException or LuaScriptException ? ex.Message : ex.GetType().Name + ": " + ex.Message);
            return 2;
        }
    }

    /// <summary>Runs a compiled chunk or function already on the stack (below its arguments) under the traceback handler.</summary>
    internal void ProtectedCall(KeraLua.Lua l, int nargs, int nresults)
    {
        var fnIndex = l.GetTop() - nargs;
        l.RawGetInteger(LuaRegistry.Index, tracebackRef);
        l.Insert(fnIndex);
        var status = l.PCall(nargs, nresults, fnIndex);
        l.Remove(fnIndex);
        if (status != LuaStatus.OK)
        {
            var msg = ErrorText(l, -1);
            l.Pop(1);
            throw new LuaScriptException(msg);
        }
    }

    private static string ErrorText(KeraLua.Lua l, int index)
        => l.Type(index) == LuaType.String ? Encoding.UTF8.GetString(l.ToBuffer(index, false)) : (l.ToString(index, false) ?? "(error object is not a string)");

    internal object?[]? CallRef(LuaFunctionRef fn, object?[]? args, bool wantResults)
    {
        if (IsClosed) return null;
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, tracebackRef);
        fn.PushValue(l);
        var n = args?.Length ?? 0;
        for (var i = 0; i < n; i++) Push(l, args![i]);
        var status = l.PCall(n, wantResults ? -1 : 0, top + 1);
        if (status != LuaStatus.OK)
        {
            var msg = ErrorText(l, -1);
            l.SetTop(top);
            throw new LuaScriptException(msg);
        }
        object?[]? results = null;
        var count = l.GetTop() - top - 1;
        if (wantResults && count > 0)
        {
            results = new object?[count];
            for (var i = 0; i < count; i++) results[i] = ToValue(l, top + 2 + i);
        }
        l.SetTop(top);
        return results;
    }

    /// <summary>Calls a function value with two numbers and no results; the allocation-free path of the per-frame beats.</summary>
    internal void CallRef(int reference, int nargs, double a, double b)
    {
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, tracebackRef);
        l.RawGetInteger(LuaRegistry.Index, reference);
        if (nargs > 0) l.PushNumber(a);
        if (nargs > 1) l.PushNumber(b);
        var status = l.PCall(nargs, 0, top + 1);
        if (status != LuaStatus.OK)
        {
            var msg = ErrorText(l, -1);
            l.SetTop(top);
            throw new LuaScriptException(msg);
        }
        l.SetTop(top);
    }

    /// <summary>Looks up a global or dotted path ("CmdHandler.OnRecvCmd"), honouring metamethods, protected.</summary>
    public object? Find(string path)
    {
        if (IsClosed) return null;
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, findRef);
        PushText(l, path);
        try
        {
            ProtectedCall(l, 1, 1);
            return ToValue(l, -1);
        }
        finally { l.SetTop(top); }
    }

    internal object? TableGet(LuaTableRef t, string key, bool raw)
    {
        if (IsClosed) return null;
        var l = State;
        var top = l.GetTop();
        try
        {
            if (raw)
            {
                t.PushValue(l);
                PushText(l, key);
                l.RawGet(-2);
            }
            else
            {
                l.RawGetInteger(LuaRegistry.Index, tgetRef);
                t.PushValue(l);
                PushText(l, key);
                ProtectedCall(l, 2, 1);
            }
            return ToValue(l, -1);
        }
        finally { l.SetTop(top); }
    }

    internal void TableSet(LuaTableRef t, string key, object? value)
    {
        if (IsClosed) return;
        var l = State;
        var top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, tsetRef);
            t.PushValue(l);
            PushText(l, key);
            Push(l, value);
            ProtectedCall(l, 3, 0);
        }
        finally { l.SetTop(top); }
    }

    /// <summary>Counts the references held in the registry (what leaks would show).</summary>
    public int CountRegistryReferences()
    {
        var l = State;
        var top = l.GetTop();
        var count = 0;
        l.PushCopy((int)LuaRegistry.Index);
        l.PushNil();
        while (l.Next(-2))
        {
            // luaL_ref slots are positive integer keys; freed slots hold the integer link of the free list
            if (l.Type(-2) == LuaType.Number && l.IsInteger(-2) && l.ToInteger(-2) > 2 && !(l.Type(-1) == LuaType.Number))
                count++;
            l.Pop(1);
        }
        l.SetTop(top);
        return count;
    }

    public void Dispose()
    {
        if (IsClosed) return;
        IsClosed = true;
        live.TryRemove(mainHandle, out _);
        if (last == this) last = null;
        objects.Clear();
        holders.Clear();
        ids.Clear();
        functions.Clear();
        delegates.Clear();
    }
}
