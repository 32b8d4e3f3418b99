/*
 * Feeds map-user records to updatePlayerModel and checks who ends up sitting where. State builds
 * the record's bits, and Settle lets the queued loads and merges finish before seats are read. A
 * seated body is parented to a seat in riderData (rider for the driver, rider1 for the passenger),
 * and otherwise to the player's own trans. The later tests end a ride by a new record, an attack,
 * a leap or a death, and check the mount, events and camera that follow. Listeners, and the camera
 * the tests swap in, are global, so they are undone in finally blocks.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Riding as the map-user record tells it: the riding bit and horse id, the double-ride bits, the hide mask.</summary>
[Collection(AssetStatics.Name)]
public sealed class RideFromRecordTests
{
    [Theory]
    [InlineData(new[] { 28 }, 1u, 0, "horse_ma_01")]      // riding with horse 1
    [InlineData(new[] { 28 }, 2u, 0, "horse_lu_01")]
    [InlineData(new int[0], 1u, 0, null)]                 // a horse but not riding
    [InlineData(new[] { 28, 27 }, 1u, 0, null)]           // sitting wins over riding
    [InlineData(new[] { 28 }, 0u, 0, null)]               // riding bit without a horse
    [InlineData(new[] { 28 }, 9u, 0, null)]               // a horse id with no mount row
    [InlineData(new[] { 28 }, 1u, enumHideModelType.HIDE_HORSE, null)]
    public void The_record_decides_whether_the_player_sits_on_a_mount(int[] bits, uint horse, int hide, string? mount)
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1), State(bits), horse), null, hide);
        w.Settle();

        // A null mount in the case data means horseBody itself must be null, since the name is
        // read through a null-conditional.
        Assert.Equal(mount, p.horseBody?.Name);
        if (mount is null)
        {
            Assert.Same(p.trans, p.body!.Transform.Parent);
            // Stronger than having no mount at the end: no horse model may even have been
            // requested.
            Assert.DoesNotContain(w.Models.Requested, n => n.StartsWith("horse", StringComparison.Ordinal));
            return;
        }
        Assert.Same(p.riderData!.rider, p.body!.Transform.Parent);
        Assert.True(p.clientHorseState);
        // Counts the requests, so loading the same mount twice for one record fails even though
        // the seat looks right.
        Assert.Equal(1, w.Models.Requested.Count(n => n == mount));
    }

    [Fact]
    public void The_mount_waits_for_the_first_merge_then_runs_with_its_rider()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1), State(28), 1));
        w.Clock.Advance(DressCheckDelay);
        w.Models.DeliverAll(); // the bind root only: the parts are still on their way
        // The rider's body is still incomplete here, so the mount must not have been asked for
        // yet; Settle then finishes the parts, the merge and the mount.
        Assert.DoesNotContain(w.Models.Requested, n => n == "horse_ma_01");
        w.Settle();

        var horse = p.horseBody!.GetComponent<Animator>()!;
        Assert.False(horse.GetBool("run"));
        p.run = true;
        // The player's run flag is passed on to the mount's animator in both directions.
        Assert.True(horse.GetBool("run"));
        p.run = false;
        Assert.False(horse.GetBool("run"));
    }

    [Fact]
    public void A_record_without_the_riding_bit_takes_the_player_off_and_back_on()
    {
        using var w = new AvatarWorld();
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1), State(28), 1));
        w.Settle();
        // Kept because horseBody is null after dismounting, while the returned object still has to
        // be recognised.
        var horse = p.horseBody!;

        p.updatePlayerModel(Record(10, 1, Dress(1), State(), 1));
        w.Settle();
        Assert.Null(p.horseBody);
        Assert.Contains(horse, w.Models.Returned);
        Assert.Same(p.trans, p.body!.Transform.Parent);
        Assert.False(p.clientHorseState);

        // Horse 2 instead of 1, so the new name proves that a fresh mount was loaded and the old
        // one was not reused.
        p.updatePlayerModel(Record(10, 1, Dress(1), State(28), 2));
        w.Settle();
        Assert.Equal("horse_lu_01", p.horseBody!.Name);
        Assert.Same(p.riderData!.rider, p.body.Transform.Parent);
    }

    /// <summary>
    /// Bit 84 gives 1 (carrier) and bit 85 gives 2 (passenger). With both set, 84 wins and the
    /// result is 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 84 }, 1)]
    [InlineData(new[] { 85 }, 2)]
    [InlineData(new[] { 84, 85 }, 1)]
    public void Double_ride_state_of_the_user_bits(int[] bits, int expected) =>
        Assert.Equal(expected, tq.scene.view.Player.checkUStateMultiRide(State(bits)));

    [Fact]
    public void A_passenger_is_seated_on_its_carriers_second_seat_whichever_model_is_ready_last()
    {
        using var w = new AvatarWorld();
        var carrier = w.NewPlayer(10);
        var passenger = w.NewPlayer(11);
        var heads = new List<object?[]?>();
        var l = EventDispatcher.AddEventListener(tq.scene.view.Player.HeadInfoEvent, a => heads.Add(a));
        try
        {
            // The carrier has horse 1 and names player 11 as its partner. It is settled first, so
            // its mount and riderData exist when the passenger's record arrives.
            carrier.updatePlayerModel(Record(10, 1, Dress(1), State(28, 84), 1, partner: 11));
            w.Settle();
            Assert.Equal(1, carrier.doubleRideState);
            Assert.NotNull(carrier.horseBody);

            // The passenger has the riding bit but horse id 0, so it gets no mount of its own and
            // depends on partner 10 for a seat.
            passenger.updatePlayerModel(Record(11, 2, Dress(2), State(28, 85), 0, partner: 10));
            w.Settle();
            Assert.Equal(2, passenger.doubleRideState);
            Assert.Null(passenger.horseBody);
            Assert.Same(carrier.riderData!.rider1, passenger.body!.Transform.Parent);
            Assert.True(passenger.clientHorseState);
            // On seating, the head event has five arguments: the passenger's id first and the
            // carrier's id last. When the ride ends it has four, with null in the third place.
            Assert.Contains(heads, a => a is { Length: 5 } && (uint)a[0]! == 11 && (uint)a[4]! == 10);

            // the ride ends: the passenger's record drops the passenger bit
            passenger.updatePlayerModel(Record(11, 2, Dress(2), State(), 0));
            // There is no Settle before this check: leaving the seat takes effect within
            // updatePlayerModel itself.
            Assert.Equal(0, passenger.doubleRideState);
            Assert.False(passenger.clientHorseState);
            Assert.Contains(heads, a => a is { Length: 4 } && (uint)a[0]! == 11 && a[2] is null);
        }
        finally { EventDispatcher.RemoveEventListener(tq.scene.view.Player.HeadInfoEvent, l); }
    }

    /// <summary>
    /// Records the targets handed to Follow and ignores the other camera calls, so a test can read
    /// the latest target from the end of the list.
    /// </summary>
    private sealed class FollowCam : IRoleCamera
    {
        public readonly List<Realm.Engine.Scene.Transform> Followed = new();
        public void Shake(string? param) { }
        public void PlayCamAni(System.Numerics.Vector3 pos, System.Numerics.Vector3 euler, float seconds) { }
        public void StartShakeKaiChangBoss(float seconds, float strength) { }
        public void PlayCamRecoverAni(float seconds) { }
        public void Follow(Realm.Engine.Scene.Transform target) => Followed.Add(target);
    }

    [Fact]
    public void The_main_player_riding_behind_another_has_the_camera_follow_the_driver_and_back_when_it_ends()
    {
        using var w = new AvatarWorld();
        var cam = new FollowCam();
        RoleCamera.Use(cam);
        try
        {
            // Makes player 11 the main player. It is set before the records arrive, because the
            // camera is expected to move for the main player's ride.
            tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 11 };
            var carrier = w.NewPlayer(10);
            var me = w.NewPlayer(11);
            carrier.updatePlayerModel(Record(10, 1, Dress(1), State(28, 84), 1, partner: 11));
            w.Settle();
            me.updatePlayerModel(Record(11, 2, Dress(2), State(28, 85), 0, partner: 10));
            w.Settle();
            // The driver's own transform is followed, not its mount or seat.
            Assert.Same(carrier.trans, cam.Followed.Last());

            me.updatePlayerModel(Record(11, 2, Dress(2), State(), 0));
            Assert.Same(me.trans, cam.Followed.Last());
        }
        finally { RoleCamera.Reset(); }
    }

    [Fact]
    public void An_interface_resource_model_sits_on_the_select_layer()
    {
        using var w = new AvatarWorld();
        var m = w.World.NewActor<RenderModel>("renderModel", 5);
        Assert.Equal(tq.util.LayerUtil.LayerSelect, m.layer);
    }

    [Theory]
    // self, what happens -> unride message sent, mount kept for the next ride
    [InlineData(true, "attack", true, true)]
    [InlineData(false, "attack", false, true)] // another player's attack never speaks for the main player
    [InlineData(true, "leap", false, true)]
    [InlineData(true, "death", false, false)]
    public void A_rider_who_attacks_leaps_or_dies_gets_off(bool self, string what, bool sent, bool kept)
    {
        using var w = new AvatarWorld();
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        var cmds = new List<object?>();
        var unrides = 0;
        // Keeps the first argument of each SEND_CMD, which is the command object; the unride
        // command is picked out by type later.
        var l1 = EventDispatcher.AddEventListener(global::Common.ServerHandler.SEND_CMD, a => cmds.Add(a![0]));
        var l2 = EventDispatcher.AddEventListener(tq.scene.view.Player.UnrideEvent, _ => unrides++);
        try
        {
            var p = w.NewPlayer(10);
            p.updatePlayerModel(Record(10, 1, Dress(1), State(28), 1));
            w.Settle();
            var horse = p.horseBody!;
            switch (what)
            {
                case "attack": p.attacking = true; break;
                case "leap": p.startJump(new System.Numerics.Vector2(3, 0), 100); break;
                // Stands for "death", the remaining case in the data.
                default: p.death = true; break;
            }
            // Getting off is announced exactly once and is complete when the setter or startJump
            // returns, as nothing settles in between.
            Assert.Equal(1, unrides);
            Assert.False(p.clientHorseState);
            Assert.Same(p.trans, p.body!.Transform.Parent);
            Assert.Equal(sent, cmds.OfType<ProtoCmd.stUnrideHorseCmd>().Any());
            // After an attack or leap horseBody stays set but its object is inactive, ready for
            // remounting. After death it is cleared and the object goes back to the model pool.
            Assert.Equal(kept, p.horseBody is not null);
            Assert.Equal(!kept, w.Models.Returned.Contains(horse));
            if (!kept) return;
            Assert.False(horse.ActiveSelf);

            // the server still says it rides: once the rider may sit again it is back on the same mount
            p.attacking = false;
            p.jumping = false;
            // Both flags are cleared whichever one ended the ride, so attack and leap share this
            // path. No new record or load is needed: the same horse object is attached again under
            // the player and the body returns to its seat.
            p.setOnHorse = true;
            Assert.Same(p.trans, horse.Transform.Parent);
            Assert.Same(p.riderData!.rider, p.body.Transform.Parent);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(global::Common.ServerHandler.SEND_CMD, l1);
            EventDispatcher.RemoveEventListener(tq.scene.view.Player.UnrideEvent, l2);
        }
    }

    private const double DressCheckDelay = tq.scene.view.Player.DressCheckDelayMs;
}
