using KeraLua;

namespace ScriptHost;

/// <summary>
/// A handle on a Lua value held in the registry. The holder releases it with <see cref="Dispose"/>;
/// a handle dropped without it is released on the main thread at the binder's next pump.
/// </summary>
public abstract class LuaRef : IDisposable
{
    internal readonly LuaBinder Binder;
    internal int Reference;

    internal LuaRef(LuaBinder binder, int reference)
    {
        Binder = binder;
        Reference = reference;
    }

    /// <summary>False once released or once its state is closed.</summary>
    public bool IsAlive => Reference > 0 && !Binder.IsClosed;

    internal void PushValue(KeraLua.Lua l)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua reference was released");
        l.RawGetInteger(LuaRegistry.Index, Reference);
    }

    /// <summary>Same Lua value (raw equality), whichever handle holds it.</summary>
    public bool SameValue(LuaRef? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || other.Binder != Binder) return false;
        if (other.Reference == Reference) return true;
        var l = Binder.State;
        PushValue(l);
        other.PushValue(l);
        var eq = l.RawEqual(-1, -2);
        l.Pop(2);
        return eq;
    }

    public void Dispose()
    {
        var r = Reference;
        Reference = 0;
        if (r > 0) Binder.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (Reference > 0) Binder.UnrefLater(Reference);
    }
}

/// <summary>A Lua function the client may call; errors come back as <see cref="LuaScriptException"/>.</summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaBinder binder, int reference) : base(binder, reference) { }

    /// <summary>Calls with the arguments and returns every result, or null when the function returned none.</summary>
    public object?[]? Call(params object?[]? args) => Binder.CallRef(this, args, wantResults: true);

    /// <summary>Calls and ignores the results.</summary>
    public void Invoke(params object?[]? args) => Binder.CallRef(this, args, wantResults: false);

    /// <summary>One argument, one result, without allocation for numbers and booleans (per-frame paths).</summary>
    public TResult? Call<T1, TResult>(T1 a) => Binder.CallTyped<T1, bool, TResult>(this, 1, a, false);

    /// <summary>Two arguments, one result, without allocation for numbers and booleans.</summary>
    public TResult? Call<T1, T2, TResult>(T1 a, T2 b) => Binder.CallTyped<T1, T2, TResult>(this, 2, a, b);

    /// <summary>Calls with one argument and ignores the results, without an argument array (per-call adapters).</summary>
    public void InvokeWith<T1>(T1 a) => Binder.InvokeTyped(this, a);

    /// <summary>Calls and converts the first result; see <see cref="LuaManager.InvokeFunction{T}"/>.</summary>
    public T? Invoke<T>(params object?[]? args) => LuaValues.Convert<T>(Binder.CallRef(this, args, wantResults: true));
}

/// <summary>A Lua table the client reads or fills.</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaBinder binder, int reference) : base(binder, reference) { }

    /// <summary>Reads a field without metamethods.</summary>
    public object? RawGet(string key) => Binder.TableGet(this, key, raw: true);

    /// <summary>Reads a field through the table's metamethods (protected).</summary>
    public object? Get(string key) => Binder.TableGet(this, key, raw: false);

    /// <summary>Writes a field through the table's metamethods (protected; a Lua error is raised as an exception).</summary>
    public void Set(string key, object? value) => Binder.TableSet(this, key, value);

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public LuaFunctionRef? GetFunction(string key) => Get(key) as LuaFunctionRef;

    /// <summary>A second handle on the same table, released independently.</summary>
    public LuaTableRef Duplicate()
    {
        var l = Binder.State;
        PushValue(l);
        return Binder.RefTable(l, -1, pop: true);
    }
}
