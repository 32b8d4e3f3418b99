using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.Tests.Login;
using Realm.Server.World;

namespace Realm.Server.Tests.World;

/// <summary>Log lines kept for the test to read.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    public int Count(string part) => Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>A client in the game over raw frames: logged on, its character selected, the initial data read.</summary>
internal sealed class Player(WireClient wire) : IAsyncDisposable
{
    public readonly WireClient Wire = wire;
    public uint TempId;
    public t_MainUserData? Main;
    public t_MapUserDataPos? Self;
    public readonly List<t_MapNpcDataPos> Npcs = new();
    public readonly List<t_MapUserDataPos> Users = new();
    public readonly List<t_Object> Objects = new();
    public readonly List<stAddUserSkillPropertyUserCmd> Skills = new();
    public readonly List<QuestStatuData> Quests = new();
    public stSystemSettingsUserCmd? Settings;
    public stMapScreenSizeDataUserCmd? MapSize;

    /// <summary>The list the gateway sent at logon (before any creation), and whether a character was made.</summary>
    public stUserInfoUserCmd? ListAtLogon;
    public bool Created;

    /// <summary>The character list as the server last sent it.</summary>
    public stUserInfoUserCmd? List;

    public Task Send(BaseCmd cmd) => Wire.SendAsync(cmd);

    /// <summary>The next decoded message, or null when the server closed.</summary>
    public async Task<BaseCmd?> Next()
    {
        var f = await Wire.ReadAsync();
        if (f is not { } frame) return null;
        Assert.True(CommandFactory.TryDecode(frame.Cmd * 256 + frame.Param, frame.Body, out var cmd, out var error), error);
        return cmd;
    }

    /// <summary>Messages until one of <typeparamref name="T"/> matching <paramref name="match"/>; the ones before it are dropped.</summary>
    public async Task<T> Until<T>(Func<T, bool>? match = null) where T : BaseCmd
    {
        while (true)
        {
            var cmd = await Next() ?? throw new InvalidOperationException("closed before a " + typeof(T).Name);
            if (cmd is T t && (match is null || match(t))) return t;
        }
    }

    /// <summary>Everything the server sent before the answer to a fresh request: what was queued for us up to now.</summary>
    public async Task<List<BaseCmd>> Drain()
    {
        await Send(new stSelectPropertyUserCmd { byType = enumMapDataType.MAPDATATYPE_USER, dwTempID = TempId });
        var seen = new List<BaseCmd>();
        while (true)
        {
            var cmd = await Next() ?? throw new InvalidOperationException("closed while draining");
            if (cmd is stRTSelectedHpMpPropertyUserCmd { byType: 1 } s && s.dwTempID == TempId) return seen;
            seen.Add(cmd);
        }
    }

    public ValueTask DisposeAsync() => Wire.DisposeAsync();
}

/// <summary>The in-process services with a world on a fake clock, and clients that enter it.</summary>
internal sealed class WorldHarness : IAsyncDisposable
{
    public readonly FakeTime Time = new();
    public readonly LogCapture Log = new();
    public LocalServices Services = null!;
    public WorldOptions Options = null!;

    public static string TablesDir
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
            return Path.Combine(d!.FullName, "content", "tables");
        }
    }

    /// <summary>
    /// Deterministic fights (no misses, dodges or critical hits), and no safe areas and an empty package for a new
    /// character, unless a test asks for them (the tables' safe areas: <c>SafeAreas = null</c>).
    /// </summary>
    public static WorldOptions Defaults(FakeTime time) => new()
    {
        TablesDir = TablesDir, Time = time, CritChance = 0, MissChance = 0, DodgeChance = 0,
        SafeAreas = new Dictionary<int, IReadOnlyList<CellRect>>(), StarterGift = [],
    };

    /// <summary>The login server's settings; null: its defaults (keys and accounts on the system clock).</summary>
    public LoginServerOptions? Login;

    /// <summary>Whether the web API runs beside the world (face uploads).</summary>
    public bool Web;

    public static async Task<WorldHarness> StartAsync(Func<WorldOptions, WorldOptions>? tune = null, bool loginOnWorldClock = false, bool web = false)
    {
        var h = new WorldHarness { Web = web };
        if (loginOnWorldClock) h.Login = new LoginServerOptions { Time = h.Time };
        h.Options = (tune ?? (o => o))(Defaults(h.Time));
        await h.RestartAsync();
        return h;
    }

    public async Task RestartAsync()
    {
        if (Services is not null) await Services.DisposeAsync();
        Services = new LocalServices(new LocalServicesOptions { Logging = l => l.AddProvider(Log).SetMinimumLevel(LogLevel.Information) },
            Web ? [new LoginModule(Login), new Realm.Server.Web.WebApiModule(), new WorldModule(Options)] : [new LoginModule(Login), new WorldModule(Options)]);
        await Services.StartAsync();
    }

    public WorldState World => (WorldState)Services.Services.GetService(typeof(WorldState))!;

    public void Run(double ms) => Time.Run(TimeSpan.FromMilliseconds(ms));

    public Task<Player> EnterAsync(string name) => EnterAsync(name, name.Length > 16 ? name[..16] : name, 1);

    /// <summary>Logs <paramref name="name"/> in; an account without a character makes <paramref name="character"/> of <paramref name="career"/>.</summary>
    public async Task<Player> EnterAsync(string name, string character, uint career)
    {
        var p = await LogonAsync(name, character, career);
        Assert.Single(p.List!.charInfo);
        return await SelectAsync(p, 0);
    }

    /// <summary>Logs <paramref name="name"/> on as far as the character list (an account without a character makes one).</summary>
    public async Task<Player> LogonAsync(string name, string character, uint career)
    {
        stServerReturnLoginSuccessCmd ok;
        await using (var login = await WireClient.ConnectAsync(Services.LoginEndPoint))
        {
            await login.VersionAsync();
            await login.SendAsync(new stUserRequestLoginCmd { pstrName = name, zoneName = "8", pstrPassword = "mirvex482" });
            ok = await login.ReadAsync<stServerReturnLoginSuccessCmd>();
        }

        var gate = await WireClient.ConnectAsync(Services.GatewayEndPoint);
        await gate.VersionAsync();
        await gate.SendAsync(new stPasswdLogonUserCmd { loginTempID = ok.loginTempID, zone = ok.zone, pstrName = ok.accName, pstrPassword = ok.key });
        var p = new Player(gate);
        var list = p.ListAtLogon = await p.Until<stUserInfoUserCmd>();
        if (list.charInfo.Count == 0)
        {
            // a new account makes its first character at the gateway before the world takes it
            await gate.SendAsync(new stCreateSelectUserCmd { strUserName = character, charType = career });
            list = await p.Until<stUserInfoUserCmd>();
            p.Created = true;
        }
        p.List = list;
        return p;
    }

    /// <summary>Selects the list's character <paramref name="charNo"/> and reads the initial data.</summary>
    public static async Task<Player> SelectAsync(Player p, uint charNo)
    {
        await p.Send(new stLoginSelectUserCmd { charNo = charNo });
        while (await p.Next() is { } cmd)
        {
            switch (cmd)
            {
                case stMainUserDataUserCmd main: (p.TempId, p.Main) = (main.data!.dwUserTempID, main.data); break;
                case stAddUserAndPosMapScreenStateUserCmd u when u.data!.parentfield!.parentfield!.dwUserTempID == p.TempId: p.Self = u.data; break;
                case stAddUserAndPosMapScreenStateUserCmd u: p.Users.Add(u.data!); break;
                case stMapNpcDataMapScreenUserCmd batch: p.Npcs.AddRange(batch.mnd); break;
                case stAddObjectListPropertyUserCmd objects: p.Objects.AddRange(objects.list.Select(o => o.@object!)); break;
                case stSystemSettingsUserCmd s: p.Settings = s; break;
                case stMapScreenSizeDataUserCmd size: p.MapSize = size; break;
                case stAddUserSkillPropertyUserCmd skill: p.Skills.Add(skill); break;
                case stQuestInfoUserCmd quest: p.Quests.Add(quest.questData!); break;
                case stEndOfInitDataDataUserCmd: return p;
            }
        }

        throw new InvalidOperationException("closed during the initial data");
    }

    /// <summary>
    /// One step of the player from (x, y) along x and y (cells): the step says where it now is (and the leg it walks,
    /// from where it stood), answered by the server's echo or correction.
    /// </summary>
    public static async Task<stUserMoveMoveUserCmd> Step(Player p, uint x, uint y, int dc, int dr)
    {
        uint toX = (uint)(x + dc * (int)Actor.UnitsPerCell), toY = (uint)(y + dr * (int)Actor.UnitsPerCell);
        await p.Send(new stUserMoveMoveUserCmd
        {
            dwUserTempID = p.TempId, byStep = 1, x = toX, y = toY, fromx = x, fromy = y, toX = toX, toY = toY,
        });
        return await p.Until<stUserMoveMoveUserCmd>(m => m.dwUserTempID == p.TempId);
    }

    public static uint Cell(int c) => (uint)c * Actor.UnitsPerCell + Actor.UnitsPerCell / 2;

    public static t_NpcData Data(t_MapNpcDataPos n) => n.parentfield!.parentfield!;

    public async ValueTask DisposeAsync() => await Services.DisposeAsync();
}
