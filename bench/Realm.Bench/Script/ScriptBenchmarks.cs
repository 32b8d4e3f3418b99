using BenchmarkDotNet.Attributes;
using KeraLua;
using ScriptHost;

namespace Realm.Bench.Script;

internal static class ScriptPack
{
    public static string ContentFolder
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
            return Path.Combine(d?.FullName ?? throw new InvalidOperationException("repository root not found"), "content");
        }
    }

    private sealed class AcceptAll : IScriptVerifier
    {
        public bool Verify(string resName, string path, ReadOnlySpan<byte> stored) => true;
    }

    /// <summary>The content's plain scripts as the package, every file accepted.</summary>
    public static void Configure()
    {
        ScriptFiles.Reset();
        ScriptFiles.PackageFolder = ContentFolder;
        ScriptFiles.PersistentFolder = Path.Combine(Path.GetTempPath(), "realm-bench-persist");
        ScriptFiles.luaEncryptKey = "";
        ScriptFiles.Verifier = new AcceptAll();
    }

    public static string[] Modules => Directory.EnumerateFiles(Path.Combine(ContentFolder, "lua"), "*.lua", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Path.Combine(ContentFolder, "lua"), f)[..^4].Replace('\\', '/'))
        .OrderBy(x => x, StringComparer.Ordinal).ToArray();
}

/// <summary>One call each way through the binding, against the same call made with bare KeraLua (the floor).</summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptCallBench
{
    private const int Calls = 1000;
    private static readonly LuaFunction BareEcho = BareEchoFn;
    private LuaManager manager = null!;
    private LuaFunctionRef add1 = null!, loopBound = null!;
    private KeraLua.Lua bare = null!;
    private int bareAdd1, bareLoop;

    private static int BareEchoFn(IntPtr l)
    {
        var lua = KeraLua.Lua.FromIntPtr(l);
        lua.PushInteger(lua.ToInteger(1));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        ScriptPack.Configure();
        ScriptExports.Add(new ScriptClass("Bench", "Echo").Static("Call", a => { a.L.PushInteger(a.L.ToInteger(1)); return 1; }));
        manager = LuaManager.Create();
        manager.DoString("function add1(x) return x + 1 end");
        manager.DoString($"local f = Bench.Echo.Call function loopBound() for i = 1, {Calls} do f(i) end end");
        add1 = manager.GetFunction("add1")!;
        loopBound = manager.GetFunction("loopBound")!;

        bare = new KeraLua.Lua();
        bare.DoString("function add1(x) return x + 1 end");
        bare.PushCFunction(BareEcho);
        bare.SetGlobal("echo");
        bare.DoString($"local f = echo function loopBare() for i = 1, {Calls} do f(i) end end");
        bare.GetGlobal("add1");
        bareAdd1 = bare.Ref(LuaRegistry.Index);
        bare.GetGlobal("loopBare");
        bareLoop = bare.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.ResetInstance();
        bare.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("client-to-Lua")]
    public long ClientToLua_BareKeraLua()
    {
        long sum = 0;
        for (var i = 0; i < Calls; i++)
        {
            bare.RawGetInteger(LuaRegistry.Index, bareAdd1);
            bare.PushInteger(i);
            bare.PCall(1, 1, 0);
            sum += bare.ToInteger(-1);
            bare.Pop(1);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("client-to-Lua")]
    public long ClientToLua_Binding_Typed()
    {
        long sum = 0;
        for (var i = 0; i < Calls; i++) sum += add1.Call<long, long>(i);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("client-to-Lua")]
    public long ClientToLua_Binding_Objects()
    {
        long sum = 0;
        for (var i = 0; i < Calls; i++) sum += add1.Invoke<long>((long)i);
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Lua-to-client")]
    public void LuaToClient_BareKeraLua()
    {
        bare.RawGetInteger(LuaRegistry.Index, bareLoop);
        bare.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Lua-to-client")]
    public void LuaToClient_Binding() => loopBound.Invoke();
}

/// <summary>Start-up: a host created and every script of the pack loaded and compiled, against a bare state compiling the same files.</summary>
[ShortRunJob]
public class ScriptStartupBench
{
    private string[] modules = [];

    [GlobalSetup]
    public void Setup()
    {
        ScriptPack.Configure();
        modules = ScriptPack.Modules;
    }

    [Benchmark(Baseline = true)]
    public int BareStateCompilesThePack()
    {
        using var l = new KeraLua.Lua();
        var root = Path.Combine(ScriptPack.ContentFolder, "lua");
        foreach (var m in modules)
        {
            l.LoadBuffer(File.ReadAllBytes(Path.Combine(root, m + ".lua")), "@lua/" + m + ".lua", "t");
            l.Pop(1);
        }
        return modules.Length;
    }

    [Benchmark]
    public int HostStartsAndLoadsThePack()
    {
        var m = LuaManager.Create();
        foreach (var name in modules) m.Require(name.Replace('/', '.'));
        LuaManager.ResetInstance();
        return modules.Length;
    }
}
