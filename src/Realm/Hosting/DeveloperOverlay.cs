using Realm.Engine.Diagnostics;
using Realm.Engine.Input;
using Realm.Engine.Rendering;

namespace Realm.Hosting;

/// <summary>
/// The developer overlay (frame counter and frame time, top left): F3 shows and hides it; the application
/// configuration's ShowFPS says whether it shows from the start (it is hidden until the configuration says so).
/// </summary>
public sealed class DeveloperOverlay : IOverlayProducer
{
    private readonly DebugOverlay _inner = new();

    public bool Visible { get; set; }

    public int OverlayOrder => _inner.OverlayOrder;

    public void BuildOverlay(Engine.Engine engine, OverlayDrawList list)
    {
        // built once a frame, after the frame's input is read
        if (engine.Input.GetKeyDown(Key.F3)) Visible = !Visible;
        if (Visible) _inner.BuildOverlay(engine, list);
    }
}
