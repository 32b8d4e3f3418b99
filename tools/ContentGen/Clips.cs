/*
 * Computes animation as functions of time instead of stored keyframes. Make wraps a table of
 * curves, keyed by joint name and giving degrees, into one function that returns a rotation for
 * any joint and time; optional moves shift joints as well. Humanoid, Quadruped, Flyer and Floating
 * return the clip set for a kind of body, built mostly from three shapes: S for repeating waves,
 * Bump for motion out and back, Step for lasting changes. Catalogue adds events afterwards by clip
 * name and times some to these curves, so names and lengths cannot be changed here alone.
 */
using System.Numerics;

namespace Realm.ContentGen;

/// <summary>Procedural clips: each names, per joint, Euler angles in degrees (x pitch, y yaw, z roll) over time.</summary>
public static class Clips
{
    /// <summary>
    /// Takes the time in seconds from the start of the clip and returns degrees; Q turns them into
    /// a rotation when the clip is sampled.
    /// </summary>
    public delegate Vector3 Curve(float t);

    /// <summary>
    /// CreateFromYawPitchRoll wants radians with yaw first, hence Y before X. Passing the
    /// components in x, y, z order would swap nodding and turning.
    /// </summary>
    private static Quaternion Q(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * MathF.PI / 180, deg.X * MathF.PI / 180, deg.Z * MathF.PI / 180);

    /// <summary>
    /// Curves are not run here but each time the clip is sampled. A joint without a curve gets the
    /// identity rotation, so a misspelt joint name raises no error and just leaves that joint
    /// still. Rotations and moves are separate tables: a joint may be in either or both.
    /// </summary>
    public static Clip Make(string name, float length, bool loop, Dictionary<string, Curve> pose, Dictionary<string, Func<float, Vector3>>? moves = null)
    {
        var clip = new Clip(name, length, loop, (joint, t) => pose.TryGetValue(joint, out var c) ? Q(c(t)) : Quaternion.Identity);
        if (moves is not null) foreach (var (k, v) in moves) clip.Moves[k] = v;
        return clip;
    }

    /// <summary>
    /// One full wave per period, starting at 0: S(0.5, 2) is 1 and S(1, 2) is 0. A looping clip
    /// joins up without a jump when its length is a whole number of periods, or of half periods,
    /// where the wave is back at 0.
    /// </summary>
    private static float S(float t, float period) => MathF.Sin(t * MathF.Tau / period);

    /// <summary>0 → 1 → 0 over [a, b] (a smooth bump), 0 outside.</summary>
    private static float Bump(float t, float a, float b) => t <= a || t >= b ? 0 : MathF.Sin((t - a) / (b - a) * MathF.PI);

    /// <summary>0 before a, 1 after b, smooth between.</summary>
    private static float Step(float t, float a, float b) => t <= a ? 0 : t >= b ? 1 : 0.5f - 0.5f * MathF.Cos((t - a) / (b - a) * MathF.PI);

    /// <summary>
    /// X, Y and Z each turn a joint about a single axis and leave the other two angles at 0.
    /// </summary>
    private static Vector3 X(float d) => new(d, 0, 0);
    private static Vector3 Y(float d) => new(0, d, 0);
    private static Vector3 Z(float d) => new(0, 0, d);

    // ---- humanoids: players, NPCs, bandits, the boss ----

    public static List<Clip> Humanoid(string role)
    {
        // Each role gets these clips. The last pose of death must equal corpse, or the body would
        // jump when one follows the other: by 1.2 s the Steps have reached 1, giving the root -90
        // degrees and a lift of 0.15 and the arms -60 and 60.
        var clips = new List<Clip>
        {
            Make("idle", 2f, true, new()
            {
                ["spine"] = t => X(2 * S(t, 2)),
                ["arm_l"] = t => Z(-6 - 2 * S(t, 2)),
                ["arm_r"] = t => Z(6 + 2 * S(t, 2)),
                ["head"] = t => Y(4 * S(t, 4)),
            }),
            Walk("walk", 1f, 25),
            Walk("run", 0.6f, 45),
            Make("injured", 0.4f, false, new()
            {
                ["spine"] = t => X(-18 * Bump(t, 0, 0.4f)),
                ["head"] = t => X(-12 * Bump(t, 0, 0.4f)),
            }),
            Make("death", 1.2f, false, new()
            {
                ["root"] = t => X(-90 * Step(t, 0.1f, 0.9f)),
                ["arm_l"] = t => Z(-60 * Step(t, 0.2f, 1f)),
                ["arm_r"] = t => Z(60 * Step(t, 0.2f, 1f)),
            }, new() { ["root"] = t => new Vector3(0, 0.15f * Step(t, 0.1f, 0.9f), 0) }),
            Make("corpse", 1f, true, new() { ["root"] = _ => X(-90), ["arm_l"] = _ => Z(-60), ["arm_r"] = _ => Z(60) },
                new() { ["root"] = _ => new Vector3(0, 0.15f, 0) }),
        };
        clips.AddRange(Attacks());
        // Players get three skills, to fill slots 4 to 6 in Catalogue's events; the fighting roles
        // get two. An npc, or a role not named here, keeps the basic clips and attacks only.
        if (role is "player" or "boss" or "caster" or "melee")
            clips.AddRange(Skills(role == "player" ? 3 : 2));
        if (role is "player")
        {
            clips.Add(Sit("sit", false));
            clips.Add(Sit("meditate", true));
            // The arms work in turn, between -70 and -30 degrees, with two strokes per loop.
            clips.Add(Make("collect", 1.5f, true, new()
            {
                ["spine"] = t => X(35 + 5 * S(t, 1.5f)),
                ["arm_l"] = t => X(-50 - 20 * S(t, 0.75f)),
                ["arm_r"] = t => X(-50 + 20 * S(t, 0.75f)),
            }));
            // The legs tuck from 0.1 to 0.7 s, inside the rise from 0.05 to 0.75 s, so they are
            // straight again at landing. The hips carry the jump and peak at 1.2 halfway, at 0.4
            // s.
            clips.Add(Make("jump", 0.8f, false, new()
            {
                ["thigh_l"] = t => X(-60 * Bump(t, 0.1f, 0.7f)),
                ["thigh_r"] = t => X(-60 * Bump(t, 0.1f, 0.7f)),
                ["shin_l"] = t => X(80 * Bump(t, 0.1f, 0.7f)),
                ["shin_r"] = t => X(80 * Bump(t, 0.1f, 0.7f)),
                ["arm_l"] = t => Z(-70 * Bump(t, 0, 0.8f)),
                ["arm_r"] = t => Z(70 * Bump(t, 0, 0.8f)),
            }, new() { ["hips"] = t => new Vector3(0, 1.2f * Bump(t, 0.05f, 0.75f), 0) }));
            clips.Add(Make("fly", 1f, true, new()
            {
                ["spine"] = _ => X(30),
                ["thigh_l"] = t => X(20 + 5 * S(t, 1)),
                ["thigh_r"] = t => X(20 - 5 * S(t, 1)),
                ["arm_l"] = t => Z(-70 - 10 * S(t, 1)),
                ["arm_r"] = t => Z(70 + 10 * S(t, 1)),
            }, new() { ["hips"] = t => new Vector3(0, 0.1f * S(t, 1), 0) }));
            // The z angles of the thighs are mirrored to spread the legs round the mount. The hips
            // drop by 0.35 and bob by 0.04 twice per loop, in step with the spine.
            clips.Add(Make("ride", 1f, true, new()
            {
                ["thigh_l"] = _ => new Vector3(-80, 0, -20),
                ["thigh_r"] = _ => new Vector3(-80, 0, 20),
                ["shin_l"] = _ => X(70),
                ["shin_r"] = _ => X(70),
                ["spine"] = t => X(8 + 3 * S(t, 0.5f)),
                ["arm_l"] = _ => X(-40),
                ["arm_r"] = _ => X(-40),
            }, new() { ["hips"] = t => new Vector3(0, -0.35f + 0.04f * S(t, 0.5f), 0) }));
            // The root tips the whole body forward and sinks it by 0.9. The arms alternate between
            // 0 and -180 degrees: at 0.3 s the left is at -180 and the right at 0.
            clips.Add(Make("swim", 1.2f, true, new()
            {
                ["root"] = _ => X(70),
                ["arm_l"] = t => X(-180 * (0.5f + 0.5f * S(t, 1.2f))),
                ["arm_r"] = t => X(-180 * (0.5f - 0.5f * S(t, 1.2f))),
                ["thigh_l"] = t => X(15 * S(t, 0.6f)),
                ["thigh_r"] = t => X(-15 * S(t, 0.6f)),
            }, new() { ["root"] = _ => new Vector3(0, -0.9f, 0) }));
        }
        // Players and NPCs are left out here, so they have no fukong clip.
        if (role is "melee" or "caster" or "boss")
            clips.Add(Fukong());
        // Catalogue hangs an aura at 0.4 s and a shake at 1.2 s on this clip by absolute time,
        // just after the arms start up and near their highest point.
        if (role is "boss")
            clips.Add(Make("kaichang", 2.5f, false, new()
            {
                ["arm_l"] = t => new Vector3(-150 * Bump(t, 0.3f, 2.2f), 0, -30),
                ["arm_r"] = t => new Vector3(-150 * Bump(t, 0.3f, 2.2f), 0, 30),
                ["spine"] = t => X(-20 * Bump(t, 0.3f, 2.2f)),
                ["head"] = t => X(-25 * Bump(t, 0.6f, 2f)),
            }));
        if (role is "npc")
            clips.Add(Make("talk", 2f, true, new()
            {
                ["arm_r"] = t => new Vector3(-40 - 15 * S(t, 1), 0, 10),
                ["head"] = t => Y(8 * S(t, 2)),
            }));
        return clips;
    }

    /// <summary>
    /// Legs swing against each other and each arm against the leg on its side. Max keeps the shin
    /// angle from going negative, so a knee bends one way only, a quarter period ahead of the
    /// thigh's wave. The hips rise twice per period, once a step. An amplitude of 25 leans the
    /// spine 6.25 degrees and lifts 0.03; one of 45 gives 11.25 and 0.054.
    /// </summary>
    private static Clip Walk(string name, float period, float amp) => Make(name, period, true, new()
    {
        ["thigh_l"] = t => X(-amp * S(t, period)),
        ["thigh_r"] = t => X(amp * S(t, period)),
        ["shin_l"] = t => X(amp * 0.8f * MathF.Max(0, S(t + period / 4, period))),
        ["shin_r"] = t => X(amp * 0.8f * MathF.Max(0, -S(t + period / 4, period))),
        ["arm_l"] = t => new Vector3(amp * 0.8f * S(t, period), 0, -6),
        ["arm_r"] = t => new Vector3(-amp * 0.8f * S(t, period), 0, 6),
        ["spine"] = _ => X(amp / 4),
    }, new() { ["hips"] = t => new Vector3(0, 0.03f * amp / 25 * MathF.Abs(S(t, period)), 0) });

    private static IEnumerable<Clip> Attacks()
    {
        // The Steps add up to the pose: -130 at 0.3 s for the wind-up, 40 at 0.45 s after the
        // strike, and 0 at 0.8 s. Amounts must sum to 0, or the arm would snap back when the clip
        // ends.
        yield return Make("attack1", 0.8f, false, new()
        {
            ["arm_r"] = t => X(-130 * Step(t, 0, 0.3f) + 170 * Step(t, 0.3f, 0.45f) - 40 * Step(t, 0.5f, 0.8f)),
            ["spine"] = t => Y(-20 * Bump(t, 0.1f, 0.7f)),
        });
        // A sideways cut: the spine turns to 30, swings through to -30 during the strike and
        // returns to 0.
        yield return Make("attack2", 0.8f, false, new()
        {
            ["arm_r"] = t => new Vector3(-80 * Bump(t, 0, 0.8f), 0, 80 * Step(t, 0, 0.3f) - 80 * Step(t, 0.3f, 0.5f)),
            ["spine"] = t => Y(30 * Step(t, 0, 0.3f) - 60 * Step(t, 0.3f, 0.5f) + 30 * Step(t, 0.5f, 0.8f)),
        });
        // Both arms are raised to -160 and brought down between 0.4 and 0.55 s, while the spine
        // goes from -15 to 30 and the hips dip.
        yield return Make("attack3", 1f, false, new()
        {
            ["arm_l"] = t => X(-160 * Step(t, 0, 0.4f) + 160 * Step(t, 0.4f, 0.55f)),
            ["arm_r"] = t => X(-160 * Step(t, 0, 0.4f) + 160 * Step(t, 0.4f, 0.55f)),
            ["spine"] = t => X(-15 * Step(t, 0, 0.4f) + 45 * Step(t, 0.4f, 0.55f) - 30 * Step(t, 0.6f, 1f)),
        }, new() { ["hips"] = t => new Vector3(0, -0.15f * Bump(t, 0.4f, 0.9f), 0) });
    }

    private static IEnumerable<Clip> Skills(int count)
    {
        for (var i = 1; i <= count; i++)
        {
            // Both locals must be declared inside the loop: the curves run later, and each clip
            // keeps its own copy. Skill 1 turns the chest 120 degrees in 1.2 s, skill 3 a full 360
            // in 1.6 s.
            var spin = 120 * i;
            var len = 1f + 0.2f * i;
            // The chest turns until 0.7 of the length and then unwinds, so it ends at 0. In skill
            // 2 the turn of 240 degrees is complete at 0.98 s.
            yield return Make("skill" + i, len, false, new()
            {
                ["arm_l"] = t => new Vector3(-150 * Bump(t, 0, len), 0, -20),
                ["arm_r"] = t => new Vector3(-150 * Bump(t, 0, len), 0, 20),
                ["chest"] = t => Y(spin * Step(t, 0.2f, len * 0.7f) - spin * Step(t, len * 0.7f, len)),
                ["head"] = t => X(-15 * Bump(t, 0, len)),
            });
        }
    }

    /// <summary>
    /// One pose serves sitting and meditating: cross turns the thighs outwards and folds the shins
    /// to 150 instead of 90. Only the spine moves, with one slow breath per loop.
    /// </summary>
    private static Clip Sit(string name, bool cross) => Make(name, 2f, true, new()
    {
        ["thigh_l"] = _ => new Vector3(-90, cross ? 40 : 0, 0),
        ["thigh_r"] = _ => new Vector3(-90, cross ? -40 : 0, 0),
        ["shin_l"] = _ => X(cross ? 150 : 90),
        ["shin_r"] = _ => X(cross ? 150 : 90),
        ["arm_l"] = _ => cross ? new Vector3(-30, 0, -20) : Z(-10),
        ["arm_r"] = _ => cross ? new Vector3(-30, 0, 20) : Z(10),
        ["spine"] = t => X(2 * S(t, 2)),
    }, new() { ["hips"] = _ => new Vector3(0, -0.48f, 0) });

    /// <summary>Knocked up into the air and down again.</summary>
    public static Clip Fukong() => Make("fukong", 1.2f, false, new()
    {
        ["root"] = t => X(-60 * Bump(t, 0, 1.2f)),
        ["arm_l"] = t => Z(-50 * Bump(t, 0, 1.2f)),
        ["arm_r"] = t => Z(50 * Bump(t, 0, 1.2f)),
    }, new() { ["root"] = t => new Vector3(0, 1.5f * Bump(t, 0, 1.1f), 0) });

    // ---- four-legged: wolf, horse, deer, dragon, tiger ----

    public static List<Clip> Quadruped(bool mount, bool flies)
    {
        // The legs are paired diagonally, front left with back right, and the pairs swing in
        // opposite phase as in a trot.
        string[] fl = ["leg_fl", "leg_br"], fr = ["leg_fr", "leg_bl"];
        Clip Gait(string name, float period, float amp)
        {
            var pose = new Dictionary<string, Curve>();
            foreach (var l in fl) pose[l] = t => X(amp * S(t, period));
            foreach (var l in fr) pose[l] = t => X(-amp * S(t, period));
            pose["neck"] = t => X(4 * S(t, period / 2));
            pose["tail"] = t => Y(15 * S(t, period));
            // The body rises twice per period, and higher with a wider stride: 0.04 at an
            // amplitude of 20, 0.08 at 40.
            return Make(name, period, true, pose, new() { ["body"] = t => new Vector3(0, 0.04f * amp / 20 * MathF.Abs(S(t, period)), 0) });
        }
        // As with humanoids, death ends in the pose that corpse holds, here the root rolled by 90
        // degrees.
        var clips = new List<Clip>
        {
            Make("idle", 2f, true, new()
            {
                ["neck"] = t => X(5 * S(t, 2)),
                ["tail"] = t => Y(20 * S(t, 1)),
                ["head"] = t => Y(10 * S(t, 4)),
            }),
            Gait("walk", 1f, 20),
            Gait("run", 0.5f, 40),
            Make("injured", 0.4f, false, new() { ["body"] = t => Z(10 * Bump(t, 0, 0.4f)), ["neck"] = t => X(-20 * Bump(t, 0, 0.4f)) }),
            Make("death", 1.2f, false, new() { ["root"] = t => Z(90 * Step(t, 0.1f, 0.9f)) }),
            Make("corpse", 1f, true, new() { ["root"] = _ => Z(90) }),
            Make("jump", 0.8f, false, new()
            {
                ["leg_fl"] = t => X(-50 * Bump(t, 0.1f, 0.7f)),
                ["leg_fr"] = t => X(-50 * Bump(t, 0.1f, 0.7f)),
                ["leg_bl"] = t => X(50 * Bump(t, 0.1f, 0.7f)),
                ["leg_br"] = t => X(50 * Bump(t, 0.1f, 0.7f)),
            }, new() { ["body"] = t => new Vector3(0, 1f * Bump(t, 0.05f, 0.75f), 0) }),
        };
        if (!mount)
        {
            // The neck draws back to -25, lunges to 30 by 0.35 s and returns to 0, while the body
            // slides forward 0.4 and back. Catalogue places the hit at 0.4 of the length, inside
            // the lunge.
            clips.Add(Make("attack1", 0.7f, false, new()
            {
                ["neck"] = t => X(-25 * Step(t, 0, 0.25f) + 55 * Step(t, 0.25f, 0.35f) - 30 * Step(t, 0.4f, 0.7f)),
                ["leg_fl"] = t => X(-40 * Bump(t, 0.1f, 0.5f)),
                ["leg_fr"] = t => X(-40 * Bump(t, 0.1f, 0.5f)),
            }, new() { ["body"] = t => new Vector3(0, 0, 0.4f * Bump(t, 0.2f, 0.6f)) }));
            // The two Bumps meet at 0.4 s, where both are 0, so the head passes smoothly from one
            // side to the other.
            clips.Add(Make("attack2", 0.8f, false, new()
            {
                ["head"] = t => Y(-40 * Bump(t, 0.1f, 0.4f) + 40 * Bump(t, 0.4f, 0.7f)),
            }));
            clips.Add(Fukong());
        }
        // This flag must agree with the one that gave the skeleton its wings; the ground clips
        // above leave the wing joints still.
        if (flies)
        {
            clips.Add(Make("fly", 1f, true, new()
            {
                ["wing_l"] = t => Z(35 * S(t, 1)),
                ["wing_r"] = t => Z(-35 * S(t, 1)),
                ["leg_fl"] = _ => X(40),
                ["leg_fr"] = _ => X(40),
                ["leg_bl"] = _ => X(60),
                ["leg_br"] = _ => X(60),
                ["tail"] = t => X(10 * S(t, 1)),
            }, new() { ["body"] = t => new Vector3(0, 0.15f * S(t, 1), 0) }));
        }
        return clips;
    }

    // ---- winged small flyers: bat, bird ----

    public static List<Clip> Flyer()
    {
        // The wings mirror each other. The tips follow an eighth of a period late with half the
        // swing, which makes the wing look supple; at 0.6 s per flap the delay is 0.075 s.
        Clip Flap(string name, float period, float amp) => Make(name, period, true, new()
        {
            ["wing_l"] = t => Z(amp * S(t, period)),
            ["wing_r"] = t => Z(-amp * S(t, period)),
            ["wingtip_l"] = t => Z(amp / 2 * S(t - period / 8, period)),
            ["wingtip_r"] = t => Z(-amp / 2 * S(t - period / 8, period)),
        }, new() { ["body"] = t => new Vector3(0, 0.1f * S(t, period), 0) });
        // Idle, walk and run are all flapping, only faster and wider. Death rolls over and drops
        // 1.3, ending in the pose that corpse holds. The knock-up tumbles a full 360 degrees, so
        // it finishes upright with no need to turn back.
        return
        [
            Flap("idle", 0.6f, 40),
            Flap("walk", 0.5f, 45),
            Flap("run", 0.35f, 55),
            Make("attack1", 0.7f, false, new()
            {
                ["body"] = t => X(40 * Bump(t, 0.1f, 0.6f)),
                ["wing_l"] = t => Z(-60 * Bump(t, 0.1f, 0.6f)),
                ["wing_r"] = t => Z(60 * Bump(t, 0.1f, 0.6f)),
            }, new() { ["body"] = t => new Vector3(0, -0.3f * Bump(t, 0.1f, 0.6f), 0.5f * Bump(t, 0.1f, 0.6f)) }),
            Make("injured", 0.4f, false, new() { ["body"] = t => X(-30 * Bump(t, 0, 0.4f)) }),
            Make("death", 1.2f, false, new() { ["root"] = t => Z(180 * Step(t, 0, 0.8f)) },
                new() { ["body"] = t => new Vector3(0, -1.3f * Step(t, 0, 1f), 0) }),
            Make("corpse", 1f, true, new() { ["root"] = _ => Z(180) }, new() { ["body"] = _ => new Vector3(0, -1.3f, 0) }),
            Make("fukong", 1.2f, false, new()
            {
                ["body"] = t => X(-360 * Step(t, 0, 1.2f)),
                ["wing_l"] = t => Z(70 * Bump(t, 0, 1.2f)),
                ["wing_r"] = t => Z(-70 * Bump(t, 0, 1.2f)),
            }, new() { ["body"] = t => new Vector3(0, 1.2f * Bump(t, 0, 1.2f), 0) }),
        ];
    }

    /// <summary>A slow spin and bob for floating things (treasures, wings' idle flap).</summary>
    public static List<Clip> Floating(string joint, bool flap) =>
    [
        flap
            ? Make("idle", 1.5f, true, new()
            {
                ["wing_l"] = t => Y(15 * S(t, 1.5f)),
                ["wing_r"] = t => Y(-15 * S(t, 1.5f)),
            })
            : Make("idle", 4f, true, new() { [joint] = t => Y(360 * t / 4) }, new() { [joint] = t => new Vector3(0, 0.08f * S(t, 2), 0) }),
    ];
}
