/*
 * Checks the LuaUtil helpers that turn a script's template path into a bundle name and an asset
 * name, and then into a scene object. The path tests call the two naming helpers alone. The load
 * tests go through LoadPrefab against a bundle set up in an AssetWorld, or through LoadAsset
 * against a bundle built in memory. A failed load shows as null, not as an exception, and an empty
 * asset name also leaves a line in the log. The class belongs to the AssetStatics collection, so
 * xunit does not run it in parallel with other classes of that collection.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Bundles;
using Realm.Engine.Templates;
using ScriptHost;

namespace Client.Tests.Script;

/// <summary>The script helpers over the interface tree: template paths, prefab loads, templates of a bundle.</summary>
[Collection(AssetStatics.Name)]
public sealed class PrefabHelperTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of this class for each test case, so a bundle or log line from
    /// one InlineData row cannot reach the next.
    /// </summary>
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Login", "prefab/login.ab", "Login")]
    [InlineData("Main/Bag/BagItem", "prefab/main/bag/bagitem.ab", "BagItem")]
    [InlineData("/Root", "prefab//root.ab", "/Root")] // a leading "/" keeps the whole path as the asset name
    [InlineData("Main/", "prefab/main/.ab", "")]
    [InlineData("", "prefab/.ab", "")]
    public void A_template_path_names_its_interface_bundle_and_asset(string path, string bundle, string asset)
    {
        // The whole path is lower-cased and set between "prefab/" and ".ab", slashes included,
        // which is why "/Root" gives a double slash.
        Assert.Equal(bundle, LuaUtil.PrefabBundle(path));
        // The asset name is what follows the last slash, with its case kept: "Main/Bag/BagItem"
        // gives "BagItem", and "Main/" gives an empty name. A slash at index 0 does not split the
        // path.
        Assert.Equal(asset, LuaUtil.PrefabAsset(path));
    }

    [Theory]
    [InlineData("Main/Bag", "Bag(Clone)", false)]
    [InlineData("MAIN/bag", "Bag(Clone)", false)] // the bundle name is lower-cased; asset names are found regardless of case
    [InlineData("Main/Shop", null, false)]
    [InlineData("Nowhere/Bag", null, false)]
    [InlineData("", null, true)]
    [InlineData("Main/", null, true)]
    public void LoadPrefab_instantiates_the_template_or_gives_nothing(string path, string? instance, bool logsEmptyName)
    {
        _w.TemplateBundle("ui", "prefab/main/bag.ab", "Bag");
        _w.Start();
        var copy = LuaUtil.LoadPrefab(path);
        // The instance is named after the template as stored, not after the path asked for:
        // "MAIN/bag" still yields "Bag(Clone)".
        Assert.Equal(instance, copy?.Name);
        // Only the two rows with an empty asset name log this message. A missing bundle, as for
        // "Main/Shop", gives null without it.
        Assert.Equal(logsEmptyName, _w.Logged("AssetLoader2.LoadUI,assetBundleName或者assetName为空"));
    }

    [Theory]
    [InlineData("Bag", true)]
    [InlineData("notes", false)] // a text asset, not a template
    [InlineData("missing", false)]
    public void LoadAsset_gives_only_templates_of_the_bundle(string name, bool found)
    {
        // The ".name" entry carries the bundle's own name; the other two differ in entry type, so
        // "notes" is present in the bundle and must still come back as null.
        var bundle = AssetBundle.LoadFromMemory(_w.Engine, BundleFile.Write([
            (".name", "meta", AssetWorld.Json("prefab/bag.ab")),
            ("Bag", BundleEntryType.Template, AssetWorld.Json(AssetWorld.Template("Bag"))),
            ("notes", BundleEntryType.Text, AssetWorld.Json("words")),
        ]))!;
        var template = LuaUtil.LoadAsset(bundle, name);
        Assert.Equal(found, template is not null);
        if (found) Assert.Equal("Bag", template!.Root.Name);
        Assert.Null(LuaUtil.LoadAsset(null, name));
        bundle.Unload(true);
        // After Unload(true) even "Bag", found a moment ago, must give null, so a script holding
        // an unloaded bundle gets no template from it.
        Assert.Null(LuaUtil.LoadAsset(bundle, name));
    }
}
