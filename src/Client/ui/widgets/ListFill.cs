using tq.util;

/// <summary>
/// A script's fill of one list entry, kept from breaking the rest of the list: a fill that fails (typically the
/// script's data table is missing or shorter than the count it drew) leaves that entry as it was, the other entries
/// are still filled, and the list says so in the log once per drawing.
/// </summary>
internal static class ListFill
{
    public static bool Failed(Exception e) => e is ScriptHost.LuaScriptException or NullReferenceException or IndexOutOfRangeException
        or ArgumentException or InvalidCastException or KeyNotFoundException;

    public static void Tell(string list, int index, ref bool told, Exception e)
    {
        if (told) return;
        told = true;
        LoggerHelper.Error("list " + list + ": entry " + index + " could not be filled (" + e.Message + "); the list shows the entries it has");
    }
}
