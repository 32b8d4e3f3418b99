/*
 * Builds four script class tables, for the version store, the background downloader, the remote
 * assets and the inflater, and adds them to the script export table. Register is the entry point
 * and runs its body once per process; each private builder returns one ScriptClass whose lambdas
 * unpack the script's arguments, call the C# member and hand back its result. Nothing is cached
 * here: the Instance properties ask the manager again on each read. Argument slots count from 1,
 * and an instance call has its object in slot 1, so its own arguments start at 2, while a static
 * function's start at 1.
 */
using CommonLib.zlib;
using ScriptHost;
using tq.scene.story;

namespace tq.res;

/// <summary>What the scripts see of the hot update: the version store, the background downloader, the remote assets and the inflater.</summary>
public static class UpdateExports
{
    /// <summary>
    /// Lives as long as the process, like the export table it guards. A later boot therefore finds
    /// it true and adds no second set of classes.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Adds the four classes in one pass. Each builder runs only here, so a new exported class
    /// needs both its builder and an Add line in this method.
    /// </summary>
    public static void Register()
    {
        // Repeated calls end here, before any builder runs, so calling Register on each boot is
        // harmless.
        if (registered) return;
        registered = true;
        ScriptExports.Add(VerMgrClass());
        ScriptExports.Add(SilentDownloadMgrClass());
        ScriptExports.Add(RemoteAssetMgrClass());
        ScriptExports.Add(ZlibUtilClass());
    }

    /// <summary>
    /// Text arguments that come back null become "", so the store's methods get a string in their
    /// place. GetRealPath's flag is optional: Count includes the object itself, so a call with only
    /// a name has Count 2 and passes false. Results cast to object are meant as one value: an
    /// uncast int, as from GetVerDataCount, could bind to the LuaCsFunction overload, where the int
    /// is the number of results. A property setter finds the new value in slot 3, after the target
    /// and the key, as VER_SALT does.
    /// </summary>
    private static ScriptClass VerMgrClass() => new ScriptClass("tq.res", "VerMgr", typeof(VerMgr))
        .StaticVoid("Dispose", a => VerMgr.Dispose())
        .MethodVoid("PrepareDb2", a => a.Self<VerMgr>().PrepareDb2())
        .MethodVoid("Save", a => a.Self<VerMgr>().Save())
        .MethodVoid("UpdateVerDb", a => a.Self<VerMgr>().UpdateVerDb(a.Object<VerData>(2)!))
        .MethodVoid("WriteVerDb", a => a.Self<VerMgr>().WriteVerDb(a.Object<VerData>(2)!))
        .MethodVoid("DelVerDb", a => a.Self<VerMgr>().DelVerDb(a.Object<VerData>(2)!))
        .MethodVoid("DelVerById", a => a.Self<VerMgr>().DelVerById((a.String(2) ?? "")))
        .MethodVoid("BeginTrans", a => a.Self<VerMgr>().BeginTrans())
        .MethodVoid("EndTrans", a => a.Self<VerMgr>().EndTrans())
        .Method("GetVerDataById", a => a.Self<VerMgr>().GetVerDataById((a.String(2) ?? "")))
        .Method("GetVerDataByRealName", a => a.Self<VerMgr>().GetVerDataByRealName((a.String(2) ?? "")))
        .Method("GetVerData", a => a.Self<VerMgr>().GetVerData((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("GetResPos", a => (object)a.Self<VerMgr>().GetResPos((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("GetResPosByRealName", a => (object)a.Self<VerMgr>().GetResPosByRealName((a.String(2) ?? "")))
        .Method("GetVerDataCount", a => (object)a.Self<VerMgr>().GetVerDataCount())
        .Method("GetVerDataList", a => a.Self<VerMgr>().GetVerDataList())
        .Method("GetHotDownloadList", a => a.Self<VerMgr>().GetHotDownloadList())
        .Method("GetSilentDownloadList", a => a.Self<VerMgr>().GetSilentDownloadList())
        .Method("GetUIFirstDownloadList", a => a.Self<VerMgr>().GetUIFirstDownloadList())
        .Method("GetRealPath", a => a.Self<VerMgr>().GetRealPath((a.String(2) ?? ""), (a.Count >= 3 ? a.Bool(3) : false)))
        .Method("GetAssetUrl", (LuaCsFunction)(a =>
        {
            // Two results need the raw function form, because the position comes back through an
            // out parameter. The url is pushed first and counted as 1, then the position adds its
            // own count, so the script receives url, position in that order.
            var url = a.Self<VerMgr>().GetAssetUrl(a.String(2) ?? "", a.String(3) ?? "", out var pos);
            a.Push(url);
            return 1 + a.Push(pos);
        }))
        .Method("GetSyncAssetUrl", (LuaCsFunction)(a =>
        {
            // Same result order as GetAssetUrl, so a script can switch between the two calls
            // without changing how it unpacks them.
            var url = a.Self<VerMgr>().GetSyncAssetUrl(a.String(2) ?? "", a.String(3) ?? "", out var pos);
            a.Push(url);
            return 1 + a.Push(pos);
        }))
        .StaticProperty("Instance", () => VerMgr.Instance)
        .StaticProperty("VER_SALT", () => VerMgr.VER_SALT, a => VerMgr.VER_SALT = a.String(3) ?? "");

    /// <summary>
    /// The queue methods come in three shapes that scripts must not mix: a plain name takes one
    /// string, a name ending in Data takes a VerData object, and one ending in Fun takes an array,
    /// as the OnStart calls do. Init's arguments are both optional: with Count 1 it gets 0 and
    /// false, with Count 2 the given number and false. The properties read and write the live
    /// fields of the object in slot 1, and each setter converts slot 3 to the field's own type, so
    /// a new property needs the matching reader.
    /// </summary>
    private static ScriptClass SilentDownloadMgrClass() => new ScriptClass("tq.res", "SilentDownloadMgr", typeof(SilentDownloadMgr))
        .StaticVoid("Dispose", a => SilentDownloadMgr.Dispose())
        .MethodVoid("Init", a => a.Self<SilentDownloadMgr>().Init((a.Count >= 2 ? a.Int(2) : (int)0), (a.Count >= 3 ? a.Bool(3) : false)))
        .MethodVoid("Start", a => a.Self<SilentDownloadMgr>().Start())
        .MethodVoid("SetDownApp", a => a.Self<SilentDownloadMgr>().SetDownApp((a.String(2) ?? ""), a.String(3) ?? ""))
        .MethodVoid("Add2ForceFirstList", a => a.Self<SilentDownloadMgr>().Add2ForceFirstList((a.String(2) ?? "")))
        .MethodVoid("Add2FirstList", a => a.Self<SilentDownloadMgr>().Add2FirstList((a.String(2) ?? "")))
        .MethodVoid("Add2FirstUIList", a => a.Self<SilentDownloadMgr>().Add2FirstUIList((a.String(2) ?? "")))
        .MethodVoid("Add2NormalFirstList", a => a.Self<SilentDownloadMgr>().Add2NormalFirstList((a.String(2) ?? "")))
        .MethodVoid("Add2NormalSecondList", a => a.Self<SilentDownloadMgr>().Add2NormalSecondList((a.String(2) ?? "")))
        .MethodVoid("Add2PreDownResList", a => a.Self<SilentDownloadMgr>().Add2PreDownResList((a.String(2) ?? "")))
        .MethodVoid("Add2PreDownUIList", a => a.Self<SilentDownloadMgr>().Add2PreDownUIList((a.String(2) ?? "")))
        .MethodVoid("AddToForceFirstListData", a => a.Self<SilentDownloadMgr>().AddToForceFirstListData(a.Object<VerData>(2)!))
        .MethodVoid("AddToFirstUIListData", a => a.Self<SilentDownloadMgr>().AddToFirstUIListData(a.Object<VerData>(2)!))
        .MethodVoid("AddToFirstListData", a => a.Self<SilentDownloadMgr>().AddToFirstListData(a.Object<VerData>(2)!))
        .MethodVoid("AddToNormalFirstListData", a => a.Self<SilentDownloadMgr>().AddToNormalFirstListData(a.Object<VerData>(2)!))
        .MethodVoid("AddToNormalSecondListData", a => a.Self<SilentDownloadMgr>().AddToNormalSecondListData(a.Object<VerData>(2)!))
        .MethodVoid("AddToPreDownListData", a => a.Self<SilentDownloadMgr>().AddToPreDownListData(a.Object<VerData>(2)!))
        .MethodVoid("LoadNormalSecondListFun", a => a.Self<SilentDownloadMgr>().LoadNormalSecondListFun(a.Array(2)))
        .MethodVoid("Add2ForceFirstListFun", a => a.Self<SilentDownloadMgr>().Add2ForceFirstListFun(a.Array(2)))
        .MethodVoid("Add2FirstUIListFun", a => a.Self<SilentDownloadMgr>().Add2FirstUIListFun(a.Array(2)))
        .MethodVoid("Add2FirstListFun", a => a.Self<SilentDownloadMgr>().Add2FirstListFun(a.Array(2)))
        .MethodVoid("Add2NormalFirstListFun", a => a.Self<SilentDownloadMgr>().Add2NormalFirstListFun(a.Array(2)))
        .MethodVoid("Add2NormalSecondListFun", a => a.Self<SilentDownloadMgr>().Add2NormalSecondListFun(a.Array(2)))
        .MethodVoid("Add2PreDownResListFun", a => a.Self<SilentDownloadMgr>().Add2PreDownResListFun(a.Array(2)))
        .MethodVoid("Add2PreDownUIListFun", a => a.Self<SilentDownloadMgr>().Add2PreDownUIListFun(a.Array(2)))
        .MethodVoid("OnStartNormalDownload", a => a.Self<SilentDownloadMgr>().OnStartNormalDownload(a.Array(2)))
        .MethodVoid("OnStartSecondDownload", a => a.Self<SilentDownloadMgr>().OnStartSecondDownload(a.Array(2)))
        .MethodVoid("OnStartAllDownload", a => a.Self<SilentDownloadMgr>().OnStartAllDownload(a.Array(2)))
        .StaticProperty("Instance", () => SilentDownloadMgr.Instance)
        .Property("curContLen", a => (object)a.Self<SilentDownloadMgr>().curContLen, a => a.Self<SilentDownloadMgr>().curContLen = a.Long(3))
        .Property("curDownload", a => (object)a.Self<SilentDownloadMgr>().curDownload, a => a.Self<SilentDownloadMgr>().curDownload = a.Long(3))
        .Property("curIdx", a => (object)a.Self<SilentDownloadMgr>().curIdx, a => a.Self<SilentDownloadMgr>().curIdx = a.Int(3))
        .Property("maxDownRate", a => (object)a.Self<SilentDownloadMgr>().maxDownRate, a => a.Self<SilentDownloadMgr>().maxDownRate = a.Number(3))
        .Property("ResponsedownSpeedLimit", a => (object)a.Self<SilentDownloadMgr>().ResponsedownSpeedLimit, a => a.Self<SilentDownloadMgr>().ResponsedownSpeedLimit = a.Number(3))
        .Property("ResponseforceDown", a => (object)a.Self<SilentDownloadMgr>().ResponseforceDown, a => a.Self<SilentDownloadMgr>().ResponseforceDown = a.Bool(3));

    /// <summary>
    /// Scripts reach the object through Instance, since no constructor is declared here.
    /// DisposeClass is static and is called without an object.
    /// </summary>
    private static ScriptClass RemoteAssetMgrClass() => new ScriptClass("tq.res", "RemoteAssetMgr", typeof(RemoteAssetMgr))
        .MethodVoid("StoryStartLoadAssetToLocal", a => a.Self<RemoteAssetMgr>().StoryStartLoadAssetToLocal(a.Object<StoryLoadedVO>(2)!))
        .Method("CheckUIIsInLocal", a => (object)a.Self<RemoteAssetMgr>().CheckUIIsInLocal((a.String(2) ?? ""), a.String(3) ?? ""))
        .StaticVoid("DisposeClass", a => RemoteAssetMgr.DisposeClass())
        .StaticProperty("Instance", () => RemoteAssetMgr.Instance);

    /// <summary>
    /// The only table here that declares a constructor, though its other entries are static and
    /// read their first argument from slot 1, not 2.
    /// </summary>
    private static ScriptClass ZlibUtilClass() => new ScriptClass("CommonLib.zlib", "ZlibUtil", typeof(ZlibUtil))
        .Constructor(a => new ZlibUtil())
        .Static("Compress", a => ZlibUtil.Compress(a.Bytes(1)))
        // the byte-array form only
        .Static("Decompress", a => ZlibUtil.Decompress(a.Bytes(1)))
        .Static("DecompressToStream", (LuaCsFunction)(a =>
        {
            // The stream is the script's own and is not closed here. Without one in slot 2 the
            // call throws before any decompression, as arguments are evaluated first. The script
            // gets the success flag and then the total, and both are pushed even when the flag is
            // false.
            var ok = ZlibUtil.DecompressToStream(a.Bytes(1), a.Object<Stream>(2) ?? throw new LuaArgumentException("DecompressToStream: stream expected"), out var total);
            a.Push(ok);
            return 1 + a.Push(total);
        }));
}
