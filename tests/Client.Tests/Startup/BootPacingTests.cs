using Client.Tests.Core;
using tq.game.evt;
using tq.startup;
using tq.util;

namespace Client.Tests.Startup;

/// <summary>
/// The boot and a map's load run their frames unpaced, each until its own event (the login screen up, the map
/// ready) or its limit on the engine's clock: the other's event does not end them.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class BootPacingTests : IDisposable
{
    private readonly CoreFixture fx;
    private readonly Realm.Engine.Hosting.HeadlessHost host;

    public BootPacingTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        host = fx.NewHost();
    }

    public void Dispose()
    {
        fx.Clock.Install();
        host.Dispose();
    }

    public static TheoryData<string, bool, string?, double, bool> Cases => new()
    {
        // name, a map's load (else the boot), event dispatched (null: none), seconds run after, unpaced at the end
        { "boot until the login screen", false, UIEventType.SHOW_LOGIN_END, 0, false },
        { "boot: the map's readiness does not end it", false, SceneEventType.TP_ALL_READY, 0, true },
        { "boot past its limit", false, null, BootPacing.LimitSeconds + 0.1, false },
        { "map load until the map is ready", true, SceneEventType.TP_ALL_READY, 0, false },
        { "map load: the login screen does not end it", true, UIEventType.SHOW_LOGIN_END, 0, true },
        { "map load within its limit", true, null, BootPacing.MapLoadLimitSeconds - 0.5, true },
        { "map load past its limit", true, null, BootPacing.MapLoadLimitSeconds + 0.1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_run_unpaced_until_their_own_event_or_limit(string name, bool mapLoad, string? dispatched, double after, bool unpaced)
    {
        host.Step();
        if (mapLoad) BootPacing.BeginMapLoad(host.Engine);
        else BootPacing.Begin(host.Engine);
        Assert.True(host.Engine.Time.FramesUnpaced, name + ": unpaced once begun");
        if (dispatched is not null) EventDispatcher.DispatchEvent(dispatched, null);
        if (after > 0) host.RunFor(after);
        Assert.Equal(unpaced, host.Engine.Time.FramesUnpaced);
    }
}
