/*
 * Integer constants for item rows: one level limit, the CAT_ group, and KIND_ groups whose numbers
 * start over under each further prefix. A kind is therefore ambiguous without its prefix group: 1
 * is KIND_DRUG_HP, KIND_ENHANCE_GEM, KIND_BOOK_PLAYER and KIND_CONSUME_FABAO.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class ItemConfigParam
{
    public const int MAX_ENHANCE_LEVEL = 12;
    /// <summary>
    /// Unique within CAT_, running from 1 to 19 with 16 and 18 unnamed.
    /// </summary>
    public const int CAT_DRUG = 1;
    public const int CAT_TRANSFER = 2;
    public const int CAT_SHOW = 3;
    public const int CAT_TASK = 4;
    public const int CAT_ENHANCE = 5;
    public const int CAT_BOOK = 6;
    public const int CAT_CELEBRATION = 7;
    public const int CAT_BOX = 8;
    public const int CAT_OTHER = 9;
    public const int CAT_EQUIPT = 10;
    public const int CAT_TASK_BOOK = 11;
    public const int CAT_XIANLU = 12;
    public const int CAT_EXCHANGE = 13;
    public const int CAT_CONSUME = 14;
    public const int CAT_POP_BOX = 15;
    public const int CAT_TREASUREMAP = 17;
    public const int CAT_EQUIP_SOUL = 19;
    public const int KIND_DRUG_HP = 1;
    public const int KIND_DRUG_MP = 2;
    public const int KIND_DRUG_SP = 6;
    public const int KIND_DRUG_LINGQI = 8;
    public const int KIND_DRUG_EXP = 9;
    public const int KIND_DRUG_RELIVE = 10;
    public const int KIND_DRUG_PET_HP = 12;
    public const int KIND_DRUG_PET_SP = 14;
    public const int KIND_ENHANCE_GEM = 1;
    public const int KIND_ENHANCE_WASH_LOCK = 2;
    public const int KIND_ENHANCE_ENHANCE_STONE = 3;
    public const int KIND_ENHANCE_WASH_STONE = 5;
    public const int KIND_ENHANCE_PET_ENHANCE = 7;
    public const int KIND_ENHANCE_HORSE_ENHANCE = 8;
    public const int KIND_ENHANCE_UPGRADE = 9;
    public const int KIND_ENHANCE_INHERENT = 10;
    public const int KIND_ENHANCE_DISCOLOR = 12;
    /// <summary>
    /// This and the five KIND_PET_ values below fill 14 to 19 without touching a KIND_ENHANCE_
    /// number, the highest of which is 12. They do meet other groups: 14 is also KIND_DRUG_PET_SP
    /// and KIND_CONSUME_XIANJING.
    /// </summary>
    public const int KIND_WUHUNUPLV = 14;
    public const int KIND_PET_ENHANCE_STONE = 16;
    public const int KIND_PET_UPGRADE_STONE = 18;
    public const int KIND_PET_UPLEVEL_STONE = 17;
    public const int KIND_PET_EUQIP_GEM = 15;
    public const int KIND_PET_EUQIP_CHUILIAN = 19;
    public const int KIND_BOOK_PLAYER = 1;
    public const int KIND_BOOK_PET = 2;
    public const int KIND_BOOK_NONE = 3;
    public const int KIND_BOOK_FABAO = 4;
    public const int KIND_CONSUME_FABAO = 1;
    public const int KIND_CONSUME_XIANJING = 14;
    public const int KIND_OTHER_FABAO = 6;
    public const int KIND_OTHER_HORSE_FASHION = 10;
    public const int KIND_OTHER_WING_FASHION = 11;
    public const int KIND_OTHER_DISCOUNT_CARD = 12;
    /// <summary>
    /// Shares the number 3 with KIND_GIFT_NO_NOTICE, so a single switch can't have both as case
    /// labels.
    /// </summary>
    public const int KIND_BOX_ZHUJIEBOX = 3;
    public const int KIND_GIFT_NO_NOTICE = 3;
}
