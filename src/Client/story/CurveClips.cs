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

        /// <summary>Replaces curve <paramref name="i"/>, addressed as <see cref="GetCurve"/> does.</summary>
        public void SetCurve(int i, AnimationCurve curve)
        {
            ArgumentNullException.ThrowIfNull(curve);
            switch (i)
            {
                case 1: Curve1 = curve; break;
                case 2: Curve2 = curve; break;
                case 3: Curve3 = curve; break;
                default: Curve4 = curve; break;
            }
        }

        /// <summary>The member's value on <paramref name="component"/>'s object now; null when the member is not one a story may animate.</summary>
        public object? getCurrentValue(Component component)
        {
            ArgumentNullException.ThrowIfNull(component);
            if (component.IsDestroyed) return null;
            return AnimatableMembers.Find(Type, PropertyName, PropertyType)?.Read(component.SceneObject);
        }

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

    /// <summary>An action whose curves, keyed in cut-scene time, give member values while it spans the time.</summary>
    public abstract class ReelClipCurve : ReelGlobalAction
    {
        public List<MemberClipCurveData> curveData = new();

        public static object? evaluate(MemberClipCurveData d, float t) => d.PropertyType switch
        {
            PropertyTypeInfo.Color => new SceneColor(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            PropertyTypeInfo.Double or PropertyTypeInfo.Float or PropertyTypeInfo.Int or PropertyTypeInfo.Long => d.Curve1.Evaluate(t),
            PropertyTypeInfo.Quaternion => new Quaternion(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            PropertyTypeInfo.Vector2 => new Vector2(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t)),
            PropertyTypeInfo.Vector3 => new Vector3(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t)),
            PropertyTypeInfo.Vector4 => new Vector4(d.Curve1.Evaluate(t), d.Curve2.Evaluate(t), d.Curve3.Evaluate(t), d.Curve4.Evaluate(t)),
            _ => null,
        };

        protected bool Spans(float time) => time >= firetime && time <= firetime + duration;

        /// <summary>The first member the table does not allow, named; null when every member is allowed.</summary>
        public virtual string? FindRefusedMember()
        {
            foreach (var d in curveData)
            {
                if (d.Type.Length == 0 || d.PropertyName.Length == 0 || d.PropertyType == PropertyTypeInfo.None) continue;
                if (AnimatableMembers.Find(d.Type, d.PropertyName, d.PropertyType) is null)
                    return d.Type + "." + d.PropertyName + " (" + d.PropertyType + ")";
            }
            return null;
        }

        public abstract void SampleTime(float time);

        public override void Trigger() { }
        public override void End() { }

        // Editing: the keys are in cut-scene time, so a clip moved or resized takes its keys with it.

        /// <summary>
        /// Adds a member of <paramref name="component"/>'s kind to animate, its curves empty; a member a story may not
        /// animate is refused here, where the editor can say so, rather than when the story plays.
        /// </summary>
        public MemberClipCurveData AddClipCurveData(Component component, string name, bool isProperty, PropertyTypeInfo type)
        {
            ArgumentNullException.ThrowIfNull(component);
            ArgumentException.ThrowIfNullOrEmpty(name);
            var kind = component.GetType().Name;
            if (AnimatableMembers.Find(kind, name, type) is null)
                throw new ArgumentException(kind + "." + name + " (" + type + ") is not a member a story may animate", nameof(name));
            var d = new MemberClipCurveData { Type = kind, PropertyName = name, IsProperty = isProperty, PropertyType = type };
            curveData.Add(d);
            return d;
        }

        /// <summary>Moves the clip to start at <paramref name="time"/>, every key shifted by as much.</summary>
        public void AlterFiretime(float time)
        {
            if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "a clip starts at a finite time");
            TranslateCurves(time - firetime);
            firetime = time;
        }

        /// <summary>Makes the clip <paramref name="time"/> seconds long, its keys' distances from its start scaled to fit.</summary>
        public void AlterDuration(float time)
        {
            // a clip of no length would fold every key onto its start for good
            if (!(time > 0) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "a clip lasts a positive time");
            if (duration > 0)
            {
                float start = firetime, scale = time / duration;
                MoveKeys(t => start + (t - start) * scale);
            }
            duration = time;
        }

        /// <summary>Shifts every key of every curve by <paramref name="amount"/> seconds.</summary>
        public void TranslateCurves(float amount)
        {
            if (!float.IsFinite(amount)) throw new ArgumentOutOfRangeException(nameof(amount), amount, "keys move by a finite time");
            MoveKeys(t => t + amount);
        }

        /// <summary>Moves the keys at <paramref name="oldTime"/> of every curve to <paramref name="newTime"/>.</summary>
        public void updateKeyframeTime(float oldTime, float newTime)
        {
            if (!float.IsFinite(newTime)) throw new ArgumentOutOfRangeException(nameof(newTime), newTime, "a key moves to a finite time");
            MoveKeys(t => t == oldTime ? newTime : t);
        }

        private void MoveKeys(Func<float, float> time)
        {
            foreach (var d in curveData)
                for (var i = 1; i <= 4; i++)
                {
                    var curve = d.GetCurve(i);
                    if (curve.Length == 0) continue;
                    var keys = curve.Keys;
                    for (var k = 0; k < keys.Length; k++) keys[k] = keys[k] with { Time = time(keys[k].Time) };
                    curve.Keys = keys;
                }
        }
    }

    /// <summary>Curves keyed in cut-scene time that set members of the actor while the clip spans the time.</summary>
    [CutsceneItem("Curve Clip", "Actor Curve Clip", null, CutsceneItemGenre.CurveClipItem)]
    public sealed class ReelActorClipCurve : ReelClipCurve, Helpers.IRevertable
    {
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        private SceneObject? Actor => (TimelineTrack as CurveTrack)?.Actor?.SceneObject;

        public override void SampleTime(float time)
        {
            if (Actor is not { } actor || !Spans(time)) return;
            foreach (var d in curveData)
            {
                if (AnimatableMembers.Find(d.Type, d.PropertyName, d.PropertyType) is not { } m) continue;
                if (evaluate(d, time) is { } v) m.Write(actor, v);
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
    }

    /// <summary>
    /// One curve written to a member of each of several components (the same member of many lights, say): the first
    /// member data gives the value, <see cref="Properties"/> names the member of the component at the same place in
    /// <see cref="Components"/>.
    /// </summary>
    [CutsceneItem("Curve Clip", "MultiActor Curve Clip", null, CutsceneItemGenre.MultiActorCurveClipItem)]
    public sealed class ReelMultiActorCurveClip : ReelClipCurve, Helpers.IRevertable
    {
        private List<Component?> _components = new();
        // a template hands its array over before it points the entries at the copy's objects, so it is read on first use
        internal Component?[]? authoredComponents;
        public List<string> Properties = new();

        /// <summary>The components written, each with the member named at the same place in <see cref="Properties"/>.</summary>
        public List<Component?> Components
        {
            get
            {
                if (authoredComponents is { } a) (_components, authoredComponents) = (a.ToList(), null);
                return _components;
            }
            set => (_components, authoredComponents) = (value ?? new(), null);
        }
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }

        /// <summary>The multi-actor group's actors.</summary>
        public IReadOnlyList<Transform> Actors => (TimelineTrack?.TrackGroup as MultiActorTrackGroup)?.Actors ?? [];

        private MemberClipCurveData? Data => curveData.Count > 0 ? curveData[0] : null;

        // each listed component with its member, when the name is set and the table holds it for the curve's type
        private IEnumerable<(Component Target, AnimatableMembers.Member Member)> Targets(PropertyTypeInfo kind)
        {
            for (var i = 0; i < Components.Count && i < Properties.Count; i++)
            {
                if (Components[i] is not { IsDestroyed: false } c || Properties[i] is not { Length: > 0 } name || name == "None") continue;
                if (AnimatableMembers.Find(c.GetType().Name, name, kind) is { } m) yield return (c, m);
            }
        }

        public override void SampleTime(float time)
        {
            if (Data is not { PropertyType: not PropertyTypeInfo.None } d || !Spans(time) || evaluate(d, time) is not { } v) return;
            foreach (var (c, m) in Targets(d.PropertyType)) m.Write(c.SceneObject, v);
        }

        public override string? FindRefusedMember()
        {
            if (Data is not { PropertyType: not PropertyTypeInfo.None } d) return null;
            for (var i = 0; i < Components.Count && i < Properties.Count; i++)
            {
                if (Components[i] is not { } c || Properties[i] is not { Length: > 0 } name || name == "None") continue;
                var kind = c.GetType().Name;
                if (AnimatableMembers.Find(kind, name, d.PropertyType) is null) return kind + "." + name + " (" + d.PropertyType + ")";
            }
            return null;
        }

        public Helpers.RevertInfo[]? CacheState()
        {
            if (Data is not { } d) return [];
            var saved = new List<Helpers.RevertInfo>();
            foreach (var (c, m) in Targets(d.PropertyType))
            {
                var o = c.SceneObject;
                if (m.Read(o) is { } v) saved.Add(new Helpers.RevertInfo(this, m.Type + "." + m.Name, v, x => m.Write(o, x!)));
            }
            return saved.ToArray();
        }
    }

    /// <summary>Multi-actor curve clips, sampled at the cut-scene's time on every update and every jump.</summary>
    [TimelineTrack("Multi Curve Track", [TimelineTrackGenre.MultiActorTrack], CutsceneItemGenre.MultiActorCurveClipItem)]
    public sealed class MultiCurveTrack : TimelineTrack, IActorTrack
    {
        protected override Type[] AllowedItemTypes => DirectorRuntimeHelper.GetAllowedItemTypes(this);

        public Transform? Actor => (TrackGroup as ActorTrackGroup)?.Actor;

        public override void UpdateTrack(float time, float deltaTime) => SetTime(time);

        public override void SetTime(float time)
        {
            elapsedTime = time;
            foreach (var item in GetTimelineItems()) (item as ReelMultiActorCurveClip)?.SampleTime(time);
        }
    }
}
