/*
 * Picks what the bench executable does from its first argument. A known mode name runs one
 * hand-written tool with its own timing and returns; anything else, an empty argument list
 * included, goes whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Realm.Bench;

// dotnet run -c Release --project bench/Realm.Bench -- --filter '*Name*'
public static class BenchProgram
{
    public static void Main(string[] args)
    {
        // the world's load run is a timed tool, not a BenchmarkDotNet job
        if (args is ["world-load", ..])
        {
            // Main is synchronous, so it blocks here until the run ends; GetResult rethrows the
            // run's own exception instead of an AggregateException.
            World.WorldLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
            return;
        }

        if (args is ["avatars-load", ..])
        {
            Avatars.AvatarLoad.Run();
            return;
        }

        if (args is ["actors-load", ..])
        {
            Actors.ActorLoad.Run();
            return;
        }

        if (args is ["frame-ratios", ..])
        {
            // The returned number becomes the process exit code, which a calling script can test.
            Environment.ExitCode = Engine.FrameRatios.Run(args[1..]);
            return;
        }

        if (args is ["alternate", ..])
        {
            Alternating.Run(args[1..]);
            return;
        }

        if (args is ["alloc-sites", ..])
        {
            Environment.ExitCode = Probe.AllocSites.Run(args[1..]);
            return;
        }

        if (args is ["play-load", ..])
        {
            Environment.ExitCode = Game.PlayLoad.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
