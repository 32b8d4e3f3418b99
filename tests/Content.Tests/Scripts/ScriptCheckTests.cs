using Realm.Content.Scripts;
using Realm.Content.Tests.Tables;

namespace Realm.Content.Tests.Scripts;

/// <summary>
/// The content build checks the scripts against the client's exports. The pack beside this file (Pack/lua) uses
/// exported classes, members, objects, callback constructors, enumerations and modules correctly, and what cannot be
/// known without running it; each case misspells one name and the build must fail naming the file, line and name.
/// </summary>
public sealed class ScriptCheckTests
{
    private static readonly string PackLua = Path.Combine(Repo.Root, "tests", "Content.Tests", "Scripts", "Pack", "lua");

    [Fact]
    public void Todays_scripts_name_only_what_the_client_exports()
    {
        var lua = Path.Combine(Repo.Root, "content", ScriptCheckStep.Folder);
        var findings = ScriptCheckStep.Check(Scripts(lua), ScriptExportList.BuiltIn);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    [Fact]
    public void The_check_is_stamped_with_the_built_in_lists_own_hash()
    {
        // the stamp reads the hash without the list: a differing hash would let a changed list skip the check
        Assert.Equal(ScriptExportList.BuiltIn.Hash, ScriptExportList.BuiltInHash);
        Assert.Equal("1-" + ScriptExportList.BuiltIn.Hash, new ScriptCheckStep().Version);
    }

    [Fact]
    public void The_pack_as_written_builds()
    {
        using var lua = new KeraLua.Lua();
        foreach (var f in Directory.GetFiles(PackLua, "*.lua", SearchOption.AllDirectories))
            Assert.True(lua.LoadString(File.ReadAllText(f)) == KeraLua.LuaStatus.OK, f + " is not valid Lua: " + lua.ToString(-1));
        using var tree = Pack();
        ContentBuilder.Build(tree.Content, tree.Output);
        Assert.Equal(File.ReadAllText(Path.Combine(PackLua, "Start.lua")), tree.Built("lua/Start.lua"));
    }

    public static TheoryData<string, string, string, string, string> Misspellings => new()
    {
        // what, file, text as written, misspelt, the name the build reports
        { "a member of a class, through a local", "Start.lua", "K.Label(", "K.Labl(", "K.Labl" },
        { "a member of a global class", "Start.lua", "EventDispatcher.DispatchEvent(", "EventDispatcher.DispatchEvnt(", "EventDispatcher.DispatchEvnt" },
        { "a method of the object a call gives", "Start.lua", "panel:SetActive(", "panel:SetActve(", "panel:SetActve" },
        { "a function of a required module", "Start.lua", "cjson.encode(", "cjson.encde(", "cjson.encde" },
        { "a class of a module", "ui/Scene.lua", "tq.res.AssetLoader2.", "tq.res.AssetLoadr2.", "tq.res.AssetLoadr2" },
        { "a method of the object a static property gives", "ui/Scene.lua", "Instance:LoadScene(", "Instance:LoadScen(", "tq.res.AssetLoader2.Instance:LoadScen" },
        { "a callback constructor", "ui/Scene.lua", "tq.res.LoadSceneCallback(", "tq.res.LoadScenCallback(", "tq.res.LoadScenCallback" },
        { "a value of an enumeration", "ui/Scene.lua", "LayerType.POPUP", "LayerType.POPUPP", "tq.ui.ctrl.ShowDialogData.LayerType.POPUPP" },
        { "a module of the tree", "ui/Scene.lua", "tq.ui.ctrl.", "tq.ui.ctl.", "tq.ui.ctl" },
        { "a table the scripts add, used by another script", "ui/Scene.lua", "tq.ui.PackViews.Hello()", "tq.ui.PackView.Hello()", "tq.ui.PackView" },
    };

    [Theory]
    [MemberData(nameof(Misspellings))]
    public void A_misspelt_name_fails_the_build_with_its_file_line_and_name(string what, string file, string written, string misspelt, string name)
    {
        using var tree = Pack();
        var path = Path.Combine(tree.Content, "lua", file);
        var text = File.ReadAllText(path);
        var line = text[..text.IndexOf(written, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        File.WriteAllText(path, text.Replace(written, misspelt, StringComparison.Ordinal));

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(tree.Content, tree.Output));

        Assert.Equal("lua/" + file, e.File);
        Assert.StartsWith($"lua/{file}: line {line}: {name}: ", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(tree.Output), what + ": a failed build writes no tree");
    }

    public static TheoryData<string, string> Snippets => new()
    {
        { "every statement", "local a <const>, b = 1, 2 do end while false do end repeat local x until x for i = 1, 2, 1 do end for k, v in pairs({}) do end if a then elseif b then else end goto l ::l:: local function f(...) return ... end f(); ;" },
        { "every operator", "local x = 1 + 2 - 3 * 4 / 5 // 6 % 7 ^ 8 .. '' == 1 ~= 2 < 3 > 4 <= 5 >= 6 and 1 or 2 & 3 | 4 ~ 5 << 6 >> 7 local y = not -#'a' ~ 1" },
        { "calls and tables", "local t = { 1, 2; x = 3, ['y'] = 4, } t.f = function(self) end t:f() t.f{ } t.f'a' t.f[[b]] (t).x = 1 t['x'] = t.x" },
        { "numbers and strings", "local n = { 3, 3.0, 3.1416, 314.16e-2, 0.31416E1, 34e1, 0x0.1E, 0xA23p-4, 0X1.921FB54442D18P+1, 0xff, .5 } local s = { 'a\\tb\\'', \"\\65\\x41\\u{41}\\z\n   x\", [==[ ]] ]==] }" },
        { "comments", "--[==[ a\n ]] still ]==] local x = 1 -- line\n--[[ block ]] return x" },
        { "a return that does not end its block", "return 1 local x = 2" },
        { "an assignment to a call", "f() = 1" },
        { "an expression alone", "x.y" },
        { "an unfinished string", "local s = 'abc" },
        { "an unclosed function", "function f() return 1" },
        { "a bad escape", "local s = '\\q'" },
        { "a malformed number", "local n = 3..2" },
        { "an attribute without its name", "local x <> = 1" },
        { "an unknown attribute", "local x <fixed> = 1" },
    };

    /// <summary>The check's parser takes what Lua takes and refuses what Lua refuses: a script the client would run
    /// must never fail the build, a broken one must.</summary>
    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_parser_agrees_with_Lua_on_what_is_a_script(string what, string script)
    {
        using var lua = new KeraLua.Lua();
        var valid = lua.LoadString(script) == KeraLua.LuaStatus.OK;
        var parsed = true;
        try
        {
            ScriptCheckStep.Check([("lua/x.lua", script)], ScriptExportList.BuiltIn);
        }
        catch (ContentBuildException e)
        {
            parsed = false;
            Assert.Contains("not valid Lua", e.Message, StringComparison.Ordinal);
        }
        Assert.True(valid == parsed, $"{what}: Lua says {(valid ? "valid" : "invalid")}, the check says {(parsed ? "valid" : "invalid")}");
    }

    private static TempTree Pack()
    {
        var tree = new TempTree();
        foreach (var f in Directory.GetFiles(PackLua, "*.lua", SearchOption.AllDirectories))
            tree.With("lua/" + Path.GetRelativePath(PackLua, f).Replace('\\', '/'), File.ReadAllText(f));
        return tree;
    }

    private static List<(string Path, string Text)> Scripts(string lua) =>
        Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => ("lua/" + Path.GetRelativePath(lua, f).Replace('\\', '/'), File.ReadAllText(f))).ToList();
}
