using System.Reflection;
using System.Runtime.CompilerServices;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Tests.Shared;
using tq.util;
using tq.game;
using tq.game.model;

namespace Client.Tests.Game;

/// <summary>
/// What the map-screen processor asks of the actors when a user boss or a monster it knows comes again, and the
/// monsters' records kept for the next monsters once they have left.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class MapScreenActorTests : MonsterRowTestBase
{
    private readonly List<string> asked = [];

    public MapScreenActorTests(CoreFixture core) : base(core, "scene.createUserBoss", "scene.createBoss", "scene.createnpc")
    {
        var g = ClientRuntime.Current.Game;
        g.HasBoss = _ => true;
        g.PlaceBoss = (id, pt) => asked.Add("place " + id);
        g.RefreshUserBossHead = id => asked.Add("head " + id);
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

    internal static stMapNpcDataMapScreenUserCmd Monster(uint x, uint y, params uint[] ids)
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

    private static readonly FieldInfo[] RecordFields = typeof(BossStatus).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    // every field of a record, auto-properties' included, in one list to compare
    private static List<string> Fields(BossStatus s) => RecordFields.Select(f => f.Name + "=" + Show(f.GetValue(s))).ToList();

    private static string Show(object? v) => v switch
    {
        null => "null",
        byte[] a => "bytes " + RuntimeHelpers.GetHashCode(a),
        string t => "\"" + t + "\"",
        ValueType => v.ToString()!,
        _ => v.GetType().Name + " " + RuntimeHelpers.GetHashCode(v),
    };

    [Fact]
    public void A_reset_record_holds_what_a_new_one_holds_in_every_field()
    {
        var fresh = new BossStatus(null, null);
        var used = new BossStatus(null, null);
        // every field away from a new record's value, so that one the reset forgets shows
        foreach (var f in RecordFields)
        {
            var t = f.FieldType;
            object value = t == typeof(string) ? "x" : t.IsArray ? Array.CreateInstance(t.GetElementType()!, 1)
                : t == typeof(bool) ? true : t == typeof(System.Numerics.Vector2) ? new System.Numerics.Vector2(3, 4)
                : t == typeof(IntPoint) ? new IntPoint(3, 4) : t.IsPrimitive ? Convert.ChangeType(9, t)
                : RuntimeHelpers.GetUninitializedObject(t);
            f.SetValue(used, value);
        }
        Assert.All(Fields(used).Zip(Fields(fresh)), p => Assert.NotEqual(p.Second, p.First));
        used.Reset();
        Assert.Equal(Fields(fresh), Fields(used));
    }

    internal static stRemoveMapNpcMapScreenUserCmd Removal(uint id) => new() { dwMapNpcDataPosition = id };

    public static TheoryData<string, bool> Leavers => new()
    {
        // what left, whether its record goes to the next monster (one entering before the removal is delivered
        // takes another)
        { "a monster whose actor was made", true },
        { "a monster gone before its actor was made", true },
        { "a monster gone before its creation reached the scene", false },
        { "a pet", false },
        { "an NPC", false },
    };

    [Theory]
    [MemberData(nameof(Leavers))]
    public void A_monsters_record_goes_to_the_next_monster_once_it_has_left_and_nothing_reads_it_as_the_one_gone(string what, bool kept)
    {
        var g = ClientRuntime.Current.Game;
        if (what == "a monster gone before its actor was made") g.HasBoss = _ => false;
        if (what == "an NPC")
        {
            var npc = new Config2.NpcConfig();
            npc.SetData(lua.Row(new Config2.ConfigLuaState(lua.Host), "{ id = 7, type = 2, kind = 0 }"));
            ClientRuntime.Current.Tables.Npc = _ => npc;
        }
        var p = new MapScreenUserCmdProcessor();
        p.process(Monster(1000, 1000, 41));
        var gone = Repo.getBossStatus(41)!;
        // the spares made beside the first record, none of them the one gone
        var spares = Repo.SpareBossStatusCount;
        // the creation is delivered on the frame's drain (and the actor made) unless the monster leaves first
        var delivered = !what.Contains("creation");
        if (delivered) EventDispatcher.OnUpdate();
        if (what == "a pet") p.process(new stAddMapPetMapScreenUserCmd { pet = new t_MapPetData { tempID = 41, masterID = 9 } });
        Repo.curSelection = new TargetSelection(41, enumMapDataType.MAPDATATYPE_NPC, gone);
        p.process(Removal(41));
        Assert.Null(Repo.getBossStatus(41));
        Assert.Null(Repo.curSelection);
        // not before the removal is delivered: a creation queued before it may still hold the record
        Assert.Equal(spares, Repo.SpareBossStatusCount);
        if (delivered) EventDispatcher.OnUpdate();
        Assert.Equal(spares + (kept ? 1 : 0), Repo.SpareBossStatusCount);

        ClientRuntime.Current.Tables.Npc = _ => Row(1);
        p.process(Monster(3000, 2000, 42));
        var next = Repo.getBossStatus(42)!;
        Assert.Equal(kept, ReferenceEquals(gone, next));
        Assert.Null(Repo.getBossStatus(41));
        // the record a new monster is given is the one a new record would be, whichever it is
        var made = new BossStatus(next.data, Row(1));
        Assert.Equal(Fields(made).Where(f => !f.StartsWith("cfg", StringComparison.Ordinal)), Fields(next).Where(f => !f.StartsWith("cfg", StringComparison.Ordinal)));
        Assert.Same(Row(1), next.cfg);
        Assert.Equal(42u, next.id);
        Events.Clear();
        EventDispatcher.OnUpdate();
        // the creation still queued for the one gone brings its own record, with its own id
        if (!delivered)
        {
            Assert.Equal(["scene.createBoss", "scene.createBoss"], Names());
            Assert.Same(gone, Events[0].Args![0]);
            Assert.Equal(41u, gone.id);
            Events.RemoveAt(0);
            // and is free once its removal has come through behind it (the next monster took one of the spares)
            Assert.Equal(spares, Repo.SpareBossStatusCount);
        }
        Assert.Equal(["scene.createBoss"], Names());
        Assert.Same(next, Events[0].Args![0]);
    }

    private Config2.NpcConfig? _row;

    // one monster row for every call of a test
    private Config2.NpcConfig Row(int type)
    {
        if (_row is null)
        {
            _row = new Config2.NpcConfig();
            _row.SetData(lua.Row(new Config2.ConfigLuaState(lua.Host), "{ id = 7, type = " + type + ", kind = 0 }"));
        }
        return _row;
    }

    [Fact]
    public void Spares_run_dry_once_for_a_few_monsters_entering_and_each_takes_a_record_of_its_own()
    {
        ClientRuntime.Current.Tables.Npc = _ => Row(1);
        var p = new MapScreenUserCmdProcessor();
        var next = 100u;
        // the store and the bus's queue grown first, then the spares taken down to none
        for (var i = 0; i < 3 * DataRepository.SpareBossStatusGrowth; i++) p.process(Monster(1000, 1000, next++));
        EventDispatcher.OnUpdate();
        for (var id = 100u; id < next; id++) p.process(Removal(id));
        EventDispatcher.OnUpdate();
        while (Repo.SpareBossStatusCount > 0) p.process(Monster(1000, 1000, next++));
        EventDispatcher.OnUpdate();

        // the one entering with none kept makes its record and a few spares beside it
        p.process(Monster(1000, 1000, next++));
        Assert.Equal(DataRepository.SpareBossStatusGrowth, Repo.SpareBossStatusCount);
        var entering = new stMapNpcDataMapScreenUserCmd[DataRepository.SpareBossStatusGrowth];
        for (var i = 0; i < entering.Length; i++) entering[i] = Monster(2000, 1000 + 100 * (uint)i, next++);
        var before = AllocationWindow.Begin();
        foreach (var m in entering) p.process(m);
        AllocationWindow.AssertNone(before, "monsters entering on the spares made beside the last new record");
        Assert.Equal(0, Repo.SpareBossStatusCount);
        // each its own record, filled as a new one is
        var taken = entering.Select(m => Repo.getBossStatus(m.mnd[0].parentfield!.parentfield!.dwMapNpcTempID)!).ToList();
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Assert.All(taken, t => Assert.Equal(Fields(new BossStatus(t.data, Row(1))), Fields(t)));
    }

    [Fact]
    public void A_monster_entering_after_one_left_takes_its_record_without_making_one()
    {
        ClientRuntime.Current.Tables.Npc = _ => Row(1);
        var p = new MapScreenUserCmdProcessor();
        // a respawn: the dead one leaves, another enters (the first round grows the store and the bus's queue)
        var enter = new[] { Monster(1000, 1000, 41), Monster(2000, 1000, 42), Monster(3000, 1000, 43) };
        var leave = new[] { Removal(41), Removal(42), Removal(43) };
        p.process(enter[0]);
        EventDispatcher.OnUpdate();
        p.process(leave[0]);
        EventDispatcher.OnUpdate();
        p.process(enter[1]);
        EventDispatcher.OnUpdate();
        // the leaving's id is queued for the main thread; its listeners take it typed, so the drain boxes nothing
        var before = AllocationWindow.Begin();
        p.process(leave[1]);
        EventDispatcher.OnUpdate();
        p.process(enter[2]);
        AllocationWindow.AssertNone(before, "a monster's leaving and the next one's entering");
        Assert.Equal(43u, Repo.getBossStatus(43)!.id);
        Assert.Null(Repo.getBossStatus(42));
    }
}

/// <summary>
/// The bytes of a fight's monsters coming and going once the records kept for the next ones have been used, and of
/// its drops coming.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class MapScreenArrivalBytesTests : MonsterRowTestBase
{
    // no events watched: a watcher's copy of each creation's arguments would be counted as the arrival's bytes
    public MapScreenArrivalBytesTests(CoreFixture core) : base(core)
    {
    }

    public static TheoryData<string> Leavings => new()
    {
        "after its actor was made",
        // the monster controller makes one actor a tick: in a crowd many leave while they wait
        "before its actor was made",
        "before its creation reached the scene",
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_crowd_entering_makes_no_record_once_the_spares_were_used_however_the_last_crowd_left(string when)
    {
        ClientRuntime.Current.Game.HasBoss = _ => when == "after its actor was made";
        var p = new MapScreenUserCmdProcessor();
        // more than the spares made at once, under new ids each round, as the world's respawns come
        const int crowd = 3 * DataRepository.SpareBossStatusGrowth;
        var rounds = Enumerable.Range(0, 5).Select(r => Enumerable.Range(0, crowd).Select(i => 100u + (uint)(r * crowd + i)).ToArray())
            .Select(ids => (Enter: ids.Select(id => MapScreenActorTests.Monster(1000 + 100 * (id % 8), 1000, id)).ToArray(),
                Leave: ids.Select(MapScreenActorTests.Removal).ToArray()))
            .ToArray();
        void Round(int r)
        {
            foreach (var m in rounds[r].Enter) p.process(m);
            if (when != "before its creation reached the scene") EventDispatcher.OnUpdate();
            foreach (var m in rounds[r].Leave) p.process(m);
            EventDispatcher.OnUpdate();
        }
        // the first rounds grow the store, the bus's queue and the spares
        Round(0);
        Round(1);
        var what = "three crowds entering, each after the last left " + when;
        var before = AllocationWindow.Begin();
        for (var r = 2; r < rounds.Length; r++) Round(r);
        AllocationWindow.AssertNone(before, what);
        Assert.Empty(Repo.getAllBossStatus());
    }

    [Fact]
    public void A_fights_drops_go_into_the_store_without_it_growing_up_to_the_most_that_lie_in_sight()
    {
        var p = new MapScreenUserCmdProcessor();
        var drops = Enumerable.Range(1, 300).Select(i => new stAddMapObjectMapScreenUserCmd { data = new t_MapObjectData { dwMapObjectTempID = (uint)i } }).ToArray();
        // the bus's first dispatch of the drop's event, outside the window
        p.process(new stAddMapObjectMapScreenUserCmd { data = new t_MapObjectData { dwMapObjectTempID = 9999 } });
        var before = AllocationWindow.Begin();
        foreach (var d in drops) p.process(d);
        AllocationWindow.AssertNone(before, "300 drops coming");
        Assert.Equal(301, Repo.DropCount);
    }
}

/// <summary>The game state of <see cref="GameTestBase"/> with every NPC id read as one monster row (type 1).</summary>
public abstract class MonsterRowTestBase : GameTestBase
{
    private protected readonly Realm.Client.Tests.Config.LuaWorld lua = new();

    protected MonsterRowTestBase(CoreFixture core, params string[] watched) : base(core, watched)
    {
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
}
