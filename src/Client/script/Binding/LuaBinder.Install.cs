/*
 * Builds the script-visible side of the client's exports: nested module tables in Lua's globals,
 * class tables holding static functions and constants, and callback constructors that turn a
 * script function into a client value. InstallAll feeds the registered exports through the two
 * Install overloads, which both find their parent table with PushModule and restore the stack top
 * they started from. InstallModule instead registers a flat function table under package.loaded.
 * Instance members are not placed here; MetaFor builds them when an object of a type is first
 * pushed.
 */
using KeraLua;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    /// <summary>Binds every registered class and callback constructor into the state's module tree.</summary>
    public void InstallAll()
    {
        foreach (var c in ScriptExports.Classes) Install(c);
        foreach (var cb in ScriptExports.Callbacks) Install(cb);
    }

    /// <summary>Pushes the table at a dotted module path, creating the missing tables (raw access only).</summary>
    private static void PushModule(KeraLua.Lua l, string module)
    {
        // Exactly one table is left on the stack. For "A.B" the globals table is replaced by A,
        // then A by B; a non-table value found under a name is overwritten.
        l.PushGlobalTable();
        if (module.Length == 0) return;
        foreach (var part in module.Split('.'))
        {
            l.PushString(part);
            if (l.RawGet(-2) != LuaType.Table)
            {
                l.Pop(1);
                l.NewTable();
                l.PushString(part);
                l.PushCopy(-2);
                l.RawSet(-4);
            }
            l.Remove(-2);
        }
    }

    public void Install(ScriptClass c)
    {
        if (IsClosed) return;
        // Cached metatables were built from the classes known at the time, so a new class must
        // drop them, even an instance-only one. Userdata already alive keep the metatable they
        // have.
        if (c.Type is not null) typeMeta.Clear();
        if (c.InstanceOnly) return;
        var l = State;
        var top = l.GetTop();
        PushModule(l, c.Module);
        l.PushString(c.Name);
        // An existing table is reused, so classes sharing a full name merge, and a later member
        // replaces an earlier one of the same name.
        if (l.RawGet(-2) != LuaType.Table)
        {
            l.Pop(1);
            l.NewTable();
            l.PushString(c.Name);
            l.PushCopy(-2);
            l.RawSet(-4);
        }
        foreach (var (name, fn) in c.Statics)
        {
            l.PushString(name);
            PushFunction(l, fn);
            l.RawSet(-3);
        }
        foreach (var (name, v) in c.Values)
        {
            l.PushString(name);
            l.PushInteger(v);
            l.RawSet(-3);
        }
        if (c.StaticGetters.Count > 0 || c.StaticSetters.Count > 0)
        {
            l.RawGetInteger(LuaRegistry.Index, classMtRef);
            l.NewTable(); // no methods here: static functions are raw fields of the class table
            l.NewTable();
            foreach (var (name, fn) in c.StaticGetters)
            {
                PushFunction(l, fn);
                l.SetField(-2, name);
            }
            l.NewTable();
            foreach (var (name, fn) in c.StaticSetters)
            {
                PushFunction(l, fn);
                l.SetField(-2, name);
            }
            l.PushString(c.FullName);
            // Consumes the function and its four arguments (methods, getters, setters, name) and
            // leaves the metatable for the class table beneath.
            ProtectedCall(l, 4, 1);
            l.SetMetaTable(-2);
        }
        l.SetTop(top);
    }

    public void Install(ScriptCallback cb)
    {
        if (IsClosed) return;
        var l = State;
        var top = l.GetTop();
        PushModule(l, cb.Module);
        l.PushString(cb.Name);
        PushFunction(l, a =>
        {
            if (a.TypeAt(1) != LuaType.Function) throw new LuaArgumentException(cb.Name + ": function expected");
            // Name(fn, self) calls fn(self, ...), as a method of the script's table
            var fn = a.TypeAt(2) == LuaType.Table ? BindSelf(a.L, 1, 2) : a.Function(1)!;
            return a.Push(cb.Make(fn));
        });
        l.RawSet(-3);
        l.SetTop(top);
    }

    /// <summary>
    /// Both indices must be absolute, as the pushes below would shift relative ones. The caller
    /// owns the returned reference.
    /// </summary>
    private LuaFunctionRef BindSelf(KeraLua.Lua l, int fnIndex, int selfIndex)
    {
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, bindRef);
        l.PushCopy(fnIndex);
        l.PushCopy(selfIndex);
        ProtectedCall(l, 2, 1);
        var r = RefFunction(l, -1);
        l.SetTop(top);
        return r;
    }

    /// <summary>Registers a module table of client functions under package.loaded[name] and, when given, a global.</summary>
    public void InstallModule(string name, string? global, IEnumerable<KeyValuePair<string, LuaCsFunction>> functions,
        Action<KeraLua.Lua>? extra = null)
    {
        var l = State;
        var top = l.GetTop();
        l.NewTable();
        foreach (var (n, fn) in functions)
        {
            PushFunction(l, fn);
            l.SetField(-2, n);
        }
        // The module table is on top here and must be on top again afterwards, because the copy at
        // -3 below counts on it.
        extra?.Invoke(l);
        l.GetGlobal("package");
        l.GetField(-1, "loaded");
        l.PushCopy(-3);
        l.SetField(-2, name);
        l.Pop(2);
        if (global is not null)
        {
            l.PushCopy(-1);
            l.SetGlobal(global);
        }
        l.SetTop(top);
    }
}
