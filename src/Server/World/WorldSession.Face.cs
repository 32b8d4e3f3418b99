using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.World;

/// <summary>The portrait change: the face goes into the account's character list, which the role selection shows, and is kept.</summary>
public sealed partial class WorldSession
{
    /// <summary>
    /// A character wears its career's portrait or a picture uploaded for it (the upload recorded its character and
    /// account); another character's picture, or an id no upload gave, is refused and changes nothing.
    /// </summary>
    private string? FaceRefusal(PlayerActor p, uint face)
    {
        if (_world.Content.Portraits.TryGetValue(p.Record.Career, out var portrait) && face == (uint)portrait) return null;
        if (face < Web.FaceEndpoints.FirstPictureId + Web.FaceEndpoints.FaceIdOffset) return "face that is neither the career's portrait nor an uploaded picture";
        return _world.FaceOwner(face - Web.FaceEndpoints.FaceIdOffset) is not { } owner ? "face of a picture no upload gave"
            : owner.Role != p.Record.Id || !string.Equals(owner.Account, _session.Account.Name, StringComparison.Ordinal) ? "face of a picture uploaded for another character"
            : null;
    }

    private string? ChangeFace(PlayerActor p, stChangeFaceUserCmd change)
    {
        if (FaceRefusal(p, change.face) is { } wrong) return wrong;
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
