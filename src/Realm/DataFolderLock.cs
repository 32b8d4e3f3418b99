namespace Realm;

/// <summary>
/// One run to a data folder: the run holds realm.lock there open and locked for as long as it uses the folder
/// (its settings, downloads, logs and the world's file). A second run on the same folder finds the lock taken and
/// stops with a line saying so, rather than two clients writing the same files. The lock goes with the process,
/// so a run that was killed leaves nothing to clean up.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "realm.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock file of <paramref name="dataDir"/>.</summary>
    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>Takes the folder's lock; null when another run holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        try
        {
            // no sharing: the operating system's lock on the open file is what a second run meets
            var file = new FileStream(PathIn(dataDir), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var note = System.Text.Encoding.UTF8.GetBytes("in use by process " + Environment.ProcessId + "\n");
            file.Write(note);
            file.Flush();
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
