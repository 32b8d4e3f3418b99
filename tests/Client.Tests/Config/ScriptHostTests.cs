/*
 * Runs config reads through the Lua script host across its whole life: attached, closed by event,
 * opened again, then reset. A row taken at the start is kept throughout, to compare what it still
 * holds after each step with what fresh lookups return.
 */
using Client.Tests.Script;
using Config2;
using ScriptHost;

namespace Realm.Client.Tests.Config;

/// <summary>The facade over the client's own script host, as the start-up routine wires it.</summary>
[Collection(LuaStateCollection.Name)]
public class ScriptHostTests
{
    [Fact]
    public void The_facade_reads_the_pack_through_the_script_host_and_goes_quiet_when_it_closes()
    {
        using var host = new LuaHost();
        var manager = host.Start();
        try
        {
            LuaManagerConfigHost.Attach(manager);
            ConfigAsset2.Dispose();
            ConfigAsset2.Instance.Init();
            Assert.True(ConfigAsset2.Instance.ready);
            Assert.True(host.Eval<bool>("return ConfigAsset2.Open(" + LuaWorld.Lua(LuaWorld.ContentPack) + ")"));

            var npc = ConfigAsset2.Instance.GetById<NpcConfig>(20004)!;
            Assert.Equal("落霞妖王", npc.name);
            Assert.Equal(1.5f, npc.modelSize);
            Assert.Equal("确定", ConfigAsset2.Instance.GetUITextLanguage("确定"));

            // the restart's clean-up event closes the scripts' tables; rows already made keep what they read
            EventDispatcher.DispatchEvent("ConfigAsset.Close", null);
            // Id 20001 was not looked up before, so no row made earlier can answer for it here.
            Assert.Null(ConfigAsset2.Instance.GetById<NpcConfig>(20001));
            Assert.Equal("落霞妖王", npc.name);
            Assert.True(host.Eval<bool>("return ConfigAsset.closeListener == nil"));
            // Opening again first means the reset below meets an open pack, not one already closed
            // by the event.
            Assert.True(host.Eval<bool>("return ConfigAsset2.Open(" + LuaWorld.Lua(LuaWorld.ContentPack) + ")"));

            LuaManager.ResetInstance();
            Assert.False(ConfigAsset2.Instance.ready);
            Assert.Null(ConfigAsset2.Instance.GetById<NpcConfig>(20001));
            Assert.Equal("", npc.name);
        }
        finally
        {
            // The facade's instance and host are static, so they would outlive this test if left
            // set.
            ConfigAsset2.Dispose();
            ConfigAsset2.Host = null;
        }
    }
}
