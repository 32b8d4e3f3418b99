/*
 * Binds the HUD's building kit and its live data, the recycling grid with the lists built on it,
 * and a set of text, tween and model components to Lua. Register fills the script export table
 * once per process, while RegisterComponents tells a component registry which fields an interface
 * template may set; the two are independent and both pass on to UserLoopLayoutExports and
 * InterfaceWidgetExports. The four list classes share their members through UIListClass, which
 * extends the ScriptClass it is given. Most members only convert arguments and forward, but the
 * HUD's frequent reads push their results straight onto the Lua stack.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;
using tq.ui.ext;

namespace tq.ui;

/// <summary>The HUD's kit and data, the recycling grid and lists, emoji text, model images, tweens and the touch control as the scripts see them.</summary>
public static class UiExtExports
{
    /// <summary>
    /// Guards this class's own exports alone. UiExports keeps a flag of its own, so both Register
    /// methods have to be called for scripts to see the whole interface.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Adds the classes on the first call and returns at once on later ones. The small components
    /// are described in place; those with many members have a builder method below.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set first, so a repeated call made while the classes are still being added does not add
        // them again.
        registered = true;
        ScriptExports.Add(HudKitClass());
        ScriptExports.Add(HudDataClass());
        ScriptExports.Add(GridAndLoopClass());
        // These two add their own script classes. Because they are called behind the flag above,
        // this method reaches them once per process.
        UserLoopLayoutExports.Register();
        InterfaceWidgetExports.Register();
        // The grid's arrangement as named values. The arrangeType property of the grid takes the
        // number of one of them.
        ScriptExports.Add(ScriptClass.Enum<GridAndLoop.ArrangeType>("GridAndLoop", "ArrangeType"));
        // UIListClass returns the class it was given, so the plain list needs nothing more, while
        // the grid and the cube below go on with members of their own after the call.
        ScriptExports.Add(UIListClass(new ScriptClass("User", "UIList", typeof(User.UIList))));
        ScriptExports.Add(LoopClass());
        // The shared list members plus the object the grid uses as its renderer. The value is read
        // as a SceneObject, so a component has to be replaced by its object before a script
        // assigns it.
        ScriptExports.Add(UIListClass(new ScriptClass("User", "UIGrid", typeof(User.UIGrid)))
            .Property("rendererObject", a => a.Self<User.UIGrid>().rendererObject, a => a.Self<User.UIGrid>().rendererObject = a.Object<SceneObject>(3)));
        // The cube adds a DrawList that also works without a number. The count includes the cube
        // itself: cube:DrawList(5) has 2 arguments and draws with 5, cube:DrawList() has 1 and
        // goes to the overload without parameters. This is added after the shared DrawList of the
        // same name, because UIListClass runs first.
        ScriptExports.Add(UIListClass(new ScriptClass("User", "UICube", typeof(User.UICube)))
            .MethodVoid("DrawList", a => { if (a.Count >= 2) a.Self<User.UICube>().DrawList(a.Int(2)); else a.Self<User.UICube>().DrawList(); })
            .Value("item_", 0));
        ScriptExports.Add(EmojiFieldClass());
        ScriptExports.Add(ModelImageClass());
        // Both numbers of StartMove are read at each call, so a script gives the two of them. img
        // is the Image the tween works with and can be read as well as replaced.
        ScriptExports.Add(new ScriptClass("", "CircleMoveTween", typeof(CircleMoveTween))
            .MethodVoid("StartMove", a => a.Self<CircleMoveTween>().StartMove(a.Float(2), a.Float(3)))
            .Property("img", a => a.Self<CircleMoveTween>().img, a => a.Self<CircleMoveTween>().img = a.Object<Image>(3)));
        // Play turns a missing text into an empty one before it reaches the typewriter. fSpeed is
        // a float in C# and is widened to double, the number type of Lua, when read.
        ScriptExports.Add(new ScriptClass("", "UGUITypewriter", typeof(UGUITypewriter))
            .MethodVoid("Play", a => a.Self<UGUITypewriter>().Play(a.String(2) ?? ""))
            .MethodVoid("PlayToEnd", a => a.Self<UGUITypewriter>().PlayToEnd())
            .MethodVoid("ResetInfo", a => a.Self<UGUITypewriter>().ResetInfo())
            .Property("fSpeed", a => (double)a.Self<UGUITypewriter>().fSpeed, a => a.Self<UGUITypewriter>().fSpeed = a.Float(3))
            .Property("CanPlay", a => a.Self<UGUITypewriter>().CanPlay, a => a.Self<UGUITypewriter>().CanPlay = a.Bool(3)));
        // Both functions answer one measure as a double and treat a missing text as empty. The
        // second also takes the font size, as a whole number at position 3.
        ScriptExports.Add(new ScriptClass("", "FontTestWidth", typeof(FontTestWidth))
            .Method("GetFontPreferredSize", a => (double)a.Self<FontTestWidth>().GetFontPreferredSize(a.String(2) ?? ""))
            .Method("GetFontPreferredSizeBySize", a => (double)a.Self<FontTestWidth>().GetFontPreferredSizeBySize(a.String(2) ?? "", a.Int(3)))
            .Property("font", a => a.Self<FontTestWidth>().font, a => a.Self<FontTestWidth>().font = a.Object<Font>(3))
            .Doc("the font the widths are measured in"));
        // The two setters differ in what they hand over: SetLuaEvent gives the component the Lua
        // function itself with the parameter, SetEvent wraps the function in a C# delegate that
        // receives the object and the parameter. Equals compares references, so two components
        // with equal settings still count as different. MillisecondTime is a whole number.
        ScriptExports.Add(new ScriptClass("", "UILongPress", typeof(UILongPress))
            .MethodVoid("SetLuaEvent", a => a.Self<UILongPress>().SetLuaEvent(a.Function(2), a.Value(3)))
            .MethodVoid("SetEvent", a => a.Self<UILongPress>().SetEvent(
                a.Delegate<Action<SceneObject, object?>>(2, f => (go, data) => f.Invoke(go, data)), a.Value(3)))
            .Doc("SetEvent(fn, parameter): fn(object, parameter) on a long press")
            .Method("Equals", a => (object)ReferenceEquals(a.Self<UILongPress>(), a.Object<UILongPress>(2)))
            .Doc("whether the two are the same component")
            .Property("MillisecondTime", a => (long)a.Self<UILongPress>().MillisecondTime, a => a.Self<UILongPress>().MillisecondTime = a.Int(3)));
        // A second script class over the C# type UILayer, with functions in place of methods. They
        // act on UILayer.Instance, so there is no object argument and positions move down by one:
        // UILayerHud.showDying(true, 5) reads 1 and 2 where UILayer's method reads 2 and 3. The
        // second value has no default here. The lambdas return null because Static expects an
        // answer, which the script sees as nil.
        ScriptExports.Add(new ScriptClass("tq.ui", "UILayerHud", typeof(UILayer))
            .Static("ShowTouchCtrl", a => { UILayer.Instance.ShowTouchCtrl(a.Bool(1)); return null; })
            .Static("showDying", a => { UILayer.Instance.showDying(a.Bool(1), a.Float(2)); return null; })
            .Static("updateDying", _ => { UILayer.Instance.updateDying(); return null; })
            .Static("GetTouchCtrl", _ => UILayer.TouchCtrl));
    }

    /// <summary>The kinds the interface templates carry: the touch control's joystick and the recycling grid.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        // The test is made on the registry passed in, not on a flag, so the method can serve
        // several registries and be called again for the same one. The first two fields refer to
        // Image components and need ObjectField; radius is a plain value. The names in quotes are
        // the keys the template data must use.
        if (!registry.TryGet("TouchJoystick", out _))
            registry.Register<TouchJoystick>("TouchJoystick", t => t
                .ObjectField<Image>("area", c => c.area, (c, v) => c.area = v)
                .ObjectField<Image>("touch", c => c.touch, (c, v) => c.touch = v)
                .Field("radius", c => c.radius, (c, v) => c.radius = v));
        // Only the cell sizes and the constraint count can come from a template through this. The
        // grid's other settings, such as arrangeType or EasySpeed, are set by scripts through
        // GridAndLoopClass.
        if (!registry.TryGet("GridAndLoop", out _))
            registry.Register<GridAndLoop>("GridAndLoop", t => t
                .Field("cell_x", c => c.cell_x, (c, v) => c.cell_x = v)
                .Field("cell_y", c => c.cell_y, (c, v) => c.cell_y = v)
                .Field("ConstraintCount", c => c.ConstraintCount, (c, v) => c.ConstraintCount = v));
        // Both get the same registry and add their own kinds to it. They are called each time this
        // method is, whether or not the two kinds above were already there.
        UserLoopLayoutExports.RegisterComponents(registry);
        InterfaceWidgetExports.RegisterComponents(registry);
    }

    /// <summary>
    /// The first argument is mostly the parent or the element and goes through Obj, so a wrong one
    /// is an error that gives its position. RefreshMinimapDots and TurnModel want a component
    /// instead, MinimapDots and ModelImage, and name themselves in their error. EmojiCode uses a
    /// scale of 1.2 when it is called with the code alone. SetBar is meant for repeated updates of
    /// a bar already made: it takes its two amounts as Number and its text as Chars, and WriteBar
    /// puts them on the element.
    /// </summary>
    private static ScriptClass HudKitClass() => new ScriptClass("tq.ui", "HudKit", typeof(HudKit))
        .Static("Image", a => HudKit.Image(Obj(a, 1), a.Text(2), a.Text(3), a.String(4), a.Float(5), a.Float(6), a.Float(7), a.Float(8)))
        .StaticVoid("SetSprite", a => HudKit.SetSprite(Obj(a, 1), a.Text(2), a.Text(3)))
        .Static("Bar", a => HudKit.Bar(Obj(a, 1), a.Text(2), a.Text(3), a.Text(4), a.Text(5), a.Float(6), a.Float(7), a.Float(8), a.Float(9)))
        .StaticVoid("SetBar", a => HudKit.WriteBar(Obj(a, 1), a.Number(2), a.Number(3), a.Chars(4)))
        .Static("CooldownMask", a => HudKit.CooldownMask(Obj(a, 1), a.Text(2), a.Text(3), a.Float(4), a.Float(5)))
        .StaticVoid("StartCooldown", a => HudKit.StartCooldown(Obj(a, 1), a.Float(2), a.Float(3)))
        .Static("RichText", a => HudKit.RichText(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Int(7), a.Text(8)))
        .StaticVoid("SetRichText", a => HudKit.SetRichText(Obj(a, 1), a.String(2) ?? ""))
        .StaticVoid("OnLink", a =>
        {
            // A missing function is an error here, unlike UIKit's OnSubmit, which then does
            // nothing. It is looked up before the element, so a call that lacks both reports the
            // function.
            var fn = a.Function(2) ?? throw new LuaArgumentException("OnLink: function expected");
            // The handler keeps the Lua function for as long as it is set, and calls it with the
            // name of the link.
            HudKit.OnLink(Obj(a, 1), name => fn.Invoke(name));
        })
        .Static("PreferredHeight", a => (double)HudKit.PreferredHeight(Obj(a, 1)))
        .Static("Loop", a => HudKit.Loop(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Int(7), a.Int(8), a.Int(9)))
        .Static("MinimapGround", a => HudKit.MinimapGround(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5)))
        .Static("MinimapDots", a => HudKit.MinimapDots(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5)))
            .Doc("the minimap's dots over its ground, one graphic; (parent, name, w, h, range in server units)")
        .Static("RefreshMinimapDots", a => Push(a, (long)(a.Object<MinimapDots>(1) ?? throw new LuaArgumentException("RefreshMinimapDots: minimap dots expected")).Refresh()))
            .Doc("places the minimap's dots of the monsters around the main player; returns how many show")
        .Static("ModelImage", a => HudKit.ModelImage(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6)))
        .Static("Portrait", a => HudKit.Portrait(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Text(7)))
        .Static("Frame", a => HudKit.Frame(Obj(a, 1), a.Text(2), a.Text(3), a.Text(4), a.Float(5), a.Float(6), a.Float(7), a.Float(8)))
        .StaticVoid("TurnModel", a => HudKit.TurnModel(a.Object<ModelImage>(1) ?? throw new LuaArgumentException("TurnModel: model image expected"), a.Float(2)))
        .Static("Child", a => HudKit.Child(Obj(a, 1), a.Text(2)))
        .Static("GroundPoint", a => HudKit.GroundPoint(Obj(a, 1), a.Text(2), a.Int(3), a.Int(4)))
        .StaticVoid("PlaceGroundPoint", a => HudKit.PlaceGroundPoint(Obj(a, 1), a.Int(2), a.Int(3)))
        .StaticVoid("SetActive", a => HudKit.SetActive(Obj(a, 1), a.Bool(2))).Doc("shows or hides an element")
        .Static("EmojiInput", a => HudKit.EmojiInput(Obj(a, 1), a.Text(2), a.String(3) ?? "", a.Float(4), a.Float(5), a.Float(6), a.Float(7)))
        .Static("EmojiCode", a => HudKit.EmojiCode(a.Int(1), a.Count >= 2 ? a.Float(2) : 1.2f));

    /// <summary>
    /// Puts a whole number on the Lua stack. Overload resolution chooses between the two Push
    /// methods by the type of the value: an int of 7 fits both long and double, C# prefers long,
    /// and the script gets the integer 7. A float of 0.5 fits double alone and goes to the other
    /// one.
    /// </summary>
    private static int Push(LuaArgs a, long v)
    {
        // The 1 returned after this is the number of results for Lua, not the value. A function
        // that pushed two values would have to return 2.
        a.L.PushInteger(v);
        return 1;
    }

    /// <summary>
    /// The counterpart for fractions: the script gets a Lua float, also for a whole value such as
    /// 3.0.
    /// </summary>
    private static int Push(LuaArgs a, double v)
    {
        a.L.PushNumber(v);
        return 1;
    }

    /// <summary>
    /// Takes a SceneObject as it is and raises an error with the argument's position for null.
    /// UiExports has a method of the same name that goes through EngineExports.ObjectOf instead, so
    /// the two are not interchangeable.
    /// </summary>
    private static SceneObject Obj(LuaArgs a, int i) => a.Object<SceneObject>(i) ?? throw new LuaArgumentException($"argument #{i}: scene object expected");

    /// <summary>
    /// Functions that give several results, such as Target or Drop, are cast to LuaCsFunction: they
    /// push their values themselves and return how many there are, so nil or a longer row can come
    /// from the same call. Single numbers go through Push, and the name and the career through
    /// their byte helpers. Skills and BagItems return an object in the ordinary way. Keep a new
    /// value that is read often on the pushing path.
    /// </summary>
    private static ScriptClass HudDataClass() => new ScriptClass("tq.ui", "HudData", typeof(HudData))
        // the HUD reads these twice a second: pushed as they are, not boxed on the way
        .Static("PlayerName", a => HudData.PlayerNameBytes.Push(a.L, HudData.PlayerName()))
        .Static("Level", a => Push(a, HudData.Level()))
        .Static("Hp", a => Push(a, HudData.Hp()))
        .Static("MaxHp", a => Push(a, HudData.MaxHp()))
        .Static("Mp", a => Push(a, HudData.Mp()))
        .Static("MaxMp", a => Push(a, HudData.MaxMp()))
        .Static("Exp", a => Push(a, HudData.Exp()))
        .Static("NextExp", a => Push(a, HudData.NextExp()))
        .Static("Money", a => Push(a, HudData.Money())).Doc("the main player's silver")
        .Static("Career", a => HudData.CareerBytes.Push(a.L, HudData.Career()))
        .Static("Skills", a => HudData.Skills(a.Int(1)))
        .Static("Minimap", (LuaCsFunction)HudData.PushMinimap)
            .Doc("the minimap's picture: (map name, width, height, player x, player y, actors of kind, x, y), in server units; an empty table before the map")
        .Static("MapName", (LuaCsFunction)HudData.PushMapName)
            .Doc("the map's name; nil before the map")
        .Static("Target", (LuaCsFunction)HudData.PushTarget).Doc("Target([hit]): the selected target, else the monster the main player fights or last hit: (name, hit points, maximum hit points); nil without one; a hit result given is noted first")
        .Static("BagItems", _ => HudData.BagItems())
        .Static("BagSize", a => Push(a, HudData.BagSize()))
        .Static("Drop", (LuaCsFunction)HudData.PushDrop)
            .Doc("an object on the ground by its record or temporary id: (temporary id, cell x, cell y, item id, number, owner); nil for neither")
        .Static("Quality", a => Push(a, (long)HudData.Quality()))
        .Static("CareerId", a => Push(a, HudData.CareerId()))
        .Static("UseBagItem", a => HudData.UseBagItem(a.Long(1))).Doc("uses the bag's item in that slot; false when it cannot be used");

    /// <summary>
    /// The setters of onInitializeItem and onWrapList turn a Lua function into the grid's delegate
    /// and cannot be read back. The item handler gets the object, the wrapped index and the real
    /// index, both widened to long; a script should fill the item from the real one. RePosition
    /// uses the overload without parameters when no flag is given. The drag methods do nothing if
    /// the event argument is not a PointerEventData.
    /// </summary>
    private static ScriptClass GridAndLoopClass() => new ScriptClass("", "GridAndLoop", typeof(GridAndLoop))
        .Property("dataNum", a => (long)a.Self<GridAndLoop>().dataNum, a => a.Self<GridAndLoop>().dataNum = a.Int(3))
        .MethodVoid("RePosition", a => { if (a.Count >= 2) a.Self<GridAndLoop>().RePosition(a.Bool(2)); else a.Self<GridAndLoop>().RePosition(); })
        .MethodVoid("ResetPosition", a => a.Self<GridAndLoop>().ResetPosition())
        .MethodVoid("SetScrollRectPos", a => a.Self<GridAndLoop>().SetScrollRectPos(a.Float(2)))
        .MethodVoid("SetSelectIndex", a =>
        {
            // The count includes the grid, so 4 means an index and both flags. The flags go
            // together: with just one of them the count is 3 and the index alone is used, as in
            // grid:SetSelectIndex(2).
            if (a.Count >= 4) a.Self<GridAndLoop>().SetSelectIndex(a.Int(2), a.Bool(3), a.Bool(4));
            else a.Self<GridAndLoop>().SetSelectIndex(a.Int(2));
        })
        .Method("Index2RealIndex", a => (long)a.Self<GridAndLoop>().Index2RealIndex(a.Int(2)))
        .MethodVoid("AddItem", a => a.Self<GridAndLoop>().AddItem(Obj(a, 2), a.Int(3)))
        .MethodVoid("SetArrangeType", a => a.Self<GridAndLoop>().SetArrangeType(a.Bool(2)))
        .Property("CurrentRTrans", a => a.Self<GridAndLoop>().CurrentRTrans)
        .Property("CurrentScrollRect", a => a.Self<GridAndLoop>().CurrentScrollRect)
        .Property("cell_x", a => (long)a.Self<GridAndLoop>().cell_x, a => a.Self<GridAndLoop>().cell_x = a.Int(3))
        .Property("cell_y", a => (long)a.Self<GridAndLoop>().cell_y, a => a.Self<GridAndLoop>().cell_y = a.Int(3))
        .Property("ConstraintCount", a => (long)a.Self<GridAndLoop>().ConstraintCount, a => a.Self<GridAndLoop>().ConstraintCount = a.Int(3))
        .Property("ScrollToCenterOnSelected", a => a.Self<GridAndLoop>().ScrollToCenterOnSelected, a => a.Self<GridAndLoop>().ScrollToCenterOnSelected = a.Bool(3))
        .Property("EasyAnimation", a => a.Self<GridAndLoop>().EasyAnimation, a => a.Self<GridAndLoop>().EasyAnimation = a.Bool(3))
        .Property("EasySpeed", a => (double)a.Self<GridAndLoop>().EasySpeed, a => a.Self<GridAndLoop>().EasySpeed = a.Float(3))
        .Property("arrangeType", a => a.Self<GridAndLoop>().arrangeType, a => a.Self<GridAndLoop>().arrangeType = (GridAndLoop.ArrangeType)a.Int(3))
        .Property("onInitializeItem", _ => null, a => a.Self<GridAndLoop>().onInitializeItem =
            a.Delegate<GridAndLoop.OnInitializeItem>(3, f => (item, wrap, real) => f.Invoke(item, (long)wrap, (long)real)))
        .Property("onWrapList", _ => null, a => a.Self<GridAndLoop>().onWrapList = a.Delegate<GridAndLoop.OnWrapList>(3, f => () => f.Invoke()))
        .Property("isInitOnStart", a => a.Self<GridAndLoop>().isInitOnStart, a => a.Self<GridAndLoop>().isInitOnStart = a.Bool(3))
        .Doc("kept for the scripts; the grid does not read it")
        .Property("minimum", a => (double)a.Self<GridAndLoop>().minimum, a => a.Self<GridAndLoop>().minimum = a.Float(3))
        .Doc("kept for the scripts; the grid does not use it")
        .Property("maximum", a => (double)a.Self<GridAndLoop>().maximum, a => a.Self<GridAndLoop>().maximum = a.Float(3))
        .Doc("kept for the scripts; the grid does not use it")
        // a drag the content receives goes on unchanged to the scroll view
        .MethodVoid("OnBeginDrag", a => { if (a.Object<PointerEventData>(2) is { } e) a.Self<GridAndLoop>().OnBeginDrag(e); })
        .Doc("OnBeginDrag(eventData): passed on to the scroll view")
        .MethodVoid("OnDrag", a => { if (a.Object<PointerEventData>(2) is { } e) a.Self<GridAndLoop>().OnDrag(e); })
        .Doc("OnDrag(eventData): passed on to the scroll view")
        .MethodVoid("OnEndDrag", a => { if (a.Object<PointerEventData>(2) is { } e) a.Self<GridAndLoop>().OnEndDrag(e); })
        .Doc("OnEndDrag(eventData): passed on to the scroll view");

    /// <summary>
    /// Adds the members common to the lists and returns the same class for chaining. The lambdas
    /// read the object as User.UIList, so a type given here has to be one. The handlers are
    /// write-only and each wraps a Lua function in the delegate type of its event, with indexes
    /// widened to long. Two need an answer from the script: OnWillSelectItem a boolean for the real
    /// index, and OnWillCreateItem a SceneObject, for which it gets the container's object and the
    /// index. count can be set but reads as nil.
    /// </summary>
    private static ScriptClass UIListClass(ScriptClass c) => c
        .MethodVoid("DrawList", a => a.Self<User.UIList>().DrawList(a.Int(2)))
        .MethodVoid("DrawListDelay", a => a.Self<User.UIList>().DrawListDelay(a.Int(2), a.Float(3)))
        .MethodVoid("DrawListAndSelect", a => a.Self<User.UIList>().DrawListAndSelect(a.Int(2), a.Int(3)))
        .MethodVoid("Redraw", a => a.Self<User.UIList>().Redraw())
        .MethodVoid("Select", a => a.Self<User.UIList>().Select(a.Int(2)))
        .Method("GetRenderer", a => a.Self<User.UIList>().GetRenderer(a.Int(2)))
        .Method("GetRendererLua", a => a.Self<User.UIList>().GetRendererLua(a.Int(2)))
        .Method("GetRendererPositionSameRoot", a => a.Self<User.UIList>().GetRendererPositionSameRoot(a.Int(2)))
        .Property("selectedIndex", a => (long)a.Self<User.UIList>().selectedIndex)
        .Property("preSelectedIndex", a => (long)a.Self<User.UIList>().preSelectedIndex)
        .Property("count", _ => null, a => a.Self<User.UIList>().count = a.Int(3))
        .Property("DontDestroyItem", a => a.Self<User.UIList>().DontDestroyItem, a => a.Self<User.UIList>().DontDestroyItem = a.Bool(3))
        .Property("onInitializeItem", _ => null, a => a.Self<User.UIList>().onInitializeItem =
            a.Delegate<User.UIList.ItemHandler>(3, f => (item, i, real) => f.Invoke(item, (long)i, (long)real)))
        .Property("OnRendererClick", _ => null, a => a.Self<User.UIList>().OnRendererClick =
            a.Delegate<User.UIList.ItemHandler>(3, f => (item, i, real) => f.Invoke(item, (long)i, (long)real)))
        .Property("OnRendererSelect", _ => null, a => a.Self<User.UIList>().OnRendererSelect =
            a.Delegate<User.UIList.SelectHandler>(3, f => (item, i, real, sel) => f.Invoke(item, (long)i, (long)real, sel)))
        .Property("OnWillSelectItem", _ => null, a => a.Self<User.UIList>().OnWillSelectItem =
            a.Delegate<Func<int, bool>>(3, f => real => f.Invoke<bool>((long)real)))
        // the script builds an item under the container's object and answers it
        .Property("OnWillCreateItem", _ => null, a => a.Self<User.UIList>().OnWillCreateItem =
            a.Delegate<Func<RectTransform, int, SceneObject?>>(3, f => (container, i) => f.Invoke<SceneObject>(container.SceneObject, (long)i)))
        .Property("OnListDrawCompleted", _ => null, a => a.Self<User.UIList>().OnListDrawCompleted = a.Delegate<Action>(3, f => () => f.Invoke()))
        // the same events with the item's script table in place of its object
        .Property("OnLuaInitializeItem", _ => null, a => a.Self<User.UIList>().OnLuaInitializeItem =
            a.Delegate<User.UIList.LuaItemHandler>(3, f => (table, i, real) => f.Invoke(table, (long)i, (long)real)))
        .Doc("fn(itemTable, index, realIndex): an item must show data entry realIndex")
        .Property("OnLuaRendererClick", _ => null, a => a.Self<User.UIList>().OnLuaRendererClick =
            a.Delegate<User.UIList.LuaItemHandler>(3, f => (table, i, real) => f.Invoke(table, (long)i, (long)real)))
        .Doc("fn(itemTable, index, realIndex): an item was clicked")
        .Property("OnLuaRendererSelect", _ => null, a => a.Self<User.UIList>().OnLuaRendererSelect =
            a.Delegate<User.UIList.LuaSelectHandler>(3, f => (table, i, real, sel) => f.Invoke(table, (long)i, (long)real, sel)))
        .Doc("fn(itemTable, index, realIndex, selected): each item's selection after a change")
        .Property("OnWillDestroyItem", _ => null, a => a.Self<User.UIList>().OnWillDestroyItem =
            a.Delegate<User.UIList.ItemHandler>(3, f => (item, i, real) => f.Invoke(item, (long)i, (long)real)))
        .Doc("fn(item, index, realIndex): called for each item in place of destroying it")
        .Property("listContainer", a => a.Self<User.UIList>().listContainer, a => a.Self<User.UIList>().listContainer = a.Object<RectTransform>(3))
        .Doc("the rectangle the items are made under");

    /// <summary>
    /// A list that works with a GridAndLoop and a ScrollRect. Both are assigned as components, not
    /// as their objects, and so differ from rendererObject, which is a SceneObject. ResetPosition
    /// belongs to the loop and is not among the shared list members.
    /// </summary>
    private static ScriptClass LoopClass() => UIListClass(new ScriptClass("User", "UILoop", typeof(User.UILoop)))
        .MethodVoid("ResetPosition", a => a.Self<User.UILoop>().ResetPosition())
        .Property("rendererObject", a => a.Self<User.UILoop>().rendererObject, a => a.Self<User.UILoop>().rendererObject = a.Object<SceneObject>(3))
        .Property("loop", a => a.Self<User.UILoop>().loop, a => a.Self<User.UILoop>().loop = a.Object<GridAndLoop>(3))
        .Property("scroll", a => a.Self<User.UILoop>().scroll, a => a.Self<User.UILoop>().scroll = a.Object<ScrollRect>(3));

    /// <summary>
    /// The patterns and markup are static members of EmojiField but exported as properties of an
    /// instance, read-only, so a script needs a field at hand to read them and gets the same values
    /// from each. OnWillCreateItem must answer a RectTransform for the transform and emoji code it
    /// is given. OnWillDesrtoyItem receives the object, with its name spelled as scripts have to
    /// write it. Both handlers are write-only.
    /// </summary>
    private static ScriptClass EmojiFieldClass() => new ScriptClass("", "EmojiField", typeof(EmojiField))
        .Method("TransformText", a => a.Self<EmojiField>().TransformText(a.String(2)))
        .MethodVoid("SetLayoutHorizontal", a => a.Self<EmojiField>().SetLayoutHorizontal())
        .MethodVoid("SetLayoutVertical", a => a.Self<EmojiField>().SetLayoutVertical())
        .Property("reg1", _ => EmojiField.reg1)
            .Doc("the pattern of an emoji code inside a size tag")
        .Property("reg2", _ => EmojiField.reg2)
            .Doc("the pattern of an emoji code")
        .Property("reg3", _ => EmojiField.reg3)
            .Doc("the pattern of an emoji placeholder")
        .Property("rep1", _ => EmojiField.rep1)
            .Doc("the placeholder's markup, the size filled in")
        .Property("rep2", _ => EmojiField.rep2)
            .Doc("the placeholder's character")
        .Property("OnWillCreateItem", _ => null, a => a.Self<EmojiField>().OnWillCreateItem =
            a.Delegate<Func<Transform, int, RectTransform?>>(3, f => (t, code) => f.Invoke<RectTransform>(t, (long)code)))
        .Property("OnWillDesrtoyItem", _ => null, a => a.Self<EmojiField>().OnWillDesrtoyItem =
            a.Delegate<Action<SceneObject>>(3, f => go => f.Invoke(go)));

    /// <summary>
    /// ShowFx takes seven positions with the image itself at 1: the name, a whole number, a float,
    /// and then x, y and z as three separate numbers, which are joined into one Vector3 here. A
    /// missing name for Show, ShowModelByReuse or ShowFx becomes an empty text. OnDestroyModel
    /// takes a number to pick what is destroyed, OnDestroyAllModel takes none. target can be read
    /// but not assigned.
    /// </summary>
    private static ScriptClass ModelImageClass() => new ScriptClass("tq.ui.ext", "ModelImage", typeof(ModelImage))
        .MethodVoid("Show", a => a.Self<ModelImage>().Show(a.String(2) ?? ""))
        .MethodVoid("ShowModelByReuse", a => a.Self<ModelImage>().ShowModelByReuse(a.String(2) ?? "", a.Bool(3)))
        .MethodVoid("ShowFx", a => a.Self<ModelImage>().ShowFx(a.String(2) ?? "", a.Int(3), a.Float(4), new Vector3(a.Float(5), a.Float(6), a.Float(7))))
        .MethodVoid("SetAnimator", a => a.Self<ModelImage>().SetAnimator(a.Text(2)))
        .MethodVoid("SetActive", a => a.Self<ModelImage>().SetActive(a.Bool(2)))
        .Method("SetCameraFieldofView", a => a.Self<ModelImage>().SetCameraFieldofView(a.Text(2)))
        .MethodVoid("OnDestroyModel", a => a.Self<ModelImage>().OnDestroyModel(a.Int(2)))
        .MethodVoid("OnDestroyAllModel", a => a.Self<ModelImage>().OnDestroyAllModel())
        .Property("target", a => a.Self<ModelImage>().target);
}
