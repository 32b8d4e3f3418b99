namespace Realm.Content;

public sealed record BuildResult(string OutputDir, int FilesWritten);

/// <summary>Reads content/ and writes what a CDN serves. Grows with the bundle, table and version-list builders.</summary>
public static class ContentBuilder
{
    public static BuildResult Build(string contentDir, string outputDir)
    {
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException("content folder not found: " + contentDir);
        Directory.CreateDirectory(outputDir);
        return new BuildResult(outputDir, 0);
    }
}
