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

    /// <summary>A world of actors with the content's tables, the effects going nowhere.</summary>
    private sealed class ContentWorld : IDisposable
    {
        public readonly ActorWorld W = new();
        private readonly LuaWorld _lua = new(LuaWorld.ContentPack);

        public ContentWorld() => RoleFx.Use(new NoFx());

        /// <summary>The slot of skill 101.</summary>
        public static int Pos => ClientRuntime.Current.Tables.Skill(101)!.skillPos;

        public void Dispose()
        {
            RoleFx.Reset();
            _lua.Dispose();
            W.Dispose();
        }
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
    /// <summary>
    /// A destroyed actor's slot tables and the records it made serve the actors made after it: the next actor reads
    /// as a new one in every slot, its first show makes no table nor record, and a record the destroyed actor did not
    /// make is neither taken nor changed.
    /// </summary>
    [Fact]
    public void A_destroyed_actors_slots_and_own_records_serve_the_next_actor_as_new_ones()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        RoleFx.Use(new NoFx());
        try
        {
            var tables = ClientRuntime.Current.Tables;
            int Pos(int skill) => tables.Skill(skill)!.skillPos;
            // what an actor shows of its slots, for every slot the content's skills use
            int[] skills = [101, 102, 201, 9001];
            (int, bool, uint, uint)[] Slots(Role r) =>
                [.. skills.Select(k => (r.GetSkillIdBySkillPos(Pos(k)), r.GetSkillOnlyAnim(Pos(k)),
                    r.GetSkillDataBySkillPos(Pos(k)) is SkillShowData d ? d.skillId : 0u, r.GetSkillDataBySkillPos(Pos(k)) is SkillShowData e ? e.defencerId : 0u))];

            var gone = w.OtherPlayer(20, Vector3.Zero);
            var goneView = new RoleSkillView(gone);
            var own = goneView.ShowRecord(101, 20, 30);
            goneView.PlaySkillShow(own);
            gone.AddSkill(Pos(102), 102, true, null);
            var given = new SkillShowData { skillId = 102, attackerId = 20, defencerId = 31 };
            goneView.PlaySkillShow(given);
            var fresh = w.OtherPlayer(22, Vector3.Zero);
            var freshSlots = Slots(fresh);

            w.Engine.Destroy(gone.SceneObject);
            w.Assets.StepUntil(() => gone.SceneObject.IsDestroyed);
            Assert.Equal((102u, 20u, 31u), (given.skillId, given.attackerId, given.defencerId));

            var next = w.OtherPlayer(21, Vector3.Zero);
            var view = new RoleSkillView(next);
            Assert.Equal(freshSlots, Slots(next));
            Assert.Null(next.curSkillShowData);

            var before = AllocationWindow.Begin();
            var record = view.ShowRecord(101, 21, 40);
            next.AddSkill(Pos(101), 101, false, record);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            // a new actor's first show made its three tables and its record, some 700 B
            Assert.Equal(0, made);
            Assert.Same(own, record);
            Assert.Equal((101u, 21u, 40u, 1, 1, false, 0.0, 0.0), (record.skillId, record.attackerId, record.defencerId, record.attackType, record.skillLevel, record.hasAktPos, record.xDes, record.yDes));
            Assert.Same(tables.Skill(101), record.CurrentSkillConfig);

            // the same show on a fresh actor reads the same in every slot, and the record is the new actor's own to renew
            var freshView = new RoleSkillView(fresh);
            var freshRecord = freshView.ShowRecord(101, 22, 40);
            freshView.PlaySkillShow(freshRecord);
            view.PlaySkillShow(record);
            Assert.Equal(Slots(fresh).Select(x => (x.Item1, x.Item2, x.Item3)), Slots(next).Select(x => (x.Item1, x.Item2, x.Item3)));
            Assert.Same(record, view.ShowRecord(201, 21, 41));
            Assert.NotSame(given, view.ShowRecord(102, 21, 42));
        }
        finally { RoleFx.Reset(); }
    }

    /// <summary>
    /// In steady play no actor is destroyed (monsters' actors are kept, players stay), so no destroyed actor's tables
    /// or records are left: an actor's first show makes nothing still, its tables and its record came with its making.
    /// More actors than the spares ever hold (64) show once each.
    /// </summary>
    [Fact]
    public void Every_actors_first_show_makes_nothing_with_no_destroyed_actors_slots_left()
    {
        using var world = new ContentWorld();
        var (w, pos) = (world.W, ContentWorld.Pos);
        for (uint i = 0; i < 65; i++)
        {
            var p = w.OtherPlayer(100 + i, Vector3.Zero);
            var view = new RoleSkillView(p);
            var before = AllocationWindow.Begin();
            var record = view.ShowRecord(101, 100 + i, 40);
            p.AddSkill(pos, 101, false, record);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(made == 0, $"the first show of actor {i} made {made} B");
            Assert.Equal((101, 101u, 100 + i), (p.GetSkillIdBySkillPos(pos), record.skillId, record.attackerId));
        }
    }

    /// <summary>
    /// A kept actor keeps its emptied tables and a record it made for its next life: its slots read as a new actor's
    /// there, and its first show makes nothing though new actors' shows came between its lives.
    /// </summary>
    [Fact]
    public void A_kept_actors_next_life_shows_in_its_own_tables_and_record_whatever_came_between()
    {
        using var world = new ContentWorld();
        var (w, pos) = (world.W, ContentWorld.Pos);
        var b = w.Monster(5, Vector3.Zero);
        var first = b.ShowRecord(101, 5, 1);
        b.AddSkill(pos, 101, true, first);
        b.curSkillShowData = first;
        b.KeepForNext();
        // new actors show meanwhile, more than the spares ever hold
        for (uint i = 0; i < 65; i++)
        {
            var p = w.OtherPlayer(100 + i, Vector3.Zero);
            p.AddSkill(pos, 101, false, p.ShowRecord(101, 100 + i, 5));
        }
        b.Revive();
        Assert.Equal((0, false, null, null), (b.GetSkillIdBySkillPos(pos), b.GetSkillOnlyAnim(pos), b.GetSkillDataBySkillPos(pos), b.curSkillShowData));

        var before = AllocationWindow.Begin();
        var again = b.ShowRecord(101, 6, 2);
        b.AddSkill(pos, 101, false, again);
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Same(first, again);
        Assert.Equal((6u, 2u, 1, 1), (again.attackerId, again.defencerId, again.attackType, again.skillLevel));
    }

    /// <summary>The combat display looks each actor up at every report and hit: a look-up makes nothing, however many
    /// monsters came before (the view is made with the actor), and gives the same view each time.</summary>
    [Fact]
    public void A_look_up_makes_nothing_and_gives_the_actors_own_view()
    {
        using var w = new ActorWorld();
        var scene = new RoleSkillScene(() => w.Layer);
        const int monsters = 300;
        var made = 0L;
        for (var i = 0; i < monsters; i++)
        {
            var b = w.Monster(100 + (uint)i, Vector3.Zero);
            var before = AllocationWindow.Begin();
            var view = scene.getBoss(b.id).Live;
            var again = scene.getBoss(b.id).Live;
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(view, again);
            Assert.Same(b, Assert.IsType<RoleSkillView>(view).Role);
        }
        // a weak table of the views made an entry and grew its arrays at each first look-up, some 90 B a monster
        Assert.Equal(0, made);
        Assert.Same(scene.getBoss(100).Live, new RoleSkillScene(() => w.Layer).getBoss(100).Live);
    }
}
