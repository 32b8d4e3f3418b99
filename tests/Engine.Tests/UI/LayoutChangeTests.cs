using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A canvas lays out again only where a layout input changed: after every kind of change its tree stands as that of
/// a canvas whose every fitter and group applies in every frame, and a steady frame applies none.
/// </summary>
public class LayoutChangeTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    /// <summary>A panel as the HUD's: a fitted column of a row (a text, an icon, a sized element), a grid and a wrapped note.</summary>
    internal sealed class Panel : IDisposable
    {
        public readonly UiBed Bed;
        public readonly RectTransform Holder, Column, Row, Spare, Note, Loose;
        public readonly VerticalLayoutGroup Stack;
        public readonly HorizontalLayoutGroup Line;
        public readonly GridLayoutGroup Grid;
        public readonly ContentSizeFitter Fit, NoteFit;
        public readonly Text Label, NoteText;
        public readonly Image Icon;
        public readonly LayoutElement Sized;
        public readonly MeasuredElement Measured;
        public readonly List<RectTransform> Cells = [];
        public readonly Sprite Small, Large;

        public Panel(Font font, bool everyPass)
        {
            Bed = new UiBed(font: font);
            Bed.Canvas.LayoutEveryPass = everyPass;
            var texture = new Texture2D("icons", 64, 64);
            Small = new Sprite(texture, new UiRect(0, 0, 16, 16));
            Large = new Sprite(texture, new UiRect(0, 0, 40, 28));

            // the column stretches across its holder: the holder's size is an input of its layout
            Holder = Bed.Element("Holder", Vector2.Zero, new Vector2(400, 500));
            Column = Bed.Element("Column", Vector2.Zero, Vector2.Zero, Holder);
            (Column.AnchorMin, Column.AnchorMax, Column.Pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            Column.SizeDelta = new Vector2(-20, 0);
            Stack = Bed.Add<VerticalLayoutGroup>(Column);
            (Stack.ChildControlWidth, Stack.ChildControlHeight, Stack.ChildForceExpandHeight) = (true, true, false);
            Stack.Padding = new UiPadding(4, 4, 6, 6);
            Stack.Spacing = 3;
            Fit = Bed.Add<ContentSizeFitter>(Column);
            Fit.VerticalFit = FitMode.PreferredSize;

            Row = Bed.Element("Row", Vector2.Zero, Vector2.Zero, Column);
            Line = Bed.Add<HorizontalLayoutGroup>(Row);
            (Line.ChildControlWidth, Line.ChildControlHeight, Line.ChildForceExpandWidth) = (true, true, false);
            Line.Spacing = 5;
            Label = Bed.Add<Text>(Bed.Element("Label", Vector2.Zero, Vector2.Zero, Row));
            Label.Value = "HP";
            Label.FontSize = 16;
            Icon = Bed.Add<Image>(Bed.Element("Icon", Vector2.Zero, Vector2.Zero, Row));
            Icon.Sprite = Small;
            Sized = Bed.Add<LayoutElement>(Bed.Element("Sized", Vector2.Zero, Vector2.Zero, Row));
            (Sized.PreferredWidth, Sized.PreferredHeight, Sized.FlexibleWidth) = (60, 20, 1);
            Measured = Bed.Add<MeasuredElement>(Bed.Element("Measured", Vector2.Zero, Vector2.Zero, Row));
            Spare = Bed.Element("Spare", Vector2.Zero, Vector2.Zero, Row);
            Bed.Add<LayoutElement>(Spare).PreferredWidth = 30;
            Spare.SceneObject.SetActive(false);

            var grid = Bed.Element("Grid", Vector2.Zero, Vector2.Zero, Column);
            Grid = Bed.Add<GridLayoutGroup>(grid);
            (Grid.CellSize, Grid.Spacing) = (new Vector2(40, 40), new Vector2(2, 2));
            for (var i = 0; i < 7; i++) Cells.Add(Bed.Element("Cell" + i, Vector2.Zero, new Vector2(10, 10), grid));
            // a child of a cell, placed by hand: no group places it
            Loose = Bed.Element("Loose", new Vector2(3, 3), new Vector2(5, 5), Cells[0]);

            Note = Bed.Element("Note", Vector2.Zero, Vector2.Zero, Column);
            NoteText = Bed.Add<Text>(Note);
            NoteText.Value = "a note long enough to wrap over a few lines of the column";
            NoteText.FontSize = 14;
            NoteFit = Bed.Add<ContentSizeFitter>(Note);
        }

        public void Dispose() => Bed.Dispose();

        /// <summary>Every element below the canvas as it stands: anchors, size, place and rectangle.</summary>
        public List<string> State()
        {
            var list = new List<string>();
            void Visit(Transform t, string path)
            {
                foreach (var child in t.Children)
                {
                    var name = path + "/" + child.SceneObject.Name;
                    if (child.SceneObject.GetComponent<RectTransform>() is { } rt)
                        list.Add(FormattableString.Invariant($"{name} {rt.AnchorMin} {rt.AnchorMax} {rt.SizeDelta} {child.LocalPosition} {rt.Rect}"));
                    Visit(child, name);
                }
            }
            Visit(Bed.Root.Transform, "");
            return list;
        }
    }

    /// <summary>A layout element of a kind the engine does not know, whose field changes leave no stamp.</summary>
    internal sealed class MeasuredElement : Behaviour, ILayoutElement
    {
        public float Width = 25;

        int ILayoutElement.LayoutPriority => 1;

        void ILayoutElement.CalculateLayout(int axis, out float min, out float preferred, out float flexible)
        {
            (min, flexible) = (-1, -1);
            preferred = axis == 0 ? Width : 18;
        }
    }

    public static TheoryData<string> Changes => new(Edits.Keys);

    private static readonly Dictionary<string, Action<Panel>> Edits = new()
    {
        ["a text's content"] = p => p.Label.Value = "Health and mana",
        ["a text's size"] = p => p.Label.FontSize = 24,
        ["a wrapped text's content"] = p => p.NoteText.Value = "short",
        ["a child added"] = p => p.Bed.Add<LayoutElement>(p.Bed.Element("New", Vector2.Zero, Vector2.Zero, p.Row)).PreferredWidth = 45,
        ["a cell added"] = p => p.Bed.Element("Cell7", Vector2.Zero, new Vector2(10, 10), p.Cells[0].ParentRect!),
        ["a child's order"] = p => p.Icon.Transform.SetAsFirstSibling(),
        ["a cell's order"] = p => p.Cells[4].Transform.SetSiblingIndex(1),
        ["a child removed"] = p => p.Bed.Engine.Destroy(p.Icon.SceneObject),
        ["a cell removed"] = p => p.Bed.Engine.Destroy(p.Cells[6].SceneObject),
        ["a child moved out"] = p => p.Cells[5].Transform.SetParent(p.Holder.Transform, false),
        ["a child activated"] = p => p.Spare.SceneObject.SetActive(true),
        ["a child deactivated"] = p => p.Cells[2].SceneObject.SetActive(false),
        ["a layout element's preferred width"] = p => p.Sized.PreferredWidth = 90,
        ["a layout element's flexible width"] = p => p.Sized.FlexibleWidth = 0,
        ["a layout element's minimum height"] = p => p.Sized.MinHeight = 50,
        ["a layout element disabled"] = p => p.Sized.Enabled = false,
        ["a child left out of the layout"] = p => p.Sized.IgnoreLayout = true,
        ["a field of a layout element of its own kind"] = p => p.Measured.Width = 70,
        ["a group's spacing"] = p => p.Line.Spacing = 12,
        ["a group's padding"] = p => p.Stack.Padding = new UiPadding(10, 2, 0, 20),
        ["a group's alignment"] = p => p.Line.ChildAlignment = TextAnchor.MiddleRight,
        ["a group's child control"] = p => p.Line.ChildControlHeight = false,
        ["a group's expansion"] = p => p.Line.ChildForceExpandWidth = true,
        ["a grid's cell size"] = p => p.Grid.CellSize = new Vector2(30, 50),
        ["a grid's constraint"] = p => (p.Grid.Constraint, p.Grid.ConstraintCount) = (GridConstraint.FixedColumnCount, 3),
        ["a grid's start corner"] = p => p.Grid.StartCorner = GridCorner.LowerRight,
        ["a group disabled"] = p => p.Line.Enabled = false,
        ["a fitter's mode"] = p => p.NoteFit.VerticalFit = FitMode.PreferredSize,
        ["a fitter's other axis"] = p => p.Fit.HorizontalFit = FitMode.PreferredSize,
        ["a fitter added"] = p => p.Bed.Add<ContentSizeFitter>(p.Row).HorizontalFit = FitMode.MinSize,
        ["the parent's size"] = p => p.Holder.SizeDelta = new Vector2(250, 500),
        ["the column's margin"] = p => p.Column.SizeDelta = new Vector2(-60, 0),
        ["a sprite"] = p => p.Icon.Sprite = p.Large,
        ["an override sprite"] = p => p.Icon.OverrideSprite = p.Large,
        ["a child moved by hand"] = p => p.Cells[1].Transform.LocalPosition += new Vector3(13, -7, 0),
        ["a child's anchored position"] = p => p.Cells[3].AnchoredPosition = new Vector2(-50, 25),
        ["a loose grandchild moved"] = p => p.Loose.AnchoredPosition = new Vector2(8, -2),
        ["the screen's size"] = p => (p.Bed.Host.Width, p.Bed.Host.Height) = (900, 700),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_tree_laid_out_where_it_changed_stands_as_one_laid_out_in_full(string change)
    {
        using var changed = new Panel(fonts.Font, everyPass: false);
        using var full = new Panel(fonts.Font, everyPass: true);
        foreach (var p in new[] { changed, full }) p.Bed.Step(2);
        Same(full, changed, "before");
        foreach (var p in new[] { changed, full })
        {
            Edits[change](p);
            p.Bed.Step();
        }
        Same(full, changed, "the frame of the change");
        // the frames after, while the passes settle
        for (var frame = 0; frame < 3; frame++)
        {
            foreach (var p in new[] { changed, full }) p.Bed.Step();
            Same(full, changed, "frame " + (frame + 1) + " after");
        }
    }

    private static void Same(Panel full, Panel changed, string when)
    {
        var (want, got) = (full.State(), changed.State());
        Assert.Equal(want.Count, got.Count);
        for (var i = 0; i < want.Count; i++)
            Assert.True(want[i] == got[i], when + ":\n  laid out in full: " + want[i] + "\n  where changed:    " + got[i]);
    }

    [Fact]
    public void A_steady_frame_lays_nothing_out_and_a_change_lays_out_its_own_part()
    {
        using var panel = new Panel(fonts.Font, everyPass: false);
        var canvas = panel.Bed.Canvas;
        // an element of a kind whose inputs leave no stamp: its row and the column lay out in every frame, on both axes
        panel.Bed.Step(3);
        Assert.Equal(2 * 2, canvas.LayoutsApplied);
        panel.Measured.Enabled = false;
        // a pass that changes a size stamps the tree, so the frame after lays out once more and finds it standing
        Settled(panel);
        panel.Bed.Step();
        Assert.Equal(0, canvas.LayoutsApplied);

        // what only moves lays nothing out: a loose element, the holder itself
        panel.Loose.AnchoredPosition += new Vector2(1, 1);
        panel.Holder.AnchoredPosition += new Vector2(5, 0);
        panel.Bed.Step();
        Assert.Equal(0, canvas.LayoutsApplied);

        // a text in the row: the row and the column that holds it, not the grid nor the note
        panel.Label.Value = "Health";
        panel.Bed.Step();
        Assert.InRange(canvas.LayoutsApplied, 1, 2 * 2);
        Settled(panel);
    }

    /// <summary>Frames until a pass applies nothing, within a bound.</summary>
    private static void Settled(Panel panel)
    {
        for (var frame = 0; frame < 10; frame++)
        {
            panel.Bed.Step();
            if (panel.Bed.Canvas.LayoutsApplied == 0) return;
        }
        Assert.Fail("the layout did not settle: " + panel.Bed.Canvas.LayoutsApplied + " applied in the last frame");
    }
}
