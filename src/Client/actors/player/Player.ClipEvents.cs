using System.Globalization;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.util;

namespace tq.scene.view
{
    /// <summary>
    /// The clip events a player's models raise: the body's and the dragon's relays reach the same handlers, so a
    /// dragon's attack plays the same effects and sends the same messages as the body's.
    /// </summary>
    public partial class Player
    {
        public const string SkillStopEvent = "connect.skill.stop";

        /// <summary>The relay on the dragon being ridden (the body's is the base's).</summary>
        public RoleCtrl? dragonCtrl;

        /// <summary>Installs this player's clip handlers on a relay; a shift body leaves out the attack, its end and the skill end.</summary>
        public void BindClipHandlers(RoleCtrl relay, bool full)
        {
            ArgumentNullException.ThrowIfNull(relay);
            relay.id = id;
            if (doubleRideState == 2) return; // a passenger's models play no events of their own
            relay.onPreFx = OnPreFx;
            relay.onSelfFx = OnSelfFx;
            relay.onPlayFx = OnPlayFx;
            relay.onRoleFx = OnRoleFx;
            relay.onEndFx = OnEndFx;
            relay.onGrip = OnGrip;
            relay.onStartJump2 = onStartJump2;
            relay.onStartAssault = onStartAssault;
            relay.stand = OnStand;
            relay.onRun = onRun;
            relay.endXp = endXPSkill;
            relay.onShake = OnShake;
            if (!full) return;
            relay.onAtkEnd = OnAtkEnd;
            relay.skillEnd = skillEnd;
            relay.onAttack = OnAttack;
        }

        /// <summary>The dragon's animations drive the skill events as the body's do.</summary>
        private void BindDragonRelay(SceneObject dragon)
        {
            if (dragonCtrl.IsAlive() && dragonCtrl!.SceneObject != dragon) dragonCtrl.ClearAllAction();
            dragonCtrl = dragon.GetComponent<RoleCtrl>() ?? dragon.AddComponent<RoleCtrl>();
            BindClipHandlers(dragonCtrl, full: true);
        }

        /// <summary>A dragon going back to its pool keeps none of this player's handlers.</summary>
        private void UnbindDragonRelay()
        {
            if (dragonCtrl.IsAlive()) dragonCtrl!.ClearAllAction();
            dragonCtrl = null;
        }

        public bool RoleEffectCanPlay() => isSelf || RoleQuality.Current.isShowOtherEffect;

        /// <summary>A role effect by its row id on this player.</summary>
        public void OnRoleFx(string? param)
        {
            if (!RoleEffectCanPlay() || string.IsNullOrEmpty(param)) return;
            if (!int.TryParse(param, NumberStyles.Integer, CultureInfo.InvariantCulture, out var rowId))
            {
                LoggerHelper.Warning("player " + id + ": animation event OnRoleFx has no role-effect row id: \"" + param + "\"", false);
                return;
            }
            if (DressTables.Current.RoleEffect(rowId) is { } row) PlaySkillSelfEffect(id, row.Effect, row.GuaRole, row.EffectTm);
        }

        /// <summary>Stops the effects the slot's skill left running.</summary>
        public void OnEndFx(string? param)
        {
            var skill = mSkillIdBySkillPos.GetValueOrDefault(Slot(param).Slot);
            if (SkillEffect_Pop(skill) is not { } list) return;
            foreach (var fx in list.ToArray()) EventDispatcher.DispatchEvent(SkillStopEvent, [fx]);
        }

        /// <summary>The main player's grip shows the target's hurt ahead when the skill is the main player's own.</summary>
        public void OnGrip(int skillId)
        {
            if (!isSelf || skillId <= 0) return;
            if (game.DataRepository.Instance.getSkill((uint)skillId) is null || ClientRuntime.Current.Tables.Skill(skillId) is not { } row) return;
            tq.game.ai.AttackHelper.Instance.PlayInjuredBoss(atkTargetID, row);
        }
    }
}
