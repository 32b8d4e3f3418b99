using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.World;

/// <summary>The portrait change: the face goes into the account's character list, which the role selection shows, and is kept.</summary>
public sealed partial class WorldSession
{
    private string? ChangeFace(PlayerActor p, stChangeFaceUserCmd change)
    {
        var account = _session.Account;
        ProtoCmd.SelectUserInfo? role;
        lock (account)
        {
            role = account.Characters.FirstOrDefault(c => c.id == p.Record.Id);
            if (role is not null) role.face = change.face;
        }
        if (role is null) return "face change of a character its account does not list";
        try
        {
            _world.Store?.SaveRole(account.Name, role);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            _log.LogError("{Session}: keeping the face {Face} of {Name} failed; it lasts until the services stop: {Error}", _session, change.face, p.Name, e.Message);
        }
        _log.LogInformation("{Session}: {Name} now shows face {Face}", _session, p.Name, change.face);
        return null;
    }
}
