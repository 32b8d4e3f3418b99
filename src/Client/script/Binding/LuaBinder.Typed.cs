/*
 * Calls Lua functions from client code with generically typed arguments, so no argument array is
 * built. CallTyped and InvokeTyped stack the traceback handler, the function and the arguments
 * from PushTyped, then run a protected call. CallTyped reads its one result through ReadTyped
 * before the stack returns to its entry height. A Lua error leaves either as a LuaScriptException.
 */
using System.Runtime.CompilerServices;
using KeraLua;

namespace ScriptHost;

public sealed partial class LuaBinder
{
    // numbers, booleans and text go in without boxing: the type tests fold away for each instantiation
    internal void PushTyped<T>(KeraLua.Lua l, T v)
    {
        if (typeof(T) == typeof(long)) l.PushInteger(Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(int)) l.PushInteger(Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(double)) l.PushNumber(Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(float)) l.PushNumber(Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) l.PushBoolean(Unsafe.As<T, bool>(ref v));
        else Push(l, v);
    }

    internal TResult? ReadTyped<TResult>(KeraLua.Lua l, int i)
    {
        if (typeof(TResult) == typeof(long))
        {
            // A value that is not a Lua number, even a numeric string, reads as 0. A float is
            // truncated, 2.9 to 2, and NaN or a value out of range throws OverflowException.
            long r = l.Type(i) != LuaType.Number ? 0 : l.IsInteger(i) ? l.ToInteger(i) : checked((long)l.ToNumber(i));
            return Unsafe.As<long, TResult>(ref r);
        }
        if (typeof(TResult) == typeof(int))
        {
            int r = l.Type(i) != LuaType.Number ? 0 : l.IsInteger(i) ? checked((int)l.ToInteger(i)) : checked((int)l.ToNumber(i));
            return Unsafe.As<int, TResult>(ref r);
        }
        if (typeof(TResult) == typeof(double))
        {
            double r = l.Type(i) == LuaType.Number ? l.ToNumber(i) : 0;
            return Unsafe.As<double, TResult>(ref r);
        }
        if (typeof(TResult) == typeof(bool))
        {
            bool r = l.ToBoolean(i);
            return Unsafe.As<bool, TResult>(ref r);
        }
        // Other types, float and string among them, take the boxed route; Convert also releases a
        // reference it does not return.
        var v = ToValue(l, i);
        return LuaValues.Convert<TResult>(v is null ? null : [v]);
    }

    /// <summary>
    /// nargs decides how many of a and b are pushed; with 1, b is only a placeholder.
    /// </summary>
    internal TResult? CallTyped<T1, T2, TResult>(LuaFunctionRef fn, int nargs, T1 a, T2 b)
    {
        if (IsClosed) return default;
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, tracebackRef);
        fn.PushValue(l);
        if (nargs > 0) PushTyped(l, a);
        if (nargs > 1) PushTyped(l, b);
        // The handler sits at top + 1, beneath the function, so its index holds whatever nargs is.
        if (l.PCall(nargs, 1, top + 1) != LuaStatus.OK)
        {
            var msg = ErrorText(l, -1);
            l.SetTop(top);
            throw new LuaScriptException(msg);
        }
        // The result must be read before SetTop drops it; finally restores the stack even when a
        // checked conversion throws.
        try { return ReadTyped<TResult>(l, -1); }
        finally { l.SetTop(top); }
    }

    /// <summary>Calls with one argument and drops the results: no argument array, no boxing of numbers.</summary>
    internal void InvokeTyped<T1>(LuaFunctionRef fn, T1 a)
    {
        if (IsClosed) return;
        var l = State;
        var top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, tracebackRef);
        fn.PushValue(l);
        PushTyped(l, a);
        if (l.PCall(1, 0, top + 1) != LuaStatus.OK)
        {
            var msg = ErrorText(l, -1);
            l.SetTop(top);
            throw new LuaScriptException(msg);
        }
        l.SetTop(top);
    }
}
