using Realm.Boot;
using Realm.Server;
using Realm.Server.World;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// --auto-play twice on one data folder: the second run meets the character where the first left it (on its last
/// map, the quest handed in) and plays on from there to its end.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class AutoPlayRepeatTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-replay-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public AutoPlayRepeatTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_second_play_on_the_same_data_folder_plays_on_from_where_the_first_left_the_character()
    {
        var runs = new List<(int Code, string[] Steps, string[] Skipped, string Output)>();
        List<string> PlayLog()
        {
            var dir = Path.Combine(Data, "log");
            return Directory.Exists(dir)
                ? [.. Directory.GetFiles(dir, "log_*.txt").Order(StringComparer.Ordinal).SelectMany(File.ReadLines).Where(l => l.Contains("auto-play", StringComparison.Ordinal))]
                : [];
        }
        for (var run = 0; run < 2; run++)
        {
            var output = new StringWriter();
            var logged = PlayLog().Count;
            var app = new RealmApp
            {
                Out = output,
                Error = output,
                // the world keeps its characters in the data folder as the program's does; the play is not about
                // surviving (NewcomerPlayTests is), so it walks fast and does not fall
                ServiceModules = () => StandardModules.Create(new WorldOptions
                {
                    DatabasePath = EmbeddedWorld.DatabasePath(Data), PlayerHp = 1_000_000, MoveSpeedMs = 200,
                }),
                // the last run's quit closed the process's log: each run logs into the data folder anew
                StartClient = (engine, launch) =>
                {
                    ClientStatics.LogInto(launch.DataDir);
                    RealmApp.BootClient(engine, launch);
                },
            };
            using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholePlay);
            var code = RealmProgram.Run(["--headless", "--data", Data, "--content", Content, "--auto-login", "again", "--auto-play"], app, stop.Token);
            tq.util.LoggerHelper.Writer.Flush();
            // this run's own play lines from the client's log (the file holds both runs'), to show where it stood
            runs.Add((code, [.. AutoPlay.Steps], [.. AutoPlay.Skipped], output + "\n" + string.Join("\n", PlayLog().Skip(logged).TakeLast(60))));
            _statics.Dispose();
        }

        string Story(int i) => $"run {i + 1}: exit {runs[i].Code}, steps {string.Join(" ", runs[i].Steps)}, left out {string.Join("; ", runs[i].Skipped)}\n{runs[i].Output}";
        for (var i = 0; i < 2; i++) Assert.True(runs[i].Code == ExitCodes.Ok && runs[i].Steps[^1] == AutoPlay.Finished, Story(i));
        // the first took and handed in the quest; the second found it handed in and played the rest
        Assert.True(runs[0].Steps.Contains("quest-done"), Story(0));
        Assert.True(runs[1].Skipped.Any(s => s.StartsWith("quest: the quest was handed in before", StringComparison.Ordinal)), Story(1));
        foreach (var step in new[] { "talk", "field", "kill", "mounted" }) Assert.True(runs[1].Steps.Contains(step), step + " missing: " + Story(1));
    }
}
