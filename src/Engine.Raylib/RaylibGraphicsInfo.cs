using System.Runtime.InteropServices;
using Raylib_cs;
using Realm.Engine.Rendering;

namespace Realm.Engine.Raylib;

/// <summary>
/// Reads the adapter's strings from the GL context the window made current. raylib loads GL through its own
/// loader and does not hand the strings on, so they are asked of the system's GL library directly; where that
/// library cannot be found the API's name alone is reported.
/// </summary>
internal static unsafe class RaylibGraphicsInfo
{
    private const uint GlVendorText = 0x1F00;
    private const uint GlRendererText = 0x1F01;
    private const uint GlVersionText = 0x1F02;
    private const uint GlMaxDrawBuffers = 0x8824;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];

    public static GraphicsInfo Read()
    {
        var type = Rlgl.GetVersion() switch
        {
            Raylib_cs.GlVersion.OpenGlEs20 => "OpenGLES2",
            Raylib_cs.GlVersion.OpenGl11 or Raylib_cs.GlVersion.OpenGl21 => "OpenGL2",
            _ => "OpenGLCore",
        };
        var info = new GraphicsInfo { DeviceType = type, DeviceName = "", Version = "" };
        if (!TryGl(out var getString, out var getIntegerv)) return info;
        var targets = 1;
        if (getIntegerv != null)
        {
            int n;
            getIntegerv(GlMaxDrawBuffers, &n);
            if (n > 0) targets = n;
        }
        return info with
        {
            Vendor = Text(getString(GlVendorText)),
            DeviceName = Text(getString(GlRendererText)),
            Version = Text(getString(GlVersionText)),
            RenderTargetCount = targets,
        };
    }

    private static bool TryGl(out delegate* unmanaged<uint, byte*> getString, out delegate* unmanaged<uint, int*, void> getIntegerv)
    {
        getString = null;
        getIntegerv = null;
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var s)) continue;
            getString = (delegate* unmanaged<uint, byte*>)s;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var i)) getIntegerv = (delegate* unmanaged<uint, int*, void>)i;
            return true;
        }
        return false;
    }

    private static string Text(byte* s) => s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
}
