using System.Globalization;
using tq.game;
using tq.game.model;
using tq.game.play;
using tq.util;

namespace Realm.Boot;

/// <summary>
/// The field as a careful player plays it: hurt, it rests where no monster stands before it takes on the user boss
/// and after it; it leaves the boss's round far enough behind that the boss gives the chase up; and it rides past
/// the field's monsters on a way that keeps off their ground. The world brings hit points back by themselves a few
/// seconds after a player last fought, and a monster follows a player only so far from its own ground.
/// </summary>
public static partial class AutoPlay
{
    /// <summary>Cells from its round beyond which the user boss gives a chase up (the world leashes a monster 20
    /// cells to the point of its way it heads for), with a few to spare.</summary>
    internal const int LeashClearCells = 24;

    /// <summary>Cells a rest and a ride keep from a monster's ground: a monster notices a player 8 cells off, and the
    /// field's strays wander a few cells from where they stand.</summary>
    internal const int NoticeClearCells = 11;

    /// <summary>Below this share of its hit points the player rests before the user boss and before the ride, up to it.</summary>
    public const double RestShare = 0.8;

    /// <summary>Seconds without a blow after which the player counts as out of the fight.</summary>
    private const double CalmSeconds = 6;
    // a blow this recent, seen when a wait ends, is a biter still at the resting player
    private const double BittenSeconds = 3;

    /// <summary>Cells between the points a walk along a planned way goes by.</summary>
    private const int WayHop = 8;

    // when a blow last landed on the player, and one of the user boss's
    private static double lastBite = double.NegativeInfinity, lastBossBite = double.NegativeInfinity;
    private static string lastBiter = "";
    private static int lastBiterNpc;
    private static uint lastBiterId;

    /// <summary>A monster's blow landed on the main player: when, for what tells a chase from a rest.</summary>
    private static void Bitten(ProtoCmd.stRTMagicUserCmd r)
    {
        if (engine is null || r.bySrc == 1 || r.sdwHP >= 0 || !Repo.isSelf(r.dwUserTempID)) return;
        lastBite = engine.Time.RealtimeSinceStartup;
        var biter = Repo.getBossStatus(r.dwSrcTempID);
        (lastBiter, lastBiterNpc, lastBiterId) = (biter?.cfg?.name ?? biter?.displayName ?? "player " + r.dwSrcTempID, (int)(biter?.dataId ?? 0), r.dwSrcTempID);
        if (UserBossId != 0 && r.dwSrcTempID == UserBossId) lastBossBite = lastBite;
    }

    private static double Now => engine!.Time.RealtimeSinceStartup;

    private static string HpText => Hp + "/" + (Repo.mainPlayerData.userData?.maxhp ?? 0);

    /// <summary>The rounds the map's monsters walk (the line table's routes) and the cells where the rest stand.</summary>
    private static (List<IntPoint> UserBossRound, List<IntPoint> OtherGround) MonsterGround()
    {
        var map = CurrentMap;
        var round = new List<IntPoint>();
        var other = new List<IntPoint>();
        var walkers = new HashSet<int>();
        foreach (var line in Config2.ConfigAsset2.Instance.getAll<Config2.LineDefConfig>(map) ?? [])
        {
            // type 2: a monster's own route (type 1 lines are automatic fighting's patrols)
            if (line.type != 2) continue;
            walkers.Add(line.startobjid);
            var cells = FieldWays.RoundCells(FieldWays.ParsePoints(line.points));
            (line.startobjid == UserBossNpc ? round : other).AddRange(cells);
        }
        foreach (var spawn in Config2.ConfigAsset2.Instance.getByField<Config2.MapNpcConfig>("id", map) ?? [])
            if (spawn.type == 1 && !walkers.Contains(spawn.npcid)) other.Add(new IntPoint(spawn.x, spawn.y));
        return (round, other);
    }

    private static int Columns => GameScene.Instance.pathFinder.mapWidth;
    private static int Rows => GameScene.Instance.pathFinder.mapHeight;
    private static bool Walkable(int x, int y) => GameScene.Instance.pathFinder.canWalk(x, y, 1);

    /// <summary>Hurt: to a cell clear of every monster's ground on the way to the user boss's round, and a rest there.</summary>
    private static IEnumerable<Func<bool>> RestBeforeUserBoss()
    {
        if (HpShare >= RestShare) yield break;
        var (round, other) = MonsterGround();
        if (round.Count == 0) yield break;
        var unsafeCells = FieldWays.Near(Columns, Rows, round, NoticeClearCells);
        FieldWays.Mark(unsafeCells, Columns, Rows, other, NoticeClearCells);
        if (FieldWays.RestCell(Columns, Rows, Walkable, unsafeCells, MyCell, round[0], 0) is { } rest)
        {
            LoggerHelper.Info("auto-play: hit points " + HpText + " before the user boss (the last blow by " + lastBiter + "): to rest at " + rest.x + "," + rest.y);
            foreach (var w in WalkFar(rest, near: 1)) yield return w;
        }
        foreach (var w in Rest("before the user boss")) yield return w;
    }

    /// <summary>
    /// After the user boss, hit or left: chased by it, or where it would notice it, the player walks out of its leash
    /// to a cell on the way to <paramref name="next"/> clear of every monster's ground and waits there until the boss
    /// has given the chase up; then, hurt, it rests.
    /// </summary>
    private static IEnumerable<Func<bool>> LeaveUserBoss(IntPoint next)
    {
        var (round, other) = MonsterGround();
        if (round.Count == 0) yield break;
        // chased: struck by it a moment ago, or standing where it notices a player (out of its notice it is left be:
        // the way to the next place would lead past it)
        bool Chased() => Now - lastBossBite < CalmSeconds || FieldWays.CellsFrom(MyCell, round) <= NoticeClearCells;
        for (var tries = 0; tries < 3 && Chased(); tries++)
        {
            yield return () => !Repo.isDie();
            var unsafeCells = FieldWays.Near(Columns, Rows, round, LeashClearCells);
            FieldWays.Mark(unsafeCells, Columns, Rows, other, NoticeClearCells);
            if (FieldWays.RestCell(Columns, Rows, Walkable, unsafeCells, MyCell, next, 5) is not { } rest)
            {
                LoggerHelper.Info("auto-play: no cell out of the user boss's reach to rest on");
                break;
            }
            LoggerHelper.Info("auto-play: hit points " + HpText + " by the user boss (the last blow by " + lastBiter + "): out of its reach to " + rest.x + "," + rest.y);
            foreach (var w in WalkFar(rest, near: 1)) yield return w;
            if (Failure is not null) yield break;
            // it follows a while yet before it turns back to its round: out of the fight once no blow has come for a while
            var calm = Wait(30);
            yield return () => (Now - lastBossBite >= CalmSeconds && Now - lastBite >= CalmSeconds) || calm();
            if (Now - lastBossBite >= CalmSeconds) break;
            LoggerHelper.Info("auto-play: the user boss still chases at " + MyCell.x + "," + MyCell.y);
        }
        foreach (var w in Rest("after the user boss")) yield return w;
    }

    /// <summary>
    /// Stands until the world has brought the hit points back up to <see cref="RestShare"/>; gives the rest up when
    /// they stop coming back (a blow meanwhile, or a world that brings none back).
    /// </summary>
    private static IEnumerable<Func<bool>> Rest(string why)
    {
        if (HpShare >= RestShare || Repo.isDie()) yield break;
        var (from, since, fights) = (HpText, Now, 0);
        // the world's points come back a little every second, once a few seconds have passed since the last blow
        for (var waits = 0; waits < 300 && HpShare < RestShare && !Repo.isDie(); waits++)
        {
            var was = Hp;
            var rise = Wait(CalmSeconds * 2.5);
            // a blow ends the wait too: a potion drunk against the bites raises the points while the bites go on
            yield return () => Hp != was || HpShare >= RestShare || Repo.isDie() || rise();
            if (Repo.isDie()) break;
            // one of the quest's wolves followed from the meadow and bites: fought off at once, as the newcomer has
            // fought them all along, and the rest goes on (left be, wolves bit a resting newcomer from 370 hit points
            // to 186; fought only once the points stopped rising, after its potions, it fell)
            if (Now - lastBite < BittenSeconds && lastBiterNpc == QuestMonster && fights++ < 3
                && Repo.getBossStatus(lastBiterId) is { } wolf && Fightable(wolf, questOnly: true))
            {
                LoggerHelper.Info("auto-play: a " + lastBiter + " at " + CellOf(wolf.x, wolf.y) + " bites the resting player at " + MyCell.x + "," + MyCell.y + " (" + HpText + "): fought off");
                foreach (var w in Fight(new Fought(), mustKill: false, questOnly: true, wolf, stay: true)) yield return w;
                continue;
            }
            if (Hp > was) continue;
            LoggerHelper.Info("auto-play: the hit points did not come back at " + MyCell.x + "," + MyCell.y + " (" + HpText + ", the last blow "
                              + (Now - lastBite).ToString("0", CultureInfo.InvariantCulture) + " s ago, by " + lastBiter + ")");
            break;
        }
        LoggerHelper.Info("auto-play: rested " + why + " at " + MyCell.x + "," + MyCell.y + ": hit points " + from + " -> " + HpText + " in "
                          + (Now - since).ToString("0", CultureInfo.InvariantCulture) + " s");
    }

    /// <summary>
    /// Walks (or rides) to a cell on the way that keeps off the monsters' ground where it can, the user boss's round
    /// and the other monsters' spawns and routes: by its points a few cells apart, then to the cell.
    /// </summary>
    private static IEnumerable<Func<bool>> WayPast(IntPoint goal)
    {
        var (round, other) = MonsterGround();
        if (round.Count + other.Count > 0)
        {
            var near = FieldWays.Near(Columns, Rows, round, NoticeClearCells);
            FieldWays.Mark(near, Columns, Rows, other, NoticeClearCells);
            if (FieldWays.WayClearOf(Columns, Rows, Walkable, near, MyCell, goal) is { Count: > 1 } way)
            {
                var by = FieldWays.Waypoints(way, WayHop);
                var nearRound = round.Count == 0 ? "" : ", " + way.Min(c => FieldWays.CellsFrom(c, round)) + " from the user boss's round at the nearest";
                LoggerHelper.Info("auto-play: to " + goal.x + "," + goal.y + " by " + string.Join(" ", by.Select(p => p.x + "," + p.y))
                                  + " (" + way.Count(c => near[c.y * Columns + c.x]) + " cells by monsters' ground" + nearRound + ")");
                foreach (var p in by.Take(by.Count - 1))
                {
                    foreach (var w in WalkFar(p, near: 2)) yield return w;
                    if (Failure is not null) yield break;
                }
            }
        }
        foreach (var w in WalkFar(goal)) yield return w;
    }
}
