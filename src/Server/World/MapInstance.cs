/*
 * Holds one map's live state and keeps each client's picture of it in step with the server's. The
 * constructor picks the rules, walk grid and safe areas, then spawns the NPCs. `Enter` and `Leave`
 * move a player in and out; in between, `Tick` runs monsters, bots, ride offers, recovery and drop
 * timers, and updates the views last so they show where everything ended up. What a client knows
 * is kept in the player's `Seen` and `SeenDrops`: an add or remove message goes out as an entry
 * changes, and `Broadcast` picks its receivers by `Seen`. The mount, rest and travel code relies
 * on both.
 */
using ProtoCmd;
using Realm.Formats.Tables;

namespace Realm.Server.World;

/// <summary>
/// One map, shared by every player on it: its walk grid, players, NPCs, monsters and drops. Everything here runs
/// under the world's gate, from a request or from the tick.
/// </summary>
public sealed partial class MapInstance
{
    private readonly WorldState _world;
    private readonly WorldOptions _o;
    private readonly List<PlayerActor> _players = new();
    private readonly Dictionary<uint, MonsterActor> _monsters = new();
    private readonly Dictionary<uint, GroundDrop> _drops = new();
    private readonly IReadOnlyList<CellRect> _safe;

    /// <summary>
    /// Order matters: `Spawn` reads `_world`, `_o` and `_safe`, so the spawn loop has to come last.
    /// </summary>
    internal MapInstance(WorldState world, MapInfo info)
    {
        _world = world;
        _o = world.Options;
        Info = info;
        Rules = world.Content.Maps.GetValueOrDefault(info.Id) ?? new MapRules(info.Id, false, _o.StartX, _o.StartY);
        // With no grid source, or one that returns null for this map, a plain grid of the
        // configured size is used.
        var grid = _o.WalkGrids?.Invoke(info.Id) ?? new MemoryWalkGrid((int)_o.MapWidth, (int)_o.MapHeight);
        Grid = world.Content.DoorCells.TryGetValue(info.Id, out var doors) ? new DoorCellsGrid(grid, doors) : grid;
        // Configured safe areas replace the content's zones altogether, they are not merged: once
        // `SafeAreas` is set, a map missing from it has no safe cells.
        _safe = (_o.SafeAreas ?? world.Content.SafeZones).GetValueOrDefault(info.Id) ?? [];
        foreach (var spawn in world.Tables.SpawnsOn(info.Id).Concat(_o.AdditionalSpawns.Where(s => s.MapId == info.Id)))
            Spawn(spawn);
    }

    public MapInfo Info { get; }
    public MapRules Rules { get; }
    public IWalkGrid Grid { get; }

    internal IReadOnlyList<PlayerActor> Players => _players;
    internal IEnumerable<MonsterActor> Monsters => _monsters.Values;
    internal IEnumerable<GroundDrop> Drops => _drops.Values;

    /// <summary>Cells per metre of this map's grid.</summary>
    internal float Cells(float metres) => metres / Grid.CellSize;

    internal bool IsSafe(Actor a) => IsSafeCell(a.Cell, a.Row);

    internal bool IsSafeCell(int c, int r)
    {
        foreach (var s in _safe)
            if (s.Contains(c, r)) return true;
        return false;
    }

    /// <summary>
    /// Returns null when the spawn is left out, for an unknown NPC or an attacker in a safe area;
    /// the constructor simply goes on to the next.
    /// </summary>
    private MonsterActor? Spawn(MapNpcSpawn spawn)
    {
        if (!_world.Tables.Npcs.TryGetValue(spawn.NpcId, out var npc))
        {
            // The key holds only the NPC id, so the same missing NPC on several maps shares one
            // key.
            _world.LogOnce("spawn " + spawn.NpcId, "spawn of NPC {Npc} on map {Map}: no such NPC", spawn.NpcId, spawn.MapId);
            return null;
        }

        // a safe area is safe from the first moment: nothing that bites stands in it
        if (npc.Type == 1 && npc.Skills.Length > 0 && IsSafeCell(spawn.X, spawn.Y))
        {
            _world.LogOnce("safe spawn " + spawn.MapId + " " + spawn.X + "," + spawn.Y, "spawn of monster {Npc} at {X},{Y} on map {Map} lies in a safe area; left out",
                spawn.NpcId, spawn.X, spawn.Y, spawn.MapId);
            return null;
        }

        var m = new MonsterActor(_world.NextTempId(), spawn, npc) { Map = this };
        // Only type 1 gets real hit points: with `MonsterHp` at 100, rank 0 has 100, rank 1 has
        // 300, and rank 2 or more has 1000. All others get 1. The cast comes first so the product
        // is worked out in 64 bits.
        var hp = npc.Type == 1 ? (long)_o.MonsterHp * (npc.Rank >= 2 ? 10 : npc.Rank == 1 ? 3 : 1) : 1;
        m.Hp = m.MaxHp = hp;
        m.PlaceAtCell(spawn.X, spawn.Y);
        m.NextPatrol = _world.Now + _o.PatrolPause;
        _monsters[m.Id] = m;
        return m;
    }

    /// <summary>
    /// May return a dead one: a gathered herb gets `Hp` 0 and a respawn time but stays in the
    /// dictionary, so callers check `Dead` as well as null.
    /// </summary>
    internal MonsterActor? Monster(uint id) => _monsters.GetValueOrDefault(id);

    internal PlayerActor? Player(uint id) => _players.FirstOrDefault(p => p.Id == id);

    internal Actor? Find(uint id) => (Actor?)Monster(id) ?? Player(id);

    // ---- records the client reads ----

    internal static t_MapUserDataPos PlayerRecord(PlayerActor p)
    {
        // A bit set of 96 states, eight to a byte, lowest bit first. `StateDragon` (90) lands in
        // byte 11 (90 / 8) as bit 2 (90 % 8). A state number of 96 or more would run past the
        // array and throw.
        var state = new byte[12];
        void Set(int bit) => state[bit / 8] |= (byte)(1 << (bit % 8));
        // a newcomer sees a body lying and a rider mounted, not both standing
        if (p.Dead) Set(USTATE.USTATE_DEATH);
        if (p.Riding) Set(USTATE.USTATE_RIDE);
        if (p.Dragon) Set(StateDragon);
        if (p.Carrying is not null) Set(StateCarrier);
        if (p.CarriedBy is not null) Set(StatePassenger);
        if (p.Sitting) Set(USTATE.USTATE_SITDOWN);
        // Hit points are clamped at zero because a negative value cast to unsigned would turn into
        // a huge one. The partner id is the passenger's for a carrier, the carrier's for a
        // passenger, and 0 outside a double ride.
        return new t_MapUserDataPos
        {
            parentfield = new t_MapUserData
            {
                parentfield = new t_UserData
                {
                    dwUserTempID = p.Id, name = p.Name, level = (uint)p.Level, hp = (uint)Math.Max(0, p.Hp), maxHp = (uint)p.MaxHp,
                    type = (uint)p.Record.Career, npcType = 0, dressData = p.Dress,
                    sculpt = p.Riding ? new t_MapUserSculpt { dwHorseID = p.Horse } : null,
                    mutiRiderId = p.Carrying?.Id ?? p.CarriedBy?.Id ?? 0,
                    curDragonGrade = (uint)(p.Map?._world.Content.DragonGrade ?? 0),
                },
                state = state,
            },
            x = p.X,
            y = p.Y,
        };
    }

    internal static t_MapNpcDataPos NpcRecord(MonsterActor m) => new()
    {
        parentfield = new t_MapNpcData
        {
            parentfield = new t_NpcData
            {
                dwMapNpcTempID = m.Id, dwNpcDataID = (uint)m.Npc.Id, hp = (ulong)Math.Max(0, m.Hp), maxhp = (ulong)m.MaxHp,
                level = (uint)m.Level, foeFriendId = m.Npc.Type == 1 ? 2u : 0u, sideId = m.Npc.Type == 1 ? 102u : 101u,
                movespeed = StepMs(m),
            },
            byState = new byte[12],
        },
        x = m.X,
        y = m.Y,
    };

    /// <summary>
    /// Milliseconds per step: a speed of 4 gives 250. Zero or less falls back to 400, which also
    /// keeps the division from failing.
    /// </summary>
    internal static uint StepMs(MonsterActor m) => m.Npc.Speed > 0 ? (uint)(1000 / m.Npc.Speed) : 400;

    // ---- who sees what ----

    /// <summary>Sends a message to every player who sees <paramref name="about"/>, and to it if it is a player.</summary>
    internal void Broadcast(Actor about, BaseCmd cmd)
    {
        foreach (var p in _players)
            if (p == about || p.Seen.Contains(about)) p.Send(cmd);
    }

    /// <summary>
    /// Distance is the larger of the column and row differences, so the view is a square, edge
    /// included: `ViewCells` of 20 shows 41 cells across.
    /// </summary>
    private bool InView(PlayerActor p, uint x, uint y) =>
        Math.Max(Math.Abs(p.Cell - (int)(x / Actor.UnitsPerCell)), Math.Abs(p.Row - (int)(y / Actor.UnitsPerCell))) <= _o.ViewCells;

    private const int BucketCells = 16;
    /// <summary>
    /// The buckets are a snapshot, not kept current as actors move; they hold good only right after
    /// `BuildBuckets`.
    /// </summary>
    private readonly Dictionary<(int, int), List<Actor>> _actorBuckets = new();
    private readonly Dictionary<(int, int), List<GroundDrop>> _dropBuckets = new();
    /// <summary>
    /// True only while `UpdateViews` runs, when the buckets have just been built and `UpdateView`
    /// may use them as they are.
    /// </summary>
    private bool _inTick;

    /// <summary>Files every actor and drop under its square of cells, so a view looks only at the squares near it.</summary>
    private void BuildBuckets()
    {
        // The lists are emptied but kept, so squares already used need no new list at the next
        // build.
        foreach (var l in _actorBuckets.Values) l.Clear();
        foreach (var l in _dropBuckets.Values) l.Clear();
        foreach (var m in _monsters.Values) Bucket(_actorBuckets, m.Cell, m.Row).Add(m);
        foreach (var o in _players) Bucket(_actorBuckets, o.Cell, o.Row).Add(o);
        foreach (var d in _drops.Values) Bucket(_dropBuckets, (int)(d.X / Actor.UnitsPerCell), (int)(d.Y / Actor.UnitsPerCell)).Add(d);
    }

    private static List<T> Bucket<T>(Dictionary<(int, int), List<T>> buckets, int c, int r)
    {
        // Whole-number division names the square: cell 35, row 7 is filed under (2, 0).
        var key = (c / BucketCells, r / BucketCells);
        if (!buckets.TryGetValue(key, out var l)) buckets[key] = l = new List<T>();
        return l;
    }

    /// <summary>
    /// The tick's view update: a player that moved looks again at everything near it; one that stood still only
    /// at the actors that moved since the last tick. Drops never move, so only a moving player's drops change.
    /// </summary>
    private void UpdateViews()
    {
        // Gathered once before any player is served, bots included, since a bot that moved must
        // still appear to or vanish from others.
        var moved = new List<Actor>();
        foreach (var m in _monsters.Values)
            if (m.Moved) moved.Add(m);
        foreach (var o in _players)
            if (o.Moved) moved.Add(o);
        foreach (var p in _players)
        {
            // a bot has no client to show anything to
            if (p.Bot is not null) continue;
            if (p.Moved)
            {
                UpdateView(p);
                continue;
            }

            foreach (var a in moved)
            {
                if (a == p) continue;
                var near = InView(p, a.X, a.Y);
                // `Add` and `Remove` return true only on a change, so an actor moving about inside
                // the view sends nothing here; only crossing its edge does.
                if (near && p.Seen.Add(a))
                    p.Send(a is MonsterActor m ? new stAddMapNpcAndPosMapScreenStateUserCmd { data = NpcRecord(m) } : new stAddUserAndPosMapScreenStateUserCmd { data = PlayerRecord((PlayerActor)a) });
                else if (!near && p.Seen.Remove(a))
                    p.Send(a is MonsterActor ? new stRemoveMapNpcMapScreenUserCmd { dwMapNpcDataPosition = a.Id } : new stRemoveUserMapScreenUserCmd { dwUserTempID = a.Id });
            }
        }

        // Cleared only after every player is served; clearing earlier would hide the move from
        // players later in the list.
        foreach (var a in moved) a.Moved = false;
    }

    /// <summary>Brings one player's view up to date: what came into range is added, what left it is removed.</summary>
    internal void UpdateView(PlayerActor p, bool entering = false)
    {
        if (p.Bot is not null) return;
        // Outside the tick, actors may have moved or arrived since the last build, so the squares
        // are filed afresh.
        if (!_inTick) BuildBuckets();
        // Collected first and removed in a second loop, so the set is not changed while it is
        // being walked. The list is made only if something left.
        List<Actor>? gone = null;
        foreach (var a in p.Seen)
            if (a.Map != this || !InView(p, a.X, a.Y) || a is MonsterActor gm && !_monsters.ContainsKey(gm.Id))
                (gone ??= new()).Add(a);
        foreach (var a in gone ?? [])
        {
            p.Seen.Remove(a);
            p.Send(a is MonsterActor ? new stRemoveMapNpcMapScreenUserCmd { dwMapNpcDataPosition = a.Id } : new stRemoveUserMapScreenUserCmd { dwUserTempID = a.Id });
        }

        List<uint>? goneDrops = null;
        foreach (var id in p.SeenDrops)
            if (!_drops.TryGetValue(id, out var d) || !InView(p, d.X, d.Y)) (goneDrops ??= new()).Add(id);
        foreach (var id in goneDrops ?? [])
        {
            p.SeenDrops.Remove(id);
            p.Send(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = id });
        }

        var npcBatch = entering ? new stMapNpcDataMapScreenUserCmd() : null;
        // Squares to look at each way, rounded up so the view is always covered: 20 cells give (20
        // + 15) / 16 = 2, a block of 5 by 5 squares. `InView` then trims the corners.
        var k = (_o.ViewCells + BucketCells - 1) / BucketCells;
        var (bc, br) = (p.Cell / BucketCells, p.Row / BucketCells);
        for (var x = bc - k; x <= bc + k; x++)
            for (var y = br - k; y <= br + k; y++)
            {
                if (_actorBuckets.TryGetValue((x, y), out var actors))
                    foreach (var a in actors)
                    {
                        // `Seen.Add` must stay last: it records the actor as shown, so it may run
                        // only once the other tests have passed, and its false skips those already
                        // known.
                        if (a == p || a.Map != this || !InView(p, a.X, a.Y) || !p.Seen.Add(a)) continue;
                        if (a is MonsterActor m)
                        {
                            if (npcBatch != null) npcBatch.mnd.Add(NpcRecord(m));
                            else p.Send(new stAddMapNpcAndPosMapScreenStateUserCmd { data = NpcRecord(m) });
                        }
                        else p.Send(new stAddUserAndPosMapScreenStateUserCmd { data = PlayerRecord((PlayerActor)a) });
                    }

                if (_dropBuckets.TryGetValue((x, y), out var drops))
                    foreach (var d in drops)
                        if (_drops.ContainsKey(d.Id) && InView(p, d.X, d.Y) && p.SeenDrops.Add(d.Id))
                            p.Send(new stAddMapObjectMapScreenUserCmd { data = d.Record() });
            }

        // Sent on entry even when empty. On later updates NPCs go out one by one instead.
        if (npcBatch != null)
        {
            // in the order they came into the world, whatever square of cells they stand in
            var sorted = npcBatch.mnd.OrderBy(n => n.parentfield!.parentfield!.dwMapNpcTempID).ToList();
            npcBatch.mnd.Clear();
            foreach (var n in sorted) npcBatch.mnd.Add(n);
            npcBatch.size = (uint)npcBatch.mnd.Count;
            p.Send(npcBatch);
        }
    }

    /// <summary>A player arrives: the map's size, itself, then what it sees; the others in range see it come.</summary>
    internal void Enter(PlayerActor p)
    {
        // The map is set before any record is built, because `PlayerRecord` reads the dragon grade
        // through it and `UpdateView` compares against it. The player's position must already be
        // the one on this map.
        p.Map = this;
        p.StillSince = _world.Now;
        p.Seen.Clear();
        p.SeenDrops.Clear();
        _players.Add(p);
        p.Send(new stMapScreenSizeDataUserCmd
        {
            mapid = (uint)Info.Id, lineid = 1, width = (uint)Grid.Columns, height = (uint)Grid.Rows, mapVersion = Grid.Version, pstrFilename = Info.ResId,
            mainRoleX = p.X, mainRoleY = p.Y,
        });
        p.Send(new stAddUserAndPosMapScreenStateUserCmd { data = PlayerRecord(p) });
        UpdateView(p, entering: true);
        // Marking the newcomer in the others' `Seen` here keeps the next tick from announcing it a
        // second time.
        foreach (var o in _players)
            if (o != p && o.CellsTo(p) <= _o.ViewCells && o.Seen.Add(p))
                o.Send(new stAddUserAndPosMapScreenStateUserCmd { data = PlayerRecord(p) });
    }

    /// <summary>A player leaves (logout, death of the connection, another map): everyone who saw it is told.</summary>
    internal void Leave(PlayerActor p)
    {
        // Done while the player is still listed and on this map, so the end of the ride reaches
        // it, its partner and the onlookers.
        EndDoubleRide(p);
        p.RideOfferFrom = null;
        if (!_players.Remove(p)) return;
        foreach (var o in _players)
            if (o.Seen.Remove(p)) o.Send(new stRemoveUserMapScreenUserCmd { dwUserTempID = p.Id });
        foreach (var m in _monsters.Values)
            if (m.Target == p) Disengage(m);
        p.Seen.Clear();
        p.SeenDrops.Clear();
        p.Map = null;
    }

    // ---- the tick ----

    internal void Tick(DateTimeOffset now)
    {
        // Walks a copy, so the dictionary may change while monsters act. The drops below need one
        // too, since `RemoveDrop` takes entries out.
        foreach (var m in _monsters.Values.ToList()) Think(m, now);
        ThinkBots(now);
        ExpireRideOffers(now);
        Regenerate(now);
        foreach (var d in _drops.Values.ToList())
        {
            // Setting the owner to 0 makes this happen once per drop; 0 means anyone's.
            if (d.Owner != 0 && now >= d.OwnerUntil)
            {
                d.Owner = 0;
                foreach (var p in _players)
                    if (p.SeenDrops.Contains(d.Id)) p.Send(new stClearObjectOwnerMapScreenUserCmd { dwMapObjectTempID = d.Id });
            }

            if (now >= d.Expires) RemoveDrop(d, 0);
        }

        BuildBuckets();
        _inTick = true;
        try
        {
            UpdateViews();
        }
        finally
        {
            // Reset even if a view update throws; otherwise later calls outside the tick would
            // trust stale buckets.
            _inTick = false;
        }
    }

    /// <summary>
    /// Tells only players who were shown the drop. `takenBy` is the taker's id, or 0 when its time
    /// ran out.
    /// </summary>
    private void RemoveDrop(GroundDrop d, uint takenBy)
    {
        _drops.Remove(d.Id);
        foreach (var p in _players)
            if (p.SeenDrops.Remove(d.Id)) p.Send(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = d.Id, dwToUsrTempId = takenBy });
    }

    /// <summary>
    /// `x` and `y` are map units, not cells. Players in view are told at once, with the source's
    /// id, and marked in `SeenDrops` so that later view updates do not send it again.
    /// </summary>
    internal GroundDrop Drop(int itemId, int count, uint x, uint y, uint owner, DateTimeOffset now, uint source)
    {
        var d = new GroundDrop
        {
            Id = _world.NextTempId(), ItemId = itemId, Count = count, X = x, Y = y, Owner = owner,
            OwnerUntil = now + _o.DropOwnership, Expires = now + _o.DropLifetime,
        };
        _drops[d.Id] = d;
        foreach (var p in _players)
            if (InView(p, x, y) && p.SeenDrops.Add(d.Id)) p.Send(new stAddMapObjectMapScreenUserCmd { data = d.Record(), srcTempID = source });
        return d;
    }

    internal GroundDrop? FindDrop(uint id) => _drops.GetValueOrDefault(id);

    /// <summary>
    /// Only takes the drop off the map and names the taker to those who saw it; the item is not put
    /// into a package here.
    /// </summary>
    internal void TakeDrop(GroundDrop d, PlayerActor by) => RemoveDrop(d, by.Id);
}
