/*
 * Compares generated files byte for byte with fresh output from the current schema and tables, one
 * kind of output per test case. Each case builds a map from absolute path to expected content,
 * either text or bytes, and a single loop then collects the files that differ or, in rewrite mode,
 * writes them.
 */
using Realm.Content.Tables;
using Realm.Formats.Tables;

namespace Realm.Content.Tests.Tables;

/// <summary>
/// Files made from content/tables and committed (the client's row classes, the packs the client tests open) must
/// match what the current schema and tables give. Run with REALM_WRITE_GENERATED=1 to rewrite them.
/// </summary>
public class GeneratedFilesTests
{
    private static SchemaSet Schema => SchemaSet.Load(Path.Combine(Repo.Tables, SchemaSet.FileName));

    public static TheoryData<string> Outputs => new() { "rows", "content pack", "round-trip pack" };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Generated_files_are_current(string output)
    {
        var files = output switch
        {
            "rows" => RowClassWriter.WriteAll(Schema).ToDictionary(
                kv => Path.Combine(Repo.Root, "src", "Client", "config", "Rows", kv.Key), kv => (object)kv.Value),
            "content pack" => new Dictionary<string, object> { [Path.Combine(PackDir, "data.cdb")] = TableCompiler.Compile(Repo.Tables) },
            _ => new Dictionary<string, object> { [Path.Combine(PackDir, "roundtrip.cdb")] = RoundTripPack.Build(Schema) },
        };
        // Stale files are gathered first and reported together, so one run names them all.
        var stale = new List<string>();
        foreach (var (path, content) in files)
        {
            // Text becomes UTF-8 without a byte order mark, so a committed file that starts with
            // one counts as stale.
            var bytes = content is string s ? System.Text.Encoding.UTF8.GetBytes(s) : (byte[])content;
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            if (Repo.Rewrite)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            else stale.Add(Path.GetRelativePath(Repo.Root, path));
        }
        // Writing alone would leave behind the class of a table since removed from the schema.
        // Rewriting therefore also deletes each .g.cs file whose path is not among the expected
        // ones; the paths match because both start from the same folder.
        if (output == "rows" && Repo.Rewrite)
        {
            var dir = Path.Combine(Repo.Root, "src", "Client", "config", "Rows");
            foreach (var old in Directory.EnumerateFiles(dir, "*.g.cs"))
                if (!files.ContainsKey(old)) File.Delete(old);
        }
        Assert.True(stale.Count == 0, "stale, run the Content tests with REALM_WRITE_GENERATED=1: " + string.Join(", ", stale));
    }

    private static string PackDir => Path.Combine(Repo.Root, "tests", "Client.Tests", "Config", "Pack");
}
