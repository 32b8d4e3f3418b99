using System.Numerics;
using Realm.Tests.Shared;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Rendering.PostProcessing;
using Realm.Engine.Scene;
using Xunit;
using static Realm.Engine.Tests.Animation.AnimFixtures;

namespace Realm.Engine.Tests.Animation;

public sealed class SteadyFrameTests
{
    /// <summary>Counts the clip events it receives, allocating nothing itself.</summary>
    private sealed class EventCounter : Behaviour
    {
        public int Count;
    }

    /// <summary>Counts the frames of its state, as code watching a state's progress does.</summary>
    private sealed class UpdateCounter : StateMachineBehaviour
    {
        public int Updates;
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) => Updates++;
    }

    [Fact]
    public void A_steady_frame_of_animated_models_allocates_nothing()
    {
        using var t = new TestEngine(r => r.Register<EventCounter>("EventCounter")
            .Method("OnA", (c, _) => c.Count++)
            .Method("OnGrip", (c, _) => c.Count++));
        // a looping clip whose events (one with a boxed argument) fire every loop, while the any-state transition's
        // conditions are looked at every frame; one model out of sight takes the culled path every few frames
        var walk = Slide("walk", 0, 1, 0.5f, loop: true,
            new AnimationEvent(0.1f, "OnA"), new AnimationEvent(0.3f, "OnGrip", EventArgument.Int, Int: 2));
        var controller = Controller(walk);
        var counters = new List<EventCounter>();
        // one model's state has code called every frame it plays
        var watcher = new UpdateCounter();
        for (var i = 0; i < 4; i++)
        {
            var (root, animator, _) = Rig(t, controller);
            counters.Add(root.AddComponent<EventCounter>());
            animator.Play("walk");
            if (i == 0) animator.AddStateBehaviour(0, "walk", watcher);
            if (i == 3)
            {
                t.Make("look", root).AddComponent<SpriteRenderer>();
                (animator.CullingMode, animator.CulledUpdateInterval) = (AnimatorCullingMode.CullUpdateTransforms, 4);
            }
        }
        t.Step(60);
        var (compiled, collections) = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), GC.CollectionCount(0));
        var updates = watcher.Updates;
        var before = AllocationWindow.Begin();
        t.Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // what else ran on the thread meanwhile says where a stray allocation came from
        Assert.True(allocated == 0, $"{allocated} bytes over 120 frames; meanwhile {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled} methods compiled on this thread, {GC.CollectionCount(0) - collections} collections");
        // 6 s at 2 loops a second and 2 events a loop; the culled model may not have played its last 3 frames yet
        Assert.All(counters, c => Assert.InRange(c.Count, 22, 24));
        Assert.Equal(120, watcher.Updates - updates);
    }

    // a wave that moves a bone ("hand") no other clip moves
    private static AnimationClip Wave() => new("wave", 0.5f, [
        new BoneCurve("b") { Position = new KeyChannel<Vector3>([0, 0.5f], [new(5, 0, 0), new(6, 0, 0)]) },
        new BoneCurve("hand") { Position = new KeyChannel<Vector3>([0, 0.5f], [new(0, 2, 0), new(0, 3, 0)]) },
    ], loop: true);

    /// <summary>
    /// A state first entered long after the body first posed (a wave that moves a bone no other clip moves) poses
    /// without allocating; and until it plays, that bone stands where code put it, which is the rest it comes back
    /// to after the wave.
    /// </summary>
    [Fact]
    public void A_state_first_entered_after_the_first_pose_allocates_nothing_and_takes_its_rest_then()
    {
        using var t = new TestEngine();
        var controller = Controller(Wave());
        // the other body plays the wave first, so nothing of its first use is left to compile on this thread
        var (other, otherAnimator, _) = Rig(t, controller);
        t.Make("hand", other);
        var (root, animator, _) = Rig(t, controller);
        var hand = t.Make("hand", root).Transform;
        otherAnimator.Play("wave");
        // a state left and entered again, on both: the playback let go of is the next one's
        foreach (var a in new[] { animator, otherAnimator })
        {
            a.Play("run");
            t.Step(5);
            a.Play("idle");
        }
        t.Step(5);
        hand.LocalPosition = new Vector3(0.5f, 0.25f, 0);
        t.Step(5);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), hand.LocalPosition);

        var before = AllocationWindow.Begin();
        animator.Play("wave");
        t.Step(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(hand.LocalPosition.Y, 2, 3);
        animator.Play("idle");
        t.Step(2);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), hand.LocalPosition);
    }

    /// <summary>
    /// A monster hit while it turns from a walk to an attack cuts the cross-fade short with a cross-fade of its own,
    /// and a move played at once cuts it too: once each has happened, the same moves again make nothing, and each
    /// still ends in its state.
    /// </summary>
    [Fact]
    public void Cross_fades_cut_short_again_and_again_allocate_nothing_once_each_has_happened()
    {
        using var t = new TestEngine();
        var (_, animator, bone) = Rig(t, Controller());
        // running: a cross-fade to idle is taken back to a run by the controller's own transition
        animator.SetBool("run", true);
        t.Step(2);
        void Moves()
        {
            animator.CrossFade("run", 0.5f);
            t.Step(2);
            // cut short by a cross-fade, then by one cut short at once
            animator.CrossFade("attack", 0.5f);
            t.Step(2);
            animator.CrossFade("hurt", 0.5f);
            animator.Play("idle");
            t.Step(2);
            animator.CrossFade("run", 0.1f);
            t.Step(20);
        }
        Moves();
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 3; i++) Moves();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        Assert.Equal(1, bone.LocalPosition.X, 3);
    }

    /// <summary>
    /// A monster's body that went leaves its pose's storage to the next body of its model (a respawn staged anew):
    /// that body's first pose makes nothing of the mixer's, and the rests it comes back to are its own, not those of
    /// the body before it.
    /// </summary>
    [Fact]
    public void A_body_made_after_one_of_its_model_went_poses_in_its_storage_with_rests_of_its_own()
    {
        using var t = new TestEngine();
        var controller = Controller(Wave());
        (SceneObject Root, Animator Animator, Transform Hand) Body(Vector3 hand)
        {
            var (root, animator, _) = Rig(t, controller);
            var h = t.Make("hand", root).Transform;
            h.LocalPosition = hand;
            return (root, animator, h);
        }
        var first = Body(new Vector3(9, 9, 9));
        first.Animator.Play("wave");
        t.Step(5);
        t.Engine.Destroy(first.Root);
        t.Step(1);

        var second = Body(new Vector3(0.5f, 0.25f, 0));
        var before = AllocationWindow.Begin();
        second.Animator.Update(0.02f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        second.Animator.Play("wave");
        t.Step(5);
        Assert.InRange(second.Hand.LocalPosition.Y, 2, 3);
        second.Animator.Play("idle");
        t.Step(2);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), second.Hand.LocalPosition);
    }

    /// <summary>Draws through one material whose value it sets each frame, as the game's screen effects do.</summary>
    private sealed class Tint : ImageEffect
    {
        public readonly Material Material = new("tint", "Hidden/Tint");
        public float Amount = 0.5f;

        protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
        {
            Material.SetFloat("_Amount", Amount);
            context.Blit(source, destination, Material);
        }
    }

    [Fact]
    public void A_steady_frame_of_post_processing_records_its_blits_without_allocating_and_a_changed_value_still_shows()
    {
        using var t = new TestEngine();
        var o = t.Make("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.AddComponent<Camera>();
        var bloom = o.AddComponent<Bloom>();
        (bloom.BloomBlurIterations, bloom.Quality) = (2, BloomQuality.Cheap);
        var tint = o.AddComponent<Tint>();
        t.Step(10);
        var before = AllocationWindow.Begin();
        t.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // the blit recorded again is the frame's own: a value changed since is what the next frame records, and
        // the blit of the frame before keeps the value it was drawn with
        var last = t.Engine.RenderLists.Single().PostEffects[^1];
        Assert.Equal(0.5f, last.Material!.GetFloat("_Amount"));
        tint.Amount = 0.8f;
        t.Step();
        Assert.Equal(0.8f, t.Engine.RenderLists.Single().PostEffects[^1].Material!.GetFloat("_Amount"));
        Assert.Equal(0.5f, last.Material.GetFloat("_Amount"));
    }

    /// <summary>
    /// Effects hung below a body already posed (in a fight, on its bind points, each with several renderers) are
    /// watched from the next frame without the body's list of renderers growing: carried out of sight with the
    /// effects still in view, the body is posed as its own renderer in view would have it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Effects_hung_below_a_posed_body_are_watched_without_its_list_growing(int effects)
    {
        using var t = new TestEngine();
        t.Make("camera").AddComponent<Camera>();
        // effects of six renderers each, hung on another body first as pooled effects were before
        var fx = Enumerable.Range(0, effects).Select(i =>
        {
            var o = t.Make("fx" + i);
            for (var k = 0; k < 6; k++) t.Make("part" + k, o).AddComponent<SpriteRenderer>();
            return o;
        }).ToList();
        var (earlier, _, _) = Rig(t, Controller());
        earlier.Transform.Position = new Vector3(0, 0, 10);
        foreach (var o in fx) o.Transform.SetParent(earlier.Transform, false);
        t.Step(3);
        foreach (var o in fx) o.Transform.SetParent(null, false);
        t.Step(3);

        var holder = t.Make("holder");
        holder.Transform.Position = new Vector3(0, 0, 10);
        var (model, animator, bone) = Rig(t, Controller());
        model.Transform.SetParent(holder.Transform, false);
        t.Make("body", model).AddComponent<SpriteRenderer>();
        animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        // running (the bone at 1) in view, then an attack (at 3) out of view but for the effects
        animator.SetBool("run", true);
        animator.Play("run", 0, 0);
        for (var frame = 0; frame < 5 && bone.LocalPosition.X != 1; frame++) t.Step();
        Assert.Equal(1, bone.LocalPosition.X);

        var before = AllocationWindow.Begin();
        foreach (var o in fx) o.Transform.SetParent(model.Transform, false);
        t.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        holder.Transform.Position = new Vector3(50, 0, 10);
        foreach (var o in fx) o.Transform.LocalPosition = new Vector3(-50, 0, 0);
        animator.SetBool("run", false);
        animator.Play("attack", 0, 0);
        for (var frame = 0; frame < 5 && bone.LocalPosition.X != 3; frame++) t.Step();
        Assert.Equal(3, bone.LocalPosition.X);
    }
}
