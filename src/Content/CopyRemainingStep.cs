namespace Realm.Content;

/// <summary>Copies every content file no other step claims (the Lua scripts, for one) to the same path.</summary>
public sealed class CopyRemainingStep : IBuildStep
{
    public string Name => "copy";
    public string Version => "1";

    public void Run(BuildContext context)
    {
        foreach (var file in context.Unclaimed())
            context.CopyFile(file);
    }
}

/// <summary>Claims the pack's own documentation (README.md files), which a CDN has no business serving.</summary>
public sealed class SkipDocsStep : IBuildStep
{
    public string Name => "skip-docs";
    public string Version => "1";

    public bool Claims(ContentFile file) =>
        string.Equals(Path.GetFileName(file.Path), "README.md", StringComparison.OrdinalIgnoreCase);

    public void Run(BuildContext context) { }
}
