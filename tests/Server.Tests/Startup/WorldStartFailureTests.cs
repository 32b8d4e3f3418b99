/*
 * Starts services with a world whose tables or start map are wrong, and checks that StartAsync
 * throws with a message naming the cause. The test class is built anew for each row, so each fault
 * is made in its own copy of the tables and the shared ones stay whole. After the refused services
 * are disposed, a second set starts from the shared tables in the same process, which shows that
 * the failed start keeps nothing it would need.
 */
using Realm.Server.Login;
using Realm.Server.Tests.World;
using Realm.Server.World;

namespace Realm.Server.Tests.Startup;

/// <summary>The world reads its tables beside the web host's set-up: what it refuses must still fail the start, plainly.</summary>
public sealed class WorldStartFailureTests : IDisposable
{
    /// <summary>
    /// A new Guid for each instance keeps the copies of different rows and runs apart.
    /// </summary>
    private readonly string _tables = Path.Combine(Path.GetTempPath(), "realm-world-start-" + Guid.NewGuid().ToString("N"));

    public WorldStartFailureTests()
    {
        Directory.CreateDirectory(_tables);
        foreach (var f in Directory.EnumerateFiles(WorldHarness.TablesDir))
            File.Copy(f, Path.Combine(_tables, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(_tables, recursive: true);

    [Theory]
    [InlineData("start map", "start map 4242 is not in MapConfig")]
    [InlineData("bad table", "MapConfig.csv")]
    [InlineData("no table", "table source missing")]
    public async Task A_refused_world_fails_the_start_and_a_mended_one_starts(string fault, string reason)
    {
        var startMap = 1001;
        switch (fault)
        {
            case "start map":
                startMap = 4242;
                break;
            case "bad table":
                var lines = File.ReadAllLines(Path.Combine(_tables, "MapConfig.csv"));
                // Only the first cell of the second line is replaced, up to its first comma:
                // "7,a,b" would become "not a number,a,b". The number of columns stays the same,
                // so the unreadable value is the fault.
                lines[1] = "not a number" + lines[1][lines[1].IndexOf(',', StringComparison.Ordinal)..];
                File.WriteAllLines(Path.Combine(_tables, "MapConfig.csv"), lines);
                break;
            // Takes the "no table" row: the file is missing altogether, while the other tables
            // remain.
            default:
                File.Delete(Path.Combine(_tables, "NpcConfig.csv"));
                break;
        }
        var options = new WorldOptions { TablesDir = _tables, StartMap = startMap };

        // The block disposes the refused services before the next ones are built, so anything they
        // still held has to be given up by then.
        await using (var refused = new LocalServices(new LocalServicesOptions(), [new LoginModule(), new WorldModule(options)]))
        {
            var e = await Assert.ThrowsAsync<LocalServicesException>(() => refused.StartAsync());
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            Assert.False(refused.IsRunning);
        }

        // nothing of the refused start is left holding on: the pack's own tables start at once
        await using var mended = new LocalServices(new LocalServicesOptions(),
            [new LoginModule(), new WorldModule(new WorldOptions { TablesDir = WorldHarness.TablesDir })]);
        await mended.StartAsync();
        Assert.True(mended.IsRunning);
    }
}
