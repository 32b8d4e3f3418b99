using System.Collections.Concurrent;
using System.Text;

namespace tq.util;

/// <summary>How an echoed line shows on the console.</summary>
public enum EchoKind
{
    Message,
    Warning,
    Error,
}

/// <summary>
/// The file side of the logger: the dated log file and the run log. Callers hand over finished lines and return at
/// once; one worker thread drains a single queue, so lines reach the console and the file in the order they were
/// handed over, and a slow disk never stalls a caller. A line comes as a string or as the first characters of one of
/// the writer's own line buffers (<see cref="RentLine"/>), which the worker takes back once the line is out: a caller
/// that fills a buffer writes its line without making a string.
/// </summary>
public sealed class LogWriter : IDisposable
{
    private FileStream? m_fs;
    private static readonly object m_locker = new();
    private readonly string m_logFileName = "log_{0}.txt";
    private readonly string m_runlogFileName = "runlog_{0}.txt";
    private string m_logFilePath = "";
    private string m_logPath = "";
    private volatile bool m_logWriter;
    private StreamWriter? m_sw;
    public string error = "";
    private StreamWriter? m_sw1;
    private FileStream? m_fs1;

    private readonly ConcurrentQueue<Entry> queue = new();
    private readonly SemaphoreSlim signal = new(0);
    private readonly Thread worker;
    private int sleeping;
    private volatile bool stopping;

    // a line is Line, or the first Length characters of Chars (a line buffer, taken back once written)
    private readonly record struct Entry(string? Line, char[]? Chars, int Length, LogLevel Level, bool Echo, ManualResetEventSlim? Done);

    /// <summary>The characters of one line buffer; a longer line goes as a string.</summary>
    public const int LineLength = 512;

    // line buffers free for callers: these are the writer's own, so no other code can hold one while it is queued
    private readonly ConcurrentQueue<char[]> spareLines = new();
    private int linesMade;
    private const int MostLines = 256, FirstLines = 16;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string LogFilePath => m_logFilePath;
    public string LogPath => m_logPath;

    public LogWriter()
    {
        worker = new Thread(Drain) { IsBackground = true, Name = "log writer" };
        // enough for the lines of a busy frame; more are made while more are in the queue at once
        for (; linesMade < FirstLines; linesMade++) spareLines.Enqueue(new char[LineLength]);
        var root = FileUtilNew.GetPersisitPath();
        var date = CoreClock.LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        var installed = false;
        var folder = root + "/log/";
        try
        {
            var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, m_logFileName, date);
            (folder, m_fs) = OpenInUsableFolder(root, "log", name);
            m_logWriter = true;
            installed = true;
            m_logPath = folder;
            m_logFilePath = folder + name;
            m_sw = new StreamWriter(m_fs, Utf8NoBom);
            worker.Start();
            WriteLog("start.....", LogLevel.DEBUG, false);
            error = "success";
        }
        catch (Exception ex)
        {
            SendEcho(EchoKind.Error, ex.Message + ",data dir:" + root + ",log path:" + folder);
            error = ex.Message;
        }
        if (installed && !worker.IsAlive) worker.Start();

        folder = root + "/runlog/";
        try
        {
            Directory.CreateDirectory(folder);
            m_logPath = folder;
            m_logFilePath = folder + string.Format(System.Globalization.CultureInfo.InvariantCulture, m_runlogFileName, date);
            m_fs1 = Open(m_logFilePath);
            m_sw1 = new StreamWriter(m_fs1, Utf8NoBom);
            error = "success";
        }
        catch (Exception ex)
        {
            SendEcho(EchoKind.Error, ex.Message + ",data dir:" + root + ",log path:" + folder);
            error = ex.Message;
        }
    }

    /// <summary>Full path of the dated log file (the one lines go to).</summary>
    public string LogFile => m_fs?.Name ?? "";

    /// <summary>
    /// Opens the log file in root/<paramref name="folder"/>/, or, when that folder cannot be used (a file took its
    /// name, its rights were taken away), in the first usable root/folder.N/ beside it, saying so once: a damaged
    /// data folder must not silence the log that would explain it.
    /// </summary>
    private static (string Folder, FileStream File) OpenInUsableFolder(string root, string folder, string name)
    {
        Exception? first = null;
        for (var n = 1; n <= 9; n++)
        {
            var dir = root + "/" + folder + (n == 1 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "/";
            try
            {
                Directory.CreateDirectory(dir);
                var file = Open(dir + name);
                if (first != null)
                    SendEcho(EchoKind.Warning, "log folder " + root + "/" + folder + "/ is unusable (" + first.Message + "); logging to " + dir);
                return (dir, file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                first ??= ex;
            }
        }

        throw first!;
    }

    private static FileStream Open(string path)
        => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>Whether <see cref="Release"/> has run: lines handed over from then on are dropped.</summary>
    public bool Released => !m_logWriter;

    /// <summary>Accepts one finished line and returns at once; dropped after <see cref="Release"/>.</summary>
    public void WriteLog(string msg, LogLevel level, bool writeEditorLog)
    {
        if (!m_logWriter) return;
        queue.Enqueue(new Entry(msg, null, 0, level, writeEditorLog, null));
        Wake();
    }

    /// <summary>
    /// A line buffer of <see cref="LineLength"/> characters for <see cref="WriteLog(char[], int, LogLevel, bool)"/>,
    /// or null when as many are in use as the writer keeps (the caller then writes its line as a string). A caller
    /// that does not write the line gives the buffer back with <see cref="ReturnLine"/>.
    /// </summary>
    public char[]? RentLine()
    {
        if (spareLines.TryDequeue(out var chars)) return chars;
        if (Interlocked.Increment(ref linesMade) <= MostLines) return new char[LineLength];
        Interlocked.Decrement(ref linesMade);
        return null;
    }

    /// <summary>Takes back a line buffer from <see cref="RentLine"/> that was not written.</summary>
    public void ReturnLine(char[] chars)
    {
        if (chars.Length == LineLength) spareLines.Enqueue(chars);
    }

    /// <summary>
    /// Accepts the first <paramref name="length"/> characters of a buffer from <see cref="RentLine"/> as one finished
    /// line and returns at once; the buffer is the writer's again from this call on, the line dropped (and the buffer
    /// taken back) after <see cref="Release"/>.
    /// </summary>
    public void WriteLog(char[] chars, int length, LogLevel level, bool writeEditorLog)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)chars.Length, nameof(length));
        if (!m_logWriter)
        {
            ReturnLine(chars);
            return;
        }
        queue.Enqueue(new Entry(null, chars, length, level, writeEditorLog, null));
        Wake();
    }

    /// <summary>Waits until every line handed over so far has been written (tests and shutdown).</summary>
    public bool Flush(int timeoutMs = 5000)
    {
        if (!worker.IsAlive) return true;
        using var done = new ManualResetEventSlim(false);
        queue.Enqueue(new Entry("", null, 0, LogLevel.NONE, false, done));
        Wake();
        return done.Wait(timeoutMs);
    }

    private void Wake()
    {
        if (Interlocked.CompareExchange(ref sleeping, 0, 1) == 1) signal.Release();
    }

    private void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var e))
            {
                if (e.Done != null) { e.Done.Set(); continue; }
                Write(e);
            }
            if (stopping) return;
            Volatile.Write(ref sleeping, 1);
            if (!queue.IsEmpty || stopping)
            {
                Volatile.Write(ref sleeping, 0);
                continue;
            }
            signal.Wait();
        }
    }

    private void Write(in Entry e)
    {
        try
        {
            Write(e.Line, e.Chars.AsSpan(0, e.Length), e.Level, e.Echo);
        }
        finally
        {
            if (e.Chars != null) ReturnLine(e.Chars);
        }
    }

    // the line is msg, or text when msg is null; the console is handed a string, made here only when it is asked for
    private void Write(string? msg, ReadOnlySpan<char> text, LogLevel level, bool writeEditorLog)
    {
        lock (m_locker)
        {
            try
            {
                if (writeEditorLog && ClientRuntime.Current.Core.Echo != null)
                {
                    switch (level)
                    {
                        case LogLevel.DEBUG:
                        case LogLevel.INFO: SendEcho(EchoKind.Message, msg ??= new string(text)); break;
                        case LogLevel.WARNING: SendEcho(EchoKind.Warning, msg ??= new string(text)); break;
                        case LogLevel.ERROR:
                        case LogLevel.EXCEPT:
                        case LogLevel.CRITICAL: SendEcho(EchoKind.Error, msg ??= new string(text)); break;
                    }
                }
                if ((!tq.AppConfig.useSDK || tq.AppConfig.writeLogTxt) && m_sw != null)
                {
                    if (msg != null) m_sw.Write(msg);
                    else m_sw.Write(text);
                    m_sw.Write('\n');
                    m_sw.Flush();
                }
            }
            catch (Exception ex)
            {
                SendEcho(EchoKind.Error, ex.Message + "  " + (msg ?? new string(text)) + " " + level + "    " + (writeEditorLog ? "True" : "False"));
            }
        }
    }

    private static void SendEcho(EchoKind kind, string text)
    {
        try { ClientRuntime.Current.Core.Echo?.Invoke(kind, text); }
        catch { /* a broken console must not take the logger down */ }
    }

    public void Dispose() => Release();

    /// <summary>Stops accepting lines, writes what is pending, closes both files.</summary>
    public void Release()
    {
        m_logWriter = false;
        stopping = true;
        signal.Release();
        if (worker.IsAlive && Thread.CurrentThread != worker) worker.Join(5000);
        Exception? failure = null;
        lock (m_locker)
        {
            // anything the worker had no time for still goes out, in order
            while (queue.TryDequeue(out var e))
            {
                if (e.Done != null) { e.Done.Set(); continue; }
                Write(e);
            }
            try
            {
                m_sw?.Dispose(); m_sw = null;
                m_fs?.Dispose(); m_fs = null;
                m_sw1?.Dispose(); m_sw1 = null;
                m_fs1?.Dispose(); m_fs1 = null;
            }
            catch (Exception ex) { failure = ex; }
        }
        if (failure != null) throw failure;
    }

    /// <summary>The process console, used until an engine is attached.</summary>
    public static void ConsoleEcho(EchoKind kind, string text) => Console.Error.WriteLine(text);
}
