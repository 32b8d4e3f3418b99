/*
 * Covers the list model with its view, the atlas image and the star bar. ListData marks itself
 * dirty and flags positions when it is changed; ListView reads these marks as frames run, updates
 * the rows concerned and destroys rows beyond the count. The model is tested alone first and then
 * through a view whose rows count their updates. The atlas image and star bar are judged by the
 * override sprites they end up with.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.ui.component;

namespace Client.Tests.Widgets;

/// <summary>The older list model and view, the atlas image and the star bar.</summary>
public sealed class LegacyListTests
{
    /// <summary>
    /// A position is flagged when its entry is no longer the one it held. Removing index 3 of ten
    /// leaves nine, and positions 3 to 8 now hold what stood one further on; inserting at 0 shifts
    /// all, giving 0 to 10. Removing the last shifts nothing and flags nothing.
    /// </summary>
    [Theory]
    // operations on a list of ten -> flagged positions afterwards
    [InlineData("insert0", "0,1,2,3,4,5,6,7,8,9,10")]
    [InlineData("removeLast", "")]
    [InlineData("remove3", "3,4,5,6,7,8")]
    [InlineData("set4", "4")]
    [InlineData("add", "10")]
    public void Changes_flag_the_entries_a_view_must_refresh(string op, string flagged)
    {
        // IsDirty is cleared after the list is filled, so that the true found below is the work of
        // the one operation.
        var data = new ListData(Enumerable.Range(0, 10).Select(i => (object?)i)) { IsDirty = false };
        switch (op)
        {
            case "insert0": data.Insert(0, -1); break;
            case "removeLast": data.RemoveAt(9); break;
            case "remove3": data.RemoveAt(3); break;
            case "set4": data[4] = 40; break;
            case "add": data.Add(10); break;
        }
        // True for removing the last entry too, where no position is flagged: a view needs this
        // mark to learn that the count has shrunk.
        Assert.True(data.IsDirty);
        Assert.Equal(flagged, string.Join(",", Enumerable.Range(0, data.Count).Where(data.IsModified)));
        // The model can't be enumerated; its readers go by Count and index, as the line above
        // does.
        Assert.Throws<NotImplementedException>(() => data.GetEnumerator());
    }

    /// <summary>
    /// Counts its updates, because the text shown can't tell a row left alone from one filled again
    /// with the same entry.
    /// </summary>
    private sealed class Row : SelectableItemRender
    {
        public object? Shown;
        public int Updates;
        public override void UpdateData(object? entry) => (Shown, Updates) = (entry, Updates + 1);
    }

    [Fact]
    public void A_view_refreshes_only_changed_rows_destroys_the_surplus_and_selects_on_click()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<ListView>("ListView", _ => { });
        bed.Engine.Components.Register<Row>("Row", _ => { });
        var view = bed.Element("List", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<ListView>();
        // The rows are children of the view before it gets its data, and it fills them in child
        // order.
        var rows = Enumerable.Range(0, 4).Select(i => bed.Element("Row" + i, Vector2.Zero, new Vector2(300, 40), view.GetComponent<RectTransform>()).SceneObject.AddComponent<Row>()).ToList();
        view.selectable = true;
        var clicked = new List<(int, object?)>();
        view.OnItemClick = (i, e) => clicked.Add((i, e));
        view.Data = new ListData(["a", "b", "c", "d"]);
        bed.Step(1);
        Assert.Equal(["a", "b", "c", "d"], rows.Select(r => r.Shown));
        // One entry replaced and the last removed before the next frame, so the view has to handle
        // both changes together.
        view.Data[2] = "C";
        view.Data.RemoveAt(3);
        bed.Step(2);
        // The first two rows keep their single update from the first fill; only the replaced entry
        // costs a second one.
        Assert.Equal([1, 1, 2], rows.Take(3).Select(r => r.Updates));
        Assert.True(rows[3].SceneObject.IsDestroyed);
        // Two clicks in turn: the second must take the selection from row 1, while the callback
        // hears both with index and entry.
        view.onItemClick(1);
        view.onItemClick(2);
        Assert.Equal((false, true), (rows[1].selected, rows[2].selected));
        Assert.Equal([(1, (object?)"b"), (2, "C")], clicked);
    }

    [Fact]
    public void A_view_without_data_says_so_once()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<ListView>("ListView", _ => { });
        bed.Element("List", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<ListView>();
        // Five frames without data must leave one message, not one a frame.
        bed.Step(5);
        Assert.Single(bed.Lines, l => l.Message.Contains("no data", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first number is the total and the second how many of these are grey, counted from the
    /// right: 5 and 2 give three normal and two grey. More grey than stars, as with 2 and 5, makes
    /// all of them grey and adds none.
    /// </summary>
    [Theory]
    [InlineData(5, 2, "nnngg")]
    [InlineData(3, 0, "nnn")]
    [InlineData(2, 5, "gg")]
    public void The_right_most_stars_are_grey(int num, int gray, string expected)
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<StarBar>("StarBar", _ => { });
        var bar = bed.Element("Stars", Vector2.Zero, new Vector2(200, 40));
        var template = bed.Element("Star", Vector2.Zero, new Vector2(30, 30), bar).SceneObject.AddComponent<Image>();
        var sb = bar.SceneObject.AddComponent<StarBar>();
        var tex = new Texture2D("t", 2, 2);
        (sb.star, sb.normal, sb.disable) = (template, new Sprite(tex, new UiRect(0, 0, 1, 1), default, "n"), new Sprite(tex, new UiRect(1, 1, 1, 1), default, "g"));
        sb.Init(num, gray);
        Assert.Equal(expected, string.Concat(sb.stars.Select(s => s.OverrideSprite?.Name)));
        // A second Init leaves exactly the new number of stars and does not add to those already
        // there.
        sb.Init(1, 0);
        Assert.Single(sb.stars);
    }

    [Fact]
    public void An_atlas_image_shows_the_sprite_of_its_name_and_its_own_for_none()
    {
        using var bed = new WidgetBed();
        bed.Engine.Components.Register<Atlas>("Atlas", _ => { });
        bed.Engine.Components.Register<AtlasImage>("AtlasImage", _ => { });
        var tex = new Texture2D("t", 2, 2);
        var atlas = bed.Element("Atlas", Vector2.Zero, new Vector2(1, 1)).SceneObject.AddComponent<Atlas>();
        // The list has a gap and a name used twice, so the lookup must pass over null and let the
        // later of the two win.
        atlas.sprites = [new Sprite(tex, new UiRect(0, 0, 1, 1), default, "gem"), null, new Sprite(tex, new UiRect(1, 0, 1, 1), default, "gem")];
        var img = bed.Element("Img", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<AtlasImage>();
        img.atlas = atlas;
        img.spriteName = "gem";
        Assert.Same(atlas.sprites[2], img.OverrideSprite);               // a later sprite of the same name wins
        // An empty name and a name the atlas lacks both end with no override, which leaves the
        // image its own sprite.
        img.spriteName = "";
        Assert.Null(img.OverrideSprite);
        img.spriteName = "none";
        Assert.Null(img.OverrideSprite);
    }
}
