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
        /// <summary>Not busy with a skill: a walk may start (or go on) now.</summary>
        bool Ready { get; }
        /// <summary>In a state that allows acting (not dead, frozen, waiting, asleep, dizzy or tied).</summary>
        bool StateReady { get; }
        void SetStandState(bool stand);
        /// <summary>
        /// Shows a timed straight move (world points; a duration of 0 stops the shown move). When it arrives the
        /// display raises "player.main.move.end".
        /// </summary>
        void Walk(MoveData leg);
        /// <summary>Plays the skill at the target; <paramref name="onFx"/> runs once, at the animation's effect moment
        /// (the attack loop hands the same delegate to a later play once it has run).</summary>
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
            _legs.Stop();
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
        public bool Ready => true;
        public bool StateReady => !Repo.isDie();
        public bool Standing { get; private set; } = true;
        public void SetStandState(bool stand) => Standing = stand;

        private readonly LegStandIn _legs = new();

        // the scene's main player, when there is one, is placed where each leg ends
        public void Walk(MoveData leg) => _legs.Walk(leg, () =>
        {
            var game = ClientRuntime.Current.Game;
            if (game.HasMainPlayer()) game.PlaceMainPlayer(leg.endPt);
        });

        public void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx) => TimerManager2.CallNextFrame(onFx);
    }
}

namespace tq.game.ai
{
    /// <summary>
    /// The display of a main actor that has no body: a leg arrives after its duration, and the stand-in says so
    /// ("player.main.move.end") as the role layer does for a shown one.
    /// </summary>
    public sealed class LegStandIn
    {
        private readonly Action _end;
        private Action? _arrived;

        public LegStandIn() => _end = End;

        /// <summary>The leg being shown; null when none runs.</summary>
        public MoveData? Current { get; private set; }

        public void Walk(MoveData leg, Action? arrived = null)
        {
            TimerManager.DelTimer2(_end);
            Current = leg.tm > 0 ? leg : null;
            _arrived = arrived;
            if (Current != null) TimerManager.AddTimer2((uint)leg.tm, 0, _end);
        }

        public void Stop()
        {
            TimerManager.DelTimer2(_end);
            Current = null;
        }

        private void End()
        {
            Current = null;
            _arrived?.Invoke();
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.MAIN_PLAYER_MOVE_END, null);
        }
    }
}
