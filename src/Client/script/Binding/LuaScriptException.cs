namespace ScriptHost;

/// <summary>A Lua error surfaced to client code: the Lua message with its traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }
}

/// <summary>A script passed an argument the client cannot take; raised back into the script as a Lua error.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
