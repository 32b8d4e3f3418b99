namespace Realm.Content.Bundles;

/// <summary>Packs content/bundles/&lt;tree&gt;/... into the "ui" and "res" bundle trees with their manifests.</summary>
public sealed class BundlesStep : IBuildStep
{
    public const string Folder = "bundles";

    public string Name => "bundles";
    public string Version => "2"; // 2: imported models wind their fronts clockwise

    public bool Claims(ContentFile file) => file.IsUnder(Folder);

    public void Run(BuildContext context)
    {
        var source = Path.Combine(context.ContentDir, Folder);
        if (!Directory.Exists(source) && context.GeneratedBundleDirs.Count == 0) return;
        // the packer writes a folder; its files join the build's tree through the context, which checks every path
        var scratch = Path.Combine(Path.GetTempPath(), "realm-bundles-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleBuildResult result;
            try
            {
                result = BundlePacker.Build(source, scratch, context.GeneratedBundleDirs);
            }
            catch (BundleBuildException e)
            {
                var file = Path.IsPathRooted(e.File) ? Describe(context, e.File) : e.File;
                throw new ContentBuildException(file, e.Message, e);
            }
            foreach (var bundle in result.Bundles)
                context.WriteFile(bundle.Tree + "/" + bundle.Name, File.ReadAllBytes(bundle.Path));
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }

    // a generated file is named by the step's scratch path, which says which map (or other source) made it
    private static string Describe(BuildContext context, string path)
    {
        var scratch = Path.GetFullPath(context.ScratchDir) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return (full.StartsWith(scratch, StringComparison.Ordinal)
            ? "(generated) " + full[scratch.Length..]
            : Path.GetRelativePath(context.ContentDir, full)).Replace('\\', '/');
    }
}
