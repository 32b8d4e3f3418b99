using Realm.Content;
using Realm.Engine.Storage;

namespace Realm;

/// <summary>
/// Where a run keeps its files. The client's persistent folder is --data, else the per-user data folder
/// ($XDG_DATA_HOME/Realm or ~/.local/share/Realm). The content pack is --content, else the checkout's content/;
/// its built CDN tree goes to build/cdn beside the pack (the checkout's build/cdn), rebuilt when stale.
/// </summary>
public static class RealmPaths
{
    public static string DataDir(RealmOptions options) => options.DataDir ?? EnginePaths.DefaultPersistentDataPath();

    /// <summary>The content pack to build, or null when there is none to find.</summary>
    public static string? ContentDir(RealmOptions options)
    {
        if (options.ContentDir is not null)
            return options.ContentDir;
        return RepositoryLayout.FindRoot() is { } root ? RepositoryLayout.ContentDir(root) : null;
    }

    public static string CdnDir(string contentDir) => Path.Combine(BuildDir(contentDir), "cdn");

    /// <summary>The CDN tree the publish step makes of the built tree (build/publish/cdn).</summary>
    public static string PublishedCdnDir(string contentDir) => Path.Combine(BuildDir(contentDir), "publish", "cdn");

    /// <summary>The package the publish step makes beside its CDN tree (build/publish/package).</summary>
    public static string PackageDir(string contentDir) => Path.Combine(BuildDir(contentDir), "publish", "package");

    /// <summary>The standard build, then its publish into a CDN tree beside it.</summary>
    public static ContentPipeline ContentPipeline(string contentDir) =>
        new([.. ContentBuilder.CreatePipeline().Steps, new Realm.Content.Publish.PublishStep(Path.Combine(BuildDir(contentDir), "publish"))]);

    private static string BuildDir(string contentDir) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir)))!, "build");
}
