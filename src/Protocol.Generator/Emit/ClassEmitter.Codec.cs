using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Realm.Protocol.Generator.Schema;

namespace Realm.Protocol.Generator.Emit
{
    /// <summary>Per-class size, write and merge methods, straight-line code over the reader and writer.</summary>
    internal static partial class ClassEmitter
    {
        private static void EmitSize(StringBuilder sb, string name, List<SchemaField> fields)
        {
            sb.Append("        internal static int __Size(").Append(name).Append(" m, int depth)\n        {\n")
              .Append("            global::ProtoCmd.ProtoWriter.CheckDepth(depth);\n")
              .Append("            int n = 0;\n");
            foreach (SchemaField field in fields)
            {
                string member = "m." + CSharpNames.Identifier(field.Name);
                string key = KeySize(field).ToString(CultureInfo.InvariantCulture);
                string w = "global::ProtoCmd.ProtoWriter.";
                if (field.Repeated && field.IsNumber && field.Packed)
                {
                    sb.Append("            n += ").Append(key).Append(" + ").Append(w).Append("SizeLengthDelimited(").Append(w)
                      .Append("SizePacked").Append(NumberSuffix(field)).Append('(').Append(member).Append("));\n");
                }
                else if (field.Repeated && field.IsNumber)
                {
                    sb.Append("            n += ").Append(key).Append(" * ").Append(member).Append(".Count + ").Append(w)
                      .Append("SizePacked").Append(NumberSuffix(field)).Append('(').Append(member).Append(");\n");
                }
                else if (field.Repeated)
                {
                    sb.Append("            foreach (var e").Append(T(field)).Append(" in ").Append(ListSpan(field, member)).Append(")\n            {\n")
                      .Append("                n += ").Append(key).Append(" + ").Append(ValueSize(field, "e" + T(field))).Append(";\n            }\n");
                }
                else if (field.IsNumber)
                {
                    sb.Append("            if (").Append(member).Append(" != ").Append(CSharpNames.DefaultLiteral(field)).Append(")\n            {\n")
                      .Append("                n += ").Append(key).Append(" + ").Append(w).Append(NumberSize(field)).Append('(').Append(member).Append(");\n            }\n");
                }
                else
                {
                    sb.Append("            if (").Append(Present(field, member)).Append(")\n            {\n")
                      .Append("                n += ").Append(key).Append(" + ").Append(ValueSize(field, "v" + T(field))).Append(";\n            }\n");
                }
            }

            sb.Append("            if (m.extensionObject is { } ext)\n            {\n                n += ext.Length;\n            }\n\n")
              .Append("            m.__size = n;\n")
              .Append("            return n;\n        }\n\n");
        }

        private static void EmitWrite(StringBuilder sb, string name, List<SchemaField> fields)
        {
            sb.Append("        internal static void __Write(").Append(name).Append(" m, ref global::ProtoCmd.ProtoWriter w)\n        {\n");
            foreach (SchemaField field in fields)
            {
                string member = "m." + CSharpNames.Identifier(field.Name);
                if (field.Repeated && field.IsNumber && field.Packed)
                {
                    sb.Append("            ").Append(WriteKey(field, 2)).Append('\n')
                      .Append("            w.WritePacked").Append(NumberSuffix(field)).Append('(').Append(member).Append(");\n");
                }
                else if (field.Repeated && field.IsNumber)
                {
                    sb.Append("            foreach (var e").Append(T(field)).Append(" in global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(").Append(member).Append("))\n            {\n")
                      .Append("                ").Append(WriteKey(field, 0)).Append('\n')
                      .Append("                w.").Append(NumberWrite(field)).Append("(e").Append(T(field)).Append(");\n            }\n");
                }
                else if (field.Repeated)
                {
                    sb.Append("            foreach (var e").Append(T(field)).Append(" in ").Append(ListSpan(field, member)).Append(")\n            {\n")
                      .Append("                ").Append(WriteKey(field, 2)).Append('\n');
                    WriteValue(sb, field, "e" + T(field), "                ");
                    sb.Append("            }\n");
                }
                else if (field.IsNumber)
                {
                    sb.Append("            if (").Append(member).Append(" != ").Append(CSharpNames.DefaultLiteral(field)).Append(")\n            {\n")
                      .Append("                ").Append(WriteKey(field, 0)).Append('\n')
                      .Append("                w.").Append(NumberWrite(field)).Append('(').Append(member).Append(");\n            }\n");
                }
                else
                {
                    sb.Append("            if (").Append(Present(field, member)).Append(")\n            {\n")
                      .Append("                ").Append(WriteKey(field, 2)).Append('\n');
                    WriteValue(sb, field, "v" + T(field), "                ");
                    sb.Append("            }\n");
                }
            }

            sb.Append("            if (m.extensionObject is { } ext)\n            {\n                w.WriteRaw(ext.AsSpan());\n            }\n        }\n\n");
        }

        /// <summary>
        /// Whether the messages of <paramref name="mainCommand"/> keep the last occurrence of a bytes field that
        /// arrives twice (main commands 61 to 126); the others, and every record, join the occurrences. Mirrors
        /// <c>ProtoReader.KeepsLastBytes</c>, which the dictionary codec asks.
        /// </summary>
        private static bool KeepsLastBytes(int mainCommand) => mainCommand >= 61 && mainCommand <= 126;

        private static void EmitMerge(StringBuilder sb, string name, List<SchemaField> fields, bool lastBytesWins)
        {
            sb.Append("        internal static void __Merge(").Append(name).Append(" m, ref global::ProtoCmd.ProtoReader r, int endGroupTag)\n        {\n")
              .Append("            while (r.NextField(endGroupTag, out int tag, out int wt))\n            {\n")
              .Append("                switch (tag)\n                {\n");
            foreach (SchemaField field in fields)
            {
                string member = "m." + CSharpNames.Identifier(field.Name);
                sb.Append("                    case ").Append(field.Tag.ToString(CultureInfo.InvariantCulture)).Append(":\n                    {\n");
                const string indent = "                        ";
                if (field.Repeated && field.IsNumber)
                {
                    sb.Append(indent).Append("r.Read").Append(NumberSuffix(field)).Append("List(wt, ").Append(member).Append(");\n");
                }
                else if (field.IsNumber)
                {
                    sb.Append(indent).Append(member).Append(" = r.Read").Append(NumberSuffix(field)).Append("(wt);\n");
                }
                else if (field.Scalar == ScalarType.String)
                {
                    sb.Append(indent).Append(field.Repeated ? member + ".Add(r.ReadString(wt));\n" : member + " = r.ReadString(wt);\n");
                }
                else if (field.Scalar == ScalarType.Bytes)
                {
                    sb.Append(indent).Append(field.Repeated ? member + ".Add(r.ReadBytes(wt));\n" : (lastBytesWins ? member + " = r.ReadBytes(wt);\n" : member + " = r.ReadBytesJoined(wt, " + member + ");\n"));
                }
                else
                {
                    string record = CSharpNames.Qualified(field.RecordName);
                    sb.Append(indent).Append("if (r.EnterRecord(tag, wt, out int end, out int saved))\n")
                      .Append(indent).Append("{\n");
                    if (field.Repeated)
                    {
                        sb.Append(indent).Append("    var v = new ").Append(record).Append("();\n")
                          .Append(indent).Append("    ").Append(record).Append(".__Merge(v, ref r, end);\n")
                          .Append(indent).Append("    ").Append(member).Append(".Add(v);\n");
                    }
                    else
                    {
                        // a record that arrives again merges into the one already there
                        sb.Append(indent).Append("    ").Append(record).Append(".__Merge(").Append(member).Append(" ??= new ").Append(record).Append("(), ref r, end);\n");
                    }

                    sb.Append(indent).Append("    r.LeaveRecord(saved);\n")
                      .Append(indent).Append("}\n");
                }

                sb.Append(indent).Append("break;\n                    }\n\n");
            }

            sb.Append("                    default:\n                        r.ReadUnknown(tag, wt, m.GetExtensionObject(true)!);\n                        break;\n")
              .Append("                }\n            }\n\n")
              .Append("            r.EndMerge(endGroupTag);\n        }\n");
        }

        /// <summary>The elements to size or write; a list not made yet is empty and is not made for it.</summary>
        private static string ListSpan(SchemaField field, string member) =>
            LazyList(field) ? "(m." + ListField(field) + " is { } l" + T(field) + " ? l" + T(field) + ".AsSpan() : default)" : member + ".AsSpan()";

        private static string Present(SchemaField field, string member)
        {
            if (field.Scalar == ScalarType.String)
            {
                return field.Default is null
                    ? member + " is { Length: > 0 } v" + T(field)
                    : member + " is { } v" + T(field) + " && v" + T(field) + " != " + CSharpNames.DefaultLiteral(field);
            }

            return member + " is { } v" + T(field);
        }

        private static string ValueSize(SchemaField field, string value)
        {
            switch (field.Scalar)
            {
                case ScalarType.String: return "global::ProtoCmd.ProtoWriter.SizeString(" + value + ")";
                case ScalarType.Bytes: return "global::ProtoCmd.ProtoWriter.SizeBytes(" + value + ")";
                default:
                    return "global::ProtoCmd.ProtoWriter.SizeLengthDelimited(" + CSharpNames.Qualified(field.RecordName) + ".__Size(" + value + ", depth + 1))";
            }
        }

        private static void WriteValue(StringBuilder sb, SchemaField field, string value, string indent)
        {
            switch (field.Scalar)
            {
                case ScalarType.String:
                    sb.Append(indent).Append("w.WriteString(").Append(value).Append(");\n");
                    break;
                case ScalarType.Bytes:
                    sb.Append(indent).Append("w.WriteBytes(").Append(value).Append(");\n");
                    break;
                default:
                    // the size pass that comes before every write left each record its size
                    string record = CSharpNames.Qualified(field.RecordName);
                    string at = "at" + T(field);
                    sb.Append(indent).Append("w.WriteLength(").Append(value).Append(".__size);\n")
                      .Append(indent).Append("int ").Append(at).Append(" = w.Position;\n")
                      .Append(indent).Append(record).Append(".__Write(").Append(value).Append(", ref w);\n")
                      .Append(indent).Append("w.EndRecord(").Append(at).Append(", ").Append(value).Append(".__size);\n");
                    break;
            }
        }

        private static string NumberSuffix(SchemaField field)
        {
            switch (field.Scalar)
            {
                case ScalarType.UInt32: return "UInt32";
                case ScalarType.UInt64: return "UInt64";
                case ScalarType.Int32: return "Int32";
                default: return "Int64";
            }
        }

        private static string NumberSize(SchemaField field)
        {
            switch (field.Scalar)
            {
                case ScalarType.UInt32: return "SizeVarint32";
                case ScalarType.UInt64: return "SizeVarint64";
                case ScalarType.Int32: return "SizeInt32";
                default: return "SizeInt64";
            }
        }

        private static string NumberWrite(SchemaField field)
        {
            switch (field.Scalar)
            {
                case ScalarType.UInt32: return "WriteVarint32";
                case ScalarType.UInt64: return "WriteVarint64";
                case ScalarType.Int32: return "WriteInt32";
                default: return "WriteInt64";
            }
        }

        private static string T(SchemaField field) => field.Tag.ToString(CultureInfo.InvariantCulture);

        private static uint Key(SchemaField field, int wireType) => ((uint)field.Tag << 3) | (uint)wireType;

        private static int KeySize(SchemaField field)
        {
            uint key = Key(field, 0);
            return key < 0x80 ? 1 : key < 0x4000 ? 2 : key < 0x200000 ? 3 : key < 0x10000000 ? 4 : 5;
        }

        private static string WriteKey(SchemaField field, int wireType)
        {
            uint key = Key(field, wireType);
            if (key < 0x80)
            {
                return "w.WriteKey((byte)0x" + key.ToString("X2", CultureInfo.InvariantCulture) + ");";
            }

            if (key < 0x4000)
            {
                return "w.WriteKey((byte)0x" + ((key & 0x7F) | 0x80).ToString("X2", CultureInfo.InvariantCulture)
                    + ", (byte)0x" + (key >> 7).ToString("X2", CultureInfo.InvariantCulture) + ");";
            }

            return "w.WriteKey(" + key.ToString(CultureInfo.InvariantCulture) + "U);";
        }
    }
}
