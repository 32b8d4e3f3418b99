using Realm.Formats;
namespace Realm.EndToEnd.Tests;

/// <summary>The checkout's content pack copied for a test that builds beside it (and may change it).</summary>
internal static class ColdStartPack
{
    public static void CopyTo(string content)
    {
        var from = Realm.Formats.RepositoryLayout.ContentDir(Realm.Formats.RepositoryLayout.FindRoot()!);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>The pack's routing list sends the game processors' commands to them, and only those.</summary>
    public static string PackRouting()
    {
        var root = Realm.Formats.RepositoryLayout.FindRoot()!;
        var text = File.ReadAllText(Path.Combine(Realm.Formats.RepositoryLayout.ContentDir(root), "lua", "CmdHandler.lua"));
        var list = text[text.IndexOf("CmdHandler.csCmds = {", StringComparison.Ordinal)..];
        list = list[..list.IndexOf('}')];
        return string.Join(",", System.Text.RegularExpressions.Regex.Matches(list, "\"(\\d+_\\d+)\"").Select(m => m.Groups[1].Value));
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
