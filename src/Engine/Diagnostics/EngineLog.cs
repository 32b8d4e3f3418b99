using System.Diagnostics;

namespace Realm.Engine.Diagnostics;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>A log line as handlers see it.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>The engine's log: every line goes to the handlers and, when asked, to the console.</summary>
public sealed class EngineLog
{
    private readonly object _gate = new();

    /// <summary>Handlers run on the thread that logged; the client's logger hangs here.</summary>
    public event LogHandler? MessageReceived;

    public bool EchoToConsole { get; set; } = true;
    /// <summary>Capture a stack trace for plain log lines too (errors always get one).</summary>
    public bool StackTraceForLog { get; set; }

    public void Info(string message) => Write(message, LogType.Log, null);
    public void Warning(string message) => Write(message, LogType.Warning, null);
    public void Error(string message) => Write(message, LogType.Error, null);
    public void Exception(Exception exception) => Write(exception.GetType().FullName + ": " + exception.Message, LogType.Exception, exception.StackTrace ?? "");

    public void Exception(string context, Exception exception) =>
        Write(context + " " + exception.GetType().FullName + ": " + exception.Message, LogType.Exception, exception.StackTrace ?? "");

    public void Assert(bool condition, string message)
    {
        if (!condition) Write(message, LogType.Assert, null);
    }

    private void Write(string message, LogType type, string? stackTrace)
    {
        stackTrace ??= type == LogType.Log && !StackTraceForLog ? "" : new StackTrace(2, false).ToString();
        if (EchoToConsole)
        {
            lock (_gate)
            {
                var writer = type is LogType.Log ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? message : type + ": " + message);
            }
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LogHandler)d)(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // a failing handler must not silence the others nor recurse into itself
                Console.Error.WriteLine("log handler failed: " + e.Message);
            }
        }
    }
}
