using System.Numerics;

namespace Realm.Engine.Scene;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. World convention: y up, left-handed, x right,
/// z forward; a positive yaw turns clockwise seen from above (yaw 90 faces +x), a positive pitch looks down.
/// Angles in degrees; rotations are System.Numerics quaternions applied to column vectors (parent * local).
/// </summary>
public sealed partial class Transform : Component
{
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public int ChildCount => ChildList.Count;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => _localRotation = EngineMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.FromEuler(value);
    }

    /// <summary>The world scale as the product of the scales above (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, for row vectors as System.Numerics multiplies them.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = EngineMath.LookRotation(dir, up);
    }

    public void Rotate(Vector3 eulerDegrees) => _localRotation = Quaternion.Normalize(_localRotation * EngineMath.FromEuler(eulerDegrees));
}
