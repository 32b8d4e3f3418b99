using tq.util;

namespace tq.startup;

/// <summary>
/// Passes every hot-update step at once while the client has no hot-update step machine of its own, so the
/// desktop program boots on to the login. It says so in the log for each step.
/// </summary>
public static class HotUpdateStandIn
{
    private static double listenId = -1;

    /// <summary>Listens to "require.resupdate" (again after a bus reset).</summary>
    public static void Install()
    {
        if (listenId >= 0 && EventDispatcher.HasEventListener(UpdateScreenStandIn.RequireStep, listenId)) return;
        listenId = EventDispatcher.AddEventListener(UpdateScreenStandIn.RequireStep, args =>
        {
            if (args is not { Length: > 0 } || args[0] is not int step) return;
            LoggerHelper.Info("hot update not built: step " + step + " passed");
            EventDispatcher.DispatchEventMainThread(UpdateScreenStandIn.StepResult, new object?[] { step, true, "", false });
        });
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.startup.HotUpdateStandIn.ResetStatics")]
    internal static void ResetStatics()
    {
        listenId = -1;
    }
}
