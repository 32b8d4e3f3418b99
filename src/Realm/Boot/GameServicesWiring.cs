using tq.startup;

namespace Realm.Boot;

/// <summary>The game services the initialisation creates, and their teardown, for those this client has.</summary>
public static class GameServicesWiring
{
    public static void Install()
    {
        // an earlier run in this process leaves its window stack listening on a bus that is gone
        tq.ui.UILayer.Dispose();
        tq.game.UIController.Dispose();
        BootHooks.GameServices
            .Set("tq.game.UIController", static () => _ = tq.game.UIController.Instance)
            .Set("tq.ui.UILayer", static () => _ = tq.ui.UILayer.Instance);
        BootHooks.UILayerInstance = static () => tq.ui.UILayer.Instance;
        BootHooks.Teardown
            .Set("tq.ui.UILayer.Dispose", tq.ui.UILayer.Dispose)
            .Set("tq.game.UIController.Dispose", tq.game.UIController.Dispose);
    }
}
