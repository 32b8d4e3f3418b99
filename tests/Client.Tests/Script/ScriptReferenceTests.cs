using System.Reflection;
using ScriptHost.Reference;

namespace Client.Tests.Script;

/// <summary>
/// The script reference under docs/ and the exports list beside it must be what the registrations give now. Run
/// with REALM_WRITE_GENERATED=1 to write them again.
/// </summary>
public class ScriptReferenceTests
{
    [Fact]
    public void The_script_reference_and_the_exports_list_are_current()
    {
        var files = GenerateInFreshClient();
        var stale = new List<string>();
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(LuaHost.RepoRoot, relative);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            if (Environment.GetEnvironmentVariable("REALM_WRITE_GENERATED") == "1") File.WriteAllText(path, text);
            else stale.Add(relative);
        }
        Assert.True(stale.Count == 0, "stale: " + string.Join(", ", stale) + "; write them again with: " + ScriptReference.Regenerate);
    }

    [Fact]
    public void Every_exported_class_and_member_has_its_line()
    {
        var missing = UndocumentedInFreshClient();
        Assert.True(missing.Count == 0, "without a line of what it does for a script (a /// summary on the C# member or class, or .Doc(\"...\") " +
            "at the registration): " + string.Join(", ", missing));
    }

    /// <summary>
    /// The registrations run in a client of their own: this process's export list also holds the classes other
    /// tests add, and the reference is of what a real boot registers.
    /// </summary>
    private static IReadOnlyDictionary<string, string> GenerateInFreshClient()
    {
        var client = LoadFreshClient();
        return (IReadOnlyDictionary<string, string>)Reference(client).GetMethod(nameof(ScriptReference.Generate))!.Invoke(null, null)!;
    }

    /// <summary>What a fresh client's export list holds without its line once a real boot's registrations ran.</summary>
    private static IReadOnlyList<string> UndocumentedInFreshClient()
    {
        var reference = Reference(LoadFreshClient());
        reference.GetMethod(nameof(ScriptReference.RegisterAll))!.Invoke(null, null);
        return (IReadOnlyList<string>)reference.GetMethod(nameof(ScriptReference.Undocumented))!.Invoke(null, null)!;
    }

    private static Assembly LoadFreshClient() => new FreshRealmContext("fresh client").Client;

    private static Type Reference(Assembly client) => client.GetType(typeof(ScriptReference).FullName!, throwOnError: true)!;
}
