namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class TitleConfigParam
{
    public const int TP_NONE = 0;
    public const int TP_COMMON1 = 1;
    public const int TP_COMMON2 = 2;
    public const int TP_COMMON3 = 3;
    public const int TP_SPECIAL = 4;
    public const int TP_SPECIAL2 = 5;
}
