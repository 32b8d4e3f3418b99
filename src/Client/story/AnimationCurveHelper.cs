using System.Numerics;
using Realm.Engine.Tweens;
using SceneColor = Realm.Engine.Scene.Color;

namespace Reelcut
{
    /// <summary>
    /// Key editing of a curve clip's curves, for the story editor: a key set at a time replaces the key already there,
    /// and a member's whole value is keyed across the curves that hold its parts (the inverse of
    /// <see cref="ReelClipCurve.evaluate"/>). The running client never edits keys.
    /// </summary>
    public static class AnimationCurveHelper
    {
        /// <summary>How many curves a member of <paramref name="type"/> uses, in the order curve 1 to 4.</summary>
        public static int CurveCount(PropertyTypeInfo type) => type switch
        {
            PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long => 1,
            PropertyTypeInfo.Vector2 => 2,
            PropertyTypeInfo.Vector3 => 3,
            PropertyTypeInfo.Color or PropertyTypeInfo.Quaternion or PropertyTypeInfo.Vector4 => 4,
            _ => 0,
        };

        /// <summary>Sets a key at <paramref name="time"/>, replacing the key there; the key's index in the curve.</summary>
        public static int AddKey(AnimationCurve curve, float time, float value)
        {
            ArgumentNullException.ThrowIfNull(curve);
            if (!float.IsFinite(time) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(time), "a key needs a finite time and value (got " + time + ", " + value + ")");
            var keys = curve.Keys.Where(k => k.Time != time).Append(new Keyframe(time, value)).ToArray();
            curve.Keys = keys;
            return Array.FindIndex(curve.Keys, k => k.Time == time);
        }

        /// <summary>Moves key <paramref name="index"/> to a new time and value, replacing a key already at that time; its new index.</summary>
        public static int MoveKey(AnimationCurve curve, int index, float time, float value)
        {
            ArgumentNullException.ThrowIfNull(curve);
            if ((uint)index >= (uint)curve.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "the curve has " + curve.Length + " keys");
            if (!float.IsFinite(time) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(time), "a key needs a finite time and value (got " + time + ", " + value + ")");
            var old = curve[index];
            var keys = curve.Keys.Where((k, i) => i != index && k.Time != time).Append(old with { Time = time, Value = value }).ToArray();
            curve.Keys = keys;
            return Array.FindIndex(curve.Keys, k => k.Time == time);
        }

        /// <summary>Removes key <paramref name="index"/>.</summary>
        public static void RemoveKey(AnimationCurve curve, int index)
        {
            ArgumentNullException.ThrowIfNull(curve);
            if ((uint)index >= (uint)curve.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "the curve has " + curve.Length + " keys");
            curve.Keys = curve.Keys.Where((_, i) => i != index).ToArray();
        }

        /// <summary>
        /// Keys <paramref name="value"/> (of the member's type) at <paramref name="time"/>, one part a curve, so that the
        /// clip gives that value there; a value of another type is refused and no curve changes.
        /// </summary>
        public static void AddKeys(MemberClipCurveData data, float time, object value)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(value);
            float[] parts = (data.PropertyType, value) switch
            {
                (PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long, float f) => [f],
                (PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long, double d) => [(float)d],
                (PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long, int i) => [i],
                (PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long, long l) => [l],
                (PropertyTypeInfo.Vector2, Vector2 v) => [v.X, v.Y],
                (PropertyTypeInfo.Vector3, Vector3 v) => [v.X, v.Y, v.Z],
                (PropertyTypeInfo.Vector4, Vector4 v) => [v.X, v.Y, v.Z, v.W],
                (PropertyTypeInfo.Quaternion, Quaternion q) => [q.X, q.Y, q.Z, q.W],
                (PropertyTypeInfo.Color, SceneColor c) => [c.R, c.G, c.B, c.A],
                _ => throw new ArgumentException("a " + value.GetType().Name + " is not a value of a " + data.PropertyType + " member", nameof(value)),
            };
            if (!float.IsFinite(time) || parts.Any(p => !float.IsFinite(p)))
                throw new ArgumentOutOfRangeException(nameof(time), "a key needs a finite time and value");
            for (var i = 0; i < parts.Length; i++) AddKey(data.GetCurve(i + 1), time, parts[i]);
        }
    }
}
