/*
 * Checks that Lua scripts can use the layout and character widgets through their exports. Each
 * test builds its objects on the host's engine, defines a Lua function with DoString, calls it
 * with the components as arguments and reads the outcome from Lua globals. The engine, the Lua
 * manager and their clean-up come from LuaWidgetTest.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The layout helpers as the scripts set them up: elements listed from Lua, a click's index heard through the select event.</summary>
[Collection(Script.LuaStateCollection.Name)]
public sealed class LayoutScriptTests : LuaWidgetTest
{
    /// <summary>
    /// Made straight on the host's engine with no parent, which is enough because only the
    /// preferred width is read from it and no layout has to run.
    /// </summary>
    private LayoutElement Sized(string name, float w)
    {
        var o = new SceneObject(host.Engine, name);
        o.AddComponent<RectTransform>();
        var le = o.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        return le;
    }

    [Fact]
    public void A_script_lists_the_elements_a_reference_element_sums()
    {
        var holder = new SceneObject(host.Engine, "Ref");
        holder.AddComponent<RectTransform>();
        var r = holder.AddComponent<RefLayoutElement>();
        // The script sets layoutType with a plain number and assigns a Lua table to an array
        // field, so both conversions are under test. Both entries have the type 1, so kinds is 1
        // whichever of them elements[1] reads.
        manager.DoString("""
            function setup(ref, a, b)
              local function of(le)
                local o = RefLayoutElement.LayoutObject.New()
                o.layoutType = 1
                o.layoutElement = le
                return o
              end
              ref.space = 8
              ref.elements = { of(a), of(b) }
              width = ref.preferredWidth
              kinds = ref.elements[1].layoutType
            end
            """);
        manager.CallFunction("setup", r, Sized("A", 40), Sized("B", 60));
        Assert.Equal(2, r.elements.Length);
        // 40 + 8 + 60 = 108. Converting first makes the check independent of the number type in
        // which Lua hands the value back.
        Assert.Equal(108.0, Convert.ToDouble(manager.GetObject("width"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1L, manager.GetObject("kinds"));
    }

    [Fact]
    public void A_script_hears_a_click_through_the_select_event()
    {
        var o = new SceneObject(host.Engine, "Chars");
        o.AddComponent<RectTransform>();
        var selector = o.AddComponent<User.CharSelector>();
        // The variable heard starts as nil, so the -1 found later can only come from the listener:
        // a click that hits nothing still raises the event. The pointer enters before it clicks,
        // and both handlers are given nil as event data.
        manager.DoString("""
            heard = nil
            function listen(sel)
              sel.selectEvent:AddListener(function(i) heard = i end)
              sel:OnPointerEnter(nil)
              sel:OnPointerClick(nil)
            end
            """);
        manager.CallFunction("listen", selector);
        // no links: the click selects no character
        Assert.Equal(-1L, manager.GetObject("heard"));
    }
}
