/*
 * Runs one drop-down through its whole cycle: refused opening, drawing, selecting, opening, and
 * closing by an item or by the panel. Bed builds the element tree that the component expects and
 * wires the panel and list by hand. The steps of the test build on each other, since the open
 * state, the pending selection and the recorded clicks carry over from one to the next.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Client.Tests.Widgets;

/// <summary>The drop-down: a click opens its panel with the list drawn, the pending selection applied, and any click on the panel or an item closes it.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class DropdownTests
{
    private sealed class Bed : IDisposable
    {
        public readonly WidgetBed W = new();
        public readonly User.UIDropdown Dropdown;
        public readonly User.PointerClick Panel;
        public readonly User.UICube List;

        public Bed()
        {
            var root = W.Element("Dropdown", Vector2.Zero, new Vector2(200, 40));
            var panel = W.Element("Panel", Vector2.Zero, new Vector2(200, 200), root);
            var items = W.Element("Items", Vector2.Zero, new Vector2(200, 200), panel);
            // Three items stacked 40 apart going down, enough for the three entries the test
            // draws.
            for (var i = 0; i < 3; i++) W.Element("Item" + i, new Vector2(0, -40 * i), new Vector2(200, 40), items);
            Panel = panel.SceneObject.AddComponent<User.PointerClick>();
            List = items.SceneObject.AddComponent<User.UICube>();
            Dropdown = root.SceneObject.AddComponent<User.UIDropdown>();
            Dropdown.mode = Panel;
            Dropdown.list = List;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Opening_draws_the_list_with_the_pending_selection_and_clicks_close_the_panel()
    {
        using var b = new Bed();
        Assert.False(b.Dropdown.IsOpen);
        var opened = 0;
        var clicked = new List<(string, int, int)>();
        b.Dropdown.OnListWillOpen = () => opened++;
        b.Dropdown.OnRendererClick = (item, i, real) => clicked.Add((item.Name, i, real));

        // no entries yet: the click asks, but nothing opens
        b.Dropdown.OnPointerClick(new Realm.Engine.UI.PointerEventData());
        Assert.Equal(1, opened);
        Assert.False(b.Dropdown.IsOpen);

        b.Dropdown.DrawList(3);
        // While the panel is closed the choice is only remembered. Opening passes it to the list
        // and sets the pending value back to -1, meaning none.
        b.Dropdown.Select(2);
        Assert.Equal(2, b.Dropdown.PendingSelection);
        b.Dropdown.OnPointerClick(new Realm.Engine.UI.PointerEventData());
        Assert.True(b.Dropdown.IsOpen);
        Assert.Equal(-1, b.Dropdown.PendingSelection);
        // The list draws over frames, so its selected index can be checked only after some have
        // passed.
        b.W.Step(3);
        Assert.True(b.List.IsCompleted, "the list drew its entries");
        Assert.Equal(2, b.Dropdown.selectedIndex);

        // a selection while open goes to the list at once
        b.Dropdown.Select(0);
        Assert.Equal(0, b.Dropdown.selectedIndex);

        // An item click does two things: it reports the item with its index and real index, both 1
        // here, and it closes the panel.
        b.List.GetRenderer(1)!.GetComponent<User.PointerClick>()!.Click();
        Assert.False(b.Dropdown.IsOpen);
        Assert.Equal([("Item1", 1, 1)], clicked);

        b.Dropdown.Open();
        Assert.True(b.Dropdown.IsOpen);
        b.Panel.Click();
        Assert.False(b.Dropdown.IsOpen);
        // Still one entry: closing through the panel must not be reported as an item click.
        Assert.Single(clicked);
    }
}
