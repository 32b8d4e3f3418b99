/*
 * Runs the schema generator over fixture files and over small schema texts, then looks at the
 * sources, diagnostics and image that SchemaCompiler returns. The fixture covers good input:
 * stable output, summaries and the registry lookup. BadSchemas covers bad input, where
 * Reports_bad_schema expects a single error located in a schema file and no generated source.
 */
using Microsoft.CodeAnalysis;

namespace Realm.Protocol.Tests;

/// <summary>What the generator makes of schema texts: one file per schema file, and a clear error for bad input.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Starts each schema text below; proto2 is what allows the explicit defaults in Header.
    /// </summary>
    private const string Head = "syntax = \"proto2\";\npackage ProtoCmd;\n";
    /// <summary>
    /// The three fields a message needs, on tags 1 to 3, so extra fields in the rows begin at 4.
    /// Two messages that both use it share main command 9 and sub-command 1, which the duplicate
    /// key row relies on.
    /// </summary>
    private const string Header = "optional uint32 byCmd = 1 [default = 9]; optional uint32 byParam = 2 [default = 1]; optional uint32 dwTimestamp = 3;";

    [Fact]
    public void Emits_one_file_per_schema_file_and_the_same_text_every_time()
    {
        SchemaCompiler.Result first = SchemaCompiler.Run(SchemaCompiler.FixtureFiles());
        // The same files in reverse order must give the same text, so the output may not depend on
        // the order in which the generator receives them.
        SchemaCompiler.Result second = SchemaCompiler.Run(SchemaCompiler.FixtureFiles().Reverse().ToArray());
        // Ordinal order puts capitals before small letters, hence the two shared files come before
        // those named after schema files.
        Assert.Equal(["CommandFactory.g.cs", "ProtoSchema.g.cs", "cmd200.g.cs", "constants.g.cs", "records.g.cs"], first.Sources.Select(s => s.HintName).Order(StringComparer.Ordinal));
        Assert.Equal(
            first.Sources.OrderBy(s => s.HintName, StringComparer.Ordinal).Select(s => s.SourceText.ToString()),
            second.Sources.OrderBy(s => s.HintName, StringComparer.Ordinal).Select(s => s.SourceText.ToString()));
        Assert.Empty(first.CompileDiagnostics);

        // the comment block right above a declaration becomes its summary; a file heading and "-" do not
        string commands = first.Sources.Single(s => s.HintName == "cmd200.g.cs").SourceText.ToString();
        // The summary must stand directly above its class, so the line break and the indentation
        // are part of the check.
        Assert.Contains("/// <summary>nothing of its own</summary>\n    public sealed class fxEmptyCmd", commands, StringComparison.Ordinal);
        Assert.Contains("/// <summary>a text</summary>\n        public string name", commands, StringComparison.Ordinal);
        Assert.DoesNotContain("main command 200", commands, StringComparison.Ordinal);
        Assert.DoesNotContain("<summary>-</summary>", commands, StringComparison.Ordinal);
    }

    [Fact]
    public void Registry_table_of_the_fixture()
    {
        Type factory = SchemaCompiler.Fixture.GetType("ProtoCmd.CommandFactory")!;
        // CreateByKey is not public, so it is bound by reflection. The delegate's return type also
        // requires the fixture's messages to derive from the BaseCmd used by this test project.
        var create = (Func<int, ProtoCmd.BaseCmd?>)Delegate.CreateDelegate(typeof(Func<int, ProtoCmd.BaseCmd?>), factory.GetMethod("CreateByKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!);
        Assert.Equal("fxMobileLoginCmd", create((1 * 256) + 30)!.GetType().Name);
        Assert.Equal("fxReasonFirstCmd", create((200 * 256) + 4)!.GetType().Name);
        // An unused sub-command under a known main command and a main command without messages
        // both give null, not an exception.
        Assert.Null(create((200 * 256) + 99));
        Assert.Null(create(201 * 256));
    }

    /// <summary>
    /// Columns are a label, the files as path and text, the expected diagnostic id and a part of
    /// its message. An empty id marks a schema that must compile, as in the row where stB is found
    /// in the imported b.proto.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string> BadSchemas => new()
    {
        { "unknown record", [("a.proto", Head + "message stA { " + Header + " optional stMissing m = 4; }")], "PROTO002", "unknown record 'stMissing'" },
        { "record declared in another file resolves", [("a.proto", Head + "import \"b.proto\";\nmessage stA { " + Header + " optional stB m = 4; }"), ("b.proto", Head + "message stB { optional uint32 x = 1; }")], "", "" },
        { "class declared twice", [("a.proto", Head + "message stB { optional uint32 x = 1; }"), ("b.proto", Head + "message stB { optional uint32 y = 1; }")], "PROTO003", "declared twice" },
        { "two messages, one key", [("a.proto", Head + "message stA { " + Header + " }\nmessage stC { " + Header + " }")], "PROTO004", "both have main command 9" },
        { "missing semicolon", [("a.proto", Head + "message stB {\n  optional uint32 x = 1\n}")], "PROTO001", "expected ';'" },
        { "unterminated message", [("a.proto", Head + "message stB { optional uint32 x = 1;")], "PROTO001", "the file ends" },
        { "unsupported type", [("a.proto", Head + "message stB { optional float x = 1; }")], "PROTO001", "type float" },
        { "packed text", [("a.proto", Head + "message stB { repeated string s = 1 [packed = true]; }")], "PROTO005", "only repeated number fields" },
        { "field named like a member every message has", [("a.proto", Head + "message stA { " + Header + " optional uint32 cmdVal = 4; }")], "PROTO005", "taken" },
        { "field named like its class", [("a.proto", Head + "message stB { optional uint32 stB = 1; }")], "PROTO005", "taken" },
        { "tag used twice", [("a.proto", Head + "message stB { optional uint32 x = 1; optional uint32 y = 1; }")], "PROTO005", "used twice" },
        { "header default not a byte", [("a.proto", Head + "message stA { optional uint32 byCmd = 1 [default = 300]; optional uint32 byParam = 2 [default = 1]; optional uint32 dwTimestamp = 3; }")], "PROTO005", "byte" },
        { "message without timestamp", [("a.proto", Head + "message stA { optional uint32 byCmd = 1 [default = 9]; optional uint32 byParam = 2 [default = 1]; }")], "PROTO005", "dwTimestamp" },
        { "constant set of another shape", [("a.proto", Head + "message SETS { enum Other { A = 1; } }")], "PROTO005", "exactly one enum named Values" },
        { "constant set as a field type", [("a.proto", Head + "message SETS { enum Values { A = 1; } }\nmessage stB { optional SETS s = 1; }")], "PROTO005", "constant set" },
    };

    [Theory]
    [MemberData(nameof(BadSchemas))]
    public void Reports_bad_schema(string name, (string, string)[] files, string id, string messagePart)
    {
        SchemaCompiler.Result result = SchemaCompiler.Run(files);
        // Errors of the generator and of the C# compilation are taken together, so a bad schema
        // that also caused a follow-up compile error would break the demand for a single one.
        Diagnostic[] errors = result.GeneratorDiagnostics.Concat(result.CompileDiagnostics).Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        if (id.Length == 0)
        {
            Assert.True(errors.Length == 0 && result.Image is not null, name + ": " + string.Join("\n", errors.Select(e => e.ToString())));
            return;
        }

        Diagnostic error = Assert.Single(errors);
        Assert.Equal(id, error.Id);
        Assert.Contains(messagePart, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The error has to point into the schema text, where the mistake can be corrected, and not
        // into generated code.
        Assert.EndsWith(".proto", error.Location.GetLineSpan().Path, StringComparison.Ordinal);
        // One bad declaration holds back all output, including the files for the valid parts of
        // the schema.
        Assert.Empty(result.Sources);
    }
}
