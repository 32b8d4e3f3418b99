namespace Realm.Engine.Rendering;

/// <summary>
/// The shaders a camera may draw everything with instead of each renderer's own
/// (<see cref="Camera.SetReplacementShader"/>). Every host has these; other names draw each renderer as usual.
/// </summary>
public static class ReplacementShaders
{
    /// <summary>Casters in white over black: the projected shadow's texture. Only the solid queues cast: a camera
    /// drawing with it leaves out every renderer of the transparent queues.</summary>
    public const string ShadowCaster = "Realm/ShadowCaster";

    /// <summary>Every surface adds one fixed dim colour without a depth test: bright where many layers cover a pixel.</summary>
    public const string Overdraw = "Custom/DebugOverdraw";

    public static bool Exists(string? name) => name is ShadowCaster or Overdraw;
}
