using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Xunit;
using static Realm.Engine.Tests.Animation.AnimFixtures;

namespace Realm.Engine.Tests.Animation;

/// <summary>
/// Many animated bodies in one scene run one after another, each reading ahead for those that ran after it the
/// frame before; whatever the others do (come, go, switch off, fall out of sight), each body stands as it stands
/// when it is the only one.
/// </summary>
public sealed class BodiesTogetherTests
{
    private static readonly Vector3 InView = new(0, 0, 10), OutOfView = new(50, 0, 10);

    // a bone "b" slid and turned, its child "c" turned and scaled, keyed unevenly
    private static AnimationClip Turn(string name, float angle, float length, bool loop) => new(name, length,
    [
        new BoneCurve("b")
        {
            Position = new KeyChannel<Vector3>([0, length * 0.3f, length], [new(0, 0, 0), new(0.5f, 1, 0), new(1, 0, -1)]),
            Rotation = new KeyChannel<Quaternion>([0, length * 0.6f, length],
                [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle), Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), -angle)]),
        },
        new BoneCurve("c")
        {
            Rotation = new KeyChannel<Quaternion>([0, length], [Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * 0.7f)]),
            Scale = new KeyChannel<Vector3>([0, length * 0.5f, length], [Vector3.One, new(1.2f, 0.9f, 1), Vector3.One]),
        },
    ], loop: loop);

    private static readonly AnimatorController Shared = Controller(Turn("turn", 1.1f, 0.8f, loop: true), Turn("spin", -2.3f, 0.45f, loop: false));

    private sealed record Body(SceneObject Holder, SceneObject Model, Animator Animator, Transform B, Transform C);

    private static Body MakeBody(TestEngine t, string name)
    {
        var holder = t.Make(name);
        holder.Transform.Position = InView;
        var (model, animator, b) = Rig(t, Shared);
        model.Transform.SetParent(holder.Transform, false);
        var c = t.Make("c", b.SceneObject);
        t.Make("look", model).AddComponent<SpriteRenderer>();
        return new Body(holder, model, animator, b, c.Transform);
    }

    /// <summary>What happens to one body at a frame; the body is made at the frame its script starts at.</summary>
    private sealed record Script(string Name, int StartsAt, Action<int, Body> At);

    public static TheoryData<string> Names => new(Scripts.Select(s => s.Name));

    private static readonly Script[] Scripts =
    [
        new("run by its flag, cross-faded into a turn, hurt and back by the exit time, then a spin held at its end", 0, (f, b) =>
        {
            if (f == 5) b.Animator.SetBool("run", true);
            if (f == 20) b.Animator.CrossFade("turn", 0.3f);
            if (f == 35) b.Animator.SetTrigger("injure");
            if (f == 50) b.Animator.CrossFadeInFixedTime("spin", 0.1f);
        }),
        new("a turn at speeds changed, stopped and backwards", 0, (f, b) =>
        {
            if (f == 0) b.Animator.Play("turn");
            if (f == 10) b.Animator.Speed = 0.5f;
            if (f == 20) b.Animator.Speed = 0;
            if (f == 30) b.Animator.Speed = 2;
            if (f == 40) b.Animator.Speed = -1;
            if (f == 50) b.Animator.Speed = 1;
        }),
        // (every frame: the frames a culled body skips are spread by its object's id, which differs between scenes)
        new("out of sight not posed, seen again, out again", 0, (f, b) =>
        {
            if (f == 0)
            {
                b.Animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
                b.Holder.Transform.Position = OutOfView;
                b.Animator.Play("spin");
            }
            if (f == 15) b.Holder.Transform.Position = InView;
            if (f == 20) b.Animator.CrossFade("turn", 0.5f);
            if (f == 30) b.Holder.Transform.Position = OutOfView;
            if (f == 45) b.Holder.Transform.Position = InView;
        }),
        new("culled completely out of sight, then seen again", 0, (f, b) =>
        {
            if (f == 0)
            {
                b.Animator.CullingMode = AnimatorCullingMode.CullCompletely;
                b.Animator.Play("turn");
            }
            if (f == 10) b.Holder.Transform.Position = OutOfView;
            if (f == 25) b.Holder.Transform.Position = InView;
        }),
        new("switched off and on, then cross-faded", 0, (f, b) =>
        {
            if (f == 0) b.Animator.Play("spin");
            if (f == 12) b.Animator.Enabled = false;
            if (f == 24) b.Animator.Enabled = true;
            if (f == 30) b.Animator.CrossFade("turn", 0.2f);
        }),
        new("destroyed while the others play on", 0, (f, b) =>
        {
            if (f == 0) b.Animator.Play("turn");
            if (f == 25) b.Holder.Destroy();
        }),
        new("made after the others began, its holder switched off and on", 12, (f, b) =>
        {
            if (f == 12) b.Animator.Play("turn", 0, 0.25f);
            if (f == 30) b.Holder.SetActive(false);
            if (f == 38) b.Holder.SetActive(true);
            if (f == 40) b.Animator.SetTrigger("injure");
        }),
    ];

    private const int Frames = 60;

    [Theory]
    [MemberData(nameof(Names))]
    public void A_body_among_others_stands_as_it_stands_alone(string name)
    {
        var script = Scripts.Single(s => s.Name == name);
        using var together = new TestEngine();
        using var alone = new TestEngine();
        together.Make("camera").AddComponent<Camera>();
        alone.Make("camera").AddComponent<Camera>();
        // in the scene of many, the others play every other script, before and after this body
        var bodies = new Body?[Scripts.Length];
        Body? single = null;
        for (var f = 0; f < Frames; f++)
        {
            for (var i = 0; i < Scripts.Length; i++)
            {
                if (Scripts[i].StartsAt == f) bodies[i] = MakeBody(together, "holder" + i);
                if (bodies[i] is { } b) Scripts[i].At(f, b);
            }
            if (script.StartsAt == f) single = MakeBody(alone, "holder");
            if (single is not null) script.At(f, single);
            together.Step();
            alone.Step();

            var mine = bodies[Array.IndexOf(Scripts, script)];
            if (single is null || single.Holder.IsDestroyed)
            {
                Assert.True(mine is null || mine.Holder.IsDestroyed, $"{name}, frame {f}: the body among others lives on");
                continue;
            }
            Assert.Equal(Pose(single), Pose(mine!));
            Assert.Equal(Time(single), Time(mine!));
        }
    }

    // each bone's local placement as the bits of its numbers, and the first layer's state and time
    private static string Pose(Body b) => PoseBits(b.B, b.C);

    private static string Time(Body b)
    {
        var info = b.Animator.GetCurrentAnimatorStateInfo(0);
        return $"{info.Name} {BitConverter.SingleToInt32Bits(info.NormalizedTime)} {b.Animator.IsInTransition(0)}";
    }
}
