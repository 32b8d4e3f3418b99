using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using Realm.Tests.Shared;
using tq.scene.view;
using tq.view;

namespace Realm.Client.Tests.Actors;

/// <summary>
/// A fight kills a monster and makes another where it stood: the new one takes the dead one's body back from the
/// pool, and neither the body nor what the actors share on their way to it carries anything of the dead monster.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class MonsterRespawnTests
{
    private const string Model = "mon_a";
    private static readonly string Bundle = tq.res.DefaultModelMgr.LowerBundleName(Model, 1);

    /// <summary>A body with the monster contract's animator and a skinned renderer, parked in the pool as an instance of the model.</summary>
    private static (SceneObject Body, Animator Anim, SkinnedMeshRenderer Skin) ParkedBody(ActorWorld w)
    {
        var body = w.Body(Model + "(Clone)");
        var skin = new SceneObject(w.Engine, "skin");
        skin.Transform.SetParent(body.Transform, false);
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.Material = new Material("skin", "Standard");
        var pool = SceneObjectPool.Instance;
        // what the pool writes down when it makes an instance of the model's template
        (pool.guidDict ??= new())[body.InstanceId] = Bundle;
        pool.Despawn(body);
        Assert.Equal(1, pool.ParkedCount(Bundle));
        return (body, body.GetComponent<Animator>()!, r);
    }

    [Fact]
    public void A_monster_made_in_a_killed_ones_body_stands_alive_in_it_and_carries_nothing_of_it()
    {
        using var w = new ActorWorld(Model);
        var (body, anim, skin) = ParkedBody(w);
        var dead = w.Monster(7, new Vector3(1, 0, 5));
        dead.updateBody(Model, null);
        Assert.Same(body, dead.body);
        // a fight's worth of the dead monster: hit, tinted, knocked about, attacking, then killed
        dead.attackType = 3;
        dead.PlaySkillHurt(null);
        dead.PlaySkillAnim(2);
        dead.death = true;
        Assert.True(anim.GetBool("deathstate"));
        w.Layer.onBossRemove(7);
        w.Assets.StepUntil(() => dead.SceneObject.IsDestroyed);

        var next = w.Monster(8, new Vector3(4, 0, 2));
        next.updateBody(Model, null);
        Assert.Same(body, next.body);
        var block = new MaterialPropertyBlock();
        skin.GetPropertyBlock(block);
        var relays = body.GetComponents<MonsterCtrl>();
        (string What, object? Seen, object? Expected)[] checks =
        [
            ("the death pose", anim.GetBool("deathstate"), false),
            ("the state playing", anim.GetCurrentAnimatorStateInfo(0).Name, "idle"),
            ("the attack flag", anim.GetBool("attack"), false),
            ("a waiting hit", anim.IsTriggerSet("injured"), false),
            ("the attack kind", anim.GetInteger("attackType"), 0),
            ("the hit tint", block.GetColor(Boss.atkedColorId), default(Color)),
            ("the body's relays", relays.Count, 1),
            ("the relay's monster", relays.Single().id, 8u),
            ("the body's parent", body.Transform.Parent, next.trans),
            ("the body shown", body.ActiveInHierarchy, true),
        ];
        foreach (var (what, seen, expected) in checks)
            Assert.True(Equals(seen, expected), $"{what} of the new monster is {seen}, not {expected}");
    }

    /// <summary>A monster hit, killed and removed, and the monster made next in its body.</summary>
    private static (Boss Dead, Boss Next) KilledAndMadeAgain(ActorWorld w)
    {
        var dead = w.Monster(7, new Vector3(1, 0, 5));
        dead.updateBody(Model, null);
        dead.PlaySkillHurt(null);
        dead.death = true;
        w.Layer.onBossRemove(7);
        w.Assets.StepUntil(() => dead.SceneObject.IsDestroyed);
        var next = w.Monster(8, new Vector3(4, 0, 2));
        next.updateBody(Model, null);
        return (dead, next);
    }

    [Fact]
    public void The_knock_up_of_a_killed_monsters_body_lifts_the_monster_made_in_it_and_never_the_killed_one()
    {
        using var w = new ActorWorld(Model);
        var (body, _, _) = ParkedBody(w);
        var (dead, next) = KilledAndMadeAgain(w);
        Assert.Same(body, next.body);
        // the clip's knock-up event, through the relay the body carries
        body.GetComponent<MonsterCtrl>()!.OnStartFukong();
        Assert.Equal((new Vector3(4, 1, 2), true), (next.trans.Position, next.stop));
        Assert.Equal((new Vector3(1, 0, 5), false), (dead.trans.Position, dead.stop));
    }

    [Fact]
    public void Each_show_hands_the_head_information_of_the_monster_wearing_the_body_and_a_show_again_makes_nothing()
    {
        using var w = new ActorWorld(Model);
        ParkedBody(w);
        var heads = new List<object?[]>();
        // a copy: the listeners read the values during the call
        var listen = EventDispatcher.AddEventListener(Boss.HeadInfoEvent, a => heads.Add(a!.ToArray()));
        try
        {
            var (dead, next) = KilledAndMadeAgain(w);
            Assert.Equal(2, heads.Count);
            Assert.Equal([7u, null, null, dead.trans], heads[0]);
            Assert.Equal([8u, null, null, next.trans], heads[1]);
            EventDispatcher.RemoveEventListener(Boss.HeadInfoEvent, listen);
            var calls = 0;
            listen = EventDispatcher.AddEventListener(Boss.HeadInfoEvent, _ => calls++);
            var before = AllocationWindow.Begin();
            next.SendUpdateSceneHeadInfo();
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, calls);
            // the id goes in the box its first show made; a box for each show made 24 B, an array of its own 80 B
            Assert.Equal(0, made);
        }
        finally { EventDispatcher.RemoveEventListener(Boss.HeadInfoEvent, listen); }
    }

    [Fact]
    public void One_monsters_hit_tint_never_reaches_another_monsters_body()
    {
        using var w = new ActorWorld();
        (Boss Boss, SkinnedMeshRenderer Skin) Tinted(uint id, float own)
        {
            var b = w.Monster(id, new Vector3(id, 0, 0));
            var body = w.Body();
            var r = new SceneObject(w.Engine, "skin");
            r.Transform.SetParent(body.Transform, false);
            var skin = r.AddComponent<SkinnedMeshRenderer>();
            skin.Material = new Material("skin", "Standard");
            // a value of the body's own that the tint must keep
            var mine = new MaterialPropertyBlock();
            mine.SetFloat("_Own", own);
            skin.SetPropertyBlock(mine);
            b.setBody("body", body);
            return (b, skin);
        }
        var (a, skinA) = Tinted(7, 1);
        var (b, skinB) = Tinted(8, 2);
        a.AtkedColorChange();
        b.AtkedColorRevert();

        var seen = new MaterialPropertyBlock();
        skinA.GetPropertyBlock(seen);
        Assert.Equal((1f, Boss.AtkedColorNum), (seen.GetFloat("_Own"), seen.GetColor(Boss.atkedColorId).R));
        skinB.GetPropertyBlock(seen);
        Assert.Equal((2f, 0f), (seen.GetFloat("_Own"), seen.GetColor(Boss.atkedColorId).R));
        Assert.Equal(2, seen.Floats.Count + seen.Colors.Count);
    }
}
