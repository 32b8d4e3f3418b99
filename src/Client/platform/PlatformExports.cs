using ScriptHost;

namespace tq.platform;

/// <summary>What the scripts see of the platform side this folder adds: the role-creation nodes and the desktop stand-ins.</summary>
public static class PlatformExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(CreateRoleNodes.ScriptClass());
        StandInExports.Register();
        ScriptExports.Add(GalleryClass());
    }

    private static EventDispatcher.EventBack MakeEventBack(LuaFunctionRef fn) => args => fn.Invoke(new object?[] { args ?? [] });

    private static ScriptClass GalleryClass() => new ScriptClass("tq.util", "GalleryUtil", typeof(tq.util.GalleryUtil))
        .Static("GetInstance", _ => tq.util.GalleryUtil.GetInstance())
        .Static("HttpPost", a => tq.util.GalleryUtil.HttpPost(a.Text(1), a.String(2) ?? ""))
        .MethodVoid("SetFaceImageSize", a => a.Self<tq.util.GalleryUtil>().SetFaceImageSize())
        .MethodVoid("SelectFaceImg", a => a.Self<tq.util.GalleryUtil>().SelectFaceImg(a.Delegate(2, MakeEventBack)))
        .MethodVoid("ChangeToDefaultFace", a => a.Self<tq.util.GalleryUtil>().ChangeToDefaultFace())
        .Method("GetFaceSpriteById", a => a.Self<tq.util.GalleryUtil>().GetFaceSpriteById(a.Number(2), a.Delegate(3, MakeEventBack)))
        .MethodVoid("SaveGamePhotograhImg", a =>
        {
            var f = a.Function(3);
            a.Self<tq.util.GalleryUtil>().SaveGamePhotograhImg(a.Object<Realm.Engine.Rendering.Texture2D>(2),
                f is null ? null : (path, error) => f.Invoke(path, error));
        })
        .MethodVoid("SaveImgToGallery", a => a.Self<tq.util.GalleryUtil>().SaveImgToGallery(a.Text(2)))
        .MethodVoid("SaveImageToPhotosAlbumCallBack", a => a.Self<tq.util.GalleryUtil>().SaveImageToPhotosAlbumCallBack(a.String(2)))
        .Property("stateStr", a => a.Self<tq.util.GalleryUtil>().stateStr)
        .Property("faceIdStr", a => a.Self<tq.util.GalleryUtil>().faceIdStr)
        .Property("uploading", a => a.Self<tq.util.GalleryUtil>().uploading);

    /// <summary>The scene components of this folder, on the boot's engine.</summary>
    public static void Install()
    {
        if (ClientRuntime.Current.Engine is not { } engine) return;
        CreateRoleNodes.Register(engine.Components);
        tq.util.GalleryUtil.Register(engine.Components);
    }
}
