namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class WonderlandIdxConfigParam
{
    public const int APPEARANCE_COMMON = 0;
    public const int APPEARANCE_CHRISTMAS = 1;
    public const int TYPE_XIANJING = 1;
    public const int TYPE_ZADAN = 3;
    public const int TYPE_ZHUANPAN = 4;
    public const int TYPE_MONSTER_DROP = 5;
    public const int TYPE_SUPER_PET = 6;
}
