using System.Reflection;
using Realm.Engine.Scene;

namespace Reelcut
{
    /// <summary>What a group holds and what a track is, for the kinds the fixed tables leave out.</summary>
    public enum TimelineTrackGenre { GlobalTrack = 0, ActorTrack = 1, MultiActorTrack = 2, CharacterTrack = 3, ShotTrack = 4 }

    /// <summary>What a track holds and what an item is.</summary>
    public enum CutsceneItemGenre
    {
        ActorItem = 0, AudioClipItem = 1, CameraShot = 2, CurveClipItem = 3, GlobalItem = 4, GestoItem = 5,
        MultiActorCurveClipItem = 6, TransformItem = 7, ComponentItem = 8,
    }

    /// <summary>When a track plays; the running client does not consult it.</summary>
    public enum PlaybackMode { Disabled = 0, Runtime = 1, EditMode = 2, RuntimeAndEdit = 3 }

    /// <summary>A track whose items act on one actor.</summary>
    public interface IActorTrack
    {
        Transform? Actor { get; }
    }

    /// <summary>A track whose items act on each of a list of actors.</summary>
    public interface IMultiActorTrack
    {
        IReadOnlyList<Transform> Actors { get; }
    }

    /// <summary>A child that can cache what it searches for; no item kind is one.</summary>
    public interface IOptimizable
    {
        bool CanOptimize { get; set; }
        void Optimize();
    }

    /// <summary>Declares a group kind: its label and the track genres it holds.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class TrackGroupAttribute(string label, params TimelineTrackGenre[] genres) : Attribute
    {
        public string Label { get; } = label;
        public TimelineTrackGenre[] AllowedTrackGenres { get; } = genres;
    }

    /// <summary>Declares a track kind: its label, the genres it is and the item genres it holds.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class TimelineTrackAttribute(string label, TimelineTrackGenre[] genres, params CutsceneItemGenre[] itemGenres) : Attribute
    {
        public string Label { get; } = label;
        public TimelineTrackGenre[] TrackGenres { get; } = genres;
        public CutsceneItemGenre[] AllowedItemGenres { get; } = itemGenres;
    }

    /// <summary>Declares an item kind: its sub-category, label, the genres it is and the object type it needs.</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = false)]
    public sealed class CutsceneItemAttribute(string category, string label, Type? requiredObjectType, params CutsceneItemGenre[] genres) : Attribute
    {
        public string Category { get; } = category;
        public string Label { get; } = label;
        public Type? RequiredObjectType { get; } = requiredObjectType;
        public CutsceneItemGenre[] Genres { get; } = genres;
    }

    /// <summary>A group whose actor items act on each of several objects.</summary>
    [TrackGroup("Multi Actor Track Group", TimelineTrackGenre.MultiActorTrack)]
    public sealed class MultiActorTrackGroup : TrackGroup
    {
        public List<Transform> actors = new();
        // a template hands its array over before it points the entries at the copy's objects, so it is read on first use
        internal Transform?[]? authoredActors;

        public IReadOnlyList<Transform> Actors
        {
            get
            {
                if (authoredActors is { } a) (actors, authoredActors) = (a.OfType<Transform>().ToList(), null);
                return actors;
            }
        }
        protected override Type[] AllowedTrackTypes => DirectorRuntimeHelper.GetAllowedTrackTypes(this);
    }

    /// <summary>
    /// An actor group of a character: it plays as an actor group does and saves the actor's local placement for the
    /// cut-scene's stop. Recording the actor's animator (the bake) is an authoring step the client never takes.
    /// </summary>
    [TrackGroup("Character Track Group", TimelineTrackGenre.CharacterTrack)]
    public sealed class CharacterTrackGroup : ActorTrackGroup, Helpers.IRevertable, Helpers.IBakeable
    {
        public Helpers.RevertMode editorRevertMode, runtimeRevertMode;
        public bool hasBeenBaked;
        public Helpers.RevertMode EditorRevertMode { get => editorRevertMode; set => editorRevertMode = value; }
        public Helpers.RevertMode RuntimeRevertMode { get => runtimeRevertMode; set => runtimeRevertMode = value; }
        protected override Type[] AllowedTrackTypes => DirectorRuntimeHelper.GetAllowedTrackTypes(this);

        public Helpers.RevertInfo[]? CacheState()
        {
            if (Actor is not { } a || a.SceneObject.IsDestroyed) return null;
            var (p, r, s) = (a.LocalPosition, a.LocalRotation, a.LocalScale);
            return
            [
                new Helpers.RevertInfo(this, "localPosition", p, _ => a.LocalPosition = p),
                new Helpers.RevertInfo(this, "localRotation", r, _ => a.LocalRotation = r),
                new Helpers.RevertInfo(this, "localScale", s, _ => a.LocalScale = s),
            ];
        }

        /// <summary>An authoring step: nothing to record in the running client.</summary>
        public void Bake() { }
    }

    /// <summary>An action cut from a longer source: its in and out points set its duration.</summary>
    public class TimelineActionFixed : TimelineAction
    {
        public float inTime, outTime, itemLength;

        public float InTime
        {
            get => inTime;
            set
            {
                inTime = value;
                duration = outTime - inTime;
            }
        }

        public float OutTime
        {
            get => outTime;
            set
            {
                outTime = value;
                duration = outTime - inTime;
            }
        }

        public float ItemLength { get => itemLength; set => itemLength = value; }
    }

    /// <summary>
    /// Which track kinds a group holds and which item kinds a track holds: two fixed tables, and for a kind they leave
    /// out the kinds whose declared genres meet the ones it holds (logged once and remembered for the kind).
    /// </summary>
    public static class DirectorRuntimeHelper
    {
        private static readonly Dictionary<Type, Type[]> TrackTable = new()
        {
            [typeof(ActorTrackGroup)] = [typeof(ActorItemTrack), typeof(CurveTrack)],
            [typeof(DirectorGroup)] = [typeof(AudioTrack), typeof(GlobalItemTrack), typeof(ShotTrack)],
        };

        [ProcessWide("the allowed kinds derived per group or track kind: the same for the life of the process")]
        private static readonly Dictionary<Type, Type[]> Derived = new();
        private static readonly object Gate = new();

        public static Type[] GetAllowedTrackTypes(TrackGroup group)
        {
            var kind = group.GetType();
            if (TrackTable.TryGetValue(kind, out var fixedKinds)) return fixedKinds;
            lock (Gate)
            {
                if (Derived.TryGetValue(kind, out var known)) return known;
                tq.util.LoggerHelper.Debug("GetAllowedTrackTypes missing:" + group.SceneObject.Name);
                var holds = kind.GetCustomAttribute<TrackGroupAttribute>()?.AllowedTrackGenres ?? [];
                var found = GetAllSubTypes(typeof(TimelineTrack))
                    .Where(t => t.GetCustomAttribute<TimelineTrackAttribute>()?.TrackGenres.Intersect(holds).Any() == true).ToArray();
                Derived[kind] = found;
                return found;
            }
        }

        /// <summary>The item kinds a track kind holds by the genres: for the kinds the tracks' own lists leave out.</summary>
        public static Type[] GetAllowedItemTypes(TimelineTrack track)
        {
            var kind = track.GetType();
            lock (Gate)
            {
                if (Derived.TryGetValue(kind, out var known)) return known;
                tq.util.LoggerHelper.Debug("GetAllowedItemTypes missing:" + track.SceneObject.Name);
                var holds = kind.GetCustomAttribute<TimelineTrackAttribute>()?.AllowedItemGenres ?? [];
                var found = GetAllSubTypes(typeof(TimelineItem))
                    .Where(t => t.GetCustomAttribute<CutsceneItemAttribute>()?.Genres.Intersect(holds).Any() == true).ToArray();
                Derived[kind] = found;
                return found;
            }
        }

        /// <summary>Every concrete kind in the client deriving from <paramref name="baseType"/>.</summary>
        public static Type[] GetAllSubTypes(Type baseType) =>
            baseType.Assembly.GetTypes().Where(t => !t.IsAbstract && baseType.IsAssignableFrom(t) && t != baseType).OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

        /// <summary>Every transform below <paramref name="root"/> (itself first), depth first.</summary>
        public static List<Transform> GetAllTransformsInHierarchy(Transform root)
        {
            var all = new List<Transform>();
            void Walk(Transform t)
            {
                all.Add(t);
                foreach (var c in t.Children) Walk(c);
            }
            Walk(root);
            return all;
        }
    }
}

namespace Reelcut.Helpers
{
    /// <summary>A group that can record its actor's animation ahead of play (an authoring step).</summary>
    public interface IBakeable
    {
        void Bake();
    }
}
