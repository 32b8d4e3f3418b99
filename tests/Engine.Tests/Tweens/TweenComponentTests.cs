/*
 * Drives the scale tween component frame by frame and reads the result from the object's
 * transform. Each test makes an engine, adds the component to an object, sets it up and calls
 * PlayForward, then steps a number of frames of a fixed length. Finish handlers are counted or
 * change the object themselves, which shows when a finish is raised and what a handler may do to
 * the tween while it runs.
 */
using System.Numerics;
using Realm.Engine.Tweens;

namespace Realm.Engine.Tests.Tweens;

public class TweenComponentTests
{
    /// <summary>
    /// Expected times must ascend in steps of 0.25 s, since the test's clock only moves forward by
    /// whole frames. Finishes counts handler calls over the whole run, one for each direction
    /// played to its end.
    /// </summary>
    public sealed record StyleCase(string Name, TweenStyle Style, float Delay, bool ReverseAtOne, (double Time, float X)[] Expected, int Finishes, bool EnabledAtEnd)
    {
        public override string ToString() => Name;
    }

    // a linear scale tween of 0 to 1 over 1 s, frames of 0.25 s
    public static TheoryData<StyleCase> Cases() => new()
    {
        new("once", TweenStyle.Once, 0, false, [(0.5, 0.5f), (1, 1), (1.5, 1)], 1, false),
        new("once, then reversed at the end", TweenStyle.Once, 0, true, [(1, 1), (1.5, 0.5f), (2, 0), (3, 0)], 2, false),
        new("loop", TweenStyle.Loop, 0, false, [(0.75, 0.75f), (1.25, 0.25f), (2.5, 0.5f)], 0, true),
        new("ping-pong", TweenStyle.PingPong, 0, false, [(0.75, 0.75f), (1.25, 0.75f), (2.25, 0.25f)], 0, true),
        new("delay half a second", TweenStyle.Once, 0.5f, false, [(0.5, 0), (0.75, 0.25f), (1.5, 1)], 1, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Styles_delays_and_reverse_place_the_scale_in_time(StyleCase c)
    {
        using var t = new TestEngine();
        var o = t.Make("panel");
        var tween = o.AddComponent<TweenScale>();
        // Only the start is set; the expected values rely on the default end of 1, duration of 1 s
        // and linear method.
        tween.From = Vector3.Zero;
        tween.Style = c.Style;
        tween.Delay = c.Delay;
        var finishes = 0;
        tween.AddOnFinished(() => finishes++);
        tween.PlayForward();
        var now = 0.0;
        foreach (var (time, x) in c.Expected)
        {
            while (now < time - 1e-9)
            {
                t.Step(1, 0.25);
                now += 0.25;
                // Reverses just after the frame that reaches 1 s, so the first finish has already
                // been raised; playing back to 0 at 2 s raises the second.
                if (c.ReverseAtOne && Math.Abs(now - 1) < 1e-9) tween.PlayReverse();
            }
            Assert.True(MathF.Abs(o.Transform.LocalScale.X - x) < 1e-4f, $"{c.Name}: at {time} s the scale is {o.Transform.LocalScale.X}, expected {x}");
        }
        Assert.Equal(c.Finishes, finishes);
        Assert.Equal(c.EnabledAtEnd, tween.Enabled);
    }

    [Fact]
    public void A_panel_grows_in_and_shrinks_out_and_its_finish_handler_switches_it_off()
    {
        using var t = new TestEngine();
        var panel = t.Make("panel");
        panel.Transform.LocalScale = Vector3.Zero;
        var tween = panel.AddComponent<TweenScale>();
        tween.Style = TweenStyle.Once;
        tween.Method = Easing.Parse("OutSine");
        tween.From = Vector3.Zero;
        tween.Duration = 0.3f;
        // The handler runs at the end of both directions. The scale test tells them apart: growing
        // ends at 1 and leaves the panel active, shrinking ends at 0 and switches it off.
        tween.SetOnFinished(() => { if (panel.Transform.LocalScale.X == 0) panel.SetActive(false); });
        tween.PlayForward();
        t.Step(1, 0.15);
        // Half of 0.3 s has passed, and OutSine at 0.5 is sin(pi/4), about 0.7071.
        Assert.Equal(MathF.Sin(MathF.PI / 4), panel.Transform.LocalScale.X, 4);
        t.Step(1, 0.15);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.True(panel.ActiveSelf);
        tween.PlayReverse();
        t.Step(2, 0.15);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_pressed_button_grows_and_a_handler_that_removes_itself_plays_it_back_once()
    {
        using var t = new TestEngine();
        var button = t.Make("button");
        var tween = button.AddComponent<TweenScale>();
        tween.From = Vector3.One;
        tween.To = new Vector3(1.1f);
        tween.Duration = 0.15f;
        tween.Enabled = false;
        t.Step(1, 0.05);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);   // disabled: nothing moves
        var backs = 0;
        // Removing itself first keeps the handler from running again on a later finish. Disabling
        // right after PlayReverse stops the playback before a frame of it runs, so the scale has
        // to be put back by hand and the tween's own position stays at the end.
        void Back()
        {
            backs++;
            tween.RemoveOnFinished(Back);
            tween.PlayReverse();
            tween.Enabled = false;
            button.Transform.LocalScale = Vector3.One;
        }
        tween.AddOnFinished(Back);
        tween.PlayForward();
        // Four frames make 0.2 s, past the 0.15 s duration, so the end is reached and the handler
        // has run.
        t.Step(4, 0.05);
        Assert.Equal((1, false), (backs, tween.Enabled));
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        tween.PlayForward();                                       // from the end: finishes at once, no handler now
        t.Step(1, 0.05);
        Assert.Equal(1, backs);
        // One frame of 0.05 s is enough to write the full 1.1 because the tween was still at its
        // end.
        Assert.Equal(new Vector3(1.1f), button.Transform.LocalScale);
    }
}
