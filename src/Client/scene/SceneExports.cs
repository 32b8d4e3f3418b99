using System.Numerics;
using ScriptHost;
using tq.game.model;

namespace tq.game;

/// <summary>What the scripts see of the scene: the scene root, the path finder and the path points.</summary>
public static class SceneExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(GameSceneClass());
        ScriptExports.Add(ScriptClass.Enum<GameScene.CameraEffectType>("tq.game.GameScene", "CameraEffectType"));
        ScriptExports.Add(AStarPathFinderClass());
        ScriptExports.Add(WalkStepClass());
        ScriptExports.Add(GameNodeLoaderClass());
    }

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
        .MethodVoid("Dispose", a => a.Self<GameScene>().Dispose());

    private static ScriptClass GameNodeLoaderClass() => new ScriptClass("tq.view", "GameNodeLoader", typeof(tq.view.GameNodeLoader))
        .StaticProperty("instance", () => tq.view.GameNodeLoader.instance)
        .StaticVoid("Dispose", _ => tq.view.GameNodeLoader.Dispose())
        .Property("wingID", a => (object)a.Self<tq.view.GameNodeLoader>().wingID, a => a.Self<tq.view.GameNodeLoader>().wingID = a.Int(3))
        .Property("LoadDengLuEffectFinish", a => (object)a.Self<tq.view.GameNodeLoader>().LoadDengLuEffectFinish)
        .MethodVoid("Clear", a => a.Self<tq.view.GameNodeLoader>().Clear())
        .Method("GetGoPool", a => a.Self<tq.view.GameNodeLoader>().GetGoPool())
        .MethodVoid("PlayOpenTheDoor", a => a.Self<tq.view.GameNodeLoader>().PlayOpenTheDoor())
        .MethodVoid("afterLoadBossModel", a => a.Self<tq.view.GameNodeLoader>().afterLoadBossModel(a.Object<tq.scene.view.Boss>(2)!))
        .Method("createNpc", a => a.Self<tq.view.GameNodeLoader>().createNpc(a.String(2) ?? "", (uint)a.Number(3), a.Int(4)))
        .Method("createResModel", a => a.Self<tq.view.GameNodeLoader>().createResModel(a.String(2) ?? "", a.String(3) ?? ""))
        .Method("createRenderModel", a => a.Self<tq.view.GameNodeLoader>().createRenderModel(a.String(2) ?? "", (uint)a.Number(3), a.Int(4)));

    private static ScriptClass AStarPathFinderClass() => new ScriptClass("tq.game", "AStarPathFinder", typeof(AStarPathFinder))
        .Constructor(_ => new AStarPathFinder())
        .MethodVoid("ClearDynamicStopInfo", a => a.Self<AStarPathFinder>().ClearDynamicStopInfo())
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

    private static ScriptClass WalkStepClass() => new ScriptClass("tq.game.model", "WalkStep", typeof(WalkStep))
        .Constructor(_ => new WalkStep())
        .Method("ToString", a => a.Self<WalkStep>().ToString())
        .Property("pt", a => (object)a.Self<WalkStep>().pt, a => a.Self<WalkStep>().pt = a.StructAt<IntPoint>(3))
        .Property("dir", a => (object)a.Self<WalkStep>().dir, a => a.Self<WalkStep>().dir = a.Int(3))
        .Property("transparent", a => (object)a.Self<WalkStep>().transparent, a => a.Self<WalkStep>().transparent = a.Bool(3));
}
