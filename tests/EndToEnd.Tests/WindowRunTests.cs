/*
 * Runs the whole program for 60 frames in a real window and judges it by its exit code, its
 * printed text and the screenshot it saved. Without a usable display it prints the reason and
 * returns, so the run counts as passed.
 */
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

[Collection(ProgramCollection.Name)]
public sealed class WindowRunTests
{
    [Fact]
    public void The_program_opens_its_window_and_shows_the_running_loop()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window run skipped: " + reason);
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "realm-window-run-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(root, "shot.png");
        var output = new StringWriter();
        try
        {
            var code = WindowThread.Run(() => RealmProgram.Run(
                ["--frames", "60", "--screenshot", shot, "--data", Path.Combine(root, "data")],
                RealmProgram.CreateApp(output, output), CancellationToken.None));
            Assert.True(code == 0, output.ToString());
            Assert.Contains("window client", output.ToString());

            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The last pixel, in the bottom right corner, stands for the background; its alpha
            // byte at ^1 is left out.
            var background = (image.Data[^4], image.Data[^3], image.Data[^2]);
            var lit = 0;
            // whatever screen the boot has reached is drawn over the window's background
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    // Four bytes a pixel, row after row: x 2, y 1 at width 1280 starts at byte
                    // 5128.
                    var i = (y * image.Width + x) * 4;
                    if ((image.Data[i], image.Data[i + 1], image.Data[i + 2]) != background) lit++;
                }
            Assert.True(lit > 50, $"nothing drawn over the background ({lit} pixels)");
        }
        finally
        {
            // A run that failed early may have made no folder, and a throw here would hide that
            // failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
