using tq.util;

namespace ScriptHost;

/// <summary>
/// Joins the scripts to the typed message hub: scripts' handlers see every message first through one hook, and a
/// handler that returns a value takes the message. <see cref="InstallHook"/> and <see cref="BroadcastToClient"/>
/// are the hub's luaCallback field and its LuaBroadcast (replaceable for tests).
/// </summary>
public static class LuaMessenger
{
    private sealed class HandlerList
    {
        public readonly List<LuaFunctionRef> Items = new();
        // positions of the broadcasts running over this list, so a removal keeps each on its next handler
        public readonly List<int[]> Cursors = new();
    }

    private static Dictionary<string, HandlerList> luaEventFunTable = new(StringComparer.Ordinal);
    private static Func<string, object?[], object?>? hook;

    public static int HandlerCount(string name) => luaEventFunTable.TryGetValue(name, out var l) ? l.Items.Count : 0;

    /// <summary>Adds the function as a handler of the client message of that name (once per function).</summary>
    public static void AddListener(string name, LuaFunctionRef fn)
    {
        if (!luaEventFunTable.TryGetValue(name, out var list)) luaEventFunTable[name] = list = new HandlerList();
        if (list.Items.Exists(f => f.SameValue(fn))) fn.Dispose();
        else list.Items.Add(fn);
        hook ??= onLuaCallback;
        ClientRuntime.Current.Script.InstallHook(hook);
    }

    /// <summary>Removes the function as a handler of the message of that name.</summary>
    public static void RemoveListener(string name, LuaFunctionRef fn)
    {
        if (luaEventFunTable.TryGetValue(name, out var list))
        {
            var i = list.Items.FindIndex(f => f.SameValue(fn));
            if (i >= 0)
            {
                var removed = list.Items[i];
                list.Items.RemoveAt(i);
                foreach (var c in list.Cursors)
                    if (i <= c[0]) c[0]--;
                if (!ReferenceEquals(removed, fn)) removed.Dispose();
            }
        }
        fn.Dispose();
    }

    /// <summary>Raises the message of that name with the arguments to the client's listeners.</summary>
    public static void Broadcast(string name, object?[]? args) => ClientRuntime.Current.Script.BroadcastToClient(name, args ?? []);

    /// <summary>Drops every script handler of client messages.</summary>
    public static void Cleanup()
    {
        foreach (var list in luaEventFunTable.Values)
            foreach (var f in list.Items) f.Dispose();
        luaEventFunTable = new Dictionary<string, HandlerList>(StringComparer.Ordinal);
        ClientRuntime.Current.Script.InstallHook(null);
    }

    /// <summary>The hook: offers a message to its script handlers; the last handler that returned values decides.</summary>
    public static object? onLuaCallback(string name, object?[] args)
    {
        if (!luaEventFunTable.TryGetValue(name, out var list)) return null;
        if (name != ScriptEventType.LUA_UPDATE && name != ScriptEventType.LUA_LATE_UPDATE && name != ScriptEventType.LUA_FIXED_UPDATE)
            LoggerHelper.Debug("LuaMessenger.onLuaCallback:" + name);
        object?[]? kept = null;
        var cursor = new[] { 0 };
        list.Cursors.Add(cursor);
        try
        {
            for (; cursor[0] < list.Items.Count; cursor[0]++)
            {
                var results = list.Items[cursor[0]].Call(args);
                if (results is { Length: > 0 })
                {
                    Release(kept);
                    kept = results;
                }
            }
        }
        finally { list.Cursors.Remove(cursor); }
        if (kept is null) return null;
        for (var k = 1; k < kept.Length; k++) (kept[k] as LuaRef)?.Dispose();
        return kept[0];
    }

    private static void Release(object?[]? values)
    {
        if (values is null) return;
        foreach (var v in values) (v as LuaRef)?.Dispose();
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("ScriptHost.LuaMessenger.ResetStatics")]
    internal static void ResetStatics()
    {
        luaEventFunTable = new(StringComparer.Ordinal);
        hook = default;
    }
}
