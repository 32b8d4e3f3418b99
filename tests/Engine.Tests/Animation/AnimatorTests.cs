/*
 * Pins down what the animator does with transitions, triggers, cross-fades, clip events, state
 * behaviours and culling, and what the legacy clip player does. Each test makes its own
 * TestEngine, and most then rig a model with a controller from AnimFixtures. Calling
 * animator.Update moves that one animator by the given seconds, while t.Step runs whole engine
 * frames, which the culling and frame-number checks need. Results are read from the state info,
 * from the bone's x, from the engine's log lines and from the calls noted by EventLog.
 */
using System.Numerics;
using System.Globalization;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Diagnostics;
using Xunit;
using static Realm.Engine.Tests.Animation.AnimFixtures;

namespace Realm.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Scripts of parameter writes and frames: "run=1" sets a bool, "attack=2" an int, "speedF=0.7" a float,
    /// "injure!" a trigger, "-injure" resets it (a leading "#" writes through the name's hash: "#run=1", "#injure!"), "0.1" runs a frame of that many seconds; "@state" checks the current
    /// state, "~state" that a cross-fade to it runs, "?injure" that the trigger is still set, "!injure" that it is not.
    /// </summary>
    [Theory]
    [InlineData("run=1 0.05 ~run 0.1 ~run 0.1 @run", "a bool starts the cross-fade, which ends after its 0.2 s")]
    [InlineData("run=1 0.05 0.3 @run run=0 0.05 @idle", "ifnot goes back at once")]
    [InlineData("injure! 0.05 @hurt !injure 0.3 @hurt 0.3 @idle 0.5 @idle", "a trigger is consumed by the move it causes and does not fire again")]
    [InlineData("injure! -injure 0.05 @idle !injure", "a reset trigger causes nothing")]
    [InlineData("run=1 0.05 injure! 0.05 ?injure 0.2 @run 0.05 @hurt !injure", "a trigger set during a cross-fade waits for it to end")]
    [InlineData("attack=1 0.05 @idle attack=2 0.05 @attack", "an int condition compares for equality")]
    [InlineData("speedF=0.4 0.05 @idle speedF=0.7 0.05 @run", "a float condition compares with its threshold")]
    [InlineData("attack=2 0.05 @attack attack=0 0.9 @attack 0.15 @idle", "an exit time of 1 leaves a one-shot state at its end")]
    [InlineData("attack=2 0.05 @attack 0.3 0.3 0.3 @attack 0.1 @idle", "an exit time passes while no parameter changes")]
    [InlineData("0.05 0.05 run=0 0.05 run=1 0.05 ~run", "a bool set after frames in which nothing changed, and after a write of the same value")]
    [InlineData("0.05 0.05 #run=1 0.05 ~run", "a bool set by its hash after frames in which nothing changed")]
    [InlineData("0.05 0.05 #attack=2 0.05 @attack", "an int set by its hash after frames in which nothing changed")]
    [InlineData("0.05 0.05 speedF=0.4 0.05 @idle #speedF=0.7 0.05 @run", "a float set by its hash after frames in which nothing changed")]
    [InlineData("0.05 0.05 #injure! 0.05 @hurt", "a trigger set by its hash after frames in which nothing changed")]
    [InlineData("run=1 0.05 0.3 @run 0.05 0.05 run=0 0.05 @idle", "a state entered by a cross-fade looks at its own transitions")]
    [InlineData("injure! 0.05 @hurt 0.3 0.3 @idle 0.05 0.05 injure! 0.05 @hurt", "a trigger consumed earlier and set again")]
    public void Transitions_and_triggers(string script, string why)
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        // The order of the branches matters. "!injure" has to be taken as a check before the test
        // for a closing "!", and "#injure!" has to reach the hash branch before the plain one, or
        // the trigger would be looked up as "#injure". A step that matches no other branch, such
        // as "0.05", is read as seconds. During a cross-fade the current state is still the one
        // being left, so "~run" looks at the next state.
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith('@')) Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(step[1..]), $"{why}: at '{step}' the state is {animator.GetCurrentAnimatorStateInfo(0).Name}");
            else if (step.StartsWith('~')) Assert.True(animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0).IsName(step[1..]), $"{why}: at '{step}'");
            else if (step.StartsWith('?')) Assert.True(animator.IsTriggerSet(step[1..]), $"{why}: at '{step}'");
            else if (step.StartsWith('!')) Assert.False(animator.IsTriggerSet(step[1..]), $"{why}: at '{step}'");
            else if (step.StartsWith('#') && step.EndsWith('!')) animator.SetTrigger(Animator.StringToHash(step[1..^1]));
            else if (step.EndsWith('!')) animator.SetTrigger(step[..^1]);
            else if (step.StartsWith('-')) animator.ResetTrigger(step[1..]);
            else if (step.StartsWith('#') && step[1..].Split('=') is [var hashed, var hashedValue])
            {
                // "#name=value" writes through the name's hash
                var hash = Animator.StringToHash(hashed);
                // The parameter's name picks the setter: run is a bool, attack an int and anything
                // else a float. A script that uses a new bool or int parameter needs a branch here
                // and in the unhashed writes below.
                if (hashed == "run") animator.SetBool(hash, hashedValue == "1");
                else if (hashed == "attack") animator.SetInteger(hash, int.Parse(hashedValue, CultureInfo.InvariantCulture));
                else animator.SetFloat(hash, float.Parse(hashedValue, CultureInfo.InvariantCulture));
            }
            else if (step.Split('=') is [var name, var value])
            {
                if (name == "run") animator.SetBool(name, value == "1");
                else if (name == "attack") animator.SetInteger(name, int.Parse(value, CultureInfo.InvariantCulture));
                else animator.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture));
            }
            else animator.Update(float.Parse(step, CultureInfo.InvariantCulture));
        }
        // Warnings are let through, but an error or exception in the log fails the script even
        // when its states came out right.
        Assert.DoesNotContain(t.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A bone a clip holds still (keys of one value at every frame, as exporters write them, or a held stretch
    /// between two equal keys) stands at that value to the bit in every frame: a blend of a key with itself comes
    /// out a digit off now and then, which moved the bone and everything placed from it again each frame.
    /// </summary>
    [Theory]
    [InlineData("keyed still", 1 / 30.0)]
    [InlineData("keyed still", 1 / 60.0)]
    [InlineData("keyed still", 0.0137)]
    [InlineData("a held stretch", 1 / 30.0)]
    [InlineData("a held stretch", 0.0137)]
    public void A_bone_held_still_by_its_clip_stays_still_to_the_bit(string how, double frame)
    {
        // None of these numbers has an exact binary form, so blending a value with itself can
        // round to a neighbouring float, which round numbers such as 0.5 could hide.
        var p = new Vector3(0.1f, 1.3f, -0.7f);
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.3f, 0.6f));
        var s = new Vector3(1.1f, 0.9f, 1.3f);
        // held still: five equal keys; a held stretch: equal keys over the first 0.6 s, then a move the frames stay short of
        float[] times = how == "keyed still" ? [0, 0.25f, 0.5f, 0.75f, 1] : [0, 0.6f, 1];
        // The number of values must match the times: five equal ones for the still clip, or two
        // equal ones and the end value for the held stretch. The end value is unused in the still
        // case.
        T[] Keys<T>(T value, T end) => how == "keyed still" ? [value, value, value, value, value] : [value, value, end];
        var clip = new AnimationClip("hold", 1, [new BoneCurve("b")
        {
            Position = new KeyChannel<Vector3>(times, Keys(p, p * 2)),
            Rotation = new KeyChannel<Quaternion>(times, Keys(q, Quaternion.Identity)),
            Scale = new KeyChannel<Vector3>(times, Keys(s, Vector3.One)),
        }]);
        using var t = new TestEngine();
        var (_, animator, bone) = Rig(t, Controller(clip));
        animator.Play("hold", 0, 0);
        t.Step(1, frame);
        // Position and scale must equal the keys exactly, but the rotation is compared with what
        // the first frame produced. The world version is kept as well, to show that later frames
        // do not even count as a move of the bone.
        var (rotation, version) = (bone.LocalRotation, bone.WorldVersion);
        Assert.Equal(p, bone.LocalPosition);
        Assert.Equal(s, bone.LocalScale);
        // One frame has already run, so at f the clip stands at (f + 1) * frame. With frames of
        // 1/30 s the last f is 16, which is 17/30 = 0.567 s and still short of the move that
        // begins at 0.6 s.
        for (var f = 1; f * frame < 0.55; f++)
        {
            t.Step(1, frame);
            Assert.True(bone.LocalPosition == p && bone.LocalRotation == rotation && bone.LocalScale == s,
                $"{how}, frame {f} at {f * frame:F4} s: {bone.LocalPosition} {bone.LocalRotation} {bone.LocalScale}");
            Assert.Equal(version, bone.WorldVersion);
        }
    }

    /// <summary>
    /// Idle holds x at 0 and run at 1, so the bone's x is the weight of run itself: 0.1 s into a
    /// 0.2 s fade gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, true)]
    [InlineData(0.1, 0.5, true)]
    [InlineData(0.2, 1.0, false)]
    public void Cross_fade_weights(double after, float expectedX, bool stillFading)
    {
        using var t = new TestEngine();
        var (_, animator, bone) = Rig(t, Controller());
        // A frame of no length runs the animator in idle before the fade is asked for, without
        // using up any of the fade's time.
        animator.Update(0);
        animator.CrossFadeInFixedTime("run", 0.2f);
        animator.Update((float)after);
        Assert.Equal(expectedX, bone.LocalPosition.X, 4);
        Assert.Equal(stillFading, animator.IsInTransition(0));
        // When the fade is over, run has moved from the next state to the current one, so the
        // place to look depends on the row.
        Assert.True((stillFading ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0)).IsName("run"));
    }

    /// <summary>
    /// A state whose clip leaves out a bone another state bent (the stand after the seated ride) stands it at its
    /// rest again, through the cross-fade; a channel no clip moves stays where code put it. Held at the bent pose,
    /// a rider just off its mount stood seated on the ground until it walked.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5f, 80f, true)]
    [InlineData(0.1, 0.75f, 40f, true)]
    [InlineData(0.3, 1.0f, 0f, false)]
    public void A_bone_the_next_state_leaves_out_goes_back_to_its_rest(double after, float legY, float legDegrees, bool fading)
    {
        // The seated pose turns by 80 degrees about x. Half way through the fade 40 degrees are
        // left, and none once it has ended.
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80 * MathF.PI / 180);
        // The leg has curves for position and rotation, the tail for rotation alone. That lets one
        // run check both a channel that must return to rest and one that must be left alone.
        var sit = new AnimationClip("sit", 1, [
            new BoneCurve("leg") { Position = new KeyChannel<Vector3>([0, 1], [new(0, 0.5f, 0), new(0, 0.5f, 0)]), Rotation = new KeyChannel<Quaternion>([0, 1], [bent, bent]) },
            new BoneCurve("tail") { Rotation = new KeyChannel<Quaternion>([0, 1], [bent, bent]) },
        ]);
        using var t = new TestEngine();
        var (root, animator, _) = Rig(t, Controller(sit));
        var leg = t.Make("leg", root).Transform;
        // The leg is placed before anything is played, so y = 1 is its rest. From the seated 0.5
        // the half-way blend is 0.75, and the finished fade gives 1.
        leg.LocalPosition = new Vector3(0, 1, 0);
        var tail = t.Make("tail", root).Transform;
        animator.Play("sit", 0, 0);
        animator.Update(0.1f);
        Assert.Equal(0.5f, leg.LocalPosition.Y, 4);
        tail.LocalPosition = new Vector3(0, 0, -0.3f); // placed by code: no clip moves it
        animator.CrossFadeInFixedTime("idle", 0.2f);
        animator.Update((float)after);
        Assert.Equal(legY, leg.LocalPosition.Y, 4);
        // A rotation's angle is twice the arc cosine of its dot product with the identity: 80
        // degrees has w = cos 40 = 0.766, and back again gives 80. Abs is there because q and -q
        // are the same turn, and the clamp because rounding above 1 would make Acos return NaN.
        var degrees = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(leg.LocalRotation, Quaternion.Identity)), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(legDegrees, degrees, 1);
        // The dot product with the identity is just W, so this is the same measure. The tail's
        // rotation was moved by the seated clip and fades back like the leg's, while its position
        // keeps what the code gave it.
        Assert.Equal(legDegrees, 2 * MathF.Acos(Math.Clamp(MathF.Abs(tail.LocalRotation.W), 0, 1)) * 180 / MathF.PI, 1);
        Assert.Equal(new Vector3(0, 0, -0.3f), tail.LocalPosition);
        Assert.Equal(fading, animator.IsInTransition(0));
    }

    /// <summary>
    /// The attack clip lasts 1 s, so normalized time and seconds are the same number here. Starting
    /// at 0.5 and advancing 0.15 ends at 0.65, which passes the event at 0.6 but not the one at
    /// 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.15f, 0.65f, "OnGrip(1)")]    // starts past the first event: only the second fires
    [InlineData(0.0f, 0.4f, 0.4f, "OnAttack(a)")]
    [InlineData(0.3f, 0.0f, 0.3f, "")]               // nothing passed yet
    [InlineData(0.35f, 0.0f, 0.35f, "OnAttack(a)")]  // an event at the start time fires on the first frame
    public void Play_at_a_normalized_time(float start, float advance, float expectedTime, string expectedEvents)
    {
        using var t = new TestEngine(EventLog.Register);
        var (root, animator, bone) = Rig(t, Controller());
        var log = root.AddComponent<EventLog>();
        animator.Play("attack", 0, start);
        animator.Update(advance);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("attack"));
        Assert.Equal(expectedTime, info.NormalizedTime, 4);
        Assert.Equal(1, info.Length, 4);
        Assert.False(info.Loop);
        Assert.Equal(3, bone.LocalPosition.X, 4);
        Assert.Equal(expectedEvents, string.Join(",", log.Calls.Select(c => c[..c.IndexOf('@')])));
    }

    /// <summary>
    /// Idle has run for 0.4 s of its 1 s clip, so a normalized time of 0.4 after both calls proves
    /// that neither rewound it. Run was not playing and therefore starts at 0.
    /// </summary>
    [Fact]
    public void Play_without_a_time_keeps_a_running_state_and_restarts_another()
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        animator.Update(0.4f);
        animator.Play("idle");
        animator.Play("idle", -1, float.MinValue); // the cut-scene items' "no time"
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Play("run");
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.True(animator.HasState(0, "run"));
        Assert.False(animator.HasState(0, "fly"));
        // The controller has a single layer, so asking for layer 1 must answer false rather than
        // throw.
        Assert.False(animator.HasState(1, "run"));
        // An unknown state leaves the running one in place and reports the missing name as a
        // warning.
        animator.Play("fly");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.Contains(t.Lines, l => l.Type == LogType.Warning && l.Message.Contains("'fly'", StringComparison.Ordinal));
    }

    /// <summary>A looping 1 s clip with an event at 0.25 s, run on the driven clock in frames of different lengths.</summary>
    [Theory]
    [InlineData(0.1, 30, "3,13,23")]                      // 3 s: fires in the frames that reach 0.3, 1.3 and 2.3
    [InlineData(0.7, 5, "1,2,4,5")]                       // frames end at 0.7, 1.4, 2.1, 2.8, 3.5: 0.25, 1.25, 2.25, 3.25 fall in frames 1, 2, 4, 5
    [InlineData(2.5, 1, "1,1,1")]                         // one frame over two and a half loops fires once per loop
    public void Events_fire_once_per_loop_even_when_a_frame_skips(double dt, int frames, string expectedFrames)
    {
        using var t = new TestEngine(EventLog.Register);
        var clip = Slide("spin", 0, 1, 1, true, new AnimationEvent(0.25f, "OnA"));
        var (root, animator, _) = Rig(t, Controller(clip));
        var log = root.AddComponent<EventLog>();
        animator.Play("spin", 0, 0);
        t.Engine.Time.MaximumDeltaTime = 10; // let a frame really skip
        // Frames are counted from here, so the first stepped frame is number 1 whatever the engine
        // has counted before.
        var startFrame = t.Engine.Time.FrameCount;
        t.Step(frames, dt);
        var fired = log.Calls.Select(c => (int.Parse(c[(c.IndexOf('@') + 1)..], CultureInfo.InvariantCulture) - startFrame).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expectedFrames, string.Join(",", fired));
    }

    [Fact]
    public void A_throwing_event_handler_is_logged_and_the_next_runs()
    {
        using var t = new TestEngine(EventLog.Register);
        var (root, animator, _) = Rig(t, Controller());
        var broken = root.AddComponent<EventLog>();
        // The broken handler is added ahead of the good one and throws on both events. The good
        // one can have both calls in its list just when a throw stops neither the other receivers
        // nor the later event.
        broken.Throw = true;
        var good = root.AddComponent<EventLog>();
        animator.Play("attack", 0, 0);
        animator.Update(0.7f);
        Assert.Equal(["OnAttack(a)", "OnGrip(1)"], good.Calls.Select(c => c[..c.IndexOf('@')]));
        // One advance of 0.7 s passes the events at 0.35 and 0.6, so two exceptions are logged,
        // and their text must name the object "model" for them to be traceable.
        Assert.Equal(2, t.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("model", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(EventArgument.None, "OnPlayFx()")]
    [InlineData(EventArgument.Int, "OnPlayFx(7)")]
    [InlineData(EventArgument.Float, "OnPlayFx(0.5)")]
    [InlineData(EventArgument.String, "OnPlayFx(small)")]
    public void Event_arguments_reach_the_method(EventArgument kind, string expected)
    {
        using var t = new TestEngine(EventLog.Register);
        // The event carries an int, a float and a string at once; the kind alone decides which of
        // them the method receives, and None passes nothing.
        var e = new AnimationEvent(0.1f, "OnPlayFx", kind, 7, 0.5f, "small");
        var (root, animator, _) = Rig(t, Controller(Slide("cast", 0, 0, 1, false, e)));
        var log = root.AddComponent<EventLog>();
        animator.Play("cast", 0, 0);
        animator.Update(0.2f);
        Assert.Equal(expected, log.Calls.Single()[..log.Calls[0].IndexOf('@')]);
    }

    /// <summary>
    /// Both trackers write into the one list they are given, so it shows the order of calls across
    /// the two states.
    /// </summary>
    private sealed class Tracker(List<string> calls) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => calls.Add("enter " + state.Name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => calls.Add("exit " + state.Name);
    }

    [Fact]
    public void State_behaviours_see_enter_at_the_start_of_a_move_and_exit_at_its_end()
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        var calls = new List<string>();
        animator.AddStateBehaviour(0, "idle", new Tracker(calls));
        animator.AddStateBehaviour(0, "run", new Tracker(calls));
        animator.SetBool("run", true);
        animator.Update(0.05f);
        // The 0.2 s fade has begun but not ended, so run is entered while idle has not been left.
        // The further 0.25 s takes it past its end, and the exit follows.
        Assert.Equal(["enter run"], calls);
        animator.Update(0.25f);
        Assert.Equal(["enter run", "exit idle"], calls);
    }

    /// <summary>
    /// The index comes from the controller's fields, so its text shows that the value in the JSON
    /// reached the behaviour.
    /// </summary>
    private sealed class Skill(double index, List<string> calls) : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => calls.Add("skill " + index + " in " + state.Name);
    }

    [Fact]
    public void Behaviours_named_by_the_controller_are_made_per_animator_with_their_values()
    {
        using var t = new TestEngine();
        var calls = new List<string>();
        // The factory is registered before an animator uses the controller. The cast unboxes the
        // field, so it has to arrive as a double although the JSON writes a plain 3; a boxed int
        // would throw.
        StateBehaviourKinds.Of(t.Engine).Register("SkillState", f => new Skill((double)f["skillIndex"], calls));
        // One of the two behaviour types on the attack state has no registered factory, so the
        // test covers the known and the unknown kind together.
        var json = """
            { "parameters": [ {"name": "attackState", "type": "trigger"} ],
              "layers": [ { "defaultState": "idle", "states": [ {"name": "idle"},
                  {"name": "attack", "behaviours": [ {"type": "SkillState", "fields": {"skillIndex": 3}}, {"type": "AnimCtrlUnknown"} ]} ],
                "transitions": [ {"from": "any", "to": "attack", "conditions": [ {"parameter": "attackState", "mode": "if"} ], "duration": 0} ] } ] }
            """;
        // The lookup passed here answers null, so the states work without clips: the trigger's
        // move and the behaviours need none.
        var controller = AnimatorControllerCodec.Parse("body", json, _ => null);
        var (_, a, _) = Rig(t, controller);
        var (_, b, _) = Rig(t, controller);
        a.SetTrigger("attackState");
        a.Update(0.1f);
        Assert.Equal(["skill 3 in attack"], calls);
        Assert.Single(a.GetBehaviours<StateMachineBehaviour>());
        // Both animators share one parsed controller, yet each must own its behaviour object, or
        // state kept in it would leak from one model to the other.
        Assert.NotSame(a.GetBehaviours<StateMachineBehaviour>().Single(), b.GetBehaviours<StateMachineBehaviour>().Single());
        // The unknown type is skipped with a warning, and two animators built from the controller
        // make two warnings.
        Assert.Equal(2, t.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("'AnimCtrlUnknown'", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(AnimatorCullingMode.AlwaysAnimate, 0.2f, 1f)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, 0.2f, 0f)] // time goes on, the bone stays
    [InlineData(AnimatorCullingMode.CullCompletely, 0f, 0f)]
    public void Culling_modes_act_on_a_model_no_camera_sees(AnimatorCullingMode mode, float expectedTime, float expectedX)
    {
        using var t = new TestEngine();
        var (root, animator, bone) = Rig(t, Controller());
        root.AddComponent<Realm.Engine.Rendering.SpriteRenderer>(); // never drawn: the headless engine has no camera
        animator.CullingMode = mode;
        animator.Play("attack", 0, 0);
        // Raises the cap on a frame's time well above the 0.2 s step, so that the expected time of
        // 0.2 cannot be cut short.
        t.Engine.Time.MaximumDeltaTime = 1;
        t.Step(1, 0.2);
        Assert.Equal(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Attack holds the bone at x = 3, so dividing by 3 gives 1 for a posed bone and 0 for one
        // left where it was.
        Assert.Equal(expectedX, bone.LocalPosition.X / 3, 3);
    }

    /// <summary>
    /// The texts double as the keys of the switch in the test below, so a reworded row must be
    /// changed in both places or it would quietly act like "nothing", which has no case. The bool
    /// tells whether the bone must end up posed.
    /// </summary>
    public static TheoryData<string, bool> SightChanges => new()
    {
        { "nothing", false },
        { "its holder carried it into view", true },
        { "its renderer replaced by one in view", true },
        { "a second camera turned to it", true },
        { "its renderer in view but disabled", false },
        { "an object with a renderer in view put under it", true },
        { "a renderer in view added to an object under it", true },
        { "an inactive object under it with a renderer in view activated", true },
        { "a renderer in view put under it inactive", false },
        // two animators told of one renderer's sightings (the model's first), one switched off: the other is told
        { "the model's animator switched off, one above watching the same renderer, then carried into view", true },
        { "an animator above watching the same renderer switched off, then carried into view", true },
    };

    [Theory]
    [MemberData(nameof(SightChanges))]
    public void A_culled_model_is_posed_again_once_a_camera_sees_it(string change, bool posed)
    {
        using var t = new TestEngine();
        t.Make("camera").AddComponent<Realm.Engine.Rendering.Camera>();
        var holder = t.Make("holder");
        // At x = 50 and z = 10 the model lies outside the camera's view. A child placed at local x
        // = -50 comes to stand at world x = 0, in view, which the cases below use to bring in a
        // renderer without moving the holder.
        holder.Transform.Position = new Vector3(50, 0, 10);
        var (model, animator, bone) = Rig(t, Controller());
        model.Transform.SetParent(holder.Transform, false);
        var body = t.Make("body", model);
        body.AddComponent<Realm.Engine.Rendering.SpriteRenderer>();
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        animator.Play("attack", 0, 0);
        t.Step(3);
        // Attack would hold the bone at 3, so 0 after three frames proves that the model really is
        // culled before the change is made.
        Assert.Equal(0, bone.LocalPosition.X);

        switch (change)
        {
            case "its holder carried it into view": holder.Transform.Position = new Vector3(0, 0, 10); break;
            case "its renderer replaced by one in view":
                body.Destroy();
                var inView = t.Make("body2", model);
                inView.Transform.LocalPosition = new Vector3(-50, 0, 0);
                inView.AddComponent<Realm.Engine.Rendering.SpriteRenderer>();
                break;
            case "a second camera turned to it":
                var second = t.Make("second").AddComponent<Realm.Engine.Rendering.Camera>();
                second.Transform.LookAt(holder.Transform.Position);
                break;
            case "an object with a renderer in view put under it":
                var outside = t.Make("outside");
                outside.AddComponent<Realm.Engine.Rendering.SpriteRenderer>();
                outside.Transform.SetParent(model.Transform, false);
                outside.Transform.LocalPosition = new Vector3(-50, 0, 0);
                break;
            case "a renderer in view added to an object under it":
                var bare = t.Make("bare", model);
                bare.Transform.LocalPosition = new Vector3(-50, 0, 0);
                // A frame passes while the object is still bare, so its renderer arrives after the
                // animator has already run with that child in place.
                t.Step();
                bare.AddComponent<Realm.Engine.Rendering.SpriteRenderer>();
                break;
            case "an inactive object under it with a renderer in view activated":
            case "a renderer in view put under it inactive":
                var hidden = t.Make("hidden", model);
                hidden.Transform.LocalPosition = new Vector3(-50, 0, 0);
                hidden.AddComponent<Realm.Engine.Rendering.SpriteRenderer>();
                hidden.SetActive(false);
                // A frame runs with the object hidden, so that activating it is a change of its
                // own. The two cases differ just in that last step.
                t.Step();
                if (change == "an inactive object under it with a renderer in view activated") hidden.SetActive(true);
                break;
            case "the model's animator switched off, one above watching the same renderer, then carried into view":
            case "an animator above watching the same renderer switched off, then carried into view":
                var (outerModel, outerAnimator, outerBone) = Rig(t, Controller());
                // The models are nested holder, outer, inner, with local placement kept, so both
                // stay out of view at x = 50 and the one renderer on the body lies beneath both
                // animators.
                outerModel.Transform.SetParent(holder.Transform, false);
                model.Transform.SetParent(outerModel.Transform, false);
                outerAnimator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
                outerAnimator.Play("attack", 0, 0);
                t.Step();
                var modelsOff = change.StartsWith("the model's", StringComparison.Ordinal);
                // The animator that stays on is the one to watch: with the model's own switched
                // off that is the outer bone, otherwise the model's.
                var (off, watched) = modelsOff ? (animator, outerBone) : (outerAnimator, bone);
                off.Enabled = false;
                t.Step();
                Assert.Equal(0, watched.LocalPosition.X);
                holder.Transform.Position = new Vector3(0, 0, 10);
                // Stops as soon as the bone moves and gives up after five frames, so a missed
                // sighting fails the check below instead of hanging.
                for (var frame = 0; frame < 5 && watched.LocalPosition.X == 0; frame++) t.Step();
                Assert.True(watched.LocalPosition.X == 3, $"{change}: the other animator's bone stands at {watched.LocalPosition.X}");
                // the model's own, switched on again, is posed in view as the other cases are
                off.Enabled = true;
                break;
            case "its renderer in view but disabled":
                body.GetComponent<Realm.Engine.Rendering.SpriteRenderer>()!.Enabled = false;
                holder.Transform.Position = new Vector3(0, 0, 10);
                break;
        }
        // what a camera saw in one frame's render decides the next frame's pose
        for (var frame = 0; frame < 5 && bone.LocalPosition.X == 0; frame++) t.Step();
        // An unposed row has run all five extra frames with the bone still at 0. The comparison
        // with 3 can be exact because attack holds that value in both of its keys.
        Assert.True(posed == (bone.LocalPosition.X == 3), $"{change}: the bone stands at {bone.LocalPosition.X}");
    }

    /// <summary>
    /// At half speed 0.4 s advances the 1 s clip by 0.2. At speed 0 the same update adds nothing,
    /// and the state stays where it was rather than starting over.
    /// </summary>
    [Fact]
    public void Speed_scales_time_and_zero_freezes()
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        animator.Play("attack", 0, 0);
        animator.Speed = 0.5f;
        animator.Update(0.4f);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        animator.Speed = 0;
        animator.Update(0.4f);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// The second write to "fly" adds no warning, and writing an int to the bool "run" adds one of
    /// its own, which makes two. The bool must still read false afterwards.
    /// </summary>
    [Fact]
    public void Unknown_parameters_warn_once_and_change_nothing()
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        animator.SetBool("fly", true);
        animator.SetBool("fly", true);
        animator.SetInteger("run", 3); // a bool written as an int
        Assert.False(animator.GetBool("run"));
        Assert.Equal(2, t.Lines.Count(l => l.Type == LogType.Warning));
    }

    [Fact]
    public void Legacy_clips_play_and_cross_fade_by_name()
    {
        using var t = new TestEngine(EventLog.Register);
        var root = t.Make("npc");
        var bone = t.Make("b", root).Transform;
        var legacy = root.AddComponent<LegacyAnimation>();
        var log = root.AddComponent<EventLog>();
        legacy.Library = new AnimationClipLibrary("npc", [Slide("idle", 0, 0), Slide("walk", 2, 2, 1, true, new AnimationEvent(0.5f, "OnA"))], "idle");
        // One engine frame lets the component start its default clip, idle, before the fade is
        // asked for.
        t.Step();
        Assert.True(legacy.IsPlaying("idle"));
        Assert.True(legacy.CrossFade("walk", 0.5f));
        legacy.Step(0.25f);
        // Half of the 0.5 s fade has passed, so x is half way between idle's 0 and walk's 2.
        Assert.Equal(1, bone.LocalPosition.X, 3);
        legacy.Step(0.25f);
        Assert.Equal(2, bone.LocalPosition.X, 3);
        Assert.False(legacy.IsPlaying("idle"));
        // The two steps bring walk to 0.5 s, exactly where its event lies, so it must have fired
        // once by now, fade or not.
        Assert.Single(log.Calls);
        Assert.False(legacy.Play("swim"));
    }

    [Fact]
    public void The_interface_seam_sees_states_through_the_animator()
    {
        using var t = new TestEngine();
        var (_, animator, _) = Rig(t, Controller());
        Assert.True(animator.HasState(0, Animator.StringToHash("hurt")));
        // The constant is larger than int.MaxValue, so the cast compiles only as unchecked and
        // yields a negative int with the same bits.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789")); // the CRC-32 check value
    }
}
