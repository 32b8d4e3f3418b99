using System.Globalization;
using System.IO.Compression;
using System.Net.Sockets;
using Realm.Engine.Scene;
using Realm.Engine.UI;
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
    /// <summary>The panel's upload section is open.</summary>
    public bool upload;
    /// <summary>The panel window's rectangle in its reference units, as last laid out.</summary>
    public UiRect windowRect;
    private StreamWriter? log;
    private Thread? uploadThread;

    /// <summary>The panel's window number.</summary>
    public const int WindowId = 4;
    private Canvas? panel;
    private Text? framesLabel, startStopLabel, infoLabel;
    private SceneObject? uploadSection;
    private InputField? ipField;
    private string shownInfo = "";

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

    /// <summary>
    /// The panel, on a canvas of its own laid out in the 480 × 320 reference (so scaled by the screen as the factors
    /// above say): made at the first pass, brought up to date at every pass after it. While recording it shows the
    /// frames since the start and "stop", otherwise "start"; "upload" opens the section with the address ("IP:",
    /// stored as it is typed), "do" (the upload, unless one is running) and the upload's last word.
    /// </summary>
    public void DoMyWindow(int id)
    {
        if (panel is null || panel.IsDestroyed) BuildPanel(id);
        if (collecting) framesLabel!.Value = (Engine.Time.FrameCount - startFrame).ToString(CultureInfo.InvariantCulture);
        else if (framesLabel!.Value.Length > 0) framesLabel.Value = "";
        var word = collecting ? "stop" : "start";
        if (startStopLabel!.Value != word) startStopLabel.Value = word;
        if (uploadSection!.ActiveSelf != upload) uploadSection.SetActive(upload);
        var info = uploadInfo;
        if (!ReferenceEquals(info, shownInfo)) infoLabel!.Value = shownInfo = info;
    }

    private const float Row = 22, Width = 200;

    private void BuildPanel(int id)
    {
        panel = Ui.CreateCanvas(Engine, "profiler panel");
        var scaler = panel.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new System.Numerics.Vector2(m_fScreenWidth, m_fScreenHeight);
        panel.SortingOrder = 2000;
        var window = Element(panel, "window " + id.ToString(CultureInfo.InvariantCulture), 0, 0, Width, Row * 5);
        window.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        windowRect = new UiRect(0, 0, Width, Row * 5);
        Label(window, "title", "profiler", 0, 0, Width);
        framesLabel = Label(window, "frames", "", 0, Row, 90);
        startStopLabel = Button(window, "startStop", "start", 100, Row, 90, () => { if (collecting) StopCollect(); else StartCollect(); });
        Button(window, "upload", "upload", 0, Row * 2, 90, () => upload = !upload);
        var section = Element(window, "uploadSection", 0, Row * 3, Width, Row * 2);
        uploadSection = section.SceneObject;
        Label(section, "ipLabel", "IP:", 0, 0, 24);
        var field = Element(section, "ip", 26, 0, 110, Row);
        field.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.9f);
        ipField = field.SceneObject.AddComponent<InputField>();
        ipField.TextComponent = Label(field, "Text", "", 2, 0, 106);
        ipField.Value = ip;
        ipField.OnValueChanged.AddListener(SetIp);
        Button(section, "do", "do", 140, 0, 50, StartUpload);
        infoLabel = Label(section, "info", uploadInfo, 0, Row, Width);
        shownInfo = uploadInfo;
        uploadSection.SetActive(upload);
    }

    // an element from its parent's upper left corner, y down, in reference units
    private static RectTransform Element(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = Ui.CreateElement(parent, name, new System.Numerics.Vector2(x, -y), new System.Numerics.Vector2(w, h));
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 1);
        return rt;
    }

    private static Text Label(Component parent, string name, string text, float x, float y, float w)
    {
        var t = Element(parent, name, x, y, w, Row).SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 14;
        t.Color = new Color(1, 1, 1, 1);
        t.RaycastTarget = false;
        return t;
    }

    private static Text Button(Component parent, string name, string text, float x, float y, float w, Action onClick)
    {
        var rt = Element(parent, name, x, y, w, Row);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.3f, 0.3f, 0.3f, 1);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var label = Label(rt, "Text", text, 0, 0, w);
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    protected override void Update()
    {
        DoMyWindow(WindowId);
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

    protected override void OnDestroy()
    {
        StopCollect();
        if (panel is { IsDestroyed: false }) Engine.Destroy(panel.SceneObject);
        panel = null;
    }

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
