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
        if (!registry.TryGet("VerticalOnlyGroup", out _)) registry.Register<User.VerticalOnlyGroup>("VerticalOnlyGroup", _ => { });
    }
}
