/*
 * Checks how row objects turn Lua values into typed properties, what they keep after a read, and
 * what they answer without a script row. Two tests go through ConfigRows.All and its column
 * descriptions, so a new row class is covered without a test of its own. The single-value tests
 * use Bound, which builds a one-field Lua table in the global __row and ties a row object to it.
 * Changing __row afterwards shows whether the next read comes from the row object or from the
 * script. These tests skip Init, since they use no facade.
 */
using Client.Tests.Script;
using Config2;

namespace Realm.Client.Tests.Config;

[Collection(LuaStateCollection.Name)]
public class RowReadTests
{
    /// <summary>
    /// Rows of these tables keep what they read, as the others do, but throw when they have no
    /// script row instead of answering zeros. A new row class of this mode must be added here, or
    /// the test without script rows expects zeros from it.
    /// </summary>
    private static readonly string[] Unchecked = ["MapBarrierGateConfig", "MapBarrierGateColumnConfig", "LineDefConfig", "WaypointConfig"];
    /// <summary>
    /// Rows of these tables keep nothing: each access reads the script row, and without one it
    /// throws.
    /// </summary>
    private static readonly string[] Direct = ["MapDoorConfig", "MapNpcConfig", "MapTriggerConfig", "MapZoneConfig"];

    /// <summary>The value the round-trip pack holds in column j of a given type (written by the Content tests).</summary>
    private static object Expected(ColumnType type, int j) => type switch
    {
        ColumnType.Int => 1000 + j,
        ColumnType.Short => (short)(-100 - j),
        ColumnType.Byte => (byte)(100 + j),
        ColumnType.UInt => (uint)(3000000000L + j),
        ColumnType.Long => 10000000000L + j,
        ColumnType.Float => j + 0.5f,
        ColumnType.WholeInt or ColumnType.WholeFloat => (float)j,
        _ => "值" + j,
    };

    [Fact]
    public void Every_row_class_reads_every_column_of_a_row_from_the_pack()
    {
        using var world = new LuaWorld(LuaWorld.RoundTripPack);
        // Mismatches are collected and checked at the end, so one run reports all the wrong
        // columns.
        var wrong = new List<string>();
        foreach (var info in ConfigRows.All)
        {
            var rows = LuaWorld.Facade.getAll(info.RowType)!;
            Assert.Single(rows);
            var row = (IConfigObj)rows[0]!;
            for (var j = 0; j < info.Columns.Count; j++)
            {
                var column = info.Columns[j];
                // The expected value depends on the column's position, so two columns of the same
                // type that were swapped would be noticed.
                var expected = Expected(column.Type, j);
                // twice: the second read answers the kept value (or reads again, in the direct mode)
                for (var pass = 0; pass < 2; pass++)
                {
                    var actual = column.Get(row);
                    // Equals on boxed values also compares the type: a short 5 is not equal to an
                    // int 5, so a property of the wrong type is reported too.
                    if (!Equals(expected, actual)) wrong.Add($"{info.Table}.{column.Name}: {expected} expected, {actual} read");
                }
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void A_row_without_script_row_answers_zeros_in_the_cached_modes_and_fails_in_the_others()
    {
        foreach (var info in ConfigRows.All)
        {
            // Created without SetData, so there is no script row behind it, and no Lua state is
            // needed.
            var row = info.Create();
            foreach (var column in info.Columns)
            {
                if (Unchecked.Contains(info.Table) || Direct.Contains(info.Table))
                {
                    Assert.Throws<ConfigRowMissingException>(() => column.Get(row));
                    continue;
                }
                // The arms keep their own types inside the object, because the comparison below is
                // by type as well. MotionInteractionConfig has to come before the general int arm:
                // its unread value is -1, and that is what it answers without a script row.
                object zero = column.Type switch
                {
                    ColumnType.Int when info.Table == "MotionInteractionConfig" => -1,
                    ColumnType.Int => 0,
                    ColumnType.Short => (short)0,
                    ColumnType.Byte => (byte)0,
                    ColumnType.UInt => 0u,
                    ColumnType.Long => 0L,
                    ColumnType.String => "",
                    _ => 0f,
                };
                Assert.Equal(zero, column.Get(row));
            }
        }
    }

    /// <summary>Table, property, the Lua value of its script field, the property value.</summary>
    public static TheoryData<string, string, string, object> Conversions => new()
    {
        { "ItemConfig", "cdtime", "7.9", 7 },
        { "ItemConfig", "cdtime", "-2.5", -2 },
        { "ItemConfig", "cdtime", "1e12", int.MaxValue },
        { "ItemConfig", "cdtime", "-1e12", int.MinValue },
        { "ItemConfig", "cdtime", "math.maxinteger", int.MaxValue },
        { "ItemConfig", "cdtime", "math.mininteger", int.MinValue },
        { "ItemConfig", "cdtime", "0/0", 0 },
        { "ItemConfig", "cdtime", "3", 3 },
        { "ItemConfig", "quality", "-1", (byte)255 },
        { "ItemConfig", "quality", "256", (byte)0 },
        { "ItemConfig", "quality", "300", (byte)44 },
        { "ItemConfig", "quality", "300.9", (byte)44 },
        { "ItemConfig", "needlevel", "40000", (short)-25536 },
        { "ItemConfig", "needlevel", "-1", (short)-1 },
        { "ItemConfig", "value", "10000000000", 10000000000L },
        { "ItemConfig", "value", "9007199254740993", 9007199254740993L },
        { "ItemConfig", "value", "1e19", long.MaxValue },
        { "ItemConfig", "value", "-1e19", long.MinValue },
        { "ItemConfig", "value", "-7.9", -7L },
        { "ItemConfig", "camFov", "0.1", 0.1f },
        { "ItemConfig", "camFov", "1.75", 1.75f },
        { "ItemConfig", "camFov", "16777217", 16777216f },
        { "ItemConfig", "name", "'小还丹'", "小还丹" },
        { "CareerConfig", "halfBodyImgId", "-5", 0u },
        { "CareerConfig", "halfBodyImgId", "5000000000", uint.MaxValue },
        { "CareerConfig", "halfBodyImgId", "4294967294.5", 4294967294u },
        { "CareerConfig", "halfBodyImgId", "1.9", 1u },
        { "MusicEnvironmentConfig", "maxDis", "25.7", 25f },
        { "MusicEnvironmentConfig", "maxDis", "-2.7", -2f },
        { "NpcConfig", "monsterface", "2.7", 2f },
        { "NpcConfig", "monsterface", "1", 1f },
        { "NpcConfig", "monsterface", "-3e9", -2147483648f },
        { "MotionInteractionConfig", "ActionType1", "3.9", 3 },
        { "MotionInteractionConfig", "Type", "-5", -5 },
        { "DressSysBasicConfig", "isFly", "0.99", 0 },
        { "MapNpcConfig", "x", "7.9", 7 },
        { "WaypointConfig", "srcX", "2147483648", int.MaxValue },
    };

    /// <summary>
    /// Fractions are cut towards zero, so 7.9 gives 7 and -2.5 gives -2, and not-a-number gives 0
    /// for an int. int, uint and long stop at their limits, while byte and short wrap round: 300
    /// becomes 300 - 256 = 44, and 40000 becomes 40000 - 65536 = -25536. Some float properties hold
    /// whole numbers only, so 25.7 reads as 25. 16777217 loses its last digit because a float has
    /// 24 bits of precision.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_script_value_converts_by_the_property_type(string table, string property, string lua, object expected)
    {
        using var world = new LuaWorld(init: false);
        var (row, column) = Bound(world, table, property, lua);
        Assert.Equal(expected, column.Get(row));
    }

    /// <summary>First value, value after the script row changed, what the second read answers.</summary>
    public static TheoryData<string, string, string, string, object> Keeping => new()
    {
        { "ItemConfig", "cdtime", "3", "9", 3 },                     // kept
        { "ItemConfig", "quality", "-1", "7", (byte)7 },             // 255 is the unread value: read again
        { "ItemConfig", "cdtime", "-2147483648", "5", 5 },
        { "CareerConfig", "halfBodyImgId", "5000000000", "3", 3u },
        { "ItemConfig", "name", "nil", "'后来'", "后来" },           // nil is not kept as absent
        { "MotionInteractionConfig", "Type", "-5", "4", 4 },         // negative counts as unread
        { "MotionInteractionConfig", "Type", "0", "4", 0 },
        { "WaypointConfig", "srcX", "2147483647", "1", 1 },          // the unchecked mode's unread value
        { "MapZoneConfig", "x", "1", "2", 2 },                       // direct: always read
        { "NpcConfig", "monsterface", "-3e9", "2", 2f },
    };

    /// <summary>
    /// The converted value is what counts: 5000000000 stops at uint.MaxValue, which is also the
    /// mark for an unread uint, so the second read goes to the script again and gets 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keeping))]
    public void Values_are_kept_unless_they_equal_the_unread_value(string table, string property, string first, string second, object expected)
    {
        using var world = new LuaWorld(init: false);
        var (row, column) = Bound(world, table, property, first);
        // The result is dropped; the read is made only for what it leaves in the row object.
        column.Get(row);
        // Changes the same Lua table the row refers to, so no new SetData is needed. The script
        // field can be named differently from the property, hence the key's own field name.
        world.Host.DoString($"__row['{column.Key.Field}'] = {second}");
        Assert.Equal(expected, column.Get(row));
    }

    public static TheoryData<string, string, string> WrongKinds => new()
    {
        { "ItemConfig", "cdtime", "'12'" },
        { "ItemConfig", "cdtime", "true" },
        { "ItemConfig", "name", "12" },
        { "ItemConfig", "name", "{}" },
        { "NpcStrategyConfig", "pursueRange", "8" },
    };

    /// <summary>
    /// Lua itself would convert between '12' and 12, but the rows do not: a text in a number column
    /// fails, and so does a number in a text column.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_fails_the_read_and_keeps_nothing(string table, string property, string lua)
    {
        using var world = new LuaWorld(init: false);
        var (row, column) = Bound(world, table, property, lua);
        Assert.Throws<InvalidCastException>(() => column.Get(row));
        // The second read fails as well, so the first failure left no zero behind as a kept value.
        Assert.Throws<InvalidCastException>(() => column.Get(row));
    }

    [Fact]
    public void A_missing_number_column_fails_the_read_and_keeps_nothing_while_a_missing_text_is_absent()
    {
        using var world = new LuaWorld(init: false);
        var side = new ConfigLuaState(world.Host);
        var item = new ItemConfig();
        var tb = world.Row(side, "{ id = 1 }");
        item.SetData(tb);
        // One property each of int, float and byte, since every type has its own way of reading.
        foreach (var read in new Func<object>[] { () => item.cdtime, () => item.camFov, () => item.quality })
        {
            var e = Assert.Throws<ConfigValueMissingException>(read);
            // Being a kind of InvalidCastException, a missing value is also caught by code that
            // handles a value of the wrong kind.
            Assert.IsAssignableFrom<InvalidCastException>(e);
        }
        // With a script row present a missing text is null; the empty text is the answer only when
        // there is no script row.
        Assert.Null(item.name);
        Assert.Equal(1, item.id);
        // nothing was kept: once the script row has the value, the same row object reads it
        world.Host.DoString("__row.cdtime = 7");
        Assert.Equal(7, item.cdtime);
        var motion = new MotionInteractionConfig();
        motion.SetData(world.Row(side, "{}"));
        // The -1 for an unread column is given only without a script row; an empty script row
        // makes the read fail.
        Assert.Throws<ConfigValueMissingException>(() => motion.Type);
    }

    [Fact]
    public void A_released_row_answers_zeros_also_for_kept_columns_and_a_clone_shares_what_was_kept()
    {
        using var world = new LuaWorld(init: false);
        var side = new ConfigLuaState(world.Host);
        var line = new LineDefConfig();
        line.SetData(world.Row(side, "{ id = 1001, type = 1, points = '1 2;3 4' }"));
        // This read makes the row keep points, while type stays unread until after the clone.
        Assert.Equal("1 2;3 4", line.points);
        var copy = line.clone();
        world.Host.DoString("__row.points = 'changed'; __row.type = 2");
        // The clone took over the kept points but shares the script row, so type, which nobody had
        // read, comes from the changed table as 2.
        Assert.Equal("1 2;3 4", copy.points);
        Assert.Equal(2, copy.type);

        var map = new MapConfig();
        var tb = world.Row(side, "{ mapid = 7, name = '城' }");
        map.SetData(tb);
        // Makes the row keep 7, so the 0 after Release shows that a released row no longer answers
        // even what it had kept.
        Assert.Equal(7, map.mapid);
        tb.Release();
        Assert.Equal(0, map.mapid);
        Assert.Equal("", map.name);
    }

    /// <summary>
    /// Ties a new row to a Lua table with the one field behind the given property. The value is
    /// pasted in as Lua source, so 0/0 is computed by Lua and nil leaves the table empty. A wrong
    /// table name makes Single throw.
    /// </summary>
    private static (IConfigObj Row, ColumnInfo Column) Bound(LuaWorld world, string table, string property, string lua)
    {
        var info = ConfigRows.All.Single(r => r.Table == table);
        var column = info.Find(property)!;
        var row = info.Create();
        // Row stores the table in the global __row, where a test can change it; the next call to
        // Row replaces that global, while the earlier row keeps its own reference.
        row.SetData(world.Row(new ConfigLuaState(world.Host), $"{{ ['{column.Key.Field}'] = {lua} }}"));
        return (row, column);
    }
}
