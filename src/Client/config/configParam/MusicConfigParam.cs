/*
 * Integer constants in one number space, 7 to 17, each value used once; 14 has no name, so the
 * sequence can't be computed by counting.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class MusicConfigParam
{
    public const int MONST_CLICK = 7;
    public const int OPEN_WIN = 8;
    public const int CLOSE_WIN = 9;
    public const int TO_MAP = 10;
    public const int UP_LEVEL = 11;
    public const int TASK_COMPLETE = 12;
    public const int JUMP = 13;
    public const int LOGIN_BG = 15;
    public const int CHOOSE_OCCUP = 16;
    public const int LOADING_BG = 17;
}
