using System.Numerics;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A headless engine whose overlay nobody reads makes no geometry, yet pointers land where they land on an engine
/// that draws every frame, and a read of the overlay gives what the drawing engine has.
/// </summary>
public class UnreadOverlayTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    /// <summary>
    /// A HUD of buttons beside a kept name plate, under a mask, under a faded group and under a group that lets the
    /// pointer through, a second canvas over it, and the frame line drawn between the two.
    /// </summary>
    private sealed class Hud
    {
        public readonly UiBed Bed;
        public readonly RectTransform Plate;
        public readonly Text Name, Label;
        public readonly Image Fill;
        public readonly CanvasGroup Faded;
        public readonly List<string> Clicked = new();

        public Hud(Font font, bool draws)
        {
            Bed = new UiBed(font: font);
            Bed.Host.DrawsOverlay = draws;
            Button("Open", new Vector2(-400, 200), new Vector2(120, 40));
            Label = Bed.Add<Text>(Bed.Element("Label", new Vector2(-400, 260), new Vector2(300, 30)));
            Label.Value = "背包 bag";
            Label.RaycastTarget = false;

            var plates = Bed.Element("Plates", Vector2.Zero, new Vector2(1280, 720));
            (Plate, Name, _, Fill) = KeptGeometryTests.Plate.Build(Bed, plates, new Vector2(0, 100), keeps: true);
            Button("Beside", new Vector2(200, 120), new Vector2(100, 40), plates);

            // the mask's right half hides the button's right part
            var mask = Bed.Element("Mask", new Vector2(-300, -100), new Vector2(200, 100));
            Bed.Add<RectMask2D>(mask);
            Button("Clipped", new Vector2(80, 0), new Vector2(200, 60), mask);

            var faded = Bed.Element("Faded", new Vector2(300, -150), new Vector2(200, 100));
            Faded = Bed.Add<CanvasGroup>(faded);
            Faded.Alpha = 0;
            Button("Ghost", Vector2.Zero, new Vector2(100, 40), faded);

            Button("Under", new Vector2(-400, -250), new Vector2(120, 40));
            var cover = Bed.Element("Cover", new Vector2(-400, -250), new Vector2(120, 40));
            Bed.Add<CanvasGroup>(cover).BlocksRaycasts = false;
            Button("Over", Vector2.Zero, new Vector2(120, 40), cover);

            var top = Realm.Engine.UI.Ui.CreateCanvas(Bed.Engine, "Top");
            top.SortingOrder = 10;
            Button("Top", new Vector2(500, 300), new Vector2(100, 40), top.RectTransform);
            Bed.Engine.AddOverlayProducer(new DebugOverlay { OverlayOrder = 5 });
        }

        private void Button(string name, Vector2 at, Vector2 size, Component? parent = null)
        {
            var image = Bed.Box(name, at, size, parent, new Color(0.3f, 0.4f, 0.8f));
            image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Clicked.Add(name));
        }

        // the plate as the last frame left it: kept while drawn, passed by while not
        public (long, long) PlateState => (Plate.Kept?.Snapshot ?? -1, Plate.IdleSince);
    }

    /// <summary>
    /// Frames, the same number for every HUD, until in each the layout stands and the plate is kept (or passed by)
    /// as it stands, with a bound.
    /// </summary>
    private static void Settle(params Hud[] huds)
    {
        for (var i = 0; i < 30; i++)
        {
            var was = huds.Select(h => h.PlateState).ToArray();
            foreach (var h in huds) h.Bed.Step();
            if (huds.Select((h, k) => was[k] != (-1, -1) && h.PlateState == was[k]).All(x => x)) return;
        }
        Assert.Fail("the plate did not settle in 30 frames");
    }

    public static TheoryData<string, float, float, string?> Clicks => new()
    {
        { "a plain button", 240, 160, "Open" },
        { "the kept plate's sibling", 840, 240, "Beside" },
        { "the kept plate, which takes no pointer", 640, 240, null },
        { "a button's part the mask shows", 350, 460, "Clipped" },
        { "a button's part the mask hides", 490, 460, null },
        { "a button in a group faded out", 940, 510, "Ghost" },
        { "a group that lets the pointer through", 240, 610, "Under" },
        { "the canvas on top", 1140, 60, "Top" },
        { "nothing", 640, 650, null },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_lands_where_it_lands_on_an_engine_that_draws(string what, float x, float y, string? expected)
    {
        var unread = new Hud(fonts.Font, draws: false);
        var drawing = new Hud(fonts.Font, draws: true);
        try
        {
            Settle(unread, drawing);
            foreach (var hud in new[] { unread, drawing }) hud.Bed.Click(x, y);
            Assert.Equal(expected is null ? [] : [expected], drawing.Clicked);
            Assert.True(unread.Clicked.SequenceEqual(drawing.Clicked), what + ": clicked " + string.Join(", ", unread.Clicked));
            // and the canvases made nothing for the screen: no kept plate, and the overlay holds the frame line alone
            // (drawn unclipped, where every canvas batch has the screen's clip at least)
            Assert.Null(unread.Plate.Kept);
            Assert.NotEmpty(unread.Bed.Engine.OverlayAsBuilt.Batches);
            Assert.All(unread.Bed.Engine.OverlayAsBuilt.Batches, b => Assert.True(b.Clip.IsNone));
            Assert.Contains(drawing.Bed.Engine.OverlayAsBuilt.Batches, b => !b.Clip.IsNone);
        }
        finally
        {
            unread.Bed.Dispose();
            drawing.Bed.Dispose();
        }
    }

    public static TheoryData<string> Changes => new(Edits.Keys);

    private static readonly Dictionary<string, Action<Hud>> Edits = new()
    {
        ["nothing"] = _ => { },
        ["the plate moved"] = h => h.Plate.AnchoredPosition += new Vector2(37.5f, -12.25f),
        ["the plate renamed"] = h => h.Name.Value = "另一个名字",
        ["the plate moved and renamed"] = h =>
        {
            h.Plate.AnchoredPosition += new Vector2(-60, 20);
            h.Name.Value = "狼王 king";
        },
        ["the plate resized"] = h => h.Plate.SizeDelta = new Vector2(300, 80),
        ["the bar's fill"] = h => h.Fill.FillAmount = 0.25f,
        ["the plate switched off"] = h => h.Plate.SceneObject.SetActive(false),
        ["the faded group shown"] = h => h.Faded.Alpha = 0.5f,
        ["the label's text"] = h => h.Label.Value = "任务 quests",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_after_unread_frames_gives_what_a_drawing_engine_has(string change)
    {
        var unread = new Hud(fonts.Font, draws: false);
        var drawing = new Hud(fonts.Font, draws: true);
        try
        {
            Settle(unread, drawing);
            foreach (var hud in new[] { unread, drawing })
            {
                Edits[change](hud);
                hud.Bed.Step(3);
            }
            KeptGeometryTests.Same(drawing.Bed.Overlay, unread.Bed.Overlay, change);
            // read once, the unread engine draws from then on as the other does
            foreach (var hud in new[] { unread, drawing })
            {
                hud.Name.Value = "后来 later";
                hud.Bed.Step();
            }
            KeptGeometryTests.Same(drawing.Bed.Overlay, unread.Bed.Overlay, "a frame after the read: " + change);
        }
        finally
        {
            unread.Bed.Dispose();
            drawing.Bed.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_plate_kept_while_drawn_is_made_again_when_it_changed_in_frames_nobody_drew(string change)
    {
        var paused = new Hud(fonts.Font, draws: true);
        var drawing = new Hud(fonts.Font, draws: true);
        try
        {
            Settle(paused, drawing);
            Assert.NotNull(paused.Plate.Kept);
            // the host stops drawing before the change and starts again after it: its kept list is the one of
            // before, which must not pass for the plate as it is
            paused.Bed.Host.DrawsOverlay = false;
            foreach (var hud in new[] { paused, drawing })
            {
                Edits[change](hud);
                hud.Bed.Step(3);
            }
            paused.Bed.Host.DrawsOverlay = true;
            foreach (var hud in new[] { paused, drawing }) hud.Bed.Step();
            KeptGeometryTests.Same(drawing.Bed.Overlay, paused.Bed.Overlay, change);
        }
        finally
        {
            paused.Bed.Dispose();
            drawing.Bed.Dispose();
        }
    }
}
