/*
 * Keeps the main player's skill list and the quick slots in the repository in step with the
 * server's add and remove messages. Adding looks up or creates the skill record, fills it from the
 * message and the config tables, stores it, and lets FillSlot place it by the career's settings.
 * Removal takes the record out and lets ClearSlot empty the slots that held it. Events go out
 * after list and slots have changed, so listeners can read both.
 */
using System.Globalization;
using Config2;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.cmd
{
    public sealed partial class PropertyUserCmdProcessor
    {

        /// <summary>The index of <paramref name="skillId"/> in the career's basic-attack list, by exact member; -1 when absent.</summary>
        public static int BasicAttackIndex(string? list, int skillId)
        {
            // A missing list holds no member. Otherwise members are compared as whole numbers: in
            // "1001, 1002" the id 1002 gives 1 and 100 gives -1. A member that isn't a number is
            // skipped but still counts as a position.
            if (string.IsNullOrEmpty(list)) return -1;
            var parts = list.Split(',');
            for (var i = 0; i < parts.Length; i++)
                if (int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v == skillId) return i;
            return -1;
        }

        private void addSkill(stAddUserSkillPropertyUserCmd cmd)
        {
            var skill = Repo.getSkill(cmd.dwSkillID);
            var learnedLate = false;
            if (skill == null)
            {
                skill = new MainPlayerSkill();
                // A skill first seen once the initial data is in counts as learned late, which
                // keeps its first level from being announced as a level-up.
                learnedLate = Repo.dataInited;
            }

            // A hidden skill leaves the list at once, before the config lookup and without any
            // event.
            if (cmd.beHide == 1)
            {
                Repo.removeSkill(skill);
                return;
            }

            skill.id = cmd.dwSkillID;
            // Has to be compared before the next line overwrites the old level. A known skill
            // going from 3 to 4 is a level-up; the same level sent again is not.
            var levelUp = !learnedLate && cmd.wdLevel != skill.level;
            skill.level = (int)cmd.wdLevel;
            var row = ClientRuntime.Current.Tables.Skill((int)cmd.dwSkillID);
            if (row == null)
            {
                LoggerHelper.Error("no config for :" + cmd.dwSkillID, true);
                return;
            }

            // The effect is looked up by the row's skillid, not by the id in the message. Without
            // a show row, modelId stays as it is.
            if (ClientRuntime.Current.Tables.SkillShow(row.skillid) is { } show) skill.modelId = show.effectId;
            skill.dist = row.distance + row.moveDistance;
            skill.cfg = row;
            skill.exp = cmd.dwExp;
            skill.beHide = cmd.beHide;
            Repo.addSkill(skill);
            FillSlot(skill, row);
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.SKILL_LIST_CHANGE, [skill]);
            if (levelUp) EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.SKILL_LEVELUP, [skill]);
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.FAMILY_SKILL_CHANGE, null);
            ClientRuntime.Current.Processors.PreloadSkillEffect(cmd.dwSkillID);
            ClientRuntime.Current.Processors.CheckNewSkillCD(cmd);
        }

        /// <summary>
        /// Basic attacks are tested first and end the method; any other skill takes at most one
        /// slot, the first that matches. Before the career is known nothing is placed.
        /// </summary>
        private static void FillSlot(MainPlayerSkill skill, SkillConfig row)
        {
            var career = Repo.mainPlayerData.career;
            if (career == null) return;
            var basic = BasicAttackIndex(career.skillCommonAtkId, row.skillid);
            if (basic >= 0)
            {
                // An id ending in 1, such as 1001, also becomes the basic skill; 1002 goes only
                // into the array.
                if (unchecked((int)skill.id) % 10 == 1) Repo.basicSkill = skill;
                // Created once, with one place per member of the career's list, so array index and
                // list position agree. The length check below covers a list that has since become
                // longer.
                Repo.basicSkillArray ??= new MainPlayerSkill?[career.skillCommonAtkId!.Split(',').Length];
                if (basic < Repo.basicSkillArray.Length) Repo.basicSkillArray[basic] = skill;
                return;
            }

            // The career's ids are matched in two ways, some against the row's skillid and others
            // against the id of the skill itself, so the comparisons aren't interchangeable.
            if (row.skillid == career.skillCollectId) Repo.collectSkill = skill;
            else if (row.skillid == career.skillNuqiId) Repo.furySkill = skill;
            else if (row.skillid == career.skillShandunId) Repo.jumpSkill = skill;
            else if (skill.id == (uint)career.skillBishaId) Repo.bishaSkill = skill;
            else if (skill.id == (uint)career.zhuoyaoSkill) Repo.catchMonsterSkill = skill;
            else if (row.skillid == career.startskillShandunId) Repo.jumpSkill2 = skill;
        }

        /// <summary>
        /// Ignores a skill that isn't in the list. The config row is needed to decide whether the
        /// main UI must drop the skill, which happens only for a skillLocation of 1 or more.
        /// </summary>
        private void RemoveSkill(stRemoveUserSkillPropertyUserCmd cmd)
        {
            if (Repo.getSkill(cmd.dwSkillID) is not { } skill) return;
            Repo.removeSkill(skill);
            var row = ClientRuntime.Current.Tables.Skill((int)cmd.dwSkillID);
            if (row == null)
            {
                LoggerHelper.Error("no config for :" + cmd.dwSkillID, true);
                return;
            }

            if (row.skillLocation >= 1) EventDispatcher.DispatchEvent(tq.ui.UIEventConst.MAINUI_REMOVESKILL, [row]);
            ClearSlot(skill);
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.SKILL_LIST_CHANGE, [skill]);
            EventDispatcher.DispatchEvent(tq.game.PlayerCommonEvent.FAMILY_SKILL_CHANGE, null);
        }

        /// <summary>Empties only the slot that held this skill; the other slots keep theirs.</summary>
        private static void ClearSlot(MainPlayerSkill skill)
        {
            // The single slots hold the very record from the list, so identity decides; array
            // entries are matched by id and set to null, which leaves the other positions
            // unchanged.
            if (ReferenceEquals(Repo.basicSkill, skill)) Repo.basicSkill = null;
            if (Repo.basicSkillArray is { } arr)
                for (var i = 0; i < arr.Length; i++)
                    if (arr[i] != null && arr[i]!.id == skill.id) arr[i] = null;
            if (ReferenceEquals(Repo.collectSkill, skill)) Repo.collectSkill = null;
            if (ReferenceEquals(Repo.furySkill, skill)) Repo.furySkill = null;
            if (ReferenceEquals(Repo.jumpSkill, skill)) Repo.jumpSkill = null;
            if (ReferenceEquals(Repo.bishaSkill, skill)) Repo.bishaSkill = null;
            if (ReferenceEquals(Repo.catchMonsterSkill, skill)) Repo.catchMonsterSkill = null;
            if (ReferenceEquals(Repo.jumpSkill2, skill)) Repo.jumpSkill2 = null;
        }
    }
}
