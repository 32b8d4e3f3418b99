/*
 * Joins the parsed schema files into one checked model. Build sorts the files and runs Check,
 * which works in three passes: it registers the classes by name, tests the fields against the full
 * name table, then orders the messages by key. A problem does not stop the run; it is added to
 * Errors with the file it belongs to, next to the errors the parser and the classifier left in the
 * files. The files must already be classified, because Check relies on Kind, Type and SubType.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using Microsoft.CodeAnalysis.Text;

namespace Realm.Protocol.Generator.Schema
{
    /// <summary>
    /// Pairs an error with its file, because a TextSpan is only a range of offsets and means
    /// nothing without the text it points into.
    /// </summary>
    internal sealed class CatalogueError
    {
        public CatalogueError(string id, SchemaFile file, TextSpan span, string message)
        {
            Id = id;
            File = file;
            Span = span;
            Message = message;
        }

        public string Id { get; }

        public SchemaFile File { get; }

        public TextSpan Span { get; }

        public string Message { get; }
    }

    /// <summary>
    /// All schema files together: one namespace, so a record named in one file may be declared in any other.
    /// Classifies every class, checks names, tags, types and keys, and keeps what it finds wrong.
    /// </summary>
    internal sealed class Catalogue
    {
        /// <summary>
        /// The ids are shared by the stages: SchemaParser reports under SyntaxError and
        /// SchemaClassifier under InvalidClass.
        /// </summary>
        public const string SyntaxError = "PROTO001";
        public const string UnknownRecord = "PROTO002";
        public const string DuplicateName = "PROTO003";
        public const string DuplicateKey = "PROTO004";
        public const string InvalidClass = "PROTO005";

        /// <summary>
        /// Refused only as field names of messages, whereas the list below holds for records too.
        /// Matching is case-sensitive.
        /// </summary>
        private static readonly string[] MessageReserved = { "TYPE", "SUBTYPE", "paramVal", "cmdVal", "timestampVal" };
        private static readonly string[] Reserved = { "extensionObject", "GetExtensionObject", "__Size", "__Write", "__Merge", "__Describe", "__size" };

        private Catalogue(List<SchemaFile> files)
        {
            Files = files;
        }

        public List<SchemaFile> Files { get; }

        /// <summary>
        /// Holds the first declaration of each name. Later ones are reported and left out, though
        /// they remain in the Classes of their file.
        /// </summary>
        public Dictionary<string, SchemaClass> Classes { get; } = new Dictionary<string, SchemaClass>(StringComparer.Ordinal);

        public List<CatalogueError> Errors { get; } = new List<CatalogueError>();

        /// <summary>Messages ordered by key.</summary>
        public List<SchemaClass> Messages { get; } = new List<SchemaClass>();

        public static Catalogue Build(ImmutableArray<SchemaFile> parsed)
        {
            // The ordinal sort makes the outcome independent of the input order: if a.proto and
            // b.proto both declare Item, the one in a.proto is kept and the error lands on
            // b.proto.
            var files = parsed.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
            var catalogue = new Catalogue(files);
            catalogue.Check();
            return catalogue;
        }

        private void Check()
        {
            // Keyed by instance, since SchemaClass does not override Equals, so two classes of the
            // same name keep their own files.
            var owner = new Dictionary<SchemaClass, SchemaFile>();
            foreach (SchemaFile file in Files)
            {
                foreach (SchemaError error in file.Errors)
                {
                    Errors.Add(new CatalogueError(error.Id, file, error.Span, error.Message));
                }

                foreach (SchemaClass cls in file.Classes)
                {
                    owner[cls] = file;
                    if (Classes.TryGetValue(cls.Name, out SchemaClass? first))
                    {
                        Errors.Add(new CatalogueError(DuplicateName, file, cls.Span, $"class {cls.Name} is declared twice (first in {System.IO.Path.GetFileName(owner[first].Path)})"));
                        continue;
                    }

                    Classes.Add(cls.Name, cls);
                }
            }

            // A field may name a record from a file later in the order, so Classes has to be
            // complete before this pass. Going through the files instead of Classes also checks
            // the fields of duplicate declarations.
            foreach (SchemaFile file in Files)
            {
                foreach (SchemaClass cls in file.Classes)
                {
                    if (cls.Kind != ClassKind.Constants)
                    {
                        CheckFields(file, cls);
                    }
                }
            }

            var keys = new Dictionary<int, SchemaClass>();
            // Type and SubType are at most 255, so Type * 256 + SubType differs for each pair: 5
            // and 3 give 1283. Ordering by name within equal keys fixes which message is kept and
            // which is reported.
            foreach (SchemaClass message in Classes.Values.Where(c => c.Kind == ClassKind.Message).OrderBy(c => (c.Type * 256) + c.SubType).ThenBy(c => c.Name, StringComparer.Ordinal))
            {
                int key = (message.Type * 256) + message.SubType;
                if (keys.TryGetValue(key, out SchemaClass? other))
                {
                    Errors.Add(new CatalogueError(DuplicateKey, owner[message], message.Span, $"{message.Name} and {other.Name} both have main command {message.Type} and sub-command {message.SubType}"));
                    continue;
                }

                keys.Add(key, message);
                Messages.Add(message);
            }
        }

        private void CheckFields(SchemaFile file, SchemaClass cls)
        {
            var tags = new HashSet<int>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (SchemaField field in cls.Fields)
            {
                string where = cls.Name + "." + field.Name;
                if (!tags.Add(field.Tag) || !names.Add(field.Name))
                {
                    Errors.Add(new CatalogueError(InvalidClass, file, field.Span, $"{where}: field number {field.Tag} or name used twice"));
                }

                if (field.Name == cls.Name || Array.IndexOf(Reserved, field.Name) >= 0
                    || (cls.Kind == ClassKind.Message && Array.IndexOf(MessageReserved, field.Name) >= 0))
                {
                    Errors.Add(new CatalogueError(InvalidClass, file, field.Span, $"{where}: the name is taken by the class or by a member every class has"));
                }

                if (field.Packed && (!field.Repeated || !field.IsNumber))
                {
                    Errors.Add(new CatalogueError(InvalidClass, file, field.Span, $"{where}: only repeated number fields can be packed"));
                }

                // None means the type was not a built-in one, so RecordName has to be resolved. A
                // message is accepted here as well as a record.
                if (field.Scalar == ScalarType.None)
                {
                    if (!Classes.TryGetValue(field.RecordName, out SchemaClass? record))
                    {
                        Errors.Add(new CatalogueError(UnknownRecord, file, field.Span, $"{where}: unknown record '{field.RecordName}'"));
                    }
                    else if (record.Kind == ClassKind.Constants)
                    {
                        Errors.Add(new CatalogueError(InvalidClass, file, field.Span, $"{where}: {field.RecordName} is a constant set; such values travel as plain numbers"));
                    }
                }

                if (field.Default is not null && !DefaultFits(field))
                {
                    Errors.Add(new CatalogueError(InvalidClass, file, field.Span, $"{where}: default {field.Default} does not fit the field"));
                }
            }
        }

        /// <summary>
        /// Tells whether Default, which is kept as text, can be held by the field. Repeated, bytes
        /// and record fields accept no default. Default must not be null.
        /// </summary>
        private static bool DefaultFits(SchemaField field)
        {
            if (field.Repeated)
            {
                return false;
            }

            string text = field.Default!;
            // The parser puts a quote mark in front of string literals, so default = 5 on a string
            // field is refused while default = "5" passes.
            if (field.Scalar == ScalarType.String)
            {
                return text.StartsWith("\"", StringComparison.Ordinal);
            }

            if (!field.IsNumber || !SchemaParser.TryParseInteger(text, out long value))
            {
                // Values above long.MaxValue fail TryParseInteger, yet a uint64 can hold them:
                // 18446744073709551615 is accepted by this second try. Fields that are not numbers
                // end here with false.
                return field.Scalar == ScalarType.UInt64 && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);
            }

            switch (field.Scalar)
            {
                case ScalarType.UInt32: return value >= 0 && value <= uint.MaxValue;
                case ScalarType.Int32: return value >= int.MinValue && value <= int.MaxValue;
                case ScalarType.UInt64: return value >= 0;
                default: return true;
            }
        }
    }
}
