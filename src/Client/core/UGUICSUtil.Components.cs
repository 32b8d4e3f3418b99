using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace tq.util
{
    /// <summary>
    /// What the interface helpers need of an animation controller; <see cref="AnimatorStates"/> gives the engine's
    /// animator this face.
    /// </summary>
    public interface IAnimatorStates
    {
        bool IsActiveAndEnabled { get; }

        /// <summary>Whether layer <paramref name="layer"/> has a state named <paramref name="stateName"/>.</summary>
        bool HasState(int layer, string stateName);
    }

    public static partial class UGUICSUtil
    {
        /// <summary>The engine's interface library: the kinds of its UI toolkit.</summary>
        public const string EngineUiLibrary = "Realm.Engine.UI";

        /// <summary>The engine's core library: its kinds outside the UI toolkit (scene, rendering ...).</summary>
        public const string EngineLibrary = "Realm.Engine";

        /// <summary>Adds a component of the named registered kind, or returns the one already there; nothing when unknown.</summary>
        public static Component? AddComponent(string types, SceneObject? go)
        {
            if (!go.IsAlive() || !go!.Engine.Components.TryGet(types, out var kind)) return null;
            return GetOrAdd(go, kind);
        }

        /// <summary>
        /// As <see cref="AddComponent(string, SceneObject?)"/>, with the kind taken from the named library only:
        /// <see cref="EngineUiLibrary"/>, <see cref="EngineLibrary"/> or an assembly's name.
        /// </summary>
        public static Component? AddComponent(string types, string assemble, SceneObject? go)
        {
            if (!go.IsAlive()) return null;
            var kind = FindKind(go!.Engine.Components, types, t => InLibrary(t, assemble));
            return kind == null ? null : GetOrAdd(go, kind);
        }

        /// <summary>Adds the component of that kind name from the engine's interface library to the object.</summary>
        public static Component? AddComponentByZeralEngineUI(string types, SceneObject? go) => AddComponent(types, EngineUiLibrary, go);

        /// <summary>Adds the component of that kind name from the engine's core library to the object.</summary>
        public static Component? AddComponentByZeralEngine(string types, SceneObject? go) => AddComponent(types, EngineLibrary, go);

        /// <summary>The client's own kinds first, then any registered kind.</summary>
        public static Component? AddComponentByCustom(string types, SceneObject? go)
        {
            if (!go.IsAlive()) return null;
            var registry = go!.Engine.Components;
            var kind = FindKind(registry, types, t => t.Assembly == typeof(UGUICSUtil).Assembly) ?? FindKind(registry, types, _ => true);
            return kind == null ? null : GetOrAdd(go, kind);
        }

        /// <summary>Adds a new component of a registered kind, without looking for one already there.</summary>
        public static Component? AddComponentByType(SceneObject? go, Type? type)
        {
            if (!go.IsAlive() || type == null) return null;
            var kind = go!.Engine.Components.Find(type);
            return kind == null ? null : go.AddComponent(kind.Name);
        }

        /// <summary>The object's component of that type, or nil.</summary>
        public static Component? GetComponent(SceneObject go, Type type) => go.GetComponent(type);

        /// <summary>Depth first from <paramref name="go"/>; inactive objects only when asked.</summary>
        public static Component? GetComponentInChildren(SceneObject? go, Type type, bool includeInactive)
        {
            if (!go.IsAlive() || (!includeInactive && !go!.ActiveInHierarchy)) return null;
            if (go!.GetComponent(type) is { } own) return own;
            foreach (var child in go.Transform.Children)
                if (GetComponentInChildren(child.SceneObject, type, includeInactive) is { } found)
                    return found;
            return null;
        }

        /// <summary>Whether layer 0 of a running controller has the state; false for an empty name.</summary>
        public static bool CheckHasAnimatorState(IAnimatorStates? ani, string? stateName)
        {
            if (string.IsNullOrEmpty(stateName) || ani == null || !ani.IsActiveAndEnabled) return false;
            return ani.HasState(0, stateName);
        }

        /// <summary>The character record at <paramref name="index"/>; all zero for a missing list or an index outside it.</summary>
        public static TextCharInfo GetCharactersEle(IReadOnlyList<TextCharInfo>? char_info, int index) => At(char_info, index);

        /// <summary>The line record at <paramref name="index"/>; all zero for a missing list or an index outside it.</summary>
        public static TextLineInfo GetLinesEle(IReadOnlyList<TextLineInfo>? lines_info, int index) => At(lines_info, index);

        // a caret one past the last character is an ordinary request from the scripts, not an error
        private static T At<T>(IReadOnlyList<T>? list, int index) where T : struct
            => list != null && (uint)index < (uint)list.Count ? list[index] : default;

        private static Component GetOrAdd(SceneObject go, ComponentType kind)
            => go.GetComponent(kind.ClrType) ?? go.AddComponent(kind.Name)!;

        /// <summary>A kind by its registered name, its type's full name or its type's name, among those <paramref name="accept"/> takes.</summary>
        private static ComponentType? FindKind(ComponentRegistry registry, string name, Func<Type, bool> accept)
        {
            if (string.IsNullOrEmpty(name)) return null;
            if (registry.TryGet(name, out var byName) && accept(byName.ClrType)) return byName;
            ComponentType? byShort = null;
            foreach (var kind in registry.Types)
            {
                if (!accept(kind.ClrType)) continue;
                if (string.Equals(kind.ClrType.FullName, name, StringComparison.Ordinal)) return kind;
                if (byShort == null && string.Equals(kind.ClrType.Name, name, StringComparison.Ordinal)) byShort = kind;
            }
            return byShort;
        }

        private static bool InLibrary(Type type, string? library)
        {
            var ns = type.Namespace ?? "";
            var inUi = type.Assembly == typeof(Canvas).Assembly
                && (ns == EngineUiLibrary || ns.StartsWith(EngineUiLibrary + ".", StringComparison.Ordinal));
            return library switch
            {
                EngineUiLibrary => inUi,
                EngineLibrary => type.Assembly == typeof(Canvas).Assembly && !inUi,
                null => false,
                _ => string.Equals(type.Assembly.GetName().Name, library, StringComparison.Ordinal),
            };
        }
    }
}
