using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using Realm.Engine.Scene;
using tq.util;

/// <summary>
/// A developer aid: records the frame times into numbered log files (251 frames a file) under the persistent
/// folder's "profiler/", and uploads the recorded sessions, zipped, over TCP to a developer machine (port 8100).
/// A session's zip is deleted only once the receiver has acknowledged it, so a dropped connection loses nothing.
/// </summary>
public sealed class CollectProfilerData : Behaviour, IDisposable
{
    public const int DefaultPort = 8100, FramesPerFile = 251, Chunk = 65536;
    public const byte Marker = 0x89, Ack = 0x06;
    public const string IpPreference = "PROFILER_IP";

    /// <summary>The reference screen the panel is laid out for, and the factors to the real one (set when started).</summary>
    public float m_fScreenWidth = 480, m_fScreenHeight = 320, m_fScaleWidth = 1, m_fScaleHeight = 1;
    public bool collecting;
    /// <summary>The device's download folder; kept, not used.</summary>
    public string downdir = "";
    /// <summary>Finished session folders waiting for <see cref="doZipThread"/>; locked on itself.</summary>
    public readonly List<string> zipFiles = new();
    /// <summary>The compression worker; the component never starts one, the upload zips what is left.</summary>
    public Thread? zipThread;
    public volatile bool abortThread;
    public int lastCapFrame;
    public string dataDir = "";
    public string devName = Environment.MachineName;
    public int startFrame;
    public string ip = "";
    public volatile string uploadInfo = "";
    public string curProDir = "";
    public int curCnt;
    public int prevFrameCnt;
    public int port = DefaultPort;
    private StreamWriter? log;
    private Thread? uploadThread;

    protected override void Awake()
    {
        downdir = tq.util.AndroidUtil.GetDownLoadPath();
        dataDir = Path.Combine(Engine.Paths.PersistentDataPath, "profiler") + "/";
        LoggerHelper.Info("Profiler datadir:" + dataDir);
        ip = Engine.Preferences.GetString(IpPreference, "");
    }

    protected override void Start()
    {
        m_fScaleWidth = Engine.ScreenWidth / m_fScreenWidth;
        m_fScaleHeight = Engine.ScreenHeight / m_fScreenHeight;
        LoggerHelper.Info("w:" + m_fScaleHeight.ToString(CultureInfo.InvariantCulture) + "," + m_fScaleWidth.ToString(CultureInfo.InvariantCulture));
    }

    public void SetIp(string value)
    {
        ip = value ?? "";
        Engine.Preferences.SetString(IpPreference, ip);
    }

    /// <summary>The session folder's name: local time as yyyyMMddHH_mm_ss.</summary>
    public static string Stamp(DateTime local) => local.ToString("yyyyMMddHH:mm:ss", CultureInfo.InvariantCulture).Replace(':', '_');

    public void StartCollect()
    {
        if (collecting) return;
        collecting = true;
        startFrame = Engine.Time.FrameCount;
        var stamp = Stamp(CoreClock.LocalNow);
        LoggerHelper.Info("dt:" + stamp);
        curProDir = Path.Combine(dataDir, stamp);
        Directory.CreateDirectory(curProDir);
        curCnt = 1;
        prevFrameCnt = Engine.Time.FrameCount;
        Open();
        LoggerHelper.Info("dt:" + Path.Combine(curProDir, "1.txt"));
        LoggerHelper.Info("profiler start:" + curProDir);
    }

    private void Open()
    {
        log?.Dispose();
        log = new StreamWriter(Path.Combine(curProDir, curCnt.ToString(CultureInfo.InvariantCulture) + ".txt"));
    }

    protected override void Update()
    {
        if (!collecting || log is null) return;
        var frame = Engine.Time.FrameCount;
        if (frame - prevFrameCnt >= FramesPerFile)
        {
            curCnt++;
            prevFrameCnt = frame;
            Open();
        }
        log.Write(frame.ToString(CultureInfo.InvariantCulture));
        log.Write(' ');
        log.WriteLine((Engine.Time.UnscaledDeltaTime * 1000).ToString("0.###", CultureInfo.InvariantCulture));
    }

    public void StopCollect()
    {
        if (!collecting) return;
        collecting = false;
        log?.Dispose();
        log = null;
        lock (zipFiles) zipFiles.Add(curProDir);
        LoggerHelper.Info("profiler stop:" + curProDir);
    }

    /// <summary>
    /// The compression worker's body: until <see cref="abortThread"/>, zips each queued session folder into
    /// folder + ".zip" and deletes the folder (a failure is logged and the next goes on); idles 100 ms when the
    /// queue is empty.
    /// </summary>
    public void doZipThread()
    {
        while (!abortThread)
        {
            string? folder;
            lock (zipFiles)
            {
                folder = zipFiles.Count > 0 ? zipFiles[0] : null;
                if (folder is not null) zipFiles.RemoveAt(0);
                else Monitor.Wait(zipFiles, 100);
            }
            if (folder is null) continue;
            try
            {
                var zip = folder.TrimEnd('/') + ".zip";
                if (File.Exists(zip)) File.Delete(zip);
                ZipFile.CreateFromDirectory(folder, zip);
                Directory.Delete(folder, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Error("zip error:" + e.Message);
            }
        }
    }

    protected override void OnDestroy() => StopCollect();

    public void Dispose() => StopCollect();

    /// <summary>Starts the upload worker unless one is still running.</summary>
    public void StartUpload()
    {
        if (uploadThread is { IsAlive: true }) return;
        var (dir, host, p, name) = (dataDir, ip, port, devName);
        uploadThread = new Thread(() => doUpload(dir, host, p, name, s => uploadInfo = s)) { IsBackground = true, Name = "profiler upload" };
        uploadThread.Start();
    }

    public bool Uploading => uploadThread is { IsAlive: true };

    /// <summary>
    /// Sends every finished session: 0x89, the zip's length (4 bytes, little-endian), its bytes; then waits for
    /// the receiver's one-byte acknowledgement before deleting the zip.
    /// </summary>
    public static void doUpload(string dataDir, string ip, int port, string devName, Action<string> info)
    {
        info("start upload");
        var folders = Directory.Exists(dataDir) ? Directory.GetDirectories(dataDir).Order(StringComparer.Ordinal).ToArray() : [];
        var zips = Directory.Exists(dataDir) ? Directory.GetFiles(dataDir, "*.zip").Order(StringComparer.Ordinal).ToArray() : [];
        foreach (var folder in folders) LoggerHelper.Info("upload fn:" + folder, false);
        info("upload file cnt:" + (folders.Length + zips.Length));
        if (folders.Length + zips.Length == 0)
        {
            info("no file need upload");
            return;
        }
        info("begin connect " + ip + ":" + port);
        TcpClient client;
        try
        {
            client = new TcpClient();
            client.Connect(ip, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            info("connect server failed");
            return;
        }
        info("server connected");
        try
        {
            using (client)
            {
                var net = client.GetStream();
                net.ReadTimeout = 30000;
                // a zip left by an earlier, unacknowledged upload goes again
                var pending = new List<string>(zips);
                foreach (var folder in folders)
                {
                    var zip = folder.TrimEnd('/') + ".zip";
                    info("zip file:" + folder);
                    if (File.Exists(zip)) File.Delete(zip);
                    ZipFile.CreateFromDirectory(folder, zip);
                    Directory.Delete(folder, true);
                    pending.Add(zip);
                }
                var buffer = new byte[Chunk];
                var header = new byte[4];
                foreach (var zip in pending)
                {
                    net.WriteByte(Marker);
                    using (var file = File.OpenRead(zip))
                    {
                        var length = (uint)file.Length;
                        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(header, length);
                        net.Write(header);
                        info("upload " + zip + "(0%)");
                        long sent = 0;
                        int n;
                        while ((n = file.Read(buffer, 0, Chunk)) > 0)
                        {
                            net.Write(buffer, 0, n);
                            sent += n;
                            if (n == Chunk) info("upload " + zip + "(" + (100 * sent / Math.Max(1, length)) + "%)");
                        }
                    }
                    net.Flush();
                    if (net.ReadByte() != Ack) throw new IOException("the receiver did not acknowledge " + Path.GetFileName(zip));
                    File.Delete(zip);
                }
            }
            info("upload success");
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or InvalidDataException)
        {
            info("upload error:" + e.Message);
        }
    }
}
