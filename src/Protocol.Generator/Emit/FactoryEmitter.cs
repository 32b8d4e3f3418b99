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
            EmitSwitch(sb, groups, "global::System.Type?", "TypeByKey", "T", m => "typeof(" + CSharpNames.Qualified(m.Name) + ")");
            EmitSwitch(sb, groups, "global::ProtoCmd.BaseCmd?", "CreateByKey", "C", m => "new " + CSharpNames.Qualified(m.Name) + "()");
            return sb.Append("    }\n}\n").ToString();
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
