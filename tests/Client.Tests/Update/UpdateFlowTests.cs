/*
 * Takes the update through its stages: extracting the packaged lists, comparing them with the
 * CDN's, downloading what changed and merging table updates into the container. Helpers write a
 * package to disk and serve signed lists and files from the fake CDN, and the version store then
 * shows what each stage decided through the pos of its records. The store must be prepared before
 * records are added or lists are read. Failure tests damage one part of an otherwise good setup
 * and check that the store stays as it was.
 */
using System.Text;
using CommonLib.zlib;
using tq;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

/// <summary>A package and a CDN made by hand in the published layout, served by the fake server.</summary>
[Collection(UpdateStatics.Name)]
public class UpdateFlowTests : IDisposable
{
    private readonly FakeCdn fake = new("persist");
    private Dictionary<string, byte[]> cdn => fake.Files;
    private FakeHttpServer srv => fake.Server;
    private Func<string, Stream, bool?>? fault { set => fake.Fault = value; }
    private TempDir dir => fake.Dir;

    public void Dispose() => fake.Dispose();

    /// <summary>
    /// Builds a record whose id comes from the name and whose checksum comes from the content. Two
    /// calls with the same name and different content therefore describe two versions of one file.
    /// The length counts characters, which equals the byte count for the plain ASCII used here.
    /// </summary>
    private static VerData R(string name, string content, Kind tp, Pos pos = Pos.NULL)
        => new() { id = UpdateText.Md5Sum(name), ck = UpdateText.Md5Sum(content), len = content.Length, tp = tp, pos = pos };

    /// <summary>
    /// Writes into the package folder and replaces a file already there.
    /// </summary>
    private void Pkg(string rel, byte[] bytes)
    {
        var p = dir.Path + "/pkg/" + rel;
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// Publishes the content under the address the record itself produces, so the downloader finds
    /// it without further setup.
    /// </summary>
    private VerData Serve(string tree, string name, string content, Kind tp)
    {
        var d = R(name, content, tp);
        cdn["/" + tree + "/" + d.GetUrlName()] = Encoding.UTF8.GetBytes(content);
        return d;
    }

    /// <summary>
    /// Serves a list, its summary of MD5 and version, and a signature. Signing comes last because
    /// it covers the summary's values; a test that rewrites the summary has to sign again, or the
    /// signature no longer fits.
    /// </summary>
    private void ServeList(string tree, string list, string version, params VerData[] records)
    {
        var bytes = VerFiles.BuildList(records, false);
        cdn["/" + tree + "/" + list + ".dat"] = bytes;
        cdn["/" + tree + "/" + list + ".info"] = Encoding.UTF8.GetBytes(UpdateText.Md5Sum(bytes) + "," + version);
        fake.Sign(tree, list);
    }

    /// <summary>
    /// Packs tables into a container as a package ships it. The checksum and length are those of
    /// the compressed bytes, not of the container inside.
    /// </summary>
    private VerData PackageContainer(params (string name, string content)[] tables)
    {
        using var ms = new MemoryStream();
        ConfigContainer.Write(ms, tables.Select(t => ConfigContainer.BuildRecord(t.name, 0, Encoding.UTF8.GetBytes(t.content))));
        var packed = ZlibUtil.Compress(ms.ToArray())!;
        var d = new VerData { id = ConfigMerge.ContainerId, ck = UpdateText.Md5Sum(packed), len = packed.Length, tp = Kind.DATA2 };
        Pkg(d.GetFileName(), packed);
        return d;
    }

    [Fact]
    public void A_packaged_list_fills_the_store_and_extracts_the_container()
    {
        var container = PackageContainer(("A", "1"));
        var lua = R("lua/main.lua", "print()", Kind.LUA);
        var ui = R("ui/x", "x", Kind.UI_DOWM);
        var uiOrig = R("ui/y", "y", Kind.UI_DOWM, Pos.ORIG);
        var upd = R("upd/A", "u", Kind.DATA2_UPDATE);
        var model = R("res/m", "m", Kind.MODEL_DOWN);
        Pkg("ver_data.dat", VerFiles.BuildList(new[] { container, lua, ui, upd }, false).Concat(Array.Empty<byte>()).ToArray());
        Pkg("ver_data.dat", Encoding.UTF8.GetBytes("x"));
        // ToListPiece(true) writes the position into the piece and false leaves it out. This is
        // how two records of the same kind, ui and uiOrig, can end up in different places.
        var text = string.Join("|", new[] { container, lua, ui, upd }.Select(d => d.ToListPiece(false)).Append(uiOrig.ToListPiece(true)).Append(model.ToListPiece(false)));
        Pkg("ver_data.dat", VerFiles.BuildListText(text));
        VerMgr.Instance.PrepareDb2();
        var pkg = new PackagedVerList();
        Assert.True(pkg.ExtractOrig("ver_data"));
        var store = VerMgr.Instance;
        // Without a position in the list, the kind decides. Scripts and table updates stay in the
        // package as ORIG, the UI kind goes to REMOTE_DATA and the model kind to REMOTE_RES. The
        // piece that names ORIG keeps it, and the container becomes LOCAL because it is unpacked
        // onto the device.
        Assert.Equal(Pos.ORIG, store.GetVerDataById(lua.id)!.pos);
        Assert.Equal(Pos.REMOTE_DATA, store.GetVerDataById(ui.id)!.pos);
        Assert.Equal(Pos.ORIG, store.GetVerDataById(uiOrig.id)!.pos);
        Assert.Equal(Pos.ORIG, store.GetVerDataById(upd.id)!.pos);
        Assert.Equal(Pos.REMOTE_RES, store.GetVerDataById(model.id)!.pos);
        Assert.Equal(Pos.LOCAL, store.GetVerDataById(container.id)!.pos);
        // The records are read straight from the file, which shows that extraction stored the
        // container decompressed.
        using var fs = File.OpenRead(ConfigMerge.GetNewDataPath());
        Assert.Equal("A", Assert.Single(ConfigContainer.ReadRecords(fs)).Name);
    }

    [Theory]
    [InlineData("not zlib")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void A_packaged_list_that_cannot_be_read_fails_its_step(string kind)
    {
        var good = VerFiles.BuildList(new[] { R("a", "a", Kind.LUA) }, false);
        if (kind == "not zlib") Pkg("ver_data.dat", Encoding.UTF8.GetBytes("plain text"));
        // Starts out as valid compressed data and breaks off three bytes early. The "missing" case
        // writes no file at all.
        if (kind == "truncated") Pkg("ver_data.dat", good[..^3]);
        VerMgr.Instance.PrepareDb2();
        var pkg = new PackagedVerList();
        Assert.False(pkg.ExtractOrig("ver_data"));
        Assert.NotEqual("", pkg.errorCode);
        // The store stays empty, so a list that breaks off halfway leaves no partial set of
        // records.
        Assert.Equal(0, VerMgr.Instance.GetVerDataCount());
    }

    /// <summary>A check from the package's own state (its summaries say "old"), which needs no kept list to verify.</summary>
    private VerListCheck Check(string dataVer = "1.0.0", string resVer = "1.0.0")
    {
        // The package summary and the check's local MD5 both say "old", so the applied state
        // counts as the package's own. No served list has that MD5, so both served lists differ
        // from the applied ones, and only a version below the package's keeps one from being
        // taken.
        Pkg("ver_data.info", Encoding.UTF8.GetBytes("old," + dataVer));
        Pkg("ver_res.info", Encoding.UTF8.GetBytes("old," + resVer));
        return new() { localDataVer = dataVer, localResVer = resVer, localDataMd5 = "old", localResMd5 = "old" };
    }

    [Fact]
    public void A_newer_list_marks_changed_files_and_drops_files_it_no_longer_names()
    {
        VerMgr.Instance.PrepareDb2();
        var keep = R("lua/keep.lua", "same", Kind.LUA, Pos.ORIG);
        var changed = R("lua/changed.lua", "v1", Kind.LUA, Pos.ORIG);
        var dropped = R("lua/dropped.lua", "x", Kind.LUA, Pos.ORIG);
        var model = R("res/model", "m", Kind.MODEL_INIT, Pos.ORIG);
        // The store gets clones, so that its changes do not reach the records the test builds its
        // lists from.
        foreach (var d in new[] { keep, changed, dropped, model }) VerMgr.Instance.UpdateVerDb(d.clone());
        var changed2 = R("lua/changed.lua", "v2", Kind.LUA);
        // The package is at 1.0.9 here. Compared as text, 1.0.10 would sort below it and the list
        // would be turned down as older, so the versions must be compared number by number.
        ServeList("data", "ver_data", "1.0.10", keep, changed2);
        // The version is the applied one, but the MD5 differs from "old", so this list is read as
        // well. The unchanged model stays as it is.
        ServeList("res", "ver_res", "1.0.0", model);
        var check = Check("1.0.9");
        Assert.True(check.checkVerFileFun());
        Assert.True(check.needDownLoad);
        // Runs after a successful check and removes the records that the new lists do not name.
        check.CheckDelVer();
        var store = VerMgr.Instance;
        Assert.Equal(Pos.ORIG, store.GetVerDataById(keep.id)!.pos);
        Assert.Equal(Pos.REMOTE_DATA, store.GetVerDataById(changed.id)!.pos);
        Assert.Null(store.GetVerDataById(dropped.id));
        Assert.NotNull(store.GetVerDataById(model.id));
        // Only the changed script is due: the model and the kept script match their recorded
        // checksums, and the dropped one is gone.
        Assert.Equal(new[] { changed.id }, store.GetHotDownloadList().Select(d => d.id));
        Assert.True(File.Exists(dir.Path + "/persist/ver_data.dat"));
    }

    /// <summary>
    /// Two questions decide each row: is the served list other than the applied one, and is it at
    /// least as new as the package's. Thus 0.9.5 is taken over an applied 1.0.0 when the package
    /// has 0.9.0, but 0.9.0 is refused when the package has 1.0.0.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, bool> Versions => new()
    {
        // what, remote version, applied version, the package's version, the applied list served again, due
        { "a newer list", "1.0.10", "1.0.9", "1.0.0", false, true },
        { "another list under the same version", "1.0.0", "1.0.0", "1.0.0", false, true },
        { "another list under an older version, newer than the package's", "0.9.5", "1.0.0", "0.9.0", false, true },
        { "the applied list again under another version", "2.0", "1.0.0", "1.0.0", true, false },
        { "a list older than the package's", "0.9.0", "1.0.0", "1.0.0", false, false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_list_other_than_the_applied_one_downloads_unless_it_is_older_than_the_package(string what, string remote, string local, string package, bool applied, bool due)
    {
        VerMgr.Instance.PrepareDb2();
        ServeList("data", "ver_data", remote, R("lua/a.lua", "a", Kind.LUA));
        ServeList("res", "ver_res", "1.0.0");
        var check = Check(local);
        // Set after Check, which knows only the applied version and used it for the package as
        // well.
        check.packageDataVer = package;
        if (applied)
        {
            // the applied list is the one the package ships, so the kept state verifies
            check.localDataMd5 = Encoding.UTF8.GetString(cdn["/data/ver_data.info"]).Split(',')[0];
            Pkg("ver_data.info", Encoding.UTF8.GetBytes(check.localDataMd5 + "," + local));
        }
        // A list that is not due is no error; the check succeeds either way, and only dataTaken
        // and the requests tell the cases apart.
        Assert.True(check.checkVerFileFun(), what + ": " + check.errorCode);
        Assert.True(due == check.dataTaken, what);
        // The list itself must not be downloaded when the summary already shows that it is not
        // wanted.
        Assert.True(due == srv.Requests.Contains("/data/ver_data.dat"), what);
    }

    // the kind of damage and the start of the error the try is left with
    public static TheoryData<string, string> BadLists => new()
    {
        { "md5", "MD5 error:" },
        { "truncated-same-md5", "bad version list" },
        { "bad-piece", "bad version list" },
        { "404", "download Error:timeout" },
        { "stall", "download Error:timeout" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_bad_list_fails_the_try_and_changes_nothing(string kind, string error)
    {
        VerMgr.Instance.PrepareDb2();
        var a = R("lua/a.lua", "a", Kind.LUA, Pos.ORIG);
        var b = R("lua/b.lua", "b", Kind.LUA, Pos.ORIG);
        VerMgr.Instance.UpdateVerDb(a.clone());
        VerMgr.Instance.UpdateVerDb(b.clone());
        var a2 = R("lua/a.lua", "a2", Kind.LUA);
        // The served list changes a and keeps b, so applying even part of it would show up in the
        // record of a.
        ServeList("data", "ver_data", "2.0", a2, b);
        ServeList("res", "ver_res", "1.0.0");
        var list = cdn["/data/ver_data.dat"];
        using var release = new ManualResetEventSlim();
        switch (kind)
        {
            // The summary and its signature are left untouched, so the shortened list fails at the
            // MD5 comparison.
            case "md5": cdn["/data/ver_data.dat"] = list[..^5]; break;
            // The summary is recomputed and signed for the shortened bytes, so MD5 and signature
            // both pass and only reading the list can uncover the damage.
            case "truncated-same-md5":
                cdn["/data/ver_data.dat"] = list[..^5];
                cdn["/data/ver_data.info"] = Encoding.UTF8.GetBytes(UpdateText.Md5Sum(list[..^5]) + ",2.0");
                fake.Sign("data", "ver_data");
                break;
            case "bad-piece":
                // The first piece is good and describes a changed file; the second has a field
                // that is not a number. The store must stay unchanged, so the list has to be read
                // to its end before a record is touched.
                var text = a2.ToListPiece(false) + "|" + b.ToListPiece(false) + ",notanumber";
                cdn["/data/ver_data.dat"] = VerFiles.BuildListText(text);
                cdn["/data/ver_data.info"] = Encoding.UTF8.GetBytes(UpdateText.Md5Sum(cdn["/data/ver_data.dat"]) + ",2.0");
                fake.Sign("data", "ver_data");
                break;
            case "404": cdn.Remove("/data/ver_data.dat"); break;
            case "stall":
                // The answer promises 99 bytes and sends one, then the handler waits. With the
                // read limit at 300 ms the fetch gives up long before the handler's 30 seconds run
                // out.
                UpdateFetch.ReadTimeoutMs = 300;
                fault = (p, s) =>
                {
                    if (p != "/data/ver_data.dat") return null;
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 99\r\n\r\nx"));
                    s.Flush();
                    release.Wait(TimeSpan.FromSeconds(30));
                    return false;
                };
                break;
        }
        try
        {
            var check = Check();
            Assert.False(check.checkVerFileFun());
            Assert.StartsWith(error, check.errorCode, StringComparison.Ordinal);
            // Called after the failed check on purpose: with no accepted list, the clean-up must
            // not take the existing records for dropped files.
            check.CheckDelVer();
            Assert.Equal(Pos.ORIG, VerMgr.Instance.GetVerDataById(a.id)!.pos);
            Assert.NotNull(VerMgr.Instance.GetVerDataById(b.id));
            Assert.False(File.Exists(dir.Path + "/persist/ver_data.dat"));
        }
        finally
        {
            // Frees the stalled handler even when an assertion failed. The timeout is static, so
            // it is set back for the other tests.
            release.Set();
            UpdateFetch.ReadTimeoutMs = 20_000;
        }
    }

    [Fact]
    public void Seven_files_are_each_taken_by_one_worker()
    {
        var d = new UpdateDownloader();
        var files = Enumerable.Range(0, 7).Select(i => R("f" + i, "c" + i, Kind.LUA, Pos.NULL)).ToList();
        d.Start(files);
        Assert.Equal(UpdateDownloader.threadNum, d.downResThreads.Count);
        // The phase is looked at after a Poll in each round, because the test's own thread has to
        // keep polling to see the download through to Done.
        Assert.True(SpinWait.SpinUntil(() => { d.Poll(); return d.State == UpdateDownloader.Phase.Done; }, TimeSpan.FromSeconds(30)), "the download done");
        // Done only means that the workers have finished; Success tells whether the files arrived,
        // and here none did.
        Assert.False(d.Success);
        // every file once, by whichever worker took it; none of them has an address, so each failed where it was taken
        Assert.Equal(files.Select(f => f.id).Order(StringComparer.Ordinal), d.downResThreads.SelectMany(w => w.datas).Select(f => f.id).Order(StringComparer.Ordinal));
        Assert.All(d.downResThreads, w => Assert.Equal(w.datas, w.failed));
    }

    /// <summary>
    /// The first row has 40 large files among 2000, which must come out ahead of the 1960 small
    /// ones. The row with false has large files at 0, 4 and 8 and must keep the list's order, and
    /// the last row covers an empty list.
    /// </summary>
    [Theory]
    // every fiftieth file large, as in a publish of bundles
    [InlineData(2000, 50, 300_000, 13_000, true)]
    [InlineData(12, 1, 1_000_000, 1, true)]
    [InlineData(3, 1, 5, 5, true)]
    [InlineData(9, 4, 900, 10, false)]
    [InlineData(0, 1, 0, 0, true)]
    public void The_queue_hands_out_every_file_once_largest_first(int count, int largeEvery, int large, int small, bool largestFirst)
    {
        // sizes repeat, so equal sizes must come in the list's order
        var files = Enumerable.Range(0, count).Select(i => new VerData { id = "f" + i, len = i % largeEvery == 0 ? large : small }).ToList();
        var queue = new DownFiles(files, largestFirst);
        Assert.Equal(count, queue.Count);
        var taken = new List<VerData>();
        while (queue.TryTake(out var f)) taken.Add(f);
        // OrderByDescending is a stable sort, so files of equal size keep their list order in the
        // expected result too.
        var expected = largestFirst ? files.OrderByDescending(f => f.len).ToList() : files;
        Assert.Equal(expected, taken);
        // an empty queue stays empty however often it is asked
        for (var i = 0; i < 3; i++) Assert.False(queue.TryTake(out _));
    }

    [Fact]
    public void The_download_step_fetches_merges_and_records_everything()
    {
        var container = PackageContainer(("A", "old A"), ("B", "old B"));
        var rec = container.clone();
        rec.pos = Pos.LOCAL;
        VerMgr.Instance.PrepareDb2();
        VerMgr.Instance.UpdateVerDb(rec);
        Pkg("x", Array.Empty<byte>());
        var path = dir.Path + "/persist/" + rec.GetFileName();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The device's copy is stored decompressed, as extraction leaves it, because the merge
        // works on that file and not on the compressed one.
        File.WriteAllBytes(path, ZlibUtil.Decompress(File.ReadAllBytes(dir.Path + "/pkg/" + rec.GetFileName()))!);

        var files = Enumerable.Range(0, 12).Select(i => Serve("res", "res/b" + i, "bundle " + i, Kind.MODEL_INIT)).ToList();
        foreach (var f in files) f.pos = Pos.REMOTE_RES;
        // A table update is a small file with one record, compressed for transfer; its checksum is
        // taken over the compressed bytes that are served.
        var table = ConfigContainer.BuildUpdateFile(ConfigContainer.BuildRecord("B", 0, Encoding.UTF8.GetBytes("new B")));
        var packed = ZlibUtil.Compress(table)!;
        var upd = new VerData { id = UpdateText.Md5Sum("upd/B"), ck = UpdateText.Md5Sum(packed), len = packed.Length, tp = Kind.DATA2_UPDATE, pos = Pos.REMOTE_DATA };
        cdn["/data/" + upd.GetUrlName()] = packed;
        files.Add(upd);
        foreach (var f in files) VerMgr.Instance.UpdateVerDb(f);

        // The capture starts before the download does, so that its first entry is the first report
        // sent.
        var bi = Bus.Capture(UpdateDownloader.BI_EVENT);
        var d = new UpdateDownloader();
        // Thirteen files are due: twelve bundles and the table update. The container is LOCAL and
        // is changed only by the merge.
        d.Start(VerMgr.Instance.GetHotDownloadList());
        float last = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            var p = d.Poll();
            // Checked on each poll, so a fraction that leaves the range for a moment in the middle
            // of the download also fails the test.
            Assert.True(p.Fraction >= 0 && p.Fraction <= 1);
            last = p.Fraction;
            return p.Phase == UpdateDownloader.Phase.Done;
        }, TimeSpan.FromSeconds(30)));
        Assert.True(d.Success);
        // An empty list means that a second check would have nothing left to download.
        Assert.Empty(VerMgr.Instance.GetHotDownloadList());
        Assert.All(files, f => Assert.Equal(Pos.LOCAL, VerMgr.Instance.GetVerDataById(f.id)!.pos));
        // The merge is noted on the container's own record, whose sub is 1 after this one update
        // file.
        Assert.Equal(1, VerMgr.Instance.GetVerDataById(ConfigMerge.ContainerId)!.sub);
        Assert.Equal("0.0", bi[0]![5]);
        // A file must be counted as loaded once, even though several workers add to the list.
        Assert.Equal(d.loadedVerData.Count, d.loadedVerData.Distinct().Count());
        Assert.DoesNotContain(d.loadedVerData, v => v.id.Length == 0);
        using var fs = File.OpenRead(ConfigMerge.GetNewDataPath());
        // The update to B replaces the old record, so the container still has two tables and no
        // second B.
        Assert.Equal(new[] { "A", "B" }, ConfigContainer.ReadRecords(fs).Select(r => r.Name));
    }

    /// <summary>
    /// Each name picks a way to spoil the signature in the switch below. "stale" has no case there,
    /// because swapping the list and summary is enough to outdate the signature.
    /// </summary>
    public static TheoryData<string> BadSignatures => new() { "unsigned", "stale", "other-key", "garbage", "other-list", "no-key" };

    /// <summary>A list and summary that agree with each other but carry no valid signature: nothing of them is used.</summary>
    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void A_summary_without_a_valid_signature_is_refused_before_its_list_is_fetched(string kind)
    {
        VerMgr.Instance.PrepareDb2();
        var a = R("lua/a.lua", "a", Kind.LUA, Pos.ORIG);
        VerMgr.Instance.UpdateVerDb(a.clone());
        ServeList("data", "ver_data", "2.0", R("lua/a.lua", "a2", Kind.LUA));
        ServeList("res", "ver_res", "2.0");
        // This list has a correct MD5 in its summary, so the checksum raises no objection and only
        // the signature can stop it.
        var evil = VerFiles.BuildList(new[] { R("lua/a.lua", "os.execute('evil')", Kind.LUA) }, false);
        // A fresh key on the P-256 curve gives a well-formed signature that was made by the wrong
        // signer.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var evilMd5 = UpdateText.Md5Sum(evil);
        switch (kind)
        {
            case "unsigned": cdn.Remove("/data/ver_data.info.sig"); break;
            case "other-key": cdn["/data/ver_data.info.sig"] = Encoding.ASCII.GetBytes(Realm.Formats.ListSignature.Sign(other, "ver_data", evilMd5, "2.0")); break;
            case "garbage": cdn["/data/ver_data.info.sig"] = Encoding.ASCII.GetBytes("AAAA"); break;
            // the res list's own valid signature, over the same MD5 and version, does not pass for the data list
            case "other-list": cdn["/data/ver_data.info.sig"] = Encoding.ASCII.GetBytes(Realm.Formats.ListSignature.Sign(fake.Key, "ver_res", evilMd5, "2.0")); break;
            // Only the key's path reads as null; other files still go through the default reader,
            // so nothing else fails.
            case "no-key": ClientRuntime.Current.Update.ReadFile = p => p == UpdateSignature.KeyPath ? null : ClientRuntime.Current.Update.DefaultReadFile(p); break;
        }
        // In the "no-key" case the properly signed list stays in place, which leaves the missing
        // key as the sole cause of the refusal.
        if (kind != "no-key")
        {
            // "stale" keeps the signature of the list that was replaced
            cdn["/data/ver_data.dat"] = evil;
            cdn["/data/ver_data.info"] = Encoding.UTF8.GetBytes(evilMd5 + ",2.0");
        }
        var check = Check();
        Assert.False(check.checkVerFileFun());
        Assert.Contains(kind == "no-key" ? "update key" : "signature refused:ver_data", check.errorCode);
        // The signature is checked on the summary alone, before the list is requested. The refusal
        // of the first list also keeps the second from being fetched.
        Assert.DoesNotContain("/data/ver_data.dat", srv.Requests);
        Assert.DoesNotContain("/res/ver_res.dat", srv.Requests);
        check.CheckDelVer();
        // The checksum is compared as well as the position, so a record replaced by the refused
        // list would be noticed.
        Assert.Equal(a.ck, VerMgr.Instance.GetVerDataById(a.id)!.ck);
        Assert.Equal(Pos.ORIG, VerMgr.Instance.GetVerDataById(a.id)!.pos);
        Assert.False(File.Exists(dir.Path + "/persist/ver_data.dat"));
    }

    /// <summary>
    /// A kept state at version 2.0 and the CDN serving that same list: a sound state takes nothing, one that fails
    /// verification takes the list again.
    /// </summary>
    [Theory]
    [InlineData("intact", false)]
    [InlineData("list altered", true)]
    [InlineData("list missing", true)]
    [InlineData("unsigned", true)]
    [InlineData("signed by another key", true)]
    [InlineData("signature of another version", true)]
    public void A_kept_state_that_fails_verification_is_fetched_again_whatever_the_version(string damage, bool refetch)
    {
        VerMgr.Instance.PrepareDb2();
        var broken = R("lua/a.lua", "broken", Kind.LUA, Pos.LOCAL);
        VerMgr.Instance.UpdateVerDb(broken.clone());
        // The same record goes into the kept list and the served one, so both have the same MD5
        // and version. Neither gives a reason to download, which leaves the damage to the kept
        // state as the only one.
        var kept = VerFiles.BuildList(new[] { broken }, false);
        var md5 = UpdateText.Md5Sum(kept);
        var persist = dir.Path + "/persist/";
        File.WriteAllBytes(persist + "ver_data.dat", kept);
        File.WriteAllText(persist + "ver_data.info", md5 + ",2.0");
        var sig = Realm.Formats.ListSignature.Sign(fake.Key, "ver_data", md5, "2.0");
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        switch (damage)
        {
            // Two bytes fewer change the list's MD5, while the kept summary still names the old
            // value.
            case "list altered": File.WriteAllBytes(persist + "ver_data.dat", kept[..^2]); break;
            case "list missing": File.Delete(persist + "ver_data.dat"); break;
            // With sig null the signature file is not written at all.
            case "unsigned": sig = null; break;
            case "signed by another key": sig = Realm.Formats.ListSignature.Sign(other, "ver_data", md5, "2.0"); break;
            // The key, list name and MD5 are right, but the signature was made over 1.9 and the
            // summary says 2.0.
            case "signature of another version": sig = Realm.Formats.ListSignature.Sign(fake.Key, "ver_data", md5, "1.9"); break;
        }
        if (sig is not null) File.WriteAllText(persist + "ver_data.info.sig", sig);
        ServeList("data", "ver_data", "2.0", broken);
        ServeList("res", "ver_res", "1.0.0");
        // the resource list applied is the package's, and the CDN serves it unchanged
        var resMd5 = Encoding.UTF8.GetString(cdn["/res/ver_res.info"]).Split(',')[0];
        Pkg("ver_res.info", Encoding.UTF8.GetBytes(resMd5 + ",1.0.0"));
        var check = new VerListCheck { localDataVer = "2.0", localDataMd5 = md5, localResVer = "1.0.0", localResMd5 = resMd5 };
        Assert.True(check.checkVerFileFun(), check.errorCode);
        Assert.Equal(refetch, check.needDownLoad);
        Assert.Equal(refetch, check.dataTaken);
        // The resource list is sound in each case, so damage to the script list must not cause it
        // to be fetched as well.
        Assert.False(check.resTaken);
        Assert.Equal(refetch, srv.Requests.Contains("/data/ver_data.dat"));
        // the list taken again names the same file: the device's copy stands
        var now = VerMgr.Instance.GetVerDataById(broken.id)!;
        Assert.Equal((broken.ck, Pos.LOCAL), (now.ck, now.pos));
    }

    [Fact]
    public void A_record_whose_kind_changed_under_the_same_checksum_is_taken_again()
    {
        VerMgr.Instance.PrepareDb2();
        // a script the broken list had filed as an application file
        var misfiled = R("lua/a.lua", "a", Kind.APP, Pos.LOCAL);
        VerMgr.Instance.UpdateVerDb(misfiled.clone());
        // Name and content match the stored record, so id and checksum are equal and only the kind
        // differs, LUA against APP.
        ServeList("data", "ver_data", "2.0", R("lua/a.lua", "a", Kind.LUA));
        ServeList("res", "ver_res", "1.0.0");
        var check = Check();
        Assert.True(check.checkVerFileFun(), check.errorCode);
        var now = VerMgr.Instance.GetVerDataById(misfiled.id)!;
        // The record takes the new kind and moves from LOCAL to REMOTE_DATA, so an equal checksum
        // alone does not let the device's copy stand.
        Assert.Equal((Kind.LUA, Pos.REMOTE_DATA), (now.tp, now.pos));
    }
}
