/*
 * Finds config rows in Lua tables by id, by a pair of ids, by a field's value or as a whole table,
 * and hands them back as C# row objects. The typed and untyped public shapes turn the row class
 * into a RowInfo and pass it to private methods, which push a Lua function and its arguments, call
 * it, and bind the table that comes back through Bind. Rows found by id or id pair are cached per
 * table and key, and of the whole-table lists only the latest is kept, so callers share those
 * objects. Field lookups ask Lua afresh.
 */
using System.Collections;
using System.Reflection;

namespace Config2;

public sealed partial class ConfigAsset2
{
    /// <summary>
    /// Seeded with the registry and extended by InfoOf, which reads and writes it only under a lock
    /// on the dictionary itself. Two registry entries for one class would make ToDictionary throw
    /// while the statics are set up.
    /// </summary>
    [ProcessWide("what reflection finds of the row kinds: the same for every boot")]
    private static readonly Dictionary<Type, RowInfo> _rowInfos = ConfigRows.All.ToDictionary(r => r.RowType);

    /// <summary>
    /// The runtime keeps one Info per T, so the lock and dictionary lookup in InfoOf run once for a
    /// class and later typed calls only read a field. The constraints on T already meet the check
    /// InfoOf makes.
    /// </summary>
    private static class RowOf<T> where T : class, IConfigObj, new()
    {
        public static readonly RowInfo Info = InfoOf(typeof(T));
    }

    /// <summary>How to make rows of a class: the generated registry, else (a class of the scripts' own) by reflection.</summary>
    public static RowInfo InfoOf(Type type)
    {
        // Held through the building as well, so two threads asking for the same new class get one
        // RowInfo.
        lock (_rowInfos)
        {
            if (_rowInfos.TryGetValue(type, out var info)) return info;
            if (!typeof(IConfigObj).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                throw new ArgumentException(type + " is no row class with a constructor without arguments", nameof(type));
            // Only public int and string properties become columns. The table name is the class's
            // short name, without its namespace.
            var columns = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.PropertyType == typeof(int) || p.PropertyType == typeof(string))
                .Select(p => new ColumnInfo(p.Name, p.PropertyType == typeof(int) ? ColumnType.Int : ColumnType.String,
                    new ColumnKey(type.Name, p.Name), r => p.GetValue(r)))
                .ToArray();
            // The list is made for the exact row class because the typed shapes cast it to
            // List<T>; a List<IConfigObj> would fail that cast.
            var listType = typeof(List<>).MakeGenericType(type);
            info = new RowInfo(type.Name, type, () => (IConfigObj)Activator.CreateInstance(type)!,
                () => (IList)Activator.CreateInstance(listType)!, columns);
            _rowInfos[type] = info;
            return info;
        }
    }

    // ---- generic shapes: what callers use ------------------------------------------------------------------

    public T? GetById<T>(int id) where T : class, IConfigObj, new() => (T?)GetById(RowOf<T>.Info, id);
    public T? GetById<T>(string id) where T : class, IConfigObj, new() => (T?)GetById(RowOf<T>.Info, id);
    public T? GetById<T>(string id, string secondId) where T : class, IConfigObj, new() => (T?)GetById(RowOf<T>.Info, id, secondId);
    public List<T>? getAll<T>() where T : class, IConfigObj, new() => (List<T>?)getAll(RowOf<T>.Info);
    /// <summary>
    /// With an id this is a field lookup on the first key column, so it can give several rows and
    /// is not cached. The last argument tells which of text and number is sent.
    /// </summary>
    public List<T>? getAll<T>(int id) where T : class, IConfigObj, new() => (List<T>?)ByFirstKey(RowOf<T>.Info, null, id, false);
    public List<T>? getAll<T>(string id) where T : class, IConfigObj, new() => (List<T>?)ByFirstKey(RowOf<T>.Info, id, 0, true);
    public List<T>? getByField<T>(string fieldName, string value) where T : class, IConfigObj, new() => (List<T>?)getByField(RowOf<T>.Info, fieldName, value, 0, true);
    public List<T>? getByField<T>(string fieldName, int value) where T : class, IConfigObj, new() => (List<T>?)getByField(RowOf<T>.Info, fieldName, null, value, false);

    // ---- untyped shapes, by run-time row class ---------------------------------------------------------------

    public object? GetById(Type type, int id) => GetById(InfoOf(type), id);
    public object? GetById(Type type, string id) => GetById(InfoOf(type), id);
    public object? GetById(Type type, string id, string secondId) => GetById(InfoOf(type), id, secondId);
    public IList? getAll(Type type) => getAll(InfoOf(type));
    public IList? getAll(Type type, int id) => ByFirstKey(InfoOf(type), null, id, false);
    public IList? getAll(Type type, string id) => ByFirstKey(InfoOf(type), id, 0, true);
    public IList? getByField(Type type, string fieldName, string value) => getByField(InfoOf(type), fieldName, value, 0, true);
    public IList? getByField(Type type, string fieldName, int value) => getByField(InfoOf(type), fieldName, null, value, false);

    private object? GetById(RowInfo info, int id)
    {
        // Asked before the cache, so without the bound function even a cached row is not returned.
        if (!Bound(_getById)) return null;
        if (TryHit(_cache1IdInt, info.Table, id, out var hit)) return hit;
        var lua = _lua!;
        lua.PushRef(_getById!);
        // Lua expects the function below its arguments, and the count given to Answer must match
        // the pushes: table and id make 2.
        LuaNative.PushString(lua.L, info.Table);
        LuaNative.lua_pushinteger(lua.L, id);
        return Answer(lua, info, 2, ref _cache1IdInt, id, null);
    }

    private object? GetById(RowInfo info, string id)
    {
        if (!Bound(_getById)) return null;
        ArgumentNullException.ThrowIfNull(id);
        // Text and int ids have separate caches, so asking for 7 and then "7" calls Lua twice and,
        // if both are found, makes two row objects.
        if (TryHit(_cache1IdStr, info.Table, id, out var hit)) return hit;
        var lua = _lua!;
        lua.PushRef(_getById!);
        LuaNative.PushString(lua.L, info.Table);
        LuaNative.PushString(lua.L, id);
        return Answer(lua, info, 2, ref _cache1IdStr, id, StringComparer.Ordinal);
    }

    private static bool TryHit<TKey>(Dictionary<string, Dictionary<TKey, object>>? cache, string table, TKey key, out object? row) where TKey : notnull
    {
        row = null;
        return cache is not null && cache.TryGetValue(table, out var byKey) && byKey.TryGetValue(key, out row);
    }

    /// <summary>Calls the function pushed with its arguments; a table answer is bound and cached, nil gives nothing.</summary>
    private static object? Answer<TKey>(ConfigLuaState lua, RowInfo info, int nargs, ref Dictionary<string, Dictionary<TKey, object>>? cache, TKey key, IEqualityComparer<TKey>? comparer)
        where TKey : notnull
    {
        lua.Call(nargs);
        var tb = lua.TakeTableResult();
        // A missing row is not remembered, so the next request for the same id calls Lua again.
        if (tb is null) return null;
        var row = Bind(info, tb);
        // Stored only after binding, so a row whose SetData throws never enters the cache.
        Store(ref cache, info.Table, comparer)[key] = row;
        return row;
    }

    /// <summary>
    /// Creates both levels on first use; the ref lets it set the caller's cache field. The comparer
    /// counts only when a table's inner dictionary is made, so callers sharing a cache must pass
    /// the same one.
    /// </summary>
    private static Dictionary<TKey, object> Store<TKey>(ref Dictionary<string, Dictionary<TKey, object>>? cache, string table, IEqualityComparer<TKey>? comparer)
        where TKey : notnull
    {
        cache ??= new(StringComparer.Ordinal);
        if (!cache.TryGetValue(table, out var byKey)) cache[table] = byKey = new(comparer);
        return byKey;
    }

    /// <summary>The pair itself is the key: padded texts collided ("7" and "07" padded alike).</summary>
    private object? GetById(RowInfo info, string id, string secondId)
    {
        if (!Bound(_GetByField2)) return null;
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(secondId);
        var name = info.Table;
        var key = (id, secondId);
        if (TryHit(_cacheMulIdGp, name, key, out var hit)) return hit;
        // Both checks on the key columns come before the first push, so a throw here leaves
        // nothing on the Lua stack.
        if (!AllCfgs.idMaps.TryGetValue(name, out var keys)) throw new KeyNotFoundException("no key columns listed for " + name);
        if (keys.Length < 2) throw new InvalidOperationException("no second id in " + name);
        var lua = _lua!;
        var L = lua.L;
        // Five arguments: the table, then each key column followed by its id.
        lua.PushRef(_GetByField2!);
        LuaNative.PushString(L, name);
        LuaNative.PushString(L, keys[0]);
        LuaNative.PushString(L, id);
        LuaNative.PushString(L, keys[1]);
        LuaNative.PushString(L, secondId);
        return Answer(lua, info, 5, ref _cacheMulIdGp, key, null);
    }

    private IList? getAll(RowInfo info)
    {
        var name = info.Table;
        // Only one table is remembered: reading A, B and A again calls Lua three times. A hit
        // returns the same list object, so a caller that changes it changes it for later callers.
        if (cacheList is not null && string.Equals(name, cacheListName, StringComparison.Ordinal)) return cacheList;
        if (!Bound(_getAll)) return null;
        var list = info.NewList();
        var lua = _lua!;
        lua.PushRef(_getAll!);
        LuaNative.PushString(lua.L, name);
        lua.Call(1);
        // An answer that is no table gives an empty list, which is not remembered; null means the
        // function is not bound.
        if (!FillList(lua, info, list)) return list;
        cacheList = list;
        cacheListName = name;
        return list;
    }

    /// <summary>The rows whose first key column holds the id: a field lookup on that column.</summary>
    private IList? ByFirstKey(RowInfo info, string? text, int number, bool byText) => getByField(info, AllCfgs.FirstKey(info.Table), text, number, byText);

    /// <summary>Arguments are checked before anything is pushed, so a refused call leaves the Lua stack as it was.</summary>
    private IList? getByField(RowInfo info, string fieldName, string? text, int number, bool byText)
    {
        if (!Bound(_GetByField)) return null;
        ArgumentNullException.ThrowIfNull(fieldName);
        // Named "value" because that is the parameter the public callers see.
        if (byText) ArgumentNullException.ThrowIfNull(text, "value");
        var lua = _lua!;
        var L = lua.L;
        lua.PushRef(_GetByField!);
        LuaNative.lua_pushboolean(L, 0);
        LuaNative.PushString(L, info.Table);
        LuaNative.PushString(L, fieldName);
        if (byText) LuaNative.PushString(L, text!);
        else LuaNative.lua_pushinteger(L, number);
        lua.Call(4);
        // FillList's result is not needed here: an answer that is no table leaves the new list
        // empty.
        var list = info.NewList();
        FillList(lua, info, list);
        return list;
    }

    /// <summary>Binds elements 1..n of the answer on top of the stack (popped); false when the answer is not a table.</summary>
    private static bool FillList(ConfigLuaState lua, RowInfo info, IList list)
    {
        var L = lua.L;
        if (LuaNative.lua_type(L, -1) != LuaNative.TTable)
        {
            LuaNative.Pop(L, 1);
            return false;
        }
        try
        {
            // Lua arrays start at 1, hence the inclusive bound.
            for (long i = 1; i <= (long)LuaNative.lua_rawlen(L, -1); i++)
            {
                _ = LuaNative.lua_rawgeti(L, -1, i);
                // Whichever branch runs, the element must leave the stack, since the next turn
                // looks for the answer table at -1 again.
                LuaRef? tb = null;
                if (LuaNative.lua_type(L, -1) == LuaNative.TTable) tb = lua.TakeRef();
                else LuaNative.Pop(L, 1);
                // An element that is no table still gets a row, bound to null, so positions hold:
                // {row, 5, row} gives three entries.
                list.Add(Bind(info, tb));
            }
        }
        finally
        {
            // In a finally so that the answer is popped even when binding a row throws.
            LuaNative.Pop(L, 1);
        }
        return true;
    }

    /// <summary>
    /// Makes a new object per call, so one Lua row reached by id and by field gives two C# objects.
    /// </summary>
    private static IConfigObj Bind(RowInfo info, LuaRef? tb)
    {
        var row = info.Create();
        row.SetData(tb);
        return row;
    }

    /// <summary>Loads every row of the table into the by-id cache under its first key column.</summary>
    public void CacheAll(Type type)
    {
        var info = InfoOf(type);
        // Also leaves this table as the remembered list, whose row objects the by-id cache then
        // shares.
        var list = getAll(info);
        if (list is null || list.Count == 0) return;
        var column = info.Find(AllCfgs.FirstKey(info.Table));
        if (column is null) return;
        var name = info.Table;
        // Only the cache matching the key column's type is filled. With an int key, GetById(7) is
        // then answered without Lua, while GetById("7") still goes there.
        if (column.Type == ColumnType.String)
        {
            var byId = Store(ref _cache1IdStr, name, StringComparer.Ordinal);
            // Rows replace entries already cached, and of two rows with one key the later wins. A
            // null key throws midway, with the rows before it already stored.
            foreach (IConfigObj row in list)
                byId[(string?)column.Get(row) ?? throw new ArgumentNullException(name + "." + column.Name, "a row without its key")] = row;
        }
        else if (column.Type == ColumnType.Int)
        {
            var byId = Store(ref _cache1IdInt, name, null);
            foreach (IConfigObj row in list) byId[(int)column.Get(row)!] = row;
        }
    }

    public void CacheAll<T>() where T : class, IConfigObj, new() => CacheAll(typeof(T));
}
