using System.Numerics;
using ProtoCmd;
using tq.game.model;
using tq.util;

namespace tq.game.ai
{
    /// <summary>
    /// Walks to an NPC or a way point and acts there: an NPC's dialog is asked for, a way point is used (from the
    /// two linked dungeons the next one is entered first). The target is looked up again while it is not known yet.
    /// </summary>
    public sealed class TalkAI(PlayerController ctrl) : IGameAI
    {
        public const int MAX_TALK_DISTANCE = 9, MIN_TALK_DISTANCE = 6;
        public const string CLICK_AND_MOVE_TO_NPC = "CLICK_AND_MOVE_TO_NPC";
        /// <summary>An NPC of this function has no dialog.</summary>
        public const int FUNC_NO_DIALOG = 7;
        public int _nextTp;
        private PlayerAIRequest? _action;
        private IntPoint _targetPos;
        private BossStatus? _npcStatus;
        // the id the record had when it was looked up: the game state hands the record of a monster gone to the
        // next monster, and a record under another id is that one's, not the target's
        private uint _npcId;
        private t_WayPoint? _curWayPoint;
        /// <summary>The NPC's table row (kept for the scripts; the talk itself does not read it).</summary>
        public Config2.NpcConfig? _npcCfg;

        public bool available => true;
        public IntPoint TargetPos => _targetPos;

        private static DataRepository Repo => DataRepository.Instance;

        public void start(PlayerAIRequest act)
        {
            _action = act;
            _npcStatus = null;
            FindTarget(act);
            if (InRange(act))
            {
                Talk(act);
                return;
            }
            ctrl.walker.moveTo(PathUtil.Logic2Real(_targetPos), act.targetMapId, _ => OnStep(act), null, false, () => { });
        }

        private void FindTarget(PlayerAIRequest act)
        {
            _targetPos = default;
            _npcStatus = null;
            if (act.targetType == enumMapDataType.MAPDATATYPE_WARP)
            {
                _curWayPoint = Repo.getWayPoint((int)act.targetId);
                if (_curWayPoint != null) _targetPos = new IntPoint((int)_curWayPoint.x, (int)_curWayPoint.y);
                return;
            }
            if (act.targetId != 0) _npcStatus = Repo.getBossStatus(act.targetId);
            else if (act.targetDataId > 0 && Repo.getNpcStatus((uint)act.targetDataId) is { } placed)
            {
                _targetPos = new IntPoint(placed.x, placed.y);
                if (placed.tempId != 0) _npcStatus = Repo.getBossStatus(placed.tempId);
            }
            _npcId = _npcStatus?.id ?? 0;
            if (_npcStatus != null)
            {
                _curWayPoint = null;
                _targetPos = _npcStatus.gridPt;
            }
            else if (act.targetX != 0 || act.targetY != 0) _targetPos = new IntPoint(act.targetX, act.targetY);
        }

        private bool InRange(PlayerAIRequest act)
        {
            if (act.targetMapId > 0 && Repo.getMapInfo() is { } map && act.targetMapId != map.mapid) return false;
            if (act.targetType == enumMapDataType.MAPDATATYPE_WARP ? _curWayPoint == null : _npcStatus == null) return false;
            return WalkHelper.Chebyshev(WalkHelper.CellOf(ctrl.mainActor.ServerPos), _targetPos) <= MIN_TALK_DISTANCE;
        }

        // each step of the walk: a target not known yet is looked up again; once in reach the walk stops and talks
        private void OnStep(PlayerAIRequest act)
        {
            if (_action != act) return;
            if (act.targetType == enumMapDataType.MAPDATATYPE_WARP ? _curWayPoint == null : _npcStatus == null) FindTarget(act);
            if (act.targetType == enumMapDataType.MAPDATATYPE_WARP ? _curWayPoint == null : _npcStatus == null) return;
            if (!InRange(act)) return;
            ctrl.walker.stop(true);
            Talk(act);
        }

        /// <summary>Kept for the scripts; no behaviour of its own.</summary>
        public BossStatus? getBossStatus() => Target;

        private BossStatus? Target => _npcStatus is { } s && s.id == _npcId ? s : null;

        /// <summary>Kept for the scripts; no behaviour of its own.</summary>
        public void doTask() { }

        private void Talk(PlayerAIRequest act)
        {
            if (_curWayPoint == null)
            {
                if (Target is not { cfg: { } row } target) return;
                if (row.func == FUNC_NO_DIALOG) return;
                EventDispatcher.DispatchEvent(CLICK_AND_MOVE_TO_NPC, [row.id]);
                // no script opens the dialog in this client: the visit asks the server for it
                EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stVisitNpcUserCmd { dwNpcTempID = target.id }]);
                return;
            }
            if (_curWayPoint.type == 2) return;
            var next = Repo.curDupData?.dupId switch { 24001u => 24002u, 24002u => 24003u, _ => 0u };
            if (next != 0) Send(new stEnterDupUserCmd { dupId = next, dwMapLevel = 1, difficulty = 0 });
            EventDispatcher.DispatchEvent(PlayerController.CHANGE_AI, [new PlayerAIRequest(PlayerAIType.NULL)]);
            Send(new stUseWayPointMapScreenUserCmd { index = act.targetId & 0xFFFF });
        }

        private static void Send(BaseCmd cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [cmd]);

        public void pause() => stop(false);
        public void resume() { if (_action != null) start(_action); }
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            _action = null;
            _curWayPoint = null;
            ctrl.walker.stop(!resetScene);
        }
    }

    /// <summary>Walks to a dropped item and picks it up; also started directly by "scene.pick.dropitem.to.scene".</summary>
    public sealed class PickAI : IGameAI, IDisposable
    {
        public const int MAX_TALK_DISTANCE = 9, MIN_TALK_DISTANCE = 3;
        public const string PICK_DROP_ITEM = "scene.pick.dropitem.to.scene";
        public int _nextTp;
        private readonly PlayerController ctrl;
        private PlayerAIRequest? _action;
        private IntPoint _targetPos;
        private t_MapObjectData? _dropItemStatus;
        private double _pickListenId;

        public PickAI(PlayerController ctrl)
        {
            this.ctrl = ctrl;
            _pickListenId = EventDispatcher.AddEventListener(PICK_DROP_ITEM, a =>
            {
                if (a is { Length: > 0 } && PlayerAIRequest.From(a[0]) is { } r) start(r);
            });
        }

        public bool available => !DataRepository.Instance.isDie();

        public void start(PlayerAIRequest act)
        {
            _action = act;
            _dropItemStatus = null;
            if (act.targetId == 0 || DataRepository.Instance.getDropItemStatus(act.targetId) is not { } item)
            {
                LoggerHelper.Debug($"pick up a missing drop: {act.targetId}");
                return;
            }
            _dropItemStatus = item;
            _targetPos = WalkHelper.CellOf(item);
            if (Near()) PickUp();
            else ctrl.walker.moveTo(WalkHelper.CellCentre(_targetPos), 0, _ => OnStep(act));
        }

        private void OnStep(PlayerAIRequest act)
        {
            if (_action != act || !Near()) return;
            ctrl.walker.stop(true);
            PickUp();
        }

        private bool Near() => WalkHelper.Chebyshev(WalkHelper.CellOf(ctrl.mainActor.ServerPos), _targetPos) <= MIN_TALK_DISTANCE;

        /// <summary>Kept for the scripts; no behaviour of its own.</summary>
        public void PickDropItemAI() { }

        private void PickUp()
        {
            if (_dropItemStatus is not { } item) return;
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [new stPickUpItemPropertyUserCmd
            {
                x = (uint)_targetPos.x, y = (uint)_targetPos.y, dwObjectThisId = item.dwMapObjectTempID,
            }]);
        }

        public void pause() { }
        public void resume() { }
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene) => ctrl.walker.stop(!resetScene);

        public void Dispose()
        {
            if (_pickListenId >= 0) EventDispatcher.RemoveEventListener(PICK_DROP_ITEM, _pickListenId);
            _pickListenId = -1;
        }
    }

    /// <summary>Collects a resource: the attack loop with the collect strategy, or once with a given skill.</summary>
    public sealed class CollectAI(PlayerController ctrl) : IGameAI
    {
        public const string NO_TARGET_TIP = "没有采集目标";
        public int _nextTp;
        private PlayerAIRequest? _action;

        public bool available => true;

        public void start(PlayerAIRequest act)
        {
            _action = act;
            CollectChooseSkillStrategy? strategy = null;
            if (act.data is not MainPlayerSkill)
            {
                if (act.targetType == enumMapDataType.MAPDATATYPE_NPC && act.targetId != 0 && DataRepository.Instance.getBossStatus(act.targetId) == null) return;
                strategy = new CollectChooseSkillStrategy();
            }
            if (act.targetId == 0 && NearestResource() is { } res)
            {
                act.targetId = res.id;
                act.targetType = enumMapDataType.MAPDATATYPE_NPC;
            }
            if (act.targetId == 0)
            {
                strategy?.Dispose();
                MessageBox.ShowSubLableTips(NO_TARGET_TIP);
                return;
            }
            AttackHelper.Instance.start(act, (IChooseSkillStrategy?)strategy ?? new SingleSkillStrategy(), null);
        }

        // the nearest resource within the automatic fight's search
        private BossStatus? NearestResource()
        {
            var me = WalkHelper.CellOf(ctrl.mainActor.ServerPos);
            BossStatus? best = null;
            var bestD = int.MaxValue;
            foreach (var b in DataRepository.Instance.getAllBossStatus().Values)
            {
                if (b.cfg is not { type: 1, kind: 1 }) continue;
                if (AttackHelper.TargetPos(b.id, enumMapDataType.MAPDATATYPE_NPC) is not { } p) continue;
                var d = WalkHelper.Chebyshev(me, WalkHelper.CellOf(p));
                if (d <= AutoFightAI.SEARCH_CELLS && d < bestD) { best = b; bestD = d; }
            }
            return best;
        }

        public void pause() => AttackHelper.Instance.pause();
        public void resume() => AttackHelper.Instance.resume();
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene)
        {
            _action = null;
            AttackHelper.Instance.stop(resetScene);
        }
    }

    /// <summary>After the request's own skill, nothing: a single attack.</summary>
    public sealed class SingleSkillStrategy : IChooseSkillStrategy
    {
        public MainPlayerSkill? getNextSkill(int tm) => null;
        public void Dispose() { }
    }

    /// <summary>Walks to a treasure-map point and tells the scripts on arrival ("if_find_treasure").</summary>
    public sealed class CangBaoTuAI(PlayerController ctrl) : IGameAI
    {
        public const string IF_FIND_TREASURE = "if_find_treasure";
        public int _nextTp;
        private PlayerAIRequest? _curAct;

        public bool available => true;

        public void start(PlayerAIRequest act)
        {
            if (!DataRepository.Instance.canMove) return;
            _curAct = act;
            ctrl.walker.moveTo(PlayerWalkAI.DestinationPoint(act), act.targetMapId, null, () => { if (_curAct == act) EventDispatcher.DispatchEvent(IF_FIND_TREASURE, null); });
        }

        public void pause() => stop(false);
        public void resume() { if (_curAct != null) start(_curAct); }
        public void SetNextTp(int tp) => _nextTp = tp;

        public void stop(bool resetScene)
        {
            _curAct = null;
            ctrl.walker.stop(!resetScene);
        }
    }
}
