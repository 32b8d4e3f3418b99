using Realm.Engine.Scene;

namespace tq.game
{
    /// <summary>Installs the player controller and the main player's input into a boot, with their teardown.</summary>
    public static class ControlWiring
    {
        private static SceneObject? _input;

        public static void Install()
        {
            var boot = ClientRuntime.Current.Boot;
            boot.GameServices.Set("tq.game.PlayerController", Start);
            boot.CharacterCreate.Set("tq.game.PlayerController", Start);
            boot.CharacterDispose.Set("tq.game.PlayerController.Dispose", Stop);
        }

        private static void Start()
        {
            _ = PlayerController.Instance;
            if (_input.IsAlive()) return;
            var engine = ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;
            if (engine == null) return;
            _input = new SceneObject(engine, "roleinput");
            _input.AddComponent<RoleInput>();
            _input.AddComponent<IdleMonitor>();
            engine.KeepAcrossLoads(_input);
        }

        [StaticReset("tq.game.ControlWiring.Stop")]
        internal static void Stop()
        {
            PlayerController.Dispose();
            ai.AttackHelper.Dispose();
            if (_input.IsAlive()) _input!.Engine.Destroy(_input);
            _input = null;
        }
    }
}
