/*
 * Fills the boot's hooks with delegates, so Install itself touches no controller or layer: an
 * Instance is read only when its delegate runs.
 */
using tq.startup;

namespace Realm.Boot;

/// <summary>The game services the initialisation creates, and their teardown, for those this client has.</summary>
public static class GameServicesWiring
{
    public static void Install()
    {
        ClientRuntime.Current.Boot.GameServices
            .Set("tq.game.UIController", static () => _ = tq.game.UIController.Instance)
            .Set("tq.ui.UILayer", static () => _ = tq.ui.UILayer.Instance)
            .Set("tq.scene.story.StoryController", static () => _ = tq.scene.story.StoryController.Instance);
        // Character creation keeps its own list, separate from GameServices, so the story
        // controller is entered in both.
        ClientRuntime.Current.Boot.CharacterCreate.Set("tq.scene.story.StoryController", static () => _ = tq.scene.story.StoryController.Instance);
        ClientRuntime.Current.Boot.StoryUpdate = static () => tq.scene.story.StoryController.UpdateIfCreated();
        // Returns the layer to the caller, where the GameServices entry discards it.
        ClientRuntime.Current.Boot.UILayerInstance = static () => tq.ui.UILayer.Instance;
    }
}
