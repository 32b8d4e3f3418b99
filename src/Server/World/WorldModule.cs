using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Formats.Tables;
using Realm.Server.Login;

namespace Realm.Server.World;

/// <summary>A rectangle of walk-grid cells, both corners included.</summary>
public readonly record struct CellRect(int C0, int R0, int C1, int R1)
{
    public bool Contains(int c, int r) => c >= C0 && c <= C1 && r >= R0 && r <= R1;
}

/// <summary>The shape of a user boss: a monster that looks like a player (the soul of one) of this name and career.</summary>
public sealed record UserBossLook(string Name, int Career);

/// <summary>The kill quest a quest giver hands out.</summary>
public sealed record KillQuest(int Id, int GiverNpc, int TargetNpc, int Count, long RewardExp, long RewardMoney);

/// <summary>Settings of the local world.</summary>
public sealed record WorldOptions
{
    /// <summary>content/tables: maps, NPCs, spawns, careers and skills. Defaults to the content folder's tables.</summary>
    public string? TablesDir { get; init; }

    /// <summary>The word list the chat filter masks; defaults to the content folder's words/sensitive.txt.</summary>
    public string? WordsFile { get; init; }

    /// <summary>The SQLite file characters are kept in; null keeps them in memory for the life of the services.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The map a new character starts on, and where (grid cells).</summary>
    public int StartMap { get; init; } = 1001;
    public int StartX { get; init; } = 20;
    public int StartY { get; init; } = 20;

    /// <summary>Map size in grid cells where a map has no walk grid of its own.</summary>
    public uint MapWidth { get; init; } = 200;
    public uint MapHeight { get; init; } = 200;

    /// <summary>A map's walk grid, or null for an open grid of <see cref="MapWidth"/> by <see cref="MapHeight"/>.</summary>
    public Func<int, IWalkGrid?>? WalkGrids { get; init; }

    /// <summary>
    /// Folder of the maps' "&lt;tile&gt;.grid" files, used when <see cref="WalkGrids"/> is not set; by default the
    /// checkout's build/cdn/maps beside the content folder, when it is there.
    /// </summary>
    public string? GridsDir { get; init; }

    /// <summary>
    /// Safe areas by map: no fighting inside, no monster spawns, notices or follows a player there. Null: each map's
    /// zones of the zone table (those open to every country), the areas the client shows as safe; a map missing from
    /// a dictionary given here has none.
    /// </summary>
    public IReadOnlyDictionary<int, IReadOnlyList<CellRect>>? SafeAreas { get; init; }

    /// <summary>What a new character finds in its package (item id and count), the gift the town's greeting names.</summary>
    public IReadOnlyList<(int ItemId, int Count)> StarterGift { get; init; } = [(10001, 5)];

    /// <summary>
    /// Hit and mana points come back by themselves once a player has neither hit nor been hit for
    /// <see cref="RegenDelay"/>: every <see cref="RegenInterval"/> a share of their maximum, a larger one sitting.
    /// </summary>
    public TimeSpan RegenDelay { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan RegenInterval { get; init; } = TimeSpan.FromSeconds(1);
    public double RegenShare { get; init; } = 0.01;
    public double SitRegenShare { get; init; } = 0.05;

    /// <summary>Cells along the grid's edges the bots keep out of: the ground ends there and the view beyond is empty.</summary>
    public int EdgeCells { get; init; } = 10;

    /// <summary>NPCs whose monsters stand in a player's shape (user bosses), by NPC id: their name and career (the
    /// field's wandering soul is a blade-bearer, 狂刀, unlike the new player's default career).</summary>
    public IReadOnlyDictionary<int, UserBossLook> UserBosses { get; init; } = new Dictionary<int, UserBossLook> { [20007] = new("无名剑客", 3) };

    /// <summary>Spawns added to the tables' (load runs, tests).</summary>
    public IReadOnlyList<MapNpcSpawn> AdditionalSpawns { get; init; } = [];

    /// <summary>The world's fixed tick.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Half the side of the square of cells a player sees around itself.</summary>
    public int ViewCells { get; init; } = 32;

    /// <summary>The farthest one step may go, in grid cells on either axis.</summary>
    public int MaxStepCells { get; init; } = 2;

    /// <summary>Milliseconds per grid cell of a walking player (the career table's speed is a level, not a time).</summary>
    public uint MoveSpeedMs { get; init; } = 400;

    /// <summary>How much faster than its speed a player may seem to go (timing jitter), and the cells it may bank.</summary>
    public float MoveTolerance { get; init; } = 1.5f;
    public float MoveBurstCells { get; init; } = 4;

    public ulong MonsterHp { get; init; } = 100;
    public uint PlayerHp { get; init; } = 500;
    public int PlayerAttack { get; init; } = 33;
    public int MonsterAttack { get; init; } = 8;
    public ulong KillExp { get; init; } = 30;

    /// <summary>Chances of a critical hit (one and a half times the damage), a miss and a dodge.</summary>
    public double CritChance { get; init; } = 0.1;
    public double MissChance { get; init; } = 0.05;
    public double DodgeChance { get; init; } = 0.05;
    public int RandomSeed { get; init; } = 12345;

    /// <summary>Cells: how near a monster notices a player, how far it follows from home, how far it strolls.</summary>
    public int AggroCells { get; init; } = 8;
    public int LeashCells { get; init; } = 20;
    public int PatrolCells { get; init; } = 3;
    public TimeSpan PatrolPause { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>What a monster drops when its table names nothing (an ItemConfig id), and how long its body stays.</summary>
    public uint DropItemId { get; init; } = 10001;
    public TimeSpan Respawn { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan DropOwnership { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan DropLifetime { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Instant jumps: how long after one the next may go, and how far one goes (cells on either axis), from where the
    /// player stands or, for a quest, from one of its places.
    /// </summary>
    public TimeSpan JumpCooldown { get; init; } = TimeSpan.FromSeconds(10);
    public int JumpCells { get; init; } = 15;

    /// <summary>How long a player stands by a herb to gather it.</summary>
    public TimeSpan GatherTime { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Cells within which a player may pick up, talk, trade or gather.</summary>
    public int ReachCells { get; init; } = 6;

    /// <summary>NPCs that buy and sell, and the quest on offer.</summary>
    public IReadOnlyList<int> Merchants { get; init; } = [10003];

    /// <summary>What merchants sell besides the items the item table marks as in store.</summary>
    public IReadOnlyList<int> MerchantStock { get; init; } = [10001, 10002, 10003];
    public KillQuest Quest { get; init; } = new(1001, 10001, 20001, 3, 100, 50);

    public int MaxChatLength { get; init; } = 200;

    /// <summary>
    /// The world channel reaches every player: at most this many lines a second on it, all speakers together, and
    /// one line per speaker every <see cref="WorldChatInterval"/>.
    /// </summary>
    public int WorldChatLinesPerSecond { get; init; } = 10;
    public TimeSpan WorldChatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Messages a second a client may send before it is disconnected.</summary>
    public int MaxMessagesPerSecond { get; init; } = 60;

    /// <summary>Messages waiting for a slow client before it is disconnected.</summary>
    public int MaxQueuedMessages { get; init; } = 20_000;

    public TimeSpan SaveInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The most settings bytes an account keeps (the client's compressed settings are a few hundred).</summary>
    public int MaxSettingsBytes { get; init; } = 4096;

    /// <summary>
    /// How often the world asks a client for its game time (the client answers at once), and how long a session may
    /// send nothing before it is closed: a client that answers nothing is gone or hung.
    /// </summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(95);

    /// <summary>Kinds of refused request logged per session; past them one line says the rest are not.</summary>
    public int MaxLoggedRefusals { get; init; } = 16;

    /// <summary>
    /// Players the world plays itself, so a lone client sees a peopled world: they walk between points near their
    /// home, now and then fight a monster close by, and rarely say something nearby. They are not stored.
    /// </summary>
    public int Bots { get; init; }

    /// <summary>The maps the bots are spread over; null: the start map and every field map (map type 3).</summary>
    public IReadOnlyList<int>? BotMaps { get; init; }

    /// <summary>How far from its home a bot strolls, in cells, and how near a monster must be for it to pick a fight.</summary>
    public int BotRoamCells { get; init; } = 12;
    public int BotFightCells { get; init; } = 10;

    /// <summary>The chance a bot's decision is a fight when a monster is near, and how often a bot may speak.</summary>
    public double BotFightChance { get; init; } = 0.35;
    public TimeSpan BotChatInterval { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>
    /// A riding bot offers a seat behind it to a player who has stood within <see cref="BotRideOfferCells"/> of it
    /// for <see cref="BotRideOfferStill"/>; the offer stands for <see cref="RideOfferTime"/>, a player gets at most
    /// one each <see cref="BotRideOfferInterval"/>, and an accepted ride lasts <see cref="BotCarryTime"/>.
    /// </summary>
    public int BotRideOfferCells { get; init; } = 2;
    public TimeSpan BotRideOfferStill { get; init; } = TimeSpan.FromSeconds(4);
    public TimeSpan RideOfferTime { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan BotRideOfferInterval { get; init; } = TimeSpan.FromSeconds(90);
    public TimeSpan BotCarryTime { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The time source of the game time (milliseconds since the Unix epoch), the tick and every timer.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The local world behind the gateway: one shared world per map ticking on <see cref="WorldOptions.Time"/>,
/// monsters and NPCs from the content tables, moves on the walk grid, combat, drops, trade, chat and characters
/// kept in SQLite.
/// </summary>
public sealed partial class WorldModule(WorldOptions? world = null) : ILocalServiceModule
{
    // the load begun for the start under way, taken by its set-up
    private Task<(WorldContent Content, WordFilter Filter)>? _begun;

    public void Begin(LocalServicesOptions options) => _begun = StartLoad(options);

    /// <summary>
    /// The tables and the word list read beside the web host's own set-up; the world waits for them when it is first
    /// asked for, and a refusal then fails the start as it did at the set-up. Null for a pack without tables.
    /// </summary>
    private Task<(WorldContent Content, WordFilter Filter)>? StartLoad(LocalServicesOptions options)
    {
        var settings = world ?? new WorldOptions();
        // a pack without tables has no world: the gateway keeps logged-on clients idle, as before the world existed
        var dir = settings.TablesDir ?? (options.ContentDir is { } c ? Path.Combine(c, "tables") : null);
        if (settings.TablesDir is null && (dir is null || !Directory.Exists(dir))) return null;
        if (!Directory.Exists(dir)) throw new LocalServicesException("world: tables folder not found: " + dir);
        var words = settings.WordsFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dir))!, "words", "sensitive.txt");
        return Task.Run(() => Load(dir, words, settings.StartMap, warmStore: settings.DatabasePath is not null));
    }

    public void ConfigureServices(IServiceCollection services, LocalServicesOptions options)
    {
        var settings = world ?? new WorldOptions();
        var loading = _begun ?? StartLoad(options);
        _begun = null;
        if (loading is null) return;
        // the world's settings without its tables: what the web API's set-up reads (the file's folder) needs no load
        services.AddSingleton(settings);
        WorldContent Content() => Loaded(loading).Content;
        var grids = settings.GridsDir ?? (options.ContentDir is { } pack
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(pack).TrimEnd(Path.DirectorySeparatorChar))!, "build", "cdn", "maps")
            : null);
        var gridFiles = settings.WalkGrids is null && grids is not null && Directory.Exists(grids) ? grids : null;
        services.AddSingleton(sp =>
        {
            var (content, filter) = Loaded(loading);
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.World");
            var world = gridFiles is null ? settings : settings with { WalkGrids = FileWalkGrid.Folder(gridFiles, content.Tables.Maps, m => log.LogWarning("{Message}", m)) };
            return new WorldState(world, content, filter, log);
        });
        // the gateway's character lists live in the world's file, so a restart finds the account's character
        if (settings.DatabasePath is not null)
            services.AddSingleton<IAccountStore>(sp => new WorldAccountStore(sp.GetRequiredService<WorldState>().Store!,
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.World")));
        if (settings.Bots > 0) services.AddSingleton<IReservedNames>(new BotNames(settings.Bots));
        services.AddSingleton<ICareerCatalog>(_ => new CareerSet(Content().Tables.Careers.Keys.Select(k => (uint)k)));
        services.AddSingleton<IGameSessionHandler>(sp => new WorldSessionHandler(
            sp.GetRequiredService<WorldState>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.World"),
            sp.GetService<CharacterCreation>()));
    }
}

public sealed partial class WorldModule
{
    private static (WorldContent Content, WordFilter Filter) Load(string tablesDir, string wordsFile, int startMap, bool warmStore)
    {
        WorldContent content;
        WordFilter filter;
        try
        {
            content = WorldContent.Load(tablesDir);
            filter = WordFilter.Load(wordsFile);
        }
        catch (Exception e) when (e is not LocalServicesException)
        {
            // as the module's set-up names its failures
            throw new LocalServicesException($"{nameof(WorldModule)}: set-up failed: {e.Message}", e);
        }
        if (!content.Tables.Maps.ContainsKey(startMap)) throw new LocalServicesException("world: start map " + startMap + " is not in MapConfig");
        // the database library's own first use (its native library, its first connection) beside the host's set-up
        // too, so that opening the world's file later is only the file's own work
        if (warmStore) WorldStore.Warm();
        return (content, filter);
    }

    // the service container's factories are synchronous; they run on the services' own threads (host start-up,
    // Kestrel), never on the game's main thread, and the load they wait for was started beside the host's set-up
#pragma warning disable RS0030
    private static (WorldContent Content, WordFilter Filter) Loaded(Task<(WorldContent, WordFilter)> loading) => loading.GetAwaiter().GetResult();
#pragma warning restore RS0030
}

/// <summary>Runs one <see cref="WorldSession"/> per gateway connection; characters made on the character screen go through <paramref name="creation"/>.</summary>
public sealed class WorldSessionHandler(WorldState world, ILogger log, CharacterCreation? creation = null) : IGameSessionHandler
{
    public Task RunAsync(GatewaySession session, CancellationToken stopping) => new WorldSession(world, session, log, creation).RunAsync(stopping);
}
