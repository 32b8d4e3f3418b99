using System.Text;
using System.Text.Json;

namespace ScriptHost.Reference;

/// <summary>
/// The surface as data for the content build's script check: the class tables with their static members, the
/// members instances of each exported type have (with the nearest exported base type), the callback constructors
/// and the managed modules. A member's value is its kind ("function", "property", "constant", "method"), then the
/// exported type of its result where that is known.
/// </summary>
internal static class ExportsFile
{
    public static string Write(ScriptSurface s)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("generated", "from the script export registrations; write again with: " + ScriptReference.Regenerate);
            w.WriteStartObject("classes");
            foreach (var c in s.Classes.Where(c => c.Table))
            {
                w.WriteStartObject(c.FullName);
                w.WriteStartObject("static");
                foreach (var m in c.Statics) WriteMember(w, s, m.Name, m.Kind, m.Result);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartObject("types");
            // a static class has no instances
            foreach (var group in s.Classes.Where(c => c.ClrType is { IsAbstract: false } or { IsSealed: false }).GroupBy(c => c.ClrType!).OrderBy(g => Key(g.Key), StringComparer.Ordinal))
            {
                w.WriteStartObject(Key(group.Key));
                // the name the scripts know the type by, for the check's messages
                w.WriteString("class", group.OrderBy(c => c.Table ? 0 : 1).ThenBy(c => c.FullName, StringComparer.Ordinal).First().FullName);
                if (s.ExportedType(group.Key.BaseType) is { } b) w.WriteString("base", Key(b));
                w.WriteStartObject("members");
                // classes of one type share the instances' members, as the binding joins them
                foreach (var m in group.SelectMany(c => c.Instance).GroupBy(m => m.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
                    WriteMember(w, s, m.Key, m.First().Kind, m.Select(x => x.Result).Distinct().Count() == 1 ? m.First().Result : null);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteStartArray("callbacks");
            foreach (var cb in s.Callbacks) w.WriteStringValue(cb.FullName);
            w.WriteEndArray();

            w.WriteStartObject("modules");
            foreach (var m in s.Modules)
            {
                w.WriteStartObject(m.Name);
                if (m.Global is not null) w.WriteString("global", m.Global);
                if (!m.Required) w.WriteBoolean("require", false);
                w.WriteStartArray("members");
                foreach (var f in m.Members) w.WriteStringValue(f.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    // "kind" or "kind result-type": function, property, constant or method, and the exported type it gives
    private static void WriteMember(Utf8JsonWriter w, ScriptSurface s, string name, string kind, Type? result)
    {
        var k = kind switch
        {
            "constructor" or "function" => "function",
            "method" => "method",
            "constant" => "constant",
            _ => "property",
        };
        w.WriteString(name, s.ExportedType(result) is { } t ? k + " " + Key(t) : k);
    }

    internal static string Key(Type t) => t.FullName ?? t.Name;
}
