/*
 * Checks the helpers built on top of the configuration rows: image and effect names, id splitting,
 * the second download list, model ids and attack rules. The naming and splitting tests only call
 * static functions and open no Lua state. The other two create a LuaWorld first, because those
 * helpers read through the static facade, and the last one also injects its own rows in Lua before
 * the facade binds its lookups.
 */
using Client.Tests.Script;
using Config2;
using tq.util;
using tq.util.config;

namespace Realm.Client.Tests.Config;

[Collection(LuaStateCollection.Name)]
public class HelperTests
{
    /// <summary>
    /// Each entry gives the helper to call, its two arguments and the expected name; helpers with
    /// one argument ignore the second number. Values without a name mostly answer the text "null",
    /// not a null reference, while the pet helper answers an empty text for 5.
    /// </summary>
    public static TheoryData<string, int, int, string> Names => new()
    {
        { "atlas", 4, 12, "qualityyellow03_img" },
        { "atlas", 2, 12, "null" },
        { "atlas", 5, 21, "null" },
        { "atlas", 3, -1, "null" },
        { "name", 5, 0, "qualityred01" },
        { "name", 3, 20, "qualitypurple04" },
        { "prefix", 4, 6, "mu" },
        { "prefix", 5, 16, "huo" },
        { "prefix", 6, 1, "null" },
        { "byProp", 3, 0, "jin" },
        { "byProp", 6, 0, "null" },
        { "qualityImg", 5, 0, "beibaogz_red" },
        { "qualityImg", 9, 0, "null" },
        { "qualityBg", 0, 0, "beibao_baise" },
        { "pet", 4, 0, "chongwu_bg2" },
        { "pet", 5, 0, "" },
        { "head", 1, 0, "qimen" },
        { "head", 4, 0, "touxiang_1" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Image_and_effect_names_follow_quality_and_level(string kind, int a, int b, string expected)
    {
        // Any kind not listed goes to getOccupyHeadSp, so a new kind needs its own arm here or it
        // tests the wrong helper.
        var name = kind switch
        {
            "atlas" => ConfigTools.getEnhanceEffectAtlas(a, b),
            "name" => ConfigTools.getEnhanceEffectnamePrefix(a, b),
            "prefix" => ConfigTools.getEnhanceEffectPreFix(a, b),
            "byProp" => ConfigTools.getEnhanceEffectPreFixbyProp(a),
            "qualityImg" => ConfigTools.GetItemQualityImgName(a),
            "qualityBg" => ConfigTools.GetItemQualityBgName(a),
            "pet" => ConfigTools.GetPetQualityImgName(a),
            _ => ConfigTools.getOccupyHeadSp(a),
        };
        Assert.Equal(expected, name);
    }

    [Fact]
    public void Ids_split_into_their_parts()
    {
        ConfigTools.SplitHighLow(0x12345678u, out ushort high, out ushort low);
        Assert.Equal((0x1234, 0x5678), (high, low));
        // The cast selects the overload that splits 16 bits into two bytes: 0xABCD gives 0xAB and
        // 0xCD.
        ConfigTools.SplitHighLow((ushort)0xABCD, out byte h8, out byte l8);
        Assert.Equal((0xAB, 0xCD), (h8, l8));
        // An id is the data id times 1000 plus the level, so 123045 gives 123 and 45. Below 1000
        // the data id is 0, and the largest uint still splits without overflow.
        Assert.Equal((123u, 45u), (SkillConfigExt.idToDataId(123045), SkillConfigExt.idToLevel(123045)));
        Assert.Equal((0u, 999u), (SkillConfigExt.idToDataId(999), SkillConfigExt.idToLevel(999)));
        Assert.Equal((4294967u, 295u), (SkillConfigExt.idToDataId(uint.MaxValue), SkillConfigExt.idToLevel(uint.MaxValue)));
    }

    [Fact]
    public void The_second_download_list_is_read_from_its_table_in_order()
    {
        var hooks = new tq.res.UpdateHooks();
        // Without Init the facade is not ready and the list is empty. The same hooks object is
        // used again below, so an empty answer must not be remembered.
        using (new LuaWorld(init: false))
            Assert.Empty(hooks.SecondListRows());
        using var world = new LuaWorld(LuaWorld.ContentPack);
        // The expected order follows the table; sorting by name or by number would give another
        // one.
        Assert.Equal([("boss_yaowang", 2), ("1003", 1), ("fx_skill_406", 3)], hooks.SecondListRows());
    }

    [Fact]
    public void Models_and_rules_come_from_the_rows()
    {
        // Ids 1 and 2 of both tables get made-up rows with just the field under test. All other
        // lookups go on to the pack, which is how item 10001 is still found below.
        using var world = new LuaWorld(LuaWorld.ContentPack, beforeInit: @"
            local byId = ConfigAsset.TryGetById
            ConfigAsset.TryGetById = function(name, id)
                if name == 'ItemConfig' and id == 1 then return { modelId = '1:A;2:B' } end
                if name == 'ItemConfig' and id == 2 then return { modelId = 'solo' } end
                if name == 'SkillConfig' and id == 1 then return { target = 104 } end
                if name == 'SkillConfig' and id == 2 then return { target = 32 } end
                return byId(name, id)
            end");
        var f = LuaWorld.Facade;
        // In '1:A;2:B' the second argument picks the entry: 2 gives B, and 3, which is not listed,
        // falls back to the first entry, A. A text without pairs is returned whole, and an unknown
        // item gives an empty text.
        Assert.Equal("B", ConfigTools.getBodyId(1, 2));
        Assert.Equal("A", ConfigTools.getBodyId(1, 3));
        Assert.Equal("solo", ConfigTools.getBodyId(2, 4));
        Assert.Equal("", ConfigTools.getBodyId(999, 1));
        Assert.Equal("", ConfigTools.GetWingModid(1, 1, 255, false));
        Assert.Equal("wing_huanhua_01", ConfigTools.GetWingModid(1, 7, 1, false));
        Assert.Equal("", ConfigTools.GetWingModid(1, 1, 0, true));
        Assert.Equal("", ConfigTools.GetWingModid(1, 0, 0, false));
        var all = f.GetById<SkillConfig>(1)!;
        // Target 104 allows 0, 1 and 2 but refuses 3 and -1, while target 32 allows only 1.
        Assert.Equal([true, true, true, false, false], new[] { 0, 1, 2, 3, -1 }.Select(r => all.canAttackBoss(r)));
        Assert.Equal([false, true, false], new[] { 0, 1, 2 }.Select(r => f.GetById<SkillConfig>(2)!.canAttackBoss(r)));
        // A row without a script row reads its columns as zero or empty text, so the rule refuses
        // and the name is empty, with no exception.
        Assert.False(new SkillConfig().canAttackBoss(0));
        Assert.Equal("", new ItemConfig().colorName());
        Assert.Equal("小还丹", f.GetById<ItemConfig>(10001)!.colorName());
    }
}
