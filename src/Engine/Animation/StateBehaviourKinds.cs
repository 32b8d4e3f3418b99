using System.Runtime.CompilerServices;

namespace Realm.Engine.Animation;

/// <summary>A behaviour a controller's state names: its kind and the values it comes with (numbers, texts, flags).</summary>
public sealed record StateBehaviourEntry(string Type, IReadOnlyDictionary<string, object> Fields);

/// <summary>
/// The state behaviour kinds an engine knows, by the name controllers use for them. An animator makes one instance
/// per named behaviour of each state when it takes its controller; a name the engine does not know is warned once.
/// </summary>
public sealed class StateBehaviourKinds
{
    private static readonly ConditionalWeakTable<Engine, StateBehaviourKinds> s_byEngine = new();
    private readonly Dictionary<string, Func<IReadOnlyDictionary<string, object>, StateMachineBehaviour>> _kinds = new(StringComparer.Ordinal);

    /// <summary>The kinds of one engine.</summary>
    public static StateBehaviourKinds Of(Engine engine) => s_byEngine.GetValue(engine, static _ => new StateBehaviourKinds());

    /// <summary>Registers (or replaces) the kind; <paramref name="create"/> gets the state's values for it.</summary>
    public void Register(string type, Func<IReadOnlyDictionary<string, object>, StateMachineBehaviour> create) => _kinds[type] = create;

    public bool IsKnown(string type) => _kinds.ContainsKey(type);

    internal StateMachineBehaviour? Create(StateBehaviourEntry entry) => _kinds.TryGetValue(entry.Type, out var create) ? create(entry.Fields) : null;
}
