using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Client.Tests.SeededOrder", "Client.Tests")]
[assembly: TestCaseOrderer("Client.Tests.SeededOrder", "Client.Tests")]

namespace Client.Tests;

/// <summary>
/// The order of the collections and of the tests inside each class, shuffled by <c>REALM_TEST_ORDER_SEED</c> when it
/// is set and not 0 (the many-runs script sets a new one each run), so that a test that leans on what an earlier one
/// left behind fails there and not by the luck of one build's order. Unset, xUnit's own order. A seed gives the same
/// order every time: the summary's seed replays a failing run's order.
/// </summary>
public sealed class SeededOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    private readonly ulong? _seed;
    private readonly DefaultTestCollectionOrderer _collections;
    private readonly DefaultTestCaseOrderer _cases;

    public SeededOrder(IMessageSink diagnostics)
    {
        _collections = new DefaultTestCollectionOrderer();
        _cases = new DefaultTestCaseOrderer(diagnostics);
        _seed = Seed(Environment.GetEnvironmentVariable("REALM_TEST_ORDER_SEED"));
    }

    internal static ulong? Seed(string? text) => ulong.TryParse(text, out var s) && s != 0 ? s : null;

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => _seed is { } seed ? testCollections.OrderBy(c => Key(seed, c.UniqueID.ToString())).ToList() : _collections.OrderTestCollections(testCollections);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
        => _seed is { } seed ? testCases.OrderBy(t => Key(seed, t.UniqueID)).ToList() : _cases.OrderTestCases(testCases);

    /// <summary>A hash of the seed and the name that holds across processes (unlike the string's own).</summary>
    internal static ulong Key(ulong seed, string name)
    {
        var h = 14695981039346656037UL ^ seed;
        foreach (var ch in name)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        // the last characters of near names differ most: mix them through the whole word
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        return h;
    }
}
