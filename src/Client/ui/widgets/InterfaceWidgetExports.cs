/*
 * Publishes a set of interface classes to the script host and, separately, registers the kinds
 * that templates can attach by name. Register passes ScriptExports one description per type and
 * one factory per callback type; the private builders assemble the longer descriptions for it.
 * RegisterComponents fills the engine's registry and shares no state with Register. Accessors work
 * on the object the call supplies as self, with method arguments read from slot 2 on and a
 * property's new value from slot 3. Numbers going out to scripts are widened, int to long and
 * float to double.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

namespace tq.ui;

/// <summary>The scripts' view of the item menu record, the interface tweens, the click listeners, the drop-down and the toggle.</summary>
internal static class InterfaceWidgetExports
{
    public static void Register()
    {
        ScriptExports.Add(ItemMenuDataClass());
        // Begin takes two script functions, in slots 2 and 3, and wraps each in a CompleteHandler
        // that passes no arguments. Vector3 is a value type, so a getter yields a copy: to move
        // startPos a script must assign a whole vector, not alter one component of what it read.
        ScriptExports.Add(new ScriptClass("", "AddSkillEffectItemTween", typeof(AddSkillEffectItemTween))
            .MethodVoid("Begin", a => a.Self<AddSkillEffectItemTween>().Begin(
                a.Delegate<AddSkillEffectItemTween.CompleteHandler>(2, f => () => f.Invoke()),
                a.Delegate<AddSkillEffectItemTween.CompleteHandler>(3, f => () => f.Invoke())))
            .Property("stageReadyTime", a => (double)a.Self<AddSkillEffectItemTween>().stageReadyTime, a => a.Self<AddSkillEffectItemTween>().stageReadyTime = a.Float(3))
            .Property("stage1Time", a => (double)a.Self<AddSkillEffectItemTween>().stage1Time, a => a.Self<AddSkillEffectItemTween>().stage1Time = a.Float(3))
            .Property("stage2Time", a => (double)a.Self<AddSkillEffectItemTween>().stage2Time, a => a.Self<AddSkillEffectItemTween>().stage2Time = a.Float(3))
            .Property("stage2TargetPos", a => a.Self<AddSkillEffectItemTween>().stage2TargetPos, a => a.Self<AddSkillEffectItemTween>().stage2TargetPos = a.StructAt<Vector3>(3))
            .Property("startPos", a => a.Self<AddSkillEffectItemTween>().startPos, a => a.Self<AddSkillEffectItemTween>().startPos = a.StructAt<Vector3>(3))
            .Property("skill_img", a => a.Self<AddSkillEffectItemTween>().skill_img, a => a.Self<AddSkillEffectItemTween>().skill_img = EngineExports.TransformOf(a, 3)));
        // Tells the host how to build this delegate type from a script function. The two names are
        // plain text, so the compiler does not keep them in step when the type is renamed.
        ScriptExports.AddCallback("AddSkillEffectItemTween", "CompleteHandler", f => new AddSkillEffectItemTween.CompleteHandler(() => f.Invoke()));
        // The getters of showNextTip and endFunc answer null whatever is stored, so a script
        // cannot use them to learn whether a handler is set. Assigning one replaces the earlier
        // handler. initPos and expItem are offered as template fields in RegisterComponents and
        // not here; for color it is the reverse.
        ScriptExports.Add(new ScriptClass("", "ExpTipMoveTween", typeof(ExpTipMoveTween))
            .MethodVoid("StartMove", a => a.Self<ExpTipMoveTween>().StartMove(a.Float(2), a.Float(3), a.Float(4)))
            .MethodVoid("Reset", a => a.Self<ExpTipMoveTween>().Reset())
            .Property("showNextTip", _ => null, a => a.Self<ExpTipMoveTween>().showNextTip = a.Delegate<Action>(3, f => () => f.Invoke()))
            .Property("endFunc", _ => null, a => a.Self<ExpTipMoveTween>().endFunc = a.Delegate<Action>(3, f => () => f.Invoke()))
            .Property("moveSpeed", a => (double)a.Self<ExpTipMoveTween>().moveSpeed, a => a.Self<ExpTipMoveTween>().moveSpeed = a.Float(3))
            .Property("hideMoveSpeed", a => (double)a.Self<ExpTipMoveTween>().hideMoveSpeed, a => a.Self<ExpTipMoveTween>().hideMoveSpeed = a.Float(3))
            .Property("expText", a => a.Self<ExpTipMoveTween>().expText, a => a.Self<ExpTipMoveTween>().expText = a.Object<Text>(3))
            .Property("color", a => a.Self<ExpTipMoveTween>().color, a => a.Self<ExpTipMoveTween>().color = a.StructAt<Color>(3)));
        ScriptExports.Add(AddItemEffectClass());
        ScriptExports.AddCallback("AddItemEffectItemUI", "CompleteHandler", f => new AddItemEffectItemUI.CompleteHandler(() => f.Invoke()));
        // One builder gives both listener classes the same members. It reads self as a
        // ClickListener, so the second registration relies on GuideClickListener being usable as
        // one.
        ScriptExports.Add(ClickListenerClass(new ScriptClass("uiext", "ClickListener", typeof(uiext.ClickListener))));
        ScriptExports.Add(ClickListenerClass(new ScriptClass("uiext", "GuideClickListener", typeof(uiext.GuideClickListener))));
        ScriptExports.Add(DropdownClass());
        // The state can be written in two ways so that a script can bring the toggle in line with
        // its data without running the handlers. A handler that writes its own toggle can avoid
        // being called again the same way.
        ScriptExports.Add(new ScriptClass("User", "UIToggle", typeof(User.UIToggle))
            .Property("isOn", a => a.Self<User.UIToggle>().IsOn, a => a.Self<User.UIToggle>().IsOn = a.Bool(3))
                .Doc("whether the toggle is on; setting it calls the change handlers when it changes")
            .Property("interactable", a => a.Self<User.UIToggle>().Interactable, a => a.Self<User.UIToggle>().Interactable = a.Bool(3))
                .Doc("whether the toggle answers clicks")
            .MethodVoid("SetIsOnWithoutNotify", a => a.Self<User.UIToggle>().SetIsOnWithoutNotify(a.Bool(2)))
                .Doc("SetIsOnWithoutNotify(on): sets the toggle without calling the change handlers")
            .MethodVoid("AddValueChanged", a =>
            {
                // If the slot yields no function, nothing is added. Each call wraps the function
                // in a new lambda that is not handed back, so scripts clear the handlers as a
                // group.
                if (a.Function(2) is { } f) a.Self<User.UIToggle>().OnValueChanged.AddListener(on => f.Invoke(on));
            })
                .Doc("AddValueChanged(fn): fn(on) is called when the toggle changes")
            .MethodVoid("RemoveAllValueChanged", a => a.Self<User.UIToggle>().OnValueChanged.RemoveAllListeners())
                .Doc("RemoveAllValueChanged(): removes every change handler"));
        // CharSelector.OnPointerClick raises this event on misses too, so a handler must check the
        // index before using it. With hasLink set, a click on the third character gives 2 and a
        // click beside the text gives -1.
        ScriptExports.Add(new ScriptClass("User.CharSelector", "SelectEvent", typeof(User.CharSelector.SelectEvent))
            .MethodVoid("AddListener", a =>
            {
                if (a.Function(2) is { } f) a.Self<User.CharSelector.SelectEvent>().AddListener(i => f.Invoke((long)i));
            })
            .MethodVoid("RemoveAllListeners", a => a.Self<User.CharSelector.SelectEvent>().RemoveAllListeners())
            .MethodVoid("Invoke", a => a.Self<User.CharSelector.SelectEvent>().Invoke(a.Int(2))));
        ScriptExports.Add(new ScriptClass("", "ContentImmediate", typeof(ContentImmediate))
            .MethodVoid("Rebuild", a => a.Self<ContentImmediate>().Rebuild()));
        ScriptExports.AddCallback("CenterOnChild", "OnCenterHandler", f => new CenterOnChild.OnCenterHandler((go, i) => f.Invoke(go, (long)i)));
        ScriptExports.AddCallback("NewCenterOnChild", "OnCenterHandler", f => new NewCenterOnChild.OnCenterHandler((go, i) => f.Invoke(go, (long)i)));
        // The script function receives item, wrap and real in this order. The last two are both
        // integers, so swapping them would still compile and go unnoticed until the script runs.
        ScriptExports.AddCallback("GridAndLoop", "OnInitializeItem", f => new GridAndLoop.OnInitializeItem((item, wrap, real) => f.Invoke(item, (long)wrap, (long)real)));
        ScriptExports.AddCallback("GridAndLoop", "OnWrapList", f => new GridAndLoop.OnWrapList(() => f.Invoke()));
        ScriptExports.AddCallback("", "MessageBoxEvent", f => new MessageBoxEvent(() => f.Invoke()));
        ScriptExports.AddCallback("", "MessageBoxEventMuti", f => new MessageBoxEventMuti(v => f.Invoke((long)v)));
    }

    /// <summary>The kinds templates and scripts add by name: the listeners, the drop-down, the toggle and the tweens.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        // Each kind's name is paired with the action that registers it, so the loop can test the
        // name first: a kind already in the registry is left alone, and a second call with the
        // same registry adds nothing. The name stands twice in an entry and must match, or the
        // test would look for a kind the action does not add. A template writes isOn through
        // SetIsOnWithoutNotify, so loading a toggle that starts on runs no change handlers,
        // whereas the script property of that name does notify.
        foreach (var (name, add) in new (string, Action<ComponentRegistry>)[]
        {
            ("ClickListener", r => r.Register<uiext.ClickListener>("ClickListener", _ => { })),
            (LuaHelper.GuideClickListenerKind, r => r.Register<uiext.GuideClickListener>(LuaHelper.GuideClickListenerKind, _ => { })),
            ("UIDropdown", r => r.Register<User.UIDropdown>("UIDropdown", t => t
                .ObjectField<User.PointerClick>("mode", c => c.mode, (c, v) => c.mode = v)
                .ObjectField<User.UIList>("list", c => c.list, (c, v) => c.list = v))),
            ("UIToggle", r => r.Register<User.UIToggle>("UIToggle", t => t
                .Field("isOn", c => c.IsOn, (c, v) => c.SetIsOnWithoutNotify(v))
                .ObjectField<Graphic>("graphic", c => c.Graphic, (c, v) => c.Graphic = v)
                .ObjectField<ToggleGroup>("group", c => c.Group, (c, v) => c.Group = v))),
            ("ContentImmediate", r => r.Register<ContentImmediate>("ContentImmediate", _ => { })),
            ("AddSkillEffectItemTween", r => r.Register<AddSkillEffectItemTween>("AddSkillEffectItemTween", t => t
                .Field("stageReadyTime", c => c.stageReadyTime, (c, v) => c.stageReadyTime = v)
                .Field("stage1Time", c => c.stage1Time, (c, v) => c.stage1Time = v)
                .Field("stage2Time", c => c.stage2Time, (c, v) => c.stage2Time = v)
                .ObjectField<Transform>("skill_img", c => c.skill_img, (c, v) => c.skill_img = v))),
            ("ExpTipMoveTween", r => r.Register<ExpTipMoveTween>("ExpTipMoveTween", t => t
                .Field("initPos", c => c.initPos, (c, v) => c.initPos = v)
                .Field("moveSpeed", c => c.moveSpeed, (c, v) => c.moveSpeed = v)
                .Field("hideMoveSpeed", c => c.hideMoveSpeed, (c, v) => c.hideMoveSpeed = v)
                .ObjectField<RectTransform>("expItem", c => c.expItem, (c, v) => c.expItem = v)
                .ObjectField<Text>("expText", c => c.expText, (c, v) => c.expText = v))),
            ("CircleMoveTween", r => r.Register<CircleMoveTween>("CircleMoveTween", t => t
                .ObjectField<Image>("img", c => c.img, (c, v) => c.img = v))),
        })
            if (!registry.TryGet(name, out _)) add(registry);
    }

    /// <summary>
    /// When a script's list or dictionary converts to null, a replacement is stored:
    /// menuItemActionList gets ButtonCount entries of -1, and the three dictionaries become empty
    /// ones with case-sensitive keys. Code that indexes or looks up in them therefore still finds
    /// an object. info has no such fallback. SetItemInfo reads a long before casting to uint,
    /// because a value such as 3000000000 fits uint but exceeds the int limit of 2147483647.
    /// </summary>
    private static ScriptClass ItemMenuDataClass() => new ScriptClass("", "ItemMenuData", typeof(ItemMenuData))
        .Constructor(_ => new ItemMenuData())
        .MethodVoid("clearList", a => a.Self<ItemMenuData>().clearList())
        .MethodVoid("SetConfig", a => a.Self<ItemMenuData>().SetConfig(a.Int(2)))
        .MethodVoid("SetItemInfo", a => a.Self<ItemMenuData>().SetItemInfo((uint)a.Long(2)))
        .Property("info", a => a.Self<ItemMenuData>().info, a => a.Self<ItemMenuData>().info = a.Object<global::ItemInfo>(3))
        .Property("menuItemActionList", a => a.Self<ItemMenuData>().menuItemActionList,
            a => a.Self<ItemMenuData>().menuItemActionList = a.ListOf<int>(3) ?? Enumerable.Repeat(-1, ItemMenuData.ButtonCount).ToList())
        .Property("namevalList", a => a.Self<ItemMenuData>().namevalList,
            a => a.Self<ItemMenuData>().namevalList = a.Object<Dictionary<string, ItemMenuData.NameVal>>(3) ?? new(StringComparer.Ordinal))
        .Property("tableitemActiveList", a => a.Self<ItemMenuData>().tableitemActiveList,
            a => a.Self<ItemMenuData>().tableitemActiveList = a.Object<Dictionary<string, bool>>(3) ?? new(StringComparer.Ordinal))
        .Property("tableitemTitleNameList", a => a.Self<ItemMenuData>().tableitemTitleNameList,
            a => a.Self<ItemMenuData>().tableitemTitleNameList = a.Object<Dictionary<string, string>>(3) ?? new(StringComparer.Ordinal));

    /// <summary>
    /// Both events can be read back, unlike the handlers of ExpTipMoveTween. Each holds what was
    /// last assigned, so a second assignment replaces the first.
    /// </summary>
    private static ScriptClass AddItemEffectClass() => new ScriptClass("", "AddItemEffectItemUI", typeof(AddItemEffectItemUI))
        .Property("startPos", a => a.Self<AddItemEffectItemUI>().startPos, a => a.Self<AddItemEffectItemUI>().startPos = a.StructAt<Vector3>(3))
        .Property("stageTargetPos1", a => a.Self<AddItemEffectItemUI>().stageTargetPos1, a => a.Self<AddItemEffectItemUI>().stageTargetPos1 = a.StructAt<Vector3>(3))
        .Property("stageTargetPos2", a => a.Self<AddItemEffectItemUI>().stageTargetPos2, a => a.Self<AddItemEffectItemUI>().stageTargetPos2 = a.StructAt<Vector3>(3))
        .Property("eventStrt", a => a.Self<AddItemEffectItemUI>().eventStrt,
            a => a.Self<AddItemEffectItemUI>().eventStrt = a.Delegate<AddItemEffectItemUI.CompleteHandler>(3, f => () => f.Invoke()))
        .Property("eventEnd", a => a.Self<AddItemEffectItemUI>().eventEnd,
            a => a.Self<AddItemEffectItemUI>().eventEnd = a.Delegate<AddItemEffectItemUI.CompleteHandler>(3, f => () => f.Invoke()));

    /// <summary>
    /// Extends the description it is given and returns it, so the caller decides the exported name
    /// and type. A script may call OnPointerClick without event data: null becomes a new
    /// PointerEventData, which lets the script trigger a click itself. Assigning onClick replaces
    /// the previous handler.
    /// </summary>
    private static ScriptClass ClickListenerClass(ScriptClass c) => c
        .MethodVoid("OnPointerClick", a => a.Self<uiext.ClickListener>().OnPointerClick(a.Object<PointerEventData>(2) ?? new PointerEventData()))
        .Property("onClick", a => a.Self<uiext.ClickListener>().onClick,
            a => a.Self<uiext.ClickListener>().onClick = a.Delegate<Action<SceneObject>>(3, f => go => f.Invoke(go)));

    /// <summary>
    /// The four handler properties read as null, so scripts can set but not inspect them.
    /// OnRendererClick and OnListWillOpen are stored on the drop-down, the other two on its list.
    /// selectedIndex is given a getter only.
    /// </summary>
    private static ScriptClass DropdownClass() => new ScriptClass("User", "UIDropdown", typeof(User.UIDropdown))
        .MethodVoid("DrawList", a => a.Self<User.UIDropdown>().DrawList(a.Int(2)))
        .MethodVoid("OnPointerClick", a => a.Self<User.UIDropdown>().OnPointerClick(a.Object<PointerEventData>(2) ?? new PointerEventData()))
        .MethodVoid("Open", a => a.Self<User.UIDropdown>().Open())
        .MethodVoid("Select", a => a.Self<User.UIDropdown>().Select(a.Int(2)))
        .Property("OnRendererClick", _ => null, a => a.Self<User.UIDropdown>().OnRendererClick =
            a.Delegate<User.UIList.ItemHandler>(3, f => (item, i, real) => f.Invoke(item, (long)i, (long)real)))
        .Property("OnListWillOpen", _ => null, a => a.Self<User.UIDropdown>().OnListWillOpen = a.Delegate<Action>(3, f => () => f.Invoke()))
        .Property("mode", a => a.Self<User.UIDropdown>().mode, a => a.Self<User.UIDropdown>().mode = a.Object<User.PointerClick>(3))
        .Property("list", a => a.Self<User.UIDropdown>().list, a => a.Self<User.UIDropdown>().list = a.Object<User.UIList>(3))
        .Property("count", a => (long)a.Self<User.UIDropdown>().count, a => a.Self<User.UIDropdown>().count = a.Int(3))
        .Property("selectedIndex", a => (long)a.Self<User.UIDropdown>().selectedIndex)
        .Property("onInitializeItem", _ => null, a =>
        {
            // The handler goes to the list held at this moment. With no list the assignment is
            // dropped without an error, so a script must set list first, and must set the handler
            // again after assigning another list.
            if (a.Self<User.UIDropdown>().list is { } l)
                l.onInitializeItem = a.Delegate<User.UIList.ItemHandler>(3, f => (item, i, real) => f.Invoke(item, (long)i, (long)real));
        })
            .Doc("called with an item of the list, its place and the data index it must show")
        .Property("OnRendererSelect", _ => null, a =>
        {
            // Needs list to be set first, as onInitializeItem does. A selected item at place 2
            // that shows data index 7 reaches the script as f(item, 2, 7, true).
            if (a.Self<User.UIDropdown>().list is { } l)
                l.OnRendererSelect = a.Delegate<User.UIList.SelectHandler>(3, f => (item, i, real, sel) => f.Invoke(item, (long)i, (long)real, sel));
        })
            .Doc("called with each item of the list, its place, its data index and whether it is selected");
}
