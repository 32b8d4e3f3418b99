/*
 * Tests how preferences are stored and recovered, and how paths and text resources are kept inside
 * their folders. The preference tests write through one Preferences object or engine and read back
 * through a second one on the same file, so a value counts as kept only if it reached the disk.
 * Files that are cut short or malformed are planted by hand before the second one opens.
 */
using Realm.Engine.Diagnostics;
using Realm.Engine.Hosting;
using Realm.Engine.Storage;

namespace Realm.Engine.Tests;

public class PreferencesTests
{
    /// <summary>
    /// Each call builds a new object on the same path, so calling it again after a Save acts as a
    /// restart.
    /// </summary>
    private static Preferences Open(TestEngine t) => new(Path.Combine(t.Folder, "data", Preferences.FileName), t.Engine.Log);

    [Fact]
    public void Values_survive_a_restart_of_the_engine()
    {
        var folder = Path.Combine(Path.GetTempPath(), "realm-engine-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var options = new EngineOptions { PersistentDataPath = folder, EchoLogToConsole = false, MakeCurrent = false };
            // The block ends before the second host opens. No Save is called, so disposing the
            // host has to write the values.
            using (var first = new HeadlessHost(options))
            {
                var p = first.Engine.Preferences;
                p.SetInt("uid", 42);
                p.SetFloat("volume", 0.75f);
                p.SetString("serName", "青云 1");
                p.SetString("gone", "x");
                p.DeleteKey("gone");
            }
            // Disposed at the end of the try block, before the finally deletes the folder it uses.
            using var second = new HeadlessHost(options);
            var q = second.Engine.Preferences;
            Assert.Equal(42, q.GetInt("uid"));
            Assert.Equal(0.75f, q.GetFloat("volume"));
            Assert.Equal("青云 1", q.GetString("serName"));
            Assert.False(q.HasKey("gone"));
            Assert.True(q.HasKey("uid"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Kinds are not converted: the int 7 read as a float or a string gives the same result as a
    /// missing key, the default.
    /// </summary>
    [Fact]
    public void A_value_is_read_only_as_the_kind_it_was_stored()
    {
        using var t = new TestEngine();
        var p = Open(t);
        p.SetInt("uid", 7);
        Assert.Equal(7, p.GetInt("uid"));
        Assert.Equal(0f, p.GetFloat("uid"));
        Assert.Equal("", p.GetString("uid"));
        Assert.Equal(-1, p.GetInt("missing", -1));
        Assert.Equal("none", p.GetString("missing", "none"));
        p.DeleteAll();
        Assert.False(p.HasKey("uid"));
    }

    [Fact]
    public void A_torn_write_leaves_the_previous_file_in_force()
    {
        using var t = new TestEngine();
        var p = Open(t);
        p.SetInt("level", 3);
        p.Save();
        // a crash between writing the temporary file and the rename
        File.WriteAllText(p.FilePath + ".tmp", "{\"level\": {\"t\": \"i\", \"v\": \"9");

        // The leftover holds a cut-off 9 and the real file a 3. Reading 3 shows the leftover was
        // not promoted; it must also be deleted, and without an error, since no saved data was
        // lost.
        var again = Open(t);
        Assert.Equal(3, again.GetInt("level"));
        Assert.False(File.Exists(p.FilePath + ".tmp"));
        Assert.DoesNotContain(t.Lines, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// The rows are an object cut short, an array at the root, an unknown kind letter, a bare
    /// number where a record belongs, and an empty file. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": {\"t\": \"i\", \"v\": \"3\"")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": {\"t\": \"q\", \"v\": \"3\"}}")]
    [InlineData("{\"level\": 3}")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_and_replaced_by_empty_preferences(string content)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "data", Preferences.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var p = Open(t);
        Assert.False(p.HasKey("level"));
        Assert.False(File.Exists(path));
        // The content is moved, not dropped: exactly one file beside the old path must hold the
        // same text, so it can still be examined by hand.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(t.Lines, l => l.Type == LogType.Error && l.Message.Contains("unreadable", StringComparison.Ordinal));

        // The freed path must be usable again, so a new value is saved and read back by another
        // object.
        p.SetInt("level", 1);
        p.Save();
        Assert.Equal(1, Open(t).GetInt("level"));
    }
}

public class PathTests
{
    /// <summary>
    /// What counts is where the path ends, not whether it contains "..": "a/../b" ends at b inside
    /// the base, while "a/../../x" climbs one level above it and gives null. A leading slash is
    /// taken as relative to the base.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("/a/b.txt", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/../b", true)]
    [InlineData("", false)]
    public void Paths_from_outside_stay_inside_their_base(string relative, bool inside)
    {
        var root = Path.Combine(Path.GetTempPath(), "realm-base");
        var result = EnginePaths.Inside(root, relative);
        Assert.Equal(inside, result is not null);
        // The separator is part of the prefix, so a sibling folder whose name merely starts with
        // "realm-base" would not pass.
        if (result is not null) Assert.StartsWith(root + Path.DirectorySeparatorChar, result, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name is given without its extension: "config" finds config.json. A missing name and one
    /// that climbs out of the folder both give null, not an exception.
    /// </summary>
    [Fact]
    public void Text_resources_come_from_the_package_folder_by_name()
    {
        using var t = new TestEngine();
        var folder = Path.Combine(t.Folder, "package", "resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "config.json"), "{}");
        Assert.Equal("{}", t.Engine.TextResources.LoadText("config"));
        Assert.Null(t.Engine.TextResources.LoadText("missing"));
        Assert.Null(t.Engine.TextResources.LoadText("../../escape"));
    }
}
