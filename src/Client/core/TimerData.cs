using System.Runtime.CompilerServices;

namespace tq.util;

/// <summary>One timer or next-frame call.</summary>
public abstract class AbsTimerData
{
    private int m_nInterval;
    private uint m_nTimerId;
    private ulong m_unNextTick;

    public int NInterval { get => m_nInterval; set => m_nInterval = value; }
    public uint NTimerId { get => m_nTimerId; set => m_nTimerId = value; }
    public ulong UnNextTick { get => m_unNextTick; set => m_unNextTick = value; }

    /// <summary>Free text naming who queued the call, shown when it fails.</summary>
    public string? Desc { get; set; }

    public abstract void DoAction();

    public abstract Delegate? Action { get; set; }

    public virtual string GetDebugInfo()
    {
        var a = Action;
        if (a == null) return "null action";
        return "target:" + (a.Target?.ToString() ?? "") + ",method:" + a.Method;
    }
}

/// <summary>A record whose handler takes no argument.</summary>
public class TimerData : AbsTimerData
{
    public Action? m_action;

    public override void DoAction()
    {
        if (m_action == null) throw new InvalidOperationException("null action");
        m_action();
    }

    public override Delegate? Action
    {
        get => m_action;
        set => m_action = value as Action;
    }
}

/// <summary>A record whose handler takes one argument, stored with it.</summary>
public class TimerData<T> : AbsTimerData
{
    public Action<T>? m_action;
    public T m_arg1 = default!;

    public T Arg1 { get => m_arg1; set => m_arg1 = value; }

    public override void DoAction()
    {
        if (m_action == null) throw new InvalidOperationException("null action");
        m_action(m_arg1);
    }

    public override Delegate? Action
    {
        get => m_action;
        set => m_action = value as Action<T>;
    }
}

/// <summary>Handlers are equal when they call the same function on the same bound object.</summary>
public sealed class HandlerComparer : IEqualityComparer<Delegate>
{
    public static readonly HandlerComparer Instance = new();

    public bool Equals(Delegate? x, Delegate? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        return ReferenceEquals(x.Target, y.Target) && x.Method.Equals(y.Method);
    }

    public int GetHashCode(Delegate d)
        => HashCode.Combine(d.Method.MethodHandle, d.Target is null ? 0 : RuntimeHelpers.GetHashCode(d.Target));
}
