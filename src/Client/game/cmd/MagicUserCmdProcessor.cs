/*
 * Takes combat commands, writes their lasting effects to the repository and forwards them to the
 * display over the event bus. The constructor binds each command type to its handler. Where a
 * handler does both, the record is written before the event goes out, so a listener that reads the
 * repository finds the new value. The passCmd switch silences much of the display side, and the
 * Shown property adds the demand that the repository is ready.
 */
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.cmd
{
    /// <summary>
    /// Main command 18: relays attacks, results, knock-backs, experience and deaths to the combat display, keeps
    /// hit points, deaths and the PK mode in the repository, and clears a refused skill's cooldown.
    /// </summary>
    public sealed class MagicUserCmdProcessor : BaseCmdProcessor
    {
        private static DataRepository Repo => DataRepository.Instance;

        // the listeners of these reports read the command and keep no argument array: the bus lends one

        public MagicUserCmdProcessor()
        {
            add<stAttackMagicUserCmd>(onAttack);
            add<stRTMagicUserCmd>(returnMagic);
            add<stBackOffMagicUserCmd>(backoff);
            add<stObtainExpUserCmd>(obtainExp);
            add<stNpcDeathUserCmd>(npcDeath);
            add<stObjectHpMpPopUserCmd>(objHpMpPop);
            add<stPKModeUserCmd>(onPkMode);
            add<stMagicFailUserCmd>(onFail);
            add<stMagicPkStatusUserCmd>(onMagicPkStatus);
        }

        private void backoff(stBackOffMagicUserCmd cmd) => EventDispatcher.DispatchEventOne(SkillEventType.BACK_OFF, cmd);

        private void obtainExp(stObtainExpUserCmd cmd) => EventDispatcher.DispatchEventMainThreadOne(DataEventType.EXP_CHANGE, cmd);

        private void objHpMpPop(stObjectHpMpPopUserCmd cmd)
        {
            // Only passCmd is asked here; unlike attacks and their results, the report does not
            // wait for the repository to be ready.
            if (!global::Common.ServerHandler.passCmd) EventDispatcher.DispatchEventOne(SkillEventType.OBJECT_HP_MP_POP, cmd);
        }

        private void onPkMode(stPKModeUserCmd cmd)
        {
            // A mode that arrives before the main player has user data is dropped, not kept for
            // later.
            if (Repo.mainPlayerData.userData is { } me) me.pkmode = cmd.byPKMode;
        }

        private void onFail(stMagicFailUserCmd cmd)
        {
            LoggerHelper.Debug("skill " + cmd.skillId + " refused by the world: reason " + cmd.reason);
            if (!global::Common.ServerHandler.passCmd) ClientRuntime.Current.Game.ClearSkillCD(cmd.skillId);
        }

        private void onMagicPkStatus(stMagicPkStatusUserCmd cmd) { }

        /// <summary>
        /// Worked out anew at each use, so a change of passCmd or of the repository's readiness
        /// counts from the next command on.
        /// </summary>
        private static bool Shown => !global::Common.ServerHandler.passCmd && Repo.allReady();

        private void onAttack(stAttackMagicUserCmd cmd)
        {
            if (Shown) EventDispatcher.DispatchEventMainThreadOne(SkillEventType.ATTACK_RETURN, cmd);
        }

        /// <summary>
        /// When the command is dropped at the top, the hit points in it are not stored either. A
        /// target that cannot be found also ends the method without ATTACK_RESULT, while a byTarget
        /// other than 0 or 1 touches no record and is still dispatched.
        /// </summary>
        private void returnMagic(stRTMagicUserCmd cmd)
        {
            if (cmd.skillId == 0 || !Shown) return;
            var id = cmd.dwUserTempID;
            if (cmd.byTarget == 1)
            {
                var user = Repo.getUser(id);
                // The main player passes even without an actor; any other player needs one, even
                // if the repository knows the user.
                if (!ClientRuntime.Current.Game.HasPlayer(id) && !Repo.isSelf(id))
                {
                    LoggerHelper.Debug($"Player not exist:{id}");
                    return;
                }

                if (user?.mapData?.parentfield is not { } data) return;
                data.hp = cmd.dwHP;
                ClientRuntime.Current.Processors.ActorDataChange(id, user);
            }
            else if (cmd.byTarget == 0)
            {
                var status = Repo.getBossStatus(id);
                if (status == null)
                {
                    LoggerHelper.Debug($"boss not exist:{id}");
                    return;
                }

                status.hp = cmd.dwHP;
                // The record takes dwHP in any case, but the actor is told only when sdwHP is not
                // 0: dwHP 80 with sdwHP 0 stores 80 and skips ActorDataChange, and the result is
                // still dispatched.
                if (ClientRuntime.Current.Game.HasBoss(id) && cmd.sdwHP != 0) ClientRuntime.Current.Processors.ActorDataChange(id, status);
            }

            EventDispatcher.DispatchEventMainThreadOne(SkillEventType.ATTACK_RESULT, cmd);
        }

        /// <summary>
        /// Not held back by passCmd. The record is marked dead and stored before both events, and
        /// stays in the repository; the selection is cleared last.
        /// </summary>
        private void npcDeath(stNpcDeathUserCmd cmd)
        {
            var status = Repo.getBossStatus(cmd.dwNpcTempID);
            if (status == null)
            {
                LoggerHelper.Warning("boss not exist:" + cmd.dwNpcTempID, false);
                return;
            }

            status.setState(USTATE.USTATE_DEATH, true);
            status.hp = 0;
            status.status = BossStatus.STATUS_DIE;
            Repo.addBossStatus(status, BossStatus.UPDATE_ALL);
            EventDispatcher.DispatchEventOne(SkillEventType.NPC_DEATH, cmd);
            // The second event carries only the id and goes through the main-thread dispatch,
            // while NPC_DEATH carries the whole command.
            EventDispatcher.DispatchEventMainThreadOne(SkillEventType.NPC_DEATH_ID, cmd.dwNpcTempID);
            Repo.TryClearSelection(cmd.dwNpcTempID);
        }

}
}
