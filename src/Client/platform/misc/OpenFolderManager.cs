using tq.util;

/// <summary>The file-open dialog's record, in the platform's field order; a new one has every pointer 0.</summary>
public sealed class OpenFileName
{
    public int structSize;
    public nint dlgOwner;
    public nint instance;
    public string? filter;
    public string? customFilter;
    public int maxCustFilter;
    public int filterIndex;
    public string? file;
    public int maxFile;
    public string? fileTitle;
    public int maxFileTitle;
    public string? initialDir;
    public string? title;
    public int flags;
    public short fileOffset;
    public short fileExtension;
    public string? defExt;
    public nint custData;
    public nint hook;
    public string? templateName;
    public nint reservedPtr;
    public int reservedInt;
    public int flagsEx;

    /// <summary>The record's size as the system lays it out (64-bit or 32-bit).</summary>
    public static int NativeSize => IntPtr.Size == 8 ? 152 : 88;
}

/// <summary>What answers the file-open dialog: the chosen file's path, or null when the player cancels.</summary>
public interface IImagePicker
{
    string? Pick(OpenFileName dialog);
}

/// <summary>A desktop without a native picker: every dialog is cancelled, and the first says so in the log.</summary>
public sealed class NoImagePicker : IImagePicker
{
    private bool told;

    public string? Pick(OpenFileName dialog)
    {
        if (!told) LoggerHelper.Warning("no image picker on this desktop: the face dialog is cancelled");
        told = true;
        return null;
    }
}

/// <summary>Picks one named file, as a player choosing it would (tests, and a desktop told which picture to use).</summary>
public sealed class FileImagePicker(string path) : IImagePicker
{
    public string? Pick(OpenFileName dialog) => path;
}

/// <summary>
/// The desktop image picker: fills the file-open record for PNG and JPEG pictures from the streaming folder and asks
/// <see cref="Picker"/>, the stand-in for the system dialog. A cancelled dialog does nothing; a picked file that is not
/// a PNG or JPEG picture, or cannot be read, is refused with a log line.
/// </summary>
public static class OpenFolderManager
{
    public const int Flags = 0x81808;
    public const string Filter = "文件(*.png;*.jpg)\0*.png;*.jpg";
    public const string Title = "选择文件";

    private static IImagePicker? picker;

    [StaticReset("OpenFolderManager.ResetStatics")]
    internal static void ResetStatics() => picker = null;

    public static IImagePicker Picker
    {
        get => picker ??= new NoImagePicker();
        set => picker = value;
    }

    public static OpenFileName Dialog() => new()
    {
        structSize = OpenFileName.NativeSize,
        filter = Filter,
        file = new string('\0', 256),
        maxFile = 256,
        fileTitle = new string('\0', 64),
        maxFileTitle = 64,
        initialDir = tq.platform.StoragePaths.GetStreamingPath().Replace('/', '\\'),
        title = Title,
        flags = Flags,
    };

    /// <summary>The picked picture's bytes, or null when nothing was picked.</summary>
    public static byte[]? OpenImg()
    {
        var dialog = Dialog();
        if (Picker.Pick(dialog) is not { Length: > 0 } path) return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".png" or ".jpg"))
        {
            LoggerHelper.Error("picked file " + path + " is not a .png or .jpg picture");
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("picked file " + path + " unreadable: " + e.Message);
            return null;
        }
    }
}
