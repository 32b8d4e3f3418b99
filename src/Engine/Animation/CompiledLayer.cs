namespace Realm.Engine.Animation;

/// <summary>A condition with its parameter found once: the index into the controller's parameters.</summary>
internal readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold, bool IsFloat, bool IsTrigger);

/// <summary>A transition with its target state and conditions resolved, so a frame compares numbers only.</summary>
internal sealed class CompiledTransition(AnimatorTransition source, AnimatorState target, CompiledCondition[] conditions)
{
    public readonly AnimatorTransition Source = source;
    public readonly AnimatorState Target = target;
    public readonly CompiledCondition[] Conditions = conditions;
}

/// <summary>
/// A layer's transitions in the order they are looked at: those from any state, then per state its own; and per
/// state the hash of its full path. Made once per controller and shared by every animator that plays it.
/// </summary>
internal sealed class CompiledLayer
{
    private static readonly CompiledTransition[] None = [];
    private readonly Dictionary<AnimatorState, CompiledTransition[]> _byState = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimatorState, CompiledTransition[]> _timedByState = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimatorState, int> _fullPathHash = new(ReferenceEqualityComparer.Instance);

    public CompiledLayer(AnimatorLayer layer, IReadOnlyList<AnimatorParameter> parameters)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++) index[parameters[i].Name] = i;
        var any = new List<CompiledTransition>();
        var own = new Dictionary<AnimatorState, List<CompiledTransition>>(ReferenceEqualityComparer.Instance);
        foreach (var t in layer.Transitions)
        {
            var conditions = new CompiledCondition[t.Conditions.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var cond = t.Conditions[c];
                var p = index[cond.Parameter]; // the controller checked every condition's parameter
                var type = parameters[p].Type;
                conditions[c] = new CompiledCondition(p, cond.Mode, cond.Threshold, type == AnimatorParameterType.Float, type == AnimatorParameterType.Trigger);
            }
            var compiled = new CompiledTransition(t, layer.Find(t.To)!, conditions);
            if (t.From is null) any.Add(compiled);
            else
            {
                var from = layer.Find(t.From)!;
                if (!own.TryGetValue(from, out var list)) own[from] = list = new List<CompiledTransition>();
                list.Add(compiled);
            }
        }
        Any = any.ToArray();
        AnyTimed = Array.FindAll(Any, t => t.Source.HasExitTime);
        foreach (var (state, list) in own)
        {
            _byState[state] = list.ToArray();
            _timedByState[state] = list.FindAll(t => t.Source.HasExitTime).ToArray();
        }
        foreach (var s in layer.States) _fullPathHash[s] = Animator.StringToHash(layer.Name + "." + s.Name);
    }

    public CompiledTransition[] Any { get; }

    /// <summary>The transitions of <see cref="Any"/> that wait for an exit time, in their order.</summary>
    public CompiledTransition[] AnyTimed { get; }

    public CompiledTransition[] From(AnimatorState state) => _byState.GetValueOrDefault(state, None);

    /// <summary>The transitions of <see cref="From"/> that wait for an exit time, in their order.</summary>
    public CompiledTransition[] TimedFrom(AnimatorState state) => _timedByState.GetValueOrDefault(state, None);

    public int FullPathHash(AnimatorState state) => _fullPathHash.GetValueOrDefault(state);
}
