/*
 * Checks a grid that shows a long list through a small pool of reused items, and its scrolling to
 * a selected entry. Each test builds a grid in a WidgetBed, sets dataNum and lays it out;
 * onInitializeItem then tells which entry the grid put into which item. The scrolling tests move
 * the content directly and compare the items with the entries their positions call for. The
 * remaining ones cover allocation while scrolling, small data, short pools and easing.
 */
using Realm.Tests.Shared;
using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

public sealed class GridAndLoopTests
{
    /// <summary>Data index of the cell whose centre is <paramref name="p"/>, in data order of the arrangement.</summary>
    private static int Expected(GridAndLoop g, Vector2 p)
    {
        // Y runs downwards as negative values and positions are cell centres, hence the sign and
        // the half cell. With cells of 100, (350, -250) is row 2, column 3: entry 23 in a
        // horizontal grid of 10 per line, entry 17 in a vertical one of 5.
        int row = (int)MathF.Round((-p.Y - g.cell_y * 0.5f) / g.cell_y);
        int col = (int)MathF.Round((p.X - g.cell_x * 0.5f) / g.cell_x);
        return g.arrangeType == GridAndLoop.ArrangeType.Horizontal ? g.ConstraintCount * row + col : g.ConstraintCount * col + row;
    }

    public static TheoryData<GridAndLoop.ArrangeType, int, int, int> Shapes => new()
    {
        // arrangement, items per line, entries, pixels scrolled per frame
        { GridAndLoop.ArrangeType.Horizontal, 10, 100_000, 37 },   // 10,000 rows scrolled downwards
        { GridAndLoop.ArrangeType.Horizontal, 10, 100_000, 180 },
        { GridAndLoop.ArrangeType.Vertical, 5, 1_003, 41 },        // columns left to right, a short last column
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Under_scripted_scrolling_every_visible_slot_shows_the_entry_of_its_cell(GridAndLoop.ArrangeType arrange, int c, int n, int step)
    {
        using var bed = new WidgetBed();
        bool vertical = arrange == GridAndLoop.ArrangeType.Vertical;
        var view = vertical ? new Vector2(600, 500) : new Vector2(1000, 600);
        // The view spans 6 lines of 100 along the scroll axis, but halfway through a line it
        // touches 7, so one line more is needed.
        int pool = vertical ? c * (6 + 1) : c * (6 + 1);
        var (_, content, grid) = bed.Grid(view, pool, new Vector2(100, 100), g => { g.arrangeType = arrange; g.ConstraintCount = c; });
        // The last entry given to each item. Items are reused, so a stale value here means that
        // the grid moved an item without filling it again.
        var shown = new Dictionary<SceneObject, int>();
        grid.onInitializeItem = (item, wrap, real) => shown[item] = real;
        grid.dataNum = n;
        bed.Step();
        grid.ResetPosition();
        bed.Step();

        // Rounds up to count a short last line: 1,003 entries at 5 per line give 201.
        int lines = (n + c - 1) / c;
        float end = lines * 100 - (vertical ? view.X : view.Y);
        for (int offset = 0; offset < end; offset += step)
        {
            // Content moves left to reveal later columns, and up to reveal later rows.
            content.AnchoredPosition = vertical ? new Vector2(-offset, 0) : new Vector2(0, offset);
            bed.Step();
            var seen = new HashSet<int>();
            for (int i = 0; i < content.Transform.ChildCount; i++)
            {
                var item = content.Transform.GetChild(i).SceneObject;
                if (!item.ActiveSelf) continue;
                var p = item.GetComponent<RectTransform>()!.AnchoredPosition;
                int want = Expected(grid, p);
                Assert.True(shown.TryGetValue(item, out var got) && got == want, $"at {offset}: {item.Name} at {p} shows {got}, its cell holds {want}");
                seen.Add(want);
            }
            // every entry whose cell meets the view is on some shown item
            int first = (int)(offset / 100), last = (int)((offset + (vertical ? view.X : view.Y) - 0.5f) / 100);
            // The half pixel keeps out a line that only touches the far edge: at offset 0 in a
            // view of 600 the last line is 5, at offset 37 it is 6.
            for (int line = first; line <= last; line++)
                for (int k = 0; k < c; k++)
                {
                    int index = vertical ? line * c + k : line * c + k;
                    // The last line may be short, and its empty cells have no entry to look for.
                    if (index < n) Assert.True(seen.Contains(index), $"at {offset}: entry {index} of line {line} is not shown; shown {string.Join(",", seen.Order())}");
                }
        }
        // Scrolling must recycle the pool, neither adding items nor destroying them.
        Assert.Equal(pool, content.Transform.ChildCount);
    }

    [Fact]
    public void A_warm_grid_allocates_nothing_while_it_scrolls()
    {
        using var bed = new WidgetBed();
        var (scroll, content, grid) = bed.Grid(new Vector2(1000, 600), 70, new Vector2(100, 100), g => g.ConstraintCount = 10);
        long filled = 0;
        grid.onInitializeItem = (_, _, real) => filled += real;
        grid.dataNum = 100_000;
        bed.Step();
        grid.ResetPosition();
        // A warm-up outside the measurement, so that one-time costs such as first calls and
        // growing buffers are not counted.
        for (int k = 0; k < 50; k++) { content.AnchoredPosition = new Vector2(0, k * 53); grid.OnScroll(scroll.NormalizedPosition); }

        long before = AllocationWindow.Begin();
        for (int k = 50; k < 2_050; k++)
        {
            // Steps of 53 in rows of 100 cross into a new row about every second time, so the
            // measured loop really refills items.
            content.AnchoredPosition = new Vector2(0, k * 53);
            grid.OnScroll(new Vector2(0, 0.5f));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Must be exactly zero: scrolling runs every frame, and even small garbage would add up.
        Assert.Equal(0, allocated);
        Assert.True(filled > 0);
    }

    public static TheoryData<int, int, int, int, bool> Small => new()
    {
        // pool, items per line, entries -> shown items, pool-short error logged
        { 12, 3, 0, 0, false },
        { 12, 3, 5, 5, false },
        { 10, 3, 100, 10, true },   // a pool that is not whole lines: logged, every item still placed
        { 12, 3, 100, 12, false },
    };

    [Theory]
    [MemberData(nameof(Small))]
    public void Small_data_and_short_pools_show_what_they_can(int pool, int c, int n, int active, bool logged)
    {
        using var bed = new WidgetBed();
        var (_, content, grid) = bed.Grid(new Vector2(300, 400), pool, new Vector2(100, 100), g => g.ConstraintCount = c);
        var calls = new List<int>();
        grid.onInitializeItem = (_, _, real) => calls.Add(real);
        grid.dataNum = n;
        bed.Step();
        grid.ResetPosition();
        bed.Step();

        int shown = 0;
        for (int i = 0; i < content.Transform.ChildCount; i++) if (content.Transform.GetChild(i).SceneObject.ActiveSelf) shown++;
        Assert.Equal(active, shown);
        // Entries past the end must not be asked for, even when the pool has items to spare.
        Assert.All(calls, r => Assert.InRange(r, 0, Math.Max(0, n - 1)));
        if (n == 0) Assert.Empty(calls);
        // The integer division rounds lines up before the height is taken: 5 entries in rows of 3
        // make 2 lines, so 200.
        Assert.Equal((n + c - 1) / c * 100f, content.Rect.Height);
        Assert.Equal(logged, bed.Lines.Any(l => l.Type == LogType.Error && l.Message == GridAndLoop.PoolShortMessage));
    }

    [Theory]
    // selected entry, centred -> target ease (rows of 4, 1,000 entries = 250 rows of 100 in a 400 tall view: range 24,600)
    [InlineData(0, false, 0f)]
    [InlineData(4, true, 0f)]            // centring a first-line entry goes negative, clamped
    [InlineData(400, false, 10000f / 24600)]
    [InlineData(400, true, (10000f - 150) / 24600)]
    [InlineData(999, false, 1f)]
    public void Selecting_an_entry_scrolls_it_to_the_start_or_the_centre(int selected, bool centre, float target)
    {
        using var bed = new WidgetBed();
        var (scroll, _, grid) = bed.Grid(new Vector2(400, 400), 20, new Vector2(100, 100), g => { g.ConstraintCount = 4; g.ScrollToCenterOnSelected = centre; });
        grid.dataNum = 1000;
        bed.Step();
        // Entry 400 is in row 100, so its start is at 10,000; centring takes off 150, half of the
        // 400 view less the row's 100. Entry 999 starts at 24,900, beyond the range of 24,600, and
        // is clamped to 1.
        grid.SetSelectIndex(selected);

        Assert.True(grid.IsLaidOut);
        Assert.Equal(target, grid.TargetEase, 4);
        // The normalised position is 1 at the top while the ease counts from 0 there, hence the
        // subtraction.
        Assert.Equal(target, 1 - scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Easing_leaves_the_first_frame_still_and_each_grid_keeps_its_own_fraction()
    {
        using var bed = new WidgetBed();
        var (scrollA, _, a) = bed.Grid(new Vector2(400, 400), 20, new Vector2(100, 100), g => { g.ConstraintCount = 4; g.EasyAnimation = true; g.EasySpeed = 3f; });
        a.dataNum = 1000;
        bed.Step();
        a.RePosition(false);
        a.SetScrollRectPos(1);
        Assert.True(a.IsEasing);
        var start = 1 - scrollA.VerticalNormalizedPosition;
        bed.Step();
        // The frame after the start must not move yet; the easing shows only from the next one.
        Assert.Equal(start, 1 - scrollA.VerticalNormalizedPosition, 5);

        var positions = new List<float>();
        // The limit of 300 frames stops the loop if easing never ends, and the assertion after it
        // then fails.
        for (int i = 0; i < 300 && a.IsEasing; i++)
        {
            bed.Step();
            positions.Add(1 - scrollA.VerticalNormalizedPosition);
        }
        Assert.False(a.IsEasing);
        // Easing may stop a little short of the target, but not beyond it.
        Assert.InRange(positions[^1], 0.995f, 1f);
        // Progress must never turn back; the small tolerance allows for float rounding in the
        // scroll position.
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i] >= positions[i - 1] - 1e-4f);
    }
}
