/*
 * Exercises the table of update records: loading, changing, saving and looking up. The constructor
 * points the update environment at a temporary folder and a hand-driven clock, and Dispose undoes
 * that. Tests change the table through VerMgr, write it with Save or let OnUpdate do so after a
 * delay, then call Fresh to see what a new start would read from ver2.ini. Records are 71 bytes
 * each with no file header, which is where the expected sizes 142 and 213 come from.
 */
using tq;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

/// <summary>
/// The manager and its settings are static, so these tests must not run beside others that use
/// them. xUnit builds a new instance for each test, so the constructor and Dispose frame every one.
/// </summary>
[Collection(UpdateStatics.Name)]
public class VerMgrTests : IDisposable
{
    private readonly TempDir dir = new();
    /// <summary>
    /// Time stands still until a test advances it, in milliseconds.
    /// </summary>
    private readonly ManualUpdateClock clock = new();

    public VerMgrTests()
    {
        ClientRuntime.Current.Update.Reset();
        ClientRuntime.Current.Update.PersistPath = () => dir.Path;
        ClientRuntime.Current.Update.StreamingPath = () => dir.Path + "/pkg";
        ClientRuntime.Current.Update.ResBaseUrl = () => "http://cdn/res";
        ClientRuntime.Current.Update.DataBaseUrl = () => "http://cdn/data";
        ClientRuntime.Current.Update.Clock = clock;
        // Drops a manager left by an earlier test, so the next use of Instance starts under the
        // settings above.
        VerMgr.Dispose();
    }

    public void Dispose()
    {
        // Cleared here as well, since a failed assertion in the crash test would otherwise leave
        // the probe throwing in later saves.
        ClientRuntime.Current.Updates.SaveProbe = null;
        VerMgr.Dispose();
        // Databases are closed before the folder goes: TempDir swallows a failed delete, so a file
        // still open could leave the folder behind unnoticed.
        DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// The id depends on the name alone, so calling Rec again with the same name finds the stored
    /// record. Each call makes a new object, whose idx is not that of the stored one.
    /// </summary>
    internal static VerData Rec(string name, Pos pos = Pos.LOCAL, Kind tp = Kind.DATA, int len = 10)
        => new() { id = UpdateText.Md5Sum(name), ck = UpdateText.Md5Sum("ck" + name), pos = pos, tp = tp, len = len };

    /// <summary>
    /// Imitates a restart: the table in memory is thrown away and loaded again from disk. Changes
    /// that were not saved are lost, which the crash test relies on.
    /// </summary>
    private static VerMgr Fresh()
    {
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        return VerMgr.Instance;
    }

    [Fact]
    public void Nothing_on_disk_loads_an_empty_table()
    {
        var m = Fresh();
        Assert.True(m.isInit);
        Assert.Equal(0, m.GetVerDataCount());
    }

    [Fact]
    public void The_old_sqlite_table_is_imported_once_and_kept()
    {
        var old = dir.File("ver.ini");
        var db = DBManager.Instance.GetDB(old, false);
        var a = Rec("a");
        var b = Rec("b");
        db.ExecuteNonQuery("create table ver(id text, ck text, pos int, tp int, len int, sub int, extra text);");
        // Three rows go in and two come out, as the one with an empty id is skipped. The extra
        // column is ignored, and the numbers 3 and 4 in the last row become REMOTE_RES and
        // MODEL_INIT.
        db.ExecuteNonQuery($"insert into ver values('{a.id}','{a.ck}',2,1,10,0,'x'),('','{a.ck}',2,1,10,0,''),('{b.id}','{b.ck}',3,4,20,1,'');");
        DBManager.Instance.CloseDB(db);

        var m = Fresh();
        Assert.Equal(2, m.GetVerDataCount());
        Assert.Equal(142, new FileInfo(dir.File("ver2.ini")).Length);
        Assert.True(File.Exists(old));
        var back = m.GetVerDataById(b.id)!;
        Assert.Equal((Pos.REMOTE_RES, Kind.MODEL_INIT, 20, 1), (back.pos, back.tp, back.len, back.sub));

        // The old file is still there on this second start, so a count of 2 and not 4 shows that
        // its rows are not added again.
        Assert.Equal(2, Fresh().GetVerDataCount());
    }

    [Fact]
    public void Deleting_shifts_records_down_and_the_next_save_cuts_the_file()
    {
        var m = Fresh();
        foreach (var n in new[] { "a", "b", "c" }) m.UpdateVerDb(Rec(n));
        m.Save();
        Assert.Equal(213, new FileInfo(dir.File("ver2.ini")).Length);
        m.DelVerById(Rec("a").id);
        // After "a" goes, "b" moves from 1 to 0 and "c" from 2 to 1.
        Assert.Equal(new[] { 0, 1 }, m.verDatas.Select(d => d.idx));
        m.Save();
        // Without the cut from 213 to 142 bytes, a stale third record would be read back at the
        // next load.
        Assert.Equal(142, new FileInfo(dir.File("ver2.ini")).Length);
        var again = Fresh();
        Assert.Null(again.GetVerDataById(Rec("a").id));
        Assert.Equal(1, again.GetVerDataById(Rec("c").id)!.idx);
    }

    [Fact]
    public void Replacing_a_record_keeps_its_slot()
    {
        var m = Fresh();
        m.UpdateVerDb(Rec("a"));
        m.UpdateVerDb(Rec("b"));
        var repl = Rec("a", Pos.REMOTE_DATA);
        m.UpdateVerDb(repl);
        // The new object takes over slot 0 and is itself stored, not a copy, so later changes to
        // it show in the table.
        Assert.Equal(0, repl.idx);
        Assert.Same(repl, m.GetVerDataById(repl.id));
        Assert.Equal(2, m.GetVerDataCount());
    }

    [Fact]
    public void The_default_clock_is_the_engines_so_a_driven_host_drives_the_save_delay()
    {
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { MakeCurrent = false, EchoLogToConsole = false });
        tq.util.CoreClock.AttachEngine(host.Engine);
        try
        {
            // The constructor installed the manual clock; this reset brings back the default one
            // under test, and the paths must then be set again.
            ClientRuntime.Current.Update.Reset();
            ClientRuntime.Current.Update.PersistPath = () => dir.Path;
            ClientRuntime.Current.Update.StreamingPath = () => dir.Path + "/pkg";
            host.Engine.RunFrame();
            var m = Fresh();
            m.WriteVerDb(Rec("a"));
            // This clock counts in seconds: 4.9 is just short of the five-second delay, and the
            // further 0.2 passes it. A frame is run after each advance, before OnUpdate looks at
            // the time.
            host.DrivenClock.Advance(4.9);
            host.Engine.RunFrame();
            m.OnUpdate();
            Assert.False(File.Exists(dir.File("ver2.ini")));
            host.DrivenClock.Advance(0.2);
            host.Engine.RunFrame();
            m.OnUpdate();
            Assert.True(File.Exists(dir.File("ver2.ini")), "the save waited on another clock than the engine's");
        }
        finally
        {
            // The clock source is static, so it is released before the host is disposed and later
            // tests do not follow a dead engine.
            tq.util.CoreClock.UseSystemClocks();
        }
    }

    [Fact]
    public void Deferred_writes_within_the_window_share_one_save()
    {
        var m = Fresh();
        m.WriteVerDb(Rec("a"));
        clock.Advance(1000);
        m.WriteVerDb(Rec("b"));
        // The window runs from the first write: 1000 + 3999 = 4999 is too early, and one more
        // millisecond saves both records. Had the second write restarted it, the save would be due
        // at 6000.
        clock.Advance(3999);
        m.OnUpdate();
        Assert.False(File.Exists(dir.File("ver2.ini")));
        clock.Advance(1);
        m.OnUpdate();
        Assert.Equal(142, new FileInfo(dir.File("ver2.ini")).Length);
        // A value of -1 means no save is pending.
        Assert.Equal(-1, m.writeTimer);
    }

    [Fact]
    public void A_crash_during_save_leaves_the_old_store_intact()
    {
        var m = Fresh();
        for (int i = 0; i < 10; i++) m.UpdateVerDb(Rec("r" + i));
        m.Save();
        var before = File.ReadAllBytes(dir.File("ver2.ini"));

        for (int i = 10; i < 20; i++) m.UpdateVerDb(Rec("r" + i));
        m.DelVerById(Rec("r0").id);
        // Breaks the save partway, when the probe is called with 7, with 19 records in memory
        // against 10 on disk.
        ClientRuntime.Current.Updates.SaveProbe = i => { if (i == 7) throw new IOException("power cut"); };
        Assert.Throws<IOException>(() => m.Save());
        ClientRuntime.Current.Updates.SaveProbe = null;

        // The store must match byte for byte, so a save may not touch the old file until the new
        // content is complete. The deletion of r0 is undone with the rest.
        Assert.Equal(before, File.ReadAllBytes(dir.File("ver2.ini")));
        var reloaded = Fresh();
        Assert.Equal(10, reloaded.GetVerDataCount());
        Assert.NotNull(reloaded.GetVerDataById(Rec("r0").id));
    }

    [Fact]
    public void A_half_written_temporary_file_is_ignored_at_load()
    {
        var m = Fresh();
        m.UpdateVerDb(Rec("a"));
        m.Save();
        // Stands for a save cut off before it finished; loading uses the main file and removes
        // this leftover.
        File.WriteAllBytes(dir.File("ver2.ini.tmp"), new byte[100]);
        var again = Fresh();
        Assert.Equal(1, again.GetVerDataCount());
        Assert.False(File.Exists(dir.File("ver2.ini.tmp")));
    }

    [Fact]
    public void A_table_with_corrupt_records_is_set_aside_whole()
    {
        var m = Fresh();
        m.UpdateVerDb(Rec("a"));
        m.UpdateVerDb(Rec("b"));
        m.Save();
        var bytes = File.ReadAllBytes(dir.File("ver2.ini"));
        // With no header, these bytes fall inside the first record and spoil it, and the five
        // added below are too few for another. The second record is still sound, but is dropped as
        // well.
        bytes[0] = (byte)'.';
        bytes[1] = (byte)'/';
        File.WriteAllBytes(dir.File("ver2.ini"), bytes.Concat(new byte[5]).ToArray());
        var again = Fresh();
        // half a table would leave the files it no longer names unknown: the update starts it again from the package
        Assert.Equal(0, again.GetVerDataCount());
        Assert.StartsWith("/ver2.ini is damaged", again.LostTable);
        Assert.True(File.Exists(dir.File("ver2.ini.bad")));
    }

    [Fact]
    public void Paths_follow_the_position()
    {
        var m = Fresh();
        var remote = new VerData { id = UpdateText.BundleId("res", "model/a.ab"), ck = Rec("x").ck, pos = Pos.REMOTE_RES, tp = Kind.MODEL_DOWN, sub = 1 };
        m.UpdateVerDb(remote);
        // A remote record resolves to the base address of its tree plus the stored name, so its
        // revision 1 ends the address. The synchronous lookup gives an empty string for it, as the
        // lookups do for unknown names.
        Assert.Equal("http://cdn/res/" + remote.GetFileName(), m.GetAssetUrl("res", "model/a.ab", out var pos));
        Assert.EndsWith("1", m.GetAssetUrl("res", "model/a.ab", out _));
        Assert.Equal(Pos.REMOTE_RES, pos);
        Assert.Equal("", m.GetSyncAssetUrl("res", "model/a.ab", out _));
        Assert.Equal("", m.GetAssetUrl("res", "model/none.ab", out _));

        var data = Rec("data/data.db");
        m.UpdateVerDb(data);
        var id = UpdateText.Md5Sum("data/data.db");
        Assert.Equal(dir.Path + "/" + id[0] + "/" + id, m.GetRealPath("data/data.db", out var p2));
        Assert.Equal(Pos.LOCAL, p2);
        // Changing the position on the object the table holds is enough to move the path from the
        // persistent folder to the package.
        data.pos = Pos.ORIG;
        Assert.Equal("jar://" + id[0] + "/" + id, m.GetRealPath("data/data.db"));
        Assert.Equal("", m.GetRealPath("data/none.db"));
        Assert.Equal(Pos.NULL, m.GetResPos("other-tree", "x"));
    }

    [Fact]
    public void Download_lists_pick_by_position_and_kind()
    {
        var m = Fresh();
        m.UpdateVerDb(Rec("1", Pos.REMOTE_RES, Kind.MODEL_INIT));
        m.UpdateVerDb(Rec("2", Pos.REMOTE_RES, Kind.MODEL_DOWN));
        m.UpdateVerDb(Rec("3", Pos.REMOTE_DATA, Kind.UI_DOWM));
        m.UpdateVerDb(Rec("4", Pos.REMOTE_DATA, Kind.DATA2));
        m.UpdateVerDb(Rec("5", Pos.LOCAL, Kind.MODEL_DOWN));
        m.UpdateVerDb(Rec("6", Pos.REMOTE_DATA, Kind.LUA));
        // Records were added in order to an empty table, so idx + 1 gives back the name used
        // above.
        string Names(List<VerData> l) => string.Join(",", l.Select(d => d.idx + 1));
        // Record 4 is remote but its kind belongs to none of the three lists, and 5 is left out
        // because it is already local. Record 3 is in both the silent and the UI list.
        Assert.Equal("1,6", Names(m.GetHotDownloadList()));
        Assert.Equal("2,3", Names(m.GetSilentDownloadList()));
        Assert.Equal("3", Names(m.GetUIFirstDownloadList()));
    }

    [Fact]
    public void Records_that_the_table_cannot_hold_are_refused()
    {
        var m = Fresh();
        // Neither call throws: a malformed id or an empty checksum is dropped, and the caller is
        // not told by an exception.
        m.UpdateVerDb(new VerData { id = "../x", ck = Rec("a").ck });
        m.UpdateVerDb(new VerData { id = Rec("a").id, ck = "" });
        Assert.Equal(0, m.GetVerDataCount());
    }

    [Fact]
    public void Batch_delete_keeps_order_and_index()
    {
        var m = Fresh();
        for (int i = 0; i < 6; i++) m.UpdateVerDb(Rec("r" + i));
        m.DelVerByIds(new[] { Rec("r1").id, Rec("r4").id });
        Assert.Equal(new[] { "r0", "r2", "r3", "r5" }.Select(n => Rec(n).id), m.verDatas.Select(d => d.id));
        // With r1 and r4 gone, r3 has one removed record before it and so moves from 3 to 2; the
        // lookup by id must follow the shift.
        Assert.Equal(2, m.GetVerDataById(Rec("r3").id)!.idx);
    }
}
