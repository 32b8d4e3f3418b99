/*
 * Checks the client's file helpers against real folders, and the reflection and equipment-ranking
 * helpers on plain values. The tests that touch files build a BootWorld, whose temporary Root
 * becomes the persistent folder; disposing it deletes the folder and resets the statics. The
 * reflection test builds no world, so it must put back the one runtime hook it changes.
 */
using Tools;

namespace Client.Tests.Startup;

/// <summary>
/// xUnit runs the classes of one collection one after another, which is needed here because
/// BootWorld replaces process-wide statics such as the persistent path.
/// </summary>
[Collection(StartupStatics.Name)]
public sealed class FileToolTests
{
    /// <summary>
    /// The rows leave the root by a plain parent step, by climbing twice from one folder deep, by
    /// an absolute path, and by backslashes, which must count as separators on every platform.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\x")]
    public void Paths_outside_the_client_folders_are_refused(string path)
    {
        using var w = new BootWorld();
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.SaveFile(path, "x", true));
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.ReadFileText(path, true));
    }

    [Fact]
    public void Relative_and_inside_paths_work_and_create_their_folders()
    {
        using var w = new BootWorld();
        FileManager.SaveFile("d1/d2/f.txt", "hi", true);
        Assert.Equal("hi", File.ReadAllText(Path.Combine(w.Root, "d1", "d2", "f.txt")));
        FileManager.SaveLine(w.Root + "/l.txt", "a");
        FileManager.SaveLine(w.Root + "/l.txt", "b");
        Assert.Equal(new[] { "a", "b" }, FileManager.ReadAllLines(w.Root + "/l.txt"));
        // The upper-case extension is deliberate: GetAllFiles finds x.PNG when asked for "png",
        // while GetSubFiles gives nothing for the same folder. They also differ on a missing
        // folder, where the first returns null and the second an empty result.
        File.WriteAllText(Path.Combine(w.Root, "d1", "x.PNG"), "");
        Assert.Single(FileManager.GetAllFiles(w.Root + "/d1", "png")!);
        Assert.Empty(FileManager.GetSubFiles(w.Root + "/d1", "png"));
        Assert.Null(FileManager.GetAllFiles(w.Root + "/none", ""));
        Assert.Empty(FileManager.GetSubFiles(w.Root + "/none", ""));
    }

    [Theory]
    [InlineData("src", "dst")]
    [InlineData("/src/", "dst")]
    [InlineData("src", "/dst")]
    public void A_copied_folder_keeps_each_file_in_its_place_under_the_target(string from, string to)
    {
        using var w = new BootWorld();
        string Full(string p) => p.StartsWith('/') ? w.Root + p : p;
        // a folder named like the source deeper down must not be folded away
        FileManager.SaveFile("src/top.txt", "t", true);
        FileManager.SaveFile("src/src/deep.txt", "d", true);
        FileManager.CopyFolder(Full(from), Full(to));
        Assert.Equal("t", File.ReadAllText(Path.Combine(w.Root, "dst", "top.txt")));
        Assert.Equal("d", File.ReadAllText(Path.Combine(w.Root, "dst", "src", "deep.txt")));
        // The 5 skips "/dst/" after the root, leaving paths relative to the target; the ordinal
        // sort makes the result independent of the order in which the disk lists files.
        Assert.Equal(new[] { "src/deep.txt", "top.txt" },
            FileManager.GetAllFiles(w.Root + "/dst", "")!.Select(f => f[(w.Root.Length + 5)..]).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("name", null)]
    public void File_names(string path, string? expected) => Assert.Equal(expected, FilePathHelper.GetFileName(path));

    [Fact]
    public void Reflection_helpers_reach_only_exported_types()
    {
        var o = new Probe { value = 3 };
        Assert.Null(tq.util.CommonUtil.getObjectValue("value", o));
        Assert.Throws<ArgumentException>(() => tq.util.CommonUtil.setObjectValue("value", o, 4));
        var saved = ClientRuntime.Current.Startup.IsExportedTest;
        ClientRuntime.Current.Startup.IsExportedTest = t => t == typeof(Probe);
        try
        {
            Assert.Equal(3, tq.util.CommonUtil.getObjectValue("value", o));
            // The long 4L must be converted to the int field's type, since plain reflection
            // refuses to store a long in an int.
            tq.util.CommonUtil.setObjectValue("value", o, 4L);
            Assert.Equal(4, o.value);
        }
        finally { ClientRuntime.Current.Startup.IsExportedTest = saved; }
    }

    public sealed class Probe
    {
        public int value;
    }
}

/// <summary>
/// Aptitude decides only between equal qualities, and a full tie does not rank above. The row 255,
/// 0 against 0, 255 would come out false if the two values were merely added.
/// </summary>
public sealed class CommonUtilTests
{
    /// <summary>Quality 1, aptitude 1, quality 2, aptitude 2, whether the first ranks above.</summary>
    [Theory]
    [InlineData(3, 0, 2, 9, true)]
    [InlineData(2, 9, 3, 0, false)]
    [InlineData(2, 5, 2, 4, true)]
    [InlineData(2, 4, 2, 5, false)]
    [InlineData(2, 4, 2, 4, false)]
    [InlineData(255, 0, 0, 255, true)]
    public void Equipment_ranks_by_quality_then_aptitude(byte q1, byte z1, byte q2, byte z2, bool above) =>
        Assert.Equal(above, tq.util.CommonUtil.CompareEquip(q1, z1, q2, z2));
}
