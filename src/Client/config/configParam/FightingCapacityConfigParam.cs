namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class FightingCapacityConfigParam
{
    public const int PLAYER_LEVEL = 101;
    public const int EQUIP_LEVEL = 201;
    public const int EQUIP_QUALITY = 202;
    public const int EQUIP_ENHANCE = 203;
    public const int EQUIP_WASH = 204;
    public const int EQUIP_GEM = 205;
    public const int EQUIP_GRADE = 206;
}
