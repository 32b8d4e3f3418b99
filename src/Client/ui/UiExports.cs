/*
 * Binds the window stack, the dialog data, the panel bases, the message tips and the interface kit
 * to Lua by adding script classes to the ScriptExports table. Register starts it all; the longer
 * classes come from private builder methods, each a chain of lambdas that read a LuaArgs and
 * forward to the C# member. Where an argument stands depends on the kind of call: constructors and
 * static functions count from 1, instance methods have the object at 1 and their arguments from 2,
 * and property setters find the new value at 3. The registered flag is the one piece of state.
 */
using Realm.Engine.Scene;
using ScriptHost;
using tq.ui.ctrl;

namespace tq.ui;

/// <summary>The window stack, the panel bases, the show data, the tips and the interface kit as the scripts see them.</summary>
public static class UiExports
{
    /// <summary>
    /// Nothing sets this back to false, so it holds for the life of the process: a second boot in
    /// the same process finds the table filled and adds nothing twice.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Adds the classes and enumerations in one pass, and only on the first call. A script can use
    /// these names only after it has run. Short classes are described in place here, the longer
    /// ones by the builder methods further down.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set before the first Add, so a further call returns at once even while the exports are
        // still being added.
        registered = true;
        ScriptExports.Add(ShowDialogDataClass());
        // IntToEnum answers the number it was given, widened to long, once Enum.IsDefined has
        // found a layer for it. A script so gets a plain integer back, which it can hand on to
        // New(layer) or to the layer property.
        ScriptExports.Add(ScriptClass.Enum<ShowDialogData.LayerType>("tq.ui.ctrl.ShowDialogData", "LayerType")
            // a number the enumeration does not name is refused, not passed on as a layer
            .Static("IntToEnum", a => Enum.IsDefined((ShowDialogData.LayerType)a.Int(1)) ? (long)a.Int(1)
                : throw new LuaArgumentException("IntToEnum: " + a.Int(1) + " is no layer"))
                .Doc("the layer of that number; fails for a number that names none"));
        ScriptExports.Add(ScriptClass.Enum<ShowDialogData.UIParentType>("tq.ui.ctrl.ShowDialogData", "UIParentType"));
        ScriptExports.Add(UILayerClass());
        ScriptExports.Add(UIBaseClass());
        // The second constructor argument may be left out and then becomes an empty text.
        // FullScreen can only be written: its getter answers null, so a script that reads it gets
        // nil whatever was set before.
        ScriptExports.Add(new ScriptClass("tq.ui", "LuaUIBase", typeof(LuaUIBase))
            .Constructor(a => new LuaUIBase(a.Text(1), a.String(2) ?? ""))
            .Property("FullScreen", _ => null, a => a.Self<LuaUIBase>().FullScreen = a.Bool(3)));
        // luaWin ties the controller to a window and takes a LuaUIBase, the class exported just
        // above. sortOrder has no setter, so a script can read the order but not change it.
        ScriptExports.Add(new ScriptClass("tq.ui.ctrl", "LuaUICtrl", typeof(LuaUICtrl))
            .Constructor(a => new LuaUICtrl(a.Text(1)))
            .Property("luaWin", a => a.Self<LuaUICtrl>().luaWin, a => a.Self<LuaUICtrl>().luaWin = a.Object<LuaUIBase>(3))
            .Property("sortOrder", a => (long)a.Self<LuaUICtrl>().sortOrder)
            .MethodVoid("Hide", a => a.Self<LuaUICtrl>().Hide())
            .Method("GetDilogName", a => a.Self<LuaUICtrl>().GetDilogName()));
        // The constructor makes a new SDKFactory at each call, while getInterface answers what the
        // static method of that name gives. Both ignore the arguments passed to them.
        ScriptExports.Add(new ScriptClass("tq.sdk", "SDKFactory", typeof(tq.sdk.SDKFactory))
            .Constructor(_ => new tq.sdk.SDKFactory())
            .Static("getInterface", _ => tq.sdk.SDKFactory.getInterface()));
        ScriptExports.Add(MessageBoxClass());
        ScriptExports.Add(UIKitClass());
    }

    /// <summary>
    /// The constructor's tests run in order and the first match decides. New(3) has a number first
    /// and becomes the layer form, even if a position follows it. New(t, v) with a Vector3 second
    /// keeps both as data and position. New(t, 5) fails that test, so t is the data and the 5 is
    /// dropped. New() makes an empty one. Moving the number test lower would turn a layer into
    /// plain data. The layer and parent setters take numbers, as the constructor does.
    /// </summary>
    private static ScriptClass ShowDialogDataClass() => new ScriptClass("tq.ui.ctrl", "ShowDialogData", typeof(ShowDialogData))
        .Constructor(a => a.Count >= 1 && a.TypeAt(1) == KeraLua.LuaType.Number ? new ShowDialogData((ShowDialogData.LayerType)a.Int(1))
            : a.Count >= 2 && a.Binder.ToObject(a.L, 2) is System.Numerics.Vector3 pos ? new ShowDialogData(a.Value(1), pos)
            : a.Count >= 1 ? new ShowDialogData(a.Value(1)) : new ShowDialogData())
        .Doc("New(), New(layer), New(data) or New(data, pos)")
        .Property("pos", a => (object)a.Self<ShowDialogData>().pos, a => a.Self<ShowDialogData>().pos = a.StructAt<System.Numerics.Vector3>(3))
        .Doc("a position for the dialog")
        .Property("data", a => a.Self<ShowDialogData>().data, a => a.Self<ShowDialogData>().data = a.Value(3))
        .Property("layer", a => a.Self<ShowDialogData>().layer, a => a.Self<ShowDialogData>().layer = (ShowDialogData.LayerType)a.Int(3))
        .Property("hide", a => a.Self<ShowDialogData>().hide, a => a.Self<ShowDialogData>().hide = a.Bool(3))
        .Property("hideMain", a => a.Self<ShowDialogData>().hideMain, a => a.Self<ShowDialogData>().hideMain = a.Bool(3))
        .Property("ifTween", a => a.Self<ShowDialogData>().ifTween, a => a.Self<ShowDialogData>().ifTween = a.Bool(3))
        .Property("forceHideYaogan", a => a.Self<ShowDialogData>().forceHideYaogan, a => a.Self<ShowDialogData>().forceHideYaogan = a.Bool(3))
        .Property("SubTabParam", a => a.Self<ShowDialogData>().SubTabParam, a => a.Self<ShowDialogData>().SubTabParam = a.String(3) ?? "")
        .Property("parentId", a => (long)a.Self<ShowDialogData>().parentId, a => a.Self<ShowDialogData>().parentId = (uint)a.Long(3))
        .Property("parent", a => a.Self<ShowDialogData>().parent, a => a.Self<ShowDialogData>().parent = (ShowDialogData.UIParentType)a.Int(3));

    /// <summary>
    /// Instance and GetInstance give the same window stack. ShowDialog and onDialogHide raise an
    /// error without a controller, while ShowDialog's data may be null. ShowAll drops list entries
    /// that are not an IUIController and passes null when no array is given. Optional numbers at
    /// the end are found by the argument count, which includes the object itself:
    /// layer:showDying(true) has a count of 2 and gets 0 as its second value, layer:showDying(true,
    /// 5) has 3 and gets 5. IsFeatureFly is read-only.
    /// </summary>
    private static ScriptClass UILayerClass() => new ScriptClass("tq.ui", "UILayer", typeof(UILayer))
        .StaticProperty("Instance", () => UILayer.Instance)
        .StaticProperty("TouchCtrl", () => UILayer.TouchCtrl, a => UILayer.TouchCtrl = EngineExports.ObjectOf(a, 3))
        .Doc("the touch control's object (the joystick), once loaded")
        .Static("UseSDK", _ => AppConfig.useSDK).Doc("whether the client logs in through a channel SDK")
        .Static("GetInstance", _ => UILayer.Instance).Doc("the window stack, as Instance")
        .Property("IsFeatureFly", a => a.Self<UILayer>().IsFeatureFly)
        .MethodVoid("ShowDialog", a => a.Self<UILayer>().ShowDialog(a.Object<IUIController>(2) ?? throw new LuaArgumentException("ShowDialog: controller expected"), a.Object<ShowDialogData>(3)))
        .MethodVoid("onDialogHide", a => a.Self<UILayer>().onDialogHide(a.Object<IUIController>(2) ?? throw new LuaArgumentException("onDialogHide: controller expected")))
        .Method("GetDialogByName", a => a.Self<UILayer>().GetDialogByName(a.Text(2)))
        .MethodVoid("closeDialog", a => a.Self<UILayer>().closeDialog(a.Text(2)))
        .Method("getMianView", a => a.Self<UILayer>().getMianView())
        .MethodVoid("SetMainUI", a => a.Self<UILayer>().SetMainUI(a.Object<UIBase>(2)))
        .MethodVoid("ShowAll", a => a.Self<UILayer>().ShowAll(a.Bool(2), a.Array(3)?.OfType<IUIController>().ToList()))
        .Method("isShow", a => a.Self<UILayer>().isShow(a.Text(2)))
        .StaticVoid("Dispose", _ => UILayer.Dispose())
        .MethodVoid("OnChangeAccountHandler2", a => a.Self<UILayer>().OnChangeAccountHandler2([a.Bool(2)]))
        .MethodVoid("RequestServerUrl", a => a.Self<UILayer>().RequestServerUrl())
        .MethodVoid("showDying", a => a.Self<UILayer>().showDying(a.Bool(2), a.Count >= 3 ? a.Float(3) : 0))
        .MethodVoid("updateDying", a => a.Self<UILayer>().updateDying())
        .MethodVoid("onMainPlayerDie", a => a.Self<UILayer>().onMainPlayerDie(a.Object<tq.game.model.DeathInfo>(2), a.Object<tq.game.MapInfo>(3), a.Object<tq.game.DataRepository>(4), a.Count >= 5 ? a.Int(5) : 0))
        .MethodVoid("onMainPlayerRelive", a => a.Self<UILayer>().onMainPlayerRelive())
        .MethodVoid("addMainBuffer", a => a.Self<UILayer>().addMainBuffer(a.Object<ProtoCmd.stSkillState>(2), a.String(3)))
        .MethodVoid("removeMainBuffer", a => a.Self<UILayer>().removeMainBuffer((uint)a.Long(2)))
        .MethodVoid("addFriendBuffer", a => a.Self<UILayer>().addFriendBuffer(a.Object<ProtoCmd.stSkillState>(2)))
        .MethodVoid("removeFriendBuffer", a => a.Self<UILayer>().removeFriendBuffer((uint)a.Long(2)))
        .MethodVoid("addPetBuffer", a => a.Self<UILayer>().addPetBuffer(a.Object<ProtoCmd.stSkillState>(2)))
        .MethodVoid("removePetBuffer", a => a.Self<UILayer>().removePetBuffer((uint)a.Long(2)))
        .MethodVoid("showSelectTarget", a => a.Self<UILayer>().showSelectTarget(a.Object<tq.game.model.TargetSelection>(2)))
        .MethodVoid("onVipTimeLeft", a => a.Self<UILayer>().onVipTimeLeft(a.Object<ProtoCmd.stSkillState>(2)))
        .MethodVoid("onVipTimeLeftRemove", a => a.Self<UILayer>().onVipTimeLeftRemove())
        .MethodVoid("showBlackS", a => a.Self<UILayer>().showBlackS())
        .MethodVoid("endShowBlackS", a => a.Self<UILayer>().endShowBlackS());

    /// <summary>
    /// The numbered data slots differ in width: slot 1 is written as an int and slot 2 as a long,
    /// so a large id belongs in slot 2. Results of type int are widened to long, the width of a Lua
    /// integer. OnHideCallback and OnReady can only be written, and writing nil clears them, since
    /// Callback then gives null. Show without an argument passes 0. ShowOrder has no setter.
    /// </summary>
    private static ScriptClass UIBaseClass() => new ScriptClass("", "UIBase", typeof(UIBase))
        .Method("IsShow", a => a.Self<UIBase>().IsShow())
        .Method("getUIName", a => a.Self<UIBase>().getUIName())
        .Method("getPanelName", a => a.Self<UIBase>().getPanelName())
        .Method("getSubPanelName", a => a.Self<UIBase>().getSubPanelName())
        .Method("GetUIID", a => (long)a.Self<UIBase>().GetUIID())
        .MethodVoid("SetUIID", a => a.Self<UIBase>().SetUIID(a.Int(2)))
        .Method("GetIntDat_1", a => (long)a.Self<UIBase>().GetIntDat_1())
        .MethodVoid("SetIntDat_1", a => a.Self<UIBase>().SetIntDat_1(a.Int(2)))
        .Method("GetIntDat_2", a => a.Self<UIBase>().GetIntDat_2())
        .MethodVoid("SetIntDat_2", a => a.Self<UIBase>().SetIntDat_2(a.Long(2)))
        .Method("GetStrdate_1", a => a.Self<UIBase>().GetStrdate_1())
        .MethodVoid("SetStrdate_1", a => a.Self<UIBase>().SetStrdate_1(a.String(2)))
        .Method("GetStrdate_2", a => a.Self<UIBase>().GetStrdate_2())
        .MethodVoid("SetStrdate_2", a => a.Self<UIBase>().SetStrdate_2(a.String(2)))
        .Method("addObjItem", a => a.Self<UIBase>().addObjItem(a.String(2), a.Text(3), EngineExports.ObjectOf(a, 4)))
        .MethodVoid("clearObjItem", a => a.Self<UIBase>().clearObjItem(a.String(2), EngineExports.ObjectOf(a, 3)))
        .Method("GetDate", a => a.Self<UIBase>().GetDate())
        .MethodVoid("SetDate", a => a.Self<UIBase>().SetDate(a.Value(2)))
        .Method("Show", a => a.Self<UIBase>().Show(a.Count >= 2 ? a.Int(2) : 0))
        .Method("Hide", a => a.Self<UIBase>().Hide())
        .Method("GetNowPanel", a => a.Self<UIBase>().GetNowPanel())
        .MethodVoid("SetNowPanel", a => a.Self<UIBase>().SetNowPanel(EngineExports.ObjectOf(a, 2)))
        .Property("OnHideCallback", _ => null, a => a.Self<UIBase>().OnHideCallback = Callback(a, 3))
        .Property("OnReady", _ => null, a => a.Self<UIBase>().OnReady = Callback(a, 3))
        .Property("IsCloseDel", a => a.Self<UIBase>().IsCloseDel, a => a.Self<UIBase>().IsCloseDel = a.Bool(3))
        .Property("Isinit", a => a.Self<UIBase>().Isinit, a => a.Self<UIBase>().Isinit = a.Bool(3))
        .Property("showData", a => a.Self<UIBase>().showData, a => a.Self<UIBase>().showData = a.Object<ShowDialogData>(3))
        .Property("fullScreenCollider", a => a.Self<UIBase>().fullScreenCollider, a => a.Self<UIBase>().fullScreenCollider = a.Bool(3))
        .Property("isTips", a => a.Self<UIBase>().isTips, a => a.Self<UIBase>().isTips = a.Bool(3))
        .Property("ShowOrder", a => (long)a.Self<UIBase>().ShowOrder);

    /// <summary>
    /// Show, ShowOK, ShowOKCancel and ShowOKCancel2 answer nil without calling MessageBox, so a
    /// script gets no box object from them and must not index the result. In ShowSpecialLableTips
    /// the colour at 5 is read even when the call is shorter, while speed and font size fall back
    /// to 0. ShowItemHasNum passes its two callbacks through CountCallback, so each may be a Lua
    /// function or a ready-made MessageBoxEventMuti.
    /// </summary>
    private static ScriptClass MessageBoxClass() => new ScriptClass("", "MessageBox", typeof(MessageBox))
        .StaticVoid("ShowTips", a => MessageBox.ShowTips(a.String(1))).Doc("a passing tip with the text")
        .StaticVoid("ShowLableTips", a => MessageBox.ShowLableTips(a.String(1)))
        .StaticVoid("ShowSubLableTips", a => MessageBox.ShowSubLableTips(a.String(1)))
        .StaticVoid("ShowUpPos", a => MessageBox.ShowUpPos(a.String(1)))
        .StaticVoid("ShowTipsOneByOne", a => MessageBox.ShowTipsOneByOne(a.String(1)))
        .Static("Show", _ => null)
        .Static("ShowOK", _ => null)
        .Static("ShowOKCancel", _ => null)
        .Static("ShowOKCancel2", _ => null)
        .StaticVoid("ShowSpecialLableTips", a => MessageBox.ShowSpecialLableTips(a.String(1), a.StructAt<System.Numerics.Vector3>(2),
            a.StructAt<System.Numerics.Vector3>(3), a.Count >= 4 ? a.Float(4) : 0, a.StructAt<System.Numerics.Vector4>(5), a.Count >= 6 ? a.Int(6) : 0))
        .Doc("ShowSpecialLableTips(text, start, end, speed, color, fontSize): a passing tip with the text, as ShowTips")
        .StaticVoid("ShowItemHasNum", a => MessageBox.ShowItemHasNum(a.String(1) ?? "", a.String(2) ?? "", CountCallback(a, 3), CountCallback(a, 4),
            a.Strings(5), a.Count >= 6 ? a.Int(6) : 0, a.String(7) ?? ""))
        .Doc("ShowItemHasNum(template, text, ok, cancel, info, max, boxName): the box with a count to choose; no box is shown by this client")
        .StaticProperty("loadingList", () => MessageBox.loadingList)
        .Doc("a list kept for the scripts; the client does not read it");

    /// <summary>A callback of a chosen count: a Lua function, or a MessageBoxEventMuti made from one.</summary>
    private static Action<int>? CountCallback(LuaArgs a, int i) =>
        a.TypeAt(i) == KeraLua.LuaType.UserData && a.Object<object>(i) is MessageBoxEventMuti made
            ? v => made(v)
            : a.Delegate<Action<int>>(i, f => v => f.Invoke((long)v));

    /// <summary>
    /// Used for the element argument of the kit's functions, so a missing or wrong object ends in a
    /// Lua error that names the position, such as "argument #1: interface object expected", before
    /// UIKit is called with it.
    /// </summary>
    private static SceneObject Obj(LuaArgs a, int i) => EngineExports.ObjectOf(a, i) ?? throw new LuaArgumentException($"argument #{i}: interface object expected");

    /// <summary>
    /// Wraps the Lua function at position i as an Action without parameters. The click, change,
    /// hide and ready handlers come through here, so a script's function receives no arguments from
    /// them.
    /// </summary>
    private static Action? Callback(LuaArgs a, int i)
    {
        var f = a.Function(i);
        // Null is passed on rather than wrapped, so that the receiver sees "no handler" instead of
        // an action that would fail when it is called.
        return f is null ? null : () => f.Invoke();
    }

    /// <summary>
    /// As Callback, for a handler that takes a number: the slider's new value reaches the Lua
    /// function as its one argument.
    /// </summary>
    private static Action<float>? FloatCallback(LuaArgs a, int i)
    {
        var f = a.Function(i);
        return f is null ? null : v => f.Invoke(v);
    }

    /// <summary>
    /// Defaults work in two ways. A text falls back when String gives null, a number only when the
    /// call is too short: Label with 7 arguments gets size 24, but with 8 or more the eighth is
    /// read, even if it is nil. So a script that wants to set the colour at 9 has to give the size
    /// too. Input's change handler gets no text; the script asks GetText for it. Elements are
    /// checked by Obj, except in Canvas, which has no parent.
    /// </summary>
    private static ScriptClass UIKitClass() => new ScriptClass("tq.ui", "UIKit", typeof(UIKit))
        .Static("Canvas", a => UIKit.Canvas(a.Text(1), a.Count >= 2 ? a.Int(2) : 0))
            .Doc("a new interface canvas, drawn over those of lower order")
        .Static("Panel", a => UIKit.Panel(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.String(7) ?? "#FFFFFF"))
            .Doc("a coloured w × h panel at x, y from the parent's centre (y up)")
        .Static("Fill", a => UIKit.Fill(Obj(a, 1), a.Text(2), a.String(3) ?? "#000000"))
        .Static("Label", a => UIKit.Label(Obj(a, 1), a.Text(2), a.String(3) ?? "", a.Float(4), a.Float(5), a.Float(6), a.Float(7),
            a.Count >= 8 ? a.Int(8) : 24, a.String(9) ?? "#FFFFFF", a.String(10) ?? "MiddleCenter"))
            .Doc("a text of the font size, colour and alignment (a TextAnchor name: \"MiddleLeft\" ...)")
        .Static("Button", a => UIKit.Button(Obj(a, 1), a.Text(2), a.String(3) ?? "", a.Float(4), a.Float(5), a.Float(6), a.Float(7),
            a.String(8) ?? "#3A6EA5", Callback(a, 9)))
            .Doc("a coloured button with its text; onClick is called on each click")
        .Static("Input", a => UIKit.Input(Obj(a, 1), a.Text(2), a.String(3) ?? "", a.String(4) ?? "", a.Float(5), a.Float(6), a.Float(7), a.Float(8), Callback(a, 9)))
            .Doc("an input field showing the placeholder while empty; onChanged is called on each change")
        .Static("Slider", a => UIKit.Slider(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Int(7), a.Int(8), a.Int(9), FloatCallback(a, 10)))
        .Static("GetValue", a => UIKit.GetValue(Obj(a, 1)))
            .Doc("the slider's value")
        .StaticVoid("Place", a => UIKit.Place(Obj(a, 1), a.Float(2), a.Float(3)))
        .StaticVoid("Anchor", a => UIKit.Anchor(Obj(a, 1), a.Float(2), a.Float(3), a.Float(4), a.Float(5)))
        .StaticVoid("OnSubmit", a =>
        {
            // Without a function nothing is called, so the field keeps the handler it had and the
            // element is not checked either. The submitted text is passed to the function.
            if (a.Function(2) is { } fn) UIKit.OnSubmit(Obj(a, 1), text => fn.Invoke(text));
        })
        .StaticVoid("Focus", a => UIKit.Focus(Obj(a, 1)))
        .Static("AtEnd", a =>
        {
            // pushed as it is: the chat asks at each line, and a boxed answer was made each time
            a.L.PushBoolean(UIKit.AtEnd(Obj(a, 1)));
            // The number of results left on the Lua stack, not the answer itself: the boolean
            // pushed above is the single result.
            return 1;
        })
        .StaticVoid("ScrollToEnd", a => UIKit.ScrollToEnd(Obj(a, 1)))
        .StaticVoid("SetValue", a => UIKit.SetValue(Obj(a, 1), a.Float(2)))
        .Static("ScrollList", a => UIKit.ScrollList(Obj(a, 1), a.Text(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6)))
        .StaticVoid("SetText", a => UIKit.SetText(Obj(a, 1), a.String(2) ?? ""))
            .Doc("sets the text of a label, a button or an input field")
        .Static("GetText", a => UIKit.GetText(Obj(a, 1)))
            .Doc("the text of a label, a button or an input field")
        .StaticVoid("SetColor", a => UIKit.SetColor(Obj(a, 1), a.String(2) ?? "#FFFFFF"))
            .Doc("sets the colour of an element's image or text")
        .StaticVoid("Click", a => UIKit.Click(Obj(a, 1)))
        .StaticVoid("ClearChildren", a => UIKit.ClearChildren(Obj(a, 1)))
            .Doc("destroys every child of an element")
        .StaticVoid("Destroy", a => UIKit.Destroy(Obj(a, 1)))
            .Doc("destroys an element, unless it is destroyed already");
}
