/*
 * Checks that an engine Animator wrapped by AnimatorStates.Of answers
 * UGUICSUtil.CheckHasAnimatorState. The animator gets two layers, each starting in its own state,
 * so "run" is present but on layer 1, where the check does not look.
 */
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.util;

namespace Client.Tests.Core;

public sealed class AnimatorStatesTests
{
    [Theory]
    [InlineData("idle", true, true)]
    [InlineData("run", true, false)]      // not on layer 0
    [InlineData("idle", false, false)]    // a switched-off animator is not running
    public void The_engine_animator_fills_the_interface_seam(string state, bool enabled, bool expected)
    {
        // The folder name holds a new Guid, so rows do not share files, and MakeCurrent is off, so
        // this engine does not become the current one.
        using var host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-anim-seam-" + Guid.NewGuid().ToString("N")),
            EchoLogToConsole = false,
            MakeCurrent = false,
        });
        var animator = new SceneObject(host.Engine, "body").AddComponent<Animator>();
        animator.Controller = new AnimatorController("body", [],
        [
            new AnimatorLayer("Base", 1, "idle", [new AnimatorState("idle", null)], []),
            new AnimatorLayer("Upper", 1, "run", [new AnimatorState("run", null)], []),
        ]);
        animator.Enabled = enabled;
        Assert.Equal(expected, UGUICSUtil.CheckHasAnimatorState(AnimatorStates.Of(animator), state));
        // A missing animator answers false for the same state instead of throwing.
        Assert.False(UGUICSUtil.CheckHasAnimatorState(AnimatorStates.Of(null), state));
    }
}
