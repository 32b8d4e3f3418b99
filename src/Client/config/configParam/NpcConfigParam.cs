/*
 * Holds integer codes in four groups told apart by prefix; numbers repeat between groups, so 1 is
 * TYPE_BOSS, KIND_RESOURCE or RANK_ELITE, and a code has meaning only against its own column.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class NpcConfigParam
{
    public const int TYPE_NPC = 2;
    public const int TYPE_BOSS = 1;
    public const int KIND_ANIM = 0;
    public const int KIND_RESOURCE = 1;
    public const int KIND_PET = 2;
    public const int KIND_CART = 3;
    public const int KIND_NOATTACK = 5;
    public const int FUNC_WARP = 7;
    public const int FUNC_CATCH = 11;
    public const int FUNC_CATCH_ITEM = 12;
    public const int FUNC_COLLECT = 13;
    public const int RANK_NORMAL = 0;
    public const int RANK_ELITE = 1;
    public const int RANK_BOSS = 2;
}
