namespace Realm.Formats;

/// <summary>
/// Where a checkout keeps its content pack and built trees: content/, build/cdn/ and build/publish/ beside Realm.slnx. Programs
/// started with "dotnet run" or from tests find the checkout by walking up from where they run.
/// </summary>
public static class RepositoryLayout
{
    public const string MarkerFile = "Realm.slnx";

    /// <summary>The checkout above the current folder or the program's folder, or null outside one.</summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, MarkerFile)) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return dir.FullName;
            }
        }
        return null;
    }

    public static string ContentDir(string root) => Path.Combine(root, "content");
    public static string CdnDir(string root) => Path.Combine(root, "build", "cdn");

    /// <summary>The CDN tree the content build publishes beside its output: what clients update from.</summary>
    public static string PublishedCdnDir(string root) => Path.Combine(root, "build", "publish", "cdn");
}
