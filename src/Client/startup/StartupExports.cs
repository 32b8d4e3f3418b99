/*
 * Builds the tables through which scripts call the start-up helpers and adds them to the process's
 * export table. Register is the single entry: it runs each private builder once and hands the
 * resulting ScriptClass to ScriptExports. A builder only pairs a script-visible name with a
 * lambda, so no helper runs until a script calls or reads that name. Each lambda unpacks its
 * arguments by position, converts them, forwards to the C# member and passes back the result, if
 * there is one. Positions start at 1 for static calls, while property setters find the new value
 * at 3.
 */
using Config2;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using ScriptHost;
using System.Text;
using Tools;
using tq.util;

namespace tq.startup;

/// <summary>What the scripts see of the start-up helpers: the file manager, its path helper and the common utilities.</summary>
public static class StartupExports
{
    /// <summary>
    /// Goes from false to true on the first Register and nothing in this class sets it back, so a
    /// restart within the same process keeps the tables already added instead of adding them a
    /// second time.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Adds the script classes on the first call and does nothing on later ones, so a boot may call
    /// it without checking. A new export class needs its own ScriptExports.Add here; writing a
    /// builder alone leaves it invisible to scripts.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set before the additions rather than after them, so a call that arrives while they are
        // still running returns at once and adds no duplicates.
        registered = true;
        ScriptExports.Add(FileManagerClass());
        ScriptExports.Add(FilePathHelperClass());
        // Small enough to be built in place. The lambdas discard their argument object, so
        // whatever a script passes to these three is ignored, and StaticVoid gives the script no
        // result.
        ScriptExports.Add(new ScriptClass("Tools", "MemoryMgr", typeof(MemoryMgr))
            .StaticVoid("Recover", _ => MemoryMgr.Recover())
            .StaticVoid("UnloadUnusedAsset", _ => MemoryMgr.UnloadUnusedAsset())
            .StaticVoid("GC", _ => MemoryMgr.GC()));
        ScriptExports.Add(CommonUtilClass());
        ScriptExports.Add(AndroidUtilClass());
        ScriptExports.Add(ShowMapPathClass());
        // the binding's name for the generic base: scripts read the one instance through it too
        ScriptExports.Add(new ScriptClass("", "Singleton_ShowMapPath", typeof(Singleton<ShowMapPath>))
            .StaticProperty("Instance", () => ShowMapPath.Instance));
    }

    /// <summary>
    /// The quoted names are the contract with the scripts: renaming a C# method leaves them as they
    /// are, while changing a string, even an odd one such as GetSubFilesIncude, breaks the scripts
    /// that use it. A null text, byte array or list is replaced by the fallback after ??, so
    /// SaveBytes("a.bin", nil) writes through with a zero-length array. Confine is the exception
    /// and receives a null path unchanged. SaveFileByCode wants an Encoding object in position 3,
    /// not an encoding's name. The two properties have a getter only and are evaluated at each
    /// read.
    /// </summary>
    private static ScriptClass FileManagerClass() => new ScriptClass("Tools", "FileManager", typeof(FileManager))
        .Static("Confine", a => FileManager.Confine(a.String(1)))
        .StaticVoid("CheckDirection", a => FileManager.CheckDirection((a.String(1) ?? "")))
        .StaticVoid("CheckFileSavePath", a => FileManager.CheckFileSavePath((a.String(1) ?? "")))
        .Static("IsDirectoryExists", a => (object)FileManager.IsDirectoryExists((a.String(1) ?? "")))
        .Static("IsFileExists", a => (object)FileManager.IsFileExists((a.String(1) ?? "")))
        .StaticVoid("SaveFile", a => FileManager.SaveFile((a.String(1) ?? ""), a.String(2) ?? "", a.Bool(3)))
        .StaticVoid("SaveFileByCode", a => FileManager.SaveFileByCode((a.String(1) ?? ""), a.String(2) ?? "", a.Object<Encoding>(3)!))
        .StaticVoid("SaveLine", a => FileManager.SaveLine((a.String(1) ?? ""), a.String(2) ?? ""))
        .StaticVoid("SaveAllLines", a => FileManager.SaveAllLines((a.String(1) ?? ""), a.Strings(2) ?? []))
        .StaticVoid("SaveBytes", a => FileManager.SaveBytes((a.String(1) ?? ""), a.Bytes(2) ?? []))
        .Static("ReadFileText", a => FileManager.ReadFileText((a.String(1) ?? ""), a.Bool(2)))
        .Static("ReadAllLines", a => FileManager.ReadAllLines((a.String(1) ?? "")))
        .Static("ReadFileBytes", a => FileManager.ReadFileBytes((a.String(1) ?? "")))
        .Static("GetFileSize", a => (object)FileManager.GetFileSize((a.String(1) ?? "")))
        .StaticVoid("DelFile", a => FileManager.DelFile((a.String(1) ?? "")))
        .StaticVoid("DelFolder", a => FileManager.DelFolder((a.String(1) ?? "")))
        .StaticVoid("DelDir", a => FileManager.DelDir((a.String(1) ?? "")))
        .StaticVoid("CopyFile", a => FileManager.CopyFile((a.String(1) ?? ""), a.String(2) ?? ""))
        .StaticVoid("MoveFile", a => FileManager.MoveFile((a.String(1) ?? ""), a.String(2) ?? ""))
        .StaticVoid("CopyFolder", a => FileManager.CopyFolder((a.String(1) ?? ""), a.String(2) ?? ""))
        .StaticVoid("MoveFolder", a => FileManager.MoveFolder((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("GetAllFiles", a => FileManager.GetAllFiles((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("GetAllFilesExcept", a => FileManager.GetAllFilesExcept((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("GetAllFilesIncludeList", a => FileManager.GetAllFilesIncludeList((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetAllFilesExceptList", a => FileManager.GetAllFilesExceptList((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetSubFiles", a => FileManager.GetSubFiles((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("GetSubFilesExcept", a => FileManager.GetSubFilesExcept((a.String(1) ?? ""), a.String(2) ?? ""))
        .Static("GetSubFilesIncude", a => FileManager.GetSubFilesIncude((a.String(1) ?? ""), a.ListOf<string>(2) ?? []))
        .Static("GetSubFolders", a => FileManager.GetSubFolders((a.String(1) ?? "")))
        .StaticProperty("PlatformEncoding", () => FileManager.PlatformEncoding)
        .StaticProperty("SAVE_PATH", () => FileManager.SAVE_PATH);

    /// <summary>
    /// Unlike the file manager's table, this one puts no fallback in place of a null path: it
    /// reaches the helper as null, and the helper decides what to return. GetProjectPath reads no
    /// argument at all.
    /// </summary>
    private static ScriptClass FilePathHelperClass() => new ScriptClass("Tools", "FilePathHelper", typeof(FilePathHelper))
        .Static("GetFileName", a => FilePathHelper.GetFileName(a.String(1)))
        .Static("GetExName", a => FilePathHelper.GetExName(a.String(1)))
        .Static("GetPackName", a => FilePathHelper.GetPackName(a.String(1)))
        .Static("GetTableName", a => FilePathHelper.GetTableName(a.String(1)))
        .Static("RemoveExName", a => FilePathHelper.RemoveExName(a.String(1)))
        .Static("GetProjectPath", a => FilePathHelper.GetProjectPath());

    /// <summary>
    /// Method arguments count from 1, but the setters of the writable properties read position 3:
    /// assigning 12.5 to ConnectGatewayTime arrives as a.Number(3) = 12.5, and using 1 there would
    /// read something other than the assigned value. A null assigned to encryptKey is replaced by
    /// its fallback, whereas localEncryptDict takes whatever Object returns, null included. The !
    /// marks on CompareEquip and LoadImage only quiet the compiler; they check nothing at run time.
    /// getObjectValue and setObjectValue take the text first and the object second, with the new
    /// value third.
    /// </summary>
    private static ScriptClass CommonUtilClass() => new ScriptClass("tq.util", "CommonUtil", typeof(CommonUtil))
        .Static("Md5Sum", a => CommonUtil.Md5Sum((a.String(1) ?? "")))
        .Static("Md5File", a => CommonUtil.Md5File((a.String(1) ?? "")))
        .StaticVoid("SetKey", a => CommonUtil.SetKey((a.String(1) ?? "")))
        .Static("Decrypt", a => CommonUtil.Decrypt((a.String(1) ?? "")))
        .Static("Encrypt", a => CommonUtil.Encrypt((a.String(1) ?? "")))
        .Static("GetLocalEncryptPath", a => CommonUtil.GetLocalEncryptPath((a.String(1) ?? "")))
        .StaticVoid("ClearData", a => CommonUtil.ClearData())
        .Static("GetAppVersionName", a => CommonUtil.GetAppVersionName())
        .StaticVoid("ApplicationQuit", a => CommonUtil.ApplicationQuit())
        .Static("Verify", a => (object)CommonUtil.Verify(a.Bool(1), a.String(2) ?? ""))
        .StaticVoid("SetActiveSelf", a => CommonUtil.SetActiveSelf(a.Object<SceneObject>(1), a.Bool(2)))
        .Static("countArray", a => (object)CommonUtil.countArray(a.Array(1)))
        .Static("GetPermission", a => (object)CommonUtil.GetPermission((a.String(1) ?? "")))
        .StaticVoid("ShowMemInfo", a => CommonUtil.ShowMemInfo((a.String(1) ?? "")))
        .Static("GetObjSize", a => (object)CommonUtil.GetObjSize(a.Value(1)))
        .Static("CheckApishareLinkFacebook", a => (object)CommonUtil.CheckApishareLinkFacebook())
        .Static("CheckHasKakaoShare", a => (object)CommonUtil.CheckHasKakaoShare())
        .Static("simpleRelation", a => (object)CommonUtil.simpleRelation(a.Int(1)))
        .Static("CompareEquip", a => (object)CommonUtil.CompareEquip(a.Object<ItemConfig>(1)!, a.Object<ItemConfig>(2)!))
        .Static("LoadImage", a => CommonUtil.LoadImage(a.Object<Texture2D>(1)!, a.Bytes(2) ?? []))
        .Static("HexToColor", a => (object)CommonUtil.HexToColor((a.String(1) ?? "")))
        .Static("properlyToOccupation", a => (object)CommonUtil.properlyToOccupation(a.Int(1), a.Int(2)))
        .Static("getIdByOccupy", a => (object)CommonUtil.getIdByOccupy((a.String(1) ?? ""), a.Int(2)))
        .Static("getObjectValue", a => CommonUtil.getObjectValue((a.String(1) ?? ""), a.Value(2)))
        .StaticVoid("setObjectValue", a => CommonUtil.setObjectValue((a.String(1) ?? ""), a.Value(2), a.Value(3)))
        .StaticProperty("ConnectGatewayTime", () => (object)CommonUtil.ConnectGatewayTime, a => CommonUtil.ConnectGatewayTime = a.Number(3))
        .StaticProperty("SocketBeginPassCmdTime", () => (object)CommonUtil.SocketBeginPassCmdTime, a => CommonUtil.SocketBeginPassCmdTime = a.Number(3))
        .StaticProperty("SocketStopPassCmdTime", () => (object)CommonUtil.SocketStopPassCmdTime, a => CommonUtil.SocketStopPassCmdTime = a.Number(3))
        .StaticProperty("encryptKey", () => CommonUtil.encryptKey, a => CommonUtil.encryptKey = a.String(3) ?? "")
        .StaticProperty("localEncryptDict", () => CommonUtil.localEncryptDict, a => CommonUtil.localEncryptDict = a.Object<Dictionary<string, string>>(3));

    /// <summary>
    /// Names here are case-sensitive and some differ in nothing else: getScreenBrightness and
    /// setScreenBrightness form a pair whose setter takes a float, while GetScreenBrightness and
    /// SetScreenBrightness call separate members and the setter takes an integer. Merging them
    /// would change what a script reaches. The entries at the end, from batteryLevel on, are
    /// read-only properties whose lambdas run at each read, so scripts see the value of that
    /// moment. That includes getIP, which is read like a field despite its method-like name.
    /// </summary>
    private static ScriptClass AndroidUtilClass() => new ScriptClass("tq.util", "AndroidUtil", typeof(AndroidUtil))
        .StaticVoid("ReportMsg", a => AndroidUtil.ReportMsg((a.String(1) ?? "")))
        .Static("getScreenBrightness", a => (object)AndroidUtil.getScreenBrightness())
        .StaticVoid("setScreenBrightness", a => AndroidUtil.setScreenBrightness(a.Float(1)))
        .StaticVoid("PSMDelayTime", a => AndroidUtil.PSMDelayTime(a.Float(1)))
        .Static("PSMGetDelayTime", a => (object)AndroidUtil.PSMGetDelayTime())
        .StaticVoid("PSMStart", a => AndroidUtil.PSMStart())
        .StaticVoid("PSMEnd", a => AndroidUtil.PSMEnd())
        .Static("getUnixTimeByCalendar", a => (object)AndroidUtil.getUnixTimeByCalendar())
        .Static("getElectricValue", a => (object)AndroidUtil.getElectricValue())
        .Static("getPackageName", a => AndroidUtil.getPackageName())
        .Static("GetDownLoadPath", a => AndroidUtil.GetDownLoadPath())
        .StaticVoid("CopyLabelText", a => AndroidUtil.CopyLabelText((a.String(1) ?? "")))
        .StaticVoid("ShowExit", a => AndroidUtil.ShowExit())
        .StaticVoid("ExitGame", a => AndroidUtil.ExitGame())
        .Static("GetMemInfo", a => AndroidUtil.GetMemInfo())
        .Static("GetUSS", a => (object)AndroidUtil.GetUSS())
        .StaticVoid("TestCrash", a => AndroidUtil.TestCrash())
        .Static("GetVersionName", a => AndroidUtil.GetVersionName())
        .Static("GetVersionCode", a => (object)AndroidUtil.GetVersionCode())
        .StaticVoid("Restart", a => AndroidUtil.Restart())
        .Static("getFileDir", a => AndroidUtil.getFileDir())
        .Static("GetDCIMPath", a => AndroidUtil.GetDCIMPath())
        .StaticVoid("RefreshFile", a => AndroidUtil.RefreshFile((a.String(1) ?? "")))
        .Static("GetCpuInfo", a => AndroidUtil.GetCpuInfo())
        .StaticVoid("HideSplashScreen", a => AndroidUtil.HideSplashScreen())
        .Static("GetScreenBrightness", a => (object)AndroidUtil.GetScreenBrightness())
        .StaticVoid("SetScreenBrightness", a => AndroidUtil.SetScreenBrightness(a.Int(1)))
        .Static("GetCountryCode4Vesko", a => (object)AndroidUtil.GetCountryCode4Vesko())
        .Static("GetChannelID", a => (object)AndroidUtil.GetChannelID())
        .Static("GetKPAid", a => AndroidUtil.GetKPAid())
        .Static("GetIsMainGame", a => (object)AndroidUtil.GetIsMainGame())
        .Static("ReadAssetFile", a => AndroidUtil.ReadAssetFile((a.String(1) ?? "")))
        .Static("LoadByteByFile", a => AndroidUtil.LoadByteByFile((a.String(1) ?? "")))
        .StaticVoid("Reset", a => AndroidUtil.Reset())
        .StaticProperty("batteryLevel", () => (object)AndroidUtil.batteryLevel)
        .StaticProperty("isbatteryCharge", () => (object)AndroidUtil.isbatteryCharge)
        .StaticProperty("isWifiNet", () => (object)AndroidUtil.isWifiNet)
        .StaticProperty("wifiLevel", () => (object)AndroidUtil.wifiLevel)
        .StaticProperty("netWorkType", () => (object)AndroidUtil.netWorkType)
        .StaticProperty("getIP", () => AndroidUtil.getIP)
        .StaticProperty("imeiStr", () => AndroidUtil.imeiStr);

    /// <summary>
    /// Instance members reach their object through Self, so they work on the shared Instance and on
    /// objects a script constructs. Both isOpen and path belong to the object, so switching isOpen
    /// on for a constructed one leaves Instance as it was. The path getter returns the live list,
    /// not a copy, and has no setter because the field is readonly. With two steps in it, ShowPath
    /// raises three events, the last without arguments, and empties the list; SendPath raises the
    /// same three but keeps the steps.
    /// </summary>
    private static ScriptClass ShowMapPathClass() => new ScriptClass("", "ShowMapPath", typeof(ShowMapPath))
        .Constructor(a => new ShowMapPath())
        .MethodVoid("SendPath", a => a.Self<ShowMapPath>().SendPath())
        .MethodVoid("ShowPath", a => a.Self<ShowMapPath>().ShowPath())
        .MethodVoid("Clear", a => a.Self<ShowMapPath>().Clear())
        .StaticProperty("Instance", () => ShowMapPath.Instance)
        .Property("isOpen", a => (object)a.Self<ShowMapPath>().isOpen, a => a.Self<ShowMapPath>().isOpen = a.Bool(3))
        .Property("path", a => a.Self<ShowMapPath>().path)
        .StaticProperty("CREATE_PATH", () => ShowMapPath.CREATE_PATH);
}
