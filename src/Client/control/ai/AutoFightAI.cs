using System.Globalization;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// Fights on by itself: the selected or nearest monster is attacked with the priority strategy; when the attack
    /// ends the next one is looked for; with nothing in sight the map's patrol points are walked in turn. The search's
    /// timer (500 ms apart) is armed again with no delay by each search that finds nothing, so while nothing is in
    /// reach and no patrol walk is under way it looks at every timer tick.
    /// </summary>
    public sealed class AutoFightAI(PlayerController ctrl) : IGameAI
    {
        public const int CHECK_INTERVAL = 500, SEARCH_CELLS = 30;
        /// <summary>A patrol point counts as reached within this squared cell distance.</summary>
        public const int ARRIVED_SQ = 8;
        public const string SHOW_HIDE_GUAJI = "SHOW_HIDE_GUAJI";
        public int _nextTp;
        private PlayerAIRequest? _curAct;
        private bool _attacking;
        private IntPoint _startPos;
        private readonly Dictionary<int, List<int>?> _cacheLinePt = new();
        private int _fightPtIdx = -1;
        private bool _changeFightPoint;
        private Action? _recheck;
        private TimerData? _recheckTimer;
        private bool _recheckOn;
        // the one record of the fight's own selections, written again for each new target: the repository tells
        // targets apart by id, and the scripts and the interface read the current target through it
        private readonly TargetSelection _selection = new(0, 0, null);

        public bool available => !Repo.isDie() && !Repo.mainPlayerData.inCart;
        /// <summary>The index of the patrol point walked to last; -1 before the first walk.</summary>
        public int FightPointIndex => _fightPtIdx;
        public bool Rechecking => _recheckOn;
        public bool Attacking => _attacking;

        private static DataRepository Repo => DataRepository.Instance;
        private IntPoint MyCell => WalkHelper.CellOf(ctrl.mainActor.ServerPos);

        /// <summary>The nearest living hostile monster within <paramref name="cells"/> of the main player.</summary>
        public static BossStatus? Nearest(PlayerController ctrl, int cells)
        {
            if (!ctrl.mainActor.Exists) return null;
            var me = WalkHelper.CellOf(ctrl.mainActor.ServerPos);
            BossStatus? best = null;
            var bestD = int.MaxValue;
            foreach (var b in Repo.getAllBossStatus().Values)
            {
                if (!Hostile(b)) continue;
                if (AttackHelper.TargetPos(b.id, enumMapDataType.MAPDATATYPE_NPC) is not { } p) continue;
                var d = WalkHelper.Chebyshev(me, WalkHelper.CellOf(p));
                if (d <= cells && (d < bestD || (d == bestD && best != null && b.id < best.id))) { best = b; bestD = d; }
            }
            return best;
        }

        /// <summary>A monster to fight: not a pet, a resource (kind 1, collected instead) or an unattackable one (kind 2).</summary>
        public static bool Hostile(BossStatus b) => b.cfg != null && b.cfg.type == 1 && b.cfg.kind is not (1 or 2) && b.petData == null;

        public void start(PlayerAIRequest act)
        {
            _curAct = act;
            _changeFightPoint = false;
            _fightPtIdx = -1;
            _startPos = MyCell;
            if (act.targetX >= 1 && act.targetY >= 1)
            {
                ctrl.walker.moveTo(WalkHelper.CellCentre(new IntPoint(act.targetX, act.targetY)), act.targetMapId, null, () => PatrolWalkEnd(act));
                return;
            }
            EventDispatcher.DispatchEvent(SHOW_HIDE_GUAJI, [true]);
            if (act.targetId != 0 && act.targetType == enumMapDataType.MAPDATATYPE_NPC && Repo.getBossStatus(act.targetId) == null) act.targetId = 0;
            if (act.targetId != 0)
            {
                var boss = act.targetType == enumMapDataType.MAPDATATYPE_NPC ? Repo.getBossStatus(act.targetId) : null;
                Select(act.targetId, act.targetType, boss);
            }
            if (act.targetId != 0 || CheckHasTarget()) doAttack();
        }

        /// <summary>Puts a target into the request: the selection when it may be fought, else the nearest monster.</summary>
        public bool CheckHasTarget()
        {
            var act = _curAct;
            if (act == null) return false;
            var sel = Repo.curSelection;
            if (sel is { data: BossStatus b } && Hostile(b) && AttackHelper.TargetPos(sel.id, sel.type) != null && Repo.canAttackTarget(sel, null))
            {
                act.targetId = sel.id;
                act.targetType = sel.type;
                return true;
            }
            if (!ctrl.isAtking && Nearest(ctrl, SEARCH_CELLS) is { } near)
            {
                act.targetId = near.id;
                act.targetType = enumMapDataType.MAPDATATYPE_NPC;
                Select(near.id, enumMapDataType.MAPDATATYPE_NPC, near);
                return true;
            }
            StartRecheck();
            return false;
        }

        private void Select(uint id, int type, object? data)
        {
            _selection.id = id;
            _selection.type = type;
            _selection.data = data;
            Repo.curSelection = _selection;
        }

        private void StartRecheck()
        {
            _recheck ??= Recheck;
            // the one record of the re-check, armed again at each search that finds nothing
            TimerManager2.AddTimer(0, CHECK_INTERVAL, _recheck, ref _recheckTimer);
            _recheckOn = true;
        }

        private void StopRecheck()
        {
            if (_recheck != null) TimerManager2.DelTimer(_recheck);
            _recheckOn = false;
        }

        private void doAttack()
        {
            var act = _curAct;
            if (act == null) return;
            _attacking = true;
            ctrl.walker.stop(true);
            if (AttackHelper.Instance.running && AttackHelper.Instance.Request == act) return;
            AttackHelper.Instance.start(act, new PriorityChooseSkillStrategy(ctrl.mainActor, ctrl.autoFightTables), OnAttackEnd);
        }

        // the attack loop lost its target: the next one, or the search goes on
        private bool OnAttackEnd(PlayerAIRequest act) => _attacking && _curAct == act && CheckHasTarget();

        /// <summary>The re-check: a target ends the search; otherwise the walk to the next patrol point.</summary>
        public void Recheck()
        {
            var act = _curAct;
            if (act == null) return;
            if (CheckHasTarget())
            {
                StopRecheck();
                doAttack();
                return;
            }
            if (ctrl.isAtking || Repo.getMapInfo() == null) return;
            var points = getLinePoints((int)Repo.getMapInfo()!.mapid);
            if (points == null || points.Count < 2) return;
            var count = points.Count / 2;
            int idx;
            if (act.initIndex >= 0) idx = Math.Min(act.initIndex, count - 1);
            else
            {
                idx = NearestPoint(points, MyCell, Math.Max(0, _fightPtIdx));
                if (!_changeFightPoint && idx == _fightPtIdx) idx = (idx + 1) % count;
            }
            _fightPtIdx = idx;
            var goal = new IntPoint(points[2 * idx], points[2 * idx + 1]);
            // standing on the only point (or the given one): a walk would end at once and ask again for ever
            if (goal == MyCell) return;
            _changeFightPoint = true;
            StopRecheck();
            PatrolTo(goal, act);
            if (_patrolEndedAtOnce)
            {
                // no way there: the walk ended where it began; keep searching rather than asking again at once
                LoggerHelper.Debug($"automatic fight: no way to patrol point {goal.x},{goal.y}");
                StartRecheck();
            }
        }

        private bool _startingPatrol, _patrolEndedAtOnce;

        // the walk's closure over the request is made here, when a walk starts: made in the re-check itself, it was
        // made at every search, also those that find nothing and walk nowhere
        private void PatrolTo(IntPoint goal, PlayerAIRequest act)
        {
            _startingPatrol = true;
            _patrolEndedAtOnce = false;
            try { ctrl.walker.moveTo(WalkHelper.CellCentre(goal), 0, _ => { }, () => PatrolWalkEnd(act)); }
            finally { _startingPatrol = false; }
        }

        /// <summary>The nearest point (Chebyshev) from index <paramref name="from"/> on; the first of equals wins.</summary>
        public static int NearestPoint(IReadOnlyList<int> points, IntPoint me, int from)
        {
            var best = from;
            var bestD = int.MaxValue;
            for (var i = from; i < points.Count / 2; i++)
            {
                var d = WalkHelper.Chebyshev(me, new IntPoint(points[2 * i], points[2 * i + 1]));
                if (d < bestD) { best = i; bestD = d; }
            }
            return best;
        }

        private void PatrolWalkEnd(PlayerAIRequest act)
        {
            if (_curAct != act) return;
            if (_startingPatrol)
            {
                _patrolEndedAtOnce = true;
                return;
            }
            if (Repo.getMapInfo() == null) return;
            _startPos = MyCell;
            if (_fightPtIdx >= 0 && getLinePoints((int)Repo.getMapInfo()!.mapid) is { } points && 2 * _fightPtIdx + 1 < points.Count)
            {
                var dx = _startPos.x - points[2 * _fightPtIdx];
                var dy = _startPos.y - points[2 * _fightPtIdx + 1];
                if (dx * dx + dy * dy <= ARRIVED_SQ) _changeFightPoint = false;
            }
            Recheck();
        }

        // kept for the scripts and tools; the fight itself does not use them
        public const int MAX_AUTOFIGHT_TIME = 59940000, RECHECK_TARGET_TIME = 300, CHANGE_POS_COUNT = 3;
        /// <summary>How long a collect skill set stays in use (real-time milliseconds).</summary>
        public const double USE_COLLECT_SKILL_MS = 5000;
        public double _startTm;
        public bool _attackResource, _useCollectSkill;
        public double _useCollectSkill_time;

        /// <summary>True for at most 5 s of real time after being set.</summary>
        public bool useCollectSkill
        {
            get => _useCollectSkill && TimerManager.getCurrentTime() - _useCollectSkill_time <= USE_COLLECT_SKILL_MS;
            set
            {
                _useCollectSkill = value;
                _useCollectSkill_time = TimerManager.getCurrentTime();
            }
        }

        public void checkPetRelive() { }

        public void addEventBusHandler() { }

        /// <summary>Walks to the current patrol point.</summary>
        public void walkNextFrame()
        {
            if (GetCurPoint() is { } p && _curAct is { } act) ctrl.walker.moveTo(p, act.targetMapId, null, () => PatrolWalkEnd(act));
        }

        /// <summary>The world point of the current patrol point; null without one.</summary>
        public System.Numerics.Vector2? GetCurPoint()
        {
            var points = getLinePoints((int)(Repo.getMapInfo()?.mapid ?? 0));
            if (points is not { Count: >= 2 } || _fightPtIdx < 0 || _fightPtIdx * 2 + 1 >= points.Count) return null;
            return WalkHelper.CellCentre(new IntPoint(points[_fightPtIdx * 2], points[_fightPtIdx * 2 + 1]));
        }

        /// <summary>Zone rows by zone id, ascending.</summary>
        public static int SortZone(Config2.MapZoneConfig a, Config2.MapZoneConfig b) => a.zoneid.CompareTo(b.zoneid);

        public static int calcDist(IntPoint a, IntPoint b) => WalkHelper.Chebyshev(a, b);

        public void OnRecheckNewTarget(double tid, double lt) => Recheck();

        /// <summary>The map's patrol cells as x0, y0, x1, y1, ...; null when it has none.</summary>
        public List<int>? getLinePoints(int mapId)
        {
            if (_cacheLinePt.TryGetValue(mapId, out var cached)) return cached;
            var list = new List<int>();
            foreach (var line in ctrl.autoFightTables.LinesOf(mapId))
            {
                if (line.type != 1) continue;
                list = ParsePoints(line.points, mapId);
                break;
            }
            if (list.Count == 0 && InListlessDup()) return null;
            var answer = list.Count == 0 ? null : list;
            _cacheLinePt[mapId] = answer;
            return answer;
        }

        // dungeons whose patrol lines come later: asked again each time
        private static bool InListlessDup()
        {
            if (Repo.curPlayingDup is not { } dup || !Config2.ConfigAsset2.Instance.ready) return false;
            return Config2.ConfigAsset2.Instance.GetById<Config2.DupConfig>((int)dup.dupId)?.cat is Config2.configParam.DupConfigParam.CAT_FTZL or Config2.configParam.DupConfigParam.CAT_ZUDUI;
        }

        /// <summary>"x y;x y" as a flat list; a malformed point is skipped with a line.</summary>
        public static List<int> ParsePoints(string? text, int mapId)
        {
            var list = new List<int>();
            if (string.IsNullOrWhiteSpace(text)) return list;
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var xy = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length == 2 && int.TryParse(xy[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
                    && int.TryParse(xy[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y) && x >= 0 && y >= 0)
                {
                    list.Add(x);
                    list.Add(y);
                }
                else LoggerHelper.Warning("patrol line of map " + mapId + ": not a cell \"" + part + "\"", false);
            }
            return list;
        }

        public void pause() => AttackHelper.Instance.pause();
        public void resume() => AttackHelper.Instance.resume();
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            var was = _curAct != null;
            _attacking = false;
            _curAct = null;
            AttackHelper.Instance.stop(resetScene);
            AttackHelper.Instance.ClearInsert();
            StopRecheck();
            if (was) EventDispatcher.DispatchEvent(SHOW_HIDE_GUAJI, [false]);
        }
    }
}
