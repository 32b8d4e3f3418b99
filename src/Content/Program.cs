using System.CommandLine;

namespace Realm.Content;

public static class ContentProgram
{
    public static int Main(string[] args)
    {
        var source = new Option<DirectoryInfo>("--content") { Description = "content folder to read", DefaultValueFactory = _ => new DirectoryInfo("content") };
        var output = new Option<DirectoryInfo>("--out") { Description = "CDN tree to write", DefaultValueFactory = _ => new DirectoryInfo("build/cdn") };
        var root = new RootCommand("Builds the content pack into a CDN tree.") { source, output };
        root.SetAction(parse =>
        {
            var result = ContentBuilder.Build(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName);
            Console.WriteLine($"content: {result.FilesWritten} files written to {result.OutputDir}");
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
