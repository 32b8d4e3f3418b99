using Realm.Content.Tables;
using Realm.Formats.Tables;

namespace Realm.Content.Validation;

/// <summary>
/// Checks that every asset a table row names is in the pack: models, effects, sounds, scenes, walk grids, stories,
/// door models and icons, each by the bundle and asset name the client derives from the cell. A missing one fails
/// the build naming the table file, the row's line, the column and what is missing.
/// </summary>
public sealed class TableReferencesStep : IBuildStep
{
    public string Name => "table-refs";
    public string Version => "1";

    /// <summary>How a cell names its asset.</summary>
    public enum RefKind
    {
        /// <summary>A model id: "model/&lt;id&gt;.ab", asset id.</summary>
        Model,
        /// <summary>Model ids listed "a,b" or "1:a;2:b" (one per career).</summary>
        ModelList,
        /// <summary>A path "dir/name": bundle "dir/name.ab", asset name; empty means the default door "model/b_sishen".</summary>
        Path,
        /// <summary>An effect: "fx/&lt;name&gt;.ab", asset name.</summary>
        Effect,
        /// <summary>A sound "folder/name": "sound/folder/name.ab", asset name.</summary>
        Sound,
        /// <summary>A scene: "scene/&lt;name&gt;.ab", asset name.</summary>
        Scene,
        /// <summary>A walk grid: "map/&lt;tile&gt;.ab", asset tile.</summary>
        Tile,
        /// <summary>A cut-scene: "story/&lt;name&gt;.ab", asset name.</summary>
        Story,
        /// <summary>An item icon: "item_&lt;icon&gt;" of the "ui" bundle "atlas/icons.ab".</summary>
        ItemIcon,
        /// <summary>A skill icon: "skill_&lt;icon&gt;" of "atlas/icons.ab".</summary>
        SkillIcon,
    }

    /// <param name="When">Only rows whose column <c>When.Column</c> holds <c>When.Value</c>.</param>
    public sealed record Rule(string Table, string Column, RefKind Kind, (string Column, string Value)? When = null);

    public static readonly IReadOnlyList<Rule> Rules =
    [
        new("CareerConfig", "modelId", RefKind.Model),
        new("CareerConfig", "createModelId", RefKind.Model),
        new("CareerConfig", "createLowModelId", RefKind.Model),
        new("CareerConfig", "bindRootModel", RefKind.Model),
        new("DressSysDefaultDressConfig", "bindRootModel", RefKind.Model),
        new("DressSysBasicConfig", "resource", RefKind.Model),
        new("DefaultModelConfig", "path", RefKind.Path),
        new("DefaultModelConfig", "defaultPath", RefKind.Model),
        new("NpcConfig", "modelId", RefKind.Model),
        new("NpcConfig", "refreshEffect", RefKind.Effect),
        new("NpcConfig", "DeathType", RefKind.Effect),
        new("ItemConfig", "modelId", RefKind.ModelList),
        new("ItemConfig", "icon", RefKind.ItemIcon),
        new("SkillConfig", "icon", RefKind.SkillIcon),
        new("HorseConfig", "model", RefKind.Model),
        new("HorseModelConfig", "modelId", RefKind.Model),
        new("HorseTransformConfig", "model", RefKind.Model),
        new("HorseFashionHuanhuaConfig", "modelId", RefKind.Model),
        new("WingTransformConfig", "modelId", RefKind.Model),
        new("WingHuanhuaConfig", "modelId", RefKind.Model),
        new("DragonTrainGradeConfig", "rideModel", RefKind.Model),
        new("ModelEffectConfig", "id", RefKind.Model),
        .. Enumerable.Range(1, 10).Select(i => new Rule("ModelEffectConfig", "eff" + i, RefKind.Effect)),
        new("RoleEffectConfig", "effect", RefKind.Effect),
        new("SkillStateIdConfig", "selfEffectId", RefKind.Effect),
        new("SkillShowConfig", "selfEffectId", RefKind.Effect),
        new("SkillShowConfig", "skillEffect", RefKind.Effect),
        new("SkillShowConfig", "hitEffectId", RefKind.Effect),
        new("SkillShowConfig", "flyId", RefKind.Effect),
        new("SkillShowConfig", "skillSound", RefKind.Sound),
        new("MapConfig", "musicurl", RefKind.Sound),
        new("MapConfig", "mapResId", RefKind.Scene),
        new("MapConfig", "mapTileId", RefKind.Tile),
        new("MapDoorConfig", "res", RefKind.Path),
        new("MapTriggerConfig", "triggerParam", RefKind.Story, ("triggerType", "1")),
        new("BasicConfig", "val", RefKind.Sound, ("id", "btnClickAudioUrl")),
        new("SecondDownLoadResConfig", "modelId", RefKind.Scene, ("type", "1")),
        new("SecondDownLoadResConfig", "modelId", RefKind.Model, ("type", "2")),
        new("SecondDownLoadResConfig", "modelId", RefKind.Effect, ("type", "3")),
    ];

    public void Run(BuildContext context)
    {
        var tablesDir = Path.Combine(context.ContentDir, TablesStep.Folder);
        // a tree of tables alone (a tool's, a test's) names assets it does not carry
        if (!Directory.Exists(tablesDir) || !Directory.Exists(Path.Combine(context.ContentDir, Bundles.BundlesStep.Folder))) return;
        IReadOnlyList<SourceTable> tables;
        try
        {
            tables = SourceTables.LoadAll(tablesDir, out _);
        }
        catch (TableContentException e)
        {
            throw new ContentBuildException(TablesStep.Folder + "/" + Path.GetFileName(e.File), e.Message, e);
        }
        var roots = new List<string> { Path.Combine(context.ContentDir, Bundles.BundlesStep.Folder) };
        roots.AddRange(context.GeneratedBundleDirs);
        Check(tables, AssetIndex.Scan(roots));
    }

    private static string File(SourceTable t) => TablesStep.Folder + "/" + Path.GetFileName(t.File);

    /// <summary>Checks every rule against the tables; throws naming table, line and column at the first missing asset.</summary>
    public static void Check(IReadOnlyList<SourceTable> tables, AssetIndex index)
    {
        foreach (var rule in Rules)
        {
            var t = tables.FirstOrDefault(x => x.Name == rule.Table);
            if (t is null) continue;
            if (t.IndexOf(rule.Column) < 0 || (rule.When is { } w0 && t.IndexOf(w0.Column) < 0))
                throw new ContentBuildException(File(t), $"column {rule.Column} is checked for asset names but the table has no such column");
            foreach (var r in t.Rows)
            {
                if (rule.When is { } w && r[w.Column].ToString() != w.Value) continue;
                var value = r[rule.Column].ToString();
                foreach (var (tree, bundle, asset, note) in Targets(rule.Kind, value))
                {
                    var why = note ?? index.Missing(tree, bundle, asset);
                    if (why is not null)
                        throw new ContentBuildException(File(t), $"line {r.Line}, column {rule.Column}: \"{value}\": {why}");
                }
            }
        }
        // an ambient sound row names its bundle itself, lower-cased and taken as it stands
        if (tables.FirstOrDefault(x => x.Name == "MusicEnvironmentConfig") is { } env)
            foreach (var r in env.Rows)
                if (index.Missing("res", r.GetString("soundAB").ToLowerInvariant(), r.GetString("soundName")) is { } why)
                    throw new ContentBuildException(File(env), $"line {r.Line}, column soundAB: \"{r.GetString("soundAB")}\": {why}");
    }

    /// <summary>The (tree, bundle, asset) a cell names; a note instead when the cell cannot name one.</summary>
    public static IEnumerable<(string Tree, string Bundle, string Asset, string? Note)> Targets(RefKind kind, string value)
    {
        if (kind != RefKind.Path && (value.Length == 0 || value == "0")) yield break;
        switch (kind)
        {
            case RefKind.Model:
                yield return ("res", "model/" + value.ToLowerInvariant() + ".ab", value, null);
                break;
            case RefKind.ModelList:
                foreach (var part in value.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var id = part.Contains(':') ? part[(part.IndexOf(':') + 1)..] : part;
                    yield return ("res", "model/" + id.ToLowerInvariant() + ".ab", id, null);
                }
                break;
            case RefKind.Path:
                var path = value.Length == 0 ? "model/b_sishen" : value;
                if (!path.Contains('/')) { yield return ("", "", "", "names no folder (\"folder/name\")"); break; }
                yield return ("res", path.ToLowerInvariant() + ".ab", path[(path.LastIndexOf('/') + 1)..], null);
                break;
            case RefKind.Effect:
                yield return ("res", "fx/" + value.ToLowerInvariant() + ".ab", value, null);
                break;
            case RefKind.Sound:
                var slash = Math.Max(value.LastIndexOf('/'), value.LastIndexOf('\\'));
                if (slash < 0) { yield return ("", "", "", "names no folder: a sound is \"folder/name\", loaded as the asset after the last '/'"); break; }
                yield return ("res", "sound/" + value.ToLowerInvariant() + ".ab", value[(slash + 1)..], null);
                break;
            case RefKind.Scene:
                yield return ("res", "scene/" + value.ToLowerInvariant() + ".ab", value, null);
                break;
            case RefKind.Tile:
                yield return ("res", "map/" + value + ".ab", value, null);
                break;
            case RefKind.Story:
                yield return ("res", "story/" + value.ToLowerInvariant() + ".ab", value, null);
                break;
            case RefKind.ItemIcon:
                yield return ("ui", "atlas/icons.ab", "item_" + value, null);
                break;
            case RefKind.SkillIcon:
                yield return ("ui", "atlas/icons.ab", "skill_" + value, null);
                break;
        }
    }
}
