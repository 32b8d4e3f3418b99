/*
 * Plays one scripted client over sockets so that a server can be put under load. LogInAsync passes
 * the login server, takes the key it gets to the gateway, makes a character if the account has
 * none and starts a background loop that reads frames until the connection ends. The loop feeds
 * Take, which keeps the bot's position and the monsters in sight; ActAsync reads that state turn
 * by turn and sends a blow or a step. The two share it under the lock on _monsters.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ProtoCmd;

namespace Realm.Server.Tests.World;

/// <summary>
/// A headless player for load: logs in through the login server and the gateway like the client, then walks,
/// fights the nearest monster and chats, speaking only frames. It keeps just what it needs of what it is sent.
/// </summary>
public sealed class WorldBot : IAsyncDisposable
{
    private const uint UnitsPerCell = 50;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Lets one frame at a time onto the stream, so that overlapping SendAsync calls cannot mix
    /// their bytes.
    /// </summary>
    private readonly SemaphoreSlim _write = new(1, 1);
    /// <summary>
    /// Doubles as the lock object for X and Y, which the reader writes and ActAsync reads as a
    /// pair.
    /// </summary>
    private readonly Dictionary<uint, (uint X, uint Y)> _monsters = new();
    private readonly Random _random;
    private Task? _reader;
    private long _received;
    private (int C, int R) _goal;

    private WorldBot(TcpClient tcp, int seed)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _random = new Random(seed);
    }

    public uint TempId { get; private set; }
    public uint X { get; private set; }
    public uint Y { get; private set; }
    public long Received => Interlocked.Read(ref _received);
    public bool Closed { get; private set; }

    public static async Task<WorldBot> LogInAsync(IPEndPoint login, IPEndPoint gateway, string name, int seed, CancellationToken token)
    {
        stServerReturnLoginSuccessCmd ok;
        using (var l = new TcpClient { NoDelay = true })
        {
            await l.ConnectAsync(login, token);
            var s = l.GetStream();
            await WriteAsync(s, new stUserVerifyVerCmd { version = 2 }, token);
            await WriteAsync(s, new stUserRequestLoginCmd { pstrName = name, zoneName = "8", pstrPassword = "mirvex482" }, token);
            ok = (stServerReturnLoginSuccessCmd)(await ReadUntilAsync(s, c => c is stServerReturnLoginSuccessCmd, token));
        }

        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(gateway, token);
        var bot = new WorldBot(tcp, seed);
        await WriteAsync(bot._stream, new stUserVerifyVerCmd { version = 2 }, token);
        await WriteAsync(bot._stream, new stPasswdLogonUserCmd { loginTempID = ok.loginTempID, zone = ok.zone, pstrName = ok.accName, pstrPassword = ok.key }, token);
        var list = (stUserInfoUserCmd)await ReadUntilAsync(bot._stream, c => c is stUserInfoUserCmd, token);
        if (list.charInfo.Count == 0)
        {
            // a new account makes its first character at the gateway before the world takes it
            await WriteAsync(bot._stream, new stCreateSelectUserCmd { strUserName = name.Length > 16 ? name[..16] : name, charType = 1 }, token);
            await ReadUntilAsync(bot._stream, c => c is stUserInfoUserCmd { charInfo.Count: > 0 }, token);
        }
        await WriteAsync(bot._stream, new stLoginSelectUserCmd { charNo = 0 }, token);
        // The entry messages go to Take from here, since the reader task starts only afterwards;
        // two readers on one stream would tear the frames apart.
        await ReadUntilAsync(bot._stream, c => { bot.Take(c); return c is stEndOfInitDataDataUserCmd; }, token);
        bot._goal = ((int)(bot.X / UnitsPerCell), (int)(bot.Y / UnitsPerCell));
        // CancellationToken.None lets the task run even if token is already cancelled, so that the
        // loop still gets to set Closed.
        bot._reader = Task.Run(() => bot.ReadLoopAsync(token), CancellationToken.None);
        return bot;
    }

    /// <summary>
    /// The position changes only here, by what the server says. ActAsync never writes it, so a step
    /// the server turns down leaves no wrong place behind.
    /// </summary>
    private void Take(BaseCmd cmd)
    {
        Interlocked.Increment(ref _received);
        lock (_monsters)
        {
            switch (cmd)
            {
                case stMainUserDataUserCmd main: TempId = main.data!.dwUserTempID; break;
                case stMapScreenSizeDataUserCmd size: (X, Y) = (size.mainRoleX, size.mainRoleY); _monsters.Clear(); break;
                case stUserMoveMoveUserCmd move when move.dwUserTempID == TempId: (X, Y) = (move.x, move.y); break;
                case stMapNpcDataMapScreenUserCmd batch:
                    foreach (var n in batch.mnd)
                        if (n.parentfield!.parentfield!.foeFriendId == 2) _monsters[n.parentfield.parentfield.dwMapNpcTempID] = (n.x, n.y);
                    break;
                case stAddMapNpcAndPosMapScreenStateUserCmd add when add.data!.parentfield!.parentfield!.foeFriendId == 2:
                    _monsters[add.data.parentfield.parentfield.dwMapNpcTempID] = (add.data.x, add.data.y);
                    break;
                case stNpcMoveMoveUserCmd m when _monsters.ContainsKey(m.dwNpcTempID): _monsters[m.dwNpcTempID] = (m.x, m.y); break;
                case stNpcDeathUserCmd d: _monsters.Remove(d.dwNpcTempID); break;
                case stRemoveMapNpcMapScreenUserCmd r: _monsters.Remove(r.dwMapNpcDataPosition); break;
            }
        }
    }

    private async Task ReadLoopAsync(CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested && await ReadAsync(_stream, token) is { } cmd) Take(cmd);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }

        // Reached at the end of the stream, on cancellation or on a broken connection; another
        // kind of exception leaves Closed false and comes out of DisposeAsync, which awaits the
        // task.
        Closed = true;
    }

    /// <summary>
    /// One turn: a step toward its goal (a new goal near a monster, or anywhere, once reached), a blow at a
    /// monster in reach, now and then a line on the nearby channel.
    /// </summary>
    public async Task ActAsync(int turn, CancellationToken token)
    {
        (uint X, uint Y)? target = null;
        uint targetId = 0;
        uint x, y;
        lock (_monsters)
        {
            (x, y) = (X, Y);
            var best = long.MaxValue;
            foreach (var (id, at) in _monsters)
            {
                // The squared distance is enough to compare. Widening to long comes first, as a
                // uint difference would wrap for a monster at a smaller coordinate: 1000 - 1050
                // has to give -50.
                var d = (long)(at.X - (long)x) * (at.X - (long)x) + (at.Y - (long)y) * (at.Y - (long)y);
                if (d < best) (best, target, targetId) = (d, at, id);
            }
        }

        var (c, r) = ((int)(x / UnitsPerCell), (int)(y / UnitsPerCell));
        // Reach is the larger of the column and row distances: a monster 4 columns and 3 rows off
        // is struck, one 5 columns off is not.
        if (target is { } t && Math.Max(Math.Abs((int)(t.X / UnitsPerCell) - c), Math.Abs((int)(t.Y / UnitsPerCell) - r)) <= 4)
        {
            await SendAsync(new stAttackMagicUserCmd { dwUserTempID = TempId, dwDefenceTempID = targetId, wdMagicType = (uint)(101 + turn % 3) }, token);
        }
        else
        {
            // A new goal is chosen only on arrival, which includes the first turn, as the login
            // sets the goal to the bot's own cell. Two times in three it is the nearest monster's
            // cell, if one is known, otherwise a random cell up to 20 away each way, held between
            // 5 and 195.
            if ((c, r) == _goal)
                _goal = target is { } m && _random.Next(3) > 0
                    ? ((int)(m.X / UnitsPerCell), (int)(m.Y / UnitsPerCell))
                    : (Math.Clamp(c + _random.Next(-20, 21), 5, 195), Math.Clamp(r + _random.Next(-20, 21), 5, 195));
            // One cell per turn, diagonally if both differ. From column 20 toward 25 the step
            // reports the middle of column 21, 21 * 50 + 25 = 1075.
            var dc = Math.Sign(_goal.C - c);
            var dr = Math.Sign(_goal.R - r);
            await SendAsync(new stUserMoveMoveUserCmd
            {
                // where the bot now is: one cell on, as the client's walker reports it
                dwUserTempID = TempId, byStep = 1, fromx = x, fromy = y,
                x = (uint)((c + dc) * UnitsPerCell + UnitsPerCell / 2), y = (uint)((r + dr) * UnitsPerCell + UnitsPerCell / 2),
                toX = (uint)((c + dc) * UnitsPerCell + UnitsPerCell / 2), toY = (uint)((r + dr) * UnitsPerCell + UnitsPerCell / 2),
            }, token);
        }

        if (turn % 20 == 0) await SendAsync(new stChannelChatUserCmd { dwType = 9, pstrChat = "hello " + turn }, token);
    }

    public async Task SendAsync(BaseCmd cmd, CancellationToken token)
    {
        await _write.WaitAsync(token);
        try
        {
            await WriteAsync(_stream, cmd, token);
        }
        finally
        {
            _write.Release();
        }
    }

    private static async Task WriteAsync(Stream s, BaseCmd cmd, CancellationToken token)
    {
        var body = ProtoCodec.ToArray((IProtoObject)cmd);
        var frame = new byte[6 + body.Length];
        // The header is little-endian, with the top bit set and the length of the two command
        // bytes plus the body below it: a body of 10 bytes gives 0x8000000C.
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(2 + body.Length) | 0x80000000);
        frame[4] = (byte)cmd.paramVal;
        frame[5] = (byte)cmd.cmdVal;
        body.CopyTo(frame, 6);
        await s.WriteAsync(frame, token);
    }

    private static async Task<BaseCmd?> ReadAsync(Stream s, CancellationToken token)
    {
        var header = new byte[4];
        if (!await FillAsync(s, header, token)) return null;
        var content = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header) & 0xFFFF];
        if (!await FillAsync(s, content, token)) return null;
        // The command number is cmdVal * 256 + paramVal, as WriteAsync puts paramVal first. A
        // message that cannot be decoded becomes a game time command, which Take merely counts,
        // because null already means the end of the stream.
        return CommandFactory.TryDecode(content[1] * 256 + content[0], content.AsSpan(2).ToArray(), out var cmd, out _) ? cmd : new stUserGameTimeTimerUserCmd();
    }

    private static async Task<BaseCmd> ReadUntilAsync(Stream s, Func<BaseCmd, bool> done, CancellationToken token)
    {
        while (true)
        {
            var cmd = await ReadAsync(s, token) ?? throw new IOException("the server closed during the login");
            if (done(cmd)) return cmd;
        }
    }

    private static async Task<bool> FillAsync(Stream s, byte[] into, CancellationToken token)
    {
        var got = 0;
        while (got < into.Length)
        {
            // A read may return fewer bytes than asked for, hence the loop; 0 means the peer has
            // closed, even in the middle of a frame.
            var n = await s.ReadAsync(into.AsMemory(got), token);
            if (n == 0) return false;
            got += n;
        }

        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the socket first makes the pending read fail and so ends the loop; awaiting the
        // reader before that could last as long as the server keeps the connection open.
        _tcp.Dispose();
        if (_reader is not null) await _reader.ConfigureAwait(false);
    }
}
