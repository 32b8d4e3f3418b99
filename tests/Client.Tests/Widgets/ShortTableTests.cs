/*
 * Runs a Lua list that draws 20 entries from a table that may be shorter, longer or nil. The
 * script's fill callback indexes the table without a check, so a missing entry raises an error in
 * it; the test then steps the host and counts active entries, filled labels and log lines.
 */
using Client.Tests.Script;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>A script list drawn for more entries than its data table has, or with no table at all.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class ShortTableTests : LuaWidgetTest
{
    [Theory]
    // entries in the table ("nil": no table) -> entries that show their name
    [InlineData("5", 5)]
    [InlineData("0", 0)]
    [InlineData("nil", 0)]
    [InlineData("30", 20)]
    public void A_loop_shows_the_entries_its_table_has_and_logs_once(string entries, int named)
    {
        using var log = new LogCapture();
        // The entries text is pasted into the script as it stands, so "nil" becomes Lua's nil and
        // skips the table.
        manager.DoString($$"""
            local K, H = tq.ui.UIKit, tq.ui.HudKit
            local root = K.Canvas("Test", 1)
            local n = {{entries}}
            if n ~= nil then
              data = {}
              for i = 1, n do data[i] = { name = "item" .. i } end
            else
              data = nil
            end
            loop = H.Loop(root, "Items", 0, 0, 600, 400, 100, 100, 6)
            K.Label(loop.rendererObject, "Text", "", 0, 0, 90, 90, 20, "#FFFFFF", "MiddleCenter")
            loop.onInitializeItem = function(item, index, real)
              K.SetText(H.Child(item, "Text"), data[real + 1].name)
            end
            loop:DrawList(20)
            """);
        host.Step(4);
        var grid = host.Engine.FindObjectOfType<User.UILoop>()!.loop!;
        var texts = Enumerable.Range(0, grid.PoolCount)
            .Select(i => grid.CurrentRTrans!.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf)
            .Select(o => o.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value)
            .ToList();
        Assert.Equal(20, texts.Count);                                  // every entry drawn keeps its place
        // Labels start empty, so an entry whose callback failed does not count.
        Assert.Equal(named, texts.Count(t => t.StartsWith("item", StringComparison.Ordinal)));
        var failures = log.Text.Split('\n').Count(l => l.Contains("could not be filled", StringComparison.Ordinal));
        // With 5 names, 15 entries fail but one line is logged; with 30, all 20 are filled and
        // none is.
        Assert.True((named < 20 ? 1 : 0) == failures, log.Text);
    }
}
