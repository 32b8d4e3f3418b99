/*
 * Checks the two kinds of report PlayerController sends: client logs and analytics. Some tests
 * dispatch the controller's events and look at what comes out, either commands caught on SEND_CMD
 * or strings caught by the ReportData hook; others call the Build methods directly to examine
 * bytes and lengths. Controller, hooks and dispatcher are static, so each test starts and ends by
 * clearing them. A controller listens only once its Instance has been touched, which is why the
 * event tests do that first.
 */
using System.Globalization;
using System.Text;
using Client.Tests.Core;
using Cmd;
using ProtoCmd;
using tq.game;

namespace Client.Tests.Control;

[Collection(CoreCollection.Name)]
public sealed class ReportMessageTests : IDisposable
{
    // 2 command bytes + key and 3-byte count of size + key and 3-byte length of str
    private const int LargestText = 65535 - 2 - 4 - 4;

    /// <summary>
    /// Commands caught on their way out, in order; nothing reaches a network.
    /// </summary>
    private readonly List<BaseCmd> _sent = new();
    private readonly List<string> _reported = new();

    public ReportMessageTests(CoreFixture core)
    {
        core.Reset();
        PlayerController.Dispose();
        PlayerController.ResetReportHooks();
        // Installed after the hooks are reset, so the recorder is the one in place when the test
        // runs.
        ClientRuntime.Current.Control.ReportData = _reported.Add;
        EventDispatcher.AddEventListener(Common.ServerHandler.SEND_CMD, a => _sent.Add((BaseCmd)a![0]!));
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        PlayerController.ResetReportHooks();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// Expected command bodies in protobuf form: 20 is the key of size, 2A that of str. "中" is one
    /// character but three bytes, so both counts read 03. With no usable text, size is zero and
    /// left out while str is still written with length 0.
    /// </summary>
    public static TheoryData<string, object?[]?, string> LogArguments => new()
    {
        { "ascii", ["abc"], "20 03 2A 03 61 62 63" },
        { "count of bytes, not characters", ["中"], "20 03 2A 03 E4 B8 AD" },
        { "empty text is still written, its count is not", [""], "2A 00" },
        { "no argument", null, "2A 00" },
        { "empty argument list", [], "2A 00" },
        { "null argument", [null], "2A 00" },
        { "not a text", [42], "2A 00" },
    };

    [Theory]
    [MemberData(nameof(LogArguments))]
    public void Client_log_event_sends_the_text_as_bytes_with_their_count(string name, object?[]? args, string body)
    {
        // Touching Instance creates the controller and its listeners; without it the event below
        // would reach nobody.
        _ = PlayerController.Instance;
        EventDispatcher.DispatchEvent(PlayerController.ON_MMZF_LOG, args);

        var cmd = Assert.IsType<stClientLogUserCmd>(Assert.Single(_sent));
        Assert.True(Hex(ProtoCodec.ToArray(cmd)) == body, name);
        Assert.Equal((65u, 2u), (cmd.cmdVal, cmd.paramVal));
    }

    /// <summary>
    /// The limit is 65,525 bytes, which leaves 2 when divided by 3. The three long Chinese rows
    /// start at offsets 0, 1 and 2, so the cut meets a three-byte character at each possible place:
    /// they keep 65,523, 65,524 and 65,525 bytes.
    /// </summary>
    public static TheoryData<string, string> LongTexts => new()
    {
        { "ascii exactly at the limit is kept whole", new string('a', LargestText) },
        { "ascii one byte over", new string('a', LargestText + 1) },
        { "ascii of 70,000 bytes", new string('a', 70_000) },
        { "chinese, cut lands inside a character", new string('中', 30_000) },
        { "chinese after one ascii byte", "a" + new string('中', 30_000) },
        { "chinese after two ascii bytes", "ab" + new string('中', 30_000) },
        { "chinese ending just past the limit", new string('a', LargestText - 2) + "中文" },
        { "four-byte characters", string.Concat(Enumerable.Repeat("😀", 20_000)) },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_long_log_is_cut_at_a_character_boundary_to_fit_one_frame(string name, string text)
    {
        byte[] full = Encoding.UTF8.GetBytes(text);
        var cmd = PlayerController.BuildClientLog(text);
        byte[] str = cmd.str!;

        Assert.True(cmd.size == (uint)str.Length, name);
        // What is kept must be an unchanged beginning of the text, with no replacement bytes or
        // ellipsis at the cut.
        Assert.True(full.AsSpan().StartsWith(str), name);
        // a cut inside a character would not decode strictly
        int kept = new UTF8Encoding(false, true).GetString(str).Length;

        byte[]? frame = FrameFormat.Encode(cmd, ProtoCmdCodec.Instance, out string? error);
        Assert.True(frame != null, name + ": " + error);
        int content = frame.Length - FrameFormat.HeaderSize;
        Assert.InRange(content, 0, FrameFormat.MaxContentLength);

        // as much as fits: the whole text, or no room left for its next character
        if (kept < text.Length)
        {
            // A surrogate pair is measured whole, as half of one has no encoding of its own. For
            // the plain Chinese row, 65,523 bytes of text make 65,533 of content, and the next
            // three bytes would bring it to 65,536, one too many.
            int next = Encoding.UTF8.GetByteCount(text.AsSpan(kept, char.IsHighSurrogate(text[kept]) ? 2 : 1));
            Assert.True(content + next > FrameFormat.MaxContentLength, name);
        }

        // The decoder takes only the command's body, so the frame header and the command bytes are
        // skipped.
        Assert.True(ProtoCodec.TryDecode(frame.AsSpan(FrameFormat.HeaderSize + FrameFormat.CommandBytes), out stClientLogUserCmd? back, out error), error);
        Assert.Equal(str, back.str);
        Assert.Equal(cmd.size, back.size);
    }

    [Fact]
    public void Text_at_the_limit_is_not_cut_and_one_byte_more_is()
    {
        Assert.Equal(LargestText, PlayerController.BuildClientLog(new string('a', LargestText)).str!.Length);
        Assert.Equal(LargestText, PlayerController.BuildClientLog(new string('a', LargestText + 1)).str!.Length);
        // Two bytes are left and "中" needs three, so it is dropped whole and the text ends two
        // short of the limit.
        Assert.Equal(LargestText - 2, PlayerController.BuildClientLog(new string('a', LargestText - 2) + "中").str!.Length);
    }

    [Theory]
    [InlineData("a b c", "abc")]
    [InlineData("  ", "")]
    [InlineData("metric=Dau&extra=phone_type:Pixel 7 Pro", "metric=Dau&extra=phone_type:Pixel7Pro")]
    public void Analytics_forward_drops_every_blank(string query, string expected)
    {
        // Blanks go before the bytes are counted, so size matches the shortened text; a query of
        // blanks alone gives an empty str and size 0.
        var cmd = PlayerController.BuildBiForward(query);
        Assert.Equal(expected, Encoding.UTF8.GetString(cmd.str!));
        Assert.Equal((uint)Encoding.UTF8.GetByteCount(expected), cmd.size);
        Assert.Equal((65u, 1u), (cmd.cmdVal, cmd.paramVal));
    }

    [Fact]
    public void Analytics_forward_is_cut_like_the_log()
    {
        var cmd = PlayerController.BuildBiForward(new string('中', 30_000));
        // Three-byte characters fill 65,525 - 2 = 65,523 bytes.
        Assert.Equal(LargestText - (LargestText % 3), cmd.str!.Length);
        Assert.NotNull(FrameFormat.Encode(cmd, ProtoCmdCodec.Instance, out _));
    }

    /// <summary>
    /// A complete set of report values. Its default source is the platform that gets reported; the
    /// empty loginUin stands for a player not yet logged in.
    /// </summary>
    private static BiReportInfo Info(string source = "android") => new()
    {
        sourcePlatform = source,
        snid = "12",
        zone = 8,
        biUid = "u1",
        udid = "dev",
        loginUin = "",
        reach = BiNetworkReach.LocalArea,
        screenWidth = 1280,
        screenHeight = 720,
        biPf = "bipf",
        pf = "pf",
        deviceModel = "Pixel 7",
        operatingSystem = "Android 14",
        versionName = "1.0.3",
        localIp = "10.0.0.2",
        serverTime = new DateTime(2026, 3, 1, 9, 5, 7, DateTimeKind.Utc),
    };

    /// <summary>
    /// Three separate reasons to send nothing, in turn: no source of report data, a source from
    /// another platform, and a metric that is not text.
    /// </summary>
    [Fact]
    public void Analytics_report_without_an_sdk_or_from_the_other_platform_sends_nothing()
    {
        _ = PlayerController.Instance;
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, ["Dau"]);
        ClientRuntime.Current.Control.BiReportSource = () => Info("other");
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, ["Dau"]);
        ClientRuntime.Current.Control.BiReportSource = () => Info();
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, [7]);

        Assert.Empty(_sent);
        Assert.Empty(_reported);
    }

    [Fact]
    public void Analytics_report_goes_to_the_server_without_blanks_and_counter_to_the_report_queue()
    {
        _ = PlayerController.Instance;
        ClientRuntime.Current.Control.BiReportSource = () => Info();
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, ["Dau"]);
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, ["Login"]);
        EventDispatcher.DispatchEvent(PlayerController.BI_REPORT, ["Counter"]);

        // Three events but two commands: Counter goes to the report queue alone.
        Assert.Equal(2, _sent.Count);
        Assert.Equal(
            "metric=Dau&userid=u1&clientid=1008&source=android&genus=wifi&creative=pf&timekey=1&udid=dev&roleid=&ip=10.0.0.2"
            + "&date=2026-03-01&time=09:05:07&extra=system:1.0.3,ratio:1280*720,download_from:bipf,Channel_Type:,phone_type:Pixel7,phone_version:Android14",
            Text(_sent[0]));
        // The date belongs to Dau and is absent from Login.
        Assert.DoesNotContain("&date=", Text(_sent[1]), StringComparison.Ordinal);
        Assert.StartsWith("metric=Login&", Text(_sent[1]), StringComparison.Ordinal);
        // The queue's string keeps its blanks ("Pixel 7"), while the server's copy above loses
        // them ("Pixel7").
        Assert.Equal(
            "?&metric=Counter&snid=12&clientid=1008&userid=u1&udid=dev&roleid=&Kingdom=android&counter=role_choice&genus=wifi"
            + "&extra=ratio:1280*720,download_from:bipf,Channel_Type:,phone_type:Pixel 7,phone_version:Android 14",
            Assert.Single(_reported));
    }

    /// <summary>
    /// An empty login id picks pf as the creative, a present one picks bipf; the id itself is
    /// written as roleid either way.
    /// </summary>
    [Theory]
    [InlineData(BiNetworkReach.CarrierData, "", "CarrierDataNetwork", "pf")]
    [InlineData(BiNetworkReach.NotReachable, "uin9", "unknow", "bipf")]
    public void Analytics_query_names_the_network_and_the_creative_by_login(BiNetworkReach reach, string uin, string genus, string creative)
    {
        string q = PlayerController.BuildBiQuery("Login", Info() with { reach = reach, loginUin = uin });
        Assert.Contains("&genus=" + genus + "&creative=" + creative + "&", q, StringComparison.Ordinal);
        Assert.Contains("&roleid=" + uin + "&", q, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_the_controller_removes_its_listeners_and_a_new_one_listens_once()
    {
        _ = PlayerController.Instance;
        PlayerController.Dispose();
        EventDispatcher.DispatchEvent(PlayerController.ON_MMZF_LOG, ["x"]);
        Assert.Empty(_sent);

        _ = PlayerController.Instance;
        // A second touch must return the same controller. Had it registered again, the single
        // event below would send two commands.
        _ = PlayerController.Instance;
        EventDispatcher.DispatchEvent(PlayerController.ON_MMZF_LOG, ["x"]);
        Assert.Single(_sent);
    }

    /// <summary>
    /// The cast doubles as a check: any other command type throws here.
    /// </summary>
    private static string Text(BaseCmd cmd) => Encoding.UTF8.GetString(((stBiForwordBeginUserCmd)cmd).str!);

    private static string Hex(byte[] bytes) =>
        string.Join(' ', bytes.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
