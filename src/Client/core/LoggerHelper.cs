using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace tq.util;

/// <summary>
/// Process-wide logger, callable from any thread. A level mask decides what is written; every accepted entry is
/// one time-stamped line handed to <see cref="LogWriter"/> (echoed to the console, and filed when the flags allow).
/// Debug, info and warning lines are composed in one of the writer's line buffers, so that writing one makes no
/// string on the calling thread (see LoggerHelper.Line.cs).
/// Errors and caught exceptions raised on the main thread also go to the crash reporter.
/// </summary>
[ProcessWide("the process's one log: its writer, level, stamps and reporter outlive boots; the program and the tests set them")]
public static partial class LoggerHelper
{
    public static LogLevel CurrentLogLevels = (LogLevel)63;
    private static ulong index;
    private static LogWriter m_logWriter;
    private static Thread? mainThread;
    public static string appver = "1.0.1";
    public static bool ShowLogLocal;
    public static string userid = "";
    public static string reportUrl = "http://127.0.0.1/error/report";

    private const string StampFormat = "yyyy-MM-dd HH:mm:ss,fff";

    static LoggerHelper()
    {
        m_logWriter = new LogWriter();
        HookEngineLog();
    }

    /// <summary>The writer; tests wait on it with <see cref="LogWriter.Flush"/>.</summary>
    public static LogWriter Writer => m_logWriter;

    /// <summary>Number of Debug entries written so far.</summary>
    public static ulong DebugIndex => Interlocked.Read(ref index);

    public static bool IsMainThread => mainThread != null && Thread.CurrentThread == mainThread;

    public static void Start() => mainThread = Thread.CurrentThread;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(object? message, bool isShowStack = true)
    {
        if ((CurrentLogLevels & LogLevel.ERROR) == 0) return;
        var stack = isShowStack ? StackList(2) : "";
        var text = Text(message);
        Log(" [ERROR]: " + text + "\n" + stack, LogLevel.ERROR);
        ReportError("[ERROR]", text, stack);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Warning(object? message, bool isShowStack = true)
    {
        if ((CurrentLogLevels & LogLevel.WARNING) == 0) return;
        WriteLine(" [WARNING]: ", isShowStack ? CallerText(2) : "", Text(message), 0, LogLevel.WARNING);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Info(object? message, bool isShowStack = true)
    {
        if ((CurrentLogLevels & LogLevel.INFO) == 0) return;
        WriteLine(" [INFO]: ", isShowStack ? CallerText(2) : "", Text(message), 0, LogLevel.INFO);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Debug(object? message, bool isShowStack = false, int user = 0)
    {
        if ((CurrentLogLevels & LogLevel.DEBUG) == 0) return;
        WriteDebug(Text(message), isShowStack);
    }

    /// <summary>A debug line written as an interpolated string: its text is built only while debug lines are written.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Debug(ref DebugText message, bool isShowStack = false)
    {
        if (!message.Enabled) return;
        if (message.InLine) WriteDebug(ref message, isShowStack);
        else WriteDebug(message.ToStringAndClear(), isShowStack);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteDebug(string text, bool isShowStack)
    {
        // this frame, the public entry's, then its caller
        var caller = isShowStack ? CallerText(3) : "";
        var n = Interlocked.Increment(ref index);
        WriteLine(DebugTag, caller, text, n, LogLevel.DEBUG);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteDebug(ref DebugText message, bool isShowStack)
    {
        // this frame, the public entry's, then its caller
        var caller = isShowStack ? CallerText(3) : "";
        var n = Interlocked.Increment(ref index);
        message.WriteLine(caller, n);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void DebugStackFrame(object? message, int stackframeIdx)
    {
        if ((CurrentLogLevels & LogLevel.DEBUG) == 0) return;
        Log(" [DEBUG]: " + FrameText(stackframeIdx) + " " + Text(message), LogLevel.DEBUG);
    }

    public static void Except(Exception ex, object? message = null)
    {
        if ((CurrentLogLevels & LogLevel.EXCEPT) == 0) return;
        var body = (message is null ? "" : Text(message) + "\n") + ex.Message;
        Log(" [EXCEPT]: " + body, LogLevel.CRITICAL);
        var inner = ex;
        while (inner.InnerException != null) inner = inner.InnerException;
        ReportError("[EXCEPT]", body, inner.StackTrace ?? "");
    }

    /// <summary>Releases the writer at application quit: pending lines are written, then the files close.</summary>
    public static void Release() => m_logWriter.Release();

    /// <summary>Called when the root object goes away; the files stay open until <see cref="Release"/>.</summary>
    public static void Dispose() { }

    public static void reportData(string? message) { }

    public static void log1(string? msg) { }

    /// <summary>Stamps one entry with the local time of the call and hands it to the writer.</summary>
    internal static void Log(string message, LogLevel level, bool writeEditorLog = true)
    {
        var line = CoreClock.LocalNow.ToString(StampFormat, CultureInfo.InvariantCulture) + message;
        m_logWriter.WriteLog(line, level, writeEditorLog);
    }

    private static void ReportError(string title, object? message, string stackMsg)
    {
        if (!IsMainThread) return;
        ClientRuntime.Current.Core.ExceptionReporter?.Invoke(title, Text(message), stackMsg);
    }

    private static string Text(object? message) => message?.ToString() ?? "";

    /// <summary>"Type.Method(): " of the frame <paramref name="skip"/> levels above this helper's caller.</summary>
    // the frame counts assume this helper is a frame of its own: inlined into its caller, it would name the wrong one
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerText(int skip)
    {
        var m = new StackFrame(skip, false).GetMethod();
        if (m == null) return "";
        // made once a method: a line that names its caller is written as often as the others
        lock (callerTexts)
        {
            if (!callerTexts.TryGetValue(m, out var text))
                callerTexts.Add(m, text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}(): ", m.DeclaringType?.FullName, m.Name));
            return text;
        }
    }

    private static readonly Dictionary<MethodBase, string> callerTexts = new();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string StackList(int skip)
    {
        var text = new StackTrace(skip, true).ToString();
        var sb = new StringBuilder(text.Length);
        foreach (var line in text.Split('\n'))
        {
            var frame = line.Trim();
            if (frame.Length > 0) sb.Append(frame).Append('\n');
        }
        return sb.ToString();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string FrameText(int stackframeIdx)
    {
        var frames = new StackTrace(0, true).GetFrames();
        if (stackframeIdx < 0 || stackframeIdx >= frames.Length) return "";
        var f = frames[stackframeIdx];
        var m = f.GetMethod();
        return Path.GetFileName(f.GetFileName() ?? "") + "." + (m?.Name ?? "") + "(): ";
    }

    /// <summary>Removes "*.txt" files under "/log/" last written more than two days ago.</summary>
    public static void DeleteOTLog()
    {
        var now = ClientRuntime.Current.Core.UtcNow();
        try
        {
            var dir = FileUtilNew.GetPersisitPath() + "/log/";
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.GetFiles(dir, "*.txt", SearchOption.AllDirectories))
            {
                if ((now - File.GetLastWriteTimeUtc(file)).TotalDays > 2.0) File.Delete(file);
            }
        }
        catch (Exception ex)
        {
            Error(ex.Message, true);
        }
    }

    /// <summary>Opens a fresh writer under the current persistent folder (tests, and a moved data folder).</summary>
    internal static void Reopen()
    {
        try { m_logWriter.Release(); } catch { /* the old files are gone with it */ }
        m_logWriter = new LogWriter();
        Interlocked.Exchange(ref index, 0);
    }
}
