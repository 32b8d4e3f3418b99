/*
 * Describes to the script engine which scene, interface and helper members Lua may reach, and
 * turns Lua arguments into the engine's types. Register runs once per process and hands
 * ScriptExports a set of ScriptClass descriptions, several of them built by the private methods
 * below. Each description holds lambdas that run later, when a script touches the member: they
 * read their arguments from a LuaArgs and forward to the engine object, LuaUtil or LuaHelper.
 * ObjectOf, TransformOf and ComponentOf let a script pass an object or a component where either
 * makes sense, and PushResults returns the result lists of script calls.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using ScriptKit;

namespace ScriptHost;

/// <summary>The engine's scene classes as scripts use them (Unity-style member names), and the script component.</summary>
public static class EngineExports
{
    /// <summary>
    /// Stays true across boots, unlike fields marked StaticReset: clearing it between boots would
    /// make Register add every class to the shared table a second time.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Builds the descriptions and adds them; no engine object is touched until a script uses a
    /// member. LuaHelper.GetType searches the classes of ScriptExports, so adding a typed class
    /// here also makes it resolvable there by its full name.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(SceneObjectClass());
        ScriptExports.Add(ComponentClass());
        ScriptExports.Add(TransformClass());
        ScriptExports.Add(LuaBehaviourClass());
        // A setter finds the assigned value at position 3, after the object and the member's name.
        // Assigning nil to name stores the empty text, so name does not become null through this
        // path.
        ScriptExports.Add(new ScriptClass("ScriptKit", "BindItem", typeof(BindItem))
            .Property("name", a => a.Self<BindItem>().name, a => a.Self<BindItem>().name = a.String(3) ?? "")
            .Property("obj", a => a.Self<BindItem>().obj, a => a.Self<BindItem>().obj = a.Object<object>(3)));
        ScriptExports.Add(SceneHelpers());
        // GameObjectSendMessage insists on an object and raises a script error without one, while
        // the two click listener helpers hand a null object on to LuaHelper. These are static
        // members, so their arguments count from 1.
        ScriptExports.Add(new ScriptClass("ScriptHost", "LuaHelper")
            .Static("GameObjectSendMessage", a => LuaHelper.GameObjectSendMessage(ObjectOf(a, 1) ?? throw new LuaArgumentException("GameObjectSendMessage: object expected"), a.Text(2), a.Value(3), a.Bool(4)))
            .Static("GetClickListener", a => LuaHelper.GetClickListener(ObjectOf(a, 1)))
            .StaticVoid("RemoveClickListener", a => LuaHelper.RemoveClickListener(ObjectOf(a, 1))));
        // the fallback listener of panels without a button; the interface's own listeners are uiext's
        ScriptExports.Add(new ScriptClass("ScriptKit", "LuaClickListener", typeof(LuaClickListener)) { InstanceOnly = true }
            .MethodVoid("Click", a => a.Self<LuaClickListener>().Click()));
    }

    /// <summary>A scene object from a script argument: the object itself, or the object of a component.</summary>
    public static SceneObject? ObjectOf(LuaArgs a, int i) => a.Value(i) switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        LuaRef r => Dispose(r),
        _ => null,
    };

    /// <summary>Results go back as one table (or nil); the handles taken while reading them are released.</summary>
    private static int PushResults(LuaArgs a, object?[]? results)
    {
        // The push has to come before the release below: a LuaRef among the results must still
        // hold its Lua value while the table is filled.
        a.Push(results);
        // Only Lua handles need releasing; numbers, texts and engine objects fail the cast and are
        // passed over.
        if (results is not null)
            foreach (var r in results) (r as LuaRef)?.Dispose();
        // The count of values left on the Lua stack, not of results: a call that returned three
        // values still gives one table, and a null list gives one nil.
        return 1;
    }

    /// <summary>
    /// Lets a switch arm release a handle and yield null in one expression. Reading a Lua table or
    /// function with Value creates a LuaRef; as it cannot be a scene object, it is released here,
    /// and callers see the same null as for any other wrong argument.
    /// </summary>
    private static SceneObject? Dispose(LuaRef r)
    {
        r.Dispose();
        return null;
    }

    /// <summary>A transform from a script argument: a transform, or the transform of an object or component.</summary>
    public static Transform? TransformOf(LuaArgs a, int i) => ObjectOf(a, i)?.Transform;

    // the scene helpers of LuaUtil join its class table (the same full name merges into one table)
    private static ScriptClass SceneHelpers() => new ScriptClass("ScriptHost", "LuaUtil")
        .Static("GetOrCreate", a => LuaUtil.GetOrCreate(ObjectOf(a, 1) ?? throw new LuaArgumentException("GetOrCreate: object expected"), a.Value(2) ?? throw new LuaArgumentException("GetOrCreate: component kind expected")))
        .Static("Child", a =>
        {
            var t = TransformOf(a, 1) ?? throw new LuaArgumentException("Child: object expected");
            // Chooses by the argument's actual Lua type, because Lua converts freely between
            // numbers and numeric strings: 2 goes to the overload taking an int, "2" to the one
            // taking a text.
            return a.TypeAt(2) == KeraLua.LuaType.Number ? LuaUtil.Child(t, a.Int(2)) : LuaUtil.Child(t, a.Text(2));
        })
        .Static("Peer", a => LuaUtil.Peer(TransformOf(a, 1) ?? throw new LuaArgumentException("Peer: object expected"), a.Text(2)))
        .StaticVoid("ClearChild", a => LuaUtil.ClearChild(TransformOf(a, 1)))
        .Static("CheckNull", a => LuaUtil.CheckNull(a.Value(1)))
        .Static("GetInParent", a => LuaUtil.GetInParent(TransformOf(a, 1), a.Value(2) ?? throw new LuaArgumentException("GetInParent: component kind expected")))
        .Static("AddComponent", a => LuaUtil.AddComponent(ObjectOf(a, 1) ?? throw new LuaArgumentException("AddComponent: object expected"), a.Text(2), a.Text(3)))
        .Static("LoadAsset", a => LuaUtil.LoadAsset(a.Object<AssetBundle>(1), a.Text(2)))
        .Static("LoadPrefab", a => LuaUtil.LoadPrefab(a.String(1)))
        .Static("UnloadAsset", a => LuaUtil.UnloadAsset(a.Value(1)))
        .StaticVoid("PrepareFont", a => LuaUtil.PrepareFont(ComponentOf<Text>(a, 1), a.String(2), a.Int(3)))
        .StaticVoid("SetColdMask", a =>
        {
            // With no Image to be found the call does nothing, and the fill method argument is not
            // even read.
            if (ComponentOf<Image>(a, 1) is { } image) LuaUtil.SetColdMask(image, LuaUtil.FillMethodOf(a.Value(2)));
        })
        .StaticVoid("SetBackgroundLoadingPriority", a => LuaUtil.SetBackgroundLoadingPriority(LuaUtil.LoadingPriorityOf(a.Value(1))));

    /// <summary>A component of a kind from a script argument: the component itself, or that of a scene object.</summary>
    private static T? ComponentOf<T>(LuaArgs a, int i) where T : Component => a.Value(i) switch
    {
        // Must stay ahead of the Component arm, so that the very component passed is used and not
        // whichever one GetComponent picks on its object. A component of another kind only leads
        // to its object: asked for a Text and given an Image, the search is for a Text beside that
        // Image.
        T c => c,
        SceneObject o => o.GetComponent<T>(),
        Component other => other.SceneObject.GetComponent<T>(),
        LuaRef r => Dispose<T>(r),
        _ => null,
    };

    /// <summary>
    /// The counterpart of the other Dispose for ComponentOf, whose switch arms must yield a T; the
    /// class constraint is what allows null to be returned.
    /// </summary>
    private static T? Dispose<T>(LuaRef r) where T : class
    {
        r.Dispose();
        return null;
    }

    /// <summary>
    /// The object itself is argument 1, so methods read their own arguments from 2 and property
    /// setters read the new value from 3. A property given one lambda is read-only: activeSelf, for
    /// example, is changed through SetActive.
    /// </summary>
    private static ScriptClass SceneObjectClass() => new ScriptClass("Engine", "SceneObject", typeof(SceneObject))
        .Property("name", a => a.Self<SceneObject>().Name, a => a.Self<SceneObject>().Name = a.Text(3))
        .Doc("the object's name")
        .Property("activeSelf", a => a.Self<SceneObject>().ActiveSelf)
        .Doc("whether the object itself is switched on (its parents may still hide it)")
        .Property("activeInHierarchy", a => a.Self<SceneObject>().ActiveInHierarchy)
        .Doc("whether the object and all its parents are switched on")
        .Property("transform", a => a.Self<SceneObject>().Transform)
        .Doc("the object's place in the tree: position, parent and children")
        .Property("layer", a => (long)a.Self<SceneObject>().Layer, a => a.Self<SceneObject>().Layer = a.Int(3))
        .Doc("the object's layer number")
        .Property("tag", a => a.Self<SceneObject>().Tag, a => a.Self<SceneObject>().Tag = a.Text(3))
        .Doc("the object's tag")
        .MethodVoid("SetActive", a => a.Self<SceneObject>().SetActive(a.Bool(2)))
        .Doc("SetActive(on): switches the object on or off")
        .Method("GetInstanceID", a => (long)a.Self<SceneObject>().InstanceId)
        .Doc("a number that tells this object from every other one")
        // asked by the HUD at every refresh: pushed, not boxed
        .Method("IsDestroyed", a =>
        {
            // a handle given out before its object went on as another (a kept actor's) reads as destroyed
            a.L.PushBoolean(a.Binder.IsStale(a.L, 1) || a.Self<SceneObject>().IsDestroyed);
            // Counts the one boolean already pushed. A Method lambda that returns an int is taken
            // as such a count, so the number GetInstanceID returns is cast to long to come back as
            // a value. IsStale is asked first, so a stale handle answers true without Self being
            // read.
            return 1;
        })
        .Doc("whether the object has been destroyed")
        .Method("GetComponent", a => a.Self<SceneObject>().GetComponent(a.Text(2)))
        .Method("SendMessage", a => a.Self<SceneObject>().SendMessage(a.Text(2), a.Value(3)));

    /// <summary>
    /// All three members are read-only here; a script renames the object through gameObject, whose
    /// name has a setter.
    /// </summary>
    private static ScriptClass ComponentClass() => new ScriptClass("Engine", "Component", typeof(Component))
        .Property("gameObject", a => a.Self<Component>().SceneObject)
        .Doc("the object the component is on")
        .Property("transform", a => a.Self<Component>().Transform)
        .Doc("the transform of the object the component is on")
        .Property("name", a => a.Self<Component>().Name)
        .Doc("the name of the object the component is on");

    /// <summary>
    /// SetParent's last argument is optional and defaults to true. The count includes the transform
    /// itself: t:SetParent(p) has 2 arguments and passes true, t:SetParent(p, false) has 3 and
    /// passes false. The new parent is read directly as a Transform, without the step from object
    /// to transform that TransformOf makes.
    /// </summary>
    private static ScriptClass TransformClass() => new ScriptClass("Engine", "Transform", typeof(Transform))
        .Property("parent", a => a.Self<Transform>().Parent)
        .Doc("the parent transform, or nil at the top")
        .Property("childCount", a => (long)a.Self<Transform>().ChildCount)
        .Doc("the number of children")
        .Method("Find", a => a.Self<Transform>().Find(a.Text(2)))
        .Method("GetChild", a => a.Self<Transform>().GetChild(a.Int(2)))
        .Doc("GetChild(i): the child at index i, from 0")
        .MethodVoid("SetParent", a => a.Self<Transform>().SetParent(a.Object<Transform>(2), a.Count < 3 || a.Bool(3)))
        .Method("GetSiblingIndex", a => (long)a.Self<Transform>().GetSiblingIndex())
        .Doc("the transform's index among its parent's children, from 0")
        .MethodVoid("SetAsLastSibling", a => a.Self<Transform>().SetAsLastSibling())
        .Doc("moves the transform to the end of its parent's children");

    /// <summary>
    /// Call, CallMethod and CacheCallMethod each return their results as one table through
    /// PushResults. Call takes at most one argument and wraps it in an array, or passes null when
    /// none was given, while the other two expect a Lua array at position 3. The click methods
    /// refuse a missing function but pass a null target on. Assigning closeAct wraps the Lua
    /// function in an Action that invokes it without arguments.
    /// </summary>
    private static ScriptClass LuaBehaviourClass() => new ScriptClass("ScriptKit", "LuaBehaviour", typeof(LuaBehaviour))
        .MethodVoid("SetInitInfo", a => a.Self<LuaBehaviour>().SetInitInfo(a.Text(2), a.Object<List<BindItem>>(3)))
        .MethodVoid("OnAwake", a => a.Self<LuaBehaviour>().OnAwake())
        .MethodVoid("bindAsSubItem", a =>
        {
            // The handle is released as soon as this lambda ends, on an exception too, so code
            // that keeps the table beyond the call needs a handle of its own.
            using var t = a.Table(2) ?? throw new LuaArgumentException("bindAsSubItem: table expected");
            a.Self<LuaBehaviour>().bindAsSubItem(t);
        })
        .Method("Call", a => PushResults(a, a.Self<LuaBehaviour>().CallMethod(a.Text(2), a.Count >= 3 ? new object?[] { a.Value(3) } : null)))
        .MethodVoid("OnInit", a => a.Self<LuaBehaviour>().OnInit(a.Object<object>(2), a.String(3) ?? ""))
        .Method("GetGameObject", a => a.Self<LuaBehaviour>().GetGameObject(a.Text(2)))
        .MethodVoid("AddClick", a => a.Self<LuaBehaviour>().AddClick(ObjectOf(a, 2), a.Function(3) ?? throw new LuaArgumentException("AddClick: function expected"), a.Array(4)))
        .MethodVoid("AddClick2", a => a.Self<LuaBehaviour>().AddClick2(ObjectOf(a, 2), a.Function(3) ?? throw new LuaArgumentException("AddClick2: function expected"), a.Array(4)))
        .MethodVoid("AddSelfClick", a => a.Self<LuaBehaviour>().AddSelfClick(ObjectOf(a, 2), a.Function(3) ?? throw new LuaArgumentException("AddSelfClick: function expected"), a.Table(4)))
        .MethodVoid("AddSpecialDesc", a => a.Self<LuaBehaviour>().AddSpecialDesc(ObjectOf(a, 2), a.String(3) ?? ""))
        .MethodVoid("ClearClick", a => a.Self<LuaBehaviour>().ClearClick())
        .Method("CacheCallMethod", a => PushResults(a, a.Self<LuaBehaviour>().CacheCallMethod(a.Text(2), a.Array(3))))
        .Method("CallMethod", a => PushResults(a, a.Self<LuaBehaviour>().CallMethod(a.Text(2), a.Array(3))))
        .MethodVoid("OnClose", a => a.Self<LuaBehaviour>().OnClose())
        .MethodVoid("SetCloseBt", a => a.Self<LuaBehaviour>().SetCloseBt(a.Object<IClickSource>(2) ?? throw new LuaArgumentException("SetCloseBt: button expected")))
        .Method("GetSelf", a => a.Self<LuaBehaviour>().GetSelf())
        .Property("tb", a => a.Self<LuaBehaviour>().tb)
        .Property("closeAct", a => a.Self<LuaBehaviour>().closeAct, a => a.Self<LuaBehaviour>().closeAct = a.Delegate<Action>(3, f => () => f.Invoke()))
        .Property("luaFile", a => a.Self<LuaBehaviour>().luaFile, a => a.Self<LuaBehaviour>().luaFile = a.String(3) ?? "")
        .Property("singleton", a => a.Self<LuaBehaviour>().singleton, a => a.Self<LuaBehaviour>().singleton = a.Bool(3))
        .Property("instantiate", a => a.Self<LuaBehaviour>().instantiate, a => a.Self<LuaBehaviour>().instantiate = a.Bool(3))
        .Property("LogStr", a => a.Self<LuaBehaviour>().LogStr, a => a.Self<LuaBehaviour>().LogStr = a.String(3) ?? "")
        .Property("LogTf", a => a.Self<LuaBehaviour>().LogTf, a => a.Self<LuaBehaviour>().LogTf = a.Object<Transform>(3))
        .Property("bindObjs", a => a.Self<LuaBehaviour>().bindObjs, a => a.Self<LuaBehaviour>().bindObjs = a.Object<List<BindItem>>(3));
}
