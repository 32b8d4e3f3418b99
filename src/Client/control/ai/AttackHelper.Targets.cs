using System.Numerics;
using ProtoCmd;
using Realm.Engine.Scene;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// The attack loop's strategies by name, its single attacks and end callbacks, the pressed-skill queue, the
    /// target it fights, and its own nearest-target searches (monsters, and players under a PK mode).
    /// </summary>
    public sealed partial class AttackHelper
    {
        private int _targetOrder = 1;

        /// <summary>Players before monsters when non-zero (the searches' order); 1 unless reset.</summary>
        public int TargetOrder => _targetOrder;

        public void ResetTargetOrder(int val) => _targetOrder = val;

        /// <summary>A strategy the loop may be asked for by name; replaces one of that name.</summary>
        public void addStrategy(string tp, IChooseSkillStrategy s) => _allChooseSkillStrategies[tp] = s;

        /// <summary>The name of the strategy in use as asked (none when the request's own skill is used).</summary>
        public string? skillStrategy => _skillStrategy;
        public bool singleAttack => _singleAttack;

        /// <summary>
        /// Starts the loop on <paramref name="act"/> with the strategy of that name: one put in by
        /// <see cref="addStrategy"/>, else a new one of the four kinds; none (the request's own skill) for no name or
        /// an unknown one. <paramref name="endCallback"/> is called when the loop stops; a single attack stops after
        /// its one skill. <paramref name="newTargetCheck"/> is kept for the callers and not used.
        /// </summary>
        public void attack(PlayerAIRequest act, string? skillStrategy, Action? endCallback, bool singleAttack, CheckNewTarget? newTargetCheck)
        {
            var named = StrategyOf(skillStrategy);
            start(act, named ?? new SingleSkillStrategy(), null);
            if (_action != act) return;
            // a strategy chooses every skill; the request's own skill is for a loop without one
            if (named != null) CurrentSkill = null;
            _skillStrategy = skillStrategy;
            _singleAttack = singleAttack;
            _endCallback = endCallback;
        }

        /// <summary>The target check the callers may hand in (kept, never asked).</summary>
        public delegate bool CheckNewTarget(PlayerAIRequest act);

        private IChooseSkillStrategy? StrategyOf(string? name)
        {
            if (name == null) return null;
            if (_allChooseSkillStrategies.TryGetValue(name, out var s)) return s;
            var actor = PlayerController.HasInstance ? Ctrl.mainActor : null;
            var tables = PlayerController.HasInstance ? Ctrl.autoFightTables : null;
            return name switch
            {
                NORMAL_CHOOSE_STRATEGY or AUTOFIGHT_CHOOSE_STRATEGY => new PriorityChooseSkillStrategy(actor, tables),
                RESOURCE_CHOOSE_STRATEGY => new CollectChooseSkillStrategy(),
                CATCH_MONSTER_CHOOSE_STRATEGY => new CatchMonsterChooseSkillStrategy(),
                _ => null,
            };
        }

        /// <summary>Empties the pressed-skill queue and forgets a pressed skill not yet played.</summary>
        public void stopInsertSkill()
        {
            _insertSkills.Clear();
            if (CurrentSkill != null && !ReferenceEquals(CurrentSkill, _action?.data)) CurrentSkill = null;
        }

        /// <summary>Forgets the chosen skill not yet played.</summary>
        public void ClearCurrentSkill() => CurrentSkill = null;

        /// <summary>One tick of the loop at once.</summary>
        public void OnTryAttack(double tid, double lt) => Tick();

        public bool getNewTarget(PlayerAIRequest act) => _getNewTarget(act, 1);

        public bool getNewTargetByOrder(PlayerAIRequest act) => _getNewTarget(act, TargetOrder);

        /// <summary>The nearest target within the select range: players first for a type other than 0, monsters first for 0.</summary>
        public bool _getNewTarget(PlayerAIRequest act, int type) =>
            type != 0 ? NearestPlayer(act, null) || NearestMonster(act, null) : NearestMonster(act, null) || NearestPlayer(act, null);

        /// <summary>As <see cref="_getNewTarget"/>, each search only when the skill may target its kind (players 4, monsters 64); none for a skill on oneself (enemy type 1).</summary>
        public bool GetNewTargetBySkill(PlayerAIRequest act, int type, Config2.SkillConfig skill)
        {
            // a skill on the player himself has no target to look for
            if (skill.enemyType == 1) return false;
            var players = (skill.target & 4) != 0;
            var monsters = (skill.target & 64) != 0;
            bool P() => players && NearestPlayer(act, skill);
            bool M() => monsters && NearestMonster(act, skill);
            return type != 0 ? P() || M() : M() || P();
        }

        private static float SelectRange() =>
            int.TryParse(ClientRuntime.Current.Tables.Tuning("selectrange"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : 0;

        private bool NearestMonster(PlayerAIRequest act, Config2.SkillConfig? skill)
        {
            if (_skillStrategy == RESOURCE_CHOOSE_STRATEGY || !GameScene.HasInstance) return false;
            var scene = GameScene.Instance;
            var me = scene.getMainUserPos();
            var range = SelectRange();
            BossStatus? best = null;
            var bestD = float.MaxValue;
            foreach (var b in Repo.getAllBossStatus().Values)
            {
                if (b.status == BossStatus.STATUS_DIE || b.petData != null || !Repo.canAttackBoss(b.id, skill)) continue;
                if (!(b.cfg is { type: 1, kind: 0 } || b.cfg == null && b.userData != null)) continue;
                var d = Vector2.Distance(me, scene.getBossPos(b.id));
                if (d > range || d >= bestD) continue;
                (best, bestD) = (b, d);
            }
            if (best == null) return false;
            act.targetId = best.id;
            act.targetType = enumMapDataType.MAPDATATYPE_NPC;
            return true;
        }

        private static bool NearestPlayer(PlayerAIRequest act, Config2.SkillConfig? skill)
        {
            if ((Repo.mainPlayerData.userData?.pkmode ?? 0) == 0 || !GameScene.HasInstance) return false;
            var scene = GameScene.Instance;
            var me = scene.getMainUserPos();
            var range = SelectRange();
            var best = 0u;
            var bestD = float.MaxValue;
            foreach (var (id, u) in Repo.getAllUser())
            {
                if (u.mapData == null || u.State(USTATE.USTATE_DEATH) || !Repo.canAttackUser(id, skill)) continue;
                var d = Vector2.Distance(me, scene.getUserPos(id));
                if (d > range || d >= bestD) continue;
                (best, bestD) = (id, d);
            }
            if (best == 0) return false;
            act.targetId = best;
            act.targetType = enumMapDataType.MAPDATATYPE_USER;
            return true;
        }
    }
}
