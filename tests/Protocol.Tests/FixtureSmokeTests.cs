/*
 * Compiles the fixture schemas and requires an assembly image; on failure the message holds all
 * diagnostics and generated sources.
 */
namespace Realm.Protocol.Tests;

public class FixtureSmokeTests
{
    [Fact]
    public void Fixture_compiles()
    {
        var r = SchemaCompiler.Run(SchemaCompiler.FixtureFiles());
        Assert.True(r.Image is not null, string.Join("\n", r.GeneratorDiagnostics.Concat(r.CompileDiagnostics)) + "\n" + string.Join("\n", r.Sources.Select(s => s.SourceText.ToString())));
    }
}
