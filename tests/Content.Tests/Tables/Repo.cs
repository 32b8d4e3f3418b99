/*
 * Finds the repository root for the tests by climbing from the folder of the test binaries to the
 * first one that holds Realm.slnx.
 */
namespace Realm.Content.Tests.Tables;

internal static class Repo
{
    /// <summary>
    /// Found once, when the class is first used, and then kept.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Tables => Path.Combine(Root, "content", "tables");

    /// <summary>Set REALM_WRITE_GENERATED=1 to rewrite generated files instead of failing on a difference.</summary>
    public static bool Rewrite => Environment.GetEnvironmentVariable("REALM_WRITE_GENERATED") == "1";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Realm.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Realm.slnx not found above " + AppContext.BaseDirectory);
    }
}
