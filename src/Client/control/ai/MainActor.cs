using System.Numerics;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// What the behaviours need of the main player's actor: where it stands in server units, its speed, its local
    /// display and its skill animation (whose effect moment sends the attack).
    /// </summary>
    public interface IMainActor
    {
        bool Exists { get; }
        uint Id { get; }
        /// <summary>Where the server last accepted the player, plus the steps sent since (server units).</summary>
        Vector2 ServerPos { get; set; }
        /// <summary>Milliseconds per grid cell.</summary>
        uint MoveSpeed { get; }
        int WalkLevel { get; }
        bool MoveAttacking { get; }
        void SetStandState(bool stand);
        /// <summary>Shows the actor at a point (server units) facing <paramref name="dir"/> degrees.</summary>
        void Show(Vector2 serverPos, int dir);
        /// <summary>Plays the skill at the target; <paramref name="onFx"/> runs at the animation's effect moment.</summary>
        void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx);
    }

    /// <summary>
    /// The main actor over the game state and the scene's hooks, until the player actor takes over: the position
    /// comes from the main user's screen record and the server's corrections, the effect moment is the next frame.
    /// </summary>
    public sealed class StateMainActor : IMainActor, IDisposable
    {
        public const uint DefaultMoveSpeed = 400;
        private double _addId = -1, _errorId = -1;

        public StateMainActor()
        {
            _addId = EventDispatcher.AddEventListener(PlayerEvent.ADD_PLAYER, OnPlayerAdd);
            _errorId = EventDispatcher.AddEventListener(cmd.MoveUserCmdProcessor.MOVE_ERROR, _ => OnCorrected());
        }

        public void Dispose()
        {
            if (_addId >= 0) EventDispatcher.RemoveEventListener(PlayerEvent.ADD_PLAYER, _addId);
            if (_errorId >= 0) EventDispatcher.RemoveEventListener(cmd.MoveUserCmdProcessor.MOVE_ERROR, _errorId);
            _addId = _errorId = -1;
        }

        private static DataRepository Repo => DataRepository.Instance;

        private void OnPlayerAdd(object?[]? a)
        {
            if (a is { Length: > 0 } && a[0] is t_MapUserDataPos d && d.parentfield?.parentfield is { } u && Repo.isSelf(u.dwUserTempID))
                ServerPos = new Vector2(d.x, d.y);
        }

        // the server put the player back where it stands for it
        private void OnCorrected()
        {
            if (Repo.getUserStatus(Id, false) is not { } s) return;
            // where the world stands it, not its cell's centre: a step from the centre is "from elsewhere" again
            var at = PathUtil.Real2Pixel(s.curRealPos, 2);
            ServerPos = new Vector2(at.x, at.y);
        }

        public bool Exists => Repo.mainPlayerData.mapData != null && Repo.mainPlayerData.userData != null;
        public uint Id => Repo.mainPlayerData.userData?.dwUserTempID ?? 0;
        public Vector2 ServerPos { get; set; }
        public uint MoveSpeed => DefaultMoveSpeed;
        public int WalkLevel => 1;
        public bool MoveAttacking => false;
        public bool Standing { get; private set; } = true;
        public void SetStandState(bool stand) => Standing = stand;

        public void Show(Vector2 serverPos, int dir)
        {
            var game = ClientRuntime.Current.Game;
            if (game.HasMainPlayer()) game.PlaceMainPlayer(PathUtil.pixel2Real(new IntPoint((int)(serverPos.X / 2), (int)(serverPos.Y / 2))));
        }

        public void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx) => TimerManager2.CallNextFrame(onFx);
    }
}
