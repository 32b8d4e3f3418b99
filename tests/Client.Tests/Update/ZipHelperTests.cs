/*
 * Exercises unpacking with a queued answer, plain unpacking that throws, and packing of a folder.
 * Archives are built in a temporary folder by MakeZip, and the results are read back from disk and
 * from the event bus. UnZipFile reports success or failure through an UNZIP_RESULT event rather
 * than an exception, and Drain collects those events on the test's own thread. Tests that count
 * answers empty the dispatcher first, so that an event left by an earlier test is not counted as
 * theirs.
 */
using System.IO.Compression;
using ZipMgr;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class ZipHelperTests
{
    // these tests drain the bus on their own thread: a runtime an earlier test left over its engine is not theirs
    public ZipHelperTests() => BareRuntime.Begin();

    /// <summary>
    /// A null text makes an entry without content, which together with a name ending in "/" stands
    /// for a folder. The archive is complete only once the using declarations close it on return,
    /// so callers can unpack it straight after.
    /// </summary>
    private static void MakeZip(string path, params (string name, string? text)[] entries)
    {
        using var fs = new FileStream(path, FileMode.Create);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            if (text is null) continue;
            using var w = new StreamWriter(e.Open());
            w.Write(text);
        }
    }

    private static List<object?[]?> Drain()
    {
        // Subscribing after the unpacking is early enough, because the answer waits in the queue
        // until OnUpdate delivers it.
        var seen = Bus.Capture(ZipHelper.UNZIP_RESULT);
        EventDispatcher.OnUpdate();
        return seen;
    }

    /// <summary>
    /// A test of the collection after one that left the runtime over an engine made on another thread (a window
    /// test's): the answers are still drained here, not refused as game logic off that engine's thread.
    /// </summary>
    [Fact]
    public void A_test_after_one_that_left_an_engine_of_another_thread_drains_its_answers()
    {
        Realm.Engine.Hosting.HeadlessHost? host = null;
        var maker = new Thread(() => host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { MakeCurrent = false }));
        maker.Start();
        // Joining guarantees that host is set before it is read here, while the engine still
        // belongs to a thread that has ended.
        maker.Join();
        using (host)
        {
            ClientRuntime.Begin(host!.Engine);
            // The constructor call matters: it begins a bare runtime in place of the one tied to
            // the foreign engine, just as the test runner would for the next test.
            new ZipHelperTests().Entries_are_filed_under_their_first_character();
        }
        // Takes the engine out of the runtime, since its host has been disposed by now.
        ClientRuntime.Begin(null);
    }

    [Fact]
    public void Entries_are_filed_under_their_first_character()
    {
        EventDispatcher.Dispose();
        using var dir = new TempDir();
        MakeZip(dir.File("res.zip"), ("a/Bundle1", "one"), ("x/y/bundle2", "two"), ("folder/", null));
        ZipHelper.UnZipFile(dir.File("res.zip"), dir.File("res"));
        // The folder is the lower-cased first character of the file name, and the path inside the
        // archive is dropped: "x/y/bundle2" lands in "b/bundle2" next to "b/Bundle1".
        Assert.Equal("one", File.ReadAllText(dir.File("res/b/Bundle1")));
        Assert.Equal("two", File.ReadAllText(dir.File("res/b/bundle2")));
        // A folder entry has no file name to take a character from, so it must not create a folder
        // of its own.
        Assert.False(Directory.Exists(dir.File("res/f")));
        var answers = Drain();
        Assert.Equal(true, Assert.Single(answers)![0]);
    }

    [Fact]
    public void Empty_target_unpacks_beside_the_archive()
    {
        EventDispatcher.Dispose();
        using var dir = new TempDir();
        MakeZip(dir.File("res.zip"), ("k1", "x"));
        ZipHelper.UnZipFile(dir.File("res.zip"), "");
        // With no target, the folder takes the archive's path without its extension: "res.zip"
        // unpacks to "res", and "k1" is filed under "k".
        Assert.True(File.Exists(dir.File("res/k/k1")));
    }

    [Theory]
    [InlineData("", "压缩文件不能为空！")]
    [InlineData("missing.zip", "压缩文件不存在")]
    public void Input_errors_answer_false(string name, string message)
    {
        EventDispatcher.Dispose();
        using var dir = new TempDir();
        ZipHelper.UnZipFile(name.Length == 0 ? "" : dir.File(name), dir.File("out"));
        var a = Assert.Single(Drain())!;
        Assert.Equal(false, a[0]);
        Assert.Equal(message, a[1]);
        // Input is checked before anything is created, so a refused call leaves no empty target
        // folder behind.
        Assert.False(Directory.Exists(dir.File("out")));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/..")]
    public void An_entry_that_would_leave_the_folder_fails_and_answers(string entry)
    {
        EventDispatcher.Dispose();
        using var dir = new TempDir();
        // The parent of the target exists beforehand, so a write one level up would not fail
        // merely for want of a folder.
        Directory.CreateDirectory(dir.File("out"));
        MakeZip(dir.File("evil.zip"), (entry, "pwned"));
        ZipHelper.UnZipFile(dir.File("evil.zip"), dir.File("out/inner"));
        var a = Assert.Single(Drain())!;
        Assert.Equal(false, a[0]);
        // Searches the whole temporary folder, so a stray file is found wherever in it the entry
        // ended up; only the archive itself may remain.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories), f => !f.EndsWith(".zip"));
    }

    [Fact]
    public void Plain_unzip_refuses_traversal_and_a_corrupt_archive_answers_false()
    {
        EventDispatcher.Dispose();
        using var dir = new TempDir();
        MakeZip(dir.File("evil.zip"), ("../../escaped.txt", "x"));
        // UnZip lets the exception reach its caller, unlike UnZipFile below, which turns a broken
        // archive into a false answer.
        Assert.Throws<InvalidDataException>(() => ZipHelper.UnZip(dir.File("evil.zip"), dir.File("out")));
        Assert.False(File.Exists(dir.File("escaped.txt")));

        File.WriteAllBytes(dir.File("bad.zip"), new byte[] { 1, 2, 3, 4, 5, 6 });
        ZipHelper.UnZipFile(dir.File("bad.zip"), dir.File("out2"));
        Assert.Equal(false, Assert.Single(Drain())![0]);
    }

    [Fact]
    public void Folder_packing_round_trips_and_skips_manifests()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("src/sub"));
        Directory.CreateDirectory(dir.File("src/empty"));
        File.WriteAllText(dir.File("src/sub/a.txt"), "A");
        File.WriteAllText(dir.File("src/b.manifest"), "M");
        // Slashes are normalised because the path is compared and cut as text; entry names then
        // start at the last folder, as "/src/...".
        var data = new ZipData(dir.Path.Replace('\\', '/') + "/src");
        // One file, as the manifest is skipped, and one path, as only the empty folder needs an
        // entry of its own; "sub" is implied by its file.
        Assert.Single(data.files);
        Assert.Single(data.paths);
        ZipHelper.ZipFileFromDirectory(new List<ZipData> { data }, dir.File("out.zip"), 6);
        // The count covers folder entries too: one file plus one empty folder.
        Assert.Equal(2, ZipHelper.GetUnzipCount(dir.File("out.zip")));
        using var zip = ZipFile.OpenRead(dir.File("out.zip"));
        Assert.Contains(zip.Entries, e => e.FullName == "/src/sub/a.txt");
        Assert.Contains(zip.Entries, e => e.FullName == "/src/empty/");
    }
}
