/*
 * Checks how a pack file is opened and read: the good pack, damaged copies of it, opening from a
 * coroutine, and the match between the row classes and schema.json. Damaged copies are made by
 * patching a few bytes at places found with Records, Name and RowStart. Those helpers restate the
 * container layout, so they have to change together with the format. LuaWorld.Open answers "ok" or
 * the reason for the refusal, and the facade is then asked what can actually be seen.
 */
using Client.Tests.Script;
using System.Buffers.Binary;
using Config2;
using Config2.configutil;

namespace Realm.Client.Tests.Config;

[Collection(LuaStateCollection.Name)]
public class PackTests
{
    [Fact]
    public void Open_reads_the_content_pack_and_every_row_class_finds_its_table()
    {
        using var world = new LuaWorld(LuaWorld.ContentPack);
        // Count may answer nil for a table it does not know; "or 0" turns that into a number, so
        // the failure names the table instead of breaking in int.Parse.
        foreach (var info in ConfigRows.All)
            Assert.True(int.Parse(world.Host.DoString($"return ConfigAsset.Count('{info.Table}') or 0")!) > 0, info.Table + " has no rows in the pack");

        var map = LuaWorld.Facade.GetById<MapConfig>(1001)!;
        Assert.Equal("新手村", map.name);
        Assert.Equal("1001", map.mapResId);
        Assert.Equal(45f, map.camFOV);
        Assert.Equal(9.5f, map.camDis);
        Assert.Equal(11, LuaWorld.Facade.getAll<MapNpcConfig>(1001)!.Count);
        Assert.Equal("15", BasicConfigUtil.getFuncDesc("selectrange"));
        Assert.Equal("3", LuaWorld.Facade.GetById<BasicConfig>("WarpRange")!.val);
        Assert.Equal("1500", CDTypeUtil.getFuncDesc("1"));
        Assert.Equal((byte)1, LuaWorld.Facade.GetById<ItemConfig>(10001)!.cat);
        // 10000000000 does not fit in 32 bits, so this fails if the value passes through an int on
        // its way.
        Assert.Equal(10000000000L, LuaWorld.Facade.GetById<ItemConfig>(20002)!.value);
        // A missing row turns into -1, so the test fails on the comparison and not on a null
        // reference.
        Assert.Equal(2, LuaWorld.Facade.GetById<NpcConfig>("20004") is { } boss ? boss.rank : -1);
        Assert.Equal(2, LuaWorld.Facade.GetById<SkillLearnConfig>("101", "2")!.level);
        Assert.Equal("body_wanfa_01", tq.util.ConfigTools.getBodyId(31004, 4));
        Assert.Equal("wing_01", tq.util.ConfigTools.GetWingModid(1, 1, 0, false));
        Assert.Equal("确定", LuaWorld.Facade.GetUITextLanguage("确定"));
        Assert.Equal("未知", LuaWorld.Facade.GetUITextLanguage("未知"));
        // tables without an id column are looked up in the column the table list names for them
        Assert.Equal("horse_ma_01", LuaWorld.Facade.GetById<HorseModelConfig>(1)!.modelId);
        Assert.Equal("bindroot_kuangdao", LuaWorld.Facade.GetById<DressSysDefaultDressConfig>(3)!.bindRootModel);
        Assert.Equal("dragon_01", LuaWorld.Facade.GetById<DragonTrainGradeConfig>(1)!.rideModel);
        Assert.Equal("10", LuaWorld.Facade.GetById<DragonTrainCommonConfig>("maxGrade")!.val);
        Assert.Equal("fx_yaowang_aura", LuaWorld.Facade.GetById<ModelEffectConfig>("boss_yaowang")!.eff1);
        // a model still on its way is looked up by its own name for the stand-in shown meanwhile
        Assert.Equal("role_default", LuaWorld.Facade.GetById<DefaultModelConfig>("npc_cunzhang")!.defaultPath);
        Assert.Equal("monster_default", LuaWorld.Facade.GetById<DefaultModelConfig>("mon_yelang")!.defaultPath);
        Assert.Equal("dress_wing_01", LuaWorld.Facade.GetById<DressSysBasicConfig>(1)!.resName);
        Assert.Equal(25f, LuaWorld.Facade.getAll<MusicEnvironmentConfig>(1)![0].maxDis);
    }

    /// <summary>Changes to a copy of the content pack, each of which Open must refuse with the file and the offset.</summary>
    public static TheoryData<string, string> BadPacks => new()
    {
        { "bad magic", "offset 0: bad magic" },
        { "truncated record", "record length" },
        { "record shorter than 9", "record length 8 outside 9.." },
        { "unknown table encoding", "unknown table encoding" },
        { "count disagrees", "offset 4: header counts" },
        { "text outside the strings", "text outside the string area" },
        { "text cell inside a text", "text offset 1 does not start a text" },
        { "out of order", "out of order" },
        { "more columns than the table holds", "65535 columns do not fit" },
    };

    [Theory]
    [MemberData(nameof(BadPacks))]
    public void A_bad_container_fails_Open_naming_the_file_and_offset(string fault, string expected)
    {
        var bytes = File.ReadAllBytes(LuaWorld.ContentPack);
        // The offsets are taken while the copy is still whole, because the walk relies on the
        // record lengths that some faults destroy.
        var records = Records(bytes);
        var (first, firstLength, firstContent) = records[0];
        switch (fault)
        {
            case "bad magic": bytes[0] = 0x50; break;
            // The last record keeps its stated length, which now reaches 5 bytes past the end of
            // the file.
            case "truncated record": bytes = bytes[..^5]; break;
            // Eight bytes precede the name and its closing zero needs one more, so 9 is the least
            // a record can have.
            case "record shorter than 9": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(first), 8); break;
            // The first byte of a record's content tells how the table is encoded.
            case "unknown table encoding": bytes[firstContent] = (byte)'X'; break;
            // The column count is the 16-bit number 4 bytes into the content. Each column
            // description takes at least 3 bytes, so 65535 of them would need 196605.
            case "more columns than the table holds": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(firstContent + 4), 0xFFFF); break;
            // The 16-bit number at offset 4 of the file is the record count, raised here to one
            // more than the file holds.
            case "count disagrees": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)(records.Count + 1)); break;
            case "text outside the strings":
            case "text cell inside a text":
                // BasicConfig is chosen because its first cell is a text, which is stored as an
                // offset into the string area.
                var table = records.First(r => Name(bytes, r.Offset) == "BasicConfig");
                // the first cell of BasicConfig is its id text: point it past the end, or into a text's length
                var rowStart = RowStart(bytes, table.Content);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(rowStart), fault == "text cell inside a text" ? 1u : 0x7FFFFFF0);
                break;
            // Serves "out of order", but any fault name without a case of its own would land here
            // too.
            default:
                // swap the first two records
                var (second, secondLength, _) = records[1];
                // Records follow each other without gaps, so the swapped pair fills exactly the
                // same bytes. The lengths stay valid and only the order is wrong.
                var swapped = bytes[second..(second + secondLength)].Concat(bytes[first..(first + firstLength)]).ToArray();
                swapped.CopyTo(bytes, first);
                break;
        }
        var path = Path.Combine(Path.GetTempPath(), "realm-bad-" + Guid.NewGuid().ToString("N") + ".cdb");
        File.WriteAllBytes(path, bytes);
        try
        {
            // Opened without a pack, since the LuaWorld constructor asserts "ok" for a pack passed
            // to it and would fail before the reason could be read.
            using var world = new LuaWorld();
            var answer = world.Open(path);
            Assert.Contains(path + " at offset ", answer);
            Assert.Contains(expected, answer);
            // nothing of a refused pack is used
            Assert.Null(LuaWorld.Facade.GetById<MapConfig>(1001));
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before this runs and
            // no longer uses the file.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_pack_opened_inside_a_coroutine_serves_the_main_state()
    {
        using var world = new LuaWorld();
        // A coroutine runs on its own Lua thread, so the pack has to be attached to the main state
        // and not to the thread that called Open. The first result of resume only says that the
        // coroutine ran; the second one is Open's own answer.
        Assert.Equal("4", world.Host.DoString(
            "local co = coroutine.create(function() return ConfigAsset2.Open(" + LuaWorld.Lua(LuaWorld.ContentPack) + ") end) " +
            "local _, ok = coroutine.resume(co) return ok and ConfigAsset.Count('MapConfig')"));
        Assert.Equal("新手村", LuaWorld.Facade.GetById<MapConfig>(1001)!.name);

        // another state sees only what it opened itself
        using var other = new KeraLuaConfigHost(LuaWorld.LuaDir);
        // This host is not given to ConfigAsset2, so the facade stays on the first state and the
        // module has to be loaded by hand.
        other.Require("service/ConfigAsset");
        Assert.Equal("0", other.DoString("return ConfigAsset.Count('MapConfig') or 0"));
    }

    [Fact]
    public void The_key_column_table_and_the_row_classes_follow_the_table_list()
    {
        // A table counts as having a row class unless its rowClass entry says false, so a missing
        // entry means yes.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(LuaWorld.Root, "content", "tables", "schema.json")));
        var tables = doc.RootElement.GetProperty("tables").EnumerateArray()
            .Where(t => !t.TryGetProperty("rowClass", out var rc) || rc.GetBoolean()).ToList();
        // A fixed count, to be changed whenever a table with a row class is added or removed.
        Assert.Equal(53, ConfigRows.All.Length);
        // Compares sequences, so the row classes must also stand in the order of the table list.
        Assert.Equal(tables.Select(t => t.GetProperty("name").GetString()), ConfigRows.All.Select(r => r.Table));
        var keyed = tables.Where(t => t.TryGetProperty("keys", out _))
            .ToDictionary(t => t.GetProperty("name").GetString()!, t => t.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToArray());
        // Dictionary order carries no meaning, so both sides are sorted. The key columns of each
        // table are compared below in their own order, because the first and second id depend on
        // it.
        Assert.Equal(keyed.Keys.Order(StringComparer.Ordinal), AllCfgs.idMaps.Keys.Order(StringComparer.Ordinal));
        foreach (var (table, keys) in AllCfgs.idMaps) Assert.Equal(keyed[table], keys);
    }

    [Fact]
    public void A_missing_file_fails_Open_with_its_path()
    {
        using var world = new LuaWorld();
        var path = Path.Combine(Path.GetTempPath(), "realm-none-" + Guid.NewGuid().ToString("N") + ".cdb");
        Assert.Contains(path, world.Open(path));
    }

    /// <summary>
    /// Lists each record's offset, its full length and the start of its content. The walk starts
    /// after the 6-byte header; the length stands at the start of a record, the name begins 8 bytes
    /// in and ends with a zero, and the content follows that zero. It is meant for undamaged bytes,
    /// since it steps by the stated length without checking it.
    /// </summary>
    private static List<(int Offset, int Length, int Content)> Records(byte[] bytes)
    {
        var list = new List<(int, int, int)>();
        for (var at = 6; at < bytes.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            var nameEnd = Array.IndexOf(bytes, (byte)0, at + 8);
            list.Add((at, length, nameEnd + 1));
            at += length;
        }
        return list;
    }

    /// <summary>
    /// The name runs from 8 bytes into the record up to, but without, its closing zero.
    /// </summary>
    private static string Name(byte[] bytes, int record)
        => System.Text.Encoding.UTF8.GetString(bytes, record + 8, Array.IndexOf(bytes, (byte)0, record + 8) - record - 8);

    /// <summary>
    /// Finds the first row by stepping over the column descriptions, which begin 16 bytes into the
    /// content. Each one is a single byte, a 16-bit length and that many bytes, so a length of 2
    /// takes 5 bytes in all.
    /// </summary>
    private static int RowStart(byte[] bytes, int content)
    {
        int columns = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(content + 4));
        var pos = content + 16;
        for (var c = 0; c < columns; c++) pos += 3 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 1));
        return pos;
    }
}
