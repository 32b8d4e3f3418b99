namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class TipsTests : IAsyncLifetime
{
    private readonly LoginFixture f = new();

    public Task InitializeAsync() => Task.CompletedTask;
    public async Task DisposeAsync() => await f.DisposeAsync();

    /// <summary>Runs frames of 10 ms until the engine's time reaches the second given; returns the tips raised, with their times.</summary>
    private static void Until(LoginFixture f, double t)
    {
        while (f.Engine.Time.Time < t - 1e-9) f.Frame(0.01);
    }

    [Fact]
    public void A_burst_of_tips_is_spaced_three_hundred_milliseconds_apart()
    {
        var shown = new List<(double at, string text)>();
        EventDispatcher.AddEventListener(MessageBox.SHOW_TIPS, a => shown.Add((f.Engine.Time.Time, (string)a![0]!)));
        Until(f, 1.0);
        foreach (var (t, text) in new[] { (1.0, "a"), (1.05, "b"), (1.10, "c"), (1.15, "d"), (1.2, "e") })
        {
            Until(f, t);
            MessageBox.ShowTipsOneByOne(text);
        }
        Until(f, 1.5);
        MessageBox.ShowTipsOneByOne("late"); // 0.5 s after the last immediate one: at once, before the queue drains
        Until(f, 3);
        Assert.Equal("a", shown[0].text);
        Assert.InRange(shown[0].at, 0.99, 1.02);
        Assert.InRange(shown.Single(s => s.text == "late").at, 1.49, 1.52);
        var queued = shown.Where(s => s.text != "a" && s.text != "late").ToArray();
        Assert.Equal(["b", "c", "d", "e"], queued.Select(s => s.text));
        Assert.InRange(queued[0].at - 1.2, 0.28, 0.33);        // the drain starts 300 ms after the last queued call
        for (int i = 1; i < queued.Length; i++) Assert.InRange(queued[i].at - queued[i - 1].at, 0.28, 0.32);
    }
}
