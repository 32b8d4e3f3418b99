using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;
using Realm.Server.Tests.Login;
using Realm.Server.World;

namespace Realm.Server.Tests.World;

/// <summary>The local world over raw frames: what a client receives, and what it is refused.</summary>
public sealed class WorldTests : IAsyncLifetime
{
    private readonly ManualTime _time = new();
    private LocalServices _services = null!;

    private static string TablesDir
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
            return Path.Combine(d!.FullName, "content", "tables");
        }
    }

    public async Task InitializeAsync()
    {
        _services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(), new WorldModule(new WorldOptions { TablesDir = TablesDir, Time = _time, Respawn = TimeSpan.FromSeconds(5) })]);
        await _services.StartAsync();
    }

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>A client in the game: logged on at the gateway, its character selected, the initial data read.</summary>
    private sealed class Player(WireClient wire)
    {
        public readonly WireClient Wire = wire;
        public uint TempId;
        public readonly List<t_MapNpcDataPos> Npcs = new();
        public stSystemSettingsUserCmd? Settings;

        /// <summary>Frames until one of <typeparamref name="T"/>; the ones before it are dropped.</summary>
        public async Task<T> Until<T>() where T : class, IProtoObject, BaseCmd, new()
        {
            var want = new T();
            while (true)
            {
                var f = await Wire.ReadAsync() ?? throw new InvalidOperationException("closed before a " + typeof(T).Name);
                if (f.Cmd != want.cmdVal || f.Param != want.paramVal) continue;
                Assert.True(ProtoCodec.TryDecode<T>(f.Body, out var v, out var e), e);
                return v!;
            }
        }
    }

    private async Task<Player> EnterAsync(string name = "hero")
    {
        stServerReturnLoginSuccessCmd ok;
        await using (var login = await WireClient.ConnectAsync(_services.LoginEndPoint))
        {
            await login.VersionAsync();
            await login.SendAsync(new stUserRequestLoginCmd { pstrName = name, zoneName = "8", pstrPassword = "mirvex482" });
            ok = await login.ReadAsync<stServerReturnLoginSuccessCmd>();
        }

        var gate = await WireClient.ConnectAsync(_services.GatewayEndPoint);
        await gate.VersionAsync();
        await gate.SendAsync(new stPasswdLogonUserCmd { loginTempID = ok.loginTempID, zone = ok.zone, pstrName = ok.accName, pstrPassword = ok.key });
        var p = new Player(gate);
        var list = await p.Until<stUserInfoUserCmd>();
        if (list.charInfo.Count == 0)
        {
            await gate.SendAsync(new stCreateSelectUserCmd { strUserName = name, charType = 1 });
            list = await p.Until<stUserInfoUserCmd>();
        }
        Assert.Single(list.charInfo);
        await gate.SendAsync(new stLoginSelectUserCmd { charNo = 0 });
        while (await gate.ReadAsync() is { } f)
        {
            var key = f.Cmd * 256 + f.Param;
            Assert.True(CommandFactory.TryDecode(key, f.Body, out var cmd, out var error), error);
            switch (cmd)
            {
                case stMainUserDataUserCmd main: p.TempId = main.data!.dwUserTempID; break;
                case stMapNpcDataMapScreenUserCmd batch: p.Npcs.AddRange(batch.mnd); break;
                case stSystemSettingsUserCmd s: p.Settings = s; break;
                case stEndOfInitDataDataUserCmd: return p;
            }
        }

        throw new InvalidOperationException("closed during the initial data");
    }

    private static t_NpcData Data(t_MapNpcDataPos n) => n.parentfield!.parentfield!;

    [Fact]
    public async Task Entry_gives_the_map_the_main_player_monsters_and_npcs_then_the_end_of_initial_data()
    {
        var p = await EnterAsync();
        await using var _ = p.Wire;
        Assert.NotEqual(0u, p.TempId);
        Assert.Contains(p.Npcs, n => Data(n).dwNpcDataID == 10001);
        Assert.Contains(p.Npcs, n => Data(n).dwNpcDataID == 20001);
        Assert.Null(p.Settings!.data);
    }

    public static TheoryData<string, uint, uint, uint, uint> IllegalMoves => new()
    {
        { "too far", 1025, 1025, 1425, 1025 },
        { "not from where it stands", 3000, 3000, 3050, 3000 },
        { "off the map", 1025, 1025, 1025, uint.MaxValue },
    };

    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public async Task Illegal_moves_are_corrected_to_where_the_player_stands(string why, uint x, uint y, uint toX, uint toY)
    {
        var p = await EnterAsync();
        await using var _ = p.Wire;
        await p.Wire.SendAsync(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, x = x, y = y, toX = toX, toY = toY });
        var fix = await p.Until<stUserMoveMoveUserCmd>();
        Assert.True(fix.byStep == 0, why);
        Assert.Equal((1025u, 1025u), (fix.x, fix.y));
        // a legal step is echoed and moves the player
        await p.Wire.SendAsync(new stUserMoveMoveUserCmd { dwUserTempID = p.TempId, byStep = 1, x = 1025, y = 1025, toX = 1075, toY = 1025 });
        var echo = await p.Until<stUserMoveMoveUserCmd>();
        Assert.Equal((1u, 1075u), (echo.byStep, echo.toX));
    }

    [Fact]
    public async Task Attacks_on_unknown_targets_and_npcs_are_refused_and_broken_bodies_dropped()
    {
        var p = await EnterAsync();
        await using var _ = p.Wire;
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = 1, wdMagicType = 101 });
        Assert.Equal(WorldSession.FailNoTarget, (await p.Until<stMagicFailUserCmd>()).reason);
        var npc = p.Npcs.First(n => Data(n).dwNpcDataID == 10001);
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = Data(npc).dwMapNpcTempID, wdMagicType = 101 });
        Assert.Equal(101u, (await p.Until<stMagicFailUserCmd>()).skillId);
        await p.Wire.SendBytesAsync(WireClient.Frame(6, 2, [0x22, 0x09, 0x01]));
        await p.Wire.SendAsync(new stPickUpItemPropertyUserCmd { dwObjectThisId = 99 });
        Assert.Equal(5u, (await p.Until<stChannelChatUserCmd>()).dwType);
    }

    [Fact]
    public async Task A_kill_gives_experience_and_a_drop_that_only_its_owner_picks_up_once_and_the_monster_returns()
    {
        var p = await EnterAsync();
        await using var _ = p.Wire;
        var target = Data(p.Npcs.First(n => Data(n).dwNpcDataID == 20001)).dwMapNpcTempID;
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = target, wdMagicType = 101 });
        var hit = await p.Until<stRTMagicUserCmd>();
        Assert.Equal((target, 60UL), (hit.dwUserTempID, hit.dwHP));
        var counter = await p.Until<stRTMagicUserCmd>();
        Assert.Equal((p.TempId, 1u), (counter.dwUserTempID, counter.byTarget));
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = target, wdMagicType = 101 });
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = target, wdMagicType = 101 });
        Assert.Equal(target, (await p.Until<stNpcDeathUserCmd>()).dwNpcTempID);
        Assert.Equal(30UL, (await p.Until<stObtainExpUserCmd>()).exp);
        var drop = (await p.Until<stAddMapObjectMapScreenUserCmd>()).data!;
        Assert.Equal(p.TempId, drop.dwOwner);
        await p.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = target, wdMagicType = 101 });
        Assert.Equal(WorldSession.FailTargetDead, (await p.Until<stMagicFailUserCmd>()).reason);

        await p.Wire.SendAsync(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        Assert.Equal(p.TempId, (await p.Until<stRemoveMapObjectMapScreenUserCmd>()).dwToUsrTempId);
        var item = await p.Until<stAddObjectPropertyUserCmd>();
        Assert.Equal((18u, 1u), (item.byActionType, item.@object!.pos!.dwLocation));
        await p.Wire.SendAsync(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop.dwMapObjectTempID });
        await p.Until<stChannelChatUserCmd>();

        _time.Now += TimeSpan.FromSeconds(6);
        await p.Wire.SendAsync(new stUserGameTimeTimerUserCmd());
        Assert.Equal(target, (await p.Until<stRemoveMapNpcMapScreenUserCmd>()).dwMapNpcDataPosition);
        var back = await p.Until<stAddMapNpcAndPosMapScreenStateUserCmd>();
        Assert.Equal(20001u, Data(back.data!).dwNpcDataID);
        Assert.NotEqual(target, Data(back.data!).dwMapNpcTempID);
    }

    [Fact]
    public async Task Settings_sent_by_the_client_come_back_at_the_next_login()
    {
        var first = await EnterAsync("sage");
        await first.Wire.SendAsync(new stSystemSettingsUserCmd { data = [1, 2, 3], size = 3 });
        await first.Wire.SendAsync(new stAttackMagicUserCmd { dwDefenceTempID = 1 });
        await first.Until<stMagicFailUserCmd>();
        await first.Wire.DisposeAsync();
        var second = await EnterAsync("sage");
        await using var _ = second.Wire;
        Assert.Equal([1, 2, 3], second.Settings!.data);
        Assert.Equal(3u, second.Settings.size);
    }
}
