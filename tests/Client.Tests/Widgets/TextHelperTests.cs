/*
 * Checks two text helpers against a headless engine: the typewriter by stepping a known amount of
 * time and comparing the visible prefix, the width measurement by comparing multiples of one
 * glyph.
 */
using System.Numerics;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

public sealed class TextHelperTests
{
    /// <summary>
    /// Time decides the count: 7 frames are about 0.117 s, one step of 0.1 s, and 13 are about
    /// 0.217 s, two steps.
    /// </summary>
    [Theory]
    // speed, frames of 1/60 s -> characters shown
    [InlineData(0.1f, 5, 0)]
    [InlineData(0.1f, 7, 1)]
    [InlineData(0.1f, 13, 2)]
    [InlineData(0.05f, 200, 5)]     // at the end it shows all and resets itself
    public void A_typewriter_adds_one_character_a_step(float speed, int frames, int shown)
    {
        using var bed = new WidgetBed();
        var text = bed.Element("Say", Vector2.Zero, new Vector2(300, 40)).SceneObject.AddComponent<Text>();
        var tw = text.SceneObject.AddComponent<UGUITypewriter>();
        tw.fSpeed = speed;
        bed.Step();
        tw.Play("你好，仙友");
        bed.Step(frames, 1.0 / 60);
        Assert.Equal("你好，仙友"[..shown], text.Value);
        if (shown == 5) Assert.False(tw.CanPlay);
    }

    [Fact]
    public void The_width_of_a_text_is_the_sum_of_its_advances()
    {
        using var bed = new WidgetBed();
        var w = bed.Element("W", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<FontTestWidth>();
        var one = w.GetFontPreferredSize("仙");
        Assert.Equal(0, w.GetFontPreferredSize(""));
        if (one == 0) return; // no font on this machine
        Assert.Equal(3 * one, w.GetFontPreferredSize("仙仙仙"), 3);
        // Size 50 has to give twice the width of the component's own size.
        Assert.Equal(2 * one, w.GetFontPreferredSizeBySize("仙", 50), 3);
    }
}
