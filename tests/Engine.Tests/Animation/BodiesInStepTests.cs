/*
 * Runs a scripted scene of three bodies twice over one set of clips, first on the test's own
 * thread and then on a new one, and compares the two runs as text. A case names the frame each
 * body is made at and what is done to it before each step. Play builds a new engine, applies the
 * script, steps and writes one line per frame through State. The order of the runs matters,
 * because the clips are the only thing they share and the first run claims their samples.
 */
using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Xunit;

namespace Realm.Engine.Tests.Animation;

/// <summary>
/// Bodies that play the same clips at the same times take the samples the first of them made in place of sampling
/// the keys again. Each stands, frame by frame and to the bit, as the same body does in an engine on a thread of
/// its own, for which nothing is kept (every sample there is made anew from the keys).
/// </summary>
public sealed class BodiesInStepTests
{
    private static readonly Vector3 InView = new(0, 0, 10), OutOfView = new(50, 0, 10);

    // uneven keys on all three channels of a chain of bones; a loop when asked
    private static AnimationClip Clip(string name, float angle, float length, bool loop, params string[] bones) => new(name, length,
        bones.Select((bone, i) => new BoneCurve(bone)
        {
            Position = new KeyChannel<Vector3>([0, length * 0.27f, length * 0.81f, length],
                [new(0, 0.3f, 0), new(0.2f * (i + 1), 0.35f, -0.1f), new(-0.1f, 0.28f, 0.3f), new(0, 0.3f, 0)]),
            Rotation = new KeyChannel<Quaternion>([0, length * 0.4f, length * 0.55f, length],
                [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (i + 1)),
                    Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), -angle), Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * 0.3f)]),
            Scale = new KeyChannel<Vector3>([0, length * 0.5f, length], [Vector3.One, new(1.1f, 0.9f, 1 + 0.05f * i), Vector3.One]),
        }).ToArray(), loop: loop);

    /// <summary>
    /// Keeps the clips beside the controller so that the test can look into their samples after the
    /// first run.
    /// </summary>
    private sealed record Clips(AnimatorController Controller, AnimationClip[] All);

    // made for each case, so that no other test's thread has their kept samples
    private static Clips MakeClips()
    {
        // The clips drive different bones on purpose: idle has no curve for "d" and hit none for
        // "c", so a cross-fade between them meets bones that only one side moves. The "still"
        // state below uses this same idle clip, so the two states ask for samples of one clip.
        var idle = Clip("idle", 0.7f, 1.3f, true, "b", "c");
        var run = Clip("run", -1.9f, 0.55f, true, "b", "c", "d");
        var hit = Clip("hit", 2.4f, 0.4f, false, "b", "d");
        var lie = Clip("lie", 1.2f, 0.6f, false, "b", "c", "d");
        var wave = Clip("wave", 0.9f, 0.8f, true, "c", "d");
        var controller = new AnimatorController("step",
            [
                new AnimatorParameter("run", AnimatorParameterType.Bool),
                new AnimatorParameter("hit", AnimatorParameterType.Trigger),
            ],
            [
                new AnimatorLayer("Base", 1, "idle", [new("idle", idle), new("run", run), new("hit", hit), new("lie", lie), new("still", idle, speed: 0)],
                [
                    new AnimatorTransition(null, "hit", [new AnimatorCondition("hit", ConditionMode.If)], Duration: 0.05f),
                    new AnimatorTransition("idle", "run", [new AnimatorCondition("run", ConditionMode.If)], Duration: 0.2f),
                    new AnimatorTransition("run", "idle", [new AnimatorCondition("run", ConditionMode.IfNot)], Duration: 0.1f),
                    new AnimatorTransition("hit", "idle", [], HasExitTime: true, ExitTime: 1, Duration: 0.15f),
                ]),
                new AnimatorLayer("Arms", 0.5f, "wave", [new("wave", wave)], []),
            ]);
        return new Clips(controller, [idle, run, hit, lie, wave]);
    }

    /// <summary>
    /// Bones holds b, c and d in that order, and the cases pick bones by index, so Bones[2] is "d".
    /// </summary>
    private sealed record Body(SceneObject Holder, Animator Animator, Transform[] Bones);

    /// <summary>
    /// The bones must carry the names used in the clips' curves. The holder stands above the
    /// animated model, so a case can move a body out of view without touching the local values that
    /// State records.
    /// </summary>
    private static Body MakeBody(TestEngine t, Clips clips, string name)
    {
        var holder = t.Make(name);
        holder.Transform.Position = InView;
        var model = t.Make("model", holder);
        var b = t.Make("b", model);
        var c = t.Make("c", b);
        var d = t.Make("d", c);
        t.Make("look", model).AddComponent<SpriteRenderer>();
        var animator = model.AddComponent<Animator>();
        animator.Controller = clips.Controller;
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        return new Body(holder, animator, [b.Transform, c.Transform, d.Transform]);
    }

    /// <summary>What happens at a frame to body 0, 1 or 2 of a case (each made at the frame the case says).</summary>
    private sealed record Case(string Name, int[] StartsAt, Action<int, int, Body> At);

    /// <summary>
    /// In each script f is the frame, i the body's index and b the body. Scripts run before the
    /// frame's step, so a change made at frame 6 already counts in the line written for frame 6.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("in step through a run, its cross-fades and a hit back to idle by its exit time, the third body a frame behind", [0, 0, 1], (f, i, b) =>
        {
            if (f == 6) b.Animator.SetBool("run", true);
            if (f == 30) b.Animator.SetBool("run", false);
            if (f == 40) b.Animator.SetTrigger("hit");
        }),
        new("in step, then one body's speed changed, stopped and backwards, another's a hair faster", [0, 0, 0], (f, i, b) =>
        {
            if (f == 0) b.Animator.Play("run");
            // a time a few of its last bits from the others'
            if (i == 2 && f == 5) b.Animator.Speed = 1.00001f;
            if (i == 1 && f == 15) b.Animator.Speed = 0.5f;
            if (i == 1 && f == 25) b.Animator.Speed = 0;
            // By frame 45 this body has had ten frames at half speed, ten stopped and ten
            // backwards, a net of minus 5 steps where an unchanged body gains 30. Setting all
            // speeds to 1 then leaves it 35 steps behind, not back in step.
            if (i == 1 && f == 35) b.Animator.Speed = -1;
            if (f == 45) b.Animator.Speed = 1;
        }),
        new("in step, one out of sight and its states going on, seen again", [0, 0, 0], (f, i, b) =>
        {
            if (i == 0 && f == 10) b.Holder.Transform.Position = OutOfView;
            if (i == 0 && f == 31) b.Holder.Transform.Position = InView;
            // Body 0 is out of sight from frame 10 to 31, so its change to run begins while it is
            // unseen.
            if (f == 20) b.Animator.SetBool("run", true);
        }),
        new("in step on the first layer, the arms' weight changed on one body and the wave restarted on another", [0, 0, 0], (f, i, b) =>
        {
            if (i == 0 && f == 12) b.Animator.SetLayerWeight(1, 0.2f);
            if (i == 0 && f == 24) b.Animator.SetLayerWeight(1, 1);
            // Layer 1 is Arms. Restarting the wave parts this body from the others on that layer
            // only, while its Base layer keeps their time.
            if (i == 2 && f == 18) b.Animator.Play("wave", 1, 0);
        }),
        new("lying at the end of a clip together, one cross-faded into it later from a time of its own", [0, 0, 0], (f, i, b) =>
        {
            // The lie clip does not loop and its state has no transition out, so bodies 0 and 1
            // stay at its end until something else is asked of them.
            if (f == 3 && i < 2) b.Animator.Play("lie");
            if (f == 20 && i == 2) b.Animator.CrossFade("lie", 0.4f, 0, 0.5f);
            if (f == 45 && i == 0) b.Animator.CrossFadeInFixedTime("run", 0.1f);
        }),
        new("one held still by a state of speed 0, the others passing its time in their idle", [0, 0, 0], (f, i, b) =>
        {
            if (f == 8 && i == 1) b.Animator.Play("still", 0, 0.4f);
            // Body 2 starts just short of the 0.4 at which body 1 is held, 0.494 s against 0.52 s
            // of the 1.3 s clip, and so soon runs past it.
            if (f == 8 && i == 2) b.Animator.Play("idle", 0, 0.38f);
            if (f == 30 && i == 1) b.Animator.CrossFade("idle", 0.3f);
        }),
        new("a bone turned by code between frames, the bodies posed over it", [0, 0, 0], (f, i, b) =>
        {
            if (f == 10 && i == 1) b.Bones[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.5f);
            // A negated quaternion is the same turn with other bits, so only a comparison of bits
            // can show that the sign was handled differently.
            if (f == 14 && i == 2) b.Bones[0].LocalRotation = -b.Bones[0].LocalRotation;
        }),
    ];

    /// <summary>
    /// The theory is given names, which the test looks up again with Single, so two cases of one
    /// name would make it throw.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Select(c => c.Name));

    /// <summary>
    /// The last scripted change is at frame 45, which leaves 15 steps to show its effect.
    /// </summary>
    private const int Frames = 60;

    [Theory]
    [MemberData(nameof(Names))]
    public void Bodies_in_step_stand_as_bodies_posed_where_nothing_is_kept(string name)
    {
        var c = Cases.Single(x => x.Name == name);
        var clips = MakeClips();
        // This run must come before the other thread's and use the same clips. The check after it
        // keeps the test from passing emptily: with no sample filled, both runs would have worked
        // from the keys alone.
        var kept = Play(c, clips);
        // the clips' samples are this thread's now: the first to pose claims them
        Assert.Contains(clips.All, clip => clip.Samples.Any(e => e.Filled));

        List<string>? fresh = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so it is
            // carried out and asserted on after Join, before the missing result is.
            try { fresh = Play(c, clips); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the engine on a thread of its own did not finish its frames");
        Assert.Null(failure);
        Assert.NotNull(fresh);
        // Comparing frame by frame makes the failure show the first frame that differs, with its
        // number in the text.
        for (var f = 0; f < Frames; f++) Assert.Equal(fresh[f], kept[f]);
    }

    // every frame: each body's state, time, cross-fade and bones, as bits
    private static List<string> Play(Case c, Clips clips)
    {
        using var t = new TestEngine();
        t.Make("camera").AddComponent<Camera>();
        var bodies = new Body?[c.StartsAt.Length];
        var frames = new List<string>();
        for (var f = 0; f < Frames; f++)
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                // A body is made just before its first script call, so a script never sees one
                // that does not exist yet; until then its place in the line is "-".
                if (c.StartsAt[i] == f) bodies[i] = MakeBody(t, clips, "holder" + i);
                if (bodies[i] is { } b) c.At(f, i, b);
            }
            t.Step();
            frames.Add($"frame {f}: " + string.Join(" | ", bodies.Select(b => b is null ? "-" : State(b))));
        }
        return frames;
    }

    /// <summary>
    /// Floats are written as their bits, so a difference in the last bit or between 0 and -0 shows,
    /// which rounded text could hide. State and time are read from layer 0 only; the Arms layer
    /// shows through the bones.
    /// </summary>
    private static string State(Body b)
    {
        var info = b.Animator.GetCurrentAnimatorStateInfo(0);
        var bones = b.Bones.Select(t => string.Join(",", new[]
        {
            t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z,
            t.LocalRotation.W, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z,
        }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", System.Globalization.CultureInfo.InvariantCulture))));
        return $"{info.Name} {BitConverter.SingleToInt32Bits(info.NormalizedTime):x8} {b.Animator.IsInTransition(0)} {string.Join(" ", bones)}";
    }
}
