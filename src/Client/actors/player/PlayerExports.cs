/*
 * Publishes the player actor, its preview variant, the avatar manager and the model description
 * classes to the scripts. Register runs once per process and fills the export table with small
 * handlers; each handler later takes its object from the script call, converts the arguments and
 * forwards to the C# member. Player and RenderPlayer share one member list built by Players, which
 * leans on the Part, Flag and Whole helpers for its repetitive properties. Where C# has several
 * overloads under one name, the handler picks one from the runtime type of the argument. Script
 * functions are wrapped in typed delegates before C# receives them.
 */
using ScriptHost;

namespace tq.scene.view;

/// <summary>What the scripts see of the player actor, its avatar and the avatar manager.</summary>
public static class PlayerExports
{
    /// <summary>
    /// Only Register touches this flag, and nothing sets it back to false, because the export table
    /// it guards outlives a single boot. That differs from DressTables.current, which has a reset
    /// method that puts a fresh instance in place. Clearing this flag without also emptying the
    /// table would make the next boot add the same classes and callbacks a second time.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Registration only stores the handlers; none of their bodies runs here, so no player is
    /// needed yet and AvatarManager.GetInstance is first called from here when a script asks for
    /// it. All handlers follow one numbering: the object itself comes first, so a method's own
    /// arguments start at 2, while a property's setter finds the new value at 3. For example,
    /// ShowModel reads its flag with a.Bool(2), but the setter of swim reads a.Bool(3). A new entry
    /// that mixes up the two would read the wrong argument.
    /// </summary>
    public static void Register()
    {
        // Every boot may call Register, so a repeated call has to end here without adding
        // anything. The flag is raised before the first export goes in, which means it records
        // that registration has begun rather than that it has finished. A new export must go below
        // this check to be added just once.
        if (registered) return;
        registered = true;
        ScriptExports.Add(Players(new ScriptClass("tq.scene.view", "Player", typeof(Player))));
        ScriptExports.Add(Players(new ScriptClass("tq.scene.view", "RenderPlayer", typeof(RenderPlayer)))
            .Method("SetModelData", a => { a.Self<RenderPlayer>().SetModelData(a.Object<IPlayerModelData2>(2)); return null; }));

        // Each factory receives a script function f and returns a delegate of the exact C# type,
        // whose call is passed on to f.Invoke. DelegateOnPlaySkill casts both values to long
        // first, so the script gets plain integers. The same wrapping is written again where a
        // delegate arrives as an argument: in LoadObject for the avatar manager, and in the
        // setters of OnPlayFxCallback, OnShakeCameraCallback and OnPlaySkill. If a delegate's
        // parameters change, both places must change together, or a script would see different
        // values depending on how it supplied its function.
        ScriptExports.AddCallback("tq.scene.view.Player", "DelegateOnPlayFxCallback", f => new Player.DelegateOnPlayFxCallback(p => f.Invoke(p)));
        ScriptExports.AddCallback("tq.scene.view.Player", "DelegateOnShakeCameraCallback", f => new Player.DelegateOnShakeCameraCallback(p => f.Invoke(p)));
        ScriptExports.AddCallback("tq.scene.view.Player", "DelegateOnPlaySkill", f => new Player.DelegateOnPlaySkill((pos, index) => f.Invoke((long)pos, (long)index)));
        ScriptExports.AddCallback("AvatarManager", "AvatarLoadAssetCallback", f => new AvatarManager.AvatarLoadAssetCallback((o, index) => f.Invoke(o, index)));
        ScriptExports.Add(new ScriptClass("", "AvatarManager", typeof(AvatarManager))
            .Static("GetInstance", _ => AvatarManager.GetInstance())
            .Method("LoadObject", a => (object)a.Self<AvatarManager>().LoadObject(a.Text(2),
                a.Delegate<AvatarManager.AvatarLoadAssetCallback>(3, f => (o, index) => f.Invoke(o, index)), a.Number(4)))
            .MethodVoid("UnloadObject", a => a.Self<AvatarManager>().UnloadObject(a.Number(2)))
            .Method("GetCombineType", a => (object)a.Self<AvatarManager>().GetCombineType(a.Bool(2)))
            .Method("GetBindRootCombineCache", a => a.Self<AvatarManager>().GetBindRootCombineCache(a.Text(2), a.Text(3), a.Bool(4)))
            .MethodVoid("AddBindRootCombineCache", a => a.Self<AvatarManager>().AddBindRootCombineCache(a.Text(2), a.Text(3),
                a.Object<Realm.Engine.Scene.SceneObject>(4), a.Bool(5), a.Bool(6)))
            .MethodVoid("LuaCombineObject", a => a.Self<AvatarManager>().LuaCombineObject(a.Object<Realm.Engine.Scene.SceneObject>(2), a.Text(3), a.Text(4),
                a.Object<Realm.Engine.Rendering.SkinnedMeshRenderer>(5), a.Number(6))));

        // Scripts build one of these, set its ids and hand it to RenderPlayer.SetModelData or
        // updatePlayerModel. Text setters turn a missing string into "", so the getters, declared
        // as non-null, keep that promise. Dress ids are stored as doubles exactly as given; the
        // range test comes later, in PlayerAvatarData.InitRenderPlayerData, which keeps values
        // above 0 and up to 4294967295, drops the fraction and turns the rest into 0. So 12.7
        // becomes 12, while -1 becomes 0 and means no dress. The body material and soul suit have
        // no property here and stay at the base class's "" and 0.
        ScriptExports.Add(new ScriptClass("", "CommonPlayerModelData2", typeof(CommonPlayerModelData2))
            .Constructor(_ => new CommonPlayerModelData2())
            .Property("bodyID", a => a.Self<CommonPlayerModelData2>().bodyID, a => a.Self<CommonPlayerModelData2>().bodyID = a.String(3) ?? "")
            .Doc("the body model's id")
            .Property("horseID", a => a.Self<CommonPlayerModelData2>().horseID, a => a.Self<CommonPlayerModelData2>().horseID = a.String(3) ?? "")
            .Doc("the mount's id (\"\" for none)")
            .Property("leftHandID", a => a.Self<CommonPlayerModelData2>().leftHandID, a => a.Self<CommonPlayerModelData2>().leftHandID = a.String(3) ?? "")
            .Doc("the left-hand weapon's model id")
            .Property("rightHandID", a => a.Self<CommonPlayerModelData2>().rightHandID, a => a.Self<CommonPlayerModelData2>().rightHandID = a.String(3) ?? "")
            .Doc("the right-hand weapon's model id")
            .Property("windID", a => a.Self<CommonPlayerModelData2>().windID, a => a.Self<CommonPlayerModelData2>().windID = a.String(3) ?? "")
            .Doc("the wing model's id")
            .Property("avatarBodyID", a => a.Self<CommonPlayerModelData2>().avatarBodyID, a => a.Self<CommonPlayerModelData2>().avatarBodyID = a.Number(3))
            .Doc("the dress id worn as the body (0 for none)")
            .Property("avatarHeadID", a => a.Self<CommonPlayerModelData2>().avatarHeadID, a => a.Self<CommonPlayerModelData2>().avatarHeadID = a.Number(3))
            .Doc("the dress id worn as the head (0 for none)")
            .Property("avatarHairID", a => a.Self<CommonPlayerModelData2>().avatarHairID, a => a.Self<CommonPlayerModelData2>().avatarHairID = a.Number(3))
            .Doc("the dress id worn as the hair (0 for none)")
            .Property("avatarFaceID", a => a.Self<CommonPlayerModelData2>().avatarFaceID, a => a.Self<CommonPlayerModelData2>().avatarFaceID = a.Number(3))
            .Doc("the dress id worn as the face (0 for none)")
            .Property("avatarHandID", a => a.Self<CommonPlayerModelData2>().avatarHandID, a => a.Self<CommonPlayerModelData2>().avatarHandID = a.Number(3))
            .Doc("the dress id worn as the hands (0 for none)")
            .Property("avatarLegID", a => a.Self<CommonPlayerModelData2>().avatarLegID, a => a.Self<CommonPlayerModelData2>().avatarLegID = a.Number(3))
            .Doc("the dress id worn as the legs (0 for none)")
            .Property("avatarFootID", a => a.Self<CommonPlayerModelData2>().avatarFootID, a => a.Self<CommonPlayerModelData2>().avatarFootID = a.Number(3))
            .Doc("the dress id worn as the feet (0 for none)")
            .Property("avatarMajorID", a => a.Self<CommonPlayerModelData2>().avatarMajorID, a => a.Self<CommonPlayerModelData2>().avatarMajorID = a.Number(3))
            .Doc("the dress id worn as the major ornament (0 for none)")
            .Property("avatarMinorID", a => a.Self<CommonPlayerModelData2>().avatarMinorID, a => a.Self<CommonPlayerModelData2>().avatarMinorID = a.Number(3))
            .Doc("the dress id worn as the minor ornament (0 for none)")
            .Property("avatarWingID", a => a.Self<CommonPlayerModelData2>().avatarWingID, a => a.Self<CommonPlayerModelData2>().avatarWingID = a.Number(3))
            .Doc("the dress id worn as the wing (0 for none)")
            .Property("career", a => a.Self<CommonPlayerModelData2>().career, a => a.Self<CommonPlayerModelData2>().career = a.Number(3))
            .Doc("the career's id"));
        // The class is abstract, so it gets no constructor; scripts can only read through it. The
        // getters are virtual, so a call ends in the override of the actual object: with
        // avatarBodyID set to 5 on a CommonPlayerModelData2, GetAvatarBodyID returns 5, while
        // GetBodyMat falls back to the base "". The dress ids and the career go out as the doubles
        // they are stored as. Only the soul suit id is a uint, and it is widened to long so that
        // it reaches the script as an integer.
        ScriptExports.Add(new ScriptClass("", "PlayerModelData2", typeof(PlayerModelData2))
            .Method("GetBodyID", a => a.Self<PlayerModelData2>().GetBodyID())
            .Method("GetBodyMat", a => a.Self<PlayerModelData2>().GetBodyMat())
            .Method("GetHorseID", a => a.Self<PlayerModelData2>().GetHorseID())
            .Method("GetLeftHandID", a => a.Self<PlayerModelData2>().GetLeftHandID())
            .Method("GetRightHandID", a => a.Self<PlayerModelData2>().GetRightHandID())
            .Method("GetWindID", a => a.Self<PlayerModelData2>().GetWindID())
            .Method("GetAttachSoulSuitId", a => (long)a.Self<PlayerModelData2>().GetAttachSoulSuitId())
            .Method("GetAvatarBodyID", a => a.Self<PlayerModelData2>().GetAvatarBodyID())
            .Method("GetAvatarHeadID", a => a.Self<PlayerModelData2>().GetAvatarHeadID())
            .Method("GetAvatarHairID", a => a.Self<PlayerModelData2>().GetAvatarHairID())
            .Method("GetAvatarFaceID", a => a.Self<PlayerModelData2>().GetAvatarFaceID())
            .Method("GetAvatarHandID", a => a.Self<PlayerModelData2>().GetAvatarHandID())
            .Method("GetAvatarLegID", a => a.Self<PlayerModelData2>().GetAvatarLegID())
            .Method("GetAvatarFootID", a => a.Self<PlayerModelData2>().GetAvatarFootID())
            .Method("GetAvatarMajorID", a => a.Self<PlayerModelData2>().GetAvatarMajorID())
            .Method("GetAvatarMinorID", a => a.Self<PlayerModelData2>().GetAvatarMinorID())
            .Method("GetAvatarWingID", a => a.Self<PlayerModelData2>().GetAvatarWingID())
            .Method("GetCareerID", a => a.Self<PlayerModelData2>().GetCareerID()));
        // Here the values are uint or byte, and the cast to long holds each of them exactly, even
        // 4294967295, which an int could not. What a getter returns depends on the object behind
        // it. A description made from a map-user record gives 0 for its body, weapon and wing ids
        // when the record or its sculpt is missing, and 1 as its soul suit id in every case. Its
        // career is the low byte of the record's type, so a type of 257 reads as 1.
        ScriptExports.Add(new ScriptClass("", "PlayerModelData", typeof(PlayerModelData))
            .Method("GetBodyID", a => (long)a.Self<PlayerModelData>().GetBodyID())
            .Method("GetOccupy", a => (long)a.Self<PlayerModelData>().GetOccupy())
            .Method("GetLeftHandID", a => (long)a.Self<PlayerModelData>().GetLeftHandID())
            .Method("GetHorseID", a => (long)a.Self<PlayerModelData>().GetHorseID())
            .Method("GetHorseAppearID", a => (long)a.Self<PlayerModelData>().GetHorseAppearID())
            .Method("GetHorseTransformLevel", a => (long)a.Self<PlayerModelData>().GetHorseTransformLevel())
            .Method("GetWingID", a => (long)a.Self<PlayerModelData>().GetWingID())
            .Method("GetWingAppearID", a => (long)a.Self<PlayerModelData>().GetWingAppearID())
            .Method("GetWingTransformLevel", a => (long)a.Self<PlayerModelData>().GetWingTransformLevel())
            .Method("GetFabaoID", a => (long)a.Self<PlayerModelData>().GetFabaoID())
            .Method("GetAttachSoulSuitId", a => (long)a.Self<PlayerModelData>().GetAttachSoulSuitId()));
        // The setters narrow a long to the field's type without a range test, unlike the dress ids
        // of CommonPlayerModelData2, which are checked when they are used. Scripts must therefore
        // keep occupy, wingAppearID and wingTransformLevel within 0 to 255, and the three ids
        // within 0 to 4294967295. In an unchecked context a 300 written to occupy would be stored
        // as 44, its low byte. The mount, treasure and soul suit have no property, since this
        // class leaves their getters at 0.
        ScriptExports.Add(new ScriptClass("", "CommonPlayerModelData", typeof(CommonPlayerModelData))
            .Constructor(_ => new CommonPlayerModelData())
            .Property("bodyID", a => (long)a.Self<CommonPlayerModelData>().bodyID, a => a.Self<CommonPlayerModelData>().bodyID = (uint)a.Long(3))
            .Doc("the sculpt's body id")
            .Property("occupy", a => (long)a.Self<CommonPlayerModelData>().occupy, a => a.Self<CommonPlayerModelData>().occupy = (byte)a.Long(3))
            .Doc("the career number")
            .Property("leftHandID", a => (long)a.Self<CommonPlayerModelData>().leftHandID, a => a.Self<CommonPlayerModelData>().leftHandID = (uint)a.Long(3))
            .Doc("the left-hand weapon's id")
            .Property("wingID", a => (long)a.Self<CommonPlayerModelData>().wingID, a => a.Self<CommonPlayerModelData>().wingID = (uint)a.Long(3))
            .Doc("the wing's id")
            .Property("wingAppearID", a => (long)a.Self<CommonPlayerModelData>().wingAppearID, a => a.Self<CommonPlayerModelData>().wingAppearID = (byte)a.Long(3))
            .Doc("the wing's look")
            .Property("wingTransformLevel", a => (long)a.Self<CommonPlayerModelData>().wingTransformLevel,
                a => a.Self<CommonPlayerModelData>().wingTransformLevel = (byte)a.Long(3))
            .Doc("the wing's transformation level"));
    }

    /// <summary>
    /// Adds the shared members to the class it is given and returns that same class, which lets
    /// Register append SetModelData for RenderPlayer alone. Each handler asks for Self as a Player,
    /// so whatever is added here must work for both kinds. Optional arguments are tested through
    /// a.Count, which includes the object itself: updateGuard called with only a name has a count
    /// of 2 and passes null as its position. The properties setOnHorse and ride read back
    /// clientHorseState, so a script may not read the value it has just written.
    /// </summary>
    private static ScriptClass Players(ScriptClass c) => c
        .MethodVoid("SetPlayerData", a => a.Self<Player>().SetPlayerData(a.Object<ProtoCmd.t_MapUserData>(2)))
        .Method("getRoleData", a => a.Self<Player>().getRoleData())
        .MethodVoid("updatePlayerModel", a =>
        {
            // The script sees a single updatePlayerModel, while Player has an overload for each
            // kind of description. C# chooses overloads at compile time, so the handler has to
            // fetch the argument as a plain object and branch on its runtime type. Another
            // overload stays out of the scripts' reach until it gets a case of its own below.
            var p = a.Self<Player>();
            // A null matches no type pattern and there is no default case, so a nil or an object
            // of another type leaves the player's model as it was, without an error. The last case
            // tests an interface and so accepts any description that implements it, including
            // CommonPlayerModelData2. A case for one particular implementation would have to stand
            // above it to be reached.
            switch (a.Object<object>(2))
            {
                // Only this form reads further arguments; the other two ignore whatever follows
                // the description. The byte array sits at 3 and the whole number at 4, and the
                // number becomes 0 when it is left out. A call with just the player, the record
                // and the bytes has a count of 3, so it takes the 0.
                case ProtoCmd.t_MapUserData d: p.updatePlayerModel(d, a.Object<byte[]>(3), a.Count >= 4 ? a.Int(4) : 0); break;
                case PlayerAvatarData d: p.updatePlayerModel(d); break;
                case IPlayerModelData2 d: p.updatePlayerModel(d); break;
            }
        })
        .MethodVoid("changePlayerModel", a => a.Self<Player>().changePlayerModel(a.Text(2)))
        .MethodVoid("toDestroy", a => a.Self<Player>().toDestroy())
        .MethodVoid("ShowModel", a => a.Self<Player>().ShowModel(a.Bool(2)))
        .Property("showRes", a => a.Self<Player>().showRes)
        .MethodVoid("UpdateShowModel", a => a.Self<Player>().UpdateShowModel())
        .MethodVoid("ReleaseShowRes", a => a.Self<Player>().ReleaseShowRes())
        .MethodVoid("setHorse", a => a.Self<Player>().setHorse(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("createShowWing", a => a.Self<Player>().createShowWing(a.Object<ProtoCmd.t_MapUserData>(2), a.Object<byte[]>(3),
            a.Int(4), a.String(5), a.TypeAt(6) switch
            {
                KeraLua.LuaType.Boolean => a.Bool(6) ? 1 : 0, // scripts pass the deification flag as either kind
                KeraLua.LuaType.Number => a.Int(6),
                _ => 0,
            }))
        .MethodVoid("updateGuard", a => a.Self<Player>().updateGuard(a.String(2), a.Count >= 3 ? a.StructAt<System.Numerics.Vector3>(3) : null))
        .MethodVoid("updateFabao", a => a.Self<Player>().updateFabao(a.String(2), a.Count >= 3 ? a.StructAt<System.Numerics.Vector3>(3) : null))
        .MethodVoid("updateFollowNPC", a => a.Self<Player>().updateFollowNPC(a.String(2), a.Count >= 3 ? a.StructAt<System.Numerics.Vector3>(3) : null,
            a.Count >= 4 ? a.Number(4) : null))
        .MethodVoid("SetFollowNPC", a => a.Self<Player>().SetFollowNPC(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("PlaySkill", a =>
        {
            // Two ways of playing a skill share this name, and the second argument decides between
            // them. A SkillConfig row selects the overload with a flag, which is false when the
            // third argument is missing. Anything else, nil included, is read as a whole-number
            // skill id, and the third argument is then taken as a scene object instead. So the
            // meaning of argument 3 changes with the type of argument 2.
            var p = a.Self<Player>();
            if (a.Object<object>(2) is Config2.SkillConfig row) p.PlaySkill(row, a.Count >= 3 && a.Bool(3));
            else p.PlaySkill(a.Int(2), a.Object<Realm.Engine.Scene.SceneObject>(3));
        })
        .MethodVoid("onShowPetBuff", a => a.Self<Player>().onShowPetBuff(a.Int(2)))
        .MethodVoid("PlayEffect", a => a.Self<Player>().PlayEffect(a.String(2), null))
        .MethodVoid("showDujieEffect", a => a.Self<Player>().showDujieEffect(a.Bool(2)))
        .MethodVoid("showligth", a => a.Self<Player>().showligth(a.Bool(2)))
        .MethodVoid("CheckShowShadow", a => a.Self<Player>().CheckShowShadow())
        .MethodVoid("SetShowShadow", a => a.Self<Player>().SetShowShadow(a.Bool(2)))
        .MethodVoid("SetShadowLayer", a => a.Self<Player>().SetShadowLayer(a.Int(2)))
        .MethodVoid("setBody", a => a.Self<Player>().setBody(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("setWeapon", a => a.Self<Player>().setWeapon(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("setBodyEffect", a => a.Self<Player>().setBodyEffect(a.String(2) ?? "", a.String(3), a.Object<Realm.Engine.Scene.SceneObject>(4)))
        .MethodVoid("setBodyMat", a => a.Self<Player>().setBodyMat(a.String(2), a.Object<Realm.Engine.Rendering.Material>(3)))
        .MethodVoid("setCuiLianEffect", a => a.Self<Player>().setCuiLianEffect(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("setFabao", a => a.Self<Player>().setFabao(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("setGuard", a => a.Self<Player>().setGuard(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("SetGuardScale", a => a.Self<Player>().SetGuardScale(a.StructAt<System.Numerics.Vector3>(2)))
        .MethodVoid("setDragon", a => a.Self<Player>().setDragon(a.String(2), a.Object<Realm.Engine.Scene.SceneObject>(3)))
        .MethodVoid("rideDragon", a => a.Self<Player>().rideDragon(a.Object<Realm.Engine.Scene.SceneObject>(2), a.Object<Realm.Engine.Scene.Transform>(3)!, a.Int(4)))
        .MethodVoid("UpdateTrainDragonModel", a => a.Self<Player>().UpdateTrainDragonModel())
        .MethodVoid("SendUpdateScenePlayerHeadInfo", a => a.Self<Player>().SendUpdateScenePlayerHeadInfo())
        .MethodVoid("SendScenePlayerHeadInfoFollow", a =>
        {
            // The target may be given as a player object or as a numeric id, and the object is
            // tried first. The id is read as a double and then cast to uint because ids can pass
            // the int limit: 4000000000 is above 2147483647, yet a double holds it exactly.
            // Reading it with a.Int, as other handlers do for small numbers, would not leave room
            // for the upper half of the uint range.
            if (a.Object<object>(2) is Player other) a.Self<Player>().SendScenePlayerHeadInfoFollow(other);
            else a.Self<Player>().SendScenePlayerHeadInfoFollow((uint)a.Number(2));
        })
        .MethodVoid("showBoss", a => a.Self<Player>().showBoss(a.String(2), a.String(3)))
        .MethodVoid("destory", a => a.Self<Player>().destory())
        .MethodVoid("SetStandState", a => a.Self<Player>().SetStandState(a.Bool(2)))
        .MethodVoid("PlayAnimation", a => a.Self<Player>().PlayAnimation(a.Text(2)))
        .MethodVoid("PlayLoopAnimation", a => a.Self<Player>().PlayLoopAnimation(a.Text(2), a.Bool(3)))
        .Method("GetLoopAnimationState", a => (object)a.Self<Player>().GetLoopAnimationState(a.Text(2)))
        .MethodVoid("ResetCollectState", a => a.Self<Player>().ResetCollectState(a.Bool(2)))
        .MethodVoid("DepositInviteePlayer", a => a.Self<Player>().DepositInviteePlayer(a.Object<Player>(2)))
        .MethodVoid("PassiveRideState", a => { if (a.Object<Player>(2) is { } o) a.Self<Player>().PassiveRideState(o); })
        .MethodVoid("ChangeClientFollow", a => a.Self<Player>().ChangeClientFollow(a.Object<Realm.Engine.Scene.Transform>(2)))
        .MethodVoid("UpdateRideModel", a => a.Self<Player>().UpdateRideModel())
        .MethodVoid("startJump", a => a.Self<Player>().startJump(a.StructAt<System.Numerics.Vector2>(2), a.Int(3)))
        .MethodVoid("jumpStep", a => a.Self<Player>().jumpStep())
        .MethodVoid("startAssault", a => a.Self<Player>().startAssault(a.StructAt<System.Numerics.Vector2>(2), a.Int(3)))
        .MethodVoid("UpdataArrowGuide", a => a.Self<Player>().UpdataArrowGuide(a.Int(2)))
        .MethodVoid("RemoveArrowGuide", a => a.Self<Player>().RemoveArrowGuide())
        .MethodVoid("ShowNodeEffect", a => a.Self<Player>().ShowNodeEffect())
        .MethodVoid("HideNodeEffect", a => a.Self<Player>().HideNodeEffect())
        .MethodVoid("RefreshEffectNode", a => a.Self<Player>().RefreshEffectNode())
        .MethodVoid("SetSprint", a => a.Self<Player>().SetSprint(a.Bool(2)))
        .MethodVoid("endXPSkill", a => a.Self<Player>().endXPSkill())
        .MethodVoid("onShowPetBuff", a => a.Self<Player>().PlaySkillEffect(new tq.game.SkillShowData { skillId = (uint)a.Int(2), attackerId = a.Self<Player>().id }, a.Int(2), a.Self<Player>().isSelf))
        .Property("AvatarReadyOver", a => (object)a.Self<Player>().AvatarReadyOver)
        .Property("dressCombineKey", a => a.Self<Player>().dressCombineKey, a => a.Self<Player>().dressCombineKey = a.String(3))
        .Property("AvatarBindRootName", a => a.Self<Player>().AvatarBindRootName)
        .Property("AvatarBodyModelName", a => a.Self<Player>().AvatarBodyModelName)
        .Property("body", a => a.Self<Player>().body, a => a.Self<Player>().body = a.Object<Realm.Engine.Scene.SceneObject>(3))
        .Property("horseBody", a => a.Self<Player>().horseBody)
        .Property("mutiPlayerID", a => (object)a.Self<Player>().mutiPlayerID)
        .Property("isSelf", a => (object)a.Self<Player>().isSelf)
        .Property("isRenderPlayer", a => (object)a.Self<Player>().isRenderPlayer, a => a.Self<Player>().isRenderPlayer = a.Bool(3))
        .Property("isInScene", a => (object)a.Self<Player>().isInScene, a => a.Self<Player>().isInScene = a.Bool(3))
        .Property("OverRender", a => (object)a.Self<Player>().OverRender, a => a.Self<Player>().OverRender = a.Bool(3))
        .Property("horseType", a => (object)a.Self<Player>().horseType, a => a.Self<Player>().horseType = a.Int(3))
        .Property("swim", a => (object)a.Self<Player>().swim, a => a.Self<Player>().swim = a.Bool(3))
        .Property("dazuo", a => (object)a.Self<Player>().dazuo, a => a.Self<Player>().dazuo = a.Bool(3))
        .Property("chuangong", a => (object)a.Self<Player>().chuangong, a => a.Self<Player>().chuangong = a.Int(3))
        .Property("chuangongBefore", a => (object)a.Self<Player>().chuangongBefore, a => a.Self<Player>().chuangongBefore = a.Int(3))
        .Property("doubleRideState", a => (object)a.Self<Player>().doubleRideState, a => a.Self<Player>().doubleRideState = a.Int(3))
        .Property("MeditateState", a => (object)a.Self<Player>().MeditateState, a => a.Self<Player>().MeditateState = a.Bool(3))
        .Property("ActionType", a => (object)(double)a.Self<Player>().ActionType, a => a.Self<Player>().ActionType = a.Number(3))
        .Property("clientHorseState", a => (object)a.Self<Player>().clientHorseState)
        .Property("setOnHorse", a => (object)a.Self<Player>().clientHorseState, a => a.Self<Player>().setOnHorse = a.Bool(3))
        .Property("ride", a => (object)a.Self<Player>().clientHorseState, a => a.Self<Player>().ride = a.Bool(3))
        .Property("_ride", a => (object)a.Self<Player>()._ride, a => a.Self<Player>()._ride = a.Bool(3))
        .Property("show", a => (object)a.Self<Player>().show, a => a.Self<Player>().show = a.Bool(3))
        .Method("Equals", a => (object)ReferenceEquals(a.Self<Player>(), a.Object<Player>(2)))
        .Property("hideRoot", a => a.Self<Player>().hideRoot, a => a.Self<Player>().hideRoot = a.Object<Realm.Engine.Scene.Transform>(3))
        .Doc("the deactivated child where parts that must not show yet are parked")
        .Flag("isBoss", p => p.isBoss, (p, v) => p.isBoss = v, "a monster that looks like a player")
        .Part("weapon1", p => p.weapon1, (p, o) => p.weapon1 = o, "the first weapon's model")
        .Part("weapon2", p => p.weapon2, (p, o) => p.weapon2 = o, "the second weapon's model")
        .Part("fabao", p => p.fabao, (p, o) => p.fabao = o, "the treasure's model")
        .Part("guard", p => p.guard, (p, o) => p.guard = o, "the guard's model")
        .Part("wing", p => p.wing, (p, o) => p.wing = o, "the wing's model")
        .Part("xpCam", p => p.xpCam, (p, o) => p.xpCam = o, "the camera rig of the ultimate skill")
        .Part("cuilianEffect", p => p.cuilianEffect, (p, o) => p.cuilianEffect = o, "the refinement glow")
        .Part("followNPC", p => p.followNPC, (p, o) => p.followNPC = o, "the follower NPC's model")
        .Part("dragonBody", p => p.dragonBody, (p, o) => p.dragonBody = o, "the dragon's model")
        .Property("OnPlayFxCallback", a => a.Self<Player>().OnPlayFxCallback, a => a.Self<Player>().OnPlayFxCallback =
            a.Delegate<Player.DelegateOnPlayFxCallback>(3, f => param => f.Invoke(param)))
        .Doc("fn(param): an animation's effect event")
        .Property("OnShakeCameraCallback", a => a.Self<Player>().OnShakeCameraCallback, a => a.Self<Player>().OnShakeCameraCallback =
            a.Delegate<Player.DelegateOnShakeCameraCallback>(3, f => param => f.Invoke(param)))
        .Doc("fn(param): an animation's camera-shake event")
        .Property("OnPlaySkill", a => a.Self<Player>().OnPlaySkill, a => a.Self<Player>().OnPlaySkill =
            a.Delegate<Player.DelegateOnPlaySkill>(3, f => (pos, index) => f.Invoke((long)pos, (long)index)))
        .Doc("fn(skillPos, index): an animation's skill event")
        .Property("bodyeffectids", a => a.Self<Player>().bodyeffectids)
        .Doc("the body effects by type (a client map)")
        .Flag("_swim", p => p._swim, (p, v) => p._swim = v, "the stored swimming flag, without the refresh swim makes")
        .Flag("_onDragonStatus", p => p._onDragonStatus, (p, v) => p._onDragonStatus = v, "the stored dragon-riding flag")
        .Flag("_isShapeShift", p => p._isShapeShift, (p, v) => p._isShapeShift = v, "the stored shape-shift flag")
        .Property("ShapeShiftModelName", a => a.Self<Player>().ShapeShiftModelName, a => a.Self<Player>().ShapeShiftModelName = a.String(3) ?? "")
        .Doc("the model the player is shifted into")
        .Flag("_isFly", p => p._isFly, (p, v) => p._isFly = v, "the stored flying flag")
        .Flag("updateDragonModelAgain", p => p.updateDragonModelAgain, (p, v) => p.updateDragonModelAgain = v, "the dragon's model is to be loaded again")
        .Flag("_dazuo", p => p._dazuo, (p, v) => p._dazuo = v, "the stored sitting-in-meditation flag")
        .Whole("_chuangongBefore", p => p._chuangongBefore, (p, v) => p._chuangongBefore = v, "the stored state before passing power")
        .Whole("_chuangong", p => p._chuangong, (p, v) => p._chuangong = v, "the stored power-passing state")
        .StaticProperty("rolePos", () => (object)Player.rolePos, a => Player.rolePos = a.StructAt<System.Numerics.Vector3>(3))
        .Doc("the main player's last position")
        .Whole("DragonLevel", p => p.DragonLevel, (p, v) => p.DragonLevel = v, "the dragon's level")
        .Property("BodyAnimator", a => a.Self<Player>().BodyAnimator)
        .Doc("the body's animator, or nil")
        .Property("HorseAnimator", a => a.Self<Player>().HorseAnimator)
        .Doc("the mount's animator, or nil")
        .Property("WindAnimator", a => a.Self<Player>().WindAnimator)
        .Doc("the wing's animator, or nil")
        .Whole("skillCommonAtkId", p => p.skillCommonAtkId, (p, v) => p.skillCommonAtkId = v, "the basic attack's skill id (-1 for none)")
        .Flag("onDragonStatus", p => p.onDragonStatus, (p, v) => p.onDragonStatus = v, "riding the dragon")
        .Flag("isShapeShift", p => p.isShapeShift, (p, v) => p.isShapeShift = v, "shifted into another model")
        .Flag("isFly", p => p.isFly, (p, v) => p.isFly = v, "flying")
        .Flag("UpdateDragonModelAgain", p => p.UpdateDragonModelAgain, (p, v) => p.UpdateDragonModelAgain = v, "the dragon's model is to be loaded again")
        .Property("isHideWeaponOnHorse", a => (object)a.Self<Player>().isHideWeaponOnHorse)
        .Doc("whether the mount's riding row hides the weapon")
        .Property("incart", _ => null, a => a.Self<Player>().incart = a.Bool(3))
        .Doc("riding in a cart (write only)")
        .Property("sitting1", _ => null, a => a.Self<Player>().sitting1 = a.Bool(3))
        .Doc("sitting in the first pose (write only)")
        .Property("sitting2", _ => null, a => a.Self<Player>().sitting2 = a.Bool(3))
        .Doc("sitting in the second pose (write only)")
        .Property("semiTransparent", _ => null, a => a.Self<Player>().semiTransparent = a.Bool(3))
        .Doc("does nothing (write only)");

    /// <summary>
    /// Covers the properties that hold one of the player's scene objects. The two accessors get the
    /// player as a parameter instead of capturing one, so a single registration serves all players.
    /// The setter hands over a nullable object, so the accessors must accept null. Writing goes
    /// through the Player member named in the lambda and does no attaching or destroying here;
    /// methods such as setFabao and setGuard are exported separately and also take a name.
    /// </summary>
    private static ScriptClass Part(this ScriptClass c, string name, Func<Player, Realm.Engine.Scene.SceneObject?> get,
        Action<Player, Realm.Engine.Scene.SceneObject?> set, string doc) =>
        c.Property(name, a => get(a.Self<Player>()), a => set(a.Self<Player>(), a.Object<Realm.Engine.Scene.SceneObject>(3))).Doc(doc);

    /// <summary>
    /// Used both for stored fields such as _isFly and for the members without the underscore, such
    /// as isFly. The helper treats them alike, so any difference comes from the lambda passed in:
    /// for swimming, writing _swim skips the refresh that swim makes. When adding a flag, choose
    /// the member according to whether the script's write should have that effect.
    /// </summary>
    private static ScriptClass Flag(this ScriptClass c, string name, Func<Player, bool> get, Action<Player, bool> set, string doc) =>
        c.Property(name, a => (object)get(a.Self<Player>()), a => set(a.Self<Player>(), a.Bool(3))).Doc(doc);

    /// <summary>
    /// Goes through IntegerProperty, where Flag and Part use Property, and moves the value as an
    /// int in both directions. Negative values are allowed, as skillCommonAtkId needs for its -1.
    /// An id that uses the full uint range does not fit this helper and needs a long or a double,
    /// as the model descriptions and SendScenePlayerHeadInfoFollow do it. Like its two siblings it
    /// returns the class, so that the chain in Players can go on.
    /// </summary>
    private static ScriptClass Whole(this ScriptClass c, string name, Func<Player, int> get, Action<Player, int> set, string doc) =>
        c.IntegerProperty(name, a => get(a.Self<Player>()), a => set(a.Self<Player>(), a.Int(3))).Doc(doc);
}
