using System.Globalization;
using System.Text;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>
/// The frame-rate display's switch. The display is the <see cref="ShowFPS"/> component of the persistent object
/// "FPS", found or made at each switch; the three-finger touch flips it once when the third finger comes down, not on
/// every frame it stays.
/// </summary>
public sealed class FpsMgr
{
    public const string ObjectName = "FPS";

    private static FpsMgr? _instance;
    private int lastTouches;

    public static FpsMgr Instance => _instance ??= new FpsMgr();

    /// <summary>Whether the display shows: its component is there and enabled.</summary>
    public bool Shown => ClientRuntime.Current.Engine?.Find(ObjectName)?.GetComponent<ShowFPS>() is { Enabled: true };

    [StaticReset("FpsMgr.Reset")]
    public static void Reset() => _instance = null;

    public void ShowFps(bool isShow)
    {
        if (Display() is { } display) display.Enabled = isShow;
    }

    public void ShowOrHideFps()
    {
        if (Display() is { } display) display.Enabled = !display.Enabled;
    }

    /// <summary>The display of this boot's engine, its object made (kept across map loads) and its component added (hidden) when missing.</summary>
    private static ShowFPS? Display()
    {
        if (ClientRuntime.Current.Engine is not { } engine) return null;
        var o = engine.Find(ObjectName);
        if (o is null)
        {
            o = new SceneObject(engine, ObjectName);
            engine.KeepAcrossLoads(o);
        }
        if (o.GetComponent<ShowFPS>() is { } shown) return shown;
        // made hidden, so that the first flip shows it
        var display = o.AddComponent<ShowFPS>();
        display.Enabled = false;
        return display;
    }

    /// <summary>Fed once a frame with the number of touches down (builds without the channel SDK).</summary>
    public void OnTouchCount(int touches)
    {
        if (touches == 3 && lastTouches != 3) ShowOrHideFps();
        lastTouches = touches;
    }
}

/// <summary>
/// The frame-rate display: frames per second over half-second spans, the quality level, the screen size (and the
/// size stored at install), the low-memory flag and the memory figures, at the top right; red below the target rate.
/// </summary>
public sealed class ShowFPS : Behaviour, IOverlayProducer
{
    public const float UpdateInterval = 0.5f;
    public const string InstallWidth = "Install_Resoultions_width", InstallHeight = "Install_Resoultions_height";

    /// <summary>Seconds between two refreshes of the text.</summary>
    public float f_UpdateInterval = UpdateInterval;
    public double f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public int oldW, oldH;
    public string info = "";
    // the text's lines, cut once a refresh rather than at every frame drawn
    private string[] lines = [];
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0);
    public Color color = Green;
    private Func<long>? pdbMem;
    private bool started;
    private readonly DebugOverlay label = new() { ShowFrameStats = false, Scale = 2 };

    public int OverlayOrder => int.MaxValue - 1;

    protected override void OnEnable()
    {
        if (!started)
        {
            started = true;
            f_LastInterval = Engine.Time.RealtimeSinceStartup;
            i_Frames = 0;
            if (ScriptHost.LuaManager.Instance?.luaState is not null) pdbMem = ScriptHost.Modules.PdbModule.MemInfo;
            if (Engine.Preferences.HasKey(InstallWidth))
            {
                oldW = Engine.Preferences.GetInt(InstallWidth);
                oldH = Engine.Preferences.GetInt(InstallHeight);
            }
        }
        Engine.AddOverlayProducer(this);
    }

    protected override void OnDisable() => Engine.RemoveOverlayProducer(this);

    protected override void Update()
    {
        i_Frames++;
        var now = Engine.Time.RealtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = (float)(i_Frames / (now - f_LastInterval));
        i_Frames = 0;
        f_LastInterval = now;
        color = f_Fps < Engine.Time.TargetFrameRate - 0.5f ? Red : Green;
        var lua = ScriptHost.LuaManager.Instance is { luaState: not null } host ? host.GetMem() : 0;
        info = InfoText(f_Fps, Engine.Quality.Level, Engine.ScreenWidth, Engine.ScreenHeight, oldW, oldH, tq.AppConfig.isLowMemroy,
            pdbMem?.Invoke(), lua, tq.util.AndroidUtil.GetUSS());
        lines = info.Split('\n');
    }

    /// <summary>The display's text, one figure a line; the install size only when one was stored, the process figure only with a script host.</summary>
    public static string InfoText(float fps, int quality, int width, int height, int oldW, int oldH, bool lowMemory, long? pdbBytes, int luaKb, long uss)
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.Append("FPS:").Append(string.Format(c, "{0:00}\n", fps));
        s.Append("Quality:").Append(string.Format(c, "{0}\n", quality));
        s.Append("wh:").Append(string.Format(c, "{0},{1}\n", width, height));
        if (oldW >= 1 && oldH >= 1) s.Append("owh:").Append(string.Format(c, "{0},{1}\n", oldW, oldH));
        s.Append("lowMem:").Append(string.Format(c, "{0}\n", lowMemory));
        if (pdbBytes is { } pdb) s.Append(string.Format(c, "pdb:{0:.#}MB\n", pdb / 1024.0 / 1024.0));
        s.Append(string.Format(c, "lua:{0:.#}MB\n", luaKb / 1024.0));
        s.Append("USS:").Append((uss / 1024).ToString(c));
        return s.ToString();
    }

    public void BuildOverlay(Realm.Engine.Engine engine, OverlayDrawList list)
    {
        if (IsDestroyed || lines.Length == 0) return;
        label.Origin = new System.Numerics.Vector2(engine.ScreenWidth - 200, 10);
        label.Color = color;
        label.SetLines(lines);
        label.BuildOverlay(engine, list);
    }
}
