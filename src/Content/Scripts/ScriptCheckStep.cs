namespace Realm.Content.Scripts;

/// <summary>
/// Checks the scripts under lua/ against the client's exports: a module, class or member a script names that the
/// exports lack fails the build with the file, the line and the name, as does a script that is not valid Lua.
/// The scripts are copied as they are by the copy step.
/// </summary>
public sealed class ScriptCheckStep : IBuildStep
{
    public const string Folder = "lua";

    // read when the step runs: a build that finds its tree up to date needs only the list's hash
    private readonly Func<ScriptExportList> exports;
    private readonly Func<string> hash;

    public ScriptCheckStep()
    {
        exports = () => ScriptExportList.BuiltIn;
        hash = () => ScriptExportList.BuiltInHash;
    }

    internal ScriptCheckStep(ScriptExportList exports)
    {
        this.exports = () => exports;
        hash = () => exports.Hash;
    }

    public string Name => "scripts";

    // the list's hash: scripts that passed may not pass a changed list
    public string Version => "1-" + hash();

    public void Run(BuildContext context)
    {
        var scripts = context.Files.Where(f => f.IsUnder(Folder) && f.Extension == ".lua")
            .Select(f => (f.Path, Text: File.ReadAllText(f.FullPath))).ToList();
        var findings = Check(scripts, exports());
        if (findings.Count == 0) return;
        var first = findings[0];
        var message = $"line {first.Line}: {first.Name}: {first.Why}"
            + string.Concat(findings.Skip(1).Select(f => "\n  " + f))
            + "\n  (the client's exports as docs/script-exports.json lists them, which the client tests write)";
        throw new ContentBuildException(first.File, message);
    }

    /// <summary>Every name the scripts use that the exports lack, by file and line. A script that is not valid
    /// Lua throws, naming the file and the line.</summary>
    internal static IReadOnlyList<ScriptFinding> Check(IReadOnlyList<(string Path, string Text)> scripts, ScriptExportList exports)
    {
        var defs = new ScriptDefinitions();
        var files = new List<(string Path, List<Token> Tokens, HashSet<int> Reassigned)>();
        foreach (var (path, text) in scripts)
        {
            var tokens = Lex(path, text);
            var reassigned = new HashSet<int>();
            // first every script's own additions to the tree and its reassigned locals, then the check
            Parse(path, () => new LuaSurfaceCheck(path, tokens, exports, defs, reassigned, report: false).Run());
            files.Add((path, tokens, reassigned));
        }
        var findings = new List<ScriptFinding>();
        foreach (var (path, tokens, reassigned) in files)
        {
            var check = new LuaSurfaceCheck(path, tokens, exports, defs, reassigned, report: true);
            check.Run();
            findings.AddRange(check.Findings);
        }
        return findings;
    }

    private static List<Token> Lex(string path, string text)
    {
        List<Token> tokens = [];
        Parse(path, () => tokens = LuaLexer.Read(text));
        return tokens;
    }

    private static void Parse(string path, Action run)
    {
        try
        {
            run();
        }
        catch (LuaSyntaxException e)
        {
            throw new ContentBuildException(path, $"line {e.Line}: not valid Lua: {e.Message}", e);
        }
    }
}
