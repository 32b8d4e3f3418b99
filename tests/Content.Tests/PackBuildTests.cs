/*
 * Checks the pack that RepoPack supplies to the collection: a second build into another folder
 * must give the same files, and the listed bundles must exist. The tests share pack.Output, so
 * they must leave it unchanged; even the EnsureBuilt call on it is expected to write nothing.
 */
using Realm.Content.Tests.Maps;

namespace Realm.Content.Tests;

[Collection(RepoPackCollection.Name)]
public class PackBuildTests(RepoPack pack)
{
    [Fact]
    public void Two_clean_builds_of_the_pack_are_byte_identical_and_a_build_without_changes_writes_nothing()
    {
        using var other = new TempTree();
        ContentBuilder.Build(RepoPack.ContentDir, other.Output);
        // Paths are made relative and sorted ordinally, so the two lists can be compared element
        // by element whatever order the file system returns.
        var files = Directory.GetFiles(pack.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(pack.Output, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, other.BuiltFiles().Select(f => f.Replace('/', Path.DirectorySeparatorChar)));
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(pack.Output, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other.Output, f))), f + " differs between two builds");

        // Noted before EnsureBuilt runs: a file rewritten with equal bytes would still show by its
        // time.
        var times = files.ToDictionary(f => f, f => File.GetLastWriteTimeUtc(Path.Combine(pack.Output, f)));
        var again = ContentBuilder.EnsureBuilt(RepoPack.ContentDir, pack.Output);
        Assert.False(again.Built);
        Assert.Equal(0, again.FilesWritten);
        Assert.All(files, f => Assert.Equal(times[f], File.GetLastWriteTimeUtc(Path.Combine(pack.Output, f))));
    }

    [Fact]
    public void The_pack_holds_the_bundles_the_client_names()
    {
        // Only presence is checked here, and the bundle's path is the message on failure.
        foreach (var bundle in new[] { "scene/1001.ab", "scene/2001.ab", "scene/empty1.ab", "map/1001.ab", "map/1003.ab", "model/shadow.ab", "model/b_sishen.ab",
                     "model/mount_dragon_black.ab", "fx/8_fbjdyindao_e.ab", "story/story_1.ab", "sound/music/bg_xinshou.ab", "sound/skill/snd_skill_101.ab", "sound/ui/ui_click.ab" })
            Assert.True(File.Exists(Path.Combine(pack.Output, "res", bundle)), bundle);
        foreach (var bundle in new[] { "atlas/hud.ab", "atlas/icons.ab", "atlas/emoji.ab" })
            Assert.True(File.Exists(Path.Combine(pack.Output, "ui", bundle)), bundle);
    }
}
