/*
 * Turns templates into object trees and object trees back into templates. Instantiation runs
 * through Stage, which builds the whole tree outside the scene, then through placement, then
 * Commit. Object references are collected in a pending list while nodes are built and set only
 * when the tree is complete, since a reference may name a node that is built later. A live object
 * is copied by saving it to a template and instantiating that, with AssetResolver swapped for the
 * duration so that assets without a bundle name survive the trip. The pending list and
 * AssetResolver are engine state that is taken and put back around a run, and both allow a copy to
 * start inside another.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine;

public sealed partial class Engine
{
    /// <summary>Resolves asset references of template fields; none by default (such templates are refused).</summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>
    /// Builds the template's tree, named "&lt;name&gt;(Clone)", at the top of the active scene or under
    /// <paramref name="parent"/>: the template's root placement is local to the parent, or world placement when
    /// <paramref name="worldPositionStays"/>. A bad template throws <see cref="TemplateException"/> and leaves nothing behind.
    /// </summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var root = Stage(template);
        // The staged root has no parent yet, so its local placement can be read as a world
        // placement. It has to be converted before Commit is handed the parent.
        if (parent is not null && worldPositionStays) ToLocalOf(root.Transform, parent, root.Transform.LocalPosition, root.Transform.LocalRotation);
        Commit(root, parent);
        return root;
    }

    /// <summary>Builds the template's tree at a world position and rotation, optionally under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = Stage(template);
        // Without a parent, local and world placement are the same and the template's own scale
        // stays as it is. With one, ToLocalOf converts position and rotation and also divides the
        // scale by the parent's.
        if (parent is null)
            root.Transform.SetLocalPositionAndRotation(position, rotation);
        else
            ToLocalOf(root.Transform, parent, position, rotation);
        Commit(root, parent);
        return root;
    }

    /// <summary>
    /// Copies a live object tree (every component on it must be of a registered kind). The copy shares the
    /// original's assets, those made at run time too (a combined mesh, a material copy), which a saved template
    /// could not name.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        WithLiveAssets(() => Instantiate(SaveTemplate(original, original.Name, copiedOnce: true), parent, worldPositionStays));

    /// <summary>
    /// Both the save and the instantiation sit inside the delegate: the save registers assets with
    /// the temporary resolver, and staging has to look them up in that same one.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        WithLiveAssets(() => Instantiate(SaveTemplate(original, original.Name, copiedOnce: true), position, rotation, parent));

    /// <summary>
    /// Runs a copy with AssetResolver wrapped in a LiveAssets, and puts the previous resolver back
    /// even when the copy throws.
    /// </summary>
    private SceneObject WithLiveAssets(Func<SceneObject> copy)
    {
        var outer = AssetResolver;
        // A copy started inside another keeps using the resolver in place. Its assets are appended
        // to the same list, so indexes already handed out stay valid.
        if (outer is LiveAssets) return copy();
        AssetResolver = new LiveAssets(outer);
        try
        {
            return copy();
        }
        finally
        {
            AssetResolver = outer;
        }
    }

    /// <summary>Names the assets of one live copy that no bundle names, by their place in its own list.</summary>
    private sealed class LiveAssets(IAssetResolver? inner) : IAssetResolver
    {
        /// <summary>
        /// References with this bundle name are answered from the list below; all others go to the
        /// inner resolver.
        /// </summary>
        private const string Bundle = "\0live";
        /// <summary>
        /// An asset's index here is its name, so entries are only appended. Describing one asset
        /// twice adds two entries, and both names lead back to the same object.
        /// </summary>
        private readonly List<object> _held = new();

        public object? Resolve(AssetRef reference, Type assetType)
        {
            if (reference.Bundle != Bundle) return inner?.Resolve(reference, assetType);
            // NumberStyles.None accepts digits only, so a sign or a space fails the parse and only
            // the upper bound needs checking. The name "2" needs at least three held assets. An
            // asset of the wrong type gives null, as an unknown name does.
            return int.TryParse(reference.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
                && i < _held.Count && assetType.IsInstanceOfType(_held[i]) ? _held[i] : null;
        }

        public AssetRef? Describe(object asset)
        {
            // A name the inner resolver knows is preferred, so only assets it cannot name are held
            // here.
            if (inner?.Describe(asset) is { } named) return named;
            _held.Add(asset);
            // The index is taken after the add: the first held asset is named "0", the second "1".
            // Resolve parses it with the same invariant culture.
            return new AssetRef(Bundle, (_held.Count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Checks that the template would build (types, fields, assets) without touching the scene.</summary>
    public void ValidateTemplate(Template template) => DiscardStaged(Stage(template));

    /// <summary>Saves an object tree with its registered components and their fields.</summary>
    public Template SaveTemplate(SceneObject obj, string templateName) => SaveTemplate(obj, templateName, copiedOnce: false);

    /// <summary>
    /// Saves the tree under obj, which is also the root that reference paths are relative to. With
    /// copiedOnce, staging does not keep its readings of the fields on the template, as there is no
    /// second copy to reuse them.
    /// </summary>
    private Template SaveTemplate(SceneObject obj, string templateName, bool copiedOnce)
    {
        return new Template(templateName, Save(obj.Transform, obj.Name)) { CopiedOnce = copiedOnce };

        // Goes depth first, a node's components before its children. The path only serves error
        // messages and, unlike a reference path, begins with the root's name.
        TemplateNode Save(Transform t, string path)
        {
            var o = t.SceneObject;
            var node = new TemplateNode
            {
                Name = o.Name,
                Active = o.ActiveSelf,
                Layer = o.Layer,
                Tag = o.Tag,
                Position = t.LocalPosition,
                Rotation = t.LocalRotation,
                Scale = t.LocalScale,
            };
            foreach (var c in o.ComponentList)
            {
                // The transform is already covered by the node's position, rotation and scale.
                if (c is Transform || c.Destroyed) continue;
                // Find's answer counts only if it is for exactly this class. Otherwise a component
                // could be saved as another type and come back without its own fields.
                var type = Components.Find(c.GetType()) is { } found && found.ClrType == c.GetType()
                    ? found
                    : throw new TemplateException(templateName, path, "component " + c.GetType().Name + " is not a registered component type");
                // A component that is not a Behaviour has no enabled switch and is written as
                // enabled.
                var tc = new TemplateComponent { Type = type.Name, Enabled = c is not Behaviour b || b.Enabled };
                foreach (var field in Components.AllFields(type))
                {
                    // The three kinds handled first can hold objects of the tree, which must be
                    // written as paths relative to obj. FieldValues.Write gets the other kinds,
                    // along with the resolver for assets.
                    if (field.Kind == FieldKind.ObjectRef)
                    {
                        tc.Fields[field.Name] = WriteRef(field.Get(c), false, path, type.Name + "." + field.Name);
                        continue;
                    }
                    if (field.Kind == FieldKind.ObjectRefArray)
                    {
                        // A missing array is saved as null and an empty one as an empty JSON
                        // array, so the two stay distinct.
                        tc.Fields[field.Name] = field.Get(c) is Array items ? WriteRefs(items, path, type.Name + "." + field.Name) : null;
                        continue;
                    }
                    if (field.Kind == FieldKind.RecordList)
                    {
                        tc.Fields[field.Name] = WriteRecords(field.Record!, field.Get(c) as System.Collections.IList, path, type.Name + "." + field.Name);
                        continue;
                    }
                    var json = FieldValues.Write(field, field.Get(c), AssetResolver, out var error);
                    if (error is not null) throw new TemplateException(templateName, path, type.Name + "." + field.Name + ": " + error);
                    tc.Fields[field.Name] = json;
                }
                node.Components.Add(tc);
            }
            foreach (var child in t.ChildList)
                node.Children.Add(Save(child, path + "/" + child.Name));
            return node;
        }

        // Writes each record as a JSON object keyed by member name. A null list gives null, but a
        // null record inside a list is refused with its index in the message.
        System.Text.Json.Nodes.JsonNode? WriteRecords(RecordSchema schema, System.Collections.IList? records, string path, string what)
        {
            if (records is null) return null;
            var list = new System.Text.Json.Nodes.JsonArray();
            for (var i = 0; i < records.Count; i++)
            {
                var record = records[i] ?? throw new TemplateException(templateName, path, what + ": record " + i + " is missing");
                var o = new System.Text.Json.Nodes.JsonObject();
                foreach (var m in schema.Members)
                {
                    var where = what + ": record " + i + "." + m.Name;
                    var value = m.Get(record);
                    switch (m.Kind)
                    {
                        case FieldKind.ObjectRef:
                            // A member declared as object says nothing about what it holds, so
                            // WriteRef is told to accept assets and to note a component's type.
                            o[m.Name] = WriteRef(value, m.ValueType == typeof(object), path, where);
                            break;
                        case FieldKind.ObjectRefArray:
                            if (value is not Array items)
                            {
                                o[m.Name] = null;
                                break;
                            }
                            var refs = new System.Text.Json.Nodes.JsonArray();
                            for (var k = 0; k < items.Length; k++) refs.Add(WriteRef(items.GetValue(k), m.ValueType == typeof(object), path, where + "[" + k + "]"));
                            o[m.Name] = refs;
                            break;
                        default:
                            var json = FieldValues.Write(m, value, AssetResolver, out var error);
                            if (error is not null) throw new TemplateException(templateName, path, where + ": " + error);
                            o[m.Name] = json;
                            break;
                    }
                }
                list.Add(o);
            }
            return list;
        }

        System.Text.Json.Nodes.JsonArray WriteRefs(Array items, string path, string what)
        {
            var refs = new System.Text.Json.Nodes.JsonArray();
            for (var k = 0; k < items.Length; k++) refs.Add(WriteRef(items.GetValue(k), false, path, what + "[" + k + "]"));
            return refs;
        }

        // Writes a reference as the path of names from the saved root down to the target, leaving
        // out the root's own name. A target outside the tree, or one its path does not lead back
        // to, throws.
        System.Text.Json.Nodes.JsonNode? WriteRef(object? value, bool untyped, string path, string what)
        {
            // Only an untyped place may hold an asset here. A value the resolver cannot describe
            // falls through to the switch below and is refused there.
            if (untyped && value is not (null or SceneObject or Component) && AssetResolver?.Describe(value) is { } asset)
                return new System.Text.Json.Nodes.JsonObject { ["bundle"] = asset.Bundle, ["asset"] = asset.Name };
            var target = value switch
            {
                null => null,
                SceneObject so => so,
                Component comp => comp.OwnerOrNull,
                _ => throw new TemplateException(templateName, path, what + ": a " + value.GetType().Name + " is neither an object of the tree nor an asset of a bundle"),
            };
            // Reached for a null value and for a component that no longer has an owner; both are
            // saved as null.
            if (target is null) return null;
            string? kind = null;
            // The type name is needed only for an untyped place. Elsewhere the declared type tells
            // ResolveRef which component to fetch from the node.
            if (untyped && value is Component named)
                kind = Components.Find(named.GetType()) is { } ct && ct.ClrType == named.GetType()
                    ? ct.Name
                    : throw new TemplateException(templateName, path, what + ": component " + named.GetType().Name + " is not a registered component type");
            var names = new List<string>();
            var tr = target.Transform;
            // Climbs from the target to the saved root, inserting at the front so the names end up
            // in top-down order. A Hand under an Arm under the root gives "Arm/Hand"; the root
            // itself gives an empty path.
            for (; tr is not null && tr != obj.Transform; tr = tr.Parent) names.Insert(0, tr.Name);
            // Running out of parents means the climb never met the saved root.
            if (tr is null) throw new TemplateException(templateName, path, what + ": refers to " + target.Name + " outside the saved tree");
            var relative = string.Join("/", names);
            // Looks the path up with Find, the way ResolveRef will on loading. Two siblings named
            // "Hand" share one path and Find can return only one of them, so a reference to the
            // other is refused here instead of silently changing its target.
            var back = relative.Length == 0 ? obj.Transform : obj.Transform.Find(relative);
            if (back != target.Transform)
                throw new TemplateException(templateName, path, what + ": path '" + relative + "' is ambiguous (siblings share a name)");
            var reference = new System.Text.Json.Nodes.JsonObject { ["ref"] = relative };
            if (kind is not null) reference["component"] = kind;
            return reference;
        }
    }

    /// <summary>
    /// Rewrites a staged root so that it lands at the given world placement under the parent. Call
    /// it once per root, because the scale is divided in place.
    /// </summary>
    private static void ToLocalOf(Transform staged, Transform parent, Vector3 worldPosition, Quaternion worldRotation)
    {
        staged.LocalPosition = parent.InverseTransformPoint(worldPosition);
        staged.LocalRotation = Quaternion.Inverse(parent.Rotation) * worldRotation;
        var ps = parent.LossyScale;
        var s = staged.LocalScale;
        // Divides per axis by the parent's accumulated scale: 1 under a parent scaled 2 becomes
        // 0.5, which shows as 1 in the world. An axis where the parent's scale is 0 gets 0,
        // avoiding a division that would give infinity or NaN.
        staged.LocalScale = new Vector3(ps.X == 0 ? 0 : s.X / ps.X, ps.Y == 0 ? 0 : s.Y / ps.Y, ps.Z == 0 ? 0 : s.Z / ps.Z);
    }

    /// <summary>
    /// The spare list for the next staging; null while a staging has it in use.
    /// </summary>
    private List<PendingField>? _stagePending;

    /// <summary>Builds the tree outside the scene; components get their fields but no callbacks until the commit.</summary>
    private SceneObject Stage(Template template)
    {
        // the engine's own list, grown once, unless a staging runs inside another (a component's setter copying)
        var pending = _stagePending ?? new List<PendingField>();
        // Marks the list as taken. A staging started by a component's setter then makes its own
        // list, and cannot add to or clear this one while it is being walked.
        _stagePending = null;
        SceneObject root;
        try
        {
            root = Build(template.Root, null);
        }
        catch
        {
            // Only the list needs handling here, as Build has already discarded the partial tree.
            Return(pending);
            throw;
        }
        try
        {
            // All nodes exist by now, so a reference may point forward, backward or to the root.
            foreach (var p in pending)
            {
                if (p.FromExtras)
                {
                    // A reference from extras that cannot be resolved is logged and its field left
                    // alone, whereas one from a regular template component throws and ends the
                    // staging.
                    ResolveExtrasRef(template, root, p);
                    continue;
                }
                p.Set(ResolveRef(template, root, p.TargetType, p.Ref, StagedPath(p.At), p.What));
            }
        }
        catch
        {
            // Build has returned, so its own cleanup no longer covers a failure at this stage.
            DiscardStaged(root);
            throw;
        }
        finally
        {
            Return(pending);
        }
        // Comes after the references are resolved, so that paths in error messages show the
        // template's names without the suffix.
        root.Name = template.Root.Name + "(Clone)";
        return root;

        void Return(List<PendingField> list)
        {
            // Clearing drops the references to components and objects, so the kept list does not
            // hold a finished or discarded tree in memory.
            list.Clear();
            _stagePending = list;
        }

        // Creates one node and then its children. An exception passes up through the enclosing
        // calls to the root's call, which does the cleanup.
        SceneObject Build(TemplateNode node, SceneObject? parent)
        {
            var o = new SceneObject(this, node.Name, live: false) { Layer = node.Layer, Tag = node.Tag };
            o.SetActiveStaged(node.Active);
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            // Linked before the components are staged, because StagedPath climbs the parents to
            // name the node in an error message.
            parent?.Transform.LinkStaged(o.Transform);
            try
            {
                foreach (var tc in node.Components)
                {
                    if (tc.FromExtras)
                    {
                        StageExtras(template, tc, o, pending);
                        continue;
                    }
                    StageComponent(template, tc, o, pending);
                }
                foreach (var child in node.Children)
                    Build(child, o);
            }
            catch
            {
                // Only the root's call discards, since DiscardStaged walks down through the linked
                // children and reaches the nodes built so far.
                if (parent is null) DiscardStaged(o);
                throw;
            }
            return o;
        }
    }

    /// <summary>One component of a template node, its fields read or taken from the last copy's reading.</summary>
    private void StageComponent(Template template, TemplateComponent tc, SceneObject o, List<PendingField> pending)
    {
        // Null means there is no kept reading to use for this component, so the type is looked up
        // and a new reading started.
        var staged = StagedFields.Of(tc, Components);
        if (staged is null)
        {
            if (!Components.TryGet(tc.Type, out var found))
                throw new TemplateException(template.Name, StagedPath(o), "unknown component type '" + tc.Type + "'");
            // A template copied once gets no room for readings and nothing is stored on it. Other
            // templates keep the reading on the component for later copies.
            staged = new StagedFields(Components, tc.Type, found, template.CopiedOnce ? 0 : tc.Fields.Count);
            if (!template.CopiedOnce) tc.Staged = staged;
        }
        // Not null here: an unknown type has thrown above. Only StageExtras makes a reading
        // without a type, and Build sends components from extras there.
        var type = staged.Type!;
        var c = type.Create();
        if (c is Behaviour b) b.EnabledStaged = tc.Enabled;
        // Matches fields to kept entries by their position in the component's field list.
        var i = 0;
        foreach (var (name, json) in tc.Fields)
        {
            if (!TryStaged(staged.At(i), name, json, out var field, out var value, out var error))
            {
                field = Components.FindField(type, name) ?? throw new TemplateException(template.Name, StagedPath(o), tc.Type + " has no field '" + name + "'");
                value = FieldValues.Read(field, json, AssetResolver, out error);
                // A failed reading is not kept, so the next copy reads the JSON again.
                staged.Keep(i, error is null ? StagedFields.Entry.Of(name, field, json, value) : null);
            }
            // Advanced before the branches below, some of which continue; otherwise later fields
            // would be matched with the wrong entries.
            i++;
            if (error is not null) throw new TemplateException(template.Name, StagedPath(o), tc.Type + "." + name + ": " + error);
            if (value is FieldValues.PendingRef r)
            {
                // The field is not set at all for now; Stage sets it once the target can be found.
                pending.Add(new(c, field, null, field.ValueType, r, o, tc.Type, name, false));
                continue;
            }
            if (value is FieldValues.PendingRecords records)
            {
                // The list itself goes into the field now, and the references inside its records
                // are filled in later through each entry's Inner.
                value = records.List;
                foreach (var rr in records.Refs)
                    pending.Add(new(c, field, rr, rr.TargetType, rr.Ref, o, tc.Type, name, false));
            }
            try
            {
                field.Set(c, value);
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or NullReferenceException or InvalidOperationException)
            {
                // Failures of these kinds gain the template, node and field in their message.
                // Other exceptions pass through unchanged, and Build discards the tree in both
                // cases.
                throw new TemplateException(template.Name, StagedPath(o), tc.Type + "." + name + ": value refused (" + e.Message + ")");
            }
        }
        // By now the directly readable values are set, but object references are still waiting in
        // the pending list.
        o.AddComponent(c);
    }

    /// <summary>The field's value from the last copy's reading, its asset looked up again; false when its JSON changed since.</summary>
    private bool TryStaged(StagedFields.Entry? entry, string name, System.Text.Json.Nodes.JsonNode? json,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FieldDescriptor? field, out object? value, out string? error)
    {
        (field, value, error) = (null, null, null);
        // Both the name and the JSON must match, so a field edited or moved since the last copy is
        // read afresh.
        if (entry is null || !entry.Fits(name, json)) return false;
        field = entry.Field;
        // An asset is looked up on every copy because the resolver may have changed in between. A
        // failed lookup still returns true with error set, so callers must check error as well.
        value = entry.Asset is { } asset ? FieldValues.ResolveAsset(field, asset, AssetResolver, out error) : entry.Value;
        return true;
    }

    /// <summary>Where a staged object sits in its template: the names from the root down (staging renames the root last).</summary>
    private static string StagedPath(SceneObject o)
    {
        // For a Hand under an Arm under a root named Robot this gives "Robot/Arm/Hand". It is
        // meant for messages; reference paths leave the root out.
        var t = o.Transform;
        if (t.Parent is null) return t.Name;
        var path = t.Name;
        for (t = t.Parent; t is not null; t = t.Parent) path = t.Name + "/" + path;
        return path;
    }

    /// <summary>The object of the staged tree a reference names: the scene object, or its component of the named or declared kind.</summary>
    private object ResolveRef(Template template, SceneObject root, Type targetType, FieldValues.PendingRef reference, string where, string what)
    {
        // An empty path means the root, matching what WriteRef saves for it.
        var target = reference.Path.Length == 0 ? root.Transform : root.Transform.Find(reference.Path);
        // Null stands for the scene object itself, the default for a place declared as SceneObject
        // or object.
        Type? wanted = targetType == typeof(SceneObject) || targetType == typeof(object) ? null : targetType;
        if (reference.Component is not null)
        {
            if (!Components.TryGet(reference.Component, out var kind))
                throw new TemplateException(template.Name, where, what + ": unknown component type '" + reference.Component + "'");
            // A component named in the reference takes precedence over the declared type. This is
            // how an untyped place gets back a component and not its scene object.
            wanted = kind.ClrType;
        }
        object? value = target is null ? null : wanted is null ? target.SceneObject : target.SceneObject.GetComponent(wanted);
        // Covers a path that leads nowhere, a node without the wanted component, and a named
        // component that does not fit the declared type.
        if (value is null || !targetType.IsInstanceOfType(value))
            throw new TemplateException(template.Name, where, what + ": no " + (wanted ?? (targetType == typeof(object) ? typeof(SceneObject) : targetType)).Name + " at '" + reference.Path + "' in the template");
        return value;
    }

    /// <summary>A staged tree never woke: no callbacks, just mark it dead so stray references see it destroyed.</summary>
    private static void DiscardStaged(SceneObject o)
    {
        // Sets the flags directly on this object's components, then on the whole subtree, and on
        // the object itself last.
        foreach (var c in o.ComponentList) c.Destroyed = true;
        foreach (var child in o.Transform.ChildList) DiscardStaged(child.SceneObject);
        o.IsDestroyed = true;
    }
}
