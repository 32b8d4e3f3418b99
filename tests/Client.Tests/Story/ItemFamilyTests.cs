using Client.Tests.Core;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Reelcut;

namespace Client.Tests.Stories;

[Collection(CoreCollection.Name)]
public sealed class ItemFamilyTests(CoreFixture core) : StoryTest(core)
{
    public override void Dispose()
    {
        _host.Engine.Time.TimeScale = 1;
        base.Dispose();
    }

    private void Run(SceneBuilder s, params float[] times)
    {
        s.Cut.Optimize(false);
        foreach (var g in s.Cut.TrackGroups) g.Initialize();
        foreach (var t in times)
            foreach (var g in s.Cut.TrackGroups) g.UpdateTrackGroup(t, 0.1f);
    }

    [Fact]
    public void The_mass_disabler_hides_the_tagged_and_listed_objects_for_its_span_only()
    {
        var e = _host.Engine;
        var wolves = Enumerable.Range(0, 3).Select(i => new SceneObject(e, "wolf" + i) { Tag = "Enemy" }).ToArray();
        var listed = new SceneObject(e, "cart");
        var bystander = new SceneObject(e, "tree") { Tag = "Scenery" };
        var s = new SceneBuilder(e, 5);
        var m = s.Add<MassDisabler>("hide", 1, global: true);
        m.duration = 1;
        m.Tags = ["Enemy"];
        m.GameObjects = [listed];

        Run(s, 0.5f, 1.2f);
        Assert.All(wolves, w => Assert.False(w.ActiveSelf));
        Assert.False(listed.ActiveSelf);
        Assert.True(bystander.ActiveSelf);
        Run(s, 2.5f);
        Assert.All(wolves, w => Assert.True(w.ActiveSelf));
        Assert.True(listed.ActiveSelf);
    }

    public static TheoryData<string, float, float?> Blends => new()
    {
        // an action from 1 to 3 blending black to clear: the layer's alpha at a running time, null while it is off
        { "before the span", 0.5f, null },
        { "half-way", 2f, 0.5f },
        { "a quarter in", 1.5f, 0.75f },
        { "after the span", 3.5f, null },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void A_colour_transition_blends_its_layer_over_its_span_and_a_jump_outside_turns_it_off(string name, float at, float? alpha)
    {
        var s = new SceneBuilder(_host.Engine, 5);
        var c = s.Add<ColorTransition>("fade", 1, global: true);
        c.duration = 2;
        s.Cut.Optimize(false);
        foreach (var g in s.Cut.TrackGroups) g.Initialize();
        foreach (var g in s.Cut.TrackGroups) g.SetRunningTime(at);
        if (alpha is { } a)
        {
            Assert.True(c.Layer.Enabled, name);
            Assert.True(MathF.Abs(c.Layer.Color.A - a) < 1e-4f, name + ": " + c.Layer.Color.A);
        }
        else Assert.False(c.Layer.Enabled, name);
    }

    [Fact]
    public void A_time_scale_set_by_a_story_is_put_back_when_it_stops()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        s.Add<SetTimeScaleEvent>("slow", 0, global: true).TimeScale = 0.25f;
        s.Cut.Play();
        Assert.Equal(0.25f, _host.Engine.Time.TimeScale);
        s.Cut.Stop();
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_light_takes_the_story_colour_and_intensity_and_gets_its_own_back_at_the_stop()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        var light = s.Actor.AddComponent<Light>();
        (light.Color, light.Intensity) = (Color.White, 1);
        s.Add<SetLightColour>("red", 0).Color = new Color(1, 0, 0);
        s.Add<SetIntensityLight>("dim", 0).Intensity = 0.2f;
        s.Cut.Play();
        Assert.Equal(new Color(1, 0, 0), light.Color);
        Assert.Equal(0.2f, light.Intensity);
        s.Cut.Stop();
        Assert.Equal(Color.White, light.Color);
        Assert.Equal(1f, light.Intensity);
    }

    [Fact]
    public void A_story_turns_the_actors_component_of_the_named_kind_on_or_off_and_plays_another_story()
    {
        var e = _host.Engine;
        var s = new SceneBuilder(e, 5);
        var lamp = s.Actor.AddComponent<Light>();
        lamp.Enabled = false;
        var other = new SceneBuilder(e, 5);
        // the item names the kind by a component elsewhere; the actor's own one is switched
        var kind = new SceneObject(e, "kind").AddComponent<Light>();
        s.Add<EnableBehaviour>("on", 0).Behaviour = kind;
        s.Add<PlayCutscene>("next", 0, global: true).cutscene = other.Cut;
        s.Cut.Play();
        Assert.True(lamp.Enabled);
        Assert.Equal(Cutscene.CutsceneState.Playing, other.Cut.State);
        // the component's own state comes back at the stop
        s.Cut.Stop();
        Assert.False(lamp.Enabled);

        var t = new SceneBuilder(e, 5);
        var torch = t.Actor.AddComponent<Light>();
        t.Add<DisableBehaviour>("off", 0).Behaviour = kind;
        t.Add<StopCutscene>("end", 0, global: true).cutscene = other.Cut;
        t.Cut.Play();
        Assert.False(torch.Enabled);
        Assert.Equal(Cutscene.CutsceneState.Inactive, other.Cut.State);
    }

    [Fact]
    public void A_queue_plays_its_stories_one_after_another_and_a_trigger_plays_its_story_once_on_its_object()
    {
        var e = _host.Engine;
        var first = new SceneBuilder(e, 0.3f);
        var second = new SceneBuilder(e, 0.3f);
        var q = new SceneObject(e, "queue").AddComponent<CutsceneQueue>();
        q.Cutscenes = [first.Cut, second.Cut];
        for (var i = 0; i < 600 && second.Cut.State != Cutscene.CutsceneState.Playing; i++) _host.Step(1);
        Assert.True(second.Cut.State == Cutscene.CutsceneState.Playing, "waited 600 frames for the second story to play");
        Assert.Equal(1, q.index);

        var third = new SceneBuilder(e, 5);
        var walker = new SceneObject(e, "walker").AddComponent<Realm.Engine.Physics.BoxCollider>();
        var stranger = new SceneObject(e, "stranger").AddComponent<Realm.Engine.Physics.BoxCollider>();
        var trigger = new SceneObject(e, "trigger").AddComponent<CutsceneTrigger>();
        (trigger.StartMethod, trigger.Cutscene, trigger.TriggerObject) = (StartMethod.OnTrigger, third.Cut, walker.SceneObject);
        trigger.OnTriggerEnter(stranger);
        Assert.Equal(Cutscene.CutsceneState.Inactive, third.Cut.State);
        trigger.OnTriggerEnter(walker);
        Assert.Equal(Cutscene.CutsceneState.Playing, third.Cut.State);
        third.Cut.Stop();
        trigger.OnTriggerEnter(walker);
        Assert.Equal(Cutscene.CutsceneState.Inactive, third.Cut.State);
    }

    [Fact]
    public void Items_whose_component_the_actor_lacks_do_nothing_and_the_track_goes_on()
    {
        var s = new SceneBuilder(_host.Engine, 5).Event("after", 0.5f);
        s.Add<StopAnimationEvent>("anim", 0).Animation = "idle";
        s.Add<SampleAnimationEvent>("sample", 0).Animation = "idle";
        s.Add<PauseAudioEvent>("audio", 0);
        s.Add<ApplyForceEvent>("push", 0);
        s.Add<ToggleGravityEvent>("gravity", 0);
        s.Add<SetDestinationEvent>("walk", 0);
        s.Add<SetLightColour>("light", 0);
        s.Add<SetParent>("parent", 0);
        s.Add<CrossFadeAnimatorEvent>("fade", 0).AnimationStateName = "run";
        s.Add<SetLayerWeightAnimatorEvent>("weight", 0).LayerIndex = 1;
        s.Add<MatchTargetEvent>("match", 0);
        s.Add<EnableBehaviour>("enable", 0).Behaviour = new SceneObject(_host.Engine, "kind").AddComponent<Light>();
        s.Cut.Play();
        _host.Step(60);
        Assert.Contains("after", s.Log);
    }

    [Fact]
    public void A_body_offered_by_a_component_is_pushed_and_its_gravity_toggles_back_on_reverse()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        var body = s.Actor.AddComponent<FakeBody>();
        var push = s.Add<ApplyForceEvent>("push", 0);
        push.Force = new System.Numerics.Vector3(0, 3, 0);
        var g = s.Add<ToggleGravityEvent>("gravity", 0);
        s.Cut.Play();
        Assert.Equal(new System.Numerics.Vector3(0, 3, 0), body.Pushed);
        Assert.False(body.UseGravity);
        g.Reverse(s.Actor);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void Object_lists_in_a_story_template_point_at_the_copys_own_objects()
    {
        var e = _host.Engine;
        tq.scene.story.StoryComponents.Register(e.Components);
        var t = Realm.Engine.Templates.Template.Parse("story", """
            {"name": "story", "children": [
              {"name": "cart"}, {"name": "barrel"}, {"name": "hero"},
              {"name": "cut", "components": [{"type": "Cutscene"}]},
              {"name": "queue", "components": [{"type": "CutsceneQueue", "fields": {"index": 1, "Cutscenes": [{"ref": "cut"}]}}]},
              {"name": "hide", "components": [{"type": "MassDisabler", "fields": {"duration": 1,
                "GameObjects": [{"target": {"ref": "cart"}}, {"target": {"ref": "barrel"}}]}}]},
              {"name": "attach", "components": [{"type": "AttachChildrenEvent", "fields": {
                "Children": [{"target": {"ref": "barrel"}}]}}]}]}
            """);
        var copy = e.Instantiate(t);
        var cart = copy.Transform.Find("cart")!.SceneObject;
        var barrel = copy.Transform.Find("barrel")!.SceneObject;
        var hero = copy.Transform.Find("hero")!.SceneObject;
        var hide = copy.Transform.Find("hide")!.SceneObject.GetComponent<MassDisabler>()!;
        var attach = copy.Transform.Find("attach")!.SceneObject.GetComponent<AttachChildrenEvent>()!;
        Assert.Equal([cart, barrel], hide.GameObjects);
        Assert.Equal([barrel], attach.Children);
        Assert.Equal([copy.Transform.Find("cut")!.SceneObject.GetComponent<Cutscene>()!], copy.Transform.Find("queue")!.SceneObject.GetComponent<CutsceneQueue>()!.Cutscenes);

        hide.Trigger();
        Assert.Equal((false, false, true), (cart.ActiveSelf, barrel.ActiveSelf, hero.ActiveSelf));
        hide.End();
        attach.Trigger(hero);
        Assert.Equal(hero.Transform, barrel.Transform.Parent);
        Assert.True(barrel.ActiveSelf);

        // a second copy's lists are its own
        var other = e.Instantiate(t).Transform.Find("hide")!.SceneObject.GetComponent<MassDisabler>()!;
        Assert.DoesNotContain(cart, other.GameObjects);
    }

    [Fact]
    public void Gradual_caching_takes_one_group_every_30_frames_and_one_track_of_it_every_15()
    {
        var s = new SceneBuilder(_host.Engine, 5).Event("e", 1).Global("g", 1);
        s.Cut.Optimize(true);
        var groups = s.Cut.TrackGroups;
        Assert.True(s.Cut.hasBeenOptimized);
        Assert.All(groups, g => Assert.False(g.hasBeenOptimized));

        _host.Step(30);
        Assert.Equal([true, false], groups.Select(g => g.hasBeenOptimized));
        Assert.All(groups[0].GetTracks(), t => Assert.False(t.hasBeenOptimized));
        _host.Step(15);
        Assert.True(groups[0].GetTracks()[0].hasBeenOptimized);
        _host.Step(15);
        Assert.Equal([true, true], groups.Select(g => g.hasBeenOptimized));
        _host.Step(60);
        Assert.All(groups.SelectMany(g => g.GetTracks()), t => Assert.True(t.hasBeenOptimized));
    }

    [Fact]
    public void The_motion_blur_item_blurs_its_camera_for_its_span_only()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        var item = s.Add<PlayMotionBlurEvent>("blur", 1);
        (item.duration, item.blurAmount, item.extraBlur) = (1, 0.5f, true);
        Run(s, 0.5f, 1.2f);
        var blur = s.Actor.GetComponent<MotionBlur>();
        Assert.NotNull(blur);
        Assert.Equal((0.5f, true), (blur.blurAmount, blur.extraBlur));
        Run(s, 2.5f);
        _host.Step();
        Assert.Null(s.Actor.GetComponent<MotionBlur>());
    }

    private sealed class FakeBody : Behaviour, IStoryBody
    {
        public System.Numerics.Vector3 Pushed;
        public void AddForce(System.Numerics.Vector3 force, ForceMode mode) => Pushed += force;
        public void AddTorque(System.Numerics.Vector3 torque, ForceMode mode) { }
        public void Sleep() { }
        public void WakeUp() { }
        public float Mass { get; set; } = 1;
        public bool UseGravity { get; set; } = true;
    }
}
