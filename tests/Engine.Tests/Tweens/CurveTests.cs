/*
 * Checks how curves and gradients read between, at and beyond their keys, against values worked
 * out by hand. The curve theory passes a name, a time and an expected value; a switch turns the
 * name into a curve, which is read at that time and compared to five decimals. The other tests
 * give keys out of order, send them through plain number arrays and back, and expect malformed
 * input to throw.
 */
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

namespace Realm.Engine.Tests.Tweens;

public class CurveTests
{
    /// <summary>
    /// The middle key's slopes of 0.2 shift the halfway values by 0.125 * 0.2 * 0.2 = 0.005: down
    /// to 0.495 at 0.1, up to 0.505 at 0.3.
    /// </summary>
    private static AnimationCurve Shake() => new(new Keyframe(0, 0), new Keyframe(0.2f, 1, 0.2f, 0.2f), new Keyframe(0.4f, 0));

    public static TheoryData<string, float, float> Cases() => new()
    {
        // Hermite between keys: h00 p0 + h10 dt m0 + h01 p1 + h11 dt m1
        { "shake", 0.1f, 0.5f - 0.125f * 0.2f * 0.2f },
        { "shake", 0.3f, 0.5f + 0.125f * 0.2f * 0.2f },
        { "shake", 0.2f, 1 },
        { "shake", -1, 0 },                 // clamped before the first key
        { "shake", 5, 0 },                  // and after the last
        { "flat tangents", 0.25f, 0.15625f },
        { "flat tangents", 0.5f, 0.5f },
        { "slopes of one", 0.3f, 0.3f },    // the default progress curve is the straight line
        { "step", 0.99f, 0 },
        { "step", 1, 1 },
        { "loop", 1.25f, 0.25f },
        { "ping-pong", 1.25f, 0.75f },
        { "ping-pong", -0.25f, 0.25f },
        { "one key", 7, 3 },
        { "no keys", 0.5f, 0 },
    };

    /// <summary>
    /// A name with no arm here builds an empty curve, which reads 0, so a new case needs its own
    /// arm. In "step" the infinite outgoing slope holds the first key's value until the next key is
    /// reached.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "shake" => Shake(),
        "flat tangents" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "slopes of one" => new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0)),
        "step" => new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1)),
        "loop" => new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)) { PostWrapMode = WrapMode.Loop },
        "ping-pong" => new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)) { PostWrapMode = WrapMode.PingPong, PreWrapMode = WrapMode.PingPong },
        "one key" => new AnimationCurve(new Keyframe(2, 3)),
        _ => new AnimationCurve(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_evaluate_through_their_keys_and_tangents(string curve, float time, float expected) =>
        Assert.Equal(expected, Curve(curve).Evaluate(time), 5);

    [Fact]
    public void Keys_sort_by_time_round_trip_as_numbers_and_bad_keys_are_refused()
    {
        var c = new AnimationCurve(new Keyframe(1, 5), new Keyframe(0, 2, 0, 3));
        Assert.Equal([0f, 1f], c.Keys.Select(k => k.Time));
        Assert.Equal(1, c.EndTime);
        // AddKey returns the index the key lands on after sorting: 0.5 falls between 0 and 1, so
        // 1.
        Assert.Equal(1, c.AddKey(0.5f, 9));
        var back = AnimationCurve.FromArray(c.ToArray());
        foreach (var x in new[] { 0.1f, 0.5f, 0.7f }) Assert.Equal(c.Evaluate(x), back.Evaluate(x));
        Assert.Throws<ArgumentException>(() => AnimationCurve.FromArray([0, 1, 0]));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0)));
        // An infinite value is refused, while an infinite tangent is legal and makes a step.
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0, float.PositiveInfinity)));
    }

    [Fact]
    public void Gradients_blend_between_their_keys()
    {
        // Both inner samples lie halfway between two keys, so each channel is the mean of its
        // neighbours; alpha blends too, from 1 to 0 across the second half.
        var g = new Gradient((0, new Color(1, 0, 0, 1)), (0.5f, new Color(0, 1, 0, 1)), (1, new Color(0, 0, 1, 0)));
        Assert.Equal(new Color(0.5f, 0.5f, 0, 1), g.Evaluate(0.25f));
        Assert.Equal(new Color(0, 0.5f, 0.5f, 0.5f), g.Evaluate(0.75f));
        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-1));
        Assert.Equal(g.Evaluate(0.6f), Gradient.FromArray(g.ToArray()).Evaluate(0.6f));
        // A gradient key takes five numbers, time then R, G, B, A, so four cannot form one.
        Assert.Throws<ArgumentException>(() => Gradient.FromArray([0, 1, 1, 1]));
    }

    [Fact]
    public void Gradient_keys_sort_by_time_with_keys_of_one_time_in_the_order_given_and_the_callers_array_left_as_it_was()
    {
        // two keys at 0.5: a hard edge from green to blue, whichever way the keys came in
        (float, Color)[] given = [(1, new Color(1, 1, 1, 1)), (0.5f, new Color(0, 1, 0, 1)), (0, new Color(1, 0, 0, 1)), (0.5f, new Color(0, 0, 1, 1))];
        var copy = given.ToArray();
        var made = new Gradient(given);
        Assert.Equal(copy, given);
        // Flattened in the unsorted order, so FromArray has to sort just as the constructor does.
        var read = Gradient.FromArray([.. given.SelectMany(k => new[] { k.Item1, k.Item2.R, k.Item2.G, k.Item2.B, k.Item2.A })]);
        foreach (var g in new[] { made, read })
        {
            // Green must stay ahead of blue at 0.5. If the sort swapped them, 0.25 would blend red
            // with blue and give (0.5, 0, 0.5).
            Assert.Equal([0f, 1, 0, 0, 1, 0.5f, 0, 1, 0, 1, 0.5f, 0, 0, 1, 1, 1, 1, 1, 1, 1], g.ToArray());
            Assert.Equal(new Color(0.5f, 0.5f, 0, 1), g.Evaluate(0.25f));
            Assert.Equal(new Color(0.5f, 0.5f, 1, 1), g.Evaluate(0.75f));
        }
    }
}
