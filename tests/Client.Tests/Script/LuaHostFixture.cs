using System.Text;
using ScriptHost;

namespace Client.Tests.Script;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuaStateCollection : ICollectionFixture<BareRuntimeAtStart>
{
    public const string Name = "Lua state";
}

/// <summary>Accepts every script file and records what it was asked about.</summary>
public sealed class AcceptingVerifier : IScriptVerifier
{
    public readonly List<string> Checked = new();
    public bool Verify(string resName, string path, ReadOnlySpan<byte> stored)
    {
        Checked.Add(resName);
        return true;
    }
}

/// <summary>
/// Captures the client's log lines (the logger's echo), waiting for its writer before reading. Captures may overlap
/// across test classes that run in parallel: each sees every line echoed while it is open.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly List<LogCapture> s_open = new();
    private static readonly Action<tq.util.EchoKind, string> s_dispatch = Dispatch;
    private static Action<tq.util.EchoKind, string>? s_previous;
    private readonly System.Text.StringBuilder sink = new();

    public LogCapture()
    {
        // the logger's first use points its echo at the engine: let that happen before the echo is taken
        _ = tq.util.LoggerHelper.Writer;
        // an application quit in an earlier test released the writer, which drops every line from then on
        if (tq.util.LoggerHelper.Writer.Released) tq.util.LoggerHelper.Reopen();
        lock (s_open)
        {
            // other fixtures point the echo elsewhere between tests; take it back, and hear every level
            if (ClientRuntime.Current.Core.Echo != s_dispatch)
            {
                s_previous = ClientRuntime.Current.Core.Echo;
                ClientRuntime.Current.Core.Echo = s_dispatch;
            }
            tq.util.LoggerHelper.CurrentLogLevels = (tq.util.LogLevel)63;
            s_open.Add(this);
        }
    }

    private static void Dispatch(tq.util.EchoKind kind, string text)
    {
        lock (s_open)
            foreach (var c in s_open)
                lock (c.sink) c.sink.AppendLine(text);
        s_previous?.Invoke(kind, text);
    }

    public string Text
    {
        get
        {
            tq.util.LoggerHelper.Writer.Flush();
            lock (sink) return sink.ToString();
        }
    }

    public void Dispose()
    {
        lock (s_open) s_open.Remove(this);
    }
}

/// <summary>
/// A package folder holding the content's scripts scrambled as a package holds them (resource key, then script
/// key), an empty persistent folder, and a host over them. Each test gets fresh folders and a fresh state.
/// </summary>
public sealed class LuaHost : IDisposable
{
    public const string ResKey = "packKey!";
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-script-" + Guid.NewGuid().ToString("N"));
    public string Package => Path.Combine(Root, "package");
    public string Persistent => Path.Combine(Root, "persist");
    public readonly AcceptingVerifier Verifier = new();
    private LuaManager? manager;

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string ContentLua => Path.Combine(RepoRoot, "content", "lua");

    public LuaHost(bool packContent = true)
    {
        LuaManager.ResetInstance();
        ScriptFiles.Reset();
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Persistent);
        ScriptFiles.PackageFolder = Package;
        ScriptFiles.PersistentFolder = Persistent;
        ScriptFiles.resEncryptKey = ResKey;
        ScriptFiles.Verifier = Verifier;
        ScriptFiles.Locator = new FolderScriptLocator(Package, Persistent);
        if (packContent)
            foreach (var f in Directory.EnumerateFiles(ContentLua, "*.lua", SearchOption.AllDirectories))
                AddPackaged("lua/" + Path.GetRelativePath(ContentLua, f).Replace('\\', '/'), File.ReadAllBytes(f));
    }

    /// <summary>Scrambles and stores a file in the package; XOR steps undo themselves.</summary>
    public void AddPackaged(string resName, byte[] plain)
    {
        var bytes = (byte[])plain.Clone();
        var savedOutside = ScriptFiles.useOutsideLua;
        ScriptFiles.useOutsideLua = false;
        ScriptFiles.decodeLua(bytes, false);
        ScriptFiles.decodeRes(bytes);
        ScriptFiles.useOutsideLua = savedOutside;
        var path = Path.Combine(Package, resName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void AddPackaged(string resName, string text) => AddPackaged(resName, Encoding.UTF8.GetBytes(text));

    /// <summary>A plain outside copy under the persistent folder's "res/".</summary>
    public void AddOutside(string resName, string text)
    {
        var path = Path.Combine(Persistent, "res", resName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public LuaManager Start() => manager = LuaManager.Create();

    /// <summary>Starts the state and runs the content's own start script, as the client does after its update.</summary>
    public LuaManager StartGame()
    {
        tq.res.AssetExports.Register();
        var m = Start();
        m.DoFile("LuaGameStart");
        m.CallFunction("LuaGameStart.InitLua");
        return m;
    }

    public LuaManager M => manager ?? LuaManager.Instance ?? Start();

    /// <summary>Runs a chunk and returns its first result converted.</summary>
    public T? Eval<T>(string expr)
    {
        M.DoString("__eval = function() " + expr + " end");
        return M.InvokeFunction<T>("__eval");
    }

    public void Dispose()
    {
        LuaManager.ResetAll();
        // the start script sets the unused-bundle check's timer going
        tq.res.AssetsWeakMgr.DisposeClass();
        ScriptFiles.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
