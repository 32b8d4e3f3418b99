using System;
using System.IO;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;
using Realm.Protocol.Generator.Emit;
using Realm.Protocol.Generator.Schema;

namespace Realm.Protocol.Generator
{
    /// <summary>
    /// Emits the ProtoCmd classes from the *.proto additional files: one C# file per schema file and the
    /// registry's table. All files are checked together, since a record named in one may live in another.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class ProtoGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            IncrementalValuesProvider<SchemaFile> files = context.AdditionalTextsProvider
                .Where(static t => t.Path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
                .Select(static (t, ct) => SchemaParser.Parse(t.Path, t.GetText(ct)?.ToString() ?? ""));

            IncrementalValueProvider<Catalogue> catalogue = files.Collect().Select(static (all, _) => Catalogue.Build(all));
            context.RegisterSourceOutput(catalogue, static (spc, cat) => Emit(spc, cat));
        }

        private static void Emit(SourceProductionContext context, Catalogue catalogue)
        {
            foreach (CatalogueError error in catalogue.Errors)
            {
                context.ReportDiagnostic(Diagnostic.Create(Descriptor(error.Id), Locate(error), error.Message));
            }

            if (catalogue.Errors.Count > 0)
            {
                return;
            }

            foreach (SchemaFile file in catalogue.Files)
            {
                context.CancellationToken.ThrowIfCancellationRequested();
                string hint = Path.GetFileNameWithoutExtension(file.Path) + ".g.cs";
                context.AddSource(hint, SourceText.From(ClassEmitter.EmitFile(file), System.Text.Encoding.UTF8));
            }

            context.AddSource("CommandFactory.g.cs", SourceText.From(FactoryEmitter.Emit(catalogue.Messages), System.Text.Encoding.UTF8));
            context.AddSource("ProtoSchema.g.cs", SourceText.From(FactoryEmitter.EmitSchema(catalogue.Classes.Values), System.Text.Encoding.UTF8));
        }

        private static Location Locate(CatalogueError error)
        {
            SourceText text = SourceText.From(error.File.Text);
            TextSpan span = error.Span.End <= text.Length ? error.Span : new TextSpan(0, 0);
            return Location.Create(error.File.Path, span, text.Lines.GetLinePositionSpan(span));
        }

        private static DiagnosticDescriptor Descriptor(string id)
        {
            switch (id)
            {
                case Catalogue.SyntaxError: return Make(id, "Schema syntax error");
                case Catalogue.UnknownRecord: return Make(id, "Unknown record");
                case Catalogue.DuplicateName: return Make(id, "Class declared twice");
                case Catalogue.DuplicateKey: return Make(id, "Two messages share a command key");
                default: return Make(id, "Invalid class or field");
            }
        }

        private static DiagnosticDescriptor Make(string id, string title) =>
            new DiagnosticDescriptor(id, title, "{0}", "ProtoSchema", DiagnosticSeverity.Error, isEnabledByDefault: true);
    }
}
