namespace Realm.Tests.Shared;

/// <summary>
/// Writes the pictures the window tests keep for a person to look at. Several runs of the suite may share a machine
/// (each from its own clone, the stress records side by side), and a picture has a fixed name where people look for
/// it: a file opened for writing is locked against the other runs, so each picture is written to a file of this
/// process and moved over the name, which the last run to finish then holds whole.
/// </summary>
public static class ShotFile
{
    /// <summary>Writes RGBA pixels as a PNG at <paramref name="path"/>, making its folder.</summary>
    public static void WritePng(string path, byte[] rgba, int width, int height)
    {
        using var bytes = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, bytes);
        Write(path, bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="path"/> through a file of this process moved over it.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        var temporary = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = File.Create(temporary)) file.Write(bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
