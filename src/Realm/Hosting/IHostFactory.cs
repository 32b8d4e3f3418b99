using Realm.Engine;

namespace Realm.Hosting;

public enum HostKind
{
    Headless,
    Window,
}

/// <summary>An engine and the loop that drives it, with or without a window.</summary>
public interface IFrameHost : IDisposable
{
    Engine.Engine Engine { get; }

    /// <summary>Runs frames until <paramref name="frames"/> have run (null: no limit), the game quits, the window
    /// closes or <paramref name="stop"/> is cancelled; returns how many ran.</summary>
    int Run(int? frames, CancellationToken stop);
}

/// <summary>The one place that picks a backend: the program asks for a kind and gets a host or a reason why not.</summary>
public interface IHostFactory
{
    /// <summary>Null when <paramref name="kind"/> can be created here, else why not (shown to the user).</summary>
    string? Unavailable(HostKind kind);

    IFrameHost Create(HostKind kind, EngineOptions options);
}

/// <summary>The headless host always; a window host once one is registered through <paramref name="window"/>.</summary>
public sealed class HostFactory(Func<EngineOptions, IFrameHost>? window = null) : IHostFactory
{
    public string? Unavailable(HostKind kind) =>
        kind == HostKind.Window && window is null ? "the window host is not built yet" : null;

    public IFrameHost Create(HostKind kind, EngineOptions options) => kind switch
    {
        HostKind.Headless => new HeadlessFrameHost(options),
        HostKind.Window when window is not null => window(options),
        _ => throw new InvalidOperationException(Unavailable(kind)),
    };
}
