namespace Realm.Content;

/// <summary>What a step sees of a build: the content files, the other steps' claims, and the output tree.</summary>
public sealed class BuildContext
{
    private readonly IReadOnlyList<IBuildStep> _steps;
    private readonly string _outputRoot;
    private readonly SortedSet<string> _outputs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _outputsFolded = new(StringComparer.OrdinalIgnoreCase);

    internal BuildContext(string contentDir, string outputDir, IReadOnlyList<ContentFile> files, IReadOnlyList<IBuildStep> steps)
    {
        ContentDir = contentDir;
        OutputDir = outputDir;
        Files = files;
        _steps = steps;
        _outputRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir)) + Path.DirectorySeparatorChar;
    }

    public string ContentDir { get; }

    /// <summary>The folder being written; the finished tree replaces the build's target folder as a whole.</summary>
    public string OutputDir { get; }

    /// <summary>Every file of the content tree, ordered by path.</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>Paths (relative, '/') written so far, ordered: what the version lists will list.</summary>
    public IReadOnlyCollection<string> Outputs => _outputs;

    /// <summary>A folder beside the tree for a step's intermediate files; removed when the build ends.</summary>
    public string ScratchDir => OutputDir + ".scratch";

    /// <summary>Folders laid out like content/bundles that earlier steps generated (the maps' scenes and walk
    /// grids); the bundle step packs them with content/bundles.</summary>
    public List<string> GeneratedBundleDirs { get; } = new();

    /// <summary>The step currently running.</summary>
    public string StepName { get; internal set; } = "";

    public bool IsClaimed(ContentFile file) => _steps.Any(s => s.Claims(file));

    public IEnumerable<ContentFile> Unclaimed() => Files.Where(f => !IsClaimed(f));

    /// <summary>Full path of output file <paramref name="relativePath"/>, refused when it would leave the tree.</summary>
    public string OutputPath(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\\'))
            throw new ContentBuildException(relativePath, $"{StepName}: output path must be relative with '/' separators");
        var full = Path.GetFullPath(Path.Combine(_outputRoot, relativePath));
        if (!full.StartsWith(_outputRoot, StringComparison.Ordinal))
            throw new ContentBuildException(relativePath, $"{StepName}: output path leaves the output folder");
        return full;
    }

    public void WriteFile(string relativePath, ReadOnlySpan<byte> bytes)
    {
        var full = Reserve(relativePath);
        File.WriteAllBytes(full, bytes.ToArray());
    }

    /// <summary>Copies content file <paramref name="source"/> to output <paramref name="relativePath"/>
    /// (the same path when null), keeping its modification time.</summary>
    public void CopyFile(ContentFile source, string? relativePath = null)
    {
        var full = Reserve(relativePath ?? source.Path);
        try
        {
            File.Copy(source.FullPath, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException(source.Path, "cannot copy: " + e.Message, e);
        }
    }

    private string Reserve(string relativePath)
    {
        var full = OutputPath(relativePath);
        if (string.Equals(relativePath, ContentPipeline.StampFile, StringComparison.OrdinalIgnoreCase))
            throw new ContentBuildException(relativePath, $"{StepName}: this name is kept for the build stamp");
        // a CDN or a case-insensitive disk would serve one file for both
        if (!_outputsFolded.Add(relativePath))
            throw new ContentBuildException(relativePath, $"{StepName}: written twice, or differs from another output only by case");
        _outputs.Add(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}
