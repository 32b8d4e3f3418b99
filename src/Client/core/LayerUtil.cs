using Realm.Engine.Scene;

namespace tq.util;

/// <summary>The client's layer numbers and masks, and the culling masks of its cameras.</summary>
public static class LayerUtil
{
    public const int LayerDefault = 0;
    public const int LayerUI = 5;
    public const int LayerTile = 8;
    public const int LayerSelect = 9;
    public const int LayerNpc = 10;
    public const int LayerMonster = 11;
    public const int LayerPlayer = 12;
    public const int TerrainLayer = 13;
    public const int SceneEffectLayer = 14;
    public const int ScenePendantLayer = 15;
    public const int SceneModelLayer = 16;
    public const int ScenePlant = 17;
    public const int LayerShadowGround = 19;
    public const int LayerSelf = 20;
    public const int LayerTrigger = 21;
    public const int LayerStory = 22;
    public const int LayerUIHide = 23;
    public const int LayerGameObjectHide = 24;
    public const int LayerSkillEffect = 25;
    public const int LayerModelNodeEffect = 26;
    public const int LayerPhotographUI = 27;
    public const int LayerARPlane = 28;
    public const int LayerARSelf = 29;

    public static int Default = 1 << LayerDefault;
    public static int Terrain = 1 << TerrainLayer;
    public static int Tile = 1 << LayerTile;
    public static int Npc = 1 << LayerNpc;
    public static int Monster = 1 << LayerMonster;
    public static int Player = 1 << LayerPlayer;
    public static int ShadowGround = 1 << LayerShadowGround;
    public static int Trigger = 1 << LayerTrigger;
    public static int Story = 1 << LayerStory;
    public static int Pendant = 1 << ScenePendantLayer;
    public static int Model = 1 << SceneModelLayer;
    public static int SceneGameObjectHide = 1 << LayerGameObjectHide;
    public static int SceneEffect = 1 << SceneEffectLayer;
    public static int ModelNodeEffect = 1 << LayerModelNodeEffect;
    public static int PhotographUI = 1 << LayerPhotographUI;
    public static int ARPlane = 1 << LayerARPlane;
    public static int ARSelf = 1 << LayerARSelf;

    /// <summary>Sets the layer on the object and its whole hierarchy, inactive objects included.</summary>
    public static void SetLayer(SceneObject? obj, int layer) => SceneTree.SetLayers(obj, layer, null);

    public static int GetNormalMapLayer() => 0x619FE01;

    public static int GetNpcCamLayer() => 0x409E400;

    public static int GetSceneRoleLayer() => 0x1C00;

    public static int GetStoryLayerCullingMask() => Terrain + Story + Pendant + Model + SceneEffect + Default + ShadowGround;

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.util.LayerUtil")]
    internal static void ResetStatics()
    {
        Default = 1 << LayerDefault;
        Terrain = 1 << TerrainLayer;
        Tile = 1 << LayerTile;
        Npc = 1 << LayerNpc;
        Monster = 1 << LayerMonster;
        Player = 1 << LayerPlayer;
        ShadowGround = 1 << LayerShadowGround;
        Trigger = 1 << LayerTrigger;
        Story = 1 << LayerStory;
        Pendant = 1 << ScenePendantLayer;
        Model = 1 << SceneModelLayer;
        SceneGameObjectHide = 1 << LayerGameObjectHide;
        SceneEffect = 1 << SceneEffectLayer;
        ModelNodeEffect = 1 << LayerModelNodeEffect;
        PhotographUI = 1 << LayerPhotographUI;
        ARPlane = 1 << LayerARPlane;
        ARSelf = 1 << LayerARSelf;
    }
}

/// <summary>Walks over scene-object hierarchies.</summary>
internal static class SceneTree
{
    /// <summary>Sets <paramref name="layer"/> on the object and every descendant, depth first in child order,
    /// leaving alone those whose layer is <paramref name="except"/>.</summary>
    public static void SetLayers(SceneObject? obj, int layer, int? except)
    {
        if (obj == null) return;
        if (except != obj.Layer && obj.Layer != layer) obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayers(child.SceneObject, layer, except);
    }

    public static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        foreach (var child in obj.Transform.Children) Visit(child.SceneObject, visit);
    }
}
