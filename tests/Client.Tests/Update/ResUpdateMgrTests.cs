using Realm.Engine.Hosting;
using tq;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

/// <summary>The step machine's small steps on a headless engine; the network steps run end to end elsewhere.</summary>
[Collection(UpdateStatics.Name)]
public sealed class ResUpdateMgrTests : IDisposable
{
    private readonly FakeCdn fake = new("persist");
    private readonly HeadlessHost host;
    private readonly ResUpdateMgr mgr;
    private readonly List<object?[]?> answers;
    private readonly bool byServer = AppConfig.updateByServer;

    public ResUpdateMgrTests()
    {
        ResUpdateMgr.DisposeClass();
        ClientRuntime.Current.Update.Translate = static t => t;
        ClientRuntime.Current.Update.ChangeCdnRoot = static () => { };
        host = new HeadlessHost(new Realm.Engine.EngineOptions { PersistentDataPath = fake.Dir.Path, EchoLogToConsole = false, MakeCurrent = false });
        mgr = ResUpdateMgr.Create(host.Engine);
        mgr.OnInit();
        answers = Bus.Capture(ResUpdateMgr.RESUPDATE_RESULT);
    }

    public void Dispose()
    {
        AppConfig.updateByServer = byServer;
        ResUpdateMgr.DisposeClass();
        host.Dispose();
        fake.Dispose();
    }

    private string Persist => fake.Dir.Path + "/persist";

    private void Pkg(string name, string text)
    {
        Directory.CreateDirectory(fake.Dir.Path + "/pkg");
        File.WriteAllText(fake.Dir.Path + "/pkg/" + name, text);
    }

    private object?[] Ask(int step)
    {
        EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { step });
        // answers go through the main-thread queue, never inside the request
        Assert.Empty(answers);
        EventDispatcher.OnUpdate();
        var a = Assert.Single(answers)!;
        answers.Clear();
        return a;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(10)]
    public void A_step_outside_the_table_is_recorded_and_answers_nothing(int step)
    {
        EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { step });
        host.Step(2);
        EventDispatcher.OnUpdate();
        Assert.Equal(step, mgr.initStatus);
        Assert.Empty(answers);
    }

    [Fact]
    public void Version_check_reads_packaged_and_local_texts_and_fails_without_a_package()
    {
        var a = Ask(1);
        Assert.Equal(new object?[] { 1, false, "读取内部ver_data.info失败：" }, a);
        Assert.Equal("读取内部ver_data.info失败：", mgr.ErrorCode);

        Pkg("ver_data.info", " aaa , 1.0.3 ");
        // the local list is the package's own (its summary has the package's MD5), later in version
        var ccc = new string('c', 32);
        Pkg("ver_res.info", ccc + ",1.0.1");
        Directory.CreateDirectory(Persist);
        File.WriteAllText(Persist + "/ver_res.info", ccc + ",1.0.7");
        var seen = new Dictionary<string, string>();
        ClientRuntime.Current.Update.SetDisplayVersion = (track, v) => seen[track] = v;
        Assert.Equal(new object?[] { 1, true, "" }, Ask(1));
        Assert.Equal(("1.0.3", "aaa", "1.0.1", ccc), (mgr.insiderDataVer, mgr.insiderDataMd5, mgr.insiderResVer, mgr.insiderResMd5));
        Assert.Equal(("", "1.0.7", ccc), (mgr.localDataVer, mgr.localResVer, mgr.localResMd5));
        Assert.Equal("0.3", seen["data"]);
        Assert.Equal("0.7", seen["res"]);

        // a local summary that is not one: nothing local is trusted, so the package is unpacked again
        File.WriteAllText(Persist + "/ver_data.info", "no comma here");
        Assert.Equal(new object?[] { 1, true, "" }, Ask(1));
        Assert.Equal(("", "", ""), (mgr.localDataVer, mgr.localResVer, mgr.localResMd5));
    }

    public static TheoryData<bool, string?, string, string, string, bool> UnzipCases => new()
    {
        // by server, unzip record, app version, packaged data version, local data version -> needUnzip
        { false, null, "1.0", "1.0.5", "", true },
        { false, null, "1.0", "1.0.10", "1.0.9", true },
        { false, null, "1.0", "1.0.9", "1.0.10", false },
        { true, "1.2", "1.2", "1.0.9", "1.0.5", false },
        { true, "1.2.0", "1.2", "1.0.9", "1.0.5", false },
        { true, "1.2", "1.2.1", "1.0.9", "1.0.5", true },
        { true, "1.2", "1.2", "1.0.9", "", true },
    };

    [Theory]
    [MemberData(nameof(UnzipCases))]
    public void Extraction_is_needed_by_the_versions_and_the_unzip_record(bool byServer, string? record, string app, string packaged, string local, bool need)
    {
        AppConfig.updateByServer = byServer;
        ClientRuntime.Current.Update.AppVersionName = () => app;
        if (record is not null)
        {
            Directory.CreateDirectory(Persist + "/config");
            File.WriteAllText(Persist + "/config/VerUnzip.txt", record);
        }
        mgr.insiderDataVer = packaged;
        mgr.insiderResVer = "1.0.0";
        mgr.localDataVer = local;
        mgr.localResVer = "1.0.0";
        var ext = Bus.Capture(ResUpdateMgr.EXT_NEW);
        Assert.Equal(new object?[] { 2, true, "", need }, Ask(2));
        Assert.Equal(need ? 0 : 1, ext.Count);
    }

    [Theory]
    [InlineData(500, 1, "1kb")]
    [InlineData(5000, 4, "4kb")]
    [InlineData(52_428_800, 51_200, "50M")]
    public void Download_size_in_kilobytes_and_its_text(int bytes, double kb, string text)
    {
        VerMgr.Instance.UpdateVerDb(new VerData { id = UpdateText.Md5Sum("a"), ck = UpdateText.Md5Sum("x"), len = bytes, tp = Kind.LUA, pos = Pos.REMOTE_DATA });
        Assert.Equal(new object?[] { 6, true, "", (long)bytes }, Ask(6));
        Assert.Equal(kb, mgr._HotUpdateSize);
        Assert.Equal(text, mgr.HotUpdateSizeStr);
    }

    [Fact]
    public void Nothing_due_answers_zero_and_an_empty_download_without_workers()
    {
        mgr._HotUpdateSize = 7;
        Assert.Equal(new object?[] { 6, true, "", 0L }, Ask(6));
        Assert.Equal(7, mgr._HotUpdateSize);
        EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { 7 });
        host.Step();
        EventDispatcher.OnUpdate();
        Assert.Equal(new object?[] { 7, true, "" }, Assert.Single(answers));
        Assert.Null(mgr.downloader);
    }

    [Fact]
    public void Saving_without_a_download_writes_no_version_text_but_saves_the_store()
    {
        VerMgr.Instance.UpdateVerDb(new VerData { id = UpdateText.Md5Sum("a"), ck = UpdateText.Md5Sum("x"), len = 1, tp = Kind.LUA, pos = Pos.LOCAL });
        EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { 9 });
        EventDispatcher.OnUpdate();
        Assert.Empty(answers);
        Assert.False(File.Exists(Persist + "/ver_data.info"));
        Assert.True(File.Exists(Persist + VerMgr.VER2));

        mgr.needDownLoad = mgr.dataTaken = mgr.resTaken = true;
        (mgr.remoteDataMd5, mgr.remoteDataVer, mgr.remoteResMd5, mgr.remoteResVer) = ("d", "2.0", "r", "3.0");
        AppConfig.updateByServer = true;
        ResUpdateMgr.SetDownloadCDN();
        mgr.SaveVerInfo();
        Assert.Equal("d,2.0", File.ReadAllText(Persist + "/ver_data.info"));
        Assert.Equal("r,3.0", File.ReadAllText(Persist + "/ver_res.info"));
        Assert.Equal(("2.0", "3.0"), (mgr.localDataVer, mgr.localResVer));
        Assert.Equal(-1, ResUpdateMgr.GetDownloadCDN());
    }

    [Theory]
    [InlineData(null, -1)]
    [InlineData("12", 12)]
    [InlineData("twelve", -1)]
    public void The_cdn_index_file(string? text, int number)
    {
        if (text is not null)
        {
            Directory.CreateDirectory(Persist + "/cdn");
            File.WriteAllText(Persist + "/cdn/cdn.txt", text);
        }
        Assert.Equal(number, ResUpdateMgr.GetDownloadCDN());
    }

    [Fact]
    public void The_component_lives_on_one_persistent_object_and_dispose_stops_listening()
    {
        Assert.Same(mgr, ResUpdateMgr.Create(host.Engine));
        Assert.Equal(ResUpdateMgr.OBJECT_NAME, mgr.Name);
        ResUpdateMgr.DisposeClass();
        Assert.True(mgr.isStop);
        EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { 6 });
        EventDispatcher.OnUpdate();
        Assert.Empty(answers);
    }
}
