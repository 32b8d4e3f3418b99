/*
 * Sets Kind on one parsed class, and for messages also Type and SubType, by testing the shapes in
 * turn: constant set, message, then record as the fallback. SchemaParser.Parse calls Classify for
 * each class it has read, and HeaderValue turns the two header defaults into numbers. Problems go
 * to the file's own Errors and the class still gets a kind, so the catalogue can go on checking
 * it.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Realm.Protocol.Generator.Schema
{
    /// <summary>
    /// Decides what a parsed class is from its own members: a constant set, a message (byCmd and byParam with
    /// defaults, giving TYPE and SUBTYPE) or a record. Runs once per file as it is parsed, so cached files stay as
    /// they are when the catalogue is put together again.
    /// </summary>
    internal static class SchemaClassifier
    {
        public static void Classify(SchemaFile file, SchemaClass cls)
        {
            // An enum named Values next to a field fails this test; the class is then reported
            // below and becomes a message or a record.
            if (cls.Fields.Count == 0 && cls.Enums.Count == 1 && cls.Enums[0].Name == "Values")
            {
                cls.Kind = ClassKind.Constants;
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (KeyValuePair<string, long> value in cls.Enums[0].Values)
                {
                    if (!seen.Add(value.Key) || value.Key == cls.Name)
                    {
                        file.Errors.Add(new SchemaError(Catalogue.InvalidClass, cls.Span, $"constant {value.Key} of {cls.Name} is declared twice or named like its class"));
                    }
                }

                return;
            }

            if (cls.Enums.Count > 0)
            {
                file.Errors.Add(new SchemaError(Catalogue.InvalidClass, cls.Enums[0].Span, $"{cls.Name}: a constant set holds exactly one enum named Values and no field"));
            }

            SchemaField? cmd = cls.Fields.FirstOrDefault(f => f.Name == "byCmd");
            SchemaField? param = cls.Fields.FirstOrDefault(f => f.Name == "byParam");
            // Both defaults are needed: a class with a default on byCmd but none on byParam
            // becomes a plain record, without an error.
            if (cmd?.Default is null || param?.Default is null)
            {
                cls.Kind = ClassKind.Record;
                return;
            }

            cls.Kind = ClassKind.Message;
            // The command starts at 1, while the sub-command may be 0.
            cls.Type = HeaderValue(file, cls, cmd, 1);
            cls.SubType = HeaderValue(file, cls, param, 0);
            SchemaField? stamp = cls.Fields.FirstOrDefault(f => f.Name == "dwTimestamp");
            if (stamp is null || stamp.Scalar != ScalarType.UInt32 || stamp.Repeated)
            {
                file.Errors.Add(new SchemaError(Catalogue.InvalidClass, cls.Span, $"message {cls.Name} needs an optional uint32 dwTimestamp"));
            }
        }

        /// <summary>
        /// Returns the default as a number, or 0 after reporting an error. Default must not be
        /// null, which Classify has checked.
        /// </summary>
        private static int HeaderValue(SchemaFile file, SchemaClass cls, SchemaField field, int min)
        {
            if (field.Scalar != ScalarType.UInt32 || field.Repeated
                || !SchemaParser.TryParseInteger(field.Default!, out long value) || value < min || value > 255)
            {
                file.Errors.Add(new SchemaError(Catalogue.InvalidClass, field.Span, $"{cls.Name}.{field.Name} must be an optional uint32 whose default is a byte ({min} to 255)"));
                return 0;
            }

            return (int)value;
        }
    }
}
