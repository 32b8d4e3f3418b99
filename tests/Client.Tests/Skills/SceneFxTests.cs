using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Tests.Shared;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using ProtoCmd;
using tq.manager;
using tq.res;

namespace Client.Tests.Skills;

/// <summary>The scene effects manager over the real object pool and bundle files, on a headless engine.</summary>
[Collection(AssetStatics.Name)]
public sealed class SceneFxTests : IDisposable
{
    private readonly AssetWorld _w = new();
    private readonly FakeScene _scene = new();
    private const uint Me = 7, Other = 8, Other2 = 9, Wolf = 50;

    public SceneFxTests()
    {
        _w.TemplateBundle("res", "fx/hit.ab", "hit");
        _w.TemplateBundle("res", "fx/arrow.ab", "arrow");
        _w.TemplateBundle("res", "fx/aura.ab", "aura");
        _w.TemplateBundle("res", "fx/boom.ab", "boom");
        _w.Locator.Positions[("res", "fx/boom.ab")] = VerData.ResPos.NULL;   // not downloaded yet
        _w.Start();
        var p = DataRepository.Instance.mainPlayerData;
        p.userData = new t_MainUserData { dwUserTempID = Me };
        DataRepository.Instance.mainPlayerData = p;
        foreach (var id in new[] { Other, Other2 })
            DataRepository.Instance.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = id } } });
        _scene.Main = _scene.Players[Me] = new FakeRole(Me, _w.Engine, new Vector3(0, 2, 0)) { isSelf = true };
        _scene.Players[Other] = new FakeRole(Other, _w.Engine, new Vector3(5, 0, 0));
        _scene.Players[Other2] = new FakeRole(Other2, _w.Engine, new Vector3(0, 0, 0));
        _scene.Bosses[Wolf] = new FakeRole(Wolf, _w.Engine, new Vector3(0, 0, 15));
        ClientRuntime.Current.Skills.Scene = _scene;
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
    }

    public void Dispose()
    {
        ClientRuntime.Current.Skills.Reset();
        SceneFxManager.ResetStatics();
        DataRepository.DisposeClass();
        DefaultModelMgr.ResetStatics();
        ClientRuntime.Current.Assets.DefaultPathOf = n => Config2.ConfigAsset2.Instance.GetById<Config2.DefaultModelConfig>(n)?.defaultPath;
        _w.Dispose();
    }

    private static SceneFxManager Fx => SceneFxManager.Instance;

    private void Frames(int n) => _w.Step(n);

    public static TheoryData<int, bool, string[]> Kinds => new()
    {
        // kind, actor shown → how it was placed ("back" when it went straight back to the pool)
        { SceneFxData.ROLE, true, ["body"] },
        { SceneFxData.POS, true, ["pos"] },
        { SceneFxData.XP, true, ["xp"] },
        { SceneFxData.HURT, true, ["hit"] },
        { SceneFxData.WEAPON, true, ["weapon"] },
        { SceneFxData.HURT_POS, true, ["pos"] },
        { SceneFxData.WHOLE_BODY, true, ["pos"] },
        { SceneFxData.ROLE, false, ["back"] },
        { SceneFxData.HURT, false, ["back"] },
        { SceneFxData.HURT_POS, false, ["pos"] },     // placed on a hidden actor
        { SceneFxData.WHOLE_BODY, false, ["pos"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_is_placed_by_its_actor_operation_and_returns_after_its_time(int kind, bool shown, string[] placed)
    {
        var wolf = _scene.Bosses[Wolf];
        wolf.show = shown;
        Request(kind, Wolf, "hit", 200);
        Assert.Equal(1, Fx.WaitingCount);                 // the first one loads
        _w.StepUntil(() => Fx.WaitingCount == 0);
        var back = SceneObjectPool.Instance.ParkedCount("fx/hit.ab") == 1;
        Assert.Equal(placed, back ? ["back"] : wolf.Calls.ToArray());
        if (back) return;
        Frames(8);                                        // 267 ms
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/hit.ab"));

        // the pooled instance arrives inside the request and nothing waits
        wolf.Bound.Clear();
        Request(kind, Wolf, "hit", 200);
        Assert.Equal(0, Fx.WaitingCount);
        Assert.Equal(0, SceneObjectPool.Instance.ParkedCount("fx/hit.ab"));
        Assert.Single(wolf.Bound);
    }

    /// <summary>
    /// Every skill moment asks for an effect, nearly always one parked in the pool: once the pool holds it, the request
    /// plays it and makes nothing but the engine's entry for its timed return (a warmed one measured beside it), and
    /// a record for a kept whole-body effect, which its table tells apart by the record. A parked instance's record
    /// of its last use is taken up again, so none of that use may show in the next (a ground point, the owner, the kind).
    /// </summary>
    [Theory]
    [InlineData(SceneFxData.ROLE, false)]
    [InlineData(SceneFxData.POS, false)]
    [InlineData(SceneFxData.HURT, false)]
    [InlineData(SceneFxData.HURT_POS, false)]
    [InlineData(SceneFxData.WHOLE_BODY, true)]
    public void A_parked_effect_plays_inside_its_request_makes_nothing_and_carries_nothing_of_its_last_use(int kind, bool newRecord)
    {
        var wolf = _scene.Bosses[Wolf];
        // its last use: a hurt at a ground point, for another actor
        Fx.AddHurtPosFx(Other, "hit", 100, new SkillShowData { hasAktPos = true, xDes = 4, yDes = 6 });
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/hit.ab") == 1);
        Request(kind, Wolf, "hit", 100);
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/hit.ab") == 1);
        Assert.Single(wolf.Bound);
        Assert.NotEqual(new Vector3(4, 2, 6), wolf.Bound[0].Transform.Position);

        wolf.Bound.Clear();
        wolf.Calls.Clear();
        var timer = new SceneObject(_w.Engine, "timed").AddComponent<ScenePoolObject>();
        timer.WaitForDispose(1000);
        timer.CancelInvoke();
        var before = AllocationWindow.Begin();
        timer.WaitForDispose(1000);
        var timed = GC.GetAllocatedBytesForCurrentThread() - before;
        var record = newRecord ? Measured(() => new SceneFxData()) : 0;
        before = AllocationWindow.Begin();
        Request(kind, Wolf, "hit", 100);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, Fx.WaitingCount);
        Assert.Single(wolf.Bound);
        Assert.Equal(timed + record, made);
        var use = wolf.Bound[0].GetComponent<SceneFxUse>()!.current!;
        Assert.Equal((kind, Wolf, false, "hit"), (use.type, use.fromId, use.hasAtkPos, use.assetName));
    }

    private static long Measured(Func<object> make)
    {
        make();
        var before = AllocationWindow.Begin();
        GC.KeepAlive(make());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Request(int kind, uint id, string name, float time)
    {
        switch (kind)
        {
            case SceneFxData.ROLE: Fx.AddRoleFx(id, name, time); break;
            case SceneFxData.POS: Fx.AddPosFx(id, name, time); break;
            case SceneFxData.XP: Fx.AddXpFx(id, name, time); break;
            case SceneFxData.HURT: Fx.AddHurtFx(id, name, time); break;
            case SceneFxData.WEAPON: Fx.AddWeaponFx(id, name, time); break;
            case SceneFxData.HURT_POS: Fx.AddHurtPosFx(id, name, time, null); break;
            case SceneFxData.WHOLE_BODY: Fx.AddWholeBodyFx(id, name, time); break;
        }
    }

    [Fact]
    public void At_most_five_effects_of_other_players_live_at_once_and_the_count_falls_as_they_return()
    {
        var started = 0;
        for (var i = 0; i < 8; i++)
        {
            var owner = i % 2 == 0 ? Other : Other2;
            if (!Fx.EffectCanPlay(EffectOwner.OtherPlayer, false, false)) continue;
            started++;
            Fx.AddRoleFx(owner, "hit", 300);
            _w.StepUntil(() => Fx.WaitingCount == 0);
        }
        Assert.Equal(5, started);
        Assert.Equal(5, Fx.effectCount);
        // the main player's and monsters' effects are never capped and never counted
        Assert.True(Fx.EffectCanPlay(EffectOwner.MainPlayer, false, false));
        Assert.True(Fx.EffectCanPlay(EffectOwner.Monster, false, false));
        Fx.AddRoleFx(Me, "hit", 300);
        Fx.AddRoleFx(Wolf, "hit", 300);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(5, Fx.effectCount);
        Frames(12);
        Assert.Equal(0, Fx.effectCount);
        Assert.True(Fx.EffectCanPlay(EffectOwner.OtherPlayer, false, false));
        Fx.RemoveEffectCount();
        Assert.Equal(0, Fx.effectCount);
    }

    [Theory]
    // speed asked, expected speed (world units a second)
    [InlineData(0f, 30f)]
    [InlineData(15f, 15f)]
    public void A_projectile_flies_straight_to_the_target_hit_point_at_its_speed(float speed, float expected)
    {
        Fx.AddFlyFx(Me, Wolf, "arrow", speed);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        var carrier = Fx.GetSceneFxRoot().Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "flyFx");
        var from = new Vector3(0, 3, 0);          // the main player's hit point
        var to = new Vector3(0, 1, 15);           // the wolf's
        Assert.Equal(from, carrier.Transform.Position);
        Frames(6);                                // 0.2 s
        Assert.Equal(Vector3.Distance(from, to) > expected * 0.2f ? expected * 0.2f : 0, Vector3.Distance(from, carrier.Transform.Position), 3);
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/arrow.ab") == 1, 200);
        Assert.Equal(to, carrier.Transform.Position);
        Assert.False(carrier.ActiveSelf && carrier.Transform.Children.Count > 0);
        Assert.Same(carrier, Fx.GetFlyFx());      // the carrier is kept for the next one
    }

    /// <summary>
    /// Another player's projectile after one that landed makes nothing of its own (its arrival was made with the
    /// first and is taken again); two in flight at once each land once and each leaves the count of effects.
    /// </summary>
    [Fact]
    public void A_projectile_after_one_that_landed_makes_nothing_and_two_in_flight_each_land_once()
    {
        // the first loads the instance, the second takes it parked: both paths have run once
        for (var i = 0; i < 2; i++)
        {
            Fx.AddFlyFx(Other, Wolf, "arrow", 0);
            _w.StepUntil(() => Fx.WaitingCount == 0);
            _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/arrow.ab") == 1, 200);
        }
        Assert.Equal(0, Fx.effectCount);

        var before = AllocationWindow.Begin();
        Fx.AddFlyFx(Other, Wolf, "arrow", 0);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(1, Fx.effectCount);
        Fx.AddFlyFx(Other, Me, "arrow", 0);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(2, Fx.effectCount);
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/arrow.ab") == 2, 200);
        Assert.Equal(0, Fx.effectCount);
        var carriers = new[] { Fx.GetFlyFx(), Fx.GetFlyFx() };
        Assert.NotSame(carriers[0], carriers[1]);
        Assert.All(carriers, c => Assert.Empty(c.Transform.Children));
    }

    [Fact]
    public void A_projectile_without_a_target_flies_ten_ahead_and_one_without_bind_points_is_not_shown()
    {
        _scene.Bosses.Remove(Wolf);
        Fx.AddFlyFx(Me, Wolf, "arrow", 0);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/arrow.ab") == 1, 200);
        var carrier = Fx.GetFlyFx();
        Assert.Equal(new Vector3(0, 2, 10), carrier.Transform.Position);   // the body's height: no flying bind point
        Fx.RecoverFlyFx(carrier);

        _scene.Players[Other].hitBind = null;
        Fx.AddFlyFx(Other, Me, "arrow", 0);
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/arrow.ab"));
        Assert.Equal(0, Fx.effectCount);                                    // it was counted, and is uncounted at once
    }

    [Fact]
    public void A_monster_projectile_leaves_the_count_of_other_players_alone()
    {
        Fx.AddRoleFx(Other, "hit", 5000);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(1, Fx.effectCount);
        _scene.Bosses[Wolf] = new FakeRole(Wolf, _w.Engine, new Vector3(0, 0, 3));
        Fx.AddFlyFx(Wolf, Me, "arrow", 0);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        _w.StepUntil(() => SceneObjectPool.Instance.ParkedCount("fx/arrow.ab") == 1, 200);
        Assert.Equal(1, Fx.effectCount);
    }

    [Fact]
    public void A_substitute_shows_while_the_real_effect_is_fetched_and_the_real_one_takes_over()
    {
        ClientRuntime.Current.Assets.DefaultPathOf = n => n == "boom" ? "hit" : null;
        var fetched = new List<string>();
        EventDispatcher.AddEventListener(AssetLoader2.FIRST_LOAD, a => fetched.Add((string)a![0]!));
        var wolf = _scene.Bosses[Wolf];
        Fx.AddHurtFx(Wolf, "boom", 100);
        Fx.AddHurtFx(Wolf, "nothing", 100);                 // no substitute: nothing shown, fetched
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(["hit(Clone)"], wolf.Bound.Select(b => b.Name).ToArray());
        Assert.Equal(["fx/boom.ab", "fx/nothing.ab"], fetched);

        _w.Locator.Positions.Remove(("res", "fx/boom.ab"));   // the download finished
        wolf.Bound.Clear();
        fetched.Clear();
        Fx.AddHurtFx(Wolf, "boom", 100);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(["boom(Clone)"], wolf.Bound.Select(b => b.Name).ToArray());
        Assert.Empty(fetched);
    }

    [Fact]
    public void A_kept_whole_body_effect_is_replaced_returns_with_its_monster_and_a_stale_entry_returns_nothing()
    {
        var wolf = _scene.Bosses[Wolf];
        Fx.AddWholeBodyFx(Wolf, "aura", 0);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        var first = wolf.Bound.Single();
        Fx.AddWholeBodyFx(Wolf, "aura", 0);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        var second = wolf.Bound[1];
        Assert.NotSame(first, second);
        Assert.False(first.ActiveSelf);                     // the first went back
        Frames(90);
        Assert.True(second.ActiveSelf);                     // kept: no timed return

        EventDispatcher.DispatchEvent("skill.attack.npcdeath.id", [Wolf]);
        Assert.False(second.ActiveSelf);
        // the pool hands the instance to someone else; the old entry must not take it back
        Fx.AddRoleFx(Other, "aura", 5000);
        var reused = _scene.Players[Other].Bound.Single();
        Fx.RemoveWholeBodyFx(Wolf);
        Assert.True(reused.ActiveSelf);
        Assert.Same(_scene.Players[Other].gameObject, reused.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void An_arrival_whose_request_is_unknown_goes_back_to_the_pool()
    {
        Fx.AddHurtFx(Wolf, "hit", 100);
        Fx.AddHurtFx(Wolf, "arrow", 100);
        var firstId = Fx.fxDict.Keys.Min();
        Fx.fxDict.Remove(firstId);
        _w.StepUntil(() => Fx.WaitingCount == 0);
        Assert.Equal(["arrow(Clone)"], _scene.Bosses[Wolf].Bound.Select(b => b.Name).ToArray());
        Assert.Equal(1, SceneObjectPool.Instance.ParkedCount("fx/hit.ab"));
    }

    [Fact]
    public void A_hurt_at_a_ground_point_takes_the_main_player_height_even_without_its_actor()
    {
        _scene.Bosses.Remove(Wolf);
        Fx.AddHurtPosFx(Wolf, "hit", 100, new SkillShowData { hasAktPos = true, xDes = 4, yDes = 6 });
        _w.StepUntil(() => Fx.WaitingCount == 0);
        var fx = Fx.GetSceneFxRoot().Transform.Children.Single().SceneObject;
        Assert.Equal(new Vector3(4, 2, 6), fx.Transform.Position);
        Fx.SetShowFxRoot(false);
        Assert.False(Fx.GetSceneFxRoot().ActiveSelf);
    }

    [Fact]
    public void A_skill_preload_warms_the_effects_on_the_device_and_fetches_nothing()
    {
        ClientRuntime.Current.Skills.SkillShow = id => id == 3 ? new SkillShowInfo(3) { selfEffectId = "aura", skillEffect = "absent", hitEffectId = "" } : null;
        var fetched = new List<string>();
        EventDispatcher.AddEventListener(AssetLoader2.FIRST_LOAD, a => fetched.Add((string)a![0]!));
        var opens = _w.Reader.Opens;
        _ = tq.ui.UILayer.Instance;
        EventDispatcher.DispatchEvent("PRELOAD_SKILL_EFFECT", [3.0]); // the window stack hands it on
        Fx.PreloadSkillEffect(4);                           // no row: nothing
        _w.Step(5);
        Assert.Equal(1, _w.Reader.Opens - opens);
        Assert.Empty(fetched);
    }
}
