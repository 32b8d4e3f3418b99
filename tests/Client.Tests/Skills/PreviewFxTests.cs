/*
 * Drives the preview effect manager against a real object pool fed by two small bundles, spark and
 * ring, with a fake actor that records what is bound to it and how. The constructor builds the
 * asset world, starts it and installs the skill rows the manager looks up. Each test then makes
 * its own manager, asks for an effect, steps the world until it arrives and reads the actor, the
 * pool or the event bus. Loading is asynchronous, so checks on an arrival come after a StepUntil,
 * and tests end with clearALl.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using tq.game;
using tq.manager;

namespace Client.Tests.Skills;

/// <summary>The self-contained preview manager over its own pool.</summary>
[Collection(AssetStatics.Name)]
public sealed class PreviewFxTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly FakeRole _role;

    public PreviewFxTests()
    {
        _w.TemplateBundle("res", "fx/spark.ab", "spark");
        _w.TemplateBundle("res", "fx/ring.ab", "ring");
        _w.Start();
        _role = new FakeRole(5, _w.Engine);
        // Row 1 lists two hit effects and has no effect time, row 2 holds the "0" marker, and row
        // 3 sets guaRole, which sends its effect down the flying path. Other ids return null, as a
        // missing row.
        ClientRuntime.Current.Skills.SkillShow = id => id switch
        {
            1 => new SkillShowInfo(1) { hitEffectId = "spark,ring", skillEffect = "ring", effectTm = 0 },
            2 => new SkillShowInfo(2) { hitEffectId = "0" },
            3 => new SkillShowInfo(3) { skillEffect = "ring", guaRole = 3 },
            _ => null,
        };
    }

    public void Dispose()
    {
        // The hooks and manager statics outlive a test instance, so they are put back before the
        // world under them goes.
        ClientRuntime.Current.Skills.Reset();
        SceneFxManager.ResetStatics();
        _w.Dispose();
    }

    [Fact]
    public void Loaded_effects_arrive_by_name_and_the_pool_clears_the_effect_count_only_while_the_manager_lives()
    {
        var m = new TestFxManager();
        var got = new List<string>();
        // The loop itself drops the empty name, so two arrivals are expected from three entries.
        foreach (var name in new[] { "spark", "", "ring" })
            if (name.Length > 0) m.LoadFx(name, (go, _) => got.Add(go!.Name));
        _w.StepUntil(() => got.Count == 2);
        // Sorting and reversing puts spark before ring whichever bundle loads first.
        Assert.Equal(["spark(Clone)", "ring(Clone)"], got.Order().Reverse().ToArray());

        // The same event is sent twice: 4 falls to 0 while the manager lives and stays 4 after
        // clearALl, so the listener must go with the manager.
        SceneFxManager.Instance.effectCount = 4;
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Assert.Equal(0, SceneFxManager.Instance.effectCount);
        m.clearALl();
        Assert.Null(m.Root);
        SceneFxManager.Instance.effectCount = 4;
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Assert.Equal(4, SceneFxManager.Instance.effectCount);
    }

    [Theory]
    // skill, whether the actor stands for another monster before the effect arrives, effect bound at the hit point (null: nothing)
    [InlineData(1, false, "spark(Clone)")]   // the first of a listed pair
    [InlineData(2, false, null)]             // "0" is none
    [InlineData(9, false, null)]             // no row
    [InlineData(1, true, null)]              // the effect goes back to the pool unshown
    public void A_hit_preview_shows_the_first_listed_effect(int skill, bool movedOn, string? bound)
    {
        var m = new TestFxManager();
        m.ShowHitSkillFx(_role, skill);
        if (movedOn)
        {
            // Raising Life makes the actor count as a different one from the one the request was
            // made for, so the arrival is parked instead of bound.
            _role.Life++;
            _w.StepUntil(() => m.Pool!.ParkedCount("fx/spark.ab") == 1);
        }
        // nothing listed: nothing is asked of the pool, so nothing can arrive later
        else if (bound is null) _w.StepUntil(() => m.Pool!.pendingLoad.Count == 0 && (m.Pool.nextlist?.Count ?? 0) == 0);
        else _w.StepUntil(() => _role.Calls.Count > 0);
        Assert.Equal(bound is null ? [] : ["hit"], _role.Calls.ToArray());
        if (bound is not null) Assert.Equal(bound, _role.Bound.Single().Name);
        m.clearALl();
    }

    [Fact]
    public void A_skill_preview_without_an_effect_time_goes_back_after_five_seconds_and_a_position_preload_is_placed()
    {
        var m = new TestFxManager();
        m.ShowSkillFx(_role, 1);
        _w.StepUntil(() => _role.Bound.Count > 0);
        var fx = _role.Bound.Single();
        _w.Step(140);                         // 4.7 s
        Assert.True(fx.ActiveSelf);
        // That makes 152 steps, about 5.07 s at 30 steps a second, just past the five second
        // default used for an effect time of 0.
        _w.Step(12);
        Assert.Equal(1, m.Pool!.ParkedCount("fx/ring.ab"));

        m.PreloadPosEffect("spark", new Vector3(1, 2, 3));
        _w.StepUntil(() => m.Root!.Transform.Children.Any(c => c.SceneObject.Name == "spark(Clone)"));
        var placed = m.Root!.Transform.Children.Single(c => c.SceneObject.Name == "spark(Clone)");
        Assert.Equal(new Vector3(1, 2, 3), placed.LocalPosition);
        m.clearALl();
    }

    [Fact]
    public void A_flying_preview_is_handed_to_its_mover_which_returns_it_to_the_pool_when_it_lands()
    {
        var m = new TestFxManager();
        object?[]? told = null;
        // The returned handle is kept because the bus is static and the finally block needs it to
        // unsubscribe.
        var l = EventDispatcher.AddEventListener(tq.game.evt.SkillEventType.FLY_SKILL_SHOW_CTRL, a => told = a);
        try
        {
            m.ShowSkillFx(_role, 3);
            _w.StepUntil(() => told != null);
            var go = (Realm.Engine.Scene.SceneObject)told![0]!;
            Assert.Equal((3, (object)_role), ((int)told[1]!, told[2]));
            Assert.Empty(_role.Bound); // not seated on the caster: it flies
            var fly = go.GetComponent<tq.scene.view.FlySkillCtrl>();
            Assert.NotNull(fly);
            // The test stands in for the landing by calling the mover's callback itself; no flight
            // is stepped.
            fly!.disposeCallback!(go);
            Assert.Equal(1, m.Pool!.ParkedCount("fx/ring.ab"));
        }
        finally
        {
            EventDispatcher.RemoveEventListener(tq.game.evt.SkillEventType.FLY_SKILL_SHOW_CTRL, l);
            m.clearALl();
        }
    }
}
