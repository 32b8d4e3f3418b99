/*
 * Keeps the hub's shared state, the table from event name to combined delegate, and the checks
 * that guard it. The typed add methods call OnListenerAdding before they combine; the remove
 * methods go through RemoveAny, which checks, takes the handler out and drops the name once its
 * last handler is gone. LuaBroadcast calls listeners by late binding, without asking luaCallback.
 */
using tq.util;

public static partial class Messenger
{
    public sealed class ListenerException(string msg) : Exception(msg);

    public sealed class BroadcastException(string msg) : Exception(msg);

    public static readonly Dictionary<string, Delegate?> eventTable = new(StringComparer.Ordinal);
    public static readonly List<string> permanentMessages = new();
    public static LuaCallback? luaCallback;

    /// <summary>
    /// The name need not have listeners yet; marking it twice only adds a second entry.
    /// </summary>
    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    /// <summary>Drops every name not marked permanent; the scripts' hook stays.</summary>
    public static void Cleanup()
    {
        foreach (var name in eventTable.Keys.ToList())
            if (!permanentMessages.Contains(name)) eventTable.Remove(name);
    }

    /// <summary>Calls the listeners of a name with an untyped argument list (the scripts' way in).</summary>
    public static void LuaBroadcast(string eventType, object?[]? args)
    {
        if (!eventTable.TryGetValue(eventType, out var d) || d == null) return;
        try
        {
            // A wrong number or type of arguments throws here and is only logged; a listener's
            // result is dropped.
            d.DynamicInvoke(args);
        }
        catch (Exception ex)
        {
            // DynamicInvoke wraps a listener's exception, so the inner one is logged; a failed
            // argument match comes unwrapped.
            LoggerHelper.Error("broadcast error:" + (ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex), true);
        }
    }

    public static void OnListenerAdding(string eventType, Delegate? listenerBeingAdded)
    {
        // Frame 4 is the caller of the add method when nothing is inlined: FrameText is 0,
        // DebugStackFrame 1, this method 2, the add method 3.
        LoggerHelper.DebugStackFrame("addMessage eventType:" + eventType, 4);
        if (!eventTable.TryGetValue(eventType, out var d)) eventTable[eventType] = d = null;
        if (d != null && listenerBeingAdded != null && d.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate? listenerBeingRemoved)
    {
        if (!eventTable.TryGetValue(eventType, out var d)) return;
        if (d == null)
            throw new ListenerException("Attempting to remove listener with for event type \"" + eventType + "\" but current listener is null.");
        if (listenerBeingRemoved != null && d.GetType() != listenerBeingRemoved.GetType())
        {
            throw new ListenerException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, listenerBeingRemoved.GetType().Name));
        }
    }

    public static void OnListenerRemoved(string eventType)
    {
        // A null left in the table would make Broadcast log a signature error instead of returning
        // quietly.
        if (eventTable.TryGetValue(eventType, out var d) && d == null) eventTable.Remove(eventType);
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType)
        => new("Broadcasting message \"" + eventType + "\" but listeners have a different signature than the broadcaster.");

    private static void RemoveAny(string eventType, Delegate handler)
    {
        OnListenerRemoving(eventType, handler);
        if (eventTable.TryGetValue(eventType, out var d))
        {
            // Delegate.Remove takes out the last matching entry, so a handler added twice stays
            // once; it returns the same delegate when nothing matches and null when none is left.
            eventTable[eventType] = Delegate.Remove(d, handler);
            OnListenerRemoved(eventType);
        }
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("Messenger.ResetStatics")]
    internal static void ResetStatics()
    {
        luaCallback = default;
        eventTable.Clear();
        permanentMessages.Clear();
    }
}
