using Client.Tests.Core;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;
using tq.ui;

namespace Client.Tests.UI;

/// <summary>
/// The debug view refreshes twice a second all through play: its text is what the repository holds, and a refresh
/// whose text is no longer than one before writes it into the text's kept storage without making anything.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class DebugViewTests : IDisposable
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;

    public DebugViewTests(CoreFixture core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
    }

    public void Dispose()
    {
        DataRepository.DisposeClass();
        _host.Dispose();
    }

    private static BossStatus Add(uint id, ulong hp)
    {
        var a = new BossStatus(null, null) { id = id, dataId = 20001, hp = hp, maxhp = 1200, x = 1000 + id, y = 700 };
        DataRepository.Instance.addBossStatus(a);
        return a;
    }

    [Fact]
    public void A_refresh_shows_the_repository_and_one_no_longer_than_before_makes_nothing()
    {
        var repo = DataRepository.Instance;
        repo.setMapInfo(new MapInfo { mapid = 1001 });
        var wolves = new[] { Add(7, 1200), Add(3, 1100), Add(12, 900) };
        var view = DebugView.Show(_host.Engine, static () => "in map");
        _host.Step();
        Assert.Equal(DebugView.Describe(repo, "in map"), view.Body!.Value);

        // a wolf more makes the text longer, the wolves hurt keep its length, one gone makes it shorter
        var extra = Add(40, 1200);
        view.Refresh();
        Assert.Equal(DebugView.Describe(repo, "in map"), view.Body.Value);
        var laidOut = view.Body.Layout.Glyphs.Count;
        var before = AllocationWindow.Begin();
        foreach (var w in wolves) w.hp -= 100;
        extra.hp = 5;
        view.Refresh();
        var hurt = view.Body.Layout.Glyphs.Count;
        repo.removeBossStatus(extra.id);
        view.Refresh();
        var fewer = view.Body.Layout.Glyphs.Count;
        AllocationWindow.AssertNone(before);
        Assert.Equal(laidOut - 3, hurt);
        Assert.True(fewer < hurt, $"{fewer} glyphs with a wolf gone, {hurt} before");
        Assert.Equal(DebugView.Describe(repo, "in map"), view.Body.Value);
        Assert.Contains("actor 3 20001  hp 1000/1200", view.Body.Value, StringComparison.Ordinal);
    }
}
