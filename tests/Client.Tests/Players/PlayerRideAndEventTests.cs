/*
 * Covers what is attached to a player or sits under it: mounts, a second rider, the dragon,
 * companions and the shadow, along with attack events, the interface model and the show flag. The
 * usual path is to dress a player, request a model by id, deliver the waiting loads, and then
 * compare transform parents and the pool's Requested and Returned lists. Seating is judged by the
 * parent of the body's transform, which is a seat of the mount while riding and the player's own
 * transform otherwise. Tests that replace the clock or install the player controller undo it in a
 * finally block.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Mounts, the double ride and the body's attack events of dressed players.</summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerRideAndEventTests
{
    /// <summary>
    /// Settle completes the dressing before the player is returned, so callers can use its body and
    /// animator at once.
    /// </summary>
    private static tq.scene.view.Player Dressed(AvatarWorld w, uint id, int career)
    {
        var p = w.NewPlayer(id);
        p.updatePlayerModel(Record(id, career, Dress(career)));
        w.Settle();
        return p;
    }

    [Fact]
    public void Mounting_seats_the_body_on_the_mount_and_getting_off_puts_it_back()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 1);
        p.updateHorse("horse_ma_01");
        w.Models.DeliverAll();
        Assert.Same(p.riderData!.rider, p.body!.Transform.Parent);
        Assert.True(p.clientHorseState);
        Assert.Same(p.trans, p.horseBody!.Transform.Parent);

        // Kept aside because horseBody is null after the dismount, and the pool check still needs
        // the object.
        var horse = p.horseBody;
        p.setHorse("", null);
        p.updateStatus(); // the next refresh marks the dismount
        Assert.Same(p.trans, p.body.Transform.Parent);
        Assert.Null(p.horseBody);
        Assert.Contains(horse, w.Models.Returned);
        Assert.False(p.clientHorseState);
        Assert.True(p.isDismounting);
    }

    /// <summary>
    /// When over is true, the clock moves AttackAskBound beyond the moment attacking was set with
    /// no attack trigger pending; the refresh then clears attacking and the rider stays on. When it
    /// is false, the trigger has just been set and time stands still, so the attack counts as live
    /// and the rider comes off.
    /// </summary>
    [Theory]
    // an attack that ended without its clip saying so throws nobody off; one asked a moment ago does
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rider_is_thrown_off_by_an_attack_that_plays_only(bool over, bool staysOn)
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 1);
        var core = ClientRuntime.Current.Core;
        var clock = core.RealtimeSinceStartup;
        var now = 50f;
        // Time is read from a local variable, so it moves by exactly what the test adds and not
        // with the speed of the machine.
        core.RealtimeSinceStartup = () => now;
        try
        {
            p.attacking = true;
            if (over) now += Player.AttackAskBound;
            else p.bodyAnim!.SetTrigger("attackState");
            p._m_ride = true;
            p.updateHorse("horse_ma_01");
            w.Models.DeliverAll();
            p.updateStatus();
            Assert.Equal(staysOn, p.onZuoqi);
            Assert.Equal(!over, p.attacking);
        }
        finally
        {
            // Put back even after a failed assertion, or the runtime would be left with a stopped
            // clock.
            core.RealtimeSinceStartup = clock;
        }
    }

    [Fact]
    public void A_late_mount_for_a_superseded_request_goes_back_to_the_pool()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 1);
        // Both mounts are requested before either arrives, so the delivery has to be matched
        // against the latest id. The name is compared by its beginning, which tolerates a suffix
        // on the loaded object's name.
        p.updateHorse("horse_ma_01");
        p.updateHorse("horse_lu_01");
        w.Models.DeliverAll();
        Assert.StartsWith("horse_lu_01", p.horseBody!.Name, StringComparison.Ordinal);
        Assert.Single(w.Models.Requested, n => n == "horse_ma_01");
    }

    [Fact]
    public void The_second_rider_of_a_double_ride_sits_on_the_mounts_second_seat_and_leaves_it()
    {
        using var w = new AvatarWorld();
        var owner = w.NewPlayer(10);
        // The owner rides a mount of its own, while the guest's record carries state 85 and no
        // mount, so the guest has nothing to sit on until it is handed to the owner.
        owner.updatePlayerModel(Record(10, 1, Dress(1), State(28, 84), 1));
        var guest = w.NewPlayer(11);
        // the passenger's record does not name its carrier yet: the carrier is handed its passenger instead
        guest.updatePlayerModel(Record(11, 2, Dress(2), State(85)));
        w.Settle();
        // Taken before the hand-over, to show that DepositInviteePlayer does the seating and not
        // the record.
        Assert.NotSame(owner.riderData!.rider1, guest.body!.Transform.Parent);
        owner.DepositInviteePlayer(guest);

        Assert.Same(owner.riderData!.rider1, guest.body!.Transform.Parent);
        Assert.Equal(1, owner.doubleRideState);
        Assert.Equal(2, guest.doubleRideState);
        Assert.True(guest.clientHorseState);

        // A record without states ends the ride from the passenger's side: the body returns to its
        // own transform, doubleRideState drops to 0 and CombineOverEvent is raised.
        guest.updatePlayerModel(Record(11, 2, Dress(2), State()));
        Assert.Same(guest.trans, guest.body.Transform.Parent);
        Assert.Equal(0, guest.doubleRideState);
        Assert.Contains(w.Events, e => e.Event == tq.scene.view.Player.CombineOverEvent);
    }

    [Theory]
    [InlineData(true, false, "3", 3003)]   // the main player's attack clip sends the slot's skill
    [InlineData(true, true, "3", 0)]       // an animation-only slot sends nothing
    [InlineData(false, false, "3", 0)]     // another player's clip plays but sends nothing
    [InlineData(true, false, "7", 0)]      // an empty slot sends nothing
    public void Attack_clip_events_send_the_attack_message_of_the_main_player_only(bool self, bool onlyAnim, string param, int sent)
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 3);
        var repo = tq.game.DataRepository.Instance;
        if (self)
        {
            // Being the main player takes the matching id here; the controller is installed for
            // the same rows.
            repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
            tq.game.PlayerController.Install(p);
        }
        // Checked before the event is played, so a wrong result further down cannot come from a
        // player that was mistaken for the main one.
        Assert.Equal(self, p.isSelf);
        ClientRuntime.Current.Tables.Skill = id => id == 3003 ? new Config2.SkillConfig() : null;
        repo.addSkill(new tq.game.model.MainPlayerSkill { id = 3003 });
        // a skill shown in place: the message aims at the show's ground point, from the main player's own cell
        p.AddSkill(3, 3003, onlyAnim, new tq.game.SkillShowData { skillId = 3003, attackerId = 10, hasAktPos = true, xDes = 2, yDes = -3 });
        var played = new List<string?>();
        // This callback is heard in every row, which separates "the clip event arrived" from "a
        // message was sent".
        p.OnPlayFxCallback = s => played.Add(s);
        var cmds = new List<ProtoCmd.stAttackMagicUserCmd>();
        var l = EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is ProtoCmd.stAttackMagicUserCmd c) cmds.Add(c); });
        try
        {
            p.GetRoleCtrl()!.OnPlayFx(param);
        }
        finally
        {
            EventDispatcher.RemoveEventListener("server.send.cmd", l);
            tq.game.PlayerController.Dispose();
        }

        Assert.Equal([param], played);
        // The target is the show's ground point (2, -3) turned into cells. The mask keeps 16 bits,
        // so a negative cell would be compared in its wrapped unsigned form.
        Assert.Equal(sent == 0 ? [] : new[] { (10u, (uint)sent, (uint)tq.util.PathUtil.Real2LogicX(2) & 0xFFFF, (uint)tq.util.PathUtil.Real2LogicZ(-3) & 0xFFFF) },
            cmds.Select(c => (c.dwUserTempID, c.wdMagicType, c.xDes, c.yDes)));
        // && binds tighter than ||, so this reads: the main player, with either a skill sent or an
        // animation-only slot. The first two rows are attacking; another player and an empty slot
        // are not.
        Assert.Equal(self && sent != 0 || self && onlyAnim, p.attacking);
    }

    /// <summary>
    /// State 85 is in the very first record, so the player is already a passenger when its body
    /// arrives. The body's relay still gets the id 12, but its callbacks stay null, and clip events
    /// on it therefore reach no handler.
    /// </summary>
    [Fact]
    public void A_passengers_body_takes_its_id_but_binds_no_event_handlers()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(12);
        p.updatePlayerModel(Record(12, 1, Dress(1), State(85)));
        Assert.Equal(2, p.doubleRideState);
        w.Settle();
        var relay = p.GetRoleCtrl()!;
        Assert.Equal(12u, relay.id);
        Assert.Null(relay.onPlayFx);
        Assert.Null(relay.onAttack);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 2.7 and 2.2 both store 2, and 0.4 stores 0. The last
    /// column is 1 where both poses cut to the same number and 0 where they differ, as with 0.4 and
    /// 3.0.
    /// </summary>
    [Theory]
    [InlineData(2.7, 2.2, 2, 1)]
    [InlineData(1.0, 1.9, 1, 1)]
    [InlineData(0.4, 3.0, 3, 0)]
    public void The_interaction_pose_keeps_the_whole_part_and_refreshes_only_on_change(double first, double second, int stored, int extraRefreshes)
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, 1);
        p.ActionType = first;
        var before = p._actionType;
        p.ActionType = second;
        Assert.Equal(stored, p._actionType);
        Assert.Equal(extraRefreshes == 1, before == p._actionType);
    }
}

/// <summary>The interface model and the show flag of players.</summary>
[Collection(AssetStatics.Name)]
public sealed class RenderPlayerAndShowTests
{
    /// <summary>
    /// RenderPlayer is added to a bare scene object and dressed from a model data record, with no
    /// server record involved. It asks for no shadow, which the pool's request list confirms.
    /// </summary>
    [Fact]
    public void An_interface_model_dresses_from_model_data_and_keeps_its_combination_apart_from_the_scene()
    {
        using var w = new AvatarWorld();
        var o = new SceneObject(w.Engine, "renderplayer");
        var ui = o.AddComponent<RenderPlayer>();
        ui.id = 900;
        var data = new CommonPlayerModelData2 { career = 2 };
        (data.avatarHeadID, data.avatarBodyID, data.avatarFootID) = (Id(2, 1, 1), Id(2, 4, 1), Id(2, 7, 1));
        ui.SetModelData(data);
        w.Settle();
        // The key joins the head, body and foot ids in that order; Id(2, 4, 1), for example, gives
        // 2041.
        Assert.Equal("2011_2041_2071", ui.dressCombineKey);
        Assert.Null(ui.shadow);
        Assert.DoesNotContain(w.Models.Requested, n => n == "shadow");

        ui.toDestroy();
        // The same bind root and key give different answers for the two flags, so the last
        // argument selects between separate sets of combinations. After toDestroy this one is
        // found under false.
        Assert.Null(w.Avatars.GetBindRootCombineCache("bindroot_lieyu", "2011_2041_2071", true));
        Assert.NotNull(w.Avatars.GetBindRootCombineCache("bindroot_lieyu", "2011_2041_2071", false));
    }

    /// <summary>
    /// Both conditions are needed to stay shown: the second and third rows share ride state 1 and
    /// differ just in being the main player.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)] // an ordinary player hides
    [InlineData(1, true, true)]   // the main player carrying a passenger stays shown
    [InlineData(1, false, false)]
    public void Hiding_a_player_leaves_the_main_player_of_a_double_ride_shown(int rideState, bool self, bool bodyStaysActive)
    {
        using var w = new AvatarWorld();
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        // Set directly, so no second player or mount is needed to reach the double ride rule.
        p.doubleRideState = rideState;
        p.show = false;
        Assert.Equal(bodyStaysActive, p.body!.ActiveSelf);
        p.show = true;
        Assert.True(p.body.ActiveSelf);
    }
}

/// <summary>Companions and the dragon.</summary>
[Collection(AssetStatics.Name)]
public sealed class CompanionTests
{
    /// <summary>
    /// Both kinds run through the same steps; the guard row also loads the fabao models, as the id
    /// is simply the model's name.
    /// </summary>
    [Theory]
    [InlineData("fabao")]
    [InlineData("guard")]
    public void A_companion_trails_its_player_with_the_spring_follower_and_goes_back_when_replaced(string kind)
    {
        using var w = new AvatarWorld("fabao_01", "fabao_02");
        var p = w.NewPlayer(10, new Vector3(5, 0, 5));
        void Set(string id) { if (kind == "fabao") p.updateFabao(id); else p.updateGuard(id); }
        SceneObject? Shown() => kind == "fabao" ? p.fabao : p.guard;
        Set("fabao_01");
        w.Models.DeliverAll();
        var first = Shown()!;
        var follow = first.GetComponent<SpringFollow>()!;
        Assert.Same(p.trans, follow.connect2Target);
        // The offset is in the owner's local space, so the resting place turns with the owner.
        Assert.Equal(p.trans.TransformPoint(new Vector3(0, 2, -1)), first.Transform.Position);

        p.trans.Position = new Vector3(9, 0, 5);
        w.World.Frame(3);
        var d = Vector3.Distance(first.Transform.Position, p.trans.TransformPoint(new Vector3(0, 2, -1)));
        // The owner jumps 4 units along x, so the gap starts at 4. Staying below 3.99 proves that
        // the follower moved, while the lower bound of 0 allows it to have caught up.
        Assert.InRange(d, 0.0f, 4.0f - 0.01f); // it eases toward the moved owner

        Set("fabao_02");
        // The repeat comes while the first request is still waiting; the count of one request
        // below shows that it is not loaded twice.
        Set("fabao_02");
        w.Models.DeliverAll();
        Assert.Contains(first, w.Models.Returned);
        Assert.NotSame(first, Shown());
        Assert.Single(w.Models.Requested, n => n == "fabao_02");
        Set("");
        Assert.Null(Shown());
    }

    [Fact]
    public void The_dragon_seats_the_body_and_getting_off_returns_it()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 4, Dress(4)));
        w.Settle();
        // UpdateDragon takes no argument and works from this id, so the id has to be set first.
        p.trainDragonId = "horse_dragon";
        p.UpdateDragon();
        w.Models.DeliverAll();
        Assert.True(p.onDragonStatus);
        Assert.Same(p.dragonBody!.GetComponent<tq.scene.model.RiderData>()!.rider, p.body!.Transform.Parent);
        var dragon = p.dragonBody;
        p.setDragon("", null);
        Assert.Same(p.trans, p.body.Transform.Parent);
        Assert.Contains(dragon, w.Models.Returned);
    }

    [Fact]
    public void A_player_that_leaves_returns_its_mount_companions_and_shadow()
    {
        using var w = new AvatarWorld("fabao_01");
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        p.updateHorse("horse_ma_01");
        p.updateFabao("fabao_01");
        w.Models.DeliverAll();
        // Collected before toDestroy, so the check has the objects whatever becomes of the
        // player's fields.
        var held = new[] { p.horseBody!, p.fabao!, p.body!, p.shadow! };
        p.toDestroy();
        Assert.All(held, o => Assert.Contains(o, w.Models.Returned));
        // The event carries the player's id as its single argument.
        Assert.Contains(w.Events, e => e.Event == "dispose.scene.object" && e.Args is [10u]);
    }
}
