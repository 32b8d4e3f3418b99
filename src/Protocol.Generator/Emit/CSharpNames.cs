using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Realm.Protocol.Generator.Schema;

namespace Realm.Protocol.Generator.Emit
{
    /// <summary>How schema names, types and values are spelled in C#.</summary>
    internal static class CSharpNames
    {
        private static readonly HashSet<string> Keywords = new HashSet<string>
        {
            "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const",
            "continue", "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit",
            "extern", "false", "finally", "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int",
            "interface", "internal", "is", "lock", "long", "namespace", "new", "null", "object", "operator", "out",
            "override", "params", "private", "protected", "public", "readonly", "ref", "return", "sbyte", "sealed",
            "short", "sizeof", "stackalloc", "static", "string", "struct", "switch", "this", "throw", "true", "try",
            "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort", "using", "virtual", "void", "volatile",
            "while",
        };

        public static string Identifier(string name) => Keywords.Contains(name) ? "@" + name : name;

        public static string Qualified(string recordName) => "global::ProtoCmd." + Identifier(recordName);

        public static string Element(SchemaField field)
        {
            switch (field.Scalar)
            {
                case ScalarType.UInt32: return "uint";
                case ScalarType.UInt64: return "ulong";
                case ScalarType.Int32: return "int";
                case ScalarType.Int64: return "long";
                case ScalarType.String: return "string";
                case ScalarType.Bytes: return "byte[]";
                default: return Qualified(field.RecordName);
            }
        }

        public static string PropertyType(SchemaField field)
        {
            if (field.Repeated)
            {
                return field.IsNumber
                    ? "global::System.Collections.Generic.List<" + Element(field) + ">"
                    : "global::ProtoCmd.NonNullList<" + Element(field) + ">";
            }

            return field.Scalar == ScalarType.Bytes || field.Scalar == ScalarType.None ? Element(field) + "?" : Element(field);
        }

        /// <summary>The construction value and declared default of a singular number or string, as C#.</summary>
        public static string DefaultLiteral(SchemaField field)
        {
            if (field.Scalar == ScalarType.String)
            {
                return field.Default is null ? "\"\"" : StringLiteral(field.Default.Substring(1));
            }

            string text = field.Default ?? "0";
            long value = 0;
            if (!SchemaParser.TryParseInteger(text, out value))
            {
                return text + "UL";
            }

            string digits = value.ToString(CultureInfo.InvariantCulture);
            switch (field.Scalar)
            {
                case ScalarType.UInt32: return digits + "U";
                case ScalarType.UInt64: return digits + "UL";
                case ScalarType.Int64: return digits + "L";
                default: return digits;
            }
        }

        /// <summary>A number field's declared default as the ulong of its 64-bit pattern.</summary>
        public static string DefaultBits(SchemaField field)
        {
            string text = field.Default ?? "0";
            if (SchemaParser.TryParseInteger(text, out long value))
            {
                return unchecked((ulong)value).ToString(CultureInfo.InvariantCulture) + "UL";
            }

            return text + "UL";
        }

        public static string StringLiteral(string value)
        {
            var sb = new StringBuilder("\"");
            foreach (char c in value)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    default:
                        if (c < ' ')
                        {
                            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            sb.Append(c);
                        }

                        break;
                }
            }

            return sb.Append('"').ToString();
        }

        public static string XmlText(string text) => text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
    }
}
