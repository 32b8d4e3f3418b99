using Realm.Engine;
using Realm.Engine.Diagnostics;

namespace tq.util;

public static partial class LoggerHelper
{
    private static EngineLog? hookedLog;

    // set while this thread hands one of the logger's own lines to the engine's log
    [ThreadStatic]
    [ProcessWide("a flag for the length of one call on one thread, never left set")]
    private static bool echoing;

    /// <summary>
    /// Echoes go to the engine's console, and the engine's own messages become entries of their own. An echo the
    /// engine hands straight back (on the echoing thread) is an entry already: it is not filed a second time.
    /// </summary>
    public static void AttachEngine(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        DetachEngine();
        var log = engine.Log;
        hookedLog = log;
        log.MessageReceived += ProcessExceptionReport;
        ClientRuntime.Current.Core.Echo = (kind, text) =>
        {
            echoing = true;
            try
            {
                switch (kind)
                {
                    case EchoKind.Message: log.Info(text); break;
                    case EchoKind.Warning: log.Warning(text); break;
                    default: log.Error(text); break;
                }
            }
            finally
            {
                echoing = false;
            }
        };
    }

    /// <summary>Back to the process console (the engine is going away).</summary>
    public static void DetachEngine()
    {
        if (hookedLog == null) return;
        hookedLog.MessageReceived -= ProcessExceptionReport;
        hookedLog = null;
        ClientRuntime.Current.Core.Echo = LogWriter.ConsoleEcho;
    }

    /// <summary>The engine's log hook: engine messages are filed as entries without echo; plain messages are ignored.</summary>
    public static void ProcessExceptionReport(string message, string stackTrace, LogType type)
    {
        if (echoing) return;
        LogLevel level;
        switch (type)
        {
            case LogType.Error: level = LogLevel.ERROR; break;
            case LogType.Assert: level = LogLevel.DEBUG; break;
            case LogType.Warning: level = LogLevel.WARNING; break;
            case LogType.Exception: level = LogLevel.EXCEPT; break;
            default: return;
        }
        if ((CurrentLogLevels & level) == 0) return;
        Log(" [SYS_" + level + "]: " + message + "\n" + stackTrace, level, false);
    }

    private static void HookEngineLog()
    {
        if (Engine.Current is { } e) AttachEngine(e);
    }
}
