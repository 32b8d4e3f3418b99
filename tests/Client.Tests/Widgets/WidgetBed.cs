/*
 * Gives each widget test its own engine without a window, one canvas and a log it can inspect. The
 * constructor fills the component registry, starts the host with it and only then creates the
 * canvas; tests add elements, call Step to let layout and updates run, and dispose the bed at the
 * end.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Diagnostics;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>A headless engine with a 1280×720 canvas for the interface widgets; records the engine's log.</summary>
public sealed class WidgetBed : IDisposable
{
    /// <summary>
    /// A fresh folder per bed, so beds running side by side do not share data.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "realm-widget-tests", Guid.NewGuid().ToString("N"));

    public WidgetBed()
    {
        var registry = new ComponentRegistry();
        UiComponents.Register(registry);
        Host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "data"),
            PackagePath = Path.Combine(folder, "package"),
            Components = registry,
            EchoLogToConsole = false,
            MakeCurrent = false,
        });
        // Subscribed before the canvas is made, so messages from that step are recorded too; those
        // raised while the host was being built are not.
        Engine.Log.MessageReceived += (m, _, t) => Lines.Add((t, m));
        Canvas = Ui.CreateCanvas(Engine, "Canvas", 0);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Canvas Canvas { get; }
    public List<(LogType Type, string Message)> Lines { get; } = [];

    /// <summary>
    /// Without a parent the element goes straight under the canvas.
    /// </summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, RectTransform? parent = null) =>
        Ui.CreateElement(parent ?? Canvas.RectTransform, name, position, size);

    public void Step(int frames = 1, double delta = 1.0 / 30) => Host.Step(frames, delta);

    /// <summary>A scroll view of <paramref name="view"/> at the canvas centre with a content anchored to its top left and <paramref name="pool"/> items of one cell.</summary>
    public (ScrollRect Scroll, RectTransform Content, GridAndLoop Grid) Grid(Vector2 view, int pool, Vector2 cell, Action<GridAndLoop>? configure = null)
    {
        var rt = Element("View", Vector2.Zero, view);
        rt.SceneObject.AddComponent<Image>();
        rt.SceneObject.AddComponent<RectMask2D>();
        var content = Element("Content", Vector2.Zero, Vector2.Zero, rt);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        for (int i = 0; i < pool; i++) Element("Item" + i, Vector2.Zero, cell, content);
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // With no bounds and no inertia the content stays where a test puts it, instead of
        // springing back or drifting on during later steps.
        scroll.MovementType = ScrollMovement.Unrestricted;
        scroll.Inertia = false;
        var grid = content.SceneObject.AddComponent<GridAndLoop>();
        // Cell sizes are cut to whole units, so a cell of 40.5 would give 40 here while the items
        // keep 40.5.
        grid.cell_x = (int)cell.X;
        grid.cell_y = (int)cell.Y;
        // Runs after the cell size is set, so a test can override it, and before the caller's
        // first step.
        configure?.Invoke(grid);
        return (scroll, content, grid);
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host is shut down first so that it no longer uses the folder. A folder that was
        // never created raises an IOException as well and is ignored.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
