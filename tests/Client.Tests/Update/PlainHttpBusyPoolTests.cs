using System.Text;
using PlainHttp;

namespace Realm.Client.Tests.Update;

/// <summary>Blocks the thread pool on purpose, so it runs alone: other classes would wait on the pool meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BusyPoolCollection : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "busy thread pool";
}

[Collection(BusyPoolCollection.Name)]
public sealed class PlainHttpBusyPoolTests
{
    [Fact]
    public void A_download_thread_connects_while_the_thread_pool_is_held_by_other_work()
    {
        using var srv = new FakeHttpServer((p, h, s) => FakeHttpServer.Ok(s, Encoding.ASCII.GetBytes("ok")));
        // not disposed: work items still queued when the test ends wait on it once they start
        var release = new ManualResetEventSlim();
        // more blocked work items than the pool has threads: whatever is queued behind them waits for seconds
        ThreadPool.GetMinThreads(out var workers, out _);
        for (var i = 0; i < workers * 4; i++) ThreadPool.UnsafeQueueUserWorkItem(_ => release.Wait(TimeSpan.FromSeconds(30)), null);
        try
        {
            using var req = new Request("GET", srv.Base + "/") { ConnectTimeoutMs = 1000 };
            Assert.Equal(200, req.Send(srv.Base + "/a", new MemoryStream(), new byte[64]));
        }
        finally
        {
            release.Set();
        }
    }
}
