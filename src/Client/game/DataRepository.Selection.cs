using System.Numerics;
using Config2;
using ProtoCmd;
using tq.game.model;
using tq.util;
using tq.util.config;

namespace tq.game
{
    /// <summary>The current target, and what the main player may do: control, attack, gather, jump, walk.</summary>
    public sealed partial class DataRepository
    {
        public const int JUMP_LOCK_MS = 3001;
        /// <summary>Seconds after a joystick walk event before the next may start a walk.</summary>
        public const float JOYSTICK_LOCK_S = 0.5f;
        /// <summary>Seconds a gathering target stays locked (lastCollectId) without an answer.</summary>
        public const float COLLECT_LOCK_S = 10f;
        public const int DEFAULT_SELECT_RANGE = 15;

        private static readonly int[] ControlStates =
        [
            USTATE.USTATE_DEATH, USTATE.USTATE_FROZON, USTATE.USTATE_SILENCE, USTATE.USTATE_SLEEP, USTATE.USTATE_INCART,
            USTATE.USTATE_DIZZY, USTATE.USTATE_WAITING,
        ];

        private TargetSelection? _curSelection;
        // the id and type the server was last told, kept apart from the record: a holder may write its one record
        // again for its next target, and the message must still name the target it replaces
        private uint _selectedId;
        private int _selectedType;
        private uint mlastCollectId;
        private float mlastCollectId_time;
        private int _lastJumpTm;
        private float mEventLastTime_JoystickWalk;

        /// <summary>The scripts' copy of the selection.</summary>
        public static TargetSelection? LuaSelection;

        /// <summary>
        /// The current target; setting it announces the change. Another target (by id) tells the server the new and
        /// the old one; the same target in another record, or the same record written again, is only taken.
        /// </summary>
        public TargetSelection? curSelection
        {
            get => _curSelection;
            set
            {
                LuaSelection = value;
                if (value != null)
                {
                    if (_curSelection != null && _selectedId == value.id)
                    {
                        Take(value);
                        return;
                    }

                    var cmd = SelectMessage(value.id, (uint)(value.type & 0xFF), _curSelection != null ? _selectedId : 0,
                        _curSelection != null ? (uint)(_selectedType & 0xFF) : 0);

                    // the connection's handler queues the message in the call: the bus's lent array is enough
                    EventDispatcher.DispatchEventOne(global::Common.ServerHandler.SEND_CMD, cmd);
                    ClientRuntime.Current.Game.ShowSelectTarget(value);
                    Take(value);
                    return;
                }

                if (_curSelection != null) ClientRuntime.Current.Game.ShowSelectTarget(null);
                _curSelection = null;
            }
        }

        // the connection's writer gives each selection message back once written: a fight's new targets fill the same few
        private static readonly global::Common.SentRing<stSelectPropertyUserCmd> SelectMessages = new(4);

        /// <summary>A selection message with these values and every other field as a new message holds them.</summary>
        internal static stSelectPropertyUserCmd SelectMessage(uint id, uint type, uint oldId, uint oldType)
        {
            var m = SelectMessages.Take();
            m.dwTempID = id;
            m.byType = type;
            m.dwOldTempID = oldId;
            m.byOldType = oldType;
            return m;
        }

        private void Take(TargetSelection value)
        {
            _curSelection = value;
            _selectedId = value.id;
            _selectedType = value.type;
        }

        /// <summary>Clears the current target when it is the one of that temporary id.</summary>
        public void TryClearSelection(uint tempID)
        {
            if (_curSelection != null && _curSelection.id == tempID) curSelection = null;
        }

        /// <summary>Clears the current target (the answer to "FORCE_CLEAR_SELECTION").</summary>
        public void ForceClearSelection(object?[]? args)
        {
            if (_curSelection != null) curSelection = null;
        }

        /// <summary>After a step of the main player, clears the target once it is out of selection range.</summary>
        public void PlayerMoveTryClearSelection()
        {
            if (_curSelection == null) return;
            var me = ClientRuntime.Current.Game.MainUserPos();
            Vector2 target = _curSelection.type switch
            {
                enumMapDataType.MAPDATATYPE_USER => ClientRuntime.Current.Game.UserPos(_curSelection.id),
                enumMapDataType.MAPDATATYPE_NPC => ClientRuntime.Current.Game.BossPos(_curSelection.id),
                // a pet is a monster actor: measure at it
                enumMapDataType.MAPDATATYPE_PET => ClientRuntime.Current.Game.BossPos(_curSelection.id),
                _ => me,
            };
            if (Vector2.Distance(me, target) > ClientRuntime.Current.Tables.TuningInt("selectrange", DEFAULT_SELECT_RANGE)) curSelection = null;
        }

        /// <summary>Whether the main player is on the map and free of every state that takes control away.</summary>
        public bool CheckCanControlState()
        {
            var state = _mainPlayerData.mapData?.state;
            if (_mainPlayerData.mapData == null) return false;
            foreach (var bit in ControlStates)
                if (UState.Check(state, bit)) return false;
            return true;
        }

        /// <summary>Whether the main player may attack the target (a player or a monster) with the skill.</summary>
        public bool canAttackTarget(TargetSelection? selection, SkillConfig? skill)
        {
            if (selection == null || !CheckCanControlState()) return false;
            return selection.type switch
            {
                enumMapDataType.MAPDATATYPE_NPC => canAttackBoss(selection.id, skill),
                enumMapDataType.MAPDATATYPE_USER => canAttackUser(selection.id, skill),
                enumMapDataType.MAPDATATYPE_PET => canAttackPet(selection.id, skill),
                _ => false,
            };
        }

        /// <summary>Whether the main player may attack that monster or boss with the skill.</summary>
        public bool canAttackBoss(uint id, SkillConfig? skill)
        {
            if (!CheckCanControlState()) return false;
            var status = getBossStatus(id);
            if (status == null || status.status == BossStatus.STATUS_DIE) return false;
            var myFoe = _mainPlayerData.mapData?.parentfield?.foeFriendId ?? 0;
            if (status.cfg == null)
            {
                var user = status.userData?.parentfield;
                return user != null && user.foeFriendId != myFoe;
            }

            switch (status.cfg.kind)
            {
                case 2:
                    return false;
                case 3:
                    if (skill != null && (skill.target & 1) == 0) return false;
                    if (status.petData == null || isSelf(status.petData.masterID)) return false;
                    return canAttackUser(status.petData.masterID, skill);
                default:
                    if (skill != null && !skill.canAttackBoss(status.cfg.rank)) return false;
                    var npc = status.data?.parentfield?.parentfield;
                    return npc != null && npc.foeFriendId != myFoe;
            }
        }

        /// <summary>Whether the main player may attack that player with the skill, by the PK rules.</summary>
        public bool canAttackUser(uint id, SkillConfig? skill)
        {
            if (!CheckCanControlState()) return false;
            if (skill == null) return isEnemyUser(id);
            if ((skill.target & 4) == 0) return false;
            if (isSelf(id)) return (skill.enemyType & 1) != 0;
            var user = getUser(id);
            if (user == null || user.isDie) return false;
            var enemy = isEnemyUser(id);
            if ((skill.enemyType & 4) != 0 && enemy) return true;
            if ((skill.enemyType & 2) != 0) return !enemy;
            return false;
        }

        /// <summary>Whether the main player may attack that pet with the skill.</summary>
        public bool canAttackPet(uint id, SkillConfig? skill)
        {
            var status = getBossStatus(id);
            if (status?.petData == null) return false;
            return status.petData.masterType switch
            {
                0 => CheckCanControlState() && isEnemyUser(status.petData.masterID),
                1 => canAttackBoss(id, skill),
                _ => false,
            };
        }

        /// <summary>Whether that player is hostile to the main player under the current PK mode.</summary>
        public bool isEnemyUser(uint id)
        {
            var me = _mainPlayerData.userData;
            if (me == null || id == me.dwUserTempID || !_userDict.ContainsKey(id)) return false;
            return ClientRuntime.Current.Game.IsEnemyByPk?.Invoke(id) ?? EnemyByPkMode(id);
        }

        /// <summary>Whether that player is not hostile to the main player.</summary>
        public bool isFriendUser(uint id) => !isEnemyUser(id);

        /// <summary>The PK rule: mode 1 everybody, 2 team, 3 family, 5 country, 6 camp, 7 rank level.</summary>
        private bool EnemyByPkMode(uint id)
        {
            var me = _mainPlayerData.userData!;
            var mine = _mainPlayerData.mapData?.parentfield;
            var other = _userDict[id].mapData?.parentfield;
            if (other == null) return false;
            return me.pkmode switch
            {
                1 => true,
                2 => (mine?.teamId ?? 0) == 0 || other.teamId != mine!.teamId,
                3 => me.familyId == 0 || other.familyId != me.familyId,
                5 => me.country == 0 || other.country != me.country,
                6 => me.camp == 0 || other.camp != me.camp,
                7 => other.usr7429Level != (mine?.usr7429Level ?? 0),
                _ => false,
            };
        }

        /// <summary>Whether that NPC is hostile to the main player (its owner's side for a summoned one).</summary>
        public bool isEnemyNpc(uint id)
        {
            // the pets already followed, made only when a pet's master is another NPC
            HashSet<uint>? seen = null;
            while (true)
            {
                var status = getBossStatus(id);
                if (status?.cfg == null) return true;
                if (status.cfg.kind != 2)
                {
                    var side = status.data?.parentfield?.parentfield?.sideId ?? 0;
                    if (side == 102) return true;
                    if (side == 101) return false;
                    return side != (_mainPlayerData.mapData?.parentfield?.country ?? 0);
                }

                var master = status.petData?.masterID ?? 0;
                if (_userDict.ContainsKey(master)) return isEnemyUser(master);
                // a chain of masters that comes back on itself has no owner to ask: hostile
                if (getBossStatus(master) == null || !(seen ??= new()).Add(id)) return true;
                id = master;
            }
        }

        /// <summary>Always false.</summary>
        public bool isFriendNpc(uint id) => false;

        /// <summary>Whether the main player may gather from the target.</summary>
        public bool canCollectTarget(TargetSelection? selection, SkillConfig? skill) =>
            selection != null && CheckCanControlState() && selection.type == enumMapDataType.MAPDATATYPE_NPC
            && canCollectBoss(selection.id, skill);

        /// <summary>
        /// Whether the main player may gather from that object (a status whose row is of the gathering kind).
        /// </summary>
        public bool canCollectBoss(uint id, SkillConfig? skill) =>
            CheckCanControlState() && getBossStatus(id)?.cfg is { kind: 1 };

        /// <summary>The object being gathered from; reads 0 again 10 seconds after it was set.</summary>
        public uint lastCollectId
        {
            get => mlastCollectId == 0 || ClientRuntime.Current.Core.RealtimeSinceStartup() - mlastCollectId_time > COLLECT_LOCK_S ? 0 : mlastCollectId;
            set
            {
                mlastCollectId = value;
                if (value != 0) mlastCollectId_time = ClientRuntime.Current.Core.RealtimeSinceStartup();
            }
        }

        /// <summary>Marks a jump's start; the main player cannot move for 3 seconds.</summary>
        public void startJump() => _lastJumpTm = TimerManager.getCurrentTime();

        /// <summary>Ends the jump lock.</summary>
        public void stopJump() => _lastJumpTm = 0;

        /// <summary>Whether the main player may move: false for 3 seconds after a jump starts.</summary>
        public bool canMove
        {
            get
            {
                if (_lastJumpTm >= 1 && TimerManager.getCurrentTime() - _lastJumpTm < JUMP_LOCK_MS) return false;
                _lastJumpTm = 0;
                return true;
            }
        }

        /// <summary>Whether the main player may jump: it may move and is not silenced.</summary>
        public bool canJump => _mainPlayerData.mapData != null && canMove && !_mainPlayerData.State(USTATE.USTATE_SILENCE);

        /// <summary>Stamps a joystick walk event; canJoystickWalk is false for the next half second.</summary>
        public void ResetEvent_JoystickWalk() => mEventLastTime_JoystickWalk = ClientRuntime.Current.Core.RealtimeSinceStartup();

        /// <summary>Whether half a second has passed since the last joystick walk event.</summary>
        public bool canJoystickWalk => ClientRuntime.Current.Core.RealtimeSinceStartup() - mEventLastTime_JoystickWalk >= JOYSTICK_LOCK_S;
    }
}
