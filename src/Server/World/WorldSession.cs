using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Formats.Tables;
using Realm.Server.Login;

namespace Realm.Server.World;

/// <summary>
/// One player in the local world: its own instance of the start map with the map's spawns. Every request is
/// checked against that state; a refused request gets the protocol's answer, and nothing a client sends ends the
/// session but a broken frame.
/// </summary>
public sealed partial class WorldSession
{
    public const uint ServerUnitsPerCell = 50;

    private readonly WorldState _world;
    private readonly GatewaySession _session;
    private readonly ILogger _log;
    private readonly WorldOptions _o;
    private readonly Dictionary<uint, Monster> _monsters = new();
    private readonly Dictionary<uint, t_MapObjectData> _drops = new();
    private readonly List<(DateTimeOffset At, MapNpcSpawn Spawn)> _respawns = new();
    private SelectUserInfo? _character;
    private uint _tempId;
    private uint _x, _y;
    private uint _hp;
    private ulong _exp;
    private uint _objectIds = 1;
    private uint _selected;

    private sealed class Monster(uint id, MapNpcSpawn spawn, NpcInfo npc, ulong hp)
    {
        public readonly uint Id = id;
        public readonly MapNpcSpawn Spawn = spawn;
        public readonly NpcInfo Npc = npc;
        public ulong Hp = hp;
        public uint X => (uint)Spawn.X * ServerUnitsPerCell + ServerUnitsPerCell / 2;
        public uint Y => (uint)Spawn.Y * ServerUnitsPerCell + ServerUnitsPerCell / 2;
    }

    public WorldSession(WorldState world, GatewaySession session, ILogger log)
    {
        _world = world;
        _session = session;
        _log = log;
        _o = world.Options;
    }

    private Task Send(BaseCmd cmd, CancellationToken t) => _session.SendAsync(cmd, t);

    public async Task RunAsync(CancellationToken stopping)
    {
        await EnsureCharacterAsync(stopping).ConfigureAwait(false);
        while (await _session.Frames.ReadAsync(stopping).ConfigureAwait(false) is { } frame)
        {
            await RespawnDueAsync(stopping).ConfigureAwait(false);
            if (!CommandFactory.TryDecode(frame.Key, frame.Body, out var cmd, out var error))
            {
                _log.LogInformation("{Session}: dropped {Cmd},{Param}: {Error}", _session, frame.ByCmd, frame.ByParam, error ?? "not in the catalogue");
                continue;
            }

            await HandleAsync(cmd, stopping).ConfigureAwait(false);
        }
    }

    /// <summary>A new account gets one character; the list is sent again with it.</summary>
    private async Task EnsureCharacterAsync(CancellationToken t)
    {
        var account = _session.Account;
        var list = new stUserInfoUserCmd();
        lock (account)
        {
            if (account.Characters.Count > 0) return;
            var career = _world.Tables.Careers.Keys.DefaultIfEmpty(1).Min();
            account.Characters.Add(new SelectUserInfo
            {
                id = (uint)Math.Abs(account.Name.GetHashCode(StringComparison.Ordinal) % 1_000_000) + 1,
                name = account.Name, zone = _session.Zone, type = (uint)career, level = 1, mapid = (uint)_o.StartMap,
            });
            foreach (var c in account.Characters) list.charInfo.Add(c);
        }

        list.size = (uint)list.charInfo.Count;
        await Send(list, t).ConfigureAwait(false);
    }

    private Task HandleAsync(BaseCmd cmd, CancellationToken t) => cmd switch
    {
        stLoginSelectUserCmd select => EnterAsync(select, t),
        stUserGameTimeTimerUserCmd => Task.CompletedTask,
        stUserMoveMoveUserCmd move => MoveAsync(move, t),
        stSelectPropertyUserCmd sel => SelectAsync(sel, t),
        stAttackMagicUserCmd attack => AttackAsync(attack, t),
        stPickUpItemPropertyUserCmd pick => PickUpAsync(pick, t),
        stSystemSettingsUserCmd settings => StoreSettingsAsync(settings),
        _ => Ignored(cmd),
    };

    private Task Ignored(BaseCmd cmd)
    {
        _log.LogDebug("{Session}: no world handler for {Cmd},{Param}", _session, cmd.cmdVal, cmd.paramVal);
        return Task.CompletedTask;
    }

    private bool InGame => _character != null;

    private ulong GameTimeMs => (ulong)_o.Time.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task EnterAsync(stLoginSelectUserCmd select, CancellationToken t)
    {
        var account = _session.Account;
        lock (account)
        {
            if (select.charNo >= account.Characters.Count) _character = null;
            else _character = account.Characters[(int)select.charNo];
        }

        if (_character == null)
        {
            _log.LogInformation("{Session}: select of character {No} refused", _session, select.charNo);
            await Send(new stGateReturnLoginFailedCmd { byReturnCode = (uint)LOGINRESULT.LOGIN_RETURN_USERDATANOEXIST }, t).ConfigureAwait(false);
            return;
        }

        _tempId = _world.NextTempId();
        _hp = _o.PlayerHp;
        _x = (uint)_o.StartX * ServerUnitsPerCell + ServerUnitsPerCell / 2;
        _y = (uint)_o.StartY * ServerUnitsPerCell + ServerUnitsPerCell / 2;
        await Send(new stGameTimeTimerUserCmd { qwGameTime = GameTimeMs }, t).ConfigureAwait(false);
        await Send(new stRequestUserGameTimeTimerUserCmd(), t).ConfigureAwait(false);
        await Send(new stMainUserDataUserCmd { data = MainUserData() }, t).ConfigureAwait(false);
        await SendSkillsAsync(t).ConfigureAwait(false);
        await Send(new stAddObjectListPropertyUserCmd(), t).ConfigureAwait(false);
        var stored = _world.Settings(account.Name);
        await Send(new stSystemSettingsUserCmd { data = stored, size = (uint)((stored?.Length ?? 0) & 0xFFFF) }, t).ConfigureAwait(false);
        await EnterMapAsync(t).ConfigureAwait(false);
        await Send(new stEndOfInitDataDataUserCmd(), t).ConfigureAwait(false);
        _log.LogInformation("{Session}: {Name} entered map {Map} as {Id}", _session, _character.name, _o.StartMap, _tempId);
    }

    private t_MainUserData MainUserData()
    {
        var d = new t_MainUserData
        {
            dwUserTempID = _tempId, dwUserID = _character!.id, level = _character.level, occupy = _character.type,
            hp = _hp, maxhp = _o.PlayerHp, mp = 100, maxmp = 100, movespeed = _o.MoveSpeedMs,
            packSize = 60, exp = _exp, nextexp = 1000, pkmode = 0,
        };
        for (var i = 0; i < 20; i++) d.moneys.Add(0);
        return d;
    }

    private async Task SendSkillsAsync(CancellationToken t)
    {
        var career = _world.Tables.Careers.GetValueOrDefault((int)_character!.type);
        foreach (var part in (career?.CommonAttackSkills ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (uint.TryParse(part, out var id))
                await Send(new stAddUserSkillPropertyUserCmd { dwSkillID = id, wdLevel = 1 }, t).ConfigureAwait(false);
    }

    private t_MapUserDataPos MainPlayerRecord() => new()
    {
        parentfield = new t_MapUserData
        {
            parentfield = new t_UserData { dwUserTempID = _tempId, name = _character!.name, level = _character.level, hp = _hp, maxHp = _o.PlayerHp, npcType = 0 },
            state = new byte[12],
        },
        x = _x,
        y = _y,
    };

    private async Task EnterMapAsync(CancellationToken t)
    {
        var map = _world.Tables.Maps[_o.StartMap];
        _monsters.Clear();
        _drops.Clear();
        await Send(new stMapScreenSizeDataUserCmd
        {
            mapid = (uint)map.Id, lineid = 1, width = _o.MapWidth, height = _o.MapHeight, pstrFilename = map.ResId,
            mainRoleX = _x, mainRoleY = _y,
        }, t).ConfigureAwait(false);
        await Send(new stAddUserAndPosMapScreenStateUserCmd { data = MainPlayerRecord() }, t).ConfigureAwait(false);
        var batch = new stMapNpcDataMapScreenUserCmd();
        foreach (var spawn in _world.Tables.SpawnsOn(map.Id))
            if (Spawn(spawn) is { } m) batch.mnd.Add(NpcRecord(m));
        batch.size = (uint)batch.mnd.Count;
        await Send(batch, t).ConfigureAwait(false);
    }

    private Monster? Spawn(MapNpcSpawn spawn)
    {
        if (!_world.Tables.Npcs.TryGetValue(spawn.NpcId, out var npc))
        {
            _log.LogWarning("spawn of NPC {Npc} on map {Map}: no such NPC", spawn.NpcId, spawn.MapId);
            return null;
        }

        var m = new Monster(_world.NextTempId(), spawn, npc, npc.Type == 1 ? _o.MonsterHp : 1);
        _monsters[m.Id] = m;
        return m;
    }

    private static t_MapNpcDataPos NpcRecord(Monster m, ulong maxHp = 0) => new()
    {
        parentfield = new t_MapNpcData
        {
            parentfield = new t_NpcData
            {
                dwMapNpcTempID = m.Id, dwNpcDataID = (uint)m.Npc.Id, hp = m.Hp, maxhp = Math.Max(maxHp, m.Hp),
                level = (uint)m.Spawn.Level, foeFriendId = m.Npc.Type == 1 ? 2u : 0u, sideId = m.Npc.Type == 1 ? 102u : 101u,
            },
            byState = new byte[12],
        },
        x = m.X,
        y = m.Y,
    };
}
