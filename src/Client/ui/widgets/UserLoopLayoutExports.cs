using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptHost;

namespace tq.ui;

/// <summary>The scripts' view of the paged list and its scroll view; their template kinds.</summary>
internal static class UserLoopLayoutExports
{
    public static void Register()
    {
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
        ScriptExports.Add(new ScriptClass("", "NewCenterOnChild", typeof(NewCenterOnChild))
            .MethodVoid("Initialize", a => a.Self<NewCenterOnChild>().Initialize())
            .MethodVoid("ScrollTargetPos", a => a.Self<NewCenterOnChild>().ScrollTargetPos(a.Int(2)))
            .Property("direction", a => (long)a.Self<NewCenterOnChild>().direction, a => a.Self<NewCenterOnChild>().direction = (NewCenterOnChild.EScrollDirection)a.Int(3))
            .Property("centerSpeed", a => (double)a.Self<NewCenterOnChild>().centerSpeed, a => a.Self<NewCenterOnChild>().centerSpeed = a.Float(3))
            .Property("onCenter", _ => null, a => a.Self<NewCenterOnChild>().onCenter =
                a.Delegate<Action<SceneObject, int>>(3, f => (go, i) => f.Invoke(go, (long)i))));
        ScriptExports.Add(new ScriptClass("", "CenterOnChild", typeof(CenterOnChild))
            .MethodVoid("RestPosition", a => a.Self<CenterOnChild>().RestPosition())
            .MethodVoid("SetPosByIndex", a => a.Self<CenterOnChild>().SetPosByIndex(a.Int(2)))
            .Property("centerSpeed", a => (double)a.Self<CenterOnChild>().centerSpeed, a => a.Self<CenterOnChild>().centerSpeed = a.Float(3))
            .Property("dragDistance", a => (double)a.Self<CenterOnChild>().dragDistance, a => a.Self<CenterOnChild>().dragDistance = a.Float(3))
            .Property("onCenter", _ => null, a => a.Self<CenterOnChild>().onCenter =
                a.Delegate<Action<SceneObject, int>>(3, f => (go, i) => f.Invoke(go, (long)i))));
        ScriptExports.Add(new ScriptClass("User", "UserScrollRect", typeof(User.UserScrollRect))
            .Property("canDrag", a => a.Self<User.UserScrollRect>().canDrag, a => a.Self<User.UserScrollRect>().canDrag = a.Bool(3)));
    }

    public static void RegisterComponents(ComponentRegistry registry)
    {
        if (!registry.TryGet("UserLoopLayout", out _))
            registry.Register<User.UserLoopLayout>("UserLoopLayout", t => t
                .Field("alwaysScrollToEndForNew", c => c.alwaysScrollToEndForNew, (c, v) => c.alwaysScrollToEndForNew = v));
        if (!registry.TryGet("UserScrollRect", out _))
            registry.Register<User.UserScrollRect>("UserScrollRect", t => t.Field("canDrag", c => c.canDrag, (c, v) => c.canDrag = v));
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
        if (!registry.TryGet("NewCenterOnChild", out _))
            registry.Register<NewCenterOnChild>("NewCenterOnChild", t => t.Field("centerSpeed", c => c.centerSpeed, (c, v) => c.centerSpeed = v));
        if (!registry.TryGet("CenterOnChild", out _))
            registry.Register<CenterOnChild>("CenterOnChild", t => t
                .Field("centerSpeed", c => c.centerSpeed, (c, v) => c.centerSpeed = v)
                .Field("dragDistance", c => c.dragDistance, (c, v) => c.dragDistance = v));
        if (!registry.TryGet("VerticalOnlyGroup", out _)) registry.Register<User.VerticalOnlyGroup>("VerticalOnlyGroup", _ => { });
    }
}
