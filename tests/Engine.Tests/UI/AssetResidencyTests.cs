/*
 * Follows assets into and out of the stores that hold what is drawn: textures in the texture
 * store, glyphs in the atlas. Tests put an element on a test bed, step it so that a frame is drawn
 * and its texture uploaded, then unload, prepare or reload something and compare the store's count
 * and pixels with those from before. Counts are compared with a baseline where a store may already
 * hold other entries.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>
/// The font fixture is created once and shared by the tests of this class; only the glyph test
/// reads its font.
/// </summary>
public class AssetResidencyTests(FontFixture fonts) : IClassFixture<FontFixture>
{
    public enum Drawn { RawTexture, SpriteImage, NeverDrawn }

    [Theory]
    [InlineData(Drawn.RawTexture)]
    [InlineData(Drawn.SpriteImage)]
    public void An_unloaded_texture_leaves_the_store_and_uploads_again_when_next_drawn(Drawn how)
    {
        using var bed = new UiBed();
        var texture = Texture2D.SolidColor("skin", new Color(1, 0, 0), 4);
        // What gets unloaded: the texture itself, or the sprite wrapped around it, which must
        // release the same texture.
        object asset = texture;
        var rt = bed.Element("Pic", Vector2.Zero, new Vector2(40, 40));
        if (how == Drawn.RawTexture) bed.Add<RawImage>(rt).Texture = texture;
        else
        {
            var sprite = Sprite.Whole(texture);
            bed.Add<Image>(rt).Sprite = sprite;
            asset = sprite;
        }
        // Drawing is what uploads the texture, so its handle is read only after this step.
        bed.Step();
        var first = texture.Handle;
        var resident = bed.Textures.Count;
        Assert.NotNull(bed.Textures.Pixels(first));

        Assert.True(bed.Engine.UnloadAsset(asset));
        Assert.Null(bed.Textures.Pixels(first));
        Assert.Equal(resident - 1, bed.Textures.Count);
        Assert.False(bed.Engine.UnloadAsset(asset)); // nothing left to release

        // The element still refers to the texture, so the next frame uploads it afresh from the
        // pixels the texture kept. The handle is read again below, as the first one no longer
        // finds anything.
        bed.Step();
        Assert.True(texture.Handle.IsValid);
        Assert.Equal(resident, bed.Textures.Count);
        Assert.Equal(texture.Pixels, bed.Textures.Pixels(texture.Handle));
        Assert.Contains(bed.Overlay.Batches, b => b.Texture == texture.Handle);
    }

    /// <summary>
    /// The flag tells two kinds of false apart: scene objects and components are refused with a
    /// logged message, while the rest quietly release nothing. The cases are functions because some
    /// need the bed's engine to build their object.
    /// </summary>
    public static TheoryData<string, Func<UiBed, object?>, bool> NothingToUnload => new()
    {
        { "never drawn", _ => Texture2D.SolidColor("idle", Color.White), false },
        { "a scene object", b => new SceneObject(b.Engine, "Panel"), true },
        { "a component", b => b.Box("Box", Vector2.Zero, Vector2.One), true },
        { "another kind", _ => "text", false },
        { "nothing", _ => null, false },
    };

    [Theory]
    [MemberData(nameof(NothingToUnload))]
    public void Unloading_what_holds_nothing_releases_nothing(string what, Func<UiBed, object?> asset, bool refused)
    {
        // The label only names the case; the discard keeps the parameter in use.
        _ = what;
        using var bed = new UiBed();
        bed.Step();
        var resident = bed.Textures.Count;
        Assert.False(bed.Engine.UnloadAsset(asset(bed)));
        Assert.Equal(resident, bed.Textures.Count);
        // Checked both ways: the message must appear for refused kinds and must be absent for the
        // others.
        Assert.Equal(refused, bed.T.Lines.Exists(l => l.Message.StartsWith("UnloadAsset may only be used on individual assets", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("abca", 24, 3)]
    [InlineData("霜月霜", 30, 2)]
    [InlineData("a b", 24, 3)] // the space is an entry of its own, with nothing to draw
    [InlineData("", 24, 0)]
    public void Preparing_a_text_adds_its_distinct_glyphs_once_per_size(string text, int size, int added)
    {
        using var bed = new UiBed(font: fonts.Font);
        var label = bed.Add<Text>(bed.Element("Label", Vector2.Zero, new Vector2(200, 40)));
        var atlas = bed.Ui.Glyphs;
        var before = atlas.GlyphCount;

        // The return value counts glyphs newly added, not characters: "abca" gives 3, and asking
        // again gives 0.
        Assert.Equal(added, label.RequestCharacters(text, size));
        Assert.Equal(before + added, atlas.GlyphCount);
        Assert.Equal(0, label.RequestCharacters(text, size));
        Assert.Equal(before + added, atlas.GlyphCount);
        // Glyphs are kept per size, so one size up adds the whole set again.
        Assert.Equal(added, label.RequestCharacters(text, size + 1));
        if (added > 0) Assert.True(atlas.PageCount > 0);
    }

    [Fact]
    public void A_text_without_a_font_prepares_nothing()
    {
        // With no font there is nothing to rasterise, so the request returns 0 and leaves the
        // atlas empty instead of throwing.
        using var bed = new UiBed(font: null);
        var label = bed.Add<Text>(bed.Element("Label", Vector2.Zero, new Vector2(200, 40)));
        Assert.Equal(0, label.RequestCharacters("abc", 24));
        Assert.Equal(0, bed.Ui.Glyphs.GlyphCount);
    }

    /// <summary>Width and height of the encoded image, or 0 for bytes that are not an image.</summary>
    [Theory]
    [InlineData(8, 2)]
    [InlineData(4, 4)]
    [InlineData(0, 0)]
    public void Loading_an_image_takes_its_size_and_draws_it_and_bad_bytes_change_nothing(int w, int h)
    {
        using var bed = new UiBed();
        var texture = Texture2D.SolidColor("photo", new Color(1, 0, 0), 4);
        var rt = bed.Element("Pic", Vector2.Zero, new Vector2(40, 40));
        bed.Add<RawImage>(rt).Texture = texture;
        // Drawn once before loading, so the store already holds the old 4 by 4 image and has to
        // replace it. The 8 by 2 case changes the size as well, the 4 by 4 case only the pixels.
        bed.Step();
        var before = texture.Pixels;
        // Width 0 marks the failing case, which passes plain text; the load must then return false
        // and keep the old size and pixels.
        var bytes = w == 0 ? "not an image"u8.ToArray() : TestImages.SolidPng(w, h, 0, 0, 255);

        var loaded = texture.LoadImage(bytes);
        bed.Step();

        Assert.Equal(w != 0, loaded);
        Assert.Equal(w == 0 ? (4, 4) : (w, h), (texture.Width, texture.Height));
        Assert.Equal(w == 0 ? before : TestImages.SolidRgba(w, h, 0, 0, 255), texture.Pixels);
        // what the store holds is what the texture now says, at its size
        Assert.Equal(texture.Pixels, bed.Textures.Pixels(texture.Handle));
    }
}
