using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Realm.Content.Tables;
using Realm.Server.Login;

namespace Realm.Server.World;

/// <summary>Settings of the local world.</summary>
public sealed record WorldOptions
{
    /// <summary>content/tables: maps, NPCs, spawns, careers and skills. Defaults to the content folder's tables.</summary>
    public string? TablesDir { get; init; }

    /// <summary>The map a new character starts on, and where (grid cells).</summary>
    public int StartMap { get; init; } = 1001;
    public int StartX { get; init; } = 20;
    public int StartY { get; init; } = 20;

    /// <summary>Map size in grid cells (the tables carry no walk grid; every cell inside is walkable).</summary>
    public uint MapWidth { get; init; } = 200;
    public uint MapHeight { get; init; } = 200;

    /// <summary>The farthest one step may go, in grid cells on either axis.</summary>
    public int MaxStepCells { get; init; } = 2;

    /// <summary>Milliseconds per grid cell of a walking player (the career table's speed is a level, not a time).</summary>
    public uint MoveSpeedMs { get; init; } = 400;

    public ulong MonsterHp { get; init; } = 100;
    public uint PlayerHp { get; init; } = 500;
    public ulong AttackDamage { get; init; } = 40;
    public uint CounterDamage { get; init; } = 5;
    public ulong KillExp { get; init; } = 30;

    /// <summary>What a monster drops (an ItemConfig id), and how long its body stays before it comes back.</summary>
    public uint DropItemId { get; init; } = 10001;
    public TimeSpan Respawn { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The time source of the game time (milliseconds since the Unix epoch) and respawns.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>What outlives one connection: each account's stored settings and its next temporary ids.</summary>
public sealed class WorldState(WorldOptions options, WorldTables tables)
{
    private readonly ConcurrentDictionary<string, byte[]> _settings = new(StringComparer.Ordinal);
    private int _nextTempId = 100_000;

    public WorldOptions Options { get; } = options;
    public WorldTables Tables { get; } = tables;

    public uint NextTempId() => (uint)Interlocked.Increment(ref _nextTempId);

    public byte[]? Settings(string account) => _settings.TryGetValue(account, out var s) ? s : null;

    public void StoreSettings(string account, byte[] data) => _settings[account] = data;
}

/// <summary>
/// The local world behind the gateway: characters, map entry with a main player, monsters and NPCs from the
/// content tables, moves, selection, combat, drops, pick-up, respawn and stored settings.
/// </summary>
public sealed class WorldModule(WorldOptions? options = null) : ILocalServiceModule
{
    public void ConfigureServices(IServiceCollection services, LocalServicesOptions local)
    {
        var settings = options ?? new WorldOptions();
        // a pack without tables has no world: the gateway keeps logged-on clients idle, as before the world existed
        var dir = settings.TablesDir ?? (local.ContentDir is { } c ? Path.Combine(c, "tables") : null);
        if (settings.TablesDir is null && (dir is null || !Directory.Exists(dir))) return;
        if (!Directory.Exists(dir)) throw new LocalServicesException("world: tables folder not found: " + dir);
        var tables = WorldTables.Load(dir);
        if (!tables.Maps.ContainsKey(settings.StartMap)) throw new LocalServicesException("world: start map " + settings.StartMap + " is not in MapConfig");
        services.AddSingleton(new WorldState(settings, tables));
        services.AddSingleton<ICareerCatalog>(new CareerSet(tables.Careers.Keys.Select(k => (uint)k)));
        services.AddSingleton<IGameSessionHandler>(sp => new WorldSessionHandler(
            sp.GetRequiredService<WorldState>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Realm.Server.World")));
    }
}

/// <summary>Runs one <see cref="WorldSession"/> per gateway connection.</summary>
public sealed class WorldSessionHandler(WorldState world, ILogger log) : IGameSessionHandler
{
    public Task RunAsync(GatewaySession session, CancellationToken stopping) => new WorldSession(world, session, log).RunAsync(stopping);
}
