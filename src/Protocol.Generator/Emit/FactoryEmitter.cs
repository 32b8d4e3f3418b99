using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Realm.Protocol.Generator.Schema;

namespace Realm.Protocol.Generator.Emit
{
    /// <summary>
    /// The registry's table: a switch on the main command, then one on the sub-command, so that neither creating
    /// nor looking up a class touches any other class.
    /// </summary>
    internal static class FactoryEmitter
    {
        public static string Emit(List<SchemaClass> messages)
        {
            var sb = new StringBuilder(ClassEmitter.Header);
            sb.Append("    public static partial class CommandFactory\n    {\n");
            List<IGrouping<int, SchemaClass>> groups = messages.GroupBy(m => m.Type).OrderBy(g => g.Key).ToList();

            sb.Append("        private static global::System.ReadOnlySpan<int> RegisteredKeys => new int[]\n        {\n");
            foreach (SchemaClass message in messages)
            {
                sb.Append("            ").Append(Key(message)).Append(",\n");
            }

            sb.Append("        };\n\n");
            EmitSwitch(sb, groups, "global::System.Type?", "_cmdMap", "T", m => "typeof(" + CSharpNames.Qualified(m.Name) + ")");
            EmitSwitch(sb, groups, "global::ProtoCmd.BaseCmd?", "CreateByKey", "C", m => "new " + CSharpNames.Qualified(m.Name) + "()");
            return sb.Append("    }\n}\n").ToString();
        }

        /// <summary>
        /// Descriptions of every message and record by name, as one compact text each that the runtime reads when
        /// first asked: far less for the compiler than code that builds the objects.
        /// </summary>
        public static string EmitSchema(IEnumerable<SchemaClass> classes)
        {
            var sb = new StringBuilder(ClassEmitter.Header);
            sb.Append("    public static partial class ProtoSchema\n    {\n")
              .Append("        private static string? DescriptionOf(string name)\n        {\n")
              .Append("            switch (name)\n            {\n");
            foreach (SchemaClass cls in classes.Where(c => c.Kind != ClassKind.Constants).OrderBy(c => c.Name, System.StringComparer.Ordinal))
            {
                sb.Append("                case ").Append(CSharpNames.StringLiteral(cls.Name)).Append(": return ")
                  .Append(CSharpNames.StringLiteral(Description(cls))).Append(";\n");
            }

            return sb.Append("                default: return null;\n            }\n        }\n    }\n}\n").ToString();
        }

        /// <summary>"M" type sub or "R", then per field: tag, name, kind, flags, record, default (unit-separated).</summary>
        private static string Description(SchemaClass cls)
        {
            const char field = '\u001E';
            const char part = '\u001F';
            var sb = new StringBuilder();
            if (cls.Kind == ClassKind.Message)
            {
                sb.Append('M').Append(part).Append(cls.Type.ToString(CultureInfo.InvariantCulture)).Append(part).Append(cls.SubType.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append('R');
            }

            foreach (SchemaField f in cls.Fields.OrderBy(f => f.Tag))
            {
                sb.Append(field).Append(f.Tag.ToString(CultureInfo.InvariantCulture)).Append(part).Append(f.Name).Append(part)
                  .Append(KindLetter(f)).Append(part).Append(f.Repeated ? (f.Packed ? "rp" : "r") : "").Append(part)
                  .Append(f.Scalar == ScalarType.None ? f.RecordName : "").Append(part);
                if (!f.Repeated && f.IsNumber)
                {
                    sb.Append(CSharpNames.DefaultBits(f).TrimEnd('U', 'L'));
                }
                else if (!f.Repeated && f.Scalar == ScalarType.String && f.Default is not null)
                {
                    sb.Append(f.Default.Substring(1));
                }
            }

            return sb.ToString();
        }

        private static char KindLetter(SchemaField f)
        {
            switch (f.Scalar)
            {
                case ScalarType.UInt32: return 'u';
                case ScalarType.UInt64: return 'U';
                case ScalarType.Int32: return 'i';
                case ScalarType.Int64: return 'I';
                case ScalarType.String: return 's';
                case ScalarType.Bytes: return 'b';
                default: return 'r';
            }
        }

        private static void EmitSwitch(StringBuilder sb, List<IGrouping<int, SchemaClass>> groups, string result, string name, string prefix, System.Func<SchemaClass, string> value)
        {
            sb.Append("        private static ").Append(result).Append(' ').Append(name).Append("(int key)\n        {\n")
              .Append("            switch (key >> 8)\n            {\n");
            foreach (IGrouping<int, SchemaClass> group in groups)
            {
                string cmd = group.Key.ToString("D3", CultureInfo.InvariantCulture);
                sb.Append("                case ").Append(group.Key.ToString(CultureInfo.InvariantCulture)).Append(": return ").Append(prefix).Append(cmd).Append("(key & 0xFF);\n");
            }

            sb.Append("                default: return null;\n            }\n        }\n\n");
            foreach (IGrouping<int, SchemaClass> group in groups)
            {
                string cmd = group.Key.ToString("D3", CultureInfo.InvariantCulture);
                sb.Append("        private static ").Append(result).Append(' ').Append(prefix).Append(cmd).Append("(int sub)\n        {\n")
                  .Append("            switch (sub)\n            {\n");
                foreach (SchemaClass message in group)
                {
                    sb.Append("                case ").Append(message.SubType.ToString(CultureInfo.InvariantCulture)).Append(": return ").Append(value(message)).Append(";\n");
                }

                sb.Append("                default: return null;\n            }\n        }\n\n");
            }
        }

        private static string Key(SchemaClass message) => ((message.Type * 256) + message.SubType).ToString(CultureInfo.InvariantCulture);
    }
}
