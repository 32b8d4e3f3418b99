namespace Realm.Server.World;

/// <summary>The world of the program's own services: its file in the client's data folder, and its bots.</summary>
public static class EmbeddedWorld
{
    /// <summary>Where the world keeps its file, under the data folder.</summary>
    public static readonly string RelativePath = Path.Combine("services", "world.db");

    /// <summary>The world's file in <paramref name="dataDir"/>; a path that would leave the folder is refused.</summary>
    public static string DatabasePath(string dataDir)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var path = Path.GetFullPath(Path.Combine(root, RelativePath));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("the world's file " + path + " is not inside the data folder " + root);
        return path;
    }

    public static WorldOptions Options(string dataDir, int bots) => new() { DatabasePath = DatabasePath(dataDir), Bots = bots };

    /// <summary>The web API of the same services: the accounts' recent zones kept beside the world's file.</summary>
    public static Web.WebApiOptions WebOptions(string dataDir) => WebOptionsBeside(DatabasePath(dataDir));

    /// <summary>The web API's settings for services whose world keeps its file at <paramref name="worldDatabase"/>.</summary>
    public static Web.WebApiOptions WebOptionsBeside(string worldDatabase) =>
        new() { RecentFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(worldDatabase))!, RecentZonesFile) };

    public const string RecentZonesFile = "recent-zones.json";
}
