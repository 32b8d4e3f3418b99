/*
 * Keeps a player's protocol records next to plain fields that other code reads and writes
 * directly. The logic sits in the two record setters: each checks whether the other record is
 * already there, so the init event comes with whichever arrives second, and the main-user setter
 * also tracks level changes. State questions such as death or riding go from the map-user record
 * through UState, which guards the byte array before CommandUtil reads it.
 */
using Config2;
using ProtoCmd;
using tq.util;

namespace tq.game.model
{
    /// <summary>
    /// One player's record: the main player's (with its main-user data) or another player's on the map. Announces
    /// "PLAYER_DATA_IIT" when it comes to hold both protocol records, and "TODOSETEXTERNDATA" on a level change.
    /// </summary>
    public sealed class PlayerData
    {
        public const int MALE = 1;
        public const int FEMALE = 2;

        private t_MainUserData? _userData;
        /// <summary>
        /// The level before the latest change, or the first level received while none has happened.
        /// Receiving 30 and then 31 leaves 30 here; another record at 31 does not touch it.
        /// </summary>
        private uint _beforeLevel;
        public bool lvChange;
        private t_MapUserData? _mapData;
        public ulong exp;
        public ulong nextexp;
        public string falseName = "";
        public float realMoveSpeed;
        public ulong hp = 1;
        public ulong maxHp = 1;
        public uint mp = 1;
        public uint maxMp = 1;
        public int relation = -1;
        public CareerConfig? career;
        public uint origPackSize;
        public bool isPackageFull;
        public FightingLevelConfig? fightLv;
        public bool isSelf;
        public string stallName = "";
        public int isZhenYing = -1;
        public int isKuaFu3v3 = -1;
        public int isXianWangZhengBa = -1;
        public int isXianFu = -1;
        public string _displayName = "";
        public int Other_PlayerColor;
        public List<stSkillState> skillStates = new();
        public uint refreshBiguanTm;
        public int My3v3Score;
        public int walkLevel = 1;
        public stPkStatusDataUserCmd? PkCMd;
        public bool isLianfu;
        public int pkProtectType;
        public int pkProtectTime;
        public List<uint>? leagueId;
        private MoveData? _tempMoveData;
        private bool _isShield;

        public t_MainUserData? userData
        {
            get => _userData;
            set
            {
                // A main-user record can be replaced but not taken away, so once set, _userData
                // stays non-null.
                ArgumentNullException.ThrowIfNull(value, nameof(userData));
                if (_userData != null && value.level != _userData.level)
                {
                    _beforeLevel = _userData.level;
                    lvChange = true;
                }
                else if (_beforeLevel == 0 && _userData == null)
                {
                    _beforeLevel = value.level;
                }

                // Taken before the assignment, because afterwards a first arrival could not be
                // told from an update. The event waits until after it, so handlers find both
                // records.
                var both = _mapData != null && _userData == null;
                _userData = value;
                if (both) EventDispatcher.DispatchEvent(PlayerEvent.PLAYER_DATA_IIT, null);
                exp = value.exp;
                nextexp = value.nextexp;
                if (value.movespeed == 0)
                {
                    // a zero speed would make every step take forever; keep the last usable one
                    LoggerHelper.Warning("main user data with move speed 0 ignored", false);
                }
                else
                {
                    // A speed of 5 gives 0.1 and a speed of 10 gives 0.05: the faster the player,
                    // the smaller the value.
                    realMoveSpeed = 0.5f / value.movespeed;
                }

                if (lvChange)
                {
                    EventDispatcher.DispatchEvent(GameStateEventType.TODOSETEXTERNDATA, [3]);
                    // Lowered only after the dispatch, so a handler running within it sees the
                    // flag set, beforeLevel as the old level and userData.level as the new one.
                    lvChange = false;
                }
            }
        }

        public t_MapUserData? mapData
        {
            get => _mapData;
            set
            {
                if (_userData != null && value != null && _mapData == null)
                {
                    // Stored ahead of the event so that handlers can read it. Replacing one map
                    // record by another stays silent, but null followed by a new record announces
                    // again.
                    _mapData = value;
                    EventDispatcher.DispatchEvent(PlayerEvent.PLAYER_DATA_IIT, null);
                }

                _mapData = value;
            }
        }

        public uint beforeLevel => _beforeLevel;

        public MoveData? tempMoveData
        {
            get => _tempMoveData;
            set => _tempMoveData = value;
        }

        public bool isShield
        {
            get => _isShield;
            set => _isShield = value;
        }

        public uint dwUserTempID => _userData?.dwUserTempID ?? 0;

        /// <summary>
        /// This and the next three read the map-user record, so they are false for the main player
        /// too until mapData is set.
        /// </summary>
        public bool isDie => State(USTATE.USTATE_DEATH);
        public bool isSitdown => State(USTATE.USTATE_SITDOWN);
        public bool isRide => State(USTATE.USTATE_RIDE);
        public bool inCart => State(USTATE.USTATE_INCART);

        /// <summary>A state bit of the map-user record; false when the record or its bytes are missing.</summary>
        public bool State(int bit) => UState.Check(_mapData?.state, bit);

        public bool checkSkillHasState(uint skillid)
        {
            foreach (var s in skillStates)
                if (s.skillid == skillid) return true;
            return false;
        }

        public static string getUniqueName(string name, string zone) => name;
    }

    /// <summary>Bounds-checked state bits: absent or short arrays read as clear and grow before a bit is set.</summary>
    public static class UState
    {
        /// <summary>
        /// The sign test is needed because integer division rounds toward zero: -1 / 8 is 0 and
        /// would pass the length test. Bit 9 falls in byte 1, so the array needs at least two
        /// bytes.
        /// </summary>
        public static bool Check(byte[]? state, int bit) =>
            state != null && bit >= 0 && bit / 8 < state.Length && CommandUtil.checkUState(bit, state);

        /// <summary>Sets or clears a bit, growing the array to the full state count first; returns the array in use.</summary>
        public static byte[] Set(byte[]? state, int bit, bool add)
        {
            if (bit < 0 || bit > USTATE.MAX_STATE) throw new ArgumentOutOfRangeException(nameof(bit), bit, "state out of range");
            // The extra byte makes room for MAX_STATE itself, which is a valid bit: a maximum of
            // 16 would need 16 / 8 + 1 = 3 bytes.
            var need = USTATE.MAX_STATE / 8 + 1;
            if (state == null || state.Length < need)
            {
                // Growing leaves the caller's array as it was, so the caller has to store the
                // returned one or the change is lost.
                var grown = new byte[need];
                state?.CopyTo(grown, 0);
                state = grown;
            }

            return CommandUtil.setUState(bit, state, add);
        }
    }
}
