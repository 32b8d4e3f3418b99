using System.Runtime.InteropServices;
using System.Text.Json;
using tq.util;

namespace tq.platform.android;

/// <summary>
/// The host activity of a desktop: each method answers from what the desktop has. Device queries give the fixed
/// answers of the editor (no battery, Wi-Fi on, network class 2); files, CPU, exit, restart and copying text (to the
/// engine's clipboard) are real; the manifest's meta-data come from a desktop manifest. The channel SDK's methods
/// answer as a build without an SDK: exit is confirmed at once, the rest do nothing.
/// </summary>
public class DesktopHostActivity : IHostActivity
{
    /// <summary>Meta-data of the desktop build; "manifest.json" in the package folder adds to or replaces them.</summary>
    public readonly Dictionary<string, string> Manifest = new(StringComparer.Ordinal)
    {
        ["game_php_channel_id"] = "1",
        ["get_is_main_game"] = "1",
        ["game_kp_aid"] = "",
        ["sdk_platform"] = "",
    };

    /// <summary>What "Restart" does: the game's restart by default.</summary>
    public Action Restart = () => EventDispatcher.DispatchEvent(UIEventType.RESTART_GAME, null);

    private readonly Dictionary<string, Func<object?[], object?>> methods;

    public DesktopHostActivity(string? manifestPath = null)
    {
        LoadManifest(manifestPath ?? DefaultManifestPath());
        methods = new Dictionary<string, Func<object?[], object?>>(StringComparer.Ordinal)
        {
            ["GetMetaDataValue"] = a => Manifest.GetValueOrDefault(Text(a, 0), ""),
            ["getMainifestMetaData"] = a => Manifest.GetValueOrDefault(Text(a, 0), ""),
            ["GetPermission"] = _ => true,
            ["ReportError"] = _ => null,
            ["getScreenBrightness"] = _ => 0f,
            ["PSMScreenBrightness"] = _ => null,
            ["PSMDelayTime"] = _ => null,
            ["PSWGetDelayTime"] = _ => 0f,
            ["PSMStart"] = _ => null,
            ["PSMEnd"] = _ => null,
            ["getUnixTimeByCalendar"] = _ => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["getElectricValue"] = _ => 0f,
            ["getPackageName"] = _ => "",
            ["GetDownloadPath"] = _ => "",
            ["CopyLabelText"] = a =>
            {
                Realm.Engine.Engine.Current?.Host.Clipboard.SetText(Text(a, 0));
                return null;
            },
            ["ShowExit"] = _ => null,
            ["ExitGame"] = _ =>
            {
                Realm.Engine.Engine.Current?.Quit();
                return null;
            },
            ["GetMemInfo"] = _ => "",
            ["GetUss"] = _ => (int)Math.Min(int.MaxValue, Environment.WorkingSet / 1024),
            ["TestCrash"] = _ => null,
            ["GetVersionName"] = _ => "",
            ["GetVersionCode"] = _ => 0,
            ["Restart"] = _ =>
            {
                Restart();
                return null;
            },
            ["getFileDir"] = _ => StoragePaths.GetLocalPath(),
            ["GetDCIMPath"] = _ => "null",
            ["RefreshFile"] = _ => null,
            ["batterylevel"] = _ => 0,
            ["batteryChargeing"] = _ => 0,
            ["wifiBo"] = _ => 1,
            ["wifiRssi"] = _ => 1,
            ["getNetworkClass"] = _ => 2,
            ["GetIP"] = _ => "",
            ["GetCpuInfo"] = _ => RuntimeInformation.ProcessArchitecture + " x" + Environment.ProcessorCount,
            ["hideSplash"] = _ => null,
            ["GetScreenBrightness"] = _ => 1,
            ["SetScreenBrightness"] = _ => null,
            ["GetCountryCode4Vesko"] = _ => 1,
            ["getFromAssetss"] = a => ReadPackaged(Text(a, 0)),
            // the channel SDK of a build without one
            ["doInit"] = _ => null,
            ["doLogin"] = _ => null,
            ["doLogout"] = _ => null,
            ["doPay"] = _ => null,
            ["showToast"] = a =>
            {
                MessageBox.ShowTips(Text(a, 0));
                return null;
            },
            ["setExtData"] = _ => null,
            ["setRVExtData"] = _ => null,
            ["doExit"] = a =>
            {
                AndroidHost.Post(Text(a, 0), Text(a, 1), "{\"resultCode\":8}");
                return null;
            },
            ["releaseResource"] = _ => null,
            ["doGetServers"] = _ => null,
            ["doSelectServer"] = _ => null,
            ["doSendBIData"] = _ => null,
            ["getSpecialFunctionCodes"] = _ => "{}",
            ["invokeSpecialFunction"] = _ => null,
            ["KPHuLian"] = _ => null,
            ["FaceBookShare"] = _ => null,
            ["OpenOppoCenter"] = _ => null,
            ["CheckIsOpenFromOppo"] = _ => "false",
            ["GetOppoLevelRequest"] = _ => "",
            ["GetRVGameId"] = _ => "",
            ["GetRVSubGameId"] = _ => "",
            // the publisher's SDK of a build without one
            ["ReportException"] = _ => null,
            ["SetSentrelData"] = _ => null,
            ["CallExtMethodJson"] = _ => null,
            // the gallery: the desktop's image picker in its place; the picture goes where the gallery would put it
            ["SetFaceImageSize"] = _ => null,
            ["OpenGallery"] = _ =>
            {
                if (OpenFolderManager.OpenImg() is not { } picture) return null;
                File.WriteAllBytes(StoragePaths.GetLocalPath() + "/face.png", picture);
                AndroidHost.Post(GalleryUtil.ObjectName, "SetFaceImgFromGallery", "");
                return null;
            },
            ["saveImgToGallery"] = _ => null,
        };
    }

    /// <summary>Adds or replaces a method's answer (a test SDK builds on this).</summary>
    public void Answer(string method, Func<object?[], object?> answer) => methods[method] = answer;

    public virtual object? Call(string method, object?[] args)
    {
        if (!methods.TryGetValue(method, out var m)) throw new MissingMethodException("host activity", method);
        return m(args);
    }

    protected static string Text(object?[] a, int i) => i < a.Length ? a[i]?.ToString() ?? "" : "";

    private static string DefaultManifestPath()
    {
        var engine = Realm.Engine.Engine.Current;
        return engine is null ? "" : Path.Combine(engine.Paths.PackagePath, "manifest.json");
    }

    private void LoadManifest(string path)
    {
        if (path.Length == 0 || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
                Manifest[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            LoggerHelper.Error("desktop manifest " + path + " unreadable: " + e.Message);
        }
    }

    private static byte[]? ReadPackaged(string name)
    {
        var engine = Realm.Engine.Engine.Current;
        if (engine is null) return null;
        var path = Realm.Engine.Storage.EnginePaths.Inside(engine.Paths.PackagePath, name);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : throw new FileNotFoundException("no packaged asset " + name);
    }
}
