/*
 * Keeps the states, hit points and way points of what is on screen in the repository and passes
 * each change on to the actors and the event bus. Set and clear commands are split by type, then
 * users into the main player and others, and end in NpcState, SelfState or OtherState; the ride
 * switch enters the same three through onState. Records and actors are looked up separately, since
 * a record can exist before its actor does. Each of the three treats a missing actor differently,
 * so check all of them when changing how a state is applied.
 */
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>User and NPC states, hit points and way points.</summary>
    public sealed partial class MapScreenUserCmdProcessor
    {
        /// <summary>States that take the main player's automatic behaviour away while they last (seated meditation too: its clear gives it back).</summary>
        private static readonly HashSet<int> PauseStates = [17, 86, 19, 71, 73, 75, 84, 85, 93];
        /// <summary>
        /// Holds all of PauseStates plus 91: clearing 91 dispatches a resume although setting it
        /// dispatches no pause.
        /// </summary>
        private static readonly HashSet<int> ResumeStates = [17, 86, 71, 19, 73, 75, 84, 85, 91, 93];

        /// <summary>
        /// A type other than NPC or user falls through the switch and changes nothing.
        /// </summary>
        private static void onSetState(stSetStateMapScreenUserCmd cmd)
        {
            switch (cmd.type)
            {
                case enumMapDataType.MAPDATATYPE_NPC: onSetNpcState(cmd); break;
                case enumMapDataType.MAPDATATYPE_USER: onSetUserState(cmd); break;
            }
        }

        private static void onClearState(stClearStateMapScreenUserCmd cmd)
        {
            switch (cmd.type)
            {
                case enumMapDataType.MAPDATATYPE_NPC: onClearNpcState(cmd); break;
                case enumMapDataType.MAPDATATYPE_USER: onClearUserState(cmd); break;
            }
        }

        private static void onSetNpcState(stSetStateMapScreenUserCmd cmd) => NpcState(cmd.dwTempID, (int)cmd.wdState, true);
        private static void onClearNpcState(stClearStateMapScreenUserCmd cmd) => NpcState(cmd.dwTempID, (int)cmd.wdState, false);

        private static void onSetUserState(stSetStateMapScreenUserCmd cmd)
        {
            if (Repo.isSelf(cmd.dwTempID)) onSetSelfState(cmd);
            else onSetOtherState(cmd);
        }

        private static void onSetSelfState(stSetStateMapScreenUserCmd cmd) => SelfState(cmd.dwTempID, (int)cmd.wdState, true);
        private static void onSetOtherState(stSetStateMapScreenUserCmd cmd) => OtherState(cmd.dwTempID, (int)cmd.wdState, true);

        /// <summary>A clear for the main player or another user; each side as its set.</summary>
        private static void onClearUserState(stClearStateMapScreenUserCmd cmd)
        {
            if (Repo.isSelf(cmd.dwTempID)) SelfState(cmd.dwTempID, (int)cmd.wdState, false);
            else OtherState(cmd.dwTempID, (int)cmd.wdState, false);
        }

        /// <summary>A state switched by the ride command: the same road as the server's state commands.</summary>
        private static void onState(uint type, uint id, int state, bool add)
        {
            switch (type)
            {
                case enumMapDataType.MAPDATATYPE_NPC:
                    NpcState(id, state, add);
                    break;
                case enumMapDataType.MAPDATATYPE_USER:
                    if (Repo.isSelf(id)) SelfState(id, state, add);
                    else OtherState(id, state, add);
                    break;
            }
        }

        /// <summary>
        /// Record and actor are handled independently, so either may be missing. The boss record is
        /// changed in place through setState, with no addBossStatus call. The second argument of
        /// ApplyActorState is true here and false for players.
        /// </summary>
        private static void NpcState(uint id, int state, bool add)
        {
            if (Repo.getBossStatus(id) is { } boss) boss.setState(state, add);
            if (ClientRuntime.Current.Game.HasBoss(id)) ClientRuntime.Current.Processors.ApplyActorState(id, true, state, add);
        }

        /// <summary>
        /// The order depends on the direction. A set goes to the pause event, the actor and the UI
        /// events first and is written to mapData.state last; a clear is written first and
        /// announced afterwards. Code called during a set therefore runs before this method writes
        /// the bit, and during a clear after it has been taken off.
        /// </summary>
        private static void SelfState(uint id, int state, bool add)
        {
            var hasActor = ClientRuntime.Current.Game.HasMainPlayer();
            // Without an actor a clear stops here and leaves the record as it was, while a set
            // goes on and is still written to the record.
            if (!add && !hasActor) return;
            var me = Repo.mainPlayerData;
            if (add && hasActor)
            {
                if (PauseStates.Contains(state)) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.PAUSE_CURRENT_AI, []);
                ClientRuntime.Current.Processors.ApplyActorState(id, false, state, true);
                SelfStateEvents(state, true);
            }

            // With no map data a set has already reached the actor and the listeners, but a clear
            // ends here before either hears of it.
            if (me.mapData == null) return;
            me.mapData.state = UState.Set(me.mapData.state, state, add);
            Repo.mainPlayerData = me;
            if (!add)
            {
                if (ResumeStates.Contains(state)) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.RESUME_CURRENT_AI, []);
                ClientRuntime.Current.Processors.ApplyActorState(id, false, state, false);
                SelfStateEvents(state, false);
            }
        }

        private static void SelfStateEvents(int state, bool add)
        {
            switch (state)
            {
                case USTATE.USTATE_DEATH:
                    EventDispatcher.DispatchEvent(UIEventType.MAINPLAYER_DEATHSTATE, [add]);
                    break;
                case 67:
                    // OtherState dispatches the same event with the other user's id, so listeners
                    // tell the players apart by the first argument.
                    EventDispatcher.DispatchEvent(UIEventType.TOP_DAMAGE_IN_BOSS_HOUSE, [Repo.mainPlayerData.dwUserTempID, add]);
                    break;
                case 84:
                case 85:
                    // States 84 and 85 become options 1 and 2 (84 - 83 = 1, 85 - 83 = 2); clearing
                    // either sends 0 with false.
                    EventDispatcher.DispatchEvent(UIEventType.UPDATE_DOUBLEHORSE_OPT, [add ? state - 83 : 0, add]);
                    break;
            }
        }

        /// <summary>
        /// The record is written first and does not depend on an actor, so a state that arrives
        /// before the player is made is kept. A user without a record or without map data is
        /// skipped.
        /// </summary>
        private static void OtherState(uint id, int state, bool add)
        {
            var user = Repo.getUser(id);
            if (user?.mapData == null) return;
            user.mapData.state = UState.Set(user.mapData.state, state, add);
            Repo.addUser(user);
            // From here on an actor is required: without one, neither the selection clearing on
            // death nor the event for state 67 happens.
            if (!ClientRuntime.Current.Game.HasPlayer(id)) return;
            ClientRuntime.Current.Processors.ApplyActorState(id, false, state, add);
            if (add && state == USTATE.USTATE_DEATH) Repo.TryClearSelection(id);
            if (state == 67) EventDispatcher.DispatchEvent(UIEventType.TOP_DAMAGE_IN_BOSS_HOUSE, [id, add]);
        }

        /// <summary>
        /// Only the current hit points change here, the maximum stays; dwMapNpcDataPosition serves
        /// as the temp id that finds the record.
        /// </summary>
        private void onBossHP(stNPCHPMapScreenUserCmd cmd)
        {
            if (Repo.getBossStatus(cmd.dwMapNpcDataPosition) is { } status)
            {
                status.hp = cmd.dwHP;
                Repo.addBossStatus(status, BossStatus.UPDATE_HP);
            }
            else
            {
                LoggerHelper.Debug($"invalid set hp for :{cmd.dwMapNpcDataPosition}");
            }
        }

        private readonly TargetSelection _selAnswer = new(0, 0, null);

        /// <summary>
        /// byType 1 looks for a user and 0 for a boss record. With another type, or when no record
        /// is found, data stays null and the event still goes out, so listeners must accept null.
        /// </summary>
        private void onSelHpMp(stRTSelectedHpMpPropertyUserCmd cmd)
        {
            object? data = null;
            if (cmd.byType == 1 && Repo.getUser(cmd.dwTempID) is { } user)
            {
                user.hp = cmd.dwHP;
                user.maxHp = cmd.dwMaxHp;
                user.mp = cmd.dwMP;
                user.maxMp = cmd.dwMaxMp;
                // The main player's values are changed in the record in place, without the addUser
                // call that other users get.
                if (!Repo.isSelf(cmd.dwTempID)) Repo.addUser(user);
                data = user;
            }
            else if (cmd.byType == 0 && Repo.getBossStatus(cmd.dwTempID) is { } boss)
            {
                boss.hp = cmd.dwHP;
                boss.maxhp = cmd.dwMaxHp;
                Repo.addBossStatus(boss, BossStatus.UPDATE_HP);
                data = boss;
            }

            // the answer comes about once a second while a target is selected; its one listener (the HUD's target
            // frame) reads the repository, not the values: the record is this processor's, written at each answer,
            // in the bus's lent array
            _selAnswer.data = data;
            EventDispatcher.DispatchEventLent(UIEventType.CHOICE_OBJJCET_HANDLER, _selAnswer);
        }

        /// <summary>
        /// Each point is stored, but only those with state 1 go to the scene: states 1, 0, 1 store
        /// three points and dispatch a list of two. If none has state 1 the event still goes out
        /// with an empty list; an empty command dispatches nothing.
        /// </summary>
        private void onMapWayPointData(stMapWayPointDataMapScreenUserCmd cmd)
        {
            if (cmd.wp.Count == 0) return;
            var shown = new List<t_WayPoint>();
            foreach (var wp in cmd.wp)
            {
                Repo.addWayPoint(wp);
                if (wp.state == 1) shown.Add(wp);
            }

            EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_WAYPOINT, [shown]);
        }

        private void onUpdateWayPoint(stUpdateWayPointMapScreenUserCmd cmd)
        {
            if (cmd.wp is not { } wp) return;
            Repo.addWayPoint(wp);
            // The event carries a list, as in the batch command, so the single point is wrapped in
            // one.
            if (wp.state == 1) EventDispatcher.DispatchEvent(SceneEventType.TP_CREATE_WAYPOINT, [new List<t_WayPoint> { wp }]);
        }

}
}
