using ScriptHost;

namespace tq.startup;

/// <summary>What the scripts see of the start-up helpers: the file manager, its path helper and the common utilities.</summary>
public static class StartupExports
{
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(FileManagerClass());
        ScriptExports.Add(FilePathHelperClass());
        ScriptExports.Add(CommonUtilClass());
        ScriptExports.Add(AndroidUtilClass());
        ScriptExports.Add(ShowMapPathClass());
        // the binding's name for the generic base: scripts read the one instance through it too
        ScriptExports.Add(new ScriptClass("", "Singleton_ShowMapPath", typeof(global::Singleton<global::ShowMapPath>))
            .StaticProperty("Instance", () => global::ShowMapPath.Instance));
    }

    private static ScriptClass FileManagerClass() => new ScriptClass("Tools", "FileManager", typeof(global::Tools.FileManager))
        .Static("Confine", a => global::Tools.FileManager.Confine(a.String(1)))
        .StaticVoid("CheckDirection", a => global::Tools.FileManager.CheckDirection((a.String(1) ?? "")))
        .StaticVoid("CheckFileSavePath", a => global::Tools.FileManager.CheckFileSavePath((a.String(1) ?? "")))
        .Static("IsDirectoryExists", a => (object)global::Tools.FileManager.IsDirectoryExists((a.String(1) ?? "")))
        .Static("IsFileExists", a => (object)global::Tools.FileManager.IsFileExists((a.String(1) ?? "")))
        .StaticVoid("SaveFile", a => global::Tools.FileManager.SaveFile((a.String(1) ?? ""), (a.String(2) ?? ""), a.Bool(3)))
        .StaticVoid("SaveFileByCode", a => global::Tools.FileManager.SaveFileByCode((a.String(1) ?? ""), (a.String(2) ?? ""), a.Object<global::System.Text.Encoding>(3)!))
        .StaticVoid("SaveLine", a => global::Tools.FileManager.SaveLine((a.String(1) ?? ""), (a.String(2) ?? "")))
        .StaticVoid("SaveAllLines", a => global::Tools.FileManager.SaveAllLines((a.String(1) ?? ""), a.Strings(2) ?? []))
        .StaticVoid("SaveBytes", a => global::Tools.FileManager.SaveBytes((a.String(1) ?? ""), (a.Bytes(2) ?? [])))
        .Static("ReadFileText", a => global::Tools.FileManager.ReadFileText((a.String(1) ?? ""), a.Bool(2)))
        .Static("ReadAllLines", a => global::Tools.FileManager.ReadAllLines((a.String(1) ?? "")))
        .Static("ReadFileBytes", a => global::Tools.FileManager.ReadFileBytes((a.String(1) ?? "")))
        .Static("GetFileSize", a => (object)global::Tools.FileManager.GetFileSize((a.String(1) ?? "")))
        .StaticVoid("DelFile", a => global::Tools.FileManager.DelFile((a.String(1) ?? "")))
        .StaticVoid("DelFolder", a => global::Tools.FileManager.DelFolder((a.String(1) ?? "")))
        .StaticVoid("DelDir", a => global::Tools.FileManager.DelDir((a.String(1) ?? "")))
        .StaticVoid("CopyFile", a => global::Tools.FileManager.CopyFile((a.String(1) ?? ""), (a.String(2) ?? "")))
        .StaticVoid("MoveFile", a => global::Tools.FileManager.MoveFile((a.String(1) ?? ""), (a.String(2) ?? "")))
        .StaticVoid("CopyFolder", a => global::Tools.FileManager.CopyFolder((a.String(1) ?? ""), (a.String(2) ?? "")))
        .StaticVoid("MoveFolder", a => global::Tools.FileManager.MoveFolder((a.String(1) ?? ""), (a.String(2) ?? "")))
        .Static("GetAllFiles", a => global::Tools.FileManager.GetAllFiles((a.String(1) ?? ""), (a.String(2) ?? "")))
        .Static("GetAllFilesExcept", a => global::Tools.FileManager.GetAllFilesExcept((a.String(1) ?? ""), (a.String(2) ?? "")))
        .Static("GetAllFilesIncludeList", a => global::Tools.FileManager.GetAllFilesIncludeList((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetAllFilesExceptList", a => global::Tools.FileManager.GetAllFilesExceptList((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetSubFiles", a => global::Tools.FileManager.GetSubFiles((a.String(1) ?? ""), (a.String(2) ?? "")))
        .Static("GetSubFilesExcept", a => global::Tools.FileManager.GetSubFilesExcept((a.String(1) ?? ""), (a.String(2) ?? "")))
        .Static("GetSubFilesIncude", a => global::Tools.FileManager.GetSubFilesIncude((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetSubFolders", a => global::Tools.FileManager.GetSubFolders((a.String(1) ?? "")))
        .StaticProperty("PlatformEncoding", () => global::Tools.FileManager.PlatformEncoding)
        .StaticProperty("SAVE_PATH", () => global::Tools.FileManager.SAVE_PATH);

    private static ScriptClass FilePathHelperClass() => new ScriptClass("Tools", "FilePathHelper", typeof(global::Tools.FilePathHelper))
        .Static("GetFileName", a => global::Tools.FilePathHelper.GetFileName(a.String(1)))
        .Static("GetExName", a => global::Tools.FilePathHelper.GetExName(a.String(1)))
        .Static("GetPackName", a => global::Tools.FilePathHelper.GetPackName(a.String(1)))
        .Static("GetTableName", a => global::Tools.FilePathHelper.GetTableName(a.String(1)))
        .Static("RemoveExName", a => global::Tools.FilePathHelper.RemoveExName(a.String(1)))
        .Static("GetProjectPath", a => global::Tools.FilePathHelper.GetProjectPath());

    private static ScriptClass CommonUtilClass() => new ScriptClass("tq.util", "CommonUtil", typeof(global::tq.util.CommonUtil))
        .Static("Md5Sum", a => global::tq.util.CommonUtil.Md5Sum((a.String(1) ?? "")))
        .Static("Md5File", a => global::tq.util.CommonUtil.Md5File((a.String(1) ?? "")))
        .StaticVoid("SetKey", a => global::tq.util.CommonUtil.SetKey((a.String(1) ?? "")))
        .Static("Decrypt", a => global::tq.util.CommonUtil.Decrypt((a.String(1) ?? "")))
        .Static("Encrypt", a => global::tq.util.CommonUtil.Encrypt((a.String(1) ?? "")))
        .Static("GetLocalEncryptPath", a => global::tq.util.CommonUtil.GetLocalEncryptPath((a.String(1) ?? "")))
        .StaticVoid("ClearData", a => global::tq.util.CommonUtil.ClearData())
        .Static("GetAppVersionName", a => global::tq.util.CommonUtil.GetAppVersionName())
        .StaticVoid("ApplicationQuit", a => global::tq.util.CommonUtil.ApplicationQuit())
        .Static("Verify", a => (object)global::tq.util.CommonUtil.Verify(a.Bool(1), (a.String(2) ?? "")))
        .StaticVoid("SetActiveSelf", a => global::tq.util.CommonUtil.SetActiveSelf(a.Object<global::Realm.Engine.Scene.SceneObject>(1), a.Bool(2)))
        .Static("countArray", a => (object)global::tq.util.CommonUtil.countArray(a.Array(1)))
        .Static("GetPermission", a => (object)global::tq.util.CommonUtil.GetPermission((a.String(1) ?? "")))
        .StaticVoid("ShowMemInfo", a => global::tq.util.CommonUtil.ShowMemInfo((a.String(1) ?? "")))
        .Static("GetObjSize", a => (object)global::tq.util.CommonUtil.GetObjSize(a.Value(1)))
        .Static("CheckApishareLinkFacebook", a => (object)global::tq.util.CommonUtil.CheckApishareLinkFacebook())
        .Static("CheckHasKakaoShare", a => (object)global::tq.util.CommonUtil.CheckHasKakaoShare())
        .Static("simpleRelation", a => (object)global::tq.util.CommonUtil.simpleRelation(a.Int(1)))
        .Static("CompareEquip", a => (object)global::tq.util.CommonUtil.CompareEquip(a.Object<global::Config2.ItemConfig>(1)!, a.Object<global::Config2.ItemConfig>(2)!))
        .Static("LoadImage", a => global::tq.util.CommonUtil.LoadImage(a.Object<global::Realm.Engine.Rendering.Texture2D>(1)!, (a.Bytes(2) ?? [])))
        .Static("HexToColor", a => (object)global::tq.util.CommonUtil.HexToColor((a.String(1) ?? "")))
        .Static("properlyToOccupation", a => (object)global::tq.util.CommonUtil.properlyToOccupation(a.Int(1), a.Int(2)))
        .Static("getIdByOccupy", a => (object)global::tq.util.CommonUtil.getIdByOccupy((a.String(1) ?? ""), a.Int(2)))
        .Static("getObjectValue", a => global::tq.util.CommonUtil.getObjectValue((a.String(1) ?? ""), a.Value(2)))
        .StaticVoid("setObjectValue", a => global::tq.util.CommonUtil.setObjectValue((a.String(1) ?? ""), a.Value(2), a.Value(3)))
        .StaticProperty("ConnectGatewayTime", () => (object)global::tq.util.CommonUtil.ConnectGatewayTime, a => global::tq.util.CommonUtil.ConnectGatewayTime = a.Number(3))
        .StaticProperty("SocketBeginPassCmdTime", () => (object)global::tq.util.CommonUtil.SocketBeginPassCmdTime, a => global::tq.util.CommonUtil.SocketBeginPassCmdTime = a.Number(3))
        .StaticProperty("SocketStopPassCmdTime", () => (object)global::tq.util.CommonUtil.SocketStopPassCmdTime, a => global::tq.util.CommonUtil.SocketStopPassCmdTime = a.Number(3))
        .StaticProperty("encryptKey", () => global::tq.util.CommonUtil.encryptKey, a => global::tq.util.CommonUtil.encryptKey = (a.String(3) ?? ""))
        .StaticProperty("localEncryptDict", () => global::tq.util.CommonUtil.localEncryptDict, a => global::tq.util.CommonUtil.localEncryptDict = a.Object<global::System.Collections.Generic.Dictionary<string, string>>(3));

    private static ScriptClass AndroidUtilClass() => new ScriptClass("tq.util", "AndroidUtil", typeof(global::tq.util.AndroidUtil))
        .StaticVoid("ReportMsg", a => global::tq.util.AndroidUtil.ReportMsg((a.String(1) ?? "")))
        .Static("getScreenBrightness", a => (object)global::tq.util.AndroidUtil.getScreenBrightness())
        .StaticVoid("setScreenBrightness", a => global::tq.util.AndroidUtil.setScreenBrightness(a.Float(1)))
        .StaticVoid("PSMDelayTime", a => global::tq.util.AndroidUtil.PSMDelayTime(a.Float(1)))
        .Static("PSMGetDelayTime", a => (object)global::tq.util.AndroidUtil.PSMGetDelayTime())
        .StaticVoid("PSMStart", a => global::tq.util.AndroidUtil.PSMStart())
        .StaticVoid("PSMEnd", a => global::tq.util.AndroidUtil.PSMEnd())
        .Static("getUnixTimeByCalendar", a => (object)global::tq.util.AndroidUtil.getUnixTimeByCalendar())
        .Static("getElectricValue", a => (object)global::tq.util.AndroidUtil.getElectricValue())
        .Static("getPackageName", a => global::tq.util.AndroidUtil.getPackageName())
        .Static("GetDownLoadPath", a => global::tq.util.AndroidUtil.GetDownLoadPath())
        .StaticVoid("CopyLabelText", a => global::tq.util.AndroidUtil.CopyLabelText((a.String(1) ?? "")))
        .StaticVoid("ShowExit", a => global::tq.util.AndroidUtil.ShowExit())
        .StaticVoid("ExitGame", a => global::tq.util.AndroidUtil.ExitGame())
        .Static("GetMemInfo", a => global::tq.util.AndroidUtil.GetMemInfo())
        .Static("GetUSS", a => (object)global::tq.util.AndroidUtil.GetUSS())
        .StaticVoid("TestCrash", a => global::tq.util.AndroidUtil.TestCrash())
        .Static("GetVersionName", a => global::tq.util.AndroidUtil.GetVersionName())
        .Static("GetVersionCode", a => (object)global::tq.util.AndroidUtil.GetVersionCode())
        .StaticVoid("Restart", a => global::tq.util.AndroidUtil.Restart())
        .Static("getFileDir", a => global::tq.util.AndroidUtil.getFileDir())
        .Static("GetDCIMPath", a => global::tq.util.AndroidUtil.GetDCIMPath())
        .StaticVoid("RefreshFile", a => global::tq.util.AndroidUtil.RefreshFile((a.String(1) ?? "")))
        .Static("GetCpuInfo", a => global::tq.util.AndroidUtil.GetCpuInfo())
        .StaticVoid("HideSplashScreen", a => global::tq.util.AndroidUtil.HideSplashScreen())
        .Static("GetScreenBrightness", a => (object)global::tq.util.AndroidUtil.GetScreenBrightness())
        .StaticVoid("SetScreenBrightness", a => global::tq.util.AndroidUtil.SetScreenBrightness(a.Int(1)))
        .Static("GetCountryCode4Vesko", a => (object)global::tq.util.AndroidUtil.GetCountryCode4Vesko())
        .Static("GetChannelID", a => (object)global::tq.util.AndroidUtil.GetChannelID())
        .Static("GetKPAid", a => global::tq.util.AndroidUtil.GetKPAid())
        .Static("GetIsMainGame", a => (object)global::tq.util.AndroidUtil.GetIsMainGame())
        .Static("ReadAssetFile", a => global::tq.util.AndroidUtil.ReadAssetFile((a.String(1) ?? "")))
        .Static("LoadByteByFile", a => global::tq.util.AndroidUtil.LoadByteByFile((a.String(1) ?? "")))
        .StaticVoid("Reset", a => global::tq.util.AndroidUtil.Reset())
        .StaticProperty("batteryLevel", () => (object)global::tq.util.AndroidUtil.batteryLevel)
        .StaticProperty("isbatteryCharge", () => (object)global::tq.util.AndroidUtil.isbatteryCharge)
        .StaticProperty("isWifiNet", () => (object)global::tq.util.AndroidUtil.isWifiNet)
        .StaticProperty("wifiLevel", () => (object)global::tq.util.AndroidUtil.wifiLevel)
        .StaticProperty("netWorkType", () => (object)global::tq.util.AndroidUtil.netWorkType)
        .StaticProperty("getIP", () => global::tq.util.AndroidUtil.getIP)
        .StaticProperty("imeiStr", () => global::tq.util.AndroidUtil.imeiStr);

    private static ScriptClass ShowMapPathClass() => new ScriptClass("", "ShowMapPath", typeof(global::ShowMapPath))
        .Constructor(a => new global::ShowMapPath())
        .MethodVoid("SendPath", a => a.Self<global::ShowMapPath>().SendPath())
        .MethodVoid("ShowPath", a => a.Self<global::ShowMapPath>().ShowPath())
        .MethodVoid("Clear", a => a.Self<global::ShowMapPath>().Clear())
        .StaticProperty("Instance", () => global::ShowMapPath.Instance)
        .Property("isOpen", a => (object)a.Self<global::ShowMapPath>().isOpen, a => a.Self<global::ShowMapPath>().isOpen = a.Bool(3))
        .Property("path", a => a.Self<global::ShowMapPath>().path)
        .StaticProperty("CREATE_PATH", () => global::ShowMapPath.CREATE_PATH);
}
