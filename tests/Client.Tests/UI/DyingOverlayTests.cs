/*
 * Exercises the dying overlay of the UILayer singleton through showDying and updateDying, checking
 * what reaches the camera effect. The layer gets its effect from the replaceable FindCameraEffect
 * hook, so each test sets that hook before its first call. Two tests install counting lambdas to
 * show when a lookup is repeated, and one uses the real lookup on scene cameras. The hook is
 * shared state, which Restore puts back before the fixture is disposed.
 */
using tq.ui;

namespace Client.Tests.UI;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class DyingOverlayTests : EngineTest
{
    /// <summary>
    /// Derived field initializers run before base ones, so this reads the hook before the fixture f
    /// is built.
    /// </summary>
    private readonly Func<IDyingEffect?> saved = ClientRuntime.Current.Ui.FindCameraEffect;

    protected override void Restore() => ClientRuntime.Current.Ui.FindCameraEffect = saved;

    private sealed class Effect : IDyingEffect
    {
        public bool isDying { get; set; }
        public bool enabled { get; set; } = true;
        /// <summary>
        /// Keeps calls in order, so a test can detect an extra or missing one.
        /// </summary>
        public readonly List<(float Percent, float Radius)> Set = new();
        public void setMateria(float percent, float radius) => Set.Add((percent, radius));
    }

    [Fact]
    public void The_overlay_sets_its_strength_switches_off_and_comes_back_on_the_same_effect()
    {
        var effect = new Effect();
        var lookups = 0;
        ClientRuntime.Current.Ui.FindCameraEffect = () => { lookups++; return effect; };
        var stack = UILayer.Instance;

        stack.showDying(true, 1.0f);
        stack.showDying(false, 0.5f);
        Assert.False(effect.enabled);
        // NaN marks the off state; it never equals itself under ==, hence IsNaN.
        Assert.True(float.IsNaN(stack.DyingPercent));
        stack.updateDying(); // off: nothing reaches the effect
        stack.showDying(true, 0.3f);

        // The 0.5 passed while switching off is absent: only the two "on" calls set a strength.
        Assert.Equal([(1.0f, UILayer.DyingRadius), (0.3f, UILayer.DyingRadius)], effect.Set);
        Assert.True(effect.isDying);
        Assert.True(effect.enabled); // switched on again with its new strength
        Assert.Equal(1, lookups);
    }

    [Fact]
    public void The_overlay_finds_the_effect_on_the_main_camera_only()
    {
        ClientRuntime.Current.Ui.FindCameraEffect = UILayer.MainCameraEffect;
        CameraEffect Camera(string name, string tag)
        {
            var o = new Realm.Engine.Scene.SceneObject(f.Engine, name) { Tag = tag };
            o.AddComponent<Realm.Engine.Rendering.Camera>();
            return o.AddComponent<CameraEffect>();
        }
        // Created first, so a lookup taking just any camera would find this one and fail the test.
        var other = Camera("photo", "Untagged");
        var stack = UILayer.Instance;
        stack.showDying(true, 0.4f); // no main camera yet: nothing, and the next call looks again
        Assert.False(other.isDying);
        var main = Camera("Main Camera", Realm.Engine.Rendering.Camera.MainCameraTag);

        stack.showDying(true, 0.5f);
        Assert.True(main.isDying);
        Assert.True(main.Enabled);
        Assert.Equal((0.5f, UILayer.DyingRadius), (main.mat!.GetFloat("_FloatPer"), main.mat.GetFloat("_Radios")));
        Assert.False(other.isDying);
        stack.showDying(false, 0);
        Assert.False(main.Enabled);
    }

    [Fact]
    public void Without_an_effect_on_the_camera_nothing_is_drawn_and_the_next_call_looks_again()
    {
        Effect? effect = null;
        var lookups = 0;
        // The lambda captures the variable, so assigning effect later changes what the next lookup
        // returns.
        ClientRuntime.Current.Ui.FindCameraEffect = () => { lookups++; return effect; };
        var stack = UILayer.Instance;

        stack.showDying(true, 0.6f);
        Assert.Equal(1, lookups);
        effect = new Effect();
        stack.showDying(true, 0.2f);

        // A null result is not cached, whereas a found effect is reused; the 0.6 is not replayed.
        Assert.Equal(2, lookups);
        Assert.Equal([(0.2f, UILayer.DyingRadius)], effect.Set);
    }
}
