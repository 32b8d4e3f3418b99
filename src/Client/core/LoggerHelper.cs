namespace tq.util;

/// <summary>
/// Process-wide logger. This first cut echoes to the console only; the dated log files and the
/// engine log hook come with the core services.
/// </summary>
public static class LoggerHelper
{
    public static LogLevel CurrentLogLevels = (LogLevel)63;
    private static readonly object Gate = new();
    private static ulong index;

    public static void Error(object? message, bool isShowStack = true) => Log(LogLevel.ERROR, " [ERROR]: " + message);
    public static void Warning(object? message, bool isShowStack = true) => Log(LogLevel.WARNING, " [WARNING]: " + message);
    public static void Info(object? message, bool isShowStack = true) => Log(LogLevel.INFO, " [INFO]: " + message);

    public static void Debug(object? message, bool isShowStack = false, int user = 0)
    {
        if ((CurrentLogLevels & LogLevel.DEBUG) == 0) return;
        var n = Interlocked.Increment(ref index);
        Log(LogLevel.DEBUG, " [DEBUG]: " + message + " Index = " + n);
    }

    public static void Except(Exception ex, object? message = null)
        => Log(LogLevel.EXCEPT, " [EXCEPT]: " + (message is null ? "" : message + "\n") + ex.Message);

    private static void Log(LogLevel gate, string text)
    {
        if ((CurrentLogLevels & gate) == 0) return;
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss,fff") + text;
        lock (Gate) Console.Error.WriteLine(line);
    }
}
