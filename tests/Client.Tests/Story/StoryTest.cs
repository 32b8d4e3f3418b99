using Client.Tests.Core;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Client.Tests.Stories;

/// <summary>A headless host of its own for each story test, on a fresh boot of the fixture, and the helpers they share.</summary>
public abstract class StoryTest : IDisposable
{
    protected readonly HeadlessHost _host;
    protected readonly CoreFixture Core;

    protected StoryTest(CoreFixture core)
    {
        Core = core;
        _host = core.NewHost();
        core.Reset(_host.Engine);
    }

    public virtual void Dispose() => _host.Dispose();

    protected SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(_host.Engine, name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, within a bound that no sound run comes near.</summary>
    protected void StepUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < 600 && !done(); i++) _host.Step();
        Assert.True(done(), "waited 600 frames for " + what);
    }
}
