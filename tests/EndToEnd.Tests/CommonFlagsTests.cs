namespace Realm.EndToEnd.Tests;

/// <summary>The common runs' flags read without the command tree give what the tree gives, and everything else is
/// left to the tree.</summary>
public sealed class CommonFlagsTests
{
    /// <summary>Command lines and whether the short reader takes them (false: the whole parser reads them).</summary>
    public static TheoryData<string[], bool> Lines() => new()
    {
        { [], true },
        { ["--headless", "--data", "/tmp/realm data", "--auto-login", "hero"], true },
        { ["--headless", "--frames", "60", "--data", "relative/dir"], true },
        { ["--auto-login", "hero", "--auto-play", "--headless", "--verbose"], true },
        { ["--services-only", "--data", "d", "--bots", "0"], true },
        { ["--content", "/x/content", "--bots", "1000", "--frames", "007"], true },
        { ["--auto-login", "a:b=c", "--data", "x=y"], true },
        { ["--auto-login", new string('a', 32)], true },
        // values the tree refuses, with its own message
        { ["--frames", "0"], false },
        { ["--frames", "many"], false },
        { ["--frames", "+3"], false },
        { ["--frames", "99999999999"], false },
        { ["--bots", "1001"], false },
        { ["--bots", "-1"], false },
        { ["--auto-login", "two words"], false },
        { ["--auto-login", ""], false },
        { ["--auto-login", new string('a', 33)], false },
        { ["--data", ""], false },
        // values the tree reads as something else, flags missing a value or given twice
        { ["--data"], false },
        { ["--data", "--headless"], false },
        { ["--data", "@flags.rsp"], false },
        { ["--data", "/h"], false },
        { ["--data", "/?"], false },
        { ["--data", "a", "--data", "b"], false },
        { ["--headless", "--headless"], false },
        { ["--headless", "true"], false },
        { ["--data=x"], false },
        { ["--", "x"], false },
        { ["[diagram]", "--headless"], false },
        // the tree's own actions and the flags it alone knows
        { ["--help"], false },
        { ["-h"], false },
        { ["--version"], false },
        { ["--windowed"], false },
        { ["--server", "localhost:7000"], false },
        { ["--web", "http://127.0.0.1:1/"], false },
        { ["--screenshot", "a.png", "--frames", "3"], false },
        { ["--screenshot-on", "a.b=a.png"], false },
        // flags that do not go together
        { ["--auto-play"], false },
        { ["--auto-play", "--headless"], false },
        { ["--services-only", "--headless"], false },
        { ["--services-only", "--frames", "3"], false },
        { ["--services-only", "--auto-login", "hero"], false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_is_read_as_the_command_tree_reads_it_or_left_to_the_tree(string[] args, bool taken)
    {
        var quick = CommonFlags.TryRead(args);

        Assert.Equal(taken, quick is not null);
        if (quick is null) return;
        var parse = RealmCommandLine.Create().Parse(args);
        Assert.Empty(parse.Errors);
        Assert.Null(parse.Action);
        var full = RealmCommandLine.Read(parse);
        Assert.Empty(full.ScreenshotsOn);
        Assert.Empty(quick.ScreenshotsOn);
        Assert.Equal(full, quick with { ScreenshotsOn = full.ScreenshotsOn });
    }
}
