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
            boot.GameServices.Set("tq.game.BossController", StartBosses);
            boot.GameServices.Set("tq.game.MonsterController", StartMonsters);
            boot.CharacterCreate.Set("tq.game.BossController", StartBosses);
            boot.CharacterCreate.Set("tq.game.MonsterController", StartMonsters);
            boot.CharacterDispose.Set("tq.game.BossController.Dispose", BossController.Dispose);
            boot.CharacterDispose.Set("tq.game.MonsterController.Dispose", MonsterController.Dispose);
        }

        private static void Start()
        {
            _ = PlayerController.Instance;
            if (ScenePlayerGroups.Instance == null) ScenePlayerGroups.Install();
            // the main actor's attack events reach the attack loop
            scene.view.PlayerAttackSink.Current = new ai.AttackLoopSink();
            if (_input.IsAlive()) return;
            var engine = ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;
            if (engine == null) return;
            _input = new SceneObject(engine, "roleinput");
            _input.AddComponent<RoleInput>();
            _input.AddComponent<IdleMonitor>();
            engine.KeepAcrossLoads(_input);
        }

        // the scene's monsters, pets and user bosses are made by these controllers over the scene's own actors
        private static void StartBosses() => BossController.Install(Monsters);

        private static void StartMonsters()
        {
            var c = MonsterController.Install(Monsters);
            c.isShowOtherPet = static () => GameQualityCtrl.isShowOtherPet;
            var prefs = (ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current)?.Preferences;
            c.showPet = (prefs?.GetInt("showpet", 1) ?? 1) == 1;
        }

        private static SceneMonsterActors Monsters => _monsters ??= new SceneMonsterActors();
        private static SceneMonsterActors? _monsters;

        [StaticReset("tq.game.ControlWiring.Stop")]
        internal static void Stop()
        {
            PlayerController.Dispose();
            ScenePlayerGroups.Dispose();
            BossController.Dispose();
            MonsterController.Dispose();
            _monsters = null;
            ai.AttackHelper.Dispose();
            if (_input.IsAlive()) _input!.Engine.Destroy(_input);
            _input = null;
        }
    }
}
