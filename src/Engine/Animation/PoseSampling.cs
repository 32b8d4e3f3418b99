using System.Numerics;

namespace Realm.Engine.Animation;

/// <summary>
/// Clip sampling and bone palettes over plain arrays: what the animator does per bone, without scene objects, for
/// code that animates many skeletons (and for measuring).
/// </summary>
public static class PoseSampling
{
    /// <summary>For each curve of the clip, the index of its bone, or -1 when the skeleton has no bone of that name.</summary>
    public static int[] Bind(AnimationClip clip, IReadOnlyDictionary<string, int> boneIndex)
    {
        var map = new int[clip.Curves.Count];
        for (var i = 0; i < map.Length; i++) map[i] = boneIndex.TryGetValue(clip.Curves[i].Bone, out var b) ? b : -1;
        return map;
    }

    /// <summary>Writes the local placement of every bone the clip animates at <paramref name="time"/> seconds.</summary>
    public static void Sample(AnimationClip clip, int[] binding, float time, Span<Vector3> position, Span<Quaternion> rotation, Span<Vector3> scale)
    {
        var curves = clip.Curves;
        for (var i = 0; i < binding.Length; i++)
        {
            var b = binding[i];
            if (b < 0) continue;
            var c = curves[i];
            if (c.Position is not null) position[b] = c.SamplePosition(time);
            if (c.Rotation is not null) rotation[b] = c.SampleRotation(time);
            if (c.Scale is not null) scale[b] = c.SampleScale(time);
        }
    }

    /// <summary>
    /// World matrices of a skeleton whose bones list parents first (<paramref name="parents"/>[i] &lt; i, -1 for a root),
    /// and the skinning palette: bind pose times bone world, for row vectors.
    /// </summary>
    public static void ComputePalette(ReadOnlySpan<int> parents, ReadOnlySpan<Vector3> position, ReadOnlySpan<Quaternion> rotation,
        ReadOnlySpan<Vector3> scale, ReadOnlySpan<Matrix4x4> bindPoses, Span<Matrix4x4> world, Span<Matrix4x4> palette)
    {
        for (var i = 0; i < parents.Length; i++)
        {
            var local = Compose(position[i], rotation[i], scale[i]);
            var p = parents[i];
            world[i] = p >= 0 ? local * world[p] : local;
            palette[i] = bindPoses[i] * world[i];
        }
    }

    /// <summary>Scale, then rotation, then translation.</summary>
    public static Matrix4x4 Compose(Vector3 t, Quaternion r, Vector3 s)
    {
        var m = Matrix4x4.CreateFromQuaternion(r);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z;
        return m;
    }
}
