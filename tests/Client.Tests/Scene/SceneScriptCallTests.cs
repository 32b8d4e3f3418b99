/*
 * Calls the scene, loader, point and actor classes from Lua, so that the registrations and their
 * conversions are tested along with the classes. A test usually defines global Lua functions with
 * DoString, calls them with C# objects through InvokeFunction, and compares one string joined from
 * several results. The constructor registers the exports before it starts the Lua host. Points,
 * effects, loader and scene keep static state, which Dispose puts back for the next test.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using Client.Tests.Script;
using Realm.Engine.Scene;
using ScriptHost;
using tq.game;
using tq.game.model;
using tq.scene.view;

namespace Client.Tests.Scene;

/// <summary>
/// The scene root, the node loader, grid points and the actors as the scripts call them: through a real Lua state,
/// with the arguments converted by the registrations (points, positions, callbacks, several results).
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class SceneScriptCallTests : GameTestBase
{
    /// <summary>
    /// Writes each effect request down as one line of text, so a test can compare kinds, arguments
    /// and order in a single check. It knows no positions and answers null for them.
    /// </summary>
    private sealed class RecordedFx : IRoleFx
    {
        public readonly List<string> Calls = new();
        public void AddPosFx(uint id, string name, float time) => Calls.Add($"pos {id} {name} {time}");
        public void AddRoleFx(uint id, string name, float time) => Calls.Add($"role {id} {name} {time}");
        public void AddHurtFx(uint id, string name, float time) => Calls.Add($"hurt {id} {name} {time}");
        public void AddXpFx(uint id, string name, float time) => Calls.Add($"xp {id} {name} {time}");
        public void AddWeaponFx(uint id, string name, float time) => Calls.Add($"weapon {id} {name} {time}");
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) => Calls.Add($"hurtpos {id} {name} {time}");
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) => Calls.Add($"fly {attackerId}>{targetId} {name} {speed}");
        public void AddCurPosFx(Vector3 pos, string name, float time) => Calls.Add($"at {pos.X},{pos.Y},{pos.Z} {name} {time}");
        public Vector3? PositionOf(uint tempId) => null;
    }

    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly LuaHost _lua;

    public SceneScriptCallTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // The exports are registered before the host is made and started, since the scripts name
        // these types from their first line on.
        tq.util.CoreExports.Register();
        SceneExports.Register();
        ActorExports.Register();
        PlayerExports.Register();
        _lua = new LuaHost(packContent: false);
        _lua.Start();
    }

    public override void Dispose()
    {
        // These statics outlive a test: one point case replaces P.zero, and other tests set the
        // role position, the effect sink and the loader's delegates. The Lua host goes after the
        // scene and before the engine host.
        IntPoint.ResetZero();
        Player.rolePos = default;
        RoleFx.Reset();
        tq.view.GameNodeLoader.Dispose();
        GameScene.DisposeClass();
        _lua.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    private LuaManager M => _lua.M;

    /// <summary>
    /// Each entry is a Lua expression and the text it must give. The text also shows the number
    /// type: a coordinate prints as 8, a distance as 5.0. The skill distance from (3,-7) to the
    /// origin is 7.0, the larger of the two differences, where the straight distance would be the
    /// root of 58.
    /// </summary>
    public static TheoryData<string, string> PointCases => new()
    {
        // two copies of one value are equal; a file handle is no point
        { "P.New(3, 4) == P.New(3, 4)", "true" },
        { "P.New(3, 4) == P.New(4, 3)", "false" },
        { "P.New(3, 4) ~= P.New(3, 4)", "false" },
        { "P.New(1, 2) == io.stdout", "false" },
        // the product truncates toward zero, with the number on either side
        { "(P.New(3, -4) * 2.5):ToString()", "7,-10" },
        { "(2 * P.New(3, 4)).y", "8" },
        { "P.New(3, 4):distance(P.New(0, 0))", "5.0" },
        { "P.New(3, 4):distance2(P.New(0, 0))", "25.0" },
        { "P.New(3, -7):skillDistance(P.New(0, 0))", "7.0" },
        { "P.Lerp(P.New(0, 0), P.New(10, 21), 0.5):ToString()", "5,10" },
        // a point is the script's own copy: writing one coordinate changes that copy only
        { "(function() local a = P.New(3, 4); local c = a:clone(); c.x = 9; return a.x .. ',' .. c.x .. ',' .. tostring(a == c) end)()", "3,9,false" },
        { "(function() local z = P.zero; z.y = 5; return P.zero.y .. ',' .. z.y end)()", "0,5" },
        { "(function() P.zero = P.New(1, 1); return P.zero:ToString() end)()", "1,1" },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_script_compares_multiplies_and_copies_grid_points(string expr, string expected)
    {
        Assert.Equal(expected, _lua.Eval<string>("local P = tq.game.model.IntPoint return tostring(" + expr + ")"));
    }

    [Fact]
    public void Grid_points_from_vectors_and_bad_operands_reach_the_script_as_a_value_or_an_error()
    {
        M.DoString("""
            function fromVector(v) return tq.game.model.IntPoint.FromVector(v):ToString() end
            function times(p, d) return p * d end
            function setX(p, v) p.x = v end
            """);
        // The conversion cuts toward zero: 2.9 becomes 2 and -3.9 becomes -3, not -4.
        Assert.Equal("2,-3", M.InvokeFunction<string>("fromVector", new Vector2(2.9f, -3.9f)));
        Assert.Equal(new IntPoint(6, 8), M.InvokeFunction<object>("times", new IntPoint(3, 4), 2L));
        // A string operand must surface in C# as an exception whose message names the problem, not
        // as a point with odd coordinates.
        var error = Assert.ThrowsAny<Exception>(() => M.InvokeFunction<object>("times", new IntPoint(3, 4), "wide"));
        Assert.Contains("not a number", error.Message);
        Assert.ThrowsAny<Exception>(() => M.CallFunction("setX", new Vector2(1, 1), 3L));
        // the C# side's own value is untouched by a script writing its copy
        var held = new IntPoint(1, 2);
        M.CallFunction("setX", held, 7L);
        Assert.Equal(1, held.x);
    }

    [Fact]
    public void A_script_walks_a_found_path_and_builds_a_step_list_by_0_based_index()
    {
        var finder = GridFixture.Finder(".....", ".....", ".....");
        // The script leaves out the last argument of find, the dictionary for the stages. List
        // indexes run from 0 to Count - 1 as in C#, while the Lua table cells starts at 1.
        M.DoString("""
            local P = tq.game.model.IntPoint
            function walk(f)
              local path = f:find(0, 0, 4, 0, 1, false)
              local cells = {}
              for i = 0, path.Count - 1 do cells[#cells + 1] = path:get_Item(i).pt:ToString() end
              return table.concat(cells, " ")
            end
            function build()
              local list = List_tq_game_model_WalkStep.New()
              local s = tq.game.model.WalkStep.New()
              s.pt = P.New(2, 3)
              s.dir = 45
              list:Add(s)
              list:Insert(0, tq.game.model.WalkStep.New())
              local outside = pcall(list.get_Item, list, 2)
              return list.Count .. "," .. list:get_Item(1).pt:ToString() .. "," .. list:get_Item(1).dir .. "," .. tostring(outside) .. "," .. #list:ToArray()
            end
            """);
        // paths begin with the destination
        Assert.Equal("4,0 3,0 2,0 1,0 0,0", M.InvokeFunction<string>("walk", finder));
        // Inserting a blank step at 0 moves the filled one to index 1. The result reads: count 2,
        // point 2,3, direction 45, false because index 2 is past the end, and an array of length
        // 2.
        Assert.Equal("2,2,3,45,false,2", M.InvokeFunction<string>("build"));
    }

    [Fact]
    public void A_script_registers_a_monster_and_finds_it_by_id_in_the_table_count_and_position()
    {
        var scene = GameScene.Instance;
        M.DoString("""
            function bare(scene)
              return tostring(scene:getBossDic()) .. "," .. scene:getBossCnt() .. "," .. scene:getUserCnt() .. "," .. tostring(scene:getMainPlayer())
            end
            function addAndList(scene, boss, pos)
              scene:addBossNode2(boss, pos)
              local n, key = 0, nil
              for id, b in pairs(scene:getBossDic()) do n = n + 1; key = id .. ":" .. tostring(b == boss) end
              return n .. "," .. key .. "," .. tostring(scene:getBoss(7) == boss) .. "," .. scene:getBossCnt() .. "," .. tostring(scene:getBoss(8))
            end
            function bossAt(scene, id) return scene:getBossPosVec3(id) end
            """);
        // before the first map there is no registry: nil and zero counts, no error
        Assert.Equal("nil,0,0,nil", M.InvokeFunction<string>("bare", scene));
        // This creates the registry, so it has to run before a boss is added.
        scene.initScene();
        var boss = new SceneObject(_host.Engine, "boss").AddComponent<Boss>();
        // The id is set before the boss is added, because the script then looks it up under that
        // number.
        boss.id = 7;
        // The result reads: one entry in the table, key 7 holding the very same boss, getBoss(7)
        // finding it, a count of 1, and nil for the unknown id 8.
        Assert.Equal("1,7:true,true,1,nil", M.InvokeFunction<string>("addAndList", scene, boss, new Vector3(4, 0, -2)));
        Assert.Equal(new Vector3(4, 0, -2), M.InvokeFunction<object>("bossAt", scene, 7L));
        // An unknown id gives the zero vector, not nil or an error, so a script cannot tell it
        // from a boss standing at the origin.
        Assert.Equal(Vector3.Zero, M.InvokeFunction<object>("bossAt", scene, 8L));
        M.DoString("function remove(scene, id) scene:onBossRemove(id) return scene:getBossCnt() end");
        Assert.Equal(0, M.InvokeFunction<int>("remove", scene, 7L));
    }

    [Fact]
    public void An_actor_s_effect_requests_callbacks_and_remembered_effects_cross_from_a_script()
    {
        var fx = new RecordedFx();
        // From here on the actors' effect requests go to the recorder, until Dispose resets
        // RoleFx.
        RoleFx.Use(fx);
        var npc = new SceneObject(_host.Engine, "npc").AddComponent<Npc>();
        var effect = new SceneObject(_host.Engine, "fx");
        M.DoString("""
            called = 0
            function play(a, pos, effect)
              a:PlayXPEffect(9, "xp_a", 1.5)
              a:PlayCurPosEffect(pos, "at_b", 2)
              a:PlaySkillSelfEffect(9, "self_c", 7, 3)
              a:PlayHurtEffect(4, "hurt_d", 1)
              a:DelayCallback(function() called = called + 1 end)
              a:SkillEffect_Push(12, effect)
              local kept = a:SkillEffect_Pop(12)
              return #kept .. "," .. tostring(kept[1] == effect) .. "," .. tostring(a:SkillEffect_Pop(13))
            end
            """);
        // One effect was kept under key 12 and it is the same object that was pushed; key 13 was
        // never used and gives nil.
        Assert.Equal("1,true,nil", M.InvokeFunction<string>("play", npc, new Vector3(1, 2, 3), effect));
        // The skill effect on the actor itself arrives as a weapon effect, and its third argument,
        // 7, is not passed on.
        Assert.Equal(["xp 9 xp_a 1.5", "at 1,2,3 at_b 2", "weapon 9 self_c 3", "hurt 4 hurt_d 1"], fx.Calls);
        // the NPC has no body yet: the callback waits for it
        Assert.Equal(0, _lua.Eval<int>("return called"));
        // Adding the body runs the waiting callback, so the count goes from 0 to 1 without another
        // script call.
        npc.onDelayAddObj();
        Assert.Equal(1, _lua.Eval<int>("return called"));
    }

    [Fact]
    public void A_script_makes_actors_with_each_form_of_the_loader_s_calls_and_reads_the_mount_s_two_results()
    {
        var loader = tq.view.GameNodeLoader.instance;
        // The loader is shared and takes its engine from a delegate, which has to be set before
        // the script makes any actor.
        loader.Engine = () => _host.Engine;
        loader.HorseModel = _ => null;
        // createResModel is called with a name and two numbers and then with two strings, so the
        // binding has to pick the form from the arguments. getModelId hands back two Lua results,
        // and the brackets make an empty model name visible in the text.
        M.DoString("""
            function make(L, record)
              -- no model ids: nothing to load, the made actors are what is looked at
              local res = L:createResModel("", 5, 2)
              local byPath = L:createResModel("model/", "")
              local npc = L:createNpc("", 6, 3)
              local player = L:createPlayer()
              local model, rider = L:getModelId(record, 0)
              return res.id .. "," .. res.type .. "," .. tostring(byPath.id) .. "," .. npc.id .. "," .. npc.type .. ","
                .. tostring(player ~= nil) .. ",[" .. model .. "]," .. rider
            end
            """);
        var record = new ProtoCmd.t_MapUserData { parentfield = new ProtoCmd.t_UserData { dwUserTempID = 3 } };
        // The first model keeps the id 5 and type 2 it was given, while the one made by path has
        // id 0. The NPC shows 6 and 3, and the bare record yields an empty model and rider 0.
        Assert.Equal("5,2,0,6,3,true,[],0", M.InvokeFunction<string>("make", loader, record));
    }

    [Fact]
    public void A_script_sets_a_player_s_parts_and_skill_callback_and_the_main_player_s_last_position()
    {
        var player = new SceneObject(_host.Engine, "player").AddComponent<Player>();
        var sword = new SceneObject(_host.Engine, "sword");
        M.DoString("""
            function dress(p, sword, at)
              p.weapon1 = sword
              p.skillCommonAtkId = 1200
              p.OnPlaySkill = function(pos, index) played = pos .. ":" .. index end
              tq.scene.view.Player.rolePos = at
              return tostring(p.weapon1 == sword) .. "," .. math.type(p.skillCommonAtkId) .. "," .. tostring(p.isFly)
            end
            """);
        // The same object comes back from weapon1, and math.type proves that the id stayed an
        // integer and did not turn into a float.
        Assert.Equal("true,integer,false", M.InvokeFunction<string>("dress", player, sword, new Vector3(5, 0, 6)));
        Assert.Equal((sword, 1200, new Vector3(5, 0, 6)), (player.weapon1, player.skillCommonAtkId, Player.rolePos));
        // The Lua function was stored as a delegate, so calling it from C# runs the script, which
        // writes the global that is read next.
        player.OnPlaySkill!(3, 1);
        Assert.Equal("3:1", _lua.Eval<string>("return played"));
    }
}
