using Client.Tests.Core;
using Realm.Tests.Shared;
using tq.game;

namespace Client.Tests.Skills;

/// <summary>Skill, group and item cooldowns on a driven server and game clock.</summary>
[Collection(CoreCollection.Name)]
public sealed class CooldownTests : IDisposable
{
    private const double T = 1_700_000_000_000;
    private double _server = T;
    private int _game = 50_000;
    private readonly List<object?[]> _announced = new();
    private double _listener;

    // skill id → (slot, group, own cdtime); groups 7 (3000 ms) and 8 (no row)
    private static readonly Dictionary<int, SkillInfo> Skills = new()
    {
        [101] = new(101, 1, 0, 1000),
        [102] = new(102, 2, 7, 1000),
        [103] = new(103, 3, 7, 500),
        [104] = new(104, 1, 0, 4000),   // shares slot 1 with 101
        [105] = new(105, 5, 7, 5000),   // own time longer than its group's
        [106] = new(106, 6, 8, 1000),
    };

    private static readonly Dictionary<int, ItemCdInfo> Items = new()
    {
        [1] = new(1, 0, 0),
        [2] = new(2, 0, 1),       // type 1: 2000 ms
        [3] = new(3, 0, 1),
        [4] = new(4, 1500, 0),    // its own 1500 ms only
        [5] = new(5, 0, 9),       // a type without a row
    };

    public CooldownTests(CoreFixture core)
    {
        core.Reset();
        var h = ClientRuntime.Current.Skills;
        h.ServerNowMs = () => _server;
        h.GameNowMs = () => _game;
        h.Skill = id => Skills.GetValueOrDefault(id);
        h.Item = id => Items.GetValueOrDefault(id);
        h.CdTypeTime = key => key switch { "7" => 3000, "1" => 2000, _ => null };
        _listener = EventDispatcher.AddEventListener(CDManager.START_SKILL_CD, a => _announced.Add(a!));
    }

    public void Dispose() => EventDispatcher.Dispose();

    private static CDManager Cd => CDManager.Instance;

    [Theory]
    // used skill, checked skill, ms after the use, usable then
    [InlineData(101, 101, 1199, false)]
    [InlineData(101, 101, 1200, true)]
    [InlineData(101, 104, 600, false)]      // same slot
    [InlineData(102, 102, 3199, false)]     // own CD is the group's 3000 + 200
    [InlineData(102, 102, 3200, true)]
    [InlineData(102, 103, 2999, false)]     // the group blocks its other skills ...
    [InlineData(102, 103, 3000, true)]      // ... until use + group time, though 103's slot was free
    [InlineData(105, 103, 3000, true)]      // a longer own time does not lengthen the group's block
    [InlineData(105, 105, 5199, false)]
    [InlineData(106, 106, 1200, true)]      // a group without a row never blocks
    [InlineData(101, 999, 5000, false)]     // no row: never usable
    public void A_use_blocks_its_slot_and_group_until_their_ends(int used, int check, double after, bool usable)
    {
        Cd.useSkill(Skills[used]);
        _server = T + after;
        Assert.Equal(usable, Cd.checkSkillCD(check));
    }

    [Fact]
    public void A_use_announces_the_slot_start_end_and_length()
    {
        Cd.useSkill(Skills[101]);
        Cd.useSkill(Skills[102]);
        Assert.Equal([[1, T, T + 1200, 1200.0], [2, T, T + 3200, 3200.0]], _announced.Select(a => a.ToArray()).ToArray());
    }

    [Fact]
    public void A_use_of_a_table_row_nobody_listens_to_allocates_nothing_and_a_listener_that_comes_later_hears_and_keeps_the_next()
    {
        EventDispatcher.RemoveEventListener(CDManager.START_SKILL_CD, _listener);
        var row = new Config2.SkillConfig();
        Cd.useSkill(row);
        _server += 1000;
        var before = AllocationWindow.Begin();
        Cd.useSkill(row);
        AllocationWindow.AssertNone(before, "a cooldown nobody hears of");
        Assert.Empty(_announced);

        // a listener that comes now hears the next use, in an array of its own
        EventDispatcher.AddEventListener(CDManager.START_SKILL_CD, a => _announced.Add(a!));
        _server += 100;
        Cd.useSkill(row);
        Assert.Equal([[0, T + 1100, T + 1300, 200.0]], _announced.Select(a => a.ToArray()).ToArray());
        Cd.useSkill(row);
        Assert.Equal(2, _announced.Count);
        Assert.NotSame(_announced[0], _announced[1]);
        Assert.Equal([0, T + 1100, T + 1300, 200.0], _announced[0]);
    }

    [Theory]
    // skill, last use relative to now, slot usable now, group sibling 103 usable now, announced (start offset, length)
    [InlineData(101, -500.0, false, true, -500.0, 1200.0)]
    [InlineData(101, -1200.0, true, true, null, null)]
    [InlineData(102, -1000.0, false, false, -1000.0, 3200.0)]
    [InlineData(102, -3100.0, false, true, -3100.0, 3200.0)]   // group over at last + 3000, slot at last + 3200
    [InlineData(102, double.NaN, true, true, null, null)]       // never used (last use 0): nothing blocks
    public void A_skill_record_continues_its_cooldowns_from_its_last_use(int id, double last, bool slotFree, bool groupFree, double? start, double? length)
    {
        var lastUse = double.IsNaN(last) ? 0 : T + last;
        Cd.CheckNewSkillCD(id, lastUse);
        Assert.Equal(slotFree, Cd.checkSkillCD(id));
        Assert.Equal(groupFree, Cd.checkSkillCD(103));
        if (start is null) Assert.Empty(_announced);
        else Assert.Equal([Skills[id].skillLocation, T + start.Value, T + start.Value + length!.Value, length.Value], _announced.Single());
    }

    [Fact]
    public void A_record_for_a_running_slot_repeats_the_running_cooldown()
    {
        Cd.useSkill(Skills[101]);
        _server = T + 100;
        Cd.CheckNewSkillCD(101, 0);
        Assert.Equal(2, _announced.Count);
        Assert.Equal(_announced[0], _announced[1]);
    }

    [Fact]
    public void Reset_clear_refresh_and_clear_all_act_on_the_slots()
    {
        Cd.ResetSkillCD(101, T - 5000);                      // far in the past: announced, usable
        Assert.Equal([1, T - 5000, T - 4000, 1000.0], _announced.Single());
        Assert.True(Cd.checkSkillCD(101));
        _announced.Clear();
        Cd.RefreshAllSkillCD();                              // only ended ones: nothing
        Assert.Empty(_announced);

        Cd.useSkill(Skills[102]);
        Cd.clearSkillCD(102);
        Assert.True(Cd.checkSkillCD(102) is false);          // the group still runs
        _server = T + 3000;
        Assert.True(Cd.checkSkillCD(102));

        Cd.useSkill(Skills[101]);
        _announced.Clear();
        Cd.RefreshAllSkillCD();
        Assert.Equal(1, _announced.Single()[0]);
        Cd.ClearAll();
        Assert.True(Cd.checkSkillCD(101));
        Assert.Equal(0f, Cd.RemainingShare(1));
    }

    [Fact]
    public void The_mask_share_runs_from_one_to_zero()
    {
        Cd.useSkill(Skills[101]);
        Assert.Equal(1f, Cd.RemainingShare(1));
        _server = T + 600;
        Assert.Equal(0.5f, Cd.RemainingShare(1));
        _server = T + 1200;
        Assert.Equal(0f, Cd.RemainingShare(1));
    }

    [Theory]
    // what was used (type or item), checked item, ms later, usable
    [InlineData("type:1", 2, 1999, false)]
    [InlineData("type:1", 3, 1999, false)]      // every item of the type
    [InlineData("type:1", 2, 2000, true)]
    [InlineData("type:1", 1, 0, true)]          // an item without a type
    [InlineData("type:9", 5, 0, true)]          // a type without a row never blocks
    [InlineData("item:4", 4, 1499, false)]      // an item's own cooldown is kept
    [InlineData("item:4", 4, 1500, true)]
    [InlineData("item:2", 3, 1999, false)]      // using an item starts its type too
    [InlineData("none", 99, 0, false)]          // no row
    public void Item_cooldowns_run_on_game_time(string used, int check, int after, bool usable)
    {
        var (kind, id) = (used.Split(':')[0], used.Contains(':') ? int.Parse(used.Split(':')[1]) : 0);
        if (kind == "type") Cd.useBloodPool(id);
        else if (kind == "item") Cd.useItem(id);
        _game += after;
        Assert.Equal(usable, Cd.checkItemCD(check));
    }

    [Fact]
    public void The_repository_reset_clears_through_the_game_hooks()
    {
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        Cd.useSkill(Skills[101]);
        Cd.useSkill(Skills[104]);
        ClientRuntime.Current.Game.ClearSkillCD(101);
        Assert.True(Cd.checkSkillCD(101));
        Cd.useSkill(Skills[102]);
        ClientRuntime.Current.Game.ClearAllCD();
        Assert.True(Cd.checkSkillCD(103));
    }
}
