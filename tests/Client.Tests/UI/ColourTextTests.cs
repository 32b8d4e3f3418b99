using Realm.Tests.Shared;
using tq.ui;
using Color = Realm.Engine.Scene.Color;

namespace Realm.Client.Tests.UI;

/// <summary>The scripts' colour texts, read in place: "#RRGGBB", "#RRGGBBAA", with or without the mark; anything else is white.</summary>
public sealed class ColourTextTests
{
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("0000FF", 0f, 0f, 1f, 1f)]
    [InlineData("##FFFFFF00", 1f, 1f, 1f, 0f)]
    [InlineData("#FFF", 1f, 1f, 1f, 1f)]
    [InlineData("#GG0000", 1f, 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    [InlineData(null, 1f, 1f, 1f, 1f)]
    public void A_colour_text_reads_as_its_channels(string? text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), UIKit.ParseColor(text));
        var before = AllocationWindow.Begin();
        UIKit.ParseColor(text);
        AllocationWindow.AssertNone(before);
    }
}
