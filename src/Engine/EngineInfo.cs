namespace Realm.Engine;

/// <summary>Identity of the platform layer; the engine's facilities live beside it.</summary>
public static class EngineInfo
{
    public const string Name = "Realm.Engine";
}
