/*
 * Holds the client's state for one map creature and fills it from server records. An NPC record
 * enters through updateData and a user record through updateByUserData; both copy identity, health
 * and state bits, then call Place for the position and the death check. setState changes the bits
 * later and writes the array back into the server records the object still refers to. Reset
 * prepares the object for reuse.
 */
using System.Numerics;
using Config2;
using ProtoCmd;
using tq.anim;
using tq.util;

namespace tq.game.model
{
    /// <summary>The record of one monster, NPC, pet or user boss on the map.</summary>
    public sealed class BossStatus
    {
        public const int STATUS_ATTACK = 2, STATUS_WALK = 3, STATUS_STAND = 1, STATUS_HURT = 4, STATUS_DIE = 5;
        /// <summary>
        /// The first two are separate bits that can be combined, 1 | 2 being 3; UPDATE_ALL has
        /// every bit set and so includes both.
        /// </summary>
        public const uint UPDATE_HP = 1, UPDATE_POS = 2, UPDATE_ALL = uint.MaxValue;

        public uint id;
        public uint dataId;
        public int dir;
        public int status;
        public byte[]? allState;
        public Vector2 pt;
        public IntPoint gridPt;
        public ulong hp;
        public ulong maxhp;
        public t_MapNpcDataPos? data;
        public t_MapUserDataPos? userDataPos;
        public t_MapUserData? userData;
        public t_MapPetData? petData;
        public bool inCart;
        public object[]? skillStatus;
        public FightingLevelConfig? fightLv;
        public NpcConfig? cfg;
        public uint x;
        public uint y;
        public PlayerData? bossOwner;
        public uint petmasterId;

        public string? displayName { get; set; }
        public string? titleName { get; set; }
        public string? falseName { get; set; }

        /// <summary>
        /// The runtime type of data picks the update method. With null or another type the record
        /// stays empty apart from the standing status, and cfg is used only together with an NPC
        /// record.
        /// </summary>
        public BossStatus(object? data, NpcConfig? cfg)
        {
            status = STATUS_STAND;
            if (data is t_MapNpcDataPos npc) updateData(npc, cfg);
            else if (data is t_MapUserDataPos user) updateByUserData(user);
        }

        /// <summary>Back to what a new record holds (every field above), for the next monster to take the record.</summary>
        internal void Reset()
        {
            id = 0;
            dataId = 0;
            dir = 0;
            // Standing and not zero, to match what the constructor starts with.
            status = STATUS_STAND;
            allState = null;
            pt = default;
            gridPt = default;
            hp = 0;
            maxhp = 0;
            data = null;
            userDataPos = null;
            userData = null;
            petData = null;
            inCart = false;
            skillStatus = null;
            fightLv = null;
            cfg = null;
            x = 0;
            y = 0;
            bossOwner = null;
            petmasterId = 0;
            displayName = null;
            titleName = null;
            falseName = null;
        }

        /// <summary>
        /// Either argument may be null and then leaves its part untouched, so the config can be
        /// supplied without a new position.
        /// </summary>
        public void updateData(t_MapNpcDataPos? record, NpcConfig? config)
        {
            if (record != null)
            {
                // Identity and health lie two levels above the position record; if a level is
                // missing, they become 0.
                var npc = record.parentfield?.parentfield;
                id = npc?.dwMapNpcTempID ?? 0;
                dataId = npc?.dwNpcDataID ?? 0;
                dir = DirectionType.serverToLocal(record.byDir);
                hp = npc?.hp ?? 0;
                maxhp = npc?.maxhp ?? 0;
                // Has to be set before Place, which reads the state bits to detect death.
                allState = record.parentfield?.byState;
                Place(record.x, record.y);
                data = record;
            }

            if (config != null) cfg = config;
        }

        public void updateByUserData(t_MapUserDataPos? record)
        {
            if (record == null) return;
            var user = record.parentfield?.parentfield;
            id = user?.dwUserTempID ?? 0;
            // User records carry no NPC data id, so 0 replaces whatever was there.
            dataId = 0;
            dir = DirectionType.serverToLocal(record.byDir);
            hp = user?.hp ?? 0;
            maxhp = user?.maxHp ?? 0;
            allState = record.parentfield?.state;
            Place(record.x, record.y);
            userDataPos = record;
            userData = record.parentfield;
        }

        private void Place(uint sx, uint sy)
        {
            x = sx;
            y = sy;
            // Only death is derived from the bits; otherwise status keeps its value.
            if (UState.Check(allState, USTATE.USTATE_DEATH)) status = STATUS_DIE;
            // x and y keep the server's numbers, while pt is computed from half of them in
            // whole-number division, so 101 becomes 50. gridPt then follows from pt.
            pt = new Vector2(PathUtil.pixel2RealX(sx / 2), PathUtil.pixel2RealZ(sy / 2));
            gridPt = PathUtil.Real2Logic(pt);
        }

        /// <summary>Sets or clears a state bit; the record's own array is grown and kept in step.</summary>
        public void setState(int state, bool add)
        {
            // The result must be stored again because a grown array is a new object; the server
            // records below are then pointed at the same one.
            allState = UState.Set(allState, state, add);
            if (data?.parentfield is { } npc) npc.byState = allState;
            if (userData != null) userData.state = allState;
        }

        public void addSkillStatus(stSkillState st) { }
    }
}
