/*
 * Fills a UIList inside a scroll view and checks when its entries turn from placeholders into
 * loaded rows. The list gets its rows through the LoadTemplate delegate of the shared
 * ClientRuntime, which each test replaces with its own and puts back in a finally block. InitItems
 * sets the count, the frames that follow swap in real rows where the view shows them, and a later
 * InitItems with a smaller count removes the rest.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The lazily filled list: placeholders first, a real item once a placeholder comes into view.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LazyListTests
{
    [Fact]
    public void Placeholders_in_view_become_items_those_out_of_view_stay_and_a_shorter_count_trims()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<tq.ui.ext.UIList>("UIList", _ => { });
        var loads = new List<string>();
        // The delegate belongs to shared state that outlives the test; if it were not put back,
        // later tests would get the stub.
        var saved = ClientRuntime.Current.Ui.LoadTemplate;
        // Stands in for loading: it notes what was asked for and makes a row under the given
        // parent. The row needs a preferred height of 50 because the layout group controls its
        // children's heights.
        ClientRuntime.Current.Ui.LoadTemplate = (bundle, name, parent) =>
        {
            loads.Add(bundle + ":" + name);
            var row = Ui.CreateElement(parent.SceneObject.GetComponent<RectTransform>()!, name, Vector2.Zero, new Vector2(300, 50));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            return row.SceneObject;
        };
        try
        {
            var view = bed.Element("View", Vector2.Zero, new Vector2(300, 200));
            view.SceneObject.AddComponent<RectMask2D>();
            var content = bed.Element("Content", Vector2.Zero, new Vector2(300, 0), view);
            // Hung from the top centre, the content grows downwards from the upper edge of the
            // view, so the first entries are the ones in sight.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
            content.AnchoredPosition = Vector2.Zero;
            var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            (group.ChildControlHeight, group.ChildForceExpandHeight) = (true, false);
            // The fitter makes the content as high as its rows together, 20 times 50 = 1000, five
            // times the view, which leaves most entries out of sight.
            content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            (scroll.Content, scroll.Viewport) = (content, view);
            var list = content.SceneObject.AddComponent<tq.ui.ext.UIList>();
            (list.prefab, list.pWide, list.pHigh, list.delay) = ("Chat/ChatRow", 300, 50, true);
            var announced = new List<int>();
            list.createItemCb = (i, _) => announced.Add(i);
            list.InitItems(20);
            bed.Step(3);
            // 200 of view over rows of 50: the first four (and no more than one partly seen) become items
            var real = Enumerable.Range(0, 20).Where(i => !list.IsPlaceholder(i)).ToList();
            var at = string.Join(" ", Enumerable.Range(0, 20).Select(i => content.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y));
            Assert.True(real.Count is >= 4 and <= 5, $"{real.Count} real: {at}");
            // The real items must be an unbroken run from 0, so nothing further down was loaded
            // early.
            Assert.Equal(Enumerable.Range(0, real.Count), real);
            // The callback comes once per real item, in order of index, and not for placeholders.
            Assert.Equal(real, announced);
            // The prefab path gives both parts of the request: the whole path in lower case behind
            // "prefab/" with the suffix is the bundle, and the part after the slash, in its own
            // case, is the name.
            Assert.All(loads, l => Assert.Equal("prefab/chat/chatrow" + tq.res.BundleNames.Suffix + ":ChatRow", l));
            // Still 20 children, so a real item takes its placeholder's place and is not added
            // beside it.
            Assert.Equal(20, content.Transform.ChildCount);

            // Three is fewer than the items already real, so placeholders and real items alike
            // must go. The children are counted after a frame has passed.
            list.InitItems(3);
            bed.Step(1);
            Assert.Equal(3, content.Transform.ChildCount);
            Assert.Equal(real.Count, loads.Count);                      // the items kept are not made again
        }
        finally
        {
            ClientRuntime.Current.Ui.LoadTemplate = saved;
        }
    }

    [Fact]
    public void A_template_that_does_not_load_makes_nothing_and_says_so()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<tq.ui.ext.UIList>("UIList", _ => { });
        var saved = ClientRuntime.Current.Ui.LoadTemplate;
        // A loader that returns null for whatever is asked, to show that the list passes the
        // failure on as null instead of throwing.
        ClientRuntime.Current.Ui.LoadTemplate = (_, _, _) => null;
        try
        {
            var view = bed.Element("View", Vector2.Zero, new Vector2(300, 200));
            var content = bed.Element("Content", Vector2.Zero, new Vector2(300, 300), view);
            view.SceneObject.AddComponent<ScrollRect>().Content = content;
            var list = content.SceneObject.AddComponent<tq.ui.ext.UIList>();
            list.prefab = "Missing";
            Assert.All(list.UpdateItems(5), Assert.Null);
            Assert.Null(list.AddItem());
            // Nothing was made, so asking for an index yields null and not an exception.
            Assert.Null(list.GetItem(3));
        }
        finally
        {
            ClientRuntime.Current.Ui.LoadTemplate = saved;
        }
    }
}
