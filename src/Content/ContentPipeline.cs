using System.Security.Cryptography;
using System.Text;

namespace Realm.Content;

public sealed record StepReport(string Name, int FilesWritten, TimeSpan Elapsed);

/// <param name="Built">False when the tree was already up to date and nothing was written.</param>
public sealed record BuildResult(string OutputDir, int FilesWritten, string Stamp, bool Built, IReadOnlyList<StepReport> Steps);

/// <summary>
/// An ordered list of build steps over one content tree. A build writes a fresh tree beside the target and swaps it
/// in when every step has succeeded, so a failed build leaves the previous tree as it was.
/// </summary>
public sealed class ContentPipeline
{
    /// <summary>Name of the stamp file at the root of a built tree.</summary>
    public const string StampFile = ".build-stamp";

    private static readonly EnumerationOptions Walk = new() { RecurseSubdirectories = true, IgnoreInaccessible = false };
    private readonly IBuildStep[] _steps;

    public ContentPipeline(IEnumerable<IBuildStep> steps)
    {
        _steps = steps.ToArray();
        var twice = _steps.GroupBy(s => s.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
            throw new ArgumentException($"build step \"{twice.Key}\" is listed twice");
    }

    public IReadOnlyList<IBuildStep> Steps => _steps;

    /// <summary>The files a build reads: every file under <paramref name="contentDir"/> but hidden ones, by path.</summary>
    public static IReadOnlyList<ContentFile> ListFiles(string contentDir)
    {
        var root = new DirectoryInfo(contentDir);
        if (!root.Exists)
            throw new DirectoryNotFoundException("content folder not found: " + contentDir);
        var rootPath = Path.TrimEndingDirectorySeparator(root.FullName);
        return root.EnumerateFiles("*", Walk)
            .Select(f => new ContentFile(Path.GetRelativePath(rootPath, f.FullName).Replace('\\', '/'), f.FullName, f.Length, f.LastWriteTimeUtc))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Hash of the builder's and steps' versions and every content file's path, size and modification
    /// time: equal stamps mean a build would write the same tree.</summary>
    public string ComputeStamp(string contentDir)
    {
        var text = new StringBuilder();
        text.Append("builder " + ContentBuilder.Version + "\n");
        foreach (var step in _steps)
            text.Append("step ").Append(step.Name).Append(' ').Append(step.Version).Append('\n');
        foreach (var f in ListFiles(contentDir))
            text.Append(f.Path).Append('\t').Append(f.Size).Append('\t').Append(f.LastWriteUtc.Ticks).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>True when <paramref name="outputDir"/> holds a tree built from the current content by these steps.</summary>
    public bool IsUpToDate(string contentDir, string outputDir) =>
        ReadStamp(outputDir) is { } stamp && string.Equals(stamp, ComputeStamp(contentDir), StringComparison.Ordinal);

    public static string? ReadStamp(string outputDir)
    {
        var path = Path.Combine(outputDir, StampFile);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }

    /// <summary>Builds when the tree is missing or stale; otherwise reports the tree as it is.</summary>
    public BuildResult EnsureBuilt(string contentDir, string outputDir)
    {
        lock (BuildLocks.For(outputDir))
        {
            var stamp = ComputeStamp(contentDir);
            if (string.Equals(ReadStamp(outputDir), stamp, StringComparison.Ordinal))
                return new BuildResult(Path.GetFullPath(outputDir), 0, stamp, false, []);
            return BuildLocked(contentDir, outputDir);
        }
    }

    /// <summary>Runs every step into a fresh tree and puts it in place of <paramref name="outputDir"/>.</summary>
    public BuildResult Build(string contentDir, string outputDir)
    {
        lock (BuildLocks.For(outputDir))
            return BuildLocked(contentDir, outputDir);
    }

    private BuildResult BuildLocked(string contentDir, string outputDir)
    {
        var content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir));
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir));
        CheckFolders(content, output);
        var stamp = ComputeStamp(content);
        var files = ListFiles(content);
        var parent = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".building-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        try
        {
            var context = new BuildContext(content, staging, files, _steps);
            var reports = new List<StepReport>();
            foreach (var step in _steps)
            {
                context.StepName = step.Name;
                var before = context.Outputs.Count;
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                step.Run(context);
                reports.Add(new StepReport(step.Name, context.Outputs.Count - before, System.Diagnostics.Stopwatch.GetElapsedTime(started)));
            }
            File.WriteAllText(Path.Combine(staging, StampFile), stamp + "\n");
            Replace(output, staging);
            return new BuildResult(output, context.Outputs.Count, stamp, true, reports);
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
            if (Directory.Exists(staging + ".scratch"))
                Directory.Delete(staging + ".scratch", recursive: true);
        }
    }

    private static void CheckFolders(string content, string output)
    {
        if (!Directory.Exists(content))
            throw new DirectoryNotFoundException("content folder not found: " + content);
        if (IsSameOrUnder(output, content) || IsSameOrUnder(content, output))
            throw new ArgumentException($"the output folder {output} and the content folder {content} must not contain each other");
    }

    private static bool IsSameOrUnder(string path, string folder) =>
        string.Equals(path, folder, StringComparison.Ordinal)
        || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void Replace(string output, string staging)
    {
        if (Directory.Exists(output))
        {
            // never delete a folder the builder did not make: --out may point anywhere
            var made = File.Exists(Path.Combine(output, StampFile)) || !Directory.EnumerateFileSystemEntries(output).Any();
            if (!made)
                throw new IOException($"output folder {output} exists and was not made by the content builder; remove it or choose another");
            Directory.Delete(output, recursive: true);
        }
        Directory.Move(staging, output);
    }

    /// <summary>One lock per output folder, so builds in one process (parallel tests) do not race.</summary>
    private static class BuildLocks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> Locks = new(StringComparer.Ordinal);

        public static object For(string outputDir) =>
            Locks.GetOrAdd(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputDir)), _ => new object());
    }
}
