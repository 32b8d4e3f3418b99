using ProtoCmd;
using Realm.Formats.Tables;

namespace Realm.Server.World;

/// <summary>Something on a map other players can see: a player or an NPC.</summary>
public abstract class Actor(uint id)
{
    public const uint UnitsPerCell = 50;

    public uint Id { get; } = id;
    public MapInstance? Map { get; internal set; }

    /// <summary>Position in server units (<see cref="UnitsPerCell"/> to a walk-grid cell).</summary>
    public uint X
    {
        get => _x;
        internal set { if (_x != value) (_x, Moved) = (value, true); }
    }

    public uint Y
    {
        get => _y;
        internal set { if (_y != value) (_y, Moved) = (value, true); }
    }

    private uint _x, _y;

    /// <summary>Set when the position changes, cleared by the map's tick once every view has seen it.</summary>
    internal bool Moved;

    public long Hp { get; internal set; }
    public long MaxHp { get; internal set; }
    public int Level { get; internal set; } = 1;
    public bool Dead => Hp <= 0;

    public int Cell => (int)(X / UnitsPerCell);
    public int Row => (int)(Y / UnitsPerCell);

    public abstract bool IsPlayer { get; }
    public abstract string Name { get; }

    /// <summary>The map-data type the client files this actor under (its <c>byTarget</c>/<c>bySrc</c>).</summary>
    public uint DataType => IsPlayer ? (uint)enumMapDataType.MAPDATATYPE_USER : enumMapDataType.MAPDATATYPE_NPC;

    internal void PlaceAtCell(int c, int r)
    {
        X = (uint)c * UnitsPerCell + UnitsPerCell / 2;
        Y = (uint)r * UnitsPerCell + UnitsPerCell / 2;
    }

    /// <summary>Largest of the cell distances on either axis: the area of interest is a square of cells.</summary>
    public int CellsTo(Actor o) => Math.Max(Math.Abs(Cell - o.Cell), Math.Abs(Row - o.Row));

    /// <summary>Straight distance in cells, fractional.</summary>
    public float DistanceCells(Actor o) => DistanceCells(o.X, o.Y);

    public float DistanceCells(uint x, uint y)
    {
        var dx = ((float)X - x) / UnitsPerCell;
        var dy = ((float)Y - y) / UnitsPerCell;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}

/// <summary>An item in a player's package.</summary>
public sealed class PackageItem
{
    public uint ThisId { get; init; }
    public int ItemId { get; init; }
    public int Count { get; set; }
    public int Slot { get; set; }
}

/// <summary>A player's kill quest: accepted, counting, done.</summary>
public sealed class QuestProgress
{
    public int Id { get; init; }
    public int Kills { get; set; }
    public bool Done { get; set; }
}

/// <summary>What is stored of a character between sessions.</summary>
public sealed class CharacterRecord
{
    public uint Id { get; init; }
    public required string Account { get; init; }
    public required string Name { get; init; }
    public int Career { get; init; }
    public int Level { get; set; } = 1;
    public long Exp { get; set; }
    public int MapId { get; set; }
    public uint X { get; set; }
    public uint Y { get; set; }
    public long Hp { get; set; }
    public long Money { get; set; }
    public uint NextThisId { get; set; } = 1;
    public List<PackageItem> Package { get; set; } = new();
    public List<QuestProgress> Quests { get; set; } = new();
}

public sealed class PlayerActor : Actor
{
    internal PlayerActor(uint id, WorldSession? session, CharacterRecord record) : base(id)
    {
        Session = session;
        Record = record;
        Level = record.Level;
    }

    /// <summary>The client's session; null for a bot the world itself plays.</summary>
    public WorldSession? Session { get; }

    /// <summary>What a bot is doing; null for a player with a client.</summary>
    internal BotMind? Bot;
    public CharacterRecord Record { get; }
    public override bool IsPlayer => true;
    public override string Name => Record.Name;

    /// <summary>Actors this player's client has been told about.</summary>
    internal readonly HashSet<Actor> Seen = new();
    internal readonly HashSet<uint> SeenDrops = new();
    internal readonly Dictionary<int, DateTimeOffset> CooldownUntil = new();
    internal uint PkMode;
    internal long Mp = 100, MaxMp = 100;

    /// <summary>When the player last hit or was hit, and when its points may next come back.</summary>
    internal DateTimeOffset LastFight, NextRegen;
    internal bool Sitting;

    /// <summary>Cells the player may still walk before the next refill: lets a step's timing jitter through.</summary>
    internal float MoveBudget;
    internal DateTimeOffset MoveBudgetAt;
    internal bool Dirty;

    /// <summary>When the player may jump again, and say another line on the world channel.</summary>
    internal DateTimeOffset NextJumpAt, NextWorldChatAt;

    /// <summary>When the world last placed the player elsewhere (waypoint, door, warp, relive) and no step of its
    /// client has been taken since; null otherwise.</summary>
    internal DateTimeOffset? TravelledAt;

    /// <summary>The herb being gathered (0 when none), when the gathering is done, and the last progress number.</summary>
    internal uint Gathering;
    internal DateTimeOffset GatheringDone;
    internal uint GatheringProgress;

    /// <summary>The merchant's buy-back shelf for this player: what it sold, in order.</summary>
    internal readonly List<PackageItem> SoldBack = new();

    /// <summary>On its mount: shown in the map record and told with each change.</summary>
    internal bool Riding;
    internal uint Horse;

    /// <summary>In its trained dragon's form (state 90 of the map record).</summary>
    internal bool Dragon;

    /// <summary>The double ride: the passenger this player carries on its mount, or the carrier it sits behind.</summary>
    internal PlayerActor? Carrying, CarriedBy;

    /// <summary>A bot's offer of a seat behind it waiting for this player's answer, and until when it stands.</summary>
    internal PlayerActor? RideOfferFrom;
    internal DateTimeOffset RideOfferUntil;

    /// <summary>No offer comes before this; and since when the player has stood where it stands.</summary>
    internal DateTimeOffset NextRideOffer, StillSince;

    /// <summary>What the player wears, as the others' clients dress it.</summary>
    internal t_MapUserDressData? Dress;

    internal void Send(BaseCmd cmd) => Session?.Post(cmd);
}

public enum MonsterMode { Idle, Patrol, Chase, Return }

public sealed class MonsterActor : Actor
{
    internal MonsterActor(uint id, MapNpcSpawn spawn, NpcInfo npc) : base(id)
    {
        Spawn = spawn;
        Npc = npc;
        Level = Math.Max(1, spawn.Level);
        Home = (spawn.X, spawn.Y);
    }

    public MapNpcSpawn Spawn { get; }

    /// <summary>Where it belongs: its spawn, or for a monster on a route the point it heads for.</summary>
    public (int X, int Y) Home { get; internal set; }

    /// <summary>The route it walks point by point (empty for one that strolls near home), and the point it heads for.</summary>
    public IReadOnlyList<(int C, int R)> Route { get; internal set; } = [];
    internal int RouteIndex;

    /// <summary>A user boss's player shape; null for an ordinary monster.</summary>
    public UserBossLook? Look { get; internal set; }
    internal t_MapUserDressData? Dress;
    public NpcInfo Npc { get; }
    public override bool IsPlayer => false;
    public override string Name => Npc.Name;

    /// <summary>Monsters (type 1) fight; the rest are townsfolk.</summary>
    public bool Hostile => Npc.Type == 1 && Npc.Skills.Length > 0;
    public bool Boss => Npc.Rank >= 2;

    public MonsterMode Mode { get; internal set; }
    internal PlayerActor? Target;
    internal List<(int C, int R)> Path = new();
    internal (int C, int R) PathGoal;
    internal DateTimeOffset NextStep, NextAttack, NextPatrol;
    internal DateTimeOffset? RespawnAt;
    internal bool OpenedOnTarget, Gripped;
    internal readonly Dictionary<uint, long> Damage = new();
}

/// <summary>An item lying on the ground; reserved for its owner until <see cref="OwnerUntil"/>.</summary>
public sealed class GroundDrop
{
    public uint Id { get; init; }
    public int ItemId { get; init; }
    public int Count { get; init; }
    public uint X { get; init; }
    public uint Y { get; init; }
    public uint Owner { get; set; }
    public DateTimeOffset OwnerUntil { get; init; }
    public DateTimeOffset Expires { get; init; }

    /// <summary>The drop as the client is told of it: unlike players and monsters, it lies at a grid cell.</summary>
    public t_MapObjectData Record() => new()
    {
        dwMapObjectTempID = Id, dwObjectID = (uint)ItemId, x = X / Actor.UnitsPerCell, y = Y / Actor.UnitsPerCell, wdNumber = (uint)Count, dwOwner = Owner,
    };
}
