using System.Numerics;
using Realm.Engine.Scene;
using tq.anim;
using tq.game.skill;
using tq.scene.view;
using tq.util;

namespace tq.game.play
{
    /// <summary>
    /// An actor of the registry as the combat display sees it, for one life of the actor: once the actor is kept for
    /// another monster (its <see cref="Role.Life"/> moved on), a holder of this view sees a dead actor that is not
    /// shown and does nothing to the monster it stands for now.
    /// </summary>
    public sealed class RoleSkillView(Role role) : ISkillRole, ISkillStageRole, ISkillHitRole
    {
        public Role Role { get; } = role;
        private readonly int _life = role.Life;

        /// <summary>The actor while it still stands for the monster this view was made for, else null.</summary>
        private Role? Live => Role.Life == _life ? Role : null;

        public uint TempId => Live?.id ?? 0;
        public bool show => Live is { } r && r.show && r.IsAlive();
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

        public Vector3 ServerPosVec3 => Live is { } r && r.IsAlive() ? r.trans.Position : Vector3.Zero;
        public SceneObject? gameObject => Live is { } r && r.IsAlive() ? r.SceneObject : null;
        public Transform? flyingBind => Live is { } r ? r.flyingBind ?? (r.IsAlive() ? r.trans : null) : null;
        public Transform? hitBind => Live is { } r ? r.hitBind ?? (r.IsAlive() ? r.trans : null) : null;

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
    /// The registry of the current map as the combat display looks actors up; one view per actor, kept by the actor
    /// (a weak table of them made its entries and grew and swept its arrays for every monster that came again).
    /// </summary>
    public sealed class RoleSkillScene(Func<RoleLayer?> layer) : ISkillScene
    {
        private static RoleSkillView? View(Role? r) => r is not null && r.IsAlive() && !r.disposed ? r.skillView ??= new RoleSkillView(r) : null;

        public ISkillRole? getPlayer(uint id) => View(layer()?.getPlayer(id));
        public ISkillRole? getBoss(uint id) => layer() is { } l ? View((Role?)l.getBoss(id) ?? l.getNpc(id)) : null;
        public ISkillRole? getMainPlayer() => View(layer()?.getMainPlayer());
    }
}
