using KeraLua;
using tq.util;

namespace ScriptHost;

public sealed partial class LuaManager
{
    /// <summary>
    /// Requires the module behind a file name once per name (the name exactly as given is the key). False after
    /// <see cref="Close"/>: nothing was loaded, so the name is not remembered either.
    /// </summary>
    public bool PrepareFile(string fileName)
    {
        if (lua is null) return false;
        requiredFiles ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        if (requiredFiles.ContainsKey(fileName)) return true;
        Require(ScriptPaths.ModuleOf(fileName));
        requiredFiles[fileName] = true;
        return true;
    }

    /// <summary>Runs a script file (read again every time); a Lua error or a missing file raises.</summary>
    public void DoFile(string fileName)
    {
        if (lua is null || binder is null) return;
        var bytes = loader!.ReadFile(fileName, out _) ?? throw new LuaScriptException("cannot open " + ScriptPaths.ResourceOf(fileName));
        var top = lua.GetTop();
        try
        {
            if (lua.LoadBuffer(bytes, LuaLoader.ChunkName(fileName), "t") != LuaStatus.OK)
                throw new LuaScriptException(lua.ToString(-1));
            binder.ProtectedCall(lua, 0, 0);
        }
        finally { lua.SetTop(top); }
    }

    /// <summary>Runs a chunk of Lua text from the client (never from outside input).</summary>
    public void DoString(string chunk, string chunkName = "=client")
    {
        if (lua is null || binder is null) return;
        var top = lua.GetTop();
        try
        {
            if (lua.LoadString(chunk, chunkName) != LuaStatus.OK) throw new LuaScriptException(lua.ToString(-1));
            binder.ProtectedCall(lua, 0, 0);
        }
        finally { lua.SetTop(top); }
    }

    /// <summary>Lua's require of a module; loaded once by Lua's own module table.</summary>
    public void Require(string moduleName)
    {
        if (lua is null || binder is null) return;
        var top = lua.GetTop();
        try
        {
            lua.GetGlobal("require");
            lua.PushString(moduleName);
            binder.ProtectedCall(lua, 1, 0);
        }
        finally { lua.SetTop(top); }
    }

    /// <summary>The function at a name or dotted path, or null (the miss is logged). The caller owns the reference.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        if (binder is null) return null;
        binder.Pump();
        var v = binder.Find(name);
        if (v is LuaFunctionRef f) return f;
        (v as LuaRef)?.Dispose();
        LoggerHelper.Warning("lua function not found:" + name, false);
        return null;
    }

    /// <summary>Calls a named function when it exists and ignores its results; Lua errors raise.</summary>
    public void CallFunction(string name) => CallFunction(name, Array.Empty<object?>());

    public void CallFunction(string name, params object?[] args)
    {
        using var fn = GetFunction(name);
        fn?.Invoke(args);
    }

    /// <summary>
    /// Calls a named function and converts its first result (object, text, table reference, boolean, number);
    /// a missing function gives the default (false for a boolean).
    /// </summary>
    public T? InvokeFunction<T>(string name, params object?[] args)
    {
        using var fn = GetFunction(name);
        return fn is null ? default : LuaValues.Convert<T>(fn.Call(args));
    }

    /// <summary>The global value at a name or dotted path; null when a step is missing. Tables and functions come as references the caller owns.</summary>
    public object? GetObject(string path) => binder?.Find(path);

    /// <summary>The state's memory in use, in kilobytes.</summary>
    public int GetMem() => lua is null ? 0 : lua.GarbageCollector(KeraLua.LuaGC.Count, 0);

    /// <summary>One full collection.</summary>
    public void LuaGC()
    {
        if (lua is null) return;
        binder?.Pump();
        lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }
}
