namespace Client.Tests.Render;

public sealed class ShowFpsTests
{
    /// <summary>The install size shows only when both figures were stored; the process figure only with a script host.</summary>
    public static TheoryData<int, int, long?, string> Cases => new()
    {
        { 0, 0, null, "FPS:59\nQuality:3\nwh:1280,720\nlowMem:False\nlua:1.5MB\nUSS:2" },
        { 1920, 1080, null, "FPS:59\nQuality:3\nwh:1280,720\nowh:1920,1080\nlowMem:False\nlua:1.5MB\nUSS:2" },
        { 1920, 0, 3L * 1024 * 1024 / 2, "FPS:59\nQuality:3\nwh:1280,720\nlowMem:False\npdb:1.5MB\nlua:1.5MB\nUSS:2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_display_text_lists_the_figures_it_has(int oldW, int oldH, long? pdb, string expected)
    {
        var text = ShowFPS.InfoText(59.4f, 3, 1280, 720, oldW, oldH, false, pdb, 1536, 2047 + 1);
        Assert.Equal(expected, text);
        // the display draws with the overlay's own pixel font: a character it lacks would show as '?'
        Assert.All(text.Split('\n'), line => Assert.True(Realm.Engine.Diagnostics.DebugOverlay.CanDraw(line), line));
    }
}
