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

    /// <summary>The mask of the default layer (0).</summary>
    public static int Default = 1 << LayerDefault;
    /// <summary>The mask of the terrain layer (13).</summary>
    public static int Terrain = 1 << TerrainLayer;
    /// <summary>The mask of the walkable tile layer (8), which the terrain height test hits.</summary>
    public static int Tile = 1 << LayerTile;
    /// <summary>The mask of the NPC layer (10).</summary>
    public static int Npc = 1 << LayerNpc;
    /// <summary>The mask of the monster layer (11).</summary>
    public static int Monster = 1 << LayerMonster;
    /// <summary>The mask of the player layer (12).</summary>
    public static int Player = 1 << LayerPlayer;
    /// <summary>The mask of the shadow ground layer (19).</summary>
    public static int ShadowGround = 1 << LayerShadowGround;
    /// <summary>The mask of the trigger layer (21).</summary>
    public static int Trigger = 1 << LayerTrigger;
    /// <summary>The mask of the cut-scene layer (22).</summary>
    public static int Story = 1 << LayerStory;
    /// <summary>The mask of the scene pendant layer (15).</summary>
    public static int Pendant = 1 << ScenePendantLayer;
    /// <summary>The mask of the scene model layer (16).</summary>
    public static int Model = 1 << SceneModelLayer;
    /// <summary>The mask of the layer that hides scene objects (24).</summary>
    public static int SceneGameObjectHide = 1 << LayerGameObjectHide;
    /// <summary>The mask of the scene effect layer (14).</summary>
    public static int SceneEffect = 1 << SceneEffectLayer;
    /// <summary>The mask of the model-node effect layer (26).</summary>
    public static int ModelNodeEffect = 1 << LayerModelNodeEffect;
    /// <summary>The mask of the photo-mode interface layer (27).</summary>
    public static int PhotographUI = 1 << LayerPhotographUI;
    /// <summary>The mask of the AR plane layer (28).</summary>
    public static int ARPlane = 1 << LayerARPlane;
    /// <summary>The mask of the AR player layer (29).</summary>
    public static int ARSelf = 1 << LayerARSelf;

    /// <summary>Sets the layer on the object and its whole hierarchy, inactive objects included.</summary>
    public static void SetLayer(SceneObject? obj, int layer) => SceneTree.SetLayers(obj, layer, null);

    /// <summary>The main camera's culling mask in the normal map view.</summary>
    public static int GetNormalMapLayer() => 0x619FE01;

    /// <summary>The camera's culling mask while it shows an NPC close up.</summary>
    public static int GetNpcCamLayer() => 0x409E400;

    /// <summary>The mask of the NPC, monster and player layers.</summary>
    public static int GetSceneRoleLayer() => 0x1C00;

    /// <summary>
    /// The culling mask for cut-scenes, from the current terrain, story, pendant, model, effect, default and shadow
    /// masks.
    /// </summary>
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
