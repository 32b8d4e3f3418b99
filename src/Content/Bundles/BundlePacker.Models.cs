/*
 * Turns the .glb models of a bundle into finished assets while the source folders are scanned,
 * before the bundle's assets are sorted and validated. Each model is imported with the controller
 * of the same name, if there is one, and the results join the asset list with their bytes already
 * made, so validation passes them over and packing writes them as they are.
 */
using Realm.Content.Models;

namespace Realm.Content.Bundles;

public static partial class BundlePacker
{
    /// <summary>Replaces each .glb (and the .controller.json beside it) by the assets the model import makes.</summary>
    private static void ImportModels(SourceBundle bundle)
    {
        var controllers = bundle.Assets.Where(a => a.Type == ModelImporter.ControllerType).ToList();
        var models = bundle.Assets.Where(a => a.Type == ModelImporter.GlbType).ToList();
        // Runs before the early return below, so a folder that holds controllers but no model
        // still fails.
        foreach (var c in controllers)
            if (!models.Exists(m => string.Equals(m.AssetName, c.AssetName, StringComparison.OrdinalIgnoreCase)))
                throw new BundleBuildException(c.File, "", $"no model '{c.AssetName}.glb' beside this controller");
        if (models.Count == 0) return;
        bundle.Assets.RemoveAll(a => a.Type is ModelImporter.GlbType or ModelImporter.ControllerType);
        // Taken after the removal, so an import may reuse its model's own name but not that of,
        // say, a texture.
        var names = new HashSet<string>(bundle.Assets.Select(a => a.AssetName), StringComparer.OrdinalIgnoreCase);
        foreach (var m in models)
        {
            var controller = controllers.Find(c => string.Equals(c.AssetName, m.AssetName, StringComparison.OrdinalIgnoreCase));
            IReadOnlyList<ImportedAsset> made;
            try
            {
                made = ModelImporter.Import(m.File, File.ReadAllBytes(m.File), m.AssetName, bundle.Name, controller?.File,
                    controller is null ? null : File.ReadAllText(controller.File));
            }
            catch (ModelImportException ex)
            {
                throw new BundleBuildException(ex.File, ex.Node, ex.Reason);
            }
            foreach (var a in made)
            {
                if (!names.Add(a.Name)) throw new BundleBuildException(m.File, a.Name, $"asset '{a.Name}' of the model clashes with another asset of bundle '{bundle.Name}'");
                bundle.Assets.Add(new Source(m.File, a.Name, a.Type, a.Bytes));
            }
        }
    }
}
