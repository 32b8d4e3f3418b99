using Realm.Formats;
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

    /// <summary>Makes the persistent folder when it is missing and checks that files can be written in it; null
    /// when it is usable, else what is wrong with it, in words a user can act on.</summary>
    public static string? PrepareDataDir(string dir)
    {
        if (File.Exists(dir)) return "is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (UnauthorizedAccessException)
        {
            return "cannot be made: permission denied";
        }
        catch (IOException)
        {
            for (var up = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                if (File.Exists(up)) return $"cannot be made: {up} is a file";
            return "cannot be made: the system refuses a folder there";
        }
        var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException)
        {
            return "is not writable: permission denied";
        }
        catch (IOException)
        {
            return "is not writable";
        }
        return null;
    }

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

    /// <summary>The package the publish step makes beside its CDN tree (build/publish/package), rewritten by every build.</summary>
    public static string PublishedPackageDir(string contentDir) => Path.Combine(BuildDir(contentDir), "publish", "package");

    /// <summary>
    /// The package the program carries (build/shipped): the first build's package, kept as an installed program
    /// keeps its files, so content changed since reaches the client as a hot update. Delete it to ship anew.
    /// </summary>
    public static string ShippedPackageDir(string contentDir) => Path.Combine(BuildDir(contentDir), "shipped");

    /// <summary>Copies the published package to the shipped one when there is none yet; true when it did.</summary>
    public static bool EnsureShipped(string contentDir)
    {
        var shipped = ShippedPackageDir(contentDir);
        var from = PublishedPackageDir(contentDir);
        if (Directory.Exists(shipped))
        {
            // a package shipped before lists were signed gets the key its client now needs
            var key = Path.Combine(shipped, Realm.Formats.ListSignature.PublicKeyFile);
            var published = Path.Combine(from, Realm.Formats.ListSignature.PublicKeyFile);
            if (!File.Exists(key) && File.Exists(published)) File.Copy(published, key);
            return false;
        }
        var staging = shipped + ".tmp";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(staging, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Directory.CreateDirectory(staging);
        Directory.Move(staging, shipped);
        return true;
    }

    private static string BuildDir(string contentDir) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir)))!, "build");
}
