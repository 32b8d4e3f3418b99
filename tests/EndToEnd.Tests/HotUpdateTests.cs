/*
 * Drives the whole update from a published change to the files on the device, once without faults
 * over three client starts and once for each CDN fault with a retry. PublishFirst makes the
 * package the device ships with, ChangeSome and a second publish create the update, and each
 * ClientStart then acts as a new process over the same device folder. The world logs requests, so
 * the tests can check what was fetched as well as what was stored. Table and Info read the results
 * back from disk.
 */
using System.Text;
using Realm.Server.Cdn;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.EndToEnd.Tests;

/// <summary>The hot update end to end: publisher, local CDN, step machine, update screen and store, headless.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HotUpdateTests : IDisposable
{
    private readonly HotUpdateWorld world = new();

    public void Dispose() => world.Dispose();

    private void ChangeSome()
    {
        // Takes models 0, 10, 20 and 30, whose names end in "0.ab" and which are therefore
        // initial. With the script and one table update that makes six downloads.
        for (int i = 0; i < 40; i += 10) world.Put("res/model/m" + i + ".ab", "model " + i + " v2");
        world.Put("data/lua/main.lua", "print('v2')");
        // Tables rewrites the whole container, so the unchanged MapConfig has to be given again or
        // it would vanish from the new version.
        world.Tables(("ItemConfig", "items v2"), ("MapConfig", "maps v1"));
    }

    internal static string Table(string name)
    {
        using var fs = File.OpenRead(ConfigMerge.GetNewDataPath());
        // Single throws when the table is missing or listed twice, so a damaged container fails
        // here and not in a later comparison.
        var rec = ConfigContainer.ReadRecords(fs).Single(r => r.Name == name);
        var bytes = new byte[rec.Length];
        fs.Position = rec.Offset;
        fs.ReadExactly(bytes);
        // a record carries its name and header before the table's bytes
        var text = Encoding.UTF8.GetString(bytes);
        // Keeps what follows the last NUL, so a record ending in "\0items v2" gives "items v2".
        // This works only for contents without a NUL; with none at all, the index is -1 and the
        // whole text is returned.
        return text[(text.LastIndexOf('\0') + 1)..];
    }

    private static string Info(HotUpdateWorld w, string name) => File.ReadAllText(Path.Combine(w.Persist, name + ".info"));

    [Fact]
    public async Task First_start_updates_second_start_fetches_nothing_and_a_change_fetches_only_itself()
    {
        world.PublishFirst();
        ChangeSome();
        var second = world.Publish();
        await world.StartServicesAsync();

        using (var start = new ClientStart(world))
        {
            start.Screen.StartCheck(true);
            start.RunUntilSettled();
            Assert.True(start.Ready, "update failed: " + start.Screen.tipsBox!.contentText!.Value);
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, start.Steps);
            Assert.Equal(ResUpdateUI.Status.Success, start.Screen.checkStatus);
            // four changed initial models, the script and one table update, spread over the five workers
            Assert.Equal(6, world.TakeFileRequests().Count);
            // Steps leaves out the download-rate answers, so their arrival is checked on the raw
            // list.
            Assert.Contains(start.Answers, a => (int)a[0]! == 8);
            Assert.Contains(start.SliderValues, v => v > 0);
            Assert.EndsWith("%", start.Screen.progressNumText!.Value);
            Assert.Equal("items v2", Table("ItemConfig"));
            Assert.Equal("maps v1", Table("MapConfig"));
            // A summary reads "md5,version", and the comma in the suffix keeps a longer version
            // with the same ending from matching.
            Assert.EndsWith("," + second.DataVersion, Info(world, VerFiles.VER_DATA));
            Assert.EndsWith("," + second.ResVersion, Info(world, VerFiles.VER_RES));
            Assert.Empty(VerMgr.Instance.GetHotDownloadList());
            // with update-by-server the CDN index marks only an unfinished update
            Assert.False(File.Exists(world.Persist + "/cdn/cdn.txt"));
        }

        // The device folder is kept while the singletons are cleared, as when the app is closed
        // and opened again.
        using (var start = new ClientStart(world))
        {
            start.Screen.StartCheck(true);
            start.RunUntilSettled();
            Assert.True(start.Ready);
            // nothing to unpack, nothing changed: the check goes straight to an empty download
            Assert.Equal(new[] { 1, 2, 5, 7 }, start.Steps);
            Assert.Empty(world.TakeFileRequests());
        }

        world.Put("res/model/m20.ab", "model 20 v3");
        world.Put("res/model/m21.ab", "model 21 v3");
        // The running services serve the output folder, so the new publish is visible without a
        // restart.
        var third = world.Publish();
        using (var start = new ClientStart(world))
        {
            start.Screen.StartCheck(true);
            start.RunUntilSettled();
            Assert.True(start.Ready);
            // the initial model comes now; the other waits for the background downloader
            var files = world.TakeFileRequests();
            var m20 = VerMgr.Instance.GetVerData(UpdateText.RES_TREE, "model/m20.ab")!;
            // Cuts each path after the first "/res/", which is five characters long. The "appres/"
            // folder earlier in the path does not match, because no slash stands before its "res".
            Assert.Equal(new[] { m20.GetUrlName() }, files.Select(f => f[(f.IndexOf("/res/", StringComparison.Ordinal) + 5)..]));
            Assert.Equal(Pos.LOCAL, m20.pos);
            Assert.Equal(Pos.REMOTE_RES, VerMgr.Instance.GetVerData(UpdateText.RES_TREE, "model/m21.ab")!.pos);
            Assert.EndsWith("," + third.ResVersion, Info(world, VerFiles.VER_RES));
        }
    }

    public static TheoryData<string, CdnFault, string> DownloadFaults => new()
    {
        // a file that never matches its checksum is fetched again, then the step fails
        { "file", CdnFault.WrongBytes, "资源下载失败,请检查网络" },
        { "file", CdnFault.NotFound, "资源下载失败,请检查网络" },
        { "file", CdnFault.Stall, "资源下载失败,请检查网络" },
        { "file", CdnFault.Truncate, "资源下载失败,请检查网络" },
        { "ver_data.dat", CdnFault.Truncate, "获取资源列表失败 " },
        { "ver_data.dat", CdnFault.NotFound, "获取资源列表失败 " },
        { "ver_res.info", CdnFault.Stall, "获取资源列表失败 " },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public async Task A_fault_stops_at_the_error_box_and_its_retry_completes_the_update(string target, CdnFault fault, string text)
    {
        world.PublishFirst();
        ChangeSome();
        var second = world.Publish();
        await world.StartServicesAsync();
        var lua = UpdateText.PlainId("lua/main.lua");
        // Faults apply to paths that contain the key. The word "file" stands for the script's id,
        // while the other targets are already parts of a path.
        world.Faults[target == "file" ? lua : target] = fault;
        UpdateFetch.ReadTimeoutMs = 500;
        try
        {
            using var start = new ClientStart(world, readTimeoutMs: 500);
            start.Screen.StartCheck(true);
            start.RunUntilSettled();
            Assert.False(start.Ready);
            Assert.True(start.BoxShown);
            Assert.StartsWith(text, start.Screen.tipsBox!.contentText!.Value);
            var local = VerMgr.Instance.GetVerDataById(lua);
            // the failed file stays due; the store still knows the old version texts
            if (target == "file")
            {
                Assert.Equal(Pos.REMOTE_DATA, local!.pos);
                // The file holds the CDN number, 2 in this world, and stays while the update is
                // unfinished. The first test checks that it is gone after a success.
                Assert.Equal("2", File.ReadAllText(world.Persist + "/cdn/cdn.txt"));
            }
            // The version text moves on only with a completed update, so the next check still sees
            // a difference.
            Assert.False(Info(world, VerFiles.VER_DATA).EndsWith("," + second.DataVersion, StringComparison.Ordinal));

            world.Faults.Clear();
            start.Screen.tipsBox.okButton!.OnClick.Invoke();
            // The box has to be gone before the next run, since RunUntilSettled also stops on a
            // shown box and would take the old one for the retry's result.
            Assert.False(start.BoxShown);
            start.RunUntilSettled();
            Assert.True(start.Ready, "retry failed: " + start.Screen.tipsBox.contentText.Value);
            Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetVerDataById(lua)!.pos);
            Assert.Equal("items v2", Table("ItemConfig"));
        }
        finally
        {
            // This timeout is static and outlives the test, so it is put back even when an
            // assertion fails.
            UpdateFetch.ReadTimeoutMs = 20_000;
        }
    }
}
