/*
 * Exercises User.UserLoopLayout inside a real scroll view, with entries of a fixed 40 units so
 * that content heights can be worked out by hand. Each test builds a Bed, fills the list with a
 * draw call, steps the engine so the layout runs, then adds data or raises scroll events. The two
 * callbacks of the list log data indices in Created and Destroyed, and the tests compare these
 * logs with the entries the list still holds.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The paged list over a growing history: pages at the edges, new data followed at the end, one page alive.</summary>
public sealed class UserLoopLayoutTests
{
    private const float ItemHeight = 40;

    /// <summary>
    /// A view of 300 units by default, which 7 entries (280) do not fill and 8 (320) overflow. The
    /// component types are registered before the first AddComponent that needs them.
    /// </summary>
    private sealed class Bed : IDisposable
    {
        public readonly WidgetBed W = new();
        public readonly User.UserLoopLayout List;
        public readonly User.UserScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<int> Created = new(), Destroyed = new();

        public Bed(float viewHeight = 300)
        {
            W.Engine.Components.Register<User.UserLoopLayout>("UserLoopLayout", _ => { });
            W.Engine.Components.Register<User.UserScrollRect>("UserScrollRect", _ => { });
            W.Engine.Components.Register<User.VerticalOnlyGroup>("VerticalOnlyGroup", _ => { });
            var view = W.Element("View", Vector2.Zero, new Vector2(400, viewHeight));
            view.SceneObject.AddComponent<Image>();
            view.SceneObject.AddComponent<RectMask2D>();
            Content = W.Element("Content", Vector2.Zero, new Vector2(400, 0), view);
            // The content starts out hanging from the top; the list itself moves Pivot.Y between 1
            // and 0 later, which the tests read back.
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0.5f, 1);
            var group = Content.SceneObject.AddComponent<User.VerticalOnlyGroup>();
            // The group takes each entry's height from its LayoutElement, and the
            // ContentSizeFitter then sizes the content to the entries, so the scroll range follows
            // the number of entries alive.
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            Content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            Scroll = view.SceneObject.AddComponent<User.UserScrollRect>();
            Scroll.Content = Content;
            Scroll.Viewport = view;
            Scroll.Horizontal = false;
            Scroll.Inertia = false;
            List = Content.SceneObject.AddComponent<User.UserLoopLayout>();
            List.onWillCreateItem = (content, d) =>
            {
                Created.Add(d);
                var item = Ui.CreateElement(content, "Msg" + d, Vector2.Zero, new Vector2(400, ItemHeight));
                item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
                return item.SceneObject;
            };
            // The callback has to destroy the object itself; the list only says which entry goes.
            List.onWillDestroyItem = (t, d) =>
            {
                Destroyed.Add(d);
                ((SceneObject)t!).Destroy();
            };
        }

        /// <summary>
        /// Data indices in the order of the list's Items, which shows both what is alive and how it
        /// is sorted.
        /// </summary>
        public int[] Shown => List.Items.Select(i => i.dataIndex).ToArray();

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Ten_thousand_messages_at_a_hundred_a_second_keep_one_page_alive_and_follow_the_end()
    {
        using var bed = new Bed();
        bed.List.DrawList(0, 20, 0);
        bed.W.Step(2);
        int count = 0, mostChildren = 0;
        // 100 s of 10 frames a second, 10 messages a frame
        for (int frame = 0; frame < 1000; frame++)
        {
            count += 10;
            // AddItem takes the new total and not the increase: the first call passes 10, the last
            // 10,000, each with a page of 20 and at most 10 entries to create.
            bed.List.AddItem(count, 20, 10);
            bed.W.Step(1, 0.1);
            mostChildren = Math.Max(mostChildren, bed.Content.Transform.ChildCount);
            Assert.True(bed.List.ItemCount <= 20, $"{bed.List.ItemCount} items alive at message {count}");
        }
        Assert.Equal(10_000, bed.List.maxDataCount);
        Assert.Equal(Enumerable.Range(9_980, 20), bed.Shown);              // the newest page, in order
        // The child count may exceed the page of 20 by one batch of 10, while ItemCount is held to
        // 20 after each frame.
        Assert.True(mostChildren <= 30, "children of the content at most " + mostChildren);
        // An entry that left the list without going through onWillDestroyItem would break this
        // balance.
        Assert.Equal(bed.Created.Count - bed.Destroyed.Count, bed.List.ItemCount);
        Assert.True(bed.Scroll.Enabled, "the view stayed frozen");
    }

    /// <summary>
    /// The number created is the smaller of the new data and the amount asked for: 8 - 5 = 3
    /// although 10 are asked, and 30 - 5 = 25 cut to 10. The page limit of 100 lies above all these
    /// counts, so trimming plays no part.
    /// </summary>
    [Theory]
    // old count, created page, then AddItem(max, page, create) -> entries created by it
    [InlineData(5, 5, 8, 10, 3)]      // more asked than new data: only the new entries
    [InlineData(5, 5, 30, 10, 10)]
    [InlineData(5, 5, 5, 10, 0)]      // no new data: nothing
    public void New_data_at_the_end_creates_what_is_new(int old, int page, int max, int create, int expected)
    {
        using var bed = new Bed();
        bed.List.DrawList(old, page, 0);
        bed.W.Step(2);
        var before = bed.Created.Count;
        bed.List.AddItem(max, 100, create);
        Assert.Equal(expected, bed.Created.Count - before);
        Assert.Equal(Math.Max(old, max), bed.List.maxDataCount);
    }

    [Fact]
    public void New_data_while_reading_older_entries_waits_for_the_bottom_edge()
    {
        using var bed = new Bed();
        bed.List.DrawList(30, 30, 0);
        bed.W.Step(3);
        Assert.Equal(0, bed.Content.Pivot.Y);                             // long content stands on the bottom
        // Halfway up is away from both edges, so AddItem may only record the new total of 40 and
        // must leave the entries alone.
        bed.Scroll.VerticalNormalizedPosition = 0.5f;
        bed.W.Step(1);
        var before = bed.Created.Count;
        bed.List.AddItem(40, 30, 10);
        Assert.Equal(before, bed.Created.Count);
        Assert.Equal(40, bed.List.maxDataCount);
        // scrolled to the bottom edge: the waiting entries come
        bed.Scroll.OnValueChanged.Invoke(new Vector2(0, 0));
        // The event is raised by hand with y = 0, the bottom edge. Entries 0 to 29 exist already,
        // so the ones that waited are 30 to 39, in order.
        Assert.Equal(Enumerable.Range(30, 10), bed.Created.Skip(before));
    }

    [Fact]
    public void The_top_edge_creates_the_earlier_entries_nearest_first_each_placed_first()
    {
        using var bed = new Bed();
        // drawn from entry 3 and scrolled to the top: the top edge brings the three before it
        bed.List.DrawListAndScrollToBegin(100, 10, 3);
        Assert.Equal(Enumerable.Range(3, 10), bed.Created);
        // The top edge may need several frames to be noticed, so the loop steps until the 13
        // entries (10 drawn and 3 earlier) exist, giving up after five.
        for (int i = 0; i < 5 && bed.Created.Count < 13; i++) bed.W.Step(1);
        Assert.Equal(Enumerable.Range(3, 10).Concat([2, 1, 0]), bed.Created);
        Assert.Equal(Enumerable.Range(0, 13), bed.Shown);
        // Created last but standing first: each earlier entry must also become the first child, or
        // the screen order would differ from the data order.
        Assert.Equal("Msg0", bed.Content.Transform.GetChild(0).SceneObject.Name);
        // the view thaws once the layout has run
        bed.W.Step(2);
        Assert.True(bed.Scroll.Enabled);
        // at the first entry the top edge creates nothing more
        bed.Scroll.OnValueChanged.Invoke(new Vector2(0, 1));
        Assert.Equal(13, bed.Created.Count);
    }

    /// <summary>
    /// Three entries are 120 units in a view of 300, so the pivot stays at 1. Adding 17 makes 20
    /// entries, 800 units, and the pivot goes to 0; the page of 20 is just full, so nothing is
    /// dropped.
    /// </summary>
    [Fact]
    public void A_short_list_hangs_from_the_top_and_stands_on_the_bottom_once_it_grows_past_the_view()
    {
        using var bed = new Bed();
        bed.List.DrawList(3, 20, 0);
        bed.W.Step(3);
        Assert.Equal(1, bed.Content.Pivot.Y);
        bed.List.AddItem(20, 20, 17);
        bed.W.Step(3);
        Assert.Equal(0, bed.Content.Pivot.Y);
        Assert.Equal(20, bed.List.ItemCount);
    }
}
