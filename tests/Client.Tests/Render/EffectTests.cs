/*
 * Exercises the effect code on a small engine: creation through EffectsManager, quality levels,
 * binding to bones, delayed parts, connected lines and loading from templates. Tests put a table
 * of templates into the shared client runtime as its effect source, build scene objects by hand,
 * step time with f.Frame and then read transforms, layers and flags. Asynchronous loads wait in
 * that source until a test calls Finish, so the scene can change between request and arrival. The
 * runtime hooks and the log echo are static state, so both test classes share one collection,
 * which keeps them from running in parallel.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.render;

namespace Client.Tests.Render;

/// <summary>Effect templates by asset name; asynchronous loads wait until the test lets them finish.</summary>
internal sealed class TableEffectSource(Realm.Engine.Engine engine) : IEffectSource
{
    public readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by both kinds of load before the template is looked up, so a request for a missing
    /// effect is recorded too.
    /// </summary>
    public readonly List<(string bundle, string asset)> Asked = new();
    private readonly List<Action> pending = new();

    public SceneObject? LoadSync(string bundle, string asset)
    {
        Asked.Add((bundle, asset));
        return Templates.TryGetValue(asset, out var t) ? engine.Instantiate(t) : null;
    }

    public void LoadAsync(string bundle, string asset, Action<Template?> done)
    {
        Asked.Add((bundle, asset));
        // The lookup runs inside the closure, at Finish and not at the request, and hands null to
        // the callback when the name is missing.
        pending.Add(() => done(Templates.GetValueOrDefault(asset)));
    }

    public void Finish()
    {
        // The list is copied and cleared before anything runs: a callback that asks for another
        // load adds to the emptied list and waits for the next Finish, instead of changing a list
        // that is being enumerated.
        var now = pending.ToArray();
        pending.Clear();
        foreach (var p in now) p();
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class EffectTests : EngineTest
{
    /// <summary>
    /// Read by a field initialiser, which runs before the base constructor and before LinesWith can
    /// replace the echo, so Restore has the earlier value to put back.
    /// </summary>
    private readonly Action<tq.util.EchoKind, string>? echo = ClientRuntime.Current.Core.Echo;

    protected override void Restore() => ClientRuntime.Current.Core.Echo = echo;

    /// <summary>Log lines that contain <paramref name="text"/> from now on.</summary>
    private List<string> LinesWith(string text)
    {
        // a writer of this fixture's own: the one opened first may have had no usable folder, which left the test
        // passing only after another class had reopened it
        tq.util.LoggerHelper.Reopen();
        var lines = new List<string>();
        // The lock covers log calls from several threads. Callers flush the log writer before they
        // count the lines.
        ClientRuntime.Current.Core.Echo = (_, m) => { if (m.Contains(text, StringComparison.Ordinal)) lock (lines) lines.Add(m); };
        return lines;
    }

    /// <summary>
    /// Must run before a test calls EffectsManager, since it swaps the source held by the runtime.
    /// The template has one child, "flame", which the layer test reaches as Children[0].
    /// </summary>
    private TableEffectSource Source()
    {
        var s = new TableEffectSource(f.Engine);
        s.Templates["Fire_Big"] = new Template("Fire_Big", new TemplateNode { Name = "Fire_Big", Children = { new TemplateNode { Name = "flame" } } });
        ClientRuntime.Current.Render.Effects = s;
        return s;
    }

    [Fact]
    public void The_bundle_name_is_lower_case_and_the_asset_keeps_its_case()
    {
        var s = Source();
        var fx = EffectsManager.createEffect("Fire_Big");
        Assert.NotNull(fx);
        // Single also proves that one creation makes exactly one request.
        Assert.Equal(("fx/fire_big.ab", "Fire_Big"), s.Asked.Single());
    }

    [Fact]
    public void An_unknown_effect_gives_nothing_and_one_log_line()
    {
        Source();
        var lines = LinesWith("Nope_Fx");
        Assert.Null(EffectsManager.createEffect("Nope_Fx"));
        Assert.Null(EffectsManager.createEffect("Nope_Fx", 2f));
        // The name fails three ways: plain, with a time, and asynchronously. The Finish that
        // follows matters, because without it the failing callback could not run and the check
        // would prove nothing.
        EffectsManager.CreatEffectAsyn("Nope_Fx", _ => Assert.Fail("no callback for a missing template"));
        ((TableEffectSource)ClientRuntime.Current.Render.Effects).Finish();
        tq.util.LoggerHelper.Writer.Flush();
        Assert.Single(lines);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void A_released_effect_is_gone_after_its_time(float seconds, int framesBefore)
    {
        Source();
        var fx = EffectsManager.createEffect("Fire_Big", seconds)!;
        // For 0.5 s and 30 frames this checks 29 frames, 0.29 s, in which the effect must live;
        // the next 30 bring the time to 0.59 s, past its end. For 0 s and 1 frame the loop is
        // empty and only the end is checked.
        for (var i = 0; i < framesBefore - 1; i++) { f.Frame(0.01); Assert.False(fx.IsDestroyed); }
        for (var i = 0; i < 30; i++) f.Frame(0.01);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void A_parented_effect_sits_at_the_parent_with_scale_one()
    {
        Source();
        var parent = new SceneObject(f.Engine, "hand");
        parent.Transform.Position = new Vector3(3, 1, 2);
        // The offset and the scale of 2 make the checks tell something: an effect that kept its
        // world placement would get local scale 0.5 and local position (-1.5, -0.5, -1).
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var fx = EffectsManager.createEffect("Fire_Big", parent.Transform)!;
        Assert.Same(parent.Transform, fx.Transform.Parent);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalPosition);
        Assert.Equal(Vector3.One, fx.Transform.LocalScale);
    }

    [Fact]
    public void An_async_effect_whose_parent_went_is_not_made()
    {
        var s = Source();
        var parent = new SceneObject(f.Engine, "hand");
        var made = new List<SceneObject>();
        EffectsManager.CreatEffectAsyn("Fire_Big", parent.Transform, made.Add);
        EffectsManager.CreatEffectAsyn("Fire_Big", made.Add);
        // The parent goes after both requests but before either load finishes, so the parent has
        // to be checked on arrival. The null parent below shows that the surviving effect is the
        // one requested without a parent.
        parent.Destroy();
        f.Frame();
        s.Finish();
        Assert.Single(made);
        Assert.Null(made[0].Transform.Parent);
    }

    [Fact]
    public void An_effect_on_an_interface_object_takes_the_layer_of_the_active_tree()
    {
        Source();
        var panel = new SceneObject(f.Engine, "panel");
        var sibling = new SceneObject(f.Engine, "sibling");
        sibling.Transform.SetParent(panel.Transform);
        var hidden = new SceneObject(f.Engine, "hidden") { Layer = 3 };
        hidden.Transform.SetParent(panel.Transform);
        hidden.SetActive(false);
        var fx = EffectsManager.createEffect("Fire_Big")!;
        var called = 0;
        EffectsManager.setEffectLayer(fx, panel.Transform, 0, () => called++, layer: 5);
        // The same call again must change nothing: the child still carries a single ModelOnUI. The
        // inactive object keeps layer 3 while its active sibling moves to 5.
        EffectsManager.setEffectLayer(fx, panel.Transform, 0, () => called++, layer: 5);
        Assert.Equal(5, fx.Layer);
        Assert.Equal(5, sibling.Layer);
        Assert.Equal(3, hidden.Layer);
        Assert.Single(fx.Transform.Children[0].SceneObject.GetComponents<tq.view.ModelOnUI>());
        for (var i = 0; i < 5; i++) f.Frame();
        // With 0 as the third argument, neither callback has run after five frames and the effect
        // still lives.
        Assert.Equal(0, called);
        Assert.False(fx.IsDestroyed);
    }

    [Fact]
    public void A_reduced_effect_remembers_the_particle_limit_once()
    {
        var o = new SceneObject(f.Engine, "fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.MaxParticles = 500;
        var extra = new SceneObject(f.Engine, "extra");
        var lvl = o.AddComponent<EffectLevelCtr>();
        // The null entries here and in the particle list check that empty slots are skipped.
        lvl.m_HideEff = [extra, null];
        lvl.m_Particles = [new EffectLevelCtr.ParticleData { particle = ps, maxNum = 40 }, null];
        lvl.SetLevelLow();
        // A second call that remembered the current limit would store 40, and SetLevelHigh would
        // then bring back 40 instead of 500.
        lvl.SetLevelLow();
        Assert.Equal(40, ps.MaxParticles);
        Assert.False(extra.ActiveSelf);
        lvl.SetLevelHigh();
        Assert.Equal(500, ps.MaxParticles);
        Assert.True(extra.ActiveSelf);
    }

    private SceneObject Body()
    {
        var body = new SceneObject(f.Engine, "body");
        var hand = new SceneObject(f.Engine, "Bip01 R Hand");
        hand.Transform.SetParent(body.Transform);
        // Set after parenting, as a world position. The body stands at the origin, so the hand is
        // at (1, 1.5, 0) and moves along with the body.
        hand.Transform.Position = new Vector3(1, 1.5f, 0);
        hand.Transform.EulerAngles = new Vector3(0, 90, 0);
        return body;
    }

    /// <summary>
    /// Row one finds the bone despite the different case: height 1.5 plus the 0.1 of refpos gives
    /// 1.6, and the yaw of 90 is taken over. Row two takes the position only, so the yaw stays 0.
    /// Row three finds no bone and the part stays at the origin, without refpos.
    /// </summary>
    [Theory]
    [InlineData("bip01 r hand", false, 1, 1.6f, 90)]
    [InlineData("Bip01 R Hand", true, 1, 1.6f, 0)]
    [InlineData("no such bone", false, 0, 0, 0)]
    public void A_bound_part_follows_its_bone(string bone, bool onlyPos, float x, float y, float yaw)
    {
        var body = Body();
        var fx = new SceneObject(f.Engine, "fx");
        var bb = fx.AddComponent<BindBody>();
        var part = new SceneObject(f.Engine, "part");
        part.Transform.SetParent(fx.Transform);
        var bind = part.AddComponent<EffectBind>();
        bind.boneName = bone;
        bind.bOnlyBindPos = onlyPos;
        bind.refpos = new Vector3(0, 0.1f, 0);
        bb.SetBindBody(body.Transform);
        f.Frame();
        Assert.Equal(x, part.Transform.Position.X, 3);
        Assert.Equal(y, part.Transform.Position.Y, 3);
        Assert.Equal(yaw, part.Transform.EulerAngles.Y, 1);
        // the body moves, the part goes with the bone
        body.Transform.Position += new Vector3(0, 0, 4);
        f.Frame();
        // A null ts marks a bone that was not found; such a part does not follow the body's 4
        // metres.
        Assert.Equal(bind.ts is null ? 0 : 4, part.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_grounded_part_keeps_its_height_above_the_ground()
    {
        ClientRuntime.Current.Render.GroundHeight = (float x, float z, int _, out Transform? ts) =>
        {
            ts = null;
            // A sloping ground, so the result shows at which point the height was asked for.
            return x + z;
        };
        var body = Body();
        var fx = new SceneObject(f.Engine, "fx");
        fx.AddComponent<BindBody>();
        var bind = fx.AddComponent<EffectBind>();
        bind.boneName = "bip01 r hand";
        bind.bTieDi = true;
        fx.GetComponent<BindBody>()!.SetBindBody(body.Transform);
        body.Transform.Position = new Vector3(2, 0, 3);
        f.Frame();
        // The body at (2, 0, 3) puts the hand at x = 3, z = 3, where the ground is 6; the part
        // sits 0.1 above that. The hand's own height of 1.5 does not enter.
        Assert.Equal(3 + 3 + 0.1f, fx.Transform.Position.Y, 3);
    }

    [Fact]
    public void Delayed_parts_start_at_their_delays_and_the_effect_goes_at_its_end()
    {
        var body = Body();
        var fx = new SceneObject(f.Engine, "fx");
        var bb = fx.AddComponent<BindBody>();
        var direct = new SceneObject(f.Engine, "direct");
        direct.Transform.SetParent(fx.Transform);
        var directPs = direct.AddComponent<ParticleSystem>();
        directPs.PlayOnAwake = false;
        // Stopped and kept from playing on awake, so that a playing system later can only come
        // from bb.Play.
        directPs.Stop();
        var staged = new SceneObject(f.Engine, "staged");
        staged.Transform.SetParent(fx.Transform);
        var stagedPs = staged.AddComponent<ParticleSystem>();
        stagedPs.PlayOnAwake = false;
        stagedPs.Stop();
        var show = new SceneObject(f.Engine, "flash");
        show.Transform.SetParent(staged.Transform);
        var late = new SceneObject(f.Engine, "late");
        late.Transform.SetParent(fx.Transform);
        var bind = show.AddComponent<EffectBind>();
        bind.boneName = "Bip01 R Hand";
        var delay = staged.AddComponent<Delay>();
        // Keeps the delays from counting during the frame before bb.Play.
        delay.bPlayOnStart = false;
        delay.fDelayTime = 0.5f;
        delay.modelTrans = show.Transform;
        delay.fDelayTime1 = 1f;
        delay.modelTrans1 = late.Transform;
        delay.fDestroyTime = 3f;
        bb.SetBindBody(body.Transform);
        f.Frame();

        bb.Play();
        Assert.True(directPs.IsPlaying);
        Assert.False(stagedPs.IsPlaying);
        Assert.False(show.ActiveSelf);
        Assert.False(late.ActiveSelf);
        var timeline = new List<(double t, bool staged, bool show, bool late)>();
        // The cap of 350 frames is 3.5 s, beyond the 3 s life, so the test ends even if the effect
        // is never destroyed.
        for (var i = 0; i < 350 && !fx.IsDestroyed; i++)
        {
            f.Frame(0.01);
            timeline.Add((f.Engine.Time.Time, stagedPs.IsPlaying, show.ActiveSelf, late.ActiveSelf));
        }
        // Times count from the first recorded frame, which is already 0.01 s after Play, so a
        // delay of 0.5 s reads as about 0.49.
        var firstShow = timeline.First(e => e.show).t - timeline[0].t;
        var firstLate = timeline.First(e => e.late).t - timeline[0].t;
        Assert.InRange(firstShow, 0.48, 0.53);
        Assert.InRange(firstLate, 0.98, 1.03);
        Assert.True(timeline.First(e => e.show).staged);
        // the bound part is on the right bone once it shows
        Assert.Equal(1, show.Transform.Position.X, 3);
        Assert.True(fx.IsDestroyed);
        // The loop stops at the frame that destroyed the effect, so the last entry is its end.
        Assert.InRange(timeline[^1].t - timeline[0].t, 2.97, 3.03);
    }

    [Fact]
    public void Stopping_a_delay_keeps_the_numbered_wake_ups()
    {
        var fx = new SceneObject(f.Engine, "fx");
        var main = new SceneObject(f.Engine, "main");
        main.Transform.SetParent(fx.Transform);
        var one = new SceneObject(f.Engine, "one");
        one.Transform.SetParent(fx.Transform);
        var d = fx.AddComponent<Delay>();
        d.bPlayOnStart = false;
        d.fDelayTime = 0.2f; d.modelTrans = main.Transform;
        // Both delays are equal, so only the kind of wake-up can explain why one part shows and
        // the other does not.
        d.fDelayTime1 = 0.2f; d.modelTrans1 = one.Transform;
        d.fDestroyTime = 0.3f;
        d.Begin();
        d.Stop();
        // Runs 0.5 s, past both delays and the destroy time: Stop has cancelled the main part and
        // the destruction, while the numbered part still appears.
        for (var i = 0; i < 50; i++) f.Frame(0.01);
        Assert.False(main.ActiveSelf);
        Assert.True(one.ActiveSelf);
        Assert.False(fx.IsDestroyed);
    }

    private (ConnectSkillCtrl ctrl, LineRenderer line) Connected()
    {
        var fx = new SceneObject(f.Engine, "chain");
        // The line comes before the script, which logs an init error when its object has none.
        var line = fx.AddComponent<LineRenderer>();
        fx.AddComponent<ConnectEffectScript>();
        return (fx.AddComponent<ConnectSkillCtrl>(), line);
    }

    [Fact]
    public void A_connected_effect_follows_its_targets_and_drops_the_destroyed()
    {
        var (ctrl, line) = Connected();
        var targets = Enumerable.Range(0, 3).Select(i => new SceneObject(f.Engine, "t" + i)).ToArray();
        for (var i = 0; i < 3; i++) targets[i].Transform.Position = new Vector3(i, 0, 0);
        ctrl.Begin(targets);
        Assert.Equal(3, line.Positions.Length);
        targets[2].Transform.Position = new Vector3(9, 0, 9);
        // The middle target goes, so the line must close the gap and keep the order of the
        // remaining two.
        targets[1].Destroy();
        f.Frame(0.01);
        // the refresh comes every 100 ms
        for (var i = 0; i < 15; i++) f.Frame(0.01);
        Assert.Equal([Vector3.Zero, new Vector3(9, 0, 9)], line.Positions);
        ctrl.Stop();
        f.Frame();
        // The timer is looked up by its callback; one left behind would go on refreshing after
        // Stop.
        Assert.False(tq.util.TimerManager2.HasTimer(ctrl.Refresh));
    }

    [Fact]
    public void One_point_of_a_connected_effect_moves_alone()
    {
        var (ctrl, line) = Connected();
        f.Frame();
        ctrl.Begin(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 2, 2) });
        var script = ctrl.connectEffectScript!;
        // Moves one point in both the line and the script's own array, leaving its neighbours
        // alone.
        script.SetPosition(1, new Vector3(5, 5, 5));
        Assert.Equal([Vector3.Zero, new Vector3(5, 5, 5), new Vector3(2, 2, 2)], line.Positions);
        Assert.Equal(new Vector3(5, 5, 5), script.positions[1]);
        // An empty array is ignored and does not clear the line.
        script.SetPosition(Array.Empty<Vector3>());
        Assert.Equal(3, line.Positions.Length);
    }

    [Fact]
    public void A_connected_effect_without_a_line_logs_and_keeps_its_points()
    {
        var fx = new SceneObject(f.Engine, "chain");
        // The echo is set before the component is added, so an error logged while adding it is
        // caught as well.
        var lines = LinesWith("ConnectEffectScript Init Error!");
        var script = fx.AddComponent<ConnectEffectScript>();
        script.SetPosition(new[] { Vector3.One });
        tq.util.LoggerHelper.Writer.Flush();
        Assert.Single(lines);
        Assert.Equal([Vector3.One], script.positions);
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class EffectTemplateTests : EngineTest
{
    [Fact]
    public void An_effect_template_carries_its_binding_and_depth_by_name()
    {
        // Must come before Instantiate, which has only the type names in the template to find the
        // component classes by.
        tq.render.RenderKinds.Register(f.Engine.Components);
        var part = new TemplateNode { Name = "part" };
        var bind = new TemplateComponent { Type = "EffectBind" };
        // Field keys are the member names of the component, matched as text, so renaming a member
        // breaks templates that use it.
        bind.Fields["boneName"] = "Bip01 R Hand";
        bind.Fields["bOnlyBindPos"] = true;
        part.Components.Add(bind);
        var root = new TemplateNode { Name = "fx", Children = { part } };
        root.Components.Add(new TemplateComponent { Type = "BindBody" });
        var depth = new TemplateComponent { Type = "ParticleDepth" };
        depth.Fields["order"] = 3000;
        root.Components.Add(depth);
        var fx = f.Engine.Instantiate(new Template("fx", root));
        var b = fx.Transform.Children[0].SceneObject.GetComponent<EffectBind>()!;
        Assert.Equal("Bip01 R Hand", b.boneName);
        Assert.True(b.bOnlyBindPos);
        Assert.Equal(3000, fx.GetComponent<ParticleDepth>()!.order);
        Assert.NotNull(fx.GetComponent<BindBody>());
    }
}
