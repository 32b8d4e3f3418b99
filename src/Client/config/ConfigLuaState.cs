namespace Config2;

/// <summary>
/// What the configuration layer needs of the script host: the live Lua state, whether it is still open, and
/// requiring a module through the host's own loader. The layer never touches the state once IsOpen is false,
/// so rows kept across a restart answer as unbound instead of reading a closed state.
/// </summary>
public interface IConfigScriptHost
{
    /// <summary>The native handle of the main Lua state (KeraLua's <c>Lua.Handle</c>).</summary>
    IntPtr LuaState { get; }

    bool IsOpen { get; }

    /// <summary>Runs require(module); a Lua error reaches the caller as an exception carrying the Lua message.</summary>
    void Require(string module);
}

/// <summary>A Lua error raised by a configuration script function, with the Lua message.</summary>
public sealed class ConfigScriptException(string message) : Exception(message);

/// <summary>
/// A reference to a Lua value held in the registry on behalf of the configuration layer: the script row of a row
/// object, or a bound script function. It is live while not released, while the layer's side of its state has not
/// been released as a whole, and while that state is open. One that is dropped unreleased gives its registry slot
/// back on the main thread at the layer's next call into the same state.
/// </summary>
public sealed class LuaRef : IDisposable
{
    internal readonly ConfigLuaState Owner;
    internal readonly int Ref;
    private bool _released;

    internal LuaRef(ConfigLuaState owner, int reference)
    {
        Owner = owner;
        Ref = reference;
    }

    ~LuaRef()
    {
        if (!_released) Owner.ReleaseLater(Ref);
    }

    public bool IsLive => !_released && !Owner.Released && Owner.Host.IsOpen;

    /// <summary>Gives the registry slot back; the reference answers as absent from then on.</summary>
    public void Release() => Dispose();

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        GC.SuppressFinalize(this);
        Owner.Unref(Ref);
    }
}

/// <summary>
/// The configuration layer's side of one Lua state: the registry slots it holds (all given back by
/// <see cref="ReleaseAll"/>), the columns it has warned about, and the calls into named script functions.
/// </summary>
public sealed class ConfigLuaState
{
    private readonly HashSet<int> _live = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> _dropped = new();

    public IConfigScriptHost Host { get; }

    /// <summary>Set by <see cref="ReleaseAll"/>: every reference of this object is dead from then on.</summary>
    public bool Released { get; private set; }

    public ConfigLuaState(IConfigScriptHost host) => Host = host;

    internal IntPtr L => Host.IsOpen && !Released ? Host.LuaState : throw new ObjectDisposedException("Lua state", "the Lua state is closed");

    /// <summary>Registry slots held now.</summary>
    public int RefCount => _live.Count;

    /// <summary>Takes the value on top of the stack into a reference (popping it).</summary>
    internal LuaRef TakeRef()
    {
        var L = this.L;
        while (_dropped.TryDequeue(out var dead)) Unref(dead);
        var id = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        _live.Add(id);
        return new LuaRef(this, id);
    }

    internal void ReleaseLater(int id) => _dropped.Enqueue(id);

    internal void Unref(int id)
    {
        if (Released || !Host.IsOpen) return;
        if (_live.Remove(id)) LuaNative.luaL_unref(Host.LuaState, LuaNative.RegistryIndex, id);
    }

    /// <summary>Gives back every slot held while the state is open; all references of this object die.</summary>
    public void ReleaseAll()
    {
        if (Released) return;
        if (Host.IsOpen)
            foreach (var id in _live) LuaNative.luaL_unref(Host.LuaState, LuaNative.RegistryIndex, id);
        _live.Clear();
        _dropped.Clear();
        Released = true;
    }

    /// <summary>A global function by dotted name ("ConfigAsset.TryGetById"), or nothing when absent.</summary>
    public LuaRef? GetFunction(string path)
    {
        var L = this.L;
        var top = LuaNative.lua_gettop(L);
        try
        {
            var parts = path.Split('.');
            if (LuaNative.GetGlobal(L, parts[0]) == LuaNative.TNil) return null;
            for (var i = 1; i < parts.Length; i++)
            {
                if (LuaNative.lua_type(L, -1) != LuaNative.TTable) return null;
                LuaNative.GetField(L, -1, parts[i]);
            }
            if (LuaNative.lua_type(L, -1) != LuaNative.TFunction) return null;
            return TakeRef();
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    internal void PushRef(LuaRef r) => _ = LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, r.Ref);

    /// <summary>Calls with one result left on the stack; a Lua error becomes <see cref="ConfigScriptException"/>.</summary>
    internal void Call(int nargs)
    {
        var L = this.L;
        if (LuaNative.PCall(L, nargs, 1) != LuaNative.Ok)
        {
            var message = LuaNative.lua_type(L, -1) == LuaNative.TString ? LuaNative.ToText(L, -1) : "(error object is not a string)";
            LuaNative.Pop(L, 1);
            throw new ConfigScriptException(message);
        }
    }

    /// <summary>The result on top as a table reference, or nothing when it is not a table (popped either way).</summary>
    internal LuaRef? TakeTableResult()
    {
        var L = this.L;
        if (LuaNative.lua_type(L, -1) == LuaNative.TTable) return TakeRef();
        LuaNative.Pop(L, 1);
        return null;
    }
}
