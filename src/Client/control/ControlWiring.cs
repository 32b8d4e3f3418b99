/*
 * Brings up the player controller, player groups and input object, and installs the boss and
 * monster controllers over one shared SceneMonsterActors. Start can be repeated, as it keeps
 * existing groups and a live input object, whereas StartBosses and StartMonsters replace their
 * controllers. Stop disposes them and clears both fields, so a later start builds new actors.
 */
using Realm.Engine.Scene;

namespace tq.game
{
    /// <summary>The player controller, the main player's input and the monsters' controllers: their start and teardown.</summary>
    public static class ControlWiring
    {
        private static SceneObject? _input;

        public static void Start()
        {
            _ = PlayerController.Instance;
            if (ScenePlayerGroups.Instance == null) ScenePlayerGroups.Install();
            if (_input.IsAlive()) return;
            var engine = ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current;
            // Without an engine only the input object is left out; a later Start can still add it.
            if (engine == null) return;
            _input = new SceneObject(engine, "roleinput");
            _input.AddComponent<RoleInput>();
            _input.AddComponent<IdleMonitor>();
            engine.KeepAcrossLoads(_input);
        }

        // the scene's monsters, pets and user bosses are made by these controllers over the scene's own actors
        public static void StartBosses() => BossController.Install(Monsters);

        public static void StartMonsters()
        {
            var c = MonsterController.Install(Monsters);
            c.isShowOtherPet = static () => GameQualityCtrl.isShowOtherPet;
            var prefs = (ClientRuntime.Current.Engine ?? Realm.Engine.Engine.Current)?.Preferences;
            // A missing preference or engine counts as 1, so pets start shown;
            // MonsterController.Create overwrites this from isShowOtherPet whenever it makes a
            // pet.
            c.showPet = (prefs?.GetInt("showpet", 1) ?? 1) == 1;
        }

        private static SceneMonsterActors Monsters => _monsters ??= new SceneMonsterActors();
        private static SceneMonsterActors? _monsters;

        [StaticReset("tq.game.ControlWiring.Stop")]
        public static void Stop()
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
