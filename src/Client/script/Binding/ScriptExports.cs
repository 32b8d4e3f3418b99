namespace ScriptHost;

/// <summary>A member reached from a script: reads its arguments and pushes its results, returning their count.</summary>
public delegate int LuaCsFunction(LuaArgs a);

/// <summary>
/// One client class as scripts see it: a table in its module with the static members and "New", and for
/// instances a metatable with the instance members. Nothing of the class is reachable that is not listed here.
/// </summary>
public sealed class ScriptClass
{
    public string Module { get; }
    public string Name { get; }
    public Type? Type { get; private set; }
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;

    /// <summary>Members for instances only: no table in the module tree (objects a module hands out).</summary>
    public bool InstanceOnly { get; init; }

    /// <summary>The reference's line for a class whose C# type says nothing of its own (a framework type).</summary>
    public string? Summary { get => summary; init => summary = value; }
    private string? summary;

    internal readonly Dictionary<string, LuaCsFunction> Statics = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCsFunction> StaticGetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCsFunction> StaticSetters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCsFunction> Methods = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCsFunction> Getters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, LuaCsFunction> Setters = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, long> Values = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> Docs = new(StringComparer.Ordinal);
    private string? lastMember;

    public ScriptClass(string module, string name, Type? type = null)
    {
        Module = module;
        Name = name;
        Type = type;
    }

    internal void MergeFrom(ScriptClass other)
    {
        if (Type is null && other.Type is not null) Type = other.Type;
        summary ??= other.summary;
        foreach (var (mine, theirs) in new[] { (Statics, other.Statics), (StaticGetters, other.StaticGetters), (StaticSetters, other.StaticSetters),
                     (Methods, other.Methods), (Getters, other.Getters), (Setters, other.Setters) })
            foreach (var (k, v) in theirs) mine[k] = v;
        foreach (var (k, v) in other.Values) Values[k] = v;
        foreach (var (k, v) in other.Docs) Docs[k] = v;
    }

    /// <summary>One line for the script reference on the member added last, where its C# namesake says nothing.</summary>
    public ScriptClass Doc(string text)
    {
        Docs[lastMember ?? throw new InvalidOperationException(FullName + ": Doc follows the member it describes")] = text;
        return this;
    }

    /// <summary>A static function, pushing its own results.</summary>
    public ScriptClass Static(string name, LuaCsFunction fn) { Statics[name] = fn; lastMember = name; return this; }

    /// <summary>A static function with one result (null pushes nil).</summary>
    public ScriptClass Static(string name, Func<LuaArgs, object?> fn) => Static(name, a => a.Push(fn(a)));

    /// <summary>A static function with one boolean result, pushed without boxing.</summary>
    public ScriptClass Static(string name, Func<LuaArgs, bool> fn) => Static(name, a => PushBoolean(a, fn(a)));

    /// <summary>A static function with one integer result, pushed as a Lua integer without boxing.</summary>
    public ScriptClass StaticInteger(string name, Func<LuaArgs, long> fn) => Static(name, a =>
    {
        var v = fn(a);
        a.L.PushInteger(v);
        return 1;
    });

    /// <summary>A static function without results.</summary>
    public ScriptClass StaticVoid(string name, Action<LuaArgs> fn) => Static(name, a => { fn(a); return 0; });

    public ScriptClass StaticProperty(string name, Func<object?> get, Action<LuaArgs>? set = null) =>
        StaticGetter(name, a => a.Push(get()), set);

    /// <summary>A static boolean property, pushed without boxing.</summary>
    public ScriptClass StaticProperty(string name, Func<bool> get, Action<LuaArgs>? set = null) =>
        StaticGetter(name, a => PushBoolean(a, get()), set);

    private ScriptClass StaticGetter(string name, LuaCsFunction get, Action<LuaArgs>? set)
    {
        StaticGetters[name] = get;
        lastMember = name;
        // the value being assigned is argument 3 of __newindex (table, key, value)
        if (set is not null) StaticSetters[name] = a => { set(a); return 0; };
        return this;
    }

    /// <summary>"New": arguments from 1.</summary>
    public ScriptClass Constructor(Func<LuaArgs, object> make) => Static("New", a => a.Push(make(a)));

    /// <summary>An instance method; the instance is argument 1, the script's arguments start at 2.</summary>
    public ScriptClass Method(string name, LuaCsFunction fn) { Methods[name] = fn; lastMember = name; return this; }
    public ScriptClass Method(string name, Func<LuaArgs, object?> fn) => Method(name, a => a.Push(fn(a)));
    /// <summary>An instance method with one boolean result, pushed without boxing (a boxed boolean is a new object each time).</summary>
    public ScriptClass Method(string name, Func<LuaArgs, bool> fn) => Method(name, a => PushBoolean(a, fn(a)));
    public ScriptClass MethodVoid(string name, Action<LuaArgs> fn) => Method(name, a => { fn(a); return 0; });

    /// <summary>An instance property; the setter reads the value at argument 3.</summary>
    public ScriptClass Property(string name, Func<LuaArgs, object?> get, Action<LuaArgs>? set = null) =>
        Getter(name, a => a.Push(get(a)), set);

    /// <summary>An instance boolean property, pushed without boxing; the setter reads argument 3.</summary>
    public ScriptClass Property(string name, Func<LuaArgs, bool> get, Action<LuaArgs>? set = null) =>
        Getter(name, a => PushBoolean(a, get(a)), set);

    private ScriptClass Getter(string name, LuaCsFunction get, Action<LuaArgs>? set)
    {
        Getters[name] = get;
        lastMember = name;
        if (set is not null) Setters[name] = a => { set(a); return 0; };
        return this;
    }

    /// <summary>An instance property read as a Lua integer, pushed without boxing; the setter reads argument 3.</summary>
    public ScriptClass IntegerProperty(string name, Func<LuaArgs, long> get, Action<LuaArgs>? set = null)
    {
        Getters[name] = a =>
        {
            a.L.PushInteger(get(a));
            return 1;
        };
        lastMember = name;
        if (set is not null) Setters[name] = a => { set(a); return 0; };
        return this;
    }

    private static int PushBoolean(LuaArgs a, bool value)
    {
        a.L.PushBoolean(value);
        return 1;
    }

    /// <summary>A named constant (enumerations appear as tables of their values).</summary>
    public ScriptClass Value(string name, long value) { Values[name] = value; lastMember = name; return this; }

    public static ScriptClass Enum<TEnum>(string module, string name) where TEnum : struct, System.Enum
    {
        var c = new ScriptClass(module, name, typeof(TEnum));
        foreach (var v in System.Enum.GetValues<TEnum>()) c.Value(v.ToString(), Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        return c;
    }
}

/// <summary>A callback constructor: a script calls Module.Name(fn) and gets a client delegate that calls fn.</summary>
public sealed record ScriptCallback(string Module, string Name, Func<LuaFunctionRef, object> Make);

/// <summary>
/// The registration list of everything scripts may reach. Subsystems add their classes here (before the host
/// starts, or later: a live state is extended at once); the host binds the list when it creates the state.
/// </summary>
public static class ScriptExports
{
    private static readonly List<ScriptClass> classes = new();
    private static readonly List<ScriptCallback> callbacks = new();
    private static readonly object gate = new();

    /// <summary>Raised on the main thread when an entry is added; the live host binds it.</summary>
    internal static event Action<object>? Added;

    public static IReadOnlyList<ScriptClass> Classes { get { lock (gate) return classes.ToArray(); } }
    public static IReadOnlyList<ScriptCallback> Callbacks { get { lock (gate) return callbacks.ToArray(); } }

    /// <summary>Adds a class; members of a class already listed under the same full name join it (the newer wins).</summary>
    public static void Add(ScriptClass c)
    {
        ScriptClass entry;
        lock (gate)
        {
            var existing = classes.Find(x => x.FullName == c.FullName);
            if (existing is null || (existing.Type is not null && c.Type is not null && existing.Type != c.Type))
            {
                if (existing is not null) classes.Remove(existing);
                classes.Add(entry = c);
            }
            else
            {
                existing.MergeFrom(c);
                entry = existing;
            }
        }
        Added?.Invoke(entry);
    }

    public static void AddCallback(string module, string name, Func<LuaFunctionRef, object> make)
    {
        var cb = new ScriptCallback(module, name, make);
        lock (gate)
        {
            callbacks.RemoveAll(x => x.Module == module && x.Name == name);
            callbacks.Add(cb);
        }
        Added?.Invoke(cb);
    }

    public static ScriptClass? Find(string fullName)
    {
        lock (gate) return classes.Find(c => c.FullName == fullName);
    }
}
