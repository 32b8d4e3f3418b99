/*
 * Steps a headless host frame by frame and looks at what two developer aids show: the frame line,
 * judged by whether the overlay holds quads after a step, and the debug view, judged by its text
 * body.
 */
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Input;
using Realm.Hosting;

namespace Realm.EndToEnd.Tests;

public sealed class DeveloperOverlayTests
{
    [Fact]
    public void F3_shows_and_hides_the_frame_line_which_starts_as_the_configuration_says()
    {
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-overlay-" + Guid.NewGuid().ToString("N")) });
        var overlay = new DeveloperOverlay();
        host.Engine.AddOverlayProducer(overlay);
        var drawn = new List<bool>();
        void Frame(bool f3)
        {
            host.Engine.Input.SetKey(Key.F3, f3);
            host.Step();
            drawn.Add(host.Engine.Overlay.QuadCount > 0);
        }

        Frame(false);
        Frame(true);
        Frame(true);
        Frame(false);
        Frame(true);
        // Set from outside while F3 is released in the next frame, so only this assignment can
        // bring the line back.
        overlay.Visible = true;
        Frame(false);

        // hidden at start; each press turns it over once, holding the key does not
        Assert.Equal([false, true, true, true, false, true], drawn);
    }

    [Fact]
    public void The_debug_view_draws_only_while_shown_and_keeps_its_text_up_to_date_either_way()
    {
        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-overlay-" + Guid.NewGuid().ToString("N")) });
        var stage = "played by hand";
        var view = tq.ui.DebugView.Show(host.Engine, () => stage);
        var shown = false;
        view.Shown = () => shown;

        host.Step();
        Assert.False(view.Body!.Enabled);
        stage = "login";
        // Called by hand with no step in between, while the body is still disabled, so the new
        // stage can only have come through this refresh of a hidden view.
        view.Refresh();
        Assert.StartsWith("stage: login", view.Body.Value, StringComparison.Ordinal);
        shown = true;
        host.Step();
        Assert.True(view.Body.Enabled);
    }
}
