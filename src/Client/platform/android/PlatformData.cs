namespace tq.util;

/// <summary>What a platform tells of its folders.</summary>
public interface IFileUtilNew_PlatformData
{
    string InternalGetPersistentDataPath();
    string GetPackageName();
}

/// <summary>A platform without package folders: empty answers.</summary>
public sealed class FileUtilNew_Default : IFileUtilNew_PlatformData
{
    public string InternalGetPersistentDataPath() => "";
    public string GetPackageName() => "";
}

/// <summary>
/// The host's answers: the package name from the activity and the external-storage folder
/// (storage + "/Android/data/" + package + "/files"); an error or a missing answer gives an empty text.
/// </summary>
public sealed class FileUtilNew_Android : IFileUtilNew_PlatformData
{
    public string GetPackageName()
    {
        try
        {
            return tq.platform.android.AndroidHost.Call("getPackageName") as string ?? "";
        }
        catch (Exception e) when (e is MissingMethodException or InvalidOperationException)
        {
            return "";
        }
    }

    public string InternalGetPersistentDataPath()
    {
        try
        {
            if (tq.platform.android.AndroidHost.CallStatic("android.os.Environment", "getExternalStorageDirectory") is not string root || root.Length == 0)
                return "";
            // without its package name the folder would be the one all applications share
            var pkg = GetPackageName();
            return pkg.Length == 0 ? "" : root + "/Android/data/" + pkg + "/files";
        }
        catch (Exception e) when (e is MissingMethodException or InvalidOperationException)
        {
            return "";
        }
    }
}
