/*
 * Exercises how a player's body moves between its own actor, a mount, a dragon and the second seat
 * of another player's mount. The usual path is a record whose state, mount and partner describe
 * the ride, then a settled world in which the pending models have arrived, then a look at the
 * body's parent transform to see where it sits. Some tests call the seat or arrival methods
 * directly to reach cases that a record would not produce at will. A double ride needs matching
 * records on both players. The event listeners and the role camera are static, so tests that set
 * them undo it in a finally block.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Seats on mounts and dragons: the arrived instance, the name plate's anchor, the dragon of the record's state, the double ride's hand-over.</summary>
[Collection(AssetStatics.Name)]
public sealed class MountAndDragonTests
{
    /// <summary>
    /// The dragon grade goes into the record before the player sees it, because the update reads
    /// state and grade together. On return the world has settled, so a mount or dragon named by the
    /// record is already in place.
    /// </summary>
    private static Player Dressed(AvatarWorld w, uint id, byte[]? state = null, uint horse = 0, uint partner = 0, uint dragonGrade = 0)
    {
        var p = w.NewPlayer(id);
        var record = Record(id, 1, Dress(1), state, horse, partner);
        record.parentfield!.curDragonGrade = dragonGrade;
        p.updatePlayerModel(record);
        w.Settle();
        return p;
    }

    /// <summary>
    /// Returns a live list that grows with each head-info event. The listener's id is added to the
    /// caller's list, and the caller must remove it, or later tests would still feed this list.
    /// </summary>
    private static List<object?[]?> Heads(List<double> listeners)
    {
        var heads = new List<object?[]?>();
        listeners.Add(EventDispatcher.AddEventListener(Player.HeadInfoEvent, a => heads.Add(a)));
        return heads;
    }

    [Theory]
    // had a mount, double-ride state -> head-info events, body back on the actor
    [InlineData(false, 0, 0, true)]
    [InlineData(true, 0, 1, true)]
    [InlineData(true, 1, 0, false)] // a double ride holds the rider on
    public void Getting_off_tells_the_name_plate_only_when_a_mount_went_and_no_double_ride_holds_the_rider(bool hadMount, int doubleRide, int events, bool bodyBack)
    {
        using var w = new AvatarWorld();
        var p = hadMount ? Dressed(w, 10, State(28), horse: 1) : Dressed(w, 10);
        // Remembers where the body sits before getting off: the mount's seat, or the actor itself
        // when there is no mount. In the double-ride row the body must still be there afterwards.
        var seat = p.body!.Transform.Parent;
        p.doubleRideState = doubleRide;
        var listeners = new List<double>();
        var heads = Heads(listeners);
        try
        {
            p.setHorse("", null);
            Assert.Equal(events, heads.Count);
            // The event carries the player's id, a null, the mount's name anchor and the player's
            // transform. The anchor is null here because the mount that owned it has gone.
            if (events > 0) Assert.Equal(new object?[] { 10u, null, null, p.trans }, heads[0]);
            Assert.Same(bodyBack ? p.trans : seat, p.body.Transform.Parent);
        }
        finally { listeners.ForEach(l => EventDispatcher.RemoveEventListener(Player.HeadInfoEvent, l)); }
    }

    [Fact]
    public void A_mount_tells_the_name_plate_its_anchor_and_a_hidden_riders_mount_stays_hidden()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        var listeners = new List<double>();
        var heads = Heads(listeners);
        try
        {
            // The rider is hidden before the mount comes, so the mount has to take over that state
            // on arrival. Seating still happens: the body is moved to the rider point even though
            // nothing is visible.
            p.show = false;
            var horse = w.Mount("horse_ma_01");
            var anchor = new SceneObject(w.Engine, "headNameBind").Transform;
            anchor.SetParent(horse.Transform, false);
            horse.GetComponent<tq.scene.model.RiderData>()!.headNameBind = anchor;
            p.setHorse("horse_ma_01", horse);
            Assert.Equal(new object?[] { 10u, null, anchor, p.trans }, heads.Single());
            Assert.False(horse.ActiveSelf);
            Assert.Same(p.riderData!.rider, p.body!.Transform.Parent);
        }
        finally { listeners.ForEach(l => EventDispatcher.RemoveEventListener(Player.HeadInfoEvent, l)); }
    }

    [Fact]
    public void A_seat_the_mount_does_not_have_is_refused_with_its_index()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, State(28), horse: 1);
        var rider = new SceneObject(w.Engine, "rider").Transform;
        using var log = new global::Client.Tests.Script.LogCapture();
        // Index 2 names a seat that this mount's RiderData lacks. The refusal is a log entry, not
        // an exception, and the transform handed in keeps its null parent.
        p.riderHorse(p.horseBody!, rider, 2);
        Assert.Contains("not find rider point in RiderData, index:2", log.Text, StringComparison.Ordinal);
        Assert.Null(rider.Parent);
    }

    [Fact]
    public void The_records_dragon_state_brings_its_grades_dragon_after_the_first_merge_and_a_record_without_it_takes_the_player_off()
    {
        using var w = new AvatarWorld();
        // Grade 2 alone has a row here. Its name and its 5 come back below as trainDragonId and
        // horseType, while the grade itself becomes DragonLevel.
        DressTables.Current.DragonGrade = g => g == 2 ? new DragonRow("horse_dragon_2", 5) : null;
        var p = w.NewPlayer(10);
        var record = Record(10, 1, Dress(1), State(90));
        record.parentfield!.curDragonGrade = 2;
        p.updatePlayerModel(record);
        // before the first merge only the wish is kept
        Assert.True(p.UpdateDragonModelAgain);
        Assert.DoesNotContain("horse_dragon_2", w.Models.Requested);
        w.Settle();
        Assert.False(p.UpdateDragonModelAgain);
        Assert.Equal(("horse_dragon_2", 5, 2), (p.trainDragonId, p.horseType, p.DragonLevel));
        Assert.True(p.onDragonStatus && p.DragonStatus);
        Assert.Same(p.dragonBody!.GetComponent<tq.scene.model.RiderData>()!.rider, p.body!.Transform.Parent);
        Assert.Equal(1, w.Models.Requested.Count(n => n == "horse_dragon_2"));

        // Keeps a reference, because getting off clears dragonBody and the check that this very
        // instance went back to the pool needs it.
        var dragon = p.dragonBody;
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        Assert.False(p.onDragonStatus);
        Assert.Null(p.dragonBody);
        Assert.Contains(dragon, w.Models.Returned);
        Assert.Same(p.trans, p.body.Transform.Parent);
    }

    [Fact]
    public void A_grade_without_a_row_rides_the_black_dragon_and_a_stale_dragon_goes_back()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10, State(90), dragonGrade: 7);
        Assert.Equal(Player.DefaultDragon, p.trainDragonId);
        Assert.True(p.onDragonStatus);

        var late = w.Mount("horse_other");
        // The arrival is called by hand with a name other than the dragon the player now rides.
        // The instance must go back to the pool instead of replacing the current dragon or being
        // left in the scene.
        p.onLoadDragon(late, ["horse_other", 1.0]);
        Assert.Contains(late, w.Models.Returned);
    }

    [Fact]
    public void A_carrier_on_its_mount_seats_a_passenger_whose_state_came_later_and_forgets_it_when_the_ride_ends()
    {
        using var w = new AvatarWorld();
        var carrier = Dressed(w, 10, State(28), horse: 1);
        var first = Dressed(w, 11);
        // the passenger's state first, the carrier's after it: the carrier already on its mount seats it
        first.updatePlayerModel(Record(11, 1, Dress(1), State(85), partner: 10));
        // The two records name each other as partner: 85 marks the passenger and 84 the carrier,
        // added to the carrier's mount state 28. The seat used is rider1, beside the carrier's own
        // rider point.
        carrier.updatePlayerModel(Record(10, 1, Dress(1), State(28, 84), 1, partner: 11));
        w.Settle();
        Assert.Same(carrier.riderData!.rider1, first.body!.Transform.Parent);

        // both leave the ride; a new passenger is seated, not the one before
        first.updatePlayerModel(Record(11, 1, Dress(1)));
        carrier.updatePlayerModel(Record(10, 1, Dress(1), State(28), 1));
        var second = Dressed(w, 12);
        // The order is reversed for the second passenger: the carrier's record comes first and the
        // passenger's after it. Both orders must end in the same seat, and the earlier passenger
        // must stay on its own actor.
        carrier.updatePlayerModel(Record(10, 1, Dress(1), State(28, 84), 1, partner: 12));
        second.updatePlayerModel(Record(12, 1, Dress(1), State(85), partner: 10));
        w.Settle();
        Assert.Same(carrier.riderData!.rider1, second.body!.Transform.Parent);
        Assert.Same(first.trans, first.body.Transform.Parent);
    }

    [Fact]
    public void A_passengers_camera_and_followers_follow_its_driver()
    {
        using var w = new AvatarWorld("fabao_01");
        // The passenger, player 11, is made the main player, because the camera check is about the
        // local player's own view while somebody else drives.
        tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 11 };
        var followed = new List<Realm.Engine.Scene.Transform>();
        RoleCamera.Use(new FollowCam(followed));
        try
        {
            var carrier = Dressed(w, 10, State(28, 84), horse: 1, partner: 11);
            var me = Dressed(w, 11);
            // The follower is loaded before the ride starts, so the ride has to redirect a spring
            // that already exists and is tied to the player.
            me.updateFabao("fabao_01");
            w.Models.DeliverAll();
            me.updatePlayerModel(Record(11, 1, Dress(1), State(85), partner: 10));
            w.Settle();
            Assert.Same(carrier.trans, followed[^1]);
            Assert.Same(carrier.trans, me.fabao!.GetComponent<SpringFollow>()!.connect2Target);

            me.updatePlayerModel(Record(11, 1, Dress(1)));
            // No settling in between: ending the ride has to point the camera and the follower
            // back within the record update itself.
            Assert.Same(me.trans, followed[^1]);
            Assert.Same(me.trans, me.fabao.GetComponent<SpringFollow>()!.connect2Target);
        }
        finally { RoleCamera.Reset(); }
    }

    /// <summary>
    /// Records each Follow target in the test's list, so the last entry is what the camera follows
    /// now. The other camera calls do nothing.
    /// </summary>
    private sealed class FollowCam(List<Realm.Engine.Scene.Transform> followed) : IRoleCamera
    {
        public void Shake(string? param) { }
        public void PlayCamAni(System.Numerics.Vector3 pos, System.Numerics.Vector3 euler, float seconds) { }
        public void StartShakeKaiChangBoss(float seconds, float strength) { }
        public void PlayCamRecoverAni(float seconds) { }
        public void Follow(Realm.Engine.Scene.Transform target) => followed.Add(target);
    }
}
