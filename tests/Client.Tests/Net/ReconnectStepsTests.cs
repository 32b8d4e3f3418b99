/*
 * Walks a reconnection through its preparation by raising the events that answer its steps:
 * GET_ALL_URL_RESULT, then PHP_CALLBACK with the zone record, then resupdate.result. The recorded
 * events show which step came next. With noUpdate set the preparation is skipped and the login
 * restarts directly; with updateByServer off only the zone record is left out. ServerHandler has
 * to exist before an event is raised, because it is the listener that moves the steps on. Most
 * tests need no frame, since the steps run inside the dispatch.
 */
using Client.Tests.Core;
using Common;
using ProtoCmd;
using tq.platform;
using tq.util;

namespace Client.Tests.Net;

/// <summary>The preparation of a reconnection (URL list, zone record, update check) and its alerts; no sockets.</summary>
[Collection(CoreCollection.Name)]
public sealed class ReconnectStepsTests : NetTestBase
{
    private int _urlFetches;
    private string? _zoneData;

    public ReconnectStepsTests(CoreFixture core) : base(core)
    {
        // The base class turns updates off, which would skip the steps tested here.
        tq.AppConfig.noUpdate = false;
        // Counts the request and reports it as started without fetching anything; the test raises
        // the result itself.
        ClientRuntime.Current.Net.StartGetAllUrl = () =>
        {
            _urlFetches++;
            return true;
        };
        ClientRuntime.Current.Net.AppPtid = () => 7;
        ClientRuntime.Current.Net.SelectedZoneId = () => "8";
        ClientRuntime.Current.Net.ApplyZoneInfo = d =>
        {
            _zoneData = d;
            return true;
        };
        // The listener is disposed when the constructor ends and only its port number stays, so a
        // restarted login creates its socket but finds nobody there.
        using var closed = new RawPeer();
        ClientRuntime.Current.Net.DefaultParams.server = "127.0.0.1";
        ClientRuntime.Current.Net.DefaultParams.port = closed.Port;
    }

    private ServerHandler H => ServerHandler.Instance;

    private static void Raise(string evt, params object?[] args) => EventDispatcher.DispatchEvent(evt, args);

    [Fact]
    public void URL_then_zone_record_then_update_check_then_a_new_login()
    {
        // Reading the property creates the handler and with it the listener for DO_RECONNECT;
        // raised earlier, the event would reach nobody.
        _ = H;
        EventDispatcher.DispatchEvent(ServerHandler.DO_RECONNECT, null);
        Assert.Equal(1, _urlFetches);
        Raise("GET_ALL_URL_RESULT", 0);
        // The 7 and the "8" come from the AppPtid and SelectedZoneId hooks set in the constructor.
        Assert.Equal(["CS_REQUIRE_ONE_SERVER_INFO", "Server/info", "ptid", 7, "zid", "8"], Events.Single(e => e.Event == "REQUIRE_PHP").Args);
        // An answer to some other request shares this event, so one with a different key must not
        // move the steps on.
        Raise("PHP_CALLBACK", "OTHER_KEY", "", "{\"data\":{}}");
        Assert.Equal(0, Count("require.resupdate"));
        Raise("PHP_CALLBACK", "CS_REQUIRE_ONE_SERVER_INFO", "", "{\"data\":{\"zid\":8,\"cdn_num\":\"2\"}}");
        // The hook is given the text of the "data" member alone, not the whole answer.
        Assert.Equal("{\"zid\":8,\"cdn_num\":\"2\"}", _zoneData);
        Assert.Equal([5], Events.Single(e => e.Event == "require.resupdate").Args);
        // The check was requested with 5, so a result marked 3 belongs to another request and is
        // ignored.
        Raise("resupdate.result", 3, true, "", false);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        Raise("resupdate.result", 5, true, "", false);
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
        Assert.Equal((1, 1), (H.Stage, H.ReconnectCount));
        Assert.NotNull(H.LoginSocket);
    }

    private const string Zone8 = "{\"state\":\"2\",\"zid\":\"8\",\"zname\":\"八区\",\"ip\":\"10.0.0.8\",\"port\":\"7000\","
        + "\"maintain_starttime\":\"0\",\"maintain_endtime\":\"0\",\"isShield\":\"0\",\"cdn_num\":\"2\"}";

    [Theory]
    [InlineData("{\"data\":" + Zone8 + "}", true)]
    [InlineData("{\"data\":{\"zid\":\"8\",\"cdn_num\":\"2\"}}", false)]  // no address: not a zone
    [InlineData("{\"data\":{\"state\":2}}", false)]                          // numbers where the record has text
    public void The_servers_zone_record_becomes_the_selected_zone_with_its_cdn_number_or_shows_the_alert(string content, bool applied)
    {
        // the game's own reading of the record
        var net = new NetHooks();
        Realm.Boot.ClientComposition.Net(net);
        // Replaces the constructor's stub, which accepts any record, with the game's own reading,
        // so that a bad record can be refused.
        ClientRuntime.Current.Net.ApplyZoneInfo = net.ApplyZoneInfo;
        tq.AppConfig.updateByServer = true;
        // Zone 3 is selected beforehand, so a refused record shows as zone 3 left untouched with a
        // CDN number of 0, while an accepted one gives zone 8 and turns the text "2" into the
        // number 2.
        LoginMgr.Instance.SetNowSelectSer(new LoginMsg { zid = 3, zname = "三区", ip = "10.0.0.3", port = 7000 });
        H.DoReconnect(null);
        Raise("GET_ALL_URL_RESULT", 0);
        Raise("PHP_CALLBACK", "CS_REQUIRE_ONE_SERVER_INFO", "", content);
        var zone = LoginMgr.Instance.GetNowSelectSer();
        Assert.Equal(applied ? (8, "八区", "10.0.0.8", 2) : (3, "三区", "10.0.0.3", 0), (zone.zid, zone.zname, zone.ip, tq.game.GameConfig.serverCdnNum));
        Assert.Equal(applied ? 1 : 0, Count("require.resupdate"));
        Assert.Equal(applied ? 0 : 1, Count("CS_SHOW_ALERT_ONE"));
    }

    [Fact]
    public void Files_to_download_restart_the_game_instead()
    {
        tq.AppConfig.updateByServer = false;
        H.DoReconnect(null);
        Raise("GET_ALL_URL_RESULT", 0);
        // The last argument reports files to download. RECONNECTING is still raised, but the game
        // restarts and no login socket is made.
        Raise("resupdate.result", 5, true, "", true);
        Assert.Equal((1, 1), (Count(ServerHandler.RECONNECTING), Count("restart.game")));
        Assert.Null(H.LoginSocket);
    }

    [Fact]
    public void A_failed_update_check_is_logged_and_the_login_restarts_anyway()
    {
        tq.AppConfig.updateByServer = false;
        H.DoReconnect(null);
        Raise("GET_ALL_URL_RESULT", 0);
        // Raised with three arguments, without the download flag, so the handler has to cope with
        // a short list when the check fails.
        Raise("resupdate.result", 5, false, "cdn down");
        Assert.Contains(Lines(), l => l.Contains("serverHander  检查热更新失败：cdn down", StringComparison.Ordinal));
        Assert.Equal(1, Count(ServerHandler.RECONNECTING));
    }

    /// <summary>
    /// The first row fails at the URL step, so no zone answer is raised. The others pass it and
    /// fail on the zone record: empty text, text that is not JSON, and a "data" that is a number
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(-4, null)]
    [InlineData(0, "")]
    [InlineData(0, "not json")]
    [InlineData(0, "{\"data\":3}")]
    public void A_failed_step_shows_the_check_alert_whose_button_runs_the_URL_step_again(int urlCode, string? zoneContent)
    {
        H.DoReconnect(null);
        Raise("GET_ALL_URL_RESULT", urlCode);
        if (zoneContent != null) Raise("PHP_CALLBACK", "CS_REQUIRE_ONE_SERVER_INFO", "", zoneContent);
        Assert.Equal(["CHECK_HOT_ALERT", "重试", "获取网络配置失败"], Events.Single(e => e.Event == "CS_SHOW_ALERT_ONE").Args);
        Raise("CALL_CS_ALERT_RESULT", "LOGIN_ERROR_NOT");
        // Still 1 after an answer with another key; only the alert's own key runs the URL step
        // again and makes it 2.
        Assert.Equal(1, _urlFetches);
        Raise("CALL_CS_ALERT_RESULT", "CHECK_HOT_ALERT");
        Assert.Equal(2, _urlFetches);
    }

    [Fact]
    public void An_empty_login_server_gives_up_with_reconnect_failed()
    {
        ClientRuntime.Current.Net.DefaultParams.server = "";
        tq.AppConfig.noUpdate = true;
        H.DoReconnect(null);
        Frame();
        Assert.Equal(1, Count(ServerHandler.RECONNECT_FAILED));
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        Assert.Null(H.LoginSocket);
    }

    [Fact]
    public void A_paused_policy_only_closes_the_connections()
    {
        tq.AppConfig.noUpdate = true;
        // Paused before the reconnection is asked for, so CHANGE_GAME_LIFE is still raised but no
        // login follows.
        H.PauseReconnect();
        H.DoReconnect(null);
        Assert.Equal(0, Count(ServerHandler.RECONNECTING));
        Assert.Equal(1, Count("CHANGE_GAME_LIFE"));
    }

    [Fact]
    public void The_login_time_out_follows_the_gateway_time()
    {
        tq.AppConfig.noUpdate = true;
        ClientRuntime.Current.Net.ConnectGatewayTime = 2.5;
        var peer = new RawPeer();
        ClientRuntime.Current.Net.DefaultParams.port = peer.Port;
        H.start();
        peer.Accept();
        // The alert falls between 12,400 and 12,600 ms, which fits 10 s plus the gateway time of
        // 2.5 s.
        Advance(12_400);
        Assert.Equal(0, Count("CS_SHOW_ALERT_ONE"));
        Advance(200);
        Assert.Equal(1, Count("CS_SHOW_ALERT_ONE"));
        // Closes the client's side before the peer goes, so the peer's close does not meet a live
        // login connection.
        H.onCloseSocket(null);
        peer.Dispose();
    }
}
