using System.Numerics;
using tq.game.model;

namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>The processors' seam to the scene and the actors, pointed at this scene root.</summary>
        private void InstallHooks()
        {
            var g = ClientRuntime.Current.Game;
            var engine = obj!.Engine;
            g.ActiveSceneName = () => engine.ActiveSceneName;
            g.ClearDynamicStopInfo = ClearDynamicStopInfo;
            g.HasMainPlayer = () => actors.HasMainPlayer;
            g.HasPlayer = id => actors.HasPlayer(id);
            g.HasBoss = id => actors.HasBoss(id);
            g.ResetMainPlayerPos = resetMainPlayerPos;
            g.ResetMoveTo = () => WalkHelper.Instance.ResetMoveTo();
            g.PlaceMainPlayer = p => actors.PlaceMainPlayer(p);
            g.OnUserMove = onUserMove;
            g.OnBossMove = (id, m, back) => actors.OnBossMove(id, m, back);
            g.OnUserRemove = id => actors.RemovePlayer(id);
            g.OnBossRemove = onBossRemove;
            g.MainUserPos = getMainUserPos;
            g.UserPos = id => Ground(actors.PlayerPos(id));
            g.BossPos = id => Ground(actors.BossPos(id));
        }

        private static Vector2 Ground(Vector3? p) => p is { } v ? new Vector2(v.X, v.Z) : Vector2.Zero;

        /// <summary>The main player's place on the ground (x, z), or zero without one.</summary>
        public Vector2 getMainUserPos() => Ground(actors.MainPlayerPos);

        /// <summary>The main player's place, or zero without one.</summary>
        public Vector3 getMainUserPosVec3() => actors.MainPlayerPos ?? Vector3.Zero;

        /// <summary>The main player's cell on the walk grid, or (0, 0) without one.</summary>
        public IntPoint getMainUserLogicPos() => actors.MainPlayerPos is { } p ? tq.util.PathUtil.Real2Logic(p) : default;

        /// <summary>Players' moves; the main player's own come through <see cref="onRolePlayerMove"/>.</summary>
        public void onUserMove(uint id, MoveData data)
        {
            if (DataRepository.Instance.isSelf(id)) return;
            actors.OnUserMove(id, data);
        }

        /// <summary>Moves the main player by a move record.</summary>
        public void onRolePlayerMove(MoveData data)
        {
            var me = DataRepository.Instance.mainPlayerData.userData?.dwUserTempID ?? 0;
            if (actors.HasMainPlayer) actors.OnUserMove(me, data);
        }

        /// <summary>Puts the main player at that place.</summary>
        public void resetMainPlayerPos(Vector3 pos) => actors.PlaceMainPlayer(pos);

        /// <summary>The role layer's word that the main player's move arrived.</summary>
        public void onMainMoveEnd() => EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.MAIN_PLAYER_MOVE_END, null);

        public int getUserCnt() => actors.PlayerCount;
        public int getBossCnt() => actors.BossCount;
    }
}
