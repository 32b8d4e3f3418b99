namespace Realm.Content;

/// <summary>
/// Where a checkout keeps its content pack and built tree: content/ and build/cdn/ beside Realm.slnx. Programs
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
}
