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
        // the commands the client decodes: those for the client alone and those for both it and the scripts
        var keys = new List<string>();
        foreach (var name in new[] { "CmdHandler.csCmds = {", "CmdHandler.csAndLuaCmds = {" })
        {
            var list = text[text.IndexOf(name, StringComparison.Ordinal)..];
            list = list[..list.IndexOf('}')];
            keys.AddRange(System.Text.RegularExpressions.Regex.Matches(list, "\"(\\d+_\\d+)\"").Select(m => m.Groups[1].Value));
        }
        return string.Join(",", keys.Order(StringComparer.Ordinal));
    }
}

/// <summary>The process-wide client state a program run sets, put back as it was for the other tests of the collection.</summary>
internal sealed class ClientStatics : IDisposable
{
    /// <summary>The process's log went with the last run (its quit closes it): this run logs into its own data folder.</summary>
    public static void LogInto(string dataDir)
    {
        tq.util.FileUtilNew.SetPersisitPath(dataDir);
        tq.util.LoggerHelper.Reopen();
    }

    /// <summary>The next test starts from a new boot: every registered reset, fresh seams, no text overrides.</summary>
    public void Dispose()
    {
        ClientRuntime.Begin(null);
        tq.startup.BuiltInText.ClearOverrides();
    }
}
