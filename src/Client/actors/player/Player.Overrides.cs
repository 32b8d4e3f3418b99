using System.Numerics;
using Config2;
using tq.game;
using tq.manager;
using Realm.Engine.Scene;
using tq.util;

namespace tq.scene.view
{
    /// <summary>How a player differs from other actors in skill display, hurt, placement and quality show requests.</summary>
    public partial class Player
    {
        public const int DragonSkillCategory = 15;
        public const string GroundHeightShaderValue = "_H";

        /// <summary>A dragon-form skill of the dragon's category is the dragon's attack; any other is the body's.</summary>
        public override void PlaySkillAnim(SkillConfig skill)
        {
            if (!dragonStatus || skill.cat != DragonSkillCategory)
            {
                base.PlaySkillAnim(skill);
                return;
            }
            var d = dragonAnim;
            if (d is null || !d.SceneObject.ActiveInHierarchy) return;
            _ready = false;
            updateStatus();
            BeginAttack();
            _run = _ready = _hurt = false;
            AttackAskedAt = ClientRuntime.Current.Core.RealtimeSinceStartup();
            updateStatus();
            d.SetInteger("attackType", skill.skillPos);
            d.SetTrigger("attack");
        }

        /// <summary>Own effects always (while effects are on); others' under the cap and, when asked, only those on the main player.</summary>
        public override bool EffectCanPlay(object? data)
        {
            var show = data as SkillShowData;
            var me = DataRepository.Instance;
            bool Self(uint who) => who != 0 && me.isSelf(who);
            var mainIsDefender = show is not null ? Self(show.defencerId) : Self(id);
            var mainIsAttacker = show is not null && Self(show.attackerId);
            return SceneFxManager.Instance.EffectCanPlay(isSelf ? EffectOwner.MainPlayer : EffectOwner.OtherPlayer, mainIsDefender, mainIsAttacker);
        }

        /// <summary>Places the player; the main player's height feeds the shaders that fade what stands above it.</summary>
        public override void SetPos(Vector3 pos, int Yoffset)
        {
            base.SetPos(pos, Yoffset);
            if (isSelf) Engine.Shaders.SetGlobalFloat(GroundHeightShaderValue, trans.Position.Y);
        }

        /// <summary>Quality show and hide requests for other players (never the main player).</summary>
        public override void OnModelShowChange(object?[]? arg)
        {
            if (isSelf || arg is not [int kind, bool value, ..]) return;
            switch (kind)
            {
                case RoleQuality.KindWing:
                    RefreshShowWing(value);
                    RefreshShowWing();
                    break;
                case RoleQuality.KindOtherPlayer:
                    if (!value) show = false;
                    else if (RoleQuality.Current.IsShowingPlayer(id)) show = true;
                    break;
            }
        }

        /// <summary>Other players' wings follow the quality switch.</summary>
        public void RefreshShowWing(bool value)
        {
            if (AvatarWingModel.IsAlive()) AvatarWingModel!.SetActive(value);
        }

        /// <summary>Does nothing; kept for the scripts.</summary>
        public void SetSprint(bool v) { }
    }
}
