namespace tq.game
{
    /// <summary>
    /// One skill show or hurt display. The attack kind: 0 player on player, 1 player on monster, 2 monster on
    /// player, 5 monster on monster (3 and 4 have no actors).
    /// </summary>
    public sealed class SkillShowData
    {
        public const int PLAYER_PLAYER = 0, PLAYER_MONSTER = 1, MONSTER_PLAYER = 2, MONSTER_MONSTER = 5;

        /// <summary>The skill's data id (a result's server id is data id × 1000 + level).</summary>
        public uint skillId;
        public uint attackerId;
        public uint defencerId;
        public int attackType = 1;
        public int skillLevel = 1;
        /// <summary>The show aims at the ground point (<see cref="xDes"/>, <see cref="yDes"/>) = world (x, z).</summary>
        public bool hasAktPos;
        public double xDes;
        public double yDes;

        private Config2.SkillConfig? _config;

        /// <summary>The show's attack message is sent by whoever started the show, at a moment of its own (the main
        /// player's attack loop sends its skills itself): the clip's effect moment does not send it.</summary>
        internal bool SentApart;

        /// <summary>The actor that made this record for its own shows and renews it for a later one; null for a
        /// record made by anyone else, which is never renewed behind its maker's back.</summary>
        internal object? Owner { get => _owner; init => _owner = value; }

        // the maker; none while the record waits between a destroyed actor and the next one, or a kept actor's lives
        // (see Role.Spare)
        private object? _owner;

        /// <summary>Forgets the actor that made it, which is being destroyed: nobody renews it until another adopts it.</summary>
        internal void Release() => _owner = null;

        /// <summary>Makes a released record <paramref name="owner"/>'s own, as if it had made it.</summary>
        internal SkillShowData Adopt(object owner)
        {
            _owner = owner;
            return this;
        }

        /// <summary>The skill's row, read on first use and kept; looked up again while there is none.</summary>
        public Config2.SkillConfig? CurrentSkillConfig => _config ??= ClientRuntime.Current.Tables.Skill((int)skillId);

        /// <summary>Sets every field for a new show, as a new record would have them, and forgets the row read before.</summary>
        internal SkillShowData Renew(uint skill, uint attacker, uint defencer)
        {
            skillId = skill;
            attackerId = attacker;
            defencerId = defencer;
            attackType = 1;
            skillLevel = 1;
            hasAktPos = false;
            xDes = yDes = 0;
            SentApart = false;
            _config = null;
            return this;
        }

        /// <summary>Sender and target kinds of an attack kind: true for a player, false for a monster, null for none.</summary>
        public static (bool? SenderIsPlayer, bool? TargetIsPlayer) Sides(int attackType) => attackType switch
        {
            0 => (true, true),
            1 => (true, false),
            2 => (false, true),
            5 => (false, false),
            _ => (null, null),
        };
    }
}
