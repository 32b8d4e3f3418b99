/*
 * Checks which requests skills, hurts and deaths send to the scene effects manager. Each test puts
 * an FxRecorder in its place through RoleFx.Use, acts on a role from an ActorWorld, and compares
 * the recorded request strings. Tests that need skill tables also open a LuaWorld over the content
 * pack. The recorder and the event listeners are process-wide, so each test undoes them in a
 * finally block, even when an assertion fails.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Config;
using tq.game;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>What a skill show asks of the scene effects manager, by the effect's binding kind.</summary>
[Collection(AssetStatics.Name)]
public sealed class SkillShowRoutingTests
{
    /// <summary>
    /// Actor 5 is the attacker and 9 the defender, so the id in each request shows whose position
    /// or body was chosen. Kinds 2 and 9 must ask for nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "pos 5 fx 800")]
    [InlineData(1, "role 5 fx 800")]
    [InlineData(6, "role 5 fx 800")]
    [InlineData(2, null)]
    [InlineData(3, "fly 5 9 fx 25")]   // the flight takes the row's flying speed, not the effect time
    [InlineData(4, "hurtpos 9 fx 800")] // the hit position is the defender's
    [InlineData(5, "xp 5 fx 800")]
    [InlineData(7, "weapon 5 fx 800")]
    [InlineData(8, "at 3 0 fx 800")]    // the show's target point
    [InlineData(9, null)]
    public void Each_binding_kind_asks_for_its_own_effect(int guaRole, string? request)
    {
        using var w = new ActorWorld();
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        try
        {
            var b = w.Monster(5, new Vector3(1, 0, 1));
            // 800 is the effect time and 25 the flying speed; giving them different values shows
            // which one a request carries.
            b.RouteSkillEffect(guaRole, "fx", 800, 25, new SkillShowData { attackerId = 5, defencerId = 9, hasAktPos = true, xDes = 3, yDes = 4 });
            Assert.Equal(request is null ? [] : new[] { request }, fx.Requests);
        }
        finally { RoleFx.Reset(); }
    }

    /// <summary>
    /// A negative id packs skill and level as skill * 1000 + level: -101003 gives skill 101 at
    /// level 3. A plain positive id means level 1.
    /// </summary>
    [Theory]
    [InlineData(-101003, 101, 3, "pos 1 fx_skill_101 800")] // the level rides in a negative id
    [InlineData(101, 101, 1, "pos 1 fx_skill_101 800")]
    [InlineData(201, 201, 1, "fly 1 0 fx_skill_201 12")]
    public void A_skill_effect_of_the_content_reaches_the_effects_manager_and_tells_the_main_player_skill(int skillId, uint shown, int level, string request)
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        var told = new List<object?[]?>();
        // the bus lends the array for the call: the values are copied out
        var l = EventDispatcher.AddEventListener(Role.MainPlayerPlaySkillEvent, a => told.Add((object?[])a!.Clone()));
        try
        {
            w.Main.PlaySkillEffect(skillId, true);
            Assert.Equal([request], fx.Requests);
            var args = Assert.Single(told)!;
            // Unboxing needs the exact type, so this also fails if the event carries the id as an
            // int instead of a uint.
            Assert.Equal(shown, (uint)args[1]!);
            Assert.Equal(level, (int)args[5]!);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(Role.MainPlayerPlaySkillEvent, l);
            RoleFx.Reset();
        }
    }

    [Fact]
    public void A_show_faces_its_target_and_a_passenger_shows_no_skill_but_its_tip()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        var tips = 0;
        var l = EventDispatcher.AddEventListener(Role.DoubleRideNoSkillTip, _ => tips++);
        try
        {
            var p = w.OtherPlayer(20, new Vector3(0, 0, 0));
            // Actor 30 is known only through the recorder's positions. It stands 5 along x from
            // the player at the origin, which makes the expected facing 90 degrees.
            fx.Actors[30] = new Vector3(5, 0, 0);
            p.PlaySkillShow(new SkillShowData { skillId = 101, attackerId = 20, defencerId = 30 });
            Assert.Equal(90, p.dir, 1);
            Assert.Equal(101, p.GetSkillIdBySkillPos(ClientRuntime.Current.Tables.Skill(101)!.skillPos));

            var q = w.OtherPlayer(21, new Vector3(0, 0, 0));
            // State 2 makes this player the passenger, and must be set before the show is played.
            // The same skill then raises the tip and leaves its slot at 0, where the first
            // player's slot held 101.
            q.doubleRideState = 2;
            q.PlaySkillShow(new SkillShowData { skillId = 101, attackerId = 21, defencerId = 30 });
            // The count covers both players, so a total of one also proves that the first raised
            // no tip.
            Assert.Equal(1, tips);
            Assert.Equal(0, q.GetSkillIdBySkillPos(ClientRuntime.Current.Tables.Skill(101)!.skillPos));
        }
        finally
        {
            EventDispatcher.RemoveEventListener(Role.DoubleRideNoSkillTip, l);
            RoleFx.Reset();
        }
    }

    [Fact]
    public void A_monsters_death_and_its_hurt_ask_the_effects_manager_for_their_effect_on_the_monster()
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new FxRecorder();
        RoleFx.Use(fx);
        try
        {
            // The hurt effect's name is read from the skill's table row, so the expected request
            // follows the content.
            var hit = ClientRuntime.Current.Tables.SkillShow(101)!.hitEffectId;
            var b = w.Monster(5, new Vector3(1, 0, 1));
            DataRepository.Instance.getBossStatus(5)!.cfg = new Config2.NpcConfig();
            b.PlaySkillHurt(101, 9);
            b.deatheffectid = "fx_die";
            b.deatheffectTime = 600;
            b.LoadDeathEffect();
            // The list is compared in order, hurt before death. Both name monster 5, the one hit,
            // and not 9, which was passed to the hurt call; 600 is the death effect time set
            // above.
            Assert.Equal(["hurt 5 " + hit + " 1000", "pos 5 fx_die 600"], fx.Requests);
        }
        finally { RoleFx.Reset(); }
    }
}
