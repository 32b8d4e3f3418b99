/*
 * Integer constants forming a single number space from 1 to 54, in which each name has its own
 * value. As constants they are compiled into the code that uses them, so a changed number takes
 * effect only after dependent assemblies are rebuilt too.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class ColorTableConfigParam
{
    public const int NPC_TITLE = 1;
    public const int NPC_TALK = 2;
    public const int SELF_NAME = 3;
    public const int NPC_NAME = 4;
    public const int PET_NAME = 5;
    public const int PLAYER_FAMILY_NAME = 6;
    public const int PLAYER_ZONE_NAME = 7;
    public const int PLAYER_DIE_PROTECT = 8;
    public const int PLAYER_NAME = 9;
    public const int UNION_NAME = 10;
    /// <summary>
    /// Ranks come in threes, up, level and down, starting at 11 + 3 * rank: rank 2 gives 17, 18 and
    /// 19.
    /// </summary>
    public const int BOSS_NAME_RANK0_UP = 11;
    public const int BOSS_NAME_RANK0 = 12;
    public const int BOSS_NAME_RANK0_DOWN = 13;
    public const int BOSS_NAME_RANK1_UP = 14;
    public const int BOSS_NAME_RANK1 = 15;
    public const int BOSS_NAME_RANK1_DOWN = 16;
    public const int BOSS_NAME_RANK2_UP = 17;
    public const int BOSS_NAME_RANK2 = 18;
    public const int BOSS_NAME_RANK2_DOWN = 19;
    public const int SELF_ATTACK = 20;
    public const int SELF_LUCK = 21;
    public const int SELF_DUCK = 22;
    public const int SELF_SKILL_NAME = 23;
    public const int SELF_EXP = 24;
    public const int SELF_FURY = 25;
    public const int SELF_LINGQI = 26;
    public const int SELF_ATTRIB_INC = 27;
    public const int SELF_ATTRIB_DEC = 28;
    /// <summary>
    /// The four pet values and the four boss values run in the same order, four apart: PET_DUCK is
    /// 31 and BOSS_DUCK 35.
    /// </summary>
    public const int PET_ATTACK = 29;
    public const int PET_LUCK_ATTACK = 30;
    public const int PET_DUCK = 31;
    public const int PET_SKILL_NAME = 32;
    public const int BOSS_ATTACK = 33;
    public const int BOSS_LUCK_ATTACK = 34;
    public const int BOSS_DUCK = 35;
    public const int BOSS_SKILL_NAME = 36;
    public const int POPUP_TEXT = 37;
    public const int TITLE = 38;
    public const int SELF_HP_DEC = 39;
    public const int PET_HP_DEC = 40;
    public const int BOSS_HP_DEC = 41;
    public const int SELF_HP_INC = 42;
    public const int PET_HP_INC = 43;
    /// <summary>
    /// The numbering jumps here from 43 to 47, and again from 48 to 52 below; the numbers between
    /// have no name in this class.
    /// </summary>
    public const int SELF_MP = 47;
    public const int WAYPOINT_NAME = 48;
    public const int OTHER_TEAM_PLAYER = 52;
    public const int PK_1 = 53;
    public const int PK_2 = 54;
}
