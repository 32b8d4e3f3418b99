using ProtoCmd;

namespace Realm.Server.World;

/// <summary>The bots' names, the same for the same count on every start; no player's character may take one.</summary>
public sealed class BotNames(int count) : Realm.Server.Login.IReservedNames
{
    private static readonly string[] Surnames = ["李", "王", "张", "刘", "陈", "杨", "赵", "黄", "周", "吴"];
    private static readonly string[] Given = ["逍遥", "无忌", "青云", "飞燕", "长风", "若雪", "子墨", "星河", "流云", "天行"];
    private readonly HashSet<string> _names = [.. Enumerable.Range(0, Math.Max(0, count)).Select(Name)];

    /// <summary>The name of the bot numbered <paramref name="i"/>: a hundred names, then again with a number.</summary>
    public static string Name(int i)
    {
        var n = i % (Surnames.Length * Given.Length);
        var name = Surnames[n % Surnames.Length] + Given[n / Surnames.Length];
        return i < Surnames.Length * Given.Length ? name : name + (i / 100).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsReserved(string name) => _names.Contains(name);
}

/// <summary>What a bot is about: its home, the cells it is walking, the monster it fights, when it next acts.</summary>
internal sealed class BotMind((int C, int R) home)
{
    public (int C, int R) Home { get; } = home;
    public readonly List<(int C, int R)> Path = new();
    public int PathAt;
    public uint Target;
    public DateTimeOffset NextStep, NextDecision, NextAttack, NextChat;
    public DateTimeOffset? DeadSince;

    /// <summary>While it carries a player: when it lets the passenger off.</summary>
    public DateTimeOffset? CarryUntil;

    public bool Walking => PathAt < Path.Count;

    public void Walk(List<(int C, int R)>? path)
    {
        Path.Clear();
        PathAt = 0;
        if (path is not null) Path.AddRange(path);
    }
}

/// <summary>The bots of a map: players the world plays itself through the same rules as a client's requests.</summary>
public sealed partial class MapInstance
{
    private static readonly string[] BotLines =
    [
        "有人一起打怪吗？", "这边的怪刷得真快", "今天运气不错，掉了好东西", "去落霞山的路怎么走？", "求组队～", "休息一下再打",
    ];

    /// <summary>Puts a bot on this map near <paramref name="home"/>; null when no walkable cell is near it.</summary>
    internal PlayerActor? AddBot(CharacterRecord record, (int C, int R) home, Random random)
    {
        if (NearestWalkable(Inland(home), _o.BotRoamCells) is not { } cell) return null;
        var p = new PlayerActor(_world.NextTempId(), null, record)
        {
            Bot = new BotMind(cell),
            Dress = WorldDress.For(_world.Content.Dresses, record.Career, WorldDress.Variant(record.Id)),
        };
        p.MaxHp = p.Hp = MaxHpAt(_o, record.Level);
        p.PlaceAtCell(cell.C, cell.R);
        record.MapId = Info.Id;
        var now = _world.Now;
        // spread out, so the bots do not all decide on one tick
        p.Bot.NextDecision = now + TimeSpan.FromMilliseconds(random.Next(0, 4000));
        p.Bot.NextChat = now + _o.BotChatInterval * (0.5 + random.NextDouble());
        Enter(p);
        return p;
    }

    /// <summary>
    /// Homes for <paramref name="count"/> bots of the town around <paramref name="start"/>: the first at the start
    /// itself (a newcomer meets one there), the others spread over the safe area that holds the start and kept a few
    /// cells from the townsfolk and from each other, so that no crowd stands between a player and the NPC he clicks.
    /// A start outside every safe area keeps them all at the start.
    /// </summary>
    internal List<(int C, int R)> TownHomes((int C, int R) start, int count)
    {
        var homes = new List<(int C, int R)>(count);
        if (count <= 0) return homes;
        homes.Add(start);
        var town = _safe.Where(s => s.Contains(start.C, start.R)).Select(s => (CellRect?)s).FirstOrDefault();
        if (town is not { } t)
        {
            while (homes.Count < count) homes.Add(start);
            return homes;
        }

        var (lo, hi) = (Inland((t.C0, t.R0)), Inland((t.C1, t.R1)));
        var folk = Monsters.Where(m => !m.Hostile).Select(m => (C: m.Spawn.X, R: m.Spawn.Y)).ToList();
        static bool Near(IEnumerable<(int C, int R)> spots, int c, int r) => spots.Any(s => Math.Max(Math.Abs(s.C - c), Math.Abs(s.R - r)) < TownSpacing);
        // a spread sequence over the area: each point falls in a gap the earlier ones left; where the area is too
        // small for them all to keep apart, the rest take the next points as they come
        var spread = new List<(int C, int R)>();
        for (var i = 1; spread.Count < count * 8 && i <= count * 64; i++)
            spread.Add((lo.C + (int)Math.Round(Halton(i, 2) * (hi.C - lo.C)), lo.R + (int)Math.Round(Halton(i, 3) * (hi.R - lo.R))));
        foreach (var (c, r) in spread)
            if (homes.Count < count && !Near(folk, c, r) && !Near(homes, c, r) && Grid.IsWalkable(c, r)) homes.Add((c, r));
        for (var i = 0; homes.Count < count; i++) homes.Add(spread[i % spread.Count]);
        return homes;
    }

    /// <summary>Cells a town bot's home keeps from an NPC and from another bot's home.</summary>
    private const int TownSpacing = 4;

    private static double Halton(int index, int radix)
    {
        var (f, x) = (1.0, 0.0);
        for (var i = index; i > 0; i /= radix)
        {
            f /= radix;
            x += f * (i % radix);
        }

        return x;
    }

    private (int C, int R)? NearestWalkable((int C, int R) at, int radius)
    {
        for (var d = 0; d <= radius; d++)
            for (var dc = -d; dc <= d; dc++)
                for (var dr = -d; dr <= d; dr++)
                {
                    if (Math.Max(Math.Abs(dc), Math.Abs(dr)) != d) continue;
                    var (c, r) = (at.C + dc, at.R + dr);
                    if (Grid.IsWalkable(c, r) && Inland((c, r)) == (c, r)) return (c, r);
                }

        return null;
    }

    /// <summary>The cell moved in from the grid's edges by <see cref="WorldOptions.EdgeCells"/> (less on a small grid).</summary>
    private (int C, int R) Inland((int C, int R) cell)
    {
        var mc = Math.Min(_o.EdgeCells, (Grid.Columns - 1) / 2);
        var mr = Math.Min(_o.EdgeCells, (Grid.Rows - 1) / 2);
        return (Math.Clamp(cell.C, mc, Grid.Columns - 1 - mc), Math.Clamp(cell.R, mr, Grid.Rows - 1 - mr));
    }

    private void ThinkBots(DateTimeOffset now)
    {
        for (var i = 0; i < _players.Count; i++)
            if (_players[i] is { Bot: { } mind } bot) ThinkBot(bot, mind, now);
    }

    private void ThinkBot(PlayerActor p, BotMind b, DateTimeOffset now)
    {
        if (p.Dead)
        {
            b.DeadSince ??= now;
            if (now - b.DeadSince.Value < _o.Respawn) return;
            b.DeadSince = null;
            b.Target = 0;
            b.Walk(null);
            Relive(p);
            return;
        }

        if (now < b.NextStep) return;
        var random = _world.BotRandom;
        if (p.Carrying is not null)
        {
            // a carrier strolls with its passenger and lets it off after a while
            if (b.CarryUntil is { } until && now >= until)
            {
                EndDoubleRide(p);
                return;
            }
            if (!b.Walking) b.Walk(RoamPath(p, b, random));
            if (b.Walking) Step(p, b, now);
            return;
        }
        if (b.Target != 0 && Fight(p, b, now)) return;
        if (b.Target == 0 && now >= b.NextDecision)
        {
            b.NextDecision = now + TimeSpan.FromMilliseconds(random.Next(3000, 9000));
            if (random.NextDouble() < _o.BotFightChance && NearestMonster(p) is { } m) b.Target = m.Id;
            else if (!OfferRide(p, b, now) && !b.Walking) b.Walk(RoamPath(p, b, random));
        }

        if (b.Walking) Step(p, b, now);
        if (now >= b.NextChat)
        {
            b.NextChat = now + _o.BotChatInterval * (0.5 + random.NextDouble());
            Say(p, BotLines[random.Next(BotLines.Length)]);
        }
    }

    /// <summary>Walks to the bot's monster and hits it with the career's first skill; false once the fight is over.</summary>
    private bool Fight(PlayerActor p, BotMind b, DateTimeOffset now)
    {
        var m = Monster(b.Target);
        var skillId = BotSkill(p);
        if (m is null || m.Dead) TakeOwnDrops(p, now);
        if (m is null || m.Dead || m.CellsTo(p) > _o.LeashCells || skillId == 0 || !_world.Content.Skills.TryGetValue(skillId, out var skill))
        {
            b.Target = 0;
            b.Walk(null);
            return false;
        }

        var reach = Math.Max(1f, Cells(skill.Distance));
        if (p.DistanceCells(m) <= reach)
        {
            b.Walk(null);
            if (now >= b.NextAttack)
            {
                b.NextAttack = now + TimeSpan.FromMilliseconds(Math.Max(800, skill.CooldownMs));
                Attack(p, new stAttackMagicUserCmd
                {
                    dwUserTempID = p.Id, dwDefenceTempID = m.Id, wdMagicType = (uint)skillId, byAttackType = 1, xDes = (uint)m.Cell, yDes = (uint)m.Row,
                    byDirect = DirectionTo(m.Cell - p.Cell, m.Row - p.Row),
                }, now);
            }

            b.NextStep = now + _o.TickInterval * 2;
            return true;
        }

        // a monster walks too: the path is made again once the last one is walked or leads elsewhere
        if (!b.Walking || Math.Max(Math.Abs(b.Path[^1].C - m.Cell), Math.Abs(b.Path[^1].R - m.Row)) > reach)
            b.Walk(GridPaths.FindPath(Grid, (p.Cell, p.Row), (m.Cell, m.Row), 800) is { Count: > 0 } path ? path[..^1] : null);
        if (!b.Walking)
        {
            b.Target = 0;
            return false;
        }

        Step(p, b, now);
        return true;
    }

    /// <summary>A bot takes what its kill left it, so no loot lies reserved for a player that never comes for it.</summary>
    private void TakeOwnDrops(PlayerActor p, DateTimeOffset now)
    {
        List<uint>? mine = null;
        foreach (var d in _drops.Values)
            if (d.Owner == p.Id && p.DistanceCells(d.X, d.Y) <= _o.ReachCells) (mine ??= new()).Add(d.Id);
        if (mine is null) return;
        // what a bot carries is never shown or kept: it empties its package before it fills
        if (p.Record.Package.Count > 40) p.Record.Package.Clear();
        foreach (var id in mine) PickUp(p, id, now);
    }

    private int BotSkill(PlayerActor p)
    {
        var career = _world.Tables.Careers.GetValueOrDefault(p.Record.Career);
        foreach (var part in (career?.CommonAttackSkills ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(part, out var id)) return id;
        return 0;
    }

    private MonsterActor? NearestMonster(PlayerActor p)
    {
        MonsterActor? best = null;
        foreach (var m in _monsters.Values)
            if (m.Hostile && !m.Dead && m.CellsTo(p) <= _o.BotFightCells && !IsSafe(m) && (best is null || m.CellsTo(p) < best.CellsTo(p)))
                best = m;
        return best;
    }

    private List<(int C, int R)>? RoamPath(PlayerActor p, BotMind b, Random random)
    {
        for (var tries = 0; tries < 4; tries++)
        {
            var goal = Inland((b.Home.C + random.Next(-_o.BotRoamCells, _o.BotRoamCells + 1), b.Home.R + random.Next(-_o.BotRoamCells, _o.BotRoamCells + 1)));
            if (Grid.IsWalkable(goal.C, goal.R) && GridPaths.FindPath(Grid, (p.Cell, p.Row), goal, 800) is { Count: > 0 } path) return path;
        }

        return null;
    }

    /// <summary>One cell along the bot's path, shown as a player's step; the next comes after the walking speed.</summary>
    private void Step(PlayerActor p, BotMind b, DateTimeOffset now)
    {
        var (c, r) = b.Path[b.PathAt++];
        if (!Grid.IsWalkable(c, r))
        {
            b.Walk(null);
            return;
        }

        var (x, y) = (p.X, p.Y);
        var (dc, dr) = (c - p.Cell, r - p.Row);
        p.PlaceAtCell(c, r);
        // the passenger goes where its seat goes
        if (p.Carrying is { } passenger) (passenger.X, passenger.Y) = (p.X, p.Y);
        Broadcast(p, new stUserMoveMoveUserCmd
        {
            dwUserTempID = p.Id, byStep = 1, x = x, y = y, toX = p.X, toY = p.Y, dwMoveSpeed = _o.MoveSpeedMs, byDirect = DirectionTo(dc, dr),
        });
        var ms = _o.MoveSpeedMs * (dc != 0 && dr != 0 ? 1.41 : 1.0);
        b.NextStep = now + TimeSpan.FromMilliseconds(ms);
    }

    /// <summary>The server's eight directions, 0 facing -y and turning clockwise.</summary>
    private static uint DirectionTo(int dc, int dr) => (Math.Sign(dc), Math.Sign(dr)) switch
    {
        (0, -1) => 0, (1, -1) => 1, (1, 0) => 2, (1, 1) => 3, (0, 1) => 4, (-1, 1) => 5, (-1, 0) => 6, (-1, -1) => 7, _ => 4,
    };

    /// <summary>A bot's line on the nearby channel, to those who see it.</summary>
    private void Say(PlayerActor p, string text)
    {
        var line = new stChannelChatUserCmd
        {
            dwType = enumChatType.CHAT_TYPE_NINE, dwFromUserId = p.Record.Id, dwFromID = p.Id, pstrName = p.Name, pstrChat = _world.Filter.Mask(text),
            occupy = (uint)p.Record.Career, level = (uint)p.Level, dwChatTime = (uint)_world.Now.ToUnixTimeSeconds(),
        };
        foreach (var o in _players)
            if (o.Bot is null && o.Seen.Contains(p)) o.Send(line);
    }
}
