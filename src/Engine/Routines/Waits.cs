namespace Realm.Engine.Routines;

/// <summary>Values a routine yields. Yielding null waits one frame; an <see cref="AsyncOperation"/> waits until it is
/// done; another IEnumerator runs as a sub-routine; a <see cref="Routine"/> waits until it ends.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes after <paramref name="seconds"/> of game (scaled) time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realtime: false);
    /// <summary>Resumes after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realtime: true);
    /// <summary>Resumes after this frame has been drawn, before the deferred destroys.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed class WaitSeconds : Wait
{
    internal WaitSeconds(float seconds, bool realtime)
    {
        Duration = seconds;
        Realtime = realtime;
    }

    public float Duration { get; }
    public bool Realtime { get; }
}

public sealed class WaitEndOfFrame : Wait
{
    internal WaitEndOfFrame() { }
}

public sealed class WaitUntil : Wait
{
    internal WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}
