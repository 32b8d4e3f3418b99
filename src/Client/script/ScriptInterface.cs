/*
 * Holds the names on which the client and the scripts must agree: script files to load, script
 * functions to call, and the classes the scripts expect to find by module. The constants are plain
 * strings, so the compiler cannot notice when a script renames its side. ModuleTree is only a list
 * and registers nothing; Missing compares it with what ScriptExports holds at that moment. After
 * ScriptHostExports.Register has run, names such as ScriptHost.LuaUtil and LuaInt64Tool are
 * therefore no longer reported.
 */
namespace ScriptHost;

/// <summary>
/// The interface between the scripts and the client: the module tree the scripts expect, and the named scripts and
/// functions the client calls. Classes of subsystems that are not written yet are listed so their owners export
/// them through <see cref="ScriptExports"/>; <see cref="Missing"/> tells which are still absent.
/// </summary>
public static class ScriptInterface
{
    /// <summary>
    /// The name of a script file, without extension; the function to start with is named separately
    /// below.
    /// </summary>
    public const string StartFile = "LuaGameStart";
    /// <summary>
    /// A dotted name: the function InitLua in the table LuaGameStart, which shares its name with
    /// the start file.
    /// </summary>
    public const string StartFunction = "LuaGameStart.InitLua";
    public const string OpenConfig = "ConfigAsset2.Open";
    /// <summary>
    /// File names use a slash for the folder, function names a dot for the table, so the two kinds
    /// of constant cannot be swapped.
    /// </summary>
    public const string UIControllerFile = "service/UIController";
    /// <summary>
    /// Belongs to the table UIController, whose name matches the last part of the file path above.
    /// </summary>
    public const string UIControllerInit = "UIController.Init";
    public const string UIControllerSetData = "UIController.SetData";
    /// <summary>
    /// This and the next two name functions of one script table, CmdHandler, so renaming that table
    /// affects all three.
    /// </summary>
    public const string CsCmds = "CmdHandler.GetCsCmd";
    public const string CsAndLuaCmds = "CmdHandler.GetCsAndLuaCmd";
    public const string RecvCmd = "CmdHandler.OnRecvCmd";
    public const string UIManagerDump = "UIManager.dump";
    public const string RequestUserInfo = "DataUserCmdProcessor.requestUserInfo";
    /// <summary>
    /// The script file behind the function named next: the path is "pdb/pdb", the table just "pdb".
    /// </summary>
    public const string MemoryModule = "pdb/pdb";
    public const string MemoryInfo = "pdb.meminfo";

    /// <summary>Every class of the module tree, by module.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ModuleTree = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [""] =
        [
            "UIBase", "CameraCtrl", "PhotographCapture", "CreateRoleNodes", "ItemMenuData", "UILongPress", "GridAndLoop", "EffectsManager",
            "SceneHeadUICanvas", "SceneDropItemTween", "AddItemEffectItemUI", "PropertyTipMoveTween", "SceneHurtTextItemTween",
            "AddSkillEffectItemTween", "SystemNoticTween", "CircleMoveTween", "AudioConstant", "UGUITypewriter", "EventDispatcher",
            "ParticleDepth", "IOSUtil", "AvatarManager", "RoleSpinWithMouse", "CommonPlayerModelData", "CommonPlayerModelData2",
            "GameLuaInterface", "MessageBox", "ByteCmd", "ScreenEffectCtrl", "EventListener", "StringTools", "LuaInt64Tool",
            "CenterOnChild", "NewCenterOnChild", "ShowMapPath", "FontTestWidth", "ContentImmediate", "EmptyClickClose",
            "RefLayoutElement", "TextLayoutElement", "EmojiField", "ExpTipMoveTween", "SpotEffectItem", "ShenBingItemTween",
            "RoleSelectMapLight", "iOSNotificationMessage", "SharePicTools", "PlayerModelData", "PlayerModelData2", "Singleton_ShowMapPath",
        ],
        ["ScriptHost"] = ["LuaUtil", "LuaHelper"],
        ["tq"] = ["AppConfig"],
        ["tq.util"] =
        [
            "UGUICSUtil", "StringUtils", "PathUtil", "ChannelConstant", "SceneUtil", "CommonUtil", "AndroidUtil", "TimerManager2",
            "TimerManager", "LayerUtil", "CommandUtil", "MathUtil", "TimeHelper", "TimeCtrl", "GalleryUtil", "GameObjectUtil",
        ],
        ["tq.ui"] = ["LuaUIBase", "UILayer"],
        ["tq.ui.ctrl"] = ["ShowDialogData"],
        ["tq.ui.ctrl.ShowDialogData"] = ["LayerType", "UIParentType"],
        ["tq.ui.view"] = ["InitConfig"],
        ["tq.game"] = ["GameScene", "GameConfig", "PlayerController", "DataRepository", "AStarPathFinder", "CDManager"],
        ["tq.game.GameScene"] = ["CameraEffectType"],
        ["tq.game.ai"] = ["PlayerAIData", "PlayerAIType", "WalkAIData"],
        ["tq.game.model"] = ["TargetSelection", "IntPoint", "ParamConfig", "WalkStep"],
        ["tq.game.wordfilter"] = ["WordFilter"],
        ["tq.sdk"] = ["SDKFactory"],
        ["tq.res"] =
        [
            "AssetsWeakMgr", "SilentDownloadMgr", "LoadSceneData", "ScenePoolObject", "AssetLoader2", "GameObjectPool", "VerMgr",
            "SceneObjectPool", "DefaultModelMgr", "RemoteAssetMgr",
        ],
        ["tq.scene.view"] = ["RenderPlayer", "Role", "Player", "Npc", "Pet", "Boss"],
        ["tq.scene.model"] = ["RoleData", "RiderData"],
        ["tq.scene.ctrl"] = ["ModelNodeCtrl"],
        ["tq.manager"] = ["SceneFxManager"],
        ["tq.view"] = ["GameNodeLoader"],
        ["Camrig"] = ["Orbitrail"],
        ["CommonLib.zlib"] = ["ZlibUtil"],
        ["ScriptKit"] = ["ByteBuffer", "LuaBehaviour"],
        ["uiext"] = ["ClickListener", "GuideClickListener"],
        ["com.vantel.ar"] = ["ARUtility"],
        ["User"] = ["UIDropdown", "UIGrid", "UICube", "UILoop", "UIToggle", "CharSelector", "UserLoopLayout", "UIList"],
        ["User.CharSelector"] = ["SelectEvent"],
        ["Tools"] = ["FileManager", "FilePathHelper"],
    };

    /// <summary>Full names of the module tree's classes not yet registered.</summary>
    public static IReadOnlyList<string> Missing()
    {
        // Collected anew on each call, so the answer changes as subsystems register and is only
        // meaningful once they have done so. The comparison is ordinal, so a class registered with
        // different casing still counts as absent.
        var have = ScriptExports.Classes.Select(c => c.FullName).ToHashSet(StringComparer.Ordinal);
        // Builds each full name from module and class: "tq.ui" with "UILayer" gives
        // "tq.ui.UILayer", while the root module's empty key adds no dot and leaves "UIBase". A
        // registered class that the tree does not list, such as ScriptHost.LuaMessenger, has no
        // effect on the result.
        return ModuleTree.SelectMany(kv => kv.Value.Select(n => kv.Key.Length == 0 ? n : kv.Key + "." + n))
            .Where(n => !have.Contains(n)).ToArray();
    }
}
