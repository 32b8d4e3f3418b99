/*
 * Holds nine integer codes, 1 to 9, as compile-time constants, so a changed value reaches another
 * assembly only when that assembly is rebuilt.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class NpcActionItemParam
{
    public const int SHOP = 1;
    public const int DUP = 2;
    public const int STORE = 3;
    public const int SUPERMARKET_FAMILY = 4;
    public const int SUPERMARKET_DUP = 5;
    public const int FABAO_MAINSOUL_SKILL = 6;
    public const int ACTIVITY = 7;
    public const int NPC_POP_WIN = 8;
    public const int NPC_DIVORCE = 9;
}
