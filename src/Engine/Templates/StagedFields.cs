using System.Text.Json.Nodes;
using Realm.Engine.Scene;

namespace Realm.Engine.Templates;

/// <summary>
/// What staging read of one template component, kept on it so that the next copy of the same template takes the
/// values instead of reading the JSON again (a pooled object's miss in play would otherwise parse strings, enum
/// names and asset names anew for every copy). Only values copies may share are kept: numbers, strings, enums and
/// vectors, boxed once and unboxed by each setter, and an asset's name, resolved again for every copy since its
/// bundle may have gone and come back since. Arrays, records and references are read for each copy, which owns
/// them. An entry stands only while its field is still the JSON it was read from, in the same place.
/// </summary>
internal sealed class StagedFields
{
    public StagedFields(ComponentRegistry registry, string typeName, ComponentType? type, int count)
    {
        Registry = registry;
        RegistryVersion = registry.Version;
        TypeName = typeName;
        Type = type;
        Entries = new Entry?[count];
    }

    public ComponentRegistry Registry { get; }
    public int RegistryVersion { get; }
    public string TypeName { get; }
    /// <summary>The kind the type name found; null for a model's extras whose name found none (warned once).</summary>
    public ComponentType? Type { get; }
    public Entry?[] Entries { get; }

    /// <summary>What was read of field <paramref name="i"/>, when it is kept (a one-off reading keeps nothing).</summary>
    public Entry? At(int i) => i < Entries.Length ? Entries[i] : null;

    /// <summary>Keeps what was read of field <paramref name="i"/> (null: nothing a copy may share).</summary>
    public void Keep(int i, Entry? entry)
    {
        if (i < Entries.Length) Entries[i] = entry;
    }

    /// <summary>The component's staging record when it was made by this registry as it stands, for this type name and field count.</summary>
    public static StagedFields? Of(TemplateComponent tc, ComponentRegistry registry) =>
        tc.Staged is { } s && s.Registry == registry && s.RegistryVersion == registry.Version && string.Equals(s.TypeName, tc.Type, StringComparison.Ordinal) && s.Entries.Length == tc.Fields.Count ? s : null;

    /// <summary>
    /// One field as read: its descriptor, the JSON it came from (with the nodes inside it, a vector's numbers or an
    /// asset's two names, which JSON may swap in place) and the shared value or the asset's name.
    /// </summary>
    public sealed record Entry(string Name, FieldDescriptor Field, JsonNode? Source, JsonNode?[]? Inner, object? Value, AssetRef? Asset)
    {
        /// <summary>Whether the field of that name still holds the JSON this entry was read from.</summary>
        public bool Fits(string name, JsonNode? node)
        {
            if (!ReferenceEquals(node, Source) || !string.Equals(name, Name, StringComparison.Ordinal)) return false;
            var inner = Inner;
            if (inner is null) return true;
            switch (node)
            {
                case JsonArray a:
                    if (a.Count != inner.Length) return false;
                    for (var i = 0; i < inner.Length; i++)
                        if (!ReferenceEquals(a[i], inner[i]))
                            return false;
                    return true;
                case JsonObject o:
                    return o.Count == 2 && ReferenceEquals(o["bundle"], inner[0]) && ReferenceEquals(o["asset"], inner[1]);
                default:
                    return false;
            }
        }

        /// <summary>The entry for a field read without error, or null when its value belongs to each copy alone.</summary>
        public static Entry? Of(string name, FieldDescriptor field, JsonNode? node, object? value)
        {
            switch (field.Kind)
            {
                case FieldKind.Bool or FieldKind.Int or FieldKind.Long or FieldKind.Float or FieldKind.Double or FieldKind.String or FieldKind.Enum:
                    // a JSON value never changes; only its place in the fields may
                    return node is null or JsonValue ? new Entry(name, field, node, null, value, null) : null;
                case FieldKind.Vector2 or FieldKind.Vector3 or FieldKind.Vector4 or FieldKind.Quaternion or FieldKind.Color:
                    if (node is not JsonArray a) return null;
                    var items = new JsonNode?[a.Count];
                    for (var i = 0; i < items.Length; i++)
                    {
                        if (a[i] is not (null or JsonValue)) return null;
                        items[i] = a[i];
                    }
                    return new Entry(name, field, node, items, value, null);
                case FieldKind.Asset:
                    if (node is null) return new Entry(name, field, null, null, null, null);
                    if (node is not JsonObject o || !FieldValues.TryAssetRef(node, out var reference)) return null;
                    return new Entry(name, field, node, [o["bundle"], o["asset"]], null, reference);
                default:
                    return null;
            }
        }
    }
}
