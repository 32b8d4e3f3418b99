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
        if (parent is not null && worldPositionStays) ToLocalOf(root.Transform, parent, root.Transform.LocalPosition, root.Transform.LocalRotation);
        Commit(root, parent);
        return root;
    }

    /// <summary>Builds the template's tree at a world position and rotation, optionally under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = Stage(template);
        if (parent is null)
            root.Transform.SetLocalPositionAndRotation(position, rotation);
        else
            ToLocalOf(root.Transform, parent, position, rotation);
        Commit(root, parent);
        return root;
    }

    /// <summary>Copies a live object tree (every component on it must be of a registered kind).</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate(SaveTemplate(original, original.Name), parent, worldPositionStays);

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(SaveTemplate(original, original.Name), position, rotation, parent);

    /// <summary>Checks that the template would build (types, fields, assets) without touching the scene.</summary>
    public void ValidateTemplate(Template template) => DiscardStaged(Stage(template));

    /// <summary>Saves an object tree with its registered components and their fields.</summary>
    public Template SaveTemplate(SceneObject obj, string templateName)
    {
        return new Template(templateName, Save(obj.Transform, obj.Name));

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
                if (c is Transform || c.Destroyed) continue;
                var type = Components.Find(c.GetType()) is { } found && found.ClrType == c.GetType()
                    ? found
                    : throw new TemplateException(templateName, path, "component " + c.GetType().Name + " is not a registered component type");
                var tc = new TemplateComponent { Type = type.Name, Enabled = c is not Behaviour b || b.Enabled };
                foreach (var field in Components.AllFields(type))
                {
                    if (field.Kind == FieldKind.ObjectRef)
                    {
                        tc.Fields[field.Name] = WriteRef(field.Get(c), path, type.Name + "." + field.Name);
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

        System.Text.Json.Nodes.JsonNode? WriteRef(object? value, string path, string what)
        {
            var target = value switch
            {
                null => null,
                SceneObject so => so,
                Component comp => comp.OwnerOrNull,
                _ => null,
            };
            if (target is null) return null;
            var names = new List<string>();
            var tr = target.Transform;
            for (; tr is not null && tr != obj.Transform; tr = tr.Parent) names.Insert(0, tr.Name);
            if (tr is null) throw new TemplateException(templateName, path, what + ": refers to " + target.Name + " outside the saved tree");
            var relative = string.Join("/", names);
            var back = relative.Length == 0 ? obj.Transform : obj.Transform.Find(relative);
            if (back != target.Transform)
                throw new TemplateException(templateName, path, what + ": path '" + relative + "' is ambiguous (siblings share a name)");
            return new System.Text.Json.Nodes.JsonObject { ["ref"] = relative };
        }
    }

    private static void ToLocalOf(Transform staged, Transform parent, Vector3 worldPosition, Quaternion worldRotation)
    {
        staged.LocalPosition = parent.InverseTransformPoint(worldPosition);
        staged.LocalRotation = Quaternion.Inverse(parent.Rotation) * worldRotation;
        var ps = parent.LossyScale;
        var s = staged.LocalScale;
        staged.LocalScale = new Vector3(ps.X == 0 ? 0 : s.X / ps.X, ps.Y == 0 ? 0 : s.Y / ps.Y, ps.Z == 0 ? 0 : s.Z / ps.Z);
    }

    /// <summary>Builds the tree outside the scene; components get their fields but no callbacks until the commit.</summary>
    private SceneObject Stage(Template template)
    {
        var pending = new List<(Component Owner, FieldDescriptor Field, string Path, string Where, string TypeName)>();
        var root = Build(template.Root, template.Root.Name, null);
        try
        {
            foreach (var (owner, field, refPath, where, typeName) in pending)
            {
                var target = refPath.Length == 0 ? root.Transform : root.Transform.Find(refPath);
                object? value = target is null ? null
                    : field.ValueType == typeof(SceneObject) ? target.SceneObject
                    : target.SceneObject.GetComponent(field.ValueType);
                if (value is null)
                    throw new TemplateException(template.Name, where, typeName + "." + field.Name + ": no " + field.ValueType.Name + " at '" + refPath + "' in the template");
                field.Set(owner, value);
            }
        }
        catch
        {
            DiscardStaged(root);
            throw;
        }
        root.Name = template.Root.Name + "(Clone)";
        return root;

        SceneObject Build(TemplateNode node, string path, SceneObject? parent)
        {
            var o = new SceneObject(this, node.Name, live: false) { Layer = node.Layer, Tag = node.Tag };
            o.SetActiveStaged(node.Active);
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            parent?.Transform.LinkStaged(o.Transform);
            try
            {
                foreach (var tc in node.Components)
                {
                    if (!Components.TryGet(tc.Type, out var type))
                        throw new TemplateException(template.Name, path, "unknown component type '" + tc.Type + "'");
                    var c = type.Create();
                    if (c is Behaviour b) b.EnabledStaged = tc.Enabled;
                    foreach (var (name, json) in tc.Fields)
                    {
                        var field = Components.FindField(type, name) ?? throw new TemplateException(template.Name, path, tc.Type + " has no field '" + name + "'");
                        var value = FieldValues.Read(field, json, AssetResolver, out var error);
                        if (error is not null) throw new TemplateException(template.Name, path, tc.Type + "." + name + ": " + error);
                        if (value is FieldValues.PendingRef r)
                        {
                            pending.Add((c, field, r.Path, path, tc.Type));
                            continue;
                        }
                        try
                        {
                            field.Set(c, value);
                        }
                        catch (Exception e) when (e is ArgumentException or InvalidCastException or NullReferenceException or InvalidOperationException)
                        {
                            throw new TemplateException(template.Name, path, tc.Type + "." + name + ": value refused (" + e.Message + ")");
                        }
                    }
                    o.AddComponent(c);
                }
                foreach (var child in node.Children)
                    Build(child, path + "/" + child.Name, o);
            }
            catch
            {
                if (parent is null) DiscardStaged(o);
                throw;
            }
            return o;
        }
    }

    /// <summary>A staged tree never woke: no callbacks, just mark it dead so stray references see it destroyed.</summary>
    private static void DiscardStaged(SceneObject o)
    {
        foreach (var c in o.ComponentList) c.Destroyed = true;
        foreach (var child in o.Transform.ChildList) DiscardStaged(child.SceneObject);
        o.IsDestroyed = true;
    }
}
