using System.Numerics;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Config;
using Realm.Tests.Shared;
using tq.game;
using tq.game.play;
using tq.scene.view;

namespace Realm.Client.Tests.Play;

/// <summary>The combat display's show on an actor reaches the actor's own skill show; a dead actor shows nothing.</summary>
[Collection(AssetStatics.Name)]
public sealed class RoleSkillViewTests
{
    private sealed class NoFx : IRoleFx
    {
        public readonly Dictionary<uint, Vector3> Actors = new();
        public void AddPosFx(uint id, string name, float time) { }
        public void AddRoleFx(uint id, string name, float time) { }
        public void AddHurtFx(uint id, string name, float time) { }
        public void AddXpFx(uint id, string name, float time) { }
        public void AddWeaponFx(uint id, string name, float time) { }
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) { }
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) { }
        public void AddCurPosFx(Vector3 pos, string name, float time) { }
        public Vector3? PositionOf(uint tempId) => Actors.TryGetValue(tempId, out var p) ? p : null;
    }

    [Theory]
    [InlineData(false, 101, 90f)]
    [InlineData(true, 0, 0f)]
    public void A_show_plays_the_actors_skill_unless_it_is_dead(bool dead, int skillInSlot, float facing)
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new NoFx();
        RoleFx.Use(fx);
        try
        {
            var p = w.OtherPlayer(20, Vector3.Zero);
            p.death = dead;
            fx.Actors[30] = new Vector3(5, 0, 0);
            new RoleSkillView(p).PlaySkillShow(new SkillShowData { skillId = 101, attackerId = 20, defencerId = 30 });
            Assert.Equal(skillInSlot, p.GetSkillIdBySkillPos(ClientRuntime.Current.Tables.Skill(101)!.skillPos));
            Assert.Equal(facing, p.dir, 1);
        }
        finally { RoleFx.Reset(); }
    }

    [Fact]
    public void A_report_renews_only_the_record_its_show_replaces_and_a_warmed_one_makes_nothing()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        RoleFx.Use(new NoFx());
        try
        {
            var p = w.OtherPlayer(20, Vector3.Zero);
            var view = new RoleSkillView(p);
            var tables = ClientRuntime.Current.Tables;
            SkillShowData Show(uint skill, uint defender)
            {
                var d = view.ShowRecord(skill, 20, defender);
                view.PlaySkillShow(d);
                return d;
            }
            (uint, uint) Slot(int skill) => p.GetSkillDataBySkillPos(tables.Skill(skill)!.skillPos) is SkillShowData d ? (d.skillId, d.defencerId) : default;
            Assert.NotEqual(tables.Skill(101)!.skillPos, tables.Skill(102)!.skillPos);
            Assert.Equal(tables.Skill(101)!.skillPos, tables.Skill(201)!.skillPos);

            var first = Show(101, 30);
            var other = Show(102, 31);
            Assert.NotSame(first, other);
            // a later show in the first slot takes its record; the other slot's show still reads its own
            var again = Show(201, 32);
            Assert.Same(first, again);
            Assert.Equal((201u, 32u), Slot(101));
            Assert.Equal((102u, 31u), Slot(102));
            Assert.Same(again, p.curSkillShowData);
            Assert.Same(tables.Skill(201), again.CurrentSkillConfig);
            Assert.Equal((1, 1, false, 0.0), (again.attackType, again.skillLevel, again.hasAktPos, again.xDes));

            // a record the actor did not make (a stage's, a script's) is never renewed behind its maker
            var given = new SkillShowData { skillId = 101, attackerId = 20, defencerId = 33 };
            view.PlaySkillShow(given);
            var after = Show(101, 34);
            Assert.NotSame(given, after);
            Assert.Equal((101u, 33u), (given.skillId, given.defencerId));

            // a show turned away (another's ultimate) does not take the slot, nor a dead actor's: the slot's record stays
            var ultimate = Show(9001, 35);
            Assert.Equal((9001u, 35u), (ultimate.skillId, ultimate.defencerId));
            Assert.Same(ultimate, p.curSkillShowData);
            p.death = true;
            var dead = Show(201, 36);
            Assert.NotSame(after, dead);
            Assert.Equal((101u, 34u), Slot(101));
            p.death = false;

            var before = AllocationWindow.Begin();
            var warmed = view.ShowRecord(102, 20, 37);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, made);
            Assert.Same(other, warmed);
        }
        finally { RoleFx.Reset(); }
    }
}
