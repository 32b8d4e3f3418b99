using System.Text;
using Realm.Server.Web;
using Realm.Server.Web.Login;

namespace Realm.Server.Tests.Web;

/// <summary>The accounts' recent zones outlive the run that saw the logins, as the zone list's "recent" tab needs.</summary>
public sealed class RecentZonesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "realm-recent-" + Guid.NewGuid().ToString("N")[..8]);
    private string File => Path.Combine(_dir, "services", "recent-zones.json");
    private readonly List<string> _warnings = [];

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private WebApiState State(int accounts = 4096) =>
        new(ZoneFile.Default(), new WebApiOptions { RecentFile = File, RememberedAccounts = accounts }, _warnings.Add);

    [Fact]
    public void A_new_run_over_the_same_file_has_each_accounts_zones_most_recent_first()
    {
        var first = State();
        first.AddRecent("ann", 1);
        first.AddRecent("bob", 2);
        first.AddRecent("ann", 3);

        var next = State();
        Assert.Equal([3, 1], next.Recent("ann"));
        Assert.Equal([2], next.Recent("bob"));
        Assert.Empty(next.Recent("cid"));
        // the accounts keep their order of use too: with room for one, the one used most lately stays
        var small = State(accounts: 1);
        Assert.Equal([3, 1], small.Recent("ann"));
        Assert.Empty(small.Recent("bob"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void The_file_is_read_and_written_in_the_form_earlier_runs_kept()
    {
        // as the runs before this build wrote it: an array of records, the account used most lately first
        const string kept = "[{\"account\":\"bob\",\"zones\":[2]},{\"account\":\"ann\",\"zones\":[3,1]}]";
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, kept);

        var state = State();
        Assert.Equal([3, 1], state.Recent("ann"));
        Assert.Equal([2], state.Recent("bob"));
        state.AddRecent("bob", 2);
        Assert.Equal(kept, System.IO.File.ReadAllText(File, Encoding.UTF8));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"ann\": [1]}")]
    [InlineData("[{\"account\": \"\", \"zones\": [1]}]")]
    [InlineData("[{\"account\": \"ann\"}]")]
    [InlineData("[null]")]
    public void An_unreadable_file_is_kept_aside_and_the_accounts_start_without_recent_zones(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllText(File, text);

        var state = State();
        Assert.Empty(state.Recent("ann"));
        Assert.Equal(text, System.IO.File.ReadAllText(File + ".bad", Encoding.UTF8));
        Assert.Contains(File, Assert.Single(_warnings), StringComparison.Ordinal);

        // the next login writes a good file in its place
        state.AddRecent("ann", 1);
        Assert.Equal([1], State().Recent("ann"));
    }
}
