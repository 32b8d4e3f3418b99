/*
 * Covers the server list and the step from it into a zone. ServerListTests fetches lists from
 * running services and checks parsing, retries and error reports; EnteringTests starts with a
 * loaded list and checks which zone is entered, refused or sent to an update check first;
 * LocalListTests reads the same data from files. LoginMgr holds the state they share: the
 * recommended zones, the recent ones, the last server and the current selection. A list request
 * has to complete before the recommended or last server can be relied on.
 */
using System.Text.Json;
using tq.platform;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class ServerListTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public async Task InitializeAsync()
    {
        // Twenty-five zones are enough to need a second page, and zone 2 is under maintenance so
        // that the recommendations have something to skip.
        await f.StartServicesAsync(LoginFixture.TestZones(count: 25, maintenance: 2));
        f.UseApi();
        // Shortens the wait between attempts to keep the retry tests quick.
        LoginMgr.Instance.retryDelay = 0.2f;
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Recommended_and_recent_servers_the_notice_and_a_page_arrive()
    {
        using var heard = new Heard("RequestServiceList", "AllServiceList", LoginMgr.RequestUrlError);
        var mgr = LoginMgr.Instance;
        // The blanks around the name are deliberate: the request trims it, as the check of
        // PlayIDName below shows.
        mgr.PlayIDName = "  张三 ";
        f.Run(mgr.RequestSerList());
        Assert.Equal(1, heard.Count("RequestServiceList"));
        // Zone 2 is in maintenance, so the second recommendation is zone 3.
        Assert.Equal([1, 3], mgr.GetTuiJianSer()!.Select(z => z.zid));
        Assert.Null(mgr.GetmLastLoginSers());
        Assert.Equal(1, mgr.GetReal_last().zid); // no recent server: the first recommended one
        Assert.Equal(25, mgr.ServiceSum);
        Assert.Equal("测试公告", mgr.Get_GameNotice().title);
        Assert.Equal("今日维护二区", mgr.Get_GameNotice().content);
        Assert.Equal("张三", mgr.PlayIDName);

        // a zone entered becomes the account's recent server
        mgr.PhpUserLogin("张三", 3);
        // The login record is sent without waiting for it, so the first list may still lack the
        // zone. The list is asked for again until it shows up or ten seconds pass.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        do
        {
            f.Run(mgr.RequestSerList());
        } while (mgr.GetmLastLoginSers() is null && DateTime.UtcNow < deadline);
        Assert.Equal(3, mgr.GetmLastLoginSers()!.Single().zid);
        // A recent server now exists and takes precedence over the first recommended one.
        Assert.Equal(3, mgr.GetReal_last().zid);

        f.Run(mgr.GetListServer(2));
        var page = (LoginMsg[])heard.Of("AllServiceList").Single()[0]!;
        // Page 2 of 25 zones holds 21 to 25, highest id first.
        Assert.Equal(Enumerable.Range(21, 5).Reverse(), page.Select(z => z.zid));
        Assert.All(page, z => Assert.Equal(f.Services!.LoginEndPoint.Port, z.port));
        Assert.Equal(0, heard.Count(LoginMgr.RequestUrlError));
    }

    /// <summary>
    /// The preference "sendactive" is the once-per-install mark: the first call sets it to 1, and
    /// the second leaves the server's count at 1.
    /// </summary>
    [Fact]
    public void The_activation_record_is_sent_once_per_install_and_the_user_login_records_the_zone()
    {
        var state = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Realm.Server.Web.WebApiState>(f.Services!.Services);
        f.Run(LoginMgr.Instance.SendActiveLog());
        Assert.Equal(1, LoginMgr.Prefs.GetInt("sendactive"));
        Assert.Equal(1, state.ActivationCount);
        f.Run(LoginMgr.Instance.SendActiveLog());
        Assert.Equal(1, state.ActivationCount);

        // The blank and the "&" would break an unescaped query string, so finding the exact name
        // on the server shows that it was encoded.
        LoginMgr.Instance.PhpUserLogin("李 四&x", 3);
        f.RunUntil(() => state.Recent("李 四&x").Count > 0);
        Assert.Equal([3], state.Recent("李 四&x"));
    }

    /// <summary>
    /// The address doesn't answer in time. Frames run unpaced with half a second each, so the
    /// timeouts pass in game time without real waiting. One loading notice stands for the single
    /// retry, and one error event with its tip for giving up.
    /// </summary>
    [Fact]
    public void A_list_request_that_times_out_is_retried_once_then_reported_with_a_tip()
    {
        using var heard = new Heard("RequestServiceList", LoginMgr.RequestUrlError, "uilayer.show.loading.info", MessageBox.SHOW_TIPS);
        LoginConfig.srvListUrl = f.Web + "test/hang?";
        LoginMgr.Instance.PlayIDName = "a";
        f.Run(LoginMgr.Instance.RequestSerList(), paced: false, delta: 0.5);
        Assert.Equal(1, heard.Count("uilayer.show.loading.info"));
        Assert.Equal(1, heard.Count(LoginMgr.RequestUrlError));
        Assert.Equal(LoginMgr.RequestUrlErrorTip, heard.Of(MessageBox.SHOW_TIPS).Single()[0]);
        Assert.Equal(0, heard.Count("RequestServiceList"));
    }

    [Fact]
    public void A_failed_page_is_requested_once_more_then_reported()
    {
        using var heard = new Heard("AllServiceList", LoginMgr.RequestUrlError, MessageBox.SHOW_TIPS);
        // Nothing is expected to listen on this local port, so the connection fails without a
        // server taking part.
        LoginConfig.srvListUrl = "http://127.0.0.1:1/";
        f.Run(LoginMgr.Instance.GetListServer(1));
        Assert.Equal(1, heard.Count(LoginMgr.RequestUrlError));
        Assert.Equal(0, heard.Count("AllServiceList"));
        Assert.Single(heard.Of(MessageBox.SHOW_TIPS));
    }

    /// <summary>
    /// The parser reports each bad answer by returning false, even for text that isn't JSON, and
    /// must not throw. The first row fails because state is the number 2 where the string "2" is
    /// required.
    /// </summary>
    [Theory]
    [InlineData("{\"stat\":\"0\",\"data\":{\"tj\":[{\"state\":2,\"zid\":\"1\"}],\"mine\":[],\"total\":\"1\"}}")] // a number where a string belongs
    [InlineData("{\"stat\":\"0\",\"data\":{\"tj\":[],\"mine\":[],\"total\":\"1\"}}")]                    // nothing to enter
    [InlineData("{\"stat\":\"1\",\"data\":{}}")]
    [InlineData("{\"data\":{}}")]
    [InlineData("not json")]
    public void An_unusable_list_answer_changes_nothing(string answer)
    {
        var mgr = LoginMgr.Instance;
        var before = new LoginMsg { zid = 7, ip = "h", zname = "keep" };
        // A known last server is put in place first, so a parser that overwrote it before finding
        // the error would be caught.
        mgr.mReal_last = before;
        Assert.False(mgr.ParserSelectZoneJson(answer, "u"));
        Assert.Equal(before, mgr.GetReal_last());
        Assert.Null(mgr.GetTuiJianSer());
    }

    /// <summary>
    /// Permission is the default when the value is missing; if present, only "1" and "true" grant
    /// it, so "2" refuses. The rule is checked directly, through a zone's JSON and through a script
    /// table, because all three must agree.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("False", false)]
    [InlineData("true", true)]
    public void One_rule_decides_role_creation(string? value, bool allowed)
    {
        Assert.Equal(allowed, LoginMgr.CanCreate(value));
        var json = "{\"state\":\"2\",\"zid\":\"1\",\"zname\":\"a\",\"ip\":\"h\",\"port\":\"1\",\"maintain_starttime\":\"0\",\"maintain_endtime\":\"0\",\"isShield\":\"0\""
            + (value is null ? "" : ",\"cancreate\":\"" + value + "\"") + "}";
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(allowed, LoginMgr.ParserZoneInfo(doc.RootElement).cancreate);
        var table = new Dictionary<string, object?> { ["zid"] = 1L, ["ip"] = "h" };
        // A null row leaves the key out altogether, in the table as in the JSON, so it tests
        // absence and not an empty value.
        if (value is not null) table["cancreate"] = value;
        Assert.Equal(allowed, tq.ui.UILayer.ZoneFromTable(table).cancreate);
    }
}

/// <summary>
/// The tests share a start in which the list is loaded and "bob" is the stored account. Zones 1 and
/// 3 are then recommended and zone 1 is the last server, with nothing selected yet.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class EnteringTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public async Task InitializeAsync()
    {
        await f.StartServicesAsync();
        f.UseApi();
        LoginMgr.Instance.PlayIDName = "bob";
        f.Run(LoginMgr.Instance.RequestSerList());
        LoginMgr.Prefs.SetString("uid", "bob");
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    [Fact]
    public void Entering_the_selected_zone_stores_it_and_starts_the_login()
    {
        using var heard = new Heard("ui.start.login", MessageBox.SHOW_TIPS, "re_myevent");
        LoginConfig.sourcePlatform = "android";
        // Index 1 is the second recommendation, zone 3, which differs from the last server and so
        // proves that the selection wins.
        var zone = LoginMgr.Instance.GetTuiJianSer()![1];
        LoginMgr.Instance.SetNowSelectSer(zone);
        LoginMgr.Instance.OnEnterGame();
        Assert.Equal("enterGame_start", heard.Of("re_myevent").Single()[0]); // the BI start counter
        var args = heard.Of("ui.start.login").Single();
        Assert.Equal("bob", args[0]);
        Assert.Equal(3, ((LoginMsg)args[1]!).zid);
        Assert.Equal(3, LoginMgr.Prefs.GetInt("zone"));
        Assert.Equal("127.0.0.1", LoginMgr.Prefs.GetString("ip"));
        Assert.Equal(f.Services!.LoginEndPoint.Port, LoginMgr.Prefs.GetInt("port"));
        // The name is stored percent-encoded, so whoever reads it back has to decode it.
        Assert.Equal(Uri.EscapeDataString("测试3区"), LoginMgr.Prefs.GetString("serName"));
        Assert.Empty(heard.Of(MessageBox.SHOW_TIPS));
    }

    /// <summary>
    /// The last server is zone 1 here, taken from the recommendations because "bob" has no recent
    /// one.
    /// </summary>
    [Fact]
    public void With_nothing_selected_the_last_server_is_entered()
    {
        using var heard = new Heard("ui.start.login");
        LoginMgr.Instance.OnEnterGame();
        Assert.Equal(1, ((LoginMsg)heard.Of("ui.start.login").Single()[1]!).zid);
    }

    [Fact]
    public void A_zone_in_maintenance_is_refused_with_the_tip_and_nothing_is_stored()
    {
        using var heard = new Heard("ui.start.login", MessageBox.SHOW_TIPS);
        // State 3 marks maintenance. The address is valid, so the state alone causes the refusal.
        LoginMgr.Instance.SetNowSelectSer(new LoginMsg { zid = 2, state = 3, ip = "127.0.0.1", port = 1, zname = "测试2区" });
        LoginMgr.Instance.OnEnterGame();
        Assert.Empty(heard.Of("ui.start.login"));
        Assert.Equal("当前服务器维护中,请选择其他服务器!", heard.Of(MessageBox.SHOW_TIPS).Single()[0]);
        // The refusal comes before anything is written; a stored zone would otherwise point to a
        // server that was never entered.
        Assert.False(LoginMgr.Prefs.HasKey("zone"));
    }

    /// <summary>
    /// The check is asked only if the server decides updates and a check is wired. If it returns
    /// true, login is held back and the wish to enter is remembered; if it returns false or none is
    /// wired, login starts at once.
    /// </summary>
    public static TheoryData<bool, bool?, bool, bool> ZoneChecks => new()
    {
        // updates decided by the server, the zone check started (null: none wired), login started at once, a start later goes for the zone
        { true, true, false, true },
        { true, false, true, false },
        { true, null, true, false },
        { false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(ZoneChecks))]
    public void A_picked_zone_is_checked_for_updates_when_the_server_decides_them(bool byServer, bool? checkStarts, bool entered, bool wanted)
    {
        using var heard = new Heard("ui.start.login");
        // Touching Instance creates the UI layer before the event is dispatched.
        _ = tq.ui.UILayer.Instance;
        LoginMsg? checkedZone = null;
        // A null row leaves the hook unset; otherwise the hook notes the zone it was given and
        // returns the row's answer.
        ClientRuntime.Current.Ui.SelectZoneCheckCDN = checkStarts is { } starts ? z => { checkedZone = z; return starts; } : null;
        tq.AppConfig.updateByServer = byServer;
        tq.game.GameConfig.hasWantToZone = false;
        tq.game.GameConfig.serverCdnNum = 0;
        var zone = LoginMgr.Instance.GetTuiJianSer()![1];
        // Shaped like a script table: whole numbers are long, and cdn_num is text that becomes the
        // number 7 only when the server decides updates.
        var table = new Dictionary<string, object?> { ["zid"] = (long)zone.zid, ["zname"] = zone.zname, ["ip"] = zone.ip, ["port"] = (long)zone.port, ["state"] = 2L, ["cdn_num"] = "7" };
        EventDispatcher.DispatchEvent("OnEnterGame", [table]);
        Assert.Equal(entered ? 1 : 0, heard.Count("ui.start.login"));
        Assert.Equal(wanted, tq.game.GameConfig.hasWantToZone);
        Assert.Equal(byServer && checkStarts is not null ? zone.zid : (int?)null, checkedZone?.zid);
        Assert.Equal(byServer ? 7 : 0, tq.game.GameConfig.serverCdnNum);
        // The picked zone becomes the selection in all four rows, including the one where login
        // has to wait.
        Assert.Equal(zone.zid, LoginMgr.Instance.GetNowSelectSer().zid);
    }

    [Fact]
    public void Asking_for_the_server_list_preloads_the_interface_at_the_next_frame()
    {
        using var heard = new Heard("ui.preload.complete");
        Realm.Boot.ClientComposition.Ui(ClientRuntime.Current.Ui);
        var preloaded = new List<string>();
        // The real rows and loader are replaced, so the test sees just which prefabs were asked
        // for.
        ClientRuntime.Current.Boot.UIPreloadRows = () => ["prefab/bag/main"];
        ClientRuntime.Current.Boot.PreLoadUI = preloaded.AddRange;
        tq.AppConfig.updateByServer = false;
        _ = tq.ui.UILayer.Instance;
        EventDispatcher.DispatchEvent("server.request_url", ["bob"]);
        // Still empty straight after the event: the preload must not run inside the dispatch.
        Assert.Empty(preloaded);
        f.RunUntil(() => heard.Count("ui.preload.complete") > 0);
        Assert.Equal(["prefab/bag/main"], preloaded);
    }

    /// <summary>
    /// The fallback takes index 1, so it needs at least two recommendations: with three known, zone
    /// 2 is entered at port 9002, and with just one the player gets the tip.
    /// </summary>
    [Theory]
    // recommended servers known, the zone entered (0: refused with the tip)
    [InlineData(3, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Without_a_selected_or_last_server_the_second_recommended_one_is_entered(int recommended, int entered)
    {
        using var heard = new Heard("ui.start.login", MessageBox.SHOW_TIPS);
        LoginMgr.Instance.mReal_last = default;
        // Has no id or address and so doesn't count as a selection; its open_time is there to show
        // which fields the fallback leaves alone.
        LoginMgr.Instance.SetNowSelectSer(new LoginMsg { open_time = 77 });
        LoginMgr.Instance.mTuiJianSer = Enumerable.Range(1, recommended)
            .Select(i => new LoginMsg { zid = i, zname = "z" + i, ip = "127.0.0.1", port = 9000 + i, state = 2, open_time = i }).ToArray();
        LoginMgr.Instance.OnEnterGame();
        if (entered == 0)
        {
            Assert.Equal("请选择服务器", heard.Of(MessageBox.SHOW_TIPS).Single()[0]);
            Assert.Empty(heard.Of("ui.start.login"));
            return;
        }
        var zone = (LoginMsg)heard.Of("ui.start.login").Single()[1]!;
        Assert.Equal((entered, "z" + entered, 9000 + entered, 2), (zone.zid, zone.zname, zone.port, zone.state));
        Assert.Equal(77, zone.open_time); // only the address, state, id and name are taken over
    }

    /// <summary>
    /// An id alone isn't enough. With no last server and no recommendations to fall back on, the
    /// empty address leads to the tip.
    /// </summary>
    [Fact]
    public void A_zone_without_an_address_is_refused()
    {
        using var heard = new Heard("ui.start.login", MessageBox.SHOW_TIPS);
        LoginMgr.Instance.mReal_last = default;
        LoginMgr.Instance.mTuiJianSer = null;
        LoginMgr.Instance.SetNowSelectSer(new LoginMsg { zid = 5, ip = "" });
        LoginMgr.Instance.OnEnterGame();
        Assert.Equal("请选择服务器", heard.Of(MessageBox.SHOW_TIPS).Single()[0]);
        Assert.Empty(heard.Of("ui.start.login"));
    }
}

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LocalListTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Numbers are written as strings, since the zone parser refuses bare ones.
    /// </summary>
    private static string Zone(int zid) =>
        "{\"state\":\"2\",\"zid\":\"" + zid + "\",\"zname\":\"本地" + zid + "\",\"ip\":\"127.0.0.1\",\"port\":\"9\",\"maintain_starttime\":\"0\",\"maintain_endtime\":\"0\",\"isShield\":\"0\"}";

    /// <summary>
    /// Each file has its own shape: mine.txt is one bare zone, selectzone.txt holds the recommended
    /// and recent lists with the total, and getzones.txt wraps the page in "zones". Reading is
    /// synchronous, so no frames are run.
    /// </summary>
    [Fact]
    public void The_local_test_mode_reads_its_three_files()
    {
        using var heard = new Heard("RequestServiceList", "AllServiceList");
        var dir = Path.Combine(f.Engine.Paths.PersistentDataPath, "config");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "mine.txt"), Zone(5));
        File.WriteAllText(Path.Combine(dir, "selectzone.txt"), "{\"tj\":[" + Zone(1) + "," + Zone(2) + "],\"mine\":[" + Zone(2) + "],\"total\":\"3\"}");
        File.WriteAllText(Path.Combine(dir, "getzones.txt"), "{\"zones\":[" + Zone(1) + "," + Zone(2) + "," + Zone(3) + "]}");
        var mgr = LoginMgr.Instance;
        mgr.RequestSerListLocal();
        Assert.Equal(1, heard.Count("RequestServiceList"));
        Assert.Equal(5, mgr.GetReal_last().zid);                 // from mine.txt, not from the recent list
        Assert.Equal([1, 2], mgr.GetTuiJianSer()!.Select(z => z.zid));
        Assert.Equal([2], mgr.GetmLastLoginSers()!.Select(z => z.zid));
        // Comes from the "total" field and isn't counted from the zones read.
        Assert.Equal(3, mgr.ServiceSum);
        mgr.GetCurServerPageLocal();
        // The file lists 1, 2, 3 and the page arrives highest id first, the same order as a page
        // from the server.
        Assert.Equal([3, 2, 1], ((LoginMsg[])heard.Of("AllServiceList").Single()[0]!).Select(z => z.zid));
    }
}
