using System.Numerics;
using ProtoCmd;
using tq.game.model;

namespace tq.game
{
    /// <summary>
    /// What the scene needs of the actors: creation from the server's records, moves, removal and positions. The
    /// actor classes fill it (<see cref="play.RoleActors"/>).
    /// </summary>
    public interface ISceneActors
    {
        /// <summary>A new layer tree (a new map scene): the actors of the old one went with it.</summary>
        void OnLayersBuilt(Realm.Engine.Scene.SceneObject roleLayer, manager.ITerrainManager terrain);

        /// <summary>Creates (or updates) the player of a screen record; <paramref name="isSelf"/> for the main player.</summary>
        void AddPlayer(t_MapUserDataPos data, bool isSelf, Vector3 pos);
        /// <summary>Creates a monster, pet or NPC from its repository record (<paramref name="npc"/> for NPCs).</summary>
        void AddBoss(BossStatus status, bool npc, Vector3 pos);
        void RemovePlayer(uint id);
        void RemoveBoss(uint id);
        void ClearAll();

        void OnUserMove(uint id, MoveData data);
        void OnBossMove(uint id, MoveData data, bool backoff);
        /// <summary>Places the main player at once (a server correction).</summary>
        void PlaceMainPlayer(Vector3 pos);

        bool HasMainPlayer { get; }
        bool HasPlayer(uint id);
        /// <summary>The actor of a player (the main one too), if it exists.</summary>
        tq.scene.view.Player? GetPlayer(uint id);
        bool HasBoss(uint id);
        /// <summary>World positions; null without that actor.</summary>
        Vector3? MainPlayerPos { get; }
        Vector3? PlayerPos(uint id);
        Vector3? BossPos(uint id);
        /// <summary>The main player's scene object (the camera's target), if it exists.</summary>
        Realm.Engine.Scene.Transform? MainPlayerTransform { get; }
        int PlayerCount { get; }
        int BossCount { get; }
    }
}
