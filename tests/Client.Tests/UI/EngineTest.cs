using Client.Tests.Login;

namespace Client.Tests.UI;

/// <summary>A test over a headless engine with the client's singletons reset before and after.</summary>
public abstract class EngineTest : IAsyncLifetime
{
    protected readonly LoginFixture f = new();

    public virtual Task InitializeAsync() => Task.CompletedTask;

    /// <summary>Puts back what the test replaced, before the fixture resets the rest.</summary>
    protected virtual void Restore() { }

    public async Task DisposeAsync()
    {
        Restore();
        await f.DisposeAsync();
    }
}
