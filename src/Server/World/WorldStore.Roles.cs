/*
 * Stores the character list entries in the roles table and joins them with the characters table
 * when they are read. The level and map of an entry come from the character's own row, so saving a
 * role never writes them. WorldAccountStore puts these methods behind the login code's
 * IAccountStore and turns storage failures on a save into a false result. The store's methods take
 * the shared lock, and the adapter adds no locking of its own.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Server.Login;

namespace Realm.Server.World;

/// <summary>The gateway's character lists, in the world's file beside the characters they name.</summary>
public sealed partial class WorldStore
{
    public void SaveRole(string account, SelectUserInfo role)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // The id decides whether this is a new row or an update; on an update the other seven
            // columns are replaced, the account included.
            c.CommandText = """
                INSERT INTO roles (id, account, name, zone, career, sex, face, country) VALUES ($id, $a, $n, $z, $c, $s, $f, $k)
                ON CONFLICT(id) DO UPDATE SET account = excluded.account, name = excluded.name, zone = excluded.zone,
                    career = excluded.career, sex = excluded.sex, face = excluded.face, country = excluded.country
                """;
            c.Parameters.AddWithValue("$id", (long)role.id);
            c.Parameters.AddWithValue("$a", account);
            // The name and zone columns are NOT NULL, so a null is stored as an empty text.
            c.Parameters.AddWithValue("$n", role.name ?? "");
            c.Parameters.AddWithValue("$z", role.zone ?? "");
            // The entry's type is kept in the career column, and LoadRoles maps it back.
            c.Parameters.AddWithValue("$c", (long)role.type);
            c.Parameters.AddWithValue("$s", (long)role.sex);
            c.Parameters.AddWithValue("$f", (long)role.face);
            c.Parameters.AddWithValue("$k", (long)role.country);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Every stored role with the level and map its character was last saved with, or those of one account; a
    /// character a file kept before the roles were (the stand-alone server's older files) is listed from its own record.
    /// </summary>
    public List<(string Account, SelectUserInfo Role)> LoadRoles(string? account = null)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // Only fixed SQL text is spliced into the query; the account itself goes in as the $a
            // parameter.
            var one = account is null ? "" : " AND r.account = $a";
            var oneOld = account is null ? "" : " AND ch.account = $a";
            // The first half lists the roles, and its LEFT JOIN keeps a role that has no character
            // row yet. The second half adds characters without a role, with an empty zone and
            // zeros for sex, face and country. NOT EXISTS keeps an id from appearing in both.
            // ORDER BY 2 sorts the joined result by the second column, the id.
            c.CommandText = $"""
                SELECT r.account, r.id, r.name, r.zone, r.career, r.sex, r.face, r.country, ch.level, ch.map
                FROM roles r LEFT JOIN characters ch ON ch.id = r.id WHERE 1 = 1{one}
                UNION ALL
                SELECT ch.account, ch.id, ch.name, '', ch.career, 0, 0, 0, ch.level, ch.map
                FROM characters ch WHERE NOT EXISTS (SELECT 1 FROM roles r WHERE r.id = ch.id){oneOld}
                ORDER BY 2
                """;
            if (account is not null) c.Parameters.AddWithValue("$a", account);
            using var r = c.ExecuteReader();
            var list = new List<(string, SelectUserInfo)>();
            // Columns are read by position, so both SELECT lists must keep this order. A role
            // without a character row has NULL level and map, which become level 1 and map 0.
            while (r.Read())
                list.Add((r.GetString(0), new SelectUserInfo
                {
                    id = (uint)r.GetInt64(1), name = r.GetString(2), zone = r.GetString(3), type = (uint)r.GetInt64(4),
                    sex = (uint)r.GetInt64(5), face = (uint)r.GetInt64(6), country = (uint)r.GetInt64(7),
                    level = r.IsDBNull(8) ? 1 : (uint)r.GetInt64(8), mapid = r.IsDBNull(9) ? 0 : (uint)r.GetInt64(9),
                }));
            return list;
        }
    }

    /// <summary>The highest id of a stored role or character; 0 when there is none.</summary>
    public long HighestRoleId()
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT MAX(id) FROM (SELECT MAX(id) AS id FROM roles UNION ALL SELECT MAX(id) FROM characters)";
            // With roles up to 12 and characters up to 15 the answer is 15. When both tables are
            // empty MAX gives NULL, which does not arrive as a long, so the result is 0.
            return c.ExecuteScalar() is long id ? id : 0;
        }
    }

    /// <summary>True when a stored role or character has the name.</summary>
    public bool RoleNameTaken(string name)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // Both tables are asked, as an older character may have no role row. The columns use
            // SQLite's default comparison, so "Ann" and "ann" count as different names.
            c.CommandText = "SELECT EXISTS (SELECT 1 FROM roles WHERE name = $n) OR EXISTS (SELECT 1 FROM characters WHERE name = $n)";
            c.Parameters.AddWithValue("$n", name);
            return c.ExecuteScalar() is long n && n != 0;
        }
    }
}

/// <summary>The login state's accounts kept in the world's store.</summary>
internal sealed class WorldAccountStore(WorldStore store, ILogger log) : IAccountStore
{
    public long HighestCharacterId() => store.HighestRoleId();

    /// <summary>
    /// Drops the account from each pair and keeps the order by id.
    /// </summary>
    public IReadOnlyList<SelectUserInfo> LoadAccount(string account) => store.LoadRoles(account).Select(r => r.Role).ToList();

    public bool NameTaken(string name) => store.RoleNameTaken(name);

    public bool SaveCharacter(string account, SelectUserInfo character)
    {
        // Only database, file and invalid-state errors become false, so the caller can go on with
        // the character in memory; other exceptions pass through.
        try
        {
            store.SaveRole(account, character);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            log.LogError("world: keeping the character {Name} of {Account} failed; it lasts until the services stop: {Error}", character.name, account, e.Message);
            return false;
        }
    }
}
