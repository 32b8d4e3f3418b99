using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.scene.model;
using tq.view;

namespace tq.scene.view
{
    /// <summary>
    /// The actor kinds by name, with the message methods the body's clip events and taps reach. Registered once
    /// per engine, the first time an actor or the registry is made.
    /// </summary>
    public static class ActorComponents
    {
        public static void Register(ComponentRegistry registry)
        {
            ArgumentNullException.ThrowIfNull(registry);
            if (registry.Find(typeof(MonsterCtrl)) is not null) return;
            registry.Register<RoleCtrl>("tq.scene.ctrl.RoleCtrl", Relay);
            registry.Register<DisplayRoleCtrl>("tq.scene.ctrl.DisplayRoleCtrl", t => t
                .Method("OnPreFx", (c, a) => c.OnPreFx(a)).Method("OnSelfFx", (c, a) => c.OnSelfFx(a))
                .Method("OnRoleFx", (c, a) => c.OnRoleFx(a)).Method("OnPlayFx", (c, a) => c.OnPlayFx(a))
                .Method("OnEndFx", (c, a) => c.OnEndFx(a)).Method("OnAtkEnd", (c, a) => c.OnAtkEnd(a))
                .Method("OnGrip", (c, a) => c.OnGrip(a)).Method("OnStartJump2", (c, _) => c.OnStartJump2())
                .Method("SkillEnd", (c, _) => c.SkillEnd()).Method("OnStand", (c, _) => c.OnStand())
                .Method("OnRun", (c, _) => c.OnRun()).Method("OnStartAssault", (c, _) => c.OnStartAssault())
                .Method("OnShake", (c, a) => c.OnShake(a)).Method("OnAttack", (c, a) => c.OnAttack(a))
                .Method("EndXp", (c, _) => c.EndXp()).Method("OnClick", (c, _) => c.OnClick()));
            registry.Register<MonsterCtrl>("tq.view.MonsterCtrl", t => t
                .Method("OnStartFukong", (c, _) => c.OnStartFukong())
                .Method("OnShake", (c, a) => c.OnShake(a))
                .Method("OnEnterSkill", (c, a) => c.OnEnterSkill(a))
                .Method("OnPlayFx", (c, a) => c.OnPlayFx(a))
                .Method("OnClick", (c, _) => c.OnClick()));
            registry.Register<NpcCtrl>("tq.view.NpcCtrl", t => t.Method("OnClick", (c, _) => c.OnClick()));
            registry.Register<ModelNodeCtrl>("tq.scene.ctrl.ModelNodeCtrl");
            registry.Register<tq.scene.util.DebugGrid>("tq.scene.util.DebugGrid", t => t
                .Field("gridSize", c => c.gridSize, (c, v) => c.gridSize = v)
                .Field("heightOff", c => c.heightOff, (c, v) => c.heightOff = v)
                .ObjectField<Transform>("target", c => c.target, (c, v) => c.target = v));
            registry.Register<RoleData>("tq.scene.model.RoleData", t => t
                .ObjectField<Transform>("hitBind", c => c.hitBind, (c, v) => c.hitBind = v)
                .ObjectField<Transform>("flyingBind", c => c.flyingBind, (c, v) => c.flyingBind = v)
                .ObjectField<Transform>("fabaoBind", c => c.fabaoBind, (c, v) => c.fabaoBind = v)
                .ObjectField<Transform>("weapon1Bind", c => c.weapon1Bind, (c, v) => c.weapon1Bind = v)
                .ObjectField<Transform>("weapon2Bind", c => c.weapon2Bind, (c, v) => c.weapon2Bind = v)
                .ObjectField<Transform>("xpBind", c => c.xpBind, (c, v) => c.xpBind = v));
            registry.Register<RiderData>("tq.scene.model.RiderData");
            registry.Register<AvatarModelRootVO>("AvatarModelRootVO");
            registry.Register<RiderCtrl>("RiderCtrl", t => t.Method("OnClick", (c, _) => c.OnClick()));
            registry.Register<FxDestroy>("tq.scene.model.FxDestroy", t => t.Field("destroytm", c => c.destroytm, (c, v) => c.destroytm = v));
            registry.Register<TxDestroy>("tq.scene.model.TxDestroy", t => t.Field("destroytm", c => c.destroytm, (c, v) => c.destroytm = v));
            registry.Register<Boss>("tq.scene.view.Boss");
            registry.Register<Pet>("tq.scene.view.Pet");
            registry.Register<Npc>("tq.scene.view.Npc");
            registry.Register<Player>("tq.scene.view.Player");
            registry.Register<RoleLayer>("tq.scene.view.RoleLayer");
        }

        private static void Relay(ComponentType<RoleCtrl> t) => t
            .Method("OnPreFx", (c, a) => c.OnPreFx(a)).Method("OnSelfFx", (c, a) => c.OnSelfFx(a))
            .Method("OnRoleFx", (c, a) => c.OnRoleFx(a)).Method("OnPlayFx", (c, a) => c.OnPlayFx(a))
            .Method("OnEndFx", (c, a) => c.OnEndFx(a)).Method("OnAtkEnd", (c, a) => c.OnAtkEnd(a))
            .Method("OnGrip", (c, a) => c.OnGrip(a)).Method("OnStartJump2", (c, _) => c.OnStartJump2())
            .Method("SkillEnd", (c, _) => c.SkillEnd()).Method("OnStand", (c, _) => c.OnStand())
            .Method("OnRun", (c, _) => c.OnRun()).Method("OnStartAssault", (c, _) => c.OnStartAssault())
            .Method("OnShake", (c, a) => c.OnShake(a)).Method("OnAttack", (c, a) => c.OnAttack(a))
            .Method("EndXp", (c, _) => c.EndXp()).Method("OnClick", (c, _) => c.OnClick());
    }
}
