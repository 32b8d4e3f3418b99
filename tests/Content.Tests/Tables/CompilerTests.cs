using System.Buffers.Binary;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats;

namespace Realm.Content.Tests.Tables;

public class CompilerTests
{
    private static readonly SchemaSet Schema = SchemaSet.Load(Path.Combine(Repo.Tables, SchemaSet.FileName));

    [Fact]
    public void The_content_tables_compile_into_an_ordered_container_of_every_table()
    {
        var bytes = TableCompiler.Compile(Repo.Tables);
        var records = TableContainer.Read("data.cdb", bytes);
        Assert.Equal(Schema.Tables.Select(t => t.Name).Order(StringComparer.Ordinal), records.Select(r => r.Name).Order(StringComparer.Ordinal));
        for (var i = 1; i < records.Count; i++) Assert.True(TableContainer.Compare(records[i - 1].Name, records[i].Name) < 0);
        foreach (var r in records) Assert.Equal(r.Hash, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)r.Offset + 4)));
        Assert.Equal(bytes, TableCompiler.Compile(Repo.Tables));
    }

    /// <summary>A source table's text after a change, and what the error must name.</summary>
    public static TheoryData<string, string, string, string> BadSources => new()
    {
        { "CDTypeConfig", "id,tm\n1,abc\n", "line 2:tm", "is not a whole number" },
        { "CDTypeConfig", "id,tm\n1,\n", "line 2:tm", "number missing" },
        { "CDTypeConfig", "id,tm\n1,2.5\n", "line 2:tm", "is not a whole number" },
        { "CDTypeConfig", "id,tm\n1,5000000000\n", "line 2:tm", "outside" },
        { "CDTypeConfig", "id\n1\n", "line 1:tm", "column missing" },
        { "CDTypeConfig", "id,tm,extra\n1,2,3\n", "line 1:extra", "not declared" },
        { "CDTypeConfig", "id,tm\n1,2\n1,3\n", "line 3:id", "given twice" },
        { "CDTypeConfig", "id,tm\n1,2,3\n", "line 2", "3 fields, the header has 2" },
        { "ItemConfig", null!, "", "" },
        { "NpcCamParamConfig", "id,angleX,angleY,distance,fov,height,depthValue\n0,1,1,1,inf,1,1\n", "line 2:fov", "is not a number" },
        { "MoneyConfig", "id,name,isBind,canTrade,moneyToItmeID,icon,currencyIntro\n1,\"铜钱,0,0,0,1,x\n", "line 2", "quoted field not closed" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_content_names_the_file_line_and_field(string table, string text, string where, string problem)
    {
        if (text is null)
        {
            // a byte column beyond 0..255
            var item = File.ReadAllText(Path.Combine(Repo.Tables, "ItemConfig.csv")).Split('\n');
            var header = item[0].Split(',');
            var cells = item[1].Split(',');
            cells[Array.IndexOf(header, "quality")] = "256";
            text = item[0] + "\n" + string.Join(",", cells) + "\n";
            where = "line 2:quality";
            problem = "outside 0..255";
        }
        var ex = Assert.Throws<TableContentException>(() => SourceTables.Load(Schema.Find(table)!, table + ".csv", text));
        Assert.StartsWith(table + ".csv", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_reference_to_a_missing_row_fails_the_build_with_its_file_line_and_field()
    {
        var dir = Directory.CreateTempSubdirectory("realm-tables-");
        try
        {
            foreach (var f in Directory.EnumerateFiles(Repo.Tables)) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            var spawns = Path.Combine(dir.FullName, "MapNpcConfig.csv");
            File.WriteAllText(spawns, File.ReadAllText(spawns).Replace(",10003,", ",19999,"));
            var ex = Assert.Throws<TableContentException>(() => TableCompiler.Compile(dir.FullName));
            Assert.Contains("MapNpcConfig.csv:line 4:npcid: 19999 is no id of NpcConfig", ex.Message);

            File.WriteAllText(Path.Combine(dir.FullName, "Stray.csv"), "id\n1\n");
            Assert.Contains("no table of this name", Assert.Throws<TableContentException>(() => TableCompiler.Compile(dir.FullName)).Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Quoted_fields_keep_commas_quotes_and_line_breaks()
    {
        var records = CsvReader.Parse("t.csv", "\uFEFFa,b\n\"x,1\",\"say \"\"hi\"\"\nnext\"\n\n3,4\r\n");
        Assert.Equal(3, records.Count);
        Assert.Equal(["x,1", "say \"hi\"\nnext"], records[1].Fields);
        Assert.Equal(5, records[2].Line);
    }
}
