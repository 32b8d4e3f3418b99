namespace Realm.Content;

/// <summary>Builds content/ into what a CDN serves, through the standard pipeline.</summary>
public static class ContentBuilder
{
    /// <summary>Bump when the builder's shared behaviour changes the output; steps have versions of their own.</summary>
    public const string Version = "1";

    /// <summary>The standard steps in order. Steps that turn content into bundles, tables or lists go before
    /// "copy"; steps that describe the finished tree (version lists) after it.</summary>
    /// <param name="signingKey">The version lists' signing key (PEM file); null for $REALM_SIGNING_KEY or the development key.</param>
    public static ContentPipeline CreatePipeline(string? signingKey = null) => new(
    [
        new SkipDocsStep(),
        new Maps.MapsStep(),
        new Visibility.VisibilityStep(),
        new Bundles.BundlesStep(),
        new Tables.TablesStep(),
        new Validation.TableReferencesStep(),
        new Scripts.ScriptCheckStep(),
        new Words.WordDictionaryStep(),
        new CopyRemainingStep(),
        // describes the finished tree: version lists, MD5-named files and the package, beside the build
        new Publish.PublishStep(signingKey: signingKey),
    ]);

    public static BuildResult Build(string contentDir, string outputDir, string? signingKey = null)
        => CreatePipeline(signingKey).Build(contentDir, outputDir);

    public static BuildResult EnsureBuilt(string contentDir, string outputDir, string? signingKey = null)
        => CreatePipeline(signingKey).EnsureBuilt(contentDir, outputDir);

    public static bool IsUpToDate(string contentDir, string outputDir) => CreatePipeline().IsUpToDate(contentDir, outputDir);
}
