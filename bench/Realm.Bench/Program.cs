using BenchmarkDotNet.Running;

namespace Realm.Bench;

// dotnet run -c Release --project bench/Realm.Bench -- --filter '*Name*'
public static class BenchProgram
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}
