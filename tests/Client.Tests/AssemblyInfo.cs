// The client keeps process-wide singletons (bus, timers, logger, Lua state, version store); its tests share them,
// so they run one class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
