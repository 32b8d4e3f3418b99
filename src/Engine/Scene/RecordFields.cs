namespace Realm.Engine.Scene;

/// <summary>What reading and writing a template value needs to know of a field or of a record's member.</summary>
public abstract class FieldShape
{
    private protected FieldShape(string name, FieldKind kind, Type valueType)
    {
        Name = name;
        Kind = kind;
        ValueType = valueType;
    }

    public string Name { get; }
    public FieldKind Kind { get; }
    /// <summary>The value's CLR type: the asset class for assets, the enum for enums, the target's type for references (per element for arrays).</summary>
    public Type ValueType { get; }
    internal Func<string, object?>? ParseEnum { get; init; }
}

/// <summary>One member of a record type held in a template's list of records: a value kind, a reference or an array of references.</summary>
public sealed class RecordMember : FieldShape
{
    internal RecordMember(string name, FieldKind kind, Type valueType, Func<object, object?> get, Action<object, object?> set)
        : base(name, kind, valueType)
    {
        Get = get;
        Set = set;
    }

    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }
}

/// <summary>The record type of a list-of-records field: how to make one and its members.</summary>
public sealed class RecordSchema
{
    internal RecordSchema(Type clrType, Func<object> create, Func<System.Collections.IList> createList)
    {
        ClrType = clrType;
        Create = create;
        CreateList = createList;
    }

    public Type ClrType { get; }
    public List<RecordMember> Members { get; } = [];
    internal Func<object> Create { get; }
    internal Func<System.Collections.IList> CreateList { get; }

    public RecordMember? Find(string name)
    {
        foreach (var m in Members)
            if (string.Equals(m.Name, name, StringComparison.Ordinal))
                return m;
        return null;
    }
}

/// <summary>A record type under description: declare its members fluently.</summary>
public sealed class RecordType<TRecord> where TRecord : class, new()
{
    internal RecordSchema Schema { get; } = new(typeof(TRecord), static () => new TRecord(), static () => new List<TRecord>());

    public RecordType<TRecord> Field<TValue>(string name, Func<TRecord, TValue> get, Action<TRecord, TValue> set)
    {
        var kind = FieldKinds.Of(typeof(TValue));
        Add(new RecordMember(name, kind, typeof(TValue), r => get((TRecord)r), (r, v) => set((TRecord)r, (TValue)v!))
        {
            ParseEnum = kind == FieldKind.Enum ? FieldKinds.ParseEnumOf(typeof(TValue)) : null,
        });
        return this;
    }

    /// <summary>
    /// A reference to a scene object or a component of the same tree. With <typeparamref name="TTarget"/> object it
    /// may point at either: templates name the component's kind beside the path.
    /// </summary>
    public RecordType<TRecord> ObjectField<TTarget>(string name, Func<TRecord, TTarget?> get, Action<TRecord, TTarget?> set) where TTarget : class
    {
        FieldKinds.CheckTarget(typeof(TTarget));
        Add(new RecordMember(name, FieldKind.ObjectRef, typeof(TTarget), r => get((TRecord)r), (r, v) => set((TRecord)r, (TTarget?)v)));
        return this;
    }

    /// <summary>An array of references into the same tree (entries may be null).</summary>
    public RecordType<TRecord> ObjectArrayField<TTarget>(string name, Func<TRecord, TTarget?[]?> get, Action<TRecord, TTarget?[]?> set) where TTarget : class
    {
        FieldKinds.CheckTarget(typeof(TTarget));
        Add(new RecordMember(name, FieldKind.ObjectRefArray, typeof(TTarget), r => get((TRecord)r), (r, v) => set((TRecord)r, (TTarget?[]?)v)));
        return this;
    }

    private void Add(RecordMember member)
    {
        if (Schema.Find(member.Name) is not null)
            throw new InvalidOperationException("record " + typeof(TRecord).Name + " already has a member '" + member.Name + "'");
        Schema.Members.Add(member);
    }
}

/// <summary>Which field kind a CLR type is, shared by component fields and record members.</summary>
internal static class FieldKinds
{
    public static Func<string, object?> ParseEnumOf(Type enumType) =>
        text => System.Enum.TryParse(enumType, text, false, out var value) && System.Enum.IsDefined(enumType, value!) ? value : null;

    public static void CheckTarget(Type target)
    {
        if (target != typeof(object) && target != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(target))
            throw new NotSupportedException("an object field holds a SceneObject or a component, not " + target.Name);
    }

    public static FieldKind Of(Type t)
    {
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t == typeof(int)) return FieldKind.Int;
        if (t == typeof(long)) return FieldKind.Long;
        if (t == typeof(float)) return FieldKind.Float;
        if (t == typeof(double)) return FieldKind.Double;
        if (t == typeof(string)) return FieldKind.String;
        if (t == typeof(System.Numerics.Vector2)) return FieldKind.Vector2;
        if (t == typeof(System.Numerics.Vector3)) return FieldKind.Vector3;
        if (t == typeof(System.Numerics.Vector4)) return FieldKind.Vector4;
        if (t == typeof(System.Numerics.Quaternion)) return FieldKind.Quaternion;
        if (t == typeof(Color)) return FieldKind.Color;
        if (t.IsEnum) return FieldKind.Enum;
        if (t == typeof(int[])) return FieldKind.IntArray;
        if (t == typeof(float[])) return FieldKind.FloatArray;
        if (t == typeof(string[])) return FieldKind.StringArray;
        throw new NotSupportedException("a template field cannot hold " + t.Name + "; use AssetField for assets, ObjectField for objects of the tree and RecordListField for lists of records");
    }
}
