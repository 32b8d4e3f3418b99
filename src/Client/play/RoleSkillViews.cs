using System.Numerics;
using Realm.Engine.Scene;
using tq.anim;
using tq.game.skill;
using tq.scene.view;
using tq.util;

namespace tq.game.play
{
    /// <summary>
    /// An actor of the registry as the combat display sees it, one view for all the actor's lives: a holder keeps the
    /// <see cref="SkillRoleRef"/> its look-up gave, which reads as no actor once the actor is gone or kept for another
    /// monster (its <see cref="Role.Life"/> moved on). The view itself does nothing to an actor that is gone.
    /// </summary>
    public sealed class RoleSkillView(Role role) : ISkillRole, ISkillStageRole, ISkillHitRole
    {
        public Role Role { get; } = role;

        /// <summary>The actor while it stands in the scene, else null.</summary>
        private Role? Live => Role.disposed || !Role.IsAlive() ? null : Role;

        /// <summary>The actor's life while it stands in the scene; -1 once it is gone or waits kept for another monster.</summary>
        public int Life => Live is { } r ? r.Life : -1;

        public uint TempId => Live?.id ?? 0;
        public bool show => Live is { } r && r.show;
        public bool isSelf => Live is Player p && p.isSelf;
        public bool IsBossView => Live is Boss b && (b.pet || b.GetNpcConfig() is { rank: > 0 });

        public bool death
        {
            get => Live?.death ?? true;
            set
            {
                if (Live is { } r) r.death = value;
            }
        }

        public Vector3 ServerPosVec3 => Live is { } r ? r.trans.Position : Vector3.Zero;
        public SceneObject? gameObject => Live?.SceneObject;
        public Transform? flyingBind => Live is { } r ? r.flyingBind ?? r.trans : null;
        public Transform? hitBind => Live is { } r ? r.hitBind ?? r.trans : null;

        public void SetPos(Vector3 position, float yOffset) => Live?.SetPos(position, (int)yOffset);
        public void setRotation(Vector3 destination, Vector3 current) => Live?.setRotation(destination, current);

        public void PlaySkillShow(SkillShowData data)
        {
            if (Live is not { death: false } r) return;
            r.PlaySkillShow(data);
        }

        // a dead actor plays no show: the record it is handed must not be one of its slots' own
        public SkillShowData ShowRecord(uint skillId, uint attackerId, uint defencerId) =>
            Live is { death: false } r ? r.ShowRecord(skillId, attackerId, defencerId) : new SkillShowData().Renew(skillId, attackerId, defencerId);

        public bool attacking
        {
            set
            {
                if (Live is { } r) r.attacking = value;
            }
        }

        public bool hurt
        {
            set
            {
                if (Live is { } r) r.hurt = value;
            }
        }

        public bool selected => Live?.selected ?? false;
        public void onShowHitSkill(int skillId) => Live?.onShowHitSkill(skillId);

        public void FaceServerDirection(uint direct)
        {
            if (Live is { } r) r.dir = DirectionType.serverToLocal(direct);
        }

        public void PlaySkill(SkillShowData data) => PlaySkillShow(data);

        // the stages give the target as a grid cell (already at its centre); the actors move in world units
        public void startJump(Vector2 cell, int speed)
        {
            if (Live is Player { death: false } p) p.startJump(CellToWorld(cell), speed);
        }

        public void startAssault(Vector2 cell, int speed)
        {
            if (Live is Player { death: false } p) p.startAssault(CellToWorld(cell), speed);
        }

        // the actors keep no gathering pose of their own
        public void ResetCollectState(bool state) { }

        public static Vector2 CellToWorld(Vector2 cell)
        {
            var w = PathUtil.pixel2Real(cell * 25);
            return new Vector2(w.X, w.Z);
        }

        public void PlaySkillHurt(SkillShowData data)
        {
            if (Live is not { death: false } r) return;
            if (r is Boss) r.PlaySkillHurt((int)data.skillId, data.attackerId);
            else r.ApplyHurt(HurtReaction.Hurt);
        }

        public void PlayBossSkillHurt(SkillShowData data) => PlaySkillHurt(data);

        public void BindSkillOnBody(SceneObject fx) => Live?.BindSkillOnBody(fx);
        public void BindSkillOnPos(SceneObject fx) => Live?.BindSkillOnPos(fx);
        public void BindSkillOnXpBind(SceneObject fx) => Live?.BindSkillOnXpBind(fx);
        public void BindHitSkillFx(SceneObject fx) => Live?.BindHitSkillFx(fx);
        public void BindSkillOnWeaponEffect(SceneObject fx) => Live?.BindSkillOnWeaponEffect(fx);
    }

    /// <summary>
    /// The registry of the current map as the combat display looks actors up: each actor's own view, made with it and
    /// kept through its lives, with the life it is in now (a view a life made one object for each monster that came
    /// again in a kept actor).
    /// </summary>
    public sealed class RoleSkillScene(Func<RoleLayer?> layer) : ISkillScene
    {
        private static SkillRoleRef View(Role? r) => new(r is not null && r.IsAlive() && !r.disposed ? r.skillView : null);

        public SkillRoleRef getPlayer(uint id) => View(layer()?.getPlayer(id));
        public SkillRoleRef getBoss(uint id) => layer() is { } l ? View((Role?)l.getBoss(id) ?? l.getNpc(id)) : default;
        public SkillRoleRef getMainPlayer() => View(layer()?.getMainPlayer());
    }
}
