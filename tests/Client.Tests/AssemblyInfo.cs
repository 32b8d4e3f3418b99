// Most of the client's tests share its process-wide singletons (bus, timers, logger, Lua state, version store):
// their collections run one at a time, after the classes whose state is their own, which run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Client.Tests;

/// <summary>Classes that touch the client's process-wide state without a fixture of their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStaticsCollection
{
    public const string Name = "client statics";
}
