/*
 * Checks how sharing, the AR query and the notification list behave on a desktop without the phone
 * platforms behind them. Sharing answers at once, AR answers through a timer tick, and the
 * notification list is parsed into scheduled entries that must survive pausing. The constructor
 * resets the shared core fixture before each case.
 */
using Client.Tests.Core;
using tq.util;

namespace Client.Tests.PlatformBridges;

[Collection(CoreCollection.Name)]
public sealed class StandInTests
{
    public StandInTests(CoreFixture fx) => fx.Reset();

    [Theory]
    // share target → result code and number, without any platform app installed
    [InlineData(24, SharePicTools.ShareResultCode.NotInstalledClient, 24)]
    [InlineData(1, SharePicTools.ShareResultCode.NotInstalledClient, 1)]
    [InlineData(5, SharePicTools.ShareResultCode.UnkonwPlatform, 0)]
    [InlineData(0, SharePicTools.ShareResultCode.UnkonwPlatform, 0)]
    public void Sharing_on_the_desktop(double target, SharePicTools.ShareResultCode code, int intParam)
    {
        var r = SharePicTools.SharePicByPath("/tmp/a.jpg", target);
        Assert.Equal(code, r.resultCode);
        Assert.Equal(intParam, r.intParam);
        Assert.Equal("", r.strParam);
        var got = new List<(string, double, double, string)>();
        SharePicTools.SharePicByTexture(new Realm.Engine.Rendering.Texture2D("shot", 1, 1, new byte[4]), target, (p, c, i, s) => got.Add((p, c, i, s)));
        // The callback's number is the target itself even where the path form gives 0, as for 5.
        Assert.Equal([("", 3.0, Math.Truncate(target), "")], got);
        // A null texture brings no callback, so the list still holds the one entry from before.
        SharePicTools.SharePicByTexture(null, target, (p, c, i, s) => got.Add((p, c, i, s)));
        Assert.Single(got);
    }

    [Fact]
    public void AR_answers_not_capable_on_a_later_frame()
    {
        var status = -1;
        com.vantel.ar.ARUtility.CheckAvailability(s => status = s);
        // The callback must not run inside the call; it waits for the tick below.
        Assert.Equal(-1, status);
        TimerManager2.Tick();
        Assert.Equal(100, status);
    }

    [Theory]
    // the list, what is scheduled, whether the call fails (on the entry after those scheduled)
    [InlineData("9:早上好;21:晚上好", "9 早上好|21 晚上好", false)]
    [InlineData("8:签到:额外", "8 签到", false)]
    [InlineData("9:早上好;21:晚上好;", "9 早上好|21 晚上好", true)]  // the trailing ";" leaves an empty entry
    [InlineData("", "", true)]
    [InlineData("7:早;早上好", "7 早", true)]                          // no ":"
    [InlineData("x:坏", "", true)]
    [InlineData("25:太晚", "", true)]
    public void Notification_lists_are_read_and_kept_and_a_bad_entry_fails(string list, string expected, bool fails)
    {
        var n = new iOSNotificationMessage();
        // Renders the schedule as hour and text, so "8:签到:额外" reads "8 签到": the third field is
        // dropped.
        string Seen() => string.Join("|", n.Scheduled.Select(s => s.At.Hour + " " + s.Text));
        if (fails) Assert.Throws<FormatException>(() => n.resetiOSNotificationMessages(list));
        else n.resetiOSNotificationMessages(list);
        // The raw list is kept even when parsing throws, and entries before the bad one stay
        // scheduled.
        Assert.Equal(list, n.o_messages);
        Assert.Equal(expected, Seen());
        n.OnApplicationPause(false);
        Assert.Equal(expected, Seen());
        // Pausing reads the kept list again, so a bad one throws again; the unchanged result shows
        // that entries are replaced, not added twice.
        if (fails) Assert.Throws<FormatException>(() => n.OnApplicationPause(true));
        else n.OnApplicationPause(true);
        Assert.Equal(expected, Seen());
    }
}
