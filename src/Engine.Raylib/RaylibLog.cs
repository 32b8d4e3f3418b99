using System.Runtime.InteropServices;
using Raylib_cs;

namespace Realm.Engine.Raylib;

/// <summary>Keeps raylib's own chatter to warnings and errors on the console.</summary>
internal static class RaylibLog
{
    public static void WarningsOnly() => Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
