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
        ? "3 " + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..16]
        : "3";

    /// <summary>
    /// What the first screens show comes with the update, not later: the res manifest, the role-creation scene
    /// with its models, materials and shaders, the sounds (the music of the first map, the clicks, the mixer), and the
    /// two stand-in figures an NPC or a monster shows until its own model has come down.
    /// </summary>
    public static bool IsInitialRes(string bundle) =>
        bundle is "res" or "scene/createrole.ab" or "mat/common.ab" or "model/role_default.ab" or "model/monster_default.ab"
        || bundle.StartsWith("model/create_", StringComparison.Ordinal) || bundle.StartsWith("shader/", StringComparison.Ordinal)
        || bundle.StartsWith("sound/", StringComparison.Ordinal);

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
                IsInitialBundle = IsInitialRes,
            });
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }
}
