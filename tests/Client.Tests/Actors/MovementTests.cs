/*
 * Drives the layer's move handling by hand: a test puts actors into an ActorWorld, sends moves
 * through calls such as onUserMove and onBossMove, adds milliseconds to w.Now and calls Step, then
 * reads position, facing and the run flag. Progress along a leg shows after a Step, so the clock
 * has to be advanced first. Tests that point Layer.Clock at the timer take their time from engine
 * frames instead. A duration of zero is a stop, not a very short move. The class shares the
 * AssetStatics collection, so xUnit does not run it in parallel with other classes of that
 * collection.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>Server moves followed on the registry's clock: interpolation, the frame budget, re-timing, lingering and refusals.</summary>
[Collection(AssetStatics.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// The tolerance is inclusive and measures straight-line distance over all three axes. A NaN
    /// coordinate fails the check too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// The leg runs 4 units along x in 1000 ms, so x is 4 * elapsed / 1000: 250 ms gives 1 and 999
    /// ms gives 3.996. The 1700 ms row checks that progress is held at the end point and does not
    /// run on to 6.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(250, 1f)]
    [InlineData(500, 2f)]
    [InlineData(999, 3.996f)]
    [InlineData(1000, 4f)]
    [InlineData(1700, 4f)]
    public void A_monster_is_where_the_straight_move_puts_it_at_the_chosen_time(int elapsedMs, float x)
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        w.Now += elapsedMs;
        w.Layer.Step();
        Near(new Vector3(x, 0, 5), m.trans.Position);
        // Holds for the 0 ms row as well, so the heading comes from the leg's two ends and not
        // from distance already covered.
        Assert.Equal(90, m.dir, 3); // faces +x, the way it goes
    }

    [Theory]
    // backoff: pushed back (not running); the facing while the move runs
    [InlineData(true, 180f)]   // toward the player it aimed its skill at, south of it
    [InlineData(false, 90f)]   // running: the way it goes
    public void A_monster_pushed_back_during_its_skill_keeps_facing_its_target(bool backoff, float facing)
    {
        // The monster stands at z 5 and its target at z 0, so facing the target means looking down
        // -z, which is 180 degrees, while the leg itself heads along +x, which is 90.
        using var w = new ActorWorld();
        w.OtherPlayer(20, new Vector3(0, 0, 0));
        var m = w.Monster(7, new Vector3(0, 0, 5));
        // The skill data ties the monster to player 20 by id alone. That is why removing the
        // player below is enough to turn the monster back to its heading, although the skill data
        // stays set.
        m.curSkillShowData = new tq.game.SkillShowData { attackerId = 7, defencerId = 20 };
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), backoff);
        w.Layer.Step();
        Assert.Equal(facing, m.dir, 3);
        // a defender no longer on the map: the way it goes again
        w.Layer.onUserRemove(20);
        w.Now += 500;
        w.Layer.Step();
        Assert.Equal(90, m.dir, 3);
    }

    /// <summary>
    /// Each stepped mover stands where its move puts it at the frame's time, to the bit, and faces its heading as
    /// writing the facing afresh would leave it: through a seeded run of new legs (turns, speed changes, a leg
    /// begun mid-way), stops, moves ending, movers taken off mid-path and new ones, and turns made between frames by
    /// others (the actor's facing, its transform, the root above it).
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void Movers_stand_and_face_as_a_fresh_look_at_their_moves_puts_them_frame_by_frame(int seed)
    {
        // One seeded Random feeds every choice, so a failing seed replays the same run. Adding,
        // removing or reordering a draw shifts all later ones and gives the three seeds different
        // scenarios.
        using var w = new ActorWorld();
        var random = new Random(seed);
        float Between(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        // The ground slopes along both axes, so a mover's height changes as it walks. A height
        // left over from an earlier frame or taken from the leg's ends would show up as a wrong Y.
        var ground = new HeightGround((x, z) => 0.1f * x + 0.05f * z + 2, new Vector2(-100, -100), new Vector2(100, 100));
        Vector3 Somewhere() => new(Between(-40, 40), 0, Between(5, 60));
        var movers = new List<Role> { w.Main };
        w.Main.terrainMan = ground;
        w.Layer.addPlayer(w.Main, Somewhere());
        uint next = 100;
        Role NewMover()
        {
            // Players and monsters draw from the same id counter, so an id is not used twice in a
            // run, even after its actor has been removed.
            Role r = random.Next(2) == 0 ? w.OtherPlayer(next++, Somewhere()) : w.Monster(next++, Somewhere());
            r.terrainMan = ground;
            return r;
        }
        for (var i = 0; i < 10; i++) movers.Add(NewMover());
        void Send(Role r, tq.game.model.MoveData m)
        {
            // The main player is a Player too, so its moves take the same entry as those of other
            // players.
            if (r is Player) w.Layer.onUserMove(r.id, m);
            else w.Layer.onBossMove(r.id, m, false);
        }
        // Comparing bit patterns is stricter than comparing floats: 0 and -0 count as different,
        // and no rounding tolerance hides a change in the arithmetic.
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        static string Of(Quaternion q) => $"{Bits(q.X):x8} {Bits(q.Y):x8} {Bits(q.Z):x8} {Bits(q.W):x8}";

        for (var frame = 0; frame < 300; frame++)
        {
            // Up to three disturbances fall between two frames, and they may hit the same actor.
            // Of the ten draws, 0 to 2 send a new leg, 3 sends a stop, 4 to 6 turn something, 7
            // replaces a mover, and 8 and 9 do nothing.
            for (var k = random.Next(0, 4); k > 0; k--)
            {
                var r = movers[random.Next(movers.Count)];
                switch (random.Next(10))
                {
                    case 0: case 1: case 2: Send(r, ActorWorld.Move(Somewhere(), Between(150, 2500), speed: random.Next(2))); break;
                    // A zero duration at the mover's own spot is a stop in place. Y is flattened
                    // because moves are sent on the ground plane and the height comes from the
                    // terrain.
                    case 3: Send(r, ActorWorld.Move(r.trans.Position with { Y = 0 }, 0)); break;
                    case 4: r.dir = Between(-180, 180); break;
                    case 5: r.trans.Rotation = Quaternion.CreateFromYawPitchRoll(Between(-3, 3), Between(-0.3f, 0.3f), 0); break;
                    case 6:
                        // Turning the parent changes the world rotation of the actors below it
                        // without touching them, so a facing that is skipped as unchanged would be
                        // caught here.
                        var root = random.Next(2) == 0 ? w.Layer.player : w.Layer.boss;
                        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Between(-1, 1));
                        break;
                    case 7:
                        // The main player is kept for the whole run. Any other mover is removed
                        // and replaced at once, which holds the list at eleven movers.
                        if (r == w.Main) break;
                        if (r is Player) w.Layer.onUserRemove(r.id);
                        else w.Layer.onBossRemove(r.id);
                        movers.Remove(r);
                        movers.Add(NewMover());
                        break;
                    default: break;
                }
            }
            // what each move stands at before the frame: the mover's place and heading follow from it alone
            var moves = movers.Select(r => r.moveData is { } m ? (r, m.startPt, m.endPt, m.startTm, m.tm) : default).Where(x => x.r is not null).ToList();
            // The moves are noted before the clock advances because Step may end a move and clear
            // it from its actor. The noted values still say where that actor has to stand.
            w.Now += Between(5, 60);
            w.Layer.Step();
            // Guards the comparison below: if the frame budget were used up, some movers would
            // keep last frame's position and fail for a reason that has nothing to do with their
            // moves.
            Assert.True(w.Layer.LastFrameVisits < RoleLayer.MAX_MOVE_CNT, "every mover is stepped each frame here");
            foreach (var (r, from, to, startTm, tm) in moves)
            {
                // The division is done in double and narrowed to float only afterwards. The result
                // is compared bit for bit, so another order of casts could fail in the last digit.
                // A move without a positive duration counts as finished.
                var f = tm > 0 ? (float)((w.Now - startTm) / tm) : 1f;
                // Both ends get the same Y, which leaves the interpolation flat. The height is
                // then read from the ground at the interpolated x and z.
                var p = Vector3.Lerp(from, new Vector3(to.X, from.Y, to.Z), Math.Clamp(f, 0, 1));
                p.Y = ground.GetHeight(p.X, p.Z);
                Assert.True(Bits(p.X) == Bits(r.transPos.X) && Bits(p.Y) == Bits(r.transPos.Y) && Bits(p.Z) == Bits(r.transPos.Z),
                    $"frame {frame}: actor {r.id} at {r.transPos}, its move puts it at {p}");
                // the facing written afresh, as every frame of a move once did, changes no bit
                var (dir, turn, local) = (r.dir, r.transQua, r.trans.LocalRotation);
                // Overwrites the facing that Step left, so the old values have to be captured
                // first. If the two agree, writing the facing again from destination and start
                // changes nothing, and Step was free to skip it.
                r.setRotation(r.destPos, r.startPos);
                Assert.True(Bits(dir) == Bits(r.dir) && Of(turn) == Of(r.transQua) && Of(local) == Of(r.trans.LocalRotation),
                    $"frame {frame}: actor {r.id} faced {dir} ({Of(local)}), afresh {r.dir} ({Of(r.trans.LocalRotation)})");
            }
        }
    }

    [Fact]
    public void Moves_follow_through_the_engine_frames_on_the_real_time_clock()
    {
        using var w = new ActorWorld();
        // The clock is switched before the move is sent, so the move's start and the later
        // readings come from the same clock. No explicit Step follows, because w.Frame drives the
        // layer as part of the engine frame.
        w.Layer.Clock = () => tq.util.TimerManager.getCurrentTime();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(3, 0, 5), 600), false);
        var positions = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            w.Frame();
            positions.Add(m.trans.Position.X);
        }
        // steady progress each frame, never back, ending on the point
        Assert.All(positions.Zip(positions.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(3f, positions[^1], 3);
        // Shows that the monster was really under way by the sixth frame. The checks above would
        // also pass for an actor that jumped to its end point in the first frame.
        Assert.True(positions[5] is > 0.5f and < 2.5f, "mid-way after a few frames: " + positions[5]);
    }

    [Fact]
    public void Thirty_movers_advance_a_frame_and_the_rest_catch_up_in_order()
    {
        using var w = new ActorWorld();
        // With 65 movers and 30 visits a frame, three steps are needed: 30 players, then the last
        // 10 players and 20 monsters, then the remaining 5 monsters.
        var players = Enumerable.Range(0, 40).Select(i => w.OtherPlayer(100 + (uint)i, new Vector3(i, 0, 10))).ToArray();
        var monsters = Enumerable.Range(0, 25).Select(i => w.Monster(500 + (uint)i, new Vector3(i, 0, 20))).ToArray();
        foreach (var p in players) w.Layer.onUserMove(p.id, ActorWorld.Move(p.trans.Position + new Vector3(0, 0, 10), 10000));
        foreach (var m in monsters) w.Layer.onBossMove(m.id, ActorWorld.Move(m.trans.Position + new Vector3(0, 0, 10), 10000), false);
        // Each leg covers 10 units in 10000 ms, so one second is worth one unit. The clock stands
        // still over the three steps, so a z that is one higher means the mover was visited.
        w.Now += 1000;

        w.Layer.Step();
        Assert.All(players.Take(30), p => Assert.Equal(11f, p.trans.Position.Z, 3));
        Assert.All(players.Skip(30), p => Assert.Equal(10f, p.trans.Position.Z, 3));
        Assert.All(monsters, m => Assert.Equal(20f, m.trans.Position.Z, 3));
        Assert.Equal(30, w.Layer.LastFrameVisits);

        w.Layer.Step();
        Assert.All(players.Skip(30), p => Assert.Equal(11f, p.trans.Position.Z, 3));
        Assert.All(monsters.Take(20), m => Assert.Equal(21f, m.trans.Position.Z, 3));
        Assert.All(monsters.Skip(20), m => Assert.Equal(20f, m.trans.Position.Z, 3));

        // the monster list stopped inside itself: next frame it goes first, from where it stopped
        w.Layer.Step();
        Assert.All(monsters.Skip(20), m => Assert.Equal(21f, m.trans.Position.Z, 3));
    }

    [Theory]
    // same speed field: the leg is re-timed at the mean of the two legs' speeds (3 units at 2 units/s)
    [InlineData(5f, 5f, 1500)]
    // different speed fields: the server's duration stands
    [InlineData(5f, 6f, 1000)]
    public void A_move_arriving_mid_leg_starts_where_the_monster_is(float oldSpeed, float newSpeed, double expectedTm)
    {
        // After 500 ms of a leg of 2 units in 1000 ms the monster is at x 1, with 3 units left to
        // x 4. At 2 units per second that takes 1500 ms.
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(2, 0, 5), 1000, oldSpeed), false);
        w.Now += 500;
        var next = ActorWorld.Move(new Vector3(4, 0, 5), 1000, newSpeed);
        w.Layer.onBossMove(7, next, false);
        // Start and duration are read from the record that was passed in, so onBossMove writes its
        // results back into the caller's object.
        Near(new Vector3(1, 0, 5), next.startPt);
        Assert.Equal(expectedTm, next.tm);
        Assert.Single(w.Layer.BossMoves);
    }

    [Fact]
    public void A_finished_move_keeps_the_actor_running_for_a_moment_so_the_next_one_joins_without_a_stop()
    {
        // The run flag holds 150 ms after the step that ended the leg and is gone after 200 ms, so
        // the grace period ends somewhere between the two. The entry stays in BossMoves until
        // then, and a leg that arrives in time takes it over.
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(1, 0, 5), 100), false);
        w.Now += 100;
        w.Layer.Step(); // ends: lingers
        Assert.True(m.run);
        w.Now += 150;
        w.Layer.Step();
        Assert.True(m.run);
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(2, 0, 5), 100), false);
        w.Now += 100;
        w.Layer.Step();
        Assert.True(m.run);
        w.Now += 200;
        w.Layer.Step();
        Assert.False(m.run);
        Assert.Empty(w.Layer.BossMoves);
        Near(new Vector3(2, 0, 5), m.trans.Position);
    }

    [Fact]
    public void A_stop_places_the_monster_and_drops_its_move()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        // The stop acts inside the call: no Step follows, yet the monster already stands on the
        // stop's own point, the flag is down and the earlier leg is gone.
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(3, 0, 6), 0), false);
        Assert.False(m.run);
        Assert.Null(m.moveData);
        Assert.Empty(w.Layer.BossMoves);
        Near(new Vector3(3, 0, 6), m.trans.Position);
    }

    [Fact]
    public void A_frozen_monster_drops_its_move_and_stands()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        // Freezing is noticed at the next Step, which drops the move before applying it. The
        // monster therefore stays at x 0 and not at the x 2 that 500 ms would have given.
        m.frozen = true;
        w.Now += 500;
        w.Layer.Step();
        Assert.Null(m.moveData);
        Near(new Vector3(0, 0, 5), m.trans.Position);
    }

    [Fact]
    public void A_move_touching_z_zero_is_dropped_and_leaves_the_monster_flagged_running()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(1, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 0), 1000), false);
        Assert.True(m.run);
        Assert.Empty(w.Layer.BossMoves);
    }

    [Theory]
    [InlineData(float.NaN, 5f, 1000)]
    [InlineData(float.PositiveInfinity, 5f, 1000)]
    [InlineData(4f, 500f, 1000)] // off the map
    [InlineData(4f, 5f, double.NaN)]
    [InlineData(4f, 5f, -10)]
    public void A_broken_move_is_refused_naming_the_actor_and_the_actor_keeps_its_state(float x, float z, double ms)
    {
        // The step after 500 ms proves that nothing was stored: an accepted move would have
        // shifted the monster by then. Zero is missing from the bad durations because it is a
        // valid stop.
        using var w = new ActorWorld();
        var m = w.Monster(77, new Vector3(1, 0, 5));
        w.Layer.onBossMove(77, ActorWorld.Move(new Vector3(x, 0, z), ms), false);
        w.Now += 500;
        w.Layer.Step();
        Near(new Vector3(1, 0, 5), m.trans.Position);
        Assert.False(m.run);
        Assert.True(w.Assets.Logged("move of actor 77 refused"));
    }

    [Fact]
    public void Player_moves_stop_flash_and_start_from_the_current_spot()
    {
        using var w = new ActorWorld();
        var p = w.OtherPlayer(9, new Vector3(2, 0, 3));
        var move = ActorWorld.Move(new Vector3(6, 0, 3), 1000);
        w.Layer.onUserMove(9, move);
        Near(new Vector3(2, 0, 3), move.startPt);
        Assert.True(p.run);
        w.Layer.onUserMove(9, ActorWorld.Move(Vector3.Zero, 0));
        Assert.False(p.run);
        Assert.Empty(w.Layer.UserMoves);

        // a flash of no duration is ignored; a real one leaves the run flag alone
        w.Layer.onUserFlashMove(9, ActorWorld.Move(new Vector3(9, 0, 3), 0));
        Assert.Null(p.moveData);
        // A flash moves the player through the same timed steps as a run but does not raise the
        // run flag, either while it lasts or when it ends.
        w.Layer.onUserFlashMove(9, ActorWorld.Move(new Vector3(9, 0, 3), 100));
        Assert.False(p.run);
        w.Now += 100;
        w.Layer.Step();
        Near(new Vector3(9, 0, 3), p.trans.Position);
        Assert.False(p.run);
    }

    [Fact]
    public void A_move_with_a_start_time_keeps_it_and_may_start_partly_done()
    {
        using var w = new ActorWorld();
        var p = w.OtherPlayer(9, new Vector3(0, 0, 3));
        // The leg is dated 500 ms back and lasts 1000 ms, so the first Step puts the player
        // halfway, at x 2, without the clock being advanced.
        w.Layer.onUserMove(9, ActorWorld.Move(new Vector3(4, 0, 3), 1000, startTm: w.Now - 500, from: new Vector3(0, 0, 3)));
        w.Layer.Step();
        Near(new Vector3(2, 0, 3), p.trans.Position);
    }

    [Fact]
    public void The_main_players_move_ends_with_the_registry_callback_and_its_id_finds_it()
    {
        using var w = new ActorWorld();
        var ended = 0;
        w.Layer.onMainMoveEnd = () => ended++;
        // Id 1 belongs to the main player. The callback has to stay silent at 100 of 200 ms and
        // fire exactly once when the leg is complete.
        w.Layer.onUserMove(1, ActorWorld.Move(new Vector3(2, 0, 3), 200, from: new Vector3(0, 0, 3)));
        w.Now += 100;
        w.Layer.Step();
        Assert.Equal(0, ended);
        w.Now += 100;
        w.Layer.Step();
        Assert.Equal(1, ended);
        Assert.Same(w.Main, w.Layer.getPlayer(1));
    }

    [Fact]
    public void Server_position_runs_ahead_of_the_drawn_one_on_the_clock()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.Clock = () => tq.util.TimerManager.getCurrentTime();
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        // Half a second of engine time is about 2 of the 4 units. The range leaves room for the
        // frame's own timing, and the second reading is exact because the leg is over by then.
        // ServerPos holds x and z.
        w.Assets.Host.Step(1, 0.5);
        var at = m.ServerPos;
        Assert.InRange(at.X, 1.5f, 2.5f);
        w.Assets.Host.Step(1, 1.0);
        Assert.Equal(new System.Numerics.Vector2(4, 5), m.ServerPos);
    }

    [Fact]
    public void Removal_tears_the_actor_down_and_its_move_entry_then_expires()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        w.Layer.onBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        w.Layer.onBossRemove(7);
        // Disposal is checked after a frame and the move list after a further Step, so a removed
        // actor's entry may outlive the actor for a short time.
        w.Frame();
        Assert.True(m.disposed);
        Assert.Null(w.Layer.getBoss(7));
        w.Layer.Step();
        Assert.Empty(w.Layer.BossMoves);
    }

    [Fact]
    public void The_processors_seam_reaches_the_registry_of_the_map()
    {
        using var w = new ActorWorld();
        RoleLayer? current = null;
        var hooks = ClientRuntime.Current.Game;
        // The hooks receive a function and not the layer itself, so they look up the current map
        // on each call. That is why assigning `current` later is enough, with no second wiring.
        Realm.Boot.ClientComposition.ActorEntries(hooks, () => current);
        hooks.OnBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false); // no map yet: nothing happens
        current = w.Layer;
        var m = w.Monster(7, new Vector3(0, 0, 5));
        Assert.True(hooks.HasBoss(7));
        Assert.False(hooks.HasBoss(8));
        hooks.OnBossMove(7, ActorWorld.Move(new Vector3(4, 0, 5), 1000), false);
        w.Now += 500;
        w.Layer.Step();
        Assert.Equal(new System.Numerics.Vector2(2, 5), hooks.BossPos(7));
        hooks.TurnBoss(7, 45);
        Assert.Equal(45, m.dir);
        hooks.OnBossRemove(7);
        Assert.False(hooks.HasBoss(7));
        Assert.True(hooks.HasMainPlayer());
    }

    [Fact]
    public void A_step_walk_turns_toward_its_first_cell_and_walks_the_cells_when_driven()
    {
        using var w = new ActorWorld();
        // The origins are static and shared by all cell conversions, so they are set before the
        // first cell is turned into a world position.
        tq.util.PathUtil.origin_x = 0;
        tq.util.PathUtil.origin_z = 100;
        var m = w.Monster(7, tq.util.PathUtil.LogicCenter2Real(new tq.game.model.IntPoint(10, 10)));
        var dirBefore = m.dir;
        // destination first, the actor's own cell last
        var steps = new List<tq.game.model.IntPoint> { new(14, 10), new(12, 10), new(10, 10) };
        m.DoWalk(steps, 2);
        // The path is consumed from its end: the actor's own cell is dropped and (12, 10) becomes
        // the current step. The turn shows in the transform while the dir field keeps its old
        // value.
        Assert.Equal(new tq.game.model.IntPoint(12, 10), m.curStep);
        Assert.Equal(dirBefore, m.dir);
        Assert.Equal(90, Realm.Engine.EngineMath.YawOf(m.trans.Forward), 2);
        var start = m.trans.Position.X;
        w.Assets.Host.Step(1, 0.25);
        m.UpdateWalk();
        // Speed 2 over 0.25 s gives 0.5 units. The ten further rounds allow 5 more, enough to
        // reach the last cell, where the walk has to hold.
        Assert.Equal(start + 0.5f, m.trans.Position.X, 2);
        for (var i = 0; i < 10; i++)
        {
            w.Assets.Host.Step(1, 0.25);
            m.UpdateWalk();
        }
        Assert.Equal(tq.util.PathUtil.LogicCenter2Real(new tq.game.model.IntPoint(14, 10)).X, m.trans.Position.X, 2);
        Assert.Null(m.DequeueStep());
    }

    [Fact]
    public void A_step_walk_of_one_cell_does_nothing()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(1, 0, 5));
        // The one cell counts as the actor's own, which leaves no step to take, although its
        // coordinates differ from where the monster stands.
        m.DoWalk([new tq.game.model.IntPoint(3, 3)], 2);
        m.UpdateWalk();
        Near(new Vector3(1, 0, 5), m.trans.Position);
    }
}
