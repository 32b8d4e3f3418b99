/*
 * Integer constants in several prefix groups, each with its own numbering, so a value has meaning
 * only together with the column it is compared against: 1 is DUP_LEAVE_SUCCESS, CAT_LIANZHAN and
 * SPECIAL_VIP alike.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class DupConfigParam
{
    public const int DUP_LEAVE_QUIT = 0;
    public const int DUP_LEAVE_SUCCESS = 1;
    public const int DUP_LEAVE_FAIL = 2;
    /// <summary>
    /// The CAT_ values are unique but not listed in order: 36 stands before 18, and 23 after 27.
    /// Check the whole group before adding one; below 36, the numbers 10, 25, 28, 30, 32 and 33
    /// have no name.
    /// </summary>
    public const int CAT_LIANZHAN = 1;
    public const int CAT_TUITU = 2;
    public const int CAT_GUAJI = 3;
    public const int CAT_QCT = 4;
    public const int CAT_FS = 5;
    public const int CAT_JZ = 6;
    public const int CAT_XP = 7;
    public const int CAT_1V1 = 8;
    public const int CAT_FS_TEAM = 9;
    public const int CAT_FTZL = 11;
    public const int CAT_JZDF = 12;
    public const int CAT_XUEYUAN = 13;
    public const int CAT_ZHENYING = 14;
    public const int CAT_KUAFU3V3 = 15;
    public const int CAT_DATI = 16;
    public const int CAT_XIANSHOU = 17;
    public const int CAT_YUANZHENG = 36;
    public const int CAT_XIANMENG_TAFANG = 18;
    public const int CAT_ANCIENT_ROAD = 19;
    public const int CAT_YAODIZHENGBA = 20;
    public const int CAT_XIANWANGZHENGBA = 21;
    public const int CAT_MARRY = 22;
    public const int CAT_KUAFU1V1 = 24;
    public const int CAT_GUOZHAN = 26;
    public const int CAT_PET_QIANCENGTA = 27;
    public const int CAT_ZHUAN_PAN = 23;
    public const int CAT_JIEBIAO = 29;
    public const int CAT_LIFESPELL = 31;
    public const int CAT_GUOZHAN_LIELONG = 34;
    public const int CAT_ZUDUI = 35;
    public const int GUAJI_NO = 0;
    public const int GUAJI_AUTO = 1;
    public const int GUAJI_NOTICE = 2;
    public const int DUPTYPE_SIGNAL = 0;
    public const int DUPTYPE_TEAM = 1;
    public const int DUPTYPE_FAMILY = 8;
    /// <summary>
    /// The SHOW_ values are distinct powers of two, so a sum of them splits only one way: 25 is
    /// SHOW_TIME, SHOW_EXP and SHOW_LINGQI.
    /// </summary>
    public const int SHOW_LINGQI = 1;
    public const int SHOW_MONEY1 = 2;
    public const int SHOW_MONEY2 = 4;
    public const int SHOW_EXP = 8;
    public const int SHOW_TIME = 16;
    public const int SHOW_MONSTER_WAVE = 32;
    public const int SHOW_MONSTER_NUM = 64;
    public const int DUP_GROUP_SILING = 38;
    /// <summary>
    /// Plain numbers, not bits: 3 is a value of its own, not 1 and 2 together, so compare for
    /// equality.
    /// </summary>
    public const int SPECIAL_VIP = 1;
    public const int SPECIAL_CAVE = 2;
    public const int SPECIAL_GUIDE_XP = 3;
}
