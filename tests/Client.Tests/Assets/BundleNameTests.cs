/*
 * Checks which bundle names BundleNames.IsSafe accepts, using a table of names with the expected
 * verdicts, and checks that judging a name allocates nothing.
 */
using Realm.Tests.Shared;
using tq.res;

namespace Realm.Client.Tests.Assets;

/// <summary>Names from scripts, tables and manifests become paths only when they stay inside their tree.</summary>
public sealed class BundleNameTests
{
    /// <summary>
    /// The last two rows pin the length limit from both sides: 1024 characters pass and 1025 are
    /// refused.
    /// </summary>
    public static TheoryData<string?, bool> Names => new()
    {
        { "fx/fx_hit.ab", true },
        { "model", true },
        { "a/b/c/d.ab", true },
        { "fx/..ab", true },          // dots inside a segment are a name
        { "fx/.hidden", true },
        { "...", true },
        { null, false },
        { "", false },
        { "/fx/fx_hit.ab", false },   // rooted
        { "fx//fx_hit.ab", false },   // an empty segment
        { "fx/", false },
        { "fx/./fx_hit.ab", false },
        { ".", false },
        { "./fx", false },
        { "fx/.", false },
        { "..", false },
        { "../fx", false },
        { "fx/../../etc", false },
        { "fx/..", false },
        { "fx\\fx_hit.ab", false },
        { "c:fx", false },
        { "fx/\0.ab", false },
        { new string('a', 1024), true },
        { new string('a', 1025), false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_safe_only_inside_its_tree(string? name, bool safe) => Assert.Equal(safe, BundleNames.IsSafe(name));

    [Fact]
    public void Checking_a_name_makes_nothing()
    {
        const string name = "fx/skill/fx_hit_01.ab";
        // Runs once before the window opens, so the one-time work of a first call is not measured.
        Assert.True(BundleNames.IsSafe(name));
        var before = AllocationWindow.Begin();
        // Takes an accepted and a refused name through the check. The verdict is asserted after
        // the window closes, to keep the assertion itself out of the measurement.
        var safe = BundleNames.IsSafe(name) && !BundleNames.IsSafe("fx/../fx_hit.ab");
        AllocationWindow.AssertNone(before, "a bundle name checked");
        Assert.True(safe);
    }
}
