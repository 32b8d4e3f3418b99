using System.Numerics;
using Config2;
using ProtoCmd;
using tq.util;

namespace tq.game.model
{
    /// <summary>The movement and animation status of a player.</summary>
    public sealed class PlayerStatus
    {
        public const int STATUS_IDLE = 1, STATUS_WALK = 2, STATUS_ATTACK = 3, STATUS_COLLECT = 4, STATUS_SIT = 5,
            STATUS_DIE = 6, STATUS_TALK = 7, STATUS_INVALID = 8, STATUS_INCART = 9, STATUS_JUMP = 10;

        public const int ANIM_STATUS_STAND = 1, ANIM_STATUS_WALK = 2, ANIM_STATUS_ATTACK = 3, ANIM_STATUS_RIDE_STAND = 4,
            ANIM_STATUS_RIDE_WALK = 5, ANIM_STATUS_HURT = 9, ANIM_STATUS_DIE = 6, ANIM_STATUS_SIT = 7,
            ANIM_STATUS_RIDE_ATTACK = 8, ANIM_STATUS_RIDE_HURT = 10, ANIM_STATUS_HIDE = 11, FABAO_STATUS_CIRCLE = 20,
            ANIM_STATUS_JUMP = 12, ANIM_STATUS_RIDE_JUMP = 13, ANIM_STATUS_ASSAULT = 14, ANIM_STATUS_RIDE_ASSAULT = 15;

        public uint id;
        public int dir = 1;
        public float _speed = 0.08f;
        public int _status = STATUS_IDLE;
        public int _animStatus = ANIM_STATUS_STAND;
        public bool _isWalk, _isRide, _isSit, _isDie, _isAttack;
        public IntPoint curPos;
        public Vector2 nextPos, lastPos, curRealPos;
        public string _curSkill = "";
        private int _walkLevel = 1;
        public bool _autoFight = true;
        public stUserMoveMoveUserCmd? prevMove;
        public IntPoint startMovePt, endMovePt;
        public float prevMoveStartTm;
        public float prevMoveTm;

        public int walkLevel
        {
            get => _walkLevel;
            set => _walkLevel = value;
        }

        public void UpdatePos(stUserMoveMoveUserCmd cmd)
        {
            prevMove = cmd;
            prevMoveStartTm = ClientRuntime.Current.Core.GameTime();
            var dx = (long)cmd.x - cmd.toX;
            var dy = (long)cmd.y - cmd.toY;
            var dist = MathF.Sqrt(dx * dx + dy * dy);
            prevMoveTm = dist * cmd.dwMoveSpeed / 50 / 1000;
            endMovePt = new IntPoint(unchecked((int)cmd.toX) / 2, unchecked((int)cmd.toY) / 2);
            startMovePt = new IntPoint(unchecked((int)cmd.x) / 2, unchecked((int)cmd.y) / 2);
        }

        /// <summary>The cell without a move; during one, the point reached (in the move's halved server units).</summary>
        public IntPoint RealLogicPos
        {
            get
            {
                if (prevMove == null) return curPos;
                var t = ClientRuntime.Current.Core.GameTime() - prevMoveStartTm;
                if (t >= prevMoveTm) return endMovePt;
                var k = t / prevMoveTm;
                return new IntPoint((int)(startMovePt.x + (endMovePt.x - startMovePt.x) * k),
                    (int)(startMovePt.y + (endMovePt.y - startMovePt.y) * k));
            }
        }
    }

    /// <summary>The login parameters; the password defaults to the configured login password.</summary>
    public sealed class ParamConfig : global::Common.ILoginParams
    {
        /// <summary>Kept for the scripts.</summary>
        public bool ready;
        /// <summary>The account name of the plain login request.</summary>
        public string uid { get; set; } = "331";
        /// <summary>The user id of analytics reports.</summary>
        public string biUid = "";
        /// <summary>The password of the plain login request.</summary>
        public string password { get; set; } = global::Common.LoginSettings.DefaultLoginPassword;
        /// <summary>The zone of the login.</summary>
        public string zone { get; set; } = "1";
        /// <summary>The login server's host; empty when none is configured.</summary>
        public string server { get; set; } = "";
        /// <summary>The login server's port.</summary>
        public int port { get; set; } = 8000;
        /// <summary>Kept for the scripts.</summary>
        public string mainPath = "";
        /// <summary>Kept for the scripts.</summary>
        public string? qurl;
        /// <summary>Whether a connection starts with the proxy preamble.</summary>
        public bool sendpxg { get; set; }
        /// <summary>Kept for the scripts.</summary>
        public string serverid = "0";
        /// <summary>The platform tag; kept for the scripts.</summary>
        public string pf = "lumen";
        /// <summary>A second platform tag; kept for the scripts.</summary>
        public string origPf = "lumen";
        /// <summary>Kept for the scripts.</summary>
        public bool isUnion;
        /// <summary>Kept for the scripts.</summary>
        public bool task;
        /// <summary>Kept for the scripts.</summary>
        public string? dataBase;
        /// <summary>Kept for the scripts.</summary>
        public bool bt;

        public override string ToString() => "uid:" + uid + ",zone:" + zone + ",server:" + server + ":" + port;
    }

    /// <summary>A timed straight move of an actor, in world units and milliseconds.</summary>
    public sealed partial class MoveData
    {
        public int dir;
        public Vector3 startPt;
        public Vector3 endPt;
        public double startTm;
        public double tm;
        public bool transparent;
        public float speed;

        public void CopyFrom(MoveData m)
        {
            dir = m.dir;
            startPt = m.startPt;
            endPt = m.endPt;
            startTm = m.startTm;
            tm = m.tm;
            transparent = m.transparent;
            speed = m.speed;
        }
    }

    /// <summary>The position record of a configured NPC of the map.</summary>
    public sealed class NpcStatus
    {
        public uint id;
        public int x;
        public int y;
        public uint tempId;
    }

    /// <summary>The argument of "add.buff".</summary>
    public sealed class BuffVo
    {
        public int id;
        public uint time;
        public string icon = "";
        public int skillId;
        public int sourceType;

        public BuffVo() { }

        public BuffVo(int id, uint time, string icon, int sid, int sourceType)
        {
            this.id = id;
            this.time = time;
            this.icon = icon;
            skillId = sid;
            this.sourceType = sourceType;
        }
    }

    /// <summary>A target: temporary id, map data type and its record.</summary>
    public sealed class TargetSelection
    {
        /// <summary>The target's temporary id.</summary>
        public uint id;
        /// <summary>The target's map data kind (1 a player, 0 a monster or NPC).</summary>
        public int type;
        /// <summary>The target's record (a player record or a monster status).</summary>
        public object? data;

        public TargetSelection(uint id, int type, object? data)
        {
            this.id = id;
            this.type = type;
            this.data = data;
        }
    }

    /// <summary>One learned skill of the main player.</summary>
    public sealed class MainPlayerSkill
    {
        private uint _id;
        /// <summary>The skill's level.</summary>
        public int level;
        /// <summary>The time of the last use, in the timer service's milliseconds.</summary>
        public int lastTm;
        /// <summary>The skill's experience.</summary>
        public uint exp;
        /// <summary>The effect id of the skill's show row.</summary>
        public int modelId;
        /// <summary>The skill's reach: its distance plus its move distance.</summary>
        public int dist;
        /// <summary>The skill's configuration row.</summary>
        public SkillConfig? cfg;
        /// <summary>Whether the next use aims at a point (xDes, yDes).</summary>
        public bool hasAktPos;
        /// <summary>The point the next use aims at.</summary>
        public double xDes, yDes;
        /// <summary>The hide mark of the last add message.</summary>
        public uint beHide;

        /// <summary>The skill id; setting it also looks up its configuration row.</summary>
        public uint id
        {
            get => _id;
            set
            {
                _id = value;
                cfg = ClientRuntime.Current.Tables.Skill(unchecked((int)value));
            }
        }
    }

    /// <summary>The login stages of the connection.</summary>
    public static class GameStageType
    {
        public const int INIT = 0, CONNECT_LOGIN = 1, CONNECT_GATWAY = 2, PLAYING = 3;
    }

    public static class MoneyType
    {
        public const int GOLD = 1, BIND_GOLD = 2, LIQUAN = 3, TONGQIAN = 4, BIND_TONGQIAN = 5, FAMILY_CONTRIB = 6,
            UNION_CONTRIB = 7, COUNTRY_CONTRIB = 8, HONOR = 9, SHENGWANG = 10, XIANYUAN = 11, XIANLING = 12, YUANHUN = 13,
            CHOUMA = 15, PEXUL_JINQUAN = 20, JINGHUN = 118, LILIAN = 17, FABAO_JINGHUA = 18;
    }

    public static class DropBallType
    {
        public const int EXP = 1, FURY = 2, ITEM = 3, MONEY = 4;
    }
}

namespace tq.game
{
    using tq.game.model;

    /// <summary>The current map's record, built from the server's map-screen-size message.</summary>
    public sealed class MapInfo
    {
        public string _resId = "";

        /// <summary>The map's scene: the row's when it names one (not empty, not "0"), else the server's file name.</summary>
        public string resId
        {
            get => cfg?.mapResId is { Length: > 0 } r && r != "0" ? r : _resId;
            set => _resId = value;
        }

        /// <summary>The server's file name of the map.</summary>
        public string hlmId => _resId;
        public uint setting;
        public uint maxPieceX;
        public uint maxPieceY;
        public uint roleX;
        public uint roleY;
        public uint pklimit;
        public uint version;
        public int maxBlockX;
        public int maxBlockY;
        public uint mapid;
        public uint lineid;
        public MapConfig? cfg;
    }
}

/// <summary>One object of the main player, with its container slot and configuration row.</summary>
public sealed class ItemInfo
{
    public t_Object? obj;
    public t_Equip? equip;
    public ItemConfig? cfg;
    public int other;
    public bool newItem;
    public System.Collections.ArrayList gems = new();
    public bool grayFilter;
    public stTempObjectUserCmd? time;
    public int state;

    public uint Location => obj?.pos?.dwLocation ?? 0;
    public uint Slot => obj?.pos?.pos ?? 0;

    /// <summary>The position inside the item's location; writing without an object record keeps nothing.</summary>
    public ushort index
    {
        get => unchecked((ushort)Slot);
        set
        {
            if (obj is null) return;
            (obj.pos ??= new stObjectLocation()).pos = value;
        }
    }

    /// <summary>The slot of a bag grid of six per row.</summary>
    public static int getIndex(int x, int y) => x * 6 + y;

    public ItemInfo clone() => throw new NotSupportedException("not implement");
}
