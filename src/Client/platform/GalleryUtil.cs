using System.Collections;
using System.Globalization;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Engine.Web;
using tq.platform;
using tq.platform.android;

namespace tq.util;

/// <summary>
/// Players' faces: a picture from the host's gallery (on a desktop, the image picker) cut to a round 128 × 128 PNG,
/// uploaded to the web API with a signed form, then the face change sent to the game server; other players'
/// uploaded faces fetched by id, kept on disk and in memory, and handed to the scripts as sprites.
/// </summary>
public sealed class GalleryUtil : Behaviour
{
    public const string ObjectName = "GalleryUtil";
    public const uint DEFAULT_FACE_BEGIN_ID = 60000000, DEFAULT_FACE_END_ID = 60000010;
    public const int FACE_LIST_COUNT = 20;
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    public delegate void SaveGamePhotograhImgCallBack(string path, string errorMsg);

    private static GalleryUtil? _instance;

    [StaticReset("tq.util.GalleryUtil.ResetStatics")]
    internal static void ResetStatics() => _instance = null;

    /// <summary>The face steps' last state as a text (stateStr), and the face id the last upload answered (faceIdStr).</summary>
    public string stateStr = "", faceIdStr = "";
    public int imgSize = 128;
    public string phpPath_getPicture = "", phpPath_upload = "";
    /// <summary>Whether a face upload is under way (choosing and changing faces wait for it).</summary>
    public bool uploading;
    public readonly List<uint> loadingFaceList = new();
    public readonly Dictionary<uint, List<EventDispatcher.EventBack?>> loadingFaceDic = new();
    public readonly Dictionary<uint, Sprite> loadedSprDic = new();
    public EventDispatcher.EventBack? luaCallbackSelectFace;
    /// <summary>Not used: the chosen face goes straight to the pending callback.</summary>
    public uint selectedFaceId;
    public bool hasPermission;
    private bool started;

    /// <summary>The one face helper, made on a kept scene object at first need.</summary>
    public static GalleryUtil GetInstance()
    {
        if (_instance.IsAlive()) return _instance!;
        var engine = ClientRuntime.Current.Engine ?? Engine.Current ?? throw new InvalidOperationException("no engine for the gallery");
        var go = engine.Find("/" + ObjectName) ?? engine.Find(ObjectName);
        if (go is null)
        {
            go = new SceneObject(engine, ObjectName);
            engine.KeepAcrossLoads(go);
        }
        return _instance = go.GetComponent<GalleryUtil>() ?? go.AddComponent<GalleryUtil>();
    }

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        loadingFaceList.Clear();
        loadingFaceDic.Clear();
        loadedSprDic.Clear();
        SetFaceImageSize();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Tells the host the face picture's side (imgSize).</summary>
    public void SetFaceImageSize()
    {
        AndroidHost.Call("SetFaceImageSize", imgSize);
        stateStr = "设置头像大小";
    }

    private bool CheckPermission()
    {
        if (hasPermission) return true;
        return hasPermission = CommonUtil.GetPermission(StoragePermission);
    }

    /// <summary>Opens the gallery to choose a face picture, which is cut round and uploaded; the callback gets the outcome. Nothing while an upload runs or without storage permission.</summary>
    public void SelectFaceImg(EventDispatcher.EventBack? callback)
    {
        if (!CheckPermission() || uploading) return;
        luaCallbackSelectFace = callback;
        AndroidHost.Call("OpenGallery");
        stateStr = "调用相册";
    }

    /// <summary>Sends the main player's career portrait as their face to the game server.</summary>
    public void ChangeToDefaultFace()
    {
        if (uploading) return;
        if (tq.game.DataRepository.Instance.mainPlayerData.career is not { } career)
        {
            LoggerHelper.Warning("default face: the main player has no career row");
            return;
        }
        SendFace((uint)career.portraitImg);
    }

    private static void SendFace(uint face) =>
        EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new ProtoCmd.stChangeFaceUserCmd { face = face }]);

    // host answers
    public void SetFaceImgFromGalleryStr(string? base64)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64 ?? "");
        }
        catch (FormatException)
        {
            LoggerHelper.Error("gallery answer is not Base64");
            return;
        }
        CutAndUpload(bytes);
    }

    public void SetFaceImgFromGallery()
    {
        var path = StoragePaths.GetLocalPath() + "/face.png";
        if (!File.Exists(path))
        {
            LoggerHelper.Error("gallery answered without a picture at " + path);
            return;
        }
        CutAndUpload(File.ReadAllBytes(path));
    }

    /// <summary>The host's answer to saving a picture; nothing is done with it.</summary>
    public void SaveImageToPhotosAlbumCallBack(string? result) { }

    private void CutAndUpload(byte[] picture)
    {
        if (CutRound(picture, imgSize) is not { } png)
        {
            LoggerHelper.Error("the chosen picture does not decode");
            return;
        }
        uploading = true;
        if (phpPath_upload.Length == 0) phpPath_upload = WebBase() + "Picture/newupload";
        StartRoutine(Upload(png));
    }

    private static string WebBase()
    {
        var b = tq.game.GameConfig.phpUrl ?? "";
        return b.Length == 0 || b.EndsWith('/') ? b : b + "/";
    }

    /// <summary>
    /// The picture cut to a round <paramref name="side"/> × <paramref name="side"/> PNG: inside the circle the
    /// picture's bilinear sample, outside transparent. Null when the bytes do not decode.
    /// </summary>
    public static byte[]? CutRound(byte[] picture, int side)
    {
        var pixels = RoundPixels(picture, side);
        return pixels is null ? null : Png(pixels, side, side);
    }

    /// <summary>RGBA rows from the top; see <see cref="CutRound"/>.</summary>
    public static byte[]? RoundPixels(byte[] picture, int side)
    {
        var src = new Texture2D("face source", 1, 1);
        if (!src.LoadImage(picture) || src.Width < 1 || src.Height < 1) return null;
        var outPixels = new byte[side * side * 4];
        int half = side / 2;
        byte r = 255, g = 255, b = 255;
        // i counts rows from the bottom, as the samples' v does
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
            {
                var at = ((side - 1 - i) * side + j) * 4;
                var di = i - half;
                var dj = j - half;
                if (Math.Sqrt(di * di + dj * dj) < half)
                {
                    var (sr, sg, sb, sa) = Bilinear(src, j / (float)side, i / (float)side);
                    (r, g, b) = (sr, sg, sb);
                    outPixels[at + 3] = sa;
                }
                else outPixels[at + 3] = 0;
                outPixels[at] = r;
                outPixels[at + 1] = g;
                outPixels[at + 2] = b;
            }
        return outPixels;
    }

    private static (byte, byte, byte, byte) Bilinear(Texture2D t, float u, float v)
    {
        float x = Math.Clamp(u * t.Width - 0.5f, 0, t.Width - 1), y = Math.Clamp(v * t.Height - 0.5f, 0, t.Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, t.Width - 1), y1 = Math.Min(y0 + 1, t.Height - 1);
        float fx = x - x0, fy = y - y0;
        var p = t.Pixels;
        // the texture's rows run from the top; v from the bottom
        int Row(int yy) => t.Height - 1 - yy;
        byte Mix(int c)
        {
            float a = p[(Row(y0) * t.Width + x0) * 4 + c] * (1 - fx) + p[(Row(y0) * t.Width + x1) * 4 + c] * fx;
            float bb = p[(Row(y1) * t.Width + x0) * 4 + c] * (1 - fx) + p[(Row(y1) * t.Width + x1) * 4 + c] * fx;
            return (byte)Math.Clamp(MathF.Round(a * (1 - fy) + bb * fy), 0, 255);
        }
        return (Mix(0), Mix(1), Mix(2), Mix(3));
    }

    private static byte[] Png(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private Sprite? SpriteOf(byte[] png, string name)
    {
        var tex = new Texture2D(name, imgSize, imgSize);
        return tex.LoadImage(png) ? Sprite.Whole(tex, default, name) : null;
    }

    /// <summary>The upload's fields in the order they are posted; the signature covers the picture too.</summary>
    public static List<KeyValuePair<string, string>> UploadForm(byte[] png, string ptid, int zid, uint roleId, long nowSeconds)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["data"] = Convert.ToBase64String(png),
            ["ptid"] = ptid,
            ["zid"] = zid.ToString(CultureInfo.InvariantCulture),
            ["roleid"] = roleId.ToString(CultureInfo.InvariantCulture),
            ["nowtime"] = nowSeconds.ToString(CultureInfo.InvariantCulture),
        };
        var sign = WWWMgr.GetArgsSignStr(fields);
        return [.. fields, new("sign", sign)];
    }

    private IEnumerator Upload(byte[] png)
    {
        if (SpriteOf(png, "face") is { } sprite && luaCallbackSelectFace is { } pick)
        {
            luaCallbackSelectFace = null;
            pick([sprite]);
        }
        // the character's id exists only once its data arrived; an upload without it would be refused anyway
        if (tq.game.DataRepository.Instance.mainPlayerData.userData is not { } user)
        {
            LoggerHelper.Error("face upload before the main player's data: not sent");
            stateStr = "头像上传失败";
            uploading = false;
            yield break;
        }
        var engine = ClientRuntime.Current.Engine ?? Engine;
        var form = UploadForm(png, tq.platform.LoginConfig.Ptid, global::LoginMgr.Prefs.GetInt("zone"), user.dwUserID,
            (long)TimeCtrl.Instance.GetNowTime());
        var request = WebRequest.PostForm(engine, phpPath_upload, form);
        yield return request;
        uploading = false;
        if (request.Error is { } error)
        {
            LoggerHelper.Debug(" OnUploadWithSign www error : " + error + " " + request.Text);
            stateStr = "头像上传失败";
            yield break;
        }
        stateStr = "开始上传头像数据";
        if (Answer(request.Text) is { } answer && Stat(answer) && answer.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String
            && uint.TryParse(d.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var face))
        {
            faceIdStr = d.GetString()!;
            SendFace(face);
        }
        else stateStr = "头像上传失败";
    }

    private static JsonElement? Answer(string? text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Stat(JsonElement e) =>
        e.TryGetProperty("stat", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() == "0";

    /// <summary>A player's uploaded face by its face id: now when it is on disk, else fetched and given to the callback.</summary>
    public Sprite? GetFaceSpriteById(double faceId, EventDispatcher.EventBack? luaCallback)
    {
        if (faceId >= DEFAULT_FACE_BEGIN_ID && faceId <= DEFAULT_FACE_END_ID) return null;
        if (faceId < 0 || faceId > uint.MaxValue) return null;
        var id = faceId > DEFAULT_FACE_END_ID ? (uint)faceId - 11 : (uint)faceId;
        var file = FacePath(id);
        if (File.Exists(file))
        {
            if (!loadedSprDic.TryGetValue(id, out var sprite))
            {
                if (SpriteOf(File.ReadAllBytes(file), "face" + id) is not { } made)
                {
                    LoggerHelper.Error("kept face " + file + " does not decode");
                    return null;
                }
                loadedSprDic[id] = sprite = made;
            }
            luaCallback?.Invoke([id, sprite]);
            return sprite;
        }
        if (loadingFaceDic.TryGetValue(id, out var waiting))
        {
            waiting.Add(luaCallback);
            return null;
        }
        loadingFaceDic[id] = [luaCallback];
        loadingFaceList.Add(id);
        if (phpPath_getPicture.Length == 0) phpPath_getPicture = WebBase() + "Picture/getPicture?";
        StartRoutine(Download(id));
        return null;
    }

    private static string FacePath(uint id) => StoragePaths.GetLocalPath() + "/face/" + id.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>A picture address the web API gave is fetched only from the web API's own host.</summary>
    public static bool SameHost(string? url, string webBase) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && Uri.TryCreate(webBase, UriKind.Absolute, out var b)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port;

    private IEnumerator Download(uint id)
    {
        var engine = ClientRuntime.Current.Engine ?? Engine;
        var idText = id.ToString(CultureInfo.InvariantCulture);
        var sign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("imgid=" + idText + "&key=" + global::LoginMgr.GetMD5Key())));
        var ask = WebRequest.Get(engine, phpPath_getPicture + "imgid=" + idText + "&sign=" + sign);
        yield return ask;
        if (ask.Error is { } error)
        {
            LoggerHelper.Debug(" OnDownloadWithSign www error: " + error);
            Give(id, null);
            yield break;
        }
        if (Answer(ask.Text) is not { } answer || !Stat(answer) || !answer.TryGetProperty("imgurl", out var u) || u.ValueKind != JsonValueKind.String)
        {
            Give(id, null);
            yield break;
        }
        var url = u.GetString();
        if (!SameHost(url, phpPath_getPicture))
        {
            LoggerHelper.Error("face " + idText + ": picture address " + url + " is not the web API's");
            Give(id, null);
            yield break;
        }
        var picture = WebRequest.Get(engine, url!);
        yield return picture;
        if (picture.Error is not null)
        {
            LoggerHelper.Debug("SaveFaceImg www null");
            Give(id, null);
            yield break;
        }
        var text = picture.Text ?? "";
        if (text.Contains("errorcode", StringComparison.Ordinal))
        {
            LoggerHelper.Debug("下载头像失败:" + text + "===url:===" + url);
            Give(id, null);
            yield break;
        }
        if (picture.Bytes is not { Length: > 0 } bytes || SpriteOf(bytes, "face" + idText) is not { } sprite)
        {
            if (picture.Bytes is { Length: > 0 }) LoggerHelper.Error("face " + idText + " does not decode: not kept");
            Give(id, null);
            yield break;
        }
        var file = FacePath(id);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        if (!File.Exists(file))
        {
            File.WriteAllBytes(file, bytes);
            stateStr = "保存头像到本地";
        }
        loadedSprDic[id] = sprite;
        Give(id, sprite);
    }

    private void Give(uint id, Sprite? sprite)
    {
        if (loadingFaceDic.Remove(id, out var waiting))
            foreach (var cb in waiting) cb?.Invoke([id, sprite]);
        loadingFaceList.Remove(id);
    }

    /// <summary>Writes the picture as a JPEG under the local files' "gamePhotograhImg" folder, then calls back with its path and "" (or an error text).</summary>
    public void SaveGamePhotograhImg(Texture2D? img, SaveGamePhotograhImgCallBack? callBack)
    {
        if (img is null || callBack is null) return;
        const string name = "savePhotograhImg";
        var path = "";
        try
        {
            LoggerHelper.Debug("准备保存游戏拍照到设备,imgName:" + name);
            var dir = StoragePaths.GetLocalPath() + "/gamePhotograhImg";
            Directory.CreateDirectory(dir);
            path = dir + "/" + name + ".jpg";
            if (File.Exists(path)) File.Delete(path);
            using (var file = File.Create(path))
                new StbImageWriteSharp.ImageWriter().WriteJpg(img.Pixels, img.Width, img.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file, 90);
            LoggerHelper.Debug("保存完成游戏拍照到设备,imgName:" + name);
            callBack(path, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            callBack(path, e.Message);
        }
    }

    /// <summary>A blocking form POST; the body is UTF-8 and its length counted in bytes. Errors reach the caller.</summary>
    public static string HttpPost(string Url, string postDataStr)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(postDataStr ?? ""));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = client.Send(new HttpRequestMessage(HttpMethod.Post, Url) { Content = content });
        using var stream = response.Content.ReadAsStream();
        var charset = response.Content.Headers.ContentType?.CharSet;
        Encoding enc;
        try { enc = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim('"')); }
        catch (ArgumentException) { enc = Encoding.UTF8; }
        using var reader = new StreamReader(stream, enc);
        return reader.ReadToEnd();
    }

    /// <summary>Asks the host to put the image file at that path in the device's gallery.</summary>
    public void SaveImgToGallery(string filePath)
    {
        CommonUtil.GetPermission(StoragePermission);
        AndroidHost.Call("saveImgToGallery", filePath);
    }

    public static void Register(ComponentRegistry registry)
    {
        if (registry.TryGet(ObjectName, out _)) return;
        registry.Register<GalleryUtil>(ObjectName, t => t
            .Method("SetFaceImgFromGalleryStr", (c, a) => c.SetFaceImgFromGalleryStr(a?.ToString()))
            .Method("SetFaceImgFromGallery", (c, _) => c.SetFaceImgFromGallery())
            .Method("SaveImageToPhotosAlbumCallBack", (c, a) => c.SaveImageToPhotosAlbumCallBack(a?.ToString())));
    }
}
