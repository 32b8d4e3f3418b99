/*
 * Takes a face picture from the picker through GalleryUtil to the local web API and back, with a
 * real world and client running in the test. The constructor joins the world, points the client at
 * the web address and collects the face commands it sends; each test then logs in, as uploads
 * carry the player's id. One test follows a good picture through upload, storage and a shared
 * download. The other posts forms directly, each spoilt in one way, and checks the status and that
 * the face folder stays empty.
 */
using System.Net;
using Client.Tests.Core;
using Client.Tests.Net;
using Client.Tests.Script;
using Common;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Server;
using Realm.Server.Login;
using Realm.Server.Web;
using Realm.Server.World;
using tq.game;
using tq.util;

namespace Client.Tests.PlatformBridges;

/// <summary>
/// Face upload from a logged-in client through the desktop picker and the client's request builder against the
/// local web API, then another request for the face fetching it back; forged, stale, oversized and non-PNG uploads
/// refused with nothing stored.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class FaceUploadTests : WorldTestBase
{
    /// <summary>
    /// Holds the world's database, the stored faces and the picture to pick, so one deletion clears
    /// up after a test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-face-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Filled by the "server.send.cmd" listener with the face changes the client sends.
    /// </summary>
    private readonly List<stChangeFaceUserCmd> _faces = new();

    private string FaceFolder => Path.Combine(_root, "web", "face");

    public FaceUploadTests(CoreFixture core) : base(core)
    {
        Directory.CreateDirectory(_root);
        JoinWorld("painter", new WorldOptions { DatabasePath = Path.Combine(_root, "world.db") }, more: new WebApiModule());
        // Set after JoinWorld, because the address comes from the services that it starts.
        tq.platform.LoginConfig.phpUrl = Services.WebBaseUri.ToString();
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is stChangeFaceUserCmd f) _faces.Add(f); });
        new SceneObject(Host.Engine, "host answers").AddComponent<tq.platform.android.HostMessagePump>();
        tq.platform.PlatformExports.RegisterComponents(Host.Engine.Components);
    }

    public override void Dispose()
    {
        // The base goes first, so the world is shut down before the folder holding its database is
        // deleted.
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void LogIn()
    {
        EnterMap("painter");
        // Entering the map isn't enough: the tests need the user data, which arrives in a later
        // frame.
        FramesUntil(() => Repo.mainPlayerData.userData is not null, "the main player's data");
    }

    /// <summary>A square picture of the given side: red on the left half, blue on the right.</summary>
    private static byte[] Picture(int side, bool jpeg = false)
    {
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Four bytes a pixel, rows from the top: with side 128, pixel (64, 0) starts at
                // byte 256 and is the first blue one.
                var i = (y * side + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = x < side / 2 ? ((byte)220, (byte)30, (byte)30, (byte)255) : ((byte)30, (byte)30, (byte)220, (byte)255);
            }
        using var ms = new MemoryStream();
        var w = new StbImageWriteSharp.ImageWriter();
        if (jpeg) w.WriteJpg(px, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        else w.WritePng(px, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void A_picked_picture_goes_up_round_and_comes_back_to_another_request()
    {
        LogIn();
        var picked = Path.Combine(_root, "me.jpg");
        // Neither the format nor the size the server takes, so a stored 128 px PNG proves that the
        // client converted it.
        File.WriteAllBytes(picked, Picture(300, jpeg: true));
        OpenFolderManager.Picker = new FileImagePicker(picked);
        var gallery = GalleryUtil.GetInstance();
        Frame();
        Sprite? chosen = null;
        gallery.SelectFaceImg(a => chosen = a?[0] as Sprite);
        // A failed upload ends the wait too, so the test stops at the id check below instead of
        // running out of frames.
        FramesUntil(() => gallery.faceIdStr.Length > 0 || (!gallery.uploading && gallery.stateStr == "头像上传失败"), "the upload's answer");

        // The id is 60000011, but the picture is stored, and later answered, under 60000000.
        Assert.Equal("60000011", gallery.faceIdStr);
        Assert.Equal(60000011u, Assert.Single(_faces).face);
        Assert.NotNull(chosen);
        Assert.Equal((128, 128), (chosen!.Texture.Width, chosen.Texture.Height));
        var stored = File.ReadAllBytes(Path.Combine(FaceFolder, "60000000.png"));
        Assert.Null(FaceEndpoints.CheckPng(stored));
        var round = new Texture2D("stored", 1, 1);
        Assert.True(round.LoadImage(stored));
        Assert.Equal(0, round.Pixels[3]);                                      // a corner is transparent
        // Row 64, column 32 of 128: (64 * 128 + 32) * 4 = 32896. Offsets +0, +2 and +3 are red,
        // blue and alpha, and the loose colour limits allow for JPEG loss.
        var centre = (64 * 128 + 32) * 4;                                       // left of the centre: the red half
        Assert.Equal((255, true), (round.Pixels[centre + 3], round.Pixels[centre] > 150 && round.Pixels[centre + 2] < 100));

        // another player's view of the face: one download for two requests, both answered in order
        gallery.loadedSprDic.Clear();
        // The sprites in memory were cleared above and the local copy goes here. With either left,
        // the face could be answered without a download.
        var kept = tq.platform.StoragePaths.GetLocalPath() + "/face/60000000.png";
        if (File.Exists(kept)) File.Delete(kept);
        var answers = new List<string>();
        // Null means no sprite is at hand yet; the callback later gets the picture's number and
        // the sprite.
        Assert.Null(gallery.GetFaceSpriteById(60000011, a => answers.Add("first:" + a![0] + ":" + (a[1] is Sprite))));
        Assert.Null(gallery.GetFaceSpriteById(60000011, a => answers.Add("second:" + a![0] + ":" + (a[1] is Sprite))));
        Assert.Single(gallery.loadingFaceList);
        FramesUntil(() => answers.Count == 2, "the face's download");
        Assert.Equal(["first:60000000:True", "second:60000000:True"], answers);
        Assert.Equal(stored, File.ReadAllBytes(kept));
        // a built-in face is nobody's upload
        Assert.Null(gallery.GetFaceSpriteById(60000005, _ => answers.Add("built-in")));
        // The built-in id also returns null, but its callback hasn't run, so the count stays at 2.
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "xUnit1031", Justification = "the client's frames run on this thread; the refusals are plain requests between them")]
    public void Forged_stale_oversized_and_wrong_pictures_are_refused_and_nothing_is_stored()
    {
        LogIn();
        var role = Repo.mainPlayerData.userData!.dwUserID;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // An acceptable picture, from which the forged, oversized and cut cases are made by
        // changing one thing.
        var good = GalleryUtil.CutRound(Picture(128), 128)!;
        // a valid header with a large text chunk before the end: a PNG, but over the size limit
        var big = good[..^12].Concat(Chunk("tEXt", new byte[100 * 1024])).Concat(good[^12..]).ToArray();
        // The expected status tells which check refused the form. The forged case swaps in
        // reversed bytes after signing and expects Forbidden, not the BadRequest of a broken
        // picture. The forms for JPEG, 64 px and cut data are properly signed, so the picture
        // itself is what gets refused.
        var cases = new (string What, Func<List<KeyValuePair<string, string>>> Form, HttpStatusCode Status)[]
        {
            ("forged", () => Replace(GalleryUtil.UploadForm(good, "1", 1, role, now), "data", Convert.ToBase64String(GalleryUtil.CutRound(Picture(128, false), 128)!.Reverse().ToArray())), HttpStatusCode.Forbidden),
            ("another role", () => GalleryUtil.UploadForm(good, "1", 1, role + 1, now), HttpStatusCode.Forbidden),
            ("stale", () => GalleryUtil.UploadForm(good, "1", 1, role, now - 3600), HttpStatusCode.Forbidden),
            ("oversized", () => GalleryUtil.UploadForm(big, "1", 1, role, now), HttpStatusCode.RequestEntityTooLarge),
            ("jpeg", () => GalleryUtil.UploadForm(Picture(128, jpeg: true), "1", 1, role, now), HttpStatusCode.BadRequest),
            ("64 px", () => GalleryUtil.UploadForm(Picture(64), "1", 1, role, now), HttpStatusCode.BadRequest),
            ("cut short", () => GalleryUtil.UploadForm(good[..^12], "1", 1, role, now), HttpStatusCode.BadRequest),
        };
        using var http = new HttpClient();
        var url = new Uri(Services.WebBaseUri, FaceEndpoints.UploadPath.TrimStart('/'));
        foreach (var (what, form, status) in cases)
        {
            using var answer = http.PostAsync(url, new FormUrlEncodedContent(form())).GetAwaiter().GetResult();
            Assert.True(answer.StatusCode == status, $"{what}: {answer.StatusCode} {answer.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
            // Checked after each case, so the message names the one that stored something.
            Assert.False(Directory.Exists(FaceFolder) && Directory.EnumerateFiles(FaceFolder).Any(), what + " stored a file");
        }
        // the same picture, honestly signed, goes in
        using var ok = http.PostAsync(url, new FormUrlEncodedContent(GalleryUtil.UploadForm(good, "1", 1, role, now))).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        // One file after an accepted post shows that the refusals came from what was changed, not
        // from a wrong address or form.
        Assert.Single(Directory.EnumerateFiles(FaceFolder));
    }

    /// <summary>
    /// Swaps one field's value and leaves the others as they were, including the signature made for
    /// the old value.
    /// </summary>
    private static List<KeyValuePair<string, string>> Replace(List<KeyValuePair<string, string>> form, string name, string value) =>
        form.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToList();

    private static byte[] Chunk(string type, byte[] data)
    {
        // A PNG chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. The length
        // counts the data alone: 102400 here, for a chunk of 102412 bytes.
        var b = new byte[12 + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        data.CopyTo(b, 8);
        return b; // the CRC is left 0: the size check comes first
    }
}
