using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Client.Tests.Runtime;

/// <summary>
/// Every piece of the client's process-wide state is either put back by a registered reset or says why not, and
/// field by field: every static of a type a registered reset answers for is, after any change and a boot's resets,
/// what it was when the type was first initialised (read from a fresh load of the client).
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class StaticStateTests
{
    private static readonly Assembly Client = typeof(StaticResets).Assembly;

    /// <summary>Static fields that can change after start: not readonly, not constant, not the compiler's own.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics()
    {
        foreach (var type in Client.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                yield return f;
            }
        }
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    private static bool Marked(FieldInfo f)
    {
        if (f.IsDefined(typeof(ProcessWideAttribute))) return true;
        // an auto-property's mark is on the property
        if (f.Name is ['<', .. var rest] && rest.IndexOf('>', StringComparison.Ordinal) is var end and > 0
            && f.DeclaringType!.GetProperty(rest[..end], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic) is { } p
            && p.IsDefined(typeof(ProcessWideAttribute))) return true;
        for (var t = f.DeclaringType; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(ProcessWideAttribute))) return true;
        return false;
    }

    [Fact]
    public void Every_mutable_static_is_reset_or_marked_process_wide()
    {
        var covered = StaticResets.CoveredTypes();
        bool Registered(Type? t)
        {
            for (; t is not null; t = t.DeclaringType)
                if (covered.Contains(t)) return true;
            return false;
        }
        var loose = MutableStatics()
            .Where(f => !Marked(f) && !Registered(f.DeclaringType))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(loose.Count == 0,
            "mutable statics with no registered reset ([StaticReset]) and no [ProcessWide(\"why\")]:\n" + string.Join("\n", loose));
    }

    // the typed hub's own Lua hook: a field of the system's, set and cleared by the script host's messenger
    private static readonly HashSet<string> SystemsOwn = new(StringComparer.Ordinal) { "Messenger.luaCallback" };

    [Fact]
    public void Seams_are_members_of_the_boots_runtime_not_static_delegate_fields()
    {
        // a static hook outlives the boot that set it; one on ClientRuntime.Current is new with every boot
        var hooks = MutableStatics()
            .Where(f => !f.IsPrivate && typeof(Delegate).IsAssignableFrom(f.FieldType) && !SystemsOwn.Contains(f.DeclaringType!.FullName + "." + f.Name))
            .Select(f => f.DeclaringType!.FullName + "." + f.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(hooks.Count == 0, "static delegate fields reachable from outside their type:\n" + string.Join("\n", hooks));
    }

    [Fact]
    public void Resets_run_the_restart_teardown_first_in_its_order()
    {
        var names = StaticResets.Names;
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        var teardown = StaticResets.TeardownOrder.Where(n => names.Contains(n, StringComparer.Ordinal)).ToList();
        StaticResets.Run();
        var ran = StaticResets.LastRun;
        Assert.Equal(teardown, ran.Take(teardown.Count));
        Assert.Equal(names.Order(StringComparer.Ordinal), ran.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_method_marked_as_a_reset_is_registered()
    {
        // what each type's own methods say, against the registry read from the assembly's attribute table
        var marked = Client.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Select(m => m.GetCustomAttribute<StaticResetAttribute>()?.Name)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.NotEmpty(marked);
        var registered = StaticResets.Names.ToHashSet(StringComparer.Ordinal);
        Assert.Equal([], marked.Where(n => !registered.Contains(n)));
    }

    /// <summary>The fields the resets answer for: the mutable statics of the registered types and of the types inside
    /// them, and the contents of their read-only collections.</summary>
    private static List<FieldInfo> ResetFields()
    {
        var covered = StaticResets.CoveredTypes();
        bool Registered(Type? t)
        {
            for (; t is not null; t = t.DeclaringType)
                if (covered.Contains(t)) return true;
            return false;
        }
        return Client.GetTypes()
            .Where(t => !t.ContainsGenericParameters && Registered(t) && !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !Marked(f)
                        && (!f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.EndsWith("k__BackingField", StringComparison.Ordinal))
                        && (!f.IsInitOnly || IsCollection(f.FieldType)))
            .OrderBy(Name, StringComparer.Ordinal)
            .ToList();
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    private static bool IsCollection(Type t) => !t.IsArray && typeof(ICollection).IsAssignableFrom(t) || CollectionAdd(t) is not null;

    [Fact]
    public void Every_static_of_a_reset_type_is_back_at_its_first_value_after_a_boot()
    {
        var fields = ResetFields();
        var first = FirstValues(fields);
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { EchoLogToConsole = false, MakeCurrent = false });
        _engine = host.Engine;
        // singletons that live on the boot's engine are made on this one
        ClientRuntime.Begin(_engine);
        // every initialiser has run before anything is changed: a change must not reach a type's first use
        foreach (var t in fields.Select(f => f.DeclaringType!).Distinct()) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        var unchanged = new List<string>();
        var wrong = new List<string>();
        // one type at a time, so that a reset never runs over another type's changed state
        foreach (var group in fields.GroupBy(f => f.DeclaringType!))
        {
            var before = group.ToDictionary(f => f, f => f.GetValue(null));
            foreach (var f in group)
                if (!Change(f)) unchanged.Add(Name(f));
            var failed = StaticResets.Run();
            if (failed.Count > 0)
            {
                wrong.Add(group.Key.FullName + ": the resets " + string.Join(", ", failed) + " failed after its change");
                // put it back as it was, so that the next types are tried on sound state
                foreach (var (f, v) in before)
                {
                    if (!f.IsInitOnly) f.SetValue(null, v);
                    else if (v?.GetType().GetMethod("Clear", Type.EmptyTypes) is { } clear) clear.Invoke(v, null);
                }
                StaticResets.Run();
                continue;
            }
            foreach (var f in group)
            {
                var now = Describe(f.GetValue(null), 2);
                if (now != first[Name(f)]) wrong.Add(Name(f) + ": " + now + " (first " + first[Name(f)] + ")");
            }
        }
        ClientRuntime.Begin(null);
        Assert.True(unchanged.Count == 0, "statics the test cannot change to see them reset:\n" + string.Join("\n", unchanged));
        Assert.True(wrong.Count == 0, "statics a boot does not put back to their first value (reset them, or mark them [ProcessWide(\"why\")]):\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Reading_the_first_values_leaves_this_process_decoding_bundles_into_its_own_types()
    {
        // the fresh load's initialisers register bundle decoders as this load's did: into its own engine, not ours
        RuntimeHelpers.RunClassConstructor(typeof(tq.res.AssetLoader2).TypeHandle);
        FirstValues(ResetFields());
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { EchoLogToConsole = false, MakeCurrent = false });
        var bundle = Realm.Engine.Bundles.AssetBundle.LoadFromMemory(host.Engine, Realm.Engine.Bundles.BundleFile.Write([
            (".name", "meta", System.Text.Encoding.UTF8.GetBytes("first values shaders")),
            ("A", tq.res.ShaderAsset.EntryType, System.Text.Encoding.UTF8.GetBytes("Shader \"Realm/A\"")),
        ]));
        Assert.NotNull(bundle);
        try
        {
            Assert.Equal("Realm/A", Assert.IsType<tq.res.ShaderAsset>(bundle.LoadAsset("A")).Name);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    // scene objects and components the changes are made of
    private static Realm.Engine.Engine? _engine;

    /// <summary>The fields' values right after their types' initialisers ran, in a load of the client of its own.</summary>
    private static Dictionary<string, string> FirstValues(List<FieldInfo> fields)
    {
        var context = new FreshRealmContext("first values", collectible: true);
        try
        {
            var fresh = context.Client;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in fields)
            {
                var t = fresh.GetType(f.DeclaringType!.FullName!, throwOnError: true)!;
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                var twin = t.GetField(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)!;
                values[Name(f)] = Describe(twin.GetValue(null), 2);
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value as far as two loads of the client can compare it: plain values as text, collections by count,
    /// delegates by being there, the client's own objects by their fields.</summary>
    private static string Describe(object? v, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case Enum e: return Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            case IFormattable p when v.GetType().IsPrimitive || v is decimal: return p.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case Delegate: return "delegate";
            case Type t: return "type " + t.FullName;
            case ICollection c: return v.GetType().Name + "[" + c.Count + "]";
        }
        var type = v.GetType();
        if (CollectionCount(v) is { } n) return type.Name + "[" + n + "]";
        if (type.Assembly.GetName().Name != Client.GetName().Name || depth == 0)
            return type.IsValueType ? type.Name + " " + Convert.ToString(v, CultureInfo.InvariantCulture) : type.FullName ?? type.Name;
        var parts = new List<string>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                parts.Add(f.Name + "=" + Describe(f.GetValue(v), depth - 1));
        return type.FullName + " {" + string.Join(", ", parts) + "}";
    }

    private static int? CollectionCount(object v) =>
        v.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>)) is { } rc
            ? (int)rc.GetProperty("Count")!.GetValue(v)!
            : null;

    /// <summary>Changes a field to another value of its type; false when the test cannot.</summary>
    private static bool Change(FieldInfo f)
    {
        var v = f.GetValue(null);
        if (f.IsInitOnly) return v is not null && AddOne(v);
        var t = f.FieldType;
        var changed = t switch
        {
            _ when t == typeof(bool) => (object)!(bool)v!,
            _ when t == typeof(string) => (string?)v + "~",
            _ when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(v, CultureInfo.InvariantCulture) + 1),
            _ when t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr) => Other(t, v!),
            _ when typeof(Delegate).IsAssignableFrom(t) => v is null ? NoOp(t) : null,
            _ when t.IsValueType => OtherStruct(t, v!),
            _ when t.IsArray => v is Array a ? Array.CreateInstance(t.GetElementType()!, a.Length + 1) : New(t),
            _ when v is null => Made(f) ?? New(t),
            // a field that may hold nothing is emptied; one that may not gets another instance
            _ when Nullability.Create(f).WriteState == NullabilityState.Nullable && !f.IsDefined(typeof(System.Diagnostics.CodeAnalysis.DisallowNullAttribute)) => null,
            _ => IsCollection(t) && AddOne(v) ? v : New(v.GetType()),
        };
        if (changed is null && (t.IsValueType || v is null || Nullability.Create(f).WriteState != NullabilityState.Nullable)) return false;
        if (!ReferenceEquals(changed, v)) f.SetValue(null, changed);
        return true;
    }

    // a singleton's field is changed the way the client changes it: through its type's own accessor or maker
    private static object? Made(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var makers = owner.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(m => m.Name is "get_Instance" or "GetInstance" or "Install" or "Create" && !m.IsGenericMethod
                        && f.FieldType.IsAssignableFrom(Nullable.GetUnderlyingType(m.ReturnType) ?? m.ReturnType))
            .OrderBy(m => m.GetParameters().Length);
        foreach (var m in makers)
        {
            var args = m.GetParameters().Select(p => p.HasDefaultValue ? p.DefaultValue : New(p.ParameterType)).ToArray();
            try
            {
                m.Invoke(null, args);
            }
            catch (TargetInvocationException)
            {
                continue;
            }
            if (f.GetValue(null) is { } made) return made;
        }
        return null;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>An interface's calls answered with nothing.</summary>
    public class Nothing : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod is { ReturnType: { IsValueType: true } r } && r != typeof(void) ? Activator.CreateInstance(r) : null;
    }

    private static object Other(Type t, object v) => t == typeof(char)
        ? (char)((char)v + 1)
        : Convert.ChangeType(Convert.ToDouble(v, CultureInfo.InvariantCulture) + 1 is var d && d > Convert.ToDouble(t.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture) ? 0 : d, t, CultureInfo.InvariantCulture);

    // a struct with one of its own fields changed, or its default when it had one changed already
    private static object? OtherStruct(Type t, object v)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return v is null ? Activator.CreateInstance(inner) : null;
        var copy = RuntimeHelpers.GetUninitializedObject(t);
        if (!Equals(copy, v)) return copy;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType == typeof(bool)) f.SetValue(copy, true);
            else if (f.FieldType.IsPrimitive) f.SetValue(copy, Other(f.FieldType, f.GetValue(copy)!));
            else continue;
            return copy;
        }
        return null;
    }

    private static object? New(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        if (t == typeof(Realm.Engine.Scene.SceneObject)) return new Realm.Engine.Scene.SceneObject(_engine!, "changed");
        if (typeof(Realm.Engine.Scene.Component).IsAssignableFrom(t) && t != typeof(Realm.Engine.Scene.Transform))
        {
            if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) return null;
            var add = typeof(Realm.Engine.Scene.SceneObject).GetMethod(nameof(Realm.Engine.Scene.SceneObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(t);
            return add.Invoke(new Realm.Engine.Scene.SceneObject(_engine!, "changed"), null);
        }
        if (typeof(Delegate).IsAssignableFrom(t)) return NoOp(t);
        // an interface: an object that does nothing through it; an abstract kind: one of the client's own kinds of it
        if (t.IsInterface && t.IsPublic || t.IsNestedPublic && t.IsInterface) return DispatchProxy.Create(t, typeof(Nothing));
        if ((t.IsAbstract || t.IsInterface) && Client.GetTypes()
                .Where(k => !k.IsAbstract && !k.IsInterface && !k.ContainsGenericParameters && t.IsAssignableFrom(k) && !IsCompilerMade(k))
                .OrderBy(k => k.GetConstructor(Type.EmptyTypes) is null)
                .FirstOrDefault() is { } kind) t = kind;
        if (t.IsAbstract || t.IsInterface) return null;
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            try
            {
                return Activator.CreateInstance(t, nonPublic: true);
            }
            catch (TargetInvocationException)
            {
            }
        // a kind that cannot be made plainly: an instance with its fields at their defaults
        try
        {
            return RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Delegate NoOp(Type t)
    {
        var invoke = t.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
    }

    /// <summary>The generic collection's add (Add, Enqueue or Push) and its element types, when it has one.</summary>
    private static MethodInfo? CollectionAdd(Type t)
    {
        if (t.IsArray || t.IsInterface) return null;
        foreach (var name in new[] { "Add", "Enqueue", "Push", "TryAdd" })
            if (t.GetMethods(BindingFlags.Instance | BindingFlags.Public).FirstOrDefault(m => m.Name == name && m.GetParameters().Length is 1 or 2) is { } add
                && typeof(IEnumerable).IsAssignableFrom(t))
                return add;
        return null;
    }

    // one more element in a collection: a key or item that cannot already be there where one can be made
    private static bool AddOne(object collection)
    {
        if (CollectionAdd(collection.GetType()) is not { } add) return false;
        var args = add.GetParameters().Select((p, i) => Sample(p.ParameterType, i == 0)).ToArray();
        if (args.Any(a => a is Missing)) return false;
        try
        {
            add.Invoke(collection, args);
            return true;
        }
        catch (TargetInvocationException)
        {
            return false;
        }
    }

    private static object? Sample(Type t, bool key)
    {
        if (t == typeof(string)) return "~" + Guid.NewGuid().ToString("N");
        if (t == typeof(Type)) return typeof(StaticStateTests);
        if (t.IsEnum) return Enum.ToObject(t, 12345);
        if (t.IsPrimitive && t != typeof(bool)) return Convert.ChangeType(key ? 123 : 0, t, CultureInfo.InvariantCulture);
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (!key) return null;
        return New(t) ?? Missing.Value;
    }
}
