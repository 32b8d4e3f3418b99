using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// Layers of plates that take no pointer, each plate moved through its transform every frame as a head plate
/// follows its actor: a headless engine whose overlay nobody reads passes such a layer by while only the plates
/// moved, yet after any change inside it a read of the overlay and a click give what an engine that draws has.
/// </summary>
public class MovingLayerTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    private sealed class Crowd
    {
        public readonly UiBed Bed;
        // a canvas of its own holding nothing but plates, and a layer of plates under the canvas of the buttons
        public readonly Canvas Heads;
        public readonly RectTransform Layer;
        public readonly List<(RectTransform Root, Text Name, Image Back, Image Fill)> Plates = new();
        public readonly RectTransform Row;
        public readonly List<string> Clicked = new();
        private int _frame;

        public Crowd(Font font, bool draws)
        {
            Bed = new UiBed(font: font);
            Bed.Host.DrawsOverlay = draws;
            Button(Bed.Box("Open", new Vector2(-500, 300), new Vector2(120, 40)), "Open");

            Heads = Realm.Engine.UI.Ui.CreateCanvas(Bed.Engine, "Heads");
            Heads.SortingOrder = 1;
            Layer = Bed.Element("Layer", new Vector2(100, -50), new Vector2(900, 500));
            for (var i = 0; i < 6; i++)
            {
                var plate = KeptGeometryTests.Plate.Build(Bed, i % 2 == 0 ? Heads.RectTransform : Layer, Vector2.Zero, keeps: i % 3 != 2);
                // anchored at the lower left corner, as the head plates are: where the corner stands depends on the
                // layer's size
                plate.Root.AnchorMin = plate.Root.AnchorMax = Vector2.Zero;
                plate.Name.Value = "野狼 wolf " + i;
                Plates.Add(plate);
            }
            Plates[5].Root.SceneObject.SetActive(false);

            // boxes a group places, inside a shelf beside the layer, none of them under the pointer
            var shelf = Bed.Element("Shelf", new Vector2(-300, -280), new Vector2(500, 100));
            Row = Bed.Element("Row", Vector2.Zero, new Vector2(400, 60), shelf);
            Row.SceneObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
            for (var i = 0; i < 3; i++) Bed.Box("Cell" + i, Vector2.Zero, new Vector2(60, 40), Row).RaycastTarget = false;
            Move();
        }

        public void Button(Image image, string name) => image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Clicked.Add(name));

        /// <summary>Every plate to its place of the next frame, through its transform.</summary>
        public void Move()
        {
            _frame++;
            for (var i = 0; i < Plates.Count; i++)
            {
                var t = Plates[i].Root.Transform;
                t.LocalPosition = new Vector3(150 + 180 * i + 7.25f * _frame, 120 + 40 * (i % 3) + 3.5f * _frame, t.LocalPosition.Z);
            }
        }

        /// <summary>The middle of an element in overlay pixels, as it stands now.</summary>
        public static Vector2 Middle(RectTransform rt)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            rt.GetOverlayCorners(c);
            return (c[0] + c[2]) / 2;
        }
    }

    /// <summary>Frames until the layers stand in each crowd (their walks found them as they are), with a bound.</summary>
    private static void Settle(params Crowd[] crowds)
    {
        for (var i = 0; i < 30; i++)
        {
            var was = crowds.Select(c => (c.Layer.IdleSince, c.Heads.RectTransform.IdleSince, c.Plates[0].Root.Kept?.Snapshot)).ToArray();
            foreach (var c in crowds) c.Bed.Step();
            if (crowds.Select((c, k) => was[k] == (c.Layer.IdleSince, c.Heads.RectTransform.IdleSince, c.Plates[0].Root.Kept?.Snapshot)).All(x => x)) return;
        }
        Assert.Fail("the layers did not settle in 30 frames");
    }

    private static readonly Dictionary<string, Action<Crowd>> Changes = new()
    {
        ["only moves"] = _ => { },
        ["a name's text"] = c => c.Plates[1].Name.Value = "狼王 king",
        ["a plate's size"] = c => c.Plates[2].Root.SizeDelta = new Vector2(260, 90),
        ["a bar sized by its anchors"] = c => c.Plates[3].Back.RectTransform.SetSizeWithCurrentAnchors(0, 40),
        ["the layer's size, the plates moved in the frames before"] = c => c.Layer.SizeDelta = new Vector2(700, 420),
        ["a text added"] = c =>
        {
            var title = c.Bed.Add<Text>(c.Bed.Element("Title", new Vector2(0, 40), new Vector2(200, 20), c.Plates[0].Root));
            title.Value = "[商人 trader]";
            title.RaycastTarget = false;
        },
        ["a bar removed"] = c => c.Bed.Engine.Destroy(c.Plates[1].Back.SceneObject),
        ["a plate deactivated"] = c => c.Plates[4].Root.SceneObject.SetActive(false),
        ["a plate activated"] = c => c.Plates[5].Root.SceneObject.SetActive(true),
        ["a plate moved while off activated, and the layer's size"] = c =>
        {
            c.Plates[5].Root.SceneObject.SetActive(true);
            c.Layer.SizeDelta = new Vector2(700, 420);
        },
        ["a name disabled"] = c => c.Plates[3].Name.Enabled = false,
        ["a name disabled and enabled again"] = c =>
        {
            c.Plates[2].Name.Enabled = false;
            c.Bed.Step();
            c.Plates[2].Name.Enabled = true;
        },
        ["a moved plate's bar takes the pointer"] = c =>
        {
            c.Plates[0].Back.RaycastTarget = true;
            c.Button(c.Plates[0].Back, "Bar");
        },
        ["a cell the group places moved by hand"] = c => c.Row.Transform.ChildList[1].LocalPosition += new Vector3(35, 12, 0),
    };

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in Changes.Keys)
            foreach (var moving in new[] { false, true })
                data.Add(change, moving);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_inside_a_moving_layer_nobody_drew_reads_and_clicks_as_on_an_engine_that_draws(string change, bool movingThroughIt)
    {
        var unread = new Crowd(fonts.Font, draws: false);
        var drawing = new Crowd(fonts.Font, draws: true);
        try
        {
            Settle(unread, drawing);
            foreach (var c in new[] { unread, drawing })
            {
                for (var i = 0; i < 3; i++)
                {
                    c.Move();
                    c.Bed.Step();
                }
                // the change in a frame of its own, or made while the plates go on moving
                Changes[change](c);
                for (var i = 0; i < 2; i++)
                {
                    if (movingThroughIt) c.Move();
                    c.Bed.Step();
                }
            }
            KeptGeometryTests.Same(drawing.Bed.Overlay, unread.Bed.Overlay, change);
            // where the bar stands now, the button under the canvas of plates, and the empty screen
            var bar = Crowd.Middle(drawing.Plates[0].Back.RectTransform);
            Assert.Equal(bar, Crowd.Middle(unread.Plates[0].Back.RectTransform));
            foreach (var (x, y) in new[] { (bar.X, bar.Y), (140f, 60f), (5f, 715f) })
                foreach (var c in new[] { unread, drawing })
                    c.Bed.Click(x, y);
            Assert.Contains("Open", drawing.Clicked);
            Assert.True(unread.Clicked.SequenceEqual(drawing.Clicked), $"{change}: clicked {string.Join(", ", unread.Clicked)}, not {string.Join(", ", drawing.Clicked)}");
        }
        finally
        {
            unread.Bed.Dispose();
            drawing.Bed.Dispose();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_by_hand_under_a_switched_off_element_is_taken_where_the_element_stands_when_switched_on(bool draws)
    {
        // no walk went there while it was off: the move is taken in the rectangle of the frame it shows again
        var bed = new UiBed(font: fonts.Font);
        try
        {
            bed.Host.DrawsOverlay = draws;
            var box = bed.Element("Box", Vector2.Zero, new Vector2(400, 200));
            var mark = bed.Box("Mark", Vector2.Zero, new Vector2(20, 20), box);
            mark.RaycastTarget = false;
            mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = Vector2.Zero;
            bed.Step(2);
            box.SceneObject.SetActive(false);
            bed.Step();
            var moved = new Vector3(-120, 30, 0);
            mark.Transform.LocalPosition = moved;
            bed.Step();
            box.SizeDelta = new Vector2(600, 300);
            bed.Step();
            box.SceneObject.SetActive(true);
            bed.Step(2);
            Assert.Equal(moved, mark.Transform.LocalPosition);
        }
        finally
        {
            bed.Dispose();
        }
    }

    [Fact]
    public void A_layer_whose_plates_only_moved_is_passed_by_and_one_whose_name_changed_is_gone_through()
    {
        var crowd = new Crowd(fonts.Font, draws: false);
        try
        {
            Settle(crowd);
            var (heads, layer) = (crowd.Heads.RectTransform.IdleSince, crowd.Layer.IdleSince);
            Assert.True(heads >= 0 && layer >= 0, "the layers were not found idle");
            for (var i = 0; i < 3; i++)
            {
                crowd.Move();
                crowd.Bed.Step();
            }
            // neither layer was gone through: their stamps are those of the settled frames, and no plate's geometry
            // was made
            Assert.Equal((heads, layer), (crowd.Heads.RectTransform.IdleSince, crowd.Layer.IdleSince));
            Assert.All(crowd.Plates, p => Assert.Null(p.Root.Kept));

            crowd.Plates[2].Name.Value = "狼王 king";
            crowd.Move();
            crowd.Bed.Step();
            // the name is on the canvas of the plates alone
            Assert.NotEqual(heads, crowd.Heads.RectTransform.IdleSince);
            Assert.Equal(layer, crowd.Layer.IdleSince);
        }
        finally
        {
            crowd.Bed.Dispose();
        }
    }
}
