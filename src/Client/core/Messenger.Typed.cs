/*
 * Adds, removes and calls listeners for events of zero to three arguments, with the same set of
 * methods repeated for each argument count. Adding passes the check in OnListenerAdding and then
 * combines the handler into the delegate stored in eventTable; removing goes through RemoveAny.
 * Broadcast and RequireValue first ask luaCallback, then look the name up and test the stored
 * delegate against the type their own type arguments call for. A mismatch is logged by Broadcast
 * but thrown by RequireValue.
 */
using tq.util;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
public delegate object? CallbackReturn();
public delegate object? CallbackReturn<T>(T arg1);
public delegate object? CallbackReturn<T, U>(T arg1, U arg2);
public delegate object? CallbackReturn<T, U, V>(T arg1, U arg2, V arg3);
/// <summary>
/// Receives the event name and its arguments in order, an empty array for an event without any; a
/// null result means the hook did not answer.
/// </summary>
public delegate object? LuaCallback(string handler, object?[] param);

/// <summary>
/// The typed event hub beside the bus. Listeners of one name share one delegate type; a broadcast is first offered
/// to the scripts' hook, and reaches the client listeners only when the hook does not answer. Main thread only.
/// </summary>
public static partial class Messenger
{
    public static void AddListener(string eventType, Callback handler)
    {
        // Must come before the combine: it throws on a different delegate type and enters an
        // unknown name with null, without which reading the table on the next line would throw
        // KeyNotFoundException.
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    /// <summary>
    /// Return listeners share eventTable with the void ones, so a name that holds a Callback
    /// refuses a CallbackReturn with a ListenerException, and the other way round.
    /// </summary>
    public static void AddReturnListener(string eventType, CallbackReturn handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void RemoveListener(string eventType, Callback handler) => RemoveAny(eventType, handler);

    public static void RemoveReturnListener(string eventType, CallbackReturn handler) => RemoveAny(eventType, handler);

    public static void Broadcast(string eventType)
    {
        // The hook runs outside the try, so an exception from it reaches the broadcaster, unlike
        // one from a listener.
        if (luaCallback != null && luaCallback(eventType, Array.Empty<object?>()) != null) return;
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback callback)
        {
            LoggerHelper.Error("Signature error:" + eventType, true);
            return;
        }
        // The call goes through the listeners in the order of adding and stops at the first that
        // throws: with A, B and C added and B throwing, C is not called. The delegate is
        // immutable, so a listener added or removed meanwhile counts from the next broadcast.
        try { callback(); }
        catch (Exception ex) { LoggerHelper.Error("broadcast error:" + ex, true); }
    }

    public static object? RequireValue(string eventType)
    {
        if (luaCallback != null && luaCallback(eventType, Array.Empty<object?>()) is { } answer) return answer;
        // Null also stands for "nobody listens", which the caller cannot tell from a listener that
        // returned null.
        if (!eventTable.TryGetValue(eventType, out var d)) return null;
        if (d is not CallbackReturn callback) throw CreateBroadcastSignatureException(eventType);
        // With several listeners the value is the last one's, and an exception from any of them
        // passes to the caller, as there is no catch here.
        return callback();
    }

    public static void AddListener<T>(string eventType, Callback<T> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void AddReturnListener<T>(string eventType, CallbackReturn<T> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void RemoveListener<T>(string eventType, Callback<T> handler) => RemoveAny(eventType, handler);

    public static void RemoveReturnListener<T>(string eventType, CallbackReturn<T> handler) => RemoveAny(eventType, handler);

    public static void Broadcast<T>(string eventType, T arg1)
    {
        // The array is made, and a value type boxed into it, only when a hook is installed.
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1 }) != null) return;
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        // The delegate declares no variance, so the argument type must match exactly: broadcasting
        // 5 infers int, and listeners that take long or object get the signature error instead of
        // the call.
        if (d is not Callback<T> callback)
        {
            LoggerHelper.Error("Signature error:" + eventType, true);
            return;
        }
        try { callback(arg1); }
        catch (Exception ex) { LoggerHelper.Error("broadcast error:" + ex, true); }
    }

    public static object? RequireValue<T>(string eventType, T arg1)
    {
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1 }) is { } answer) return answer;
        if (!eventTable.TryGetValue(eventType, out var d)) return null;
        if (d is not CallbackReturn<T> callback) throw CreateBroadcastSignatureException(eventType);
        return callback(arg1);
    }

    public static void AddListener<T, U>(string eventType, Callback<T, U> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void AddReturnListener<T, U>(string eventType, CallbackReturn<T, U> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => RemoveAny(eventType, handler);

    public static void RemoveReturnListener<T, U>(string eventType, CallbackReturn<T, U> handler) => RemoveAny(eventType, handler);

    /// <summary>
    /// T and U come from the static types of the arguments unless written out; a broadcaster
    /// holding a derived type must name the base type when the listeners declare that.
    /// </summary>
    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1, arg2 }) != null) return;
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback<T, U> callback)
        {
            LoggerHelper.Error("Signature error:" + eventType, true);
            return;
        }
        try { callback(arg1, arg2); }
        catch (Exception ex) { LoggerHelper.Error("broadcast error:" + ex, true); }
    }

    public static object? RequireValue<T, U>(string eventType, T arg1, U arg2)
    {
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1, arg2 }) is { } answer) return answer;
        if (!eventTable.TryGetValue(eventType, out var d)) return null;
        if (d is not CallbackReturn<T, U> callback) throw CreateBroadcastSignatureException(eventType);
        return callback(arg1, arg2);
    }

    /// <summary>
    /// The argument count is part of the delegate type, so a name in use with two arguments rejects
    /// a three-argument handler until its last listener is removed.
    /// </summary>
    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void AddReturnListener<T, U, V>(string eventType, CallbackReturn<T, U, V> handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => RemoveAny(eventType, handler);

    public static void RemoveReturnListener<T, U, V>(string eventType, CallbackReturn<T, U, V> handler) => RemoveAny(eventType, handler);

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1, arg2, arg3 }) != null) return;
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not Callback<T, U, V> callback)
        {
            LoggerHelper.Error("Signature error:" + eventType, true);
            return;
        }
        try { callback(arg1, arg2, arg3); }
        catch (Exception ex) { LoggerHelper.Error("broadcast error:" + ex, true); }
    }

    public static object? RequireValue<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        if (luaCallback != null && luaCallback(eventType, new object?[] { arg1, arg2, arg3 }) is { } answer) return answer;
        if (!eventTable.TryGetValue(eventType, out var d)) return null;
        if (d is not CallbackReturn<T, U, V> callback) throw CreateBroadcastSignatureException(eventType);
        return callback(arg1, arg2, arg3);
    }

}
