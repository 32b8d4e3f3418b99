namespace Realm.Content.Publish;

/// <summary>
/// The pipeline's last step: publishes the finished tree into a CDN tree and a package beside the build's
/// output. Bundles of the "ui" and "res" trees go under their trees; every other built file is a data file.
/// The publish folder lives outside the output so its state survives the output's replacement.
/// </summary>
public sealed class PublishStep : IBuildStep
{
    private readonly string? _publishDir;
    private readonly string? _signingKey;

    /// <param name="publishDir">Where to publish; by default the folder "publish" beside the build's output.</param>
    /// <param name="signingKey">The signing key's PEM file; null for the environment's or the development key.</param>
    public PublishStep(string? publishDir = null, string? signingKey = null)
    {
        _publishDir = publishDir;
        _signingKey = signingKey;
    }

    public string Name => "publish";

    /// <summary>A configured key counts in the version, so a new key re-signs an unchanged build.</summary>
    public string Version => SigningKeys.Configured(_signingKey) is { } key
        ? "2 " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..16]
        : "2";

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
            Publisher.Publish(new PublishOptions
            {
                InputDir = staging,
                OutputDir = _publishDir ?? Path.Combine(parent, "publish"),
                SigningKey = _signingKey,
            });
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }
}
