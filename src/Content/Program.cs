using Realm.Formats;
using System.CommandLine;

namespace Realm.Content;

public static class ContentProgram
{
    public static int Main(string[] args)
    {
        var root = RepositoryLayout.FindRoot();
        var source = new Option<DirectoryInfo>("--content")
        {
            Description = "content folder to read (default: the checkout's content/)",
            DefaultValueFactory = _ => new DirectoryInfo(root is null ? "content" : RepositoryLayout.ContentDir(root)),
        };
        var output = new Option<DirectoryInfo>("--out")
        {
            Description = "CDN tree to write (default: the checkout's build/cdn/)",
            DefaultValueFactory = _ => new DirectoryInfo(root is null ? Path.Combine("build", "cdn") : RepositoryLayout.CdnDir(root)),
        };
        var rebuild = new Option<bool>("--rebuild") { Description = "build even when the tree is up to date with the content" };
        var signingKey = new Option<FileInfo?>("--signing-key")
        {
            Description = "PEM file of the private key that signs the version lists (default: $" + Publish.SigningKeys.EnvVar
                + ", else a development key made once in build/publish/)",
        };
        var command = new RootCommand("Builds the content pack into a CDN tree.") { source, output, rebuild, signingKey };
        command.SetAction(parse =>
        {
            try
            {
                var (from, to) = (parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName);
                var key = parse.GetValue(signingKey)?.FullName;
                var result = parse.GetValue(rebuild) ? ContentBuilder.Build(from, to, key) : ContentBuilder.EnsureBuilt(from, to, key);
                if (!result.Built)
                {
                    Console.WriteLine($"content: {result.OutputDir} is up to date, nothing written");
                    return 0;
                }
                foreach (var step in result.Steps)
                    Console.WriteLine($"content: {step.Name}: {step.FilesWritten} files ({step.Elapsed.TotalMilliseconds:0} ms)");
                Console.WriteLine($"content: {result.FilesWritten} files written to {result.OutputDir}");
                return 0;
            }
            catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("content: build failed: " + e.Message);
                return 1;
            }
        });
        return command.Parse(args).Invoke();
    }
}
