using System.Globalization;
using System.Numerics;
using ProtoCmd;
using tq.game.model;
using Realm.Engine.Scene;
using tq.util;

namespace tq.game
{
    /// <summary>A registered actor as the target searches see it.</summary>
    public readonly record struct TargetCandidate(uint Id, Vector3 Pos, bool Alive, int LastSelTm, int Type);

    /// <summary>The registered players and monsters in the registry's table order (the actor registry fills it).</summary>
    public interface ITargetActors
    {
        IEnumerable<TargetCandidate> Players { get; }
        IEnumerable<TargetCandidate> Bosses { get; }
    }

    /// <summary>The target searches over the actors' registry.</summary>
    public sealed class RoleLayerTargets(Func<scene.view.RoleLayer?> layer) : ITargetActors
    {
        public IEnumerable<TargetCandidate> Players =>
            layer()?.getUsersDict().Values.Select(r => new TargetCandidate(r.id, r.trans.Position, r.IsAlive(), r.lastSelTm, r.type)) ?? [];

        public IEnumerable<TargetCandidate> Bosses =>
            layer()?.getBossDict().Values.Select(r => new TargetCandidate(r.id, r.trans.Position, r.IsAlive(), r.lastSelTm, r.type)) ?? [];
    }

    public sealed partial class GameScene
    {
        public const int SELECT_RANGE = 750;

        private int _maxDis;
        private float _bossAtkedColorNum;
        public int maxDis;
        public float minDist;

        /// <summary>The registered actors for the next-target search: the registry on the role layer, when there is one.</summary>
        public ITargetActors? targets;

        private RoleLayerTargets DefaultTargets() => new RoleLayerTargets(() => _roleLayer.IsAlive() ? _roleLayer!.GetComponent<scene.view.RoleLayer>() : null);

        private void InstallRules()
        {
            ClientRuntime.Current.Game.IsEnemyByPk = id => GetIsEnemyByPk(id);
            targets = DefaultTargets();
        }

        /// <summary>Whether another player is an enemy under the main player's PK mode.</summary>
        public bool GetIsEnemyByPk(double tempID)
        {
            var repo = DataRepository.Instance;
            var me = repo.mainPlayerData;
            if (me.userData == null) return false;
            var id = (uint)tempID;
            if (repo.isSelf(id)) return false;
            var user = repo.getUser(id);
            var boss = repo.getBossStatus(id);
            if (user == null && boss == null) return false;
            var mine = me.mapData?.parentfield;
            // a monster that stands for a player carries its record; an ordinary monster has none and is no PK enemy
            var other = boss != null ? boss.userData?.parentfield : user!.mapData?.parentfield;
            if (mine == null || other == null) return false;
            return me.userData.pkmode switch
            {
                1 => true,
                2 => mine.teamId == 0 || mine.teamId != other.teamId,
                3 => mine.familyId == 0 || mine.familyId != other.familyId,
                5 => mine.country == 0 || mine.country != other.country,
                6 => mine.camp == 0 || mine.camp != other.camp,
                7 => mine.usr7429Level != other.usr7429Level,
                _ => false,
            };
        }

        /// <summary>Whether the new PK server zones are on: always true.</summary>
        public bool CheckHasNewPKServerZone() => true;

        public void testCanAttack() { }

        /// <summary>The "selectrange" tuning value: how far targets are chosen (read once).</summary>
        public int GetSelectrangeDis()
        {
            if (_maxDis != 0) return _maxDis;
            int.TryParse(ClientRuntime.Current.Tables.Tuning("selectrange"), NumberStyles.Integer, CultureInfo.InvariantCulture, out _maxDis);
            return _maxDis;
        }

        /// <summary>The "bossAtkedColorNum" tuning value: the strength of a monster's hit colour (read once).</summary>
        public float GetBossAtkedColorNum()
        {
            if (_bossAtkedColorNum != 0) return _bossAtkedColorNum;
            float.TryParse(ClientRuntime.Current.Tables.Tuning("bossAtkedColorNum"), NumberStyles.Float, CultureInfo.InvariantCulture, out _bossAtkedColorNum);
            return _bossAtkedColorNum;
        }

        /// <summary>The nearest living monster within reach, else the nearest player; ties go to the later, less recently selected one.</summary>
        public TargetSelection? getNextTarget(IDataRepository dataRepo)
        {
            if (!_roleLayer.IsAlive()) return null;
            return getTargetBoss(dataRepo) ?? getTargetUser(dataRepo);
        }

        public TargetSelection? getTargetUser(IDataRepository dataRepo)
        {
            if (!_roleLayer.IsAlive() || targets == null || actors.MainPlayerPos is not { } me) return null;
            var repo = DataRepository.Instance;
            var pk = repo.mainPlayerData.userData?.pkmode ?? 0;
            // the main player stands in the registry's table too, at distance 0: it is never its own next target
            var best = Pick(targets.Players, me, c => !repo.isSelf(c.Id) && (pk < 2 || repo.canAttackUser(c.Id, null)));
            return best is { } id ? new TargetSelection(id, enumMapDataType.MAPDATATYPE_USER, repo.getUser(id)) : null;
        }

        public TargetSelection? getTargetBoss(IDataRepository dataRepo)
        {
            if (!_roleLayer.IsAlive() || targets == null || actors.MainPlayerPos is not { } me) return null;
            var repo = DataRepository.Instance;
            var best = Pick(targets.Bosses, me, c => c.Type == 0 && repo.getBossStatus(c.Id) is { } s && !UState.Check(s.allState, USTATE.USTATE_DEATH));
            return best is { } id ? new TargetSelection(id, enumMapDataType.MAPDATATYPE_NPC, repo.getBossStatus(id)) : null;
        }

        private static uint? Pick(IEnumerable<TargetCandidate> all, Vector3 me, Func<TargetCandidate, bool> ok)
        {
            long t = TimerManager.getCurrentTime();
            float b = SELECT_RANGE;
            uint? taken = null;
            foreach (var c in all)
            {
                if (!c.Alive) continue;
                var d = MathF.Max(MathF.Abs(c.Pos.X - me.X), MathF.Abs(c.Pos.Z - me.Z));
                if (d > SELECT_RANGE || !ok(c)) continue;
                if (d <= b && c.LastSelTm <= t)
                {
                    b = d;
                    t = c.LastSelTm;
                    taken = c.Id;
                }
            }
            return taken;
        }

        /// <summary>The automatic fighting's next monster: the nearest attackable one within the select range.</summary>
        public bool getNewTarget_Boss(IntPoint fromPt, bool checkNewTarget, ai.PlayerAIRequest? curAct, double curId)
        {
            var repo = DataRepository.Instance;
            minDist = float.MaxValue;
            var p = getMainUserPos();
            maxDis = GetSelectrangeDis();
            BossStatus? taken = null;
            foreach (var s in repo.getAllBossStatus().Values)
            {
                if (s.id == (uint)curId) continue;
                if (curAct != null && curAct.targetDataId > 0 && curAct.targetDataId != s.dataId) continue;
                if (!repo.canAttackBoss(s.id, null) || s.status == BossStatus.STATUS_DIE) continue;
                if (s.cfg != null && (s.cfg.type != 1 || s.cfg.kind == 1)) continue;
                if (s.petData != null || actors.BossPos(s.id) is not { } pos) continue;
                var d = Vector2.Distance(p, new Vector2(pos.X, pos.Z));
                if (d > maxDis) continue;
                if (taken == null || d < minDist)
                {
                    taken = s;
                    minDist = d;
                }
            }
            if (taken == null) return false;
            if (checkNewTarget && (curAct == null || taken.id == curAct.targetId)) return false;
            if (curAct != null)
            {
                curAct.targetType = 0;
                curAct.targetId = taken.id;
            }
            repo.curSelection = new TargetSelection(taken.id, enumMapDataType.MAPDATATYPE_NPC, taken);
            return true;
        }

        /// <summary>The automatic fighting's next player: the nearest living enemy within the select range.</summary>
        public bool getNewTarget_Player(IntPoint fromPt, bool checkNewTarget, ai.PlayerAIRequest? curAct, double curId)
        {
            var repo = DataRepository.Instance;
            var best = float.MaxValue;
            var p = getMainUserPos();
            var range = maxDis = GetSelectrangeDis();
            PlayerData? taken = null;
            uint takenId = 0;
            repo.forEachUser(u =>
            {
                // other players carry their temp id in their map record only
                if (u.mapData?.parentfield is not { } rec || rec.dwUserTempID == (uint)curId) return;
                var tid = rec.dwUserTempID;
                if (curAct != null && curAct.targetDataId > 0 && curAct.targetDataId != tid) return;
                if (UState.Check(u.mapData.state, USTATE.USTATE_DEATH) || !repo.canAttackUser(tid, null)) return;
                if (actors.PlayerPos(tid) is not { } pos) return;
                var d = Vector2.Distance(p, new Vector2(pos.X, pos.Z));
                if (d > range) return;
                if (taken == null || d < best)
                {
                    taken = u;
                    takenId = tid;
                    best = d;
                }
            });
            if (taken == null) return false;
            if (checkNewTarget && (curAct == null || takenId == curAct.targetId)) return false;
            if (curAct != null)
            {
                curAct.targetId = takenId;
                curAct.targetType = 1;
            }
            var sel = new TargetSelection(takenId, enumMapDataType.MAPDATATYPE_USER, taken);
            repo.curSelection = sel;
            EventDispatcher.DispatchEvent(UIEventType.CHOICE_OBJJCET_HANDLER, [sel]);
            return true;
        }
    }
}
