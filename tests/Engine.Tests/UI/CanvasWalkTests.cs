using System.Numerics;
using Realm.Tests.Shared;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A canvas passes over what stands since its last walk: after every kind of change, frame by frame, its hit list
/// and what it draws equal those of the same tree under a canvas that goes through every element every frame.
/// </summary>
public class CanvasWalkTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    /// <summary>
    /// A HUD's kinds of parts: buttons (one with a sprite), a label, a layer of kept plates, floating combat texts
    /// under their own groups, a mask with a button half inside it, a faded group with a button, and a layer of
    /// drops on the ground that take the pointer (a spot, an icon, a name button with its text), some pooled and
    /// switched off, one with its name under a mask, beside an object with no rectangle.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public readonly UiBed Bed;
        public readonly Image Open, Icon, Clipped, Ghost;
        public readonly Text Label;
        public readonly RectTransform Plates, Mask, Shown;
        public readonly List<RectTransform> Plate = [];
        public readonly List<Text> PlateName = [];
        public readonly CanvasGroup Faded;
        public readonly List<(RectTransform Root, CanvasGroup Group, Text Text)> Floating = [];
        public readonly Sprite Small, Large;
        public readonly RectTransform Drops;
        public readonly List<(RectTransform Root, Image Icon, Text Name)> Drop = [];
        public readonly SceneObject Bare;
        // the drops shown at first; the rest are pooled, switched off
        public const int DropsShown = 6, DropsPooled = 3;
        // the drop whose name sits under a mask
        public const int Masked = DropsShown - 1;

        public Hud(Font font, bool draws, bool everyFrame)
        {
            Bed = new UiBed(font: font);
            Bed.Host.DrawsOverlay = draws;
            Bed.Canvas.WalkEveryFrame = everyFrame;
            var texture = new Texture2D("icons", 64, 64);
            Small = new Sprite(texture, new UiRect(0, 0, 16, 16));
            Large = new Sprite(texture, new UiRect(16, 16, 40, 28));

            Open = Button("Open", new Vector2(-400, 200), new Vector2(120, 40));
            Icon = Button("Icon", new Vector2(-250, 200), new Vector2(48, 48));
            Icon.Sprite = Small;
            Label = Bed.Add<Text>(Bed.Element("Label", new Vector2(-400, 260), new Vector2(300, 30)));
            Label.Value = "背包 bag";
            Label.RaycastTarget = false;

            Plates = Bed.Element("Plates", Vector2.Zero, new Vector2(1280, 720));
            for (var i = 0; i < 3; i++)
            {
                var (root, name, _, _) = KeptGeometryTests.Plate.Build(Bed, Plates, new Vector2(-200 + 150 * i, 80 + 20 * i), keeps: true);
                root.SceneObject.Name = "Plate" + i;
                name.Value = "野狼 wolf " + i;
                Plate.Add(root);
                PlateName.Add(name);
            }

            var texts = Bed.Element("Texts", Vector2.Zero, new Vector2(1280, 720));
            for (var i = 0; i < 2; i++)
            {
                var root = Bed.Element("Floating" + i, new Vector2(100 + 120 * i, -40), new Vector2(240, 48), texts);
                var group = Bed.Add<CanvasGroup>(root);
                var text = Bed.Add<Text>(Bed.Element("Amount" + i, Vector2.Zero, new Vector2(240, 48), root));
                (text.Value, text.FontSize, text.RaycastTarget) = ("-" + (120 + i), 26, false);
                Floating.Add((root, group, text));
            }

            Mask = Bed.Element("Mask", new Vector2(-300, -100), new Vector2(200, 100));
            Bed.Add<RectMask2D>(Mask);
            Clipped = Button("Clipped", new Vector2(80, 0), new Vector2(200, 60), Mask);
            // a mask whose own graphic is a text, hidden until shown
            Shown = Bed.Element("Shown", new Vector2(300, 100), new Vector2(160, 40));
            Bed.Add<Mask>(Shown).ShowMaskGraphic = false;
            var caption = Bed.Add<Text>(Shown);
            (caption.Value, caption.FontSize) = ("地图 map", 20);
            Button("Inside", Vector2.Zero, new Vector2(60, 30), Shown);

            Drops = Bed.Element("Drops", Vector2.Zero, new Vector2(1280, 720));
            for (var i = 0; i < DropsShown + DropsPooled; i++)
            {
                var root = Bed.Box("Drop" + i, new Vector2(-500 + 110 * i, -250 + 7 * i), new Vector2(0, 0), Drops, new Color(0, 0, 0, 0)).RectTransform;
                var icon = Bed.Box("Icon" + i, Vector2.Zero, new Vector2(40, 40), root);
                icon.Sprite = Small;
                var at = (Component)root;
                if (i == Masked)
                {
                    var box = Bed.Element("Box" + i, new Vector2(0, 35), new Vector2(60, 26), root);
                    Bed.Add<RectMask2D>(box);
                    at = box;
                }
                var button = Bed.Box("Label" + i, i == Masked ? Vector2.Zero : new Vector2(0, 35), new Vector2(90, 26), at, new Color(0, 0, 0, 0.5f));
                button.SceneObject.AddComponent<Button>();
                var name = Bed.Add<Text>(Bed.Element("Name" + i, Vector2.Zero, new Vector2(90, 26), button));
                (name.Value, name.FontSize, name.RaycastTarget) = ("药水 potion " + i, 16, false);
                Drop.Add((root, icon, name));
                if (i >= DropsShown) root.SceneObject.SetActive(false);
            }
            Bare = new SceneObject(Bed.Engine, "Bare");
            Bare.Transform.SetParent(Drops.Transform, false);

            var faded = Bed.Element("Faded", new Vector2(300, -150), new Vector2(200, 100));
            Faded = Bed.Add<CanvasGroup>(faded);
            Faded.Alpha = 0.5f;
            Ghost = Button("Ghost", Vector2.Zero, new Vector2(100, 40), faded);
        }

        private Image Button(string name, Vector2 at, Vector2 size, Component? parent = null)
        {
            var image = Bed.Box(name, at, size, parent, new Color(0.3f, 0.4f, 0.8f));
            image.SceneObject.AddComponent<Button>();
            return image;
        }

        public void Dispose() => Bed.Dispose();

        /// <summary>The canvas's hit list as it stands: each graphic by its object's name, where and how it is hit.</summary>
        public List<string> Hits() => Bed.Canvas.Drawn.Select(d => FormattableString.Invariant(
            $"{d.Graphic.SceneObject.Name} {d.ToOverlay} {d.Rect} {d.Clip} {d.Quads is null} {d.Interactable}")).ToList();
    }

    public static TheoryData<string> Changes => new(Edits.Keys);

    // each change is made over one or more frames, one step a frame
    private static readonly Dictionary<string, Action<Hud>[]> Edits = new()
    {
        ["nothing"] = [_ => { }],
        ["a button's colour"] = [h => h.Open.Color = new Color(0.9f, 0.2f, 0.2f)],
        ["the label's text"] = [h => h.Label.Value = "任务 quests"],
        ["a plate's name"] = [h => h.PlateName[1].Value = "狼王 king"],
        ["an image's sprite"] = [h => h.Icon.Sprite = h.Large],
        ["a plate moved"] = [h => h.Plate[0].AnchoredPosition += new Vector2(37.5f, -12.25f)],
        ["every plate moved, frame after frame"] =
        [
            h => h.Plates.AnchoredPosition += new Vector2(5, 2),
            h => h.Plates.AnchoredPosition += new Vector2(5, 2),
            h => h.Plates.AnchoredPosition += new Vector2(-3, 7),
        ],
        ["a button moved by its transform"] = [h => h.Open.Transform.Position += new Vector3(-20, 8, 0)],
        ["a plate switched off and on"] = [h => h.Plate[2].SceneObject.SetActive(false), _ => { }, h => h.Plate[2].SceneObject.SetActive(true)],
        ["a button switched off and on"] = [h => h.Icon.SceneObject.SetActive(false), _ => { }, h => h.Icon.SceneObject.SetActive(true)],
        ["a plate's name that takes the pointer"] = [h => h.PlateName[0].RaycastTarget = true],
        ["a plate that takes the pointer switched on"] =
        [
            h => h.Plate[2].SceneObject.SetActive(false),
            h => h.PlateName[2].RaycastTarget = true,
            h => h.Plate[2].SceneObject.SetActive(true),
        ],
        ["a button added among the plates"] = [h => h.Bed.Box("Among", new Vector2(0, -60), new Vector2(40, 20), h.Plates)],
        ["a button's graphic disabled"] = [h => h.Open.Enabled = false],
        ["a button that no longer takes the pointer"] = [h => h.Open.RaycastTarget = false],
        ["a button moved under the mask"] = [h => h.Open.Transform.SetParent(h.Mask.Transform, false)],
        ["a plate moved out of its layer"] = [h => h.Plate[1].Transform.SetParent(h.Bed.Root.Transform, false)],
        ["the plates' order"] = [h => h.Plate[0].Transform.SetAsLastSibling()],
        ["a plate's parts' order"] = [h => h.Plate[1].Transform.GetChild(0).SetAsLastSibling()],
        ["the buttons' order"] = [h => h.Open.Transform.SetAsLastSibling()],
        ["the mask disabled and enabled"] = [h => h.Mask.SceneObject.GetComponent<RectMask2D>()!.Enabled = false, _ => { }, h => h.Mask.SceneObject.GetComponent<RectMask2D>()!.Enabled = true],
        ["a mask's own graphic shown"] = [h => h.Shown.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic = true],
        ["the mask resized"] = [h => h.Mask.SizeDelta = new Vector2(120, 100)],
        ["a group faded out and back"] = [h => h.Faded.Alpha = 0, _ => { }, h => h.Faded.Alpha = 1],
        ["a group that no longer blocks"] = [h => h.Faded.BlocksRaycasts = false],
        ["a group no longer interactable"] = [h => h.Faded.Interactable = false],
        ["a floating text rising and fading"] =
        [
            h => (h.Floating[0].Root.AnchoredPosition, h.Floating[0].Group.Alpha) = (new Vector2(100, -20), 0.8f),
            h => (h.Floating[0].Root.AnchoredPosition, h.Floating[0].Group.Alpha) = (new Vector2(100, 0), 0.4f),
            h => (h.Floating[0].Root.AnchoredPosition, h.Floating[0].Group.Alpha) = (new Vector2(100, 20), 0),
        ],
        ["a floating text hidden, changed and shown again"] =
        [
            h => h.Floating[1].Group.Alpha = 0,
            h => h.Floating[1].Text.Value = "-9999",
            h => h.Floating[1].Group.Alpha = 1,
        ],
        ["a floating text scaled"] = [h => h.Floating[0].Text.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1)],
        ["the screen's size"] = [h => (h.Bed.Host.Width, h.Bed.Host.Height) = (900, 700)],
        ["every drop following the ground, frame after frame"] =
        [
            h => MoveDrops(h, new Vector3(3.5f, -1.25f, 0)),
            h => MoveDrops(h, new Vector3(3.5f, -1.25f, 0)),
            h => MoveDrops(h, new Vector3(-7.125f, 4, 0)),
        ],
        ["a drop moved by its anchored position"] = [h => h.Drop[1].Root.AnchoredPosition += new Vector2(-33.3f, 12.7f)],
        ["the drops' layer moved"] = [h => h.Drops.AnchoredPosition += new Vector2(11.1f, -5.5f), h => h.Drops.AnchoredPosition += new Vector2(1, 1)],
        ["a drop scaled and turned"] =
        [
            h => h.Drop[2].Root.Transform.LocalScale = new Vector3(1.25f, 0.75f, 1),
            h => h.Drop[2].Root.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ],
        ["a drop moving while its name changes"] =
        [
            h => (h.Drop[0].Root.AnchoredPosition, h.Drop[0].Name.Value) = (h.Drop[0].Root.AnchoredPosition + new Vector2(5, 5), "金币 gold"),
            h => h.Drop[0].Root.AnchoredPosition += new Vector2(5, 5),
        ],
        ["a drop moved, then back as its icon changes"] =
        [
            h => h.Drop[2].Root.AnchoredPosition += new Vector2(20, 10),
            h => (h.Drop[2].Root.AnchoredPosition, h.Drop[2].Icon.Color) = (h.Drop[2].Root.AnchoredPosition - new Vector2(20, 10), new Color(1, 0, 0)),
        ],
        ["a drop moving while its icon moves in it"] =
        [
            h => (h.Drop[3].Root.AnchoredPosition, h.Drop[3].Icon.RectTransform.AnchoredPosition) = (new Vector2(10, 10), new Vector2(4, 4)),
            h => h.Drop[3].Root.AnchoredPosition += new Vector2(5, 5),
        ],
        ["the drop with a mask moving"] = [h => MoveDrops(h, new Vector3(2, 2, 0)), h => h.Drop[Hud.Masked].Root.Transform.Position += new Vector3(-6, 3, 0)],
        ["a drop switched off while the others move"] =
        [
            h => MoveDrops(h, new Vector3(2, 0, 0)),
            h =>
            {
                h.Drop[0].Root.SceneObject.SetActive(false);
                MoveDrops(h, new Vector3(2, 0, 0));
            },
            h => MoveDrops(h, new Vector3(2, 0, 0)),
        ],
        ["a pooled drop shown while the others move"] =
        [
            h => MoveDrops(h, new Vector3(0, 2, 0)),
            h =>
            {
                h.Drop[Hud.DropsShown].Root.SceneObject.SetActive(true);
                MoveDrops(h, new Vector3(0, 2, 0));
            },
            h => MoveDrops(h, new Vector3(0, 2, 0)),
        ],
        ["a pooled drop shown first among them"] =
        [
            h => MoveDrops(h, new Vector3(0, 2, 0)),
            h => h.Drop[Hud.DropsShown + 1].Root.Transform.SetAsFirstSibling(),
            h =>
            {
                h.Drop[Hud.DropsShown + 1].Root.SceneObject.SetActive(true);
                MoveDrops(h, new Vector3(0, 2, 0));
            },
        ],
        ["a drop taking the pointer no more while moving"] =
        [
            h => MoveDrops(h, new Vector3(1, 1, 0)),
            h =>
            {
                h.Drop[4].Icon.RaycastTarget = false;
                MoveDrops(h, new Vector3(1, 1, 0));
            },
        ],
        ["a drop's rectangle taken off"] = [h => h.Bed.Engine.Destroy(h.Drop[3].Root)],
        ["the object with no rectangle given one"] =
        [
            h => MoveDrops(h, new Vector3(1, 1, 0)),
            h =>
            {
                h.Bare.AddComponent<RectTransform>().SizeDelta = new Vector2(30, 30);
                h.Bare.AddComponent<Image>();
            },
        ],
        ["a drop's part taken off while moving"] =
        [
            h => MoveDrops(h, new Vector3(1, 1, 0)),
            h =>
            {
                h.Bed.Engine.Destroy(h.Drop[1].Icon);
                MoveDrops(h, new Vector3(1, 1, 0));
            },
            h => MoveDrops(h, new Vector3(1, 1, 0)),
        ],
    };

    // as the drops' ground followers do: each shown one's transform put where its ground point now falls
    private static void MoveDrops(Hud h, Vector3 by)
    {
        foreach (var (root, _, _) in h.Drop)
            if (root.SceneObject.ActiveSelf) root.Transform.Position += by;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_canvas_that_passes_over_what_stands_hits_and_draws_as_one_that_walks_everything(string change)
    {
        foreach (var draws in new[] { false, true })
        {
            using var passing = new Hud(fonts.Font, draws, everyFrame: false);
            using var every = new Hud(fonts.Font, draws, everyFrame: true);
            var huds = new[] { passing, every };
            var when = (draws ? "drawing, " : "drawing nothing, ") + change;
            // the frames before: a settling layout, then plates kept and subtrees passed by
            for (var frame = 0; frame < 3; frame++)
            {
                foreach (var h in huds) h.Bed.Step();
                Same(every, passing, draws, when + ", frame " + frame + " before");
            }
            var steps = Edits[change];
            for (var frame = 0; frame < steps.Length + 3; frame++)
            {
                foreach (var h in huds)
                {
                    if (frame < steps.Length) steps[frame](h);
                    h.Bed.Step();
                }
                Same(every, passing, draws, when + ", frame " + frame + " of the change");
            }
            // read at last, a canvas that drew nothing makes what the other has
            if (!draws) KeptGeometryTests.Same(every.Bed.Overlay, passing.Bed.Overlay, when + ": the overlay read at the end");
        }
    }

    private static void Same(Hud every, Hud passing, bool draws, string when)
    {
        var (want, got) = (every.Hits(), passing.Hits());
        Assert.NotEmpty(want);
        Assert.True(want.SequenceEqual(got), when + ":\n  walking everything: " + string.Join("\n    ", want) + "\n  passing over:       " + string.Join("\n    ", got));
        if (draws) KeptGeometryTests.Same(every.Bed.Engine.OverlayAsBuilt, passing.Bed.Engine.OverlayAsBuilt, when);
        // what a walk does beside drawing: the texts it goes through ask the atlas for their glyphs in that frame
        Assert.True(every.Bed.Ui.Glyphs.GlyphCount == passing.Bed.Ui.Glyphs.GlyphCount,
            when + ": " + passing.Bed.Ui.Glyphs.GlyphCount + " glyphs in the atlas, not " + every.Bed.Ui.Glyphs.GlyphCount);
    }

    [Fact]
    public void A_steady_frame_goes_through_what_changed_alone()
    {
        using var hud = new Hud(fonts.Font, draws: false, everyFrame: false);
        var canvas = hud.Bed.Canvas;
        // the root holds pointer targets and is gone through in every walk; everything below it stands
        Walks(hud, 1);
        // a button's colour: that button alone below the root
        hud.Open.Color = new Color(0.9f, 0.2f, 0.2f);
        hud.Bed.Step();
        Assert.Equal(2, canvas.ElementsWalked);
        Walks(hud, 1);
        // a button under the mask: the mask and the button
        hud.Clipped.Color = new Color(0.2f, 0.9f, 0.2f);
        hud.Bed.Step();
        Assert.Equal(3, canvas.ElementsWalked);
        Walks(hud, 1);
        // the plates moving: passed by whole, as they hold no pointer target
        hud.Plates.AnchoredPosition += new Vector2(4, 4);
        hud.Bed.Step();
        Assert.Equal(1, canvas.ElementsWalked);
        // the drops following the ground (but the one with a mask, whose clip follows it): their layer, each
        // drop's entries moved along with it
        foreach (var (root, _, _) in hud.Drop.Take(Hud.Masked)) root.Transform.Position += new Vector3(3, -2, 0);
        hud.Bed.Step();
        Assert.Equal(2, canvas.ElementsWalked);
        Walks(hud, 1);
        // a drawing host goes through every element it draws
        hud.Bed.Host.DrawsOverlay = true;
        hud.Bed.Step();
        Assert.True(canvas.ElementsWalked > 10, canvas.ElementsWalked + " elements gone through");
    }

    [Fact]
    public void Walks_that_move_the_drops_along_and_list_a_layer_again_make_nothing()
    {
        using var hud = new Hud(fonts.Font, draws: false, everyFrame: false);
        // a frame of each: every drop moved along, a pooled one switched on and off (the layer listed again)
        void Frame(int i)
        {
            MoveDrops(hud, new Vector3(i % 2 == 0 ? 3 : -3, 1, 0));
            hud.Drop[Hud.DropsShown].Root.SceneObject.SetActive(i % 2 == 0);
            hud.Bed.Step();
        }
        for (var i = 0; i < 6; i++) Frame(i);
        var before = AllocationWindow.Begin();
        for (var i = 0; i < 4; i++) Frame(i);
        AllocationWindow.AssertNone(before);
    }

    [Fact]
    public void A_layer_of_pooled_plates_switched_on_one_by_one_past_the_most_ever_on_makes_nothing()
    {
        using var bed = new UiBed(font: fonts.Font);
        var layer = bed.Element("Plates", Vector2.Zero, new Vector2(1280, 720));
        var plates = new List<SceneObject>();
        for (var i = 0; i < 20; i++)
            plates.Add(KeptGeometryTests.Plate.Build(bed, layer, new Vector2(-600 + 60 * i, 100), keeps: true).Root.SceneObject);
        foreach (var p in plates) p.SetActive(false);
        // each plate shown once, at most three at a time: the most the layer ever had on is three
        ShownByTurns(bed, plates, plates.Count);

        var before = AllocationWindow.Begin();
        foreach (var p in plates)
        {
            p.SetActive(true);
            bed.Step();
        }
        AllocationWindow.AssertNone(before);
    }

    public static TheoryData<string, int> SwitchedOn => new()
    {
        { "one a frame", 1 },
        { "all in one frame", 40 },
    };

    /// <summary>
    /// Pointer targets made ahead and switched off (a drop's name, a pooled row), then switched on past the most the
    /// canvas ever had on: the hit list takes them without growing in those frames, and hits each of them where it
    /// stands, as the list of a canvas that walks everything does.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchedOn))]
    public void Pointer_targets_made_ahead_and_switched_on_past_the_most_ever_on_make_nothing(string how, int aFrame)
    {
        using var bed = new UiBed(font: fonts.Font);
        using var every = new UiBed(font: fonts.Font);
        every.Canvas.WalkEveryFrame = true;
        List<SceneObject> Layer(UiBed b)
        {
            var layer = b.Element("Names", Vector2.Zero, new Vector2(1280, 720));
            var names = new List<SceneObject>();
            for (var i = 0; i < 40; i++)
            {
                var button = b.Box("Name" + i, new Vector2(-600 + 30 * i, -200 + 9 * i), new Vector2(90, 26), layer, new Color(0, 0, 0, 0.5f));
                button.SceneObject.AddComponent<Button>();
                button.SceneObject.SetActive(false);
                names.Add(button.SceneObject);
            }
            return names;
        }
        var names = Layer(bed);
        var others = Layer(every);
        // two on at a time at most before
        ShownByTurns(bed, names, 4);

        var before = AllocationWindow.Begin();
        for (var i = 0; i < names.Count; i += aFrame)
        {
            for (var k = i; k < i + aFrame; k++) names[k].SetActive(true);
            bed.Step();
        }
        AllocationWindow.AssertNone(before, how);
        foreach (var o in others) o.SetActive(true);
        every.Step();
        static List<string> Hits(UiBed b) => b.Canvas.Drawn.Select(d => FormattableString.Invariant(
            $"{d.Graphic.SceneObject.Name} {d.ToOverlay} {d.Rect} {d.Clip} {d.Quads is null} {d.Interactable}")).ToList();
        Assert.Equal(40, Hits(bed).Count);
        Assert.Equal(Hits(every), Hits(bed));
    }

    // the first count objects switched on one a frame, each switching off the one two before it, then all off
    private static void ShownByTurns(UiBed bed, List<SceneObject> objects, int count)
    {
        for (var i = 0; i < count; i++)
        {
            objects[i].SetActive(true);
            if (i >= 2) objects[i - 2].SetActive(false);
            bed.Step();
        }
        foreach (var o in objects) o.SetActive(false);
        bed.Step();
    }

    /// <summary>Frames until a walk goes through <paramref name="elements"/> elements, within a bound.</summary>
    private static void Walks(Hud hud, int elements)
    {
        for (var frame = 0; frame < 10; frame++)
        {
            hud.Bed.Step();
            if (hud.Bed.Canvas.ElementsWalked == elements) return;
        }
        Assert.Fail("the walks did not settle: " + hud.Bed.Canvas.ElementsWalked + " elements gone through in the last");
    }
}
