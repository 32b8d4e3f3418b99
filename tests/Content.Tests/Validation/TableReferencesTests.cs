/*
 * Checks that assets named in table cells exist in the pack. Targets turns a cell into the bundles
 * and assets it stands for, AssetIndex knows what the sources and compiled maps hold, and
 * TableReferencesStep.Check joins the two and throws on a gap. The tests go from single cells,
 * through the real tables and tables broken on purpose, to a full build. The index is built once,
 * on first use, and shared by the tests that call Check directly.
 */
using Realm.Content.Maps;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Content.Validation;
using static Realm.Content.Validation.TableReferencesStep;

namespace Realm.Content.Tests.Validation;

public class TableReferencesTests
{
    /// <summary>
    /// Each case gives a kind, a cell and the expected targets written as tree, bundle and asset.
    /// The bundle path is in lower case while the asset keeps its case, as Mount_Dragon_Black
    /// shows. A list yields one target per entry, with or without a number before a colon. An empty
    /// Path falls back to b_sishen, while an empty Effect or a Model of "0" names nothing.
    /// </summary>
    public static TheoryData<RefKind, string, string[]> Forms() => new()
    {
        { RefKind.Model, "Mount_Dragon_Black", ["res model/mount_dragon_black.ab Mount_Dragon_Black"] },
        { RefKind.ModelList, "1:body_qimen_01;2:body_lieyu_01", ["res model/body_qimen_01.ab body_qimen_01", "res model/body_lieyu_01.ab body_lieyu_01"] },
        { RefKind.ModelList, "weapon_lieyu_01,weapon_lieyu_02", ["res model/weapon_lieyu_01.ab weapon_lieyu_01", "res model/weapon_lieyu_02.ab weapon_lieyu_02"] },
        { RefKind.Path, "scene/door_stone", ["res scene/door_stone.ab door_stone"] },
        { RefKind.Path, "", ["res model/b_sishen.ab b_sishen"] },
        { RefKind.Effect, "8_fbjdyindao_e", ["res fx/8_fbjdyindao_e.ab 8_fbjdyindao_e"] },
        { RefKind.Sound, "music/bg_xinshou", ["res sound/music/bg_xinshou.ab bg_xinshou"] },
        { RefKind.Scene, "empty1", ["res scene/empty1.ab empty1"] },
        { RefKind.Tile, "1001", ["res map/1001.ab 1001"] },
        { RefKind.SkillIcon, "101", ["ui atlas/icons.ab skill_101"] },
        { RefKind.Model, "0", [] },
        { RefKind.Effect, "", [] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_cell_names_the_bundle_and_asset_the_client_loads(RefKind kind, string value, string[] expected) =>
        Assert.Equal(expected, Targets(kind, value).Select(t => t.Tree + " " + t.Bundle + " " + t.Asset));

    // the pack's sources and its compiled maps, indexed once
    private static readonly Lazy<(AssetIndex Index, string MapsDir)> Sources = new(() =>
    {
        // Maps refer to bundles that exist only after compiling, so the compiled files go to a
        // temporary folder that is scanned along with the source bundles.
        var dir = Path.Combine(Path.GetTempPath(), "realm-refs-" + Guid.NewGuid().ToString("N")[..8]);
        foreach (var f in Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "maps"), "*.map.json"))
            foreach (var (path, bytes) in MapCompiler.Compile(MapDescription.Parse(File.ReadAllText(f))).Files)
            {
                var full = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, bytes);
            }
        return (AssetIndex.Scan([Path.Combine(RepoPack.ContentDir, "bundles"), dir]), dir);
    });

    [Fact]
    public void Every_asset_the_pack_tables_name_is_in_the_pack()
    {
        // Check throws on the first problem it refuses, so returning at all is the result tested
        // here.
        TableReferencesStep.Check(SourceTables.LoadAll(Path.Combine(RepoPack.ContentDir, "tables"), out _), Sources.Value.Index);
        // Missing gives null when the bundle and the asset are both there. These lookups show that
        // the index really holds the assets, independent of what Check looked at.
        Assert.Null(Sources.Value.Index.Missing("res", "model/shadow.ab", "shadow"));
        Assert.Null(Sources.Value.Index.Missing("res", "fx/8_fbjdyindao_e.ab", "8_fbjdyindao_e"));
        Assert.Null(Sources.Value.Index.Missing("res", "model/b_sishen.ab", "b_sishen"));
        Assert.Null(Sources.Value.Index.Missing("res", "model/mount_dragon_black.ab", "Mount_Dragon_Black"));
        Assert.Null(Sources.Value.Index.Missing("res", "scene/empty1.ab", "empty1"));
        Assert.Null(Sources.Value.Index.Missing("res", "story/story_1.ab", "story_1"));
    }

    public static TheoryData<string, string, string, string> Broken() => new()
    {
        { "CareerConfig", ",role_qimen,", ",role_nobody,", "CareerConfig.csv: line 2, column modelId: \"role_nobody\": the res tree has no bundle model/role_nobody.ab" },
        { "SkillShowConfig", ",fx_skill_101,", ",fx_skill_999,", "line 2, column skillEffect: \"fx_skill_999\": the res tree has no bundle fx/fx_skill_999.ab" },
        { "SkillShowConfig", ",skill/snd_skill_101,", ",snd_skill_101,", "line 2, column skillSound: \"snd_skill_101\": names no folder" },
        { "ItemConfig", "10001,小还丹,,10001,", "10001,小还丹,,99999,", "ItemConfig.csv: line 2, column icon: \"99999\": bundle atlas/icons.ab has no asset \"item_99999\"" },
        { "MapDoorConfig", "scene/door_stone", "scene/door_wood", "column res: \"scene/door_wood\": the res tree has no bundle scene/door_wood.ab" },
        { "MusicEnvironmentConfig", "env_birds,sound/env/env_birds.ab", "env_cicada,sound/env/env_birds.ab", "column soundAB: \"sound/env/env_birds.ab\": bundle sound/env/env_birds.ab has no asset \"env_cicada\"" },
        { "MapTriggerConfig", "story_1", "story_9", "column triggerParam: \"story_9\": the res tree has no bundle story/story_9.ab" },
        { "ItemConfig", "weapon_lieyu_02", "weapon_lieyu_03", "column modelId: \"weapon_lieyu_01,weapon_lieyu_03\": the res tree has no bundle model/weapon_lieyu_03.ab" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_row_naming_an_asset_the_pack_lacks_is_refused_naming_table_line_and_column(string table, string old, string replacement, string reason)
    {
        using var tree = new TempTree();
        ContentCopy.Folder("tables", tree.Content);
        var tables = Path.Combine(tree.Content, "tables");
        // The change is made to the copy in the temporary tree, while the shared index still
        // describes the unbroken pack, so the replaced text is the only possible cause of the
        // error.
        ContentCopy.Replace(tables, table, old, replacement);

        var e = Assert.Throws<ContentBuildException>(() => TableReferencesStep.Check(SourceTables.LoadAll(tables, out _), Sources.Value.Index));
        Assert.Equal("tables/" + table + ".csv", e.File);
        // Only a part is compared, because some cases leave out the file name or the line.
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_broken_reference_fails_the_whole_build_and_keeps_the_previous_tree()
    {
        using var tree = new TempTree();
        // The full build checks references against its own maps and bundles, so these are copied
        // as well as the tables.
        foreach (var f in new[] { "tables", "maps", "bundles" }) ContentCopy.Folder(f, tree.Content);
        ContentBuilder.Build(tree.Content, tree.Output);
        var before = tree.BuiltFiles();
        ContentCopy.Replace(Path.Combine(tree.Content, "tables"), "NpcConfig", ",npc_cunzhang,", ",npc_nobody,");

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(tree.Content, tree.Output));
        Assert.Contains("tables/NpcConfig.csv: line 2, column modelId: \"npc_nobody\"", e.Message);
        // The lists hold paths only, so this shows that no file was added or removed, not that the
        // contents are the same.
        Assert.Equal(before, tree.BuiltFiles());
    }
}
