/*
 * Builds the small rig that the animator tests drive. The clips made by Slide move one bone along
 * x, and Controller gives its states different constant values, so the bone's x tells which state
 * poses it and how far a blend has come. Rig puts an animator with such a controller above that
 * bone. EventLog sits beside the animator and records the clip events, once its Register method
 * has been given to the engine.
 */
using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Animation;

internal static class AnimFixtures
{
    /// <summary>A clip moving bone "b" along x from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
    public static AnimationClip Slide(string name, float x0, float x1, float length = 1, bool loop = true, params AnimationEvent[] events) =>
        new(name, length, [new BoneCurve("b") { Position = new KeyChannel<Vector3>([0, length], [new(x0, 0, 0), new(x1, 0, 0)]) }], events, loop);

    /// <summary>
    /// Extra clips become states under their own names with no transitions from them but the one to
    /// hurt, whose null source matches whichever state is current.
    /// </summary>
    public static AnimatorController Controller(params AnimationClip[] extra)
    {
        // Idle holds x at 0, run at 1, hurt at 2 and attack at 3, so an even blend of idle and run
        // reads 0.5.
        var idle = Slide("idle", 0, 0);
        var run = Slide("run", 1, 1);
        var hurt = Slide("hurt", 2, 2, 0.5f, loop: false);
        var attack = Slide("attack", 3, 3, 1, loop: false,
            new AnimationEvent(0.35f, "OnAttack", EventArgument.String, String: "a"), new AnimationEvent(0.6f, "OnGrip", EventArgument.Int, Int: 1));
        var states = new List<AnimatorState>
        {
            new("idle", idle), new("run", run), new("hurt", hurt), new("attack", attack),
        };
        states.AddRange(extra.Select(c => new AnimatorState(c.Name, c)));
        // Idle reaches run by two ways: the bool fades over 0.2 s, while speedF above 0.5 cuts at
        // once. An exit time of 1 is the clip's full length, so hurt ends after 0.5 s and attack
        // after 1 s.
        return new AnimatorController("hero",
            [
                new AnimatorParameter("run", AnimatorParameterType.Bool),
                new AnimatorParameter("injure", AnimatorParameterType.Trigger),
                new AnimatorParameter("attack", AnimatorParameterType.Int),
                new AnimatorParameter("speedF", AnimatorParameterType.Float),
            ],
            [
                new AnimatorLayer("Base", 1, "idle", states,
                [
                    new AnimatorTransition(null, "hurt", [new AnimatorCondition("injure", ConditionMode.If)], Duration: 0),
                    new AnimatorTransition("idle", "run", [new AnimatorCondition("run", ConditionMode.If)], Duration: 0.2f),
                    new AnimatorTransition("run", "idle", [new AnimatorCondition("run", ConditionMode.IfNot)], Duration: 0),
                    new AnimatorTransition("idle", "attack", [new AnimatorCondition("attack", ConditionMode.Equals, 2)], Duration: 0),
                    new AnimatorTransition("idle", "run", [new AnimatorCondition("speedF", ConditionMode.Greater, 0.5f)], Duration: 0),
                    new AnimatorTransition("hurt", "idle", [], HasExitTime: true, ExitTime: 1, Duration: 0),
                    new AnimatorTransition("attack", "idle", [], HasExitTime: true, ExitTime: 1, Duration: 0),
                ]),
            ]);
    }

    /// <summary>Each transform's local placement as the bits of its numbers: poses equal to the bit compare equal.</summary>
    public static string PoseBits(params Transform[] parts) => string.Join(" ", parts.Select(t =>
        string.Join(",", new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalRotation.X, t.LocalRotation.Y,
            t.LocalRotation.Z, t.LocalRotation.W, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z }.Select(BitConverter.SingleToInt32Bits))));

    /// <summary>An object with an animator over a child bone "b".</summary>
    public static (SceneObject Root, Animator Animator, Transform Bone) Rig(TestEngine t, AnimatorController controller)
    {
        // The child must be called "b", the bone name in the curves from Slide.
        var root = t.Make("model");
        var bone = t.Make("b", root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (root, animator, bone.Transform);
    }
}

/// <summary>Receives animation events and writes "Function(arg)@frame" to a list.</summary>
public sealed class EventLog : Behaviour
{
    public List<string> Calls { get; } = [];
    /// <summary>
    /// When set, Record throws before it stores anything, so Calls stays empty.
    /// </summary>
    public bool Throw { get; set; }

    public static void Register(ComponentRegistry r)
    {
        var kind = r.Register<EventLog>("EventLog");
        foreach (var f in new[] { "OnAttack", "OnGrip", "OnShake", "OnPlayFx", "OnA", "OnB", "OnFloat" })
            kind.Method(f, (c, arg) => c.Record(f, arg));
    }

    private void Record(string f, object? arg)
    {
        if (Throw) throw new InvalidOperationException("handler broke on " + f);
        Calls.Add(f + "(" + (arg is IFormattable x ? x.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : arg?.ToString() ?? "") + ")@" + Engine.Time.FrameCount);
    }
}
