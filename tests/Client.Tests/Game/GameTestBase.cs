using Client.Tests.Core;
using tq.game;

namespace Client.Tests.Game;

/// <summary>Fresh game state per test: repository, seams, bus and clock; records the events it is told to watch.</summary>
public abstract class GameTestBase : IDisposable
{
    private protected readonly CoreFixture Core;
    internal readonly List<(string Event, object?[]? Args)> Events = new();

    protected GameTestBase(CoreFixture core, params string[] watched)
    {
        Core = core;
        core.Reset();
        GameProcessors.Reset();
        foreach (var e in watched)
        {
            var name = e;
            // a copy: the bus lends some events' arrays for the call only
            EventDispatcher.AddEventListener(name, a => Events.Add((name, a?.ToArray())));
        }
    }

    protected static DataRepository Repo => DataRepository.Instance;

    internal int Count(string evt) => Events.Count(e => e.Event == evt);

    internal List<string> Names() => Events.Select(e => e.Event).ToList();

    public virtual void Dispose()
    {
        GameProcessors.Reset();
        EventDispatcher.Dispose();
    }
}
