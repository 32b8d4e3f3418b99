using System.Diagnostics.CodeAnalysis;

namespace Realm.Engine.Scene;

/// <summary>
/// The component kinds the engine knows by name: how to make one, which fields a template may set and which methods
/// messages and delayed calls may reach. Nothing outside this table is found by name.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, ComponentType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentType> _byType = new();
    private readonly Dictionary<ComponentType, List<FieldDescriptor>> _allFields = new();
    // what a message of one name reaches on one kind (null: nothing), found along the kind's chain once: clip events
    // and trigger steps send the same few names to the same kinds every frame. Emptied when a kind or a method is
    // registered, and when it grows past what a program's own names fill (names a script makes up as it goes).
    private readonly Dictionary<(Type Type, string Method), Action<Component, object?>?> _calls = new();
    private const int MaxCachedCalls = 4096;

    public IEnumerable<ComponentType> Types => _byType.Values;

    /// <summary>Moves on with every kind registered: what was found by name before may be found otherwise now.</summary>
    internal int Version { get; private set; }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its class name by default).</summary>
    public ComponentType<T> Register<T>(string? name = null, Action<ComponentType<T>>? describe = null) where T : Component, new()
    {
        name ??= typeof(T).Name;
        if (_byName.ContainsKey(name))
            throw new InvalidOperationException("component type '" + name + "' is already registered");
        var type = new ComponentType<T>(name);
        describe?.Invoke(type);
        _byName.Add(name, type);
        _byType[typeof(T)] = type;
        type.Registry = this;
        Version++;
        _allFields.Clear();
        _calls.Clear();
        return type;
    }

    /// <summary>The type's fields and those of its registered bases (a derived declaration wins by name).</summary>
    public IReadOnlyList<FieldDescriptor> AllFields(ComponentType type)
    {
        if (_allFields.TryGetValue(type, out var cached)) return cached;
        var list = new List<FieldDescriptor>();
        for (var t = type.ClrType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var ct)) continue;
            foreach (var f in ct.Fields)
                if (!list.Exists(x => string.Equals(x.Name, f.Name, StringComparison.Ordinal)))
                    list.Add(f);
        }
        _allFields[type] = list;
        return list;
    }

    public FieldDescriptor? FindField(ComponentType type, string name)
    {
        foreach (var f in AllFields(type))
            if (string.Equals(f.Name, name, StringComparison.Ordinal))
                return f;
        return null;
    }

    public bool TryGet(string name, [NotNullWhen(true)] out ComponentType? type) => _byName.TryGetValue(name, out type);

    /// <summary>The registration of <paramref name="type"/> or, failing that, of its nearest registered base.</summary>
    public ComponentType? Find(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_byType.TryGetValue(t, out var found))
                return found;
        return null;
    }

    public bool HasMethod(Component target, string method) => CallOf(target.GetType(), method) is not null;

    /// <summary>Calls the method of that name found first along the type's registered chain, most derived first.</summary>
    internal bool TryCall(Component target, string method, object? argument)
    {
        if (CallOf(target.GetType(), method) is not { } call) return false;
        call(target, argument);
        return true;
    }

    private Action<Component, object?>? CallOf(Type type, string method)
    {
        if (_calls.TryGetValue((type, method), out var cached)) return cached;
        Action<Component, object?>? found = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (_byType.TryGetValue(t, out var ct) && ct.Methods.TryGetValue(method, out found))
                break;
        if (_calls.Count >= MaxCachedCalls) _calls.Clear();
        _calls[(type, method)] = found;
        return found;
    }

    /// <summary>A registered kind gained or replaced a method: what messages reach is found again.</summary>
    internal void MethodsChanged() => _calls.Clear();
}

/// <summary>The kinds of value a template field may hold.</summary>
public enum FieldKind
{
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Enum,
    IntArray,
    FloatArray,
    StringArray,
    Asset,
    /// <summary>A scene object or a component inside the same template, written as {"ref": "path/from/root"}.</summary>
    ObjectRef,
    /// <summary>An array of object references, each written as {"ref": ...} or null.</summary>
    ObjectRefArray,
    /// <summary>A list of plain records, written as an array of objects keyed by member name.</summary>
    RecordList,
}

/// <summary>One serialisable field of a component type.</summary>
public sealed class FieldDescriptor : FieldShape
{
    internal FieldDescriptor(string name, FieldKind kind, Type valueType, Func<Component, object?> get, Action<Component, object?> set)
        : base(name, kind, valueType)
    {
        Get = get;
        Set = set;
    }

    public Func<Component, object?> Get { get; }
    public Action<Component, object?> Set { get; }
    /// <summary>The record type of a <see cref="FieldKind.RecordList"/> field.</summary>
    public RecordSchema? Record { get; init; }
}

public abstract class ComponentType
{
    private protected ComponentType(string name, Type clrType)
    {
        Name = name;
        ClrType = clrType;
    }

    public string Name { get; }
    public Type ClrType { get; }
    public List<FieldDescriptor> Fields { get; } = [];
    internal Dictionary<string, Action<Component, object?>> Methods { get; } = new(StringComparer.Ordinal);
    public IEnumerable<string> MethodNames => Methods.Keys;
    /// <summary>The registry this kind was registered with, told when a method is added afterwards.</summary>
    internal ComponentRegistry? Registry;

    private protected void SetMethod(string name, Action<Component, object?> call)
    {
        Methods[name] = call;
        Registry?.MethodsChanged();
    }

    public abstract Component Create();

}

/// <summary>A registration under construction: declare fields and methods fluently.</summary>
public sealed class ComponentType<T> : ComponentType where T : Component, new()
{
    internal ComponentType(string name) : base(name, typeof(T)) { }

    public override Component Create() => ComponentMaker<T>.Make();

    public ComponentType<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        var kind = FieldKinds.Of(typeof(TValue));
        Func<string, object?>? parseEnum = null;
        if (kind == FieldKind.Enum)
            parseEnum = FieldKinds.ParseEnumOf(typeof(TValue));
        Fields.Add(new FieldDescriptor(name, kind, typeof(TValue), c => get((T)c), (c, v) => set((T)c, (TValue)v!)) { ParseEnum = parseEnum });
        return this;
    }

    /// <summary>A field holding an asset, written in templates as its bundle and name.</summary>
    public ComponentType<T> AssetField<TAsset>(string name, Func<T, TAsset?> get, Action<T, TAsset?> set) where TAsset : class
    {
        Fields.Add(new FieldDescriptor(name, FieldKind.Asset, typeof(TAsset), c => get((T)c), (c, v) => set((T)c, (TAsset?)v)));
        return this;
    }

    /// <summary>
    /// A field holding a scene object or a component of the same tree; templates write it as the path from the tree's
    /// root ("" for the root itself) and instantiation points it at the copy's own object.
    /// </summary>
    public ComponentType<T> ObjectField<TTarget>(string name, Func<T, TTarget?> get, Action<T, TTarget?> set) where TTarget : class
    {
        if (typeof(TTarget) == typeof(object)) throw new NotSupportedException("an object field names its target's type");
        FieldKinds.CheckTarget(typeof(TTarget));
        Fields.Add(new FieldDescriptor(name, FieldKind.ObjectRef, typeof(TTarget), c => get((T)c), (c, v) => set((T)c, (TTarget?)v)));
        return this;
    }

    /// <summary>An array of scene objects or components of the same tree (entries may be null), written as an array of references.</summary>
    public ComponentType<T> ObjectArrayField<TTarget>(string name, Func<T, TTarget?[]?> get, Action<T, TTarget?[]?> set) where TTarget : class
    {
        if (typeof(TTarget) == typeof(object)) throw new NotSupportedException("an object field names its target's type");
        FieldKinds.CheckTarget(typeof(TTarget));
        Fields.Add(new FieldDescriptor(name, FieldKind.ObjectRefArray, typeof(TTarget), c => get((T)c), (c, v) => set((T)c, (TTarget?[]?)v)));
        return this;
    }

    /// <summary>
    /// A list of plain records (name and value pairs, references into the same tree, arrays of them); templates write
    /// it as an array of objects and instantiation points each copy's references at its own objects.
    /// </summary>
    public ComponentType<T> RecordListField<TRecord>(string name, Func<T, List<TRecord>?> get, Action<T, List<TRecord>?> set, Action<RecordType<TRecord>> describe)
        where TRecord : class, new()
    {
        var record = new RecordType<TRecord>();
        describe(record);
        Fields.Add(new FieldDescriptor(name, FieldKind.RecordList, typeof(List<TRecord>), c => get((T)c), (c, v) => set((T)c, (List<TRecord>?)v)) { Record = record.Schema });
        return this;
    }

    /// <summary>A method that messages and delayed calls may reach; it takes the message's argument (or null).</summary>
    public ComponentType<T> Method(string name, Action<T, object?> call)
    {
        SetMethod(name, (c, a) => call((T)c, a));
        return this;
    }

    public ComponentType<T> Method(string name, Action<T> call)
    {
        SetMethod(name, (c, _) => call((T)c));
        return this;
    }
}
