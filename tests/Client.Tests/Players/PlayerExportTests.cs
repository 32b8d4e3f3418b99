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
    public void The_player_classes_leave_the_missing_list_and_scripts_reach_them(string name)
    {
        using var h = new LuaHost();
        h.Start();
        PlayerExports.Register();
        Assert.DoesNotContain(name, ScriptInterface.Missing());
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
}
