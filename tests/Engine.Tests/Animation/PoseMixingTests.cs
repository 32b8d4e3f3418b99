using System.Globalization;
using System.Numerics;
using Realm.Engine.Animation;
using Xunit;
using static Realm.Engine.Tests.Animation.AnimFixtures;

namespace Realm.Engine.Tests.Animation;

public sealed class PoseMixingTests
{
    // uneven keys, two pairs at one time (a jump in the motion), each key a value of its own
    private static readonly float[] Times = [0, 0.1f, 0.1f, 0.25f, 0.5f, 0.5f, 0.9f, 1];

    /// <summary>
    /// A channel sampled frame after frame starts from the key it found last time: whatever the times do (on in
    /// small steps or over several keys, back to the start of a loop, backwards, onto keys and the pairs that share
    /// a time, past either end), each sample is the one a search of all the keys gives, to the bit.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, "0.01 0.02 0.05 0.09 0.1 0.11 0.2 0.26 0.3 0.49 0.5 0.51 0.8 0.95 0.999")]
    [InlineData(KeyInterpolation.Linear, "0.05 0.3 0.95 0.02 0.6 0.2 0.0 0.7 0.1 0.1 0.5 0.25 1 0.97")]
    [InlineData(KeyInterpolation.Linear, "-0.5 0.3 1.5 0.3 0.29 0.27 0.26 0.25 0.24 0.1 0.09 0 0.9 0.9")]
    [InlineData(KeyInterpolation.Step, "0.01 0.1 0.15 0.25 0.4 0.5 0.55 0.9 0.91 0.02 0.5 0.49 1")]
    public void Sampling_from_the_last_key_finds_what_a_search_finds(KeyInterpolation interpolation, string times)
    {
        var positions = Times.Select((t, i) => new Vector3(i, i * i * 0.5f, -t)).ToArray();
        var rotations = Times.Select((t, i) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, i, 2)), 0.4f * i)).ToArray();
        var curve = new BoneCurve("b")
        {
            Position = new KeyChannel<Vector3>(Times, positions, interpolation),
            Rotation = new KeyChannel<Quaternion>(Times, rotations, interpolation),
        };
        var (hp, hr) = (0, 0);
        foreach (var word in times.Split(' '))
        {
            var t = float.Parse(word, CultureInfo.InvariantCulture);
            // a hint outside the keys makes the sampling search them all
            var (sp, sr) = (-1, -1);
            var (p, r) = (curve.SamplePosition(t, ref hp), curve.SampleRotation(t, ref hr));
            var (ep, er) = (curve.SamplePosition(t, ref sp), curve.SampleRotation(t, ref sr));
            Assert.True(p == ep && r == er, $"at {word} after the samples before it: {p} {r}, searched {ep} {er}");
        }
    }

    /// <summary>
    /// The first layer turns a bone to its clip's rotation on the side of the rotation it stands at (a quaternion
    /// and its negation are one turn), and a second layer blends over that; with the bone standing on either side,
    /// every frame writes to the bit what turning from the bone's own rotation gives, so a bone held still is never
    /// moved by a change of sign.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.4f)]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    public void The_first_layer_turns_a_bone_from_the_side_it_stands_on(bool standsOpposite, float secondLayerWeight)
    {
        var q0 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 0.5f)), 0.7f);
        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.9f);
        static AnimationClip Turn(string name, Quaternion q) =>
            new(name, 1, [new BoneCurve("b") { Rotation = new KeyChannel<Quaternion>([0, 1], [q, q]) }]);
        var controller = new AnimatorController("turns", [],
        [
            new AnimatorLayer("Base", 1, "hold", [new AnimatorState("hold", Turn("hold", q0))], []),
            new AnimatorLayer("Over", 0, "turn", [new AnimatorState("turn", Turn("turn", q1))], []),
        ]);
        using var t = new TestEngine();
        var (_, animator, bone) = Rig(t, controller);
        animator.SetLayerWeight(1, secondLayerWeight);
        // near the clip's turn, on one side or the other
        var near = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f) * q0);
        bone.LocalRotation = standsOpposite ? -near : near;
        for (var frame = 0; frame < 3; frame++)
        {
            // each layer's sum of its one clip, made unit
            var (u0, u1) = (Quaternion.Normalize(q0), Quaternion.Normalize(q1));
            var stands = bone.LocalRotation;
            var first = Quaternion.Dot(stands, u0) < 0 ? -u0 : u0;
            // a layer of no weight still blends, by none of its turn
            var expected = secondLayerWeight >= 1 ? (Quaternion.Dot(first, u1) < 0 ? -u1 : u1) : BoneCurve.Slerp(first, u1, secondLayerWeight);
            expected = Quaternion.Normalize(expected);
            animator.Update(0.05f);
            Assert.True(bone.LocalRotation == expected, $"frame {frame}: {bone.LocalRotation}, from {stands}: {expected}");
        }
    }

    /// <summary>
    /// A looping clip's time is the remainder of its unwrapped time by its length, taken up by a length below 0,
    /// to the bit what the division's remainder gives: on a loop's end and just either side of it, backwards (a
    /// negative speed), long past many loops, and over a sweep of times of every size.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(1.0333333f)]
    [InlineData(2.4f)]
    [InlineData(7.9f)]
    public void A_looping_clips_time_is_its_remainder_to_the_bit(float length)
    {
        double len = length;
        var times = new List<double>
        {
            0, len, 2 * len, 3 * len, 10 * len, 1e6 * len, -len, -2 * len, -0.25, -3.5 * len, 1e-300, 1e15, 3e9 * len + 0.3,
            double.NaN, double.PositiveInfinity, double.NegativeInfinity,
        };
        foreach (var k in new[] { 1.0, 2, 3, 7, 100, 12345, 1e9 })
            times.AddRange([Math.BitDecrement(k * len), Math.BitIncrement(k * len), k * len, -k * len, Math.BitDecrement(-k * len)]);
        var random = new Random(41);
        for (var i = 0; i < 20000; i++) times.Add((random.NextDouble() * 2 - 1) * Math.Pow(10, random.Next(-3, 9)) * len);
        var clip = new AnimationClip("loop", length, []);
        foreach (var time in times)
        {
            var r = time % len;
            var expected = r < 0 ? r + len : r;
            var wrapped = PoseMixer.Wrap(time, len);
            Assert.True(BitConverter.DoubleToInt64Bits(wrapped) == BitConverter.DoubleToInt64Bits(expected), $"{time:R} by {len:R}: {wrapped:R}, the remainder {expected:R}");
            Assert.True(BitConverter.SingleToInt32Bits(PoseMixer.ClipTime(clip, time)) == BitConverter.SingleToInt32Bits((float)expected), $"clip time at {time:R}");
        }
    }
}
