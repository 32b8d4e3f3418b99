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
        Assert.Equal([("", 3.0, Math.Truncate(target), "")], got);
        SharePicTools.SharePicByTexture(null, target, (p, c, i, s) => got.Add((p, c, i, s)));
        Assert.Single(got);
    }

    [Fact]
    public void AR_answers_not_capable_on_a_later_frame()
    {
        var status = -1;
        com.vantel.ar.ARUtility.CheckAvailability(s => status = s);
        Assert.Equal(-1, status);
        TimerManager2.Tick();
        Assert.Equal(100, status);
    }

    [Theory]
    [InlineData("9:早上好;21:晚上好", "9 早上好|21 晚上好")]
    [InlineData("25:太晚;x:坏;8:签到:额外", "8 签到")]
    [InlineData("", "")]
    public void Notification_lists_are_read_and_kept(string list, string expected)
    {
        var n = new iOSNotificationMessage();
        n.resetiOSNotificationMessages(list);
        Assert.Equal(expected, string.Join("|", n.Scheduled.Select(s => s.At.Hour + " " + s.Text)));
        n.OnApplicationPause(true);
        Assert.Equal(expected, string.Join("|", n.Scheduled.Select(s => s.At.Hour + " " + s.Text)));
    }
}
