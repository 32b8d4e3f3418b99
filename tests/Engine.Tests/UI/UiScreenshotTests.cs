/*
 * Draws the screen template in a real window at two sizes and checks the captured image twice:
 * first at fixed points and by counting glyph pixels, then pixel by pixel against the draw list of
 * a headless engine given the same template. Both halves share the X and Y mapping, so a layout
 * that scales differently fails the colour checks before glyphs are compared.
 */
using Realm.Engine.Raylib;
using Realm.Engine.Templates;
using Realm.Engine.Tests.Window;
using Realm.Engine.UI;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests.UI;

[Collection("window")]
public class UiScreenshotTests
{
    /// <summary>
    /// The second size is not 16:9: height gives a scale of 600/720 = 0.833 and width would give
    /// 960/1280 = 0.75, so the pair tells scaling by height from scaling by width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 600)]
    public void A_screen_template_renders_its_text_slider_and_button_in_a_window(int w, int h)
    {
        // Without a usable display the test returns early and counts as passed; the console line
        // is the only trace of the skip.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("ui screenshot skipped: " + reason);
            return;
        }
        var image = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-ui-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = w, Height = h, Resizable = false },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            Ui.Use(host.Engine);
            host.Engine.Instantiate(Template.Parse("update", ScreenTemplate.Json));
            var shot = WindowWaits.Settled(host, "the screen laid out and drawn");
            Assert.NotNull(UiSystem.Of(host.Engine).DefaultFont);
            return shot;
        });
        // Written ahead of the assertions, so a failing run still leaves its picture to look at.
        if (Environment.GetEnvironmentVariable("REALM_UI_SHOT") is { Length: > 0 } folder)
        {
            ShotFile.WritePng(Path.Combine(folder, $"ui-{w}x{h}.png"), image.Pixels, image.Width, image.Height);
        }

        Assert.Equal((w, h), (image.Width, image.Height));
        var s = h / 720f;
        // Canvas units run from the centre with y up, image rows from the top down, hence the
        // minus in Y. At 960x600, canvas (-100, -150) becomes pixel (396, 425).
        int X(float canvasX) => (int)(w / 2f + canvasX * s);
        int Y(float canvasY) => (int)(h / 2f - canvasY * s);

        Assert.Equal((26, 26, 77), Rgb(image[5, 5]));                          // background
        Assert.Equal((26, 230, 51), Rgb(image[X(-150), Y(0)]));                // slider fill, left half
        Assert.Equal((77, 77, 77), Rgb(image[X(150), Y(0)]));                  // slider track, right half
        Assert.Equal((230, 153, 26), Rgb(image[X(-100), Y(-150)]));            // button face beside its label

        // the title: white glyphs and the red word inside its 800x80 box
        var (red, white) = (0, 0);
        // Y(240) is the smaller row, so the loop runs down the image. Pixel counts grow with area,
        // which is why the limits below scale by s * s.
        for (var y = Y(240); y < Y(160); y++)
            for (var x = X(-400); x < X(400); x++)
            {
                var (r, g, b) = Rgb(image[x, y]);
                if (r > 200 && g < 90 && b < 90) red++;
                if (r > 220 && g > 220 && b > 220) white++;
            }
        Assert.True(red > 100 * s * s, "red text pixels: " + red);
        Assert.True(white > 200 * s * s, "white text pixels: " + white);
        // the label: dark glyph pixels in the middle of the button
        var dark = 0;
        for (var y = Y(-130); y < Y(-170); y++)
            for (var x = X(-40); x < X(40); x++)
                if (Rgb(image[x, y]) is var (r, g, b) && r < 60 && g < 60 && b < 60) dark++;
        Assert.True(dark > 50 * s * s, "label pixels: " + dark);

        // glyph for glyph, the window shows what the headless draw list holds: where the text covers a pixel
        // there, it covers it here (a misdrawn glyph loses or gains whole triangles)
        using var font = new FontFixture();
        // Declared after the font, so it is disposed first, while the font it draws with still
        // exists.
        using var bed = new UiBed(w, h, font.Font);
        bed.Engine.Instantiate(Template.Parse("update", ScreenTemplate.Json));
        bed.Step();
        var (text, mismatched) = (0, 0);
        for (var y = Y(240); y < Y(160); y++)
            for (var x = X(-400); x < X(400); x++)
            {
                // Sampled at the pixel's centre. Red above 0.9 takes in both white and red glyphs
                // and leaves out the background's 0.1.
                var expected = bed.ColourAt(x + 0.5f, y + 0.5f) is { A: > 0.5f } c && c.R > 0.9f;
                var (r, _, _) = Rgb(image[x, y]);
                // An edge pixel half covered blends to about (26 + 255) / 2 = 140 and counts as
                // not shown, close to the half alpha asked of the draw list.
                var shown = r > 160;
                if (expected) text++;
                if (expected != shown) mismatched++;
            }
        // Glyph edges may differ, up to a fifth of the text. The strict comparison also fails when
        // the draw list holds no text, as 0 < 0 is false.
        Assert.True(mismatched < text * 0.2, $"{mismatched} of {text} text pixels differ from the draw list");
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
