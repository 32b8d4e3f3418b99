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
            // the effects the actors start themselves (hit effects, death effects) come from the effects manager too
            tq.scene.view.RoleEffects.Use(new SceneFxRoleEffects());
            var skills = ClientRuntime.Current.Skills;
            skills.ShowSelfEffect = static () => GameQualityCtrl.isShowSelfEffect;
            skills.ShowOtherEffect = static () => GameQualityCtrl.isShowOtherEffect;
            skills.ShowAttackSelfEffect = static () => GameQualityCtrl.showAttackSelfEffect;
            skills.MaxEffectCount = static () => GameQualityCtrl.maxEffectCount;
        }

        /// <summary>The actors' own effect requests as the effects manager's: a death effect at the actor, a hit effect on the actor hit.</summary>
        private sealed class SceneFxRoleEffects : tq.scene.view.IRoleEffects
        {
            public void PlayPosEffect(tq.scene.view.Role actor, string effectId, int timeMs) =>
                tq.manager.SceneFxManager.Instance.AddPosFx(actor.id, effectId, timeMs);

            public void PlayHurtEffect(tq.scene.view.Role actor, uint target, string effectId, int timeMs) =>
                tq.manager.SceneFxManager.Instance.AddHurtFx(target, effectId, timeMs);
        }
    }
}
