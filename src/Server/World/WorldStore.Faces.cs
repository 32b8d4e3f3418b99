/*
 * Ties each uploaded picture's id to one role and one account in the faces table. A save upserts
 * by picture id, and the lookups go either from a picture to its owner or from a role to its
 * pictures. Each method holds the store's shared lock for the whole command, reader included,
 * because they share one connection. Ids are uint in memory and travel as long.
 */
namespace Realm.Server.World;

/// <summary>Who each uploaded face picture was uploaded for: the character and its account.</summary>
public sealed partial class WorldStore
{
    public void SaveFace(uint picture, uint role, string account)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // Saving an id that is already stored replaces its role and account, so a picture
            // never has two rows.
            c.CommandText = "INSERT INTO faces (picture, role, account) VALUES ($p, $r, $a) ON CONFLICT(picture) DO UPDATE SET role = excluded.role, account = excluded.account";
            c.Parameters.AddWithValue("$p", (long)picture);
            c.Parameters.AddWithValue("$r", (long)role);
            c.Parameters.AddWithValue("$a", account);
            c.ExecuteNonQuery();
        }
    }

    public (uint Role, string Account)? LoadFace(uint picture)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT role, account FROM faces WHERE picture = $p";
            c.Parameters.AddWithValue("$p", (long)picture);
            using var r = c.ExecuteReader();
            // The picture is the primary key, so one Read is enough; no row gives null.
            return r.Read() ? ((uint)r.GetInt64(0), r.GetString(1)) : null;
        }
    }

    /// <summary>The pictures uploaded for a character, oldest first.</summary>
    public List<uint> FacesOf(uint role)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // The order is by picture id, such as 7, 9, 12; no upload time is stored, so "oldest
            // first" relies on ids that rise.
            c.CommandText = "SELECT picture FROM faces WHERE role = $r ORDER BY picture";
            c.Parameters.AddWithValue("$r", (long)role);
            using var r = c.ExecuteReader();
            var list = new List<uint>();
            while (r.Read()) list.Add((uint)r.GetInt64(0));
            return list;
        }
    }

    public void DeleteFace(uint picture)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "DELETE FROM faces WHERE picture = $p";
            c.Parameters.AddWithValue("$p", (long)picture);
            // An id with no row deletes nothing and raises no error.
            c.ExecuteNonQuery();
        }
    }
}
