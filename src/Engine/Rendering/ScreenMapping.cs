using System.Numerics;

namespace Realm.Engine.Rendering;

/// <summary>
/// A camera's mapping between the world, its viewport and the screen, as the camera stood when it was read: its
/// placement, lens, viewport rectangle and target size. Screen points are pixels from the bottom left, z the distance
/// in front of the camera; viewport points run 0 to 1 over the camera's rect.
/// </summary>
public readonly struct ScreenMapping
{
    private readonly Matrix4x4 _worldToLocal, _localToWorld;
    private readonly bool _orthographic;
    private readonly float _orthographicSize, _tanHalfFieldOfView, _aspect;
    private readonly Vector4 _rect;
    private readonly int _targetWidth, _targetHeight, _pixelWidth, _pixelHeight;

    internal ScreenMapping(Camera camera)
    {
        var t = camera.Transform;
        _worldToLocal = t.WorldToLocal;
        _localToWorld = t.LocalToWorld;
        _orthographic = camera.Orthographic;
        _orthographicSize = camera.OrthographicSize;
        _tanHalfFieldOfView = camera.TanHalfFieldOfView;
        _rect = camera.Rect;
        (_targetWidth, _targetHeight) = camera.TargetSize;
        _pixelWidth = Pixels(_targetWidth, _rect.Z);
        _pixelHeight = Pixels(_targetHeight, _rect.W);
        _aspect = (float)_pixelWidth / _pixelHeight;
    }

    /// <summary>The whole pixels a camera's rect covers of <paramref name="target"/> along one side (at least one).</summary>
    internal static int Pixels(int target, float share) => Math.Max(1, (int)MathF.Round(target * share));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, _worldToLocal);
        if (_orthographic)
            return new Vector3(0.5f + p.X / (_orthographicSize * _aspect) * 0.5f, 0.5f + p.Y / _orthographicSize * 0.5f, p.Z);
        var t = _tanHalfFieldOfView;
        var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        return new Vector3(0.5f + p.X / (z * t * _aspect) * 0.5f, 0.5f + p.Y / (z * t) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v) =>
        new(_rect.X * _targetWidth + v.X * _pixelWidth, _rect.Y * _targetHeight + v.Y * _pixelHeight, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s) =>
        new((s.X - _rect.X * _targetWidth) / _pixelWidth, (s.Y - _rect.Y * _targetHeight) / _pixelHeight, s.Z);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector3 local;
        if (_orthographic)
            local = new Vector3((v.X * 2 - 1) * _orthographicSize * _aspect, (v.Y * 2 - 1) * _orthographicSize, v.Z);
        else
        {
            var t = _tanHalfFieldOfView;
            local = new Vector3((v.X * 2 - 1) * t * _aspect * v.Z, (v.Y * 2 - 1) * t * v.Z, v.Z);
        }
        return Vector3.Transform(local, _localToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));
}
