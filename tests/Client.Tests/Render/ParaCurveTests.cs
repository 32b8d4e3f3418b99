/*
 * Checks the curve component that carries an object from one point out to a turning point, back,
 * and on to a rest position. Curve builds each instance with the same three points, and only the
 * leg times and the loop flag differ. Play comes first in each run, because the leg times and the
 * result of PositionAt depend on the length of the play.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Scene;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class ParaCurveTests : EngineTest
{
    private static readonly Vector3 From = new(0, 0, 1), To = new(0, 4, 0), End = new(2, 0, 0);

    private EffectParaCurve Curve(int tm0, int tm1, bool loop = false)
    {
        var c = new SceneObject(f.Engine, "arc").AddComponent<EffectParaCurve>();
        (c.Tm0, c.Tm1, c.from, c.to, c.end, c.loop) = (tm0, tm1, From, To, End, loop);
        return c;
    }

    /// <summary>
    /// When tm0 + tm1 exceeds the play, each leg becomes play * leg / (tm0 + tm1). So 400 and 600
    /// in 500 ms give 200 and 300, while 1 and 2 in 2 ms give 0.67 and 1.33, cut to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(400, 600, 500, 200, 300)]      // a short play scales both legs
    [InlineData(400, 600, 1000, 400, 600)]
    [InlineData(400, 600, 3000, 400, 600)]     // a long one keeps them and rests at the end
    [InlineData(1, 2, 2, 0, 1)]                // whole milliseconds, truncated
    public void A_play_shorter_than_the_legs_scales_them_to_fit(int tm0, int tm1, int play, int leg0, int leg1)
    {
        var c = Curve(tm0, tm1);
        c.Play(play);
        Assert.Equal((leg0, leg1), (c.time0, c.time1));
    }

    /// <summary>
    /// Looping legs of 100 + 100 ms make 200 ms cycles, so 599 is 1 ms before the third homecoming.
    /// The fourth return, unlike the earlier ones, heads for the end point, which leaves the fifth
    /// cycle at rest.
    /// </summary>
    public static TheoryData<string, bool, int, int, string> Path => new()
    {
        // without a loop: 400 ms out, 600 back, a play of 2000
        { "start", false, 2000, 0, "from" },
        { "turning point", false, 2000, 400, "to" },
        { "past both legs it rests", false, 2000, 1500, "end" },
        // looping 100 + 100 over 1000 ms: five cycles
        { "first cycle turns", true, 1000, 100, "to" },
        { "first cycle comes home", true, 1000, 200, "from" },
        { "third cycle comes home", true, 1000, 599, "near from" },
        { "fourth cycle returns to the rest", true, 1000, 799, "near end" },
        { "fifth cycle rests", true, 1000, 850, "end" },
        { "the end of the play", true, 1000, 1000, "end" },
    };

    [Theory]
    [MemberData(nameof(Path))]
    public void The_arc_goes_out_and_back_and_rests_at_its_end(string name, bool loop, int play, int at, string expected)
    {
        var c = loop ? Curve(100, 100, true) : Curve(400, 600);
        c.Play(play);
        var p = c.PositionAt(at);
        // The near cases are sampled 1 ms before a leg finishes, so they need a wider tolerance
        // than the exact ones.
        var (want, tolerance) = expected switch
        {
            "from" => (From, 1e-4f),
            "to" => (To, 1e-4f),
            "near from" => (From, 0.1f),
            "near end" => (End, 0.1f),
            _ => (End, 1e-4f),
        };
        Assert.True(Vector3.Distance(want, p) < tolerance, name + ": " + p);
    }

    [Fact]
    public void The_arc_bends_round_the_origin_instead_of_cutting_across()
    {
        // A straight line between these points would pass through (1, 0, 1), only 1.41 from the
        // origin; the arc keeps the radius of 2.
        var mid = EffectParaCurve.Arc(new Vector3(0, 0, 2), new Vector3(2, 0, 0), 0.5f);
        Assert.Equal(2, mid.Length(), 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)) * 2, mid) < 1e-3f, mid.ToString());
    }

    [Fact]
    public void An_emitter_starts_the_curve_once_and_a_second_play_is_ignored_until_it_ends()
    {
        var c = Curve(400, 600);
        var emitter = c.SceneObject.AddComponent<EffectEmitter>();
        emitter.effectctrls = [c];
        emitter.Play(1000);
        Assert.True(c.run);
        var started = c.startTm;
        f.Frame(0.3);
        emitter.Play(5000);
        // Both the start time and the total must survive, so the 5000 ms request neither restarts
        // nor lengthens the play.
        Assert.Equal((started, 1000), (c.startTm, c.totalTm));
        while (c.run && f.Engine.Time.Time < 5) f.Frame(0.1);
        // The loop above gives up at 5 s of engine time, so a curve that never ends fails here
        // instead of hanging.
        Assert.False(c.run);
        Assert.True(Vector3.Distance(End, c.Transform.LocalPosition) < 1e-4f);
    }
}
