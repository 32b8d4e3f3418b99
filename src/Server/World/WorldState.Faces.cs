using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Realm.Server.World;

/// <summary>
/// Who each uploaded face picture is for, as the upload recorded it: a face change wears only a picture uploaded for
/// that very character. Kept in the world's file when it has one, else for the life of the services.
/// </summary>
public sealed partial class WorldState
{
    private readonly Dictionary<uint, (uint Role, string Account)> _faces = new();

    /// <summary>False when the record could not be kept (logged): the picture is then nobody's.</summary>
    internal bool RecordFace(uint picture, uint role, string account)
    {
        if (Store is null)
        {
            lock (Gate) _faces[picture] = (role, account);
            return true;
        }

        return Kept(() => Store.SaveFace(picture, role, account), "keeping the owner of face picture " + picture);
    }

    internal (uint Role, string Account)? FaceOwner(uint picture)
    {
        if (Store is null)
        {
            lock (Gate) return _faces.TryGetValue(picture, out var owner) ? owner : null;
        }

        (uint, string)? found = null;
        return Kept(() => found = Store.LoadFace(picture), "reading the owner of face picture " + picture) ? found : null;
    }

    /// <summary>The pictures uploaded for a character, oldest first.</summary>
    internal List<uint> FacesOf(uint role)
    {
        if (Store is null)
        {
            lock (Gate) return _faces.Where(f => f.Value.Role == role).Select(f => f.Key).Order().ToList();
        }

        var list = new List<uint>();
        Kept(() => list = Store.FacesOf(role), "listing the face pictures of " + role);
        return list;
    }

    internal void ForgetFace(uint picture)
    {
        if (Store is null)
        {
            lock (Gate) _faces.Remove(picture);
            return;
        }

        Kept(() => Store.DeleteFace(picture), "forgetting face picture " + picture);
    }

    private bool Kept(Action write, string what)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            Log.LogError("world: {What} failed: {Error}", what, e.Message);
            return false;
        }
    }
}
