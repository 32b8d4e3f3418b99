namespace Realm.EndToEnd.Tests;

/// <summary>The checkout's content pack copied for a test that builds beside it (and may change it).</summary>
internal static class ColdStartPack
{
    public static void CopyTo(string content)
    {
        var from = Realm.Content.RepositoryLayout.ContentDir(Realm.Content.RepositoryLayout.FindRoot()!);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // the pack's routing list predates the game's processors: route their commands to them, as the pack must
        var handler = Path.Combine(content, "lua", "CmdHandler.lua");
        File.WriteAllText(handler, File.ReadAllText(handler)
            .Replace("function CmdHandler.GetCsCmd() return join(CmdHandler.csCmds) end",
                "function CmdHandler.GetCsCmd() return \"" + tq.game.GameProcessors.Routing + "\" end", StringComparison.Ordinal)
            .Replace("function CmdHandler.GetCsAndLuaCmd() return join(CmdHandler.csAndLuaCmds) end",
                "function CmdHandler.GetCsAndLuaCmd() return \"\" end", StringComparison.Ordinal));
    }
}

/// <summary>The process-wide client state a program run sets, put back as it was for the other tests of the collection.</summary>
internal sealed class ClientStatics : IDisposable
{
    private readonly bool _updateByServer = tq.AppConfig.updateByServer;
    private readonly Func<Engine.Engine, Engine.Scene.SceneObject?> _versionCheck = tq.startup.BootHooks.LoadVersionCheck;
    private readonly Func<string, (string, int)> _dataRealPath = tq.startup.BootHooks.GetDataRealPath;
    private readonly Action _beforeStartGame = tq.startup.BootHooks.BeforeStartGame;
    private readonly tq.startup.IBootScripts _scripts = tq.startup.BootHooks.Scripts;

    public void Dispose()
    {
        tq.AppConfig.updateByServer = _updateByServer;
        tq.startup.BootHooks.LoadVersionCheck = _versionCheck;
        tq.startup.BootHooks.GetDataRealPath = _dataRealPath;
        tq.startup.BootHooks.BeforeStartGame = _beforeStartGame;
        tq.startup.BootHooks.Scripts = _scripts;
        Common.NetHooks.Reset();
        ScriptHost.ScriptFiles.Reset();
        tq.res.UpdateEnv.Reset();
        tq.res.ResUpdateMgr.DisposeClass();
        tq.res.VerMgr.Dispose();
        tq.startup.BuiltInText.ClearOverrides();
    }
}
