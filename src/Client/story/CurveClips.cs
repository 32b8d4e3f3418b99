using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using SceneColor = Realm.Engine.Scene.Color;

namespace Reelcut
{
    public enum PropertyTypeInfo { Color = 0, Double = 1, Float = 2, Int = 3, Long = 4, None = 5, Quaternion = 6, Vector2 = 7, Vector3 = 8, Vector4 = 9 }

    /// <summary>One animated member of the actor: a component kind, its member's name and type, and up to four curves.</summary>
    public sealed class MemberClipCurveData
    {
        public string Type = "";
        public string PropertyName = "";
        public bool IsProperty = true;
        public PropertyTypeInfo PropertyType = PropertyTypeInfo.None;
        public AnimationCurve Curve1 = new(), Curve2 = new(), Curve3 = new(), Curve4 = new();

        public AnimationCurve GetCurve(int i) => i switch { 1 => Curve1, 2 => Curve2, 3 => Curve3, _ => Curve4 };

        /// <summary>Keys flattened as time, value, in-tangent, out-tangent, as the story templates write them.</summary>
        public static AnimationCurve FromKeys(float[]? flat)
        {
            if (flat is null || flat.Length == 0) return new AnimationCurve();
            var keys = new Keyframe[flat.Length / 4];
            for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(flat[4 * i], flat[4 * i + 1], flat[4 * i + 2], flat[4 * i + 3]);
            return new AnimationCurve(keys);
        }

        public static float[] ToKeys(AnimationCurve c) => c.Keys.SelectMany(k => new[] { k.Time, k.Value, k.InTangent, k.OutTangent }).ToArray();
    }

    /// <summary>
    /// The members a story may animate, each with its reader and writer: curve clips reach the scene only through
    /// this table, never through a member looked up by name.
    /// </summary>
    public static class AnimatableMembers
    {
        public sealed record Member(string Type, string Name, PropertyTypeInfo Kind, Func<SceneObject, object?> Read, Action<SceneObject, object> Write);

        private static readonly Member[] Table =
        [
            new("Transform", "localPosition", PropertyTypeInfo.Vector3, o => o.Transform.LocalPosition, (o, v) => o.Transform.LocalPosition = (Vector3)v),
            new("Transform", "localEulerAngles", PropertyTypeInfo.Vector3, o => o.Transform.LocalEulerAngles, (o, v) => o.Transform.LocalEulerAngles = (Vector3)v),
            new("Transform", "localScale", PropertyTypeInfo.Vector3, o => o.Transform.LocalScale, (o, v) => o.Transform.LocalScale = (Vector3)v),
            new("Transform", "localRotation", PropertyTypeInfo.Quaternion, o => o.Transform.LocalRotation, (o, v) => o.Transform.LocalRotation = Quaternion.Normalize((Quaternion)v)),
            new("Camera", "fieldOfView", PropertyTypeInfo.Float, o => o.GetComponent<Camera>()?.FieldOfView, (o, v) => { if (o.GetComponent<Camera>() is { } c) c.FieldOfView = (float)v; }),
            new("Light", "intensity", PropertyTypeInfo.Float, o => o.GetComponent<Light>()?.Intensity, (o, v) => { if (o.GetComponent<Light>() is { } l) l.Intensity = (float)v; }),
            new("Light", "color", PropertyTypeInfo.Color, o => o.GetComponent<Light>()?.Color, (o, v) => { if (o.GetComponent<Light>() is { } l) l.Color = (SceneColor)v; }),
        ];

        /// <summary>The member of a kind by name, when the table allows it with that value type.</summary>
        public static Member? Find(string type, string name, PropertyTypeInfo kind) =>
            Array.Find(Table, m => m.Type == type && m.Name == name && m.Kind == kind);
    }

    /// <summary>Curves keyed in cut-scene time that set members of the actor while the clip spans the time.</summary>
    public sealed class ReelActorClipCurve : ReelGlobalAction, Helpers.IRevertable
    {
        public List<MemberClipCurveData> curveData = new();
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        private SceneObject? Actor => (TimelineTrack as CurveTrack)?.Actor?.SceneObject;

        /// <summary>The first member the table does not allow, named; null when every member is allowed.</summary>
        public string? FindRefusedMember()
        {
            foreach (var d in curveData)
            {
                if (d.Type.Length == 0 || d.PropertyName.Length == 0 || d.PropertyType == PropertyTypeInfo.None) continue;
                if (AnimatableMembers.Find(d.Type, d.PropertyName, d.PropertyType) is null)
                    return d.Type + "." + d.PropertyName + " (" + d.PropertyType + ")";
            }
            return null;
        }

        public static object? Evaluate(MemberClipCurveData d, float t) => d.PropertyType switch
        {
            PropertyTypeInfo.Color => new SceneColor(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long => d.Curve1.Evaluate(t),
            PropertyTypeInfo.Quaternion => new Quaternion(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            PropertyTypeInfo.Vector2 => new Vector2(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t)),
            PropertyTypeInfo.Vector3 => new Vector3(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t)),
            PropertyTypeInfo.Vector4 => new Vector4(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            _ => null,
        };

        public void SampleTime(float time)
        {
            if (Actor is not { } actor || time < firetime || time > firetime + duration) return;
            foreach (var d in curveData)
            {
                if (AnimatableMembers.Find(d.Type, d.PropertyName, d.PropertyType) is not { } m) continue;
                if (Evaluate(d, time) is { } v) m.Write(actor, v);
            }
        }

        public Helpers.RevertInfo[]? CacheState()
        {
            if (Actor is not { } actor) return null;
            var saved = new List<Helpers.RevertInfo>();
            foreach (var d in curveData)
            {
                if (AnimatableMembers.Find(d.Type, d.PropertyName, d.PropertyType) is not { } m || m.Read(actor) is not { } v) continue;
                saved.Add(new Helpers.RevertInfo(this, d.Type + "." + d.PropertyName, v, x => m.Write(actor, x!)));
            }
            return saved.ToArray();
        }

        public override void Trigger() { }
        public override void End() { }
    }
}
