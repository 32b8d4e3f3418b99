/*
 * Turns a JSON node into the value a field's kind calls for, and such a value back into JSON. Read
 * switches on the kind and hands numbers, vectors, arrays, assets, references and record lists to
 * private helpers; Write goes mostly by the runtime type of the value. Bad input is reported
 * through the error text, not by an exception, so a null result counts as a failure only when
 * error is set. References cannot be resolved while reading: they come back as PendingRef, or as
 * RecordRef entries in a PendingRecords, whose Set delegates fill the slots once the tree exists.
 * TryFloat, TryAssetRef and ResolveAsset also work alone, without a Read, and the class keeps no
 * state between calls.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Realm.Engine.Scene;

namespace Realm.Engine.Templates;

/// <summary>Converts template field values between JSON and the kinds a component type declares.</summary>
internal static class FieldValues
{
    /// <summary>An object reference read from a template, waiting for the tree it points into.</summary>
    public sealed record PendingRef(string Path, string? Component = null);

    /// <summary>A reference inside a list of records: where the resolved target goes.</summary>
    public sealed record RecordRef(PendingRef Ref, Type TargetType, Action<object?> Set, string What);

    /// <summary>A list of records read from a template, whose references wait for the tree.</summary>
    public sealed record PendingRecords(System.Collections.IList List, List<RecordRef> Refs);

    public static bool TryFloat(JsonNode? node, out float value)
    {
        value = 0;
        // The range is checked before the cast, since 1e39 is a finite double but would become
        // infinity as a float. NaN and infinity have already been refused by TryDouble, so a true
        // result means a finite float.
        if (!TryDouble(node, out var d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    /// <summary>A number from parsed JSON or from a node built in memory (which holds the CLR value it was made of).</summary>
    public static bool TryDouble(JsonNode? node, out double value)
    {
        value = 0;
        // The kind is tested first so that a string such as "5" is refused and not taken for a
        // number.
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number) return false;
        // Parsed JSON converts to double here. A number too large for a double, such as 1e400, can
        // arrive as infinity, and the finite test turns that into a failure.
        if (v.TryGetValue(out value)) return double.IsFinite(value);
        // A node made in memory from a float, long or int does not answer as a double, so each of
        // these types is asked for in turn. A node holding another CLR number type, such as
        // decimal, ends in false.
        if (v.TryGetValue<float>(out var f)) value = f;
        else if (v.TryGetValue<long>(out var l)) value = l;
        else if (v.TryGetValue<int>(out var i)) value = i;
        else return false;
        return double.IsFinite(value);
    }

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number)
        {
            // The exact integer is tried before the double: above 2^53 a double can no longer hold
            // every whole number, so going through it first would change large ids.
            if (v.TryGetValue(out value)) return true;
            if (v.TryGetValue<int>(out var i))
            {
                value = i;
                return true;
            }
        }
        // Accepts whole numbers written as fractions or exponents: 5.0 gives 5 and 1e3 gives 1000,
        // while 5.5 differs from its floor and fails. The upper bound is 2^63, tested with >=
        // because long.MaxValue itself rounds up to 2^63 as a double; the lower bound, -2^63, is
        // exact and allowed.
        if (!TryDouble(node, out var d) || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758e18) return false;
        value = (long)d;
        return true;
    }

    /// <summary>The value, or null with <paramref name="error"/> set when the JSON does not fit the field.</summary>
    public static object? Read(FieldShape field, JsonNode? node, IAssetResolver? assets, out string? error)
    {
        // Callers have to look at error, not at the result: a JSON null is a valid value for
        // strings, assets, references and record lists, and returns null with error still null.
        // The other kinds refuse it.
        error = null;
        var v = node as JsonValue;
        switch (field.Kind)
        {
            case FieldKind.Bool:
                if (v is not null && v.TryGetValue<bool>(out var b)) return b;
                return Fail("true or false", out error);
            case FieldKind.Int:
                // Read as a long first, so that 3000000000 fails the range test here instead of
                // wrapping round in the cast.
                if (TryLong(node, out var li) && li is >= int.MinValue and <= int.MaxValue) return (int)li;
                return Fail("a 32-bit integer", out error);
            case FieldKind.Long:
                if (TryLong(node, out var l)) return l;
                return Fail("a 64-bit integer", out error);
            case FieldKind.Float:
                if (TryFloat(node, out var f)) return f;
                return Fail("a number", out error);
            case FieldKind.Double:
                if (TryDouble(node, out var d)) return d;
                return Fail("a number", out error);
            case FieldKind.String:
                if (node is null) return null;
                if (v is not null && v.TryGetValue<string>(out var s)) return s;
                return Fail("a string", out error);
            case FieldKind.Enum:
                // Only a JSON string is looked up, so a bare number is refused. ParseEnum has to
                // be set on a field of this kind; a null from it means the name was not found and
                // leads to the error below.
                if (v is not null && v.TryGetValue<string>(out var es) && field.ParseEnum!(es) is { } ev) return ev;
                return Fail("one of the names of " + field.ValueType.Name, out error);
            case FieldKind.Vector2:
            case FieldKind.Vector3:
            case FieldKind.Vector4:
            case FieldKind.Quaternion:
            case FieldKind.Color:
                return ReadVector(field.Kind, node, out error);
            case FieldKind.IntArray:
            case FieldKind.FloatArray:
            case FieldKind.StringArray:
                return ReadArray(field.Kind, node, out error);
            case FieldKind.Asset:
                return ReadAsset(field, node, assets, out error);
            case FieldKind.ObjectRef:
                // resolved once the whole tree is built
                return ReadRef(field, node, assets, out error);
            case FieldKind.ObjectRefArray:
                return ReadRefArray(field, node, assets, out error);
            case FieldKind.RecordList:
                // The schema comes from the descriptor; a field that is not a FieldDescriptor, or
                // has no Record, is refused before its JSON is looked at.
                return field is FieldDescriptor { Record: { } schema } ? ReadRecords(schema, node, assets, out error) : Fail("a described record type", out error);
        }
        return Fail("a supported value", out error);
    }

    /// <summary>A reference into the tree; where any engine object may stand, also an asset by bundle and name.</summary>
    private static object? ReadRef(FieldShape field, JsonNode? node, IAssetResolver? assets, out string? error)
    {
        error = null;
        if (node is null) return null;
        // A field declared as plain object may hold an asset or a component as well as a tree
        // object, so only then are the "bundle" and "component" forms accepted.
        var untyped = field.ValueType == typeof(object);
        // This yields the loaded asset itself, not a PendingRef, which is why callers test the
        // type of the result before deciding to wait.
        if (untyped && node is JsonObject ao && ao.ContainsKey("bundle")) return ReadAsset(field, node, assets, out error);
        if (node is JsonObject r && r["ref"] is JsonValue rv && rv.TryGetValue<string>(out var path))
        {
            // The key counts make the match strict: {"ref": "a/b"} passes, but one unknown extra
            // key refuses the whole reference, so a misspelt "component" is reported and not
            // ignored.
            if (r.Count == 1) return new PendingRef(path);
            if (untyped && r.Count == 2 && r["component"] is JsonValue cv && cv.TryGetValue<string>(out var kind) && kind.Length > 0)
                return new PendingRef(path, kind);
        }
        return Fail(untyped ? "{\"ref\": \"path/from/root\"} with an optional \"component\": \"kind\", or {\"bundle\": ..., \"asset\": ...}" : "{\"ref\": \"path/from/root\"}", out error);
    }

    /// <summary>An array of references; the array itself stands in for a list whose entries wait for the tree.</summary>
    private static object? ReadRefArray(FieldShape field, JsonNode? node, IAssetResolver? assets, out string? error)
    {
        error = null;
        if (node is null) return null;
        if (node is not JsonArray items) return Fail("an array of references", out error);
        // ValueType is the element type here, not the array type. The array gets its full length
        // now, and the slots of waiting references stay null until their Set runs.
        var targets = Array.CreateInstance(field.ValueType, items.Count);
        var refs = new List<RecordRef>();
        for (var k = 0; k < items.Count; k++)
        {
            var item = ReadRef(field, items[k], assets, out error);
            if (error is not null) return Prefix("[" + k + "]", ref error);
            // For [{"ref": "a"}, null] this adds one waiting entry named "[0]", and slot 1 is set
            // to null at once, since a null item is a valid empty reference.
            if (item is PendingRef r) refs.Add(new RecordRef(r, field.ValueType, SetAt(targets, k), "[" + k + "]"));
            else targets.SetValue(item, k);
        }
        return new PendingRecords(targets, refs);
    }

    private static object? ReadRecords(RecordSchema schema, JsonNode? node, IAssetResolver? assets, out string? error)
    {
        error = null;
        if (node is null) return null;
        if (node is not JsonArray a) return Fail("an array of " + schema.ClrType.Name + " records", out error);
        var list = schema.CreateList();
        // One list gathers the references of all records, and each entry's What, such as "record
        // 2.target", tells them apart in messages.
        var refs = new List<RecordRef>();
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonObject o)
                return Fail("record " + i + " to be an object", out error);
            // Members the JSON does not mention keep whatever Create gave them.
            var record = schema.Create();
            foreach (var (key, value) in o)
            {
                // An unknown member refuses the whole list, not just its record; the records built
                // so far are dropped with it.
                var member = schema.Find(key);
                if (member is null)
                {
                    error = "record " + i + ": " + schema.ClrType.Name + " has no member '" + key + "'";
                    return null;
                }
                switch (member.Kind)
                {
                    case FieldKind.ObjectRef:
                        var one = ReadRef(member, value, assets, out error);
                        if (error is not null) return Prefix(What(i, key), ref error);
                        if (one is PendingRef pr) refs.Add(new RecordRef(pr, member.ValueType, SetOn(member, record), What(i, key)));
                        else member.Set(record, one);
                        break;
                    case FieldKind.ObjectRefArray:
                        // A null here leaves the member as Create made it, whereas a null single
                        // reference above is set on the member.
                        if (value is null) break;
                        if (value is not JsonArray items) return Fail(What(i, key) + " to be an array of references", out error);
                        var targets = Array.CreateInstance(member.ValueType, items.Count);
                        for (var k = 0; k < items.Count; k++)
                        {
                            var item = ReadRef(member, items[k], assets, out error);
                            if (error is not null) return Prefix(What(i, key) + "[" + k + "]", ref error);
                            if (item is PendingRef ar) refs.Add(new RecordRef(ar, member.ValueType, SetAt(targets, k), What(i, key) + "[" + k + "]"));
                            else targets.SetValue(item, k);
                        }
                        // The array is handed over before its references are resolved; the waiting
                        // setters write into this same instance later.
                        member.Set(record, targets);
                        break;
                    default:
                        var v = Read(member, value, assets, out error);
                        if (error is not null) return Prefix(What(i, key), ref error);
                        // For a value-type member, a null read without error leaves the value from
                        // Create in place.
                        if (v is null && member.ValueType.IsValueType) break;
                        // A setter may refuse a value that was well-formed JSON. Its
                        // ArgumentException becomes an ordinary error naming the record and
                        // member; other exception types pass through to the caller.
                        try
                        {
                            member.Set(record, v);
                        }
                        catch (ArgumentException e)
                        {
                            error = What(i, key) + ": value refused (" + e.Message + ")";
                            return null;
                        }
                        break;
                }
            }
            list.Add(record);
        }
        return new PendingRecords(list, refs);

        // named only where a message or a waiting reference needs it
        static string What(int i, string key) => "record " + i + "." + key;
    }

    // made only for a reference: a lambda in the loops would make its captures anew for every member read
    private static Action<object?> SetOn(RecordMember member, object record) => v => member.Set(record, v);

    /// <summary>
    /// The index is a parameter so that each delegate keeps its own slot. A lambda written over the
    /// for loop's k would share that one variable, and by the time it ran k would be past the end
    /// of the array.
    /// </summary>
    private static Action<object?> SetAt(Array targets, int index) => v => targets.SetValue(v, index);

    private static object? Prefix(string what, ref string? error)
    {
        // Puts the place in front of an error already set, for example "record 2.weight: expected
        // a number". Returning null lets the caller add the place and leave in one statement.
        error = what + ": " + error;
        return null;
    }

    private static object? Fail(string expected, out string error)
    {
        // The phrase passed in has to read on from "expected", as "record 3 to be an object" does.
        error = "expected " + expected;
        return null;
    }

    private static object? ReadVector(FieldKind kind, JsonNode? node, out string? error)
    {
        error = null;
        var want = kind switch { FieldKind.Vector2 => 2, FieldKind.Vector3 => 3, FieldKind.Color => 4, _ => 4 };
        // A colour may leave out its alpha, so three numbers pass for it as well as four. This
        // test also keeps the loop below within the four floats of the buffer.
        if (node is not JsonArray a || (a.Count != want && !(kind == FieldKind.Color && a.Count == 3)))
            return Fail("an array of " + want + " numbers", out error);
        Span<float> f = stackalloc float[4];
        // Default alpha: [1, 0, 0] becomes the colour (1, 0, 0, 1). Where four numbers are given
        // the loop overwrites it, and the two- and three-number vectors do not read it.
        f[3] = 1;
        for (var i = 0; i < a.Count; i++)
            if (!TryFloat(a[i], out f[i]))
                return Fail("an array of " + want + " numbers", out error);
        return kind switch
        {
            FieldKind.Vector2 => new Vector2(f[0], f[1]),
            FieldKind.Vector3 => new Vector3(f[0], f[1], f[2]),
            FieldKind.Vector4 => new Vector4(f[0], f[1], f[2], f[3]),
            FieldKind.Quaternion => new Quaternion(f[0], f[1], f[2], f[3]),
            _ => new Color(f[0], f[1], f[2], f[3]),
        };
    }

    private static object? ReadArray(FieldKind kind, JsonNode? node, out string? error)
    {
        error = null;
        // Null is refused here, unlike for an array of references; an empty JSON array gives an
        // empty array.
        if (node is not JsonArray a) return Fail("an array", out error);
        switch (kind)
        {
            case FieldKind.IntArray:
                var ints = new int[a.Count];
                for (var i = 0; i < ints.Length; i++)
                {
                    // Follows the same rule as a single integer: [1, 2.0] is read as 1 and 2,
                    // while one 2.5 or one number beyond 32 bits refuses the whole array.
                    if (!TryLong(a[i], out var li2) || li2 is < int.MinValue or > int.MaxValue)
                        return Fail("an array of integers", out error);
                    ints[i] = (int)li2;
                }
                return ints;
            case FieldKind.FloatArray:
                var floats = new float[a.Count];
                for (var i = 0; i < floats.Length; i++)
                    if (!TryFloat(a[i], out floats[i]))
                        return Fail("an array of numbers", out error);
                return floats;
            // Read sends only the three array kinds here, so this is the string array. A null item
            // is not a JsonValue and refuses the array.
            default:
                var strings = new string[a.Count];
                for (var i = 0; i < strings.Length; i++)
                    if (a[i] is not JsonValue sv || !sv.TryGetValue(out strings[i]!))
                        return Fail("an array of strings", out error);
                return strings;
        }
    }

    private static object? ReadAsset(FieldShape field, JsonNode? node, IAssetResolver? assets, out string? error)
    {
        error = null;
        // A null asset is a valid empty field and returns before any resolver is needed, so it
        // reads even when assets is null.
        if (node is null) return null;
        if (!TryAssetRef(node, out var reference)) return Fail("{\"bundle\": ..., \"asset\": ...}", out error);
        return ResolveAsset(field, reference, assets, out error);
    }

    /// <summary>The bundle and name of {"bundle": ..., "asset": ...}.</summary>
    public static bool TryAssetRef(JsonNode node, out AssetRef reference)
    {
        reference = default;
        // Both names have to be strings and be the only two keys. Entry.Of in StagedFields relies
        // on this when it keeps just those two nodes to recognise the field again.
        if (node is not JsonObject o || o["bundle"] is not JsonValue bv || !bv.TryGetValue<string>(out var bundle)
            || o["asset"] is not JsonValue av || !av.TryGetValue<string>(out var name) || o.Count != 2)
            return false;
        reference = new AssetRef(bundle, name);
        return true;
    }

    /// <summary>The loaded asset of that reference, or null with <paramref name="error"/> set when it is missing.</summary>
    public static object? ResolveAsset(FieldShape field, AssetRef reference, IAssetResolver? assets, out string? error)
    {
        error = null;
        if (assets is null)
        {
            error = "asset " + reference + " cannot be resolved: no asset resolver";
            return null;
        }
        var asset = assets.Resolve(reference, field.ValueType);
        // The result is checked against the field's type even though the resolver was given that
        // type, so an asset of the wrong type is reported as missing here and does not fail later
        // in a setter.
        if (asset is null || !field.ValueType.IsInstanceOfType(asset))
        {
            error = "asset " + reference + " of type " + field.ValueType.Name + " is missing";
            return null;
        }
        return asset;
    }

    public static JsonNode? Write(FieldShape field, object? value, IAssetResolver? assets, out string? error)
    {
        error = null;
        // The null test applies to all three kinds: a null reference or list passes on and is
        // written as JSON null, while a set one needs paths that only the tree walk knows.
        if (field.Kind is FieldKind.ObjectRef or FieldKind.ObjectRefArray or FieldKind.RecordList && value is not null)
        {
            error = "object references are written by the tree walk";
            return null;
        }
        switch (value)
        {
            // A null result without error is JSON null, so here too the caller tells failure by
            // error alone.
            case null: return null;
            case bool b: return b;
            case int i: return i;
            case long l: return l;
            // The node holds the float itself, so reading it back without a trip through text
            // takes the float branch of TryDouble.
            case float f: return f;
            case double d: return d;
            case string s: return s;
            case Enum e: return e.ToString();
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            // Alpha is written every time, so a colour read from three numbers comes back as four.
            case Color c: return new JsonArray(c.R, c.G, c.B, c.A);
            case int[] ia: return new JsonArray([.. ia.Select(x => (JsonNode?)x)]);
            case float[] fa: return new JsonArray([.. fa.Select(x => (JsonNode?)x)]);
            case string[] sa: return new JsonArray([.. sa.Select(x => (JsonNode?)x)]);
        }
        // Reached only by values the switch did not match. A missing resolver and an asset that
        // Describe cannot name give the same error.
        if (field.Kind == FieldKind.Asset)
        {
            if (assets?.Describe(value) is { } r) return new JsonObject { ["bundle"] = r.Bundle, ["asset"] = r.Name };
            error = "asset of type " + value.GetType().Name + " has no bundle reference";
            return null;
        }
        error = "cannot write a " + value.GetType().Name;
        return null;
    }
}
