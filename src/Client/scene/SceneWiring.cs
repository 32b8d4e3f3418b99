namespace tq.game
{
    /// <summary>Installs the scene root into a boot: a fresh one before each root of the game (a restart clears the bus).</summary>
    public static class SceneWiring
    {
        public static void Install()
        {
            ClientRuntime.Current.Boot.GameServices.Set("tq.game.MapController", static () => _ = MapController.Instance);
            ClientRuntime.Current.Boot.GetGameLife = GameScene.GetGameLife;
            var before = ClientRuntime.Current.Boot.BeforeStartGame;
            ClientRuntime.Current.Boot.BeforeStartGame = () =>
            {
                before();
                GameScene.DisposeClass();
                _ = GameScene.Instance;
            };
        }
    }
}
