using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Server.World;

namespace Realm.Server.Web;

/// <summary>Where uploaded faces are kept and how large one may be.</summary>
public sealed class FaceStoreOptions
{
    /// <summary>The folder faces are kept in; null keeps them beside the world's database, else in a folder of the run.</summary>
    public string? Folder { get; init; }

    /// <summary>The largest PNG accepted (a round 128 × 128 picture is well under it).</summary>
    public int MaxPngBytes { get; init; } = 96 * 1024;

    /// <summary>
    /// The pictures kept for one character besides the one it wears: an older one goes when a new one comes, so
    /// uploads for a character (by whoever holds the client's key) cannot fill the disk.
    /// </summary>
    public int MaxPicturesPerRole { get; init; } = 4;
}

/// <summary>
/// Players' face pictures: "Picture/newupload" takes a signed form ("data" Base64 PNG, "ptid", "zid", "roleid",
/// "nowtime", "sign") from a character that is in the world now, and answers the new face id; "Picture/getPicture"
/// answers the address of a stored picture by its id; "Picture/face/{id}.png" serves it. The signature covers every
/// field, the data too, so a captured form cannot carry another picture. A refused upload stores nothing. The form
/// carries nothing of the client's session (only the client's shared key signs it), so a picture is recorded with the
/// character and account it was uploaded for, and only that character's own game session can wear it (the world's
/// face change checks it); a character keeps at most <see cref="FaceStoreOptions.MaxPicturesPerRole"/> besides the
/// one it wears.
/// </summary>
public static class FaceEndpoints
{
    public const string UploadPath = "/Picture/newupload";
    public const string PicturePath = "/Picture/getPicture";
    public const string FilePath = "/Picture/face/";
    public const int Side = 128;

    /// <summary>Picture ids start here; the face id the client sends to the world is the picture id + 11.</summary>
    public const uint FirstPictureId = 60000000, FaceIdOffset = 11;

    public static void Map(WebApplication app, WebApiOptions options)
    {
        var store = new FaceStore(FolderOf(app.Services));
        var limits = app.Services.GetService<FaceStoreOptions>() ?? new FaceStoreOptions();
        app.MapPost(UploadPath, PlainHandlers.Of(c => Upload(c, options, limits, store)));
        app.MapGet(PicturePath, PlainHandlers.Of(c => Picture(c, options, store)));
        app.MapGet(FilePath + "{name}", PlainHandlers.Of(c => File(store, PlainHandlers.RouteValue(c, "name") ?? "")));
    }

    private static string FolderOf(IServiceProvider services)
    {
        if (services.GetService<FaceStoreOptions>()?.Folder is { Length: > 0 } set) return set;
        // the settings, not the world itself: making the world waits for its tables, which the routes do not need
        if (services.GetService<World.WorldOptions>()?.DatabasePath is { Length: > 0 } db)
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(db))!, "web", "face");
        return Path.Combine(Path.GetTempPath(), "realm-web-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8], "face");
    }

    /// <summary>The text the upload's "sign" is the MD5 of: every field but "sign" in name order, escaped, then the key.</summary>
    public static string SignSource(IEnumerable<KeyValuePair<string, string>> fields, string key)
    {
        var parts = fields.Where(f => f.Key != "sign").OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value));
        return string.Join('&', parts) + "&key=" + key;
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static async Task<IResult> Upload(HttpContext c, WebApiOptions options, FaceStoreOptions limits, FaceStore store)
    {
        var log = Log(c);
        // Base64 grows the picture by a third; the other fields are a few dozen bytes
        long maxBody = limits.MaxPngBytes * 4L / 3 + 1024;
        if (c.Request.ContentLength is not { } length || length > maxBody)
            return Refuse(log, 413, "upload size " + (c.Request.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "unknown") + " over " + maxBody);
        if (!c.Request.HasFormContentType) return Refuse(log, 400, "not a form");
        IFormCollection form;
        try
        {
            form = await c.Request.ReadFormAsync(c.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Refuse(log, 400, "unreadable form: " + e.Message);
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in new[] { "data", "ptid", "zid", "roleid", "nowtime", "sign" })
        {
            if (form[name] is not { Count: 1 } v || v[0] is not { } text) return Refuse(log, 400, "field " + name + " missing or repeated");
            fields[name] = text;
        }
        var expect = Md5(SignSource(fields, options.Signature.Key));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expect), Encoding.ASCII.GetBytes(fields["sign"].ToLowerInvariant())))
            return Refuse(log, 403, "signature mismatch");
        if (!long.TryParse(fields["nowtime"], NumberStyles.None, CultureInfo.InvariantCulture, out var at)
            || Math.Abs(options.Time.GetUtcNow().ToUnixTimeSeconds() - at) > options.Signature.WindowSeconds)
            return Refuse(log, 403, "stale or missing time " + fields["nowtime"]);
        if (!uint.TryParse(fields["roleid"], NumberStyles.None, CultureInfo.InvariantCulture, out var role)
            || c.RequestServices.GetService<WorldState>() is not { } world || AccountInWorld(world, role) is not { } account)
            return Refuse(log, 403, "role " + fields["roleid"] + " is not in the world");
        byte[] png;
        try
        {
            png = Convert.FromBase64String(fields["data"]);
        }
        catch (FormatException)
        {
            return Refuse(log, 400, "data is not Base64");
        }
        if (png.Length > limits.MaxPngBytes) return Refuse(log, 413, "picture of " + png.Length + " bytes over " + limits.MaxPngBytes);
        if (CheckPng(png) is { } wrong) return Refuse(log, 400, wrong);
        var id = store.Add(png);
        if (!world.RecordFace(id, role, account))
        {
            store.Delete(id);
            return Refuse(log, 500, "the picture's owner could not be recorded");
        }
        KeepFew(c, world, store, limits, role, account);
        log.LogInformation("face {Picture} stored for role {Role} of {Account}", id, role, account);
        return Json(new JsonObject { ["stat"] = "0", ["data"] = (id + FaceIdOffset).ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>The character's pictures past the newest few go, save the one it wears.</summary>
    private static void KeepFew(HttpContext c, WorldState world, FaceStore store, FaceStoreOptions limits, uint role, string account)
    {
        var wornFace = c.RequestServices.GetService<Realm.Server.Login.LoginState>()?.Find(account) is { } a
            ? Worn(a, role)
            : 0;
        var pictures = world.FacesOf(role).Where(p => p + FaceIdOffset != wornFace).ToList();
        foreach (var old in pictures.Take(Math.Max(0, pictures.Count - limits.MaxPicturesPerRole)))
        {
            store.Delete(old);
            world.ForgetFace(old);
        }
    }

    private static uint Worn(Realm.Server.Login.Account account, uint role)
    {
        lock (account) return account.Characters.FirstOrDefault(ch => ch.id == role)?.face ?? 0;
    }

    /// <summary>Null for a sound PNG of <see cref="Side"/> × <see cref="Side"/> (<see cref="PngCheck"/>); else why not.</summary>
    public static string? CheckPng(ReadOnlySpan<byte> png) => PngCheck.Check(png, Side);

    /// <summary>The account of the character playing now, or null when it is not in the world.</summary>
    private static string? AccountInWorld(WorldState world, uint role)
    {
        lock (world.Gate) return world.AllPlayers.FirstOrDefault(p => p.Record.Id == role && p.Bot is null)?.Record.Account;
    }

    private static IResult Picture(HttpContext c, WebApiOptions options, FaceStore store)
    {
        var q = SignatureCheck.SignedParameters(c.Request.QueryString.Value);
        var raw = c.Request.QueryString.Value ?? "";
        var sign = raw.LastIndexOf(SignatureCheck.SIGN, StringComparison.Ordinal) is var at and >= 0 ? raw[(at + SignatureCheck.SIGN.Length)..] : "";
        if (!q.TryGetValue("imgid", out var idText) || !uint.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Refuse(Log(c), 400, "imgid missing");
        var expect = Md5("imgid=" + idText + "&key=" + options.Signature.Key);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expect), Encoding.ASCII.GetBytes(sign.ToLowerInvariant())))
            return Refuse(Log(c), 403, "signature mismatch");
        if (!store.Has(id)) return Json(new JsonObject { ["stat"] = "1", ["msg"] = "no picture " + id });
        var url = new Uri(new Uri(c.Request.Scheme + "://" + c.Request.Host.Value + "/"), FilePath.TrimStart('/') + id.ToString(CultureInfo.InvariantCulture) + ".png");
        return Json(new JsonObject { ["stat"] = "0", ["imgurl"] = url.ToString() });
    }

    private static IResult File(FaceStore store, string name)
    {
        if (!name.EndsWith(".png", StringComparison.Ordinal)
            || !uint.TryParse(name[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || store.Read(id) is not { } bytes)
            return Json(new JsonObject { ["stat"] = "1", ["errorcode"] = "404" }, 404);
        return Results.Bytes(bytes, "image/png");
    }

    private static IResult Refuse(ILogger log, int status, string why)
    {
        log.LogWarning("face upload refused: {Why}", why);
        return Json(new JsonObject { ["stat"] = status.ToString(CultureInfo.InvariantCulture), ["msg"] = why }, status);
    }

    private static ILogger Log(HttpContext c) =>
        c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.Web.Faces");

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8", null, status);

    /// <summary>Pictures by id under one folder, named only by the ids it hands out.</summary>
    private sealed class FaceStore(string folder)
    {
        private readonly object _gate = new();
        private readonly string _root = Path.GetFullPath(folder);
        private uint _next;

        private string PathOf(uint id)
        {
            var path = Path.GetFullPath(Path.Combine(_root, id.ToString(CultureInfo.InvariantCulture) + ".png"));
            if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new InvalidOperationException("face path outside its folder");
            return path;
        }

        public uint Add(byte[] png)
        {
            lock (_gate)
            {
                Directory.CreateDirectory(_root);
                if (_next == 0)
                {
                    // ids go on after those kept by an earlier run
                    _next = FirstPictureId;
                    foreach (var f in Directory.EnumerateFiles(_root, "*.png"))
                        if (uint.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out var kept) && kept >= _next)
                            _next = kept + 1;
                }
                var id = _next++;
                var path = PathOf(id);
                var temp = path + ".part";
                System.IO.File.WriteAllBytes(temp, png);
                System.IO.File.Move(temp, path, overwrite: true);
                return id;
            }
        }

        public bool Has(uint id) => System.IO.File.Exists(PathOf(id));

        public void Delete(uint id)
        {
            lock (_gate)
            {
                try
                {
                    System.IO.File.Delete(PathOf(id));
                }
                catch (IOException)
                {
                    // a picture that cannot go now is nobody's any more: its record is gone
                }
            }
        }

        public byte[]? Read(uint id)
        {
            var path = PathOf(id);
            return System.IO.File.Exists(path) ? System.IO.File.ReadAllBytes(path) : null;
        }
    }
}
