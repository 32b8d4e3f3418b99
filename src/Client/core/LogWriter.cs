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
/// handed over, and a slow disk never stalls a caller.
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

    private readonly record struct Entry(string Line, LogLevel Level, bool Echo, ManualResetEventSlim? Done);

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public string LogFilePath => m_logFilePath;
    public string LogPath => m_logPath;

    public LogWriter()
    {
        worker = new Thread(Drain) { IsBackground = true, Name = "log writer" };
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
        queue.Enqueue(new Entry(msg, level, writeEditorLog, null));
        Wake();
    }

    /// <summary>Waits until every line handed over so far has been written (tests and shutdown).</summary>
    public bool Flush(int timeoutMs = 5000)
    {
        if (!worker.IsAlive) return true;
        using var done = new ManualResetEventSlim(false);
        queue.Enqueue(new Entry("", LogLevel.NONE, false, done));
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
                Write(e.Line, e.Level, e.Echo);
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

    private void Write(string msg, LogLevel level, bool writeEditorLog)
    {
        lock (m_locker)
        {
            try
            {
                if (writeEditorLog)
                {
                    switch (level)
                    {
                        case LogLevel.DEBUG:
                        case LogLevel.INFO: SendEcho(EchoKind.Message, msg); break;
                        case LogLevel.WARNING: SendEcho(EchoKind.Warning, msg); break;
                        case LogLevel.ERROR:
                        case LogLevel.EXCEPT:
                        case LogLevel.CRITICAL: SendEcho(EchoKind.Error, msg); break;
                    }
                }
                if ((!tq.AppConfig.useSDK || tq.AppConfig.writeLogTxt) && m_sw != null)
                {
                    m_sw.Write(msg);
                    m_sw.Write('\n');
                    m_sw.Flush();
                }
            }
            catch (Exception ex)
            {
                SendEcho(EchoKind.Error, ex.Message + "  " + msg + " " + level + "    " + (writeEditorLog ? "True" : "False"));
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
                Write(e.Line, e.Level, e.Echo);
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
