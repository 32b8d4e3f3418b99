namespace tq.util;

public static partial class LoggerHelper
{
    /// <summary>Kinds of message the engine logs.</summary>
    public enum EngineLogType
    {
        Error,
        Assert,
        Warning,
        Log,
        Exception,
    }

    /// <summary>The engine's log hook: engine messages become entries of their own, without echo.</summary>
    public static void ProcessExceptionReport(string message, string stackTrace, EngineLogType type)
    {
        LogLevel level;
        switch (type)
        {
            case EngineLogType.Error: level = LogLevel.ERROR; break;
            case EngineLogType.Assert: level = LogLevel.DEBUG; break;
            case EngineLogType.Warning: level = LogLevel.WARNING; break;
            case EngineLogType.Exception: level = LogLevel.EXCEPT; break;
            default: return;
        }
        if ((CurrentLogLevels & level) == 0) return;
        Log(" [SYS_" + level + "]: " + message + "\n" + stackTrace, level, false);
    }

    private static void HookEngineLog() { }
}
