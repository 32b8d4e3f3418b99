using System.Collections;
using System.Numerics;

namespace Realm.Engine.Scene;

/// <summary>A transform's children, read-only; a foreach over it allocates nothing (it walks the list itself).</summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>, IEquatable<TransformChildren>
{
    private readonly List<Transform> _list;

    internal TransformChildren(List<Transform> list) => _list = list;

    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    public bool Equals(TransformChildren other) => ReferenceEquals(_list, other._list);
    public override bool Equals(object? obj) => obj is TransformChildren other && Equals(other);
    public override int GetHashCode() => _list.GetHashCode();
    public static bool operator ==(TransformChildren a, TransformChildren b) => a.Equals(b);
    public static bool operator !=(TransformChildren a, TransformChildren b) => !a.Equals(b);
}

public sealed partial class Transform
{
    /// <summary>
    /// Makes room for <paramref name="count"/> children ahead, so that a holder made with its object (an actor's
    /// effect root) takes its first children in play without growing its list.
    /// </summary>
    public void ReserveChildren(int count) => ChildList.EnsureCapacity(count);

    public Transform GetChild(int index) =>
        (uint)index < (uint)ChildList.Count ? ChildList[index] : throw new ArgumentOutOfRangeException(nameof(index), index, Name + " has " + ChildList.Count + " children");

    public TransformChildren Children => new(ChildList);

    /// <summary>The descendant at a path of child names ("a/b/c"), inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // the path is read in place: interface code looks children up by name all through play
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var child in t.ChildList)
            {
                if (child.SceneObject.NameIs(part))
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor)
                return true;
        return false;
    }

    public int GetSiblingIndex() => Parent is null ? SceneObject.Engine.RootIndexOf(SceneObject) : Parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? SceneObject.Engine.RootListOf(SceneObject) : Parent.ChildList;
        if (list is null) return;
        var was = list.IndexOf(this);
        list.Remove(this.SceneObject.Transform);
        var at = Math.Clamp(index, 0, list.Count);
        list.Insert(at, this);
        // the order of the children is what a layout group places by and what a canvas draws and hits by: stamped
        // as a child that came, so what was laid out, kept or passed by below the parent is made again
        if (at != was && Parent is { } parent) ReparentedBelow(parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.SceneObject.IsDestroyed)
                throw new InvalidOperationException("cannot put " + Name + " under destroyed " + parent.Name);
            if (parent.IsChildOf(this))
                throw new InvalidOperationException("cannot put " + Name + " under its own descendant " + parent.Name);
            if (parent.SceneObject.Engine != SceneObject.Engine)
                throw new InvalidOperationException("cannot parent across engines");
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var engine = SceneObject.Engine;
        var scene = SceneObject.Scene;
        // marked while still under the parent it leaves: a transform goes from one list to another dirty, and its
        // parents count their clean children
        WorldChanged();
        if (Parent is null) engine.RemoveRoot(SceneObject);
        else Parent.ChildList.Remove(this);
        ReparentedBelow(Parent);
        Parent = parent;
        ReparentedBelow(parent);
        engine.HierarchyVersion++;
        if (parent is null) engine.AddRoot(SceneObject, scene);
        else parent.ChildList.Add(this);

        if (worldPositionStays)
        {
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            Position = pos;
        }
        engine.RefreshHierarchy(SceneObject);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Staged trees link parent and child without touching the scene.</summary>
    internal void LinkStaged(Transform child)
    {
        // marked under the parent it had, if any: it comes into this list dirty
        child.WorldChanged();
        child.Parent = this;
        ReparentedBelow(this);
        ChildList.Add(child);
        SceneObject.Engine.HierarchyVersion++;
    }

    internal void DetachFromParentForDestroy()
    {
        WorldChanged();
        Parent?.ChildList.Remove(this);
        ReparentedBelow(Parent);
        Parent = null;
        SceneObject.Engine.HierarchyVersion++;
    }
}
