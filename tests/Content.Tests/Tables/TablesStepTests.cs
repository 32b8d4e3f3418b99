/*
 * Runs the whole content build on a temporary copy of the repository's tables, once as they are
 * and once with a damaged cell. The copy lets a test break a source file without touching the
 * committed one.
 */
using Realm.Content.Tables;
using Realm.Formats.Tables;

namespace Realm.Content.Tests.Tables;

public class TablesStepTests
{
    [Fact]
    public void The_build_compiles_the_pack_tables_into_the_container_and_does_not_publish_the_sources()
    {
        using var tree = new TempTree();
        CopyDir(Path.Combine(Repo.Root, "content", "tables"), Path.Combine(tree.Content, "tables"));
        tree.With("lua/Main.lua", "return 1");
        ContentBuilder.Build(tree.Content, tree.Output);

        var files = tree.BuiltFiles();
        Assert.Contains("data2/data.cdb", files);
        Assert.Contains("lua/Main.lua", files);
        Assert.DoesNotContain(files, f => f.StartsWith("tables/", StringComparison.Ordinal));
        // The container in the output must equal a direct compile of the same copied sources, so
        // the build step may add nothing of its own.
        Assert.Equal(TableCompiler.Compile(Path.Combine(tree.Content, "tables")), File.ReadAllBytes(Path.Combine(tree.Output, "data2/data.cdb")));
    }

    [Fact]
    public void A_bad_table_fails_the_build_naming_the_file_and_keeps_the_old_tree()
    {
        using var tree = new TempTree();
        CopyDir(Path.Combine(Repo.Root, "content", "tables"), Path.Combine(tree.Content, "tables"));
        // This build has to succeed first, or there would be no old tree for the failed one to
        // keep.
        ContentBuilder.Build(tree.Content, tree.Output);
        var path = Path.Combine(tree.Content, "tables", "MapConfig.csv");
        var lines = File.ReadAllLines(path);
        // Only the first cell of the second line, the one below the header, is replaced; the other
        // lines go back as they were.
        File.WriteAllLines(path, [lines[0], string.Join(",", lines[1].Split(',').Select((c, i) => i == 0 ? "not-a-number" : c)), .. lines[2..]]);

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(tree.Content, tree.Output));
        Assert.Equal("tables/MapConfig.csv", error.File);
        Assert.True(File.Exists(Path.Combine(tree.Output, "data2/data.cdb")));
    }

    /// <summary>
    /// File.Copy without the overwrite flag throws if the target exists, so the target folder must
    /// not hold these files yet.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
