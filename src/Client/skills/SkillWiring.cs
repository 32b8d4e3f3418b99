using tq.game.cmd;

namespace tq.game
{
    /// <summary>Joins the combat display to the processors and the boot: cooldown answers, effect preloads, the controller's life.</summary>
    public static class SkillWiring
    {
        public static void Install()
        {
            InstallHooks();
            var boot = ClientRuntime.Current.Boot;
            boot.GameServices.Set("tq.game.SkillController", () => _ = SkillController.Instance);
            boot.CharacterCreate.Set("tq.game.SkillController", () => _ = SkillController.Instance);
            boot.CharacterDispose.Set("tq.game.SkillController.Dispose", SkillController.Dispose);
        }

        /// <summary>What the processors and the repository call of the cooldowns and the effects.</summary>
        public static void InstallHooks()
        {
            var game = ClientRuntime.Current.Game;
            game.ClearSkillCD = id => CDManager.Instance.clearSkillCD((int)id);
            game.ClearAllCD = () => CDManager.Instance.ClearAll();
            ClientRuntime.Current.Processors.CheckNewSkillCD = c => CDManager.Instance.CheckNewSkillCD(c);
            ClientRuntime.Current.Processors.SkillCooldown = (id, t) => CDManager.Instance.ResetSkillCD((int)id, t);
            ClientRuntime.Current.Processors.PreloadSkillEffect = id => tq.manager.SceneFxManager.Instance.PreloadSkillEffect((int)id);
            ClientRuntime.Current.Assets.RemoveEffectCount = static () => tq.manager.SceneFxManager.Instance.RemoveEffectCount();
        }
    }
}
