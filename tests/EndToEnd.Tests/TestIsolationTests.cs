/*
 * Checks that the default data path lies under the test run's root and that the user's own folder
 * shows no changes.
 */
using Realm.Engine.Storage;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>The test run keeps out of the player's data folder.</summary>
public sealed class TestIsolationTests
{
    [Fact]
    public void The_default_data_folder_is_the_runs_own_and_the_users_is_untouched()
    {
        // The trailing separator stops a sibling such as run2 from matching the prefix run.
        var run = Path.GetFullPath(TestRunFolders.RunRoot) + Path.DirectorySeparatorChar;
        Assert.StartsWith(run, Path.GetFullPath(EnginePaths.DefaultPersistentDataPath()), StringComparison.Ordinal);
        Assert.NotEqual(TestRunFolders.UserDataFolder, EnginePaths.DefaultPersistentDataPath());
        Assert.Empty(TestRunFolders.UserDataChanges());
    }
}
