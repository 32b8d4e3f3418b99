using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.model;

namespace Client.Tests.Game;

/// <summary>What the map-screen processor asks of the actors when a user boss or a monster it knows comes again.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapScreenActorTests : GameTestBase
{
    private readonly List<string> asked = [];
    private readonly Realm.Client.Tests.Config.LuaWorld lua = new();

    public MapScreenActorTests(CoreFixture core) : base(core, "scene.createUserBoss", "scene.createBoss", "scene.createnpc")
    {
        var g = ClientRuntime.Current.Game;
        g.HasBoss = _ => true;
        g.PlaceBoss = (id, pt) => asked.Add("place " + id);
        g.RefreshUserBossHead = id => asked.Add("head " + id);
        var row = new Config2.NpcConfig();
        row.SetData(lua.Row(new Config2.ConfigLuaState(lua.Host), "{ id = 7, type = 1, kind = 0 }"));
        ClientRuntime.Current.Tables.Npc = _ => row;
    }

    public override void Dispose()
    {
        ClientRuntime.Current.Game.Reset();
        ClientRuntime.Current.Tables.Reset();
        lua.Dispose();
        base.Dispose();
    }

    private static stAddUserAndPosMapScreenStateUserCmd UserBoss(uint x, uint y) => new()
    {
        data = new t_MapUserDataPos
        {
            parentfield = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 31, npcType = 1, name = "甲" }, state = new byte[12] },
            x = x,
            y = y,
        },
    };

    private static stMapNpcDataMapScreenUserCmd Monster(uint x, uint y, params uint[] ids)
    {
        var cmd = new stMapNpcDataMapScreenUserCmd();
        foreach (var id in ids.Length == 0 ? [41u] : ids)
            cmd.mnd.Add(new t_MapNpcDataPos { parentfield = new t_MapNpcData { parentfield = new t_NpcData { dwMapNpcTempID = id, dwNpcDataID = 7 }, byState = new byte[12] }, x = x, y = y });
        return cmd;
    }

    [Fact]
    public void A_user_boss_is_announced_once_refreshed_each_time_and_placed_only_when_it_moved_to_another_cell()
    {
        var p = new MapScreenUserCmdProcessor();
        p.process(UserBoss(1000, 1000));
        p.process(UserBoss(1000, 1000));
        p.process(UserBoss(3000, 1000));
        Assert.Equal(1, Count("scene.createUserBoss"));
        Assert.Equal(["head 31", "head 31", "head 31", "place 31"], asked);
        Assert.Equal("甲的元魂", Repo.getBossStatus(31)!.displayName);
    }

    [Fact]
    public void A_known_monster_is_changed_in_place_and_placed_when_it_moved()
    {
        var p = new MapScreenUserCmdProcessor();
        p.process(Monster(1000, 1000));
        var first = Repo.getBossStatus(41);
        p.process(Monster(1000, 1000));
        Assert.Empty(asked);
        p.process(Monster(1000, 4000));
        Assert.Same(first, Repo.getBossStatus(41));
        Assert.Equal(["place 41"], asked);
    }

    [Theory]
    // the row's type -> the creation event its new actors are announced by (none for other kinds)
    [InlineData(1, "scene.createBoss")]
    [InlineData(2, "scene.createnpc")]
    [InlineData(3, null)]
    public void New_monsters_and_npcs_are_announced_in_order_with_the_records_the_repository_keeps(int type, string? announced)
    {
        var row = new Config2.NpcConfig();
        row.SetData(lua.Row(new Config2.ConfigLuaState(lua.Host), "{ id = 7, type = " + type + ", kind = 0 }"));
        ClientRuntime.Current.Tables.Npc = _ => row;
        new MapScreenUserCmdProcessor().process(Monster(1000, 1000, 41, 42));
        // queued for the frame's drain
        Assert.Empty(Events);
        EventDispatcher.OnUpdate();
        if (announced is null)
        {
            Assert.Empty(Events);
            return;
        }
        Assert.Equal([announced, announced], Names());
        Assert.Equal([Repo.getBossStatus(41), Repo.getBossStatus(42)], Events.Select(e => Assert.Single(e.Args!)));
        Assert.All(Events, e => Assert.NotNull(e.Args![0]));
    }
}
