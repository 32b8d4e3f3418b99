using Client.Tests.Script;
using Config2;

namespace Realm.Client.Tests.Config;

/// <summary>A Lua state with the scripts' configuration modules, bound to the facade, optionally with a pack open.</summary>
internal sealed class LuaWorld : IDisposable
{
    public static string Root => LuaHost.RepoRoot;
    public static string LuaDir => Path.Combine(Root, "content", "lua");
    public static string PackDir => Path.Combine(Root, "tests", "Client.Tests", "Config", "Pack");
    public static string ContentPack => Path.Combine(PackDir, "data.cdb");
    public static string RoundTripPack => Path.Combine(PackDir, "roundtrip.cdb");

    public KeraLuaConfigHost Host { get; }

    public LuaWorld(string? pack = null, bool init = true, string? beforeInit = null)
    {
        ConfigAsset2.Dispose();
        Host = new KeraLuaConfigHost(LuaDir);
        ConfigAsset2.Host = Host;
        if (beforeInit is not null)
        {
            Host.Require("service/ConfigAsset");
            Host.Require("ctrl/LanguageCtrl");
            Host.DoString(beforeInit);
        }
        if (init) ConfigAsset2.Instance.Init();
        if (pack is not null) Assert.Equal("ok", Open(pack));
    }

    public static ConfigAsset2 Facade => ConfigAsset2.Instance;

    /// <summary>"ok", or the reason Open gave.</summary>
    public string? Open(string path) => Host.DoString("local ok, err = ConfigAsset2.Open(" + Lua(path) + ") return ok and 'ok' or err");

    public int Calls(string counter) => int.Parse(Host.DoString("return " + counter) ?? "0");

    /// <summary>A script row made from a Lua table constructor, held through the given side of the state.</summary>
    public LuaRef Row(ConfigLuaState side, string constructor)
    {
        Host.DoString("__row = " + constructor);
        LuaNative.GetGlobal(Host.LuaState, "__row");
        return side.TakeRef();
    }

    public static string Lua(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    public void Dispose()
    {
        ConfigAsset2.Dispose();
        ConfigAsset2.Host = null;
        Host.Dispose();
    }
}
