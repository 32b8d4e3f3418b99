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
        public const string PlaySkillSoundEvent = "PLAY_ROLE_SKILL_SOUND";

        public delegate void DelegateOnPlayFxCallback(string? param);
        public delegate void DelegateOnShakeCameraCallback(string? param);
        public delegate void DelegateOnPlaySkill(int skillPos, int skillPosIndex);

        public DelegateOnPlayFxCallback? OnPlayFxCallback;
        public DelegateOnShakeCameraCallback? OnShakeCameraCallback;
        public DelegateOnPlaySkill? OnPlaySkill;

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

        /// <summary>Clears the handlers of the body's relay (the body is let go, or the actor goes).</summary>
        public void RemoveRoleCtrlCallBack()
        {
            if (body is not null && body.GetComponent<RoleCtrl>() is { } relay) relay.ClearAllAction();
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
            var skill = getSkillIdFromStringParameter(param);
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

        // ---- the slot of an event and the handlers of the fifteen events ----

        /// <summary>The skill id the actor recorded for the event's slot ("slot" or "slot,index"); 0 for an empty text.</summary>
        public int getSkillIdFromStringParameter(string? stringParameter) => getSkillIdFromStringParameter(stringParameter, out _, out _);

        /// <summary>Reads "slot" or "slot,index" (read in place: every attack clip of every player sends it).</summary>
        public int getSkillIdFromStringParameter(string? stringParameter, out int skillPos, out int skillPosIndex)
        {
            ReadSlot(stringParameter, out skillPos, out skillPosIndex);
            return GetSkillIdBySkillPos(skillPos);
        }

        /// <summary>False for a text whose slot is not a whole number (an effect name): the event names no skill.</summary>
        private static bool ReadSlot(string? stringParameter, out int skillPos, out int skillPosIndex)
        {
            skillPos = skillPosIndex = 0;
            if (string.IsNullOrEmpty(stringParameter)) return true;
            var text = stringParameter.AsSpan();
            var comma = text.IndexOf(',');
            if (!int.TryParse(comma < 0 ? text : text[..comma], NumberStyles.Integer, CultureInfo.InvariantCulture, out skillPos))
            {
                skillPos = 0;
                return false;
            }
            if (comma >= 0)
            {
                var second = text[(comma + 1)..];
                var next = second.IndexOf(',');
                int.TryParse(next < 0 ? second : second[..next], NumberStyles.Integer, CultureInfo.InvariantCulture, out skillPosIndex);
            }
            return true;
        }

        /// <summary>The skill's effect moment: effects, sound, and for the main player the attack message.</summary>
        public void OnPlayFx(string? param)
        {
            OnPlayFxCallback?.Invoke(param);
            if (roleData is null || _death) return;
            // an event that names an effect rather than a slot is the callback's alone
            if (!ReadSlot(param, out var slot, out var index)) return;
            var skill = GetSkillIdBySkillPos(slot);
            var onlyAnim = GetSkillOnlyAnim(slot);
            var record = GetSkillDataBySkillPos(slot);
            var repo = game.DataRepository.Instance;
            if (isSelf && param is not null && param.Contains(',', StringComparison.Ordinal))
            {
                _skillCommonAtkId = index;
                var basics = repo.basicSkillArray;
                if (basics is null || index < 0 || index >= basics.Length || basics[index] is null)
                    LoggerHelper.Error("out of range skillCommonAtkId:" + index + ",len:" + (basics?.Length ?? 0));
                else skill = (int)basics[index]!.id;
            }
            var tables = ClientRuntime.Current.Tables;
            if (tables.SkillShow(skill) is { } show && !string.IsNullOrEmpty(show.skillSound))
                // the audio listener reads the three and keeps no array: every skill moment of every player sends it
                EventDispatcher.DispatchEventLent(PlaySkillSoundEvent, show, this, Boxed.Bool(isSelf));
            PlaySkillEffect(skill, isSelf);
            if (tables.Skill(skill) is not { } row) return;
            if (isSelf)
            {
                SkillHelper.CheckDoubleHitSkill(repo, row.skillid);
                attacking = true;
                _moveAttacking = row.moveStyle == 1;
                OnPlaySkill?.Invoke(slot, index);
                if (!onlyAnim)
                {
                    // the attack routine sends the main player's attack; its target is the one this skill hurts. The
                    // loop's own show sends its attack itself, once: at this moment, or earlier when its fallback or
                    // the loop's next skill came first (this moment's own send would then be a second use)
                    var attack = tq.game.ai.AttackHelper.Instance;
                    if (record is not tq.game.SkillShowData { SentApart: true }) attack.onSendAttackSkillCmd((uint)skill, record as tq.game.SkillShowData);
                    atkTargetID = attack.GetTargetID();
                }
            }
        }

        private bool SelfEffectsShown => RoleQuality.Current.isShowSelfEffect && (isSelf || RoleQuality.Current.isShowOtherEffect);

        /// <summary>The skill's own effect on this player, as far as the quality switches show it.</summary>
        public void OnSelfFx(int skillId)
        {
            if (SelfEffectsShown) PlaySpecialEffect(id, skillId);
        }

        public void OnPreFx(string? param)
        {
            if (!SelfEffectsShown || roleData is null || _death) return;
            PlaySpecialEffect(id, getSkillIdFromStringParameter(param));
        }

        /// <summary>A hit moment: the target's hurt shown ahead when the skill asks for it.</summary>
        public void OnAttack(string? param)
        {
            OnPlayFxCallback?.Invoke(param);
            if (roleData is null || _death) return;
            if (ClientRuntime.Current.Tables.Skill(getSkillIdFromStringParameter(param)) is not { } row) return;
            if (isSelf) SkillHelper.CheckDoubleHitSkill(game.DataRepository.Instance, row.skillid);
            if (row.injuredPrejudge == 1 && row.injuredtype != 2) tq.game.ai.AttackHelper.Instance.PlayInjuredBoss(atkTargetID, row);
        }

        /// <summary>The main player's attack is over for the controllers.</summary>
        public void OnAtkEnd(string? param)
        {
            if (isSelf && game.PlayerController.HasInstance) game.PlayerController.Instance.isAtking = false;
        }

        /// <summary>The main player's clip shakes the camera with the named shake.</summary>
        public void OnShake(string? param)
        {
            if (!isSelf) return;
            OnShakeCameraCallback?.Invoke(param);
            camShake ??= MainCamShake();
            camShake?.Shake(param);
        }

        public void skillEnd()
        {
            if (!isSelf) return;
            ready = true;
            if (game.PlayerController.HasInstance && game.PlayerController.Instance.CurrentAI?.GetType() is { } ai
                && (ai == typeof(game.ai.FightAI) || ai == typeof(game.ai.AutoFightAI)))
                SetStandState(true);
        }

        public void OnStand()
        {
            if (_frozen || _waiting || _sleep || _dizzy) return;
            ready = true;
            if (!isSelf) return;
            SetStandState(true);
            _skillCommonAtkId = -1;
            if (!isDismounting) bodyAnim?.SetInteger("attack", -1);
            isDismounting = false;
            if (game.PlayerController.HasInstance) game.PlayerController.Instance.isAtking = false;
        }

        public void onRun()
        {
            if (_run && playSkill)
            {
                playSkill = false;
                bodyAnim?.SetInteger("attack", -1);
            }
            if (isSelf) _skillCommonAtkId = -1;
        }
    }
}
