/*
 * Exercises the ConfigAsset2 facade against a live Lua state: which lookups it caches, when it
 * asks the scripts again, and what it answers when it is unbound, when a script fails or when the
 * state is closed. Most tests build their world with Counted(), whose Lua wrappers count the
 * lookups, so a cache hit shows as an unchanged counter and not only as the same object. A test
 * creates its LuaWorld first and takes LuaWorld.Facade afterwards, because the constructor
 * disposes the previous instance and installs a new host. The helper memos are static and outlive
 * a world, so tests that read them clear them too.
 */
using Client.Tests.Script;
using Config2;
using Config2.configutil;

namespace Realm.Client.Tests.Config;

/// <summary>
/// The facade instance and its host are static. xUnit runs the classes of one collection one after
/// another, so no other class in it can swap the host during a test.
/// </summary>
[Collection(LuaStateCollection.Name)]
public class FacadeTests
{
    /// <summary>Counts every call of the three lookup functions before the facade binds them.</summary>
    private const string Counting = @"
        calls = { byId = 0, all = 0, fields = 0 }
        local byId, all, fields = ConfigAsset.TryGetById, ConfigAsset.GetAll, ConfigAsset.TryGetByFields
        ConfigAsset.TryGetById = function(...) calls.byId = calls.byId + 1 return byId(...) end
        ConfigAsset.GetAll = function(...) calls.all = calls.all + 1 return all(...) end
        ConfigAsset.TryGetByFields = function(...) calls.fields = calls.fields + 1 return fields(...) end";

    /// <summary>
    /// LuaWorld loads service/ConfigAsset before it runs this text, so the functions exist to be
    /// wrapped, and the counters start at zero for each new state.
    /// </summary>
    private static LuaWorld Counted() => new(LuaWorld.ContentPack, beforeInit: Counting);

    [Fact]
    public void A_row_by_id_is_one_object_per_id_type_and_a_miss_is_asked_again()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        var a = f.GetById<ItemConfig>(10001);
        Assert.Same(a, f.GetById<ItemConfig>(10001));
        Assert.Equal(1, world.Calls("calls.byId"));
        // The number 10001 and the text "10001" reach the same script row but are cached apart, so
        // this lookup costs a second call and makes a second object.
        var s = f.GetById<ItemConfig>("10001");
        Assert.NotNull(s);
        Assert.NotSame(a, s);
        Assert.Equal(a!.name, s!.name);
        Assert.Null(f.GetById<ItemConfig>(4242));
        Assert.Null(f.GetById<ItemConfig>(4242));
        // One call for the number, one for the text and two for the misses make 4; a remembered
        // miss would have left the count at 3.
        Assert.Equal(4, world.Calls("calls.byId"));
    }

    [Fact]
    public void The_list_cache_holds_the_table_loaded_last()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        var ui = f.getAll<UIPreload>()!;
        Assert.Same(ui, f.getAll<UIPreload>());
        Assert.Equal(["ui_main", "ui_bag", "ui_skill"], ui.Select(r => r.res));
        // There is room for one table's list only, so loading another table pushes the UIPreload
        // list out and the next request builds new row objects.
        f.getAll<RoleEffectConfig>();
        var again = f.getAll<UIPreload>()!;
        Assert.NotSame(ui, again);
        Assert.NotSame(ui[0], again[0]);
        // UIPreload, RoleEffectConfig and UIPreload again make 3; the repeated request before them
        // was answered from the cache.
        Assert.Equal(3, world.Calls("calls.all"));
        // a table the scripts do not have: an empty list, the cache stays on the last table
        Assert.Empty(f.getAll<NotInPack>()!);
        Assert.Same(again, f.getAll<UIPreload>());
    }

    [Fact]
    public void Field_lookups_are_never_cached_and_match_numbers_and_texts()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        var spawns = f.getAll<MapNpcConfig>(1003)!;
        // the field's spawns, the wandering soul on its round among them
        Assert.Equal(15, spawns.Count);
        // The number and the text select the same rows, but each call builds its own row objects.
        Assert.NotSame(spawns[0], f.getAll<MapNpcConfig>("1003")![0]);
        // the shapes by run-time class answer the same rows
        Assert.Equal(spawns.Select(r => r.npcid), f.getAll(typeof(MapNpcConfig), 1003)!.Cast<MapNpcConfig>().Select(r => r.npcid));
        Assert.Equal(spawns.Select(r => r.npcid), f.getAll(typeof(MapNpcConfig), "1003")!.Cast<MapNpcConfig>().Select(r => r.npcid));
        // The field lookup is not limited to one map, so the result is narrowed to id 1001, where
        // four spawns of npc 20001 remain.
        Assert.Equal([20001, 20001, 20001, 20001], f.getByField<MapNpcConfig>("npcid", 20001)!.Where(r => r.id == 1001).Select(r => r.npcid));
        var colours = f.getAll<MapColorData>("1001")!;
        Assert.Equal(7, colours.Count);
        Assert.Equal("S", colours[^1].type);
        // An unknown field name gives an empty list, neither null nor an exception, and the
        // scripts are still asked.
        Assert.Empty(f.getByField<MapNpcConfig>("nosuchfield", 1)!);
        // Four getAll calls for map 1003, one for the colours and two getByField calls make 7, so
        // none of them was answered from a cache.
        Assert.Equal(7, world.Calls("calls.fields"));
    }

    [Fact]
    public void Two_id_lookups_key_on_the_pair_and_need_two_key_columns()
    {
        // The wrapper makes up a SkillLevelConfig row for any pair of ids and passes other tables
        // on. Both pairs below yield skillid 7 and level 2 (the length of "12"), so the rows hold
        // equal values and only object identity shows whether the facade kept the keys apart.
        using var world = new LuaWorld(LuaWorld.ContentPack, beforeInit: @"
            local fields = ConfigAsset.TryGetByFields
            ConfigAsset.TryGetByFields = function(first, k1, id1, k2, id2)
                if first == 'SkillLevelConfig' then return { skillid = tonumber(id1) or -1, level = #id2 } end
                return fields(first, k1, id1, k2, id2)
            end");
        var f = LuaWorld.Facade;
        // padded to 16 characters, ("7", "12") and ("07", "12") were one key
        var a = f.GetById<SkillLevelConfig>("7", "12")!;
        var b = f.GetById<SkillLevelConfig>("07", "12")!;
        Assert.NotSame(a, b);
        Assert.Same(a, f.GetById<SkillLevelConfig>("7", "12"));
        Assert.Equal(5, f.GetById<HorseTransformConfig>("1", "2")!.need_grade);
        // A table that cannot be searched by two ids is refused with an exception instead of a
        // null row, and the exception type differs between these two tables.
        Assert.Equal("no second id in SkillConfig", Assert.Throws<InvalidOperationException>(() => f.GetById<SkillConfig>("a", "b")).Message);
        Assert.Throws<KeyNotFoundException>(() => f.GetById<ItemConfig>("1", "2"));
    }

    [Fact]
    public void A_null_text_is_refused_before_the_scripts_are_asked_and_leaves_the_stack_as_it_was()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        // The Lua stack height before the calls. A refused call that had already pushed a value
        // would leave it higher, and such leftovers add up over the life of the state.
        var top = LuaNative.lua_gettop(world.Host.LuaState);
        // The string casts pick the text overloads, since a bare null does not say which overload
        // is meant.
        Action[] calls =
        [
            () => f.getByField<MapNpcConfig>("npcid", (string)null!),
            () => f.getByField<MapNpcConfig>(null!, 20001),
            () => f.getByField(typeof(MapNpcConfig), "npcid", (string)null!),
            () => f.getAll<MapNpcConfig>((string)null!),
            () => f.GetById<ItemConfig>((string)null!),
            () => f.GetById<SkillLearnConfig>("101", null!),
            () => f.GetUITextLanguage(null!),
        ];
        // The height is compared after each call, so a leftover is pinned to the call that caused
        // it.
        foreach (var call in calls)
        {
            Assert.Throws<ArgumentNullException>(call);
            Assert.Equal(top, LuaNative.lua_gettop(world.Host.LuaState));
        }
        // a null text was once sent as the number 0
        Assert.Equal(0, world.Calls("calls.fields"));
        // A valid lookup still works after the refusals, so they left the facade usable.
        Assert.Equal(15, f.getAll<MapNpcConfig>("1003")!.Count);
    }

    [Fact]
    public void A_maps_environment_sounds_are_its_groups_rows_and_leave_the_list_cache_on_its_table()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        // Puts UIPreload into the list cache, so the test can see whether the sound lookups
        // replace it.
        var ui = f.getAll<UIPreload>();
        var tables = new ClientAudioTables();
        // The map id is first turned into an environment id, and that id selects the rows.
        var rows = tables.EnvironmentRows(tables.EnvironmentId(1001)).ToList();
        Assert.Equal(["env_birds"], rows.Select(r => r.soundName));
        Assert.Equal(25f, rows[0].maxDis);
        Assert.Equal(["env_wind"], tables.EnvironmentRows(tables.EnvironmentId(1003)).Select(r => r.soundName));
        Assert.Empty(tables.EnvironmentRows(4242));
        Assert.Same(ui, f.getAll<UIPreload>());
        // The single call is the UIPreload load at the start; the environment rows are found
        // without listing a whole table.
        Assert.Equal(1, world.Calls("calls.all"));
    }

    [Fact]
    public void CacheAll_fills_the_by_id_cache_with_the_listed_rows()
    {
        using var world = Counted();
        var f = LuaWorld.Facade;
        f.CacheAll(typeof(SkillConfig));
        var all = f.getAll<SkillConfig>()!;
        // The by-id cache holds the very objects of the list, so a change to what one row has kept
        // is seen through both.
        Assert.Same(all.Single(s => s.skillid == 101), f.GetById<SkillConfig>(101));
        Assert.Equal(0, world.Calls("calls.byId"));
        f.CacheAll(typeof(BasicConfig));
        // BasicConfig has text ids, so this covers the cache that is keyed by text.
        Assert.Same(f.getAll<BasicConfig>()!.Single(r => r.id == "WarpRange"), f.GetById<BasicConfig>("WarpRange"));
        // no property named as the key column: nothing stored, the list cache still replaced
        f.CacheAll(typeof(MotionInteractionConfig));
        Assert.Equal("MotionInteractionConfig", f.cacheListName);
        // Nothing was stored for this table, so the lookup has to go to the scripts. The total of
        // 1 also shows that the WarpRange lookup made no call.
        f.GetById<MotionInteractionConfig>(1);
        Assert.Equal(1, world.Calls("calls.byId"));
    }

    [Fact]
    public void A_script_error_reaches_the_caller_and_nothing_is_cached()
    {
        // The wrapper reads the global fail at each call, so the function the facade has already
        // bound can fail first and work later without a new Init.
        using var world = new LuaWorld(LuaWorld.ContentPack, beforeInit: @"
            fail = true
            local byId = ConfigAsset.TryGetById
            ConfigAsset.TryGetById = function(...) if fail then error('broken table') end return byId(...) end");
        var f = LuaWorld.Facade;
        Assert.Contains("broken table", Assert.Throws<ConfigScriptException>(() => f.GetById<ItemConfig>(10001)).Message);
        world.Host.DoString("fail = false");
        // The same id is asked again; had the failure been stored as a row or a miss, this would
        // not find the item.
        Assert.Equal("小还丹", f.GetById<ItemConfig>(10001)!.name);
    }

    [Fact]
    public void Unbound_and_disposed_facades_answer_nothing_and_a_new_Init_makes_new_rows()
    {
        using var world = new LuaWorld(LuaWorld.ContentPack);
        var f = LuaWorld.Facade;
        var before = f.GetById<ItemConfig>(10001)!;
        var pair = f.GetById<SkillLearnConfig>("101", "1")!;
        var held = f.Lua!.RefCount;
        // Only a lower bound, so the facade may hold more references without breaking the test.
        Assert.True(held >= 7);

        ConfigAsset2.Dispose();
        // Dispose drops the static instance and Instance then makes a new one, which stays unready
        // until Init. The host is still the one from this world, so no new LuaWorld is needed.
        var fresh = ConfigAsset2.Instance;
        Assert.False(fresh.ready);
        Assert.Null(fresh.GetById<ItemConfig>(10001));
        Assert.Null(fresh.getAll<ItemConfig>());
        Assert.Null(fresh.getAll<ItemConfig>(1));
        // Without scripts the text itself comes back, so a label still shows something.
        Assert.Equal("确定", fresh.GetUITextLanguage("确定"));
        // the old rows' script rows were given back with the instance
        Assert.Equal("", before.name);

        fresh.Init();
        Assert.True(fresh.ready);
        // Neither the single-id cache nor the pair cache carries rows over from the disposed
        // instance.
        Assert.NotSame(before, fresh.GetById<ItemConfig>(10001));
        Assert.NotSame(pair, fresh.GetById<SkillLearnConfig>("101", "1"));
    }

    [Fact]
    public void A_restart_never_reads_from_the_closed_state()
    {
        // Declared outside the using block so that both rows outlive the Lua state they came from.
        ItemConfig item;
        MapNpcConfig spawn;
        // The host is disposed by hand inside the block and again by LuaWorld.Dispose at its end,
        // so disposing it twice has to be harmless.
        using (var first = new LuaWorld(LuaWorld.ContentPack))
        {
            item = LuaWorld.Facade.GetById<ItemConfig>(10001)!;
            Assert.Equal("小还丹", item.name);
            spawn = LuaWorld.Facade.getAll<MapNpcConfig>(1001)![0];
            Assert.Equal(1001, spawn.id);
            // a row the facade does not know of any more, still held by a caller
            first.Host.Dispose();
            Assert.False(LuaWorld.Facade.ready);
            // Id 10002 was not asked before, so no cached row could hide an attempt to read from
            // the closed state.
            Assert.Null(LuaWorld.Facade.GetById<ItemConfig>(10002));
        }
        // The name was read and kept earlier, yet it answers empty once the script row is gone.
        Assert.Equal("", item.name);
        Assert.Equal(0, item.cdtime);
        // MapNpcConfig reads its script row at each access and has no kept or zero value to fall
        // back on, so it throws.
        Assert.Throws<ConfigRowMissingException>(() => spawn.x);

        using var second = new LuaWorld(LuaWorld.ContentPack);
        // This memo is static and survives the change of Lua state, so it is emptied before values
        // are read from the second world.
        BasicConfigUtil.Clear();
        Assert.Equal("小还丹", LuaWorld.Facade.GetById<ItemConfig>(10001)!.name);
        Assert.Equal("15", BasicConfigUtil.getFuncDesc("selectrange"));
    }

    [Fact]
    public void The_tuning_memo_keeps_found_values_only()
    {
        using var world = Counted();
        BasicConfigUtil.Clear();
        Assert.Equal("", BasicConfigUtil.getFuncDesc("nosuchname"));
        Assert.Equal("", BasicConfigUtil.getFuncDesc("nosuchname"));
        // Both misses reach the scripts. The found name below adds one call for its two reads,
        // which gives 3.
        Assert.Equal(2, world.Calls("calls.byId"));
        Assert.Equal("36", BasicConfigUtil.getFuncDesc("banJumpStatusId"));
        Assert.Equal("36", BasicConfigUtil.getFuncDesc("banJumpStatusId"));
        Assert.Equal(3, world.Calls("calls.byId"));
        tq.util.ConfigTools.Clear();
        Assert.Equal(50, tq.util.ConfigTools.GetEquipGemSlotPlayerLevelOpen(5));
        Assert.Equal(0, tq.util.ConfigTools.GetEquipGemSlotPlayerLevelOpen(3));
        // Emptied again so that later tests do not get values remembered from this world.
        BasicConfigUtil.Clear();
        tq.util.ConfigTools.Clear();
    }

    /// <summary>A row class of a table the pack does not hold.</summary>
    public sealed class NotInPack : IConfigObj
    {
        /// <summary>
        /// The row can be ignored, since the test expects an empty list and reads no column.
        /// </summary>
        public void SetData(LuaRef? tb) { }
    }
}
