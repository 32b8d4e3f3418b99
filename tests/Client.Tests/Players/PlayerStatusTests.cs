/*
 * Exercises the refresh that copies a player's state into its body animator, reached through
 * updateStatus or through setters such as death, swim and setOnHorse. Dressed gives a player with
 * a finished body, and Body reads the animator the refresh writes to. While the body is inactive
 * the refresh cannot be applied and a timer on the world's clock tries again, so that test moves
 * time by hand. The remaining tests cover weapons, the published main player position and the
 * animator helpers.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The one status refresh: the death and corpse poses, the retry while the body is inactive, the seat on a dragon or behind another rider, the weapons while riding.</summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerStatusTests
{
    /// <summary>
    /// The optional arguments go straight into the record: a passenger needs a state, a rider a
    /// state and a horse.
    /// </summary>
    private static Player Dressed(AvatarWorld w, uint id, int career = 1, byte[]? state = null, uint horse = 0, uint partner = 0)
    {
        var p = w.NewPlayer(id);
        p.updatePlayerModel(Record(id, career, Dress(career), state, horse, partner));
        w.Settle();
        return p;
    }

    private static Animator Body(Player p) => p.BodyAnimator!;

    [Fact]
    public void The_first_dead_refresh_plays_the_death_and_later_ones_hold_the_corpse_until_the_player_lives()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        // The setter refreshes by itself, so deathstate is on before any explicit call. The corpse
        // flag waits for the next refresh, which gives the death clip one refresh to start before
        // the corpse pose is held.
        p.death = true;
        Assert.Equal((true, false), (Body(p).GetBool("deathstate"), Body(p).GetBool("corpse")));
        p.updateStatus();
        Assert.Equal((true, true), (Body(p).GetBool("deathstate"), Body(p).GetBool("corpse")));
        Assert.True(p.isCorpse);

        p.death = false;
        Assert.Equal((false, false, false), (Body(p).GetBool("deathstate"), Body(p).GetBool("corpse"), p.isCorpse));
    }

    [Fact]
    public void An_inactive_body_asks_again_every_500_ms_while_the_player_is_shown_and_hiding_ends_the_chain()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        p.body!.SetActive(false);
        // The value is accepted but cannot reach the animator yet; a timer id of 0 or more means
        // that a retry is pending.
        p.swim = true;
        Assert.False(Body(p).GetBool("swim"));
        Assert.True(p.delayUpdateStatusTimeId >= 0);

        // Three intervals pass with the body inactive, so the retry must have set itself up again
        // after firing.
        w.Clock.Advance(Player.DelayUpdateStatusMs * 3);
        Assert.True(p.delayUpdateStatusTimeId >= 0, "the retry chain ended while the body stayed inactive");
        p.body.SetActive(true);
        // The first retry that finds the body active writes the waiting swim value and ends the
        // chain.
        w.Clock.Advance(Player.DelayUpdateStatusMs);
        Assert.True(Body(p).GetBool("swim"));
        Assert.True(p.delayUpdateStatusTimeId < 0);

        // hidden: the next retry does not ask again
        p.body.SetActive(false);
        p.updateStatus();
        // Hiding does not have to cancel the pending timer; the timer fires once more, sees the
        // player hidden and sets up no successor.
        p.show = false;
        w.Clock.Advance(Player.DelayUpdateStatusMs);
        Assert.True(p.delayUpdateStatusTimeId < 0);
    }

    [Theory]
    // on the dragon "zuoqi" holds whatever the seat flag says, and no dismount is marked
    [InlineData("dragon", true, true, false)]
    [InlineData("dragon", false, true, false)]
    // a passenger's seat follows the flag alone: it has no mount of its own
    [InlineData("passenger", true, true, false)]
    [InlineData("passenger", false, false, true)]
    public void The_seat_on_a_dragon_or_behind_another_rider(string how, bool seated, bool zuoqi, bool dismount)
    {
        using var w = new AvatarWorld();
        var p = how == "dragon" ? Dressed(w, 10) : Dressed(w, 10, state: State(85));
        if (how == "dragon")
        {
            p.trainDragonId = "horse_dragon";
            p.UpdateDragon();
            w.Models.DeliverAll();
            Assert.True(p.onDragonStatus);
        }
        // The seat is first taken and the mark cleared, so that a false row is a real change from
        // seated to unseated and any dismount mark comes from that last step.
        p.setOnHorse = true;
        p.isDismounting = false;
        p.setOnHorse = seated;
        Assert.Equal(zuoqi, Body(p).GetBool("zuoqi"));
        Assert.Equal(dismount, p.isDismounting);
    }

    [Fact]
    public void Riding_puts_the_weapons_away_and_without_a_riding_row_the_interface_cannot_hide_them()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, state: State(28), horse: 1);
        // The same weapon object is followed through the change of record: inactive while riding,
        // active again once the record has neither state nor horse.
        var right = p.roleData!.weapon1Bind!.SceneObject;
        Assert.False(right.ActiveSelf);

        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        Assert.True(right.ActiveSelf);

        // horse 1 has no riding row here: the request is no mount's to answer
        p.setHorseVisible(false);
        Assert.True(right.ActiveSelf);
        Assert.True(p.getHorseVisible());
    }

    [Fact]
    public void Only_the_main_players_move_publishes_its_position()
    {
        using var w = new AvatarWorld();
        // Both positions are static and could hold a value from an earlier test, so they are
        // zeroed first.
        Player.rolePos = System.Numerics.Vector3.Zero;
        LODLoader.rolePos = System.Numerics.Vector3.Zero;
        var other = Dressed(w, 11);
        other.moveData = new tq.game.model.MoveData { startPt = new(1, 0, 1), endPt = new(5, 0, 5), startTm = 0, tm = 100 };
        // The move runs from 0 to 100, so 200 is past its end and the player has certainly moved;
        // the unchanged zero is not down to standing still.
        other.UpdateMovePos(200);
        Assert.Equal(System.Numerics.Vector3.Zero, Player.rolePos);
        // the distance-loaded scene parts measure from the main player only
        Assert.Equal(System.Numerics.Vector3.Zero, LODLoader.rolePos);

        // Set before the player is dressed, so the player with id 12 is the main one when it
        // moves.
        tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 12 };
        var me = Dressed(w, 12);
        me.moveData = new tq.game.model.MoveData { startPt = new(1, 0, 1), endPt = new(5, 0, 5), startTm = 0, tm = 100 };
        me.UpdateMovePos(200);
        Assert.Equal(me.trans.Position, Player.rolePos);
        Assert.Equal(me.trans.Position, LODLoader.rolePos);
    }

    [Fact]
    public void The_animator_helpers_and_the_death_pose_without_animation()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        Assert.False(p.GetLoopAnimationState("collectState")); // no body yet
        p.toDeathWithoutAnim(); // waits for the body
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        p.ResetCollectState(true);
        Assert.True(p.GetLoopAnimationState("collectState"));
        p.SetStandState(true);
        Assert.True(Body(p).GetBool("stand"));
        // With a body present the pose applies at once: the test runs no update before it finds
        // the animator in "death".
        p.toDeathWithoutAnim();
        Assert.True(Body(p).GetBool("deathstate"));
        Assert.Equal("death", Body(p).GetCurrentAnimatorStateInfo(0).Name);
    }
}
