/*
 * Connects each property message from the server with its handler and keeps the states (buffs) of
 * the main player. The constructor registers the handlers; those for items, money, fury and skills
 * are in the other parts of the class and share the repository reached through Repo. States of the
 * main player are stored and announced, while those of others are only passed on as events. One
 * particular state id also switches the repository's jump ban on and off.
 */
using System.Globalization;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.cmd
{
    /// <summary>
    /// Main command 4: the main player's states and buffs, objects in all containers, money, fury and skills.
    /// </summary>
    public sealed partial class PropertyUserCmdProcessor : BaseCmdProcessor
    {
        /// <summary>
        /// Given to the tuning lookup as the fallback for banJumpStatusId.
        /// </summary>
        public const int DEFAULT_BAN_JUMP_STATE = 36;

        /// <summary>
        /// Zero means not looked up yet. The first state message for the main player fills it, and
        /// removal later compares against the same value.
        /// </summary>
        private int _banJumStateId;

        private static DataRepository Repo => DataRepository.Instance;

        /// <summary>
        /// A message type is handled by this class only if it is added here, so a new handler needs
        /// its own line.
        /// </summary>
        public PropertyUserCmdProcessor()
        {
            add<stAddUserSkillPropertyUserCmd>(addSkill);
            add<stAddObjectPropertyUserCmd>(addObj);
            add<stRemoveObjectPropertyUserCmd>(removeObj);
            add<stAddObjectListPropertyUserCmd>(addObjList);
            add<stAddEquipListPropertyUserCmd>(addEquipList);
            add<stRefCountObjectPropertyUserCmd>(refCount);
            add<stMoneyChangePropertyUserCmd>(onMoneyChange);
            add<stFuryChangePropertyUserCmd>(onFuryChange);
            add<stSelectReturnStatesPropertyUserCmd>(onSelectStateAdd);
            add<stSelectRemoveStatesPropertyUserCmd>(onSelectStateRemove);
            add<stRemoveUserSkillPropertyUserCmd>(RemoveSkill);
            add<stSetUserSkillCdPropertyUserCmd>(c => ClientRuntime.Current.Processors.SkillCooldown(c.dwSkillID, c.lastUseTime));
            add<stSystemSettingsUserCmd>(onSystemSettings);
        }

        /// <summary>Settings stored on the server arrive at login: they become the repository's settings object.</summary>
        private void onSystemSettings(stSystemSettingsUserCmd cmd) => Repo.systemSetting = new SystemSetting(cmd);

        /// <summary>
        /// Three routes: non-users go to AnnounceBuff, the main player's states are stored and
        /// announced, and another user's states are announced only while that user is selected.
        /// </summary>
        private void onSelectStateAdd(stSelectReturnStatesPropertyUserCmd cmd)
        {
            var owner = cmd.dwTempID;
            if (cmd.byType != enumMapDataType.MAPDATATYPE_USER)
            {
                foreach (var st in cmd.states) AnnounceBuff(owner, cmd.byType, st);
                return;
            }

            if (Repo.isSelf(owner))
            {
                if (_banJumStateId == 0) _banJumStateId = ClientRuntime.Current.Tables.TuningInt("banJumpStatusId", DEFAULT_BAN_JUMP_STATE);
                var list = Repo.mainPlayerData.skillStates;
                foreach (var st in cmd.states)
                {
                    var found = false;
                    // A state already present is replaced in place, so a renewed buff keeps its
                    // position and isn't listed twice.
                    for (var i = 0; i < list.Count; i++)
                    {
                        if (list[i].id != st.id) continue;
                        list[i] = st;
                        found = true;
                    }

                    if (!found) list.Add(st);
                    // Set before the event, so its listeners already see the ban.
                    if (st.id == _banJumStateId) Repo.banJump = true;
                    EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.BUFFER_STATUS_ADD, [owner, 1, st]);
                }
            }
            else if (Repo.curSelection is { } sel && sel.id == owner)
            {
                foreach (var st in cmd.states) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.BUFFER_STATUS_ADD, [owner, 1, st]);
            }
        }

        private static void AnnounceBuff(uint owner, uint byType, stSkillState st)
        {
            // Only the low byte holds the type: 0x0102 gives 2.
            var type = (int)(byType & 0xFF);
            var mine = Repo.curSelection is { } sel && sel.type == type && sel.id == owner;
            // A pet counts as the player's own when its master is the main player, even if it
            // isn't selected.
            var myPet = type == 0 && Repo.getBossStatus(owner)?.petData is { } pet && Repo.isSelf(pet.masterID);
            if (mine || myPet) EventDispatcher.DispatchEvent(DataEventType.ADD_BUFF, [new BuffVo((int)st.id, st.maxtime, "", 0, 0)]);
        }

        /// <summary>
        /// For anyone but the main player the removal is only announced, with no check of the
        /// selection. For the main player just the ids really found in the list raise an event.
        /// </summary>
        private void onSelectStateRemove(stSelectRemoveStatesPropertyUserCmd cmd)
        {
            var owner = cmd.dwTempID;
            if (cmd.byType != 1 || !Repo.isSelf(owner))
            {
                foreach (var id in cmd.id) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.BUFFER_STATUS_REMOVE, [owner, (int)cmd.byType, id]);
                return;
            }

            var list = Repo.mainPlayerData.skillStates;
            var i = 0;
            // The index moves on only past a kept state, because RemoveAt shifts the next one into
            // its place. With 5, 7, 9 and 5, 7 to remove, it stays at 0 twice and then passes 9.
            while (i < list.Count)
            {
                var sid = list[i].id;
                if (!cmd.id.Contains(sid))
                {
                    i++;
                    continue;
                }

                list.RemoveAt(i);
                EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.BUFFER_STATUS_REMOVE, [owner, 1, sid]);
                if (sid == _banJumStateId) Repo.banJump = false;
            }
        }

        /// <summary>
        /// Compares ids as text because the tuning value is text; the invariant culture keeps the
        /// number's form independent of the system. An item without a table row doesn't match.
        /// </summary>
        private static bool IsExpandPackage(ItemInfo info) =>
            info.cfg != null && info.cfg.id.ToString(CultureInfo.InvariantCulture) == ClientRuntime.Current.Tables.Tuning("expandPackageObjId");

}
}
