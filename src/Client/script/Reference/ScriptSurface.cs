using System.Reflection;

namespace ScriptHost.Reference;

/// <summary>
/// One member as a script reaches it. <see cref="Args"/> and <see cref="Result"/> come from the C# member of the
/// same name on the class's type (the member the registration forwards to); empty or null where there is none.
/// </summary>
public sealed record SurfaceMember(string Name, string Kind, string Args, Type? Result, string Doc);

/// <summary>An exported class: its table in the module tree (unless it is for instances only) and its members.</summary>
public sealed record SurfaceClass(string FullName, Type? ClrType, bool Table, string Doc,
    IReadOnlyList<SurfaceMember> Statics, IReadOnlyList<SurfaceMember> Instance);

/// <summary>A callback constructor: Module.Name(fn) gives a client delegate that calls fn.</summary>
public sealed record SurfaceCallback(string FullName, string Args, string Doc);

/// <summary>A table of client functions: a managed module (what require(name) returns, and the global it also sits
/// under) or, when not <paramref name="Required"/>, a global table alone.</summary>
public sealed record SurfaceModule(string Name, string? Global, bool Required, string Doc, IReadOnlyList<SurfaceMember> Members);

/// <summary>Everything the scripts can reach, gathered from the registrations, ordered by name.</summary>
public sealed class ScriptSurface
{
    private ScriptSurface(HashSet<Type> exported) => this.exported = exported;

    public IReadOnlyList<SurfaceClass> Classes { get; private init; } = [];
    public IReadOnlyList<SurfaceCallback> Callbacks { get; private init; } = [];
    public IReadOnlyList<SurfaceModule> Modules { get; private init; } = [];

    /// <summary>Classes of the module tree the scripts expect that nobody exports yet.</summary>
    public IReadOnlyList<string> Missing { get; private init; } = [];

    /// <summary>The exported class a value of type <paramref name="t"/> shows to scripts: the nearest type up
    /// its base chain with members of its own (as the binding picks an object's members); null when opaque.</summary>
    public Type? ExportedType(Type? t)
    {
        for (; t is not null && t != typeof(object); t = t.BaseType)
            if (exported.Contains(t)) return t;
        return null;
    }

    private readonly HashSet<Type> exported;

    public static ScriptSurface Collect(IReadOnlyList<ScriptClass> classes, IReadOnlyList<ScriptCallback> callbacks, IReadOnlyList<SurfaceModule> modules,
        IReadOnlyList<string> missing)
    {
        var docs = new XmlDocs();
        var types = classes.Where(c => c.Type is not null).Select(c => c.Type!).ToHashSet();
        var assemblies = types.Select(t => t.Assembly).Distinct().ToArray();
        return new ScriptSurface(types)
        {
            Classes = classes.OrderBy(c => c.FullName, StringComparer.Ordinal).Select(c => Describe(c, docs)).ToArray(),
            Callbacks = callbacks.Select(cb => DescribeCallback(cb, classes, assemblies, docs))
                .OrderBy(cb => cb.FullName, StringComparer.Ordinal).ToArray(),
            Modules = modules.OrderBy(m => m.Name, StringComparer.Ordinal).ToArray(),
            Missing = missing.Order(StringComparer.Ordinal).ToArray(),
        };
    }

    private static SurfaceClass Describe(ScriptClass c, XmlDocs docs)
    {
        var t = c.Type;
        var statics = new List<SurfaceMember>();
        foreach (var name in c.Statics.Keys)
            statics.Add(name == "New" && t is not null
                ? Member(c, docs, name, "constructor", t.GetConstructors(), t)
                : Member(c, docs, name, "function", Namesakes(t, name, isStatic: true)));
        foreach (var name in c.StaticGetters.Keys.Union(c.StaticSetters.Keys))
            statics.Add(Member(c, docs, name, Access("static property", c.StaticGetters.ContainsKey(name), c.StaticSetters.ContainsKey(name)), Namesakes(t, name, isStatic: true)));
        foreach (var name in c.Values.Keys)
            statics.Add(new SurfaceMember(name, "constant", "", null, c.Docs.GetValueOrDefault(name) ?? "= " + c.Values[name].ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var instance = new List<SurfaceMember>();
        foreach (var name in c.Methods.Keys)
            instance.Add(Member(c, docs, name, "method", Namesakes(t, name, isStatic: false)));
        foreach (var name in c.Getters.Keys.Union(c.Setters.Keys))
            instance.Add(Member(c, docs, name, Access("property", c.Getters.ContainsKey(name), c.Setters.ContainsKey(name)), Namesakes(t, name, isStatic: false)));
        return new SurfaceClass(c.FullName, t, !c.InstanceOnly, c.Summary ?? (t is null ? null : docs.Summary(t)) ?? "",
            statics.OrderBy(m => m.Name, StringComparer.Ordinal).ToArray(), instance.OrderBy(m => m.Name, StringComparer.Ordinal).ToArray());
    }

    private static string Access(string kind, bool get, bool set) => kind + (get && set ? " (rw)" : set ? " (w)" : " (r)");

    private static SurfaceMember Member(ScriptClass c, XmlDocs docs, string name, string kind, IReadOnlyList<MemberInfo> namesakes, Type? result = null)
    {
        var doc = c.Docs.GetValueOrDefault(name) ?? namesakes.Select(docs.Summary).FirstOrDefault(s => s is not null)
            ?? (kind == "constructor" ? "a new " + c.FullName : "");
        var args = string.Join(" or ", namesakes.OfType<MethodBase>().Select(m => "(" + string.Join(", ", m.GetParameters().Select(Parameter)) + ")").Distinct());
        if (result is null && kind != "constructor")
        {
            var results = namesakes.Select(ResultOf).Distinct().ToArray();
            // overloads with different results say nothing certain of any one call
            if (results.Length == 1) result = results[0];
        }
        return new SurfaceMember(name, kind, args, result, doc);
    }

    private static Type? ResultOf(MemberInfo m) => m switch
    {
        MethodInfo mi => mi.ReturnType == typeof(void) ? null : mi.ReturnType,
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => null,
    };

    /// <summary>The C# members a script member forwards to by name: the same name, else the same name in
    /// another case ("transform", "Transform"), else, for a static, the instance member its singleton calls, and for
    /// an instance member, the static it forwards to.</summary>
    private static MemberInfo[] Namesakes(Type? t, string name, bool isStatic)
    {
        if (t is null) return [];
        var side = isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance;
        foreach (var flags in new[] { side, side | BindingFlags.IgnoreCase, isStatic ? BindingFlags.Instance : BindingFlags.Static | BindingFlags.FlattenHierarchy })
        {
            var found = t.GetMember(name, MemberTypes.Method | MemberTypes.Property | MemberTypes.Field, BindingFlags.Public | flags)
                .Where(m => m is not MethodInfo { IsSpecialName: true } and not MethodInfo { IsGenericMethodDefinition: true }).ToArray();
            if (found.Length > 0) return found;
        }
        return [];
    }

    private static SurfaceCallback DescribeCallback(ScriptCallback cb, IReadOnlyList<ScriptClass> classes, Assembly[] assemblies, XmlDocs docs)
    {
        var full = cb.Module.Length == 0 ? cb.Name : cb.Module + "." + cb.Name;
        // the delegate type: nested in the class the constructor sits in, or named by its full name
        var owner = classes.FirstOrDefault(c => c.FullName == cb.Module && c.Type is not null)?.Type;
        var type = owner?.GetNestedType(cb.Name, BindingFlags.Public)
            ?? assemblies.Select(a => a.GetType(full, throwOnError: false)).FirstOrDefault(x => x is not null);
        var invoke = type is not null && typeof(Delegate).IsAssignableFrom(type) ? type.GetMethod("Invoke") : null;
        var args = invoke is null ? "(fn)" : "(fn) calls fn(" + string.Join(", ", invoke.GetParameters().Select(Parameter)) + ")";
        var made = invoke is null ? "a client callback" : "a client " + TypeName(type!) + " delegate";
        return new SurfaceCallback(full, args, (type is null ? null : docs.Summary(type)) ?? made + " that calls fn; (fn, self) calls fn(self, ...)");
    }

    private static string Parameter(ParameterInfo p) => TypeName(p.ParameterType) + " " + p.Name;

    /// <summary>A type as a reader of the reference knows it: C# keywords, short names, no namespaces.</summary>
    public static string TypeName(Type t)
    {
        if (t.IsByRef) return "ref " + TypeName(t.GetElementType()!);
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (Keywords.TryGetValue(t, out var k)) return k;
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(string)] = "string", [typeof(bool)] = "bool", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte",
        [typeof(short)] = "short", [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint",
        [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double",
        [typeof(object)] = "object", [typeof(char)] = "char", [typeof(decimal)] = "decimal",
    };
}
