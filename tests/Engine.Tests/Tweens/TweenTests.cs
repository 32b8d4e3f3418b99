/*
 * Exercises the engine's tween manager: easing curves, timing, control calls, shortcuts on
 * transforms and interface components, and clean-up. Most tests start tweens with a getter, a
 * setter, an end value and a duration, then step the engine in quarter-second frames and compare
 * the variable the setter wrote. Linear easing is set where timing is under test, so that the
 * expected value is simply the share of time passed. The manager's Count shows whether finished or
 * killed tweens have left it.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.Tweens;

public class TweenTests
{
    // values of each curve at a quarter and three quarters of a 0-to-100 tween, worked out apart from the engine
    [Theory]
    [InlineData("Linear", 25.0000f, 75.0000f)]
    [InlineData("InSine", 7.6120f, 61.7317f)]
    [InlineData("OutSine", 38.2683f, 92.3880f)]
    [InlineData("InOutSine", 14.6447f, 85.3553f)]
    [InlineData("InQuad", 6.2500f, 56.2500f)]
    [InlineData("OutQuad", 43.7500f, 93.7500f)]
    [InlineData("InOutQuad", 12.5000f, 87.5000f)]
    [InlineData("InCubic", 1.5625f, 42.1875f)]
    [InlineData("OutCubic", 57.8125f, 98.4375f)]
    [InlineData("InOutCubic", 6.2500f, 93.7500f)]
    [InlineData("InQuart", 0.3906f, 31.6406f)]
    [InlineData("OutQuart", 68.3594f, 99.6094f)]
    [InlineData("InOutQuart", 3.1250f, 96.8750f)]
    [InlineData("InQuint", 0.0977f, 23.7305f)]
    [InlineData("OutQuint", 76.2695f, 99.9023f)]
    [InlineData("InOutQuint", 1.5625f, 98.4375f)]
    [InlineData("InExpo", 0.5524f, 17.6777f)]
    [InlineData("OutExpo", 82.3223f, 99.4476f)]
    [InlineData("InOutExpo", 1.5625f, 98.4375f)]
    [InlineData("InCirc", 3.1754f, 33.8562f)]
    [InlineData("OutCirc", 66.1438f, 96.8246f)]
    [InlineData("InOutCirc", 6.6987f, 93.3013f)]
    [InlineData("InElastic", -0.5524f, 8.8388f)]
    [InlineData("OutElastic", 91.1612f, 100.5524f)]
    [InlineData("InOutElastic", 1.1969f, 98.8031f)]
    [InlineData("InBack", -6.4137f, 18.2590f)]
    [InlineData("OutBack", 81.7410f, 106.4137f)]
    [InlineData("InOutBack", -9.9682f, 109.9682f)]
    [InlineData("InBounce", 2.7344f, 52.7344f)]
    [InlineData("OutBounce", 47.2656f, 97.2656f)]
    [InlineData("InOutBounce", 11.7188f, 88.2812f)]
    public void Every_easing_gives_its_curves_values(string ease, float atQuarter, float atThreeQuarters)
    {
        using var t = new TestEngine();
        var value = 0f;
        // The start is read through the getter, here 0, so the value is 100 times the curve:
        // InQuad at a quarter gives 0.25 * 0.25 * 100 = 6.25.
        var tween = t.Engine.Tweens.To(() => value, v => value = v, 100, 1).SetEase(ease);
        Assert.Equal(Easing.Parse(ease), tween.Ease);
        t.Step(1, 0.25);
        Assert.Equal(atQuarter, value, 3);
        t.Step(2, 0.25);
        Assert.Equal(atThreeQuarters, value, 3);
        t.Step(1, 0.25);
        // Back and elastic curves go outside 0 to 100 on the way, yet the last frame has to land
        // on the end value.
        Assert.Equal(100, value, 4);
        Assert.True(tween.IsComplete);
        // A completed tween leaves the manager by default; SetAutoKill(false) is what keeps one.
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void Every_curve_of_the_set_starts_at_0_and_ends_at_1_and_names_parse_in_any_case()
    {
        // Walks the enum itself, so a newly added easing is checked here without a new row.
        foreach (var e in Enum.GetValues<Ease>())
        {
            // Five decimals are strict enough to catch a bare exponential: 2^-10 at the start
            // would leave about 0.00098 instead of 0.
            Assert.Equal(0, Easing.Evaluate(e, 0), 5);
            Assert.Equal(1, Easing.Evaluate(e, 1), 5);
            Assert.Equal(e, Easing.Parse(e.ToString().ToLowerInvariant()));
        }
        // The cubic and square terms use x - 1 = -0.5, giving -0.125 and 0.25. The result is about
        // 1.0877, already past the end at half time.
        Assert.Equal(1 + 2.70158f * -0.125f + 1.70158f * 0.25f, Easing.Evaluate(Ease.OutBack, 0.5f), 5);
    }

    /// <summary>
    /// Numbers and comma-separated lists are here because the standard enum parser accepts them; an
    /// easing name must be one plain member name.
    /// </summary>
    [Theory]
    [InlineData("OutBounceX")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("Ease.OutBack")]
    [InlineData("OutBack,InQuad")]
    [InlineData("-1")]
    public void An_unknown_easing_name_is_refused_with_the_name(string name)
    {
        using var t = new TestEngine();
        var value = 0f;
        var tween = t.Engine.Tweens.To(() => value, v => value = v, 1, 1);
        var e = Assert.Throws<ArgumentException>(() => tween.SetEase(name));
        Assert.Contains("unknown easing '" + name + "'", e.Message, StringComparison.Ordinal);
        // The message also has to mention a valid easing, not just the refused text.
        Assert.Contains("OutBack", e.Message, StringComparison.Ordinal);
        // TryParse turns down the same names by returning false instead of throwing.
        Assert.False(Easing.TryParse(name, out _));
    }

    /// <summary>
    /// SetUp applies the options under test to a ready linear tween. Expected times must ascend, as
    /// the clock is never wound back, and Alive says whether the tween is still active and counted
    /// after the last of them.
    /// </summary>
    public sealed record TimingCase(string Name, Func<Tween, Tween> SetUp, (double Time, float Value)[] Expected, int Completions, bool Alive)
    {
        public override string ToString() => Name;
    }

    // a linear tween of 0 to 10 over 1 s, frames of 0.25 s
    public static TheoryData<TimingCase> TimingCases() => new()
    {
        new("plain", w => w, [(0.5, 5), (1, 10), (2, 10)], 1, false),
        new("delay 0.5 s", w => w.SetDelay(0.5f), [(0.25, 0), (0.5, 0), (0.75, 2.5f), (1.5, 10)], 1, false),
        new("two loops restarting", w => w.SetLoops(2), [(0.5, 5), (1, 10), (1.25, 2.5f), (2, 10)], 1, false),
        new("two loops yoyo", w => w.SetLoops(2, LoopType.Yoyo), [(0.5, 5), (1, 10), (1.25, 7.5f), (2, 0)], 1, false),
        new("three loops yoyo end at the far end", w => w.SetLoops(3, LoopType.Yoyo), [(1.75, 2.5f), (2.25, 2.5f), (3, 10)], 1, false),
        new("endless loops never complete", w => w.SetLoops(-1), [(5.25, 2.5f), (9.75, 7.5f)], 0, true),
        new("endless yoyo", w => w.SetLoops(-1, LoopType.Yoyo), [(1.25, 7.5f), (2.25, 2.5f)], 0, true),
        new("no auto-kill keeps a completed tween", w => w.SetAutoKill(false), [(1.5, 10)], 1, true),
        new("zero duration lands at once", w => w, [(0.25, 10)], 1, false),
    };

    /// <summary>
    /// In the yoyo cases odd passes rise and even ones fall: with three loops, 1.75 s is three
    /// quarters down the second pass (2.5) and 2.25 s a quarter up the third (2.5 again). Two loops
    /// therefore end at 0 and three at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimingCases))]
    public void Delays_and_loops_place_the_value_in_time(TimingCase c)
    {
        using var t = new TestEngine();
        var value = 0f;
        var completions = 0;
        // The duration hangs on the case's name: one that starts with "zero" gets 0 s, the rest 1
        // s, so renaming a case can change what it tests.
        var tween = c.SetUp(t.Engine.Tweens.To(() => value, v => value = v, 10, c.Name.StartsWith("zero", StringComparison.Ordinal) ? 0 : 1)
            .SetEase(Ease.Linear).OnComplete(() => completions++));
        var now = 0.0;
        foreach (var (time, expected) in c.Expected)
        {
            while (now < time - 1e-9) { t.Step(1, 0.25); now += 0.25; }
            Assert.True(MathF.Abs(expected - value) < 1e-4f, $"{c.Name}: at {time} s the value is {value}, expected {expected}");
        }
        // Completion is raised once for the whole tween, not once per loop, and not at all for
        // endless ones.
        Assert.Equal(c.Completions, completions);
        Assert.Equal(c.Alive, tween.IsActive);
        Assert.Equal(c.Alive ? 1 : 0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void Kill_stops_in_place_or_at_the_end_and_reverse_plays_back_to_the_start()
    {
        using var t = new TestEngine();
        float a = 0, b = 0, c = 0;
        var calls = new List<string>();
        var ta = t.Engine.Tweens.To(() => a, v => a = v, 10, 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("a done")).OnKill(() => calls.Add("a killed"));
        var tb = t.Engine.Tweens.To(() => b, v => b = v, 10, 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("b done"));
        var tc = t.Engine.Tweens.To(() => c, v => c = v, 10, 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("c done")).OnRewind(() => calls.Add("c rewound"));
        // Half a second brings all three to 5, so the three ways of stopping start from the same
        // value.
        t.Step(2, 0.25);
        ta.Kill();
        // Completing on kill jumps to the end value and raises OnComplete, whereas the plain kill
        // above leaves 5 in place and raises only OnKill.
        tb.Kill(complete: true);
        tc.PlayBackwards();
        t.Step(1, 0.25);
        Assert.Equal((5f, 10f, 2.5f), (a, b, c));
        t.Step(1, 0.25);
        Assert.Equal(0f, c);
        // Two more frames at the start must change nothing: the value stays 0 and the rewind
        // callback is not raised again.
        t.Step(2, 0.25);
        Assert.Equal((5f, 0f), (a, c));
        Assert.Equal(["a killed", "b done", "c rewound"], calls);
        Assert.True(tc.IsActive);                 // a rewound tween stays, ready to play forward again
        tc.PlayForward();
        // Forward again from 0 takes the full second, then the tween completes and is removed like
        // any other.
        t.Step(4, 0.25);
        Assert.Equal(10f, c);
        Assert.Equal("c done", calls[^1]);
        Assert.Equal(0, t.Engine.Tweens.Count);
        ta.Kill();                                // killing twice is harmless
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale_and_scaled_ones_follow_it()
    {
        using var t = new TestEngine();
        float scaled = 0, real = 0;
        t.Engine.Tweens.To(() => scaled, v => scaled = v, 10, 1).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time.
        t.Engine.Tweens.To(() => real, v => real = v, 10, 1).SetEase(Ease.Linear).SetUpdate(true);
        t.Engine.Time.TimeScale = 0.5f;
        t.Step(2, 0.25);
        // Two frames are 0.5 s of real time but 0.25 s at half scale, hence 5 and 2.5.
        Assert.Equal((2.5f, 5f), (scaled, real));
        t.Engine.Time.TimeScale = 0;
        t.Step(2, 0.25);
        // With the scale at 0 the scaled tween holds its value while the real-time one runs to its
        // end.
        Assert.Equal((2.5f, 10f), (scaled, real));
    }

    [Fact]
    public void Tweens_move_transforms_interface_opacity_and_colour()
    {
        using var t = new TestEngine(r => UiComponents.Register(r));
        var parent = t.Make("parent");
        // The offset parent tells local from world space: a local move that wrote world
        // coordinates would not leave (0, 5, 0) below.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var mover = t.Make("mover", parent);
        var turner = t.Make("turner");
        // From 350 to 10 degrees is 20 the short way, so halfway faces straight along Z; the long
        // way round would face backwards at that moment.
        turner.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        var canvas = t.Make("canvas");
        canvas.AddComponent<Canvas>();
        var icon = t.Make("icon", canvas);
        icon.AddComponent<RectTransform>();
        var image = icon.AddComponent<Image>();
        var group = canvas.AddComponent<CanvasGroup>();
        image.Color = new Color(1, 1, 1, 0);

        Tween[] tweens =
        [
            mover.Transform.DOLocalMove(new Vector3(0, 10, 0), 1),
            parent.Transform.DOScale(3, 1),
            turner.Transform.DOLocalRotate(new Vector3(0, 10, 0), 1),   // the short way, through 0
            image.DOFade(1, 1),
            group.DOFade(0, 1),
            icon.GetComponent<RectTransform>()!.DOAnchorPos(new Vector2(-40, 20), 1),
        ];
        // Set before the first step, so at half a second each tween is exactly midway between its
        // start and end.
        foreach (var tw in tweens) tw.SetEase(Ease.Linear);
        t.Step(2, 0.25);
        Assert.Equal(new Vector3(0, 5, 0), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), parent.Transform.LocalScale);
        Assert.Equal(0, Vector3.Distance(turner.Transform.Forward, Vector3.UnitZ), 3);
        Assert.Equal(0.5f, image.Color.A, 4);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(new Vector2(-20, 10), icon.GetComponent<RectTransform>()!.AnchoredPosition);

        var world = t.Make("world");
        world.Transform.DOMove(new Vector3(4, 0, 0), 1).SetEase(Ease.Linear);
        // DOKill returns how many tweens of this target it ended. The other tweens belong to other
        // targets and are not counted; completing takes alpha from 0.5 straight to 1.
        Assert.Equal(1, image.DOKill(complete: true));
        Assert.Equal(1f, image.Color.A);
        // Starts from the opaque white just reached, so half a second towards black gives 0.5 in
        // each colour channel and leaves alpha at 1.
        image.DOColor(new Color(0, 0, 0, 1), 1).SetEase(Ease.Linear);
        t.Step(2, 0.25);
        Assert.Equal(new Vector3(2, 0, 0), world.Transform.Position);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), image.Color);
        Assert.Equal(1, image.DOKill());
        Assert.False(t.Engine.Tweens.IsTweening(image));
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_and_a_throwing_callback_is_logged()
    {
        using var t = new TestEngine();
        var doomed = t.Make("doomed");
        // Lasts 1 s while the test runs only 0.75 s, so this tween can only end because its target
        // is destroyed.
        var tween = doomed.Transform.DOMove(Vector3.One, 1);
        var value = 0f;
        t.Engine.Tweens.To(() => value, v => value = v, 1, 0.25f).SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException("boom"));
        var after = 0f;
        // Outlives the tween whose callback throws, and must still reach 1: one failing callback
        // may not stop the others.
        t.Engine.Tweens.To(() => after, v => after = v, 1, 0.5f).SetEase(Ease.Linear);
        t.Step(1, 0.25);
        doomed.Destroy();
        t.Step(2, 0.25);
        Assert.False(tween.IsActive);
        Assert.Equal((1f, 1f), (value, after));
        Assert.Contains(t.Lines, l => l.Message.Contains("tween completion callback failed", StringComparison.Ordinal));
        Assert.Equal(0, t.Engine.Tweens.Count);
    }

    [Fact]
    public void Tweens_keep_running_across_a_scene_load()
    {
        using var t = new TestEngine();
        var value = 0f;
        // The tween has no scene object as its target. A quarter second before the load and three
        // quarters after it add up to the full duration, so the load may neither drop nor restart
        // it.
        t.Engine.Tweens.To(() => value, v => value = v, 10, 1).SetEase(Ease.Linear);
        t.Step(1, 0.25);
        t.Engine.LoadScene("empty1");
        t.Step(3, 0.25);
        Assert.Equal(10, value, 4);
    }
}
