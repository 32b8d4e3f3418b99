/*
 * Checks the content build from outside: which files reach the output tree, when a finished tree
 * counts as stale, and which inputs are refused. The tests work on a small temporary content
 * folder and its output folder, made anew for each test and deleted afterwards. Some run the
 * standard pipeline through ContentBuilder; others assemble a ContentPipeline from the small steps
 * nested here, to isolate claims, failures and output paths. The last class drives the same build
 * through the command line entry point and checks its exit codes.
 */
namespace Realm.Content.Tests;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// Holds two files that must not be built, README.md and the dot file, beside two that must, so
    /// the expected listings show skipping as well as copying.
    /// </summary>
    private readonly TempTree _tree = new TempTree()
        .With("README.md", "# pack")
        .With("lua/main.lua", "print('hi')")
        .With("lua/ui/login.lua", "return {}")
        .With("fonts/.hidden", "editor junk");

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void Build_copies_unclaimed_files_and_stamps_the_tree()
    {
        var result = ContentBuilder.Build(_tree.Content, _tree.Output);

        Assert.True(result.Built);
        Assert.Equal([".build-stamp", "lua/main.lua", "lua/ui/login.lua"], _tree.BuiltFiles());
        Assert.Equal("print('hi')", _tree.Built("lua/main.lua"));
        // The stamp is in the tree but not in this count: three files are listed above, two of
        // them written from content.
        Assert.Equal(2, result.FilesWritten);
        // Pins names and order together, so adding, removing or moving a standard step means
        // updating this list.
        Assert.Equal(["skip-docs", "maps", "visibility", "bundles", "tables", "table-refs", "scripts", "words", "copy", "publish"], result.Steps.Select(s => s.Name));
        Assert.Equal(result.Stamp, ContentPipeline.ReadStamp(_tree.Output));
        Assert.True(ContentBuilder.IsUpToDate(_tree.Content, _tree.Output));
    }

    /// <summary>
    /// Each entry pairs a label, used as the assertion message, with one change to an already built
    /// tree. "touched" alters only the write time and "added" brings an empty file, so neither a
    /// size check nor a byte total would notice them. "doc edited" changes a file that is never
    /// copied, yet still has to make the tree stale.
    /// </summary>
    public static TheoryData<string, Action<TempTree>> Changes => new()
    {
        { "edited, other size", t => File.AppendAllText(Path.Combine(t.Content, "lua/main.lua"), "--") },
        { "touched", t => File.SetLastWriteTimeUtc(Path.Combine(t.Content, "lua/main.lua"), new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)) },
        { "added", t => t.With("lua/new.lua", "") },
        { "deleted", t => File.Delete(Path.Combine(t.Content, "lua/ui/login.lua")) },
        { "renamed", t => File.Move(Path.Combine(t.Content, "lua/main.lua"), Path.Combine(t.Content, "lua/mein.lua")) },
        { "doc edited", t => File.AppendAllText(Path.Combine(t.Content, "README.md"), "more") },
        { "tree removed", t => Directory.Delete(t.Output, recursive: true) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_makes_the_tree_stale_and_EnsureBuilt_rebuilds_it(string change, Action<TempTree> apply)
    {
        ContentBuilder.Build(_tree.Content, _tree.Output);
        // Nothing has changed yet, so this call must not build; without the check, an EnsureBuilt
        // that rebuilt on every call would pass the test.
        Assert.False(ContentBuilder.EnsureBuilt(_tree.Content, _tree.Output).Built);

        apply(_tree);

        Assert.False(ContentBuilder.IsUpToDate(_tree.Content, _tree.Output), change);
        Assert.True(ContentBuilder.EnsureBuilt(_tree.Content, _tree.Output).Built, change);
        Assert.True(ContentBuilder.IsUpToDate(_tree.Content, _tree.Output), change);
    }

    [Fact]
    public void A_new_step_or_step_version_makes_the_tree_stale()
    {
        ContentBuilder.Build(_tree.Content, _tree.Output);

        // Content and output stay untouched here; only the pipeline asked differs from the one
        // that built the tree.
        var withStep = new ContentPipeline([.. ContentBuilder.CreatePipeline().Steps, new WriteStep("extra", "x.txt")]);
        var bumped = new ContentPipeline([new SkipDocsStep(), new VersionedCopy()]);

        Assert.False(withStep.IsUpToDate(_tree.Content, _tree.Output));
        Assert.False(bumped.IsUpToDate(_tree.Content, _tree.Output));
    }

    [Fact]
    public void Claimed_files_are_left_to_their_step_whatever_the_order()
    {
        _tree.With("tables/item.csv", "id,name");
        // The copying step is listed first and still must leave tables/item.csv alone, because
        // TableStep claims it: the file shows up only as data2/item.tbl. README.md is copied this
        // time, as this pipeline has no SkipDocsStep.
        var pipeline = new ContentPipeline([new CopyRemainingStep(), new TableStep()]);

        pipeline.Build(_tree.Content, _tree.Output);

        Assert.Equal([".build-stamp", "README.md", "data2/item.tbl", "lua/main.lua", "lua/ui/login.lua"], _tree.BuiltFiles());
    }

    [Fact]
    public void A_failed_build_names_the_file_and_keeps_the_previous_tree()
    {
        ContentBuilder.Build(_tree.Content, _tree.Output);
        var before = _tree.BuiltFiles();
        _tree.With("lua/bad.lua", "x");
        // FailOn comes after the copying step, so the failure arrives in a pipeline that also had
        // files to write. The old listing must survive without lua/bad.lua in it.
        var pipeline = new ContentPipeline([new CopyRemainingStep(), new FailOn("lua/bad.lua")]);

        var e = Assert.Throws<ContentBuildException>(() => pipeline.Build(_tree.Content, _tree.Output));

        Assert.Equal("lua/bad.lua", e.File);
        Assert.StartsWith("lua/bad.lua: ", e.Message);
        Assert.Equal(before, _tree.BuiltFiles());
        // the publisher keeps its state beside the build; a failed build leaves no staging folder behind
        Assert.Equal(["cdn", "content", "publish"], Directory.GetFileSystemEntries(_tree.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The paths in turn: a plain climb out; a climb hidden behind a folder, where a/.. returns to
    /// the root and the second .. leaves it; an absolute path; a backslash; and the name of the
    /// build's own stamp, which lies inside the tree but is reserved.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/etc/escape.txt")]
    [InlineData("a\\b.txt")]
    [InlineData(".build-stamp")]
    public void Output_paths_stay_inside_the_tree(string path)
    {
        var e = Assert.Throws<ContentBuildException>(() => new ContentPipeline([new WriteStep("w", path)]).Build(_tree.Content, _tree.Output));

        // The message has to carry the name of the step that asked for the path, here "w".
        Assert.Contains("w:", e.Message);
        Assert.False(File.Exists(Path.Combine(_tree.Root, "escape.txt")));
    }

    [Fact]
    public void Files_differing_only_by_case_are_refused()
    {
        _tree.With("lua/Main.lua", "return 'other'");
        // On a disk that ignores case, writing lua/Main.lua overwrote lua/main.lua, so reading the
        // old name gives the new text.
        if (File.ReadAllText(Path.Combine(_tree.Content, "lua/main.lua")) == "return 'other'")
            return; // case-insensitive disk: the two names are one file here

        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(_tree.Content, _tree.Output));

        // In ordinal order "lua/Main.lua" sorts before "lua/main.lua"; the error names the second
        // of the pair.
        Assert.Equal("lua/main.lua", e.File);
    }

    [Fact]
    public void A_folder_the_builder_did_not_make_is_never_replaced()
    {
        // The folder exists but has no stamp, which is what marks a tree as built.
        Directory.CreateDirectory(_tree.Output);
        File.WriteAllText(Path.Combine(_tree.Output, "precious.txt"), "keep");

        Assert.Throws<IOException>(() => ContentBuilder.Build(_tree.Content, _tree.Output));

        Assert.Equal("keep", _tree.Built("precious.txt"));
    }

    /// <summary>
    /// The three cases are output inside content, output equal to content, and output around
    /// content. The last reaches Build as the root followed by "/.", so the comparison has to work
    /// on normalised paths.
    /// </summary>
    [Theory]
    [InlineData("content/cdn")]
    [InlineData("content")]
    [InlineData(".")]
    public void Content_and_output_must_not_contain_each_other(string output)
    {
        Assert.Throws<ArgumentException>(() => ContentBuilder.Build(_tree.Content, Path.Combine(_tree.Root, output)));
    }

    [Fact]
    public void A_missing_content_folder_is_named()
    {
        var missing = Path.Combine(_tree.Root, "nope");

        var e = Assert.Throws<DirectoryNotFoundException>(() => ContentBuilder.Build(missing, _tree.Output));

        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public void Builds_of_one_tree_from_parallel_callers_all_succeed()
    {
        // There is no tree yet when the eight calls start, so they compete for the first build. An
        // exception in any of them comes out of Parallel.For and fails the test.
        Parallel.For(0, 8, _ => ContentBuilder.EnsureBuilt(_tree.Content, _tree.Output));

        Assert.True(ContentBuilder.IsUpToDate(_tree.Content, _tree.Output));
    }

    private sealed class WriteStep(string name, string path) : IBuildStep
    {
        public string Name => name;
        public string Version => "1";
        public void Run(BuildContext context) => context.WriteFile(path, "x"u8);
    }

    /// <summary>
    /// Shares the standard copy step's name but reports another version. Run may stay empty, since
    /// its pipeline is only asked whether the tree is up to date.
    /// </summary>
    private sealed class VersionedCopy : IBuildStep
    {
        public string Name => "copy";
        public string Version => "2";
        public void Run(BuildContext context) { }
    }

    private sealed class TableStep : IBuildStep
    {
        public string Name => "tables";
        public string Version => "1";
        /// <summary>
        /// Serves twice: the pipeline uses it to keep the file from the copying step, and Run uses
        /// it to pick its own input.
        /// </summary>
        public bool Claims(ContentFile file) => file.IsUnder("tables");

        public void Run(BuildContext context)
        {
            foreach (var f in context.Files.Where(Claims))
                context.WriteFile("data2/" + Path.GetFileNameWithoutExtension(f.Path) + ".tbl", File.ReadAllBytes(f.FullPath));
        }
    }

    /// <summary>
    /// Throws only when the named file is among the build's inputs, so the test decides by adding
    /// that file whether the build fails.
    /// </summary>
    private sealed class FailOn(string file) : IBuildStep
    {
        public string Name => "check";
        public string Version => "1";

        public void Run(BuildContext context)
        {
            if (context.Files.Any(f => f.Path == file))
                throw new ContentBuildException(file, "unexpected symbol near 'x'");
        }
    }
}

public sealed class ContentProgramTests : IDisposable
{
    private readonly TempTree _tree = new TempTree().With("lua/main.lua", "return 1");

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void The_command_builds_the_given_folders()
    {
        Assert.Equal(0, ContentProgram.Main(["--content", _tree.Content, "--out", _tree.Output]));

        Assert.Equal("return 1", _tree.Built("lua/main.lua"));
    }

    [Fact]
    public void The_command_fails_with_1_on_a_missing_pack()
    {
        // The missing folder has to come back as an exit code; an exception escaping Main would
        // fail the test.
        Assert.Equal(1, ContentProgram.Main(["--content", Path.Combine(_tree.Root, "none"), "--out", _tree.Output]));
    }
}
