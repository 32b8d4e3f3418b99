/*
 * Checks small pieces of interface state without any script: the item type and slot maps, the item
 * menu's lists, an item's slot index, the long-press timer and the named button callbacks. The
 * tests share no state of their own; only the long press needs the engine, whose frames the test
 * steps by hand to move time on.
 */
using Realm.Engine.Scene;
using tq.ui;

namespace Client.Tests.UI;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class InterfaceRecordsTests : EngineTest
{
    [Theory]
    // item type -> equipment slot (null: none), and back
    [InlineData(1, 0)]
    [InlineData(11, 9)]
    [InlineData(15, 10)]
    [InlineData(13, 12)]
    [InlineData(19, 18)]
    [InlineData(10, null)]
    [InlineData(12, null)]
    public void Item_types_map_to_equipment_slots_and_back(int type, int? slot)
    {
        var map = ItemMap.Instance;
        // A type missing from the map yields null, which is what the rows without a slot expect;
        // the way back is checked only for types that have one.
        Assert.Equal(slot, map.type2equipt.TryGetValue(type, out var s) ? s : null);
        if (slot is { } sl) Assert.Equal(type, map.equipt2type[sl]);
    }

    [Fact]
    public void A_menu_keeps_seven_buttons_through_a_clear()
    {
        var menu = new ItemMenuData();
        Assert.Equal(Enumerable.Repeat(-1, 7), menu.menuItemActionList);
        menu.menuItemActionList[0] = MenuItemAction.USE_ITEM;
        menu.menuItemActionList[6] = MenuItemAction.SELL_ITEM;
        menu.namevalList["a"] = new ItemMenuData.NameVal { name = "a", value = "1" };
        menu.clearList();
        Assert.Equal(Enumerable.Repeat(-1, 7), menu.menuItemActionList);
        Assert.Empty(menu.namevalList);
    }

    [Fact]
    public void An_item_reads_and_writes_its_slot_through_its_object_and_a_bag_grid_has_six_a_row()
    {
        // Row 2, column 3, both counted from zero: 2 * 6 + 3 = 15.
        Assert.Equal(15, ItemInfo.getIndex(2, 3));
        var item = new ItemInfo { obj = new ProtoCmd.t_Object() };
        item.index = 40;
        Assert.Equal(40u, item.obj.pos!.pos);
        Assert.Equal((ushort)40, item.index);
        // With no object behind it the item has nowhere to keep a slot, so the write is dropped
        // and the read gives 0.
        var bare = new ItemInfo();
        bare.index = 3;
        Assert.Equal((ushort)0, bare.index);
        Assert.Equal("not implement", Assert.Throws<NotSupportedException>(() => item.clone()).Message);
    }

    public static TheoryData<double, double?, int> Presses => new()
    {
        // held seconds, released after (null: held), frame step 0.1 s -> firings
        { 0.45, 0.45, 0 },     // released before the time is up
        { 0.5, null, 0 },      // exactly 500 ms is not more than 500
        { 0.7, null, 1 },
        { 3.0, null, 1 },      // once a press
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_long_press_fires_once_after_more_than_its_time(double held, double? released, int firings)
    {
        var o = new SceneObject(f.Engine, "button");
        var press = o.AddComponent<UILongPress>();
        int fired = 0;
        press.SetEvent((go, p) => { Assert.Same(o, go); Assert.Equal("pay", p); fired++; }, "pay");
        f.Frame(0.1);
        press.OnPress(true);
        // The small tolerance absorbs rounding in the summed steps: 0.5 s held is ten frames of
        // 0.05 s, not eleven.
        for (double t = 0; t < held - 1e-6; t += 0.05)
        {
            if (released is { } r && t >= r) press.OnPress(false);
            f.Frame(0.05);
        }
        // The wait after release takes the total past 500 ms (0.45 + 0.5 s), so a timer still
        // running after the release would show as a firing.
        if (released is not null) { press.OnPress(false); f.Frame(0.5); }
        Assert.Equal(firings, fired);
    }

    [Fact]
    public void Removing_the_only_callback_leaves_the_name_with_none()
    {
        var events = new UIEventBase();
        int calls = 0;
        UIEventBase.ButtonEvent cb = (_, _) => calls++;
        events.SetEvent("ok", cb);
        events.addEvent("ok", (_, _) => calls += 100);   // present: not replaced
        events.TriggerEvent("ok", null, null);
        events.RemoveEvent("ok", cb);
        events.TriggerEvent("ok", null, null);
        events.TriggerEvent("never", null, null);
        // The amounts tell failures apart: 2 means the removal did nothing, while 100 or more
        // means the second callback got in.
        Assert.Equal(1, calls);
        Assert.True(events.EventList.ContainsKey("ok"));
    }
}
