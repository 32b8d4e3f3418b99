/*
 * Checks the tools that tell which UI elements make a canvas rebuild: one logs a line for each
 * element and cause, the other counts causes by kind and writes them to a file. Lines hooks the
 * log's echo and keeps the rebuild messages; Take empties that list, so each call covers only the
 * frames since the previous one. The hook has to be in place before the logging component sees its
 * first frame.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class RebuildLogTests : EngineTest
{
    private List<string> Lines()
    {
        // a writer of this fixture's own: the one opened first may have had no usable folder
        tq.util.LoggerHelper.Reopen();
        var lines = new List<string>();
        // Only messages holding the rebuild wording are kept, so other log output cannot upset the
        // exact comparisons. The list is locked because the echo may arrive on another thread.
        ClientRuntime.Current.Core.Echo = (_, m) => { if (m.Contains("网格重建", StringComparison.Ordinal)) lock (lines) lines.Add(m); };
        return lines;
    }

    private static List<string> Take(List<string> lines)
    {
        // Flushing pushes out pending messages, and it comes before the lock because the echo
        // takes the same lock and could otherwise be left waiting for it.
        tq.util.LoggerHelper.Writer.Flush();
        lock (lines)
        {
            // Cuts each line after the first "]: ", so the prefix does not matter, and sorts, so
            // the order in which elements were rebuilt does not matter either.
            var taken = lines.Select(l => l[(l.IndexOf("]: ", StringComparison.Ordinal) + 3)..].TrimEnd()).Order(StringComparer.Ordinal).ToList();
            lines.Clear();
            return taken;
        }
    }

    [Fact]
    public void Only_the_elements_that_changed_this_frame_are_logged_with_their_canvas()
    {
        var lines = Lines();
        var e = f.Engine;
        var canvas = Ui.CreateCanvas(e, "HUD");
        var hp = Ui.CreateElement(canvas, "hp", Vector2.Zero, new Vector2(200, 20)).SceneObject.AddComponent<Image>();
        var name = Ui.CreateElement(canvas, "name", new Vector2(0, 40), new Vector2(200, 30)).SceneObject.AddComponent<Text>();
        var box = Ui.CreateElement(canvas, "box", new Vector2(0, -60), new Vector2(50, 50));
        // Added before the first frame, so the initial build is logged as well.
        new SceneObject(e, "logger").AddComponent<DebugSendWillRenderCanvas>();

        // the first build rebuilds everything: each element with a graphic once for its place and once for its look
        f.Frame();
        Assert.Equal(["hp引起了HUD网格重建", "hp引起了HUD网格重建", "name引起了HUD网格重建", "name引起了HUD网格重建"], Take(lines));
        f.Frame();
        // A frame in which nothing changed must log nothing.
        Assert.Empty(Take(lines));

        hp.FillAmount = 0.5f;                                 // its look
        name.RectTransform.AnchoredPosition = new(0, 50);     // its place
        box.SizeDelta = new(60, 60);                          // no graphic: nothing to name
        f.Frame();
        Assert.Equal(["hp引起了HUD网格重建", "name引起了HUD网格重建"], Take(lines));

        // switched off, an element counts once; what changes while it is hidden counts when it shows again
        name.Value = "王五";
        hp.SceneObject.SetActive(false);
        f.Frame();
        // Two different causes, one line each: hp for going away and name for its new text.
        Assert.Equal(["hp引起了HUD网格重建", "name引起了HUD网格重建"], Take(lines));
        hp.FillAmount = 1;
        f.Frame();
        Assert.Empty(Take(lines));
        hp.SceneObject.SetActive(true);
        f.Frame();
        // Showing again counts for place and look, as in the first build; the fill change made
        // while hidden adds no third line.
        Assert.Equal(["hp引起了HUD网格重建", "hp引起了HUD网格重建"], Take(lines));
    }

    [Fact]
    public void Only_live_elements_are_valid_for_an_update()
    {
        var o = new SceneObject(f.Engine, "x");
        var c = o.AddComponent<Image>();
        Assert.False(DebugSendWillRenderCanvas.ObjectValidForUpdate(null));
        Assert.True(DebugSendWillRenderCanvas.ObjectValidForUpdate("not an engine object"));
        Assert.True(DebugSendWillRenderCanvas.ObjectValidForUpdate(c));
        f.Engine.DestroyImmediate(o);
        // The C# references are still not null after the destruction, so a plain null check would
        // let both through.
        Assert.False(DebugSendWillRenderCanvas.ObjectValidForUpdate(c));
        Assert.False(DebugSendWillRenderCanvas.ObjectValidForUpdate(o));
    }

    [Fact]
    public void The_counters_text_has_one_right_aligned_line_each()
    {
        var d = new DirtyCallCount { DirtyLayoutCallCount = 1, DirtyMaterialCallCount = 22, DirtyVerticesCalllCount = 333 };
        // Each number is padded to three places. The separators put a space before the tabs from
        // the second line on, which the file check in the next test relies on as well.
        Assert.Equal("\t\t DirtyLayoutCallCount:  1 \n \t\t DirtyMaterialCallCount: 22 \n \t\t DirtyVerticesCalllCount:333\n", d.GetDes());
    }

    [Fact]
    public void The_checker_counts_each_kind_of_rebuild_per_enabling_and_writes_them_when_destroyed()
    {
        var e = f.Engine;
        var canvas = Ui.CreateCanvas(e, "HUD");
        var hp = Ui.CreateElement(canvas, "hp", Vector2.Zero, new Vector2(200, 20)).SceneObject.AddComponent<Image>();
        var checker = hp.SceneObject.AddComponent<UIRebuildChecker>();
        // The first build is not counted: the (1, 1, 2) expected below comes from the later
        // changes alone, one move, one sprite and two changes of vertices.
        f.Frame();
        hp.Color = new Realm.Engine.Scene.Color(1, 0, 0);                       // vertices
        f.Frame();
        hp.FillAmount = 0.3f;                                                   // vertices
        hp.RectTransform.AnchoredPosition = new(5, 5);                          // layout
        f.Frame();
        hp.Sprite = Sprite.Whole(new Realm.Engine.Rendering.Texture2D("bar", 4, 4), default);   // material
        f.Frame();
        f.Frame();
        // Switching off and on starts a new record, so the colour change that follows lands in a
        // second entry as (0, 0, 1).
        checker.Enabled = false;
        checker.Enabled = true;
        hp.Color = new Realm.Engine.Scene.Color(0, 1, 0);
        f.Frame();
        Assert.Equal([(1, 1, 2), (0, 0, 1)], checker.records.Select(r => (r.DirtyLayoutCallCount, r.DirtyMaterialCallCount, r.DirtyVerticesCalllCount)));

        e.DestroyImmediate(hp.SceneObject);
        // The log is closed before the file is read, so what was written on destruction is on disk
        // and the file is free to open.
        ClientRuntime.Current.Render.RebuildCheckLog!.Dispose();
        var lines = File.ReadAllText(tq.util.FileUtilNew.GetPersisitPath() + UIRebuildChecker.LogFile).Split('\n');
        Assert.Equal("HUD/hp", lines[0]);
        Assert.Equal("\t\t DirtyLayoutCallCount:  1 ", lines[1]);
        Assert.Equal(" \t\t DirtyVerticesCalllCount:  2", lines[3]);
        Assert.Equal("\t\t DirtyLayoutCallCount:  0 ", lines[5]);
    }
}
