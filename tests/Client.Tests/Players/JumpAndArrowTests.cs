/*
 * Drives a player's timed moves and its guide arrow on a clock that moves when the test advances
 * it. A test dresses a player, starts a leap or a charge, raises the animation event that sets the
 * body moving, and then compares positions at chosen times. Starting the move fixes its duration;
 * until the event comes, the player stays put. Destroyed objects are checked after a world frame,
 * because destruction shows up then. The event dispatcher is static, so a listener added here is
 * removed in a finally block.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>Leaps, charges and the guide arrow of a dressed player, on the test's clock.</summary>
[Collection(AssetStatics.Name)]
public sealed class JumpAndArrowTests
{
    private static tq.scene.view.Player Dressed(AvatarWorld w, uint id, Vector3 at = default)
    {
        var p = w.NewPlayer(id, at);
        p.updatePlayerModel(Record(id, 1, Dress(1)));
        w.Settle();
        return p;
    }

    /// <summary>
    /// Replaces the whole tuning lookup: the shortest leap time reads as ms and any other key reads
    /// as an empty string. The number is formatted invariantly so that the machine's culture cannot
    /// alter the text.
    /// </summary>
    private static void MinTime(int ms) => ClientRuntime.Current.Tables.Tuning = k => k == "shandunMinTime" ? ms.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// The duration is the distance in cells of 0.5 units times the speed, raised to the minimum: 2
    /// units are 4 cells, so 4 × 100 = 400 ms, while 0.5 units give 100 ms and lose to a minimum of
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100, 0, 100)]   // one cell at 100 ms a cell
    [InlineData(2.0f, 100, 0, 400)]
    [InlineData(0.5f, 100, 300, 300)] // the shortest leap holds
    [InlineData(0f, 100, 250, 250)]   // a leap on the spot lasts the shortest time
    [InlineData(3f, 0, 0, 0)]         // a zero speed is an instant leap, not a division by zero
    public void A_leap_lasts_its_distance_at_its_speed_but_never_less_than_the_shortest(float distance, int speed, int min, double ms)
    {
        using var w = new AvatarWorld();
        MinTime(min);
        var p = Dressed(w, 10, new Vector3(1, 0, 1));
        p.startJump(new Vector2(1 + distance, 1), speed);
        Assert.Equal(ms, p._jumpTm, 3);
        Assert.True(p._jumpFly);
    }

    [Fact]
    public void A_leap_follows_its_line_from_the_take_off_and_lands_on_the_ground()
    {
        using var w = new AvatarWorld();
        MinTime(0);
        var self = Dressed(w, 1);
        tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 1 };
        var ended = 0;
        var l = EventDispatcher.AddEventListener(tq.scene.view.Player.JumpEndEvent, _ => ended++);
        try
        {
            var p = w.World.Main;
            p.updatePlayerModel(Record(1, 1, Dress(1)));
            w.Settle();
            p.SetPos(new Vector3(0, 0, 0), 0);
            p.startJump(new Vector2(4, 0), 100); // 4 units, 800 ms
            w.Clock.Advance(500);                // nothing moves before the take-off event
            Assert.Equal(0, p.trans.Position.X, 3);

            p.GetRoleCtrl()!.OnStartJump2();
            // 401 of 800 ms puts the player at 4 × 401 / 800 = 2.005, inside the range below. The
            // next 500 ms run past the end, where the position must be exactly the target rather
            // than an overshoot.
            w.Clock.Advance(401);
            Assert.InRange(p.trans.Position.X, 1.9f, 2.1f);
            Assert.True(p._jumpFly);
            w.Clock.Advance(500);
            Assert.Equal(new Vector3(4, 0, 0), p.trans.Position);
            Assert.False(p._jumpFly);
            Assert.Equal(1, ended);
            var x = p.trans.Position.X;
            w.Clock.Advance(500); // the timer is gone
            Assert.Equal(x, p.trans.Position.X);
        }
        finally { EventDispatcher.RemoveEventListener(tq.scene.view.Player.JumpEndEvent, l); }
    }

    [Fact]
    public void A_leap_whose_body_is_gone_stops_without_landing()
    {
        using var w = new AvatarWorld();
        MinTime(0);
        var p = Dressed(w, 10);
        p.startJump(new Vector2(4, 0), 100);
        p.onStartJump2();
        // The body goes after the take-off, so a flight already running meets the missing body.
        // 2000 ms is well past the 800 ms flight, yet the flying flag stays set and the position
        // stays at zero, because no landing takes place.
        p.body = null;
        w.Clock.Advance(2000);
        Assert.True(p._jumpFly);
        Assert.Equal(0, p.trans.Position.X, 3);
    }

    /// <summary>
    /// A column is 0.5 units: 3 units are 6 columns, so 6 × 20 = 120 ms, while 0.2 units make no
    /// whole column and give a duration of zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 20, 120)]  // six columns at 20 ms a column
    [InlineData(0.2f, 20, 0)]  // less than a column: no charge
    public void A_charge_starts_one_step_after_its_event_and_ends_on_its_point(float distance, int speed, double ms)
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        var fx = new SceneObject(w.Engine, tq.scene.view.Player.DashEffectNode);
        fx.Transform.SetParent(p.body!.Transform, false);
        p.startAssault(new Vector2(distance, 0), speed);
        Assert.Equal(ms, p._assaultTm, 3);

        p.GetRoleCtrl()!.OnStartAssault();
        // The event destroys the dash node under the body, and the frame lets that destruction
        // take effect before the check.
        w.World.Frame();
        Assert.False(fx.IsAlive());
        w.Clock.Advance(50);
        Assert.Equal(0, p.trans.Position.X, 3); // the first step comes 51 ms after the event
        w.Clock.Advance(1);
        // With a zero duration the player must stay where it stood instead of snapping to 0.2, and
        // the expected position below could not be computed, since it divides by ms.
        if (ms == 0)
        {
            Assert.Equal(0, p.trans.Position.X, 3);
            return;
        }
        // The first step covers all the time since the event, not a single tick: 3 × 51 / 120 =
        // 1.275.
        Assert.InRange(p.trans.Position.X, distance * 51 / ms - 0.01, distance * 51 / ms + 0.01);
        w.Clock.Advance(200);
        Assert.Equal(distance, p.trans.Position.X, 3);
        Assert.Equal(0, p._assaultTm);
    }

    [Fact]
    public void The_arrow_is_asked_for_once_and_points_where_it_was_last_told_whatever_way_the_player_faces()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        p.dir = 90;
        p.UpdataArrowGuide(30);
        // Both calls come before the asset arrives. The second must not request it again, yet its
        // angle replaces the first, so the arrow appears at 200 and not at 30.
        p.UpdataArrowGuide(200);
        Assert.Equal(1, w.Models.Requested.Count(n => n == tq.scene.view.Player.ArrowAsset));
        w.Models.DeliverAll();

        var arrow = p.Arrow!;
        Assert.Same(p.trans, arrow.Transform.Parent);
        Assert.Equal(tq.scene.view.Player.ArrowLayer, arrow.Layer);
        // The arrow is a child of the player's transform and would turn with it, so the angle is
        // measured in world space, where the player's heading of 90 must not show.
        Assert.Equal(200, WorldYaw(arrow), 0);
        p.dir = 10;
        p.UpdataArrowGuide(45);
        Assert.Equal(45, WorldYaw(arrow), 0);

        p.RemoveArrowGuide();
        Assert.Null(p.Arrow);
        w.World.Frame();
        Assert.False(arrow.IsAlive());
    }

    [Fact]
    public void An_arrow_that_did_not_load_is_not_asked_for_again()
    {
        using var w = new AvatarWorld();
        var p = Dressed(w, 10);
        p.UpdataArrowGuide(30);
        // Reports a failed load by hand. The player has to remember that it has asked, or the next
        // angle update would send a second request.
        p.OnArrowLoaded(null, null);
        p.UpdataArrowGuide(60);
        Assert.Equal(1, w.Models.Requested.Count(n => n == tq.scene.view.Player.ArrowAsset));
        Assert.Null(p.Arrow);
    }

    /// <summary>
    /// Rotates +Z by the object's rotation and measures the angle from Z towards X. Atan2 yields
    /// −180 to 180, so negative angles gain 360: a yaw of 200 comes out as −160 and is returned as
    /// 200.
    /// </summary>
    private static float WorldYaw(SceneObject o)
    {
        var f = Vector3.Transform(Vector3.UnitZ, o.Transform.Rotation);
        var y = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
        return y < 0 ? y + 360 : y;
    }
}
