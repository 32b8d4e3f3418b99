using System.Text;
using Realm.Engine.Scene;
using tq.startup;
using tq.util;

namespace tq.ui.view;

/// <summary>
/// The start-up component of the first scene: reads "/config/AppConfig.txt" into <see cref="AppConfig"/>
/// (creating it from the built-in text when missing), the local version, starts the loader on the same object and
/// loads the update-screen translations. Starts once per process; restarts boot again from the loader.
/// </summary>
public sealed partial class InitConfig : Behaviour
{
    /// <summary>The configuration file under the persistent folder.</summary>
    public const string CONFIG_FILE = "/config/AppConfig.txt";
    /// <summary>The local version file under the persistent folder.</summary>
    public const string VER_FILE = "/config/Ver.txt";

    private static InitConfig? _instance;
    /// <summary>A switch for the scripts.</summary>
    public static bool _showDie;
    /// <summary>A resource download base kept for the scripts.</summary>
    public static string resBaseUrl = "";
    /// <summary>A data download base kept for the scripts.</summary>
    public static string dataBaseUrl = "";

    /// <summary>A switch for the scripts.</summary>
    public bool noUpdate;
    /// <summary>A switch for the scripts.</summary>
    public bool useLocalUrl;
    /// <summary>A switch for the scripts.</summary>
    public bool useLocalIP = true;
    /// <summary>A switch for the scripts.</summary>
    public bool useInsideData = true;
    /// <summary>A switch for the scripts.</summary>
    public bool useOutsideResource;
    /// <summary>A switch for the scripts.</summary>
    public bool useOutsideData;
    /// <summary>A switch for the scripts.</summary>
    public bool useOutsideLua;
    /// <summary>A switch for the scripts.</summary>
    public bool useOutsideUI;
    /// <summary>A switch for the scripts.</summary>
    public bool useInsideUI;
    /// <summary>A switch for the scripts.</summary>
    public bool ShowLogOnUI;
    /// <summary>A switch for the scripts (the configuration file sets the application's).</summary>
    public bool ShowFPS;
    /// <summary>A switch for the scripts.</summary>
    public bool noDebug;
    /// <summary>A switch for the scripts.</summary>
    public bool useSdk;
    /// <summary>A switch for the scripts.</summary>
    public bool writeLogTxt = true;
    /// <summary>A switch for the scripts.</summary>
    public bool isMainGame = true;
    /// <summary>A switch for the scripts.</summary>
    public bool showDie;
    /// <summary>A switch for the scripts.</summary>
    public bool UseLocalLua;
    /// <summary>A time scale kept for the scripts.</summary>
    public float timeScale = 1;
    /// <summary>A platform id kept for the scripts.</summary>
    public int testPtId;
    /// <summary>A switch for the scripts.</summary>
    public bool noServiceState;
    /// <summary>A key text kept for the scripts.</summary>
    public string encryptKey = "";
    /// <summary>A version text kept for the scripts.</summary>
    public string verStr = "1.0.1";
    /// <summary>A switch for the scripts.</summary>
    public bool updateByServer = true;

    /// <summary>The client's language type; 1 by default. Other values hand the back key to the scripts.</summary>
    public static int LanguageType = 1;

    /// <summary>A switch for the scripts.</summary>
    public bool isTraditionalTW = true;
    /// <summary>The update screen's and connection messages' texts by their source text.</summary>
    public static readonly Dictionary<string, string> versonTranslateDict = new(StringComparer.Ordinal);

    /// <summary>The start-up component, once it has started; nil before.</summary>
    public static InitConfig? Instance => _instance;

    protected override void Start()
    {
        Guard.Step("InitConfig.SendBI", SendBI);
        _instance = this;
        Guard.Step("InitConfig.CheckConfig", CheckConfig);
        Guard.Step("InitConfig.StartLoader", StartLoader);
        Guard.Step("InitConfig.LoadVersionCheckTranslate", () => LoadVersionCheckTranslate(BuiltInText.Load(Engine, "VersionCheckTranslate")));
    }

    /// <summary>The start-of-game analytics record for the SDK side.</summary>
    public void SendBI()
    {
        var rv = Platform.Current.IsRV;
        var map = new List<KeyValuePair<string, string>>();
        if (rv)
        {
            map.Add(new("metric", "appStart"));
            map.Add(new("phylum", "1_1"));
            map.Add(new("classfield", "start"));
        }
        else
        {
            map.Add(new("ACTION", "startGame"));
            map.Add(new("PHYLUM", "1_1"));
            map.Add(new("CLASSFIELD", "start"));
        }
        LoggerHelper.Debug("onExtData:startGame");
        map.Add(new("app_version", AppConfig.localVer));
        map.Add(new("app_res_version", ""));
        Platform.Current.SetExtData(JsonObjectText(map), rv);
    }

    internal static string JsonObjectText(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in pairs)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append(System.Text.Json.Nodes.JsonValue.Create(k).ToJsonString()).Append(':').Append(System.Text.Json.Nodes.JsonValue.Create(v).ToJsonString());
        }
        return sb.Append('}').ToString();
    }

    public void CheckConfig()
    {
        ReadConfigOutside();
        // the log file takes lines only once the configuration says it may (a channel build without the log
        // switch writes none): the run's first line of it, stamped with the time, names the program's version
        LoggerHelper.Info("Realm " + Loader.GetAppVersionName() + " started, data " + FileUtilNew.GetPersisitPath(), false);
        LoadLocalVer();
    }

    public void StartLoader() => GetComponent<Loader>()?.StartLoader();

    /// <summary>The translation of an update-screen or connection text, or the text itself.</summary>
    public static string GetVersonTranslate(string text)
        => versonTranslateDict.TryGetValue(text, out var v) ? v : text;

    public void ReadConfigOutside()
    {
        var path = FileUtilNew.GetPersisitPath() + CONFIG_FILE;
        if (!File.Exists(path))
        {
            try { CreateConfigOutSide(path); }
            catch (Exception ex) { LoggerHelper.Warning("AppConfig.txt not created:" + ex.Message); }
        }
        string text;
        try { text = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("AppConfig.txt not readable:" + ex.Message);
            text = "";
        }
        if (Unusable(text) is { } why && RebuildConfigOutside(path, why) is { } rebuilt) text = rebuilt;
        ApplyConfigText(text, GetIsMainGame, GetIsTraditionalTW);
    }

    public void CreateConfigOutSide(string path)
    {
        var text = BuiltInText.Load(Engine, "AppConfig");
        if (text is null)
        {
            Engine.Log.Error("找不到AppConfig配置");
            return;
        }
        Tools.FileManager.SaveFile(path, text, false);
    }

    /// <summary>Reads or creates "/config/Ver.txt"; the first start takes the version it writes.</summary>
    public static void LoadLocalVer()
    {
        var path = FileUtilNew.GetPersisitPath() + VER_FILE;
        if (File.Exists(path))
        {
            AppConfig.localVer = File.ReadAllText(path, Encoding.UTF8);
            return;
        }
        // the version just written is this start's local version, not an empty one until the next start
        var ver = Loader.GetAppVersionName();
        Tools.FileManager.SaveFile(path, ver, false);
        AppConfig.localVer = ver;
    }

    public static void ReSetLocalVer() => LoadLocalVer();

    /// <summary>Recreates the missing configuration files and reads them again.</summary>
    public void ResetAllConfig()
    {
        Guard.Step("InitConfig.CreateUrlOutside", CreateUrlOutside);
        Guard.Step("InitConfig.ReadConfigOutside", ReadConfigOutside);
        Guard.Step("InitConfig.ReSetLocalVer", ReSetLocalVer);
    }

    public void CreateUrlOutside()
    {
        CreateOneFile("mine");
        CreateOneFile("getzones");
        CreateOneFile("selectzone");
    }

    public void CreateOneFile(string name)
    {
        var path = FileUtilNew.GetPersisitPath() + "/config/" + name + ".txt";
        if (File.Exists(path)) return;
        var text = BuiltInText.Load(Engine, name);
        if (text is null) return;
        Tools.FileManager.SaveFile(path, text, true);
    }

    public static bool GetIsMainGame()
    {
        try
        {
            return Platform.Current.GetIsMainGame() == 1;
        }
        catch (Exception ex)
        {
            LoggerHelper.Warning("GetIsMainGame Fail:" + ex.Message);
            return true;
        }
    }

    public static bool GetIsTraditionalTW()
    {
        int code;
        try
        {
            code = Platform.Current.GetCountryCode4Vesko();
        }
        catch (Exception ex)
        {
            LoggerHelper.Warning("GetIsTraditionalTW Fail:" + ex.Message);
            code = 1;
        }
        LoggerHelper.Debug("GetIsTraditionalTW,result:" + code);
        return code == 1;
    }

    /// <summary>Forgets the component (tests; the game starts it once per process).</summary>
    [StaticReset("tq.ui.view.InitConfig.ResetForTests")]
    internal static void ResetForTests()
    {
        _instance = null;
        LanguageType = 1;
        versonTranslateDict.Clear();
        _showDie = false;
        resBaseUrl = dataBaseUrl = "";
    }
}
