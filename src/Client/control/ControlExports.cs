/*
 * Publishes controller types to scripts by building a ScriptClass for each and adding it to
 * ScriptExports. Register is the entry point: it runs the private builders in turn, then hands
 * over to TouchExports. A builder only pairs script names with lambdas, so controller state is
 * reached when a script uses a member, not at registration. The lambdas share one argument
 * numbering: a constructor's first argument is 1, a method's first is 2 and a property setter's
 * new value is 3, while Self gives the instance. A wrong index would read another argument, so new
 * entries must keep to it.
 */
using System.Numerics;
using ScriptHost;
using tq.game.ai;

namespace tq.game;

/// <summary>What the scripts see of the controllers: the behaviour request and types, the walk record, the player hub.</summary>
public static class ControlExports
{
    /// <summary>
    /// Becomes true at the first Register and is not cleared in this class, unlike the fields of
    /// ControlWiring, which its Stop resets together with the controllers.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// May be called again at a later boot: the first call adds the four classes and the touch
    /// exports, and later calls return without adding anything. Restarting the controllers
    /// therefore needs no new registration, because the exported lambdas look up
    /// PlayerController.Instance when they run.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Raised before the additions, so a call that comes back here while they are running
        // returns at once instead of adding the classes twice.
        registered = true;
        ScriptExports.Add(PlayerAIDataClass());
        ScriptExports.Add(PlayerAITypeClass());
        ScriptExports.Add(WalkAIDataClass());
        ScriptExports.Add(PlayerControllerClass());
        TouchExports.Register();
    }

    /// <summary>
    /// Scripts know PlayerAIRequest by the name PlayerAIData. With one argument or more the
    /// constructor passes the first on as an integer; with none it uses the parameterless form.
    /// targetId is read as a long and then cast, because a uint such as 3000000000 does not fit an
    /// int. Points are structs, so a getter hands out a boxed copy: to move a point, a script must
    /// assign the whole vector back. Both callbacks wrap the script function in an Action that
    /// invokes it without arguments, so the function receives nothing about how the behaviour
    /// ended.
    /// </summary>
    private static ScriptClass PlayerAIDataClass() => new ScriptClass("tq.game.ai", "PlayerAIData", typeof(PlayerAIRequest))
        .Constructor(a => a.Count >= 1 ? new PlayerAIRequest(a.Int(1)) : new PlayerAIRequest())
        .Property("tp", a => (object)a.Self<PlayerAIRequest>().tp, a => a.Self<PlayerAIRequest>().tp = a.Int(3))
        .Property("targetId", a => (object)a.Self<PlayerAIRequest>().targetId, a => a.Self<PlayerAIRequest>().targetId = (uint)a.Long(3))
        .Property("targetDataId", a => (object)a.Self<PlayerAIRequest>().targetDataId, a => a.Self<PlayerAIRequest>().targetDataId = a.Int(3))
        .Property("targetPt", a => (object)a.Self<PlayerAIRequest>().targetPt, a => a.Self<PlayerAIRequest>().targetPt = a.StructAt<Vector2>(3))
        .Property("realPt", a => (object)a.Self<PlayerAIRequest>().realPt, a => a.Self<PlayerAIRequest>().realPt = a.StructAt<Vector2>(3))
        .Property("targetMapId", a => (object)a.Self<PlayerAIRequest>().targetMapId, a => a.Self<PlayerAIRequest>().targetMapId = a.Int(3))
        .Property("targetType", a => (object)a.Self<PlayerAIRequest>().targetType, a => a.Self<PlayerAIRequest>().targetType = a.Int(3))
        .Property("targetX", a => (object)a.Self<PlayerAIRequest>().targetX, a => a.Self<PlayerAIRequest>().targetX = a.Int(3))
        .Property("targetY", a => (object)a.Self<PlayerAIRequest>().targetY, a => a.Self<PlayerAIRequest>().targetY = a.Int(3))
        .Property("data", a => a.Self<PlayerAIRequest>().data, a => a.Self<PlayerAIRequest>().data = a.Value(3))
        .Property("initIndex", a => (object)a.Self<PlayerAIRequest>().initIndex, a => a.Self<PlayerAIRequest>().initIndex = a.Int(3))
        .Property("fromUser", a => (object)a.Self<PlayerAIRequest>().fromUser, a => a.Self<PlayerAIRequest>().fromUser = a.Bool(3))
        .Property("logicPt", a => (object)a.Self<PlayerAIRequest>().logicPt, a => a.Self<PlayerAIRequest>().logicPt = a.StructAt<Vector2>(3))
        .Property("callback_end", a => a.Self<PlayerAIRequest>().callback_end, a => a.Self<PlayerAIRequest>().callback_end = a.Delegate<Action>(3, f => () => f.Invoke()))
        .Property("isClickGround", a => (object)a.Self<PlayerAIRequest>().isClickGround, a => a.Self<PlayerAIRequest>().isClickGround = a.Bool(3))
        .Property("stopDistance", a => (object)a.Self<PlayerAIRequest>().stopDistance, a => a.Self<PlayerAIRequest>().stopDistance = a.Int(3))
        .Property("callback_end_lua", a => a.Self<PlayerAIRequest>().callback_end_lua, a => a.Self<PlayerAIRequest>().callback_end_lua = a.Delegate<Action>(3, f => () => f.Invoke()));

    /// <summary>
    /// Gives scripts the behaviour types by name, with getters only and no constructor. The list is
    /// kept by hand: a type added to PlayerAIType stays invisible to scripts until it has its own
    /// entry here.
    /// </summary>
    private static ScriptClass PlayerAITypeClass() => new ScriptClass("tq.game.ai", "PlayerAIType", typeof(PlayerAIType))
        .StaticProperty("NULL", () => PlayerAIType.NULL)
        .StaticProperty("WALK", () => PlayerAIType.WALK)
        .StaticProperty("ATTACK", () => PlayerAIType.ATTACK)
        .StaticProperty("TALK", () => PlayerAIType.TALK)
        .StaticProperty("AUTO_ATTACK", () => PlayerAIType.AUTO_ATTACK)
        .StaticProperty("TASK", () => PlayerAIType.TASK)
        .StaticProperty("PICK", () => PlayerAIType.PICK)
        .StaticProperty("DOUBLE_SIT", () => PlayerAIType.DOUBLE_SIT)
        .StaticProperty("UP_CART", () => PlayerAIType.UP_CART)
        .StaticProperty("AI_JOYSTICK_WALK", () => PlayerAIType.AI_JOYSTICK_WALK)
        .StaticProperty("CANG_BAO_TU_WALK", () => PlayerAIType.CANG_BAO_TU_WALK)
        .StaticProperty("COLLECT", () => PlayerAIType.COLLECT);

    /// <summary>
    /// The constructor ignores what the script passes, so both fields have to be set afterwards. As
    /// the target is a struct, changing one coordinate means assigning a whole Vector3.
    /// </summary>
    private static ScriptClass WalkAIDataClass() => new ScriptClass("tq.game.ai", "WalkAIData", typeof(WalkAIData))
        .Constructor(_ => new WalkAIData())
        .Property("relative", a => (object)a.Self<WalkAIData>().relative, a => a.Self<WalkAIData>().relative = a.Bool(3))
        .Property("to", a => (object)a.Self<WalkAIData>().to, a => a.Self<WalkAIData>().to = a.StructAt<Vector3>(3));

    /// <summary>
    /// Handlers written for events take an argument list, so onAddUser, onUpdateUser,
    /// onUserDataChange and onChangeAI get the script's single value wrapped in a list of one,
    /// while onUseSkill gets everything from argument 2 on. createPlayerNode, onUserStatusChange
    /// and OnDoAI first test the object's type: a mismatch returns null or does nothing, whereas
    /// onMapDataChange passes on whatever Object gives. CurrentAutoState is cast to int, so scripts
    /// compare it with numbers. UseXRayMat is static in C# but exported as an instance method,
    /// which is why its arguments still start at 2.
    /// </summary>
    private static ScriptClass PlayerControllerClass() => new ScriptClass("tq.game", "PlayerController", typeof(PlayerController))
        .StaticProperty("Instance", () => PlayerController.Instance)
        .StaticVoid("Dispose", _ => PlayerController.Dispose())
        .StaticProperty("TODOSETEXTERNDATA", () => PlayerController.TODOSETEXTERNDATA)
        .Method("createPlayerNode", a => a.Object<ProtoCmd.t_MapUserData>(2) is { } d ? a.Self<PlayerController>().createPlayerNode(d, a.Int(3)) : null)
        .MethodVoid("onAddUser", a => a.Self<PlayerController>().onAddUser([a.Value(2)]))
        .MethodVoid("onUpdateUser", a => a.Self<PlayerController>().onUpdateUser([a.Value(2)]))
        .MethodVoid("onUserDataChange", a => a.Self<PlayerController>().onUserDataChange([a.Value(2)]))
        .MethodVoid("onUserStatusChange", a => { if (a.Object<tq.game.model.PlayerStatus>(2) is { } st) a.Self<PlayerController>().onUserStatusChange(st); })
        .MethodVoid("onResetPos", a => a.Self<PlayerController>().onResetPos(a.StructAt<tq.game.model.IntPoint>(2)))
        .MethodVoid("onMapDataChange", a => a.Self<PlayerController>().onMapDataChange(a.Object<ProtoCmd.t_MapUserDataPos>(2)))
        .Method("shieldStatus", a => (object)a.Self<PlayerController>().shieldStatus(a.Bool(2)))
        .MethodVoid("ImRecordVolume", a => a.Self<PlayerController>().ImRecordVolume(a.Value(2)))
        .MethodVoid("onUseSkill", a => a.Self<PlayerController>().onUseSkill(a.Rest(2)))
        .Property("CurrentAI", a => a.Self<PlayerController>().CurrentAI)
        .Property("last_enter_map_point", a => (object)a.Self<PlayerController>().last_enter_map_point,
            a => a.Self<PlayerController>().last_enter_map_point = a.StructAt<Vector2>(3))
        .MethodVoid("ClearAllGroupList", a => a.Self<PlayerController>().ClearAllGroupList())
        .MethodVoid("RefreshShowingPlayer", a => a.Self<PlayerController>().RefreshShowingPlayer())
        .Method("GetShowingList", a => a.Self<PlayerController>().GetShowingList())
        .Method("GetNearestEnemyID", a => (object)a.Self<PlayerController>().GetNearestEnemyID())
        .MethodVoid("onChangeAI", a => a.Self<PlayerController>().onChangeAI([a.Value(2)]))
        .MethodVoid("OnDoAI", a => { if (a.Object<PlayerAIRequest>(2) is { } r) a.Self<PlayerController>().OnDoAI(r); })
        .Property("CurrentAIData", a => a.Self<PlayerController>().CurrentAIData)
        .Property("isAtking", a => (object)a.Self<PlayerController>().isAtking, a => a.Self<PlayerController>().isAtking = a.Bool(3))
        .Property("isMoveing", a => (object)a.Self<PlayerController>().isMoveing, a => a.Self<PlayerController>().isMoveing = a.Bool(3))
        .Property("JoystickMoving", a => (object)a.Self<PlayerController>().JoystickMoving, a => a.Self<PlayerController>().JoystickMoving = a.Bool(3))
        .Property("JoyStickFingerId", a => (object)a.Self<PlayerController>().JoyStickFingerId, a => a.Self<PlayerController>().JoyStickFingerId = a.Int(3))
        .Property("CurrentAutoState", a => (object)(int)a.Self<PlayerController>().CurrentAutoState)
        .Method("CheckCanClickGround", a => (object)a.Self<PlayerController>().CheckCanClickGround())
        .MethodVoid("onClickUser", a => a.Self<PlayerController>().onClickUser((uint)a.Long(2)))
        .MethodVoid("onClickBoss", a => a.Self<PlayerController>().onClickBoss((uint)a.Long(2)))
        .MethodVoid("onClickResource", a => a.Self<PlayerController>().onClickResource((uint)a.Long(2)))
        .MethodVoid("UseXRayMat", a => PlayerController.UseXRayMat(a.Object<Realm.Engine.Scene.SceneObject>(2), a.Bool(3)))
        .MethodVoid("SetTaskListScrollingFlag", a => a.Self<PlayerController>().SetTaskListScrollingFlag(a.Bool(2)))
        .Method("GetTaskListScrollingFlag", a => (object)a.Self<PlayerController>().GetTaskListScrollingFlag())
        .Method("GetCameraPattern", a => (object)a.Self<PlayerController>().GetCameraPattern())
        .MethodVoid("SetCameraPattern", a => a.Self<PlayerController>().SetCameraPattern(a.Int(2)));
}
