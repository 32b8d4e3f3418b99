using Microsoft.Data.Sqlite;

namespace Realm.Server.World;

public sealed partial class WorldStore
{
    /// <summary>The database library's first use, with no file: its native library and a first connection in memory.</summary>
    internal static void Warm()
    {
        using var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT 1";
        c.ExecuteScalar();
    }
}
