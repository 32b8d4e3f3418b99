using System.Text.Json.Nodes;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine;

public sealed partial class Engine
{
    /// <summary>
    /// An object field of the tree being staged, set once the whole tree exists: the component's field itself or,
    /// with <see cref="Inner"/>, a place inside the list or array the field holds. Names for messages are made
    /// only when one is needed.
    /// </summary>
    private readonly record struct PendingField(Component Owner, FieldDescriptor Field, FieldValues.RecordRef? Inner, Type TargetType,
        FieldValues.PendingRef Ref, SceneObject At, string Type, string Name, bool FromExtras)
    {
        public string What => Type + "." + Name + (Inner is null ? "" : ": " + Inner.What);

        public void Set(object? value)
        {
            if (Inner is not null) Inner.Set(value);
            else Field.Set(Owner, value);
        }
    }

    // a model instantiated for every player would otherwise repeat the same line
    private readonly HashSet<string> _extrasWarned = new(StringComparer.Ordinal);

    private void ExtrasWarning(string line)
    {
        line += "; skipped";
        if (_extrasWarned.Add(line)) Log.Warning(line);
    }

    private static string ExtrasWhere(Template template, string path) => "model '" + template.Name + "', node '" + path + "': extras ";

    /// <summary>
    /// A component a model file's node carries in its extras. Model files come from outside tools, so an unknown
    /// type, a field the type lacks or a value that does not fit is logged and left out; the model still loads.
    /// </summary>
    private void StageExtras(Template template, TemplateComponent tc, SceneObject o, List<PendingField> pending)
    {
        var staged = StagedFields.Of(tc, Components);
        if (staged is null)
        {
            var found = ExtrasType(tc.Type, out var why);
            if (found is null) ExtrasWarning(ExtrasWhere(template, StagedPath(o)) + "'" + tc.Type + "': " + why);
            staged = new StagedFields(Components, tc.Type, found, template.CopiedOnce ? 0 : tc.Fields.Count);
            if (!template.CopiedOnce) tc.Staged = staged;
        }
        if (staged.Type is not { } type) return;
        var c = type.Create();
        if (c is Behaviour b) b.EnabledStaged = tc.Enabled;
        var i = 0;
        foreach (var (name, json) in tc.Fields)
        {
            if (!TryStaged(staged.At(i++), name, json, out var field, out var value, out var error))
            {
                field = Components.FindField(type, name);
                if (field is null)
                {
                    ExtrasWarning(ExtrasWhere(template, StagedPath(o)) + tc.Type + "." + name + ": " + type.Name + " has no such field");
                    continue;
                }
                var named = NamesToRefs(template.Root, field, json, out error);
                value = error is null ? FieldValues.Read(field, named, AssetResolver, out error) : null;
                // a name turned into a reference is read from a node made here, never the template's own
                staged.Keep(i - 1, error is null && ReferenceEquals(named, json) ? StagedFields.Entry.Of(name, field, json, value) : null);
            }
            if (error is not null)
            {
                ExtrasWarning(ExtrasWhere(template, StagedPath(o)) + tc.Type + "." + name + ": " + error);
                continue;
            }
            if (value is FieldValues.PendingRef r)
            {
                pending.Add(new(c, field, null, field.ValueType, r, o, tc.Type, name, true));
                continue;
            }
            var refs = value is FieldValues.PendingRecords records ? records.Refs : null;
            if (refs is not null) value = ((FieldValues.PendingRecords)value!).List;
            try
            {
                field.Set(c, value);
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or NullReferenceException or InvalidOperationException)
            {
                ExtrasWarning(ExtrasWhere(template, StagedPath(o)) + tc.Type + "." + name + ": value refused (" + e.Message + ")");
                continue;
            }
            if (refs is not null)
                foreach (var rr in refs) pending.Add(new(c, field, rr, rr.TargetType, rr.Ref, o, tc.Type, name, true));
        }
        o.AddComponent(c);
    }

    private void ResolveExtrasRef(Template template, SceneObject root, PendingField p)
    {
        object target;
        try
        {
            target = ResolveRef(template, root, p.TargetType, p.Ref, StagedPath(p.At), p.What);
        }
        catch (TemplateException e)
        {
            ExtrasWarning(e.Message);
            return;
        }
        p.Set(target);
    }

    /// <summary>A registered type by its name, or by the last part of its name when only one type ends so.</summary>
    private ComponentType? ExtrasType(string name, out string why)
    {
        why = "";
        if (Components.TryGet(name, out var exact)) return exact;
        ComponentType? found = null;
        var suffix = "." + name;
        foreach (var t in Components.Types)
        {
            if (!t.Name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            if (found is not null && found != t)
            {
                why = "the name fits both '" + found.Name + "' and '" + t.Name + "'";
                return null;
            }
            found = t;
        }
        if (found is null) why = "unknown component type";
        return found;
    }

    /// <summary>
    /// glTF has no references, so extras name nodes: a string where the field (or a record's member) holds an object
    /// of the tree becomes a reference to the node of that name.
    /// </summary>
    private static JsonNode? NamesToRefs(TemplateNode root, FieldShape field, JsonNode? json, out string? error)
    {
        error = null;
        switch (field.Kind)
        {
            case FieldKind.ObjectRef:
                return NodeRef(root, json, ref error);
            case FieldKind.ObjectRefArray when json is JsonArray items:
                var refs = new JsonArray();
                foreach (var item in items) refs.Add(NodeRef(root, item, ref error));
                return refs;
            case FieldKind.RecordList when json is JsonArray list && field is FieldDescriptor { Record: { } schema }:
                var records = new JsonArray();
                foreach (var item in list)
                {
                    if (item is not JsonObject o)
                    {
                        records.Add(item?.DeepClone());
                        continue;
                    }
                    var copy = new JsonObject();
                    foreach (var (key, value) in o)
                    {
                        if (schema.Find(key) is not { Kind: FieldKind.ObjectRef or FieldKind.ObjectRefArray } m)
                        {
                            copy[key] = value?.DeepClone();
                            continue;
                        }
                        copy[key] = NamesToRefs(root, m, value, out var e);
                        if (e is not null)
                        {
                            error = "record " + (records.Count) + "." + key + ": " + e;
                            return null;
                        }
                    }
                    records.Add(copy);
                }
                return records;
            default:
                return json;
        }
    }

    private static JsonNode? NodeRef(TemplateNode root, JsonNode? json, ref string? error)
    {
        if (json is not JsonValue v || !v.TryGetValue<string>(out var name)) return json?.DeepClone();
        foreach (var child in root.Children)
            if (PathTo(child, name) is { } path)
                return new JsonObject { ["ref"] = path };
        error ??= "no node named '" + name + "' in the model";
        return null;
    }

    // depth first, the first node of the name: a model's node names are unique. The path is joined on the way back
    // from the node found, not for every node passed on the way to it
    private static string? PathTo(TemplateNode node, string name)
    {
        if (string.Equals(node.Name, name, StringComparison.Ordinal)) return node.Name;
        foreach (var child in node.Children)
            if (PathTo(child, name) is { } below)
                return node.Name + "/" + below;
        return null;
    }
}
