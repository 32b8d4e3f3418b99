/// <summary>
/// Marks a static field (or every static field of a type) that deliberately outlives a boot: a cache of what
/// never changes, a process resource, a constant table. The reason says why a restart must not reset it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Property, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    public ProcessWideAttribute(string why)
    {
        if (string.IsNullOrWhiteSpace(why)) throw new ArgumentException("say why the state is process-wide", nameof(why));
        Why = why;
    }

    public string Why { get; }
}

/// <summary>
/// Marks a static, parameterless method as the reset of its type's static state (and of the <see cref="Covers"/>
/// types'); <see cref="StaticResets"/> finds and runs it at every boot, restart and test fixture.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class StaticResetAttribute : Attribute
{
    /// <param name="name">the step's name; a name of the restart's teardown gives its place in that order</param>
    public StaticResetAttribute(string name, params Type[] covers)
    {
        Name = name;
        Covers = covers;
    }

    public string Name { get; }

    /// <summary>Other types whose static state this reset also puts back.</summary>
    public IReadOnlyList<Type> Covers { get; }
}
