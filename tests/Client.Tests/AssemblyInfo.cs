// Most of the client's tests share its process-wide singletons (bus, timers, logger, Lua state, version store):
// their collections run one at a time, after the classes whose state is their own, which run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Client.Tests;

/// <summary>Classes that touch the client's process-wide state without a fixture of their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStaticsCollection : ICollectionFixture<BareRuntimeAtStart>
{
    public const string Name = "client statics";
}

/// <summary>
/// A collection's start on a runtime without an engine. The collections run one after another, often on different
/// threads, and the last one may have left the runtime over an engine made on its own thread: the main-thread check
/// would take that thread for the game's and refuse this collection's tests.
/// </summary>
public sealed class BareRuntimeAtStart
{
    public BareRuntimeAtStart() => Realm.Client.Tests.Update.BareRuntime.Begin();
}
