/*
 * Covers two kinds of widget. The carousel tests build a scroll view over a grid and check the
 * content position that centres each child, which child a drag ends on, and the glide towards a
 * chosen index. The tab test swaps the runtime's template loader for one that records requests and
 * builds an empty page, then follows the container from before its first enable through repeated
 * switching. That loader is shared static state, so the old one is put back in a finally block.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>Carousels that centre one child of a grid, and tabs that load their pages once.</summary>
// the tabs' test puts its own template loader on the boot's runtime, which the list tests load through
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class SnappingTests
{
    /// <summary>
    /// Builds view, grid and cells but leaves the centring component to the caller, who adds it
    /// once the scroll rect has its content. The caller also has to dispose of the bed.
    /// </summary>
    private static (WidgetBed Bed, ScrollRect Scroll, RectTransform Content) Carousel(int children, Vector2 cell, Vector2 spacing, Vector2 view)
    {
        var bed = new WidgetBed();
        bed.Engine.Components.Register<CenterOnChild>("CenterOnChild", _ => { });
        bed.Engine.Components.Register<NewCenterOnChild>("NewCenterOnChild", _ => { });
        var rt = bed.Element("View", Vector2.Zero, view);
        var content = bed.Element("Content", Vector2.Zero, Vector2.Zero, rt);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        for (int i = 0; i < children; i++) bed.Element("Cell" + i, Vector2.Zero, cell, content);
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        return (bed, scroll, content);
    }

    [Theory]
    [InlineData(0, "200,-10,-220")]
    [InlineData(1, "-250,-40,170")]
    public void Child_positions_centre_each_cell_in_the_view(int direction, string expected)
    {
        var (bed, scroll, _) = Carousel(3, new Vector2(200, 100), new Vector2(10, 110), new Vector2(600, 600));
        using var _bed = bed;
        var c = scroll.SceneObject.AddComponent<NewCenterOnChild>();
        c.direction = (NewCenterOnChild.EScrollDirection)direction;
        c.Initialize();
        // The first position is half the room left over in the view, the next ones a cell plus
        // spacing further. Along x: (600 - 200) / 2 = 200, then -210 each time. Along y: (600 -
        // 100) / 2 = 250, negative, then +210 each time, from a height of 100 and a spacing of
        // 110.
        Assert.Equal(expected, string.Join(",", c.childrenPos.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Initialize itself lifts the scroll limits; the helper does not set them.
        Assert.Equal(ScrollMovement.Unrestricted, scroll.MovementType);
    }

    [Theory]
    // anchored x at the drag's end, the drag's way (-1: the pointer went right) -> child centred
    [InlineData(200 - 52.5f, 1, 1)]      // a quarter of a cell from child 0, same nearest child: one child on
    [InlineData(200 - 21f, 1, 0)]        // a tenth of a cell: back to child 0
    [InlineData(200 + 52.5f, -1, 0)]     // a flick the other way stops at the first child
    [InlineData(-10 - 30f, 1, 1)]        // nearer another child: that child
    public void A_drag_snaps_to_the_nearest_child_and_a_short_flick_moves_one_on(float x, int way, int expected)
    {
        // Cells lie 200 + 10 = 210 apart, so the children are centred at 200, -10 and -220. The
        // offsets of 52.5 and 21 in the cases are a quarter and a tenth of that.
        var (bed, scroll, content) = Carousel(3, new Vector2(200, 100), new Vector2(10, 0), new Vector2(600, 200));
        using var _bed = bed;
        var c = scroll.SceneObject.AddComponent<CenterOnChild>();
        // No child has index -1, so a callback that does not come is noticed.
        int centred = -1;
        c.onCenter = (_, i) => centred = i;
        // The drag starts from child 0. At x = 147.5 that child is still the nearest, and the way
        // of the drag moves the result on to child 1; at x = -40 child 1 is nearest by itself, 30
        // away against 240.
        c.RestAt(0);
        c.SetDragDirection(new Vector2(way, 0));
        Assert.Equal(c.childrenPos[expected], c.Snap(x));
        Assert.Equal(expected, centred);
    }

    [Fact]
    public void Set_position_by_an_index_past_the_end_glides_to_the_last_child()
    {
        var (bed, scroll, content) = Carousel(5, new Vector2(200, 100), new Vector2(10, 0), new Vector2(600, 200));
        using var _bed = bed;
        var c = scroll.SceneObject.AddComponent<CenterOnChild>();
        scroll.MovementType = ScrollMovement.Unrestricted; // the content has no size here for the elastic bounds to keep
        c.SetPosByIndex(99);
        // Index 99 is held to the last of five children, whose position is 200 - 4 × 210 = -640.
        Assert.Equal(c.childrenPos[4], c.Target);
        // The bound of 200 steps ends the loop even if the glide does not, and the check below
        // then fails on the distance.
        for (int i = 0; i < 200 && c.IsCentering; i++) bed.Step(1);
        Assert.True(Math.Abs(content.AnchoredPosition.X - c.childrenPos[4]) < 0.05f);
    }

    [Fact]
    public void No_grid_leaves_the_carousel_idle_with_a_log_line()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<CenterOnChild>("CenterOnChild", _ => { });
        var rt = bed.Element("View", Vector2.Zero, new Vector2(600, 200));
        // The content gets no grid, so there is no cell size to work positions out from.
        rt.SceneObject.AddComponent<ScrollRect>().Content = bed.Element("Content", Vector2.Zero, Vector2.Zero, rt);
        var c = rt.SceneObject.AddComponent<CenterOnChild>();
        c.SetPosByIndex(2);
        // The request is dropped: no glide begins, and the reason goes to the log.
        Assert.False(c.IsCentering);
        Assert.Contains(bed.Lines, l => l.Message.Contains("No GridLayoutGroup", StringComparison.Ordinal));
    }

    [Fact]
    public void Tabs_load_a_page_once_and_show_tab_before_the_first_enable_only_picks_the_first()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<tq.ui.ext.TabContainer>("TabContainer", _ => { });
        bed.Engine.Components.Register<tq.ui.ext.TabButton>("TabButton", _ => { });
        bed.Engine.Components.Register<tq.ui.ext.TabItem>("TabItem", _ => { });
        var loads = new List<string>();
        // Kept for the finally block, since other tests load through the same runtime.
        var saved = ClientRuntime.Current.Ui.LoadTemplate;
        ClientRuntime.Current.Ui.LoadTemplate = (bundle, name, parent) =>
        {
            // Recording bundle and name together lets the test check the path made from a tab's
            // prefab as well as the number of loads.
            loads.Add(bundle + ":" + name);
            var page = Ui.CreateElement(parent.SceneObject.GetComponent<RectTransform>()!, name, Vector2.Zero, new Vector2(100, 100));
            // The page is created at zero with another position in its TabItem, so finding it at
            // (5, 7) later shows that the container applied that value.
            page.SceneObject.AddComponent<tq.ui.ext.TabItem>().anchorPos = new Vector3(5, 7, 0);
            return page.SceneObject;
        };
        try
        {
            var root = bed.Element("Tabs", Vector2.Zero, new Vector2(400, 400));
            // Inactive while it is put together, so the container's first enable comes at
            // SetActive(true) below, after both tabs are bound.
            root.SceneObject.SetActive(false);
            var container = root.SceneObject.AddComponent<tq.ui.ext.TabContainer>();
            container.content = bed.Element("Pages", Vector2.Zero, new Vector2(400, 300), root);
            var bar = bed.Element("Bar", Vector2.Zero, new Vector2(400, 50), root);
            var tabs = new List<Toggle>();
            foreach (var (name, page) in new[] { ("Bag", "Bag/BagPage"), ("Role", "Role/RolePage") })
            {
                var b = bed.Element(name, Vector2.Zero, new Vector2(100, 50), bar);
                tabs.Add(b.SceneObject.AddComponent<Toggle>());
                var tb = b.SceneObject.AddComponent<tq.ui.ext.TabButton>();
                // "Role/RolePage" becomes the lower-case bundle path prefab/role/rolepage plus the
                // suffix, while the asset name is the last part with its capitals kept.
                tb.prefab = page;
                tb.Bind(container);
            }
            // Returns true for a known tab although nothing is loaded yet; the choice takes effect
            // at the enable.
            Assert.True(container.ShowTab("Role"));          // before the first enable: only the first tab to show
            Assert.Empty(loads);
            root.SceneObject.SetActive(true);
            Assert.Equal("Role", container.curTab);
            Assert.Equal(["prefab/role/rolepage" + tq.res.BundleNames.Suffix + ":RolePage"], loads);
            tabs[0].IsOn = true;
            // Switched off first so that setting it on again is a change, which brings the Role
            // page back a second time.
            tabs[1].IsOn = false;
            tabs[1].IsOn = true;
            // One load for Role at the enable and one for Bag from its toggle; the return to Role
            // uses the page already there.
            Assert.Equal(2, loads.Count);                    // each page loaded once
            var rolePage = container.content.Transform.Find("RolePage")!.SceneObject;
            Assert.True(rolePage.ActiveSelf);
            Assert.Equal(new Vector2(5, 7), rolePage.GetComponent<RectTransform>()!.AnchoredPosition);
            // A name no tab was bound under is answered with false.
            Assert.False(container.ShowTab("Nothing"));
        }
        finally
        {
            ClientRuntime.Current.Ui.LoadTemplate = saved;
        }
    }
}
