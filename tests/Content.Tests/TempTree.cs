/*
 * Gives each test its own content and output folders under a randomly named root, so tests can run
 * side by side. A test fills the content through With, builds, reads the output through Built or
 * BuiltFiles, and disposes the tree.
 */
namespace Realm.Content.Tests;

/// <summary>A content folder and an output folder under one temporary root, removed on dispose.</summary>
public sealed class TempTree : IDisposable
{
    public TempTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "realm-content-" + Guid.NewGuid().ToString("N")[..8]);
        // Output is not created here, so BuiltFiles throws until a build has made that folder.
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Output => Path.Combine(Root, "cdn");

    public TempTree With(string relativePath, string text)
    {
        var full = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public string Built(string relativePath) => File.ReadAllText(Path.Combine(Output, relativePath));

    /// <summary>
    /// Forward slashes and ordinal order make the list the same on each platform, so tests can
    /// compare it directly.
    /// </summary>
    public string[] BuiltFiles() => Directory.GetFiles(Output, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Output, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToArray();

    public void Dispose()
    {
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }
}
