namespace Config2.configParam;

/// <summary>Named values of configuration columns, compared against row values.</summary>
public static class CareerConfigParam
{
    public const int QIMEN = 1;
    public const int LIEYU = 2;
    public const int KUANGDAO = 3;
    public const int WANFA = 4;
    public const int TYPE_PHYSIC = 1;
    public const int TYPE_MAGIC = 2;
}
