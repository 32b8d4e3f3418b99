/*
 * Checks the schema that SchemaFixture has parsed against a tab-separated counts file and against
 * two placement rules: which file a record lives in, and which files each file imports. xUnit
 * builds one SchemaFixture and shares it among the tests here, which only read from it. Nested
 * types are looked up by the name as spelled in the schema, through SchemaFixture.WrittenType.
 * Three of the tests gather their offenders and assert that there are none, so one run shows them
 * together.
 */
extern alias pbr;

using System.Globalization;
using pbr::Google.Protobuf.Reflection;

namespace Realm.Protocol.Tests;

/// <summary>The parsed schema against the catalogue's own counts and its placement rules.</summary>
public sealed class SchemaCatalogueTests(SchemaFixture schema) : IClassFixture<SchemaFixture>
{
    private static readonly string CountsPath = Path.Combine(AppContext.BaseDirectory, "data", "catalogue-counts.tsv");

    [Fact]
    public void CountsPerFileMatchTheCatalogue()
    {
        var expected = ReadCounts();
        // Keys come from FileKey so that they line up with the first column of the counts file.
        // ToDictionary throws if two files give the same key, so a main command can have only one
        // file.
        var actual = schema.FileNames.ToDictionary(
            FileKey,
            f => (Messages: schema.Messages.Count(c => c.File == f),
                Records: schema.Records.Count(c => c.File == f),
                ConstantSets: schema.ConstantSets.Count(c => c.File == f)),
            StringComparer.Ordinal);

        // The union of both key sets also reports a file known to only one side.
        var diffs = expected.Keys.Union(actual.Keys, StringComparer.Ordinal)
            .Where(k => !expected.TryGetValue(k, out var e) || !actual.TryGetValue(k, out var a) || e != a)
            .Select(k => $"{k}: expected {Describe(expected, k)}, schema {Describe(actual, k)}");
        Assert.Empty(diffs);
    }

    [Fact]
    public void CatalogueTotals()
    {
        var messages = schema.Messages.ToArray();
        Assert.Equal(2483, messages.Length);
        Assert.Equal(1222, messages.Count(m => m.MainCommand >= 61));
        // FileMainCommand is null for records.proto, and null >= 61 is false, so records kept
        // there are not in the 269.
        Assert.Equal(269, schema.Records.Count(r => SchemaFixture.FileMainCommand(r.File) >= 61));
        Assert.Equal(416, schema.ConstantSets.Count());

        // the counts file says the same, so a stale file cannot hide behind a matching schema
        var counts = ReadCounts();
        Assert.Equal(2483, counts.Values.Sum(c => c.Messages));
        Assert.Equal(416, counts.Values.Sum(c => c.ConstantSets));
    }

    [Fact]
    public void RecordsLiveWithTheLowestMainCommandThatNestsThem()
    {
        var byName = schema.Classes.ToDictionary(c => c.Name, StringComparer.Ordinal);
        var lowest = new Dictionary<string, int?>(StringComparer.Ordinal);

        // a record takes the lowest main command among the messages that reach it through any chain of records
        foreach (var message in schema.Messages)
        {
            Visit(message, message.MainCommand);
        }

        // A record no message reaches has no entry and so a null lowest; it passes only in a file
        // whose name gives no main command, such as records.proto.
        var misplaced = schema.Records
            .Where(r => SchemaFixture.FileMainCommand(r.File) != lowest.GetValueOrDefault(r.Name))
            .Select(r => $"{r.Name} in {r.File}, lowest user {lowest.GetValueOrDefault(r.Name)?.ToString(CultureInfo.InvariantCulture) ?? "none"}");
        Assert.Empty(misplaced);

        void Visit(SchemaClass holder, int main)
        {
            foreach (var field in holder.Descriptor.Fields.Where(f => f.type == FieldDescriptorProto.Type.TypeMessage))
            {
                var nested = byName[schema.WrittenType(holder, field)];
                // Messages are skipped because the outer loop visits each with its own command. A
                // record is walked again only for a lower command: seen at 70, it is redone for 61
                // but not for 75.
                if (nested.IsMessage || (lowest.TryGetValue(nested.Name, out var seen) && seen <= main))
                {
                    continue;
                }

                // Storing the command before the recursion ends cycles: a record that nests itself
                // is met again with seen equal to main and skipped.
                lowest[nested.Name] = main;
                Visit(nested, main);
            }
        }
    }

    [Fact]
    public void EachFileImportsExactlyTheFilesItsTypesComeFrom()
    {
        var home = schema.Classes.ToDictionary(c => c.Name, c => c.File, StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var file in schema.Files)
        {
            var needed = schema.Classes.Where(c => c.File == file.Name)
                .SelectMany(c => c.Descriptor.Fields
                    .Where(f => f.type == FieldDescriptorProto.Type.TypeMessage)
                    .Select(f => home[schema.WrittenType(c, f)]))
                .Where(f => f != file.Name)
                .ToHashSet(StringComparer.Ordinal);
            if (!needed.SetEquals(file.Dependencies))
            {
                problems.Add($"{file.Name}: imports {string.Join(",", file.Dependencies)}, needs {string.Join(",", needed)}");
            }
        }

        Assert.Empty(problems);
    }

    private static Dictionary<string, (int Messages, int Records, int ConstantSets)> ReadCounts()
    {
        // Blank lines are dropped first, so the header must be the first line with text. A row of
        // 61, 3, 2 and 0 becomes key "61" with 3 messages, 2 records and 0 constant sets.
        var lines = File.ReadAllLines(CountsPath).Where(l => l.Length > 0).ToArray();
        Assert.Equal("main\tmessages\trecords\tconstant_sets", lines[0]);
        return lines.Skip(1).Select(l => l.Split('\t')).ToDictionary(
            c => c[0],
            c => (int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture),
                int.Parse(c[3], CultureInfo.InvariantCulture)),
            StringComparer.Ordinal);
    }

    /// <summary>
    /// A name starting with cmd061 gives "61", without the zero; records.proto has no number and
    /// gives "records".
    /// </summary>
    private static string FileKey(string file) =>
        SchemaFixture.FileMainCommand(file)?.ToString(CultureInfo.InvariantCulture) ?? Path.GetFileNameWithoutExtension(file);

    private static string Describe(Dictionary<string, (int Messages, int Records, int ConstantSets)> counts, string key) =>
        counts.TryGetValue(key, out var c) ? $"{c.Messages}/{c.Records}/{c.ConstantSets}" : "absent";
}
