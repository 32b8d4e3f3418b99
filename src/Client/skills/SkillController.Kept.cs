using ProtoCmd;
using tq.game.evt;
using tq.game.skill;

namespace tq.game
{
    /// <summary>What a hit display asks of an actor beyond the plain hurt; actors without it are left alone.</summary>
    public interface ISkillHitRole
    {
        bool hurt { set; }
        bool selected { get; }
        void onShowHitSkill(int skillId);
    }

    // operations nothing in the client calls (no listener, no script export); they keep the controller whole for a
    // staged show that would hold fury changes and hit results back
    public sealed partial class SkillController
    {
        /// <summary>An object handed in and read by nothing.</summary>
        public object? PopTextPlayer { get; set; }

        public void onLoadTemp(object? asset) => PopTextPlayer = asset;

        /// <summary>A fury change: held by the main player's running show, else announced to the interface.</summary>
        public void onFuryChange(object?[]? args)
        {
            if (Arg<stFuryChangePropertyUserCmd>(args) is not { } cmd) return;
            if (_curSelfHandler is { } h) h.addFuryChange(cmd);
            else EventDispatcher.DispatchEvent(DataEventType.SHOW_FURY_CHANGE, [cmd]);
        }

        /// <summary>
        /// A hit result of a known skill: the hit shown on a success, and the gathering lock released when the skill
        /// is the main player's collect or catch skill. A result of 1 HP of a skill neither of kind 1 nor 2 is skipped.
        /// </summary>
        public void onShowResult(object?[]? args)
        {
            if (Arg<stRTMagicUserCmd>(args) is not { } cmd) return;
            var dataId = cmd.skillId / 1000;
            if (Hooks.Skill((int)dataId) is not { } row) return;
            if (row.kind != 1 && row.kind != 2 && cmd.sdwHP == 1) return;
            if (cmd.byRetcode == RTMAGICRET.RTMAGIC_SUCCESS) showHit(cmd, true);
            if (IsSkill(Repo.collectSkill, dataId) || IsSkill(Repo.catchMonsterSkill, dataId)) Repo.lastCollectId = 0;
        }

        private static bool IsSkill(tq.game.model.MainPlayerSkill? s, uint dataId) => s is not null && s.id == dataId;

        /// <summary>
        /// Marks the defender hurt: a monster (which also shows the skill's hit when it is shown and selected and
        /// <paramref name="showhit"/> is set), the main player while alive, another player while shown.
        /// </summary>
        public void showHit(stRTMagicUserCmd result, bool showhit)
        {
            switch (result.byTarget)
            {
                case 0:
                    if (Boss(result.dwUserTempID) is not ISkillHitRole monster) return;
                    monster.hurt = true;
                    if (showhit && ((ISkillRole)monster).show && monster.selected && Hooks.Skill((int)(result.skillId / 1000)) is { } row)
                        monster.onShowHitSkill(row.skillid);
                    break;
                case 1:
                    if (Player(result.dwUserTempID) is not { } player || player is not ISkillHitRole hit) return;
                    if (player.isSelf ? Repo.isDie() : !player.show) return;
                    hit.hurt = true;
                    break;
            }
        }
    }
}
