/*
 * Measures what the game's message processors cost over bare dictionary writes. Setup opens the
 * configuration pack, creates the processors and plays one map entry through them, so the mixed
 * messages later refer to monsters that have already been sent. The processor benchmarks look each
 * message up by its cmdVal and then let EventDispatcher update, while the floor benchmarks store
 * the same messages directly. Message arrays are built once and replayed, and the state they leave
 * behind carries over from call to call.
 */
using BenchmarkDotNet.Attributes;
using Config2;
using ProtoCmd;
using tq.game;
using tq.game.cmd;
using tq.game.model;

namespace Realm.Bench.Game;

/// <summary>
/// The processors on a replayed mix of decoded messages (monster moves, attacks, attack results, monster hit
/// points), and a map-entry burst of 500 monsters and 200 players up to "scene.all.ready". Each against the floor: the
/// same records written into plain dictionaries by a type switch, with no table, guard, repository or events.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class DispatchBench
{
    private const int Mix = 1000;
    private KeraLuaConfigHost _host = null!;
    private Dictionary<uint, ICmdProcessor> _processors = null!;
    private BaseCmd[] _mix = null!;
    private BaseCmd[] _burst = null!;
    private readonly Dictionary<uint, ulong> _floorHp = new();
    private readonly Dictionary<uint, (uint, uint)> _floorPos = new();
    private readonly Dictionary<uint, object> _floorRecords = new();
    /// <summary>
    /// Counts "scene.all.ready" events; Burst_Processors compares it before and after a run.
    /// </summary>
    private int _ready;

    [GlobalSetup]
    public void Setup()
    {
        // Climbs from the build output folder to the one holding Realm.slnx, since the content and
        // test pack paths start there.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Realm.slnx"))) root = Path.GetDirectoryName(root)!;
        _host = new KeraLuaConfigHost(Path.Combine(root, "content", "lua"));
        // The host has to be in place before Init, and the earlier state is disposed before the
        // host is replaced.
        ConfigAsset2.Dispose();
        ConfigAsset2.Host = _host;
        ConfigAsset2.Instance.Init();
        // The path goes inside a quoted Lua string, where a backslash would start an escape, so
        // forward slashes are used.
        var pack = Path.Combine(root, "tests", "Client.Tests", "Config", "Pack", "data.cdb").Replace("\\", "/");
        if (_host.DoString("return ConfigAsset2.Open('" + pack + "')") != "true") throw new InvalidOperationException("pack not opened");
        GameProcessors.Reset();
        _processors = GameProcessors.Create().ToDictionary(p => (uint)p.tp, p => p.processor);
        // Registered before the first Run, so the entry played in setup counts too; the benchmark
        // therefore checks a difference and not a total.
        EventDispatcher.AddEventListener("scene.all.ready", _ => _ready++);
        _burst = Burst();
        Run(_burst);
        _mix = MixOf(Mix);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The Lua host goes last, after the configuration that uses it is disposed and its
        // reference cleared.
        GameProcessors.Reset();
        EventDispatcher.Dispose();
        ConfigAsset2.Dispose();
        ConfigAsset2.Host = null;
        _host.Dispose();
    }

    private static t_MapNpcDataPos Npc(uint id, uint dataId, uint x, uint y) => new()
    {
        parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = id, dwNpcDataID = dataId, hp = 100, maxhp = 100 }, byState = new byte[12] },
        x = x,
        y = y,
    };

    /// <summary>
    /// One map entry in sending order: the player's own data, the map, 10 batches of 50 monsters, 4
    /// batches of 50 players, then the end marker, 17 messages in all.
    /// </summary>
    private static BaseCmd[] Burst()
    {
        var list = new List<BaseCmd>
        {
            new stMainUserDataUserCmd { data = new t_MainUserData { dwUserTempID = 1, movespeed = 400, maxhp = 500 } },
            new stMapScreenSizeDataUserCmd { mapid = 1001, width = 200, height = 200, mainRoleX = 1025, mainRoleY = 1025 },
        };
        for (var b = 0; b < 10; b++)
        {
            var batch = new stMapNpcDataMapScreenUserCmd();
            // Ids run from 1000 to 1499 without gaps: batch 9, item 49 gives 1000 + 450 + 49.
            // MixOf draws from the same range, so the two must change together.
            for (var i = 0; i < 50; i++) batch.mnd.Add(Npc((uint)(1000 + b * 50 + i), 20001, (uint)(i * 50), (uint)(b * 50)));
            list.Add(batch);
        }

        for (var b = 0; b < 4; b++)
        {
            var users = new stMapUserDataMapScreenUserCmd();
            // Player ids 5000 to 5199 stay clear of the monster ids, which matters in Burst_Floor
            // where both share one dictionary.
            for (var i = 0; i < 50; i++)
                users.mud.Add(new t_MapUserDataPos { parentfield = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = (uint)(5000 + b * 50 + i) }, state = new byte[12] } });
            list.Add(users);
        }

        list.Add(new stEndOfInitDataDataUserCmd());
        return list.ToArray();
    }

    private static BaseCmd[] MixOf(int n)
    {
        // The fixed seed gives the same messages in every run, so results can be compared.
        var rng = new Random(7);
        var mix = new BaseCmd[n];
        for (var i = 0; i < n; i++)
        {
            var id = (uint)(1000 + rng.Next(500));
            // The last digit of i picks the kind, so 1000 messages hold exactly 500 moves, 200
            // attack results, 200 hit point updates and 100 attacks.
            mix[i] = (i % 10) switch
            {
                < 5 => new stNpcMoveMoveUserCmd { dwNpcTempID = id, x = (uint)rng.Next(10000), y = (uint)rng.Next(10000), dwMoveSpeed = 400, byStep = 10 },
                < 7 => new stRTMagicUserCmd { dwUserTempID = id, byTarget = 0, skillId = 101, dwHP = (ulong)rng.Next(100), sdwHP = -5 },
                < 9 => new stNPCHPMapScreenUserCmd { dwMapNpcDataPosition = id, dwHP = (ulong)rng.Next(100) },
                _ => new stAttackMagicUserCmd { dwUserTempID = 1, dwDefenceTempID = id, wdMagicType = 101 },
            };
        }

        return mix;
    }

    /// <summary>Runs a map entry as the connection would, then the scene's two readiness calls.</summary>
    private void Run(BaseCmd[] cmds)
    {
        // A message whose cmdVal has no registered processor throws here instead of being skipped.
        foreach (var c in cmds) _processors[c.cmdVal].process(c);
        DataRepository.Instance.mapReady();
        DataRepository.Instance.playerReady();
        EventDispatcher.OnUpdate();
    }

    [Benchmark(Baseline = true)]
    public int Mix_Floor()
    {
        foreach (var c in _mix)
        {
            switch (c)
            {
                case stNpcMoveMoveUserCmd m: _floorPos[m.dwNpcTempID] = (m.x, m.y); break;
                case stRTMagicUserCmd r: _floorHp[r.dwUserTempID] = r.dwHP; break;
                case stNPCHPMapScreenUserCmd h: _floorHp[h.dwMapNpcDataPosition] = h.dwHP; break;
                case stAttackMagicUserCmd a: _floorRecords[a.dwDefenceTempID] = a; break;
            }
        }

        return _floorHp.Count;
    }

    [Benchmark]
    public int Mix_Processors()
    {
        foreach (var c in _mix) _processors[c.cmdVal].process(c);
        EventDispatcher.OnUpdate();
        return Mix;
    }

    [Benchmark]
    public int Burst_Floor()
    {
        // Mix_Floor writes here as well; clearing makes each call insert all 700 records afresh.
        _floorRecords.Clear();
        foreach (var c in _burst)
        {
            if (c is stMapNpcDataMapScreenUserCmd n)
                foreach (var d in n.mnd) _floorRecords[d.parentfield!.parentfield!.dwMapNpcTempID] = new BossStatus(null, null) { data = d };
            else if (c is stMapUserDataMapScreenUserCmd u)
                foreach (var d in u.mud) _floorRecords[d.parentfield!.parentfield!.dwUserTempID] = new PlayerData { mapData = d.parentfield };
        }

        return _floorRecords.Count;
    }

    [Benchmark]
    public int Burst_Processors()
    {
        var before = _ready;
        Run(_burst);
        // Guards the measurement: an entry that stalled before readiness, or signalled it twice,
        // would give a meaningless time.
        if (_ready != before + 1) throw new InvalidOperationException("map entry did not reach all-ready once");
        return DataRepository.Instance.getAllBossStatus().Count;
    }
}
