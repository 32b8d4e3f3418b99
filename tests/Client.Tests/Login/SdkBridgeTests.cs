/*
 * Drives the bridge between the game's "s." events and the host activity in both directions. Going
 * out, a test builds the bridge through Bridge, dispatches an event and reads the resulting host
 * call from RecordingActivity. Coming back, it calls a bridge callback with an answer string and
 * listens with Heard for the event raised, running EventDispatcher.OnUpdate first where the answer
 * is queued. The build flag, the host activity and the runtime hooks are process-wide statics, so
 * Bridge has to set them up before a test dispatches anything. The last tests cover the clipboard
 * helpers and the SDK holder, which need no bridge.
 */
using System.Text.Json;
using Client.Tests.Script;
using tq.platform;
using tq.platform.android;

namespace Client.Tests.Login;

/// <summary>The desktop's host activity, recording every call with its arguments.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class RecordingActivity : DesktopHostActivity
{
    /// <summary>
    /// Kept in call order, which lets Of pick the latest call to a method. An entry is added before
    /// the base class answers, so a call the base rejects with an exception is recorded too.
    /// </summary>
    public readonly List<(string method, object?[] args)> Calls = new();

    /// <summary>
    /// The manifest entry "sdk_platform" is what marks the publisher build: "RV" for it, an empty
    /// string for the other.
    /// </summary>
    public RecordingActivity(bool rv) : base("") => Manifest["sdk_platform"] = rv ? "RV" : "";

    public override object? Call(string method, object?[] args)
    {
        // Manifest reads are left out, so the list holds requests and not the lookups made on the
        // way to them.
        if (method != "GetMetaDataValue") Calls.Add((method, args));
        return base.Call(method, args);
    }

    /// <summary>
    /// When nothing matches, LastOrDefault yields a default tuple whose args is null. Null
    /// therefore means "never called", while an empty array means "called without arguments", as in
    /// the OpenOppoCenter row.
    /// </summary>
    public object?[]? Of(string method) => Calls.LastOrDefault(c => c.method == method).args;
}

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel, which matters because
/// they all change the same static state.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class SdkBridgeTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();
    /// <summary>
    /// Unset until Bridge or the test itself installs an activity; reading it earlier gives null.
    /// </summary>
    private RecordingActivity host = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>
    /// Sets the flag and the host before touching BaseHome.Instance, so the bridge finds the chosen
    /// build whenever it looks. InitEvent is called by hand because no frame has run the
    /// component's start, and without the handlers a dispatched event would reach nobody. Each call
    /// installs a fresh RecordingActivity, so canned answers must be registered after it.
    /// </summary>
    private BaseHome Bridge(bool rv, bool useSdk = true)
    {
        tq.AppConfig.useSDK = useSdk;
        AndroidHost.Activity = host = new RecordingActivity(rv);
        ClientRuntime.Current.Ui.AppVersionName = () => "1.2.3";
        var b = BaseHome.Instance;
        b.InitEvent();
        return b;
    }

    /// <summary>
    /// Compares arguments by their text: null becomes "", and the number 1 and the string "1" look
    /// the same, so these tests don't pin argument types.
    /// </summary>
    private static string[] Texts(object?[] args) => args.Select(a => a?.ToString() ?? "").ToArray();

    /// <summary>
    /// After the leading argument, the data events take key and value pairs. For BI data a null or
    /// "nil" value drops its pair and a last key without a value is ignored:
    /// "k","nil","k","last","dangling" leaves only k = "last". For s.new.ext.data a "nil"
    /// PARTY_NAME is replaced by a fixed text instead. The KP events are padded with "" or cut to
    /// exactly six arguments, and on the publisher build a first argument of "9" is sent as
    /// "getKPVipInfo". The version fields are appended by the bridge, not by the caller.
    /// </summary>
    public static TheoryData<string, object?[], bool, string, string[]> Requests => new()
    {
        // event, its arguments, publisher build, host method, its arguments
        { "s.rv.ext.data", ["login", "ZONE_ID", "7"], true, "setRVExtData", ["{\"metric\":\"login\",\"ZONE_ID\":\"7\",\"gameVersion\":\"1.2.3\"}"] },
        { "s.new.ext.data", ["1", "PARTY_NAME", "nil"], false, "setExtData",
            ["{\"ACTION\":\"1\",\"PARTY_NAME\":\"无帮派\",\"app_version\":\"1.2.3\",\"app_res_version\":\"app_res_version\"}"] },
        { "s.get.servers", [], false, "doGetServers", ["BaseSDKRoot", "getServersCallback", "1"] },
        { "s.select.server", [], false, "doSelectServer", ["BaseSDKRoot", "selectServerCallback", "1"] },
        { "s.send.bi.data", ["metric", "a", null, "b", 2], false, "doSendBIData",
            ["BaseSDKRoot", "sendBIDataCallback", "metric", "{\"b\":\"2\",\"app_version\":\"1.2.3\",\"app_res_version\":\"app_res_version\"}"] },
        { "s.send.bi.data", ["metric", "k", "nil", "k", "last", "dangling"], false, "doSendBIData",
            ["BaseSDKRoot", "sendBIDataCallback", "metric", "{\"k\":\"last\",\"app_version\":\"1.2.3\",\"app_res_version\":\"app_res_version\"}"] },
        { "s.kphulian.sender", ["1", "a"], false, "KPHuLian", ["1", "a", "", "", "", ""] },
        { "s.kphulian.sender", ["1", "2", "3", "4", "5", "6", "7"], false, "KPHuLian", ["1", "2", "3", "4", "5", "6"] },
        { "s.kphulian.rv.sender", ["9"], true, "CallExtMethodJson", ["[\"getKPVipInfo\",\"\",\"\",\"\",\"\",\"\"]"] },
        { "s.kphulian.rv.sender", ["7", "x"], true, "CallExtMethodJson", ["[\"7\",\"x\",\"\",\"\",\"\",\"\"]"] },
        { "s.share.facebook", [], true, "CallExtMethodJson", ["[\"share2Facebook\"]"] },
        { "s.call.rv.ext.method", ["m", 1.5, true], true, "CallExtMethodJson", ["[\"m\",\"1.5\",\"True\"]"] },
        { "s.exit", [], true, "doExit", ["BaseSDKRoot", "exitCallback", "ShowGameExitDlgCallback"] },
        { "s.exit", [], false, "doExit", ["BaseSDKRoot", "exitCallback"] },
        { "s.open.oppo.game.center", [], false, "OpenOppoCenter", [] },
    };

    /// <summary>
    /// No update runs between the dispatch and the check, so the host call has to happen inside
    /// DispatchEvent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void An_s_event_becomes_its_host_call(string name, object?[] args, bool rv, string method, string[] sent)
    {
        Bridge(rv);
        EventDispatcher.DispatchEvent(name, args);
        var call = host.Of(method);
        Assert.NotNull(call);
        Assert.Equal(sent, Texts(call!));
    }

    /// <summary>
    /// A repeated key makes s.rv.ext.data send nothing at all, unlike BI data, where a later value
    /// is accepted after a "nil" one. The second row differs from a valid request only in having
    /// the SDK switched off.
    /// </summary>
    public static TheoryData<string, object?[], bool, bool> Silent => new()
    {
        // event, arguments, publisher build, SDK build: nothing reaches the host
        { "s.rv.ext.data", ["m", "k", "v"], false, true },
        { "s.rv.ext.data", ["m", "k", "v"], true, false },
        { "s.new.ext.data", ["1", "k", "v"], true, true },
        { "s.call.rv.ext.method", ["m"], false, true },
        { "s.kphulian.rv.sender", ["9"], false, true },
        { "s.send.bi.data", [], false, true },
        { "s.rv.ext.data", ["m", "k"], true, true },                     // a key without a value
        { "s.rv.ext.data", ["m", "k", "1", "k", "2"], true, true },     // a repeated key
        { "s.rv.ext.data", ["m", "gameVersion", "9"], true, true },     // a key the bridge fills
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void Events_outside_their_build_or_malformed_send_nothing(string name, object?[] args, bool rv, bool useSdk)
    {
        Bridge(rv, useSdk);
        EventDispatcher.DispatchEvent(name, args);
        // Only these four host methods are checked, so a new row whose event reaches another
        // method needs that name added here, or it would pass whatever happens.
        Assert.DoesNotContain(host.Calls, c => c.method is "setRVExtData" or "setExtData" or "CallExtMethodJson" or "doSendBIData");
    }

    /// <summary>
    /// The host answers with a JSON object keyed by function code. Code "1" must be present with a
    /// non-empty value; a missing key and an empty value both mean the function isn't offered.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":\"on\"}", true)]
    [InlineData("{\"1\":\"\"}", false)]
    [InlineData("{}", false)]
    public void The_special_function_is_invoked_only_when_the_sdk_offers_it(string codes, bool invoked)
    {
        Bridge(false);
        host.Answer("getSpecialFunctionCodes", _ => codes);
        EventDispatcher.DispatchEvent("s.invoke.special", []);
        var call = host.Of("invokeSpecialFunction");
        Assert.Equal(invoked, call is not null);
        if (invoked)
            Assert.Equal(["BaseSDKRoot", "1", "[\"param1\",\"param2\"]", "[\"invokeSpecialFunction1\",\"invokeSpecialFunction2\"]"], Texts(call!));
    }

    /// <summary>
    /// Only the exact lower-case text "true" counts as yes; "True" and an empty answer both give
    /// false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    public void The_oppo_answers_return_through_the_main_thread_queue(string answer, bool opened)
    {
        var b = Bridge(false);
        host.Answer("CheckIsOpenFromOppo", _ => answer);
        host.Answer("GetOppoLevelRequest", a => "vip-of-" + a[0]);
        // The level request passes this id as its first argument, which is how "77" comes back as
        // "vip-of-77".
        b.loginCallbackData.channelUid = "77";
        using var heard = new Heard("s.return.is.open.by.oppo.center", "s.return.oppo.vip.level");
        EventDispatcher.DispatchEvent("s.request.is.open.by.oppo.center", []);
        EventDispatcher.DispatchEvent("s.request.oppo.vip.level", []);
        // Both requests have been answered by now, but the events wait in the queue until OnUpdate
        // delivers them.
        Assert.Empty(heard.Events);
        EventDispatcher.OnUpdate();
        Assert.Equal(opened, heard.Of("s.return.is.open.by.oppo.center").Single()[0]);
        Assert.Equal("vip-of-77", heard.Of("s.return.oppo.vip.level").Single()[0]);
    }

    /// <summary>
    /// The text is cut at each "|": the first part is the code, the second the state, the rest the
    /// results. With two parts the results become one single space, not an empty array, while
    /// "x|y|" has a third, empty part and so gives one empty string.
    /// </summary>
    [Theory]
    [InlineData("x|y", "x", "y", new[] { " " })]
    [InlineData("x|y|a|b", "x", "y", new[] { "a", "b" })]
    [InlineData("x|y|", "x", "y", new[] { "" })]
    public void The_kp_answer_splits_into_code_state_and_results(string answer, string p0, string p1, string[] results)
    {
        var b = Bridge(false);
        using var heard = new Heard("s.kphulian.callback.listener");
        b.kpHuLianCallback(answer);
        EventDispatcher.OnUpdate();
        var args = heard.Of("s.kphulian.callback.listener").Single();
        Assert.Equal(p0, args[0]);
        Assert.Equal(p1, args[1]);
        Assert.Equal(results, (string[])args[2]!);
    }

    [Fact]
    public void A_kp_answer_without_a_separator_is_dropped()
    {
        var b = Bridge(false);
        using var heard = new Heard("s.kphulian.callback.listener");
        b.kpHuLianCallback("lonely");
        // Running the queue first proves the answer was dropped and isn't merely still waiting.
        EventDispatcher.OnUpdate();
        Assert.Empty(heard.Events);
    }

    /// <summary>
    /// Only the first "|" separates, so "true|a|b" gives the message "a|b", and an answer without
    /// one gives an empty message. The flag is case-sensitive: "TRUE" counts as failure.
    /// </summary>
    [Theory]
    [InlineData("true", true, "")]
    [InlineData("false|no network", false, "no network")]
    [InlineData("true|a|b", true, "a|b")]
    [InlineData("TRUE|x", false, "x")]
    public void The_sharing_answer_is_raised_at_once(string answer, bool ok, string message)
    {
        var b = Bridge(true);
        using var heard = new Heard("s.share.facebook.callback");
        // No OnUpdate follows, because this callback raises its event directly and not through the
        // queue.
        b.FaceBookCB(answer);
        Assert.Equal([ok, message], heard.Of("s.share.facebook.callback").Single());
    }

    /// <summary>
    /// A string result arrives without its quotes; an array, object or number arrives as its JSON
    /// text, so 7 becomes "7".
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"n\",\"result\":[1,\"a\"]}", "n", "[1,\"a\"]")]
    [InlineData("{\"name\":\"n\",\"result\":{\"k\":1}}", "n", "{\"k\":1}")]
    [InlineData("{\"name\":\"share2Facebook\",\"result\":\"ok\"}", "share2Facebook", "ok")]
    [InlineData("{\"name\":\"n\",\"result\":7}", "n", "7")]
    public void The_publisher_extension_answer_carries_its_result_as_text(string answer, string name, string result)
    {
        var b = Bridge(true);
        using var heard = new Heard("s.call.rv.ext.method.cb");
        b.OnCallExtMethodResult(answer);
        EventDispatcher.OnUpdate();
        Assert.Equal([name, result], heard.Of("s.call.rv.ext.method.cb").Single());
    }

    /// <summary>
    /// "[1]" is valid JSON but not an object, so it fails like plain text does. ThrowsAny is needed
    /// because the JSON reader throws a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    public void A_malformed_extension_answer_fails_and_raises_nothing(string answer)
    {
        var b = Bridge(true);
        using var heard = new Heard("s.call.rv.ext.method.cb");
        Assert.ThrowsAny<JsonException>(() => b.OnCallExtMethodResult(answer));
        EventDispatcher.OnUpdate();
        Assert.Empty(heard.Events);
    }

    /// <summary>
    /// The second call comes one second in and is ignored. After 45 more frames 5.5 seconds have
    /// passed since the first call but only 4.5 since the second, so an ignored call doesn't
    /// prolong the rest.
    /// </summary>
    [Fact]
    public void Low_memory_checks_bundles_at_once_then_rests_five_seconds()
    {
        var b = Bridge(false);
        int checks = 0;
        // An urgent check adds 1 and any other would add 100, so the total shows both how often
        // and in which mode the check ran.
        ClientRuntime.Current.Platform.CheckUnusedBundles = urgent => checks += urgent ? 1 : 100;
        b.lowMemoryCallback("1");
        for (int i = 0; i < 10; i++) f.Frame(0.1);     // one second later
        b.lowMemoryCallback("2");
        Assert.Equal(1, checks);
        Assert.False(b.canUnload);
        for (int i = 0; i < 45; i++) f.Frame(0.1);     // past five seconds after the first
        Assert.True(b.canUnload);
        b.lowMemoryCallback("3");
        Assert.Equal(2, checks);
    }

    /// <summary>
    /// The "data" field is itself JSON held in a string, hence the doubled escaping; the channel
    /// name inside it is what leads to the aid being stored.
    /// </summary>
    [Fact]
    public void A_publisher_start_records_its_game_ids_and_a_kp_channel_its_aid()
    {
        var b = Bridge(true);
        host.Answer("GetRVGameId", _ => "g1");
        host.Answer("GetRVSubGameId", _ => "g2");
        host.Manifest["game_kp_aid"] = "aid-5";
        tq.util.AndroidUtil.Reset();
        b.initCallback("{\"resultCode\":2,\"data\":\"{\\\"channel\\\":\\\"KPHuLian\\\"}\"}");
        Assert.Equal("g1", tq.AppConfig.gameId);
        Assert.Equal("g2", tq.AppConfig.subGameId);
        Assert.Equal("aid-5", LoginMgr.Prefs.GetString("KPAid"));
        // These ids are static and would outlive the test, so they are emptied again.
        tq.AppConfig.gameId = tq.AppConfig.subGameId = "";
        tq.util.AndroidUtil.Reset();
    }

    /// <summary>
    /// Runs a real frame instead of using Bridge, since the crash key and error report hooks are
    /// checked after the component's start.
    /// </summary>
    [Fact]
    public void The_publisher_build_sends_error_reports_and_crash_keys_to_its_sdk()
    {
        tq.AppConfig.useSDK = true;
        AndroidHost.Activity = host = new RecordingActivity(rv: true);
        _ = BaseHome.Instance;
        f.Frame();                                        // the component's start
        ScriptHost.LuaUtil.SetSentrelKey("user", "42");
        Assert.Equal(["user", "42"], Texts(host.Of("SetSentrelData")!));
        Assert.NotNull(ClientRuntime.Current.Core.ExceptionReporter);
    }

    /// <summary>
    /// The clipboard is filled with "before" ahead of each copy, so the empty row passes only if
    /// the empty text is really written, and no helper can pass on what the previous one left.
    /// </summary>
    [Theory]
    [InlineData("房间号 12345")]
    [InlineData("")]
    public void Copying_a_label_on_the_desktop_puts_its_text_on_the_engines_clipboard(string text)
    {
        AndroidHost.Activity = new DesktopHostActivity("");
        f.Host.Clipboard.SetText("before");
        tq.util.AndroidUtil.CopyLabelText(text);
        Assert.Equal(text, f.Host.Clipboard.GetText());
        // the scripts' copy helpers take the same road
        f.Host.Clipboard.SetText("before");
        ScriptHost.LuaUtil.copyText(text);
        Assert.Equal(text, f.Host.Clipboard.GetText());
        f.Host.Clipboard.SetText("before");
        ScriptHost.LuaHelper.CopyToClipBoard(text + "!");
        Assert.Equal(text + "!", f.Host.Clipboard.GetText());
    }

    /// <summary>
    /// Init raises its event directly, so no frame or queue update is needed before the check.
    /// </summary>
    [Fact]
    public void The_sdk_holder_is_empty_until_a_build_installs_an_object_whose_start_reports_ready()
    {
        Assert.Null(tq.sdk.SDKFactory.getInterface());
        var sdk = new tq.sdk.BaseHomeInterface();
        tq.sdk.SDKFactory.sdk = sdk;
        try
        {
            Assert.Same(sdk, ClientRuntime.Current.Platform.Sdk());
            using var heard = new Heard("s.init.ready");
            sdk.Init();
            Assert.Single(heard.Of("s.init.ready"));
        }
        finally
        {
            // The holder is static, so it is emptied even when an assertion fails; otherwise later
            // tests would find this object installed.
            tq.sdk.SDKFactory.Reset();
        }
    }
}
