using System.Diagnostics;
using Realm.Engine.Hosting;

namespace Realm.Engine;

/// <summary>How much of each frame the main thread gives to finishing background asset loads.</summary>
/// <remarks>The numbers are those scripts pass.</remarks>
public enum LoadingPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}

/// <summary>A monotonic clock over the machine's high-resolution timer.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _started = Stopwatch.GetTimestamp();
    public double Now => Stopwatch.GetElapsedTime(_started).TotalSeconds;
}

public sealed partial class Engine
{
    private readonly Queue<Action> _loadCompletions = new();

    /// <summary>
    /// Sets the main thread's time budget per frame for integrating finished background loads: Low keeps frames
    /// smooth while loading trickles in, High finishes loads fast at the cost of longer frames.
    /// </summary>
    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.BelowNormal;

    /// <summary>Measures the integration budget; real time by default, a driven clock in tests.</summary>
    public IClock LoadingBudgetClock
    {
        get => _loadingBudgetClock;
        set => _loadingBudgetClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    private IClock _loadingBudgetClock = new StopwatchClock();

    /// <summary>Milliseconds per frame for integrating finished loads at a priority.</summary>
    public static double LoadingBudgetMs(LoadingPriority priority) => priority switch
    {
        LoadingPriority.Low => 2,
        LoadingPriority.BelowNormal => 4,
        LoadingPriority.Normal => 10,
        _ => 50,
    };

    /// <summary>Finished background loads waiting for the main thread.</summary>
    public int PendingLoadCompletions
    {
        get
        {
            lock (_loadCompletions) return _loadCompletions.Count;
        }
    }

    /// <summary>Hands a finished background load to the main thread, which integrates it within the loading budget.</summary>
    internal void PostLoadCompletion(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_loadCompletions) _loadCompletions.Enqueue(work);
    }

    private void IntegrateLoads()
    {
        if (PendingLoadCompletions == 0) return;
        IntegrateLoadsWithinBudget();
    }

    // apart from IntegrateLoads, whose every frame would otherwise make the budget check's closure
    private void IntegrateLoadsWithinBudget()
    {
        var clock = LoadingBudgetClock;
        // a nanosecond's slack, so clock readings in binary fractions do not overrun the budget by one
        var budget = LoadingBudgetMs(BackgroundLoadingPriority) / 1000.0 - 1e-9;
        var started = clock.Now;
        // the first one always goes through, so a long integration cannot starve the queue
        RunQueued(_loadCompletions, "load completion failed:", i => i > 0 && clock.Now - started >= budget);
    }
}
