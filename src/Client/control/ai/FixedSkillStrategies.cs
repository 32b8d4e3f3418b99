using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// The plain choice: the skill the player selected, else the basic skill, when it is off cooldown. The attack
    /// loop does not use it (its fights take the priority strategy); it stays for scripts and tools that want it.
    /// </summary>
    public sealed class NormalChooseSkillStrategy : IChooseSkillStrategy
    {
        public int curSkill = -1;

        public MainPlayerSkill? getNextSkill(int tm)
        {
            var repo = DataRepository.Instance;
            var s = repo.curSelSkill ?? repo.basicSkill;
            if (s == null || ClientRuntime.Current.Skills.Skill(unchecked((int)s.id)) is not { } row) return null;
            return CDManager.Instance.checkSkillCD(row.skillid) ? s : null;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// A choice for automatic fighting around one main skill: without one, the basic skill; the main skill whenever
    /// it is off cooldown; between its uses the longest-cooling skill of the list that is ready, passing over a
    /// lasting skill (kind 2 or 3) whose state the player already has. The settings' change empties the list. The
    /// attack loop does not use it; nothing fills the list but its owner.
    /// </summary>
    public sealed class AutoFightChooseSkillStrategy : IChooseSkillStrategy
    {
        public const int KIND_STATE = 2, KIND_STATE2 = 3;

        public int curSkill = -1;
        public readonly List<MainPlayerSkill> _skillArr = new();
        public MainPlayerSkill? _mainFightSkill;
        private double settingChangeListenId = -1;

        public AutoFightChooseSkillStrategy()
        {
            settingChangeListenId = EventDispatcher.AddEventListener(tq.game.evt.DataEventType.SYSTEM_SETTING_CHANGE, _ => _skillArr.Clear());
        }

        private static SkillInfo? Row(MainPlayerSkill s) => ClientRuntime.Current.Skills.Skill(unchecked((int)s.id));

        private static bool Ready(SkillInfo row) => CDManager.Instance.checkSkillCD(row.skillid);

        public MainPlayerSkill? getNextSkill(int tm)
        {
            if (_mainFightSkill == null) return DataRepository.Instance.basicSkill;
            if (Row(_mainFightSkill) is { } main && Ready(main)) return _mainFightSkill;
            var player = DataRepository.Instance.mainPlayerData;
            MainPlayerSkill? best = null;
            var bestCd = int.MinValue;
            foreach (var s in _skillArr)
            {
                if (Row(s) is not { } row || !Ready(row)) continue;
                if (row.kind is KIND_STATE or KIND_STATE2 && player.checkSkillHasState(unchecked((uint)row.skillid))) continue;
                if (row.cdtime > bestCd) (best, bestCd) = (s, row.cdtime);
            }
            return best;
        }

        public void Dispose()
        {
            if (settingChangeListenId >= 0) EventDispatcher.RemoveEventListener(tq.game.evt.DataEventType.SYSTEM_SETTING_CHANGE, settingChangeListenId);
            settingChangeListenId = -1;
        }
    }
}
