/*
 * Checks what GameNodeLoader builds for monsters, pets, players, render models and the login door,
 * using an engine without a display. Configuration rows are written as Lua tables and read through
 * the same SetData path as real ones, then passed to the create methods, whose actors are
 * inspected directly. The loader and GameScene are singletons that outlive a test, so each one is
 * pointed at a fresh host and disposed afterwards.
 */
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.view;

namespace Client.Tests.Scene;

/// <summary>The node loader's actors, on a headless engine.</summary>
[Collection(CoreCollection.Name)]
public sealed class NodeLoaderTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    /// <summary>
    /// One Lua world serves all rows of a test and must outlive them being read, so it is released
    /// in Dispose and not in Row.
    /// </summary>
    private readonly Realm.Client.Tests.Config.LuaWorld _lua = new(init: false);

    public NodeLoaderTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // Given as a delegate, so the loader asks for the engine when it needs it. It has to be
        // set before the first create call.
        GameNodeLoader.instance.Engine = () => _host.Engine;
    }

    public override void Dispose()
    {
        // The singletons are dropped before the host, since the actors they made live in its
        // engine.
        GameNodeLoader.Dispose();
        GameScene.DisposeClass();
        _lua.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    private Config2.NpcConfig Row(string lua)
    {
        var row = new Config2.NpcConfig();
        row.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), lua));
        return row;
    }

    [Fact]
    public void A_model_announced_for_a_monster_id_is_loaded_once_then_the_row_model_again()
    {
        // Touched before the dispatch because an event reaches only listeners that already exist,
        // and the announcement must be noted before createBoss asks for it.
        _ = GameScene.Instance;
        var row = Row("{ id = 900, modelId = 'wolf', DeathType = 'fx_die', DeathTime = 800, isNotShowModel = 0 }");
        EventDispatcher.DispatchEvent("res.change.role.model", [7u, "wolf_king"]);
        var first = GameNodeLoader.instance.createBoss(row, 7, false);
        var second = GameNodeLoader.instance.createBoss(row, 7, false);
        // The announcement for id 7 is used up by the first boss, so the second, with the same id
        // and row, gets the row's own "wolf" again.
        Assert.Equal(("wolf_king", "wolf"), (first.afterLoad_bodyid, second.afterLoad_bodyid));
        Assert.Equal((7u, "fx_die", 800, "boss"), (first.id, first.deatheffectid, first.deatheffectTime, first.SceneObject.Name));
    }

    [Fact]
    public void A_monster_whose_row_hides_its_model_is_made_hidden_and_a_pet_has_no_awakening_effect()
    {
        // The row's isNotShowModel of 1 turns into show being false; the actor itself is still
        // made and returned.
        var hidden = GameNodeLoader.instance.createBoss(Row("{ id = 901, modelId = 'rock', isNotShowModel = 1, DeathTime = 0 }"), 8, true);
        Assert.False(hidden.show);
        var pet = GameNodeLoader.instance.createPet(Row("{ id = 902, modelId = 'cat', isNotShowModel = 0, DeathTime = 0 }"), new t_MapPetData(), 9, false);
        Assert.True(pet.pet);
        // The slot is present but empty: reading it by key would throw if the pet had no entry
        // there at all.
        Assert.Equal("", pet.afterLoad_bodyeffectid[GameNodeLoader.PetJueXing]);
        Assert.Equal("cat", pet.afterLoad_bodyid);
    }

    [Fact]
    public void Players_get_one_hide_root_and_the_state_forms_make_the_same_player()
    {
        var data = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 12 } };
        var a = GameNodeLoader.instance.createPlayer(data);
        // This form takes the state bytes separately, and must still identify the player by the
        // same temporary id from the data.
        var b = GameNodeLoader.instance.createPlayer(data, new byte[12], 3);
        Assert.Equal(a.id, b.id);
        Assert.NotNull(a.hideRoot);
        Assert.False(a.hideRoot!.SceneObject.ActiveSelf);
        // createPlayer has already made the root, so this second call must find it and add no
        // other child of that name.
        GameNodeLoader.instance.CreateHideRoot(a);
        Assert.Single(a.Transform.Children, c => c.SceneObject.Name == "hideRoot");
        Assert.Equal(12u, GameNodeLoader.instance.createPlayerModel(data).id);
    }

    [Fact]
    public void The_login_door_effect_goes_under_its_parent_on_its_layer_and_opens_when_asked()
    {
        var loader = GameNodeLoader.instance;
        var parent = new Realm.Engine.Scene.SceneObject(_host.Engine, "loginRoot");
        // A load result of the wrong type is logged and dropped. Asking the door to open
        // afterwards must not throw, and the finished flag stays false.
        loader.onLoadLogin("not an object", [parent.Transform]);
        loader.PlayOpenTheDoor();
        Assert.False(loader.LoadDengLuEffectFinish);
        Assert.Contains(Core.Lines(), l => l.Contains("login door effect: the load gave no scene object", StringComparison.Ordinal));

        var fx = new Realm.Engine.Scene.SceneObject(_host.Engine, "fx_login");
        var leaf = new Realm.Engine.Scene.SceneObject(_host.Engine, "open the door");
        // The animator sits on a child, so both the layer change and the open trigger have to
        // reach below the effect's root.
        leaf.Transform.SetParent(fx.Transform, false);
        var anim = leaf.AddComponent<Realm.Engine.Animation.Animator>();
        // The controller declares "open" as a trigger, which gives the loader something to set and
        // the test something to read back.
        anim.Controller = new Realm.Engine.Animation.AnimatorController("door",
            [new Realm.Engine.Animation.AnimatorParameter("open", Realm.Engine.Animation.AnimatorParameterType.Trigger)],
            [new Realm.Engine.Animation.AnimatorLayer("Base", 1, "shut", [new Realm.Engine.Animation.AnimatorState("shut", null)], [])]);
        // Scale and position start off odd so that the reset to one and zero under the parent is
        // visible.
        fx.Transform.LocalScale = new System.Numerics.Vector3(3);
        fx.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        loader.onLoadLogin(fx, [parent.Transform]);
        Assert.True(loader.LoadDengLuEffectFinish);
        Assert.Equal(("denglu_e", GameNodeLoader.LoginDoorLayer, GameNodeLoader.LoginDoorLayer), (fx.Name, fx.Layer, leaf.Layer));
        Assert.Same(parent.Transform, fx.Transform.Parent);
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (fx.Transform.LocalScale, fx.Transform.LocalPosition));
        // Loading alone must leave the door shut; only the explicit call sets the trigger.
        Assert.False(anim.IsTriggerSet("open"));
        loader.PlayOpenTheDoor();
        Assert.True(anim.IsTriggerSet("open"));
    }

    [Fact]
    public void A_render_model_is_made_on_the_interface_models_layer()
    {
        // An empty body id is allowed: the actor still gets its name, id, type and layer.
        var m = GameNodeLoader.instance.createRenderModel("", 7, 3);
        Assert.Equal(("renderModel", 7u, 3, tq.util.LayerUtil.LayerSelect), (m.SceneObject.Name, m.id, m.type, m.layer));
    }

    /// <summary>
    /// The own horse is 5 and the partner's is 6. In state 2 the partner's horse is used with
    /// ridingType1, which is 4, while states 0 and 1 take the own horse with ridingType, which is
    /// 1.
    /// </summary>
    public static TheoryData<int, bool, int, string, byte> Mounts => new()
    {
        // double ride state, partner in the repository, horse id looked up, model, riding type
        { 0, true, 5, "horse5", 1 },
        { 1, true, 5, "horse5", 1 },
        { 2, true, 6, "horse6", 4 },
        // a passenger whose partner is gone looks up horse 0
        { 2, false, 0, "", 0 },
    };

    [Theory]
    [MemberData(nameof(Mounts))]
    public void A_players_mount_comes_from_its_own_horse_or_its_partners(int state, bool partnerKnown, int looked, string model, byte rider)
    {
        // Left out in the last case, so the lookup of partner 21 finds nobody.
        if (partnerKnown)
            Repo.addUser(new PlayerData { mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 21, sculpt = new t_MapUserSculpt { dwHorseID = 6 } } } });
        // Records each id asked for; comparing the whole list also shows that a single lookup is
        // made.
        var asked = new List<int>();
        GameNodeLoader.instance.HorseModel = id =>
        {
            asked.Add(id);
            // Horse 0 has no row, and the null must come out as an empty model name and riding
            // type 0.
            return id == 0 ? null : Row<Config2.HorseModelConfig>("{ id = " + id + ", modelId = 'horse" + id + "', ridingType = 1, ridingType1 = 4 }");
        };
        var me = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 20, mutiRiderId = 21, sculpt = new t_MapUserSculpt { dwHorseID = 5 } } };
        GameNodeLoader.instance.getModelId(me, state, out var modelId, out var riderType);
        Assert.Equal([looked], asked);
        Assert.Equal((model, rider), (modelId, riderType));
    }

    /// <summary>
    /// The same reading as the NpcConfig version, for any row type that can be created empty and
    /// then filled by SetData.
    /// </summary>
    private T Row<T>(string lua) where T : class, Config2.IConfigObj, new()
    {
        var row = new T();
        row.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), lua));
        return row;
    }
}
