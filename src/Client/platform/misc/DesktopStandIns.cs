using Realm.Engine.Rendering;
using ScriptHost;

/// <summary>
/// Sharing a picture to a social platform. The desktop has no host share class and no platform apps: every known
/// target reads as not installed (code 3), an unknown one as code 1.
/// </summary>
public static class SharePicTools
{
    public enum PlatformType { Unknown = 0, SinaWeibo = 1, Lumen = 6, Varo = 22, VaroMoments = 23, KP = 24 }
    public enum ShareResultCode { Success = 0, UnkonwPlatform = 1, UnSupport = 2, NotInstalledClient = 3, SaveError = 4, UnkonwCause = 100 }

    /// <summary>The outcome of a share: its code and the numbers and text that go with it.</summary>
    public sealed class ShareResultData
    {
        /// <summary>The share's outcome (Success 0, unknown platform 1, unsupported 2, app not installed 3, save error 4, other 100).</summary>
        public ShareResultCode resultCode;
        /// <summary>A number that goes with the outcome (for "not installed", the platform).</summary>
        public int intParam;
        /// <summary>A text that goes with the outcome.</summary>
        public string strParam = "";
    }

    public delegate void ShareImgCallBack(string path, double resultCode, double intParam, string strParam);

    /// <summary>Sets up the share library with an app key and secret; nothing on the desktop.</summary>
    public static void InitShareSDK(string? appKey, string? appSecret) { }

    public static PlatformType Target(double shareTypeId)
    {
        var n = (int)shareTypeId;
        return Enum.IsDefined(typeof(PlatformType), n) ? (PlatformType)n : PlatformType.Unknown;
    }

    /// <summary>Whether the platform's app is installed: never, here.</summary>
    public static bool IsClientValid(PlatformType platform) => false;

    /// <summary>Shares the picture file to the platform of that number; here the outcome is "unknown platform" or "not installed".</summary>
    public static ShareResultData SharePicByPath(string? path, double shareTypeId)
    {
        var target = Target(shareTypeId);
        if (target == PlatformType.Unknown) return new ShareResultData { resultCode = ShareResultCode.UnkonwPlatform };
        if (!IsClientValid(target)) return new ShareResultData { resultCode = ShareResultCode.NotInstalledClient, intParam = (int)target };
        return new ShareResultData { resultCode = ShareResultCode.Success };
    }

    /// <summary>Shares the picture to the platform of that number; here the callback hears "not installed" (nothing for a nil picture).</summary>
    public static void SharePicByTexture(Texture2D? img, double shareTypeId, ShareImgCallBack? callBack)
    {
        if (img is null) return;
        if (!IsClientValid(Target(shareTypeId))) callBack?.Invoke("", (double)ShareResultCode.NotInstalledClient, (int)shareTypeId, "");
    }
}

/// <summary>The iOS utility class: nothing on it.</summary>
public sealed class IOSUtil { }

/// <summary>Daily local notifications of iOS; elsewhere the list is read and nothing is scheduled.</summary>
public sealed class iOSNotificationMessage
{
    private static iOSNotificationMessage? _instance;
    /// <summary>The one notification scheduler.</summary>
    public static iOSNotificationMessage Instance => _instance ??= new iOSNotificationMessage();

    [StaticReset("iOSNotificationMessage.ResetStatics")]
    internal static void ResetStatics() => _instance = null;

    public string? o_messages;
    /// <summary>What would have been scheduled (hour and text), for whoever wants to look.</summary>
    public readonly List<(DateTime At, string Text)> Scheduled = new();

    /// <summary>
    /// Replaces the daily notifications with the list "hour:text;hour:text;..." (hours 0 to 23, the text up to the
    /// entry's next ":"). An entry without ":" or without an hour, an empty list and a trailing ";" among them, fails
    /// the call with a <see cref="FormatException"/> after the entries before it.
    /// </summary>
    public void resetiOSNotificationMessages(string? messages)
    {
        o_messages = messages;
        Scheduled.Clear();
        foreach (var entry in (messages ?? "").Split(';'))
        {
            var parts = entry.Split(':');
            if (parts.Length < 2)
                throw new FormatException("notification entry '" + entry + "' is not hour:text");
            if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var hour) || hour > 23)
                throw new FormatException("notification entry '" + entry + "' has no hour of the day (0 to 23)");
            NotificationMessage(parts[1], hour, true);
        }
    }

    /// <summary>Adds a notification with that text at that hour of the day; the form with a date schedules nothing.</summary>
    public void NotificationMessage(string message, int hour, bool isRepeatDay)
    {
        var today = ClientRuntime.Current.Core.UtcNow().ToLocalTime().Date;
        Scheduled.Add((today.AddHours(hour), message));
    }

    /// <summary>Adds a notification with that text at that hour of the day; the form with a date schedules nothing.</summary>
    public void NotificationMessage(string message, DateTime newDate, bool isRepeatDay) { }

    /// <summary>Clears notifications already shown; nothing here.</summary>
    public void CleanNotification() { }

    /// <summary>On pausing, schedules the kept list again.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused && o_messages is not null) resetiOSNotificationMessages(o_messages);
    }
}

/// <summary>The power-saving mode's seam: empty on this platform, and nothing calls it.</summary>
public static class PowSavingMode
{
    [ProcessWide("never read or written by the operations; a platform's own mode would use it")]
    public static bool enable;
    public static void Start() { }
    public static void End() { }
    public static float getScreenBrightness() => 0;
    public static void setScreenBrightness(float val) { }
    public static void setDelayTime(float tm) { }
    public static float getDelayTime() => 0;
}

namespace tq.platform
{
    internal static class StandInExports
    {
        public static void Register()
        {
            ScriptExports.Add(new ScriptClass("", "SharePicTools", typeof(SharePicTools))
                .StaticVoid("InitShareSDK", static a => SharePicTools.InitShareSDK(a.String(1), a.String(2)))
                .Static("IsClientValid", static a => SharePicTools.IsClientValid(SharePicTools.Target(a.Number(1))))
                .Static("SharePicByPath", static a => SharePicTools.SharePicByPath(a.String(1), a.Number(2)))
                .StaticVoid("SharePicByTexture", static a => SharePicTools.SharePicByTexture(a.Object<Texture2D>(1), a.Number(2),
                    a.Delegate<SharePicTools.ShareImgCallBack>(3, f => (p, c, i, s) => f.Invoke(p, c, i, s)))));
            ScriptExports.Add(new ScriptClass("SharePicTools", "ShareResultData", typeof(SharePicTools.ShareResultData)) { InstanceOnly = true }
                .Property("resultCode", static a => (long)a.Self<SharePicTools.ShareResultData>().resultCode)
                .Property("intParam", static a => (long)a.Self<SharePicTools.ShareResultData>().intParam)
                .Property("strParam", static a => a.Self<SharePicTools.ShareResultData>().strParam));
            ScriptExports.AddCallback("SharePicTools", "ShareImgCallBack", f => new SharePicTools.ShareImgCallBack((p, c, i, s) => f.Invoke(p, c, i, s)));
            ScriptExports.Add(new ScriptClass("", "IOSUtil", typeof(IOSUtil)).Constructor(static _ => new IOSUtil()));
            ScriptExports.Add(new ScriptClass("", "iOSNotificationMessage", typeof(iOSNotificationMessage))
                .StaticProperty("Instance", static () => iOSNotificationMessage.Instance)
                .MethodVoid("resetiOSNotificationMessages", static a => a.Self<iOSNotificationMessage>().resetiOSNotificationMessages(a.String(2)))
                .MethodVoid("NotificationMessage", static a => a.Self<iOSNotificationMessage>().NotificationMessage(a.String(2) ?? "", a.Int(3), a.Bool(4)))
                .MethodVoid("OnApplicationPause", static a => a.Self<iOSNotificationMessage>().OnApplicationPause(a.Bool(2)))
                .MethodVoid("CleanNotification", static a => a.Self<iOSNotificationMessage>().CleanNotification()));
            ScriptExports.AddCallback("com.vantel.ar.ARUtility_General", "OnAvailabilityCallback",
                f => new com.vantel.ar.ARUtility_General.OnAvailabilityCallback(s => f.Invoke((double)s)));
            ScriptExports.Add(new ScriptClass("com.vantel.ar", "ARUtility", typeof(com.vantel.ar.ARUtility))
                .StaticVoid("CheckAvailability", static a => com.vantel.ar.ARUtility.CheckAvailability(
                    a.Delegate<com.vantel.ar.ARUtility_General.OnAvailabilityCallback>(1, f => s => f.Invoke((double)s))))
                .StaticVoid("SetEventListener", static a => com.vantel.ar.ARUtility.SetEventListener(a.Object<com.vantel.ar.AREventListener>(1)))
                .StaticVoid("Update", static _ => com.vantel.ar.ARUtility.Update())
                .StaticVoid("SetPreviewMode", static a => com.vantel.ar.ARUtility.SetPreviewMode(a.Bool(1)))
                .StaticVoid("Init", static a => com.vantel.ar.ARUtility.Init(a.Object<Realm.Engine.Scene.Transform>(1)))
                .StaticVoid("Enter", static _ => com.vantel.ar.ARUtility.Enter())
                .StaticVoid("Exit", static _ => com.vantel.ar.ARUtility.Exit())
                .StaticVoid("Destroy", static _ => com.vantel.ar.ARUtility.Destroy()));
        }
    }
}
