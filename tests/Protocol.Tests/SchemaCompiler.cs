/*
 * Turns schema texts into a loaded assembly in memory, so tests can use generated classes right
 * away. Run feeds the texts to ProtoGenerator as additional files, adds the generated sources to
 * an empty compilation and emits it to a byte array. Fixture does this once for the schemas
 * embedded in the test assembly and loads the image; New and TypeOf then look up classes in it by
 * name under ProtoCmd.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Realm.Protocol.Generator;

namespace Realm.Protocol.Tests;

/// <summary>Runs the generator over schema texts and compiles what it emits against the codec, in memory.</summary>
public static class SchemaCompiler
{
    /// <summary>
    /// The runtime lists the assemblies it was started with in TRUSTED_PLATFORM_ASSEMBLIES; the
    /// codec's assembly is appended because generated code is compiled against it. The array is
    /// built on first use and then shared by each Run.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(ProtoCmd.ProtoReader).Assembly.Location))
            .ToArray());

    public sealed record Result(ImmutableArray<Diagnostic> GeneratorDiagnostics, ImmutableArray<Diagnostic> CompileDiagnostics, ImmutableArray<GeneratedSourceResult> Sources, byte[]? Image);

    public static Result Run(params (string Path, string Text)[] files)
    {
        // CS0436, a source type clashing with an imported one, is suppressed so that it does not
        // turn up among the warnings in CompileDiagnostics.
        var compilation = CSharpCompilation.Create(
            "Fixture" + Guid.NewGuid().ToString("N"),
            [],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable)
                .WithSpecificDiagnosticOptions([new("CS0436", ReportDiagnostic.Suppress)]));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new ProtoGenerator().AsSourceGenerator()],
            files.Select(f => (AdditionalText)new MemoryText(f.Path, f.Text)),
            new CSharpParseOptions(LanguageVersion.Latest));
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        GeneratorDriverRunResult run = driver.GetRunResult();
        ImmutableArray<GeneratedSourceResult> sources = run.Results.SelectMany(r => r.GeneratedSources).ToImmutableArray();
        // Generator errors end the run before emitting: Image is null and CompileDiagnostics
        // empty, while the sources stay available.
        if (diagnostics.Any(d => d.Severity == DiagnosticSeverity.Error))
        {
            return new Result(diagnostics, [], sources, null);
        }

        using var image = new MemoryStream();
        var emit = output.Emit(image);
        // Only warnings and errors are kept, and a null Image is the sign that compiling failed.
        return new Result(diagnostics, emit.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).ToImmutableArray(), sources, emit.Success ? image.ToArray() : null);
    }

    /// <summary>The fixture schema of this project, generated, compiled and loaded once.</summary>
    public static Assembly Fixture => FixtureAssembly.Value;

    /// <summary>
    /// Lazy caches an exception from this factory too, so a fixture that does not compile gives the
    /// same error at each later use instead of being compiled again.
    /// </summary>
    private static readonly Lazy<Assembly> FixtureAssembly = new(() =>
    {
        Result result = Run(FixtureFiles());
        if (result.Image is null)
        {
            throw new InvalidOperationException("fixture schema did not compile:\n" + string.Join("\n", result.GeneratorDiagnostics.Concat(result.CompileDiagnostics)));
        }

        // The default context lets the image bind to the same codec assembly as the tests, which
        // casts to IProtoObject depend on.
        return AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(result.Image));
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static (string Path, string Text)[] FixtureFiles()
    {
        Assembly self = typeof(SchemaCompiler).Assembly;
        // Ordinal order keeps the input the same from run to run. Resource Fixtures/a.proto gets
        // the path /fixtures/a.proto.
        return self.GetManifestResourceNames()
            .Where(n => n.StartsWith("Fixtures/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n =>
            {
                using var reader = new StreamReader(self.GetManifestResourceStream(n)!);
                return ("/fixtures/" + n["Fixtures/".Length..], reader.ReadToEnd());
            })
            .ToArray();
    }

    /// <summary>A new instance of a fixture class, as dynamic so tests read like code that uses the class.</summary>
    public static dynamic New(string className) =>
        Activator.CreateInstance(Fixture.GetType("ProtoCmd." + className, throwOnError: true)!)!;

    public static Type TypeOf(string className) => Fixture.GetType("ProtoCmd." + className, throwOnError: true)!;

    private sealed class MemoryText(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
