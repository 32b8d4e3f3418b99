namespace Realm.Content;

public sealed record BuildResult(string OutputDir, int FilesWritten);

/// <summary>One named step of the content build: reads under content/ and writes under the output folder.</summary>
public sealed record BuildStep(string Name, Func<string, string, int> Run);

/// <summary>Reads content/ and writes what a CDN serves. Grows with the bundle, table and version-list builders.</summary>
public static class ContentBuilder
{
    /// <summary>The steps in the order they run; each answers how many files it produced.</summary>
    public static readonly IReadOnlyList<BuildStep> Steps =
    [
        // bundles of the "ui" and "res" trees with their manifests: content/bundles/<tree>/... -> <out>/<tree>/...
        new("bundles", static (content, output) =>
            Bundles.BundlePacker.Build(Path.Combine(content, "bundles"), output).Bundles.Count),
    ];

    public static BuildResult Build(string contentDir, string outputDir)
    {
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException("content folder not found: " + contentDir);
        Directory.CreateDirectory(outputDir);
        var files = 0;
        foreach (var step in Steps) files += step.Run(contentDir, outputDir);
        return new BuildResult(outputDir, files);
    }

    /// <summary>Runs one step by name (the content tool's single-step mode).</summary>
    public static int RunStep(string name, string contentDir, string outputDir)
    {
        var step = Steps.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException("no content build step named " + name);
        Directory.CreateDirectory(outputDir);
        return step.Run(contentDir, outputDir);
    }
}
