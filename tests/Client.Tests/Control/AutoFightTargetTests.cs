using Client.Tests.Core;
using Config2;
using Realm.Client.Tests.Config;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>What the automatic fight takes for a monster to fight, by the content's own rows.</summary>
[Collection(CoreCollection.Name)]
public sealed class AutoFightTargetTests : IDisposable
{
    private readonly LuaWorld _config;

    public AutoFightTargetTests(CoreFixture core)
    {
        core.Reset();
        _config = new(LuaWorld.ContentPack);
    }

    public void Dispose() => _config.Dispose();

    [Theory]
    [InlineData(20001, true)]    // a wolf
    [InlineData(20004, true)]    // the boss
    [InlineData(20005, false)]   // a herb: collected, the world refuses a blow on it
    [InlineData(10001, false)]   // a talking NPC
    public void Monsters_are_fought_and_resources_and_npcs_are_not(int npc, bool fought)
    {
        var row = ConfigAsset2.Instance.GetById<NpcConfig>(npc);
        Assert.NotNull(row);
        var b = new BossStatus(null, null);
        b.updateData(null, row);
        Assert.Equal(fought, AutoFightAI.Hostile(b));
    }
}
