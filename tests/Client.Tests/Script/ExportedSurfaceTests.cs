using ScriptHost;

namespace Client.Tests.Script;

/// <summary>
/// After the game's own registrations the scripts' module tree is whole: every class the scripts expect is bound,
/// none of them is an empty table a script would find but could do nothing with, and every callback constructor
/// the scripts build their handlers with is there.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class ExportedSurfaceTests
{
    // module, constructor: the callback types a script makes from a Lua function
    private static readonly (string Module, string Name)[] Callbacks =
    [
        ("", "Callback"), ("", "MessageBoxEvent"), ("", "MessageBoxEventMuti"),
        ("tq.util.TimeCtrl", "CompleteHandler"), ("tq.util.TimeCtrl", "EveryHandle"),
        ("tq.util.GalleryUtil", "SaveGamePhotograhImgCallBack"),
        ("tq.res", "LoadAssetCallback"), ("tq.res", "LoadSceneCallback"),
        ("tq.res.GameObjectPool", "OnSpawned"), ("tq.res.SceneObjectPool", "OnSpawned"),
        ("tq.scene.view.Player", "DelegateOnPlayFxCallback"), ("tq.scene.view.Player", "DelegateOnShakeCameraCallback"),
        ("tq.scene.view.Player", "DelegateOnPlaySkill"),
        ("com.vantel.ar.ARUtility_General", "OnAvailabilityCallback"),
        ("GridAndLoop", "OnInitializeItem"), ("GridAndLoop", "OnWrapList"),
        ("SceneDropItemTween", "CompleteHandler"), ("AddItemEffectItemUI", "CompleteHandler"), ("SceneHurtTextItemTween", "CompleteHandler"),
        ("AddSkillEffectItemTween", "CompleteHandler"), ("ShenBingItemTween", "CompleteHandler"),
        ("EventDispatcher", "EventBack"), ("AvatarManager", "AvatarLoadAssetCallback"),
        ("EventListener", "VoidDelegate"), ("EventListener", "EventDelegate"), ("EventListener", "BaseEventDelegate"),
        ("CenterOnChild", "OnCenterHandler"), ("NewCenterOnChild", "OnCenterHandler"),
        ("SpotEffectItem", "EndFunc"), ("SharePicTools", "ShareImgCallBack"),
    ];

    [Fact]
    public void The_game_exports_every_class_of_the_module_tree_with_members_and_every_callback()
    {
        ClientRuntime.Begin(null);
        try
        {
            tq.startup.ClientExports.Register();
            // what the host adds of its own when it starts
            ScriptHostExports.Register();
            EngineExports.Register();

            var missing = ScriptInterface.Missing();
            Assert.True(missing.Count == 0, "not exported: " + string.Join(", ", missing));
            var empty = ScriptExports.Classes
                .Where(c => c.Statics.Count + c.StaticGetters.Count + c.Methods.Count + c.Getters.Count + c.Values.Count == 0)
                .Select(c => c.FullName).ToArray();
            Assert.True(empty.Length == 0, "exported without members: " + string.Join(", ", empty));
            var have = ScriptExports.Callbacks.Select(c => (c.Module, c.Name)).ToHashSet();
            var noCallback = Callbacks.Where(c => !have.Contains(c)).Select(c => c.Module + "." + c.Name).ToArray();
            Assert.True(noCallback.Length == 0, "callback constructors missing: " + string.Join(", ", noCallback));
        }
        finally
        {
            ClientRuntime.Begin(null);
        }
    }
}
