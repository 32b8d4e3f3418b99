/*
 * Publishes content into a temporary world, then tampers with the data list on the CDN and starts
 * a client against it. RewriteDataList recomputes the list's checksum and signature after each
 * edit, so the client accepts the list and meets the bad content behind it. The tests publish
 * first, rewrite next and call UpdateAsync last, which starts the services and runs one client
 * until it is ready or shows its error box. The caller disposes the returned client.
 */
using System.Text;
using CommonLib.zlib;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.EndToEnd.Tests;

/// <summary>A CDN whose lists are consistent (checksums match) but whose content is hostile or broken.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HotUpdateHostileCdnTests : IDisposable
{
    private readonly HotUpdateWorld world = new();

    public void Dispose() => world.Dispose();

    private string DataTree => Path.Combine(world.Output, "cdn", "appres/android/release", "data");

    /// <summary>Edits the data list on the CDN and signs it again in its ".info", keeping the version.</summary>
    private void RewriteDataList(Func<string, string> edit)
    {
        var dat = Path.Combine(DataTree, VerFiles.VER_DATA + ".dat");
        var text = Encoding.UTF8.GetString(ZlibUtil.Decompress(File.ReadAllBytes(dat))!);
        var bytes = VerFiles.BuildListText(edit(text));
        File.WriteAllBytes(dat, bytes);
        var info = Path.Combine(DataTree, VerFiles.VER_DATA + ".info");
        // The summary reads "md5,version". Only the version is kept, because the checksum has to
        // follow the edited bytes.
        var version = File.ReadAllText(info).Split(',')[1];
        File.WriteAllText(info, UpdateText.Md5Sum(bytes) + "," + version);
        // Signing reads the ".info" just written, so it has to come after that write, or the
        // signature would cover the old checksum.
        world.SignList("data", VerFiles.VER_DATA);
    }

    private async Task<ClientStart> UpdateAsync()
    {
        await world.StartServicesAsync();
        var start = new ClientStart(world);
        start.Screen.StartCheck(true);
        start.RunUntilSettled();
        return start;
    }

    [Fact]
    public async Task A_listed_id_that_leaves_the_folder_is_skipped_and_the_rest_updates()
    {
        world.PublishFirst();
        world.Put("data/lua/main.lua", "print('v2')");
        world.Publish();
        // From a direct subfolder of the device folder, "../../escaped" resolves to this path.
        var escape = Path.Combine(world.Root, "escaped");
        // Records are split by "|" and hold id, checksum, size and type. The first added record
        // carries the path as its id, the second has a plain id and carries the path in its
        // checksum field.
        RewriteDataList(t => t + "|../../escaped," + UpdateText.Md5Sum("x") + ",1,2|" + UpdateText.Md5Sum("y") + ",../../escaped,1,2");
        using var start = await UpdateAsync();
        Assert.True(start.Ready, "update failed: " + start.Screen.tipsBox!.contentText!.Value);
        Assert.False(File.Exists(escape));
        Assert.DoesNotContain(VerMgr.Instance.GetVerDataList().Keys, id => id.Contains('/') || id.Contains('.'));
        Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetVerDataById(UpdateText.PlainId("lua/main.lua"))!.pos);
    }

    [Fact]
    public async Task A_corrupt_table_update_is_refused_and_the_game_goes_on_with_the_old_table()
    {
        world.PublishFirst();
        world.Tables(("ItemConfig", "items v2"), ("MapConfig", "maps v1"));
        world.Publish();
        // the update file inflates and matches its listed checksum, but is no table container
        var corrupt = ZlibUtil.Compress(Encoding.UTF8.GetBytes("this is not a table update"))!;
        var ck = UpdateText.Md5Sum(corrupt);
        var rewritten = new List<string>();
        RewriteDataList(t => string.Join("|", t.Split('|').Select(piece =>
        {
            var f = piece.Split(',');
            // Only table updates are altered. The type field is the enum's number written as text,
            // and pieces with fewer than four fields pass through unchanged.
            if (f.Length < 4 || f[3] != ((int)Kind.DATA2_UPDATE).ToString()) return piece;
            var path = Path.Combine(DataTree, f[0][..1], f[0]);
            if (!File.Exists(path)) return piece;
            File.WriteAllBytes(path, corrupt);
            rewritten.Add(f[0]);
            // Checksum and length both follow the corrupt bytes, so the file passes as listed and
            // is refused only when it is applied.
            f[1] = ck;
            f[2] = corrupt.Length.ToString();
            return string.Join(",", f);
        })));
        // Assert.All passes on an empty list, so this makes sure a table update really was
        // replaced.
        Assert.NotEmpty(rewritten);
        using var start = await UpdateAsync();
        Assert.True(start.Ready, "update failed: " + start.Screen.tipsBox!.contentText!.Value);
        Assert.Equal("items v1", HotUpdateTests.Table("ItemConfig"));
        // refused, so fetched again next time rather than recorded as applied
        Assert.All(rewritten, id => Assert.NotEqual(Pos.LOCAL, VerMgr.Instance.GetVerDataById(id)!.pos));
    }
}
