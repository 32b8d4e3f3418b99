using System.Globalization;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.res;
using tq.ui.ext;
using uiext;

namespace tq.ui;

/// <summary>
/// The HUD's building blocks for the scripts, beside <see cref="UIKit"/>: atlas images, bars, cooldown masks, rich
/// text with emoji and links, recycling lists and model images, in the same 1280×720 placement (from the parent's
/// centre, y up).
/// </summary>
public static class HudKit
{
    public const string EmojiAtlas = "emoji";

    /// <summary>
    /// The sprite <paramref name="name"/> of an atlas. A pair found before gives the same sprite again (or none, for a
    /// name the atlas has not) while the loader still has the bundle it came from loaded, without making the bundle's
    /// name or the loader's key again; a bundle let go (or another loader) sends the look-up through the loader as the
    /// first one went.
    /// </summary>
    public static Sprite? Sprite(string atlas, string name)
    {
        var loader = AssetLoader2.Instance.uiLoader;
        if (loader is not null && s_sprites.TryGetValue((atlas, name), out var kept) && ReferenceEquals(kept.Loader, loader)
            && LoadedBundle(loader, kept.Bundle) is { } open && ReferenceEquals(open, kept.From))
            return kept.Sprite;
        var bundle = AtlasBundle(atlas);
        var sprite = AssetLoader2.Instance.LoadUISprite(bundle, name) as Sprite;
        // only what a bundle the loader holds loaded gave is kept, a sprite or none (a bundle's sprites stand while it
        // is loaded): a name whose bundle the loader cannot say it holds is looked up again
        if (loader is not null && LoadedBundle(loader, bundle) is { } from)
            s_sprites[(atlas, name)] = new KeptSprite(sprite, loader, bundle, from);
        else s_sprites.Remove((atlas, name));
        return sprite;
    }

    // the bundle the loader gives for a name now, loaded or preloaded (as its synchronous load looks), or null
    private static Realm.Engine.Bundles.AssetBundle? LoadedBundle(SubAssetLoader loader, string bundle) =>
        loader.m_LoadedAssetBundles.TryGetValue(bundle, out var loaded) && loaded.Alive ? loaded.m_AssetBundle
        : loader.preloadAssetBundles.TryGetValue(bundle, out var pinned) && pinned.Alive ? pinned.m_AssetBundle
        : null;

    // an atlas's bundle name by the atlas: a sprite not kept (its bundle not loaded) is looked up again at each
    // call, and made its bundle's name each time
    private static string AtlasBundle(string atlas)
    {
        if (s_atlasBundles.TryGetValue(atlas, out var bundle)) return bundle;
        // the scripts name a few atlases; any more than this are not kept
        if (s_atlasBundles.Count >= 64) s_atlasBundles.Clear();
        bundle = ("atlas/" + atlas + BundleNames.Suffix).ToLowerInvariant();
        s_atlasBundles[atlas] = bundle;
        return bundle;
    }

    private static readonly Dictionary<string, string> s_atlasBundles = new(StringComparer.Ordinal);

    private readonly record struct KeptSprite(Sprite? Sprite, SubAssetLoader Loader, string Bundle, Realm.Engine.Bundles.AssetBundle From);

    private static readonly Dictionary<(string Atlas, string Name), KeptSprite> s_sprites = new();

    /// <summary>Forgets the sprites found and the atlases' bundle names: a new boot's loader loads its own.</summary>
    [StaticReset("tq.ui.HudKit.ResetStatics")]
    internal static void ResetStatics()
    {
        s_sprites.Clear();
        s_atlasBundles.Clear();
    }

    private static RectTransform Element(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var host = parent.GetComponent<RectTransform>() ?? throw new ArgumentException(parent.Name + " is not an interface element");
        return Ui.CreateElement(host, name, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>
    /// A new image element under the parent, with a sprite of an atlas, at a place and size; with no sprite (null) it
    /// is made empty, for an element made ahead of what it will show, and given one by <see cref="SetSprite"/>.
    /// </summary>
    public static SceneObject Image(SceneObject parent, string name, string atlas, string? sprite, float x, float y, float w, float h)
    {
        var rt = Element(parent, name, x, y, w, h);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite is null ? null : Sprite(atlas, sprite);
        if (image.Sprite?.Border is { } b && b != Vector4.Zero) image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return rt.SceneObject;
    }

    /// <summary>An atlas image that takes the pointer: a panel's or a frame's back, so a click on it stays with the interface.</summary>
    public static SceneObject Frame(SceneObject parent, string name, string atlas, string sprite, float x, float y, float w, float h)
    {
        var frame = Image(parent, name, atlas, sprite, x, y, w, h);
        frame.GetComponent<Image>()!.RaycastTarget = true;
        return frame;
    }

    /// <summary>Sets the object's image to a sprite of an atlas.</summary>
    public static void SetSprite(SceneObject obj, string atlas, string sprite)
    {
        if (obj.GetComponent<Image>() is { } image) image.Sprite = Sprite(atlas, sprite);
    }

    /// <summary>A bar: a back image and a fill anchored to the fraction (<see cref="SetBar"/>), a label over both.</summary>
    public static SceneObject Bar(SceneObject parent, string name, string atlas, string back, string fill, float x, float y, float w, float h)
    {
        var bar = Image(parent, name, atlas, back, x, y, w, h);
        var f = Image(bar, "Fill", atlas, fill, 0, 0, w, h);
        var rt = f.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        UIKit.Label(bar, "Text", "", 0, 0, w, h, (int)Math.Clamp(h * 0.7f, 10, 24), "#FFFFFF", "MiddleCenter");
        return bar;
    }

    /// <summary>Sets a bar's fill to value of max, with its text.</summary>
    public static void SetBar(SceneObject bar, double value, double max, string? text)
    {
        var fraction = max <= 0 ? 0 : (float)Math.Clamp(value / max, 0, 1);
        if (bar.Transform.Find("Fill")?.SceneObject.GetComponent<RectTransform>() is { } fill) fill.AnchorMax = new Vector2(fraction, 1);
        if (text is not null) UIKit.SetText(bar, text);
    }

    /// <summary>
    /// As <see cref="SetBar"/>, the text written from <paramref name="text"/>'s characters without a string of their
    /// own: the bars' numbers change with every hit and regeneration, and each would otherwise be a new text.
    /// </summary>
    public static void WriteBar(SceneObject bar, double value, double max, System.Text.StringBuilder? text)
    {
        SetBar(bar, value, max, null);
        if (text is not null) UIKit.WriteText(bar, text);
    }

    /// <summary>A radial mask over a skill icon: full at the start of a cooldown, empty when it is over.</summary>
    public static SceneObject CooldownMask(SceneObject parent, string atlas, string sprite, float w, float h)
    {
        var mask = Image(parent, "Cooldown", atlas, sprite, 0, 0, w, h);
        var image = mask.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0;
        return mask;
    }

    /// <summary>Starts the radial countdown of a mask: <paramref name="elapsed"/> of <paramref name="total"/> seconds passed.</summary>
    public static void StartCooldown(SceneObject mask, float elapsed, float total)
    {
        var tween = mask.GetComponent<CircleMoveTween>() ?? mask.AddComponent<CircleMoveTween>();
        tween.img = mask.GetComponent<Image>();
        tween.StartMove(elapsed, total);
    }

    /// <summary>
    /// Characters a rich text has room for as it is made: a chat line of a name and a sentence with its mark-up. A
    /// label's first room is shorter, and the chat's rows, longer from their first lines, grew their lists in play.
    /// </summary>
    public const int RichTextRoom = 32;

    /// <summary>A text that shows emoji codes as images and links as clickable yellow words.</summary>
    public static SceneObject RichText(SceneObject parent, string name, float x, float y, float w, float h, int fontSize, string color)
    {
        var o = UIKit.Label(parent, name, "", x, y, w, h, fontSize, color, "UpperLeft");
        var text = o.GetComponent<Text>()!;
        text.Reserve(RichTextRoom);
        text.RaycastTarget = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var emoji = o.AddComponent<EmojiField>();
        emoji.OnWillCreateItem = (parentTransform, code) =>
        {
            var img = Ui.CreateElement(parentTransform.SceneObject.GetComponent<RectTransform>()!, "emoji" + code, Vector2.Zero, Vector2.One);
            img.Pivot = new Vector2(0, 1);
            var image = img.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = Sprite(EmojiAtlas, "emoji_" + code.ToString("00", CultureInfo.InvariantCulture));
            return img;
        };
        o.AddComponent<TextWithIcon>();
        return o;
    }

    /// <summary>Sets a rich text: emoji codes first (their placeholders), then the links and icons.</summary>
    public static void SetRichText(SceneObject obj, string value)
    {
        var emoji = obj.GetComponent<EmojiField>();
        var shown = emoji is null ? value : emoji.TransformText(value);
        if (obj.GetComponent<TextWithIcon>() is { } rich) rich.text = shown;
        else UIKit.SetText(obj, shown);
        // a row of a list grows with its wrapped lines
        if (obj.GetComponent<LayoutElement>() is { } le && obj.GetComponent<Text>() is { } text)
            le.PreferredHeight = Math.Max(text.FontSize * 1.3f, text.PreferredHeight);
    }

    /// <summary>Calls the function with a link's target when one of the text's links is clicked.</summary>
    public static void OnLink(SceneObject obj, Action<string> onClick) => obj.GetComponent<TextWithIcon>()?.onHrefClick.AddListener(onClick);

    /// <summary>The height the object's text takes.</summary>
    public static float PreferredHeight(SceneObject obj) => obj.GetComponent<Text>()?.PreferredHeight ?? 0;

    /// <summary>
    /// A recycling list: a scroll view of <paramref name="w"/> × <paramref name="h"/> whose items are copies of the
    /// returned list's renderer (built by the caller under <c>loop.rendererObject</c>), <paramref name="columns"/> a row.
    /// </summary>
    public static User.UILoop Loop(SceneObject parent, string name, float x, float y, float w, float h, int cellW, int cellH, int columns)
    {
        var view = Element(parent, name, x, y, w, h);
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        view.SceneObject.AddComponent<RectMask2D>();
        var grid = Ui.CreateElement(view, "Grid", Vector2.Zero, Vector2.Zero);
        grid.AnchorMin = grid.AnchorMax = new Vector2(0, 1);
        grid.Pivot = new Vector2(0, 1);
        var renderer = Ui.CreateElement(view, "Renderer", Vector2.Zero, new Vector2(cellW, cellH));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = grid;
        scroll.MovementType = ScrollMovement.Clamped;
        var loop = grid.SceneObject.AddComponent<GridAndLoop>();
        loop.cell_x = cellW;
        loop.cell_y = cellH;
        loop.ConstraintCount = columns;
        var list = view.SceneObject.AddComponent<User.UILoop>();
        list.rendererObject = renderer.SceneObject;
        renderer.SceneObject.SetActive(false);
        return list;
    }

    /// <summary>The minimap's ground under its dots: the map's walk grid, <paramref name="range"/> server units across.</summary>
    public static MinimapGround MinimapGround(SceneObject parent, string name, float w, float h, float range)
    {
        var rt = Element(parent, name, 0, 0, w, h);
        rt.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        var ground = rt.SceneObject.AddComponent<MinimapGround>();
        ground.Range = range;
        return ground;
    }

    /// <summary>The minimap's dots over its ground, one graphic: <paramref name="range"/> server units across.</summary>
    public static MinimapDots MinimapDots(SceneObject parent, string name, float w, float h, float range)
    {
        var rt = Element(parent, name, 0, 0, w, h);
        var dots = rt.SceneObject.AddComponent<MinimapDots>();
        (dots.Range, dots.RaycastTarget) = (range, false);
        return dots;
    }

    /// <summary>A raw image showing a model from its own rig.</summary>
    public static ModelImage ModelImage(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = Element(parent, name, x, y, w, h);
        rt.SceneObject.AddComponent<RawImage>();
        return rt.SceneObject.AddComponent<ModelImage>();
    }

    /// <summary>Where a portrait's camera looks from: before the face of a player model standing at the rig's origin.</summary>
    public static readonly Vector3 PortraitEye = new(0, 1.78f, -0.8f);

    /// <summary>A model image framing the head of <paramref name="model"/> (a player model): a portrait.</summary>
    public static ModelImage Portrait(SceneObject parent, string name, float x, float y, float w, float h, string model)
    {
        var mi = ModelImage(parent, name, x, y, w, h);
        mi.Show(model);
        mi.SetCamera(PortraitEye, Quaternion.Identity);
        return mi;
    }

    /// <summary>Turns a model image's model about its up axis (degrees).</summary>
    public static void TurnModel(ModelImage mi, float degrees) => mi.rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>
    /// Keeps an interface element over the centre of a walk-grid cell on the ground, for what lies there without a
    /// model of its own: an empty scene object stands on the cell with a <see cref="SceneDropItemTween"/> whose label
    /// the element is. Gives that object; destroying it lets the element go (it is parked off screen).
    /// </summary>
    public static SceneObject GroundPoint(SceneObject element, string name, int cellX, int cellY)
    {
        var rt = element.GetComponent<RectTransform>() ?? throw new ArgumentException(element.Name + " is not an interface element");
        var point = new SceneObject(element.Engine, name);
        point.Transform.Position = OnGround(cellX, cellY);
        var follow = point.AddComponent<SceneDropItemTween>();
        follow.TargetModel = point.Transform;
        follow.NameUI = rt;
        follow.Step();
        return point;
    }

    /// <summary>
    /// Moves a point <see cref="GroundPoint"/> made to another cell, switches it on and places its element over the
    /// cell at once: what lies on the ground comes and goes, and a point kept for the next one is moved rather than made.
    /// </summary>
    public static void PlaceGroundPoint(SceneObject point, int cellX, int cellY)
    {
        var follow = point.GetComponent<SceneDropItemTween>() ?? throw new ArgumentException(point.Name + " is not a point on the ground");
        point.Transform.Position = OnGround(cellX, cellY);
        SetActive(point, true);
        follow.Step();
    }

    // the centre of a walk-grid cell, on the ground's height there
    private static Vector3 OnGround(int cellX, int cellY)
    {
        var at = tq.util.PathUtil.LogicCenter2Real(new tq.game.model.IntPoint(cellX, cellY));
        at.Y = tq.util.PathUtil.GetHeight(at.X, at.Z);
        return at;
    }

    /// <summary>A child by path ("Icon", "Row/Count"), or null.</summary>
    public static SceneObject? Child(SceneObject obj, string path) => obj.Transform.Find(path)?.SceneObject;

    public static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    /// <summary>An input field that keeps out characters beyond the basic plane and turns emoji into codes.</summary>
    public static SceneObject EmojiInput(SceneObject parent, string name, string placeholder, float x, float y, float w, float h)
    {
        var o = UIKit.Input(parent, name, placeholder, "", x, y, w, h);
        o.GetComponent<InputField>()!.CharacterLimit = 60;
        o.AddComponent<EmojiInputField>();
        return o;
    }

    /// <summary>The emoji code mark-up of a number, as a chat line carries it.</summary>
    public static string EmojiCode(int code, float size = 1.2f) =>
        "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">□" + code.ToString("000", CultureInfo.InvariantCulture) + "</size>";
}
