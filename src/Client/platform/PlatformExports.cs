/*
 * Makes the platform classes usable from scripts and from scenes, by two separate routes. Register
 * fills the script export table with descriptions that map each script name to a lambda, which
 * unpacks the script's arguments and calls the real object. RegisterComponents hands the scene
 * component registry it is given to the three component classes. Only the first route is guarded
 * against repetition, by a static flag.
 */
using ScriptHost;

namespace tq.platform;

/// <summary>What the scripts see of the platform side this folder adds: the role-creation nodes and the desktop stand-ins.</summary>
public static class PlatformExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        // A second call, for example on a later boot, returns here, so the same classes are not
        // added to the table again.
        if (registered) return;
        registered = true;
        ScriptExports.Add(CreateRoleNodes.ScriptClass());
        StandInExports.Register();
        ScriptExports.Add(GalleryClass());
        // Scripts pass plain functions, so the lambda wraps one in the named delegate type and
        // forwards path and error to it in that order.
        ScriptExports.AddCallback("tq.util.GalleryUtil", "SaveGamePhotograhImgCallBack",
            f => new tq.util.GalleryUtil.SaveGamePhotograhImgCallBack((path, error) => f.Invoke(path, error)));
        ScriptExports.Add(PhotographClass());
    }

    /// <summary>
    /// Instance methods find their object through Self and their own arguments from position 2,
    /// while the static HttpPost counts from 1. A nil second argument to HttpPost becomes "".
    /// </summary>
    private static ScriptClass GalleryClass() => new ScriptClass("tq.util", "GalleryUtil", typeof(tq.util.GalleryUtil))
        .Static("GetInstance", _ => tq.util.GalleryUtil.GetInstance())
        .Static("HttpPost", a => tq.util.GalleryUtil.HttpPost(a.Text(1), a.String(2) ?? ""))
        .MethodVoid("SetFaceImageSize", a => a.Self<tq.util.GalleryUtil>().SetFaceImageSize())
        .MethodVoid("SelectFaceImg", a => a.Self<tq.util.GalleryUtil>().SelectFaceImg(a.Delegate(2, ScriptHostExports.MakeEventBack)))
        .MethodVoid("ChangeToDefaultFace", a => a.Self<tq.util.GalleryUtil>().ChangeToDefaultFace())
        .Method("GetFaceSpriteById", a => a.Self<tq.util.GalleryUtil>().GetFaceSpriteById(a.Number(2), a.Delegate(3, ScriptHostExports.MakeEventBack)))
        .MethodVoid("SaveGamePhotograhImg", a =>
        {
            a.Self<tq.util.GalleryUtil>().SaveGamePhotograhImg(a.Object<Realm.Engine.Rendering.Texture2D>(2),
                a.Delegate<tq.util.GalleryUtil.SaveGamePhotograhImgCallBack>(3, f => (path, error) => f.Invoke(path, error)));
        })
        .MethodVoid("SaveImgToGallery", a => a.Self<tq.util.GalleryUtil>().SaveImgToGallery(a.Text(2)))
        .MethodVoid("SaveImageToPhotosAlbumCallBack", a => a.Self<tq.util.GalleryUtil>().SaveImageToPhotosAlbumCallBack(a.String(2)))
        .Property("stateStr", a => a.Self<tq.util.GalleryUtil>().stateStr)
        .Property("faceIdStr", a => a.Self<tq.util.GalleryUtil>().faceIdStr)
        .Property("uploading", a => a.Self<tq.util.GalleryUtil>().uploading);

    /// <summary>
    /// Property setters read the new value from position 3, not 2 as the methods do. ScreenShot
    /// takes its cameras from 2 and 3 and its rectangle from 4.
    /// </summary>
    private static ScriptClass PhotographClass() => new ScriptClass("", "PhotographCapture", typeof(PhotographCapture))
        .Method("ScreenShot", a => a.Self<PhotographCapture>().ScreenShot(a.Object<Realm.Engine.Rendering.Camera>(2), a.Object<Realm.Engine.Rendering.Camera>(3), PhotoRect(a, 4)))
        .Property("mainCamera", a => a.Self<PhotographCapture>().mainCamera, a => a.Self<PhotographCapture>().mainCamera = a.Object<Realm.Engine.Rendering.Camera>(3))
        .Property("photographUI", a => a.Self<PhotographCapture>().photographUI, a => a.Self<PhotographCapture>().photographUI = a.Object<Realm.Engine.Rendering.Camera>(3))
        .Property("_taget", a => a.Self<PhotographCapture>()._taget, a => a.Self<PhotographCapture>()._taget = a.Object<Realm.Engine.Rendering.Texture2D>(3))
        .Property("Screen_width", a => a.Self<PhotographCapture>().Screen_width, a => a.Self<PhotographCapture>().Screen_width = a.Number(3));

    // a rectangle as a vector (x, y, width, height) or a list of those four numbers
    private static System.Numerics.Vector4 PhotoRect(LuaArgs a, int i)
    {
        if (a.Value(i) is System.Numerics.Vector4 v) return v;
        // The list must hold exactly four numbers: {10, 20, 300, 200} becomes the vector (10, 20,
        // 300, 200), while three entries or a text among them fall through to the error.
        if (a.Array(i) is { Length: 4 } n && n.All(x => x is double or long))
            return new System.Numerics.Vector4(n.Select(x => Convert.ToSingle(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        throw new LuaArgumentException($"argument #{i}: a rectangle (x, y, width, height) expected");
    }

    /// <summary>The scene components of this folder.</summary>
    public static void RegisterComponents(Realm.Engine.Scene.ComponentRegistry components)
    {
        // No flag guards this, so each call reaches the registry it was given.
        CreateRoleNodes.Register(components);
        tq.util.GalleryUtil.Register(components);
        PhotographCapture.Register(components);
    }
}
