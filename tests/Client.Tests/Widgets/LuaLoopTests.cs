/*
 * Has a Lua script build a looping grid and fill it, then compares the pooled items with the
 * entries they stand for. The script creates the canvas, the loop and its label template, sets
 * onInitializeItem and calls DrawList; frames then run and the test may scroll. The callback notes
 * each real index in the Lua table filled, which is read back at the end.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>
/// Sharing a collection keeps these tests from running in parallel with others that use the Lua
/// state.
/// </summary>
[Collection(Script.LuaStateCollection.Name)]
public sealed class LuaLoopTests : LuaWidgetTest
{
    [Theory]
    // entries, rows scrolled to -> entries the script filled include the first and last shown
    [InlineData(1000, 0)]
    [InlineData(1000, 120)]
    [InlineData(7, 0)]
    public void A_loop_list_built_and_filled_by_a_script_shows_the_entries_of_its_rows(int count, int row)
    {
        // With two dollar signs only the doubled braces insert a C# value, so the single braces of
        // the Lua table stay as they are.
        manager.DoString($$"""
            local K, H = tq.ui.UIKit, tq.ui.HudKit
            local root = K.Canvas("Test", 1)
            filled = {}
            calls = 0
            loop = H.Loop(root, "Items", 0, 0, 600, 400, 100, 100, 6)
            K.Label(loop.rendererObject, "Text", "", 0, 0, 90, 90, 20, "#FFFFFF", "MiddleCenter")
            loop.onInitializeItem = function(item, index, real)
              calls = calls + 1
              filled[real] = true
              K.SetText(H.Child(item, "Text"), tostring(real))
            end
            loop:DrawList({{count}})
            """);
        host.Step(4);
        var list = host.Engine.FindObjectOfType<User.UILoop>()!;
        var grid = list.loop!;
        if (row > 0)
        {
            grid.SetSelectIndex(row * 6, true, true);
            host.Step(2);
        }

        int pool = grid.PoolCount;
        // The view of 400 shows four lines of 100, and with the spare one that makes 5 times 6 =
        // 30 items, even for 7 entries.
        Assert.Equal(6 * (4 + 1), pool);                   // one line more than the view
        Assert.Equal(pool, grid.CurrentRTrans!.Transform.ChildCount);
        int shown = 0;
        for (int i = 0; i < pool; i++)
        {
            var item = grid.CurrentRTrans.Transform.GetChild(i).SceneObject;
            // Pool items without an entry are switched off, as with 7 entries in a pool of 30, and
            // their text means nothing.
            if (!item.ActiveSelf) continue;
            shown++;
            var text = item.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value;
            // Index2RealIndex turns a place in the pool into an entry; the text the script wrote
            // must name the same entry, also after items were reused by scrolling.
            Assert.Equal(grid.Index2RealIndex(i).ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        }
        Assert.True(shown >= Math.Min(count, 24), "shown " + shown);
        // the script heard the first entry of the row scrolled to and the last one the view shows
        int last = Math.Min(count - 1, row * 6 + 23);
        Assert.True(lua.Eval<bool>($"return filled[{row * 6}] == true"));
        Assert.True(lua.Eval<bool>($"return filled[{last}] == true"));
        // Entries run from 0 to count - 1, so the callback must not be given count itself.
        Assert.False(lua.Eval<bool>($"return filled[{count}] == true"));
    }
}
