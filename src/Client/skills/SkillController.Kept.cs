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

        // ---- floating numbers ----

        public const string CriticalByMe = "暴击  ", CriticalOnMe = "致命  ";

        /// <summary>The main player, or a pet or summoned creature whose master it is.</summary>
        private static bool OnMySide(uint id) => Repo.isSelf(id) || Repo.getBossStatus(id)?.petData is { } pet && Repo.isSelf(pet.masterID);

        private static string Damage(stRTMagicUserCmd result, string prefix) =>
            prefix + unchecked(-result.sdwHP).ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>
        /// The floating number of a hit on a monster that the main player's side dealt or took: the damage, marked
        /// when the main player's side struck critically. Null for a hit between others.
        /// </summary>
        public string? showNpcPop(stRTMagicUserCmd result)
        {
            var byMe = OnMySide(result.dwSrcTempID);
            if (!byMe && !OnMySide(result.dwUserTempID)) return null;
            var text = Damage(result, byMe && result.byLuck == 1 ? CriticalByMe : "");
            onBossTextTween(result.dwUserTempID, text);
            return text;
        }

        /// <summary>
        /// The floating number of a hit on a player: on the main player, marked when the blow was critical; on another
        /// player, only when the main player's side dealt it, marked when critical. Null for a hit between others.
        /// </summary>
        public string? showUserPop(stRTMagicUserCmd result)
        {
            var critical = result.byLuck == 1;
            if (Repo.isSelf(result.dwUserTempID))
            {
                var mine = Damage(result, critical ? CriticalOnMe : "");
                onMainPlayerTextTween(mine);
                return mine;
            }
            if (!OnMySide(result.dwSrcTempID)) return null;
            var text = Damage(result, critical ? CriticalByMe : "");
            onUserTxtTween(result.dwUserTempID, text);
            return text;
        }

        /// <summary>The text of an HP (type 2), MP (type 1) or plain (type 0) change; a gain carries its "+".</summary>
        public static string PopChangeText(stObjectHpMpPopUserCmd cmd)
        {
            var v = cmd.vChange;
            var n = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return cmd.type switch
            {
                2 => (v > 0 ? "体力+" : "体力") + n,
                1 => (v > 0 ? "法力+" : "法力") + n,
                0 when v > 0 => "+" + n,
                _ => n,
            };
        }

        /// <summary>
        /// A monster's HP or MP change: the record takes the current value as its HP (and, unless it is 0, goes to the
        /// actor's data change), and the change's text is composed. Null without a record.
        /// </summary>
        public string? showNpcPop(stObjectHpMpPopUserCmd cmd)
        {
            if (Repo.getBossStatus(cmd.dwUserTempID) is not { } status) return null;
            status.hp = cmd.dwCur;
            if (cmd.dwCur != 0) ClientRuntime.Current.Game.OnBossDataChange(cmd.dwUserTempID, status);
            var text = PopChangeText(cmd);
            onBossTextTween(cmd.dwUserTempID, text);
            return text;
        }

        /// <summary>A player's HP or MP change: the change's text, for the main player or for another player.</summary>
        public string showUserPop(stObjectHpMpPopUserCmd cmd)
        {
            var text = PopChangeText(cmd);
            if (Repo.isSelf(cmd.dwUserTempID)) onMainPlayerTextTween(text);
            else onUserTxtTween(cmd.dwUserTempID, text);
            return text;
        }

        // the floating numbers' display: the actor is found, and nothing is shown over it (the scripts' HUD shows
        // the numbers it wants)
        public void onBossTextTween(uint id, string text) => _ = Boss(id);
        public void onUserTxtTween(uint id, string text) => _ = Player(id);
        public void onMainPlayerTextTween(string text) => _ = Hooks.Scene.getMainPlayer();

        // ---- line effects ----

        /// <summary>
        /// The end points of a line effect from the actor to its current target: from its hit point, else its body's
        /// height over its position (2 higher for an actor without a body height), to the target's hit point, else
        /// the target's body height over its position. Without a target in the scene both ends are the actor's.
        /// </summary>
        public void getConnectEffectPosition(tq.scene.view.Role sender, out tq.scene.view.Role? target, out System.Numerics.Vector3 from, out System.Numerics.Vector3 to)
        {
            from = sender.hitBind?.Position ?? (sender.trans.Position with { Y = sender.getBodyHeight() + (sender.bodyHight == 0 ? 2 : 0) });
            target = null;
            if (sender.curTarget is { } t && GameScene.HasInstance)
            {
                var scene = GameScene.Instance;
                target = t.type == enumMapDataType.MAPDATATYPE_USER ? scene.getPlayer(t.id) : scene.getBoss(t.id) ?? scene.getNpc2(t.id);
            }
            to = target is null ? from : target.hitBind?.Position ?? (target.trans.Position with { Y = target.getBodyHeight() });
        }

        // ---- steps of a staged show that this client plays elsewhere ----

        public void OnShowPop() { }
        public void PlayRoleSkill() { }
        public void PrepareRoleSkill() { }
        public void processResult() { }
        public void showSkillName() { }
        /// <summary>A projectile's end (the fly control's end callback's shape).</summary>
        public void flySkillEnd(uint userId, int skillId) { }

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
