/*
 * Publishes the paged list and a range of other UI widgets in two places: the script host, so Lua
 * code can call them, and the component registry, so templates can name them and set their fields.
 * Register builds one ScriptClass for each widget that scripts may drive, with lambdas that read
 * the call's arguments, convert them and forward to the component. RegisterComponents covers a
 * wider set of kinds, many of them with no script class, and lists only the fields a template can
 * fill. Neither method calls the other, and no state is kept here. ElementsAt serves a single
 * property setter in Register.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

namespace tq.ui;

/// <summary>The scripts' view of the paged list and its scroll view; their template kinds.</summary>
internal static class UserLoopLayoutExports
{
    /// <summary>
    /// Adds the script classes. In the lambdas a method's first own argument sits at position 2,
    /// after the object itself, while a property setter finds its value at 3, as in Lua's
    /// assignment call (object, key, value). Integers and enums are widened to long and floats to
    /// double on their way to Lua, and narrowed again on the way in. Mixing up 2 and 3 still
    /// compiles, so check the position whenever a line is copied.
    /// </summary>
    public static void Register()
    {
        // Data indexes cross unshifted and count from 0, while GetStartRealIndex answers index
        // plus one. DrawList(200, 10, 190) creates items 190 to 199; afterwards the start is 191
        // and the end 200, provided the script made every item. The three callbacks are
        // write-only: reading one gives null, so a script cannot fetch and chain an earlier
        // handler. When onWillCreateItem answers neither an object nor a component, the result is
        // null and the list skips that index without adding an item. maxDataCount has no setter
        // because only drawing or adding changes it.
        ScriptExports.Add(new ScriptClass("User", "UserLoopLayout", typeof(User.UserLoopLayout))
            .MethodVoid("DrawList", a => a.Self<User.UserLoopLayout>().DrawList(a.Int(2), a.Int(3), a.Int(4)))
            .MethodVoid("DrawListAndScrollToBegin", a => a.Self<User.UserLoopLayout>().DrawListAndScrollToBegin(a.Int(2), a.Int(3), a.Int(4)))
            .MethodVoid("ClearList", a => a.Self<User.UserLoopLayout>().ClearList())
            .MethodVoid("AddItem", a => a.Self<User.UserLoopLayout>().AddItem(a.Int(2), a.Int(3), a.Int(4)))
            .MethodVoid("ScrollBottom", a => a.Self<User.UserLoopLayout>().ScrollBottom())
            .MethodVoid("BottomCreate", a => a.Self<User.UserLoopLayout>().BottomCreate())
            .Method("GetStartRealIndex", a => (long)a.Self<User.UserLoopLayout>().GetStartRealIndex())
            .Method("GetEndRealIndex", a => (long)a.Self<User.UserLoopLayout>().GetEndRealIndex())
            .Property("maxDataCount", a => (long)a.Self<User.UserLoopLayout>().maxDataCount)
            .Property("alwaysScrollToEndForNew", a => a.Self<User.UserLoopLayout>().alwaysScrollToEndForNew,
                a => a.Self<User.UserLoopLayout>().alwaysScrollToEndForNew = a.Bool(3))
            // the script answers the item's script component or its object
            .Property("onWillCreateItem", _ => null, a => a.Self<User.UserLoopLayout>().onWillCreateItem =
                a.Delegate<Func<RectTransform, int, SceneObject?>>(3, f => (content, d) => f.Invoke<object>(content.SceneObject, (long)d) switch
                {
                    SceneObject o => o,
                    Component c => c.SceneObject,
                    _ => null,
                }))
            .Property("onWillDestroyItem", _ => null, a => a.Self<User.UserLoopLayout>().onWillDestroyItem =
                a.Delegate<Action<object?, int>>(3, f => (t, d) => f.Invoke(t, (long)d)))
            .Property("onInitializeItem", _ => null, a => a.Self<User.UserLoopLayout>().onInitializeItem =
                a.Delegate<Action<object?, int>>(3, f => (t, d) => f.Invoke(t, (long)d))));
        // The direction travels as the enum's number, so renumbering EScrollDirection changes the
        // meaning of values already written in scripts. The onCenter handler is wrapped to widen
        // its index to long before Lua receives it.
        ScriptExports.Add(new ScriptClass("", "NewCenterOnChild", typeof(NewCenterOnChild))
            .MethodVoid("Initialize", a => a.Self<NewCenterOnChild>().Initialize())
            .MethodVoid("ScrollTargetPos", a => a.Self<NewCenterOnChild>().ScrollTargetPos(a.Int(2)))
            .Property("direction", a => (long)a.Self<NewCenterOnChild>().direction, a => a.Self<NewCenterOnChild>().direction = (NewCenterOnChild.EScrollDirection)a.Int(3))
            .Property("centerSpeed", a => (double)a.Self<NewCenterOnChild>().centerSpeed, a => a.Self<NewCenterOnChild>().centerSpeed = a.Float(3))
            .Property("onCenter", _ => null, a => a.Self<NewCenterOnChild>().onCenter =
                a.Delegate<NewCenterOnChild.OnCenterHandler>(3, f => (go, i) => f.Invoke(go, (long)i))));
        // Both distances and speeds are floats widened to double for Lua: a stored 0.1 reads back
        // as roughly 0.1000000015, so scripts should compare with a tolerance and not for
        // equality.
        ScriptExports.Add(new ScriptClass("", "CenterOnChild", typeof(CenterOnChild))
            .MethodVoid("RestPosition", a => a.Self<CenterOnChild>().RestPosition())
            .MethodVoid("SetPosByIndex", a => a.Self<CenterOnChild>().SetPosByIndex(a.Int(2)))
            .Property("centerSpeed", a => (double)a.Self<CenterOnChild>().centerSpeed, a => a.Self<CenterOnChild>().centerSpeed = a.Float(3))
            .Property("dragDistance", a => (double)a.Self<CenterOnChild>().dragDistance, a => a.Self<CenterOnChild>().dragDistance = a.Float(3))
            .Property("onCenter", _ => null, a => a.Self<CenterOnChild>().onCenter =
                a.Delegate<CenterOnChild.OnCenterHandler>(3, f => (go, i) => f.Invoke(go, (long)i))));
        // The layout measures have getters only, since the component supplies them to the layout.
        // Of its settings a script can change just autoAlignment; the maximum sizes and minWidth
        // are reachable through the template fields in RegisterComponents.
        ScriptExports.Add(new ScriptClass("", "TextLayoutElement", typeof(TextLayoutElement))
            .MethodVoid("UpdateAlignment", a => a.Self<TextLayoutElement>().UpdateAlignment())
            .Property("autoAlignment", a => a.Self<TextLayoutElement>().autoAlignment, a => a.Self<TextLayoutElement>().autoAlignment = a.Bool(3))
            .Property("preferredWidth", a => (double)a.Self<TextLayoutElement>().preferredWidth)
            .Property("preferredHeight", a => (double)a.Self<TextLayoutElement>().preferredHeight)
            .Property("minHeight", a => (double)a.Self<TextLayoutElement>().minHeight)
            .Property("flexibleWidth", a => (double)a.Self<TextLayoutElement>().flexibleWidth)
            .Property("flexibleHeight", a => (double)a.Self<TextLayoutElement>().flexibleHeight));
        // This is the one class here with a constructor, because scripts build these records
        // themselves and then assign a list of them to RefLayoutElement's elements. The outer
        // type's name takes the namespace position, which gives scripts the nested name
        // RefLayoutElement.LayoutObject.
        ScriptExports.Add(new ScriptClass("RefLayoutElement", "LayoutObject", typeof(RefLayoutElement.LayoutObject))
            .Constructor(_ => new RefLayoutElement.LayoutObject())
            .Property("layoutType", a => (long)a.Self<RefLayoutElement.LayoutObject>().layoutType,
                a => a.Self<RefLayoutElement.LayoutObject>().layoutType = (RefLayoutElement.LayoutType)a.Int(3))
            .Property("layoutElement", a => a.Self<RefLayoutElement.LayoutObject>().layoutElement,
                a => a.Self<RefLayoutElement.LayoutObject>().layoutElement = a.Object<LayoutElement>(3))
            .Property("text", a => a.Self<RefLayoutElement.LayoutObject>().text, a => a.Self<RefLayoutElement.LayoutObject>().text = a.Object<Text>(3))
            .Property("image", a => a.Self<RefLayoutElement.LayoutObject>().image, a => a.Self<RefLayoutElement.LayoutObject>().image = a.Object<Image>(3))
            .Property("layoutGroup", a => a.Self<RefLayoutElement.LayoutObject>().layoutGroup,
                a => a.Self<RefLayoutElement.LayoutObject>().layoutGroup = a.Object<LayoutGroup>(3))
            .Property("rectTransform", a => a.Self<RefLayoutElement.LayoutObject>().rectTransform,
                a => a.Self<RefLayoutElement.LayoutObject>().rectTransform = a.Object<RectTransform>(3)));
        // The getter of elements hands out the component's own array, and ElementsAt recognises
        // that array when it is assigned back. The setters of preferredWidth and preferredHeight
        // ignore the script's value and pass on 0: assigning 120 has the same effect as assigning
        // 0. The two calculate callbacks receive the index unshifted, and their double result is
        // narrowed to float.
        ScriptExports.Add(new ScriptClass("", "RefLayoutElement", typeof(RefLayoutElement))
            .Property("elements", a => a.Self<RefLayoutElement>().elements,
                a => a.Self<RefLayoutElement>().elements = ElementsAt(a, 3))
            .Property("space", a => (double)a.Self<RefLayoutElement>().space, a => a.Self<RefLayoutElement>().space = a.Float(3))
            .Property("preferredWidth", a => (double)a.Self<RefLayoutElement>().preferredWidth, a => a.Self<RefLayoutElement>().preferredWidth = 0)
            .Property("preferredHeight", a => (double)a.Self<RefLayoutElement>().preferredHeight, a => a.Self<RefLayoutElement>().preferredHeight = 0)
            .Property("calculatePreferWidth", _ => null, a => a.Self<RefLayoutElement>().calculatePreferWidth =
                a.Delegate<Func<int, float>>(3, f => i => (float)f.Invoke<double>((long)i)))
            .Property("calculatePreferHeight", _ => null, a => a.Self<RefLayoutElement>().calculatePreferHeight =
                a.Delegate<Func<int, float>>(3, f => i => (float)f.Invoke<double>((long)i))));
        // The pointer methods can be called from a script without event data: when argument 2
        // yields none, a new PointerEventData takes its place, so the handlers get an object in
        // either case.
        ScriptExports.Add(new ScriptClass("User", "CharSelector", typeof(User.CharSelector))
            .Property("selectEvent", a => a.Self<User.CharSelector>().selectEvent)
            .Property("hasLink", a => a.Self<User.CharSelector>().hasLink, a => a.Self<User.CharSelector>().hasLink = a.Bool(3))
            .MethodVoid("OnPointerEnter", a => a.Self<User.CharSelector>().OnPointerEnter(a.Object<PointerEventData>(2) ?? new PointerEventData()))
            .MethodVoid("OnPointerExit", a => a.Self<User.CharSelector>().OnPointerExit(a.Object<PointerEventData>(2) ?? new PointerEventData()))
            .MethodVoid("OnPointerClick", a => a.Self<User.CharSelector>().OnPointerClick(a.Object<PointerEventData>(2) ?? new PointerEventData()))
            .MethodVoid("AddSelectListener", a =>
            {
                // The function is taken out of the arguments before the listener is built, so the
                // listener holds the function itself and not the argument list of a call that has
                // already returned.
                var f = a.Function(2);
                // A missing function adds no listener and raises no error here. The index is
                // passed on as the event gives it, with no shift to Lua's counting from 1.
                if (f is not null) a.Self<User.CharSelector>().selectEvent.AddListener(i => f.Invoke((long)i));
            })
                .Doc("AddSelectListener(fn): fn(index) is called with a selected character's index"));
        // The three stage times are also template fields, so a script can override at run time
        // what the template set.
        ScriptExports.Add(new ScriptClass("", "AddItemEffectItemUI", typeof(AddItemEffectItemUI))
            .MethodVoid("SetAddEffectItem", a =>
            {
                // Start by reading both callbacks, at positions 2 and 3; either may be absent
                // independently of the other.
                var (s, e) = (a.Function(2), a.Function(3));
                // An absent function stays null instead of being wrapped. A wrapper around null
                // would look like a real callback to the component and throw once it was invoked.
                a.Self<AddItemEffectItemUI>().SetAddEffectItem(s is null ? null : () => s.Invoke(), e is null ? null : () => e.Invoke());
            })
            .Property("stageTime1", a => (double)a.Self<AddItemEffectItemUI>().stageTime1, a => a.Self<AddItemEffectItemUI>().stageTime1 = a.Float(3))
            .Property("stageTime2", a => (double)a.Self<AddItemEffectItemUI>().stageTime2, a => a.Self<AddItemEffectItemUI>().stageTime2 = a.Float(3))
            .Property("stageTime3", a => (double)a.Self<AddItemEffectItemUI>().stageTime3, a => a.Self<AddItemEffectItemUI>().stageTime3 = a.Float(3)));
        // A script has to clear canDrag while a drag is running. OnBeginDrag sets it back to true,
        // so a false written beforehand is lost as soon as the next drag starts, and OnEndDrag
        // restores it as well.
        ScriptExports.Add(new ScriptClass("User", "UserScrollRect", typeof(User.UserScrollRect))
            .Property("canDrag", a => a.Self<User.UserScrollRect>().canDrag, a => a.Self<User.UserScrollRect>().canDrag = a.Bool(3)));
    }

    /// <summary>
    /// Adds the template kinds to the given registry. Each name is looked up first, so a kind
    /// registered earlier under that name stays in force and a repeated call adds nothing. Every
    /// field pairs a name with a getter and a setter; the name is what templates depend on, so
    /// renaming a C# member is harmless as long as the string stays.
    /// </summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        // Only the follow-new-data switch can come from a template. The callbacks, counts and page
        // size have to arrive from code before the list can show anything.
        if (!registry.TryGet("UserLoopLayout", out _))
            registry.Register<User.UserLoopLayout>("UserLoopLayout", t => t
                .Field("alwaysScrollToEndForNew", c => c.alwaysScrollToEndForNew, (c, v) => c.alwaysScrollToEndForNew = v));
        if (!registry.TryGet("UserScrollRect", out _))
            registry.Register<User.UserScrollRect>("UserScrollRect", t => t.Field("canDrag", c => c.canDrag, (c, v) => c.canDrag = v));
        // References to other components, such as content here and container below, go through
        // ObjectField, whereas plain values use Field.
        if (!registry.TryGet("TabContainer", out _))
            registry.Register<tq.ui.ext.TabContainer>("TabContainer", t => t.ObjectField<RectTransform>("content", c => c.content, (c, v) => c.content = v));
        if (!registry.TryGet("TabButton", out _))
            registry.Register<tq.ui.ext.TabButton>("TabButton", t => t
                .Field("prefab", c => c.prefab, (c, v) => c.prefab = v)
                .ObjectField<tq.ui.ext.TabContainer>("container", c => c.container, (c, v) => c.container = v));
        if (!registry.TryGet("TabItem", out _))
            registry.Register<tq.ui.ext.TabItem>("TabItem", t => t.Field("anchorPos", c => c.anchorPos, (c, v) => c.anchorPos = v));
        if (!registry.TryGet("PageScrollRect", out _))
            registry.Register<tq.ui.ext.PageScrollRect>("PageScrollRect", t => t.Field("pageSize", c => c.pageSize, (c, v) => c.pageSize = v));
        // The direction is not a template field, so it keeps the component's own default until a
        // script sets it.
        if (!registry.TryGet("NewCenterOnChild", out _))
            registry.Register<NewCenterOnChild>("NewCenterOnChild", t => t.Field("centerSpeed", c => c.centerSpeed, (c, v) => c.centerSpeed = v));
        if (!registry.TryGet("CenterOnChild", out _))
            registry.Register<CenterOnChild>("CenterOnChild", t => t
                .Field("centerSpeed", c => c.centerSpeed, (c, v) => c.centerSpeed = v)
                .Field("dragDistance", c => c.dragDistance, (c, v) => c.dragDistance = v));
        // Each name appears twice, once for the lookup and once inside Register, and the two must
        // agree: with a mismatch the lookup would test a name that is never added, and the guard
        // against a second registration would fail. The lambda runs only when the name is still
        // free. An empty lambda registers a kind without declaring fields. The ForceNoRebuild
        // kinds keep their namespace in the key, which separates them from kinds called plainly
        // Image, RawImage or Text.
        foreach (var (name, add) in new (string, Action<ComponentRegistry>)[]
        {
            ("TextLayoutElement", r => r.Register<TextLayoutElement>("TextLayoutElement", t => t
                .Field("m_MaxWidth", c => c.m_MaxWidth, (c, v) => c.m_MaxWidth = v)
                .Field("m_MaxHeight", c => c.m_MaxHeight, (c, v) => c.m_MaxHeight = v)
                .Field("minWidth", c => c.minWidth, (c, v) => c.minWidth = v)
                .Field("autoAlignment", c => c.autoAlignment, (c, v) => c.autoAlignment = v))),
            ("RefLayoutElement", r => r.Register<RefLayoutElement>("RefLayoutElement", t => t.Field("space", c => c.space, (c, v) => c.space = v))),
            ("CharSelector", r => r.Register<User.CharSelector>("CharSelector", t => t.Field("hasLink", c => c.hasLink, (c, v) => c.hasLink = v))),
            ("ContentFitterWithMax", r => r.Register<tq.ui.ext.ContentFitterWithMax>("ContentFitterWithMax", t => t.Field("maxWidth", c => c.maxWidth, (c, v) => c.maxWidth = v))),
            ("TextBackImg", r => r.Register<tq.ui.ext.TextBackImg>("TextBackImg", t => t
                .ObjectField<RectTransform>("target", c => c.target, (c, v) => c.target = v)
                .Field("paddingX", c => c.paddingX, (c, v) => c.paddingX = v)
                .Field("paddingY", c => c.paddingY, (c, v) => c.paddingY = v))),
            ("TextColorToggle", r => r.Register<tq.ui.ext.TextColorToggle>("TextColorToggle", t => t.ObjectField<Text>("target", c => c.target, (c, v) => c.target = v))),
            ("GrayObject", r => r.Register<tq.ui.ext.GrayObject>("GrayObject", _ => { })),
            ("ToggleImage", r => r.Register<tq.ui.ext.ToggleImage>("ToggleImage", _ => { })),
            ("ScrollRectEx", r => r.Register<uiext.ScrollRectEx>("ScrollRectEx", _ => { })),
            ("SelectListener", r => r.Register<uiext.SelectListener>("SelectListener", _ => { })),
            ("AutoChangeBgSize", r => r.Register<AutoChangeBgSize>("AutoChangeBgSize", t => t
                .Field("fitWidth", c => c.fitWidth, (c, v) => c.fitWidth = v)
                .Field("fitHeight", c => c.fitHeight, (c, v) => c.fitHeight = v))),
            ("ClearPlaceholder", r => r.Register<ClearPlaceholder>("ClearPlaceholder", _ => { })),
            ("UIFxObject", r => r.Register<UIFxObject>("UIFxObject", _ => { })),
            ("GameText", r => r.Register<GameText>("GameText", _ => { })),
            ("GameImage", r => r.Register<GameImage>("GameImage", _ => { })),
            ("GridLayoutGroupEx", r => r.Register<uiext.GridLayoutGroupEx>("GridLayoutGroupEx", _ => { })),
            ("HorizontalLayoutGroupEx", r => r.Register<uiext.HorizontalLayoutGroupEx>("HorizontalLayoutGroupEx", _ => { })),
            ("ForceNoRebuild.UI.Image", r => r.Register<ForceNoRebuild.UI.Image>("ForceNoRebuild.UI.Image", _ => { })),
            ("ForceNoRebuild.UI.RawImage", r => r.Register<ForceNoRebuild.UI.RawImage>("ForceNoRebuild.UI.RawImage", _ => { })),
            ("ForceNoRebuild.UI.Text", r => r.Register<ForceNoRebuild.UI.Text>("ForceNoRebuild.UI.Text", _ => { })),
            ("AddItemEffectItemUI", r => r.Register<AddItemEffectItemUI>("AddItemEffectItemUI", t => t
                .Field("stageTime1", c => c.stageTime1, (c, v) => c.stageTime1 = v)
                .Field("stageTime2", c => c.stageTime2, (c, v) => c.stageTime2 = v)
                .Field("stageTime3", c => c.stageTime3, (c, v) => c.stageTime3 = v))),
            ("BtnScaleEffect", r => r.Register<BtnScaleEffect>("BtnScaleEffect", t => t
                .Field("Duration", c => c.Duration, (c, v) => c.Duration = v)
                .Field("ScaleEase", c => c.ScaleEase, (c, v) => c.ScaleEase = v))),
        })
            if (!registry.TryGet(name, out _)) add(registry);
        // The class differs from its base only in letting axis 1 through and dropping axis 0, so
        // it has no field of its own to declare.
        if (!registry.TryGet("VerticalOnlyGroup", out _)) registry.Register<User.VerticalOnlyGroup>("VerticalOnlyGroup", _ => { });
    }

    /// <summary>The scripts' element list: the array handed out earlier, or a Lua list of element records.</summary>
    private static RefLayoutElement.LayoutObject?[] ElementsAt(LuaArgs a, int i)
    {
        // Reads argument i as a list of objects; the checks below sort out the three forms it can
        // take: nothing, an array handed out before, or separate records.
        var list = a.Array(i);
        // No list becomes an empty array, so this setter never stores null in elements.
        if (list is null) return [];
        // When a script writes back the value it read from elements, the array arrives as the
        // single entry of the list. Returning that same instance keeps its identity and skips the
        // copy. A list holding one LayoutObject does not match this pattern and is copied below.
        if (list is [RefLayoutElement.LayoutObject?[] same]) return same;
        var r = new RefLayoutElement.LayoutObject?[list.Length];
        // Empty entries stay null at their position, so a list of A, null, B gives three entries
        // with the middle one null. An entry of another type throws, and its position is reported
        // in Lua's counting: k = 1 is named elements[2]. The exception comes before the assignment
        // in the setter, so the component keeps its previous elements.
        for (var k = 0; k < list.Length; k++)
            r[k] = list[k] as RefLayoutElement.LayoutObject ?? (list[k] is null ? null
                : throw new LuaArgumentException($"elements[{k + 1}]: RefLayoutElement.LayoutObject expected, got {list[k]!.GetType().Name}"));
        return r;
    }
}
