/*
 * Uploads seven generated pictures for one character to a running world server and then asks over
 * HTTP which are still served. Png turns a seed into a picture, Upload signs and posts it and
 * hands back the face id from the answer, and Served requests the file behind such an id. The
 * character puts on the first picture before the other six are sent, so the limit has to pass over
 * the oldest upload.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using ProtoCmd;
using Realm.Server.Tests.World;
using Realm.Server.Web;

namespace Realm.Server.Tests.Web;

/// <summary>Uploads for one character, by whoever holds the client's key: a few are kept besides the one it wears.</summary>
public sealed class FaceUploadLimitTests
{
    /// <summary>
    /// The seed fixes the pixels, so uploads with different seeds are different pictures.
    /// </summary>
    private static byte[] Png(int seed)
    {
        var px = new byte[FaceEndpoints.Side * FaceEndpoints.Side * 4];
        new Random(seed).NextBytes(px);
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, FaceEndpoints.Side, FaceEndpoints.Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static async Task<uint> Upload(HttpClient http, Uri web, uint role, int seed)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["data"] = Convert.ToBase64String(Png(seed)), ["ptid"] = "1", ["zid"] = "1", ["roleid"] = role.ToString(CultureInfo.InvariantCulture),
            ["nowtime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        };
        // The sign is computed from the fields already in the dictionary, so it has to be added
        // last.
        fields["sign"] = FaceEndpoints.Md5(FaceEndpoints.SignSource(fields, SignatureOptions.DEFAULT_SIGN_KEY));
        using var answer = await http.PostAsync(new Uri(web, FaceEndpoints.UploadPath.TrimStart('/')), new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return uint.Parse(JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["data"]!.GetValue<string>(), CultureInfo.InvariantCulture);
    }

    private static async Task<HttpStatusCode> Served(HttpClient http, Uri web, uint face)
    {
        // File names carry the face id less FaceIdOffset, so the offset comes off before the
        // request.
        using var answer = await http.GetAsync(new Uri(web, FaceEndpoints.FilePath.TrimStart('/') + (face - FaceEndpoints.FaceIdOffset).ToString(CultureInfo.InvariantCulture) + ".png"));
        return answer.StatusCode;
    }

    [Fact]
    public async Task A_characters_older_uploads_go_but_the_one_it_wears_stays()
    {
        var dir = Directory.CreateTempSubdirectory("realm-faces-").FullName;
        await using var h = await WorldHarness.StartAsync(o => o with { DatabasePath = Path.Combine(dir, "world.db") }, web: true);
        await using var p = await h.EnterAsync("painter");
        var role = p.Main!.dwUserID;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var web = h.Services.WebBaseUri;

        var worn = await Upload(http, web, role, 0);
        await p.Send(new stChangeFaceUserCmd { face = worn });
        await p.Drain();
        var later = new List<uint>();
        for (var i = 1; i <= 6; i++) later.Add(await Upload(http, web, role, i));

        Assert.Equal(HttpStatusCode.OK, await Served(http, web, worn));
        // Of the six later uploads, seeds 1 and 2 are gone and 3 to 6 remain. With the worn one
        // that makes the five files counted below.
        foreach (var face in later.Take(2)) Assert.Equal(HttpStatusCode.NotFound, await Served(http, web, face));
        foreach (var face in later.Skip(2)) Assert.Equal(HttpStatusCode.OK, await Served(http, web, face));
        // The world forgets the owner of a dropped picture too, not only its file.
        Assert.Null(h.World.FaceOwner(later[0] - FaceEndpoints.FaceIdOffset));
        Assert.Equal(5, Directory.EnumerateFiles(Path.Combine(dir, "web", "face"), "*.png").Count());
    }
}
