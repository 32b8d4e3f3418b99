namespace Realm.Content.Publish;

/// <summary>
/// The pipeline's last step: publishes the finished tree into a CDN tree and a package beside the build's
/// output. Bundles of the "ui" and "res" trees go under their trees; every other built file is a data file.
/// The publish folder lives outside the output so its state survives the output's replacement.
/// </summary>
public sealed class PublishStep : IBuildStep
{
    private readonly string? _publishDir;

    /// <param name="publishDir">Where to publish; by default the folder "publish" beside the build's output.</param>
    public PublishStep(string? publishDir = null) => _publishDir = publishDir;

    public string Name => "publish";
    public string Version => "1";

    public void Run(BuildContext context)
    {
        var staging = Path.Combine(Path.GetTempPath(), "realm-publish-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var rel in context.Outputs)
            {
                var tree = rel.StartsWith("ui/", StringComparison.Ordinal) ? "" : rel.StartsWith("res/", StringComparison.Ordinal) ? "" : "data/";
                var target = Path.Combine(staging, tree + rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(context.OutputPath(rel), target);
            }
            Directory.CreateDirectory(staging);
            var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(context.OutputDir)))!;
            Publisher.Publish(new PublishOptions { InputDir = staging, OutputDir = _publishDir ?? Path.Combine(parent, "publish") });
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }
}
