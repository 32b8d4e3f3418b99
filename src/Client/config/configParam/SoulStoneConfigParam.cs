namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class SoulStoneConfigParam
{
    public const int PURPLE_SOUL_STONE = 3;
    public const int MODE_ACTUAL_VALUE = 1;
    public const int MODE_PERCENTAGE = 2;
    public const int MODE_EFFECT_ID = 3;
}
