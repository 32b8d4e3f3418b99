/*
 * Checks that the player classes can be reached and filled from Lua, and that a map user record
 * answers through the model data getters. The script tests start a LuaHost and then call
 * PlayerExports.Register before evaluating anything, since the registration is what makes the
 * names resolve. The last test needs no Lua and converts the record in C#.
 */
using Client.Tests.Script;
using ScriptHost;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>The player classes of the script module tree, reachable from a script.</summary>
[Collection(LuaStateCollection.Name)]
public sealed class PlayerExportTests
{
    [Theory]
    [InlineData("tq.scene.view.RenderPlayer")]
    [InlineData("AvatarManager")]
    [InlineData("CommonPlayerModelData2")]
    [InlineData("PlayerModelData2")]
    [InlineData("CommonPlayerModelData")]
    [InlineData("PlayerModelData")]
    public void The_player_classes_leave_the_missing_list_and_scripts_reach_them(string name)
    {
        using var h = new LuaHost();
        h.Start();
        PlayerExports.Register();
        Assert.DoesNotContain(name, ScriptInterface.Missing());
        // The name is pasted in as an expression, so the dotted one is walked table by table.
        Assert.True(h.Eval<bool>("return type(" + name + ") == 'table'"), name);
    }

    [Fact]
    public void A_script_fills_a_model_data_record()
    {
        using var h = new LuaHost();
        h.Start();
        PlayerExports.Register();
        Assert.Equal(4041.0, h.Eval<double>("local d = CommonPlayerModelData2.New(); d.avatarBodyID = 4041; return d.avatarBodyID"));
    }

    [Fact]
    public void A_script_fills_a_numeric_model_record_and_reads_it_through_the_base_getters()
    {
        using var h = new LuaHost();
        h.Start();
        PlayerExports.Register();
        // Fields are set by plain assignment and read back through a getter; a field never set,
        // such as the horse, reads 0.
        Assert.Equal(7L, h.Eval<long>("local d = CommonPlayerModelData.New(); d.wingID = 9001; d.occupy = 7; return d:GetOccupy()"));
        Assert.Equal(0L, h.Eval<long>("local d = CommonPlayerModelData.New(); d.bodyID = 5; return d:GetHorseID()"));
    }

    /// <summary>
    /// 300 is 256 + 44 and reads 44; 255 still fits; 256 has no low bits set and reads 0.
    /// </summary>
    [Theory]
    // sculpt wing appearance, wing level -> the low 8 bits each
    [InlineData(300u, 2u, 44, 2)]
    [InlineData(255u, 256u, 255, 0)]
    public void A_map_user_view_answers_from_its_sculpt(uint appear, uint level, int expectedAppear, int expectedLevel)
    {
        var sculpt = new ProtoCmd.t_MapUserSculpt { dwBodyID = 11, dwWingID = 12, dwWingAppearType = appear, wWingTransformLevel = level };
        PlayerModelData_UserData v = new ProtoCmd.t_MapUserData { parentfield = new ProtoCmd.t_UserData { type = 3, sculpt = sculpt } };
        // The last two values, 1 and 0, come from the view itself, as the sculpt sets neither.
        Assert.Equal((11u, (byte)3, 12u, (byte)expectedAppear, (byte)expectedLevel, 1u, 0u),
            (v.GetBodyID(), v.GetOccupy(), v.GetWingID(), v.GetWingAppearID(), v.GetWingTransformLevel(), v.GetAttachSoulSuitId(), v.GetHorseID()));
    }
}
