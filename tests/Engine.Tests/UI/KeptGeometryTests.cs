/*
 * Runs two identical plates side by side, one whose root keeps its geometry and one drawn afresh,
 * and compares their overlay draw lists. Each plate owns its own bed, so the lists hold nothing
 * else and both can be stepped through the same frames. Settle first brings the kept plate to a
 * state where its drawing is reused; a named edit from Edits is then applied to both, and Same
 * compares the output. A separate test watches the Snapshot number to tell a move from a redraw.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// A subtree that keeps its geometry draws what the same subtree drawn afresh draws, after every kind of change
/// to it, and while only its place changes it is moved rather than drawn again.
/// </summary>
public class KeptGeometryTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    /// <summary>A plate as the HUD's: a name and a bar with its fill, under a group whose alpha the test can change.</summary>
    internal sealed class Plate
    {
        public readonly UiBed Bed;
        public readonly CanvasGroup Group;
        public readonly RectTransform Root;
        public readonly Text Name;
        public readonly Image Back, Fill;

        public Plate(Font font, bool keeps)
        {
            Bed = new UiBed(font: font);
            // the kept list is what these tests look at: made every frame, as a window draws it
            Bed.Host.DrawsOverlay = true;
            var group = Bed.Element("Group", Vector2.Zero, new Vector2(1280, 720));
            // The group is the parent of the plate's root, so fading it changes the plate's look
            // from outside the subtree that keeps its geometry.
            Group = Bed.Add<CanvasGroup>(group);
            (Root, Name, Back, Fill) = Build(Bed, group, new Vector2(-200, 100), keeps);
        }

        /// <summary>The plate's elements under <paramref name="parent"/>: none of them takes the pointer.</summary>
        public static (RectTransform Root, Text Name, Image Back, Image Fill) Build(UiBed bed, Component parent, Vector2 at, bool keeps)
        {
            var root = bed.Element("Plate", at, new Vector2(200, 64), parent);
            root.Pivot = new Vector2(0.5f, 0);
            // Only the root is marked; the name, bar and fill below it are covered as its
            // descendants.
            root.KeepsGeometry = keeps;
            var name = bed.Add<Text>(bed.Element("Name", new Vector2(0, 14), new Vector2(200, 23), root));
            name.Value = "野狼 wolf";
            name.FontSize = 17;
            name.Alignment = TextAnchor.MiddleCenter;
            name.HorizontalOverflow = HorizontalWrapMode.Overflow;
            name.RaycastTarget = false;
            var back = bed.Box("Hp", new Vector2(0, -2), new Vector2(84, 7), root, new Color(0.1f, 0.1f, 0.1f));
            back.RaycastTarget = false;
            var fill = bed.Box("Fill", Vector2.Zero, new Vector2(82, 5), back.RectTransform, new Color(1, 0.45f, 0.35f));
            fill.RaycastTarget = false;
            // Filled makes FillAmount affect the drawing, which the edit of the bar's fill relies
            // on.
            fill.Type = ImageType.Filled;
            return (root, name, back, fill);
        }
    }

    /// <summary>
    /// Only the names are passed as test data, and the test looks the action up by name, so a new
    /// entry in Edits becomes a new case by itself.
    /// </summary>
    public static TheoryData<string> Changes => new(Edits.Keys);

    /// <summary>
    /// Each action runs once on each plate and must reach objects only through its argument;
    /// otherwise the two plates would end up different for reasons unrelated to keeping.
    /// </summary>
    private static readonly Dictionary<string, Action<Plate>> Edits = new()
    {
        ["moved by its anchored position"] = p => p.Root.AnchoredPosition += new Vector2(37.5f, -12.25f),
        ["moved by its transform"] = p => p.Root.Transform.Position += new Vector3(-20, 8, 0),
        ["a new name"] = p => p.Name.Value = "另一个名字",
        ["the name's colour"] = p => p.Name.Color = new Color(0.5f, 1, 0.55f),
        ["the name's size"] = p => p.Name.FontSize = 24,
        ["the name's alignment"] = p => p.Name.Alignment = TextAnchor.UpperLeft,
        ["the bar's fill"] = p => p.Fill.FillAmount = 0.25f,
        ["the fill's width"] = p => p.Fill.RectTransform.SizeDelta = new Vector2(20, 5),
        ["the fill's colour"] = p => p.Fill.Color = new Color(0.2f, 0.9f, 0.2f),
        ["the fill's tint"] = p => p.Fill.Tint = new Color(0.5f, 0.5f, 0.5f),
        ["the bar's pivot"] = p => p.Back.RectTransform.Pivot = new Vector2(0, 0),
        ["the bar's anchors"] = p => p.Back.RectTransform.AnchorMin = new Vector2(0, 0),
        ["the name moved inside the plate"] = p => p.Name.RectTransform.AnchoredPosition = new Vector2(10, 30),
        ["the bar switched off"] = p => p.Back.SceneObject.SetActive(false),
        ["the name's text disabled"] = p => p.Name.Enabled = false,
        ["the fill removed"] = p => p.Bed.Engine.Destroy(p.Fill),
        ["a part added"] = p => p.Bed.Box("Mark", new Vector2(0, 48), new Vector2(10, 10), p.Root, new Color(1, 0.85f, 0.1f)).RaycastTarget = false,
        ["a part that takes the pointer"] = p => p.Fill.RaycastTarget = true,
        ["the group faded"] = p => p.Group.Alpha = 0.5f,
        ["the plate resized"] = p => p.Root.SizeDelta = new Vector2(300, 80),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_plate_draws_what_one_drawn_afresh_draws_after_a_change(string change)
    {
        var kept = new Plate(fonts.Font, keeps: true);
        var fresh = new Plate(fonts.Font, keeps: false);
        try
        {
            // The edit has to meet geometry that is already being reused; on a plate still being
            // laid out, a stale drawing could go unnoticed.
            Settle(kept, fresh);
            Same(fresh.Bed.Overlay, kept.Bed.Overlay, "before: " + change);
            foreach (var p in new[] { kept, fresh })
            {
                Edits[change](p);
                p.Bed.Step();
            }
            Same(fresh.Bed.Overlay, kept.Bed.Overlay, change);
            // and a frame later, kept
            foreach (var p in new[] { kept, fresh }) p.Bed.Step();
            // The second comparison catches a change that is drawn correctly once but stored
            // wrongly for reuse.
            Same(fresh.Bed.Overlay, kept.Bed.Overlay, "a frame after: " + change);
        }
        finally
        {
            kept.Bed.Dispose();
            fresh.Bed.Dispose();
        }
    }

    [Fact]
    public void A_plate_that_only_moves_is_moved_and_not_drawn_again()
    {
        var plate = new Plate(fonts.Font, keeps: true);
        using var bed = plate.Bed;
        Settle(plate);
        // An unchanged Snapshot after the step is the evidence that the geometry was reused; the
        // vertices alone could not tell a move from a redraw.
        var made = plate.Root.Kept!.Snapshot;
        // Copied to an array so that this frame's vertices remain for comparison after the next
        // step.
        var before = bed.Overlay.Vertices.ToArray();
        plate.Root.AnchoredPosition += new Vector2(100, 50);
        bed.Step();
        Assert.Equal(made, plate.Root.Kept.Snapshot);
        var after = bed.Overlay.Vertices;
        Assert.Equal(before.Length, after.Length);
        // the overlay's y runs down
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(before[i].Position.X + 100, after[i].Position.X, 3);
            // Anchored y runs up, so raising the plate by 50 lowers each overlay y by 50: a vertex
            // at (540, 260) lands at (640, 210).
            Assert.Equal(before[i].Position.Y - 50, after[i].Position.Y, 3);
        }
        // The counter-check: new text must give a new Snapshot, or the equality above would prove
        // nothing.
        plate.Name.Value = "changed";
        bed.Step();
        Assert.NotEqual(made, plate.Root.Kept.Snapshot);
    }

    /// <summary>
    /// Frames until the kept plate is drawn and stays kept from one frame to the next (its layout settled), with a
    /// bound; the plate drawn afresh runs as many.
    /// </summary>
    private static void Settle(Plate kept, Plate? fresh = null)
    {
        // With no kept drawing yet, the number counts as -1 and cannot match. If the first step
        // yields 5 and the second 5 again, the loop returns after two steps. The fresh plate is
        // stepped before that check, so both have run equally many frames.
        for (var i = 0; i < 30; i++)
        {
            var was = kept.Root.Kept?.Snapshot ?? -1;
            kept.Bed.Step();
            fresh?.Bed.Step();
            if (was >= 0 && kept.Root.Kept!.Snapshot == was) return;
        }
        Assert.Fail("the kept plate's drawing did not settle in 30 frames");
    }

    /// <summary>
    /// Positions may differ by less than 0.001, which leaves room for float rounding when kept
    /// vertices are moved; texture coordinates, colours, indices and each batch's clip and index
    /// range must match exactly, in the same order.
    /// </summary>
    internal static void Same(OverlayDrawList expected, OverlayDrawList actual, string what)
    {
        // Two empty lists would agree on everything, so an empty expected list fails first.
        Assert.True(expected.Vertices.Length > 0, what + ": nothing drawn");
        Assert.True(expected.Vertices.Length == actual.Vertices.Length, $"{what}: {actual.Vertices.Length} vertices, not {expected.Vertices.Length}");
        for (var i = 0; i < expected.Vertices.Length; i++)
        {
            var (e, a) = (expected.Vertices[i], actual.Vertices[i]);
            Assert.True(Vector2.Distance(e.Position, a.Position) < 1e-3f, $"{what}: vertex {i} at {a.Position}, not {e.Position}");
            Assert.True(e.Uv == a.Uv && e.Color == a.Color, $"{what}: vertex {i} has uv {a.Uv} and colour {a.Color}, not {e.Uv} and {e.Color}");
        }
        Assert.Equal(expected.Indices.ToArray(), actual.Indices.ToArray());
        Assert.Equal(expected.Batches.Select(b => (b.Clip, b.FirstIndex, b.IndexCount)), actual.Batches.Select(b => (b.Clip, b.FirstIndex, b.IndexCount)));
    }
}
