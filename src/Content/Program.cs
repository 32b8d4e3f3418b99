/*
 * Command-line entry that runs the content build from a content folder to a CDN tree and turns its
 * outcome into an exit code. Main only declares the options and the action; the build itself
 * starts when the parsed command is invoked.
 */
using Realm.Formats;
using System.CommandLine;

namespace Realm.Content;

public static class ContentProgram
{
    public static int Main(string[] args)
    {
        // When no root is found this is null, and both defaults below become relative paths,
        // resolved against the working directory.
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
        var command = new RootCommand("Builds the content pack into a CDN tree.") { source, output };
        command.SetAction(parse =>
        {
            try
            {
                // The default factories supply a folder when an option is omitted, hence the
                // null-forgiving operators.
                var result = ContentBuilder.Build(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName);
                foreach (var step in result.Steps)
                    Console.WriteLine($"content: {step.Name}: {step.FilesWritten} files ({step.Elapsed.TotalMilliseconds:0} ms)");
                Console.WriteLine($"content: {result.FilesWritten} files written to {result.OutputDir}");
                return 0;
            }
            catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Expected failures print only their message, to stderr, and exit with 1.
                Console.Error.WriteLine("content: build failed: " + e.Message);
                return 1;
            }
        });
        return command.Parse(args).Invoke();
    }
}
