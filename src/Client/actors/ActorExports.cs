/*
 * Builds the script classes through which Lua code reads, changes and calls actors and the data
 * components on their bodies, and hands them to ScriptExports. Register is the entry point: it
 * passes an actor kind's ScriptClass through Roles, then through Monsters or Npcs where the kind
 * has more members, and adds the result. Members are delegates over LuaArgs that as a rule take
 * the object from Self and the rest by position: a method's first argument is at 2, a setter's new
 * value at 3. V, Id and Show turn one position into a vector, an actor id or a required show
 * record.
 */
using System.Numerics;
using Realm.Engine.Scene;
using ScriptHost;
using tq.scene.model;

namespace tq.scene.view;

/// <summary>What the scripts see of the actors: the actor base and its kinds, and the records bodies carry.</summary>
public static class ActorExports
{
    /// <summary>
    /// Static because the table it guards outlives a single boot: a later boot finds the flag set
    /// and adds nothing, so no class goes in twice. Nothing in this class sets it back to false.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// A new actor kind needs its own Add here, built with the helpers that match its base class:
    /// Roles reads Self as Role, Monsters reads it as Boss and Npcs as Npc. Using a helper on a
    /// kind that does not derive from that class would compile, since the type is only asked for
    /// when a script touches the member.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set before the first Add and not after the last, so a call that comes in while the
        // classes are still being added returns at once and does not add them again.
        registered = true;
        // Roles adds the shared members and returns the class for Add. Some of them, such as run,
        // hide, hurt and deathType, can only be set: their getter gives null, so a script that
        // reads them gets nil whatever was written before. Others, such as trans, disposed and
        // canMove, have no setter. Setting bodyid or StrategyID to nil stores an empty string, so
        // these setters never put null into the actor.
        ScriptExports.Add(Roles(new ScriptClass("tq.scene.view", "Role", typeof(Role))));
        // The innermost call runs first, so the shared members are registered before the Boss
        // ones. Two names occur in both sets with different arguments: PlaySkillAnim takes a skill
        // row in Roles and a whole number in Monsters, and PlaySkillHurt takes a show record in
        // Roles and an unconverted script value in Monsters. Keep the nesting as it is, since
        // swapping the helpers would swap the order in which these names are registered.
        ScriptExports.Add(Monsters(Roles(new ScriptClass("tq.scene.view", "Boss", typeof(Boss)))));
        // Pet can go through Monsters only because it is also a Boss, which is the type those
        // members ask Self for. masterId here is a different member from the masterID that Roles
        // adds; Lua names are case-sensitive, so setting one from a script does not go through the
        // other's setter. The id is read as a long and then cast to uint, because an id such as
        // 3000000000 fits uint but not int.
        ScriptExports.Add(Monsters(Roles(new ScriptClass("tq.scene.view", "Pet", typeof(Pet))))
            .Property("masterId", a => (object)a.Self<Pet>().masterId, a => a.Self<Pet>().masterId = (uint)a.Long(3))
            .Property("selfPet", a => (object)a.Self<Pet>().selfPet, a => a.Self<Pet>().selfPet = a.Bool(3)));
        // Both helpers register updateBody. The one in Roles passes on its first argument and null
        // for the second, while the one in Npcs also accepts a model text. As with Boss, the
        // shared members are registered first and the kind's own after them.
        ScriptExports.Add(Npcs(Roles(new ScriptClass("tq.scene.view", "Npc", typeof(Npc)))));
        // Player gets the shared members and none of its own. A few of those have an optional last
        // argument, told by Count, which includes the actor at position 1: actor:SetPos(pos) gives
        // a Count of 2 and passes 0, while actor:SetPos(pos, 5) gives 3 and passes 5. addSelect
        // and onShowFlySkill fall back to 1 in the same way.
        ScriptExports.Add(Roles(new ScriptClass("tq.scene.view", "Player", typeof(Player))));
        // The bind points can be replaced from a script, but skills and WingBinds have no setter,
        // so a script cannot assign another array to them. Equals compares references: two
        // RoleData objects with the same contents are not equal, and comparing with nil gives
        // false.
        ScriptExports.Add(new ScriptClass("tq.scene.model", "RoleData", typeof(RoleData))
            .Method("GetFx", a => a.Self<RoleData>().GetFx(a.Int(2)))
            .Doc("GetFx(index): the effect name of the body's skill at that index, or nil")
            .Method("GetWingBind", a => a.Self<RoleData>().GetWingBind(a.Number(2)))
            .Doc("GetWingBind(index): the wing bind point at that index, or nil")
            .Property("hitBind", a => a.Self<RoleData>().hitBind, a => a.Self<RoleData>().hitBind = a.Object<Transform>(3))
            .Doc("where hits show on the body")
            .Property("flyingBind", a => a.Self<RoleData>().flyingBind, a => a.Self<RoleData>().flyingBind = a.Object<Transform>(3))
            .Doc("where flying effects aim at the body")
            .Property("fabaoBind", a => a.Self<RoleData>().fabaoBind, a => a.Self<RoleData>().fabaoBind = a.Object<Transform>(3))
            .Doc("where the treasure hangs")
            .Property("weapon1Bind", a => a.Self<RoleData>().weapon1Bind, a => a.Self<RoleData>().weapon1Bind = a.Object<Transform>(3))
            .Doc("where the first weapon is held")
            .Property("weapon2Bind", a => a.Self<RoleData>().weapon2Bind, a => a.Self<RoleData>().weapon2Bind = a.Object<Transform>(3))
            .Doc("where the second weapon is held")
            .Property("weapon1EffectBind", a => a.Self<RoleData>().weapon1EffectBind, a => a.Self<RoleData>().weapon1EffectBind = a.Object<Transform>(3))
            .Doc("where the first weapon's effect hangs")
            .Property("weapon2EffectBind", a => a.Self<RoleData>().weapon2EffectBind, a => a.Self<RoleData>().weapon2EffectBind = a.Object<Transform>(3))
            .Doc("where the second weapon's effect hangs")
            .Property("xpBind", a => a.Self<RoleData>().xpBind, a => a.Self<RoleData>().xpBind = a.Object<Transform>(3))
            .Doc("where xp skill effects show")
            .Property("skills", a => a.Self<RoleData>().skills)
            .Doc("the body's skills: index, effect name, offset, turn and skill id")
            .Property("WingBinds", a => a.Self<RoleData>().WingBinds)
            .Doc("the wing bind points")
            .Method("Equals", a => (object)ReferenceEquals(a.Self<RoleData>(), a.Object<RoleData>(2)))
            .Doc("whether the two are the same object"));
        // The three load methods differ in how much the script decides: LoadNodeEffect passes only
        // the text, the ByLayer form adds a whole number, and the ByLayerAndOrder form adds two.
        // They are exported under separate names, so a script picks one by name and not by the
        // number of arguments. effNodes is read and replaced as a whole SceneObject array, so a
        // setter call needs such an array from the host and not a single object.
        ScriptExports.Add(new ScriptClass("tq.scene.ctrl", "ModelNodeCtrl", typeof(tq.scene.ctrl.ModelNodeCtrl))
            .MethodVoid("LoadNodeEffectByLayerAndOrder", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().LoadNodeEffectByLayerAndOrder(a.String(2), a.Int(3), a.Int(4)))
            .MethodVoid("LoadNodeEffectByLayer", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().LoadNodeEffectByLayer(a.String(2), a.Int(3)))
            .MethodVoid("LoadNodeEffect", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().LoadNodeEffect(a.String(2)))
            .MethodVoid("DelAllNodeEffect", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().DelAllNodeEffect())
            .MethodVoid("ShowNodeEffect", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().ShowNodeEffect())
            .MethodVoid("HideNodeEffect", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().HideNodeEffect())
            .MethodVoid("Dispose", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().Dispose())
            .Property("effNodes", a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().effNodes,
                a => a.Self<tq.scene.ctrl.ModelNodeCtrl>().effNodes = a.Object<Realm.Engine.Scene.SceneObject[]>(3))
            .Method("Equals", a => (object)ReferenceEquals(a.Self<tq.scene.ctrl.ModelNodeCtrl>(), a.Object<tq.scene.ctrl.ModelNodeCtrl>(2)))
            .Doc("whether the two are the same object"));
        // GetRiderByIndex counts from 0, unlike Lua sequences, which start at 1, so a script loop
        // over the seats runs from 0 to 1. The four properties give the same kind of access by
        // name and can also be set, which the index method does not offer.
        ScriptExports.Add(new ScriptClass("tq.scene.model", "RiderData", typeof(RiderData))
            .Method("GetRiderByIndex", a => a.Self<RiderData>().GetRiderByIndex(a.Int(2)))
            .Doc("GetRiderByIndex(i): the seat of rider 0 or 1; fails for any other index")
            .Property("rider", a => a.Self<RiderData>().rider, a => a.Self<RiderData>().rider = a.Object<Transform>(3))
            .Doc("where the first rider sits")
            .Property("rider1", a => a.Self<RiderData>().rider1, a => a.Self<RiderData>().rider1 = a.Object<Transform>(3))
            .Doc("where the second rider sits")
            .Property("headNameBind", a => a.Self<RiderData>().headNameBind, a => a.Self<RiderData>().headNameBind = a.Object<Transform>(3))
            .Doc("where the first rider's name plate goes")
            .Property("headNameBind1", a => a.Self<RiderData>().headNameBind1, a => a.Self<RiderData>().headNameBind1 = a.Object<Transform>(3))
            .Doc("where the second rider's name plate goes")
            .Method("Equals", a => (object)ReferenceEquals(a.Self<RiderData>(), a.Object<RiderData>(2)))
            .Doc("whether the two are the same object"));
    }

    /// <summary>
    /// Reads a Vector3 at a given position. The caller picks the position by the kind of member: 3
    /// for the new value in the bodyBoundsExtents setter, 2 and 3 for the two vectors of
    /// setRotation. getRotation also starts at 2 although it calls a static method and never asks
    /// for Self, so a script must still fill position 1, as a colon call does.
    /// </summary>
    private static Vector3 V(LuaArgs a, int i) => a.StructAt<Vector3>(i);

    /// <summary>The members every actor kind shares.</summary>
    private static ScriptClass Roles(ScriptClass c) => c
        .Property("terrainMan", a => a.Self<Role>().terrainMan, a => a.Self<Role>().terrainMan = a.Object<IRoleGround>(3))
        .Property("id", a => (object)a.Self<Role>().id, a => a.Self<Role>().id = (uint)a.Long(3))
        .Property("bodyid", a => a.Self<Role>().bodyid, a => a.Self<Role>().bodyid = a.String(3) ?? "")
        .Property("trans", a => a.Self<Role>().trans)
        .Property("effectRoot", a => a.Self<Role>().effectRoot)
        .Property("disposed", a => (object)a.Self<Role>().disposed)
        .Property("dataId", a => (object)a.Self<Role>().dataId, a => a.Self<Role>().dataId = a.Int(3))
        .Property("bodyHight", a => (object)a.Self<Role>().bodyHight, a => a.Self<Role>().bodyHight = a.Float(3))
        .Property("myPet", a => (object)a.Self<Role>().myPet, a => a.Self<Role>().myPet = a.Bool(3))
        .Property("curTarget", a => a.Self<Role>().curTarget, a => a.Self<Role>().curTarget = a.Object<tq.game.model.TargetSelection>(3))
        .Property("occupy", a => (object)a.Self<Role>().occupy, a => a.Self<Role>().occupy = a.Int(3))
        .Property("hitBind", a => a.Self<Role>().hitBind, a => a.Self<Role>().hitBind = a.Object<Transform>(3))
        .Property("flyingBind", a => a.Self<Role>().flyingBind, a => a.Self<Role>().flyingBind = a.Object<Transform>(3))
        .Property("_scaleValue", a => (object)a.Self<Role>()._scaleValue, a => a.Self<Role>()._scaleValue = a.Float(3))
        .Property("_flyScale", a => (object)a.Self<Role>()._flyScale, a => a.Self<Role>()._flyScale = a.Float(3))
        .Property("roleKind", a => (object)a.Self<Role>().roleKind, a => a.Self<Role>().roleKind = a.Int(3))
        .Property("StrategyID", a => a.Self<Role>().StrategyID, a => a.Self<Role>().StrategyID = a.String(3) ?? "")
        .Property("effect", a => a.Self<Role>().effect)
        .Property("masterID", a => (object)a.Self<Role>().masterID, a => a.Self<Role>().masterID = (uint)a.Long(3))
        .Property("pet", a => (object)a.Self<Role>().pet, a => a.Self<Role>().pet = a.Bool(3))
        .Property("show", a => (object)a.Self<Role>().show, a => a.Self<Role>().show = a.Bool(3))
        .Property("bodyBoundsExtents", a => a.Self<Role>().bodyBoundsExtents, a => a.Self<Role>().bodyBoundsExtents = V(a, 3))
        .Property("layer", a => (object)a.Self<Role>().layer, a => a.Self<Role>().layer = a.Int(3))
        .Property("dir", a => (object)a.Self<Role>().dir, a => a.Self<Role>().dir = a.Float(3))
        .Property("moveData", a => a.Self<Role>().moveData, a => a.Self<Role>().moveData = a.Object<tq.game.model.MoveData>(3))
        .Property("ready", a => (object)a.Self<Role>().ready, a => a.Self<Role>().ready = a.Bool(3))
        .Property("death", a => (object)a.Self<Role>().death, a => a.Self<Role>().death = a.Bool(3))
        .Property("attacking", a => (object)a.Self<Role>().attacking, a => a.Self<Role>().attacking = a.Bool(3))
        .Property("frozen", a => (object)a.Self<Role>().frozen, a => a.Self<Role>().frozen = a.Bool(3))
        .Property("waiting", a => (object)a.Self<Role>().waiting, a => a.Self<Role>().waiting = a.Bool(3))
        .Property("sleep", a => (object)a.Self<Role>().sleep, a => a.Self<Role>().sleep = a.Bool(3))
        .Property("dizzy", a => (object)a.Self<Role>().dizzy, a => a.Self<Role>().dizzy = a.Bool(3))
        .Property("Tied", a => (object)a.Self<Role>().Tied, a => a.Self<Role>().Tied = a.Bool(3))
        .Property("type", a => (object)a.Self<Role>().type, a => a.Self<Role>().type = a.Int(3))
        .Property("selected", a => (object)a.Self<Role>().selected, a => a.Self<Role>().selected = a.Bool(3))
        .Property("lastSelTm", a => (object)a.Self<Role>().lastSelTm, a => a.Self<Role>().lastSelTm = a.Int(3))
        .Property("statusBind", a => a.Self<Role>().statusBind)
        .Property("ServerPos", a => a.Self<Role>().ServerPos)
        .Property("ServerPosVec3", a => a.Self<Role>().ServerPosVec3)
        .Property("canMove", a => (object)a.Self<Role>().canMove)
        .Property("moveAttacking", a => (object)a.Self<Role>().moveAttacking)
        .Property("deathType", _ => null, a => a.Self<Role>().deathType = a.Int(3))
        .Property("attackType", _ => null, a => a.Self<Role>().attackType = a.Int(3))
        .Property("run", _ => null, a => a.Self<Role>().run = a.Bool(3))
        .Property("jumping", _ => null, a => a.Self<Role>().jumping = a.Bool(3))
        .Property("hide", _ => null, a => a.Self<Role>().hide = a.Bool(3))
        .Property("hurt", _ => null, a => a.Self<Role>().hurt = a.Bool(3))
        .Property("fukong", _ => null, a => a.Self<Role>().fukong = a.Bool(3))
        .Property("grip", _ => null, a => a.Self<Role>().grip = a.Bool(3))
        .Property("backoff", _ => null, a => a.Self<Role>().backoff = a.Bool(3))
        .Property("topDamageInBossHouse", _ => null, a => a.Self<Role>().topDamageInBossHouse = a.Bool(3))
        .MethodVoid("addEffect", a => a.Self<Role>().addEffect(a.Object<SceneObject>(2)))
        .Method("getBodyHeight", a => (object)a.Self<Role>().getBodyHeight())
        .Method("getRoleData", a => a.Self<Role>().getRoleData())
        .Method("GetBodyBounds", a => a.Self<Role>().GetBodyBounds())
        .MethodVoid("SetPos", a => a.Self<Role>().SetPos(V(a, 2), a.Count >= 3 ? a.Int(3) : 0))
        .MethodVoid("setRotation", a => a.Self<Role>().setRotation(V(a, 2), V(a, 3)))
        .Method("getRotation", a => Role.getRotation(V(a, 2), V(a, 3)))
        .Doc("getRotation(dest, cur): the turn that faces from cur to dest on the ground plane")
        .MethodVoid("setScale", a => a.Self<Role>().setScale(a.Float(2)))
        .MethodVoid("DoWalk", a => a.Self<Role>().DoWalk(a.ListOf<tq.game.model.IntPoint>(2), a.Float(3)))
        .MethodVoid("BindSkillOnXpBind", a => a.Self<Role>().BindSkillOnXpBind(a.Object<SceneObject>(2)))
        .MethodVoid("PlaySkill", a => a.Self<Role>().PlaySkill(a.Int(2), a.Object<SceneObject>(3)))
        .MethodVoid("onShowHitSkill", a => a.Self<Role>().onShowHitSkill(a.Int(2)))
        .MethodVoid("BindHitSkillFx", a => a.Self<Role>().BindHitSkillFx(a.Object<SceneObject>(2)))
        .Method("UpdateMovePos", a => (object)a.Self<Role>().UpdateMovePos(a.Number(2)))
        .MethodVoid("initStatus", a => a.Self<Role>().initStatus())
        .MethodVoid("ClearSelectEffect", a => a.Self<Role>().ClearSelectEffect())
        .MethodVoid("ClearShadow", a => a.Self<Role>().ClearShadow())
        .Method("isStateReady", a => (object)a.Self<Role>().isStateReady())
        .MethodVoid("toDeathWithoutAnim", a => a.Self<Role>().toDeathWithoutAnim())
        .MethodVoid("addSelect", a => a.Self<Role>().addSelect(a.Object<Transform>(2), a.Count >= 3 ? a.Float(3) : 1))
        .MethodVoid("showHit", a => a.Self<Role>().showHit(a.Object<SceneObject>(2)))
        .MethodVoid("onDataChange", a => a.Self<Role>().onDataChange(a.Value(2)))
        .MethodVoid("showStatusAnim", a => a.Self<Role>().showStatusAnim((uint)a.Long(2), a.Text(3), a.Int(4)))
        .MethodVoid("hideStatusAnim", a => a.Self<Role>().hideStatusAnim((uint)a.Long(2)))
        .MethodVoid("showSelfSkill", a => a.Self<Role>().showSelfSkill())
        .MethodVoid("PlayKaiChangBossEffect", a => a.Self<Role>().PlayKaiChangBossEffect(V(a, 2)))
        .MethodVoid("ShowModel", a => a.Self<Role>().ShowModel(a.Bool(2)))
        .MethodVoid("updateBody", a => a.Self<Role>().updateBody(a.Text(2), null))
        .MethodVoid("PlayState", a => a.Self<Role>().PlayState(a.Text(2)))
        .Method("RoleCanControl", a => (object)a.Self<Role>().RoleCanControl())
        .Method("GetRoleCtrl", a => a.Self<Role>().GetRoleCtrl())
        .Method("CreateRoleCtrl", a => a.Self<Role>().CreateRoleCtrl(a.Object<SceneObject>(2)!))
        .Method("GetMonsterCtrl", a => a.Self<Role>().GetMonsterCtrl())
        .Method("CreateMonsterCtrl", a => a.Self<Role>().CreateMonsterCtrl(a.Object<SceneObject>(2)!))
        .Method("GetNpcCtrl", a => a.Self<Role>().GetNpcCtrl())
        .Method("CreateNpcCtrl", a => a.Self<Role>().CreateNpcCtrl(a.Object<SceneObject>(2)!))
        .MethodVoid("toDestroy", a => a.Self<Role>().toDestroy())
        .Method("Equals", a => (object)ReferenceEquals(a.Self<Role>(), a.Object<Role>(2)))
        .Property("Skill3dSound", a => a.Self<Role>().Skill3dSound, a => a.Self<Role>().Skill3dSound = a.Object<Realm.Engine.Audio.AudioSource>(3))
        .Doc("the source the actor's skill sounds play from in the scene")
        .MethodVoid("DelayCallback", a => a.Self<Role>().DelayCallback(a.Delegate<Action>(2, f => () => f.Invoke())))
        .Doc("DelayCallback(fn): calls fn at once when the body is in, else when it comes (NPCs, players, static models; other kinds never call it)")
        // where effects go on the body
        .MethodVoid("BindSkillFx", a => a.Self<Role>().BindSkillFx(a.Object<SceneObject>(2), a.Int(3)))
        .MethodVoid("BindSkillOnPos", a => a.Self<Role>().BindSkillOnPos(a.Object<SceneObject>(2)))
        .Doc("BindSkillOnPos(fx): places the effect where the actor stands, turned as it is")
        .MethodVoid("BindSkillOnBody", a => a.Self<Role>().BindSkillOnBody(a.Object<SceneObject>(2)))
        .Doc("BindSkillOnBody(fx): puts the effect under the body's effect root")
        .MethodVoid("BindSkillOnWeapon", a => a.Self<Role>().BindSkillOnWeapon(a.Object<SceneObject>(2)))
        .Doc("BindSkillOnWeapon(fx): puts the effect on the first weapon's bind point")
        .MethodVoid("BindSkillOnWeaponEffect", a => a.Self<Role>().BindSkillOnWeaponEffect(a.Object<SceneObject>(2)))
        .Doc("BindSkillOnWeaponEffect(fx): puts the effect on the first weapon's effect bind point")
        .MethodVoid("ClearBindBodyEffect", a => a.Self<Role>().ClearBindBodyEffect())
        .MethodVoid("onShowFlySkill", a => a.Self<Role>().onShowFlySkill(a.Int(2), a.Count >= 3 ? a.Float(3) : 1))
        .Doc("does nothing")
        .MethodVoid("SkillEffect_Push", a => a.Self<Role>().SkillEffect_Push(a.Int(2), a.Object<SceneObject>(3) ?? throw new LuaArgumentException("argument #3: effect object expected, got nil")))
        .Doc("SkillEffect_Push(skillId, fx): remembers an effect of the skill")
        .Method("SkillEffect_Pop", a => a.Self<Role>().SkillEffect_Pop(a.Int(2)) is { } list ? list.ToArray<object?>() : null)
        .Doc("SkillEffect_Pop(skillId): the skill's remembered effects as an array, or nil")
        // skill shows
        .MethodVoid("PlaySkillShow", a => a.Self<Role>().PlaySkillShow(Show(a, 2)))
        .Method("CheckSkillCanPlay", a => (object)a.Self<Role>().CheckSkillCanPlay(Show(a, 2), a.Object<Config2.SkillConfig>(3)))
        .MethodVoid("PlaySkillAnim", a => { if (a.Object<Config2.SkillConfig>(2) is { } skill) a.Self<Role>().PlaySkillAnim(skill); })
        .Doc("PlaySkillAnim(skillRow): plays the attack of the skill's animator slot")
        .MethodVoid("PlaySkillEffect", a =>
        {
            // Lua has no overloads, so the type at position 2 decides which C# method runs. A host
            // object is userdata and selects the longer form, with the skill id at 3 and isSelf at
            // 4. Anything else is read as the short form: for PlaySkillEffect(1001, true) position
            // 2 holds a number, so 1001 is the skill id and isSelf comes from position 3. A nil at
            // 2 also takes the short form and so never reaches the nil error in Show.
            if (a.TypeAt(2) == KeraLua.LuaType.UserData) a.Self<Role>().PlaySkillEffect(Show(a, 2), a.Int(3), a.Bool(4));
            else a.Self<Role>().PlaySkillEffect(a.Int(2), a.Bool(3));
        })
        .Doc("PlaySkillEffect(skillId, isSelf) or (show, skillId, isSelf): the skill's effect by its binding kind")
        .MethodVoid("PlaySkillHurt", a => a.Self<Role>().PlaySkillHurt(Show(a, 2)))
        .MethodVoid("PlayFlySkillHurt", a => a.Self<Role>().PlayFlySkillHurt(Show(a, 2)))
        .Doc("PlayFlySkillHurt(show): as PlaySkillHurt, when a projectile arrives")
        // effect requests by actor temp id, handed to the scene's effects manager
        .MethodVoid("PlaySkillSelfEffect", a => a.Self<Role>().PlaySkillSelfEffect(Id(a, 2), a.Text(3), a.Int(4), a.Int(5)))
        .Doc("PlaySkillSelfEffect(id, name, bindType, time): a skill's own effect on its user by the binding kind")
        .MethodVoid("PlaySelfEffect", a => a.Self<Role>().PlaySelfEffect(Id(a, 2), a.Text(3), a.Float(4)))
        .MethodVoid("PlayHurtEffect", a => a.Self<Role>().PlayHurtEffect(Id(a, 2), a.Text(3), a.Int(4)))
        .Doc("PlayHurtEffect(id, name, time): a hit effect on the actor")
        .MethodVoid("PlayXPEffect", a => a.Self<Role>().PlayXPEffect(Id(a, 2), a.Text(3), a.Float(4)))
        .MethodVoid("PlayWeaponEffect", a => a.Self<Role>().PlayWeaponEffect(Id(a, 2), a.Text(3), a.Float(4)))
        .MethodVoid("PlayPosEffect", a => a.Self<Role>().PlayPosEffect(Id(a, 2), a.Text(3), a.Int(4)))
        .Doc("PlayPosEffect(id, name, time): an effect where the actor stands")
        .MethodVoid("PlayHurtPosEffect", a => a.Self<Role>().PlayHurtPosEffect(Id(a, 2), a.Text(3), a.Float(4), a.Object<tq.game.SkillShowData>(5)))
        .MethodVoid("PlayFlyEffect", a => a.Self<Role>().PlayFlyEffect(Show(a, 2), a.Object<Config2.SkillShowConfig>(3), a.Text(4), a.Float(5)))
        .MethodVoid("PlayCurPosEffect", a => a.Self<Role>().PlayCurPosEffect(V(a, 2), a.Text(3), a.Float(4)));

    /// <summary>
    /// Goes through Long because actor ids are uint: an id above 2147483647 does not fit int, while
    /// a long holds the full range up to 4294967295 before the cast. The effect requests in Roles
    /// use this helper; showStatusAnim and hideStatusAnim do the same conversion in place.
    /// </summary>
    private static uint Id(LuaArgs a, int i) => (uint)a.Long(i);

    /// <summary>
    /// For show records the actor method cannot do without. A nil stops the call here with a
    /// message that names the position, for example "argument #2: SkillShowData expected, got nil",
    /// so the script author sees which argument was missing and the actor method is not entered.
    /// PlayHurtPosEffect deliberately differs in form: it reads its record at position 5 with
    /// Object, so nil is let through there as null.
    /// </summary>
    private static tq.game.SkillShowData Show(LuaArgs a, int i) =>
        a.Object<tq.game.SkillShowData>(i) ?? throw new LuaArgumentException($"argument #{i}: SkillShowData expected, got nil");

    /// <summary>
    /// Adds the members that Boss and Pet share on top of Roles; each delegate asks Self for a
    /// Boss, so the class passed in must be Boss or derive from it. Text setters and the body ids
    /// replace nil with an empty string, whereas SetName hands the result of String on unchanged,
    /// so null can reach it. afterLoad_bodyeffectid has no setter of its own. setBody and
    /// setBodyEffect take the loaded object as their last argument, at position 3 and 4.
    /// </summary>
    private static ScriptClass Monsters(ScriptClass c) => c
        .Property("afterLoad_bodyid", a => a.Self<Boss>().afterLoad_bodyid, a => a.Self<Boss>().afterLoad_bodyid = a.String(3) ?? "")
        .Property("afterLoad_bodyeffectid", a => a.Self<Boss>().afterLoad_bodyeffectid)
        .Property("typeimgurl", a => a.Self<Boss>().typeimgurl, a => a.Self<Boss>().typeimgurl = a.String(3) ?? "")
        .IntegerProperty("MonsterType", a => a.Self<Boss>().MonsterType, a => a.Self<Boss>().MonsterType = a.Int(3))
        .Property("npcScaleValue", a => (object)a.Self<Boss>().npcScaleValue, a => a.Self<Boss>().npcScaleValue = a.Float(3))
        .Property("deatheffectid", a => a.Self<Boss>().deatheffectid, a => a.Self<Boss>().deatheffectid = a.String(3) ?? "")
        .Property("deatheffectTime", a => (object)a.Self<Boss>().deatheffectTime, a => a.Self<Boss>().deatheffectTime = a.Int(3))
        .Method("isShowNodeEffet", a => (object)a.Self<Boss>().isShowNodeEffet())
        .MethodVoid("RefreshEffectNode", a => a.Self<Boss>().RefreshEffectNode())
        .MethodVoid("ShowNodeEffect", a => a.Self<Boss>().ShowNodeEffect())
        .MethodVoid("HideNodeEffect", a => a.Self<Boss>().HideNodeEffect())
        .MethodVoid("setBody", a => a.Self<Boss>().setBody(a.String(2) ?? "", a.Object<SceneObject>(3)))
        .MethodVoid("SendUpdateSceneHeadInfo", a => a.Self<Boss>().SendUpdateSceneHeadInfo())
        .MethodVoid("setBodyEffect", a => a.Self<Boss>().setBodyEffect(a.Text(2), a.String(3) ?? "", a.Object<SceneObject>(4)))
        .MethodVoid("SetName", a => a.Self<Boss>().SetName(a.String(2)))
        .MethodVoid("SetBloodValue", a => a.Self<Boss>().SetBloodValue(a.Float(2), a.Float(3), a.Bool(4), a.Bool(5)))
        .MethodVoid("fukongStep", a => a.Self<Boss>().fukongStep())
        .MethodVoid("onShowBossSkill", a => a.Self<Boss>().onShowBossSkill(a.Int(2)))
        .MethodVoid("KaiChangCamera", a => a.Self<Boss>().KaiChangCamera())
        .MethodVoid("ChangeCameraPos", a => a.Self<Boss>().ChangeCameraPos())
        .MethodVoid("SetNpcConfig", a => a.Self<Boss>().SetNpcConfig(a.Object<Config2.NpcConfig>(2)))
        .MethodVoid("PlaySkillAnim", a => a.Self<Boss>().PlaySkillAnim(a.Int(2)))
        .MethodVoid("PlaySkillHurt", a => a.Self<Boss>().PlaySkillHurt(a.Value(2)))
        .MethodVoid("AtkedColorChange", a => a.Self<Boss>().AtkedColorChange());

    /// <summary>
    /// Adds the members for Npc, with Self read as Npc. setName and updateBody each stand for two
    /// C# overloads, and since a script knows only the one name, their delegates look at the
    /// arguments and choose. priority has no setter, and loginPos is a Vector2, so its setter reads
    /// the struct directly and not through V, which is for Vector3.
    /// </summary>
    private static ScriptClass Npcs(ScriptClass c) => c
        .Property("npcId", a => (object)a.Self<Npc>().npcId, a => a.Self<Npc>().npcId = a.Int(3))
        .Property("loginPos", a => a.Self<Npc>().loginPos, a => a.Self<Npc>().loginPos = a.StructAt<Vector2>(3))
        .Property("priority", a => (object)a.Self<Npc>().priority)
        .MethodVoid("setBody", a => a.Self<Npc>().setBody(a.String(2) ?? "", a.Object<SceneObject>(3)))
        .MethodVoid("SendUpdateSceneHeadInfo", a => a.Self<Npc>().SendUpdateSceneHeadInfo())
        .Method("getTaskStatus", a => (object)a.Self<Npc>().getTaskStatus())
        .MethodVoid("setTitle", a => a.Self<Npc>().setTitle(a.String(2)))
        .MethodVoid("setName", a =>
        {
            // The record is tried first: Object gives a BossStatus only when position 2 holds one,
            // and that selects the overload for it. In the other case the argument is read as
            // text, so setName("Guard") ends in the string overload. A nil fails the first test
            // too and reaches the string overload as null.
            if (a.Object<tq.game.model.BossStatus>(2) is { } s) a.Self<Npc>().setName(s);
            else a.Self<Npc>().setName(a.String(2));
        })
        .MethodVoid("SetNpcConfig", a => a.Self<Npc>().SetNpcConfig(a.Object<Config2.NpcConfig>(2)))
        .MethodVoid("updateBody", a =>
        {
            // Count is tested first, so position 3 is read only when the script passed it. Count
            // includes the actor: npc:updateBody(id) gives 2 and takes the else branch, and
            // npc:updateBody(id, "m") gives 3 and uses the model. With an explicit nil the Count
            // is 3 but String gives null, so the else branch runs as well. The cast on null there
            // is needed, because a bare null would fit both the string and the Dictionary overload
            // and would not compile.
            if (a.Count >= 3 && a.String(3) is { } model) a.Self<Npc>().updateBody(a.Text(2), model);
            else a.Self<Npc>().updateBody(a.Text(2), (Dictionary<string, string>?)null);
        });
}
