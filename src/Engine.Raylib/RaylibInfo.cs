namespace Realm.Engine.Raylib;

/// <summary>The window host over raylib; the only place that references Raylib-cs.</summary>
public static class RaylibInfo
{
    public static string NativeVersion => Raylib_cs.Raylib.RAYLIB_VERSION;
}
