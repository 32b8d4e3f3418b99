namespace Realm.Engine.Rendering;

/// <summary>
/// What the host knows of the graphics adapter and the drawing API it runs on. A host without a window draws on
/// no device and reports the null device; the window host fills in what its GL context answers.
/// </summary>
public sealed record GraphicsInfo
{
    /// <summary>The adapter's id (0 when the API does not tell it).</summary>
    public int DeviceId { get; init; }
    /// <summary>The adapter's name (the GL renderer string).</summary>
    public string DeviceName { get; init; } = "Null Device";
    /// <summary>The drawing API, by the engine's name of it ("OpenGLCore", "OpenGLES3", "Null").</summary>
    public string DeviceType { get; init; } = "Null";
    /// <summary>The adapter's vendor (the GL vendor string).</summary>
    public string Vendor { get; init; } = "";
    /// <summary>The vendor's id (0 when the API does not tell it).</summary>
    public int VendorId { get; init; }
    /// <summary>The API's version text (the GL version string).</summary>
    public string Version { get; init; } = "NULL 1.0 [1.0]";
    /// <summary>The adapter's memory in megabytes (0 when the API does not tell it).</summary>
    public int MemorySizeMB { get; init; }
    /// <summary>Whether drawing runs on a thread of its own.</summary>
    public bool MultiThreaded { get; init; }
    /// <summary>How many render targets one pass can draw to at once.</summary>
    public int RenderTargetCount { get; init; } = 1;

    /// <summary>No device: what a host without a window reports.</summary>
    public static GraphicsInfo Null { get; } = new();
}
