using ScriptHost;

namespace tq.res;

/// <summary>What the scripts see of the hot update: the version store, the background downloader, the remote assets and the inflater.</summary>
public static class UpdateExports
{
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(VerMgrClass());
        ScriptExports.Add(SilentDownloadMgrClass());
        ScriptExports.Add(RemoteAssetMgrClass());
        ScriptExports.Add(ZlibUtilClass());
    }

    private static ScriptClass VerMgrClass() => new ScriptClass("tq.res", "VerMgr", typeof(global::tq.res.VerMgr))
        .StaticVoid("Dispose", a => global::tq.res.VerMgr.Dispose())
        .MethodVoid("PrepareDb2", a => a.Self<global::tq.res.VerMgr>().PrepareDb2())
        .MethodVoid("Save", a => a.Self<global::tq.res.VerMgr>().Save())
        .MethodVoid("UpdateVerDb", a => a.Self<global::tq.res.VerMgr>().UpdateVerDb(a.Object<global::VerData>(2)!))
        .MethodVoid("WriteVerDb", a => a.Self<global::tq.res.VerMgr>().WriteVerDb(a.Object<global::VerData>(2)!))
        .MethodVoid("DelVerDb", a => a.Self<global::tq.res.VerMgr>().DelVerDb(a.Object<global::VerData>(2)!))
        .MethodVoid("DelVerById", a => a.Self<global::tq.res.VerMgr>().DelVerById((a.String(2) ?? "")))
        .MethodVoid("BeginTrans", a => a.Self<global::tq.res.VerMgr>().BeginTrans())
        .MethodVoid("EndTrans", a => a.Self<global::tq.res.VerMgr>().EndTrans())
        .Method("GetVerDataById", a => a.Self<global::tq.res.VerMgr>().GetVerDataById((a.String(2) ?? "")))
        .Method("GetVerDataByRealName", a => a.Self<global::tq.res.VerMgr>().GetVerDataByRealName((a.String(2) ?? "")))
        .Method("GetVerData", a => a.Self<global::tq.res.VerMgr>().GetVerData((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("GetResPos", a => (object)a.Self<global::tq.res.VerMgr>().GetResPos((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("GetResPosByRealName", a => (object)a.Self<global::tq.res.VerMgr>().GetResPosByRealName((a.String(2) ?? "")))
        .Method("GetVerDataCount", a => (object)a.Self<global::tq.res.VerMgr>().GetVerDataCount())
        .Method("GetVerDataList", a => a.Self<global::tq.res.VerMgr>().GetVerDataList())
        .Method("GetHotDownloadList", a => a.Self<global::tq.res.VerMgr>().GetHotDownloadList())
        .Method("GetSilentDownloadList", a => a.Self<global::tq.res.VerMgr>().GetSilentDownloadList())
        .Method("GetUIFirstDownloadList", a => a.Self<global::tq.res.VerMgr>().GetUIFirstDownloadList())
        .Method("GetRealPath", a => a.Self<global::tq.res.VerMgr>().GetRealPath((a.String(2) ?? ""), (a.Count >= 3 ? a.Bool(3) : false)))
        .Method("GetAssetUrl", (LuaCsFunction)(a =>
        {
            var url = a.Self<global::tq.res.VerMgr>().GetAssetUrl(a.String(2) ?? "", a.String(3) ?? "", out var pos);
            a.Push(url);
            return 1 + a.Push(pos);
        }))
        .Method("GetSyncAssetUrl", (LuaCsFunction)(a =>
        {
            var url = a.Self<global::tq.res.VerMgr>().GetSyncAssetUrl(a.String(2) ?? "", a.String(3) ?? "", out var pos);
            a.Push(url);
            return 1 + a.Push(pos);
        }))
        .StaticProperty("Instance", () => global::tq.res.VerMgr.Instance)
        .StaticProperty("VER_SALT", () => global::tq.res.VerMgr.VER_SALT, a => global::tq.res.VerMgr.VER_SALT = (a.String(3) ?? ""));

    private static ScriptClass SilentDownloadMgrClass() => new ScriptClass("tq.res", "SilentDownloadMgr", typeof(global::tq.res.SilentDownloadMgr))
        .StaticVoid("Dispose", a => global::tq.res.SilentDownloadMgr.Dispose())
        .MethodVoid("Init", a => a.Self<global::tq.res.SilentDownloadMgr>().Init((a.Count >= 2 ? a.Int(2) : (int)0), (a.Count >= 3 ? a.Bool(3) : false)))
        .MethodVoid("Start", a => a.Self<global::tq.res.SilentDownloadMgr>().Start())
        .MethodVoid("SetDownApp", a => a.Self<global::tq.res.SilentDownloadMgr>().SetDownApp((a.String(2) ?? ""), (a.String(3) ?? "")))
        .MethodVoid("Add2ForceFirstList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2ForceFirstList((a.String(2) ?? "")))
        .MethodVoid("Add2FirstList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2FirstList((a.String(2) ?? "")))
        .MethodVoid("Add2FirstUIList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2FirstUIList((a.String(2) ?? "")))
        .MethodVoid("Add2NormalFirstList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2NormalFirstList((a.String(2) ?? "")))
        .MethodVoid("Add2NormalSecondList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2NormalSecondList((a.String(2) ?? "")))
        .MethodVoid("Add2PreDownResList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2PreDownResList((a.String(2) ?? "")))
        .MethodVoid("Add2PreDownUIList", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2PreDownUIList((a.String(2) ?? "")))
        .MethodVoid("AddToForceFirstListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToForceFirstListData(a.Object<global::VerData>(2)!))
        .MethodVoid("AddToFirstUIListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToFirstUIListData(a.Object<global::VerData>(2)!))
        .MethodVoid("AddToFirstListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToFirstListData(a.Object<global::VerData>(2)!))
        .MethodVoid("AddToNormalFirstListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToNormalFirstListData(a.Object<global::VerData>(2)!))
        .MethodVoid("AddToNormalSecondListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToNormalSecondListData(a.Object<global::VerData>(2)!))
        .MethodVoid("AddToPreDownListData", a => a.Self<global::tq.res.SilentDownloadMgr>().AddToPreDownListData(a.Object<global::VerData>(2)!))
        .MethodVoid("LoadNormalSecondListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().LoadNormalSecondListFun(a.Array(2)))
        .MethodVoid("Add2ForceFirstListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2ForceFirstListFun(a.Array(2)))
        .MethodVoid("Add2FirstUIListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2FirstUIListFun(a.Array(2)))
        .MethodVoid("Add2FirstListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2FirstListFun(a.Array(2)))
        .MethodVoid("Add2NormalFirstListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2NormalFirstListFun(a.Array(2)))
        .MethodVoid("Add2NormalSecondListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2NormalSecondListFun(a.Array(2)))
        .MethodVoid("Add2PreDownResListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2PreDownResListFun(a.Array(2)))
        .MethodVoid("Add2PreDownUIListFun", a => a.Self<global::tq.res.SilentDownloadMgr>().Add2PreDownUIListFun(a.Array(2)))
        .MethodVoid("OnStartNormalDownload", a => a.Self<global::tq.res.SilentDownloadMgr>().OnStartNormalDownload(a.Array(2)))
        .MethodVoid("OnStartSecondDownload", a => a.Self<global::tq.res.SilentDownloadMgr>().OnStartSecondDownload(a.Array(2)))
        .MethodVoid("OnStartAllDownload", a => a.Self<global::tq.res.SilentDownloadMgr>().OnStartAllDownload(a.Array(2)))
        .StaticProperty("Instance", () => global::tq.res.SilentDownloadMgr.Instance)
        .Property("curContLen", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().curContLen, a => a.Self<global::tq.res.SilentDownloadMgr>().curContLen = a.Long(3))
        .Property("curDownload", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().curDownload, a => a.Self<global::tq.res.SilentDownloadMgr>().curDownload = a.Long(3))
        .Property("curIdx", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().curIdx, a => a.Self<global::tq.res.SilentDownloadMgr>().curIdx = a.Int(3))
        .Property("maxDownRate", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().maxDownRate, a => a.Self<global::tq.res.SilentDownloadMgr>().maxDownRate = a.Number(3))
        .Property("ResponsedownSpeedLimit", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().ResponsedownSpeedLimit, a => a.Self<global::tq.res.SilentDownloadMgr>().ResponsedownSpeedLimit = a.Number(3))
        .Property("ResponseforceDown", a => (object)a.Self<global::tq.res.SilentDownloadMgr>().ResponseforceDown, a => a.Self<global::tq.res.SilentDownloadMgr>().ResponseforceDown = a.Bool(3));

    private static ScriptClass RemoteAssetMgrClass() => new ScriptClass("tq.res", "RemoteAssetMgr", typeof(global::tq.res.RemoteAssetMgr))
        .MethodVoid("StoryStartLoadAssetToLocal", a => a.Self<global::tq.res.RemoteAssetMgr>().StoryStartLoadAssetToLocal(a.Object<global::tq.scene.story.StoryLoadedVO>(2)!))
        .Method("CheckUIIsInLocal", a => (object)a.Self<global::tq.res.RemoteAssetMgr>().CheckUIIsInLocal((a.String(2) ?? ""), (a.String(3) ?? "")))
        .StaticVoid("DisposeClass", a => global::tq.res.RemoteAssetMgr.DisposeClass())
        .StaticProperty("Instance", () => global::tq.res.RemoteAssetMgr.Instance);

    private static ScriptClass ZlibUtilClass() => new ScriptClass("CommonLib.zlib", "ZlibUtil", typeof(global::CommonLib.zlib.ZlibUtil))
        .Constructor(a => new global::CommonLib.zlib.ZlibUtil())
        .Static("Compress", a => global::CommonLib.zlib.ZlibUtil.Compress(a.Bytes(1)))
        // the byte-array form only
        .Static("Decompress", a => global::CommonLib.zlib.ZlibUtil.Decompress(a.Bytes(1)))
        .Static("DecompressToStream", (LuaCsFunction)(a =>
        {
            var ok = global::CommonLib.zlib.ZlibUtil.DecompressToStream(a.Bytes(1), a.Object<global::System.IO.Stream>(2) ?? throw new LuaArgumentException("DecompressToStream: stream expected"), out var total);
            a.Push(ok);
            return 1 + a.Push(total);
        }));
}
