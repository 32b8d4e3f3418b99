using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Realm.Server.World;

/// <summary>
/// The world of one set of services: every map instance, shared by all sessions, and the fixed tick that moves
/// them. Requests and the tick run one at a time under <see cref="Gate"/>, so the game logic never races itself;
/// what goes out is queued per session and written by that session's own task.
/// </summary>
public sealed partial class WorldState : IDisposable
{
    private readonly Dictionary<int, MapInstance> _maps = new();
    private readonly ITimer _timer;
    private readonly long[] _tickTicks = new long[1 << 16];
    private readonly Dictionary<uint, CharacterRecord> _characters = new();
    private readonly Dictionary<string, byte[]> _settings = new(StringComparer.Ordinal);
    private int _nextTempId = 100_000;
    private DateTimeOffset _nextTick, _nextSave;
    private long _tickCount;
    private long _framesRead;
    private bool _disposed;

    internal readonly object Gate = new();

    public WorldState(WorldOptions options, WorldContent content, WordFilter filter, ILogger log)
    {
        Options = options;
        Content = content;
        Filter = filter;
        Log = log;
        Random = new Random(options.RandomSeed);
        // with a file, characters and settings are read when their player enters and let go when it has left and
        // been saved: memory holds the players in the world, not every account that ever played
        Store = options.DatabasePath is { } path ? WorldStore.Open(path, m => log.LogWarning("{Message}", m)) : null;

        BotRandom = new Random(options.RandomSeed ^ 0x5EED);
        if (options.Bots > 0) SpawnBots(options.Bots);

        var now = options.Time.GetUtcNow();
        _nextTick = now + options.TickInterval;
        _nextSave = now + options.SaveInterval;
        _timer = options.Time.CreateTimer(_ => OnTimer(), null, options.TickInterval, options.TickInterval);
    }

    public WorldOptions Options { get; }
    public WorldContent Content { get; }
    public Formats.Tables.WorldTables Tables => Content.Tables;
    public WordFilter Filter { get; }
    internal ILogger Log { get; }
    internal Random Random { get; }

    /// <summary>The bots' own dice, so that they do not change the fights' rolls.</summary>
    internal Random BotRandom { get; }
    internal WorldStore? Store { get; }

    public DateTimeOffset Now => Options.Time.GetUtcNow();

    public uint NextTempId() => (uint)Interlocked.Increment(ref _nextTempId);

    public long Ticks => Interlocked.Read(ref _tickCount);

    /// <summary>Frames read from every session so far, each handled (or refused) and its answers queued by the time
    /// it is counted: what a caller that drives <see cref="WorldOptions.Time"/> itself waits on to keep the world's
    /// reading up with its clock.</summary>
    public long FramesRead => Interlocked.Read(ref _framesRead);

    internal void CountFrame() => Interlocked.Increment(ref _framesRead);

    // the sessions reading now, for a caller that asks why a frame was not read; kept apart from the gate
    private readonly System.Collections.Concurrent.ConcurrentDictionary<WorldSession, byte> _reading = new();

    internal void Opened(WorldSession s) => _reading[s] = 0;

    internal void Closed(WorldSession s) => _reading.TryRemove(s, out _);

    /// <summary>
    /// The world's reading in words, without waiting on anyone: each session's read loop (where it is, the frames
    /// it read), and whether the world's gate could be taken within 100 ms. For a caller that drives the world's
    /// clock and finds a frame it sent not read.
    /// </summary>
    public string DescribeReading()
    {
        var taken = Monitor.TryEnter(Gate, TimeSpan.FromMilliseconds(100));
        if (taken) Monitor.Exit(Gate);
        var sessions = _reading.Keys.Select(s => s.Describe()).ToList();
        return (taken ? "the world's gate free" : "the world's gate held by another thread for 100 ms and more")
               + (sessions.Count == 0 ? "; no session reading" : "; " + string.Join("; ", sessions));
    }

    /// <summary>The map instance of a map id, made on first use; null for a map the tables do not have.</summary>
    internal MapInstance? Map(int id)
    {
        if (_maps.TryGetValue(id, out var m)) return m;
        if (!Tables.Maps.TryGetValue(id, out var info)) return null;
        m = new MapInstance(this, info);
        _maps[id] = m;
        return m;
    }

    /// <summary>Opens every map of the tables, so their monsters live before anyone arrives.</summary>
    public void OpenAllMaps()
    {
        lock (Gate)
        {
            foreach (var id in Tables.Maps.Keys) Map(id);
        }
    }

    public byte[]? Settings(string account)
    {
        if (Store is not null) return Store.LoadSettings(account);
        lock (Gate) return _settings.TryGetValue(account, out var s) ? s : null;
    }

    public void StoreSettings(string account, byte[] data)
    {
        if (Store is not null) Store.SaveSettings(account, data);
        else lock (Gate) _settings[account] = data;
    }

    /// <summary>A character's record by its id: in the world now, else from the file, else made when it first enters.</summary>
    internal CharacterRecord Character(uint id, Func<CharacterRecord> create)
    {
        if (_characters.TryGetValue(id, out var c)) return c;
        c = Store?.LoadCharacter(id) ?? create();
        _characters[id] = c;
        return c;
    }

    /// <summary>
    /// Lets go of a character whose player left and whose save went through (the file has it now); one that entered
    /// again meanwhile, or whose save failed, stays.
    /// </summary>
    internal void LetGo(CharacterRecord record)
    {
        if (Store is null) return;
        lock (Gate)
        {
            if (!ReferenceEquals(Online(record.Account)?.Record, record) && _characters.TryGetValue(record.Id, out var kept) && ReferenceEquals(kept, record))
                _characters.Remove(record.Id);
        }
    }

    /// <summary>Characters held in memory now (the players in the world, and, without a file, every one).</summary>
    public int HeldCharacters
    {
        get { lock (Gate) return _characters.Count; }
    }

    /// <summary>The records of an account's characters, in the order of their ids: those held, and with a file the others it keeps.</summary>
    internal IEnumerable<CharacterRecord> CharactersOf(string account)
    {
        var held = _characters.Values.Where(c => string.Equals(c.Account, account, StringComparison.Ordinal)).ToList();
        if (Store is not null) held.AddRange(Store.LoadCharactersOf(account).Where(c => !_characters.ContainsKey(c.Id)));
        return held.OrderBy(c => c.Id);
    }

    internal IEnumerable<MapInstance> Maps => _maps.Values;

    private long _worldChatSecond;
    private int _worldChatLines;

    /// <summary>Takes one of the world channel's lines of this second (under the gate); false when they are all said.</summary>
    internal bool TakeWorldChatLine(DateTimeOffset now)
    {
        var second = now.ToUnixTimeSeconds();
        if (second != _worldChatSecond)
        {
            _worldChatSecond = second;
            _worldChatLines = 0;
        }

        return ++_worldChatLines <= Options.WorldChatLinesPerSecond;
    }

    private readonly Dictionary<string, PlayerActor> _online = new(StringComparer.Ordinal);
    private readonly List<WorldSession> _pending = new();

    internal void MarkPending(WorldSession s) => _pending.Add(s);

    /// <summary>Sends what every session was given since the last flush; called before the gate is let go.</summary>
    internal void FlushPending()
    {
        foreach (var s in _pending) s.Flush();
        _pending.Clear();
    }
    private readonly HashSet<string> _loggedOnce = new(StringComparer.Ordinal);

    internal PlayerActor? Online(string account) => _online.GetValueOrDefault(account);

    internal void SetOnline(string account, PlayerActor p, bool online)
    {
        if (online) _online[account] = p;
        else if (_online.GetValueOrDefault(account) == p) _online.Remove(account);
    }

    /// <summary>Logs a fault of the content once per key.</summary>
    internal void LogOnce(string key, string message, params object?[] args)
    {
#pragma warning disable CA2254 // the callers pass constant templates; this only remembers which were logged
        if (_loggedOnce.Add(key)) Log.LogWarning(message, args);
#pragma warning restore CA2254
    }

    /// <summary>Players in the world now, on every map.</summary>
    public int PlayerCount
    {
        get { lock (Gate) return _online.Count; }
    }

    /// <summary>Messages waiting to be written to the connected players, all sessions together, and the longest
    /// single session's queue.</summary>
    public (int Total, int Longest) QueuedMessages()
    {
        lock (Gate)
        {
            int total = 0, longest = 0;
            foreach (var p in _online.Values)
            {
                var q = p.Session?.QueuedMessages ?? 0;
                total += q;
                longest = Math.Max(longest, q);
            }
            return (total, longest);
        }
    }

    internal IEnumerable<PlayerActor> AllPlayers => _maps.Values.SelectMany(m => m.Players);

    /// <summary>Bots in the world now.</summary>
    public int BotCount
    {
        get { lock (Gate) return AllPlayers.Count(p => p.Bot is not null); }
    }


    /// <summary>
    /// The bots, spread over their maps in turn: on the start map around the start point, on a field map around
    /// its monsters. Their careers take turns, their levels are low.
    /// </summary>
    private void SpawnBots(int count)
    {
        var maps = (Options.BotMaps ?? [Options.StartMap, .. Tables.Maps.Values.Where(m => m.Type == 3).Select(m => m.Id).Order()])
            .Where(Tables.Maps.ContainsKey).Distinct().ToList();
        var careers = Tables.Careers.Keys.Order().ToList();
        if (maps.Count == 0 || careers.Count == 0) return;
        var placed = 0;
        // the start map's bots live about the town, the others by the monsters they hunt
        var town = maps.IndexOf(Options.StartMap) is var at and >= 0
            ? Map(Options.StartMap)!.TownHomes((Options.StartX, Options.StartY), (count - at + maps.Count - 1) / maps.Count)
            : [];
        var nextTownHome = 0;
        for (var i = 0; i < count; i++)
        {
            var map = Map(maps[i % maps.Count])!;
            var hostile = map.Monsters.Where(m => m.Hostile).ToList();
            var near = map.Info.Id == Options.StartMap || hostile.Count == 0 ? null : hostile[BotRandom.Next(hostile.Count)];
            var home = map.Info.Id == Options.StartMap ? town[nextTownHome++]
                : near is null ? (Options.StartX, Options.StartY) : (near.Spawn.X, near.Spawn.Y);
            var name = BotNames.Name(i);
            var level = 1 + BotRandom.Next(10);
            var record = new CharacterRecord { Id = 3_000_000 + (uint)i, Account = "", Name = name, Career = careers[i % careers.Count], Level = level, MapId = map.Info.Id };
            if (map.AddBot(record, home, BotRandom) is not null) placed++;
        }

        if (placed < count) Log.LogWarning("world: {Placed} of {Count} bots found a walkable place", placed, count);
    }

    private void OnTimer()
    {
        List<CharacterRecord>? save = null;
        lock (Gate)
        {
            if (_disposed) return;
            var now = Now;
            // a late timer catches up, but a stalled process does not replay minutes of ticks
            var behind = 0;
            while (now >= _nextTick && behind++ < 10)
            {
                _nextTick += Options.TickInterval;
                TickOnce(_nextTick - Options.TickInterval);
            }

            if (now >= _nextTick) _nextTick = now + Options.TickInterval;
            if (Store is not null && now >= _nextSave)
            {
                _nextSave = now + Options.SaveInterval;
                save = DirtySnapshots();
            }
        }

        if (save is { Count: > 0 }) SaveNow(save);
    }

    private void TickOnce(DateTimeOffset at)
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var map in _maps.Values) map.Tick(at);
        FlushPending();
        var n = Interlocked.Increment(ref _tickCount);
        _tickTicks[(n - 1) & (_tickTicks.Length - 1)] = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Durations of the last ticks (up to 65,536), in microseconds.</summary>
    public double[] TickDurationsMicroseconds()
    {
        lock (Gate)
        {
            var n = (int)Math.Min(_tickCount, _tickTicks.Length);
            return _tickTicks.Take(n).Select(t => t * 1_000_000.0 / Stopwatch.Frequency).ToArray();
        }
    }

    /// <summary>Copies of the characters changed since the last save (copies, so the write runs outside the gate).</summary>
    private List<CharacterRecord> DirtySnapshots()
    {
        var list = new List<CharacterRecord>();
        foreach (var p in AllPlayers.Where(p => p.Dirty && p.Bot is null))
        {
            p.Dirty = false;
            list.Add(Snapshot(p));
        }

        return list;
    }

    internal static CharacterRecord Snapshot(PlayerActor p)
    {
        var r = p.Record;
        r.X = p.X;
        r.Y = p.Y;
        r.Hp = p.Hp;
        r.Level = p.Level;
        if (p.Map is { } m) r.MapId = m.Info.Id;
        return new CharacterRecord
        {
            Id = r.Id, Account = r.Account, Name = r.Name, Career = r.Career, Level = r.Level, Exp = r.Exp, MapId = r.MapId,
            X = r.X, Y = r.Y, Hp = r.Hp, Money = r.Money, NextThisId = r.NextThisId,
            Package = r.Package.Select(i => new PackageItem { ThisId = i.ThisId, ItemId = i.ItemId, Count = i.Count, Slot = i.Slot }).ToList(),
            Quests = r.Quests.Select(q => new QuestProgress { Id = q.Id, Kills = q.Kills, Done = q.Done }).ToList(),
        };
    }

    /// <summary>Writes the records in one transaction; false when there is no file or the write failed (logged).</summary>
    internal bool SaveNow(IReadOnlyList<CharacterRecord> records)
    {
        if (Store is null || records.Count == 0) return false;
        try
        {
            Store.SaveCharacters(records);
            return true;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            Log.LogError("world: saving {Count} characters failed, the stored ones stay as they were: {Error}", records.Count, e.Message);
            return false;
        }
    }

    /// <summary>Writes every player now (the services are stopping).</summary>
    public void SaveAll()
    {
        List<CharacterRecord> all;
        lock (Gate) all = AllPlayers.Where(p => p.Bot is null).Select(Snapshot).ToList();
        SaveNow(all);
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            _disposed = true;
        }

        _timer.Dispose();
        SaveAll();
        Store?.Dispose();
    }
}
