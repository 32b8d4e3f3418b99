using System.Numerics;
using ProtoCmd;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace tq.game
{
    /// <summary>The automatic-play state the scripts report.</summary>
    public enum RoleAutoState
    {
        None = 0, Auto_Walk = 1, Auto_Fight = 2, Auto_Collect = 3, Auto_Follow_Captain = 4, Auto_Treasure_Hunt = 5, Temp_Manual = 6,
    }

    /// <summary>
    /// Clicks on actors become target selections, a ground tap during an automatic walk is confirmed by a second
    /// one, the jump skills land on the nearest walkable cell of their line, and the main player's pop texts queue.
    /// </summary>
    public sealed partial class PlayerController
    {
        public const string CLICK_USER = "player.click.user", CLICK_BOSS = "player.click.boss", CLICK_RESOURCE = "player.click.resource";
        public const string SELECTION_CHANGE = "scene.selectionChange", SCENE_CLICK_MONSTER = "SCENE_CLICK_MONSTER";
        public const string CHANGE_CURRECT_TARGET = UIEventType.CHANGE_CURRECT_TARGET, CANCEL_CURRECT_TARGET = UIEventType.CANCEL_CURRECT_TARGET, REFRESH_AUTOFIGHT_SHOW = UIEventType.REFRESH_AUTOFIGHT_SHOW;
        public const string MAIN_JUMP = UIEventType.MAIN_JUMP, DO_JUMP = global::tq.game.PlayerCommonEvent.DO_JUMP, DO_JUMP2 = global::tq.game.PlayerCommonEvent.DO_JUMP2, JUMP_END = global::tq.game.PlayerCommonEvent.JUMP_END, ADD_POP_TEXT_QUEUE = global::tq.game.PlayerCommonEvent.ADD_POP_TEXT_QUEUE;
        public const int maxClickGroundCount = 2, CLICK_GROUND_WAIT_MS = 3000, PROP_QUEUE_MAX_LEN = 30, POP_INTERVAL = 500;
        public const string CD_NOT_OVER_TIP = "CD时间未到！", CANCEL_WALK_TIP = "再点击一次取消自动寻路";
        /// <summary>World units ahead of the main actor that the jump button aims at.</summary>
        public const float JUMP_AHEAD = 10;

        public readonly record struct PopTextItem(string txt, int cfg);

        private RoleAutoState _CurrentAutoState;
        private int _clickGroundCount;
        private Action? _clickGroundCountdown;
        /// <summary>The ground-click count-down's timer id; 0 when none runs.</summary>
        private double ClickGroundTimeIndex;
        private readonly Queue<PopTextItem> _propChangeQueue = new();
        /// <summary>The pop-text timer's id; 0 when none runs.</summary>
        private uint _popTimerId;
        private bool isTaskListScrolling;

        /// <summary>The main player's automatic state: none, walking, fighting, collecting, following the captain, treasure hunting or briefly manual.</summary>
        public RoleAutoState CurrentAutoState => _CurrentAutoState;
        public int ClickGroundCount => _clickGroundCount;
        public int PopQueueLength => _propChangeQueue.Count;

        /// <summary>Where the main player's pop texts are shown (the scene's text hook); nothing until one is set.</summary>
        public Action<string, int> mainPlayerText = (_, _) => { };

        /// <summary>The main actor's facing in whole degrees (0 up the map, clockwise) for the jump button.</summary>
        public Func<int> mainFacing = () => 0;

        private double clickUserListenId = -1, clickBossListenId = -1, clickResourceListenId = -1, changeTargetListenId = -1, cancelTargetListenId = -1;
        private double updateRoleAutoHandlerID = -1, mainJumpListenId = -1, doJumpListenId = -1, doJump2ListenId = -1, jumpEndListenId = -1, addPopTextListenId = -1;

        private void InitClicks()
        {
            clickUserListenId = Listen(CLICK_USER, clickUserListenId, a => { if (Id(a, 0) is { } id) onClickUser(id); });
            clickBossListenId = Listen(CLICK_BOSS, clickBossListenId, a => { if (Id(a, 0) is { } id) onClickBoss(id); });
            clickResourceListenId = Listen(CLICK_RESOURCE, clickResourceListenId, a => { if (Id(a, 0) is { } id) onClickResource(id); });
            changeTargetListenId = Listen(CHANGE_CURRECT_TARGET, changeTargetListenId, OnChangeTarget);
            cancelTargetListenId = Listen(CANCEL_CURRECT_TARGET, cancelTargetListenId, _ => OnClearTarget());
            updateRoleAutoHandlerID = Listen(REFRESH_AUTOFIGHT_SHOW, updateRoleAutoHandlerID, a => { if (a is { Length: > 0 } && a[0] is double or int or long) UpdateRoleAutoHandler(Convert.ToDouble(a[0], System.Globalization.CultureInfo.InvariantCulture)); });
            mainJumpListenId = Listen(MAIN_JUMP, mainJumpListenId, _ => onMainJump());
            doJumpListenId = Listen(DO_JUMP, doJumpListenId, a => { if (Point(a) is { } p) onDoJump(p); });
            doJump2ListenId = Listen(DO_JUMP2, doJump2ListenId, a => { if (Point(a) is { } p) OnDoJump2(p); });
            jumpEndListenId = Listen(JUMP_END, jumpEndListenId, _ => onJumpEnd());
            addPopTextListenId = Listen(ADD_POP_TEXT_QUEUE, addPopTextListenId, a =>
            {
                if (a is { Length: >= 2 } && a[0] is string t && Id(a, 1) is { } cfg) onAddPopText(t, (int)cfg);
            });
        }

        private void DisposeClicks()
        {
            Unlisten(CLICK_USER, ref clickUserListenId);
            Unlisten(CLICK_BOSS, ref clickBossListenId);
            Unlisten(CLICK_RESOURCE, ref clickResourceListenId);
            Unlisten(CHANGE_CURRECT_TARGET, ref changeTargetListenId);
            Unlisten(CANCEL_CURRECT_TARGET, ref cancelTargetListenId);
            Unlisten(REFRESH_AUTOFIGHT_SHOW, ref updateRoleAutoHandlerID);
            Unlisten(MAIN_JUMP, ref mainJumpListenId);
            Unlisten(DO_JUMP, ref doJumpListenId);
            Unlisten(DO_JUMP2, ref doJump2ListenId);
            Unlisten(JUMP_END, ref jumpEndListenId);
            Unlisten(ADD_POP_TEXT_QUEUE, ref addPopTextListenId);
            if (_clickGroundCountdown != null) TimerManager2.DelTimer(_clickGroundCountdown);
            ClickGroundTimeIndex = 0;
            if (_popTimerId != 0) TimerManager.DelTimer(_popTimerId);
            _popTimerId = 0;
        }

        /// <summary>"change.currect.target"(map data type, temp id): the selection becomes that target.</summary>
        public void OnChangeTarget(object?[]? a)
        {
            if (Id(a, 0) is { } type && Id(a, 1) is { } id) Repo.curSelection = new TargetSelection(id, (int)type, null);
        }

        /// <summary>"cancel.currect.target": the selection is cleared.</summary>
        public void OnClearTarget() => Repo.curSelection = null;

        /// <summary>"player.jump.end": nothing to do.</summary>
        public void onJumpEnd() { }

        private static uint? Id(object?[]? a, int at) => a is not null && a.Length > at ? ToUInt(a[at]) : null;

        private static Vector2? Point(object?[]? a) => a is { Length: > 0 } ? a[0] switch
        {
            Vector2 v => v,
            Vector3 v => new Vector2(v.X, v.Z),
            _ => null,
        } : null;

        /// <summary>A click on a player: selects them while alive (a player-shaped monster is clicked as a monster).</summary>
        public void onClickUser(uint id)
        {
            var user = Repo.getUser(id);
            if (user == null)
            {
                // player-shaped monsters come this way
                onClickBoss(id);
                return;
            }
            if (user.hp == 0) return;
            Select(new TargetSelection(id, enumMapDataType.MAPDATATYPE_USER, null));
        }

        /// <summary>A click on a monster: announced, and it becomes the target unless the player is dead, it is dead or its kind is never selected.</summary>
        public void onClickBoss(uint id)
        {
            if (Repo.isDie() || Repo.getBossStatus(id) is not { } b || (b.maxhp > 0 && b.hp == 0) || b.status == BossStatus.STATUS_DIE) return;
            EventDispatcher.DispatchEvent(SCENE_CLICK_MONSTER, [id]);
            if (b.cfg != null)
            {
                if (b.cfg.kind is 1 or 2 or 3) return;
                if (Repo.curSelection is { type: enumMapDataType.MAPDATATYPE_NPC } cur && cur.id == id) return;
            }
            Select(new TargetSelection(id, enumMapDataType.MAPDATATYPE_NPC, b));
        }

        /// <summary>A click on a resource: selects it and starts attacking (gathering) it.</summary>
        public void onClickResource(uint id)
        {
            if (Repo.getBossStatus(id) is not { } b) return;
            Select(new TargetSelection(id, enumMapDataType.MAPDATATYPE_NPC, b));
            EventDispatcher.DispatchEvent(CHANGE_AI, [new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = id, targetType = enumMapDataType.MAPDATATYPE_NPC }]);
        }

        private static void Select(TargetSelection sel)
        {
            Repo.curSelection = sel;
            EventDispatcher.DispatchEvent(SELECTION_CHANGE, [sel]);
        }

        /// <summary>Whether a ground tap may be acted on: during an automatic walk only the second tap within 3 s is.</summary>
        public bool CheckCanClickGround()
        {
            if (_CurrentAutoState != RoleAutoState.Auto_Walk) return true;
            _clickGroundCount++;
            if (_clickGroundCount < maxClickGroundCount)
            {
                if (_clickGroundCountdown == null)
                {
                    _clickGroundCountdown = OnClickGroundCountdownEnd;
                    ClickGroundTimeIndex = TimerManager2.AddTimer(CLICK_GROUND_WAIT_MS, 0, _clickGroundCountdown);
                }
                EventDispatcher.DispatchEvent(UIEventType.MESSAGEBOX_SHOWTIPS, [tq.ui.view.InitConfig.GetVersonTranslate(CANCEL_WALK_TIP)]);
                return false;
            }
            CancelClickGround();
            return true;
        }

        private void OnClickGroundCountdownEnd()
        {
            _clickGroundCount = 0;
            _clickGroundCountdown = null;
            ClickGroundTimeIndex = 0;
        }

        private void CancelClickGround()
        {
            if (_clickGroundCountdown != null) TimerManager2.DelTimer(_clickGroundCountdown);
            _clickGroundCountdown = null;
            ClickGroundTimeIndex = 0;
            _clickGroundCount = 0;
        }

        public void UpdateRoleAutoHandler(double state)
        {
            var s = (RoleAutoState)(int)state;
            if (s == _CurrentAutoState) return;
            _CurrentAutoState = s;
            if (s != RoleAutoState.Auto_Walk) CancelClickGround();
        }

        public void onDoJump(Vector2 worldPoint) => Jump(Repo.jumpSkill, worldPoint);
        public void OnDoJump2(Vector2 worldPoint) => Jump(Repo.jumpSkill2, worldPoint);

        /// <summary>The jump button: a point ahead of the main actor along its facing.</summary>
        public void onMainJump()
        {
            if (!mainActor.Exists) return;
            var at = PathUtil.pixel2Real(new IntPoint((int)(mainActor.ServerPos.X / 2), (int)(mainActor.ServerPos.Y / 2)));
            var a = mainFacing() * MathF.PI / 180f;
            onDoJump(new Vector2(at.X + JUMP_AHEAD * MathF.Sin(a), at.Z + JUMP_AHEAD * MathF.Cos(a)));
        }

        /// <summary>
        /// The landing cell of a jump from <paramref name="from"/> toward <paramref name="to"/> within <paramref name="range"/>
        /// cells: clamped along the line, then shortened cell by cell to a walkable one; null when none is.
        /// </summary>
        public static IntPoint? LandingCell(IntPoint from, IntPoint to, int range, Func<int, int, bool> walkable)
        {
            var dx = Math.Abs(to.x - from.x);
            var dy = Math.Abs(to.y - from.y);
            if (Math.Max(dx, dy) > range)
            {
                if (dx > dy) { dy = range * dy / dx; dx = range; }
                else { dx = range * dx / dy; dy = range; }
            }
            var sx = to.x > from.x ? 1 : -1;
            var sy = to.y > from.y ? 1 : -1;
            var cell = new IntPoint(from.x + sx * dx, from.y + sy * dy);
            while (!walkable(cell.x, cell.y))
            {
                if (dx > dy) { dy = (dx - 1) * dy / dx; dx--; }
                else { dx = dx * (dy - 1) / dy; dy--; }
                if (dx == 0 || dy == 0) return null;
                cell = new IntPoint(from.x + sx * dx, from.y + sy * dy);
            }
            return cell;
        }

        private void Jump(MainPlayerSkill? skill, Vector2 worldPoint)
        {
            if (Repo.banJump || skill?.cfg == null || !Repo.canJump) return;
            if (!CDManager.Instance.checkSkillCD(skill.cfg.skillid))
            {
                MessageBox.ShowLableTips(CD_NOT_OVER_TIP);
                return;
            }
            var from = WalkHelper.CellOf(mainActor.ServerPos);
            var to = PathUtil.Real2Logic(new Vector3(worldPoint.X, 0, worldPoint.Y));
            var finder = walker.PathFinder();
            var grid = finder != null && finder.mapWidth > 0 ? finder : null;
            var level = Repo.mainPlayerData.walkLevel;
            var land = LandingCell(from, to, Math.Max(0, skill.dist), (x, y) => grid == null || grid.canWalk(x, y, level));
            if (land is not { } cell)
            {
                // nowhere to land: nothing is sent and the behaviour goes on rather than staying paused for good
                LoggerHelper.Debug($"jump: no walkable cell toward {to.x},{to.y}");
                return;
            }
            _curAI?.pause();
            var dir = WalkHelper.DirectionOf(new Vector2(cell.x - from.x, cell.y - from.y));
            var cmd = new stAttackMagicUserCmd
            {
                dwUserTempID = mainActor.Id, dwDefenceTempID = mainActor.Id, wdMagicType = skill.id, byAttackType = 0,
                xDes = (uint)cell.x & 0xFFFF, yDes = (uint)cell.y & 0xFFFF, attackPosX = (uint)cell.x & 0xFFFF, attackPosY = (uint)cell.y & 0xFFFF,
                byDirect = (uint)tq.anim.DirectionType.localToServer((uint)dir),
            };
            CDManager.Instance.useSkill(skill.cfg);
            Repo.startJump();
            EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, [cmd]);
        }

        /// <summary>Queues a pop text of the main player; past 30 the oldest go. One shows every 500 ms.</summary>
        public void onAddPopText(string text, int cfg)
        {
            _propChangeQueue.Enqueue(new PopTextItem(text, cfg));
            while (_propChangeQueue.Count > PROP_QUEUE_MAX_LEN) _propChangeQueue.Dequeue();
            if (_popTimerId != 0) return;
            _popTimerId = TimerManager.AddTimer(POP_INTERVAL, POP_INTERVAL, popPropChange);
        }

        private void popPropChange()
        {
            if (_propChangeQueue.TryDequeue(out var item)) mainPlayerText(item.txt, item.cfg);
            if (_propChangeQueue.Count > 0 || _popTimerId == 0) return;
            TimerManager.DelTimer(_popTimerId);
            _popTimerId = 0;
        }

        public const string CAMERA_PATTERN_KEY = "CAMEAR_SILENCE";
        private int curCameraPattern = -1;

        /// <summary>The stored preferences (the engine's unless replaced).</summary>
        public Func<Realm.Engine.Storage.Preferences?> preferences = () => (ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current)?.Preferences;

        /// <summary>The stored camera pattern (1 when none is stored), read once; storing it is the scripts' business.</summary>
        public int GetCameraPattern()
        {
            if (curCameraPattern != -1) return curCameraPattern;
            curCameraPattern = preferences() is { } p ? p.GetInt(CAMERA_PATTERN_KEY, 1) : 1;
            return curCameraPattern;
        }

        /// <summary>Sets the camera pattern GetCameraPattern answers (the stored one is not changed).</summary>
        public void SetCameraPattern(int v) => curCameraPattern = v;

        /// <summary>Keeps whether the task list is scrolling.</summary>
        public void SetTaskListScrollingFlag(bool v) => isTaskListScrolling = v;
        /// <summary>Whether the task list is scrolling, as last set.</summary>
        public bool GetTaskListScrollingFlag() => isTaskListScrolling;
    }
}
