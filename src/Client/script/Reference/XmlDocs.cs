/*
 * Finds the documentation text of a type or member by building the id under which the compiler
 * lists it, such as "T:" plus the full type name, and looking that id up in its assembly's
 * dictionary. Both Summary overloads end in Load, which parses the XML file on the first request
 * for an assembly and answers later ones from the files field. While loading, OneLine flattens
 * each summary element through the recursive Append. A null result means that no text was found.
 */
using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace ScriptHost.Reference;

/// <summary>
/// The summaries of the compiler's documentation files beside the assemblies, as one line of text. An assembly
/// without its file has no summaries.
/// </summary>
internal sealed class XmlDocs
{
    /// <summary>
    /// Keyed by assembly, then by documentation id. An assembly without a file keeps an empty
    /// entry, so the disk is asked only once.
    /// </summary>
    private readonly Dictionary<Assembly, Dictionary<string, string>> files = new();

    public string? Summary(Type t) => Find(t.Assembly, "T:" + Id(t));

    public string? Summary(MemberInfo m)
    {
        var owner = m.DeclaringType;
        // Module-level members have no declaring type, so no id can be built for them.
        if (owner is null) return null;
        var prefix = m switch
        {
            ConstructorInfo => "M:" + Id(owner) + ".#ctor",
            MethodInfo => "M:" + Id(owner) + "." + m.Name,
            PropertyInfo => "P:" + Id(owner) + "." + m.Name,
            FieldInfo => "F:" + Id(owner) + "." + m.Name,
            EventInfo => "E:" + Id(owner) + "." + m.Name,
            _ => null,
        };
        if (prefix is null) return null;
        var docs = Load(owner.Assembly);
        if (m is not (MethodBase)) return docs.GetValueOrDefault(prefix);
        // overloads differ by their parameter list; the first documented one speaks for the name
        if (docs.TryGetValue(prefix, out var plain)) return plain;
        // A parameterless method was already found above, since its id has no parentheses. The "("
        // and "``" endings stop "Load" from matching "LoadUI(System.String)", and the ordinal sort
        // makes the pick independent of dictionary order.
        return docs.Where(kv => kv.Key.StartsWith(prefix + "(", StringComparison.Ordinal) || kv.Key.StartsWith(prefix + "``", StringComparison.Ordinal))
            .OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value).FirstOrDefault();
    }

    private string? Find(Assembly a, string id) => Load(a).GetValueOrDefault(id);

    private Dictionary<string, string> Load(Assembly a)
    {
        if (files.TryGetValue(a, out var d)) return d;
        d = new Dictionary<string, string>(StringComparer.Ordinal);
        files[a] = d;
        // Location is empty for an assembly loaded from memory; the empty path then fails the
        // existence check.
        var path = a.Location.Length == 0 ? "" : Path.ChangeExtension(a.Location, ".xml");
        if (!File.Exists(path)) return d;
        foreach (var member in XDocument.Load(path).Descendants("member"))
        {
            var name = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (name is null || summary is null) continue;
            var line = OneLine(summary);
            // A blank summary is left out, so the lookup gives null and not an empty string.
            if (line.Length > 0) d[name] = line;
        }
        return d;
    }

    /// <summary>A type's id in a documentation file: namespace and outer types joined by dots, arity kept.</summary>
    private static string Id(Type t) => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName?.Replace('+', '.') ?? t.Name;

    internal static string OneLine(XElement summary)
    {
        var text = new StringBuilder();
        Append(text, summary);
        // Splitting on a null separator means any whitespace, so line breaks and indentation
        // shrink to single spaces.
        return string.Join(' ', text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    private static void Append(StringBuilder text, XElement e)
    {
        foreach (var node in e.Nodes())
        {
            switch (node)
            {
                case XText t: text.Append(t.Value); break;
                case XElement { Name.LocalName: "see" or "seealso" } r:
                    text.Append((string?)r.Attribute("langword") ?? ShortName((string?)r.Attribute("cref") ?? (string?)r.Attribute("href") ?? r.Value));
                    break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p: text.Append((string?)p.Attribute("name")); break;
                case XElement { Name.LocalName: "para" or "br" } p:
                    // The spaces keep the words on both sides of the break apart; OneLine later
                    // collapses any surplus.
                    text.Append(' ');
                    Append(text, p);
                    text.Append(' ');
                    break;
                case XElement other: Append(text, other); break;
            }
        }
    }

    // "M:tq.res.AssetLoader2.LoadUI(System.String)" reads as "LoadUI"
    private static string ShortName(string cref)
    {
        var s = cref;
        var colon = s.IndexOf(':', StringComparison.Ordinal);
        if (colon == 1) s = s[2..];
        var paren = s.IndexOf('(', StringComparison.Ordinal);
        // The parameter list goes before the last dot is sought, or "LoadUI(System.String)" would
        // end up as "String)".
        if (paren >= 0) s = s[..paren];
        var dot = s.LastIndexOf('.');
        // A constructor keeps its type name: "M:A.B.#ctor(System.Int32)" becomes "A.B.#ctor".
        if (dot >= 0 && !s.EndsWith(".#ctor", StringComparison.Ordinal)) s = s[(dot + 1)..];
        var tick = s.IndexOf('`', StringComparison.Ordinal);
        return tick >= 0 ? s[..tick] : s;
    }
}
