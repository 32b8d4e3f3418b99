/*
 * Holds the data that SchemaParser fills, SchemaClassifier completes and Catalogue checks. A file
 * contains classes, and a class contains fields and enums, with spans kept for error positions.
 * The types enforce almost nothing themselves, so the ranges and meanings noted here rest on the
 * code that sets the values.
 */
using System.Collections.Generic;
using Microsoft.CodeAnalysis.Text;

namespace Realm.Protocol.Generator.Schema
{
    /// <summary>One schema file as parsed: its classes in file order and what went wrong reading it.</summary>
    internal sealed class SchemaFile
    {
        public SchemaFile(string path, string text)
        {
            Path = path;
            Text = text;
        }

        public string Path { get; }

        public string Text { get; }

        public string Package { get; set; } = "";

        public List<SchemaClass> Classes { get; } = new List<SchemaClass>();

        public List<SchemaError> Errors { get; } = new List<SchemaError>();

        /// <summary>
        /// Path and Text suffice because parsing and classifying depend on nothing else. If they
        /// came to use other input, it would have to be compared here too.
        /// </summary>
        public override bool Equals(object? obj) =>
            obj is SchemaFile other && other.Path == Path && other.Text == Text;

        /// <summary>
        /// Equal files have equal paths and text lengths, so this agrees with Equals without
        /// hashing the whole text.
        /// </summary>
        public override int GetHashCode() => Path.GetHashCode() ^ Text.Length;
    }

    internal enum ClassKind
    {
        /// <summary>
        /// As the zero value, this is what Kind holds until the classifier has run.
        /// </summary>
        Record,
        Message,
        Constants,
    }

    internal sealed class SchemaClass
    {
        public SchemaClass(string name, TextSpan span)
        {
            Name = name;
            Span = span;
        }

        public string Name { get; }

        public TextSpan Span { get; }

        public ClassKind Kind { get; set; }

        public List<SchemaField> Fields { get; } = new List<SchemaField>();

        /// <summary>Nested enums; a constant set has exactly one, named Values.</summary>
        public List<SchemaEnum> Enums { get; } = new List<SchemaEnum>();

        public List<string> Comments { get; } = new List<string>();

        /// <summary>
        /// Taken from the default of byCmd, 1 to 255 in a valid message. It stays 0 for other
        /// classes and when the default was rejected.
        /// </summary>
        public int Type { get; set; }

        /// <summary>
        /// Taken from the default of byParam, where 0 is a valid value too.
        /// </summary>
        public int SubType { get; set; }
    }

    internal enum ScalarType
    {
        /// <summary>
        /// The zero value; it marks a field whose type is a record.
        /// </summary>
        None,
        UInt32,
        UInt64,
        Int32,
        Int64,
        String,
        Bytes,
    }

    internal sealed class SchemaField
    {
        public SchemaField(string name, TextSpan span)
        {
            Name = name;
            Span = span;
        }

        public string Name { get; }

        public TextSpan Span { get; }

        public int Tag { get; set; }

        public bool Repeated { get; set; }

        public bool Packed { get; set; }

        public ScalarType Scalar { get; set; }

        /// <summary>The record's name when <see cref="Scalar"/> is None.</summary>
        public string RecordName { get; set; } = "";

        /// <summary>
        /// Null when the schema gives none. Numbers and identifiers keep their source text; a
        /// string starts with a quote mark but has no closing one.
        /// </summary>
        public string? Default { get; set; }

        public string Comment { get; set; } = "";

        public bool IsNumber => Scalar == ScalarType.UInt32 || Scalar == ScalarType.UInt64 || Scalar == ScalarType.Int32 || Scalar == ScalarType.Int64;
    }

    internal sealed class SchemaEnum
    {
        public SchemaEnum(string name, TextSpan span)
        {
            Name = name;
            Span = span;
        }

        public string Name { get; }

        public TextSpan Span { get; }

        /// <summary>
        /// A list, so that repeated names survive for the classifier to report. The parser admits
        /// only values that fit 32 bits.
        /// </summary>
        public List<KeyValuePair<string, long>> Values { get; } = new List<KeyValuePair<string, long>>();
    }

    /// <summary>
    /// Carries no file, because it is stored in the SchemaFile it concerns; the catalogue adds the
    /// file later.
    /// </summary>
    internal sealed class SchemaError
    {
        public SchemaError(string id, TextSpan span, string message)
        {
            Id = id;
            Message = message;
            Span = span;
        }

        public string Id { get; }

        public string Message { get; }

        public TextSpan Span { get; }
    }
}
