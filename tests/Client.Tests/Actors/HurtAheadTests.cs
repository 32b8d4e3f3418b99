using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.model;
using tq.game.ai;
using tq.game.play;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>
/// The main player's grip shows the hurt of the monsters its skill will hit ahead of the server's answer: the attack
/// routine predicts them round the main player and each plays its hurt, with the skill's hit effect on it.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class HurtAheadTests
{
    // a circle of 2.5 m round the main player, at most six victims
    private const int RoundSkill = 104;
    private const int Wolf = 20001;

    // a main player of the world beside three wolves: two inside the round skill's circle, one far
    private static void WolvesRound(ActorWorld w, bool self, bool owned)
    {
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = self ? w.Main.id : 99 };
        // a main player on the map, free to act
        repo.mainPlayerData.mapData = new ProtoCmd.t_MapUserData();
        if (owned) repo.addSkill(new MainPlayerSkill { id = RoundSkill });
        ClientRuntime.Current.Skills.Scene = new RoleSkillScene(() => w.Layer);
        ClientRuntime.Current.Game.MainUserPos = () => Vector2.Zero;
        foreach (var (id, at) in new[] { (5u, new Vector2(1, 1)), (6u, new Vector2(-1.5f, 0.5f)), (7u, new Vector2(8, 8)) })
        {
            w.Monster(id, new Vector3(at.X, 0, at.Y)).show = true;
            // a wolf of the other side
            var status = repo.getBossStatus(id)!;
            status.updateData(new ProtoCmd.t_MapNpcDataPos
            {
                parentfield = new ProtoCmd.t_MapNpcData { parentfield = new ProtoCmd.t_NpcData { dwMapNpcTempID = id, dwNpcDataID = Wolf, foeFriendId = 2 }, byState = new byte[12] },
            }, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(Wolf));
            status.pt = at;
        }
        w.Main.atkTargetID = 5;
    }

    [Fact]
    public void The_hurt_ahead_of_a_later_hit_makes_nothing()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new HurtCount();
        RoleFx.Use(fx);
        try
        {
            WolvesRound(w, true, true);
            var skill = Config2.ConfigAsset2.Instance.GetById<Config2.SkillConfig>(RoundSkill)!;
            // the first hits make the wolves' tints and the list of victims
            AttackHelper.Instance.PlayInjuredBoss(5, skill);
            AttackHelper.Instance.PlayInjuredBoss(5, skill);
            var before = Realm.Tests.Shared.AllocationWindow.Begin();
            AttackHelper.Instance.PlayInjuredBoss(5, skill);
            Realm.Tests.Shared.AllocationWindow.AssertNone(before, "the hurt ahead of a hit on two wolves");
            Assert.Equal(3 * 2, fx.Hurts);
        }
        finally { RoleFx.Reset(); }
    }

    // a wolf of the other side standing at a ground point, known to the store only (the prediction reads the store)
    private static void StoreWolf(uint id, Vector2 at)
    {
        var status = new BossStatus(null, null) { id = id };
        status.updateData(new ProtoCmd.t_MapNpcDataPos
        {
            parentfield = new ProtoCmd.t_MapNpcData { parentfield = new ProtoCmd.t_NpcData { dwMapNpcTempID = id, dwNpcDataID = Wolf, foeFriendId = 2 }, byState = new byte[12] },
        }, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(Wolf));
        status.pt = at;
        DataRepository.Instance.addBossStatus(status);
    }

    [Fact]
    public void The_victims_are_those_in_the_circle_and_a_crowd_caught_later_makes_nothing()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        WolvesRound(w, true, true);
        var skill = Config2.ConfigAsset2.Instance.GetById<Config2.SkillConfig>(RoundSkill)!;
        var attack = AttackHelper.Instance;
        string Victims() => string.Join(",", attack.injuredBossList.Select(b => b.id).Order());

        // a pack of wolves known beside the three, all far from the player: the round skill still hits the two
        for (var i = 0u; i < 40; i++) StoreWolf(100 + i, new Vector2(20 + i, 20));
        attack.GetInjuredBoss(5, skill, Vector2.Zero, 0);
        Assert.Equal("5,6", Victims());

        // the pack comes round the player: the circle takes all, at most six kept
        foreach (var b in DataRepository.Instance.getAllBossStatus().Values)
            if (b.id >= 100) b.pt = new Vector2(0.5f, (b.id - 100) * 0.02f);
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        attack.GetInjuredBoss(5, skill, Vector2.Zero, 0);
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, "a blow into a crowd more than any blow before caught");
        Assert.Equal(skill.maxtarget, attack.injuredBossList.Count);
        Assert.All(attack.injuredBossList, b => Assert.True(b.pt.Length() <= 2.5f, b.id + " outside the circle"));
    }

    // the hit effects counted, without the recorder's lines
    private sealed class HurtCount : IRoleFx
    {
        public int Hurts;
        public void AddPosFx(uint id, string name, float time) { }
        public void AddRoleFx(uint id, string name, float time) { }
        public void AddHurtFx(uint id, string name, float time) => Hurts++;
        public void AddXpFx(uint id, string name, float time) { }
        public void AddWeaponFx(uint id, string name, float time) { }
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) { }
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) { }
        public void AddCurPosFx(Vector3 pos, string name, float time) { }
        public Vector3? PositionOf(uint tempId) => null;
    }

    [Theory]
    [InlineData(true, true, new uint[] { 5, 6 })]  // both wolves inside the circle, the far one not
    [InlineData(true, false, new uint[0])]         // a skill the main player does not hold shows nothing ahead
    [InlineData(false, true, new uint[0])]         // another player's grip shows nothing ahead
    public void The_grip_hurts_the_monsters_the_skill_will_hit(bool self, bool owned, uint[] hurt)
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        try
        {
            WolvesRound(w, self, owned);

            w.Main.OnGrip(RoundSkill);

            Assert.Equal(hurt.Select(id => "hurt " + id + " fx_hit_common 1000"), fx.Requests.Order(StringComparer.Ordinal));
        }
        finally { RoleFx.Reset(); }
    }
}
