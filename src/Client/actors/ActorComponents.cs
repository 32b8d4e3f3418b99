/*
 * Fills a ComponentRegistry with the actor components: a class goes in under a text name and,
 * where it has members to reach, with delegates that call its methods or read and write its
 * fields. Register does the whole table in one pass and leaves early when the registry already
 * holds it. Relay supplies the method list for RoleCtrl, while the other entries build theirs in
 * place. The names are plain strings, so renaming a C# class or member leaves its registered name
 * as it was.
 */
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
            // MonsterCtrl stands for the whole table: once it is found nothing below runs, so a
            // repeat call on the same registry changes nothing. The test asks the registry and not
            // a static flag, so a second registry still gets its own full set. Registering
            // MonsterCtrl elsewhere first would make this method skip all the other entries.
            if (registry.Find(typeof(MonsterCtrl)) is not null) return;
            registry.Register<RoleCtrl>("tq.scene.ctrl.RoleCtrl", Relay);
            // Repeats Relay's method names one for one, because Relay is typed to RoleCtrl and
            // cannot be passed for this class. A message added to one list stays unknown to the
            // other. Handlers written (c, a) pass the message's argument on; those written (c, _)
            // drop it.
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
            // The skills member is an array while RecordListField works on a list, so the getter
            // copies with ToList and the setter converts back with ToArray; null stays null both
            // ways. Adding to the list read out does not reach the component until it is set
            // again. skillId travels as a long and is checked before the cast to uint: 4294967295
            // passes, while -1 or 4294967296 throws instead of turning into another id.
            registry.Register<RoleData>("tq.scene.model.RoleData", t => t
                .ObjectField<Transform>("hitBind", c => c.hitBind, (c, v) => c.hitBind = v)
                .ObjectField<Transform>("flyingBind", c => c.flyingBind, (c, v) => c.flyingBind = v)
                .ObjectField<Transform>("fabaoBind", c => c.fabaoBind, (c, v) => c.fabaoBind = v)
                .ObjectField<Transform>("weapon1Bind", c => c.weapon1Bind, (c, v) => c.weapon1Bind = v)
                .ObjectField<Transform>("weapon2Bind", c => c.weapon2Bind, (c, v) => c.weapon2Bind = v)
                .ObjectField<Transform>("xpBind", c => c.xpBind, (c, v) => c.xpBind = v)
                .ObjectField<Transform>("weapon1EffectBind", c => c.weapon1EffectBind, (c, v) => c.weapon1EffectBind = v)
                .ObjectField<Transform>("weapon2EffectBind", c => c.weapon2EffectBind, (c, v) => c.weapon2EffectBind = v)
                .ObjectArrayField<Transform>("WingBinds", c => c.WingBinds, (c, v) => c.WingBinds = v)
                .RecordListField<SkillInfo>("skills", c => c.skills?.ToList(), (c, v) => c.skills = v?.ToArray(), r => r
                    .Field("index", s => s.index, (s, v) => s.index = v)
                    .ObjectField<Transform>("bind", s => s.bind, (s, v) => s.bind = v)
                    .Field("fx", s => s.fx, (s, v) => s.fx = v)
                    .Field("offset", s => s.offset, (s, v) => s.offset = v)
                    .Field("rot", s => s.rot, (s, v) => s.rot = v)
                    .Field("detach", s => s.detach, (s, v) => s.detach = v)
                    .Field<long>("skillId", s => s.skillId, (s, v) => s.skillId = v is >= 0 and <= uint.MaxValue
                        ? (uint)v : throw new ArgumentOutOfRangeException(nameof(v), v, "a skill id is 0 to " + uint.MaxValue))));
            registry.Register<RiderData>("tq.scene.model.RiderData", t => t
                .ObjectField<Transform>("rider", c => c.rider, (c, v) => c.rider = v)
                .ObjectField<Transform>("rider1", c => c.rider1, (c, v) => c.rider1 = v)
                .ObjectField<Transform>("headNameBind", c => c.headNameBind, (c, v) => c.headNameBind = v)
                .ObjectField<Transform>("headNameBind1", c => c.headNameBind1, (c, v) => c.headNameBind1 = v));
            // This name and RiderCtrl's carry no namespace, unlike the others in the table, so
            // they must be referred to in this bare form.
            registry.Register<AvatarModelRootVO>("AvatarModelRootVO");
            registry.Register<RiderCtrl>("RiderCtrl", t => t.Method("OnClick", (c, _) => c.OnClick()));
            registry.Register<FxDestroy>("tq.scene.model.FxDestroy", t => t.Field("destroytm", c => c.destroytm, (c, v) => c.destroytm = v));
            registry.Register<TxDestroy>("tq.scene.model.TxDestroy", t => t.Field("destroytm", c => c.destroytm, (c, v) => c.destroytm = v));
            // From here on the kinds are registered by name alone: no method or field is bound, so
            // this table offers no message or stored value for them.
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
