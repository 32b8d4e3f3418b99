namespace Realm.Content;

/// <summary>
/// One named step of the content build. A step claims the content files it turns into output, so the final copy
/// step leaves them alone; claims are asked of every step, whatever their order.
/// </summary>
public interface IBuildStep
{
    /// <summary>Short name shown in build reports and errors ("copy", "bundles").</summary>
    string Name { get; }

    /// <summary>Changes when the step's output for the same input changes; part of the build stamp.</summary>
    string Version { get; }

    /// <summary>True when this step turns <paramref name="file"/> into output itself.</summary>
    bool Claims(ContentFile file) => false;

    /// <summary>Writes the step's output through <paramref name="context"/>; throws
    /// <see cref="ContentBuildException"/> naming the file on bad content.</summary>
    void Run(BuildContext context);
}

/// <summary>A file of the content tree. <see cref="Path"/> is relative to the content folder, with '/'.</summary>
public sealed record ContentFile(string Path, string FullPath, long Size, DateTime LastWriteUtc)
{
    public string Extension => System.IO.Path.GetExtension(Path);
    public bool IsUnder(string folder) => Path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);
}

/// <summary>Bad content: the message starts with the file (relative to the content folder) it is about.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string file, string message, Exception? inner = null)
        : base(file + ": " + message, inner)
    {
        File = file;
    }

    public string File { get; }
}
