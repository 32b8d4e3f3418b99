/*
 * Runs the content pipeline twice over one source folder and lets a client update from the first
 * build to the second. Both builds publish into the world's output folder, which is also where the
 * local CDN reads from. Between them the first package is copied aside to play the installed app,
 * and the second build changes one script, so that script is the expected download.
 */
using Realm.Content;
using Realm.Content.Publish;
using tq.res;

namespace Realm.EndToEnd.Tests;

/// <summary>The content build's publish step: a built tree becomes a CDN tree and a package the client updates from.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HotUpdatePipelineTests : IDisposable
{
    private readonly HotUpdateWorld world = new();

    public void Dispose() => world.Dispose();

    private void Write(string rel, string text)
    {
        var p = Path.Combine(world.Root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Each call uses the same source, built and output folders, so a second build works on top of
    /// what the first one left.
    /// </summary>
    private BuildResult Build() => new ContentPipeline([new CopyRemainingStep(), new PublishStep(world.Output)])
        .Build(Path.Combine(world.Root, "content"), Path.Combine(world.Root, "built"));

    [Fact]
    public async Task A_build_publishes_its_tree_and_the_client_takes_a_rebuilt_script()
    {
        Write("lua/main.lua", "print('one')");
        Write("res/model/hero0.ab", "hero");
        Write("ui/prefab/login.ab", "login");
        Build();
        var tree = Path.Combine(world.Output, "cdn", "appres/android/release");
        Assert.True(File.Exists(Path.Combine(tree, "data", VerFiles.VER_DATA + ".info")));
        Assert.True(File.Exists(Path.Combine(tree, "res", VerFiles.VER_RES + ".info")));
        Assert.True(File.Exists(Path.Combine(world.Output, "package", VerFiles.VER_DATA + ".dat")));
        var script = UpdateText.PlainId("lua/main.lua");
        // CDN files lie in a folder named after the first character of their id.
        Assert.True(File.Exists(Path.Combine(tree, "data", script[..1], script)));

        // the device carries the first build's package; every build writes a new one
        var shipped = Path.Combine(world.Root, "shipped");
        foreach (var f in Directory.EnumerateFiles(Path.Combine(world.Output, "package"), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(shipped, Path.GetRelativePath(Path.Combine(world.Output, "package"), f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // The world's default points at the output package, which the second build rewrites. Read
        // from there, the client would already ship the new script and have nothing to fetch.
        // ClientStart keeps these runtime settings, so setting the path before it is enough.
        ClientRuntime.Current.Update.StreamingPath = () => shipped;

        Write("lua/main.lua", "print('two')");
        Build();
        await world.StartServicesAsync();
        using var start = new ClientStart(world);
        start.Screen.StartCheck(true);
        start.RunUntilSettled();
        Assert.True(start.Ready, "update failed: " + start.Screen.tipsBox!.contentText!.Value);
        // only the rebuilt script comes from the CDN
        Assert.Single(world.TakeFileRequests(), p => p.EndsWith(script, StringComparison.Ordinal));
        // The record gives the file's name relative to the device folder, so this reads what was
        // really stored there.
        var rec = VerMgr.Instance.GetVerDataById(script)!;
        Assert.Equal("print('two')", File.ReadAllText(Path.Combine(world.Persist, rec.GetFileName())));
    }
}
