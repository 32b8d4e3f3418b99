/*
 * Integer constants in two groups: TP_ counts from 1 to 7, while MAP_ZONE_ uses single bits.
 */
namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class MapConfigParam
{
    public const int TP_FRESHMAN = 1;
    public const int TP_MAINCITY = 2;
    public const int TP_COMMON = 3;
    public const int TP_DUP = 4;
    public const int TP_COUNTRY1 = 5;
    public const int TP_COUNTRY2 = 6;
    public const int TP_COUNTRY3 = 7;
    /// <summary>
    /// Distinct powers of two, so sums stay readable: 20 is MAP_ZONE_SIT plus MAP_ZONE_RELIVE. Bits
    /// 2 and 64 have no name.
    /// </summary>
    public const int MAP_ZONE_SAFE = 1;
    public const int MAP_ZONE_RELIVE = 4;
    public const int MAP_ZONE_NEWBIE = 8;
    public const int MAP_ZONE_SIT = 16;
    public const int MAP_ZONE_FIGHTBOSS = 32;
    public const int MAP_ZONE_TRIGGER = 128;
}
