namespace Realm.Client.Tests.Update;

/// <summary>Tests that touch the static bus, the version store or the downloader singletons run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateStatics
{
    public const string Name = "update statics";
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "realm-upd-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Bus
{
    /// <summary>Collects every event of one name raised on the main-thread queue until the next drain.</summary>
    public static List<object?[]?> Capture(string type)
    {
        var seen = new List<object?[]?>();
        EventDispatcher.AddEventListener(type, a => seen.Add(a));
        return seen;
    }
}
