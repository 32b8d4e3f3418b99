using System.Buffers.Binary;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;

namespace Realm.Server.World;

/// <summary>
/// One client in the shared world. Its frames are decoded and handled under the world's gate; what the world
/// sends it is queued and written by its own task, so one slow client never holds up the tick. A refused request
/// gets the protocol's answer and the session goes on; only a broken frame, a flood or a full queue ends it.
/// </summary>
public sealed partial class WorldSession
{
    private readonly WorldState _world;
    private readonly GatewaySession _session;
    private readonly CharacterCreation? _creation;
    private readonly ILogger _log;
    private readonly WorldOptions _o;
    private readonly Channel<List<BaseCmd>> _out;
    private List<BaseCmd>? _pending;
    private int _queued;
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private PlayerActor? _player;
    private long _window;
    private int _inWindow;
    private volatile bool _overflowed;
    // where the read loop is and how far it got, for a caller that asks why a frame was not read
    private volatile string _reading = "starting";
    private long _framesRead;

    public WorldSession(WorldState world, GatewaySession session, ILogger log, CharacterCreation? creation = null)
    {
        _world = world;
        _session = session;
        _creation = creation;
        _log = log;
        _o = world.Options;
        _out = Channel.CreateUnbounded<List<BaseCmd>>(new UnboundedChannelOptions { SingleReader = true });
    }

    public override string ToString() => _session.ToString();

    /// <summary>Messages handed to the writer and not yet written to the socket.</summary>
    public int QueuedMessages => Volatile.Read(ref _queued);

    /// <summary>The session in words: where its read loop is, the frames it read, the messages waiting for its writer.</summary>
    public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{_session}: {_reading}, {Interlocked.Read(ref _framesRead)} frames read, {QueuedMessages} messages to write");

    /// <summary>Queues a message for this client (under the world's gate); it leaves with the next flush.</summary>
    internal void Post(BaseCmd cmd)
    {
        if (_overflowed) return;
        if (_pending is null)
        {
            _pending = new List<BaseCmd>();
            _world.MarkPending(this);
        }

        _pending.Add(cmd);
    }

    /// <summary>
    /// Hands what was queued since the last flush to the writer as one batch (one wake-up, one socket write). A
    /// client too slow to drain <see cref="WorldOptions.MaxQueuedMessages"/> is disconnected.
    /// </summary>
    internal void Flush()
    {
        var batch = _pending;
        _pending = null;
        if (batch is null || _overflowed) return;
        if (Interlocked.Add(ref _queued, batch.Count) > _o.MaxQueuedMessages)
        {
            _overflowed = true;
            _log.LogWarning("{Session}: {Count} messages waiting, the client does not read; disconnecting", _session, _o.MaxQueuedMessages);
            _session.Connection.Close();
            return;
        }

        _out.Writer.TryWrite(batch);
    }

    /// <summary>Logs a refused request once per session and kind, so a misbehaving client cannot flood the log.</summary>
    private void Refused(string kind, string? detail = null)
    {
        if (_logged.Count > _o.MaxLoggedRefusals || _logged.Contains(kind)) return;
        _logged.Add(kind);
        if (_logged.Count > _o.MaxLoggedRefusals)
            _log.LogInformation("{Session}: refused: {Count} kinds of request; further refusals of this session are not logged", _session, _o.MaxLoggedRefusals);
        else
            _log.LogInformation("{Session}: refused: {Kind}{Detail} (further ones not logged)", _session, kind, detail is null ? "" : " (" + detail + ")");
    }

    /// <summary>Asks the client for its game time, so that a quiet but live client still sends something.</summary>
    private void Heartbeat()
    {
        lock (_world.Gate)
        {
            Post(new stRequestUserGameTimeTimerUserCmd());
            _world.FlushPending();
        }
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        var writer = Task.Run(() => WriteLoopAsync(stopping), CancellationToken.None);
        using var idle = new CancellationTokenSource(_o.IdleTimeout, _o.Time);
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(stopping, idle.Token);
        using var heartbeat = _o.Time.CreateTimer(_ => Heartbeat(), null, _o.HeartbeatInterval, _o.HeartbeatInterval);
        _world.Opened(this);
        try
        {
            _reading = "waiting for the world's gate to begin";
            lock (_world.Gate)
            {
                EnsureCharacter();
                _world.FlushPending();
            }

            _reading = "waiting for a frame";
            while (await _session.Frames.ReadAsync(reading.Token).ConfigureAwait(false) is { } frame)
            {
                Interlocked.Increment(ref _framesRead);
                _reading = "a frame read, waiting for the world's gate";
                idle.CancelAfter(_o.IdleTimeout);
                if (!WithinRate())
                {
                    _log.LogWarning("{Session}: more than {Limit} messages a second; disconnecting", _session, _o.MaxMessagesPerSecond);
                    break;
                }

                if (!CommandFactory.TryDecode(frame.Key, frame.Body, out var cmd, out var error))
                {
                    Refused("frame " + frame.ByCmd + "," + frame.ByParam, error ?? "not in the catalogue");
                    _world.CountFrame();
                    _reading = "waiting for a frame";
                    continue;
                }

                lock (_world.Gate)
                {
                    _reading = "handling a frame";
                    if (Handle(cmd) is { } refused) Refused(refused);
                    _world.FlushPending();
                }
                _world.CountFrame();
                _reading = "waiting for a frame";
            }
            _reading = "ended: the client closed the connection";
        }
        catch (Exception e) when (e is (IOException or ObjectDisposedException) && (_overflowed || _session.Connection.IsClosed))
        {
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !stopping.IsCancellationRequested)
        {
            _log.LogInformation("{Session}: nothing received for {Idle}; disconnecting", _session, _o.IdleTimeout);
        }
        finally
        {
            if (!_reading.StartsWith("ended", StringComparison.Ordinal)) _reading = "ended: " + _reading;
            _world.Closed(this);
            LeaveWorld();
            _out.Writer.TryComplete();
            // the session is over: a client that stopped reading must not keep its writer waiting
            _session.Connection.Close();
            await writer.ConfigureAwait(false);
        }
    }

    private async Task WriteLoopAsync(CancellationToken stopping)
    {
        var buffer = new MemoryStream();
        try
        {
            await foreach (var batch in _out.Reader.ReadAllAsync(stopping).ConfigureAwait(false))
            {
                buffer.SetLength(0);
                foreach (var cmd in batch) AppendFrame(buffer, cmd);
                Interlocked.Add(ref _queued, -batch.Count);
                await _session.Connection.Stream.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), stopping).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            _session.Connection.Close();
        }
    }

    /// <summary>One frame as <see cref="FrameChannel"/> writes it: length with bit 31, sub-command, command, body.</summary>
    private void AppendFrame(MemoryStream to, BaseCmd cmd)
    {
        var body = ProtoCodec.ToArray((IProtoObject)cmd);
        var content = 2 + body.Length;
        if (content > FrameChannel.MaxContentLength)
        {
            _log.LogError("{Session}: {Cmd},{Param} of {Bytes} bytes does not fit a frame; not sent", _session, cmd.cmdVal, cmd.paramVal, body.Length);
            return;
        }

        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)content | 0x80000000);
        head[4] = (byte)cmd.paramVal;
        head[5] = (byte)cmd.cmdVal;
        to.Write(head);
        to.Write(body);
    }

    /// <summary>A fixed one-second window on the world's clock.</summary>
    private bool WithinRate()
    {
        var second = _o.Time.GetUtcNow().ToUnixTimeSeconds();
        if (second != _window)
        {
            _window = second;
            _inWindow = 0;
        }

        return ++_inWindow <= _o.MaxMessagesPerSecond;
    }

    private void LeaveWorld()
    {
        CharacterRecord? snapshot = null, record = null;
        lock (_world.Gate)
        {
            if (_player is { } p)
            {
                p.Map?.Leave(p);
                snapshot = WorldState.Snapshot(p);
                record = p.Record;
                _world.SetOnline(p.Record.Account, p, online: false);
                _player = null;
            }

            _world.FlushPending();
        }

        if (snapshot == null) return;
        if (_world.SaveNow([snapshot])) _world.LetGo(record!);
        lock (_session.Account)
            foreach (var c in _session.Account.Characters.Where(c => c.id == snapshot.Id))
                (c.level, c.mapid) = ((uint)snapshot.Level, (uint)snapshot.MapId);
    }

    /// <summary>
    /// A listed character's record, from the store or new: its id, name and career as the list has them (a career the
    /// tables do not have becomes the first one), at the start point with the starter gift in its bag.
    /// </summary>
    private CharacterRecord Record(SelectUserInfo listed) => _world.Character(listed.id, () => NewCharacter(StarterPackage(), listed, _session.Account));

    /// <summary>
    /// The account's characters, from the store or new: the ones the gateway listed, else one of the account's name,
    /// sent in a list again since the gateway's was empty.
    /// </summary>
    private void EnsureCharacter()
    {
        var account = _session.Account;
        SelectUserInfo? made;
        lock (account) made = account.Characters.FirstOrDefault();
        var record = Record(made ?? new SelectUserInfo
        {
            id = (uint)Math.Abs(account.Name.GetHashCode(StringComparison.Ordinal) % 1_000_000) + 1, name = account.Name,
        });
        if (made is not null) return;
        var list = new stUserInfoUserCmd();
        lock (account)
        {
            if (account.Characters.Count > 0) return;
            account.Characters.Add(new SelectUserInfo
            {
                id = record.Id, name = record.Name, zone = _session.Zone, type = (uint)record.Career, level = (uint)record.Level, mapid = (uint)record.MapId,
            });
            foreach (var c in account.Characters) list.charInfo.Add(c);
        }

        list.size = (uint)list.charInfo.Count;
        Post(list);
    }

    private CharacterRecord NewCharacter(List<PackageItem> gift, SelectUserInfo? made, Realm.Server.Login.Account account) => new()
    {
        Id = made?.id ?? (uint)Math.Abs(account.Name.GetHashCode(StringComparison.Ordinal) % 1_000_000) + 1,
        Account = account.Name, Name = made?.name is { Length: > 0 } name ? name : account.Name,
        Career = made is not null && _world.Tables.Careers.ContainsKey((int)made.type) ? (int)made.type : _world.Tables.Careers.Keys.DefaultIfEmpty(1).Min(),
        MapId = _o.StartMap,
        X = (uint)_o.StartX * Actor.UnitsPerCell + Actor.UnitsPerCell / 2, Y = (uint)_o.StartY * Actor.UnitsPerCell + Actor.UnitsPerCell / 2,
        Hp = _o.PlayerHp,
        Package = gift, NextThisId = (uint)gift.Count + 1,
    };

    /// <summary>The gift a new character starts with, stacked as the item table allows, one slot a stack.</summary>
    private List<PackageItem> StarterPackage()
    {
        var pack = new List<PackageItem>();
        foreach (var (item, count) in _o.StarterGift)
        {
            if (!_world.Content.Items.TryGetValue(item, out var info))
            {
                _world.LogOnce("gift " + item, "starter gift: no item {Item} in the item table; left out", item);
                continue;
            }
            for (var left = count; left > 0; left -= info.MaxStack)
                pack.Add(new PackageItem { ThisId = (uint)pack.Count + 1, ItemId = item, Count = Math.Min(left, info.MaxStack), Slot = pack.Count });
        }
        return pack;
    }

    private DateTimeOffset Now => _world.Now;

    private string? Handle(BaseCmd cmd)
    {
        if (cmd is stLoginSelectUserCmd select) return Enter(select);
        if (cmd is stCreateSelectUserCmd create) return Create(create);
        if (cmd is stSystemSettingsUserCmd settings) return StoreSettings(settings);
        if (_player?.Map is not { } map)
        {
            if (cmd is stUserGameTimeTimerUserCmd) return null;
            if (cmd is stAttackMagicUserCmd a) Post(new stMagicFailUserCmd { skillId = a.wdMagicType, reason = enumMagicFailReason.MAGIC_FAIL_UNKOWN });
            return "request before entering the world";
        }

        var p = _player;
        return cmd switch
        {
            stUserGameTimeTimerUserCmd => null,
            stUserMoveMoveUserCmd move => map.Move(p, move, Now),
            stSelectPropertyUserCmd sel => Select(map, sel),
            stAttackMagicUserCmd attack => map.Attack(p, attack, Now),
            stPickUpItemPropertyUserCmd pick => map.PickUp(p, pick.dwObjectThisId, Now),
            stUseObjectPropertyUserCmd use => map.Use(p, use),
            stVisitNpcUserCmd visit => map.Visit(p, visit.dwNpcTempID),
            stUserNpcWarpMoveUserCmd warp => map.NpcWarp(p, warp.dwNpcTempID),
            stBuyObjectNpcTradeUserCmd buy => map.Buy(p, buy),
            stSellObjectNpcTradeUserCmd sell => map.Sell(p, sell),
            stBuyBackObjectNpcTradeUserCmd back => map.BuyBack(p, back),
            stAcceptQuestUserCmd accept => map.AcceptQuest(p, accept),
            stSubmitQuestUserCmd submit => map.SubmitQuest(p, submit),
            stPKModeUserCmd pk => map.SetPkMode(p, pk.byPKMode),
            stUserInstantJumpMoveUserCmd jump => map.Jump(p, jump, Now),
            stUseWayPointMapScreenUserCmd way => map.UseWayPoint(p, way.index),
            c_ProgressCollectBegin gather => map.GatherBegin(p, gather.npcTempId, Now),
            c_ProgressCollectOK => map.GatherOk(p, Now),
            c_ProgressCollectStop => map.GatherStop(p),
            c_ReliveChoose => map.Relive(p),
            stChannelChatUserCmd chat => Chat(p, chat),
            stSitDownMoveUserCmd => map.SitDown(p),
            stRideHorseCmd => map.Ride(p, on: true),
            stUnrideHorseCmd => map.Ride(p, on: false),
            c_sDragonTrainActiveReq => map.ToggleDragon(p),
            c_HorseResponseRide answer => map.AnswerRide(p, answer.res == 1),
            c_HorseLeaveRide => map.LeaveRide(p),
            stChangeFaceUserCmd face => ChangeFace(p, face),
            _ => Ignored(cmd),
        };
    }

    private string? Ignored(BaseCmd cmd)
    {
        _log.LogDebug("{Session}: no world handler for {Cmd},{Param}", _session, cmd.cmdVal, cmd.paramVal);
        return null;
    }

    private ulong GameTimeMs => (ulong)Now.ToUnixTimeMilliseconds();

    /// <summary>Another character of the account, made on the character screen (the gateway made the first).</summary>
    private string? Create(stCreateSelectUserCmd create)
    {
        if (_player != null) return "character creation in the world";
        if (_creation is null) return "character creation where no gateway makes characters";
        var (answer, refusal) = _creation.Create(_session, create);
        Post(answer);
        return refusal;
    }

    private string? Enter(stLoginSelectUserCmd select)
    {
        if (_player != null) return "second character select";
        var account = _session.Account;
        SelectUserInfo? listed;
        lock (account) listed = select.charNo < account.Characters.Count ? account.Characters[(int)select.charNo] : null;
        var record = listed is null ? null : Record(listed);
        if (record is null)
        {
            Post(new stGateReturnLoginFailedCmd { byReturnCode = (uint)LOGINRESULT.LOGIN_RETURN_USERDATANOEXIST });
            return "select of a character that does not exist";
        }

        // one account, one player in the world: an older connection of it gives way
        _world.Online(account.Name)?.Session?.Kick();
        var map = _world.Map(record.MapId) ?? _world.Map(_o.StartMap)!;
        var p = new PlayerActor(_world.NextTempId(), this, record);
        p.Dress = WorldDress.For(_world.Content.Dresses, record.Career, WorldDress.Variant(record.Id));
        p.MaxHp = MapInstance.MaxHpAt(_o, record.Level);
        p.Hp = record.Hp > 0 ? Math.Min(record.Hp, p.MaxHp) : p.MaxHp;
        p.X = record.X;
        p.Y = record.Y;
        if (!map.Grid.IsWalkable(p.Cell, p.Row)) p.PlaceAtCell(_o.StartX, _o.StartY);
        p.MoveBudget = _o.MoveBurstCells;
        p.MoveBudgetAt = Now;
        _player = p;
        _world.SetOnline(account.Name, p, online: true);

        Post(new stGameTimeTimerUserCmd { qwGameTime = GameTimeMs });
        Post(new stRequestUserGameTimeTimerUserCmd());
        Post(new stMainUserDataUserCmd { data = MainUserData(p, _o) });
        SendSkills(p);
        var objects = new stAddObjectListPropertyUserCmd();
        foreach (var item in record.Package) objects.list.Add(new objitem { byActionType = 18, @object = MapInstance.ObjectRecord(item) });
        objects.size = (uint)objects.list.Count;
        Post(objects);
        var stored = _world.Settings(account.Name);
        Post(new stSystemSettingsUserCmd { data = stored, size = (uint)((stored?.Length ?? 0) & 0xFFFF) });
        map.Enter(p);
        foreach (var q in record.Quests) Post(map.QuestInfo(q));
        Post(new stEndOfInitDataDataUserCmd());
        _log.LogInformation("{Session}: {Name} entered map {Map} as {Id}", _session, record.Name, map.Info.Id, p.Id);
        return null;
    }

    /// <summary>
    /// Takes this session's player out of the world because its account entered again elsewhere. The connection
    /// stays until its client closes it, so what it had already sent (its settings) is still read and kept.
    /// </summary>
    internal void Kick()
    {
        if (_player is not { } p) return;
        p.Map?.Leave(p);
        _world.SetOnline(p.Record.Account, p, online: false);
        _world.SaveNow([WorldState.Snapshot(p)]);
        _player = null;
        _log.LogInformation("{Session}: {Name} entered again on another connection; this one leaves the world", _session, p.Name);
    }

    /// <summary>The main player's own record as its client keeps it: level, points, experience, money.</summary>
    internal static t_MainUserData MainUserData(PlayerActor p, WorldOptions o)
    {
        var d = new t_MainUserData
        {
            dwUserTempID = p.Id, dwUserID = p.Record.Id, level = (uint)p.Level, occupy = (uint)p.Record.Career,
            hp = (uint)p.Hp, maxhp = (uint)p.MaxHp, mp = (uint)p.Mp, maxmp = (uint)p.MaxMp, movespeed = o.MoveSpeedMs,
            packSize = MapInstance.PackageSize, exp = (ulong)p.Record.Exp, nextexp = (ulong)MapInstance.NextExp(p.Level), pkmode = p.PkMode,
        };
        for (var i = 0; i < 20; i++) d.moneys.Add(0);
        d.moneys[0] = (uint)Math.Clamp(p.Record.Money, 0, uint.MaxValue);
        return d;
    }

    /// <summary>The career's basic attacks and every skill it has learned by the player's level (the learn table).</summary>
    private void SendSkills(PlayerActor p)
    {
        foreach (var id in MapInstance.SkillsAt(_world, p.Record.Career, p.Level))
            Post(new stAddUserSkillPropertyUserCmd { dwSkillID = (uint)id, wdLevel = 1 });
    }

    private string? Select(MapInstance map, stSelectPropertyUserCmd sel)
    {
        var p = _player!;
        if (sel.byType == enumMapDataType.MAPDATATYPE_NPC && map.Monster(sel.dwTempID) is { } m)
            Post(new stRTSelectedHpMpPropertyUserCmd { byType = 0, dwTempID = m.Id, dwHP = (ulong)m.Hp, dwMaxHp = (ulong)m.MaxHp });
        else if (sel.byType == enumMapDataType.MAPDATATYPE_USER && (sel.dwTempID == p.Id ? p : map.Player(sel.dwTempID)) is { } u)
            Post(new stRTSelectedHpMpPropertyUserCmd { byType = 1, dwTempID = u.Id, dwHP = (ulong)u.Hp, dwMaxHp = (ulong)u.MaxHp });
        else return "select of an unknown actor";
        return null;
    }

    private string? StoreSettings(stSystemSettingsUserCmd settings)
    {
        if (settings.data is not { Length: > 0 } data || data.Length > _o.MaxSettingsBytes) return "empty or oversized settings";
        _world.StoreSettings(_session.Account.Name, data);
        return null;
    }
}
