using Config2;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// What a fighting main actor tells the strategies beyond <see cref="IMainActor"/>: its dragon form and the step
    /// of its basic-attack combo. An actor without it fights outside dragon form and the strategy keeps the step.
    /// </summary>
    public interface ICombatActor
    {
        bool onDragonStatus { get; }
        int skillCommonAtkId { get; set; }
    }

    /// <summary>One automatic-fight setting: a skill (its row's <c>skillid</c>) and its priority, higher first.</summary>
    public readonly record struct SkillWeight(int skillId, int weight);

    /// <summary>One patrol line of a map: its kind (1 is the automatic fight's) and its cells as "x y;x y".</summary>
    public readonly record struct PatrolLine(int type, string? points);

    /// <summary>The tables the automatic fight reads, from the configuration by default; tests hand in their own.</summary>
    public sealed class AutoFightTables
    {
        public Func<int, IReadOnlyList<SkillWeight>> SettingsOf = FromConfigSettings;
        public Func<int, IReadOnlyList<PatrolLine>> LinesOf = FromConfigLines;

        private static IReadOnlyList<SkillWeight> FromConfigSettings(int occupy)
        {
            if (!ConfigAsset2.Instance.ready) return [];
            return ConfigAsset2.Instance.getAll<GuajiSetting>(occupy)?.Select(r => new SkillWeight(r.skillId, r.weight)).ToList() ?? [];
        }

        private static IReadOnlyList<PatrolLine> FromConfigLines(int mapId)
        {
            if (!ConfigAsset2.Instance.ready) return [];
            return ConfigAsset2.Instance.getAll<LineDefConfig>(mapId)?.Select(r => new PatrolLine(r.type, r.points)).ToList() ?? [];
        }
    }

    /// <summary>
    /// The strategy of ordinary and automatic fighting: the occupation's settings by weight, each naming the player's
    /// skills in that order; a skill on cooldown, or of the wrong form (dragon skills are <c>cat</c> 15), is passed
    /// over; the first basic attack stands for the whole combo, which advances one step per use.
    /// </summary>
    public sealed class PriorityChooseSkillStrategy : IChooseSkillStrategy
    {
        public const int DRAGON_CAT = 15;

        public sealed class SettingCompare : IComparer<SkillWeight?>
        {
            public static readonly SettingCompare Instance = new();
            public int Compare(SkillWeight? a, SkillWeight? b) => a is null || b is null ? 0 : b.Value.weight.CompareTo(a.Value.weight);
        }

        private readonly IMainActor? _actor;
        private readonly AutoFightTables _tables;
        private List<MainPlayerSkill>? skills;
        private List<SkillWeight>? skillSettings;
        private double skillListChangeListenId = -1, reconnectListenId = -1;
        private int _ownComboStep = -1;
        public int curSkill = -1;

        public PriorityChooseSkillStrategy(IMainActor? actor, AutoFightTables? tables = null)
        {
            _actor = actor;
            _tables = tables ?? new AutoFightTables();
            skillListChangeListenId = EventDispatcher.AddEventListener(tq.game.PlayerCommonEvent.SKILL_LIST_CHANGE, _ => onSkillListChange());
            reconnectListenId = EventDispatcher.AddEventListener(global::Common.ServerHandler.RECONNECTING, _ =>
            {
                skills = null;
                skillSettings = null;
            });
        }

        private static DataRepository Repo => DataRepository.Instance;

        /// <summary>The usable skills in priority order (built on first use).</summary>
        public IReadOnlyList<MainPlayerSkill> Skills => skills ?? (IReadOnlyList<MainPlayerSkill>)[];

        public void onSkillListChange()
        {
            if (skillSettings == null)
            {
                var occupy = (int)(Repo.mainPlayerData.userData?.occupy ?? 0);
                var rows = _tables.SettingsOf(occupy);
                if (rows.Count == 0) return;
                // a stable sort: settings of equal weight keep the table's order
                skillSettings = rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.weight).ThenBy(x => x.i).Select(x => x.r).ToList();
            }
            var list = new List<MainPlayerSkill>();
            var all = Repo.getAllSkill().Values.OrderBy(s => s.id).ToList();
            foreach (var setting in skillSettings)
                foreach (var s in all)
                    if (Row(s) is { } row && row.skillid == setting.skillId && s.beHide == 0) list.Add(s);
            skills = list;
        }

        public MainPlayerSkill? getNextSkill(int tm)
        {
            if (skills == null || skills.Count == 0) onSkillListChange();
            if (skills == null) return null;
            var combat = _actor as ICombatActor;
            var dragon = combat?.onDragonStatus ?? false;
            foreach (var s in skills)
            {
                if (Row(s) is not { } row) continue;
                if (!CDManager.Instance.checkSkillCD(row.skillid)) continue;
                if ((row.cat == DRAGON_CAT) != dragon) continue;
                return ComboOf(s, combat);
            }
            return null;
        }

        private static SkillInfo? Row(MainPlayerSkill s) => ClientRuntime.Current.Skills.Skill(unchecked((int)s.id));

        // the first basic attack stands for its combo: each use plays the next step
        private MainPlayerSkill ComboOf(MainPlayerSkill s, ICombatActor? combat)
        {
            var basics = Repo.basicSkillArray;
            if (basics is not { Length: > 0 } || basics[0] is not { } first || first.id != s.id) return s;
            var i = combat?.skillCommonAtkId ?? _ownComboStep;
            i = i < basics.Length - 1 ? i + 1 : 0;
            if (combat != null) combat.skillCommonAtkId = i;
            else _ownComboStep = i;
            // a combo step the player has not learned falls back to the first
            return basics[i] ?? first;
        }

        public void Dispose()
        {
            if (skillListChangeListenId >= 0) EventDispatcher.RemoveEventListener(tq.game.PlayerCommonEvent.SKILL_LIST_CHANGE, skillListChangeListenId);
            if (reconnectListenId >= 0) EventDispatcher.RemoveEventListener(global::Common.ServerHandler.RECONNECTING, reconnectListenId);
            skillListChangeListenId = reconnectListenId = -1;
        }
    }

    /// <summary>Collecting a resource: the collect skill while it is ready and no collect is under way.</summary>
    public sealed class CollectChooseSkillStrategy : IChooseSkillStrategy
    {
        public int curSkill = -1;
        public MainPlayerSkill? getNextSkill(int tm) => Ready(DataRepository.Instance.collectSkill);
        public void Dispose() { }

        internal static MainPlayerSkill? Ready(MainPlayerSkill? s)
        {
            var repo = DataRepository.Instance;
            if (s == null || repo.lastCollectId != 0 || ClientRuntime.Current.Skills.Skill(unchecked((int)s.id)) is not { } row) return null;
            return CDManager.Instance.checkSkillCD(row.skillid) ? s : null;
        }
    }

    /// <summary>Catching a monster: the catch skill under the same conditions as collecting.</summary>
    public sealed class CatchMonsterChooseSkillStrategy : IChooseSkillStrategy
    {
        public int curSkill = -1;
        public MainPlayerSkill? getNextSkill(int tm) => CollectChooseSkillStrategy.Ready(DataRepository.Instance.catchMonsterSkill);
        public void Dispose() { }
    }
}
