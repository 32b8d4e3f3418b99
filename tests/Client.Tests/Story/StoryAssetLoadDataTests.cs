/*
 * Checks the record that tracks the bundles a story still waits for and holds its callback, and
 * the story object that collects bundle and asset names.
 */
using tq.res;
using tq.scene.story;

namespace Client.Tests.Stories;

public sealed class StoryAssetLoadDataTests
{
    /// <summary>
    /// Awaiting a, b, a and getting b, a is complete, so one arrival settles both requests for a.
    /// With only a arrived, b is still open.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "a", "b", "a" }, new[] { "a" }, false)]
    [InlineData(new[] { "a", "b", "a" }, new[] { "b", "a" }, true)]
    [InlineData(new[] { "a" }, new[] { "c" }, false)]
    public void A_story_waits_until_every_awaited_bundle_has_arrived(string[] awaited, string[] arrived, bool complete)
    {
        var calls = 0;
        var rec = new StoryAssetLoadData(new StoryLoadedVO { storyName = "s", toLocalOver = () => calls++ });
        foreach (var a in awaited) rec.AddAsset(a);
        foreach (var a in arrived) rec.CheckAssetLoaded(a);
        Assert.Equal("s", rec.name);
        Assert.Equal(complete, rec.CheckIsComplete());
        // The callback runs in the incomplete rows too: DoCallBack does not check completeness
        // itself.
        rec.DoCallBack();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_record_without_a_story_calls_nothing()
    {
        var rec = new StoryAssetLoadData();
        Assert.True(rec.CheckIsComplete());
        rec.DoCallBack();
        var vo = new StoryLoadedVO();
        vo.AddLoaAsset("fx/a.ab", "a");
        vo.AddLoaAsset("fx/a.ab", "A");
        Assert.Equal(["fx/a.ab"], vo.assetBundles);
        Assert.Equal(["a"], vo.assetNames);
    }
}
