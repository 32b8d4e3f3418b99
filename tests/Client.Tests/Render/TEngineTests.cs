/*
 * Checks TEngine's static helpers: name searches in a transform tree, terrain heights, material
 * changes over a tree, outlined text, number parsing and file paths. Tests that need a scene build
 * their own objects on the base class's engine, call a helper and compare its result or what it
 * left behind. The height tests also set process-wide hooks, so the class belongs to a collection,
 * whose tests xUnit runs one after another.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Diagnostics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class TEngineTests : EngineTest
{
    /// <summary>
    /// Builds body &gt; "Bip01 R Hand" &gt; inactive "bip01 r hand". The two lower names differ
    /// only in case, so the same query shows which kind of search was made.
    /// </summary>
    private Transform Body()
    {
        var root = new SceneObject(f.Engine, "body");
        var hand = new SceneObject(f.Engine, "Bip01 R Hand");
        hand.Transform.SetParent(root.Transform);
        var inactive = new SceneObject(f.Engine, "bip01 r hand");
        inactive.Transform.SetParent(hand.Transform);
        inactive.SetActive(false);
        return root.Transform;
    }

    [Fact]
    public void The_single_search_ignores_case_and_the_list_search_does_not()
    {
        var body = Body();
        // The query is the inactive grandchild's exact name, yet its parent is expected: it
        // matches once case is ignored and is met first on the way down.
        Assert.Equal("Bip01 R Hand", TEngine.GetChildByName(body, "bip01 r hand")!.SceneObject.Name);
        Assert.Null(TEngine.GetChildByName(null, "bip01 r hand"));
        // the walk reaches inactive children too
        Assert.Equal(["bip01 r hand"], TEngine.GetAllChildByName(body, "bip01 r hand").Select(t => t.SceneObject.Name));
        // This spelling matches neither name exactly, so the answer is an empty list.
        Assert.Empty(TEngine.GetAllChildByName(body, "BIP01 R HAND"));
    }

    [Fact]
    public void Without_providers_every_height_is_zero_and_names_no_object()
    {
        // The zeros below are the fallback without a provider, so both hooks are emptied first;
        // one left installed would answer instead.
        ClientRuntime.Current.Render.GroundHeight = null;
        ClientRuntime.Current.Render.RefGroundHeight = null;
        Assert.Equal(0, TEngine.GetAbsoluteTerrHei(10, 20));
        Assert.Equal(0, TEngine.GetAbsoluteTerrHei(10, 20, 1, out var ts));
        Assert.Null(ts);
        Assert.Equal(0, TEngine.GetRefTerrHei(new Vector3(10, 5, 20), 5));
        Assert.Equal(0, TEngine.GetRefTerrHei(new Vector3(10, 5, 20), 5, 1, out ts));
        Assert.Null(ts);
    }

    [Fact]
    public void The_providers_get_the_ground_mask_or_the_given_one_and_answer_with_their_object()
    {
        var ground = new SceneObject(f.Engine, "ground").Transform;
        var asked = new List<string>();
        // Each provider notes its arguments and computes a height from them, so an assert can tell
        // who answered. For the point (1, 9, 2) with reference height 5 this one would give 1 + 2
        // = 3, the other gives 5 - 1 = 4.
        TEngine.pcallbackgethei = (float x, float z, int mask, out Transform? ts) =>
        {
            asked.Add($"abs {x} {z} {mask}");
            ts = ground;
            return x + z;
        };
        TEngine.pcallbackgetrefhei = (int mask, out Transform? ts, Vector3 p, float refhei) =>
        {
            asked.Add($"ref {p.X} {p.Z} {refhei} {mask}");
            ts = ground;
            return refhei - 1;
        };

        Assert.Equal(30, TEngine.GetAbsoluteTerrHei(10, 20));
        Assert.Equal(30, TEngine.GetAbsoluteTerrHei(10, 20, 4, out var hit));
        Assert.Same(ground, hit);
        // the reference height is the reference provider's answer, not the plain ground's
        Assert.Equal(4, TEngine.GetRefTerrHei(new Vector3(1, 9, 2), 5));
        Assert.Equal(4, TEngine.GetRefTerrHei(new Vector3(1, 9, 2), 5, 4, out hit));
        Assert.Same(ground, hit);
        var g = TEngine.GroundMask;
        // The two overloads without a mask must have passed GroundMask, the other two the literal
        // 4. The list also proves one provider call per query, in order.
        Assert.Equal([$"abs 10 20 {g}", "abs 10 20 4", $"ref 1 2 5 {g}", "ref 1 2 5 4"], asked);
    }

    [Fact]
    public void A_material_walk_changes_the_walked_renderers_own_copies_and_leaves_the_shared_material_alone()
    {
        var shared = new Material("fx", "Unlit/Color");
        MeshRenderer Renderer(string name, Transform? parent)
        {
            var o = new SceneObject(f.Engine, name);
            if (parent is not null) o.Transform.SetParent(parent);
            var r = o.AddComponent<MeshRenderer>();
            // All three renderers start on one instance, so a write to it would show in the shared
            // material and in the renderer outside the tree.
            r.Material = shared;
            return r;
        }
        var root = Renderer("fx", null);
        var child = Renderer("flame", root.Transform);
        var other = Renderer("other fx", null);
        Color red = new(1, 0, 0), blue = new(0, 0, 1);

        TEngine.SetShaderColor(root.Transform, "_TintColor", red);
        Assert.Equal([red, red], new[] { root, child }.Select(r => r.Material!.GetColor("_TintColor")));
        // Each walked renderer has a copy of its own, not one copy for the whole tree.
        Assert.NotSame(root.Material, child.Material);
        Assert.Same(shared, other.Material);
        Assert.NotEqual(red, shared.GetColor("_TintColor"));
        // a second walk goes on with the same copies
        var own = root.Material;
        TEngine.SetShaderColor(root.Transform, "_TintColor", blue);
        TEngine.SetShader(root.Transform, "Unlit/Texture");
        Assert.Same(own, root.Material);
        // The instance was taken before the second walk, so finding both the blue and the new
        // shader on it shows that the two calls wrote into it.
        Assert.Equal((blue, "Unlit/Texture"), (own!.GetColor("_TintColor"), own.Shader));
        Assert.Equal("Unlit/Color", shared.Shader);
    }

    [Fact]
    public void A_stroke_draws_the_outline_four_times_around_the_text_and_leaves_the_text_colour()
    {
        Color text = new(1, 1, 1), outline = new(0, 0, 0);
        var stroked = new OverlayDrawList();
        // Green is neither the text nor the outline colour, so the last assert holds only if the
        // call itself set the label's colour.
        var label = new DebugOverlay { Scale = 1, Color = new Color(0, 1, 0) };
        TEngine.MakeStroke(stroked, label, new UiRect(10, 20, 100, 10), "I", text, outline, 2);

        // "I" is 9 font pixels: each pass draws 9 one-pixel quads, the outline's first
        var v = stroked.Vertices.ToArray();
        Assert.Equal(5 * 9 * 4, v.Length);
        // Nine quads of four vertices make 36 per pass, so pass i starts at vertex 36 * i and five
        // passes make 180.
        var passes = Enumerable.Range(0, 5).Select(i => v.Skip(i * 36).Take(36).ToArray()).ToArray();
        Assert.All(passes[..4].SelectMany(p => p), x => Assert.Equal(outline, x.Color));
        Assert.All(passes[4], x => Assert.Equal(text, x.Color));
        // the passes' top left corners: up, down, left, right, then in place
        var corners = passes.Select(p => new Vector2(p.Min(x => x.Position.X), p.Min(x => x.Position.Y))).ToArray();
        // Width 2 moves the rect's corner (10, 20) along one axis at a time: y to 18 or 22, x to 8
        // or 12. The text comes last so that it covers the outline.
        Assert.Equal([new(10, 18), new(10, 22), new(8, 20), new(12, 20), new(10, 20)], corners);
        Assert.Equal(text, label.Color);
    }

    [Fact]
    public void Grid_positions_names_and_numbers()
    {
        // The expected values follow from cutting x and z toward zero and adding a half: -1.7
        // gives -1, then -0.5, where a floor would give -1.5. The height 3 stays as it is.
        Assert.Equal(new Vector3(-0.5f, 3, 2.5f), TEngine.NormalizeGridPos(new Vector3(-1.7f, 3, 2.2f)));
        // Only the last extension goes; the folder and the earlier dot stay.
        Assert.Equal("a/b.c", TEngine.GetFileNameNoExt("a/b.c.txt"));
        // 300 is over a byte's 255 and gives 0, not the wrapped 44.
        Assert.Equal((byte)0, TEngine.GetByteFromString("300"));
        Assert.Equal(-7, TEngine.GetIntFromString("-7"));
        // One stray letter fails the whole text; the leading 7 is not kept.
        Assert.Equal(0, TEngine.GetIntFromString("7x"));
        Assert.Equal(1.5f, TEngine.GetFloatFromString("1.5"));
        Assert.Equal(0, TEngine.GetFloatFromString(null));
    }

    [Fact]
    public void A_file_url_sits_beside_the_package_with_slashes_only()
    {
        var package = f.Engine.Paths.PackagePath.Replace('\\', '/').TrimStart('/');
        var url = TEngine.GetFilePath(@"data\maps\1.bin");
        Assert.Equal("file:///" + package + "/../data/maps/1.bin", url);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile, url);
        // The url text keeps its "..", which Uri folds away on parsing, so the local path is
        // compared with the full path, not the combined one.
        Assert.Equal(Path.GetFullPath(Path.Combine(f.Engine.Paths.PackagePath, "..", "data", "maps", "1.bin")), uri!.LocalPath);
    }
}
