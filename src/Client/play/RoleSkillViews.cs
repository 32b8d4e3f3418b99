using System.Numerics;
using Realm.Engine.Scene;
using tq.anim;
using tq.game.skill;
using tq.scene.view;
using tq.util;

namespace tq.game.play
{
    /// <summary>An actor of the registry as the combat display sees it.</summary>
    public sealed class RoleSkillView(Role role) : ISkillRole, ISkillStageRole, ISkillHitRole
    {
        public Role Role { get; } = role;

        public uint TempId => Role.id;
        public bool show => Role.show && Role.IsAlive();
        public bool isSelf => Role is Player p && p.isSelf;
        public bool IsBossView => Role is Boss b && (b.pet || b.GetNpcConfig() is { rank: > 0 });
        public bool death { get => Role.death; set => Role.death = value; }
        public Vector3 ServerPosVec3 => Role.IsAlive() ? Role.trans.Position : Vector3.Zero;
        public SceneObject? gameObject => Role.IsAlive() ? Role.SceneObject : null;
        public Transform? flyingBind => Role.flyingBind ?? (Role.IsAlive() ? Role.trans : null);
        public Transform? hitBind => Role.hitBind ?? (Role.IsAlive() ? Role.trans : null);

        public void SetPos(Vector3 position, float yOffset) => Role.SetPos(position, (int)yOffset);
        public void setRotation(Vector3 destination, Vector3 current) => Role.setRotation(destination, current);

        public void PlaySkillShow(SkillShowData data)
        {
            if (Role.death) return;
            Role.PlaySkillShow(data);
        }

        // a dead actor plays no show: the record it is handed must not be one of its slots' own
        public SkillShowData ShowRecord(uint skillId, uint attackerId, uint defencerId) =>
            Role.death ? new SkillShowData().Renew(skillId, attackerId, defencerId) : Role.ShowRecord(skillId, attackerId, defencerId);

        public bool attacking { set => Role.attacking = value; }
        public bool hurt { set => Role.hurt = value; }
        public bool selected => Role.selected;
        public void onShowHitSkill(int skillId) => Role.onShowHitSkill(skillId);
        public void FaceServerDirection(uint direct) => Role.dir = DirectionType.serverToLocal(direct);
        public void PlaySkill(SkillShowData data) => PlaySkillShow(data);

        // the stages give the target as a grid cell (already at its centre); the actors move in world units
        public void startJump(Vector2 cell, int speed)
        {
            if (Role is Player p && !Role.death) p.startJump(CellToWorld(cell), speed);
        }

        public void startAssault(Vector2 cell, int speed)
        {
            if (Role is Player p && !Role.death) p.startAssault(CellToWorld(cell), speed);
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
            if (Role.death) return;
            if (Role is Boss) Role.PlaySkillHurt((int)data.skillId, data.attackerId);
            else Role.ApplyHurt(HurtReaction.Hurt);
        }

        public void PlayBossSkillHurt(SkillShowData data) => PlaySkillHurt(data);

        public void BindSkillOnBody(SceneObject fx) => Role.BindSkillOnBody(fx);
        public void BindSkillOnPos(SceneObject fx) => Role.BindSkillOnPos(fx);
        public void BindSkillOnXpBind(SceneObject fx) => Role.BindSkillOnXpBind(fx);
        public void BindHitSkillFx(SceneObject fx) => Role.BindHitSkillFx(fx);
        public void BindSkillOnWeaponEffect(SceneObject fx) => Role.BindSkillOnWeaponEffect(fx);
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
