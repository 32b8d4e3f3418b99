/*
 * Binds the game scene, its camera-effect enum, the path finder with its steps and step lists, and
 * the node loader to the script export table. Register builds the ScriptClass descriptions and
 * adds them once per process. Each binding is a lambda that reads its arguments from LuaArgs,
 * calls the C# member and hands back the result. The object itself takes slot 1, so a method's own
 * arguments start at 2 and a property setter finds the new value at 3. The small helpers (Id,
 * Required, Row, Step, Index) convert and check arguments for many bindings.
 */
using System.Numerics;
using ScriptHost;
using tq.game.model;

namespace tq.game;

/// <summary>What the scripts see of the scene: the scene root, the path finder and the path points.</summary>
public static class SceneExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Safe to call on every boot: the first call fills the table, and later ones return at the
    /// flag, which nothing sets back to false. A new export class needs its own Add line here,
    /// since building a ScriptClass does not by itself put it in the table.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(GameSceneClass());
        // Exported under the full name of GameScene, so the enum belongs to that class.
        // StartCameraEffect reads its effect as an int and casts it to this enum, so scripts hand
        // the values over as numbers.
        ScriptExports.Add(ScriptClass.Enum<GameScene.CameraEffectType>("tq.game.GameScene", "CameraEffectType"));
        ScriptExports.Add(AStarPathFinderClass());
        ScriptExports.Add(WalkStepClass());
        // AStarPathFinder.find and floyd hand scripts a List<WalkStep>; this class supplies the
        // members for reading and editing it, and WalkStepClass those of the single steps.
        ScriptExports.Add(WalkStepListClass());
        ScriptExports.Add(GameNodeLoaderClass());
    }

    /// <summary>
    /// Each Doc describes the entry just before it, so the two must move together. A cast to object
    /// marks a plain result for the binding to push; a LuaCsFunction, as in getBossDic, pushes its
    /// results itself and returns their number, so an int result left uncast could be taken for
    /// such a count. Members using Required raise an error on nil, while onUserDataChange,
    /// onBossDataChange and showSelectTarget skip the call. getUserCount and getBossCount read the
    /// same values as getUserCnt and getBossCnt. The getNewTarget pair does not read slot 2 and
    /// passes a default in its place.
    /// </summary>
    private static ScriptClass GameSceneClass() => new ScriptClass("tq.game", "GameScene", typeof(GameScene))
        .StaticProperty("Instance", () => GameScene.Instance)
        .StaticVoid("DisposeClass", _ => GameScene.DisposeClass())
        .Property("pathFinder", a => a.Self<GameScene>().pathFinder)
        .Property("terrainMan", a => a.Self<GameScene>().terrainMan)
        .Property("url", a => a.Self<GameScene>().url, a => a.Self<GameScene>().url = a.String(3) ?? "")
        .MethodVoid("ClearDynamicStopInfo", a => a.Self<GameScene>().ClearDynamicStopInfo())
        .MethodVoid("OnSwitchSceneEnded", a => a.Self<GameScene>().OnSwitchSceneEnded())
        .Method("GetChangeModelId", a => a.Self<GameScene>().GetChangeModelId((uint)a.Number(2)))
        .MethodVoid("RemoveChangeModelId", a => a.Self<GameScene>().RemoveChangeModelId((uint)a.Number(2)))
        .Method("FindPath", _ => (object)false)
        .Doc("always false")
        .Method("getMainUserPos", a => (object)a.Self<GameScene>().getMainUserPos())
        .Method("getMainUserPosVec3", a => (object)a.Self<GameScene>().getMainUserPosVec3())
        .Method("getMainUserLogicPos", a => (object)a.Self<GameScene>().getMainUserLogicPos())
        .MethodVoid("resetMainPlayerPos", a => a.Self<GameScene>().resetMainPlayerPos(a.StructAt<Vector3>(2)))
        .MethodVoid("onUserMove", a => a.Self<GameScene>().onUserMove((uint)a.Number(2), a.Object<MoveData>(3)!))
        .MethodVoid("onRolePlayerMove", a => a.Self<GameScene>().onRolePlayerMove(a.Object<MoveData>(2)!))
        .Method("getUserCount", a => (object)a.Self<GameScene>().getUserCnt())
        .Doc("the number of players in the scene")
        .Method("getBossCount", a => (object)a.Self<GameScene>().getBossCnt())
        .Doc("the number of monsters and NPCs in the scene")
        .Method("GetIsEnemyByPk", a => (object)a.Self<GameScene>().GetIsEnemyByPk(a.Number(2)))
        .Method("CheckHasNewPKServerZone", a => (object)a.Self<GameScene>().CheckHasNewPKServerZone())
        .Method("getNextTarget", a => a.Self<GameScene>().getNextTarget(DataRepository.Instance))
        .Method("GetSelectrangeDis", a => (object)a.Self<GameScene>().GetSelectrangeDis())
        .Method("GetBossAtkedColorNum", a => (object)a.Self<GameScene>().GetBossAtkedColorNum())
        .Method("getNewTarget_Boss", a => (object)a.Self<GameScene>().getNewTarget_Boss(default, a.Bool(3), ai.PlayerAIRequest.From(a.Value(4)), a.Number(5)))
        .Method("getNewTarget_Player", a => (object)a.Self<GameScene>().getNewTarget_Player(default, a.Bool(3), ai.PlayerAIRequest.From(a.Value(4)), a.Number(5)))
        .MethodVoid("ShowTile", a => a.Self<GameScene>().ShowTile(a.Bool(2)))
        .MethodVoid("RefreshHeadLight", a => a.Self<GameScene>().RefreshHeadLight())
        .MethodVoid("ShowHeadLight", a => a.Self<GameScene>().ShowHeadLight(a.Float(2), a.Float(3), a.Float(4), a.String(5) ?? ""))
        .MethodVoid("HideHeadLight", a => a.Self<GameScene>().HideHeadLight())
        .MethodVoid("DestroyAllCamEffect", a => a.Self<GameScene>().DestroyAllCamEffect())
        .MethodVoid("StartCameraEffect", a => a.Self<GameScene>().StartCameraEffect((GameScene.CameraEffectType)a.Int(2), a.String(3) ?? "", a.Number(4)))
        .Property("CameraC", a => a.Self<GameScene>().CameraC)
        .Property("photographCamera", a => a.Self<GameScene>().photographCamera)
        .Method("GetDoorParent", a => a.Self<GameScene>().GetDoorParent())
        .MethodVoid("SetCameraColor", a => a.Self<GameScene>().SetCameraColor(a.Object<Realm.Engine.Scene.SceneObject>(2), (uint)a.Number(3)))
        .MethodVoid("StaticMeshFun", a => a.Self<GameScene>().StaticMeshFun())
        .MethodVoid("Test", a => a.Self<GameScene>().Test())
        .MethodVoid("Dispose", a => a.Self<GameScene>().Dispose())
        .Static("GetGameLife", _ => (object)GameScene.GetGameLife())
        .Doc("the game-life state last announced: 0 ready, 1 login, 2 role choice, 3 playing, 4 reconnecting")
        .MethodVoid("Init", a => a.Self<GameScene>().Init())
        .Doc("does nothing")
        .MethodVoid("onReady", a => a.Self<GameScene>().onReady(a.Rest(2)))
        .Doc("does nothing")
        .MethodVoid("OnSwitchSceneEndSameModel", a => a.Self<GameScene>().OnSwitchSceneEndSameModel())
        .Doc("marks the map's scene loaded and applies its camera settings, leaving layers and grid alone")
        .MethodVoid("TestLoadScene", a => a.Self<GameScene>().TestLoadScene(a.Text(2)))
        .Doc("TestLoadScene(sceneId): loads a story scene on top of the map's")
        // adding actors (the actor, its position; a static model also its height offset)
        .MethodVoid("onAddUserNode", a => a.Self<GameScene>().onAddUserNode(Required<tq.scene.view.Player>(a, 2), a.StructAt<Vector3>(3)))
        .Doc("onAddUserNode(player, pos): registers a player; the own player also becomes the camera's target")
        .MethodVoid("addNpcNode2", a => a.Self<GameScene>().addNpcNode2(Required<tq.scene.view.Npc>(a, 2), a.StructAt<Vector3>(3)))
        .Doc("addNpcNode2(npc, pos): registers an NPC")
        .MethodVoid("addBossNode2", a => a.Self<GameScene>().addBossNode2(Required<tq.scene.view.Role>(a, 2), a.StructAt<Vector3>(3)))
        .Doc("addBossNode2(monster, pos): registers a monster")
        .MethodVoid("addResModel", a => a.Self<GameScene>().addResModel(Required<tq.scene.view.Role>(a, 2), a.StructAt<Vector3>(3), a.Count >= 4 ? a.Int(4) : 0))
        .Doc("addResModel(model, pos, yoffset): registers a static model")
        .MethodVoid("AddPlayerOnly", a => a.Self<GameScene>().AddPlayerOnly(Required<tq.scene.view.Player>(a, 2)))
        .Doc("AddPlayerOnly(player): registers a player without placing it")
        .MethodVoid("addResourceNode", a => a.Self<GameScene>().addResourceNode(a.Object<tq.view.ResourceNode>(2)!, a.Float(3), a.Float(4)))
        .Doc("does nothing")
        // changes, moves, hits and removals by temp id
        .MethodVoid("onMainDataChange", a => a.Self<GameScene>().onMainDataChange(a.Rest(2)))
        .Doc("onMainDataChange(data): the main player's onDataChange(data)")
        .MethodVoid("onUserDataChange", a => { if (a.Object<PlayerData>(2) is { } d) a.Self<GameScene>().onUserDataChange(d); })
        .Doc("onUserDataChange(playerData): the onDataChange of the player the data's map record names")
        .MethodVoid("onBossDataChange", a => { if (a.Object<BossStatus>(3) is { } b) a.Self<GameScene>().onBossDataChange(Id(a, 2), b); })
        .Doc("onBossDataChange(id, status): the monster's onDataChange(status)")
        .MethodVoid("onBossMove", a => a.Self<GameScene>().onBossMove(Id(a, 2), Required<MoveData>(a, 3), a.Bool(4)))
        .Doc("onBossMove(id, moveData, backoff): hands a monster its move")
        .MethodVoid("onUserFlashMove", a => a.Self<GameScene>().onUserFlashMove(Id(a, 2), Required<MoveData>(a, 3)))
        .Doc("onUserFlashMove(id, moveData): moves a player at once")
        .MethodVoid("onBossHit", a => a.Self<GameScene>().onBossHit(Id(a, 2), a.Object<tq.anim.AnimNode>(3)))
        .Doc("onBossHit(id, node): the monster's showHit(node)")
        .MethodVoid("onUserHit", a => a.Self<GameScene>().onUserHit(Id(a, 2), a.Object<tq.anim.AnimNode>(3)))
        .Doc("onUserHit(id, node): the player's showHit(node); the main player's id hits the main player")
        .MethodVoid("onUserDeath", a => a.Self<GameScene>().onUserDeath(Id(a, 2)))
        .Doc("onUserDeath(id): the player is dead")
        .MethodVoid("onMainPlayerDie", a => a.Self<GameScene>().onMainPlayerDie())
        .Doc("the main player is dead")
        .MethodVoid("onMainPlayerRelive", a => a.Self<GameScene>().onMainPlayerRelive())
        .Doc("the main player lives again")
        .MethodVoid("onMainPlayerTextTween", a => a.Self<GameScene>().onMainPlayerTextTween(a.String(2) ?? "", a.Count >= 3 ? a.Int(3) : 0))
        .Doc("does nothing")
        .MethodVoid("onUserRemove", a => a.Self<GameScene>().onUserRemove(Id(a, 2)))
        .Doc("onUserRemove(id): takes the player off the map")
        .MethodVoid("onBossRemove", a => a.Self<GameScene>().onBossRemove(Id(a, 2)))
        .Doc("onBossRemove(id): takes the monster off the map, or holds it back while time is scaled")
        .MethodVoid("CleanAllBoss", a => a.Self<GameScene>().CleanAllBoss())
        .Doc("takes every monster off the map")
        .MethodVoid("updateShowOpt", a => a.Self<GameScene>().updateShowOpt((uint)a.Long(2), a.ArrayOf<bool>(3) ?? []))
        .Doc("updateShowOpt(opt, flags): the registry's display option")
        // finding actors
        .Method("getBoss", a => a.Self<GameScene>().getBoss(Id(a, 2)))
        .Doc("getBoss(id): the monster of that temp id, or nil")
        .Method("getBossDic", (LuaCsFunction)(a => PushById(a, a.Self<GameScene>().getBossDic())))
        .Doc("a table of temp id to monster, or nil before the first map")
        .Method("getBossPos", a => (object)a.Self<GameScene>().getBossPos(Id(a, 2)))
        .Doc("getBossPos(id): the monster's ground point (x and z), or zero")
        .Method("getBossPosVec3", a => (object)a.Self<GameScene>().getBossPosVec3(Id(a, 2)))
        .Doc("getBossPosVec3(id): the monster's position, or zero")
        .Method("getUserPos", a => (object)a.Self<GameScene>().getUserPos(Id(a, 2)))
        .Doc("getUserPos(id): the player's ground point (x and z), or zero")
        .Method("getUserPosVec3", a => (object)a.Self<GameScene>().getUserPosVec3(Id(a, 2)))
        .Doc("getUserPosVec3(id): the player's position, or zero")
        .Method("getMainPlayer", a => a.Self<GameScene>().getMainPlayer())
        .Doc("the main player, or nil")
        .Method("getPlayer", a => a.Self<GameScene>().getPlayer(Id(a, 2)))
        .Doc("getPlayer(id): the player of that temp id, or nil")
        .Method("getNpc2", a => a.Self<GameScene>().getNpc2(Id(a, 2)))
        .Doc("getNpc2(id): the NPC of that temp id, or nil")
        .Method("GetNpcByNpcId", a => a.Self<GameScene>().GetNpcByNpcId(a.Int(2)))
        .Doc("GetNpcByNpcId(npcId): the NPC of that configuration id, or nil")
        .Method("getUserCnt", a => (object)a.Self<GameScene>().getUserCnt())
        .Doc("the number of players in the scene, 0 before the first map")
        .Method("getBossCnt", a => (object)a.Self<GameScene>().getBossCnt())
        .Doc("the number of monsters in the scene, 0 before the first map")
        // the layers
        .MethodVoid("changeOffset", a => a.Self<GameScene>().changeOffset(a.Float(2), a.Float(3)))
        .Doc("changeOffset(x, y): shifts the root layer by (x, y) and the sub-map layer against it")
        .MethodVoid("toggleMoveNodeLayer", a => a.Self<GameScene>().toggleMoveNodeLayer(a.Bool(2)))
        .Doc("toggleMoveNodeLayer(show): shows or hides the effect and skill layers")
        .MethodVoid("addSceenAnimNode", a => a.Self<GameScene>().addSceenAnimNode(Required<tq.view.GameNode>(a, 2)))
        .Doc("addSceenAnimNode(node): adds a node to the scene-animation layer, showing the layer")
        .MethodVoid("removeSceneAnimNode", a => a.Self<GameScene>().removeSceneAnimNode(Required<tq.view.GameNode>(a, 2)))
        .Doc("removeSceneAnimNode(node): takes a node off the scene-animation layer")
        .MethodVoid("clearSceneAnimNodes", a => a.Self<GameScene>().clearSceneAnimNodes())
        .Doc("hides and disposes the scene-animation layer")
        .MethodVoid("addSkill", a => a.Self<GameScene>().addSkill(Required<tq.display.GameSprite>(a, 2)))
        .Doc("addSkill(sprite): adds a sprite to the skill layer")
        .MethodVoid("removeSkill", a => a.Self<GameScene>().removeSkill(Required<tq.display.GameSprite>(a, 2)))
        .Doc("removeSkill(sprite): takes a sprite off the skill layer")
        .MethodVoid("addEffectNode", a => a.Self<GameScene>().addEffectNode(Required<tq.display.GameSprite>(a, 2)))
        .Doc("addEffectNode(sprite): adds a sprite to the effect layer")
        .MethodVoid("removeEffectNode", a => a.Self<GameScene>().removeEffectNode(Required<tq.display.GameSprite>(a, 2)))
        .Doc("removeEffectNode(sprite): takes a sprite off the effect layer")
        .MethodVoid("stopFog", a => a.Self<GameScene>().stopFog())
        .MethodVoid("addClickFlag", a => a.Self<GameScene>().addClickFlag(a.StructAt<Vector2>(2)))
        .Doc("does nothing")
        .MethodVoid("pauseSceneEffect", a => a.Self<GameScene>().pauseSceneEffect())
        .Doc("does nothing")
        .MethodVoid("resumeSceneEffect", a => a.Self<GameScene>().resumeSceneEffect())
        .Doc("does nothing")
        .MethodVoid("stopSceneEffect", a => a.Self<GameScene>().stopSceneEffect(a.String(2) ?? ""))
        .Doc("does nothing")
        .MethodVoid("showSelectTarget", a => { if (a.Object<TargetSelection>(2) is { } t) a.Self<GameScene>().showSelectTarget(t); })
        .Doc("showSelectTarget(selection): raises set_select_attack_target with it on the next pump");

    /// <summary>
    /// Reads a temp id through a 64-bit integer, so the whole uint range arrives intact, up to
    /// 4294967295. In C#'s default unchecked context a value outside that range keeps its low 32
    /// bits: 4294967297 becomes 1. No id is refused here; an unknown one is left to the member that
    /// looks it up.
    /// </summary>
    private static uint Id(LuaArgs a, int i) => (uint)a.Long(i);


    /// <summary>An object argument the member cannot do without: nil is an error naming the argument.</summary>
    private static T Required<T>(LuaArgs a, int i) where T : class => a.Object<T>(i) ?? throw new LuaArgumentException($"argument #{i}: {typeof(T).Name} expected, got nil");

    /// <summary>A table of temp id to actor, as scripts walk it with pairs; nil for none.</summary>
    private static int PushById<T>(LuaArgs a, IReadOnlyDictionary<uint, T>? actors)
    {
        // No dictionary and an empty one are told apart: the first gives nil, the second an empty
        // table. A script therefore has to test for nil before it walks the result with pairs.
        if (actors is null)
        {
            a.L.PushNil();
            return 1;
        }
        // Asks for no array slots and one hash slot per actor, because the keys are sparse ids and
        // not a sequence from 1. The length operator is thus no guide to the number of entries.
        // The table is a copy made for this call: adding or removing entries in it does not touch
        // the C# dictionary, though the actors in it are the live objects.
        a.L.CreateTable(0, actors.Count);
        foreach (var (id, actor) in actors)
        {
            // The key goes on the stack before the value, as RawSet expects. A uint widens to a
            // Lua integer without loss, so the key equals the id that scripts pass to getBoss.
            a.L.PushInteger(id);
            a.Push(actor);
            // With key and value on top, the new table lies third from the top, hence -3. RawSet
            // pops both, so each round ends with the table on top again and the stack does not
            // grow with the number of actors.
            a.L.RawSet(-3);
        }
        // One result, the table left on top of the stack; the nil branch above also counts as one.
        return 1;
    }

    /// <summary>
    /// The loader the script called the method on, shortened because almost every binding below
    /// needs it.
    /// </summary>
    private static tq.view.GameNodeLoader L(LuaArgs a) => a.Self<tq.view.GameNodeLoader>();

    /// <summary>
    /// A configuration row that must be present: nil ends the call with an error naming the slot,
    /// before the loader is reached. Optional objects, such as the pet data of createPet, are read
    /// with Object instead and may arrive as null.
    /// </summary>
    private static Config2.NpcConfig Row(LuaArgs a, int i) => Required<Config2.NpcConfig>(a, i);

    /// <summary>
    /// The map record of a player, required in the same way. createPlayer and getModelId test for
    /// model data first, because such an argument is not a record and does not belong here.
    /// </summary>
    private static ProtoCmd.t_MapUserData UserRecord(LuaArgs a, int i) => Required<ProtoCmd.t_MapUserData>(a, i);

    /// <summary>
    /// Several C# overloads share one script name here, and the lambda picks among them by argument
    /// count and Lua type. Count includes the loader in slot 1: createBoss(row, id) gives 3 and
    /// createBoss(row, id, true) gives 4, which selects the overload with the show flag. createNpc
    /// decides by type instead, since both its forms have three arguments: userdata in slot 2 means
    /// a configuration row, anything else is read as a model id string. When adding a form, check
    /// that its count and types do not already match an earlier test.
    /// </summary>
    private static ScriptClass GameNodeLoaderClass() => new ScriptClass("tq.view", "GameNodeLoader", typeof(tq.view.GameNodeLoader))
        .StaticProperty("instance", () => tq.view.GameNodeLoader.instance)
        .StaticProperty("fxManager", () => tq.view.GameNodeLoader.fxManager, a => tq.view.GameNodeLoader.fxManager = a.Object<tq.manager.TestFxManager>(3))
        .Doc("the effect manager of skill previews, made on first read; setting nil clears the current one")
        .StaticVoid("Dispose", _ => tq.view.GameNodeLoader.Dispose())
        .Property("wingID", a => (object)L(a).wingID, a => L(a).wingID = a.Int(3))
        .Property("LoadDengLuEffectFinish", a => (object)L(a).LoadDengLuEffectFinish)
        .MethodVoid("Clear", a => L(a).Clear())
        .Method("GetGoPool", a => L(a).GetGoPool())
        .MethodVoid("PlayOpenTheDoor", a => L(a).PlayOpenTheDoor())
        .MethodVoid("afterLoadBossModel", a => L(a).afterLoadBossModel(a.Object<tq.scene.view.Boss>(2)!))
        // players: (), (record), (record, state bytes), (record, hide state), (record, state, hide state), (model data)
        .Method("createPlayer", a =>
        {
            // A call with no argument and one with an explicit nil both make the bare player. This
            // has to precede the record check, which would raise an error on nil.
            if (a.Count < 2 || a.IsNil(2)) return L(a).createPlayer();
            // Model data is recognised by its interface, ahead of UserRecord, which accepts
            // nothing but a map record. Any arguments after the model data are not read.
            if (a.Object<object>(2) is tq.scene.view.IPlayerModelData2 model) return L(a).createPlayer(model);
            var data = UserRecord(a, 2);
            // The full form: loader, record, state bytes and hide state make a count of 4. It is
            // tested before the three-slot forms, so in this form slot 3 is read as bytes whatever
            // its Lua type.
            if (a.Count >= 4) return L(a).createPlayer(data, a.Bytes(3), a.Int(4));
            // Two forms have a count of 3 and differ only in the type of the last argument.
            // createPlayer(record, 2) takes 2 as the hide state, while createPlayer(record, "2")
            // falls through to the next line and is read as state bytes, because TypeAt reports
            // the actual Lua type and a string of digits is still a string.
            if (a.Count >= 3 && a.TypeAt(3) == KeraLua.LuaType.Number) return L(a).createPlayer(data, a.Int(3));
            // What remains is a record with state bytes (count 3) or a record alone (count 2).
            return a.Count >= 3 ? L(a).createPlayer(data, a.Bytes(3)) : L(a).createPlayer(data);
        })
        .Doc("createPlayer([record [, state] [, hidestate]] or (modelData)): a new player actor")
        .Method("createBossPlayer", a => L(a).createBossPlayer(UserRecord(a, 2), a.Bytes(3), a.Count >= 4 ? a.Int(4) : 0))
        .Method("createPlayerModel", a => L(a).createPlayerModel(UserRecord(a, 2)))
        .Doc("createPlayerModel(record): a player actor with the record's temp id and nothing else")
        .Method("createRenderPlayer", a => a.Count >= 2 && a.Object<tq.scene.view.IPlayerModelData2>(2) is { } model
            ? L(a).createRenderPlayer(model) : L(a).createRenderPlayer())
        .Doc("createRenderPlayer([modelData]): a player for interface model views")
        // NPCs: (row, id, type) or (model id, id, type)
        .Method("createNpc", a => a.TypeAt(2) == KeraLua.LuaType.UserData
            ? L(a).createNpc(Row(a, 2), (uint)a.Number(3), a.Int(4))
            : L(a).createNpc(a.String(2) ?? "", (uint)a.Number(3), a.Int(4)))
        .Method("createBoss", a => a.Count >= 4
            ? L(a).createBoss(Row(a, 2), (uint)a.Number(3), a.Bool(4))
            : L(a).createBoss(Row(a, 2), (uint)a.Number(3)))
        .Doc("createBoss(row, id [, show]): a monster; with show, its model waits for its first show")
        .Method("createPet", a => L(a).createPet(Row(a, 2), a.Object<ProtoCmd.t_MapPetData>(3), (uint)a.Number(4), a.Bool(5)))
        .Doc("createPet(row, petData, id, show): a pet, made as a monster marked pet")
        .MethodVoid("updatePet", a => L(a).updatePet(a.Object<tq.scene.view.Boss>(2), Row(a, 3), a.Object<ProtoCmd.t_MapPetData>(4), (uint)a.Number(5)))
        .Doc("updatePet(pet, row, petData, id): the pet's waiting body, loaded at once when it shows")
        .Method("createRenderModel", a => L(a).createRenderModel(a.String(2) ?? "", (uint)a.Number(3), a.Int(4)))
        // static models: (model id, id, type), (path, model id) or (row, pet data)
        .Method("createResModel", a =>
        {
            // The row form is settled by type before any counting, since createResModel(row,
            // petData) has the same count of 3 as createResModel(path, modelId). The pet data may
            // be nil and is then passed on as null.
            if (a.TypeAt(2) == KeraLua.LuaType.UserData) return L(a).createResModel(Row(a, 2), a.Object<ProtoCmd.t_PetData>(3));
            // Three script arguments and the loader make 4: model id, actor id and type. The id
            // goes through a double, which holds every uint exactly.
            if (a.Count >= 4) return L(a).createResModel(a.String(2) ?? "", (uint)a.Number(3), a.Int(4));
            // With fewer arguments the first string is a path and the second the model id, so slot
            // 2 changes its meaning with the count: createResModel("a", 7, 1) reads "a" as a model
            // id, createResModel("a", "b") reads it as a path. A missing string becomes an empty
            // one.
            return L(a).createResModel(a.String(2) ?? "", a.String(3) ?? "");
        })
        .Doc("createResModel(modelId, id, type), (path, modelId) or (row, petData): a static model loading its body")
        // the mount of a map player (record, double-ride state) or of a model view (model data): model id, riding type
        .Method("getModelId", (LuaCsFunction)(a =>
        {
            // Declared ahead of the branches because either overload fills both through out
            // parameters, and the pushes below are shared.
            string modelId;
            byte riderType;
            // Model data goes to the overload without a ride state. Anything else has to be a map
            // record, and an omitted double-ride state counts as 0.
            if (a.Object<object>(2) is tq.scene.view.IPlayerModelData view) L(a).getModelId(view, out modelId, out riderType);
            else L(a).getModelId(UserRecord(a, 2), a.Count >= 3 ? a.Int(3) : 0, out modelId, out riderType);
            // Lua receives results in the order they are pushed, so the model id comes first and
            // the riding type second, as in: local id, riding = loader:getModelId(record, 0).
            // Swapping the two pushes would swap them for every script.
            a.L.PushString(modelId);
            a.L.PushInteger(riderType);
            // The number of values just pushed, not a result. With 1 here Lua would keep only the
            // topmost value, the riding type, and the script would take it for the model id.
            return 2;
        }))
        .Doc("getModelId(record, doubleRideState) or (modelData): the mount's model id and riding type (two results)")
        .MethodVoid("LoadHead", a => L(a).LoadHead())
        .Doc("does nothing")
        .MethodVoid("LoadShadow", a => L(a).LoadShadow())
        .Doc("does nothing")
        .MethodVoid("loadDropitem", a => L(a).loadDropitem())
        .Doc("does nothing")
        .MethodVoid("loadEffect", a => L(a).loadEffect())
        .Doc("does nothing")
        .MethodVoid("loadModel", a => L(a).loadModel())
        .Doc("does nothing")
        .MethodVoid("EffectDespawn", a => L(a).EffectDespawn())
        .Doc("does nothing")
        .MethodVoid("PoolDespawn", a => L(a).PoolDespawn())
        .Doc("does nothing")
        .MethodVoid("PoolTitleDespawn", a => L(a).PoolTitleDespawn())
        .Doc("does nothing")
        .MethodVoid("PoolShadowPoolDespawn", a => L(a).PoolShadowPoolDespawn())
        .Doc("does nothing")
        .MethodVoid("UIPoolDespawn", a => L(a).UIPoolDespawn())
        .Doc("does nothing")
        .MethodVoid("OnLoadScequenceModel", a => L(a).OnLoadScequenceModel())
        .Doc("does nothing")
        .Method("UILoadPool", a => L(a).UILoadPool(null, null))
        .Doc("nil: there is no interface pool here");

    /// <summary>
    /// Scripts can construct a finder of their own besides the one GameScene offers as pathFinder.
    /// Optional arguments at the end are read only when Count reaches their slot: hasBarriar has
    /// four coordinates and a level in slots 2 to 6, so a point list counts from 7 on, and find
    /// takes its midData from slot 8. The path comes from find, which returns a list; FindPath,
    /// whose path object is refilled by the next search, is not bound. BindHelper refuses nil,
    /// while UnbindHelper ignores it. count can be written, but version, origin and size are
    /// read-only.
    /// </summary>
    private static ScriptClass AStarPathFinderClass() => new ScriptClass("tq.game", "AStarPathFinder", typeof(AStarPathFinder))
        .Constructor(_ => new AStarPathFinder())
        .MethodVoid("ClearDynamicStopInfo", a => a.Self<AStarPathFinder>().ClearDynamicStopInfo())
        .MethodVoid("BindHelper", a => a.Self<AStarPathFinder>().BindHelper(a.Object<IPathFinderHelper>(2) ?? throw new LuaArgumentException("argument #2: path finder helper expected, got nil")))
        .Doc("BindHelper(helper): a hook whose nodes and walk levels win over the grid's")
        .MethodVoid("UnbindHelper", a => { if (a.Object<IPathFinderHelper>(2) is { } h) a.Self<AStarPathFinder>().UnbindHelper(h); })
        .Doc("UnbindHelper(helper): drops the hook when it is the bound one")
        .Method("fillData", a => (object)a.Self<AStarPathFinder>().fillData(a.Object<tq.util.ByteArray>(2)))
        .Method("GetIsIndynamicStop", a => (object)a.Self<AStarPathFinder>().GetIsIndynamicStop(a.Int(2), a.Int(3)))
        .Method("getWalkLevel", a => (object)a.Self<AStarPathFinder>().getWalkLevel(a.Int(2), a.Int(3)))
        .Method("getStatus", a => (object)a.Self<AStarPathFinder>().getStatus(a.Int(2), a.Int(3)))
        .MethodVoid("ChangeGridInfo", a => a.Self<AStarPathFinder>().ChangeGridInfo(a.Int(2), a.Int(3), a.Bool(4)))
        .Method("findByDir", a => (object)a.Self<AStarPathFinder>().findByDir(a.Int(2), a.Int(3), a.StructAt<Vector2>(4), a.Int(5), a.Int(6), a.Int(7)))
        .Method("find", a => a.Self<AStarPathFinder>().find(a.Int(2), a.Int(3), a.Int(4), a.Int(5), a.Int(6), a.Bool(7),
            a.Count >= 8 ? a.Object<Dictionary<string, List<WalkStep>>>(8) : null))
        .Method("isTransparent", a => (object)a.Self<AStarPathFinder>().isTransparent(a.Int(2), a.Int(3)))
        .Method("hasBarriarPixel", a => (object)a.Self<AStarPathFinder>().hasBarriarPixel(a.Int(2), a.Int(3), a.Int(4), a.Int(5), a.Int(6),
            a.Count >= 7 ? a.Object<List<IntPoint>>(7) : null))
        .Method("hasBarriarPixel2", a => (object)a.Self<AStarPathFinder>().hasBarriarPixel2(a.Int(2), a.Int(3), a.Int(4), a.Int(5), a.Int(6),
            a.Count >= 7 ? a.Object<List<IntPoint>>(7) : null))
        .Method("hasBarriar", a => (object)a.Self<AStarPathFinder>().hasBarriar(a.Int(2), a.Int(3), a.Int(4), a.Int(5), a.Int(6),
            a.Count >= 7 ? a.Object<List<IntPoint>>(7) : null))
        .Method("floyd", a => a.Self<AStarPathFinder>().floyd(a.Object<List<WalkStep>>(2)!, a.Int(3), a.Count >= 4 ? a.Object<Dictionary<string, List<WalkStep>>>(4) : null))
        .Method("getClosestAvailPoint", a => (object)a.Self<AStarPathFinder>().getClosestAvailPoint(a.StructAt<IntPoint>(2), a.Int(3), a.Int(4), a.Int(5), a.Int(6), a.Int(7), a.Bool(8)))
        .Method("canWalk", a => (object)a.Self<AStarPathFinder>().canWalk(a.Int(2), a.Int(3), a.Int(4)))
        .Method("GetTestMesh", a => a.Self<AStarPathFinder>().GetTestMesh())
        .MethodVoid("build_mesh_i_j", a => a.Self<AStarPathFinder>().build_mesh_i_j(a.Int(2), a.Int(3)))
        .Property("count", a => (object)a.Self<AStarPathFinder>().count, a => a.Self<AStarPathFinder>().count = a.Int(3))
        .Property("version", a => (object)a.Self<AStarPathFinder>().version)
        .Property("origin_x", a => (object)a.Self<AStarPathFinder>().origin_x)
        .Property("origin_z", a => (object)a.Self<AStarPathFinder>().origin_z)
        .Property("mapWidth", a => (object)a.Self<AStarPathFinder>().mapWidth)
        .Property("mapHeight", a => (object)a.Self<AStarPathFinder>().mapHeight);

    /// <summary>
    /// A step that must be present, so set_Item, Add and Insert cannot put null into a path list.
    /// Remove and Contains use it too and then compare by reference, because WalkStep does not
    /// override Equals: a second step with the same cell, direction and mark is not found.
    /// </summary>
    private static WalkStep Step(LuaArgs a, int i) => Required<WalkStep>(a, i);

    // indices are 0-based, as the finder's lists are on the C# side; one out of range is an error naming it
    private static int Index(LuaArgs a, int i, int count, bool end = false)
    {
        // The index is an ordinary script argument, so i is its stack slot: get_Item(0) has its
        // index in slot 2, and an error calls it argument #2.
        var k = a.Int(i);
        // Checked before the list is touched, so a script gets an argument error with the
        // permitted range. In a list of 3, get_Item(3) fails with the range 0..2, while Insert,
        // which passes end, accepts 3 to append and refuses 4 with the range 0..3. An empty list
        // has no valid index for get_Item, but Insert still accepts 0.
        if (k < 0 || k > count || (k == count && !end)) throw new LuaArgumentException($"argument #{i}: index {k} outside 0..{(end ? count : count - 1)}");
        return k;
    }

    /// <summary>
    /// The found paths as scripts walk them: a list of steps, the destination first. It stands in the global table,
    /// not under "System": no CLR namespace is ever visible to a script.
    /// </summary>
    private static ScriptClass WalkStepListClass() => new ScriptClass("", "List_tq_game_model_WalkStep", typeof(List<WalkStep>))
        { Summary = "A list of path steps, as the path finder hands them out: the destination first, indices from 0." }
        .Constructor(_ => new List<WalkStep>())
        .IntegerProperty("Count", a => a.Self<List<WalkStep>>().Count)
        .Doc("the number of steps")
        .Method("get_Item", a => { var l = a.Self<List<WalkStep>>(); return l[Index(a, 2, l.Count)]; })
        .Doc("get_Item(i): the step at 0-based index i")
        .MethodVoid("set_Item", a => { var l = a.Self<List<WalkStep>>(); l[Index(a, 2, l.Count)] = Step(a, 3); })
        .Doc("set_Item(i, step): replaces the step at 0-based index i")
        .MethodVoid("Add", a => a.Self<List<WalkStep>>().Add(Step(a, 2)))
        .Doc("Add(step): appends a step")
        .MethodVoid("Insert", a => { var l = a.Self<List<WalkStep>>(); l.Insert(Index(a, 2, l.Count, end: true), Step(a, 3)); })
        .Doc("Insert(i, step): puts a step before 0-based index i (i = Count appends)")
        .MethodVoid("RemoveAt", a => { var l = a.Self<List<WalkStep>>(); l.RemoveAt(Index(a, 2, l.Count)); })
        .Doc("RemoveAt(i): removes the step at 0-based index i")
        .Method("Remove", a => (object)a.Self<List<WalkStep>>().Remove(Step(a, 2)))
        .Doc("Remove(step): removes that step object; whether it was there")
        .Method("Contains", a => (object)a.Self<List<WalkStep>>().Contains(Step(a, 2)))
        .Doc("Contains(step): whether that step object is in the list")
        .MethodVoid("Clear", a => a.Self<List<WalkStep>>().Clear())
        .Doc("removes every step")
        .MethodVoid("Reverse", a => a.Self<List<WalkStep>>().Reverse())
        .Doc("turns the order of the steps around")
        .Method("ToArray", a => a.Self<List<WalkStep>>().ToArray<object?>())
        .Doc("the steps as a Lua array (1-based), a copy");

    /// <summary>
    /// A step is a shared object: changing one fetched with get_Item changes the path that holds
    /// it. Its pt is a struct and is boxed on reading, so a script gets a copy of the point; to
    /// move the step it has to assign a whole point to pt, not alter a coordinate of the one it
    /// read. The setters take their value from slot 3. dir and transparent are plain stored fields,
    /// so assigning a new pt recomputes neither of them.
    /// </summary>
    private static ScriptClass WalkStepClass() => new ScriptClass("tq.game.model", "WalkStep", typeof(WalkStep))
        .Constructor(_ => new WalkStep())
        .Method("ToString", a => a.Self<WalkStep>().ToString())
        .Property("pt", a => (object)a.Self<WalkStep>().pt, a => a.Self<WalkStep>().pt = a.StructAt<IntPoint>(3))
        .Property("dir", a => (object)a.Self<WalkStep>().dir, a => a.Self<WalkStep>().dir = a.Int(3))
        .Property("transparent", a => (object)a.Self<WalkStep>().transparent, a => a.Self<WalkStep>().transparent = a.Bool(3));
}
