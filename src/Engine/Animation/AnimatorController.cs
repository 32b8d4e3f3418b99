namespace Realm.Engine.Animation;

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0, int DefaultInt = 0, bool DefaultBool = false)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>
/// A move between states: from a state (or from any state when <see cref="From"/> is null) when every condition
/// holds and, with <see cref="HasExitTime"/>, once the source passes <see cref="ExitTime"/> (normalized); the
/// cross-fade lasts <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<AnimatorCondition> Conditions,
    bool HasExitTime = false, float ExitTime = 0.9f, float Duration = 0.1f, float Offset = 0, bool CanTransitionToSelf = false);

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1, IReadOnlyList<StateBehaviourEntry>? behaviours = null)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        NameHash = Animator.StringToHash(name);
        Behaviours = behaviours ?? [];
    }

    /// <summary>Behaviours the state comes with; each animator makes its own instances.</summary>
    public IReadOnlyList<StateBehaviourEntry> Behaviours { get; }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public float Length => Clip?.Length ?? 0;
    public bool Loop => Clip?.Loop ?? false;
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float weight, string defaultState, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions)
    {
        Name = name;
        DefaultWeight = weight;
        DefaultState = defaultState;
        States = states;
        Transitions = transitions;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public string DefaultState { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    // by index: actors look states up at every move, and an enumerator of the list would be made each time
    public AnimatorState? Find(string name)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal)) return states[i];
        return null;
    }

    public AnimatorState? Find(int hash)
    {
        var states = States;
        for (var i = 0; i < states.Count; i++)
            if (states[i].NameHash == hash) return states[i];
        return null;
    }
}

/// <summary>
/// Layers of states and transitions over named parameters. Built checked: a transition or default naming a
/// missing state, a condition naming a missing parameter or using it in a way its type does not allow, is refused
/// with <see cref="InvalidDataException"/> naming the controller.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        Validate();
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    private CompiledLayer[]? _compiled;

    /// <summary>The layers' transitions resolved once, for every animator that plays this controller.</summary>
    internal CompiledLayer[] Compiled => _compiled ??= Layers.Select(l => new CompiledLayer(l, Parameters)).ToArray();

    public IEnumerable<AnimationClip> Clips => Layers.SelectMany(l => l.States).Select(s => s.Clip).Where(c => c is not null).Distinct()!;

    private void Validate()
    {
        if (Layers.Count == 0) throw new InvalidDataException($"controller '{Name}' has no layers");
        var parameters = new Dictionary<string, AnimatorParameter>(StringComparer.Ordinal);
        foreach (var p in Parameters)
            if (string.IsNullOrEmpty(p.Name) || !parameters.TryAdd(p.Name, p))
                throw new InvalidDataException($"controller '{Name}': parameter '{p.Name}' is empty or defined twice");
        foreach (var layer in Layers)
        {
            var where = $"controller '{Name}' layer '{layer.Name}'";
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in layer.States)
            {
                if (string.IsNullOrEmpty(s.Name) || !names.Add(s.Name)) throw new InvalidDataException($"{where}: state '{s.Name}' is empty or defined twice");
                if (!float.IsFinite(s.Speed)) throw new InvalidDataException($"{where}: state '{s.Name}' has a non-finite speed");
            }
            if (layer.Find(layer.DefaultState) is null) throw new InvalidDataException($"{where}: default state '{layer.DefaultState}' does not exist");
            foreach (var t in layer.Transitions)
            {
                var label = $"{where}: transition from '{t.From ?? "any"}' to '{t.To}'";
                if (t.From is not null && layer.Find(t.From) is null) throw new InvalidDataException($"{label} starts at a missing state '{t.From}'");
                if (layer.Find(t.To) is null) throw new InvalidDataException($"{label} goes to a missing state '{t.To}'");
                if (!float.IsFinite(t.Duration) || t.Duration < 0 || !float.IsFinite(t.ExitTime) || !float.IsFinite(t.Offset))
                    throw new InvalidDataException($"{label} has a non-finite or negative duration, exit time or offset");
                // such a transition would fire on every frame
                if (t.Conditions.Count == 0 && !t.HasExitTime) throw new InvalidDataException($"{label} has neither conditions nor an exit time");
                foreach (var c in t.Conditions)
                {
                    if (!parameters.TryGetValue(c.Parameter, out var p)) throw new InvalidDataException($"{label} names a missing parameter '{c.Parameter}'");
                    var fits = p.Type switch
                    {
                        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => c.Mode is ConditionMode.If or ConditionMode.IfNot,
                        AnimatorParameterType.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
                        _ => c.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                    };
                    if (!fits) throw new InvalidDataException($"{label}: mode {c.Mode} does not apply to {p.Type} parameter '{p.Name}'");
                    if (!float.IsFinite(c.Threshold)) throw new InvalidDataException($"{label}: threshold of '{c.Parameter}' is not finite");
                }
            }
        }
    }
}
