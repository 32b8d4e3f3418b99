namespace Realm.EndToEnd.Tests;

/// <summary>
/// What a hand-played run's failure says: its first line (all a summary of a loaded run keeps) names the run and
/// what came instead of a run played through; the program's whole output follows it.
/// </summary>
public sealed class HandPlayOutcomeTests
{
    private const string Output = "realm: services on 127.0.0.1\n[info] the town\nrealm: --screenshot-on test.roles:town+2=x.png: not written (the event did not fire before the run ended, or the file failed)\n[info] bye\n";

    public static TheoryData<string, int, string?, bool, string?> Cases => new()
    {
        // case, exit code, the script's error, whether the run hit its limit, the failure's first line (null: played)
        { "played through", 0, null, false, null },
        { "the script's wait ran out", 0, "waited 20 s for the town", false, "the second run: the player's script failed: TimeoutException: waited 20 s for the town" },
        { "the script failed and the program then ended with an error", 5, "waited 20 s for the town", false, "the second run: the player's script failed: TimeoutException: waited 20 s for the town" },
        { "the run's bound", 0, null, true, "the second run: the run hit its limit before the program ended" },
        { "a capture not written", 3, null, false, "the second run: the program exited 3, not 0; its last words: realm: --screenshot-on test.roles:town+2=x.png: not written (the event did not fire before the run ended, or the file failed)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_run_says_which_run_and_what_came_instead_in_its_first_line(string what, int code, string? error, bool hitLimit, string? firstLine)
    {
        var outcome = new HandPlayed.Outcome(code, Output, error is null ? null : new TimeoutException(error), hitLimit);
        var failure = outcome.Failure("the second run");
        if (firstLine is null)
        {
            Assert.True(failure is null, what + ": " + failure);
            outcome.AssertPlayed();
            return;
        }
        Assert.NotNull(failure);
        Assert.Equal(firstLine, failure.Split('\n')[0]);
        Assert.EndsWith("the program's output:\n" + Output, failure, StringComparison.Ordinal);
        var thrown = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => outcome.AssertPlayed("the second run"));
        Assert.Equal(failure, thrown.Message);
    }

    [Fact]
    public void A_program_that_wrote_nothing_says_so()
    {
        var failure = new HandPlayed.Outcome(2, "", null, false).Failure("the run");
        Assert.Equal("the run: the program exited 2, not 0 (it wrote nothing)", failure?.Split('\n')[0]);
    }
}
