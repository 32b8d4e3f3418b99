using System.Globalization;
using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>Starting a player's skills on its body's animator, and where its hit and XP effects are placed.</summary>
    public partial class Player
    {
        /// <summary>Plays attack slot <paramref name="idx"/>; the clip's own events then play the effects.</summary>
        public override void PlaySkill(int idx, SceneObject? fx)
        {
            if (bodyAnim is not { } a) return;
            ready = false;
            BeginAttack();
            attacking = true;
            a.SetInteger("attack", idx);
            a.SetTrigger("attackState");
        }

        public void PlaySkill(Config2.SkillConfig? skillcfg) => PlaySkill(skillcfg, false);

        /// <summary>
        /// Starts a skill: the jump and dash slots (2, 16) and category 14 start their effects at once; the others
        /// play their attack on a shown body, whose clip events then drive the effects and the attack message.
        /// </summary>
        public void PlaySkill(Config2.SkillConfig? skillcfg, bool onlyAnim)
        {
            if (skillcfg is null || _frozen || _waiting || _sleep || _dizzy) return;
            var slot = skillcfg.skillPos;
            if (slot is 2 or 16 || skillcfg.cat == 14)
            {
                ready = false;
                BeginAttack();
                attacking = true;
                playSkill = true;
                AddSkill(skillcfg, onlyAnim, null);
                OnPlayFx(slot.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (bodyAnim is not { } a || !a.SceneObject.ActiveInHierarchy) return;
            ready = false;
            BeginAttack();
            attacking = true;
            playSkill = true;
            a.SetInteger("attack", slot);
            a.SetTrigger("attackState");
            AddSkill(skillcfg, onlyAnim, null);
        }

        /// <summary>A pet's buff on its master, shown as the master's own skill effect.</summary>
        public void onShowPetBuff(int skillId) =>
            PlaySkillEffect(new tq.game.SkillShowData { skillId = (uint)Math.Max(0, skillId), attackerId = id }, skillId, isSelf);

        /// <summary>A hit effect just in front of the hit point (else the body, else the actor).</summary>
        public override void BindHitSkillFx(SceneObject? fx)
        {
            if (fx is null) return;
            var anchor = roleData?.hitBind ?? body?.Transform ?? trans;
            if (anchor is null) return;
            fx.Transform.LocalPosition = anchor.Position + new Vector3(0, 0, 1);
            fx.Transform.LocalScale = Vector3.One;
            fx.Transform.LocalRotation = Quaternion.Identity;
        }

        /// <summary>Moves a skill effect to the player's xp point.</summary>
        public override void BindSkillOnXpBind(SceneObject? fx)
        {
            if (fx is null || (xpBindTrans ?? trans) is not { } at) return;
            fx.Transform.Position = at.Position;
        }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void PlayEffect(string? fxName, Action? callback) { }

        // ---- shadow, tribulation effect, circling treasure ----

        /// <summary>A passenger shows no shadow; the main player none while real-time shadows are drawn.</summary>
        public void CheckShowShadow()
        {
            if (!shadow.IsAlive()) return;
            var on = _doubleRideState != 2 && (!isSelf || !RoleQuality.Current.showShadow);
            shadow!.SetActive(on);
        }

        /// <summary>Shows or hides the shadow.</summary>
        public void showligth(bool bo) => SetShowShadow(bo);

        /// <summary>Shows or hides the shadow.</summary>
        public void SetShowShadow(bool val)
        {
            if (shadow.IsAlive()) shadow!.SetActive(val);
        }

        /// <summary>Moves the shadow to that layer.</summary>
        public void SetShadowLayer(int val)
        {
            if (shadow.IsAlive()) LayerUtil.SetLayer(shadow!, val);
        }

        /// <summary>Clears the tribulation effect (showing it waits for an effect to be handed to <see cref="OnDujieEffect"/>).</summary>
        public void showDujieEffect(bool show)
        {
            if (show || !mObject_DuJieEffectRoot.IsAlive()) return;
            var t = mObject_DuJieEffectRoot!.Transform;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var c = t.GetChild(i);
                c.SetParent(null, false);
                Engine.Destroy(c.SceneObject);
            }
        }

        /// <summary>Hangs a tribulation effect above the player's feet.</summary>
        public void OnDujieEffect(SceneObject? go)
        {
            if (go is null || go.IsDestroyed || disposed || body is null) return;
            if (!mObject_DuJieEffectRoot.IsAlive())
            {
                mObject_DuJieEffectRoot = new SceneObject(Engine, "dujieEffectRoot");
                mObject_DuJieEffectRoot.Transform.SetParent(trans, false);
                mObject_DuJieEffectRoot.Transform.LocalPosition = DUJIE_EFFECT_OFFSET;
            }
            go.Transform.SetParent(mObject_DuJieEffectRoot!.Transform, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
        }

        /// <summary>One step of a magic treasure circling the player: a turn every 5 s on a circle of 1.6.</summary>
        public void fabaoStep()
        {
            if (fabao is null || body is null)
            {
                fabaoStepTimer = 0;
                return;
            }
            var t = (AvatarManager.GetInstance().Clock.NowMs - _fabaoTime) / 1000.0 / 5;
            var angle = (float)((t - Math.Floor(t)) * 2 * Math.PI);
            fabao.Transform.Position = body.Transform.Position + new Vector3(1.6f * MathF.Cos(angle), onZuoqi ? 2 : 4, 1.6f * MathF.Sin(angle));
        }
    }
}
