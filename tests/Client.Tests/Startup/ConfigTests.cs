/*
 * Feeds small texts to the configuration parsers and to the CDN address logic, without running a
 * boot, and reads the results from the statics they write. InitConfig takes "key value" lines and
 * translations, BuiltInConfig takes JSON with required keys, and GameConfig builds the current
 * download root from a base address, a number and a list of alternatives. Because these results
 * are static, they are reset before and after each test, and the expected values of ignored lines
 * are the defaults after that reset.
 */
using tq;
using tq.game;
using tq.startup;
using tq.ui.view;

namespace Client.Tests.Startup;

[Collection(StartupStatics.Name)]
public sealed class ConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, theory rows included, so each row starts
    /// from the defaults and not from what the previous one parsed.
    /// </summary>
    public ConfigTests() => BootWorld.ResetStatics();

    public void Dispose() => BootWorld.ResetStatics();

    /// <summary>
    /// Both questions to the device are answered with true here; tests that care about them call
    /// ApplyConfigText themselves.
    /// </summary>
    private static void Apply(string text) => InitConfig.ApplyConfigText(text, () => true, () => true);

    /// <summary>
    /// Only the exact, case-sensitive word "true" after a single space counts. A second space makes
    /// the value an empty word, and a tab does not separate. Blanks and a carriage return at the
    /// ends of the line are dropped, and the last of several lines wins.
    /// </summary>
    [Theory]
    [InlineData("noUpdate true", true)]
    [InlineData("noUpdate True", false)]
    [InlineData("noUpdate 1", false)]
    [InlineData("noUpdate  true", false)]
    [InlineData("noUpdate true\r", true)]
    [InlineData("  noUpdate true  ", true)]
    [InlineData("noUpdate\ttrue", false)]
    [InlineData("noUpdate", false)]
    [InlineData("NoUpdate true", false)]
    [InlineData("noUpdate true\nnoUpdate false", false)]
    [InlineData("\n\nunknownKey 5\nnoUpdate true\n", true)]
    public void NoUpdate_lines(string text, bool expected)
    {
        Apply(text);
        Assert.Equal(expected, AppConfig.noUpdate);
    }

    /// <summary>
    /// In "channelId  x" the second space makes the value empty, so the line is ignored and "x" is
    /// never reached.
    /// </summary>
    [Theory]
    [InlineData("channelId abc def", "abc")]
    [InlineData("channelId  ", "")]
    [InlineData("channelId  x", "")]
    public void Text_keys_take_the_first_word_and_ignore_empty_values(string text, string expected)
    {
        Apply(text);
        Assert.Equal(expected, AppConfig.channelId);
    }

    /// <summary>
    /// The setting starts as true, as the row without its key shows. A false in any letter case
    /// turns it off, and a later true can't turn it back on.
    /// </summary>
    [Theory]
    [InlineData("updateByServer TRUE", true)]
    [InlineData("updateByServer False", false)]
    [InlineData("updateByServer false\nupdateByServer true", false)]
    [InlineData("isMainGame true", true)]
    public void UpdateByServer_only_turns_off(string text, bool expected)
    {
        Apply(text);
        Assert.Equal(expected, AppConfig.updateByServer);
    }

    /// <summary>
    /// This key expects "1", unlike noUpdate, which accepts only "true"; the two formats can't be
    /// swapped in a configuration file.
    /// </summary>
    [Theory]
    [InlineData("isMainGame true", false)]
    [InlineData("isMainGame 1", true)]
    public void IsMainGame_reads_1(string text, bool expected)
    {
        Apply(text);
        Assert.Equal(expected, AppConfig.isMainGame);
    }

    /// <summary>
    /// A value that is no number, such as "x12", or one above the int maximum of 2147483647, leaves
    /// the default of 0 for testPTID or 1 for LanguageType. The lines after it still apply, and
    /// negative numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("testPTID 12", 12, 1)]
    [InlineData("testPTID x12\nLanguageType 2", 0, 2)]
    [InlineData("testPTID 99999999999\nLanguageType zz", 0, 1)]
    [InlineData("LanguageType 3\ntestPTID -4", -4, 3)]
    public void Bad_numbers_skip_their_line_and_the_rest_applies(string text, int ptid, int language)
    {
        Apply(text);
        Assert.Equal(ptid, AppConfig.testPTID);
        Assert.Equal(language, InitConfig.LanguageType);
    }

    [Fact]
    public void Empty_file_touches_nothing_and_asks_the_device_nothing()
    {
        // Set to true beforehand, so a parser that resets its values on empty input would be
        // noticed.
        AppConfig.useInsideUI = true;
        var asked = false;
        InitConfig.ApplyConfigText("", () => asked = true, () => asked = true);
        Assert.True(AppConfig.useInsideUI);
        Assert.False(asked);
    }

    [Fact]
    public void Language_2_asks_the_device_after_the_file()
    {
        // The file says 0 but the device says true. The device wins because language 2 asks it
        // only after all lines have been applied.
        InitConfig.ApplyConfigText("isTraditionalTW 0\nLanguageType 2", () => true, () => true);
        Assert.True(AppConfig.isTraditionalTW);
    }

    [Fact]
    public void Translations_keep_blanks_and_skip_lines_without_equals()
    {
        // Blanks around the equals sign belong to the key and the value. "重试2=x=y" yields "x", the
        // part between the first two signs, and a text without an entry is returned unchanged.
        InitConfig.LoadVersionCheckTranslate("重试 = again\n获取\nplain=line\n重试2=x=y\n");
        Assert.Equal(" again", InitConfig.GetVersonTranslate("重试 "));
        Assert.Equal("x", InitConfig.GetVersonTranslate("重试2"));
        Assert.Equal("plain", InitConfig.GetVersonTranslate("plain"));
        Assert.Equal("获取", InitConfig.GetVersonTranslate("获取"));
    }

    /// <summary>
    /// Each row leaves out the key it expects to see named. The last one shows that resBaseUrl is
    /// demanded when testCdnUrl is given; the next test applies a text with neither and passes. A
    /// snid is accepted as text or as a number.
    /// </summary>
    [Theory]
    [InlineData("{\"srvUrl\":\"S\",\"snid\":\"1\",\"errorReportUrl\":\"e\"}", "baseUrl")]
    [InlineData("{\"baseUrl\":\"a\",\"snid\":\"1\",\"errorReportUrl\":\"e\"}", "srvUrl")]
    [InlineData("{\"baseUrl\":\"a\",\"srvUrl\":\"S\",\"errorReportUrl\":\"e\"}", "snid")]
    [InlineData("{\"baseUrl\":\"a\",\"srvUrl\":\"S\",\"snid\":1}", "errorReportUrl")]
    [InlineData("{\"testCdnUrl\":\"t/\",\"baseUrl\":\"a\",\"srvUrl\":\"S\",\"snid\":1,\"errorReportUrl\":\"e\"}", "resBaseUrl")]
    public void Missing_required_keys_are_named(string json, string key)
    {
        var ex = Assert.Throws<ConfigKeyMissingException>(() => BuiltInConfig.Apply(json));
        Assert.Equal(key, ex.Key);
    }

    [Fact]
    public void BaseUrl_is_split_at_bars_keeping_empty_parts()
    {
        // The empty part between the two bars stays in the list, so later entries keep their
        // positions. The first part becomes the current baseUrl.
        BuiltInConfig.Apply("{\"baseUrl\":\"http://a/|http://b/||c\",\"srvUrl\":\"S\",\"snid\":16,\"errorReportUrl\":\"e\"}");
        Assert.Equal(new[] { "http://a/", "http://b/", "", "c" }, GameConfig.baseUrlArr);
        Assert.Equal("http://a/", GameConfig.baseUrl);
        Assert.Equal("16", tq.util.ChannelConstant.snid);
    }

    [Fact]
    public void Cdn_rotation_runs_default_then_each_entry_then_default()
    {
        GameConfig.cdnUrl = "R/";
        // Empty entries are dropped, leaving A/ and B/. With the default R/ in front, the rotation
        // has three stops, so the third change is back at R/ and the fourth at A/.
        GameConfig.SetCdn2List(",A/,,B/,");
        Assert.Equal(new[] { "A/", "B/" }, GameConfig.cdn2List);
        GameConfig.InitCdnRoot();
        var roots = new List<string> { GameConfig.curCdnUrl };
        for (var i = 0; i < 4; i++)
        {
            GameConfig.ChangeCdnRoot();
            roots.Add(GameConfig.curCdnUrl);
        }
        Assert.Equal(new[] { "R/", "A/", "B/", "R/", "A/" }, roots);
        // The resource address has to follow each change of root; here the last change ended on
        // A/.
        Assert.Equal("A/appres/android/release/res", GameConfig.resBaseUrl);
    }

    /// <summary>
    /// A server number above 0 replaces the configured one, but only while updateByServer is on: 2
    /// and 5 give R/5/, or R/2/ when it is off. Zero and negative numbers keep the configured one,
    /// and a final number of 0 adds no folder.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 5, "R/5/")]
    [InlineData(true, 2, 0, "R/2/")]
    [InlineData(true, 2, -1, "R/2/")]
    [InlineData(false, 2, 5, "R/2/")]
    [InlineData(true, 0, 0, "R/")]
    public void Cdn_numbering(bool byServer, int cdnNum, int serverNum, string expected)
    {
        AppConfig.updateByServer = byServer;
        GameConfig.cdnUrl = "R/";
        GameConfig.cdnNum = cdnNum;
        GameConfig.InitCdnRoot();
        GameConfig.SetServerCdnNum(serverNum);
        Assert.Equal(expected, GameConfig.curCdnUrl);
    }

    /// <summary>
    /// A number in text form is appended as a folder. Empty or unreadable text leaves the root as
    /// it was instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("7", "R/7/")]
    [InlineData("", "R/")]
    [InlineData("x", "R/")]
    public void Zone_cdn_number_text(string n, string expected)
    {
        GameConfig.cdnUrl = "R/";
        GameConfig.InitCdnRoot();
        GameConfig.SetServerCdnNumByStr(n);
        Assert.Equal(expected, GameConfig.curCdnUrl);
    }

    /// <summary>
    /// A test address overrides the number 3 and the alternative A/ alike. Rotating and refreshing
    /// are both tried, since each could otherwise rebuild the root from the normal address.
    /// </summary>
    [Fact]
    public void Test_cdn_is_never_numbered_or_rotated()
    {
        GameConfig.testCdnUrl = "T/";
        GameConfig.cdnUrl = "R/";
        GameConfig.cdnNum = 3;
        GameConfig.SetCdn2List("A/");
        GameConfig.InitCdnRoot();
        Assert.Equal("T/", GameConfig.curCdnUrl);
        GameConfig.ChangeCdnRoot();
        GameConfig.ReFreshCdnUrl();
        Assert.Equal("T/", GameConfig.curCdnUrl);
    }
}
